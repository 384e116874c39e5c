using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Puts the profile, sound, settings and haptics controllers into the start scene, each
/// on its own child of the registry's object, and sets their registry fields.
/// </summary>
internal static class SaveAndSoundControllers
{
    /// <summary>Seconds before a throttled one-shot may play the same clip again.</summary>
    public const float ReplayInterval = 0.1f;

    public static void AddTo(ControllerManager registry)
    {
        var root = registry.GameObject;
        registry.UserController = App.AddChild<UserController>(root, "UserController");

        var audio = App.AddChild<AudioController>(root, "AudioController");
        audio.GameplayAudioSource = App.AddChild<AudioSource>(audio.GameObject, "GameplayAudioSource");
        audio.MusicAudioSource = App.AddChild<AudioSource>(audio.GameObject, "MusicAudioSource");
        audio.AudioReplayInterval = ReplayInterval;
        audio.PlayMusicOnStart = true;
        audio.ClipFolder = Path.Combine(AppPaths.ContentDirectory, "audio");
        registry.AudioController = audio;

        registry.SettingsController = App.AddChild<SettingsController>(root, "SettingsController");
        registry.VibrationController = App.AddChild<VibrationController>(root, "VibrationController");
    }
}
