using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>The day counter rolls like a wheel at each wave's end: the next day slides down into the slot.</summary>
public sealed class DayCounterTests : RunTest
{
    private DayUI Day => Game.GameplayUI!.DayUI!;

    private (string Current, string Parked) Shown => (Day.DefaultDayText!.Value, Day.NextDayText!.Value);

    [Fact]
    public void The_first_wave_end_rolls_from_one_to_two_and_parks_three_above()
    {
        StartRun();
        Assert.Equal(("1", "2"), Shown);
        var slot = Day.DefaultDayTextRectTransform!.AnchoredPosition;
        var parked = Day.NextDayTextRectTransform!.AnchoredPosition;
        var rollingOut = Day.DefaultDayTextRectTransform;
        var rollingIn = Day.NextDayTextRectTransform;

        Level.Enabled = true; // the quietened first wave has no enemy left: it ends now
        Host.Step();
        Assert.Equal(2, Level.CurrentWave);
        Host.StepSeconds(0.3f);
        Assert.True(rollingIn.AnchoredPosition.Y < parked.Y, "the next day is sliding down into the slot");
        Assert.True(rollingOut.AnchoredPosition.Y < slot.Y, "the day before is sliding out below");

        Host.StepSeconds(0.3f);
        Assert.Equal(("2", "3"), Shown);
        Assert.Same(rollingIn, Day.DefaultDayTextRectTransform); // the roles have swapped
        Assert.Equal(slot, Day.DefaultDayTextRectTransform!.AnchoredPosition);
        Assert.Equal(parked, Day.NextDayTextRectTransform!.AnchoredPosition);
        Assert.Equal(2, Day.CurrentDay);
    }

    // Seconds into a roll, and how far down each label has moved by then (in-out-back: a little up first,
    // half-way at half the roll, past the slot just before the end); null once the roll is over.
    public static TheoryData<float, float?> RollTimes => new()
    {
        { 0.1f, -12.03f },
        { 0.25f, 65f },
        { 0.45f, 134.88f },
        { 0.5f, null },
    };

    [Theory]
    [MemberData(nameof(RollTimes))]
    public void A_roll_takes_half_a_second_and_moves_both_labels_down_one_slot(float at, float? moved)
    {
        StartRun();
        var slot = Day.DefaultDayTextRectTransform!.AnchoredPosition;
        var parked = Day.NextDayTextRectTransform!.AnchoredPosition;
        var rollingOut = Day.DefaultDayTextRectTransform;
        var rollingIn = Day.NextDayTextRectTransform;

        Day.SetDay(2, playAnimation: true);
        Host.StepOnce(at);

        if (moved is { } down)
        {
            Assert.Equal(slot.Y - down, rollingOut.AnchoredPosition.Y, 1);
            Assert.Equal(parked.Y - down, rollingIn.AnchoredPosition.Y, 1);
            Assert.Equal(("1", "2"), Shown); // nothing is written during the roll
            Assert.Same(rollingOut, Day.DefaultDayTextRectTransform);
        }
        else
        {
            Assert.Equal(("2", "3"), Shown);
            Assert.Same(rollingIn, Day.DefaultDayTextRectTransform);
            Assert.Equal(slot, rollingIn.AnchoredPosition);
            Assert.Equal(parked, rollingOut.AnchoredPosition);
        }
    }

    [Fact]
    public void After_any_number_of_rolls_the_slot_shows_the_day_and_the_parked_label_the_next()
    {
        StartRun();
        var slot = Day.DefaultDayTextRectTransform!.AnchoredPosition;
        for (var day = 2; day <= 5; day++)
        {
            Day.SetDay(day, playAnimation: true);
            Host.StepSeconds(0.6f);
            Assert.Equal((day.ToString(), (day + 1).ToString()), Shown);
            Assert.Equal(slot, Day.DefaultDayTextRectTransform!.AnchoredPosition);
        }
    }

    [Fact]
    public void Setting_a_day_without_the_roll_shows_it_and_parks_the_next_at_once()
    {
        StartRun();
        var slot = Day.DefaultDayTextRectTransform!.AnchoredPosition;
        var parked = Day.NextDayTextRectTransform!.AnchoredPosition;
        Day.SetDay(5, playAnimation: false);
        Assert.Equal(("5", "6"), Shown);
        Assert.Equal(slot, Day.DefaultDayTextRectTransform.AnchoredPosition);
        Assert.Equal(parked, Day.NextDayTextRectTransform.AnchoredPosition);
    }
}
