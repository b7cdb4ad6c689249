using System.Text;

namespace Rookery.Tweens;

/// <summary>
/// A tween of a text toward another, letter by letter: the first n letters of the end text followed by the start
/// text's letters from n on. With rich text, tags (&lt;b&gt;, &lt;color=#f00&gt;, …) count as no letter, are
/// copied whole, and tags left open at the cut are closed, so every step is well-formed rich text.
/// </summary>
public sealed class TextTweener : Tweener
{
    private readonly StringBuilder _builder = new();
    private readonly List<string> _open = new();
    private object? _context;
    private Func<object?, string>? _getter;
    private Action<object?, string>? _setter;
    private string _start = string.Empty;
    private int _lastShown = -1;

    /// <summary>The text at the end.</summary>
    public string EndValue { get; private set; } = string.Empty;

    /// <summary>Whether tags are honoured.</summary>
    public bool RichText { get; private set; } = true;

    internal void Setup(object? context, Func<object?, string> getter, Action<object?, string> setter, string end, float duration, bool richText)
    {
        _context = context;
        _getter = getter;
        _setter = setter;
        EndValue = end ?? string.Empty;
        RichText = richText;
        SetLoopDuration(duration);
    }

    /// <summary>The letters of <paramref name="text"/> that are shown (tags left out when <paramref name="richText"/>).</summary>
    public static int CountLetters(string text, bool richText)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TagEnd(text, i) is int end and > 0)
            {
                i = end;
                continue;
            }

            count++;
        }

        return count;
    }

    /// <inheritdoc />
    protected override void ApplyFrom()
    {
        var current = _getter!(_context) ?? string.Empty;
        _start = EndValue;
        EndValue = current;
        _setter!(_context, _start);
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        if (!IsFrom)
        {
            _start = _getter!(_context) ?? string.Empty;
            if (IsRelative)
            {
                EndValue = _start + EndValue;
            }
        }

        if (IsSpeedBased)
        {
            float speed = LoopDuration;
            SetLoopDuration(speed > 0f ? CountLetters(EndValue, RichText) / speed : 0f);
        }

        _lastShown = -1;
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        int total = CountLetters(EndValue, RichText);
        int shown = Math.Clamp((int)MathF.Round(total * Eased(fraction)), 0, total);
        if (shown == _lastShown)
        {
            return;
        }

        _lastShown = shown;
        _setter!(_context, shown >= total ? EndValue : Compose(shown));
    }

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _context = null;
        _getter = null;
        _setter = null;
        _start = string.Empty;
        EndValue = string.Empty;
        RichText = true;
        _lastShown = -1;
    }

    private string Compose(int letters)
    {
        _builder.Clear();
        _open.Clear();
        int taken = 0;
        var end = EndValue;
        for (int i = 0; i < end.Length && taken < letters; i++)
        {
            if (RichText && end[i] == '<' && TagEnd(end, i) is int close and > 0)
            {
                var tag = end.AsSpan(i + 1, close - i - 1);
                if (tag.Length > 0 && tag[0] == '/')
                {
                    if (_open.Count > 0)
                    {
                        _open.RemoveAt(_open.Count - 1);
                    }
                }
                else
                {
                    int stop = tag.IndexOfAny('=', ' ');
                    _open.Add((stop < 0 ? tag : tag[..stop]).ToString());
                }

                _builder.Append(end, i, close - i + 1);
                i = close;
                continue;
            }

            _builder.Append(end[i]);
            taken++;
        }

        for (int k = _open.Count - 1; k >= 0; k--)
        {
            _builder.Append("</").Append(_open[k]).Append('>');
        }

        // The rest of the start text, its own tags dropped: it is on its way out.
        int skipped = 0;
        var start = _start;
        for (int i = 0; i < start.Length; i++)
        {
            if (RichText && start[i] == '<' && TagEnd(start, i) is int close and > 0)
            {
                i = close;
                continue;
            }

            if (skipped++ >= letters)
            {
                _builder.Append(start[i]);
            }
        }

        return _builder.ToString();
    }

    // The index of the '>' closing a tag that opens at `open`, or -1 when that '<' starts no tag.
    private static int TagEnd(string text, int open)
    {
        int close = text.IndexOf('>', open + 1);
        if (close < 0 || close == open + 1)
        {
            return -1;
        }

        int nextOpen = text.IndexOf('<', open + 1);
        if (nextOpen >= 0 && nextOpen < close)
        {
            return -1;
        }

        char first = text[open + 1];
        return char.IsLetter(first) || first == '/' || first == '#' ? close : -1;
    }
}
