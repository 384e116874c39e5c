using System.Numerics;

namespace Kovrane.Engine.UI;

/// <summary>The pointer as the UI sees it during one notification. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object under the pointer now (the graphic's object), if any.</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>The object the press began on.</summary>
    public GameObject? PressedObject { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Mouse-wheel movement this frame (positive away from the player), for scroll handlers.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>Set by a handler to stop the notification going further (only bubbling stops).</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// A list of listeners called in the order they were added. A listener added or removed
/// while the event is raised counts from the next raise; a listener that throws is logged
/// and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var a in list)
        {
            try { a(); }
            catch (Exception e) { Log.Error("UI", $"A listener threw: {e}"); }
        }
    }
}

/// <summary><see cref="UiEvent"/> with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var a in list)
        {
            try { a(value); }
            catch (Exception e) { Log.Error("UI", $"A listener threw: {e}"); }
        }
    }
}
