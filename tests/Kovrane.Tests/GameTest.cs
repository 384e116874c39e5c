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
