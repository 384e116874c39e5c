using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kovrane.Engine.UI;

/// <summary>
/// The UI's pointer pass. Once installed on a runtime (the first canvas does it) it runs at
/// the start of each frame's update step, before any component's update: it finds the
/// top-most pointer target under the pointer (highest canvas sort order, then the last drawn
/// graphic) and sends the press, release, click, hover and drag notifications to the nearest
/// handler on that graphic's object or above it. It also answers
/// <see cref="InputState.IsPointerOverUi()"/>.
///
/// A target is skipped when its object is inactive, its rectangle is scaled to nothing, or
/// a canvas group above it lets the pointer through. A click needs the release over the
/// same click handler that took the press; a drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels, and then a button that is not itself the dragged
/// object gets its release and no click.
/// </summary>
public sealed class UiInput
{
    private static readonly ConditionalWeakTable<Runtime, UiInput> Installed = new();

    private readonly Runtime _runtime;
    private readonly PointerEventData _data = new();
    private Vector2 _lastPosition;
    private GameObject? _hoverObject;
    private bool _pressActive;
    private bool _eligibleForClick;
    private IPointerUpHandler? _up;
    private IPointerClickHandler? _click;
    private IBeginDragHandler? _beginDrag;
    private IDragHandler? _drag;
    private IEndDragHandler? _endDrag;

    private UiInput(Runtime runtime)
    {
        _runtime = runtime;
        runtime.BeforeUpdate += Process;
        runtime.Input.UiHitTest = p => Raycast(p) is not null;
    }

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The UI pass of a runtime, installing it when needed.</summary>
    public static UiInput Install(Runtime runtime) => Installed.GetValue(runtime, static r => new UiInput(r));

    public static UiInput? For(Runtime runtime) => Installed.TryGetValue(runtime, out var u) ? u : null;

    public Graphic? Raycast(Vector2 screen) => UiRenderer.Raycast(_runtime, screen);

    /// <summary>The object the current press began on, while the pointer is held.</summary>
    public GameObject? PressedObject => _pressActive ? _data.PressedObject : null;

    public bool IsDragging => _pressActive && _data.Dragging;

    internal void Process()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        var hitObject = Raycast(pos)?.GameObject;
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _data.Hovered = hitObject;
        _data.Used = false;

        UpdateHover(hitObject);

        if (input.PointerDown) Press(hitObject, pos);

        if (_pressActive && (input.PointerHeld || input.PointerUp))
        {
            if (!_data.Dragging && (_beginDrag is not null || _drag is not null)
                && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
            {
                _data.Dragging = true;
                Call(_beginDrag, h => h.OnBeginDrag(_data));
                if (!SameObject(_click, _drag ?? (object?)_beginDrag))
                {
                    Call(_up, h => h.OnPointerUp(_data));
                    _up = null;
                    _eligibleForClick = false;
                }
            }
            if (_data.Dragging && _data.Delta != Vector2.Zero) Call(_drag, h => h.OnDrag(_data));
        }

        if (input.PointerUp && _pressActive) Release(hitObject);
        _lastPosition = pos;
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        _pressActive = true;
        _eligibleForClick = true;
        _data.PressPosition = pos;
        _data.PressedObject = hit;
        _data.Dragging = false;
        var down = FindHandler<IPointerDownHandler>(hit);
        _up = FindHandler<IPointerUpHandler>(hit);
        _click = FindHandler<IPointerClickHandler>(hit);
        _beginDrag = FindHandler<IBeginDragHandler>(hit);
        _drag = FindHandler<IDragHandler>(hit);
        _endDrag = FindHandler<IEndDragHandler>(hit);
        Call(down, h => h.OnPointerDown(_data));
    }

    private void Release(GameObject? hit)
    {
        Call(_up, h => h.OnPointerUp(_data));
        if (_eligibleForClick && _click is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), _click))
            Call(_click, h => h.OnPointerClick(_data));
        if (_data.Dragging) Call(_endDrag, h => h.OnEndDrag(_data));
        _pressActive = false;
        _data.Dragging = false;
        _data.PressedObject = null;
        _up = null; _click = null; _beginDrag = null; _drag = null; _endDrag = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var target = (FindHandler<IPointerEnterHandler>(hit) as Component)?.GameObject
                     ?? (FindHandler<IPointerExitHandler>(hit) as Component)?.GameObject;
        if (ReferenceEquals(target, _hoverObject)) return;
        if (_hoverObject is { IsDestroyed: false } old)
            foreach (var c in old.Components.ToArray())
                if (c is IPointerExitHandler h && c.IsActiveAndEnabled) Call(h, x => x.OnPointerExit(_data));
        _hoverObject = target;
        if (target is not null)
            foreach (var c in target.Components.ToArray())
                if (c is IPointerEnterHandler h && c.IsActiveAndEnabled) Call(h, x => x.OnPointerEnter(_data));
    }

    private static bool SameObject(object? a, object? b) =>
        a is Component ca && b is Component cb && ca.GameObject == cb.GameObject;

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or above it.</summary>
    public static T? FindHandler<T>(GameObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static void Call<T>(T? handler, Action<T> call) where T : class
    {
        if (handler is null || handler is Component { IsActiveAndEnabled: false }) return;
        try { call(handler); }
        catch (Exception e) { Log.Error("UI", $"{handler} threw: {e}"); }
    }
}
