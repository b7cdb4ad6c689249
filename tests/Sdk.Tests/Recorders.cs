/*
 * Provides listeners that write down what the SDK calls, so that tests can check results, counts,
 * order and threads afterwards. The first four store values without a lock, so a test should read
 * them after the call has finished. InteractionRecorder takes a lock around each write, because
 * its events may come from a worker thread while the test thread reads through Snapshot.
 */
using Rookery.Sdk.Ads;

namespace Rookery.Sdk.Tests;

/// <summary>Counts ready notifications and the thread they came on.</summary>
public sealed class InitRecorder : IBrinInitCallback
{
    public int Calls { get; private set; }

    public int ThreadId { get; private set; }

    public void OnInitSuccess()
    {
        Calls++;
        // Keeps the thread of the latest call; Calls shows whether there was more than one.
        ThreadId = Environment.CurrentManagedThreadId;
    }
}

/// <summary>Answers the consent flow with a fixed permission list.</summary>
public sealed class PrivacyRecorder : IBrinPrivacyPolicyCallback
{
    /// <summary>
    /// Static, so a test can compare the SDK's list with the same array that OnUserAgree returned.
    /// </summary>
    public static readonly string[] Permissions = { "android.permission.READ_PHONE_STATE", "android.permission.ACCESS_FINE_LOCATION" };

    public int Calls { get; private set; }

    public IReadOnlyList<string> OnUserAgree()
    {
        Calls++;
        return Permissions;
    }
}

/// <summary>Records a login answer and its thread.</summary>
public sealed class LoginRecorder : IBrinLoginCallback
{
    /// <summary>
    /// User and Result both start as null and each callback sets one of them, so a null User after
    /// the wait means that the login did not succeed.
    /// </summary>
    public BrinUser? User { get; private set; }

    public BrinResult? Result { get; private set; }

    public int ThreadId { get; private set; }

    public void OnSuc(BrinUser user)
    {
        User = user;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public void OnFail(BrinResult result)
    {
        Result = result;
        ThreadId = Environment.CurrentManagedThreadId;
    }
}

/// <summary>Records load answers.</summary>
public sealed class LoadRecorder : IBrinRewardVideoAdListener
{
    public List<BrinRewardVideoAd> Ads { get; } = new();

    public List<(int Code, string Message)> Errors { get; } = new();

    public void OnRewardVideoAdLoad(BrinRewardVideoAd ad) => Ads.Add(ad);

    public void OnError(int code, string message) => Errors.Add((code, message));
}

/// <summary>Records a video's events in order, with the thread of each.</summary>
public sealed class InteractionRecorder : IBrinRewardAdInteractionListener
{
    private readonly object _gate = new();

    /// <summary>
    /// The list itself is not guarded when read directly; use Snapshot while events may still be
    /// arriving.
    /// </summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// A set, so it tells which threads were used but not which event came on which.
    /// </summary>
    public HashSet<int> Threads { get; } = new();

    public void OnAdShow() => Add("show");

    public void OnAdVideoBarClick() => Add("bar");

    public void OnAdClose() => Add("close");

    public void OnVideoComplete() => Add("complete");

    public void OnVideoError() => Add("error");

    /// <summary>
    /// The bool is written as "True" or "False", so a verified reward of five reads
    /// "reward:True:5:" followed by its name.
    /// </summary>
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) => Add($"reward:{rewardVerify}:{rewardAmount}:{rewardName}");

    public void OnSkippedVideo() => Add("skip");

    /// <summary>
    /// Returns a copy made under the lock, so events that come later do not change an array already
    /// being compared.
    /// </summary>
    public string[] Snapshot()
    {
        lock (_gate)
        {
            return Events.ToArray();
        }
    }

    private void Add(string e)
    {
        lock (_gate)
        {
            Events.Add(e);
            // Recorded by the calling thread inside the same lock as the event, so a thread id is
            // not added without its event.
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
