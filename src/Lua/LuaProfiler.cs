using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rookery.Lua;

/// <summary>Named timing samples that scripts take around their own code (Profiler.BeginSample / EndSample); the host reads the totals.</summary>
/// <remarks>Samples nest; an EndSample without a BeginSample is ignored, so a script error between the two cannot break later samples.</remarks>
public sealed class LuaProfiler
{
    private readonly Func<long> _now;
    private readonly double _ticksPerMillisecond;
    private readonly Stack<(string Name, long Start)> _open = new();
    private readonly Dictionary<string, LuaProfileSample> _samples = new(StringComparer.Ordinal);

    /// <summary>A profiler reading the given clock (ticks, ticksPerSecond of them a second); default: the stopwatch.</summary>
    public LuaProfiler(Func<long>? now = null, long ticksPerSecond = 0)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _ticksPerMillisecond = (now == null ? Stopwatch.Frequency : ticksPerSecond) / 1000.0;
        if (_ticksPerMillisecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(ticksPerSecond), "a clock needs its tick rate");
        }
    }

    /// <summary>The totals so far, by sample name.</summary>
    public IReadOnlyDictionary<string, LuaProfileSample> Samples => _samples;

    /// <summary>Starts a sample (samples nest).</summary>
    public void BeginSample(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _open.Push((name, _now()));
    }

    /// <summary>Ends the innermost open sample and adds it to its totals.</summary>
    public void EndSample()
    {
        if (!_open.TryPop(out var open))
        {
            return;
        }

        var ms = (_now() - open.Start) / _ticksPerMillisecond;
        _samples.TryGetValue(open.Name, out var sum);
        _samples[open.Name] = new LuaProfileSample(sum.Count + 1, sum.TotalMilliseconds + ms);
    }

    /// <summary>One line a sample, longest total first: "name: N × total ms".</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        foreach (var (name, s) in _samples.OrderByDescending(s => s.Value.TotalMilliseconds).ThenBy(s => s.Key, StringComparer.Ordinal))
        {
            sb.Append(name).Append(": ").Append(s.Count).Append(" × ")
                .Append(s.TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture)).Append(" ms\n");
        }

        return sb.ToString();
    }

    /// <summary>Forgets every sample, open ones too.</summary>
    public void Reset()
    {
        _open.Clear();
        _samples.Clear();
    }
}
