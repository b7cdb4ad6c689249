using Rookery.Animation.Clips;

namespace Rookery.Animation.Control;

/// <summary>
/// Plays a controller: per layer the current state (and the state being faded to), parameters, transitions and
/// events. <see cref="Update"/> advances by a time step, takes transitions, writes blended values and passes the
/// events met, in the order playback meets them. Nothing is allocated per step once the playback is built.
/// </summary>
public sealed class AnimatorPlayback
{
    private readonly AnimatorController _controller;
    private readonly float[] _parameters;
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly LayerRun[] _layers;
    private readonly Dictionary<AnimationClip, ClipSlots> _clips = new();
    private readonly List<CurveBinding> _floatBindings = new();
    private readonly List<CurveBinding> _objectBindings = new();
    private readonly float[] _values;
    private readonly float[] _layerValues;
    private readonly int[] _stamp;
    private readonly int[] _layerStamp;
    private readonly string?[] _lastObject;
    private readonly List<AnimationEvent> _events = new();
    private readonly List<double> _eventAt = new();
    private int _frame;
    private int _layerCounter;

    /// <summary>Builds a playback of a controller, every layer in its default state at time 0.</summary>
    public AnimatorPlayback(AnimatorController controller)
    {
        _controller = controller;
        _parameters = new float[controller.Parameters.Count];
        for (int i = 0; i < controller.Parameters.Count; i++)
        {
            _parameterIndex[controller.Parameters[i].Name] = i;
            _parameters[i] = controller.Parameters[i].DefaultValue;
        }

        foreach (var clip in controller.AnimationClips)
        {
            if (_clips.ContainsKey(clip))
            {
                continue;
            }

            var floats = clip.Curves.Select(c => Slot(_floatBindings, c.Binding)).ToArray();
            var objects = clip.ObjectCurves.Select(c => Slot(_objectBindings, c.Binding)).ToArray();
            _clips[clip] = new ClipSlots(floats, objects, new EventTrack(clip), clip.Curves.Select(c => c.Curve).ToArray());
        }

        _values = new float[_floatBindings.Count];
        _layerValues = new float[_floatBindings.Count];
        _stamp = new int[_floatBindings.Count];
        _layerStamp = new int[_floatBindings.Count];
        _lastObject = new string?[_objectBindings.Count];
        _layers = controller.Layers.Select(l => new LayerRun(l)).ToArray();
    }

    /// <summary>The controller played.</summary>
    public AnimatorController Controller => _controller;

    /// <summary>Every float binding of the controller's clips, by slot.</summary>
    public IReadOnlyList<CurveBinding> FloatBindings => _floatBindings;

    /// <summary>Every object binding of the controller's clips, by slot.</summary>
    public IReadOnlyList<CurveBinding> ObjectBindings => _objectBindings;

    /// <summary>Speed of the whole playback (0 freezes it; negative plays backward).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Number of layers.</summary>
    public int LayerCount => _layers.Length;

    /// <summary>Plays a state by name on a layer from a normalized time (NaN keeps the current time when it is the same state).</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f) =>
        Start(LayerAt(layer).Layer.Find(stateName), layer, normalizedTime, 0f);

    /// <summary>Plays a state by name hash.</summary>
    public bool Play(int stateHash, int layer = 0, float normalizedTime = 0f) =>
        Start(LayerAt(layer).Layer.Find(stateHash), layer, normalizedTime, 0f);

    /// <summary>Fades from the current state to another over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f) =>
        Start(LayerAt(layer).Layer.Find(stateName), layer, normalizedTime, duration);

    /// <summary>Fades to a state given by hash.</summary>
    public bool CrossFade(int stateHash, float duration, int layer = 0, float normalizedTime = 0f) =>
        Start(LayerAt(layer).Layer.Find(stateHash), layer, normalizedTime, duration);

    /// <summary>Sets a float or int parameter; false when there is no such parameter.</summary>
    public bool SetFloat(string name, float value) => Set(name, value);

    /// <summary>Sets an int parameter.</summary>
    public bool SetInteger(string name, int value) => Set(name, value);

    /// <summary>Sets a bool parameter.</summary>
    public bool SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public bool SetTrigger(string name) => Set(name, 1f);

    /// <summary>Clears a trigger.</summary>
    public bool ResetTrigger(string name) => Set(name, 0f);

    /// <summary>A parameter's value (bools and triggers as 0 or 1); NaN when unknown.</summary>
    public float GetParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? _parameters[i] : float.NaN;

    /// <summary>The current state of a layer.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var run = LayerAt(layer);
        return Info(run.Current, run.Time);
    }

    /// <summary>The state a layer is fading to, or null.</summary>
    public AnimatorStateInfo? GetNextStateInfo(int layer = 0)
    {
        var run = LayerAt(layer);
        return run.Next == null ? null : Info(run.Next, run.NextTime);
    }

    /// <summary>True while a layer cross-fades.</summary>
    public bool IsInTransition(int layer = 0) => LayerAt(layer).Next != null;

    /// <summary>Forgets which asset each object binding last received, so the next step writes them all again.</summary>
    public void InvalidateOutputs() => Array.Clear(_lastObject);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds times the speed, takes transitions, writes values and passes events.</summary>
    public void Update(float deltaTime, IAnimationOutput output)
    {
        float step = deltaTime * Speed;
        _events.Clear();
        _eventAt.Clear();
        foreach (var run in _layers)
        {
            Advance(run, step);
        }

        OrderEventsByTime();
        Evaluate(output);

        // Events go out after the values of this step are written, so a handler sees the pose of the moment.
        for (int i = 0; i < _events.Count; i++)
        {
            output.OnEvent(_events[i]);
        }

        _events.Clear();
    }

    private static int Slot(List<CurveBinding> list, CurveBinding binding)
    {
        int i = list.IndexOf(binding);
        if (i >= 0)
        {
            return i;
        }

        list.Add(binding);
        return list.Count - 1;
    }

    private static AnimatorStateInfo Info(AnimatorState state, double time) =>
        new(state.Name, state.NameHash, state.Length > 0 ? (float)(time / state.Length) : 0f, state.Length, state.Speed);

    private LayerRun LayerAt(int layer) =>
        layer >= 0 && layer < _layers.Length ? _layers[layer] : throw new ArgumentOutOfRangeException(nameof(layer), $"controller '{_controller.Name}' has no layer {layer}");

    private bool Set(string name, float value)
    {
        if (!_parameterIndex.TryGetValue(name, out var i))
        {
            return false;
        }

        _parameters[i] = _controller.Parameters[i].Type == ParameterType.Int ? MathF.Truncate(value) : value;
        return true;
    }

    private bool Start(AnimatorState? state, int layer, float normalizedTime, float duration)
    {
        if (state == null)
        {
            return false;
        }

        var run = _layers[layer];
        double time;
        if (float.IsNaN(normalizedTime) || float.IsNegativeInfinity(normalizedTime))
        {
            time = run.Current == state ? run.Time : 0;
        }
        else
        {
            time = normalizedTime * state.Length;
        }

        if (duration <= 0)
        {
            run.Current = state;
            run.Time = time;
            run.Fresh = true;
            run.Next = null;
        }
        else
        {
            run.Next = state;
            run.NextTime = time;
            run.NextFresh = true;
            run.FadeDuration = duration;
            run.FadeElapsed = 0;
        }

        return true;
    }

    private void Advance(LayerRun run, float step)
    {
        double before = run.Time;
        run.Time += step * run.Current.Speed;
        Collect(run.Current, before, run.Time, run.Fresh);
        run.Fresh = false;
        if (run.Next != null)
        {
            double nb = run.NextTime;
            run.NextTime += step * run.Next.Speed;
            Collect(run.Next, nb, run.NextTime, run.NextFresh);
            run.NextFresh = false;
            run.FadeElapsed += Math.Abs(step);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                run.Current = run.Next;
                run.Time = run.NextTime;
                run.Next = null;
            }

            return;
        }

        TryTransitions(run);
    }

    private void TryTransitions(LayerRun run)
    {
        var current = run.Current;
        var transitions = run.Layer.TransitionArray;
        for (int ti = 0; ti < transitions.Length; ti++)
        {
            var t = transitions[ti];
            if (t.From != null ? t.From != current.Name : t.To == current.Name)
            {
                continue;
            }

            if (t.ExitTime is { } exit)
            {
                double length = current.Length;
                double now = length > 0 ? run.Time / length : 1;
                if (now < exit)
                {
                    continue;
                }
            }

            if (!ConditionsHold(t))
            {
                continue;
            }

            foreach (var c in t.Conditions)
            {
                int i = _parameterIndex[c.Parameter];
                if (_controller.Parameters[i].Type == ParameterType.Trigger)
                {
                    _parameters[i] = 0;
                }
            }

            Start(run.Layer.Find(t.To), Array.IndexOf(_layers, run), t.Offset, t.Duration);
            return;
        }

    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = _parameters[_parameterIndex[c.Parameter]];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Collect(AnimatorState state, double from, double to, bool fresh)
    {
        if (state.Clip is { Events.Count: > 0 })
        {
            _clips[state.Clip].Events.Collect(from, to, fresh, _events, _eventAt);
        }
    }

    // Events of several layers (or of both states of a cross-fade) in one step go out in the order the step meets
    // them; a stable insertion sort keeps each clip's own order and allocates nothing.
    private void OrderEventsByTime()
    {
        for (int i = 1; i < _events.Count; i++)
        {
            var e = _events[i];
            double t = _eventAt[i];
            int j = i - 1;
            while (j >= 0 && _eventAt[j] > t)
            {
                _events[j + 1] = _events[j];
                _eventAt[j + 1] = _eventAt[j];
                j--;
            }

            _events[j + 1] = e;
            _eventAt[j + 1] = t;
        }
    }

    private void Evaluate(IAnimationOutput output)
    {
        // The common case, one layer and no fade: the clip's values go straight out.
        if (_layers.Length == 1 && _layers[0].Next == null && _objectBindings.Count == 0)
        {
            var run = _layers[0];
            if (run.Current.Clip is { } only)
            {
                var clipSlots = run.CurrentSlots ??= _clips[only];
                float t = only.Sample(run.Time);
                var curves = clipSlots.Curves;
                var slots = clipSlots.Floats;
                for (int i = 0; i < curves.Length; i++)
                {
                    output.SetFloat(slots[i], curves[i].Evaluate(t));
                }
            }

            output.EndValues();
            return;
        }

        int frame = ++_frame;
        for (int li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            float layerWeight = li == 0 ? 1f : run.Layer.Weight;
            if (layerWeight <= 0)
            {
                continue;
            }

            // The layer's own pose: the current state, faded toward the next one.
            int layerFrame = ++_layerCounter;
            float w = run.Next == null ? 0f : Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f);
            Pose(run.Current, run.Time, layerFrame, 1f, blend: false);
            if (run.Next != null)
            {
                Pose(run.Next, run.NextTime, layerFrame, w, blend: true);
            }

            var dominant = run.Next != null && w >= 0.5f ? (run.Next, run.NextTime) : (run.Current, run.Time);
            if (dominant.Item1.Clip is { ObjectCurves.Count: > 0 } clip)
            {
                var slots = _clips[clip];
                float t = clip.Sample(dominant.Item2);
                for (int i = 0; i < clip.ObjectCurves.Count; i++)
                {
                    var curve = clip.ObjectCurves[i];
                    int k = curve.KeyAt(t);
                    if (k < 0)
                    {
                        continue;
                    }

                    int slot = slots.Objects[i];
                    var name = curve.Keys[k].Value;
                    if (!ReferenceEquals(_lastObject[slot], name))
                    {
                        _lastObject[slot] = name;
                        output.SetObject(slot, name, clip);
                    }
                }
            }

            // Merge the layer's pose over what the layers below wrote.
            for (int s = 0; s < _layerValues.Length; s++)
            {
                if (_layerStamp[s] != layerFrame)
                {
                    continue;
                }

                _values[s] = _stamp[s] == frame ? _values[s] + (_layerValues[s] - _values[s]) * layerWeight : _layerValues[s];
                _stamp[s] = frame;
            }
        }

        for (int s = 0; s < _values.Length; s++)
        {
            if (_stamp[s] == frame)
            {
                output.SetFloat(s, _values[s]);
            }
        }

        output.EndValues();
    }

    private void Pose(AnimatorState state, double time, int layerFrame, float weight, bool blend)
    {
        if (state.Clip is not { } clip)
        {
            return;
        }

        var clipSlots = _clips[clip];
        var slots = clipSlots.Floats;
        float t = clip.Sample(time);
        var curves = clipSlots.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            int s = slots[i];
            float v = curves[i].Evaluate(t);
            if (blend && _layerStamp[s] == layerFrame)
            {
                _layerValues[s] += (v - _layerValues[s]) * weight;
            }
            else
            {
                _layerValues[s] = v;
                _layerStamp[s] = layerFrame;
            }
        }
    }

    internal sealed record ClipSlots(int[] Floats, int[] Objects, EventTrack Events, Curves.AnimationCurve[] Curves);

    private sealed class LayerRun(AnimatorLayer layer)
    {
        public AnimatorLayer Layer { get; } = layer;

        private AnimatorState _current = layer.DefaultState;

        public AnimatorState Current
        {
            get => _current;
            set
            {
                _current = value;
                CurrentSlots = null;
            }
        }

        public ClipSlots? CurrentSlots;

        public double Time;

        public bool Fresh = true;

        public AnimatorState? Next;

        public double NextTime;

        public bool NextFresh;

        public float FadeDuration;

        public float FadeElapsed;
    }
}
