/*
 * Keeps the network events a test receives, as text and as raw bytes, adding to both lists on each
 * call so that one index fits both. Calls with fewer arguments throw.
 */
using Rookery.Lua;

namespace Rookery.Tools.Tests.GameServer;

/// <summary>Records the session's events as "name|id|hex|uid" lines.</summary>
public sealed class EventRecorder : IScriptFunction
{
    public List<string> Events { get; } = new();

    public List<byte[]> Buffers { get; } = new();

    public bool IsAlive => true;

    public void Call() => throw new NotSupportedException();

    public void Call<T1>(T1 a1) => throw new NotSupportedException();

    public void Call<T1, T2>(T1 a1, T2 a2) => throw new NotSupportedException();

    public void Release()
    {
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // The cast goes through object because a generic value cannot be cast straight to an
        // array.
        Buffers.Add((byte[])(object)a3!);
        Events.Add($"{a1}|{a2?.ToString() ?? "nil"}|{Convert.ToHexString((byte[])(object)a3!)}|{(a4 as string) ?? "nil"}");
    }
}
