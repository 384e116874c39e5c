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
    protected readonly HeadlessApp Headless;
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "kovrane-test-" + Guid.NewGuid().ToString("N"));

    protected GameTest()
    {
        Headless = new HeadlessApp(DataDir);
        Host = Headless.Host;
    }

    protected Runtime Runtime => Host.Runtime;

    /// <summary>Starts the app and steps through the start's fade until a run is playing.</summary>
    protected void OpenFirstRun() => Headless.OpenFirstRun();

    /// <summary>Steps until a run other than the one playing now has started and the fade has cleared from it.</summary>
    protected void StepIntoNewRun(int maxFrames = 600) => Headless.StepIntoNewRun(maxFrames);

    protected static void ResetStatics() => HeadlessApp.ResetStatics();

    public virtual void Dispose()
    {
        Headless.Dispose();
        Log.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
