using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>A component that decides, per screen point, whether the raycast target it sits with (or under) is hit there.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False lets a touch at <paramref name="screenPoint"/> (pixels, y up) fall through to what lies below.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
