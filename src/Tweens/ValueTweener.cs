using System.Runtime.CompilerServices;

namespace Rookery.Tweens;

/// <summary>
/// A tween of a value of type <typeparamref name="T"/> through a getter and a setter. Each pair takes a context
/// object, so a shortcut can pass a static lambda and its target and build no closure.
/// </summary>
public abstract class ValueTweener<T> : Tweener
{
    private object? _getContext;
    private Func<object?, T>? _getter;
    private object? _setContext;
    private Action<object?, T>? _setter;
    private bool _fromApplied;

    /// <summary>The value at the start of the first loop.</summary>
    public T StartValue { get; protected set; } = default!;

    /// <summary>The value at the end of the first loop.</summary>
    public T EndValue { get; protected set; } = default!;

    /// <summary>End minus start.</summary>
    public T Change { get; protected set; } = default!;

    /// <summary>Changes the end value; before the start it only replaces it, after it restarts from the current value.</summary>
    public ValueTweener<T> ChangeEndValue(T end)
    {
        EndValue = end;
        if (Started)
        {
            StartValue = Read();
            Change = Subtract(EndValue, StartValue);
        }

        return this;
    }

    internal void Setup(object? getContext, Func<object?, T> getter, object? setContext, Action<object?, T> setter, T end, float duration)
    {
        _getContext = getContext;
        _getter = getter;
        _setContext = setContext;
        _setter = setter;
        EndValue = end;
        SetLoopDuration(duration);
    }

    /// <summary>Reads the current value.</summary>
    protected T Read() => _getter!(_getContext);

    /// <summary>Writes a value.</summary>
    protected void Write(T value) => _setter!(_setContext, value);

    /// <summary>The loop fraction with the yoyo direction applied, eased.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected float EasedFor(int loop, float fraction) =>
        Eased(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - fraction : fraction);

    /// <inheritdoc />
    protected override void ApplyFrom()
    {
        var current = Read();
        var from = IsRelative ? Add(current, EndValue) : EndValue;
        EndValue = current;
        StartValue = from;
        _fromApplied = true;
        Write(from);
    }

    /// <inheritdoc />
    protected override void Startup()
    {
        if (!_fromApplied)
        {
            StartValue = Read();
            if (IsRelative)
            {
                EndValue = Add(StartValue, EndValue);
            }
        }

        Change = Subtract(EndValue, StartValue);
        if (IsSpeedBased)
        {
            float speed = LoopDuration;
            SetLoopDuration(speed > 0f ? Length(Change) / speed : 0f);
        }
    }

    /// <inheritdoc />
    protected override void Apply(int loop, float fraction)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }

        float eased = Eased(fraction);
        var value = Lerp(StartValue, Change, eased);
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            value = Add(value, Scale(Change, loop));
        }

        Write(value);
    }

    /// <summary>start + change × eased.</summary>
    protected abstract T Lerp(T start, T change, float eased);

    /// <summary>a + b.</summary>
    protected abstract T Add(T a, T b);

    /// <summary>a − b.</summary>
    protected abstract T Subtract(T a, T b);

    /// <summary>v × k.</summary>
    protected abstract T Scale(T v, float k);

    /// <summary>The size of a change, for speed-based timing.</summary>
    protected abstract float Length(T v);

    /// <inheritdoc />
    internal override void Reset()
    {
        base.Reset();
        _getContext = null;
        _getter = null;
        _setContext = null;
        _setter = null;
        _fromApplied = false;
        StartValue = default!;
        EndValue = default!;
        Change = default!;
    }
}
