/*
 * Tests scripted input, where calls queue events into frames and Poll applies one frame at a time.
 * Held keys, buttons and the pointer keep their state between polls, while wheel and typed text
 * belong to a single frame. Every test queues events first, then polls and reads the state that
 * results.
 */
using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Platform.Headless;

public sealed class SyntheticInputTests
{
    [Fact]
    public void EventsApplyOnlyWhenPolledFrameByFrame()
    {
        var input = new SyntheticInput();
        // Frame 1 presses A and moves the pointer, frame 2 swaps A for the button, NextFrame(2)
        // leaves frame 3 empty, and frame 4 releases the button: four pending frames.
        input.Press(Key.A).MovePointer(10, 20).NextFrame().Release(Key.A).PressMouse(1).NextFrame(2).ReleaseMouse(1);
        Assert.Equal(4, input.PendingFrames);
        Assert.False(input.IsKeyHeld(Key.A));

        var seen = new List<(bool Key, bool Right, Vector2 Pointer)>();
        // One poll more than was queued, to show that polling an empty queue keeps the last state.
        for (int i = 0; i < 5; i++)
        {
            input.Poll();
            seen.Add((input.IsKeyHeld(Key.A), input.IsMouseButtonHeld(1), input.PointerPosition));
        }
        Assert.Equal(
        [
            (true, false, new Vector2(10, 20)),
            (false, true, new Vector2(10, 20)),
            (false, true, new Vector2(10, 20)), // an empty frame changes nothing
            (false, false, new Vector2(10, 20)),
            (false, false, new Vector2(10, 20)),
        ], seen);
        Assert.Equal(0, input.PendingFrames);
    }

    [Fact]
    public void WheelAndTypedTextLastOneFrameAndAddUp()
    {
        var input = new SyntheticInput();
        input.Scroll(1).Scroll(0.5f).Type("正在").Type("1.0").NextFrame().Scroll(-2);
        input.Poll();
        Assert.Equal((1.5f, "正在1.0"), (input.WheelDelta, input.TypedText));
        input.Poll();
        Assert.Equal((-2f, ""), (input.WheelDelta, input.TypedText));
        input.Poll();
        // With nothing queued, both values fall back to zero and empty instead of repeating.
        Assert.Equal((0f, ""), (input.WheelDelta, input.TypedText));
    }

    [Fact]
    public void TapAndClickReleaseInTheFollowingFrame()
    {
        var input = new SyntheticInput();
        // Neither call moves the writing frame, so both presses land in the first poll and both
        // releases in the second.
        input.Tap(Key.Space).Click(new Vector2(5, 6));
        input.Poll();
        Assert.True(input.IsKeyHeld(Key.Space) && input.IsMouseButtonHeld(0));
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
        input.Poll();
        Assert.False(input.IsKeyHeld(Key.Space) || input.IsMouseButtonHeld(0));
    }

    [Fact]
    public void WritingContinuesAfterPollsWithoutSkippingFrames()
    {
        var input = new SyntheticInput();
        input.NextFrame().Press(Key.B); // for the second poll from now
        input.Poll();
        Assert.False(input.IsKeyHeld(Key.B));
        input.Press(Key.C);             // the writing frame moved with the poll: this is the next poll too
        input.Poll();
        Assert.True(input.IsKeyHeld(Key.B) && input.IsKeyHeld(Key.C));
        Assert.Equal(2, input.PollCount);
    }

    [Fact]
    public void ResetLetsEverythingGoAndDropsTheQueue()
    {
        var input = new SyntheticInput();
        // Escape is put in the second frame, so it is still waiting when Reset is called after one
        // poll.
        input.Press(Key.Enter).PressMouse(0).NextFrame().Press(Key.Escape);
        input.Poll();
        input.Reset();
        Assert.False(input.IsKeyHeld(Key.Enter) || input.IsMouseButtonHeld(0));
        // This poll would press Escape if the queue had survived.
        input.Poll();
        Assert.False(input.IsKeyHeld(Key.Escape));
    }
}
