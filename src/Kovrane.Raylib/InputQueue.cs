using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.RaylibHost;

/// <summary>
/// Key and pointer presses and releases in the order the window system delivered them,
/// handed to the engine's input a frame's worth at a time. A frame takes them in order and
/// stops before one that would undo a change already made in it (the release of a key pressed
/// in this frame, a press of the pointer released in it, by this queue or by the runtime letting
/// go of everything when the game paused or lost focus): that one and everything after it wait
/// for the next frame. So a click or a key tap that went down and up between two frames is a
/// press in one frame and a release in the next, as a slower one would be, and the order of
/// presses across keys is kept. A change that changes nothing (the release of a key the game has
/// let go of already) is dropped where it stands.
/// </summary>
internal sealed class InputQueue
{
    private readonly Queue<(Key Key, bool Down)> _pending = new();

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
        while (_pending.TryPeek(out var next))
        {
            var (key, down) = next;
            // The frame's went-down and went-up flags are the changes made in it so far.
            if (key == Pointer ? input.PointerDown || input.PointerUp : input.GetKeyDown(key) || input.GetKeyUp(key)) break;
            _pending.Dequeue();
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
