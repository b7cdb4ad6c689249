using System.Text;

namespace Rookery.Lua.Loading;

/// <summary>Fits script names into the space LuaJIT gives a chunk's source name in messages and tracebacks.</summary>
/// <remarks>
/// LuaJIT keeps at most <see cref="SourceIdSize"/> - 1 bytes of an "@name" chunk's name and otherwise replaces its
/// start with "...", which drops the folder that tells two scripts apart or even the file name. Names are
/// therefore shortened before loading, keeping the first folder and the file name and eliding folders in the
/// middle ("lua/game/.../title.lua").
/// </remarks>
public static class ChunkNames
{
    /// <summary>LuaJIT's LUA_IDSIZE as Debian builds it: the buffer for a source name in messages, with its NUL.</summary>
    public const int SourceIdSize = 60;

    /// <summary>The longest name (in UTF-8 bytes, without the "@") that LuaJIT shows whole.</summary>
    public const int MaxBytes = SourceIdSize - 1;

    private const string Ellipsis = "...";

    /// <summary>The name itself when it fits in <paramref name="maxBytes"/> UTF-8 bytes, else a readable shortening of it.</summary>
    /// <param name="name">A "/"-separated script path such as "lua/game/title.lua".</param>
    /// <param name="maxBytes">The byte budget (default <see cref="MaxBytes"/>).</param>
    /// <param name="variant">0 for the plain shortening; 2, 3, … mark the ellipsis ("...2") to keep two long names apart.</param>
    public static string Shorten(string name, int maxBytes = MaxBytes, int variant = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Bytes(name) <= maxBytes && variant == 0)
        {
            return name;
        }

        var ellipsis = variant == 0 ? Ellipsis : Ellipsis + variant;
        var parts = name.Split('/');
        var file = parts[^1];
        if (parts.Length == 1)
        {
            return ShortenMiddle(file, maxBytes, ellipsis);
        }

        // Keep the head folder and as many folders next to the file as fit, eliding those between.
        var head = parts[0] + "/";
        var tail = file;
        int kept = 0;
        for (int i = parts.Length - 2; i >= 1; i--)
        {
            var longer = parts[i] + "/" + tail;
            if (Bytes(head + ellipsis + "/" + longer) > maxBytes)
            {
                break;
            }

            tail = longer;
            kept++;
        }

        bool elides = parts.Length - 2 - kept > 0 || variant != 0;
        var candidate = elides ? head + ellipsis + "/" + tail : head + tail;
        if (Bytes(candidate) <= maxBytes)
        {
            return candidate;
        }

        // The file name itself is too long: keep the head (itself shortened when it would take most of the room)
        // and elide the middle of the file name, never its start or its extension.
        if (Bytes(head) > maxBytes / 3)
        {
            head = ShortenMiddle(parts[0], maxBytes / 4, ellipsis) + "/";
        }

        var prefix = parts.Length > 2 || variant != 0 ? head + ellipsis + "/" : head;
        return prefix + ShortenMiddle(file, maxBytes - Bytes(prefix), Ellipsis);
    }

    private static string ShortenMiddle(string text, int maxBytes, string ellipsis)
    {
        var runes = text.EnumerateRunes().ToArray();
        int budget = Math.Max(0, maxBytes - Bytes(ellipsis));
        int keepEnd = 0, endBytes = 0;

        // The end keeps the extension and a few characters before it; the start gets the rest of the budget.
        var dot = text.LastIndexOf('.');
        int wantEnd = Math.Min(budget / 2, dot >= 0 ? Bytes(text[dot..]) + 4 : budget / 3);
        while (keepEnd < runes.Length && endBytes + runes[^(keepEnd + 1)].Utf8SequenceLength <= wantEnd)
        {
            endBytes += runes[^(keepEnd + 1)].Utf8SequenceLength;
            keepEnd++;
        }

        var start = new StringBuilder();
        int startBytes = 0;
        foreach (var rune in runes.Take(runes.Length - keepEnd))
        {
            if (startBytes + rune.Utf8SequenceLength > budget - endBytes)
            {
                break;
            }

            start.Append(rune.ToString());
            startBytes += rune.Utf8SequenceLength;
        }

        var end = string.Concat(runes.Skip(runes.Length - keepEnd).Select(r => r.ToString()));
        return start + ellipsis + end;
    }

    private static int Bytes(string s) => Encoding.UTF8.GetByteCount(s);
}
