using Kovrane.Core;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

public sealed class EndGamePopupTests : RunTest
{
    [Theory]
    [InlineData(4, 5)]
    [InlineData(int.MaxValue, int.MaxValue)] // stops at its maximum instead of wrapping negative
    public void The_end_of_a_run_reports_the_play_count_then_counts_the_play(int before, int after)
    {
        StartRun();
        var user = ControllerManager.Instance!.UserController!;
        user.SetPlayCount(before);
        var reported = new List<int>();
        Action<int, int, int, int> onHighScore = (_, _, _, count) => reported.Add(count);
        GameEvents.OnPlayHighScore += onHighScore;
        try
        {
            ControllerManager.Instance.PopupController!.ShowEndGamePopup(6);
            Host.StepSeconds(0.5f);
        }
        finally
        {
            GameEvents.OnPlayHighScore -= onHighScore;
        }

        Assert.IsType<EndGamePopup>(ControllerManager.Instance.PopupController.ActivePopup);
        Assert.Equal(new[] { before }, reported);
        Assert.Equal(after, user.GetPlayCount());
    }
}
