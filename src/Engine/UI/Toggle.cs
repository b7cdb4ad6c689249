using Rookery.Engine.UI.Events;

namespace Rookery.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the checkmark graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>The state; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Raised with the new state.</summary>
    public ValueEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Changes the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !_isOn;
        }
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowCheckmark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { IsDestroyed: false } c)
        {
            c.Enabled = _isOn;
        }
    }
}
