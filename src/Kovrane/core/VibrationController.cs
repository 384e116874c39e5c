using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Triggers haptic feedback of a kind, or a short plain pulse, and stays silent while the
/// settings' haptics mute flag is set (for the operations that check it). Every operation
/// is public for buttons and animation events, and overridable.
/// </summary>
public class VibrationController : Component
{
    private SettingsController? _settingsController;
    private double _lastHapticTime = -1;
    private readonly float _hapticFrequency = 0.2f;

    /// <summary>Where feedback goes; the desktop has no vibrator and only logs.</summary>
    public IHaptics Haptics { get; set; } = new DesktopHaptics();

    protected override void OnCreate() => Haptics.Prepare();

    protected override void OnStart() => _settingsController = ControllerManager.Instance?.SettingsController;

    protected override void OnDisable() => Haptics.Release();

    // Without a settings controller the record's default applies, and that is muted.
    private bool IsMuted => _settingsController?.GetSettings().IsVibrateEnabled ?? true;

    /// <summary>The platform's default vibration, muted or not.</summary>
    public virtual void TriggerDefault() => Haptics.VibrateDefault();

    public virtual void TriggerHaptic(int type)
    {
        if (IsMuted) return;
        Haptics.Play((HapticType)type, false);
    }

    public virtual void TriggerSelection() { }

    /// <summary>A plain 20 ms pulse, at most one every 0.2 s of game time.</summary>
    public virtual void TriggerHaptic()
    {
        if (IsMuted) return;
        var now = Time.GameTimeAsDouble;
        if (_lastHapticTime != -1 && now - _lastHapticTime < _hapticFrequency) return;
        _lastHapticTime = now;
        Haptics.Vibrate(20, 120);
    }

    // These four play muted or not.
    public virtual void TriggerSuccess() => Haptics.Play(HapticType.Success, false);
    public virtual void TriggerWarning() => Haptics.Play(HapticType.Warning, false);
    public virtual void TriggerFailure() => Haptics.Play(HapticType.Failure, false);
    public virtual void TriggerLightImpact() => Haptics.Play(HapticType.LightImpact, false);

    public virtual void TriggerMediumImpact()
    {
        if (!IsMuted) Haptics.Play(HapticType.MediumImpact, false);
    }

    public virtual void TriggerHeavyImpact()
    {
        if (!IsMuted) Haptics.Play(HapticType.HeavyImpact, false);
    }
}
