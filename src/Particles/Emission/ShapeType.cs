namespace Rookery.Particles.Emission;

/// <summary>Where particles start and which way they fly.</summary>
public enum ShapeType
{
    /// <summary>From the emitter's origin, in random directions.</summary>
    Point,

    /// <summary>From inside a circle in the x-y plane, outward.</summary>
    Circle,

    /// <summary>From a disc's area, along +y within the cone's half angle.</summary>
    Cone,

    /// <summary>From inside a box, along +y.</summary>
    Box,

    /// <summary>From a line along x, along +y.</summary>
    Edge,
}
