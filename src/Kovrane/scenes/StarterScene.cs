using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Services;

namespace Kovrane.Scenes;

/// <summary>
/// "StarterScene", as its author set it up: the registry with every long-lived controller
/// (each on its own child of the registry's object, so they survive with it) and the
/// start scene's own controller. Every value authored on those objects is set here.
/// </summary>
public static class StarterScene
{
    /// <summary>Seconds before a throttled one-shot may play the same clip again.</summary>
    public const float ReplayInterval = 0.1f;

    public static void Build(Scene scene)
    {
        var registryObject = new GameObject("ControllerManager");
        var registry = registryObject.AddComponent<ControllerManager>();

        registry.UserController = App.AddChild<UserController>(registryObject, "UserController");

        var audio = App.AddChild<AudioController>(registryObject, "AudioController");
        audio.GameplayAudioSource = App.AddChild<AudioSource>(audio.GameObject, "GameplayAudioSource");
        audio.MusicAudioSource = App.AddChild<AudioSource>(audio.GameObject, "MusicAudioSource");
        audio.AudioReplayInterval = ReplayInterval;
        audio.PlayMusicOnStart = true;
        audio.ClipFolder = Path.Combine(AppPaths.ContentDirectory, "audio");
        registry.AudioController = audio;

        registry.SettingsController = App.AddChild<SettingsController>(registryObject, "SettingsController");
        registry.VibrationController = App.AddChild<VibrationController>(registryObject, "VibrationController");
        registry.GameResources = App.AddChild<GameResources>(registryObject, "GameResources");
        registry.CreativeController = App.AddChild<CreativeController>(registryObject, "CreativeController");

        registry.AnalyticsController = App.AddChild<AnalyticsController>(registryObject, "AnalyticsController");
        registry.FacebookController = App.AddChild<FacebookController>(registryObject, "FacebookController");
        registry.AdvertisementController = App.AddChild<AdvertisementController>(registryObject, "AdvertisementController");
        registry.NetworkController = App.AddChild<NetworkController>(registryObject, "NetworkController");
        registry.NotificationController = App.AddChild<NotificationController>(registryObject, "NotificationController");
        registry.TrackingController = App.AddChild<TrackingController>(registryObject, "TrackingController");
        registry.FunctionsController = App.AddChild<FunctionsController>(registryObject, "FunctionsController");
        registry.ServiceHubController = App.AddChild<ServiceHubController>(registryObject, "ServiceHubController");
        registry.PurchaseController = App.AddChild<PurchaseController>(registryObject, "PurchaseController");

        // Sessions live with the registry, so a scene change does not end one.
        App.AddChild<SessionController>(registryObject, "SessionController");

        new GameObject("StarterSceneController").AddComponent<StarterSceneController>();
    }
}
