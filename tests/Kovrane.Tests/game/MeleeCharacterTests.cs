/*
 * Exercises the player's unit 101 against enemies placed around it: whom it targets, how it turns,
 * what a strike costs the enemy and how long the next one waits. Each test starts a run, spawns
 * the unit and its enemies, and then puts the unit into its idle state, because entering idle is
 * what makes it look for a target. From there a test either calls the attack animation callbacks
 * by hand, which takes no game time, or steps the host so that frames and clips run.
 */
using System.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class MeleeCharacterTests : RunTest
{
    private static readonly Vector3 Post = new(4f, 0f, 0f); // out of the base's reach

    private Character Warrior() => SpawnUnit(101, Post);

    /// <summary>
    /// Entering idle searches at once, and may already have moved on to the attack state when this
    /// returns. Call it after the enemies are spawned, or this search misses them.
    /// </summary>
    private void Search(Character unit) => unit.StateController!.SetState(StateController.IdleState);

    /// <summary>
    /// The limit itself is outside: 4 + 0.5 is exact in a float, so the first case measures exactly
    /// 0.5 and must not attack.
    /// </summary>
    public static TheoryData<string, float, bool> ReachCases => new()
    {
        { "exactly at reach", 0.5f, false },
        { "a hair inside", 0.4999f, true },
        { "out of reach but aimed at", 2f, false },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void An_enemy_is_attacked_only_strictly_inside_the_unit_s_reach(string name, float distance, bool attacks)
    {
        _ = name;
        StartRun();
        var unit = Warrior();
        // Pins the reach that the distances in the table are built around.
        Assert.Equal(0.5f, unit.CharacterData!.AttackDistance);
        var enemy = SpawnEnemy(Post + new Vector3(distance, 0, 0));
        Search(unit);
        Assert.Equal(attacks ? "AttackState" : "IdleState", StateOf(unit));
        // An enemy that is only aimed at is not stored as the target.
        Assert.Equal(attacks ? enemy : null, unit.TargetCharacter);
    }

    [Fact]
    public void The_nearest_living_enemy_is_chosen_and_on_a_tie_the_later_one()
    {
        StartRun();
        var unit = Warrior();
        var dead = SpawnEnemy(Post + new Vector3(0.1f, 0, 0));
        // At 0.1 this is the closest of all, so it would win if the dead were counted.
        dead.Die();
        var first = SpawnEnemy(Post + new Vector3(0, 0.3f, 0));
        var later = SpawnEnemy(Post + new Vector3(0, -0.3f, 0));
        // Spawned last but farther off, so taking the last enemy in reach would fail too.
        SpawnEnemy(Post + new Vector3(0.45f, 0, 0));
        Search(unit);
        Assert.Same(later, unit.TargetCharacter);
        Assert.NotSame(first, unit.TargetCharacter);
    }

    [Fact]
    public void The_unit_faces_its_enemy_and_turns_its_weapon_to_it_mirrored_when_facing_left()
    {
        StartRun();
        var unit = Warrior();
        // Level with the weapon (which sits a little above the unit's centre) and to its left, in reach.
        var weaponHeight = unit.WeaponTransform!.Position.Y;
        SpawnEnemy(new Vector3(Post.X - 0.3f, weaponHeight, 0));
        Search(unit);
        Assert.Equal("AttackState", StateOf(unit));
        Host.Step();
        Assert.True(unit.Transform.LocalScale.X < 0);
        // Straight left of the weapon is +90 degrees from up; facing left mirrors it.
        Assert.Equal(-90f, unit.WeaponTransform.LocalRotation, 0.5f);
    }

    [Fact]
    public void A_far_enemy_is_aimed_at_gradually_without_an_attack()
    {
        StartRun();
        var unit = Warrior();
        SpawnEnemy(Post + new Vector3(3f, 3f, 0));
        Search(unit);
        Host.Step();
        var early = unit.WeaponTransform!.LocalRotation;
        // The enemy is up and to the right, about -45 degrees from up, so a right turn makes the
        // angle fall; one second must carry it past -20.
        Host.StepSeconds(1f);
        var later = unit.WeaponTransform.LocalRotation;
        Assert.Equal("IdleState", StateOf(unit));
        Assert.True(unit.Transform.LocalScale.X > 0);
        Assert.True(later < early && later < -20f, $"the weapon should turn right towards the enemy ({early} -> {later})");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(0.5f, 2f)]
    public void A_hit_deals_the_attack_and_the_cooldown_holds_the_next_strike_until_a_search_finds_it_over(float attackSpeed, float cooldown)
    {
        StartRun();
        var unit = Warrior();
        unit.AttackSpeed = attackSpeed;
        var enemy = SpawnEnemy(Post + new Vector3(0.3f, 0, 0));
        enemy.MaxHealth = enemy.Health = 1000;
        Search(unit);
        // Called directly, so no time passes and the cooldown is read at its full 1 / attackSpeed,
        // such as 1 / 4 = 0.25.
        unit.OnAttackAnimationHit();
        Assert.Equal(1000 - unit.AttackPower.ToDouble(), enemy.Health.ToDouble(), 6);
        Assert.Equal(cooldown, unit.AttackCooldown, 5);

        unit.OnAttackAnimationCompleted();
        Assert.Equal("IdleState", StateOf(unit)); // in reach, but cooling down
        Assert.Same(enemy, unit.TargetCharacter);
    }

    [Fact]
    public void Strikes_from_the_weapon_clip_are_spaced_by_the_clip_the_cooldown_and_the_wait_for_a_tick()
    {
        StartRun();
        var unit = Warrior();
        var enemy = SpawnEnemy(Post + new Vector3(0.3f, 0, 0));
        enemy.MaxHealth = enemy.Health = 1000;
        enemy.Pause(true); // it stands in reach
        var hits = new List<float>();
        void OnHit(Character receiver, Character dealer, Kovrane.Engine.Numerics.BigValue damage, bool critical)
        {
            // The event is static and reports other dealers' hits as well.
            if (dealer == unit) hits.Add(Kovrane.Engine.Time.GameTime);
        }
        Character.CharacterDealtDamage += OnHit;
        try
        {
            Search(unit);
            Host.StepSeconds(8f);
        }
        finally { Character.CharacterDealtDamage -= OnHit; }

        // The warrior's clip: the hit 0.2 s in, the end 0.2 s later; then 1 / 1 s of cooldown and
        // up to 0.5 s until the tick that finds it over, then 0.2 s of lead-in to the next hit.
        var least = Scenes.Templates.MeleeTemplate.Warrior.AttackLength + 1f / unit.AttackSpeed;
        // Gaps run from 0.4 + 1 = 1.4 s to 1.9 s. With the first hit at 0.2 s, even the longest
        // gaps put the fourth at 5.9 s.
        Assert.True(hits.Count >= 4, $"{hits.Count} hits in 8 s");
        for (var i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], least - 0.02f, least + 0.5f + 0.05f);
        Assert.Equal(1000 - hits.Count * unit.AttackPower.ToDouble(), enemy.Health.ToDouble(), 6);
    }

    [Fact]
    public void A_target_that_dies_mid_strike_sends_the_unit_back_to_idle_and_a_late_hit_strikes_nothing()
    {
        StartRun();
        var unit = Warrior();
        var enemy = SpawnEnemy(Post + new Vector3(0.3f, 0, 0));
        Search(unit);
        Assert.Equal("AttackState", StateOf(unit));
        enemy.Die();
        Assert.Equal("IdleState", StateOf(unit));
        unit.TargetCharacter = null;
        unit.StateController!.SetState(StateController.AttackState);
        unit.OnAttackAnimationHit(); // no target: nothing is struck
        // A hit without a target must not start a cooldown either.
        Assert.Equal(0f, unit.AttackCooldown);
    }
}
