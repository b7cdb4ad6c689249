/*
 * Drives the error screen through a simulated window: reports go in with Show, keys and clicks go
 * in through the fixture's input, and frames are run before the result is read. Results come from
 * the screen's own state and from the quads drawn. A small game component records the keys it
 * receives, which shows whether the screen keeps any for itself.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Tests.UI;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Diagnostics;

public class ErrorScreenTests : IDisposable
{
    private static readonly ErrorReport First = new("Lua error", "lua/game/title.lua:5: attempt to index local 't' (a nil value)", "game/lua/game/title.lua:5", "stack traceback:\n\tgame/lua/game/title.lua:5: in function 'Show'");
    /// <summary>
    /// The empty traceback covers reports without one; the screen keeps an empty line in its place.
    /// </summary>
    private static readonly ErrorReport Second = new("Scene error", "scene 'battle' cannot be read", "game/scenes/battle.scene.json", string.Empty);

    private readonly UiFixture _ui = new(540, 960);
    private readonly ErrorScreen _screen;
    private readonly KeyWatcher _game;

    public ErrorScreenTests()
    {
        // The fixture is a field initializer and so exists before this runs, giving
        // ForCurrentWorld a world to attach to.
        _screen = ErrorScreen.ForCurrentWorld();
        _game = new SceneObject("Game").AddComponent<KeyWatcher>();
        _ui.Frames();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Recognises the backdrop by its look: a quad at least as large as the 540 by 960 window, with
    /// some red and almost no green.
    /// </summary>
    private bool BackdropDrawn => _ui.Quads.Exists(q => q.Bounds.Width >= 540 && q.Bounds.Height >= 960 && q.Color.R > 0.1f && q.Color.G < 0.05f);

    [Fact]
    public void EscapeShowsTheNextErrorAndClosesTheLast()
    {
        _screen.Show(First);
        _screen.Show(Second);
        _screen.Show(First); // the same error again is counted, not queued
        _ui.Frames();

        Assert.Same(First, _screen.Shown);
        Assert.Equal(2, _screen.ShownRepeats);
        // Three calls to Show leave First on screen with a count of 2 and only Second waiting.
        Assert.Equal(1, _screen.Waiting);
        Assert.Equal(["Lua error (×2)", First.Location, First.Message, First.Traceback, "Esc 关闭 close (1 more)  ·  C 复制 copy"], _screen.Lines);
        Assert.True(BackdropDrawn);
        Assert.Same(_screen, ErrorScreen.ForCurrentWorld());

        _ui.Input.Tap(Key.Escape);
        _ui.Frames(2);
        // Closing moves on to the waiting report, whose title carries no count because it was
        // shown once.
        Assert.Same(Second, _screen.Shown);
        Assert.Equal(["Scene error", Second.Location, Second.Message, string.Empty, "Esc 关闭 close  ·  C 复制 copy"], _screen.Lines);

        _ui.Input.Tap(Key.Escape);
        _ui.Frames(2);
        Assert.False(_screen.IsShown);
        Assert.False(BackdropDrawn);

        // A new error opens it again.
        _screen.Show(Second);
        // Second was closed before, so showing it again must open the screen rather than add to an
        // old count.
        _ui.Frames();
        Assert.True(BackdropDrawn);
    }

    [Fact]
    public void CCopiesTheShownErrorAndEveryOtherKeyStaysWithTheGame()
    {
        _screen.Show(First);
        // A known text is put on the clipboard so that only a real copy can change it.
        Clipboard.Text = "before";
        _ui.Input.Tap(Key.C);
        _ui.Frames(2);
        Assert.Equal(First.Text, Clipboard.Text);
        Assert.StartsWith("Lua error\ngame/lua/game/title.lua:5\nlua/game/title.lua:5: attempt", Clipboard.Text);
        // The copied text is title, location and message on separate lines, then a blank line and
        // the traceback.
        Assert.Contains("\n\nstack traceback:\n\tgame/lua/game/title.lua:5: in function 'Show'", Clipboard.Text);

        foreach (var key in new[] { Key.Space, Key.A, Key.Enter, Key.Grave })
        {
            _ui.Input.Tap(key);
            _ui.Frames(2);
        }

        Assert.True(_screen.IsShown);
        // The C that triggered the copy is in the list too: the screen acts on it without taking
        // it from the game.
        Assert.Equal([Key.C, Key.Space, Key.A, Key.Enter, Key.Grave], _game.Seen);
    }

    [Fact]
    public void AFocusedTextFieldKeepsEscapeAndC()
    {
        var field = _ui.AddImage("field", new(0, -300), new(300, 40));
        var text = _ui.Add("label", default, default, field.SceneObject).SceneObject.AddComponent<Text>();
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        _ui.Frames();
        input.ActivateInputField();
        // The field is activated and a frame run before the error appears, so it already has focus
        // when the keys arrive.
        _ui.Frames();
        _screen.Show(First);
        Clipboard.Text = "before";

        // Sends both the typed character and the key press, as a real keyboard does; the clipboard
        // must stay untouched by either.
        _ui.Input.Type("c").Tap(Key.C);
        _ui.Frames(2);
        _ui.Input.Tap(Key.Escape);
        _ui.Frames(2);

        Assert.Equal("before", Clipboard.Text);
        Assert.Same(First, _screen.Shown);
    }

    [Fact]
    public void TheScreenStepsAsideWhileAToolIsOpenAndComesBack()
    {
        var console = new SceneObject("LogConsole").AddComponent<LogConsole>();
        bool panelOpen = false;
        // The condition is asked again as frames run, so changing the captured variable is enough
        // to hide the screen or bring it back.
        _screen.StepAsideWhile(() => panelOpen);
        _screen.Show(First);
        _ui.Frames();
        Assert.True(_screen.IsShown);

        // The log console hides the screen without being registered through StepAsideWhile.
        console.Open();
        _ui.Frames(2);
        Assert.False(_screen.IsShown);
        Assert.False(BackdropDrawn);
        _ui.Input.Tap(Key.Escape); // for the console, not for the hidden screen
        _ui.Frames(2);

        console.Close();
        _ui.Frames(2);
        Assert.True(_screen.IsShown);
        // Stepping aside keeps the report, and the Escape pressed meanwhile has not dismissed it.
        Assert.Same(First, _screen.Shown);

        panelOpen = true;
        _ui.Frames();
        Assert.False(_screen.IsShown);
        panelOpen = false;
        _ui.Frames();
        Assert.True(BackdropDrawn);
    }

    [Fact]
    public void WhatLiesUnderTheErrorIsNotClicked()
    {
        // The button fills the window, so a click that got past the error screen would be counted.
        var target = _ui.AddImage("Button", default, new(540, 960));
        int clicks = 0;
        target.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _screen.Show(First);
        _ui.Frames();

        _ui.Click(0, 0);
        Assert.Equal(0, clicks);

        _screen.Dismiss();
        _ui.Frames();
        _ui.Click(0, 0);
        // The same click now lands, which proves that the earlier zero came from the screen and
        // not from a missed target.
        Assert.Equal(1, clicks);
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<Key> Seen { get; } = new();

        protected internal override void Update()
        {
            // Escape is not watched, so Seen says nothing about who receives it.
            foreach (var key in new[] { Key.C, Key.Space, Key.A, Key.Enter, Key.Grave })
            {
                if (Input.GetKeyDown(key))
                {
                    Seen.Add(key);
                }
            }
        }
    }
}
