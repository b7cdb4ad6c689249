using System.Globalization;
using System.Numerics;

namespace Rookery.Engine.Platform.Scripted;

/// <summary>Where a step points: a design-screen point (750×1334, origin top-left, y down) or the centre of a named scene object.</summary>
/// <param name="Point">The design point, when <paramref name="ObjectName"/> is null.</param>
/// <param name="ObjectName">A scene object's name or path, found at the frame the step runs.</param>
public readonly record struct InputTarget(Vector2 Point, string? ObjectName)
{
    /// <inheritdoc/>
    public override string ToString() => ObjectName ?? string.Create(CultureInfo.InvariantCulture, $"({Point.X:0.##}, {Point.Y:0.##})");
}
