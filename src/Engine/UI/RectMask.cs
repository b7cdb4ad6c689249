using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>Clips the drawing of its object's descendants to its rectangle, and lets them be hit only inside it.</summary>
public sealed class RectMask : Behaviour, ICanvasRaycastFilter
{
    /// <inheritdoc/>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransforms.Ensure(SceneObject).ContainsScreenPoint(screenPoint, eventCamera);

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected internal override void Awake() => RectTransforms.Ensure(SceneObject);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Canvas.MarkChanged();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Canvas.MarkChanged();
}
