using System.Numerics;

namespace Kovrane.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, LeftShift, LeftControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// This frame's input. The host writes key and pointer events before a frame; the
/// per-frame "went down" and "went up" flags clear when the frame ends. The left mouse
/// button is the one touch (multi-touch is off). Pointer positions are window pixels with
/// y up, origin at the bottom left, in the game's virtual screen. When the app pauses or
/// loses focus the runtime lets go of everything held (<see cref="ReleaseAll"/>).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    public bool MultiTouchEnabled { get; set; }

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    /// <summary>False until the host reports a pointer; a headless run without one never asks the UI what lies under it.</summary>
    public bool HasPointer { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Answers whether a screen point is over a UI element that takes the pointer; set by the UI system.</summary>
    public Func<Vector2, bool>? UiHitTest { get; set; }

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool IsPointerOverUi() => HasPointer && (UiHitTest?.Invoke(PointerPosition) ?? false);
    public bool IsPointerOverUi(Vector2 screenPoint) => UiHitTest?.Invoke(screenPoint) ?? false;

    // Host side.
    public void KeyPressed(Key key) { if (_held.Add(key)) _down.Add(key); }
    public void KeyReleased(Key key) { if (_held.Remove(key)) _up.Add(key); }

    public void PointerMoved(Vector2 position)
    {
        PointerPosition = position;
        HasPointer = true;
    }

    public void PointerPressed(Vector2 position)
    {
        PointerPosition = position;
        HasPointer = true;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerDown = true;
    }

    public void PointerReleased(Vector2 position)
    {
        PointerPosition = position;
        HasPointer = true;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerUp = true;
    }

    public void Scrolled(float delta) => ScrollDelta += delta;

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0;
    }

    internal void ReleaseAll()
    {
        foreach (var k in _held) _up.Add(k);
        _held.Clear();
        if (PointerHeld) { PointerHeld = false; PointerUp = true; }
    }
}

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float ScrollDelta => S.ScrollDelta;
    public static bool IsPointerOverUi() => S.IsPointerOverUi();
}
