using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib.Tests;

/// <summary>
/// One window for the whole run, owned by one thread as a game's main thread owns it; tests hand their
/// work to that thread. (The GL context is bound to its thread, and xunit moves tests between threads.)
/// </summary>
public sealed class WindowThread : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly string? _problem;
    private RaylibBackend? _backend;

    public WindowThread()
    {
        _problem = RaylibBackend.DisplayProblem();
        _thread = new Thread(Loop) { IsBackground = true, Name = "raylib window" };
        _thread.Start();
        if (_problem == null) Run(_ => { });
    }

    /// <summary>Runs a test body on the window thread with a fresh frame state; fails at once when no display exists.</summary>
    public void Run(Action<RaylibBackend> body)
    {
        if (_problem != null) Assert.Fail("window tests need a display: " + _problem);
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                _backend ??= Open();
                body(_backend);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60))) Assert.Fail("the window thread did not finish the test within 60 s");
        failure?.Throw();
    }

    public void Dispose()
    {
        _work.Add(() => _backend?.Dispose());
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
    }

    private static RaylibBackend Open()
    {
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("Rookery test", Width, Height));
        return backend;
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }
}
