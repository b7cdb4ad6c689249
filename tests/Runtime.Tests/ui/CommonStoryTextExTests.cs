/*
 * Drives a per-character text fade from Lua and checks its timing, its completion callback and
 * what ends up on screen. The constructor builds one rich text with the effect on the fixture's
 * canvas and leaves the Lua globals `done`, `owner` and `fx`, which Play and the script calls rely
 * on. A test starts playback with Play, steps frames of a thirtieth of a second, then reads the
 * effect's counters, the Lua callback count through Done, and the drawn opacity through Alphas.
 * Animation advances only while frames are stepped, so the frame counts are part of what is
 * tested.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Runtime.UI;

namespace Rookery.Runtime.Tests.UI;

public sealed class CommonStoryTextExTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly UiLuaFixture _ui = new();
    private readonly RichText _text;
    private readonly CommonStoryTextEx _effect;

    public CommonStoryTextExTests()
    {
        // Alphas reads vertices from the recorded draw commands, so recording is switched on
        // before the first frame is drawn.
        _ui.Backend.HeadlessGraphics.RecordVertices = true;
        var o = new SceneObject("Story");
        o.SetParent(_ui.Canvas.SceneObject, worldPositionStays: false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(390, 200);
        _text = o.AddComponent<RichText>();
        _text.FontSize = 20;
        _effect = o.AddComponent<CommonStoryTextEx>();
        // The lookup goes by path, so the object must already hang under the canvas and carry the
        // effect when this runs.
        _ui.Lua.DoString("done = 0; owner = { name = 'o' }; fx = Engine.SceneObject.Find('UICanvas/Story'):GetComponent('CommonStoryTextEx')");
        _ui.Frames(1, Dt);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Convert takes whichever boxed number type Lua returns; a direct cast would have to name the
    /// exact one.
    /// </summary>
    private int Done => Convert.ToInt32(_ui.Lua.DoString("return done")[0]);

    /// <summary>
    /// Long brackets let the text go in without escaping, as long as it contains no `]]`. The
    /// callback notes the name of the caller it receives, which shows that `owner` is handed back.
    /// </summary>
    private void Play(string text) =>
        _ui.Lua.DoString($"fx:playAni([[{text}]], owner, function(c) done = done + 1; note('done:' .. c.name) end)");

    /// <summary>The alpha of each character quad drawn in the last frame.</summary>
    private List<float> Alphas()
    {
        var alphas = new List<float>();
        foreach (var c in _ui.Backend.HeadlessGraphics.Commands)
        {
            if (c.Kind == DrawCommandKind.Quads && c.Vertices != null)
            {
                // Four vertices make one character quad and the first one's alpha stands for all
                // four, so 8 vertices give entries at i = 0 and 4. The `i + 3` bound skips an
                // incomplete last group.
                for (int i = 0; i + 3 < c.Vertices.Length; i += 4)
                {
                    alphas.Add(c.Vertices[i].Color.A);
                }
            }
        }

        return alphas;
    }

    [Fact]
    public void AtThirtyFramesASecondTwentyCharactersFinishFortyEightFramesAfterTheFirstStartsAndCallBackOnce()
    {
        Play("ABCDEFGHIJKLMNOPQRST");
        int frame = 0, firstStart = -1, lastStart = -1, called = -1;
        // The limit of 200 frames ends the loop if the callback never comes; `called` then stays
        // -1 and the assertions fail instead of the test hanging.
        while (frame < 200 && called < 0)
        {
            _ui.Frames(1, Dt);
            frame++;
            if (firstStart < 0 && _effect.TextIndex >= 1) firstStart = frame;
            if (lastStart < 0 && _effect.TextIndex >= 20) lastStart = frame;
            if (Done > 0) called = frame;
        }

        Assert.Equal(20, _effect.CharLength);
        // Characters start two frames apart, so the twentieth starts 19 x 2 = 38 frames after the
        // first. Its fade takes ten more, which gives the 48 below.
        Assert.Equal(38, lastStart - firstStart);
        Assert.Equal(48, called - firstStart);
        // Extra frames after completion would expose a callback that repeats.
        _ui.Frames(10, Dt);
        Assert.Equal(1, Done);
        Assert.Equal(new[] { "done:o" }, _ui.TakeJournal());
        Assert.Equal(Enumerable.Repeat(1f, 20), Alphas());
    }

    [Fact]
    public void CharactersFadeInStepsOfATenthAndRichTextTagsAreNoCharacters()
    {
        Play("<color=#ff0000>红色</color>ab");
        _ui.Frames(1, Dt); // the mesh pass hides everything and counts the characters
        Assert.Equal(4, _effect.CharLength);
        Assert.Equal(Enumerable.Repeat(0f, 4), Alphas());
        _ui.Frames(3, Dt);
        var alphas = Alphas();
        Assert.Equal(4, alphas.Count);
        // Characters start every second frame, each fading a tenth per frame from its start frame.
        Assert.True(alphas[0] > alphas[1] && alphas[1] > 0 && alphas[2] == 0 && alphas[3] == 0, string.Join(", ", alphas));
        // Three fade steps of 0.1 since the hidden frame. The second character started two frames
        // later and has had one step, and the third is not due yet.
        Assert.Equal(0.3f, alphas[0], 3);
    }

    /// <summary>
    /// With nothing to fade, the callback must still come and the state return to 0, or a script
    /// waiting for the end of the text would wait forever.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<b></b>")]
    public void ATextWithNoVisibleCharactersCompletesAtOnce(string text)
    {
        Play(text);
        _ui.Frames(3, Dt);
        Assert.Equal(1, Done);
        Assert.Equal(0, _effect.State);
    }

    [Fact]
    public void ShowTextBeforeTheFirstAnimatingFrameDoesNothingAndAfterItShowsAllAndCompletes()
    {
        Play("ABCDEFGH");
        _ui.Lua.DoString("fx:showText()");
        _ui.Frames(2, Dt);
        // Had the first showText taken effect, the index would already have reached all 8
        // characters.
        Assert.True(_effect.AlphaIndex < 8);
        _ui.Lua.DoString("fx:showText()");
        _ui.Frames(2, Dt);
        Assert.Equal(1, Done);
        Assert.Equal(Enumerable.Repeat(1f, 8), Alphas());
    }

    [Fact]
    public void StopAniNeverCallsBackAndASecondPlayWhileAnimatingIsIgnored()
    {
        Play("ABCDEFGH");
        _ui.Frames(4, Dt);
        Play("IGNORED");
        Assert.Equal("ABCDEFGH", _text.Content);
        _ui.Lua.DoString("fx:stopAni()");
        // Eight characters need about 7 x 2 + 10 = 24 frames, so 40 are enough for a callback that
        // was not cancelled to show up.
        _ui.Frames(40, Dt);
        Assert.Equal(0, Done);
        // Forces the mesh to be built again, to show that a rebuild after the stop draws the
        // characters opaque and not hidden.
        _text.SetVerticesDirty();
        _ui.Frames(1, Dt);
        Assert.Equal(Enumerable.Repeat(1f, 8), Alphas());
    }

    [Theory]
    [InlineData("ABCD", "ABCDEFGHIJKL")] // laid out again with more characters than the alpha table
    [InlineData("ABCDEFGHIJKL", "ABCD")] // and with fewer, some of the dropped ones already fading
    public void ATextLaidOutAgainWithAnotherLengthStaysInsideItsArraysAndStillCompletes(string first, string then)
    {
        Play(first);
        // Eight frames are fewer than the ten steps of a single fade, so the text is replaced
        // while the animation is still running.
        _ui.Frames(8, Dt);
        _text.Content = then;
        _ui.Frames(100, Dt);
        Assert.Empty(_ui.Errors);
        Assert.Equal(1, Done);
        Assert.Equal(then.Length, _effect.CharLength);
        Assert.Equal(Enumerable.Repeat(1f, then.Length), Alphas());
    }
}
