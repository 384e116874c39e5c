using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kovrane.Engine.UI;

/// <summary>
/// The UI's pointer pass. Once installed on a runtime (the first canvas does it) it runs at
/// the start of each frame's update step, before any component's update: it finds the
/// top-most pointer target under the pointer (highest canvas sort order, then the last drawn
/// graphic) and sends the press, release, click, hover, scroll and drag notifications to the
/// nearest object on or above that graphic's object that handles it (every handler of that
/// kind on the object gets it). It also answers
/// <see cref="InputState.IsPointerOverUi()"/>.
///
/// A target is skipped when its object is inactive, its rectangle is scaled to nothing, or
/// a canvas group above it lets the pointer through. A click needs the release over the
/// same click handler that took the press; the drag handlers are looked up after the press
/// notification, so a handler that switches a scroll view off on press keeps it from taking
/// the drag. A drag begins once the pointer has moved <see cref="DragThreshold"/> pixels,
/// and then a button that is not itself the dragged object gets its release and no click.
///
/// A frame with the pointer where it was, the screen unchanged and no UI change since the
/// last walk (see <see cref="UiChanges"/>) reuses the last hit instead of walking the tree;
/// before the host has reported any pointer the pass hits nothing and walks nothing.
/// </summary>
public sealed class UiInput
{
    private static readonly ConditionalWeakTable<Runtime, UiInput> Installed = new();

    private readonly Runtime _runtime;
    private readonly PointerEventData _data = new();
    private readonly List<Component> _sendScratch = new();
    private Vector2 _lastPosition;
    private GameObject? _hoverObject;
    private bool _pressActive;
    private bool _eligibleForClick;
    // The objects that took each notification of the current press.
    private GameObject? _up;
    private GameObject? _click;
    private GameObject? _beginDrag;
    private GameObject? _drag;
    private GameObject? _endDrag;

    // The last walk: where, against which UI, and what it hit.
    private bool _hasHit;
    private Vector2 _hitPosition;
    private int _hitVersion;
    private int _hitWidth, _hitHeight;
    private Graphic? _hit;

    private UiInput(Runtime runtime)
    {
        _runtime = runtime;
        runtime.BeforeUpdate += Process;
        runtime.Input.UiHitTest = p => HitAt(p) is not null;
    }

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>How many times the pass walked the UI tree, for tests of the still-pointer shortcut.</summary>
    internal int Walks { get; private set; }

    /// <summary>The UI pass of a runtime, installing it when needed.</summary>
    public static UiInput Install(Runtime runtime) => Installed.GetValue(runtime, static r => new UiInput(r));

    public static UiInput? For(Runtime runtime) => Installed.TryGetValue(runtime, out var u) ? u : null;

    /// <summary>The top-most pointer target at a screen point, walking the tree afresh.</summary>
    public Graphic? Raycast(Vector2 screen) => UiRenderer.Raycast(_runtime, screen);

    /// <summary>The object the current press began on, while the pointer is held.</summary>
    public GameObject? PressedObject => _pressActive ? _data.PressedObject : null;

    public bool IsDragging => _pressActive && _data.Dragging;

    // The target at a point, reusing the last walk when nothing it depends on has changed.
    private Graphic? HitAt(Vector2 screen)
    {
        var screenInfo = _runtime.Screen;
        if (_hasHit && screen == _hitPosition && _hitVersion == UiChanges.Version
            && _hitWidth == screenInfo.Width && _hitHeight == screenInfo.Height)
            return _hit;
        _hitVersion = UiChanges.Version; // before the walk: nothing in it changes the UI
        _hitPosition = screen;
        _hitWidth = screenInfo.Width;
        _hitHeight = screenInfo.Height;
        _hasHit = true;
        Walks++;
        _hit = Raycast(screen);
        return _hit;
    }

    internal void Process()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        var hitObject = input.HasPointer ? HitAt(pos)?.GameObject : null;
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _data.Hovered = hitObject;
        _data.ScrollDelta = input.ScrollDelta;
        _data.Used = false;

        UpdateHover(hitObject);

        if (input.ScrollDelta != 0) Send(Target<IScrollHandler>(hitObject), Kind.Scroll);

        if (input.PointerDown) Press(hitObject, pos);

        if (_pressActive && (input.PointerHeld || input.PointerUp))
        {
            if (!_data.Dragging && (_beginDrag is not null || _drag is not null)
                && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
            {
                _data.Dragging = true;
                Send(_beginDrag, Kind.BeginDrag);
                if (!ReferenceEquals(_click, _drag ?? _beginDrag))
                {
                    Send(_up, Kind.Up);
                    _up = null;
                    _eligibleForClick = false;
                }
            }
            if (_data.Dragging && _data.Delta != Vector2.Zero) Send(_drag, Kind.Drag);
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
        var down = Target<IPointerDownHandler>(hit);
        _up = Target<IPointerUpHandler>(hit);
        _click = Target<IPointerClickHandler>(hit);
        Send(down, Kind.Down);
        // After the press: a handler may switch a drag target off for this press.
        _beginDrag = Target<IBeginDragHandler>(hit);
        _drag = Target<IDragHandler>(hit);
        _endDrag = Target<IEndDragHandler>(hit);
    }

    private void Release(GameObject? hit)
    {
        Send(_up, Kind.Up);
        if (_eligibleForClick && _click is not null && ReferenceEquals(Target<IPointerClickHandler>(hit), _click))
            Send(_click, Kind.Click);
        if (_data.Dragging) Send(_endDrag, Kind.EndDrag);
        _pressActive = false;
        _data.Dragging = false;
        _data.PressedObject = null;
        _up = null; _click = null; _beginDrag = null; _drag = null; _endDrag = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var target = Target<IPointerEnterHandler>(hit) ?? Target<IPointerExitHandler>(hit);
        if (ReferenceEquals(target, _hoverObject)) return;
        if (_hoverObject is { IsDestroyed: false } old) Send(old, Kind.Exit);
        _hoverObject = target;
        if (target is not null) Send(target, Kind.Enter);
    }

    /// <summary>The object on or above <paramref name="start"/> with the first enabled <typeparamref name="T"/>.</summary>
    private static GameObject? Target<T>(GameObject? start) where T : class =>
        (FindHandler<T>(start) as Component)?.GameObject;

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or above it.</summary>
    public static T? FindHandler<T>(GameObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var handlers = UiNode.Of(o).Handlers;
            for (var i = 0; i < handlers.Count; i++)
                if (handlers[i] is T t && handlers[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private enum Kind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Scroll }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    // Every enabled handler of the kind on the object gets the notification, in component order.
    private void Send(GameObject? target, Kind kind)
    {
        if (target is null || target.IsDestroyed) return;
        _sendScratch.Clear();
        _sendScratch.AddRange(UiNode.Of(target).Handlers); // a handler may add or remove components
        foreach (var c in _sendScratch) Send(c, kind);
        _sendScratch.Clear();
    }

    private void Send(Component handler, Kind kind)
    {
        if (!handler.IsActiveAndEnabled || !Handles(handler, kind)) return;
        try
        {
            switch (kind)
            {
                case Kind.Down: ((IPointerDownHandler)handler).OnPointerDown(_data); break;
                case Kind.Up: ((IPointerUpHandler)handler).OnPointerUp(_data); break;
                case Kind.Click: ((IPointerClickHandler)handler).OnPointerClick(_data); break;
                case Kind.Enter: ((IPointerEnterHandler)handler).OnPointerEnter(_data); break;
                case Kind.Exit: ((IPointerExitHandler)handler).OnPointerExit(_data); break;
                case Kind.BeginDrag: ((IBeginDragHandler)handler).OnBeginDrag(_data); break;
                case Kind.Drag: ((IDragHandler)handler).OnDrag(_data); break;
                case Kind.EndDrag: ((IEndDragHandler)handler).OnEndDrag(_data); break;
                case Kind.Scroll: ((IScrollHandler)handler).OnScroll(_data); break;
            }
        }
        catch (Exception e) { Log.Error("UI", $"{handler} threw: {e}"); }
    }
}
