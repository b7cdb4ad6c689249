/*
 * Picks a random start position and unit direction for a particle in the emitter's local space.
 * ParticleSimulation.Emit calls Sample for each new particle and maps both results through the
 * emitter frame. The generator comes by ref so its state advances, and the number of draws per
 * shape affects everything drawn later from the same seed.
 */
using System.Numerics;

namespace Rookery.Particles.Emission;

/// <summary>The emission shape with its sizes (in the emitter's local units; the x-y plane, y up, is the drawing plane).</summary>
public sealed record EmitterShape(ShapeType Type = ShapeType.Point, float Radius = 1f, float Angle = 25f, Vector3 BoxSize = default, float Length = 1f, bool RandomDirection = false)
{
    /// <summary>A start position and unit direction for one particle.</summary>
    public void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (Type)
        {
            case ShapeType.Circle:
                {
                    float a = random.Next() * MathF.Tau;
                    // The square root spreads points evenly over the area: a draw of 0.25 gives
                    // half the radius, which encloses a quarter of the disc.
                    float r = Radius * MathF.Sqrt(random.Next());
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    position = d * r;
                    direction = d;
                    break;
                }

            case ShapeType.Cone:
                {
                    float a = random.Next() * MathF.Tau;
                    float r = MathF.Sqrt(random.Next());
                    // Only the disc point's x is kept, which flattens the cone into the drawing
                    // plane.
                    position = new Vector3(MathF.Cos(a) * r * Radius, 0, 0);

                    // Directions spread to the half angle at the rim, straight up at the centre.
                    float tilt = Angle * MathF.PI / 180f * r * MathF.Sign(MathF.Cos(a));
                    // Tilt is measured from +y, so a 25 degree tilt gives about (0.42, 0.91, 0).
                    direction = new Vector3(MathF.Sin(tilt), MathF.Cos(tilt), 0);
                    break;
                }

            case ShapeType.Box:
                position = new Vector3((random.Next() - 0.5f) * BoxSize.X, (random.Next() - 0.5f) * BoxSize.Y, (random.Next() - 0.5f) * BoxSize.Z);
                direction = Vector3.UnitY;
                break;
            case ShapeType.Edge:
                position = new Vector3((random.Next() - 0.5f) * Length, 0, 0);
                direction = Vector3.UnitY;
                break;
            default:
                position = Vector3.Zero;
                direction = RandomInPlane(ref random);
                break;
        }

        // Point already has a random direction, so it skips a second draw. Other shapes keep their
        // position.
        if (RandomDirection && Type != ShapeType.Point)
        {
            direction = RandomInPlane(ref random);
        }
    }

    private static Vector3 RandomInPlane(ref ParticleRandom random)
    {
        float a = random.Next() * MathF.Tau;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }
}
