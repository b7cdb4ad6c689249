using System.Diagnostics;

namespace Rookery.App.Tests;

/// <summary>The real rookery-app executable left running, its output lines collected as they come with the time each arrived.</summary>
public sealed class LiveApp : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(TimeSpan At, string Line)> _lines = new();

    public LiveApp(string work, params string[] args)
    {
        _process = new Process { StartInfo = AppRunner.StartInfo(work, args) };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Time since the process was started, on the clock the lines are stamped with.</summary>
    public TimeSpan Now => _clock.Elapsed;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line so far, one text.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join("\n", _lines.Select(l => l.Line));
            }
        }
    }

    /// <summary>Waits until a line that arrived at or after <paramref name="since"/> matches; returns its arrival time. Throws with the output on timeout or exit.</summary>
    public TimeSpan WaitFor(Func<string, bool> match, TimeSpan since, TimeSpan deadline, string what)
    {
        var until = _clock.Elapsed + deadline;
        while (true)
        {
            lock (_lines)
            {
                foreach (var (at, line) in _lines)
                {
                    if (at >= since && match(line))
                    {
                        return at;
                    }
                }
            }

            if (_process.HasExited)
            {
                // Lines still in the pipe arrive once the exit is seen; look one last time.
                _process.WaitForExit();
                lock (_lines)
                {
                    var late = _lines.FirstOrDefault(l => l.At >= since && match(l.Line));
                    if (late.Line != null)
                    {
                        return late.At;
                    }
                }

                throw new InvalidOperationException($"the app exited ({_process.ExitCode}) before {what}:\n{Output}");
            }

            if (_clock.Elapsed > until)
            {
                throw new TimeoutException($"no {what} within {deadline.TotalSeconds} s:\n{Output}");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>The lines that arrived at or after <paramref name="since"/>.</summary>
    public List<string> LinesSince(TimeSpan since)
    {
        lock (_lines)
        {
            return _lines.Where(l => l.At >= since).Select(l => l.Line).ToList();
        }
    }

    public bool WaitForExit(TimeSpan deadline)
    {
        if (!_process.WaitForExit(deadline))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((_clock.Elapsed, line));
        }
    }
}
