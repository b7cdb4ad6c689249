using Rookery.Lua;

namespace Rookery.Runtime.Tests.Net;

/// <summary>A script function stand-in that records each call's arguments; released like a Lua handle.</summary>
public sealed class Recorder : IScriptFunction
{
    public List<object?[]> Calls { get; } = new();

    /// <summary>Runs inside each call (after recording), e.g. to throw or to call back into the session.</summary>
    public Action<object?[]>? OnCall { get; set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>How many times the holder released it.</summary>
    public int Releases { get; private set; }

    public void Release()
    {
        IsAlive = false;
        Releases++;
    }

    public void Call() => Record();

    public void Call<T1>(T1 a1) => Record(a1);

    public void Call<T1, T2>(T1 a1, T2 a2) => Record(a1, a2);

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Record(a1, a2, a3, a4);

    /// <summary>The calls as "name|protoId|hex buffer|uid" lines (nil printed as "nil").</summary>
    public List<string> Events => Calls.Select(c =>
        $"{c[0]}|{c[1]?.ToString() ?? "nil"}|{Convert.ToHexString((byte[])c[2]!)}|{(c[3] as string) ?? "nil"}").ToList();

    public List<string> Names => Calls.Select(c => (string)c[0]!).ToList();

    private void Record(params object?[] args)
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException("Recorder", "a released function was called");
        }

        Calls.Add(args);
        OnCall?.Invoke(args);
    }
}
