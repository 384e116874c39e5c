/*
 * Exercises the frame benchmark both whole and in pieces. The whole-run tests go through Bench,
 * which starts the app, hangs the benchmark on the host's draw callback, and steps frames until
 * the benchmark asks the runtime to quit; its list of board results is then checked. Other tests
 * start a run themselves and drive single helpers on it: the board keeper, the arrow keeper, label
 * release and wave quietening. The rest feed plain numbers or arguments to the judging and
 * reporting code, where the expected values can be worked out by hand.
 */
using System.Numerics;
using System.Text.Json;
using Kovrane.Bench;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.Bench;

/// <summary>The frame benchmark's board keeping, its figures and its command line.</summary>
public sealed class BoardBenchTests : RunTest
{
    /// <summary>
    /// A label counts when it follows a character or when its object is still active. A pooled
    /// label, inactive and following nobody, drops out, while one that was hidden but still holds
    /// on to its unit is caught.
    /// </summary>
    private IEnumerable<DamageUI> Labels => Game.GameplayUI!.HpParentUI!.GameObject.Children
        .Select(o => o.GetComponent<DamageUI>()).OfType<DamageUI>().Where(l => l.Character is not null || l.GameObject.ActiveSelf);

    /// <summary>The baselines' frames take no time: the board's own frames are what these tests look at.</summary>
    private sealed class NoBaselines : IBaselines
    {
        /// <summary>
        /// Nothing is captured here, because the two timing methods below need no recorded frame to
        /// answer.
        /// </summary>
        public void Prepare(CapturingDevice device) { }
        /// <summary>
        /// Each slot gets the same non-zero time, so dividing an engine time by a baseline stays
        /// defined.
        /// </summary>
        public void Replay(Span<double> times) => times.Fill(1);
        public void Plain(Span<double> times) => times.Fill(1);
    }

    /// <summary>The whole benchmark on the headless game, frame after frame as the window would run it, until it quits.</summary>
    private List<BoardResult> Bench(BenchOptions options, int maxFrames = 20_000)
    {
        // The benchmark works on the started app, and the draw callback has to be in place before
        // the first step or that frame would go undrawn.
        App.Start(Runtime);
        var bench = new BoardBench(options, new NoBaselines());
        var device = new CountingGraphicsDevice { LoadsFiles = true };
        Host.OnDraw = r => bench.Draw(r, device);
        // The loop ends when the benchmark asks to quit; the frame cap turns a benchmark that
        // hangs into a failed assertion below instead of an endless test.
        for (var i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
        {
            // The step runs the frame, with the draw callback inside it. FrameEnded comes after,
            // so it sees a frame that has been both played and drawn.
            Host.Step();
            bench.FrameEnded(Runtime);
        }
        // Results are only returned from a finished benchmark; a run stopped by the cap would hand
        // back a partial list.
        Assert.True(Runtime.QuitRequested, $"the benchmark did not finish in {maxFrames} frames");
        return bench.Results;
    }

    [Fact]
    public void A_fight_board_is_timed_while_enemies_die_all_through_its_frames_and_refilled_inside_them()
    {
        // Short frames, as a small board's are uncapped: its warm-up has settled well before its enemies
        // have walked in, and only the wait for a steady fight keeps the timing from starting too soon.
        Host.FrameDelta = 1 / 1000f;
        // One board size must give exactly one result. At 1 ms a frame, 4000 timed frames cover
        // about 4 s of game time, while the 5 warm-up frames cover only 5 ms.
        var board = Assert.Single(Bench(new BenchOptions { Boards = [150], Frames = 4000, Warmup = 5 }));

        Assert.Null(board.Failure);
        Assert.Equal(BoardState.Fight, board.State);
        Assert.True(board.KillsPerFrame > 0, $"{board.KillsPerFrame} kills a frame");
        // The fallen are replaced inside the timed frames, so the board keeps its size.
        Assert.True(board.SpawnsPerFrame > 0, $"{board.SpawnsPerFrame} spawns a frame");
        // The count is exact when timing starts. At the end, enemies that have just fallen may
        // still await their replacement, so up to ten may be missing, but the refill must not
        // overshoot 150.
        Assert.Equal(150, board.UnitsAtStart);
        Assert.InRange(board.UnitsAtEnd, 140, 150);
        Assert.True(board.DrawCallsPerFrame > 0);
        // Whatever the refill allocates is the engine's frame's garbage too.
        Assert.True(board.SteadyBytesPerFrame >= board.RefillBytesPerFrame, $"steady {board.SteadyBytesPerFrame} B/f, refill {board.RefillBytesPerFrame} B/f");
        // Spare enemies and shots were made before the timing, for bursts of kills and of shots to draw on.
        Game = GameController.Instance!;
        var pools = Runtime.Pools;
        // The board size counts both sides, so one unit and the home characters come off to leave
        // the enemies. With 20 home characters that would be 150 - 1 - 20 = 129.
        var enemies = 150 - 1 - Spawner.HomeCharacters.Count;
        // Pools are counted by template, so the enemy's template is looked up through its
        // character id first.
        var enemyPool = pools.CountAll(Resources.GetCharacterData(GameResources.EnemyCharacterId).Template!);
        Assert.True(enemyPool >= enemies + BoardBench.ReserveOf(150), $"{enemyPool} enemies made for {enemies} on the board");
        // Units without a projectile yield null and are dropped by OfType. Distinct keeps a
        // template shared by several shooters from being checked twice.
        foreach (var shot in Spawner.HomeCharacters.Select(u => u.CharacterData!.ProjectileTemplate).OfType<Template>().Distinct())
            Assert.True(pools.CountAll(shot) >= Spawner.HomeCharacters.Count + BoardBench.SpareShots, $"{pools.CountAll(shot)} of {shot}");
    }

    [Fact]
    public void A_calm_board_is_timed_before_its_first_kill_its_enemies_walking_in_afresh_each_turn()
    {
        // Its 400 timed frames are nearly seven seconds of play: the enemies of one approach would
        // have reached the player's units long before the last of them.
        var board = Assert.Single(Bench(new BenchOptions { Boards = [60], Frames = 400, Warmup = 30, State = BoardState.Calm }));

        Assert.Null(board.Failure);
        Assert.Equal(BoardState.Calm, board.State);
        // Calm is strict: the kill rate has to be exactly zero, since a single death in the timed
        // frames would make it positive.
        Assert.Equal(0, board.KillsPerFrame);
        Assert.Equal(0, board.SpawnsPerFrame);
        // With no kill and no spawn the board cannot change size, so here both counts are exact,
        // unlike on the fight board.
        Assert.Equal(60, board.UnitsAtStart);
        Assert.Equal(60, board.UnitsAtEnd);
    }

    [Fact]
    public void The_keeper_undoes_lethal_hits_on_the_players_side_and_counts_only_enemies_as_killed()
    {
        StartRun();
        // The unit's id comes from the first card that offers a character, so the test does not
        // depend on a particular unit in the data.
        var unit = SpawnUnit(Resources.ChoiceDatas.First(c => c.Type == ChoiceType.Character).CharacterId, new Vector3(0, -1, 0));
        var enemy = Held(SpawnEnemy(new Vector3(0, 3, 0)));
        // Both random sources are seeded, so the test repeats exactly. The keeper has to exist
        // before the first hit, and it is disposed when the test ends.
        using var keeper = new BoardKeeper(Game, new Random(1), new ArrowKeeper(new Random(2)));

        // More than a whole health in one frame, as a big board's crowd deals.
        Base.TakeDamage(enemy, Base.Health, false);
        unit.TakeDamage(enemy, unit.Health, false);
        // No frame is stepped between the hits and these checks, so the keeper has to undo a
        // lethal hit within the damage call itself; healing on the next frame would be too late.
        Assert.False(Base.IsDead);
        Assert.Equal(Base.MaxHealth, Base.Health);
        Assert.False(unit.IsDead);
        Spawner.DestroyCharacter(unit); // a player's unit announced dead is no kill
        Assert.Equal(0, keeper.Kills);

        // The same kind of lethal hit on an enemy has to stand, and it raises the kill count from
        // 0 to 1.
        enemy.TakeDamage(unit, enemy.Health, false);
        Assert.True(enemy.IsDead);
        Assert.Equal(1, keeper.Kills);
    }

    /// <summary>
    /// Each row holds a name, whether the board is calm, the kills in each timed block, the seconds
    /// timed and a piece of the expected failure, null for none. The rows fit this rule: a fight is
    /// cut into at most four parts, but no more than it has blocks or whole seconds, and at least
    /// one; each part needs a kill. Eight blocks over 2.5 s make two parts of four, so
    /// [2,1,1,1,0,0,0,0] fails in part 2 of 2, while [2,0,0,0,0,0,0,1] passes.
    /// </summary>
    public static TheoryData<string, bool, long[], double, string?> TimedCases => new()
    {
        { "a fight all through", false, [3, 1, 2, 5, 1, 1, 4, 2], 10, null },
        { "a fight that stopped in its last quarter", false, [3, 1, 2, 5, 1, 1, 0, 0], 10, "part 4 of 4" },
        { "a fight that began late", false, [0, 0, 2, 5, 1, 1, 4, 2], 10, "part 1 of 4" },
        { "one quiet block inside a quarter is still a fight", false, [3, 0, 2, 0, 0, 1, 4, 0], 10, null },
        { "fewer blocks than quarters: each one", false, [2, 0], 10, "part 2 of 2" },
        { "no fight at all", false, [0], 10, "part 1 of 1" },
        { "a short fight is held to kills in each second of it", false, [2, 0, 0, 0, 0, 0, 0, 1], 2.5, null },
        { "a short fight that stopped in its second second", false, [2, 1, 1, 1, 0, 0, 0, 0], 2.5, "part 2 of 2" },
        { "a fight shorter than a second is one part", false, [0, 0, 0, 1], 0.6, null },
        { "a fight shorter than a second with no kill", false, [0, 0, 0, 0], 0.6, "part 1 of 1" },
        { "calm", true, [0, 0, 0], 10, null },
        { "one kill spoils calm", true, [0, 1, 0], 10, "1 enemies died" },
    };

    [Theory]
    [MemberData(nameof(TimedCases))]
    public void A_board_that_leaves_its_state_in_its_timed_frames_is_a_failed_measurement(
        string name, bool calm, long[] blockKills, double timedSeconds, string? failure)
    {
        // The name only labels the case in the test list; the discard marks it as used.
        _ = name;
        var why = FightWatch.TimedFailure(calm ? BoardState.Calm : BoardState.Fight, blockKills, timedSeconds);
        // A fragment is enough for a failure, so the rest of the wording may change without
        // touching the cases.
        if (failure is null) Assert.Null(why);
        else Assert.Contains(failure, why);
    }

    [Fact]
    public void A_fight_is_steady_once_every_stretch_of_game_time_has_kills_none_below_half_their_mean()
    {
        // The mean is 4.5 and half of it 2.25, so the lowest stretch, 3, passes. In the growing
        // case below, the mean is 6 and the first stretch, 1, lies under 3. No stretches at all is
        // not steady either.
        Assert.True(FightWatch.IsSteady([5, 4, 6, 3]));
        Assert.False(FightWatch.IsSteady([5, 4, 6, 0]));   // a lull
        Assert.False(FightWatch.IsSteady([1, 2, 9, 12]));  // still growing
        Assert.True(FightWatch.IsSteady([1, 1, 1, 1]));    // slow, but steady
        Assert.False(FightWatch.IsSteady([]));

        var watch = new FightWatch();
        // Feeds equal frames until the watch reaches the wanted answer and returns how many it
        // took. The limit of 1000 ends the loop if it never does, and the range checks then fail.
        // The watch is shared, so the second call goes on from where the first left it.
        int StepsUntil(bool steady, int kills)
        {
            var f = 0;
            for (; watch.Steady != steady && f < 1000; f++) watch.Add(kills, 1 / 60f);
            return f;
        }
        // Kills every frame of 1/60 s: steady once the stretches of game time are filled, not before.
        var frames = (int)(FightWatch.Windows * FightWatch.WindowSeconds * 60);
        // 1/60 has no exact float value, so a stretch may close one frame late; the upper bound
        // allows one extra frame for each stretch.
        Assert.InRange(StepsUntil(true, 1), frames, frames + FightWatch.Windows);
        // A whole stretch without a kill ends it.
        Assert.InRange(StepsUntil(false, 0), frames / FightWatch.Windows, frames / FightWatch.Windows + 1);
        // Clear has to leave the watch unsteady, so that kills counted for one board cannot vouch
        // for the next.
        watch.Clear();
        Assert.False(watch.Steady);
    }

    [Fact]
    public void Enemies_sent_back_for_a_smaller_board_take_their_labels_with_them_and_leave_the_others()
    {
        StartRun();
        var enemies = Enumerable.Range(0, 4).Select(i => SpawnEnemy(new Vector3(i, 3, 0))).ToList();
        // Labels are matched by reference, so a label bound to another unit cannot stand in for
        // this one's.
        Assert.All(enemies, e => Assert.Single(Labels, l => ReferenceEquals(l.Character, e)));

        // The set goes by identity, like the label checks. It holds the first three enemies and
        // leaves enemies[3] as the one whose label must survive.
        var gone = new HashSet<Character>(enemies.Take(3), ReferenceEqualityComparer.Instance);
        foreach (var e in gone) Spawner.DespawnCharacter(e);
        BoardBench.ReleaseLabels(Game.GameplayUI!.HpParentUI!, gone);

        // A label that follows nobody passes this check; the count after the step below catches
        // one left active without a unit.
        Assert.DoesNotContain(Labels, l => l.Character is { } unit && gone.Contains(unit));
        Assert.Single(Labels, l => ReferenceEquals(l.Character, enemies[3]));
        Host.Step(); // nothing left follows a unit in its pool
        Assert.Single(Labels);
    }

    [Fact]
    public void A_quietened_run_starts_no_wave_of_its_own_neither_from_its_wave_timer_nor_on_a_return_to_play()
    {
        // This run has to start a wave of its own, since the timer that must be silenced only runs
        // after a wave has ended.
        StartRun(quiet: false);
        Spawner.StopAllRoutines(); // release no more of wave 1
        // The list is copied first, so a death may change it during the walk. Damage of the full
        // maximum kills at whatever health an enemy has.
        foreach (var enemy in Spawner.AwayCharacters.ToArray()) enemy.TakeDamage(Base, enemy.MaxHealth, false);
        Host.Step(); // the wave is over: the next one's timer is running
        var started = 0;
        void OnStarted(int _) => started++;
        // The event belongs to the class, not to this run, so the handler is taken off in the
        // finally block; otherwise it would go on counting in later tests.
        LevelController.WaveStarted += OnStarted;
        try
        {
            BoardBench.Quieten(Game);
            // Waits one second beyond the break between waves, so a timer still running would have
            // fired. The pause and return to play then try the second way a wave could start.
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
        // One frame is far short of the two seconds, so start-up must not be reported as done yet;
        // the 2.5 s below pass the mark with half a second to spare.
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
        // Takes the active arrows that have not been despawned, leaving out the ones waiting in
        // the pool. It is evaluated anew at each call.
        IEnumerable<ProjectileArrow> Flying() => Spawner.GameplayTransform!.Children
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<ProjectileArrow>()).OfType<ProjectileArrow>().Where(a => !a.IsDespawned);

        keeper.Hold(Spawner, Resources, 6);
        // Six were asked for with none in flight, so all six are made in this one call; the second
        // call must see them and add none.
        Assert.Equal(6, ArrowKeeper.InFlight(Spawner));
        Assert.All(Flying(), a => Assert.True(a.Context!.Shooter!.IsHome));
        keeper.Hold(Spawner, Resources, 6); // full already
        Assert.Equal(6, ArrowKeeper.InFlight(Spawner));

        Host.StepSeconds(4); // each has hit or run out of life by now
        // The count is taken before the enemies are marked dead, so the test holds whether or not
        // an arrow is still in the air.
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
        // Frames of all turns are pooled here: of the 12 sorted times, 95% is 11.4, which rounds
        // up to the twelfth, 12.
        Assert.Equal(12, engine.Percentile95);  // slow frames count wherever they fell
        Assert.Equal(12, engine.Frames);

        plain.Add([4, 4, 4, 4]); // an even count of turns: the middle two are averaged
        // The block medians are now 1, 2.5, 3 and 4, so the middle two give (2.5 + 3) / 2 = 2.75.
        Assert.Equal(2.75, plain.Median);
        // With no turns recorded there is nothing to divide, and the ratio is 0 instead of NaN.
        Assert.Equal(0, new BlockTimes().RatioTo(plain));
    }

    [Fact]
    public void The_command_line_takes_the_arrows_to_keep_in_flight_and_the_state_and_refuses_what_is_neither()
    {
        Assert.True(BenchCommandLine.TryParse(["--boards", "500", "--projectiles", "300", "--json"], out var options, out _));
        Assert.Equal(300, options!.Projectiles);
        Assert.Equal([500], options.Boards);
        // No arguments at all is valid and leaves the defaults: no arrows held, and a fight.
        Assert.True(BenchCommandLine.TryParse([], out options, out _));
        Assert.Equal(0, options!.Projectiles);
        Assert.Equal(BoardState.Fight, options.State);

        Assert.True(BenchCommandLine.TryParse(["--state", "calm"], out options, out _));
        Assert.Equal(BoardState.Calm, options!.State);
        Assert.False(BenchCommandLine.TryParse(["--state", "busy"], out _, out var state));
        Assert.Equal("--state is fight or calm, not 'busy'", state);

        // A negative number, a word, a fraction and an empty text: the value has to be a whole
        // number of zero or more.
        foreach (var bad in new[] { "-1", "many", "3.5", "" })
        {
            Assert.False(BenchCommandLine.TryParse(["--projectiles", bad], out _, out var error));
            Assert.Contains("--projectiles", error);
        }
        // The option stands last with nothing after it, which gets its own message, apart from
        // that for a bad value.
        Assert.False(BenchCommandLine.TryParse(["--projectiles"], out _, out var missing));
        Assert.Equal("--projectiles needs a value", missing);
    }

    /// <summary>
    /// Each row gives the frames so far, the quiet frames in a row, the warm-up asked for and
    /// whether it is over. It ends once the warm-up frames are up and 300 quiet ones have followed
    /// each other, or at 1800 frames beyond the warm-up regardless: with 120 asked for, that cap
    /// falls at 1920.
    /// </summary>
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
    public void The_json_keeps_its_fields_and_adds_the_board_s_state_its_kills_its_draws_and_the_machine_s_load()
    {
        var board = new BoardResult
        {
            Units = 800, EngineMedianMs = 12.3456, EngineP95Ms = 15, ReplayMedianMs = 10, PlainMedianMs = 8,
            Ratio = 1.54, RatioToReplay = 1.23, MainThreadCpuMsPerFrame = 9.5, WarmupBytesPerFrame = 1200, SteadyBytesPerFrame = 0,
            WarmupFrames = 250, State = BoardState.Calm, KillsPerFrame = 0.25, SpawnsPerFrame = 0.5, UnitsAtStart = 800, UnitsAtEnd = 799,
            ReplayCpuMsPerFrame = 4.25, DrawCallsPerFrame = 1500.5, ReplayDrawCallsPerFrame = 1400, LoadAverageStart = 1.5, LoadAverageEnd = 2.25,
        };
        var failed = board with { State = BoardState.Fight, Failure = "the fight stopped" };
        var entries = JsonDocument.Parse(BenchReport.Json([board, failed])).RootElement.GetProperty("boards").EnumerateArray().ToArray();
        // Only number fields are gathered, which leaves out the state text and the failure; those
        // two are checked separately below.
        var fields = entries[0].EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Number).ToDictionary(p => p.Name, p => p.Value.GetDouble());
        // The whole dictionary is compared, so a renamed, missing or extra number fails. The
        // engine's 12.3456 ms is written with three decimals as 12.346, and the warm-up's bytes go
        // out under the plain name bytesPerFrame.
        Assert.Equal(new Dictionary<string, double>
        {
            ["units"] = 800, ["engineMedianMs"] = 12.346, ["engineP95Ms"] = 15, ["plainMedianMs"] = 8, ["ratio"] = 1.54,
            ["bytesPerFrame"] = 1200, ["replayMedianMs"] = 10, ["ratioToReplay"] = 1.23, ["mainThreadCpuMsPerFrame"] = 9.5,
            ["steadyBytesPerFrame"] = 0, ["warmupFrames"] = 250, ["killsPerFrame"] = 0.25, ["spawnsPerFrame"] = 0.5,
            ["unitsAtStart"] = 800, ["unitsAtEnd"] = 799, ["replayCpuMsPerFrame"] = 4.25, ["drawCallsPerFrame"] = 1500.5,
            ["replayDrawCallsPerFrame"] = 1400, ["loadAverageStart"] = 1.5, ["loadAverageEnd"] = 2.25,
        }, fields);
        Assert.Equal("calm", entries[0].GetProperty("state").GetString());
        Assert.Equal(JsonValueKind.Null, entries[0].GetProperty("failure").ValueKind);
        Assert.Equal("fight", entries[1].GetProperty("state").GetString());
        Assert.Equal("the fight stopped", entries[1].GetProperty("failure").GetString());
        // The two added are state and failure. Any further field that is not a number would escape
        // the dictionary above and is caught by this count.
        Assert.Equal(fields.Count + 2, entries[0].EnumerateObject().Count());
    }
}
