using Kovrane.Game;
using Kovrane.Tests.Game;

namespace Kovrane.Tests.UI;

/// <summary>The gameplay screen's root hands the run to its parts and hides what the recording mode asks.</summary>
public sealed class GameplayHudTests : RunTest
{
    public override void Dispose()
    {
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
        File.WriteAllText(CreativeController.RecordingFilePath, "{ \"isEnabled\": true" + (switches.Length > 0 ? ", " + switches : "") + " }");
        StartRun();
        var hud = Game.GameplayUI!;
        Assert.Equal(dayShown, hud.DayUI!.GameObject.ActiveSelf);
        Assert.Equal(barShown, hud.ExperienceBarUI!.GameObject.ActiveSelf);
        Assert.Equal("1", hud.ExperienceBarUI.ExperienceLevelText!.Value); // initialised all the same
        Assert.NotNull(hud.HpParentUI!.BaseHpUI); // the base's bar follows it from the start
    }
}
