namespace Kovrane.Engine.UI;

/// <summary>
/// A clickable area: the graphic on its object (or below it, bubbling up) takes the pointer,
/// and a press and release over it raise <see cref="OnClick"/>. While not interactable (its
/// own flag or a canvas group above) it still takes the pointer but does not click. The
/// target graphic is tinted for the pressed and disabled states.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed;
    private bool _hovered;

    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; its own object's graphic when unset.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();
    protected override void OnLateUpdate() => ApplyTint();
    protected override void OnDisable() { _pressed = false; _hovered = false; ApplyTint(); }

    private void ApplyTint()
    {
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        g.StateTint = !IsInteractable() ? DisabledTint : _pressed ? PressedTint : NormalTint;
    }

    public void OnPointerDown(PointerEventData e) { _pressed = true; ApplyTint(); }
    public void OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(); }
    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) => _hovered = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Click() => OnPointerClick(new PointerEventData());
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// Shows a value from 0 to 1 by anchoring its fill rectangle across that share of its parent
/// (and its handle at that point). It displays only; code sets the value.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    public RectNode? FillRect { get; set; }
    public RectNode? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
            var changed = v != _value;
            _value = v;
            UpdateVisuals();
            if (changed) OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = MathUtil.Clamp01(value);
        UpdateVisuals();
    }

    protected override void OnCreate() => UpdateVisuals();

    public void UpdateVisuals()
    {
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            if (horizontal)
            {
                if (reversed) { min.X = 1 - _value; max.X = 1; } else { min.X = 0; max.X = _value; }
            }
            else
            {
                if (reversed) { min.Y = 1 - _value; max.Y = 1; } else { min.Y = 0; max.Y = _value; }
            }
            fill.SetAnchors(min, max);
        }
        if (HandleRect is { } handle)
        {
            var at = reversed ? 1 - _value : _value;
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            if (horizontal) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handle.SetAnchors(min, max);
        }
    }
}
