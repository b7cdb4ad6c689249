using System.Reflection;
using Rookery.Animation.Clips;
using Rookery.Animation.Control;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Animation.Components;

/// <summary>
/// Plays an animator controller on its object each frame (scaled or unscaled time, times <see cref="Speed"/>): writes
/// the curves' values into the objects below it and delivers clip events to every component of its own object
/// that has the named method. Disabling it freezes the pose; <see cref="Rebind"/> finds the targets again.
/// </summary>
public sealed class Animator : Behaviour, IAnimationOutput
{
    private AnimatorController? _controller;
    private AnimatorPlayback? _playback;
    private Action<float>?[] _floatSetters = Array.Empty<Action<float>?>();
    private VectorChannels?[] _slotGroups = Array.Empty<VectorChannels?>();
    private int[] _slotChannels = Array.Empty<int>();
    private Action<object?>?[] _objectSetters = Array.Empty<Action<object?>?>();
    private readonly List<Component> _receivers = new();
    private readonly List<VectorChannels> _vectors = new();
    private float _speed = 1f;
    private bool _awake;

    /// <summary>The controller played; setting it starts over in the default states.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _playback = null;
            if (_awake)
            {
                Build();
            }
        }
    }

    /// <summary>Playback speed (0 freezes; negative plays backward).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_playback != null)
            {
                _playback.Speed = value;
            }
        }
    }

    /// <summary>Scaled or unscaled time.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>The running playback (null without a controller).</summary>
    public AnimatorPlayback? Playback => _playback;

    /// <summary>True when a controller is set.</summary>
    public bool HasController => _controller != null;

    /// <summary>Number of layers of the controller.</summary>
    public int LayerCount => _playback?.LayerCount ?? 0;

    /// <summary>Events delivered so far (also those no component received).</summary>
    public int EventsDelivered { get; private set; }

    /// <summary>Plays a state by name.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (Require().Play(stateName, layer, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime) == false)
        {
            Log.Warning($"Animator on '{SceneObject.Name}': no state '{stateName}' in layer {layer}");
        }
    }

    /// <summary>Plays a state by name hash.</summary>
    public void PlayHash(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!Require().Play(stateHash, layer, normalizedTime))
        {
            Log.Warning($"Animator on '{SceneObject.Name}': no state with hash {stateHash} in layer {layer}");
        }
    }

    /// <summary>Fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!Require().CrossFade(stateName, duration, layer, normalizedTime))
        {
            Log.Warning($"Animator on '{SceneObject.Name}': no state '{stateName}' in layer {layer}");
        }
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Check(Require().SetFloat(name, value), name);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => Check(Require().SetInteger(name, value), name);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Check(Require().SetBool(name, value), name);

    /// <summary>Sets a trigger.</summary>
    public void SetTrigger(string name) => Check(Require().SetTrigger(name), name);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Check(Require().ResetTrigger(name), name);

    /// <summary>A parameter's value (NaN when unknown).</summary>
    public float GetFloat(string name) => Require().GetParameter(name);

    /// <summary>A bool parameter.</summary>
    public bool GetBool(string name) => Require().GetParameter(name) != 0;

    /// <summary>An int parameter.</summary>
    public int GetInteger(string name) => (int)Require().GetParameter(name);

    /// <summary>The current state of a layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Require().GetCurrentStateInfo(layer);

    /// <summary>True while a layer cross-fades.</summary>
    public bool IsInTransition(int layer) => Require().IsInTransition(layer);

    /// <summary>Finds the animated properties again (after objects below changed, or clips were altered), keeping the states.</summary>
    public void Rebind()
    {
        if (_playback == null)
        {
            Build();
            return;
        }

        BindTargets();
        _playback.InvalidateOutputs();
    }

    /// <summary>Advances by a time step now (tests and tools; the frame loop calls it through <see cref="Update"/>).</summary>
    public void Step(float deltaTime) => _playback?.Update(deltaTime, this);

    /// <inheritdoc />
    protected override void Awake()
    {
        _awake = true;
        Build();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_playback != null)
        {
            _playback.Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, this);
        }
    }

    /// <inheritdoc />
    void IAnimationOutput.SetFloat(int slot, float value)
    {
        // Transform channels go straight to their vector; the rest through their setter.
        if (_slotGroups[slot] is { } group)
        {
            group.Set(_slotChannels[slot], value);
        }
        else
        {
            _floatSetters[slot]?.Invoke(value);
        }
    }

    /// <inheritdoc />
    void IAnimationOutput.EndValues()
    {
        foreach (var v in _vectors)
        {
            v.Flush();
        }
    }

    /// <inheritdoc />
    void IAnimationOutput.SetObject(int slot, string assetName, AnimationClip clip)
    {
        if (_objectSetters[slot] is { } set)
        {
            set(clip.AssetResolver?.Invoke(assetName));
        }
    }

    /// <inheritdoc />
    void IAnimationOutput.OnEvent(AnimationEvent animationEvent)
    {
        EventsDelivered++;

        // A snapshot: a receiver may add or remove components of the object while it handles the event.
        _receivers.Clear();
        _receivers.AddRange(SceneObject.Components);
        foreach (var c in _receivers)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                EventReceivers.Deliver(c, animationEvent);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
        }

        _receivers.Clear();
    }

    private AnimatorPlayback Require() =>
        _playback ?? throw new InvalidOperationException($"Animator on '{SceneObject.Name}' has no controller");

    private void Check(bool found, string parameter)
    {
        if (!found)
        {
            Log.Warning($"Animator on '{SceneObject.Name}': parameter '{parameter}' does not exist");
        }
    }

    private void Build()
    {
        if (_controller == null)
        {
            _playback = null;
            return;
        }

        _playback = new AnimatorPlayback(_controller) { Speed = _speed };
        BindTargets();
    }

    private void BindTargets()
    {
        var p = _playback!;
        _floatSetters = new Action<float>?[p.FloatBindings.Count];
        _slotGroups = new VectorChannels?[p.FloatBindings.Count];
        _slotChannels = new int[p.FloatBindings.Count];
        _vectors.Clear();
        for (int i = 0; i < _floatSetters.Length; i++)
        {
            _floatSetters[i] = PropertyBinder.BindFloat(SceneObject, p.FloatBindings[i], out var problem, _vectors);
            _slotGroups[i] = (_floatSetters[i]?.Target as ChannelSetter)?.Group;
            _slotChannels[i] = (_floatSetters[i]?.Target as ChannelSetter)?.Channel ?? 0;
            if (problem != null)
            {
                Log.Warning($"Animator on '{SceneObject.Name}': {problem}; that curve is not applied");
            }
        }

        _objectSetters = new Action<object?>?[p.ObjectBindings.Count];
        for (int i = 0; i < _objectSetters.Length; i++)
        {
            _objectSetters[i] = PropertyBinder.BindObject(SceneObject, p.ObjectBindings[i], out var problem);
            if (problem != null)
            {
                Log.Warning($"Animator on '{SceneObject.Name}': {problem}; that curve is not applied");
            }
        }
    }
}
