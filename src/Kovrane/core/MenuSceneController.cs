using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>Play button of a menu screen: opens the gameplay scene.</summary>
public sealed class MenuSceneController : Component
{
    public void OnPlayButtonClicked() => App.OpenScene(App.GameplayScene);
}
