/*
 * Pins the experience curve and the events that earn points. The curve is read directly from the
 * controller, while the earning test causes a kill, an arrival and a lost unit in one run and
 * records the totals announced by the static ExperienceChanged event.
 */
using System.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class ExperienceControllerTests : RunTest
{
    [Fact]
    public void Level_curve_reaches_level_L_at_L_squared_minus_one()
    {
        StartRun();
        var xp = Game.ExperienceController!;
        // Level 2 starts at 2 * 2 - 1 = 3 and level 5 at 5 * 5 - 1 = 24, so 2, 7 and 23 are the
        // last totals before a step.
        var table = new (int Experience, int Level)[] { (0, 1), (2, 1), (3, 2), (7, 2), (8, 3), (15, 4), (23, 4), (24, 5), (99, 10) };
        Assert.All(table, row => Assert.Equal(row.Level, xp.GetExperienceLevel(row.Experience)));
        // This is the gap to the next level and not a total: 3 - 0 = 3 for level 1, then 8 - 3 = 5
        // for level 2.
        Assert.Equal(3, xp.GetRequiredExperienceForLevel(1));
        Assert.Equal(5, xp.GetRequiredExperienceForLevel(2));
    }

    [Fact]
    public void A_kill_gives_one_point_while_an_arrival_or_a_lost_player_unit_gives_none()
    {
        StartRun();
        var totals = new List<int>();
        void Record(int total) => totals.Add(total);
        ExperienceController.ExperienceChanged += Record;
        try
        {
            var killed = SpawnEnemy(new Vector3(3, 3, 0));
            killed.TakeDamage(Base, killed.MaxHealth * 10, false);
            killed.TakeDamage(Base, killed.MaxHealth, false); // a second hit on the dead enemy
            var arrived = SpawnEnemy(new Vector3(-3, 3, 0));
            arrived.Die();
            var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
            unit.TakeDamage(killed, unit.MaxHealth, false);

            Assert.Equal(new[] { 1 }, totals);
            Assert.Equal(1, Game.ExperienceController!.Experience);
        }
        finally { ExperienceController.ExperienceChanged -= Record; }
    }
}
