using Kovrane.Engine;

namespace Kovrane.RaylibHost;

/// <summary>
/// Turns what the window reports each frame into the runtime's focus and pause events.
/// Only changes are passed on, measured from the state the window opened in: a window that
/// starts without focus (as under a bare X server with no window manager) is not a focus
/// loss. Minimising pauses the app; restoring resumes it.
/// </summary>
public sealed class WindowWatch(bool focused, bool minimized)
{
    private bool _focused = focused;
    private bool _minimized = minimized;

    public void Observe(Runtime runtime, bool focused, bool minimized)
    {
        if (focused != _focused)
        {
            _focused = focused;
            runtime.SetFocus(focused);
        }
        if (minimized != _minimized)
        {
            _minimized = minimized;
            runtime.SetPaused(minimized);
        }
    }
}
