using Rookery.Engine.UI;

namespace Rookery.Tweens.Shortcuts;

/// <summary>Tweens of a UI text's content; each has the text as its target.</summary>
public static class TextTweens
{
    private static readonly Func<object?, string> GetContent = static o => ((Text)o!).Content;
    private static readonly Action<object?, string> SetContent = static (o, s) => ((Text)o!).Content = s;

    /// <summary>The content to <paramref name="end"/>, letter by letter; with <paramref name="richText"/> tags are honoured.</summary>
    public static TextTweener DOText(this Text target, string end, float duration, bool richText = true)
    {
        var t = Tweening.Manager.Text(target, GetContent, SetContent, end, duration, richText);
        t.Target = target;
        return t;
    }
}
