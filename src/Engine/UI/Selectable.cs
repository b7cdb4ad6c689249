using Rookery.Engine.UI.Events;

namespace Rookery.Engine.UI;

/// <summary>Base of interactive controls: an interactable switch and a target graphic tinted while pressed or disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>When false the control ignores the pointer and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when unset.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer holds the control down.</summary>
    public bool IsPressed => _pressed;

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = _interactable;
        ApplyTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <summary>Finds the target graphic.</summary>
    protected internal override void Awake()
    {
        RectTransforms.Ensure(SceneObject);
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is { IsDestroyed: false } g)
        {
            g.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : Color.White;
        }
    }
}
