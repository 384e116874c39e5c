using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.Physics;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Tests.Game;

/// <summary>Arrows and shells on a quiet board far from the base, shot by hand from a spawn point of the test's own.</summary>
public sealed class ProjectileTests : RunTest
{
    // Far from the base's reach; the shooter stands well away from every fixture, so it never aims at one itself.
    private static readonly Vector3 Field = new(8f, 0f, 0f);
    private static readonly Vector3 ShooterPost = new(-20f, -20f, 0f);

    private readonly List<string> _hits = new();

    /// <summary>A quiet run whose base has let go of any first-wave enemy it aimed at: those go back to the pool and come out again as the test's own.</summary>
    private void StartQuietRun()
    {
        StartRun();
        Base.TargetCharacter = null;
        Base.StateController!.SetState(StateController.IdleState);
    }

    private Transform Point(Vector3 position)
    {
        var point = new GameObject("point");
        point.Transform.Position = position;
        return point.Transform;
    }

    private Character Tough(Character unit)
    {
        unit.MaxHealth = unit.Health = 1000;
        return unit;
    }

    private Character Enemy(Vector3 at, string name)
    {
        var enemy = Held(Tough(SpawnEnemy(at)));
        enemy.GameObject.Name = name;
        return enemy;
    }

    private Character Archer() => SpawnUnit(103, ShooterPost);

    private ProjectileArrow Arrow() => (ProjectileArrow)Spawner.SpawnProjectile(Resources.GetCharacterData(103).ProjectileTemplate!);

    private ProjectileArea Shell() => Spawner.SpawnAreaDamage(Resources.GetCharacterData(1).ProjectileTemplate!);

    private static ProjectileContext Shot(Character shooter, Transform from, Transform target, float speed = 5f, float radius = 0f) => new()
    {
        Shooter = shooter,
        SpawnPoint = from,
        Target = target,
        ProjectileSpeed = speed,
        AttackPower = shooter.AttackPower,
        Radius = radius,
        IsAreaDamage = radius > 0,
    };

    private void Heard(Character receiver, Character dealer, BigValue damage, bool critical) =>
        _hits.Add($"{receiver.GameObject.Name} {damage.ToDouble():0.##}{(critical ? " crit" : "")}");

    private void Listen(Action body)
    {
        Character.CharacterDealtDamage += Heard;
        try { body(); }
        finally { Character.CharacterDealtDamage -= Heard; }
    }

    // ---- arrows ----

    [Fact]
    public void An_arrow_flies_over_its_own_side_a_dead_enemy_and_one_it_hit_and_strikes_the_first_living_opponent()
    {
        StartQuietRun();
        var archer = Archer();
        var friend = Held(Tough(SpawnUnit(101, Field + new Vector3(0.4f, 0, 0))));
        friend.GameObject.Name = "friend";
        var dead = Enemy(Field + new Vector3(0.8f, 0, 0), "dead");
        dead.Die();
        var target = Enemy(Field + new Vector3(1.6f, 0, 0), "target");
        Listen(() =>
        {
            var arrow = Arrow();
            arrow.RicochetCount = 0;
            arrow.Shoot(Shot(archer, Point(Field), target.Transform));
            Assert.Equal(new Vector3(5f, 0, 0), arrow.Velocity);
            Assert.Equal(-90f, arrow.Transform.Rotation, 3); // drawn pointing up, turned to fly right
            Assert.Equal(Layers.HomeProjectile, arrow.GameObject.Layer);
            Assert.Equal(Layers.HomeProjectile, arrow.RendererTransform!.GameObject.Layer);
            Host.StepSeconds(0.6f);
            Assert.Equal(new[] { $"target {archer.AttackPower.ToDouble():0.##}" }, _hits);
            Assert.True(arrow.IsDespawned);
            Assert.False(arrow.GameObject.ActiveSelf);
        });
    }

    [Fact]
    public void An_enemy_s_arrow_looks_for_the_player_s_units_and_passes_enemies_by()
    {
        StartQuietRun();
        var shooter = SpawnEnemy(ShooterPost);
        var other = Enemy(Field + new Vector3(0.4f, 0, 0), "other enemy");
        var friend = Held(Tough(SpawnUnit(101, Field + new Vector3(0.8f, 0, 0))));
        friend.GameObject.Name = "friend";
        Listen(() =>
        {
            var arrow = Arrow();
            arrow.Shoot(Shot(shooter, Point(Field), friend.Transform));
            Assert.Equal(Layers.EnemyProjectile, arrow.GameObject.Layer);
            Host.StepSeconds(0.4f);
            Assert.Equal(new[] { "friend 1" }, _hits);
        });
        _ = other;
    }

    public static TheoryData<string, float, bool> HitRadiusCases => new()
    {
        // The arrow is tested within 0.05 of its centre against the enemy's body circle.
        { "edges touching", EnemyTemplate.BodyRadius + 0.05f, true },
        { "a hair apart", EnemyTemplate.BodyRadius + 0.051f, false },
    };

    [Theory]
    [MemberData(nameof(HitRadiusCases))]
    public void An_arrow_hits_what_its_small_circle_touches(string name, float offset, bool hits)
    {
        _ = name;
        StartQuietRun();
        var archer = Archer();
        var bystander = Enemy(Field + new Vector3(1f, offset, 0), "bystander");
        var far = Point(Field + new Vector3(4f, 0, 0)); // an empty spot beyond: the arrow flies past at y = 0
        Listen(() =>
        {
            var arrow = Arrow();
            arrow.RicochetCount = 0;
            arrow.Shoot(Shot(archer, Point(Field), far, speed: 0.6f)); // 0.01 a frame: it cannot step over the contact
            Host.StepSeconds(2f);
            Assert.Equal(hits ? new[] { $"bystander {archer.AttackPower.ToDouble():0.##}" } : [], _hits);
            Assert.Equal(hits, arrow.IsDespawned);
        });
        _ = bystander;
    }

    [Fact]
    public void A_ricochet_goes_to_the_nearest_unhit_enemy_from_where_the_arrow_struck_and_the_chain_ends_with_its_count()
    {
        StartQuietRun();
        var archer = Archer();
        var first = Enemy(Field + new Vector3(2f, 0, 0), "first");
        // Nearest to where the arrow strikes the first, but not to the spawn point ...
        var near = Enemy(Field + new Vector3(2f, 1.2f, 0), "near");
        // ... which this one is nearest to.
        var byTheSpawn = Enemy(Field + new Vector3(0.3f, -1f, 0), "by the spawn");
        Listen(() =>
        {
            var arrow = Arrow();
            arrow.RicochetCount = 2;
            arrow.Shoot(Shot(archer, Point(Field), first.Transform));
            Host.StepSeconds(3f);
            // Each ricochet flies again from the spawn point; the first is never hit twice.
            var power = archer.AttackPower.ToDouble().ToString("0.##");
            Assert.Equal(new[] { $"first {power}", $"near {power}", $"by the spawn {power}" }, _hits);
            Assert.True(arrow.IsDespawned);
            Assert.Equal(0, arrow.RicochetCount);
        });
        _ = near; _ = byTheSpawn;
    }

    [Fact]
    public void Each_ricochet_flies_over_the_enemies_already_hit_on_its_way_from_the_spawn_point()
    {
        StartQuietRun();
        var archer = Archer();
        // In a row beyond the spawn point: every later flight passes over the ones before.
        var first = Enemy(Field + new Vector3(1f, 0, 0), "first");
        var second = Enemy(Field + new Vector3(2f, 0, 0), "second");
        var third = Enemy(Field + new Vector3(3f, 0, 0), "third");
        Listen(() =>
        {
            var arrow = Arrow();
            arrow.RicochetCount = 2;
            arrow.Shoot(Shot(archer, Point(Field), first.Transform));
            Host.StepSeconds(2f);
            var power = archer.AttackPower.ToDouble().ToString("0.##");
            Assert.Equal(new[] { $"first {power}", $"second {power}", $"third {power}" }, _hits);
            Assert.True(arrow.IsDespawned);
        });
        _ = second; _ = third;
    }

    [Fact]
    public void A_ricochet_with_no_other_opponent_is_used_up_and_the_arrow_is_handed_back()
    {
        StartQuietRun();
        var archer = Archer();
        var only = Enemy(Field + new Vector3(0.6f, 0, 0), "only");
        var arrow = Arrow();
        Assert.Equal(ArrowTemplate.RicochetCount, arrow.RicochetCount);
        arrow.Shoot(Shot(archer, Point(Field), only.Transform));
        Host.StepSeconds(0.5f);
        Assert.True(arrow.IsDespawned);
        Assert.Equal(ArrowTemplate.RicochetCount - 1, arrow.RicochetCount);
    }

    [Fact]
    public void An_arrow_from_the_pool_starts_again_from_its_template_s_ricochets_and_an_empty_hit_list()
    {
        StartQuietRun();
        var archer = Archer();
        var first = Enemy(Field + new Vector3(0.6f, 0, 0), "first");
        var arrow = Arrow();
        arrow.Shoot(Shot(archer, Point(Field), first.Transform));
        Host.StepSeconds(0.5f);
        Assert.True(arrow.IsDespawned);
        Assert.Equal(0, arrow.RicochetCount);

        var again = Arrow();
        Assert.Same(arrow, again);
        Assert.Equal(ArrowTemplate.RicochetCount, again.RicochetCount);
        Assert.Empty(again.HitCharacterIds);
        Assert.False(again.IsDespawned);
        Listen(() =>
        {
            again.Shoot(Shot(archer, Point(Field), first.Transform));
            Host.StepSeconds(0.5f);
            Assert.Single(_hits); // the same enemy can be hit again in a new flight
        });
    }

    public static TheoryData<string, float, bool> LifetimeCases => new()
    {
        { "still flying just before its life ends", 2.9f, false },
        { "handed back at 3 s", 3.05f, true },
    };

    [Theory]
    [MemberData(nameof(LifetimeCases))]
    public void An_arrow_that_hits_nothing_lives_3_seconds(string name, float seconds, bool despawned)
    {
        _ = name;
        StartQuietRun();
        var archer = Archer();
        var arrow = Arrow();
        arrow.Shoot(Shot(archer, Point(Field), Point(Field + new Vector3(100f, 0, 0))));
        Host.StepSeconds(seconds);
        Assert.Equal(despawned, arrow.IsDespawned);
    }

    [Fact]
    public void An_arrow_aimed_at_its_own_spawn_point_stands_still_until_its_time_out()
    {
        StartQuietRun();
        var archer = Archer();
        var arrow = Arrow();
        var here = Point(Field);
        arrow.Shoot(Shot(archer, here, here));
        Assert.Equal(Vector3.Zero, arrow.Velocity);
        Host.StepSeconds(1f);
        Assert.Equal(Field, arrow.Transform.Position);
        Assert.False(arrow.IsDespawned);
        Host.StepSeconds(2.1f);
        Assert.True(arrow.IsDespawned);
    }

    [Fact]
    public void Projectiles_fly_on_and_hit_while_the_units_are_paused()
    {
        StartQuietRun();
        var archer = Archer();
        var target = Enemy(Field + new Vector3(0.6f, 0, 0), "target");
        Listen(() =>
        {
            Arrow().Shoot(Shot(archer, Point(Field), target.Transform));
            Game.ChangeState(GameState.Choice);
            Host.StepSeconds(0.5f);
            Assert.Single(_hits);
        });
    }

    // ---- shells ----

    [Fact]
    public void A_shell_explodes_where_its_target_stood_and_hurts_each_living_opponent_within_the_radius_once()
    {
        StartQuietRun();
        var archer = Archer();
        var target = Enemy(Field + new Vector3(1f, 0, 0), "target");
        var blast = Field + new Vector3(1f, 0, 0);
        // The shell bursts within 0.1 short of the point: one enemy is well inside the 0.5 blast, one well outside.
        var inside = Enemy(blast + new Vector3(0, 0.4f, 0), "inside");
        var outside = Enemy(blast + new Vector3(0, -0.9f, 0), "outside");
        var dead = Enemy(blast + new Vector3(-0.3f, 0, 0), "dead");
        dead.Die();
        var friend = Held(Tough(SpawnUnit(101, blast + new Vector3(0, 0.2f, 0))));
        friend.GameObject.Name = "friend";
        Listen(() =>
        {
            var shell = Shell();
            shell.Shoot(Shot(archer, Point(Field), target.Transform, speed: 2f, radius: 0.5f));
            target.Transform.Position += new Vector3(0, 5f, 0); // it walks off: the shell keeps to the old spot
            Host.StepSeconds(0.3f);
            Assert.Empty(_hits);
            Assert.True(Host.StepUntil(() => shell.IsExploding, 30));
            Assert.False(shell.RendererTransform!.GameObject.ActiveSelf);
            Assert.True(shell.ExplosionParticleSystem!.IsPlaying);
            Assert.Equal(new[] { $"inside {archer.AttackPower.ToDouble():0.##}" }, _hits);
            Assert.InRange(Vector3.Distance(shell.Transform.Position, blast), 0f, 0.1f);

            Host.StepSeconds(ProjectileArea.EffectDespawnDelay - 0.1f);
            Assert.False(shell.IsDespawned);
            Host.StepSeconds(0.2f);
            Assert.True(shell.IsDespawned);
            Assert.Single(_hits);
        });
        _ = inside; _ = outside;
    }

    [Fact]
    public void A_unit_with_two_colliders_in_the_blast_is_hurt_twice_and_each_collider_rolls_its_own_critical_hit()
    {
        StartQuietRun();
        var archer = Archer();
        archer.CriticalChance = 1f; // every roll is a critical hit
        var target = Enemy(Field + new Vector3(0.6f, 0, 0), "target");
        target.GameObject.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var damage = archer.AttackPower * new BigValue(archer.CriticalDamage);
        Listen(() =>
        {
            Shell().Shoot(Shot(archer, Point(Field), target.Transform, speed: 3f, radius: 0.3f));
            Host.StepSeconds(0.5f);
            var hit = $"target {damage.ToDouble():0.##} crit";
            Assert.Equal(new[] { hit, hit }, _hits);
        });
    }

    // From 2.25 away at the base's speed of 6: at 20 fps the steps of 0.3 leave it 0.15 short,
    // then 0.15 past; at 60 fps a step of 0.25 would take it from 0.125 short to 0.125 past.
    [Theory]
    [InlineData(20, 6f, 2.25f)]
    [InlineData(30, 6f, 2.25f)]
    [InlineData(60, 6f, 2.25f)]
    [InlineData(60, 15f, 1.125f)]
    [InlineData(4, 6f, 2.25f)] // a stalled frame rate: a step longer than the radius
    public void A_shell_explodes_at_its_point_whatever_the_frame_rate(int fps, float speed, float distance)
    {
        StartQuietRun();
        Host.FrameDelta = 1f / fps;
        var archer = Archer();
        var point = Field + new Vector3(distance, 0, 0);
        var target = Enemy(point, "target");
        Listen(() =>
        {
            var shell = Shell();
            shell.Shoot(Shot(archer, Point(Field), target.Transform, speed, radius: 0.2f));
            Assert.True(Host.StepUntil(() => shell.IsExploding || shell.IsDespawned, fps * 3), "the shell neither exploded nor timed out");
            Assert.True(shell.IsExploding, "the shell flew past its point");
            Assert.InRange(Vector3.Distance(shell.Transform.Position, point), 0f, 0.1f);
            Assert.Equal(new[] { $"target {archer.AttackPower.ToDouble():0.##}" }, _hits);
        });
    }

    // Standing still (speed 0) at a given distance from its point: exactly the threshold is near enough.
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.1001f, false)]
    public void A_shell_explodes_at_a_distance_of_0_1_from_its_point_and_not_beyond(float offset, bool explodes)
    {
        StartQuietRun();
        var archer = Archer();
        // Along y from 0, so the distance the shell measures is the offset exactly.
        var point = new Vector3(Field.X, 0f, 0f);
        var shell = Shell();
        shell.Shoot(Shot(archer, Point(point + new Vector3(0, offset, 0)), Point(point), speed: 0f));
        Host.StepSeconds(1f);
        Assert.Equal(explodes, shell.IsExploding);
        Host.StepSeconds(2.1f);
        Assert.True(shell.IsDespawned); // exploded and handed back, or timed out standing
    }

    [Fact]
    public void A_shell_handed_back_by_its_time_out_mid_explosion_flies_its_whole_next_flight()
    {
        StartQuietRun();
        var archer = Archer();
        // Exploding at about 2 s, its effect's 1.5 s would run to 3.5 s; the 3 s time-out comes first.
        var first = Point(Field + new Vector3(1f, 0, 0));
        var shell = Shell();
        shell.Shoot(Shot(archer, Point(Field), first, speed: 0.5f, radius: 0.1f));
        Host.StepSeconds(2.1f);
        Assert.True(shell.IsExploding);
        Host.StepSeconds(1f);
        Assert.True(shell.IsDespawned);

        var again = Shell();
        Assert.Same(shell, again);
        again.Shoot(Shot(archer, Point(Field), Point(Field + new Vector3(100f, 0, 0)), speed: 1f));
        Host.StepSeconds(1f); // past where the first flight's explosion would have handed it back
        Assert.False(again.IsDespawned);
        Assert.True(again.RendererTransform!.GameObject.ActiveSelf);
        Host.StepSeconds(2.1f);
        Assert.True(again.IsDespawned);
    }

    [Fact]
    public void A_fresh_arrows_first_hit_allocates_nothing()
    {
        StartQuietRun();
        var archer = Archer();
        var first = Enemy(Field + new Vector3(1.6f, 0, 0), "first");
        var second = Enemy(Field + new Vector3(1.6f, 3f, 0), "second");
        // Two arrows out of the pool at once: each its own instance, neither has hit anything yet.
        var warm = Arrow();
        var fresh = Arrow();
        Assert.NotSame(warm, fresh);
        warm.RicochetCount = fresh.RicochetCount = 0;
        var hits = 0;
        Action<Character, Character, BigValue, bool> count = (_, _, _, _) => hits++;
        Character.CharacterDealtDamage += count;
        try
        {
            warm.Shoot(Shot(archer, Point(Field), first.Transform));
            Host.StepSeconds(0.6f);
            Assert.Equal(1, hits);
            Host.StepSeconds(3f); // its damage label goes back to its pool
            var shot = Shot(archer, Point(Field + new Vector3(0, 3f, 0)), second.Transform);

            var before = GC.GetAllocatedBytesForCurrentThread();
            fresh.Shoot(shot);
            Host.StepSeconds(0.6f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, hits);
            Assert.True(allocated == 0, $"the fresh arrow's flight allocated {allocated} bytes");
        }
        finally { Character.CharacterDealtDamage -= count; }
    }

    // The second shell's burst, as wide as the first's or reaching a ring of rocks past it
    // (caught, never hurt): the list of what a blast covers has room already.
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(80, 2.5f)]
    public void A_shell_bursting_over_a_crowd_after_an_earlier_shell_allocates_nothing(int rocks, float secondRadius)
    {
        StartQuietRun();
        var archer = Archer();
        var blast = Point(Field);
        for (var i = 0; i < 40; i++)
            Enemy(Field + new Vector3(0.8f * MathF.Cos(i * 0.7f), 0.8f * MathF.Sin(i * 0.7f), 0) * (i / 40f), $"crowd {i}");
        for (var i = 0; i < rocks; i++)
        {
            var rock = new GameObject($"rock {i}");
            rock.Transform.Position = Field + new Vector3(2f * MathF.Cos(i * 0.08f), 2f * MathF.Sin(i * 0.08f), 0);
            rock.AddComponent<CircleCollider2D>().Radius = 0.1f;
        }
        // Two shells out of the pool at once: each its own instance.
        var first = Shell();
        var second = Shell();
        Assert.NotSame(first, second);
        var hits = 0;
        Action<Character, Character, BigValue, bool> count = (_, _, _, _) => hits++;
        Character.CharacterDealtDamage += count;
        try
        {
            first.Shoot(Shot(archer, blast, blast, radius: 1f));
            first.Explode();
            Assert.Equal(40, hits);
            Host.StepSeconds(3f); // its damage labels go back to their pool

            second.Shoot(Shot(archer, blast, blast, radius: secondRadius));
            var before = GC.GetAllocatedBytesForCurrentThread();
            second.Explode();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(80, hits);
            Assert.True(allocated == 0, $"the second burst allocated {allocated} bytes");
        }
        finally { Character.CharacterDealtDamage -= count; }
    }
}
