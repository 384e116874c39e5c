using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>
/// The game's scenes, built in code, and the way between them.
/// "StarterScene" holds the registry and the long-lived controllers (children of the
/// registry's object, so they survive with it); "GameplayScene" holds one run.
/// </summary>
public static class App
{
    public const string StarterScene = "StarterScene";
    public const string GameplayScene = "GameplayScene";

    public static void Setup(Runtime runtime)
    {
        // The save secrets come from the game's settings file, before anything reads a save.
        // Its messages name keys only, never values.
        SecuritySettings.Initialize(onError: Log.Error);

        runtime.Scenes.Register(StarterScene, BuildStarterScene);
        runtime.Scenes.Register(GameplayScene, BuildGameplayScene);
    }

    public static void Start(Runtime runtime) => runtime.Scenes.LoadScene(StarterScene);

    /// <summary>Opens a scene by name.</summary>
    public static void OpenScene(string sceneName) => Runtime.Current.Scenes.LoadScene(sceneName);

    private static void BuildStarterScene(Scene scene)
    {
        var registryObject = new GameObject("ControllerManager");
        var registry = registryObject.AddComponent<ControllerManager>();

        // Long-lived controllers: each on its own child of the registry's object.
        SaveAndSoundControllers.AddTo(registry);
        registry.GameResources = AddChild<GameResources>(registryObject, "GameResources");
        registry.CreativeController = AddChild<CreativeController>(registryObject, "CreativeController");

        new GameObject("StarterSceneController").AddComponent<StarterSceneController>();
    }

    private static void BuildGameplayScene(Scene scene)
    {
        var controllerObject = new GameObject("GameController");
        var game = controllerObject.AddComponent<GameController>();

        // Gameplay controllers: each on its own child of the game controller's object.
        game.GridController = AddChild<GridController>(controllerObject, "GridController");

        // The board: camera, sea, island, bonus and fog layers, and the map controller.
        (game.CameraController, game.MapController) = BoardScene.AddTo(controllerObject, game);
        controllerObject.AddComponent<BaseStandIn>();
    }

    /// <summary>Adds a child object with one component, for scene builders.</summary>
    internal static T AddChild<T>(GameObject parent, string name) where T : Component, new() =>
        new GameObject(name, parent).AddComponent<T>();
}
