using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Lua;

namespace Rookery.Runtime.UI;

/// <summary>
/// Tutorial mask: writes the corners of a highlighted element into the mask image's material ("_ShapeRect", in
/// the UI canvas's local units; "_Circle" 0) and, as the image's raycast filter, lets touches through only inside
/// a screen rectangle the script sets.
/// </summary>
[LuaExport("Guide")]
public sealed class Guide : Behaviour, ICanvasRaycastFilter
{
    private readonly Vector3[] corners = new Vector3[4];
    private RectF rect;
    private Vector4 center;
    private Material? material;
    private Canvas? canvas;

    /// <summary>The dim overlay image whose material is driven.</summary>
    public Image? MaskImg { get; set; }

    /// <summary>The element to highlight; its corners give the hole.</summary>
    public RectTransform? ShowRect { get; set; }

    /// <summary>Kept for scripts; the mask itself never reads it.</summary>
    public bool ShapeCircle { get; set; }

    /// <summary>The last value written to "_ShapeRect".</summary>
    public Vector4 Center => center;

    /// <summary>Where touches pass through (screen pixels, y up).</summary>
    public RectF Rect => rect;

    /// <summary>Measures <see cref="ShowRect"/> and writes its corners into the mask material, always as a rectangle.</summary>
    public void updateShapeRect()
    {
        Resolve();
        if (material == null || ShowRect == null)
        {
            return;
        }

        material.SetFloat("_Circle", 0f);
        Canvas.ForceUpdateCanvases();
        ShowRect.GetWorldCorners(corners);
        var bottomLeft = WordToCanvasPos(canvas, corners[0]);
        var topRight = WordToCanvasPos(canvas, corners[2]);
        center = new Vector4(bottomLeft.X, bottomLeft.Y, topRight.X, topRight.Y);
        material.SetVector("_ShapeRect", center);
    }

    /// <summary>Sets where touches pass: lower-left corner (x, y) in screen pixels, width z, height w.</summary>
    public void SetRect(float x, float y, float z, float w) => rect = new RectF(x, y, z, w);

    /// <summary>Lets no touch through.</summary>
    public void ResetRect() => rect = default;

    /// <summary>True (the mask catches the touch) exactly when the point is outside the pass-through rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => !MaskHoleRect.Contains(rect, sp);

    /// <summary>A world point of a UI element to the canvas rectangle's local units: (0, 0) when it cannot be converted.</summary>
    public static Vector2 WordToCanvasPos(Canvas? canvas, Vector3 world)
    {
        if (canvas == null)
        {
            return Vector2.Zero;
        }

        // The world position of a screen-overlay element is its screen position; a camera canvas goes through its camera.
        var camera = canvas.SceneObject.GetComponent<Camera>();
        var screen = camera != null ? camera.WorldToScreenPoint(world) : world;
        return canvas.RectTransform.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), camera, out var local) ? local : Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void Awake() => Resolve();

    private void Resolve()
    {
        canvas ??= SceneObject.Find("UICanvas")?.GetComponent<Canvas>();
        if (material == null && MaskImg != null)
        {
            material = MaskImg.Material;
        }
    }
}
