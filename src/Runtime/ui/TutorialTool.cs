using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>The simpler tutorial mask: switches its image between a rectangular-hole and a circular-hole material and filters touches.</summary>
[LuaExport("TutorialTool")]
public sealed class TutorialTool : Behaviour, ICanvasRaycastFilter
{
    private RectF rect;

    /// <summary>Mask material with a rectangular hole.</summary>
    public Material? RectMaterial { get; set; }

    /// <summary>Mask material with a circular hole.</summary>
    public Material? CircleMaterial { get; set; }

    /// <summary>Where touches pass through (screen pixels, y up).</summary>
    public RectF Rect => rect;

    /// <summary>1 selects the rectangle material, anything else the circle one.</summary>
    public void SetMaskMaterial(int index)
    {
        var material = index == 1 ? RectMaterial : CircleMaterial;
        if (SceneObject.GetComponent<Image>() is { } image && material != null)
        {
            image.Material = material;
        }
    }

    /// <summary>Sets where touches pass: lower-left corner (x, y) in screen pixels, width z, height w.</summary>
    public void SetRect(float x, float y, float z, float w) => rect = new RectF(x, y, z, w);

    /// <summary>Lets no touch through.</summary>
    public void ResetRect() => rect = default;

    /// <summary>True (the mask catches the touch) exactly when the point is outside the pass-through rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => !MaskHoleRect.Contains(rect, sp);
}
