using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Core;

/// <summary>The start scene's flow: hands over to the gameplay scene.</summary>
public sealed class StarterSceneController : Component
{
    protected override void OnStart()
    {
        // Content that failed to load has been reported and the app is closing.
        if (GameResources.LoadError is not null) return;
        var user = ControllerManager.Instance?.UserController;
        user?.InitUser();
        App.OpenScene(App.GameplayScene);
        user?.IncreaseSessionCount();
    }
}
