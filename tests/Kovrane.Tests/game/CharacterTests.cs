/*
 * Checks how a character's attack, speed, health and critical hits follow from its base data and
 * upgrades, and how damage, regeneration, pausing and sprite changes behave. Each test calls
 * StartRun before it spawns units or enemies, then drives them through direct calls or by stepping
 * the host. The run-wide upgrades and the combat events are static members of Character and
 * outlive a test. Dispose therefore clears the upgrades, and tests that subscribe remove their
 * handlers in a finally block, even when an assertion fails.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class CharacterTests : RunTest
{
    public override void Dispose()
    {
        // The list is static, so upgrades left in it would change the values of units spawned by
        // whichever test runs next.
        Character.RunUpgrades = Array.Empty<UpgradeModel>();
        base.Dispose();
    }

    /// <summary>
    /// Shorthand for an upgrade. The default target lets it reach the base as well as other units,
    /// so cases about targeting have to name theirs.
    /// </summary>
    private static UpgradeModel Up(UpgradeType type, float value, UpgradeTargetType target = UpgradeTargetType.All) =>
        new() { Type = type, Value = value, UpgradeTargetType = target };

    /// <summary>
    /// Upgrades of one type add up within a list, and the two lists multiply: (1 + 0.1 + 0.2) * (1
    /// + 0.5) = 1.95, where adding them all would give 1.8. Two speed upgrades of 0.25 in one list
    /// give 1.5 and not 1.25 * 1.25 = 1.5625.
    /// </summary>
    public static TheoryData<string, UpgradeModel[], UpgradeModel[], double, double> UpgradeCases => new()
    {
        // name, run-wide, own, attack factor, attack-speed factor (for a unit that is not the base)
        { "none", [], [], 1.0, 1.0 },
        { "factors add within a list and multiply across", [Up(UpgradeType.Attack, 0.1f), Up(UpgradeType.Attack, 0.2f)], [Up(UpgradeType.Attack, 0.5f)], 1.95, 1.0 },
        { "two speed upgrades", [Up(UpgradeType.AttackSpeed, 0.25f), Up(UpgradeType.AttackSpeed, 0.25f)], [], 1.0, 1.5 },
        { "base-only upgrades skip other units", [Up(UpgradeType.Attack, 1f, UpgradeTargetType.BaseCharacter)], [], 1.0, 1.0 },
        { "unit upgrades reach every unit but the base", [Up(UpgradeType.Attack, 1f, UpgradeTargetType.Character)], [], 2.0, 1.0 },
        { "critical damage changes nothing", [Up(UpgradeType.CriticalDamage, 3f)], [], 1.0, 1.0 },
    };

    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void Unit_values_fold_the_run_s_upgrades_and_then_its_own(string name, UpgradeModel[] runWide, UpgradeModel[] own, double attack, double speed)
    {
        // The name just labels the row in the test results; the discard marks the parameter as
        // unused on purpose.
        _ = name;
        StartRun();
        Character.RunUpgrades = runWide;
        var model = new CharacterModel { CharacterId = 101 };
        // Both lists are filled before the unit is spawned, so its values are right from the start
        // and no change event is needed.
        model.Upgrades.AddRange(own);
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0), model);
        var data = unit.CharacterData!;
        Assert.Equal(data.BaseATK * attack, unit.AttackPower.ToDouble(), 4);
        Assert.Equal(data.BaseASPD * speed, unit.AttackSpeed, 4);
        // Holds in every row, including the one with a critical damage upgrade of 3, because the
        // factor stays fixed at 5.
        Assert.Equal(5.0, unit.CriticalDamage);
    }

    [Fact]
    public void Upgrades_reach_the_base_by_their_target_and_never_an_enemy()
    {
        StartRun();
        Character.RunUpgrades = [Up(UpgradeType.Attack, 1f, UpgradeTargetType.BaseCharacter), Up(UpgradeType.Attack, 0.5f, UpgradeTargetType.Character), Up(UpgradeType.Health, 10f)];
        // The base already exists after StartRun, so it has to be told that the list was replaced
        // before its values are read.
        Character.RaiseUpgradeModelsChanged();
        var data = Base.CharacterData!;
        // Just the base-only upgrade counts here: 1 + 1 = 2, where the one for other units would
        // have made it 2.5. Health upgrades add a flat amount, so 10 means ten more points and not
        // ten times the health.
        Assert.Equal(data.BaseATK * 2.0, Base.AttackPower.ToDouble(), 4);
        Assert.Equal(data.BaseHP + 10.0, Base.MaxHealth.ToDouble(), 4);
        var enemy = SpawnEnemy(new Vector3(3, 3, 0));
        Assert.Equal(BigValue.One, enemy.AttackPower);
        Assert.Equal(0f, enemy.CriticalChance);
    }

    /// <summary>
    /// With a maximum of 100, the hit leaves 50 of 100. The upgrade doubles the maximum, and
    /// keeping the ratio gives 100 of 200; keeping the plain amount would leave 50 of 200.
    /// </summary>
    [Fact]
    public void The_health_ratio_survives_a_health_upgrade_and_counts_as_full_before_the_first_initialisation()
    {
        StartRun();
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        var max = unit.MaxHealth;
        unit.TakeDamage(SpawnEnemy(new Vector3(3, 3, 0)), max / 2, false);
        unit.AddUpgrade(Up(UpgradeType.Health, (float)max.ToDouble()));
        Assert.Equal(max * 2, unit.MaxHealth);
        Assert.Equal(max, unit.Health);

        // A unit handed a model before it was ever initialised has 0 of 0 health: it starts full, never 0/0.
        var fresh = Kovrane.Engine.Pool.Get<Character>(Resources.GetCharacterTemplate(101)!, new Vector3(0.8f, 0, 0));
        // Data and side are set by hand because the character comes straight from the pool. Both
        // have to be in place before SetCharacterModel, which works out the maximum health.
        fresh.CharacterData = Resources.GetCharacterData(101);
        fresh.IsHome = true;
        fresh.SetCharacterModel(new CharacterModel { CharacterId = 101 });
        Assert.Equal(fresh.MaxHealth, fresh.Health);
        Assert.True(fresh.Health > BigValue.Zero);
    }

    /// <summary>
    /// The dealt event carries the full size of the hit, the received event what the health could
    /// still give. The second hit on the dead enemy is still reported, as 5 dealt and 0 received,
    /// but raises neither killed nor died again.
    /// </summary>
    [Fact]
    public void A_hit_larger_than_the_health_reports_the_full_damage_takes_the_rest_and_kills_once()
    {
        StartRun();
        var enemy = SpawnEnemy(new Vector3(3, 3, 0));
        var log = new List<string>();
        void Dealt(Character r, Character d, BigValue damage, bool crit) => log.Add($"dealt {damage.ToDouble()}");
        void Received(Character r, Character d, BigValue taken) => log.Add($"received {taken.ToDouble()}");
        void Killed(Character c) => log.Add("killed");
        // The state is read while the event runs, so the log shows that the character has already
        // entered DieState when its listeners hear of the death.
        void Died(Character c) => log.Add($"died in {StateOf(c)}");
        Character.CharacterDealtDamage += Dealt;
        Character.CharacterReceivedDamage += Received;
        Character.CharacterKilled += Killed;
        Character.CharacterDied += Died;
        try
        {
            var health = enemy.Health.ToDouble();
            enemy.TakeDamage(Base, 1000, false);
            enemy.TakeDamage(Base, 5, false);
            Assert.Equal(new[] { "dealt 1000", $"received {health}", "killed", "died in DieState", "dealt 5", "received 0" }, log);
            Assert.Equal(BigValue.Zero, enemy.Health);
            Assert.True(enemy.IsDead);
        }
        finally
        {
            Character.CharacterDealtDamage -= Dealt;
            Character.CharacterReceivedDamage -= Received;
            Character.CharacterKilled -= Killed;
            Character.CharacterDied -= Died;
        }
    }

    [Fact]
    public void A_damaged_player_unit_regains_health_each_second_of_play_and_not_while_paused()
    {
        StartRun();
        Character.RunUpgrades = [Up(UpgradeType.HealthRegeneration, 2f)];
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        var changes = 0;
        // The event is static and fires for any character, so others are filtered out. It is
        // hooked up before the hit, so the expected count of one covers the hit and the
        // regeneration step together.
        void Changed(Character c) { if (c == unit) changes++; }
        Character.HealthChanged += Changed;
        try
        {
            unit.TakeDamage(SpawnEnemy(new Vector3(3, 3, 0)), 10, false);
            var after = unit.Health;
            // Slightly more than a second, so that rounding in the summed frame times cannot hold
            // back the first step.
            Host.StepSeconds(1.02f);
            Assert.Equal(after + 2, unit.Health);
            Assert.Equal(1, changes);

            Game.ChangeState(GameState.Choice);
            Host.StepSeconds(2f);
            Assert.Equal(after + 2, unit.Health);
            Game.ChangeState(GameState.Playing);
            // Eight of the ten lost points are still missing. Ten seconds at 2 a second would
            // bring 20, so the unit reaches its maximum and the cap has to stop it there.
            Host.StepSeconds(10f);
            Assert.Equal(unit.MaxHealth, unit.Health); // capped at the maximum
        }
        finally { Character.HealthChanged -= Changed; }
    }

    // Frames of 0.3 s step at 1.2, 2.1 and 3.0 s when each step keeps the time beyond its second
    // (at 1.2, 2.4 and 3.6 s if it were dropped); frames of 2.5 s still step once a frame. The
    // game speed scales the health of each step, not the time between steps.
    [Theory]
    [InlineData(0.3f, 10, 3, 1f)]
    [InlineData(0.3f, 9, 2, 1f)]
    [InlineData(2.5f, 2, 2, 1f)]
    [InlineData(0.3f, 10, 3, 2.5f)]
    public void Regeneration_carries_the_time_past_each_second_over_steps_at_most_once_a_frame_and_scales_with_the_game_speed(float frame, int frames, int steps, float gameSpeed)
    {
        StartRun();
        Character.RunUpgrades = [Up(UpgradeType.HealthRegeneration, 1f)];
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        Game.EconomyController!.GameSpeed = gameSpeed;
        // Ten points of damage leave room for the largest gain in the table, 3 * 2.5 = 7.5, so the
        // cap at the maximum does not blur the result.
        unit.TakeDamage(Base, 10, false);
        var after = unit.Health;
        Host.FrameDelta = frame;
        Host.Step(frames);
        Assert.Equal(after + steps * gameSpeed, unit.Health);
    }

    public enum DirectHit { Melee, Arrow, Blade }

    // A full chance (1, that is 100 %) makes every hit critical: the attack times the critical
    // factor of 5. No chance leaves the plain attack.
    [Theory]
    [InlineData(DirectHit.Melee, 1f, true)]
    [InlineData(DirectHit.Melee, 0f, false)]
    [InlineData(DirectHit.Arrow, 1f, true)]
    [InlineData(DirectHit.Arrow, 0f, false)]
    [InlineData(DirectHit.Blade, 1f, true)]
    [InlineData(DirectHit.Blade, 0f, false)]
    public void Direct_hits_of_every_kind_roll_the_attacker_s_critical_chance_and_multiply_the_damage(DirectHit kind, float chance, bool critical)
    {
        StartRun();
        var post = new Vector3(8f, 0f, 0f); // out of the base's reach
        var enemy = Held(SpawnEnemy(post + new Vector3(0.3f, 0, 0)));
        // Enough health to survive a critical hit, so the loss checked at the end is the whole
        // damage and is not cut off at zero.
        enemy.MaxHealth = enemy.Health = 1000;
        var heard = new List<(double Damage, bool Critical)>();
        void Dealt(Character receiver, Character dealer, BigValue damage, bool isCritical)
        {
            // Listens for hits on this enemy alone. The list is later compared with exactly one
            // entry, so a second hit, or none, fails the test too.
            if (receiver == enemy) heard.Add((damage.ToDouble(), isCritical));
        }

        Character attacker;
        Character.CharacterDealtDamage += Dealt;
        try
        {
            switch (kind)
            {
                case DirectHit.Melee:
                    attacker = SpawnUnit(101, post);
                    attacker.CriticalChance = chance;
                    attacker.StateController!.SetState(StateController.IdleState); // finds the enemy in reach
                    // Stands in for the moment in the attack animation when the blow lands, so the
                    // hit happens at once and no frame has to run.
                    attacker.OnAttackAnimationHit();
                    break;
                case DirectHit.Arrow:
                    // The shooter stands far away so that it cannot attack the enemy by itself;
                    // the arrow starts from a separate spawn point at the post.
                    attacker = SpawnUnit(103, new Vector3(-20f, -20f, 0f));
                    attacker.CriticalChance = chance;
                    var arrow = (ProjectileArrow)Spawner.SpawnProjectile(attacker.CharacterData!.ProjectileTemplate!);
                    arrow.RicochetCount = 0;
                    var from = new GameObject("from");
                    from.Transform.Position = post;
                    arrow.Shoot(new ProjectileContext { Shooter = attacker, SpawnPoint = from.Transform, Target = enemy.Transform, ProjectileSpeed = 5f, AttackPower = attacker.AttackPower });
                    // The arrow has 0.3 units to cover at speed 5, which takes about 0.06 s, so
                    // 0.3 s leaves ample time for the hit.
                    Host.StepSeconds(0.3f);
                    break;
                default:
                    var spinner = Assert.IsType<RotatorCharacter>(SpawnUnit(102, post));
                    spinner.RotatorWeapon!.StopRotation(); // one contact, one hit
                    spinner.CriticalChance = chance;
                    attacker = spinner;
                    Host.Step(2);
                    break;
            }
        }
        finally { Character.CharacterDealtDamage -= Dealt; }

        Assert.Equal(5.0, attacker.CriticalDamage);
        var damage = attacker.AttackPower.ToDouble() * (critical ? 5.0 : 1.0);
        Assert.Equal(new[] { (damage, critical) }, heard);
        Assert.Equal(1000 - damage, enemy.Health.ToDouble(), 6);
    }

    [Fact]
    public void The_critical_chance_is_a_fraction_of_the_hits_and_enemies_never_strike_critically()
    {
        StartRun();
        // A fixed seed makes the rolls repeat from run to run, so a test that counts random hits
        // gives a steady result.
        GameRandom.InitState(11);
        var unit = Held(SpawnUnit(101, new Vector3(8f, 0, 0)));
        var enemy = Held(SpawnEnemy(new Vector3(8.3f, 0, 0)));
        // Neither side may die during the 400 exchanges, since a death would end the series of
        // hits early.
        unit.MaxHealth = unit.Health = enemy.MaxHealth = enemy.Health = 1_000_000;
        unit.CriticalChance = 0.25f;
        enemy.CriticalChance = 1f; // whatever it is set to
        int byUnit = 0, byEnemy = 0;
        void Dealt(Character receiver, Character dealer, BigValue damage, bool isCritical)
        {
            if (!isCritical) return;
            if (dealer == unit) byUnit++;
            else if (dealer == enemy) byEnemy++;
        }
        Character.CharacterDealtDamage += Dealt;
        try
        {
            for (var i = 0; i < 400; i++)
            {
                unit.DealDamage(enemy);
                enemy.DealDamage(unit);
            }
        }
        finally { Character.CharacterDealtDamage -= Dealt; }

        // 400 hits at 0.25 give 100 on average with a standard deviation of about 8.7, so the
        // range allows some 3.5 deviations either way. A chance read as a percentage would give
        // about one.
        Assert.InRange(byUnit, 70, 130); // about a quarter of 400
        Assert.Equal(0, byEnemy);
    }

    [Fact]
    public void Units_pause_in_choice_drag_and_end_game_but_not_in_paused_and_a_new_unit_starts_paused()
    {
        StartRun();
        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        // Each row starts from the state the row before it left. The returns to Playing show that
        // a paused unit goes back to idle, and they make the Drag and Paused rows start from play.
        var cases = new (GameState State, string Expected)[]
        {
            (GameState.Choice, "PauseState"), (GameState.Playing, "IdleState"), (GameState.Drag, "PauseState"),
            (GameState.Playing, "IdleState"), (GameState.Paused, "IdleState"),
        };
        foreach (var (state, expected) in cases)
        {
            Game.ChangeState(state);
            Assert.Equal(expected, StateOf(unit));
        }
        Game.ChangeState(GameState.Choice);
        var late = SpawnUnit(101, new Vector3(0.8f, 0, 0));
        Assert.Equal("PauseState", StateOf(late));
        Assert.True(late.IsPaused);

        // The end of the run, which play never follows, pauses them from play.
        Game.ChangeState(GameState.Playing);
        Assert.Equal("IdleState", StateOf(unit));
        Game.ChangeState(GameState.EndGame);
        Assert.Equal("PauseState", StateOf(unit));
        Assert.Equal("PauseState", StateOf(late));
    }

    [Fact]
    public void The_boss_tint_is_set_and_cleared_and_dragged_sprites_keep_their_order()
    {
        StartRun();
        var enemy = SpawnEnemy(new Vector3(3, 3, 0));
        enemy.SetBoss(true);
        Assert.True(enemy.IsBoss && enemy.IsOverlayColorEnabled);
        Assert.Equal(Character.BossColor, enemy.OverlayColor);
        enemy.SetBoss(false);
        Assert.False(enemy.IsOverlayColorEnabled);

        var unit = SpawnUnit(101, new Vector3(0.4f, 0, 0));
        // ToArray takes a copy now. Select alone is lazy and would read the orders again after the
        // move, so the comparison would no longer be with the old values.
        var recorded = unit.SpriteRenderers.Select(r => r.SortingOrder).ToArray();
        unit.MoveSpritesToFrontOf(210);
        // The amount is added to each sprite's own order: 3 and 5 would become 213 and 215. The
        // parts keep their layering among themselves, which one shared order would lose.
        Assert.Equal(recorded.Select(o => o + 210), unit.SpriteRenderers.Select(r => r.SortingOrder));
        unit.ResetSpriteOrderInLayers();
        Assert.Equal(recorded, unit.SpriteRenderers.Select(r => r.SortingOrder));
    }
}
