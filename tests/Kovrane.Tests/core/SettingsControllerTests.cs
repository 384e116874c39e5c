/*
 * Checks that the sound, music and haptics switches are stored, applied to the audio sources and
 * read back, including from old or damaged data. Stored data has to be put into Prefs before
 * StartApp, because the settings are read while the app starts. The settings live under one key,
 * and a companion key holding the text "null" marks them as plain JSON; without the companion the
 * text is taken for the legacy cipher. Results are read from the controller, from the volumes of
 * the sources, from Prefs in memory and from the file on disk.
 */
using Kovrane.Core;
using Kovrane.Engine;
using static Kovrane.Tests.Core.SaveTestKit;

namespace Kovrane.Tests.Core;

public sealed class SettingsControllerTests : GameTest
{
    private const string Key = SettingsController.SettingsKey;
    private const string HashKey = SettingsController.SettingsHashKey;

    private ControllerManager StartApp()
    {
        OpenFirstRun();
        return ControllerManager.Instance!;
    }

    /// <summary>
    /// The volume of the source itself is read, so a test sees whether a setting was applied and
    /// not just remembered.
    /// </summary>
    private static float MusicVolume(ControllerManager r) => r.AudioController!.MusicAudioSource!.Volume;
    private static float EffectsVolume(ControllerManager r) => r.AudioController!.GameplayAudioSource!.Volume;

    [Fact]
    public void Empty_storage_gives_sound_and_music_on_haptics_muted_and_writes_nothing()
    {
        var registry = StartApp();
        var settings = registry.SettingsController!;

        Assert.True(settings.GetSettings().IsAudioEnabled);
        Assert.True(settings.GetSettings().IsMusicEnabled);
        Assert.True(settings.IsVibrateMuted());
        Assert.Equal(1f, MusicVolume(registry));
        Assert.Equal(1f, EffectsVolume(registry));
        Runtime.Quit();
        // The defaults live in memory until something changes, so even quitting leaves both keys
        // absent.
        Assert.False(OnDisk(DataDir).HasKey(Key));
        Assert.False(OnDisk(DataDir).HasKey(HashKey));
    }

    /// <summary>
    /// IsVibrateEnabled works the other way round from its name: true means muted. "haptics on"
    /// therefore stores false and leaves IsVibrateMuted false. Each row starts from the defaults,
    /// where all three flags are true, so a toggle turns exactly one of them to false.
    /// </summary>
    public static TheoryData<string, Action<SettingsController>, string, bool> Toggles => new()
    {
        { "music", s => s.ToggleMusic(), "{\"IsAudioEnabled\":true,\"IsMusicEnabled\":false,\"IsVibrateEnabled\":true}", true },
        { "sound", s => s.ToggleAudio(), "{\"IsAudioEnabled\":false,\"IsMusicEnabled\":true,\"IsVibrateEnabled\":true}", true },
        { "vibrate", s => s.ToggleVibrate(), "{\"IsAudioEnabled\":true,\"IsMusicEnabled\":true,\"IsVibrateEnabled\":false}", false },
        { "haptics on", s => s.SetVibrationEnabled(true), "{\"IsAudioEnabled\":true,\"IsMusicEnabled\":true,\"IsVibrateEnabled\":false}", false },
        { "haptics off", s => s.SetVibrationEnabled(false), "{\"IsAudioEnabled\":true,\"IsMusicEnabled\":true,\"IsVibrateEnabled\":true}", true },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_switch_stores_the_json_and_the_null_companion(
        string what, Action<SettingsController> toggle, string json, bool mutedAfter)
    {
        _ = what;
        var settings = StartApp().SettingsController!;

        toggle(settings);

        Assert.Equal(json, Prefs.GetString(Key));
        // This is the four-letter text and not a missing value. It has to be written with every
        // change, or the next start would try to decipher plain JSON.
        Assert.Equal("null", Prefs.GetString(HashKey));
        Assert.Equal(mutedAfter, settings.IsVibrateMuted());
    }

    [Fact]
    public void Toggle_vibrate_logs_its_line()
    {
        StartApp().SettingsController!.ToggleVibrate();
        Assert.Equal(1, Log.Count("Mute Vibrate"));
    }

    [Fact]
    public void The_sound_switches_drive_the_source_volumes_and_two_toggles_return()
    {
        var registry = StartApp();
        var settings = registry.SettingsController!;

        settings.ToggleMusic();
        Assert.Equal(0f, MusicVolume(registry));
        settings.ToggleMusic();
        Assert.Equal(1f, MusicVolume(registry));
        Assert.True(settings.GetSettings().IsMusicEnabled);

        settings.ToggleAudio();
        // The two switches are independent: silencing the effects leaves the music, switched back
        // on above, at full volume.
        Assert.Equal(0f, EffectsVolume(registry));
        Assert.Equal(1f, MusicVolume(registry));
    }

    [Fact]
    public void A_toggle_right_before_quitting_is_on_disk()
    {
        var settings = StartApp().SettingsController!;
        // This frame comes before the change, so none runs between the toggle and the quit, and
        // the quit itself must write the file.
        Host.Step();

        settings.ToggleMusic();
        Runtime.Quit();

        Assert.Contains("\"IsMusicEnabled\":false", OnDisk(DataDir).GetString(Key));
        Assert.Equal("null", OnDisk(DataDir).GetString(HashKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Legacy_settings_are_deciphered_and_stay_legacy_until_the_first_change(bool plusSignsAsSpaces)
    {
        const string json = "{\"IsAudioEnabled\":false,\"IsMusicEnabled\":false,\"IsVibrateEnabled\":false}";
        // Trailing spaces leave the JSON's meaning alone but change the cipher text, which gives
        // the search many variants from which to pick one with at least two plus signs.
        var cipher = LegacyWithPlusSigns(i => json + new string(' ', i));
        var stored = plusSignsAsSpaces ? cipher.Replace('+', ' ') : cipher;
        Prefs.SetString(Key, stored);

        var registry = StartApp();
        var settings = registry.SettingsController!;

        Assert.False(settings.GetSettings().IsAudioEnabled);
        Assert.False(settings.GetSettings().IsMusicEnabled);
        Assert.False(settings.IsVibrateMuted());
        Assert.Equal(0f, MusicVolume(registry));
        Assert.Equal(0f, EffectsVolume(registry));
        // Reading must not convert anything: the stored text stays as it was, with the spaces
        // still in place of plus signs, and no companion key appears.
        Assert.Equal(stored, Prefs.GetString(Key));
        Assert.False(Prefs.HasKey(HashKey));

        settings.ToggleAudio();
        // Only the sound flag turns; the other two keep the deciphered false, which differs from
        // their defaults.
        Assert.Equal("{\"IsAudioEnabled\":true,\"IsMusicEnabled\":false,\"IsVibrateEnabled\":false}", Prefs.GetString(Key));
        Assert.Equal("null", Prefs.GetString(HashKey));
    }

    [Theory]
    [InlineData("this is not base64 at all!", false)]
    [InlineData("QUJDREVGR0g=", false)]
    [InlineData("{\"IsMusicEnabled\":", true)]
    [InlineData("null", true)]
    [InlineData("{\"IsMusicEnabled\":\"loud\"}", true)]
    public void Unusable_settings_are_kept_the_defaults_apply_and_the_start_goes_on(string stored, bool plain)
    {
        Prefs.SetString(Key, stored);
        // With the companion key the text goes straight to the JSON reader, and without it the
        // text must first pass the decipher step. Both ways have to end in the same recovery.
        if (plain) Prefs.SetString(HashKey, "null");

        var registry = StartApp();

        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
        var error = Assert.Single(Log.Errors);
        Assert.Equal("SettingsController", error.Context);
        // The damaged text is copied to the backup key before the defaults take its place, so
        // nothing the player had is lost.
        Assert.Equal(stored, Prefs.GetString("settings_backup"));
        Assert.True(registry.SettingsController!.GetSettings().IsMusicEnabled);
        Assert.Equal(1f, MusicVolume(registry));
        // The defaults were written, so the next start does not meet the damage again.
        Assert.Equal("{\"IsAudioEnabled\":true,\"IsMusicEnabled\":true,\"IsVibrateEnabled\":true}", Prefs.GetString(Key));
        Assert.Equal("null", Prefs.GetString(HashKey));
    }
}
