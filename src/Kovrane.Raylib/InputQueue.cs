using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.RaylibHost;

/// <summary>
/// Key and pointer presses and releases in the order the window system delivered them,
/// handed to the engine's input a frame's worth at a time. A frame takes them in order and
/// stops before one that would undo a change it already made (the release of a key pressed
/// in this frame, a press of the pointer released in it): that one and everything after it
/// wait for the next frame. So a click or a key tap that went down and up between two frames
/// is a press in one frame and a release in the next, as a slower one would be, and the
/// order of presses across keys is kept.
/// </summary>
internal sealed class InputQueue
{
    private readonly Queue<(Key Key, bool Down)> _pending = new();
    private readonly HashSet<Key> _changed = new();

    /// <summary>Stands for the pointer (the left mouse button) among the keys.</summary>
    private const Key Pointer = Key.None;

    public int Count => _pending.Count;

    public void KeyChanged(Key key, bool down)
    {
        if (key != Key.None) _pending.Enqueue((key, down));
    }

    public void PointerChanged(bool down) => _pending.Enqueue((Pointer, down));

    /// <summary>Feeds this frame's share into <paramref name="input"/>; the pointer's changes happen at <paramref name="pointer"/>.</summary>
    public void Apply(InputState input, Vector2 pointer)
    {
        _changed.Clear();
        while (_pending.TryPeek(out var next) && _changed.Add(next.Key))
        {
            _pending.Dequeue();
            var (key, down) = next;
            if (key == Pointer)
            {
                if (down) input.PointerPressed(pointer);
                else input.PointerReleased(pointer);
            }
            else if (down) input.KeyPressed(key);
            else input.KeyReleased(key);
        }
    }

    public void Clear() => _pending.Clear();
}
