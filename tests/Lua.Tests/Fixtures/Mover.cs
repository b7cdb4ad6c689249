/*
 * Carries vectors, a quaternion, a registered type and a nullable through properties and
 * parameters, so their conversion can be checked in both directions.
 */
using System.Numerics;

namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Value-type properties and parameters of every kind the layer converts.</summary>
public sealed class Mover
{
    public Vector2 Offset { get; set; }

    public Vector3 Position { get; set; }

    public Vector4 Weights { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Tint Tint { get; set; }

    public Vector3? Target { get; set; }

    public Vector3 Scaled(Vector3 v, float k) => v * k;

    public string Describe(Vector3? v) => v is { } x ? $"{x.X},{x.Y},{x.Z}" : "none";

    /// <summary>
    /// Names, reader and factory must keep one order: r, g, b are f[0], f[1], f[2].
    /// </summary>
    public static void RegisterTint() =>
        LuaValueTypes.Register<Tint>("Tint", ["r", "g", "b"], static (in Tint t, Span<double> f) => (f[0], f[1], f[2]) = (t.R, t.G, t.B), static f => new Tint((float)f[0], (float)f[1], (float)f[2]));
}
