using System.Numerics;
using System.Text.Json;
using Kovrane.Bench;
using Kovrane.Core;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.Bench;

/// <summary>The frame benchmark's board keeping, its figures and its command line.</summary>
public sealed class BoardBenchTests : RunTest
{
    private IEnumerable<DamageUI> Labels => Game.GameplayUI!.HpParentUI!.GameObject.Children
        .Select(o => o.GetComponent<DamageUI>()).OfType<DamageUI>().Where(l => l.Character is not null || l.GameObject.ActiveSelf);

    [Fact]
    public void Enemies_sent_back_for_a_smaller_board_take_their_labels_with_them_and_leave_the_others()
    {
        StartRun();
        var enemies = Enumerable.Range(0, 4).Select(i => SpawnEnemy(new Vector3(i, 3, 0))).ToList();
        Assert.All(enemies, e => Assert.Single(Labels, l => ReferenceEquals(l.Character, e)));

        var gone = new HashSet<Character>(enemies.Take(3), ReferenceEqualityComparer.Instance);
        foreach (var e in gone) Spawner.DespawnCharacter(e);
        BoardBench.ReleaseLabels(Game.GameplayUI!.HpParentUI!, gone);

        Assert.DoesNotContain(Labels, l => l.Character is { } unit && gone.Contains(unit));
        Assert.Single(Labels, l => ReferenceEquals(l.Character, enemies[3]));
        Host.Step(); // nothing left follows a unit in its pool
        Assert.Single(Labels);
    }

    [Fact]
    public void A_quietened_run_starts_no_wave_of_its_own_neither_from_its_wave_timer_nor_on_a_return_to_play()
    {
        StartRun(quiet: false);
        Spawner.StopAllRoutines(); // release no more of wave 1
        foreach (var enemy in Spawner.AwayCharacters.ToArray()) enemy.TakeDamage(Base, enemy.MaxHealth, false);
        Host.Step(); // the wave is over: the next one's timer is running
        var started = 0;
        void OnStarted(int _) => started++;
        LevelController.WaveStarted += OnStarted;
        try
        {
            BoardBench.Quieten(Game);
            Host.StepSeconds(Level.TimeBetweenWaves + 1f);
            Game.ChangeState(GameState.Paused);
            Game.ChangeState(GameState.Playing);
            Host.StepSeconds(3f);
        }
        finally { LevelController.WaveStarted -= OnStarted; }

        Assert.Equal(0, started);
        Assert.DoesNotContain(Spawner.AwayCharacters, e => !e.IsDead);
    }

    [Fact]
    public void The_first_board_waits_for_the_ad_service_s_start_two_seconds_into_the_game()
    {
        App.Start(Runtime);
        Host.Step();
        Assert.False(BoardBench.StartupDone());
        Host.StepSeconds(2.5f);
        Assert.True(BoardBench.StartupDone());
    }

    [Fact]
    public void Arrows_are_topped_up_to_their_count_in_the_players_name_and_only_at_living_enemies()
    {
        StartRun();
        SpawnUnit(Resources.ChoiceDatas.First(c => c.Type == ChoiceType.Character).CharacterId, new Vector3(0, -1, 0));
        var enemies = Enumerable.Range(0, 3).Select(i => Held(SpawnEnemy(new Vector3(i - 1, 3, 0)))).ToList();
        var keeper = new ArrowKeeper(new Random(1));
        IEnumerable<ProjectileArrow> Flying() => Spawner.GameplayTransform!.Children
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<ProjectileArrow>()).OfType<ProjectileArrow>().Where(a => !a.IsDespawned);

        keeper.Hold(Spawner, Resources, 6);
        Assert.Equal(6, ArrowKeeper.InFlight(Spawner));
        Assert.All(Flying(), a => Assert.True(a.Context!.Shooter!.IsHome));
        keeper.Hold(Spawner, Resources, 6); // full already
        Assert.Equal(6, ArrowKeeper.InFlight(Spawner));

        Host.StepSeconds(4); // each has hit or run out of life by now
        var left = ArrowKeeper.InFlight(Spawner);
        foreach (var e in enemies) e.IsDead = true;
        keeper.Hold(Spawner, Resources, 6); // nobody to shoot at: no arrow, and no endless trying
        Assert.Equal(left, ArrowKeeper.InFlight(Spawner));
    }

    [Fact]
    public void Figures_are_medians_over_the_turns_so_one_loaded_turn_moves_neither_time_nor_ratio()
    {
        var engine = new BlockTimes();
        var plain = new BlockTimes();
        // Three turns; in the second the machine was busy during the engine's block, in the third during the plain one.
        engine.Add([2, 2, 2, 3]);
        plain.Add([1, 1, 1, 1]);
        engine.Add([9, 10, 10, 12]);
        plain.Add([2.5, 2.5, 2.5, 2.5]);
        engine.Add([3, 3, 3, 3]);
        plain.Add([3, 3, 3, 3]);

        Assert.Equal(3, engine.Median);         // block medians 2, 10, 3
        Assert.Equal(2, engine.RatioTo(plain)); // turn ratios 2, 4, 1 (the medians' ratio would be 1.2)
        Assert.Equal(12, engine.Percentile95);  // slow frames count wherever they fell
        Assert.Equal(12, engine.Frames);

        plain.Add([4, 4, 4, 4]); // an even count of turns: the middle two are averaged
        Assert.Equal(2.75, plain.Median);
        Assert.Equal(0, new BlockTimes().RatioTo(plain));
    }

    [Fact]
    public void The_command_line_takes_the_arrows_to_keep_in_flight_and_refuses_what_is_no_count()
    {
        Assert.True(BenchCommandLine.TryParse(["--boards", "500", "--projectiles", "300", "--json"], out var options, out _));
        Assert.Equal(300, options!.Projectiles);
        Assert.Equal([500], options.Boards);
        Assert.True(BenchCommandLine.TryParse([], out options, out _));
        Assert.Equal(0, options!.Projectiles);

        foreach (var bad in new[] { "-1", "many", "3.5", "" })
        {
            Assert.False(BenchCommandLine.TryParse(["--projectiles", bad], out _, out var error));
            Assert.Contains("--projectiles", error);
        }
        Assert.False(BenchCommandLine.TryParse(["--projectiles"], out _, out var missing));
        Assert.Equal("--projectiles needs a value", missing);
    }

    public static TheoryData<string, int, int, int, bool> WarmupCases => new()
    {
        { "quiet all along, but its frames are not up", 599, 599, 600, false },
        { "its frames up, and 300 quiet in a row", 300, 300, 120, true },
        { "one quiet frame short", 400, 299, 120, false },
        { "still growing long after", 900, 3, 120, false },
        { "never settling: timed anyway at the cap", 120 + 1800, 0, 120, true },
    };

    [Theory]
    [MemberData(nameof(WarmupCases))]
    public void The_warm_up_lasts_its_frames_then_until_the_board_allocates_nothing_for_a_while_but_not_forever(
        string name, int frames, int quiet, int warmup, bool over)
    {
        _ = name;
        Assert.Equal(over, BoardBench.WarmupOver(frames, quiet, warmup));
    }

    [Fact]
    public void The_json_keeps_its_fields_and_adds_the_replay_the_main_thread_and_the_steady_bytes()
    {
        var board = new BoardResult
        {
            Units = 800, EngineMedianMs = 12.3456, EngineP95Ms = 15, ReplayMedianMs = 10, PlainMedianMs = 8,
            Ratio = 1.54, RatioToReplay = 1.23, MainThreadCpuMsPerFrame = 9.5, WarmupBytesPerFrame = 1200, SteadyBytesPerFrame = 0,
            WarmupFrames = 250,
        };
        var entry = Assert.Single(JsonDocument.Parse(BenchReport.Json([board])).RootElement.GetProperty("boards").EnumerateArray());
        var fields = entry.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
        Assert.Equal(new Dictionary<string, double>
        {
            ["units"] = 800, ["engineMedianMs"] = 12.346, ["engineP95Ms"] = 15, ["plainMedianMs"] = 8, ["ratio"] = 1.54,
            ["bytesPerFrame"] = 1200, ["replayMedianMs"] = 10, ["ratioToReplay"] = 1.23, ["mainThreadCpuMsPerFrame"] = 9.5,
            ["steadyBytesPerFrame"] = 0, ["warmupFrames"] = 250,
        }, fields);
    }
}
