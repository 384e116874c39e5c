using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Loads the player's switches when it starts, applies the two sound switches to the
/// audio controller, and offers the operations a settings screen's buttons call.
/// "settings_hash" carries no digest: its presence marks "settings" as plain JSON.
/// </summary>
public sealed class SettingsController : SavingController
{
    public const string SettingsKey = "settings";
    public const string SettingsHashKey = "settings_hash";
    public const string PlainMarker = "null";
    private const string Context = "SettingsController";

    private Settings _settings = new();
    private AudioController? _audioController;
    private bool _hasUnflushedChanges;

    protected override void OnStart()
    {
        _audioController = ControllerManager.Instance?.AudioController;
        _settings = LoadSettings();
        InitSettings();
    }

    /// <summary>The live record, not a copy.</summary>
    public Settings GetSettings() => _settings;

    public void ToggleMusic()
    {
        _settings.IsMusicEnabled = !_settings.IsMusicEnabled;
        _audioController?.EnableMusic(_settings.IsMusicEnabled);
        SaveSettings(false);
    }

    public void ToggleAudio()
    {
        _settings.IsAudioEnabled = !_settings.IsAudioEnabled;
        _audioController?.EnableAudio(_settings.IsAudioEnabled);
        SaveSettings(false);
    }

    /// <summary>Haptics on means the stored mute flag is off.</summary>
    public void SetVibrationEnabled(bool isEnabled)
    {
        _settings.IsVibrateEnabled = !isEnabled;
        SaveSettings(false);
    }

    public void ToggleVibrate()
    {
        Log.Info("Mute Vibrate");
        _settings.IsVibrateEnabled = !_settings.IsVibrateEnabled;
        SaveSettings(false);
    }

    /// <summary>True when haptics are muted.</summary>
    public bool IsVibrateMuted() => _settings.IsVibrateEnabled;

    public void InitSettings()
    {
        _audioController?.EnableMusic(_settings.IsMusicEnabled);
        _audioController?.EnableAudio(_settings.IsAudioEnabled);
    }

    private Settings LoadSettings()
    {
        if (!Prefs.HasKey(SettingsKey)) return new Settings();

        var stored = Prefs.GetString(SettingsKey);
        var json = stored;
        if (!Prefs.HasKey(SettingsHashKey))
        {
            // The old enciphered form; it stays so until the first save writes it plain.
            try
            {
                json = EncryptionHelper.Decrypt(stored);
            }
            catch (Exception e)
            {
                return StartOver(stored, $"could not be deciphered ({e.GetType().Name})");
            }
        }

        try
        {
            return SaveJson.Read<Settings>(json);
        }
        catch (FormatException e)
        {
            return StartOver(stored, $"could not be read ({e.Message})");
        }
    }

    // The unusable text is kept, and the fresh record is written so the next start reads it.
    private Settings StartOver(string stored, string reason)
    {
        var backup = SaveBackup.Keep(SettingsKey, stored, null, null);
        Log.Error(Context, $"The saved settings {reason}; they are kept under \"{backup}\" and the defaults apply.");
        _settings = new Settings();
        SaveSettings(false);
        return _settings;
    }

    private void SaveSettings(bool forceSave)
    {
        Prefs.SetString(SettingsKey, SaveJson.Write(_settings));
        Prefs.SetString(SettingsHashKey, PlainMarker);
        _hasUnflushedChanges = true;
        if (forceSave) Flush();
    }

    protected override void FlushPending()
    {
        if (_hasUnflushedChanges) Flush();
    }

    private void Flush()
    {
        if (Prefs.Save()) _hasUnflushedChanges = false;
    }
}
