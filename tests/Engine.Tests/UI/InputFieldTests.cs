/*
 * Drives an input field with synthetic clicks, keys and text, and checks its text, events, caret
 * and selection. Make comes first in a test: it builds the field, keeps it in _field and attaches
 * listeners that write to _events. A click at (0, 0) then focuses it, and Tap and Type queue input
 * and run frames so that the field has seen the input before the next check. Expected positions
 * rest on the headless font at size 20, where a Latin letter is 10 units wide and a Chinese one
 * 20.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public class InputFieldTests : IDisposable
{
    private readonly UiFixture _ui = new(400, 300);
    /// <summary>
    /// Events in the order raised, each as a name, a colon and the text passed, so one comparison
    /// checks order, number and content.
    /// </summary>
    private readonly List<string> _events = new();
    private InputField _field = null!;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Anchors stretch the label over the whole 300x40 box, and it is in place before the field
    /// joins that box. The type parameter lets the rich field share this setup. The second image,
    /// 100 units below the centre, gives a press somewhere to land outside the field.
    /// </summary>
    private InputField Make<T>() where T : InputField, new()
    {
        var box = _ui.AddImage("field", Vector2.Zero, new Vector2(300, 40));
        var label = _ui.Add("label", Vector2.Zero, Vector2.Zero, box.SceneObject);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SceneObject.AddComponent<Text>().FontSize = 20;
        _field = box.SceneObject.AddComponent<T>();
        _field.OnSelect.AddListener(t => _events.Add("select:" + t));
        _field.OnValueChanged.AddListener(t => _events.Add("changed:" + t));
        _field.OnEndEdit.AddListener(t => _events.Add("end:" + t));
        _ui.AddImage("elsewhere", new Vector2(0, -100), new Vector2(100, 40));
        _ui.Frames();
        return _field;
    }

    /// <summary>
    /// Held keys go down before the tap and stay down for the frame that handles it, so the field
    /// sees them as modifiers. The last frame runs with them up, which keeps them out of the next
    /// input.
    /// </summary>
    private void Tap(Key key, params Key[] held)
    {
        foreach (var k in held)
        {
            _ui.Input.Press(k);
        }

        _ui.Input.Tap(key);
        _ui.Frames();
        foreach (var k in held)
        {
            _ui.Input.Release(k);
        }

        _ui.Frames();
    }

    private void Type(string text)
    {
        _ui.Input.Type(text);
        _ui.Frames();
    }

    [Fact]
    public void AnEditingSequenceRaisesItsEventsWithTheText()
    {
        Make<InputField>();
        _ui.Click(0, 0);
        Assert.True(_field.IsFocused);
        Type("ab");
        Type("c");
        // Backspace takes the c, two steps left put the caret before the a, and Delete then takes
        // the a, leaving "b".
        Tap(Key.Backspace);
        Tap(Key.Left);
        Tap(Key.Left);
        Tap(Key.Delete);
        Tap(Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "select:", "changed:ab", "changed:abc", "changed:ab", "changed:b", "end:b" }, _events);
        Assert.Equal("b", _field.TextComponent!.Content);
    }

    [Fact]
    public void PasteTakesUnicodeAndSelectionEditsRespectSurrogatePairs()
    {
        Make<InputField>();
        _field.Text = "b";
        // Drops whatever the assignment above raised, so the list starts with the click.
        _events.Clear();
        _ui.Click(0, 0);
        // Puts the caret before the b, so the paste lands in front of it.
        Tap(Key.Home);
        Clipboard.Text = "你好🙂\nx";
        Tap(Key.V, Key.LeftControl);
        Assert.Equal("你好🙂xb", _field.Text); // a one-line field drops the line break
        // The caret counts UTF-16 units: two Chinese characters, two halves of the emoji and the x
        // make 5.
        Assert.Equal(5, _field.CaretPosition);
        Tap(Key.Left);
        Tap(Key.Left, Key.LeftShift); // selects the emoji, both halves
        Assert.Equal("🙂", _field.SelectedText);
        Tap(Key.Backspace);
        Assert.Equal("你好xb", _field.Text);
        Tap(Key.A, Key.LeftControl);
        Assert.Equal("你好xb", _field.SelectedText);
        // Typing over a full selection replaces it in one step, so only one change event follows,
        // with no empty text in between.
        Type("汉字");
        Assert.Equal("汉字", _field.Text);
        Tap(Key.C, Key.LeftControl); // nothing selected: the clipboard keeps what it had
        Assert.Equal("你好🙂\nx", Clipboard.Text);
        Assert.Equal(new[] { "select:b", "changed:你好🙂xb", "changed:你好xb", "changed:汉字" }, _events);
    }

    [Fact]
    public void APressElsewhereEndsEditingAndTypingThenGoesNowhere()
    {
        Make<InputField>();
        _ui.Click(0, 0);
        Type("hi");
        // Lands on the other image; its frames end the editing before "zz" is typed.
        _ui.Click(0, -100);
        Assert.False(_field.IsFocused);
        Type("zz");
        Assert.Equal("hi", _field.Text);
        Assert.Equal(new[] { "select:", "changed:hi", "end:hi" }, _events);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and 0 means no limit. With limit 3, "abcdef" already fills
    /// the field, so "more" adds nothing.
    /// </summary>
    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(2, "a🙂", "am")] // never half a surrogate pair: the emoji does not fit, one letter of "more" does
    [InlineData(0, "abcdef", "abcdefmore")]
    public void TheCharacterLimitCutsWhatIsTyped(int limit, string typed, string expected)
    {
        Make<InputField>().CharacterLimit = limit;
        _ui.Click(0, 0);
        Type(typed);
        Type("more");
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void ShortcutLettersAreNotTypedAndControlCharactersAreDropped()
    {
        Make<InputField>();
        _ui.Click(0, 0);
        // The letter arrives as text while Control is down, which is the case that must not insert
        // it.
        _ui.Input.Press(Key.LeftControl).Type("a");
        _ui.Frames();
        _ui.Input.Release(Key.LeftControl).Type("x\u0001y");
        _ui.Frames();
        Assert.Equal("xy", _field.Text);
    }

    [Fact]
    public void TheCaretDrawsWhileFocusedAndTheSelectionHighlights()
    {
        Make<InputField>();
        _field.Text = "abcd";
        _ui.Click(0, 0);
        _ui.Frames();
        var caretColor = _field.CaretColor;
        Assert.Contains(_ui.Quads, c => c.Color == caretColor);
        Tap(Key.A, Key.LeftControl);
        var selection = _ui.Quads.Single(c => c.Color == _field.SelectionColor);
        // Four characters of a 20-unit headless font are 40 units wide, starting at the label's left edge.
        Assert.Equal(40f, selection.Bounds.Width, 2);
        // The 300-unit label is centred in a 400-pixel window, so its left edge is at 200 - 150 =
        // 50.
        Assert.Equal(50f, selection.Bounds.X, 2);
        Tap(Key.Enter);
        Assert.DoesNotContain(_ui.Quads, c => c.Color == _field.SelectionColor || c.Color == caretColor);
    }

    [Fact]
    public void TheCaretFollowsItsLabelWhenTheLabelIsPatchedInPlace()
    {
        Make<InputField>();
        _field.Text = "abcd";
        _ui.Click(0, 0);
        _ui.Frames();
        // The click landed right of the 40-unit text, so the caret stands after the d.
        var caret = _ui.Quads.Single(c => c.Color == _field.CaretColor);
        int rebuilds = _ui.Canvas.BatchRebuildCount;
        // As many characters (so as many quads), one of them twice as wide: the caret after them moves right by 10.
        _field.TextComponent!.Content = "ab你d";
        _ui.Frames();
        // An unchanged count shows that the batch was patched, so the caret check below covers
        // that path and not a full rebuild.
        Assert.Equal(rebuilds, _ui.Canvas.BatchRebuildCount);
        Assert.Equal(caret.Bounds.X + 10, _ui.Quads.Single(c => c.Color == _field.CaretColor).Bounds.X, 3);
    }

    [Fact]
    public void ARichFieldShowsTagsAsStylesButEditsTheSource()
    {
        Make<RichInputField>();
        _ui.Click(0, 0);
        Type("<b>x</b>");
        Assert.Equal("<b>x</b>", _field.Text);
        Assert.Equal(1, _field.TextComponent!.VisibleCharacterCount);
        // Backspace removes the last source character, the ">", although no tag character is
        // visible at that point.
        Tap(Key.Backspace);
        Assert.Equal("<b>x</b", _field.Text);
        Assert.Equal(4, _field.TextComponent.VisibleCharacterCount); // "x" and the broken closing tag, now literal
    }
}
