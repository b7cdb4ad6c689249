namespace Rookery.Engine.Raylib;

/// <summary>
/// Raylib has one window and one GL context per process, bound to the thread that opened it.
/// Resources remember the window they were made for, so one disposed after its window closed does not touch GL.
/// </summary>
internal static class RaylibContext
{
    private static int _generation;

    public static bool IsOpen { get; private set; }

    public static int Generation => _generation;

    public static int OwnerThread { get; private set; }

    public static void Opened()
    {
        _generation++;
        IsOpen = true;
        OwnerThread = Environment.CurrentManagedThreadId;
    }

    public static void Closed() => IsOpen = false;

    /// <summary>True when GL resources of that window may still be freed here.</summary>
    public static bool IsAlive(int generation) =>
        IsOpen && generation == _generation && Environment.CurrentManagedThreadId == OwnerThread;

    /// <summary>Throws when called off the window's thread: GL calls there would silently do nothing or crash.</summary>
    public static void CheckThread(string what)
    {
        if (!IsOpen) throw new InvalidOperationException($"{what}: the window is not open");
        if (Environment.CurrentManagedThreadId != OwnerThread)
            throw new InvalidOperationException($"{what} called on thread {Environment.CurrentManagedThreadId}; the window belongs to thread {OwnerThread}");
    }
}
