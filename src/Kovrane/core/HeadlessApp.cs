using System.Reflection;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>
/// The whole game on a fixed clock with no window: the app's scenes registered on a
/// headless runtime, the process-wide game statics reset, and the saves kept in a data
/// folder of the caller's. Tests and the run simulator both start the game this way, so a
/// simulated run is the game a test sees.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(string dataDirectory, float frameDelta = 1f / 60f)
    {
        Directory.CreateDirectory(dataDirectory);
        AppPaths.DataDirectory = dataDirectory;
        ResetStatics();
        Host = new HeadlessHost(frameDelta);
        App.Setup(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Runs <paramref name="beforeBuild"/> each time the gameplay scene is about to be built,
    /// before any of its components exist (a tool seeds the run's random generators there).
    /// </summary>
    public void BeforeEachRunBuilds(Action beforeBuild) =>
        Runtime.Scenes.Register(App.GameplayScene, scene =>
        {
            beforeBuild();
            Scenes.GameplayScene.Build(scene);
        });

    /// <summary>Starts the app and steps through the start's fade until a run is playing.</summary>
    public GameController OpenFirstRun(int maxFrames = 600)
    {
        App.Start(Runtime);
        return StepIntoNewRun(maxFrames);
    }

    /// <summary>Steps until a run other than the one playing now has started and the fade has cleared from it.</summary>
    public GameController StepIntoNewRun(int maxFrames = 600)
    {
        var old = GameController.Instance;
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Step();
            if (GameController.Instance is { IsDestroyed: false } run && run != old && run.CurrentState != GameState.Starter
                && ControllerManager.Instance?.SceneLoadingController is not { IsLoading: true })
                return run;
        }
        throw new TimeoutException($"No new run started within {maxFrames} frames.");
    }

    /// <summary>
    /// Forgets the registry, the run and every static event listener of an earlier app in this
    /// process: the one place that clears what an app leaves behind it.
    /// </summary>
    public static void ResetStatics()
    {
        ControllerManager.Instance = null;
        GameController.Instance = null;
        Character.RunUpgrades = Array.Empty<UpgradeModel>();
        foreach (var field in StaticEventFields.Value) field.SetValue(null, null);
    }

    // The fields behind every static event of the game and the engine, found once. Components
    // let go of them when disabled; this also drops what a test or a faulty listener left.
    private static readonly Lazy<FieldInfo[]> StaticEventFields = new(() =>
        new[] { typeof(App).Assembly, typeof(Runtime).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(e => t.GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
            .OfType<FieldInfo>()
            .ToArray());

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
