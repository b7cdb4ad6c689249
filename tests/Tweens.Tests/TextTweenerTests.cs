/*
 * Jumps a text tween to a chosen time with Goto and compares the string its setter received, so no
 * update is needed.
 */
using Rookery.Tweens;

namespace Rookery.Tweens.Tests;

/// <summary>Letter-by-letter text with rich-text tags.</summary>
public sealed class TextTweenerTests
{
    private readonly TweenManager _m = new() { DefaultEase = Ease.Linear };

    [Theory]
    [InlineData("abc", "ab", 2)]
    [InlineData("<b>ab</b>c", "<b>a</b>", 1)]
    [InlineData("<color=#f00>red</color> x", "<color=#f00>re</color>", 2)]
    [InlineData("a < b", "a <", 3)]
    public void TextRevealsLettersAndKeepsTagsWhole(string end, string expectedPrefix, int letters)
    {
        string shown = "";
        var t = _m.Text(null, _ => "", (_, s) => shown = s, end, 1f, richText: true);
        int total = TextTweener.CountLetters(end, true);
        // Duration is 1 s and the ease linear, so 2 of 5 letters means time 0.4.
        t.Goto(letters / (float)total);
        Assert.Equal(expectedPrefix, shown);
    }

    [Fact]
    public void TheStartTextsRestStaysBehindTheCut()
    {
        string shown = "xxxx";
        var t = _m.Text(null, _ => shown, (_, s) => shown = s, "ab", 1f, richText: true);
        // Half of "ab" is one letter; it replaces the first x and the other three stay.
        t.Goto(0.5f);
        Assert.Equal("axxx", shown);
    }
}
