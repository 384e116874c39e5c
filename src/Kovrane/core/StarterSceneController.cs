using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>The start scene's flow: hands over to the gameplay scene.</summary>
public sealed class StarterSceneController : Component
{
    protected override void OnStart()
    {
        App.OpenScene(App.GameplayScene);
    }
}
