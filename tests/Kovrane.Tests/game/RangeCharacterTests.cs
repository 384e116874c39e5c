/*
 * Drives an archer (unit 103) and the base through the attack clip by hand: a test brings the unit
 * into its attack state, raises the clip's hit and completed events itself, then reads the shot
 * record, the cooldown and the resulting state. StartQuietRun has to come first, since the scene's
 * controllers exist only after StartRun. Units stand at Post so that the base does not join in.
 * Only the last test steps the host and lets the clip, the arrow and the enemy run by themselves.
 */
using System.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

/// <summary>Archers and the shell-firing base: whom they shoot at, the one shot record, and the rhythm of the clip's events.</summary>
public sealed class RangeCharacterTests : RunTest
{
    private static readonly Vector3 Post = new(8f, 0f, 0f); // out of the base's reach

    private void StartQuietRun()
    {
        StartRun();
        Base.TargetCharacter = null;
        Base.StateController!.SetState(StateController.IdleState);
    }

    private Character Archer() => SpawnUnit(103, Post);

    /// <summary>
    /// With 1000 health it outlives the shots of a test, so it dies only when told to. It is not
    /// held, which does no harm here because the tests using it never step the host.
    /// </summary>
    private Character ToughEnemy(Vector3 at)
    {
        var enemy = SpawnEnemy(at);
        enemy.MaxHealth = enemy.Health = 1000;
        return enemy;
    }

    /// <summary>
    /// Entering idle looks for a target at once: with an enemy in reach the unit is already in its
    /// attack state when this returns, without a host step.
    /// </summary>
    private static void Search(Character unit) => unit.StateController!.SetState(StateController.IdleState);

    /// <summary>
    /// Also fails the test when the unit has left its attack state, so it can be used only while
    /// the clip is running.
    /// </summary>
    private RangedAttackState AttackState(Character unit) => Assert.IsType<RangedAttackState>(unit.StateController!.CurrentState);

    [Fact]
    public void Two_shots_in_flight_share_the_unit_s_one_record_which_names_the_latest_target()
    {
        StartQuietRun();
        var unit = Archer();
        var first = ToughEnemy(Post + new Vector3(2f, 0, 0));
        var second = ToughEnemy(Post + new Vector3(0, 2.5f, 0));
        unit.TargetCharacter = first;
        unit.StateController!.SetState(StateController.AttackState);
        var state = AttackState(unit);
        unit.OnAttackAnimationHit();
        // The second hit event still fires although the first one started the cooldown: the event
        // does not check it. It rewrites the shared record, so the first arrow, still in flight,
        // now reads the second target too.
        unit.TargetCharacter = second;
        unit.OnAttackAnimationHit();

        var arrows = Spawner.GameplayTransform!.Children.Select(c => c.GetComponent<ProjectileArrow>()).OfType<ProjectileArrow>()
            .Where(a => !a.IsDespawned).ToList();
        Assert.Equal(2, arrows.Count);
        Assert.All(arrows, a => Assert.Same(state.Context, a.Context));
        var record = state.Context;
        Assert.Same(unit, record.Shooter);
        Assert.Same(second.Transform, record.Target);
        Assert.Same(((RangeCharacter)unit).ProjectileSpawnTransform, record.SpawnPoint);
        Assert.Equal(unit.AttackPower, record.AttackPower);
        Assert.Equal((float)unit.ProjectileSpeed, record.ProjectileSpeed);
        // The archer's record has no blast.
        Assert.Equal(0f, record.Radius);
        Assert.False(record.IsAreaDamage);
        // The cooldown is the time between two shots in seconds: an attack speed of 2 would give
        // 0.5.
        Assert.Equal(1f / unit.AttackSpeed, unit.AttackCooldown, 5);
    }

    [Fact]
    public void The_base_fires_shells_that_carry_its_blast_radius()
    {
        StartQuietRun();
        var enemy = ToughEnemy(new Vector3(1.5f, 0, 0));
        // The base was left idle before the enemy existed. Entering idle again makes it look now
        // and find the enemy 1.5 away.
        Search(Base);
        Assert.Equal("AttackState", StateOf(Base));
        Base.OnAttackAnimationHit();
        var record = AttackState(Base).Context;
        Assert.Equal(Base.CharacterData!.AreaDamageRadius, record.Radius);
        Assert.True(record.IsAreaDamage);
        Assert.Contains(Spawner.GameplayTransform!.Children, c => c.GetComponent<ProjectileArea>() is { IsDespawned: false });
        _ = enemy;
    }

    public static TheoryData<string, bool, bool> NoShotCases => new()
    {
        { "the target has just died", true, false },
        { "the unit itself is dead", false, true },
    };

    [Theory]
    [MemberData(nameof(NoShotCases))]
    public void A_hit_event_fires_nothing_and_starts_no_cooldown_when(string name, bool targetDead, bool unitDead)
    {
        _ = name;
        StartQuietRun();
        var unit = Archer();
        var enemy = ToughEnemy(Post + new Vector3(2f, 0, 0));
        unit.TargetCharacter = enemy;
        unit.StateController!.SetState(StateController.AttackState);
        // The flag is set directly instead of calling Die, so that the unit stays in its attack
        // state, which the last assert relies on.
        if (targetDead) enemy.IsDead = true;
        if (unitDead) unit.IsDead = true;
        var before = Spawner.GameplayTransform!.Children.Count;
        unit.OnAttackAnimationHit();
        Assert.Equal(0f, unit.AttackCooldown);
        Assert.Equal(before, Spawner.GameplayTransform.Children.Count);
        // Firing fills in the shooter, so null shows that the event was refused before the record
        // was touched.
        Assert.Null(AttackState(unit).Context.Shooter);
    }

    public static TheoryData<string, bool, float, string> ClipEndCases => new()
    {
        // name, fired this cycle, where the target stands (distance), state after the clip's end
        { "a cycle that fired cools down in idle", true, 2f, "IdleState" },
        { "a target that walked out of reach during the clip was still shot at", true, 3.5f, "IdleState" },
        { "a cycle without a shot, target in reach: the looping clip shoots again", false, 2f, "AttackState" },
        { "a cycle without a shot, target out of reach", false, 3.5f, "IdleState" },
    };

    [Theory]
    [MemberData(nameof(ClipEndCases))]
    public void At_the_clip_s_end_the_unit_stays_only_when_it_did_not_fire_and_its_target_is_in_reach(string name, bool fire, float distance, string after)
    {
        _ = name;
        StartQuietRun();
        var unit = Archer();
        var enemy = ToughEnemy(Post + new Vector3(2f, 0, 0));
        Search(unit);
        Assert.Equal("AttackState", StateOf(unit));
        // The enemy is found at distance 2 and moved only afterwards, so the unit is attacking in
        // all four cases. 3.5 is beyond its reach, yet the hit event does not measure the distance
        // again.
        enemy.Transform.Position = Post + new Vector3(distance, 0, 0);
        if (fire) unit.OnAttackAnimationHit();
        Assert.Equal(fire ? 1f / unit.AttackSpeed : 0f, unit.AttackCooldown, 5);
        unit.OnAttackAnimationCompleted();
        // In the first case the target is still in reach when idle looks for one; the running
        // cooldown is what keeps the unit from attacking again at once.
        Assert.Equal(after, StateOf(unit));
    }

    [Fact]
    public void A_target_that_dies_after_the_shot_sends_the_unit_to_idle_before_the_clip_ends()
    {
        StartQuietRun();
        var unit = Archer();
        var enemy = ToughEnemy(Post + new Vector3(2f, 0, 0));
        Search(unit);
        unit.OnAttackAnimationHit();
        enemy.Die();
        Assert.Equal("IdleState", StateOf(unit));
        unit.OnAttackAnimationCompleted(); // the late end event changes nothing
        Assert.Equal("IdleState", StateOf(unit));
    }

    [Fact]
    public void On_the_board_an_archer_shoots_an_enemy_in_reach_down_with_its_own_bow()
    {
        StartQuietRun();
        var unit = Archer();
        var enemy = SpawnEnemy(Post + new Vector3(2f, 0.5f, 0));
        var health = enemy.Health.ToDouble();
        // At 60 steps a second, 180 steps are 3 s and the 720 below are 12 s. StepUntil returns as
        // soon as its condition holds. This enemy keeps its normal health so that arrows can bring
        // it down.
        Assert.True(Host.StepUntil(() => enemy.Health.ToDouble() < health, 180), "no arrow reached the enemy within 3 s");
        Assert.True(Host.StepUntil(() => enemy.IsDead, 60 * 12), "the archer should keep shooting until the enemy falls");
        Assert.True(unit.Transform.LocalScale.X > 0); // it faced right, towards the enemy
    }
}
