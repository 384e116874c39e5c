using System.Collections;
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>
/// Press feedback for a button: it shrinks to a fixed scale while pressed and grows back on
/// release, 0.07 s each way. Held for half a second it calls <see cref="ButtonHoldDown"/> on
/// every second frame until release. A button that stops being interactable eases back to
/// its normal size. It can also keep a scroll view still while the pointer is down on it.
/// </summary>
public sealed class ScaleButtonUI : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldDelay = 0.5f;

    public bool DisableScrollViewOnTouch;
    public ScrollView? ScrollView;
    public Action? ButtonHoldDown;
    public bool IsHoldEnabled;

    private float _pressScale = 0.92f;
    private float _animationDuration = 0.07f;
    private Button? _button;
    private RectNode? _contentRectTransform;
    private Vector3 _defaultScale;
    private bool _isButtonPressed;
    // Game time of the press, in double like the clock's own total, so a long session still compares.
    private double _buttonPressedTime = -1;
    private float _triggerCounter;
    private RoutineHandle? _scaleRoutine;

    public float PressScale => _pressScale;
    public float AnimationDuration => _animationDuration;
    public Vector3 DefaultScale => _defaultScale;
    public bool IsButtonPressed => _isButtonPressed;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _contentRectTransform = GetComponent<RectNode>();
        _defaultScale = Transform.LocalScale;
    }

    private bool IsInteractable => _button is { } b && b.IsInteractable();

    public void OnPointerDown(PointerEventData e)
    {
        // The scroll view stays off even for a disabled button, so a press on it never scrolls.
        if (DisableScrollViewOnTouch && ScrollView is not null) ScrollView.Enabled = false;
        if (!IsInteractable) return;
        _triggerCounter = 0;
        _buttonPressedTime = Time.GameTimeAsDouble;
        _isButtonPressed = true;
        ScaleContentDown();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (DisableScrollViewOnTouch && ScrollView is not null) ScrollView.Enabled = true;
        _isButtonPressed = false;
        ScaleContentUp();
    }

    public void ScaleContentDown()
    {
        StopRoutine(_scaleRoutine);
        ScaleContent(_defaultScale, new Vector3(_pressScale));
    }

    public void ScaleContentUp()
    {
        StopRoutine(_scaleRoutine);
        ScaleContent(Transform.LocalScale, _defaultScale);
    }

    public void ScaleContent(Vector3 startScale, Vector3 targetScale) =>
        _scaleRoutine = StartRoutine(ScaleRoutine(startScale, targetScale));

    private IEnumerator ScaleRoutine(Vector3 startScale, Vector3 targetScale)
    {
        // The rectangle node is the object's own, so its transform is the one scaled.
        var target = _contentRectTransform?.Transform ?? Transform;
        var elapsed = 0f;
        while (elapsed < _animationDuration)
        {
            elapsed += Time.DeltaTime;
            var t = Math.Clamp(elapsed / _animationDuration, 0f, 1f);
            target.LocalScale = startScale + (targetScale - startScale) * t;
            yield return null;
        }
        target.LocalScale = targetScale;
    }

    protected override void OnUpdate()
    {
        var interactable = IsInteractable;
        if (!interactable && Vector3.DistanceSquared(Transform.LocalScale, _defaultScale) >= 1e-10f) ScaleContentUp();

        if (interactable && _isButtonPressed && Time.GameTimeAsDouble - _buttonPressedTime >= HoldDelay)
        {
            if (_triggerCounter % 2 == 0 && IsHoldEnabled) ButtonHoldDown?.Invoke();
            _triggerCounter++;
        }
    }
}

/// <summary>Keeps a scroll view still while the button it sits on is held, so a press never turns into a scroll.</summary>
public sealed class ScrollViewButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public ScrollView? ScrollView;

    public void OnPointerDown(PointerEventData e) { if (ScrollView is not null) ScrollView.Enabled = false; }
    public void OnPointerUp(PointerEventData e) { if (ScrollView is not null) ScrollView.Enabled = true; }
}
