using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>The haptic kinds that <see cref="VibrationController.TriggerHaptic(int)"/> takes by code.</summary>
public enum HapticType
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}

/// <summary>The platform's haptic feedback as the game uses it.</summary>
public interface IHaptics
{
    /// <summary>Sets up whatever the platform needs before feedback plays (feedback generators).</summary>
    void Prepare();

    /// <summary>Frees what <see cref="Prepare"/> set up.</summary>
    void Release();

    /// <summary>
    /// Plays a haptic of one kind. With <paramref name="fallbackToVibrate"/>, devices without
    /// haptics give a plain vibration instead. <see cref="HapticType.None"/> plays nothing.
    /// </summary>
    void Play(HapticType type, bool fallbackToVibrate);

    /// <summary>A plain vibration pulse; amplitude on the vibrator's 1 to 255 scale.</summary>
    void Vibrate(int milliseconds, int amplitude);

    /// <summary>The platform's default vibration.</summary>
    void VibrateDefault();
}

/// <summary>A desktop has no vibrator: each feedback is a debug line saying what would play.</summary>
public sealed class DesktopHaptics : IHaptics
{
    private const string Context = "Haptics";

    public void Prepare() { }
    public void Release() { }

    public void Play(HapticType type, bool fallbackToVibrate)
    {
        if (type == HapticType.None) return;
        Log.Debug(Context, fallbackToVibrate ? $"haptic {type} (falls back to a vibration)" : $"haptic {type}");
    }

    public void Vibrate(int milliseconds, int amplitude) =>
        Log.Debug(Context, $"vibrate {milliseconds} ms at amplitude {amplitude}");

    public void VibrateDefault() => Log.Debug(Context, "default vibration");
}
