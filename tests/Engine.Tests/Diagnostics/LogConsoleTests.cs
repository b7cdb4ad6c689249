/*
 * Covers the log console from the log call to the overlay on screen. Lines written through Log are
 * gathered while frames run, kept in a bounded history, and filtered into Rows, which feed both
 * the overlay and the copied text. The tests therefore run frames after logging or input before
 * they look. Some work on the console's members directly, others press the overlay's buttons
 * through the simulated pointer.
 */
using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.Tests.UI;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Diagnostics;

public class LogConsoleTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);
    private readonly LogConsole _console;

    public LogConsoleTests()
    {
        _console = new SceneObject("LogConsole").AddComponent<LogConsole>();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void LinesFromAnyThreadArriveInOrderAndTheRingStaysBounded()
    {
        _console.HistorySize = 50;
        var writer = new Thread(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                Log.Info("worker " + i);
            }
        });
        writer.Start();
        // Joining before the next log call fixes the order, so the error is certainly the last
        // line.
        writer.Join();
        Log.Error("main failed");
        _ui.Frames();

        Assert.Equal(50, _console.History.Count);
        // 121 lines were written and 50 are kept, so the first 71, "worker 0" to "worker 70", are
        // gone.
        Assert.Equal("worker 71", _console.History[0].Message);
        Assert.Equal("main failed", _console.History[49].Message);
        Assert.Contains("LogConsoleTests", _console.History[49].StackTrace);
        Assert.Equal(1, _console.History.CountOf(LogLevel.Error));
    }

    [Fact]
    public void BackquoteAndTheSmallButtonOpenItButNotWhileTypingInAField()
    {
        _ui.Frames();
        Assert.False(_console.IsOpen);
        _ui.Input.Tap(Key.Grave);
        _ui.Frames(2);
        Assert.True(_console.IsOpen);
        _ui.Input.Tap(Key.Grave);
        _ui.Frames(2);
        Assert.False(_console.IsOpen);

        // The small button in the bottom-left corner (y up in pointer space is y down on screen).
        _ui.Input.Click(new Vector2(20, 600 - 15));
        _ui.Frames(3);
        Assert.True(_console.IsOpen);
        // Closed first, so that the backquote below would open the console if the field let it
        // through.
        _console.Close();

        var field = _ui.AddImage("field", new Vector2(0, 100), new Vector2(300, 40));
        var label = _ui.Add("label", Vector2.Zero, Vector2.Zero, field.SceneObject);
        // Anchors from zero to one stretch the label over the whole field.
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        var text = label.SceneObject.AddComponent<Text>();
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        _ui.Frames();
        input.ActivateInputField();
        _ui.Frames();
        // Sends the character and the key together; a focused field must keep the key from
        // toggling the console.
        _ui.Input.Type("`").Tap(Key.Grave);
        _ui.Frames();
        Assert.False(_console.IsOpen);
    }

    [Fact]
    public void FiltersCollapseAndCopyWorkOnWhatIsListed()
    {
        Log.Info("tick");
        Log.Warning("slow");
        Log.Info("tick");
        Log.Error("broken");
        _ui.Frames();
        _console.Filter.Collapse = true;
        // With nothing selected, the copy holds every listed row. Equal lines merge at the place
        // of the first one, even though "slow" came between them.
        Assert.Equal("tick (x2)\nslow\nbroken", _console.CopyText());
        _console.Filter.SetShown(LogLevel.Info, false);
        Assert.Equal(["slow", "broken"], _console.Rows.Select(r => r.Entry.Message));

        _console.Selected = _console.Rows[1].Entry;
        // A selected entry replaces the list in the copy, and more text follows its message.
        Assert.StartsWith("broken\n", _console.CopyText());
        _console.CopyToClipboard();
        Assert.StartsWith("broken\n", Clipboard.Text);

        _console.ClearHistory();
        Assert.Empty(_console.Rows);
        // Clearing must drop the selection too, or it would point at an entry no longer in the
        // history.
        Assert.Null(_console.Selected);
    }

    [Fact]
    public void TheOverlaysButtonsHideALevelCollapseSelectShowTheStackAndClear()
    {
        Log.Info("tick");
        Log.Info("tick");
        Log.Warning("slow");
        Log.Error("broken");
        _console.Open();
        _ui.Frames(2);

        Press("Toolbar/LevelInfo");
        Assert.Equal(["slow", "broken"], ListedTexts());
        // A second press on the level button brings the level back.
        Press("Toolbar/LevelInfo");
        Press("Toolbar/Collapse");
        Assert.Equal(["(2) tick", "slow", "broken"], ListedTexts());

        // Row numbers start at 0, so Row2 is the third listed line, "broken".
        Press("List/Row2");
        Assert.Equal("broken", _console.Selected?.Message);
        var details = Overlay("Details/Text").GetComponent<Text>()!.Content;
        Assert.StartsWith("broken\n", details);
        Assert.Contains(nameof(TheOverlaysButtonsHideALevelCollapseSelectShowTheStackAndClear), details);

        Press("Toolbar/Clear");
        Assert.Empty(ListedTexts());
        Assert.Null(_console.Selected);
        Press("Toolbar/Close");
        Assert.False(_console.IsOpen);
    }

    /// <summary>
    /// A path that matches nothing gives null here in spite of the operator, so a renamed overlay
    /// object makes the test fail where it is used.
    /// </summary>
    private SceneObject Overlay(string path) => _console.SceneObject.FindChild("LogConsoleOverlay/" + path)!;

    // Clicks the middle of an overlay object, through the window's pointer.
    private void Press(string path)
    {
        var c = ((RectTransform)Overlay(path).Transform).GetWorldCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the centre. The y axis is
        // flipped for the pointer: corners at 570 and 600 give 585, hence 600 - 585 = 15. The 600
        // must match the fixture's height.
        var centre = new Vector2((c[0].X + c[2].X) / 2, 600 - (c[0].Y + c[2].Y) / 2);
        _ui.Input.Click(centre);
        _ui.Frames(3);
    }

    /// <summary>
    /// Reads what the overlay really shows, top row first. Row objects that are missing or inactive
    /// are skipped, and at most 40 are looked at.
    /// </summary>
    private string[] ListedTexts() =>
        Enumerable.Range(0, 40)
            .Select(i => _console.SceneObject.FindChild("LogConsoleOverlay/List/Row" + i))
            .Where(row => row is { ActiveSelf: true })
            .Select(row => row!.FindChild("Text")!.GetComponent<Text>()!.Content)
            .ToArray();

    [Fact]
    public void OpenOverlayListsTheNewestLinesWithTheirCounts()
    {
        for (int i = 0; i < 100; i++)
        {
            Log.Info("line " + i);
        }

        Log.Warning("careful");
        _console.Open();
        _ui.Frames(2);
        var texts = _console.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains("careful", texts);
        Assert.Contains("line 99", texts);
        Assert.DoesNotContain("line 0", texts);
        // The level counts cover the whole history, including lines too old to be listed.
        Assert.Contains("Info 100", texts);
        Assert.Contains("Warn 1", texts);
    }
}
