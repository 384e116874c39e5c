using System.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class MeleeCharacterTests : RunTest
{
    private static readonly Vector3 Post = new(4f, 0f, 0f); // out of the base's reach

    private Character Warrior() => SpawnUnit(101, Post);

    private void Search(Character unit) => unit.StateController!.SetState(StateController.IdleState);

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
        Assert.Equal(0.5f, unit.CharacterData!.AttackDistance);
        var enemy = SpawnEnemy(Post + new Vector3(distance, 0, 0));
        Search(unit);
        Assert.Equal(attacks ? "AttackState" : "IdleState", StateOf(unit));
        Assert.Equal(attacks ? enemy : null, unit.TargetCharacter);
    }

    [Fact]
    public void The_nearest_living_enemy_is_chosen_and_on_a_tie_the_later_one()
    {
        StartRun();
        var unit = Warrior();
        var dead = SpawnEnemy(Post + new Vector3(0.1f, 0, 0));
        dead.Die();
        var first = SpawnEnemy(Post + new Vector3(0, 0.3f, 0));
        var later = SpawnEnemy(Post + new Vector3(0, -0.3f, 0));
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
        Host.StepSeconds(1f);
        var later = unit.WeaponTransform.LocalRotation;
        Assert.Equal("IdleState", StateOf(unit));
        Assert.True(unit.Transform.LocalScale.X > 0);
        Assert.True(later < early && later < -20f, $"the weapon should turn right towards the enemy ({early} -> {later})");
    }

    [Fact]
    public void A_hit_deals_the_attack_and_the_cooldown_holds_the_next_strike_until_a_search_finds_it_over()
    {
        StartRun();
        var unit = Warrior();
        var enemy = SpawnEnemy(Post + new Vector3(0.3f, 0, 0));
        enemy.MaxHealth = enemy.Health = 1000;
        Search(unit);
        unit.OnAttackAnimationHit();
        Assert.Equal(1000 - unit.AttackPower.ToDouble(), enemy.Health.ToDouble(), 6);
        Assert.Equal(1f / unit.AttackSpeed, unit.AttackCooldown, 5);

        unit.OnAttackAnimationCompleted();
        Assert.Equal("IdleState", StateOf(unit)); // in reach, but cooling down
        Assert.Same(enemy, unit.TargetCharacter);
        Host.StepSeconds(1f / unit.AttackSpeed + 0.55f); // the cooldown, then a tick
        Assert.Equal("AttackState", StateOf(unit));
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
        Assert.Equal(0f, unit.AttackCooldown);
    }
}
