namespace Rookery.Engine;

/// <summary>The desktop clipboard's text (an in-memory one without a backend).</summary>
public static class Clipboard
{
    private static string _fallback = string.Empty;

    /// <summary>The clipboard text.</summary>
    public static string Text
    {
        get => World.HasCurrent && World.Current.Backend is { } b ? b.Clipboard.GetText() : _fallback;
        set
        {
            if (World.HasCurrent && World.Current.Backend is { } b)
            {
                b.Clipboard.SetText(value);
            }
            else
            {
                _fallback = value;
            }
        }
    }
}
