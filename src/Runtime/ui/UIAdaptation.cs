using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Runtime.UI;

/// <summary>Placed on UI elements by the scenes; it only looks up its rectangle and leaves it as it is.</summary>
public sealed class UIAdaptation : Behaviour
{
    /// <summary>The element's rectangle, found at creation (null when the object has none).</summary>
    public RectTransform? Rect { get; private set; }

    /// <inheritdoc />
    protected override void Awake() => Rect = SceneObject.Transform as RectTransform;
}
