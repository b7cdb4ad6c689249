/*
 * Checks that the scheduler spreads a burst of work over frames. One share of ReleasePerFrame
 * items starts without any frame ending, and each FrameEnded call lets the next share go, on no
 * more than the given number of workers. The work items count themselves through interlocked
 * counters, which the test thread polls.
 */
using System.Diagnostics;
using Rookery.Engine.Assets;

namespace Rookery.Engine.Tests.Assets;

public class BundleWorkSchedulerTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 300)]
    public void A_burst_starts_one_share_per_frame_never_wider_than_its_workers_and_every_item_runs(int width, int items)
    {
        var scheduler = new BundleWorkScheduler(width);
        int done = 0, running = 0, widest = 0;
        // Holds the first items until the whole burst is queued; the wait inside each item has a
        // time limit so that a failed test cannot block workers for good.
        var gate = new ManualResetEventSlim(false);
        var tasks = new List<Task>();
        for (int i = 0; i < items; i++)
        {
            tasks.Add(Task.Factory.StartNew(
                () =>
                {
                    int now = Interlocked.Increment(ref running);
                    InterlockedMax(ref widest, now);
                    gate.Wait(TimeSpan.FromSeconds(5));
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref done);
                },
                CancellationToken.None,
                TaskCreationOptions.DenyChildAttach,
                scheduler));
        }

        gate.Set();
        int share = Math.Min(items, BundleWorkScheduler.ReleasePerFrame);
        WaitFor(() => Volatile.Read(ref done) == share);

        // The rest waits for the frame's end, however long that takes.
        Thread.Sleep(100);
        Assert.Equal(share, Volatile.Read(ref done));
        // Work still held back for a later frame counts as in flight, even though no item is
        // running.
        Assert.Equal(items > share, scheduler.InFlight);

        for (int frame = 0; Volatile.Read(ref done) < items; frame++)
        {
            Assert.True(frame < (items / BundleWorkScheduler.ReleasePerFrame) + 2, "more frames than shares");
            scheduler.FrameEnded();
            int expected = Math.Min(items, share + ((frame + 1) * BundleWorkScheduler.ReleasePerFrame));
            WaitFor(() => Volatile.Read(ref done) == expected);
        }

        Task.WaitAll(tasks.ToArray(), TimeSpan.FromSeconds(10));
        Assert.InRange(widest, 1, width);
        // An item raises done before its task has fully ended, so InFlight may drop slightly later
        // and is polled.
        WaitFor(() => !scheduler.InFlight);
    }

    /// <summary>
    /// Raises target to value without a lock. If target is 1, value is 3 and another thread writes
    /// 2 in between, the exchange returns 2 instead of 1, and the loop reads again and swaps 2 for
    /// 3.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "condition not reached");
            Thread.Sleep(1);
        }
    }
}
