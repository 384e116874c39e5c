using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>Sets up a runtime for the game: registers the scenes and opens the first one.</summary>
public static class App
{
    public const string StarterScene = "StarterScene";
    public const string GameplayScene = "GameplayScene";

    public static void Setup(Runtime runtime)
    {
        runtime.Scenes.Register(StarterScene, _ => { });
        runtime.Scenes.Register(GameplayScene, _ => { });
    }

    public static void Start(Runtime runtime) => runtime.Scenes.LoadScene(StarterScene);
}
