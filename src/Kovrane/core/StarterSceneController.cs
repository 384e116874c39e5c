using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>The start scene's flow: hands over to the gameplay scene.</summary>
public sealed class StarterSceneController : Component
{
    /// <summary>Raised once at the hand-over to the gameplay scene; the loading bar fills up.</summary>
    public static event Action? GameReady;

    protected override void OnStart()
    {
        // Content that failed to load has been reported and the app is closing.
        if (GameResources.LoadError is not null) return;
        var user = ControllerManager.Instance?.UserController;
        user?.InitUser();
        Listeners.Raise(GameReady, "StarterSceneController.GameReady");
        App.OpenScene(App.GameplayScene);
        user?.IncreaseSessionCount();
    }
}
