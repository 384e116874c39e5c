/*
 * Checks that vibration requests reach the haptics device under the right conditions: mute flag on
 * or off, and enough time since the last plain pulse. StartApp boots the whole app, then swaps a
 * recorder in for the device, so the tests read what was played as a list of strings. Time moves
 * only when a test steps the host, which makes the pulse spacing of 0.2 seconds measurable frame
 * by frame. The last test leaves the app aside and reads the log of the desktop device instead.
 */
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Tests.Core;

public sealed class VibrationControllerTests : GameTest
{
    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<string> Played = new();
        public readonly List<float> PulseTimes = new();

        public void Prepare() => Played.Add("prepare");
        public void Release() => Played.Add("release");
        /// <summary>
        /// The suffix makes a request with the fallback differ from the bare type name, so the
        /// expected names in the matrix also require that no fallback was asked for.
        /// </summary>
        public void Play(HapticType type, bool fallbackToVibrate) => Played.Add(fallbackToVibrate ? $"{type}+fallback" : type.ToString());

        public void Vibrate(int milliseconds, int amplitude)
        {
            Played.Add($"vibrate {milliseconds}ms {amplitude}");
            PulseTimes.Add(Time.GameTime);
        }

        public void VibrateDefault() => Played.Add("default");
    }

    private readonly RecordingHaptics _haptics = new();

    private (VibrationController Vibration, SettingsController Settings) StartApp()
    {
        App.Start(Runtime);
        Host.Step(2);
        var registry = ControllerManager.Instance!;
        // Swapped in after the two startup frames, so the recorder holds only what the test itself
        // triggers.
        registry.VibrationController!.Haptics = _haptics;
        return (registry.VibrationController, registry.SettingsController!);
    }

    /// <summary>
    /// A null expectation means that nothing is played. The rows with the same text twice ignore
    /// the mute flag; "selection" is silent in both states.
    /// </summary>
    public static TheoryData<string, Action<VibrationController>, string?, string?> Matrix => new()
    {
        // operation, what plays when muted, what plays when haptics are on
        { "default", v => v.TriggerDefault(), "default", "default" },
        { "haptic by code", v => v.TriggerHaptic(2), null, "Warning" },
        { "selection", v => v.TriggerSelection(), null, null },
        { "plain pulse", v => v.TriggerHaptic(), null, "vibrate 20ms 120" },
        { "success", v => v.TriggerSuccess(), "Success", "Success" },
        { "warning", v => v.TriggerWarning(), "Warning", "Warning" },
        { "failure", v => v.TriggerFailure(), "Failure", "Failure" },
        { "light", v => v.TriggerLightImpact(), "LightImpact", "LightImpact" },
        { "medium", v => v.TriggerMediumImpact(), null, "MediumImpact" },
        { "heavy", v => v.TriggerHeavyImpact(), null, "HeavyImpact" },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void The_mute_flag_silences_exactly_the_operations_that_check_it(
        string what, Action<VibrationController> trigger, string? whenMuted, string? whenOn)
    {
        _ = what;
        var (vibration, settings) = StartApp();
        Assert.True(settings.IsVibrateMuted()); // a new install starts muted

        trigger(vibration);
        Assert.Equal(whenMuted is null ? Array.Empty<string>() : new[] { whenMuted }, _haptics.Played);

        // No frame passes between the two triggers, so the plain pulse row also shows that a muted
        // call does not use up the spacing.
        _haptics.Played.Clear();
        settings.SetVibrationEnabled(true);
        trigger(vibration);
        Assert.Equal(whenOn is null ? Array.Empty<string>() : new[] { whenOn }, _haptics.Played);
    }

    [Fact]
    public void The_plain_pulse_at_sixty_frames_a_second_comes_every_twelfth_or_thirteenth_frame()
    {
        var (vibration, settings) = StartApp();
        settings.SetVibrationEnabled(true);
        var frames = new List<int>();

        for (var i = 0; i < 240; i++)
        {
            var before = _haptics.PulseTimes.Count;
            vibration.TriggerHaptic();
            // The frame number is read before the step, so it is the frame in which the pulse
            // came.
            if (_haptics.PulseTimes.Count > before) frames.Add(Time.FrameCount);
            Host.Step();
        }

        // 240 frames give 20 pulses at a gap of 12 frames and 19 at a gap of 13. Twelve frames
        // make 0.2 seconds, but rounding in the summed time can push a pulse to the next frame.
        Assert.InRange(frames.Count, 18, 21);
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 12, 13));
        Assert.All(_haptics.PulseTimes.Zip(_haptics.PulseTimes.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 0.2f - 1e-4f));
    }

    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.2f, true)] // exactly the spacing is enough
    public void A_plain_pulse_comes_again_once_its_spacing_has_passed(float gap, bool pulses)
    {
        // Must be set before StartApp, which already steps frames.
        Host.FrameDelta = 0.25f; // the times before the gap add up exactly
        var (vibration, settings) = StartApp();
        settings.SetVibrationEnabled(true);
        vibration.TriggerHaptic();

        Host.StepOnce(gap);
        vibration.TriggerHaptic();

        Assert.Equal(pulses ? 2 : 1, _haptics.PulseTimes.Count);
    }

    [Fact]
    public void The_desktop_has_no_vibrator_and_says_at_debug_level_what_would_play()
    {
        var desktop = new DesktopHaptics();

        desktop.Play(HapticType.MediumImpact, false);
        desktop.Vibrate(20, 120);
        desktop.Play(HapticType.None, false);

        // Three calls but two entries: playing None logs nothing at debug level.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Debug && e.Context == "Haptics"));
        Assert.Equal(1, Log.Count("MediumImpact"));
        Assert.Equal(1, Log.Count("20 ms at amplitude 120"));
    }
}
