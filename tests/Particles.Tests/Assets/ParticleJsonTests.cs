/*
 * Feeds JSON text to ParticleJson.Read and checks the emitter settings that come back. One large
 * document covers the accepted forms of a value, such as a number, a pair or a curve object; small
 * broken ones check that the error names both the effect and the field.
 */
using System.Numerics;
using Rookery.Particles.Assets;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;

namespace Rookery.Particles.Tests.Assets;

public sealed class ParticleJsonTests
{
    [Fact]
    public void EveryFieldReads()
    {
        var s = ParticleJson.Read("hit", """
            {
              "duration": 0.5, "looping": false, "prewarm": false, "startDelay": [0.1, 0.2],
              "startLifetime": { "curve": [[0, 1], [1, 2]], "max": [[0, 2], [1, 3]] }, "startSpeed": 300,
              "startSize": [10, 20], "startRotation": 45, "startColor": ["#FF0000", "#FFFF00"],
              "gravityModifier": 50, "gravity": [0, -10], "space": "world", "unscaledTime": true, "maxParticles": 64,
              "stopAction": "destroy", "playOnAwake": false, "rate": 0,
              "bursts": [ { "time": 0, "count": [20, 30] }, { "time": 0.1, "count": 5, "cycles": 3, "interval": 0.05 } ],
              "shape": { "type": "circle", "radius": 12, "randomDirection": true },
              "velocityOverLifetime": [0, 10], "sizeOverLifetime": { "curve": [[0, 1], [1, 0]] },
              "colorOverLifetime": { "gradient": [[0, [1, 1, 1, 1]], [1, [1, 1, 1, 0]]] }, "rotationOverLifetime": [90, 180],
              "textureSheet": { "tiles": [4, 2], "frameOverTime": { "curve": [[0, 0], [1, 1]] }, "cycles": 2 },
              "texture": "spark", "blend": "additive", "seed": 99
            }
            """u8);
        Assert.Equal(0.5f, s.Duration);
        Assert.False(s.Looping);
        // The pair [0.1, 0.2] becomes a range, with the lower number in Constant.
        Assert.Equal(CurveMode.Range, s.StartDelay.Mode);
        Assert.Equal(0.1f, s.StartDelay.Constant);
        // Giving "max" beside "curve" is what makes this two curves.
        Assert.Equal(CurveMode.TwoCurves, s.StartLifetime.Mode);
        // The JSON has two numbers only; z is filled with 0.
        Assert.Equal(new Vector3(0, -10, 0), s.Gravity);
        Assert.Equal(SimulationSpace.World, s.SimulationSpace);
        Assert.Equal(StopAction.Destroy, s.StopAction);
        Assert.Equal(2, s.Bursts.Count);
        // A pair is the least and greatest count of the burst.
        Assert.Equal((20, 30), (s.Bursts[0].MinCount, s.Bursts[0].MaxCount));
        Assert.Equal(ShapeType.Circle, s.Shape.Type);
        Assert.True(s.Shape.RandomDirection);
        Assert.Equal((4, 2), s.SheetTiles);
        Assert.Equal(2, s.SheetCycles);
        Assert.Equal(ParticleBlend.Additive, s.Blend);
        Assert.Equal(99u, s.Seed);
        // Halfway between red (1, 0, 0) and yellow (1, 1, 0) only green changes, to 0.5.
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), s.StartColor.Evaluate(0, 0.5f));
    }

    /// <summary>
    /// The rows are a number out of range, an unknown shape type, text where a number belongs, and
    /// an unknown field name. For the shape, the outer field is reported, not the "type" inside it.
    /// </summary>
    [Theory]
    [InlineData("""{ "duration": 0 }""", "duration")]
    [InlineData("""{ "shape": { "type": "star" } }""", "shape")]
    [InlineData("""{ "rate": "many" }""", "rate")]
    [InlineData("""{ "colour": "#fff" }""", "colour")]
    public void ABadFieldIsNamed(string json, string field)
    {
        // The first argument, "fx", must come back in the message so that a bad effect can be
        // found.
        var e = Assert.Throws<FormatException>(() => ParticleJson.Read("fx", System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains($"'fx', field '{field}'", e.Message);
    }
}
