using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

/// <summary>A raycast filter that lets touches through a screen rectangle (left and bottom edges in).</summary>
public sealed class HoleFilter : Component, ICanvasRaycastFilter
{
    public RectF Hole { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !(screenPoint.X >= Hole.X && screenPoint.X < Hole.XMax && screenPoint.Y >= Hole.Y && screenPoint.Y < Hole.YMax);
}
