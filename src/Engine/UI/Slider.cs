using System.Numerics;
using Rookery.Engine.UI.Events;

namespace Rookery.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), shown by a fill
/// rectangle whose anchors cover the value's share of its parent, and an optional handle. Pressing or dragging
/// sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    /// <summary>The fill, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>A handle placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Direction of growth.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Smallest value.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, false);
        }
    }

    /// <summary>Largest value.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    /// <summary>Rounds the value to integers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>Raised with the new value.</summary>
    public ValueEvent<float> OnValueChanged { get; } = new();

    /// <summary>Changes the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData);
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void FollowPointer(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        // The fill's parent is the track the value spans; without a fill, the slider itself.
        var track = FillRect?.ParentRectTransform ?? HandleRect?.ParentRectTransform ?? RectTransforms.Ensure(SceneObject);
        if (!track.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var r = track.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1 - t;
        }

        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse)
            {
                SetAxis(ref min, axis, 1 - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            fill.SetAnchors(min, max);
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            float at = reverse ? 1 - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.SetAnchors(min, max);
        }

        static void SetAxis(ref Vector2 v, int axis, float value)
        {
            if (axis == 0)
            {
                v.X = value;
            }
            else
            {
                v.Y = value;
            }
        }
    }
}
