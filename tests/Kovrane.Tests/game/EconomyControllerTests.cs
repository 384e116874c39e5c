/*
 * Checks the numbers the economy controller hands out: how many enemies a wave holds, and the
 * health, attack and speed values of enemies and player units. Each test opens a run first,
 * because the controller is reached through Game, then sets the wave or the recording-mode fields
 * and reads the value back. The recording-mode tests also step the host, since their health list
 * advances with game time and not with the wave.
 */
using Kovrane.Content;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class EconomyControllerTests : RunTest
{
    [Fact]
    public void Enemy_count_per_wave_follows_the_pattern_and_its_rules()
    {
        StartRun();
        var economy = Game.EconomyController!;
        // The counts do not simply rise: wave 10 gives 66, wave 11 drops back to 10, and waves 65
        // and 75 hold a single enemy. A formula that only grows cannot satisfy the table.
        var table = new (int Wave, int Count)[]
        {
            (1, 10), (2, 16), (3, 22), (4, 28), (5, 30), (6, 36), (7, 41), (8, 44), (9, 48), (10, 66),
            (11, 10), (14, 31), (15, 24), (20, 76), (21, 14), (25, 20), (28, 50), (30, 86), (35, 39), (65, 1), (75, 1),
        };
        Assert.All(table, row => Assert.Equal(row.Count, economy.GetEnemyCountForWave(row.Wave)));
        Assert.Throws<ArgumentOutOfRangeException>(() => economy.GetEnemyCountForWave(0));
    }

    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 1.2)]
    [InlineData(11, 12.0)]
    public void Enemy_health_grows_by_a_factor_of_1_12_and_1_2_a_day(int wave, double flat)
    {
        StartRun();
        var economy = Game.EconomyController!;
        var enemy = Resources.GetCharacterData(GameResources.EnemyCharacterId);
        Level.CurrentWave = wave;
        // The exponent is wave - 1, so wave 1 is the bare record. Wave 2 gives 1.12 * BaseHP +
        // 1.2, and wave 11 gives 1.12^10 * BaseHP + 12, the flat part being 1.2 * 10.
        var expected = Math.Pow(1.12, wave - 1) * enemy.BaseHP + flat;
        Assert.Equal(expected, economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble(), 6);
        // An enemy's attack is 1 and its attack speed its record's, whatever the day.
        Assert.Equal(BigValue.One, economy.GetEnemyCharacterValue(UpgradeType.Attack, enemy));
        Assert.Equal(enemy.BaseASPD, economy.GetEnemyCharacterValue(UpgradeType.AttackSpeed, enemy).ToDouble(), 6);
    }

    [Fact]
    public void Player_values_are_the_record_s_at_every_wave()
    {
        StartRun();
        var economy = Game.EconomyController!;
        var warrior = Resources.GetCharacterData(101);
        // At wave 9 an enemy's health would already carry 1.12^8, so growth wrongly applied to
        // player units would show here.
        Level.CurrentWave = 9;
        Assert.Equal(warrior.BaseHP, economy.GetHomeCharacterValue(UpgradeType.Health, warrior).ToDouble(), 6);
        Assert.Equal(warrior.BaseATK, economy.GetHomeCharacterValue(UpgradeType.Attack, warrior).ToDouble(), 6);
        Assert.Equal(5.0, economy.GetHomeCharacterValue(UpgradeType.CriticalDamage, warrior).ToDouble());
        Assert.Equal(0.0, economy.GetHomeCharacterValue(UpgradeType.CriticalChance, warrior).ToDouble());
        Assert.Equal(1.0, economy.GetHomeCharacterValue(UpgradeType.HealthRegeneration, warrior).ToDouble());
    }

    [Fact]
    public void Recording_mode_health_list_steps_on_its_interval_and_stops_at_its_end()
    {
        StartRun();
        var creative = Kovrane.Core.ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableEnemyHPIncrease = true;
        creative.EnemyHPs = new List<int> { 5, 7, 9 };
        creative.EnemyHPIncreaseInterval = 1;
        var enemy = Resources.GetCharacterData(GameResources.EnemyCharacterId);
        var economy = Game.EconomyController!;
        // A late wave makes the two sources of health easy to tell apart: reading exactly 5 shows
        // that the list replaces the growth formula.
        Level.CurrentWave = 30;
        Assert.Equal(5.0, economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble());
        // 1.05 seconds passes the interval of 1 once, which moves the list from 5 to 7.
        Host.StepSeconds(1.05f);
        Assert.Equal(7.0, economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble());
        // Five more seconds cover more intervals than the list has entries, so the last value must
        // hold.
        Host.StepSeconds(5f);
        Assert.Equal(9.0, economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble());
    }

    [Fact]
    public void Recording_mode_health_interval_of_0_steps_once_every_frame()
    {
        StartRun();
        var creative = Kovrane.Core.ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableEnemyHPIncrease = true;
        creative.EnemyHPs = new List<int> { 5, 7, 9, 11 };
        creative.EnemyHPIncreaseInterval = 0;
        var enemy = Resources.GetCharacterData(GameResources.EnemyCharacterId);
        var economy = Game.EconomyController!;
        // The first value is read before any step, so four steps yield five readings. The list has
        // four entries, which is why 11 appears twice.
        var seen = new List<double> { economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble() };
        for (var i = 0; i < 4; i++)
        {
            Host.Step();
            seen.Add(economy.GetEnemyCharacterValue(UpgradeType.Health, enemy).ToDouble());
        }
        Assert.Equal(new[] { 5.0, 7.0, 9.0, 11.0, 11.0 }, seen);
    }
}
