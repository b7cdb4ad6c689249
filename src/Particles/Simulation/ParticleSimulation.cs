using System.Numerics;
using Rookery.Particles.Emission;

namespace Rookery.Particles.Simulation;

/// <summary>
/// The particles of one emitter and its play state. Live particles sit in parallel arrays, packed at the front (a dead
/// particle's place is taken by the last one), so a step is one pass over plain arrays and allocates nothing.
/// </summary>
public sealed class ParticleSimulation
{
    private const float PrewarmStep = 1f / 30f;

    private readonly EmitterSettings _settings;
    private ParticleRandom _random;
    private double _emitAccumulator;
    private float _cycleTime;
    private float _delayLeft;
    private Matrix4x4 _frame = Matrix4x4.Identity;
    private float _sizeScale = 1f;

    /// <summary>A stopped simulation of these settings, seeded (0 uses the settings' seed, and when that is 0 too, a fixed one).</summary>
    public ParticleSimulation(EmitterSettings settings, uint seed = 0)
    {
        _settings = settings;
        _random = new ParticleRandom(seed != 0 ? seed : settings.Seed != 0 ? settings.Seed : 0x5EEDu);
        int capacity = Math.Max(0, settings.MaxParticles);
        Positions = new Vector3[capacity];
        Velocities = new Vector3[capacity];
        Ages = new float[capacity];
        Lifetimes = new float[capacity];
        Sizes = new float[capacity];
        Rotations = new float[capacity];
        AngularVelocities = new float[capacity];
        Randoms = new float[capacity];
        Colors = new Vector4[capacity];
        Looping = settings.Looping;
    }

    /// <summary>The settings simulated.</summary>
    public EmitterSettings Settings => _settings;

    /// <summary>Whether cycles repeat (starts as the settings say; may be switched off for a one-shot).</summary>
    public bool Looping { get; set; }

    /// <summary>Live particles; the first <see cref="Count"/> entries of each array are theirs.</summary>
    public int Count { get; private set; }

    /// <summary>Positions in simulation space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Velocities in simulation space.</summary>
    public Vector3[] Velocities { get; }

    /// <summary>Seconds lived.</summary>
    public float[] Ages { get; }

    /// <summary>Seconds each lives in all.</summary>
    public float[] Lifetimes { get; }

    /// <summary>Start sizes (times the emitter's scale at emission).</summary>
    public float[] Sizes { get; }

    /// <summary>Rotations in degrees.</summary>
    public float[] Rotations { get; }

    /// <summary>Degrees per second.</summary>
    public float[] AngularVelocities { get; }

    /// <summary>Each particle's random number (for ranges over its life).</summary>
    public float[] Randoms { get; }

    /// <summary>Start colours.</summary>
    public Vector4[] Colors { get; }

    /// <summary>Played and not yet finished (paused included).</summary>
    public bool IsAlive { get; private set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => IsAlive && !IsPaused;

    /// <summary>Paused (by <see cref="Pause"/> or <see cref="Simulate"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Neither playing nor paused.</summary>
    public bool IsStopped => !IsAlive && !IsPaused;

    /// <summary>Still emitting (not stopped, cycle not over).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Particles emitted since built.</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>Raised when the system has stopped emitting and its last particle has died.</summary>
    public event Action? Finished;

    /// <summary>Plays: a paused system continues where it was; a stopped one starts a new cycle (after its start delay, prewarmed when set).</summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsAlive = true;
            return;
        }

        if (IsAlive && IsEmitting)
        {
            return;
        }

        Restart();
    }

    /// <summary>Sets the emitter frame used for particles emitted from now on: shape points go through <paramref name="emitToSimulation"/>, sizes times <paramref name="sizeScale"/>.</summary>
    public void SetEmitterFrame(in Matrix4x4 emitToSimulation, float sizeScale)
    {
        _frame = emitToSimulation;
        _sizeScale = sizeScale;
    }

    /// <summary>Freezes the particles and the cycle where they are.</summary>
    public void Pause()
    {
        if (IsAlive)
        {
            IsPaused = true;
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too. The system finishes once no particle is left.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPaused = false;
        if (clear)
        {
            Count = 0;
        }

        CheckFinished();
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear() => Count = 0;

    /// <summary>Runs <paramref name="seconds"/> at once (from a fresh start when <paramref name="restart"/>) and leaves the system paused there.</summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            Count = 0;
            Restart(prewarm: false);
        }
        else if (!IsAlive)
        {
            Restart(prewarm: false);
        }

        IsPaused = false;
        Advance(seconds);
        if (IsAlive)
        {
            IsPaused = true;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (room allowing), whatever the play state.</summary>
    public void Emit(int count)
    {
        ref readonly var emitToSimulation = ref _frame;
        float sizeScale = _sizeScale;
        var s = _settings;
        float cycle = s.Duration > 0 ? Math.Clamp(_cycleTime / s.Duration, 0f, 1f) : 0f;
        for (int n = 0; n < count && Count < Positions.Length; n++)
        {
            int i = Count++;
            s.Shape.Sample(ref _random, out var p, out var d);
            float r = _random.Next();
            Positions[i] = Vector3.Transform(p, emitToSimulation);
            Velocities[i] = Vector3.TransformNormal(d, emitToSimulation) * s.StartSpeed.Evaluate(cycle, _random.Next());
            Ages[i] = 0;
            Lifetimes[i] = Math.Max(1e-4f, s.StartLifetime.Evaluate(cycle, _random.Next()));
            Sizes[i] = s.StartSize.Evaluate(cycle, _random.Next()) * sizeScale;
            Rotations[i] = s.StartRotation.Evaluate(cycle, _random.Next());
            AngularVelocities[i] = s.RotationOverLifetime?.Evaluate(0, r) ?? 0f;
            Randoms[i] = r;
            Colors[i] = s.StartColor.Evaluate(cycle, _random.Next());
            TotalEmitted++;
        }
    }

    /// <summary>Advances by <paramref name="deltaTime"/> when playing: ages, moves and retires particles, then emits for the step.</summary>
    public void Step(float deltaTime)
    {
        if (!IsAlive || IsPaused || deltaTime <= 0)
        {
            return;
        }

        Advance(deltaTime);
    }

    private void Restart(bool prewarm = true)
    {
        var s = _settings;
        IsAlive = true;
        IsPaused = false;
        IsEmitting = true;
        _cycleTime = 0;
        _emitAccumulator = 0;
        _delayLeft = Math.Max(0f, s.StartDelay.Evaluate(0, _random.Next()));
        if (prewarm && s.Prewarm && Looping && s.Duration > 0)
        {
            // A prewarmed system starts as if a whole cycle had run, its delay skipped.
            _delayLeft = 0;
            for (float t = 0; t < s.Duration; t += PrewarmStep)
            {
                Integrate(PrewarmStep);
            }
        }
    }

    private void Advance(float seconds)
    {
        // Long advances go in small steps so that emission and forces match frame-by-frame play.
        while (seconds > 0 && IsAlive)
        {
            float dt = Math.Min(seconds, 0.1f);
            seconds -= dt;
            if (_delayLeft > 0)
            {
                if (dt <= _delayLeft)
                {
                    _delayLeft -= dt;
                    continue;
                }

                dt -= _delayLeft;
                _delayLeft = 0;
            }

            Integrate(dt);
            CheckFinished();
        }
    }

    private void Integrate(float dt)
    {
        var s = _settings;
        var age = Ages;
        var life = Lifetimes;

        // Particles whose life ends in this step go first, their places taken by the last ones (looked at in turn),
        // so that the pass that moves the rest is a plain loop with nothing to spill around a call.
        int count = Count;
        for (int i = 0; i < count;)
        {
            if (age[i] + dt >= life[i])
            {
                count--;
                MoveParticle(count, i);
            }
            else
            {
                i++;
            }
        }

        Count = count;
        var g = s.Gravity * (s.GravityModifier * dt);
        var pos = Positions.AsSpan(0, count);
        var vel = Velocities.AsSpan(0, count);
        var ages = age.AsSpan(0, count);
        var rot = Rotations.AsSpan(0, count);
        var spin = AngularVelocities.AsSpan(0, count);
        if (s.VelocityOverLifetime is (var volX, var volY, var volZ))
        {
            for (int i = 0; i < pos.Length; i++)
            {
                float a = ages[i] + dt;
                ages[i] = a;
                var v = vel[i] + g;
                vel[i] = v;

                // The curves' velocity adds to the motion without building up in the particle's own.
                float t = a / life[i];
                float r = Randoms[i];
                v += new Vector3(volX.Evaluate(t, r), volY.Evaluate(t, r), volZ.Evaluate(t, r));
                pos[i] += v * dt;
                rot[i] += spin[i] * dt;
            }
        }
        else
        {
            for (int i = 0; i < pos.Length; i++)
            {
                ages[i] += dt;
                var v = vel[i] + g;
                vel[i] = v;
                pos[i] += v * dt;
                rot[i] += spin[i] * dt;
            }
        }

        if (IsEmitting)
        {
            EmitForStep(dt);
        }
    }

    private void EmitForStep(float dt)
    {
        var s = _settings;
        float duration = Math.Max(s.Duration, 1e-4f);
        float t0 = _cycleTime;
        float t1 = t0 + dt;
        // The rate at the step's middle: a rate curve is integrated without a step's lag.
        float rate = s.RateOverTime.Evaluate(Math.Clamp((t0 + dt * 0.5f) / duration, 0f, 1f), _random.Next());
        _emitAccumulator += (double)rate * dt;

        // A hair of slack, so 50 steps of 0.02 s at 10 per second give 10 and not 9.
        int n = (int)Math.Floor(_emitAccumulator + 1e-6);
        _emitAccumulator -= n;
        if (n > 0)
        {
            Emit(n);
        }

        EmitBursts(t0, Math.Min(t1, duration), closeEnd: !Looping && t1 >= duration);
        if (t1 < duration)
        {
            _cycleTime = t1;
            return;
        }

        if (!Looping)
        {
            _cycleTime = duration;
            IsEmitting = false;
            return;
        }

        // The next cycle begins inside this step: its bursts from 0 up to the rest of the step belong to it.
        _cycleTime = t1 - duration;
        EmitBursts(0, _cycleTime, closeEnd: false);
    }

    private void EmitBursts(float from, float to, bool closeEnd)
    {
        foreach (var b in _settings.Bursts)
        {
            for (int c = 0; c < Math.Max(1, b.Cycles); c++)
            {
                float at = b.Time + c * b.Interval;

                // Steps cover the cycle as [from, to) back to back, so each burst time falls in exactly one; a
                // one-shot's last step also takes a burst at its very end.
                if (at >= from && (at < to || (closeEnd && at == to)))
                {
                    int count = b.MinCount + (int)((b.MaxCount - b.MinCount + 1) * _random.Next());
                    Emit(Math.Min(count, b.MaxCount));
                }
            }
        }
    }

    private void MoveParticle(int from, int to)
    {
        Positions[to] = Positions[from];
        Velocities[to] = Velocities[from];
        Ages[to] = Ages[from];
        Lifetimes[to] = Lifetimes[from];
        Sizes[to] = Sizes[from];
        Rotations[to] = Rotations[from];
        AngularVelocities[to] = AngularVelocities[from];
        Randoms[to] = Randoms[from];
        Colors[to] = Colors[from];
    }

    private void CheckFinished()
    {
        if (IsAlive && !IsEmitting && Count == 0)
        {
            IsAlive = false;
            IsPaused = false;
            Finished?.Invoke();
        }
    }
}
