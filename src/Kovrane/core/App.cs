using Kovrane.Engine;
using Kovrane.Scenes;
using Kovrane.UI;

namespace Kovrane.Core;

/// <summary>
/// The game's scenes by name and the way between them. Each scene's builder, with every
/// value authored on its objects, lives in <c>scenes/</c>; object templates in <c>scenes/templates/</c>.
/// "StarterScene" holds the registry and the long-lived controllers; "GameplayScene" holds one run.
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
        // Service accounts and addresses likewise; never logged either.
        Services.ServiceSettings.Initialize(onError: Log.Error);

        Game.PhysicsLayers.Configure(runtime.Physics);
        runtime.Scenes.Register(StarterScene, Scenes.StarterScene.Build);
        runtime.Scenes.Register(GameplayScene, Scenes.GameplayScene.Build);
    }

    public static void Start(Runtime runtime) => runtime.Scenes.LoadScene(StarterScene);

    /// <summary>
    /// Opens a scene by name behind the registry's fade; with no registry (a scene built on
    /// its own) the scene loads at once.
    /// </summary>
    public static void OpenScene(string sceneName, SceneTransition transition = SceneTransition.Black)
    {
        if (ControllerManager.Instance?.SceneLoadingController is { } loader) loader.OpenScene(sceneName, transition);
        else Runtime.Current.Scenes.LoadScene(sceneName);
    }

    /// <summary>Adds a child object with one component, for scene builders.</summary>
    internal static T AddChild<T>(GameObject parent, string name) where T : Component, new() =>
        new GameObject(name, parent).AddComponent<T>();
}
