namespace Rookery.Animation.Clips;

/// <summary>A stepped curve of asset names (sprite swaps) and what it drives.</summary>
public sealed class ObjectCurve
{
    private readonly ObjectKey[] _keys;

    /// <summary>Makes a curve; keys are sorted by time.</summary>
    public ObjectCurve(CurveBinding binding, IEnumerable<ObjectKey> keys)
    {
        Binding = binding;
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>What it drives.</summary>
    public CurveBinding Binding { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<ObjectKey> Keys => _keys;

    /// <summary>Index of the key in force at a time (the first key before it), or -1 for an empty curve.</summary>
    public int KeyAt(float time)
    {
        if (_keys.Length == 0)
        {
            return -1;
        }

        int i = 0;
        while (i + 1 < _keys.Length && _keys[i + 1].Time <= time)
        {
            i++;
        }

        return i;
    }
}
