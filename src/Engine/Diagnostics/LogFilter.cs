namespace Rookery.Engine.Diagnostics;

/// <summary>Which log entries the console lists.</summary>
public sealed class LogFilter
{
    private readonly bool[] _shown = [true, true, true];

    /// <summary>Text the message must contain (ignoring case); "" lists every message.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Identical lines (same type, message and stack) become one row with a count.</summary>
    public bool Collapse { get; set; }

    /// <summary>True when entries of <paramref name="level"/> are listed.</summary>
    public bool Shows(LogLevel level) => _shown[(int)level];

    /// <summary>Lists or hides the entries of <paramref name="level"/>.</summary>
    public void SetShown(LogLevel level, bool shown) => _shown[(int)level] = shown;

    /// <summary>True when <paramref name="entry"/> passes the level and text filters.</summary>
    public bool Accepts(LogEntry entry) =>
        Shows(entry.Level) && (Text.Length == 0 || entry.Message.Contains(Text, StringComparison.OrdinalIgnoreCase));
}
