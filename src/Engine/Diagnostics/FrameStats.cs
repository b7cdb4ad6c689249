namespace Rookery.Engine.Diagnostics;

/// <summary>Frame-rate figures over the frames of the last few seconds (a window in time, not in frames).</summary>
public sealed class FrameStats
{
    private readonly double[] _times;
    private int _start;
    private int _count;
    private double _sum;

    /// <summary>Figures over the last <paramref name="windowSeconds"/>, keeping at most <paramref name="maxFrames"/> frames.</summary>
    public FrameStats(double windowSeconds = 1.0, int maxFrames = 1024)
    {
        WindowSeconds = windowSeconds > 0 ? windowSeconds : 1.0;
        _times = new double[Math.Max(2, maxFrames)];
    }

    /// <summary>The window's length in seconds.</summary>
    public double WindowSeconds { get; }

    /// <summary>Frames in the window.</summary>
    public int FrameCount => _count;

    /// <summary>Frames per second of the last frame.</summary>
    public double CurrentFps => _count == 0 ? 0 : Fps(_times[(_start + _count - 1) % _times.Length]);

    /// <summary>Frames per second over the window.</summary>
    public double AverageFps => _count == 0 || _sum <= 0 ? 0 : _count / _sum;

    /// <summary>Frames per second of the slowest frame of the window.</summary>
    public double MinFps => _count == 0 ? 0 : Fps(MaxFrameTime());

    /// <summary>Average frame time over the window, in milliseconds.</summary>
    public double FrameTimeMs => _count == 0 ? 0 : _sum / _count * 1000;

    /// <summary>Adds a frame of <paramref name="seconds"/>; frames older than the window drop out.</summary>
    public void Add(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            return;
        }

        if (_count == _times.Length)
        {
            DropOldest();
        }

        _times[(_start + _count) % _times.Length] = seconds;
        _count++;
        _sum += seconds;

        // Keep the newest frames that fit the window (always the newest one).
        while (_count > 1 && _sum - _times[_start] >= WindowSeconds)
        {
            DropOldest();
        }
    }

    /// <summary>Forgets every frame.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _sum = 0;
    }

    private static double Fps(double seconds) => seconds > 0 ? 1 / seconds : 0;

    private void DropOldest()
    {
        _sum -= _times[_start];
        _start = (_start + 1) % _times.Length;
        _count--;
        if (_count == 0)
        {
            _sum = 0;
        }
    }

    private double MaxFrameTime()
    {
        double max = 0;
        for (int i = 0; i < _count; i++)
        {
            max = Math.Max(max, _times[(_start + i) % _times.Length]);
        }

        return max;
    }
}
