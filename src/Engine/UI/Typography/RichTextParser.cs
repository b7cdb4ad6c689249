/*
 * Turns a source string into a flat list of styled characters, each remembering its position in
 * the source. Parse walks the text once and keeps the style in force in local state; at a '<' it
 * asks TryTag, which either changes that style and reports where the tag ends, or declines so the
 * '<' is kept as an ordinary character. Opening tags push a TagFrame holding the replaced style,
 * and closing tags take one back. TryColor reads colour values for the color tag and can also be
 * called directly.
 */
using System.Globalization;
using System.Text;

namespace Rookery.Engine.UI.Typography;

/// <summary>
/// Splits a text into styled characters. With rich text on, the tags &lt;color=#rrggbb[aa]|name&gt;, &lt;size=N&gt;,
/// &lt;b&gt; and &lt;i&gt; (and their closing tags) set the style; anything that is not a well-formed known tag,
/// and a closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichTextParser
{
    /// <summary>Fills <paramref name="output"/> with the text's characters; <paramref name="stack"/> is scratch space.</summary>
    public static void Parse(string text, bool rich, Color color, float size, List<StyledChar> output, List<TagFrame> stack)
    {
        // Both lists are reused by the caller, so leftovers from an earlier text must go. The
        // color and size arguments are the starting style, and tags change just this call's
        // copies.
        output.Clear();
        stack.Clear();
        bool bold = false, italic = false;
        var span = text.AsSpan();
        int i = 0;
        while (i < span.Length)
        {
            // A refused tag falls through to the decoding below, which emits the '<' alone;
            // scanning then resumes at the next character, so the rest of the would-be tag also
            // comes out as text.
            if (rich && span[i] == '<' && TryTag(span, i, ref color, ref size, ref bold, ref italic, stack, out int end))
            {
                i = end;
                continue;
            }

            if (Rune.DecodeFromUtf16(span[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                // An unpaired surrogate becomes U+FFFD and consumes one unit, so the loop moves on
                // and later code receives a valid codepoint. A proper pair gives one character
                // with used = 2.
                rune = Rune.ReplacementChar;
                used = 1;
            }

            // SourceIndex counts UTF-16 units including tags, so removed tags leave gaps: in
            // "<b>x" the x has index 3.
            output.Add(new StyledChar { Codepoint = rune.Value, SourceIndex = i, Color = color, Size = size, Bold = bold, Italic = italic });
            i += used;
        }
    }

    private static bool TryTag(ReadOnlySpan<char> s, int start, ref Color color, ref float size, ref bool bold, ref bool italic, List<TagFrame> stack, out int end)
    {
        end = start;
        // Stopping at a second '<' keeps a stray one from swallowing a real tag: in "<<b>" the
        // first '<' is literal and "<b>" still works.
        int close = s[(start + 1)..].IndexOfAny('>', '<');
        if (close < 0 || s[start + 1 + close] != '>')
        {
            return false;
        }

        var body = s.Slice(start + 1, close);
        // Skips both brackets: for "<b>" at 0, close is 1 and end is 3. Parse reads end only after
        // a true result.
        end = start + close + 2;
        if (body.Length > 1 && body[0] == '/')
        {
            var name = body[1..];
            char kind = KindOf(name);
            if (kind == '\0')
            {
                return false;
            }

            // The search goes from the newest frame down and skips other kinds, so tags may
            // overlap: in "<b><i></b>" the bold frame is removed and italic stays open.
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Kind != kind)
                {
                    continue;
                }

                var frame = stack[k];
                stack.RemoveAt(k);
                switch (kind)
                {
                    // Frames store colour and size whatever their kind, so just the closed kind is
                    // restored; restoring more would undo other tags that are still open.
                    case 'c': color = frame.PreviousColor; break;
                    case 's': size = frame.PreviousSize; break;
                    case 'b': bold = frame.PreviousFlag; break;
                    case 'i': italic = frame.PreviousFlag; break;
                }

                return true;
            }

            return false;
        }

        int eq = body.IndexOf('=');
        var tagName = eq < 0 ? body : body[..eq];
        // Spaces are trimmed before quotes, so size="30" gives 30. The tag name is not trimmed, so
        // "<size =30>" stays literal.
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"');
        char tag = KindOf(tagName);
        // Captured before the switch overwrites the style, and pushed only if the tag is accepted,
        // so a refused tag leaves no frame for a closing tag to find.
        var saved = new TagFrame { Kind = tag, PreviousColor = color, PreviousSize = size };
        switch (tag)
        {
            case 'c' when eq >= 0 && TryColor(value, out var c):
                color = c;
                break;
            case 's' when eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0:
                size = n;
                break;
            case 'b' when eq < 0:
                saved.PreviousFlag = bold;
                bold = true;
                break;
            case 'i' when eq < 0:
                saved.PreviousFlag = italic;
                italic = true;
                break;
            default:
                // Reached by unknown names, values that fail to parse, sizes not above zero, and b
                // or i written with an '='.
                return false;
        }

        stack.Add(saved);
        return true;
    }

    /// <summary>
    /// These letters are also what TagFrame.Kind stores, so opening and closing tags must both get
    /// them here; '\0' means an unknown name.
    /// </summary>
    private static char KindOf(ReadOnlySpan<char> name) =>
        name.Equals("color", StringComparison.OrdinalIgnoreCase) ? 'c'
        : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? 's'
        : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? 'b'
        : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? 'i'
        : '\0';

    /// <summary>Reads "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                    // Multiplying by 17 repeats a hex digit, mapping 0..15 onto 0..255: "#f80"
                    // gives 255, 136, 0.
                    color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 6:
                    color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                case 8:
                    color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }

        Color? named = value switch
        {
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => new Color(1, 0, 0),
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color(0, 0.5f, 0),
            _ when value.Equals("lime", StringComparison.OrdinalIgnoreCase) => new Color(0, 1, 0),
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => new Color(0, 0, 1),
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new Color(1, 0.92f, 0.016f),
            _ when value.Equals("cyan", StringComparison.OrdinalIgnoreCase) => new Color(0, 1, 1),
            _ when value.Equals("magenta", StringComparison.OrdinalIgnoreCase) => new Color(1, 0, 1),
            _ when value.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1, 0.65f, 0),
            _ when value.Equals("purple", StringComparison.OrdinalIgnoreCase) => new Color(0.5f, 0, 0.5f),
            _ when value.Equals("grey", StringComparison.OrdinalIgnoreCase) || value.Equals("gray", StringComparison.OrdinalIgnoreCase) => new Color(0.5f, 0.5f, 0.5f),
            _ => null,
        };
        // An unknown name returns false and leaves color at its default value.
        color = named ?? default;
        return named != null;
    }
}
