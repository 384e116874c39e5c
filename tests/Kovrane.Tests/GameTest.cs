using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests;

/// <summary>
/// A headless runtime with the game's scenes registered and the process-wide game
/// statics reset, so every test starts from a fresh app.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "kovrane-test-" + Guid.NewGuid().ToString("N"));

    protected GameTest()
    {
        Directory.CreateDirectory(DataDir);
        AppPaths.DataDirectory = DataDir;
        ResetStatics();
        Host = new HeadlessHost();
        App.Setup(Host.Runtime);
    }

    protected Runtime Runtime => Host.Runtime;

    /// <summary>Starts the app and steps through the start's fade until a run is playing.</summary>
    protected void OpenFirstRun()
    {
        App.Start(Runtime);
        StepIntoNewRun();
    }

    /// <summary>Steps until a run other than the one playing now has started and the fade has cleared from it.</summary>
    protected void StepIntoNewRun(int maxFrames = 600)
    {
        var old = GameController.Instance;
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Step();
            if (GameController.Instance is { IsDestroyed: false } run && run != old && run.CurrentState != GameState.Starter
                && ControllerManager.Instance?.SceneLoadingController is not { IsLoading: true })
                return;
        }
        throw new TimeoutException($"No new run started within {maxFrames} frames.");
    }

    protected static void ResetStatics()
    {
        ControllerManager.Instance = null;
        GameController.Instance = null;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        ResetStatics();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
