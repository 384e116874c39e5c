using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// A controller that keeps a record in the stored preferences. Whatever it has not yet
/// written to disk goes out when the app is paused, loses focus or quits, and when the
/// controller itself goes away: closing the window right after a change loses nothing.
/// </summary>
public abstract class SavingController : Component
{
    /// <summary>Writes pending changes to disk, if there are any.</summary>
    protected abstract void FlushPending();

    protected override void OnAppPause(bool paused)
    {
        if (paused) FlushPending();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) FlushPending();
    }

    protected override void OnAppQuit() => FlushPending();

    protected override void OnDestroy() => FlushPending();
}
