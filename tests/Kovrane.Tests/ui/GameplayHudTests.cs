/*
 * Checks that a recording configuration can switch off widgets of a started run, and that a keep's
 * health bar lives only as long as its keep. The configuration test sets a static path and writes
 * the JSON before StartRun, then reads which widgets are active. The other test kills an enemy,
 * then the keep, then taps R and looks at the bar of the run that follows.
 */
using Kovrane.Game;
using Kovrane.Tests.Game;

namespace Kovrane.Tests.UI;

/// <summary>The gameplay screen's root hands the run to its parts and hides what the recording mode asks.</summary>
public sealed class GameplayHudTests : RunTest
{
    public override void Dispose()
    {
        // The path is static and would outlast this instance, so it is cleared after each case.
        CreativeController.RecordingFilePath = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData("\"disableDayUI\": true", false, true)]
    [InlineData("\"disableExperienceUI\": true", true, false)]
    [InlineData("\"disableDayUI\": true, \"disableExperienceUI\": true", false, false)]
    public void The_recording_mode_can_hide_the_day_counter_and_the_experience_bar(string switches, bool dayShown, bool barShown)
    {
        CreativeController.RecordingFilePath = Path.Combine(DataDir, "recording.json");
        // The comma is added only with a switch: the empty case writes { "isEnabled": true }.
        File.WriteAllText(CreativeController.RecordingFilePath, "{ \"isEnabled\": true" + (switches.Length > 0 ? ", " + switches : "") + " }");
        StartRun();
        var hud = Game.GameplayUI!;
        Assert.Equal(dayShown, hud.DayUI!.GameObject.ActiveSelf);
        Assert.Equal(barShown, hud.ExperienceBarUI!.GameObject.ActiveSelf);
        Assert.Equal("1", hud.ExperienceBarUI.ExperienceLevelText!.Value); // initialised all the same
        Assert.NotNull(hud.HpParentUI!.BaseHpUI); // the base's bar follows it from the start
    }

    [Fact]
    public void The_keeps_bar_goes_when_the_keep_falls_and_the_next_run_has_its_own()
    {
        StartRun();
        // A missing loading controller also counts as finished; the wait gives up after 600 steps.
        Assert.True(Host.StepUntil(() => Kovrane.Core.ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        var bar = Game.GameplayUI!.HpParentUI!.BaseHpUI!;
        SpawnEnemy(new System.Numerics.Vector3(3, 3, 0)).Die();
        Host.Step();
        Assert.True(bar.GameObject.ActiveInHierarchy); // another death leaves it

        Base.Die();
        Host.Step();
        Assert.False(bar.GameObject.ActiveInHierarchy);

        Host.TapKey(Engine.Key.R);
        var next = Headless.StepIntoNewRun();
        Assert.True(next.GameplayUI!.HpParentUI!.BaseHpUI!.GameObject.ActiveInHierarchy);
    }
}
