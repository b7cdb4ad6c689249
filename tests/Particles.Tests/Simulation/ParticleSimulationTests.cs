/*
 * Drives ParticleSimulation directly, without a world or graphics, and checks emission counts,
 * motion, repeatability, playback control and start shapes. Most tests take Settings, which emits
 * 10 long-lived particles per second, and either step the simulation by hand or let Run play it
 * for a given time. Expected counts therefore follow from rate times seconds.
 */
using System.Numerics;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;
using Rookery.Particles.Simulation;

namespace Rookery.Particles.Tests.Simulation;

public sealed class ParticleSimulationTests
{
    /// <summary>
    /// A life of 10 s outlasts the runs here, so the count only grows unless a test changes the
    /// life or the cap. The change runs last and can override any default.
    /// </summary>
    private static EmitterSettings Settings(Action<EmitterSettings>? change = null)
    {
        var s = new EmitterSettings { Duration = 1f, Looping = true, StartLifetime = new MinMaxCurve(10f), RateOverTime = new MinMaxCurve(10f), MaxParticles = 1000, Seed = 7 };
        change?.Invoke(s);
        return s;
    }

    private static ParticleSimulation Run(EmitterSettings s, float seconds, float dt = 0.02f)
    {
        var sim = new ParticleSimulation(s);
        sim.Play();
        // The small margin absorbs rounding in the summed time, which could otherwise add a step;
        // one second is 50 steps.
        for (float t = 0; t < seconds - 1e-4f; t += dt)
        {
            sim.Step(dt);
        }

        return sim;
    }

    /// <summary>
    /// Expected counts by hand: 5 at the start plus 3 at 0.5 s and 3 at 0.7 s are 11; 4 at 0, 1 and
    /// 2 s are 12; a life of 0.5 s at 10 per second keeps 5 alive; a rate of 20 over the second
    /// half of the cycle gives 10.
    /// </summary>
    public static TheoryData<string, Action<EmitterSettings>, float, int> Counts => new()
    {
        { "rate over time", _ => { }, 1f, 10 },
        { "rate keeps going over loops", _ => { }, 3f, 30 },
        { "a one-shot stops emitting after its cycle", s => s.Looping = false, 3f, 10 },
        { "bursts add to the rate", s => { s.RateOverTime = new MinMaxCurve(0f); s.Bursts = [new Burst(0f, 5, 5), new Burst(0.5f, 3, 3, Cycles: 2, Interval: 0.2f)]; }, 0.95f, 11 },
        { "bursts repeat each loop, the one at 0 included", s => { s.RateOverTime = new MinMaxCurve(0f); s.Bursts = [new Burst(0f, 4, 4)]; }, 2.5f, 12 },
        { "a one-shot takes a burst at its very end", s => { s.Looping = false; s.RateOverTime = new MinMaxCurve(0f); s.Bursts = [new Burst(1f, 6, 6)]; }, 2f, 6 },
        { "max particles caps the live count", s => s.MaxParticles = 7, 2f, 7 },
        { "particles die at the end of their life", s => s.StartLifetime = new MinMaxCurve(0.5f), 2f, 5 },
        { "a start delay holds emission back", s => s.StartDelay = new MinMaxCurve(0.5f), 1f, 5 },
        { "a rate curve over the cycle", s => s.RateOverTime = new MinMaxCurve(new ParticleCurve([(0f, 0f), (0.5f, 0f), (0.5001f, 20f), (1f, 20f)])), 1f, 10 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void LiveParticleCountsFollowEmission(string name, Action<EmitterSettings> change, float seconds, int expected)
    {
        var sim = Run(Settings(change), seconds);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(expected == sim.Count, $"{name}: expected {expected}, got {sim.Count}");
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndAnotherSeedOthers()
    {
        var s = Settings(x =>
        {
            x.Shape = new EmitterShape(ShapeType.Cone, 2f, 30f);
            x.StartSpeed = new MinMaxCurve(1f, 5f);
            x.StartDelay = new MinMaxCurve(0f, 0.3f);
        });
        // The seed passed here decides: all three simulations share the same settings, Seed
        // included, and still a and c must differ.
        var a = new ParticleSimulation(s, 11);
        var b = new ParticleSimulation(s, 11);
        var c = new ParticleSimulation(s, 12);
        foreach (var sim in new[] { a, b, c })
        {
            sim.Play();
            // 60 steps are 1.2 s, well past the longest start delay of 0.3 s, so particles exist
            // to compare.
            for (int i = 0; i < 60; i++)
            {
                sim.Step(0.02f);
            }
        }

        // Only the first Count entries of Positions are live particles.
        Assert.Equal(a.Positions.Take(a.Count), b.Positions.Take(b.Count));
        Assert.NotEqual(a.Positions.Take(a.Count), c.Positions.Take(c.Count));
    }

    [Fact]
    public void GravityAndVelocityIntegrateStepByStep()
    {
        var s = Settings(x =>
        {
            x.RateOverTime = new MinMaxCurve(0f);
            x.StartSpeed = new MinMaxCurve(0f);
            x.GravityModifier = 1f;
            x.Gravity = new Vector3(0, -10, 0);
            // This velocity is added to the movement without building up, so x grows evenly while
            // y accelerates.
            x.VelocityOverLifetime = (new MinMaxCurve(2f), new MinMaxCurve(0f), new MinMaxCurve(0f));
        });
        var sim = new ParticleSimulation(s);
        sim.Play();
        // The rate is 0, so this is the only particle and sits at index 0.
        sim.Emit(1);
        for (int i = 0; i < 50; i++)
        {
            sim.Step(0.02f);
        }

        // Semi-implicit Euler: y = -g dt² n(n+1)/2; x = 2 per second.
        Assert.Equal(2f, sim.Positions[0].X, 3);
        // This comes to -5.1; the exact integral would be -5, so the assert also fixes the order
        // of velocity before position.
        Assert.Equal(-10f * 0.02f * 0.02f * 50 * 51 / 2, sim.Positions[0].Y, 3);
    }

    [Fact]
    public void PauseFreezesInPlaceAndPlayContinuesFromThere()
    {
        var sim = Run(Settings(), 0.5f);
        var before = sim.Positions.Take(sim.Count).ToArray();
        float cycle = sim.CycleTime;
        sim.Pause();
        Assert.True(sim.IsPaused && !sim.IsPlaying && !sim.IsStopped);
        for (int i = 0; i < 20; i++)
        {
            // Steps taken while paused must change nothing.
            sim.Step(0.02f);
        }

        Assert.Equal(before, sim.Positions.Take(sim.Count));
        sim.Play();
        // Play after a pause resumes the cycle and does not restart it.
        Assert.Equal(cycle, sim.CycleTime);
        for (int i = 0; i < 25; i++)
        {
            sim.Step(0.02f);
        }

        // 0.5 s before the pause and 25 steps after it make one second of emission, so 10
        // particles.
        Assert.Equal(10, sim.Count);
    }

    [Fact]
    public void StopWithoutClearingFinishesWhenTheLastParticleDies()
    {
        var sim = Run(Settings(x => x.StartLifetime = new MinMaxCurve(0.3f)), 0.5f);
        int finished = 0;
        sim.Finished += () => finished++;
        sim.Stop();
        Assert.False(sim.IsEmitting);
        // Emission has ended, but live particles keep the simulation from counting as stopped.
        Assert.False(sim.IsStopped);
        for (int i = 0; i < 20; i++)
        {
            sim.Step(0.02f);
        }

        Assert.True(sim.IsStopped);
        // The 20 steps cover 0.4 s against a life of 0.3 s, so some run after the end and must not
        // raise Finished again.
        Assert.Equal(1, finished);
        Assert.Equal(0, sim.Count);
    }

    [Fact]
    public void StopWithClearingFinishesAtOnceAndPlayStartsANewCycle()
    {
        var sim = Run(Settings(), 0.5f);
        int finished = 0;
        sim.Finished += () => finished++;
        sim.Stop(clear: true);
        Assert.True(sim.IsStopped);
        // Finished is raised inside Stop, with no step needed.
        Assert.Equal(1, finished);
        sim.Play();
        Assert.Equal(0f, sim.CycleTime);
        Assert.True(sim.IsPlaying);
    }

    [Fact]
    public void PrewarmStartsWithAFullCycle()
    {
        var sim = new ParticleSimulation(Settings(x => x.Prewarm = true));
        sim.Play();
        // Read straight after Play with no step taken. A cycle of 1 s at 10 per second is 10
        // particles, with one either way allowed.
        Assert.InRange(sim.Count, 9, 11);
    }

    [Fact]
    public void SimulateFastForwardsAndLeavesThePaused()
    {
        var sim = new ParticleSimulation(Settings());
        // No Play is needed first; 0.5 s gives 5 particles.
        sim.Simulate(0.5f);
        Assert.True(sim.IsPaused);
        Assert.Equal(5, sim.Count);
        // Without a restart it goes on to 0.8 s, so 8 particles. The next call restarts by default
        // and counts only its own 0.2 s.
        sim.Simulate(0.3f, restart: false);
        Assert.Equal(8, sim.Count);
        sim.Simulate(0.2f);
        Assert.Equal(2, sim.Count);
    }

    [Fact]
    public void ClearEmptiesButKeepsEmitting()
    {
        var sim = Run(Settings(), 0.5f);
        sim.Clear();
        Assert.Equal(0, sim.Count);
        sim.Step(0.1f);
        // Emission was not reset to a stop: 0.1 s at 10 per second brings one new particle.
        Assert.Equal(1, sim.Count);
    }

    [Theory]
    [InlineData(ShapeType.Point)]
    [InlineData(ShapeType.Circle)]
    [InlineData(ShapeType.Cone)]
    [InlineData(ShapeType.Box)]
    [InlineData(ShapeType.Edge)]
    public void ShapesStartParticlesInsideThemselves(ShapeType type)
    {
        // One set of sizes serves all types, and each type is checked against the values that
        // bound it.
        var shape = new EmitterShape(type, Radius: 2f, Angle: 30f, BoxSize: new Vector3(4, 2, 0), Length: 6f);
        var random = new ParticleRandom(3);
        for (int i = 0; i < 500; i++)
        {
            // The generator goes in by ref, so each of the 500 samples moves it on and differs
            // from the last.
            shape.Sample(ref random, out var p, out var d);
            // The direction must have unit length for every shape, the point included.
            Assert.Equal(1f, d.Length(), 3);
            switch (type)
            {
                case ShapeType.Point:
                    Assert.Equal(Vector3.Zero, p);
                    break;
                case ShapeType.Circle:
                    Assert.True(p.Length() <= 2.0001f);
                    break;
                case ShapeType.Cone:
                    // The direction may lean at most 30 degrees from straight up, so its y is at
                    // least cos 30°, about 0.866.
                    Assert.True(MathF.Abs(p.X) <= 2.0001f && d.Y >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
                    break;
                case ShapeType.Box:
                    // Half of the 4 by 2 box on each side of the centre.
                    Assert.True(MathF.Abs(p.X) <= 2 && MathF.Abs(p.Y) <= 1);
                    break;
                default:
                    // The edge is the only type left here: a line of length 6 along x, so 3 each
                    // way.
                    Assert.True(MathF.Abs(p.X) <= 3 && p.Y == 0);
                    break;
            }
        }
    }
}
