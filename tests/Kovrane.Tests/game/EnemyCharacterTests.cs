/*
 * Follows an enemy through its states: walking to the base, striking it on arrival, pausing with
 * the game and dying. Tests either pin an enemy in place with Standing, so that only its states
 * run, or let it walk with its agent on. The base is usually held first so that it cannot kill the
 * enemy under test. Results are read from the state name, the agent's speed, the base's health and
 * the static character events.
 */
using System.Numerics;
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Tests.Game;

public sealed class EnemyCharacterTests : RunTest
{
    /// <summary>
    /// Casts and checks in one step. Subclasses of EnemyCharacter pass too.
    /// </summary>
    private static EnemyCharacter Walker(Character c) => Assert.IsAssignableFrom<EnemyCharacter>(c);

    /// <summary>An enemy that stays where it was put: its agent does not step, but its states run.</summary>
    private EnemyCharacter Standing(Vector3 position)
    {
        var enemy = Walker(SpawnEnemy(position));
        enemy.MovementAgent!.Enabled = false;
        return enemy;
    }

    /// <summary>
    /// The limit applies to the squared distance, so it lies near 0.316 units. The diagonal row
    /// puts 0.2121 on both axes, and 0.045 + 0.045 = 0.09 is the same squared distance as the first
    /// row, so it must strike as well.
    /// </summary>
    public static TheoryData<string, float, bool> ArrivalCases => new()
    {
        { "0.3 from the base's centre (0.09 < 0.1)", 0.3f, true },
        { "0.32 from it (0.1024)", 0.32f, false },
        { "diagonally 0.3 away", 0.2121f, true },
    };

    [Theory]
    [MemberData(nameof(ArrivalCases))]
    public void An_enemy_strikes_the_base_once_and_dies_only_within_the_arrival_distance(string name, float offset, bool strikes)
    {
        _ = name;
        StartRun();
        Held(Base); // the base must not shoot the enemy first
        // The row's name is more than a label: one that starts with "diagonally" puts the offset
        // on both axes, so renaming that row changes the position being tested.
        var diagonal = name.StartsWith("diagonally");
        var enemy = Standing(diagonal ? new Vector3(offset, offset, 0) : new Vector3(offset, 0, 0));
        var health = Base.Health;
        var log = new List<string>();
        // The events are static and report every character, so these handlers filter by the base
        // or by this enemy. Killed has no filter on purpose of the check below: any kill at all
        // would break the expected log.
        void Dealt(Character r, Character d, BigValue damage, bool crit) { if (r == Base) log.Add($"dealt {damage.ToDouble()} crit {crit}"); }
        void Received(Character r, Character d, BigValue taken) { if (r == Base) log.Add($"received {taken.ToDouble()}"); }
        void Killed(Character c) => log.Add("killed");
        void Died(Character c) { if (c == enemy) log.Add("enemy died"); }
        // Static events outlive the run, so the finally block has to remove the handlers or they
        // would go on logging during later tests.
        Character.CharacterDealtDamage += Dealt;
        Character.CharacterReceivedDamage += Received;
        Character.CharacterKilled += Killed;
        Character.CharacterDied += Died;
        try
        {
            Host.StepSeconds(1.1f); // two ticks at least
            if (strikes)
            {
                // One strike of the enemy's attack power (1), then its own death: no kill, so no experience.
                Assert.Equal(new[] { "dealt 1 crit False", "received 1", "enemy died" }, log);
                Assert.Equal(health - 1, Base.Health);
                Assert.True(enemy.IsDead);
                // Full health on a dead enemy shows that it died by arriving and not by taking
                // damage.
                Assert.Equal(enemy.MaxHealth, enemy.Health);
                Assert.Equal(0f, enemy.MovementAgent!.MaxSpeed);
                Assert.Equal(0, Game.ExperienceController!.Experience);
            }
            else
            {
                // The agent is off, so the enemy cannot creep inside the limit while the ticks
                // run; an empty log means the distance check itself refused.
                Assert.Empty(log);
                Assert.Equal(health, Base.Health);
                Assert.Equal("MoveState", StateOf(enemy));
            }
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
    public void A_walking_enemy_reaches_the_base_and_takes_one_health_from_it()
    {
        StartRun();
        Held(Base);
        var enemy = Walker(SpawnEnemy(new Vector3(1.2f, 0.8f, 0)));
        var health = Base.Health;
        // The wait ends on the death or on the cap of 1800, so the death has to be asserted again
        // afterwards.
        Host.StepUntil(() => enemy.IsDead, 60 * 30);
        Assert.True(enemy.IsDead, "the enemy should have reached the base");
        Assert.Equal(health - 1, Base.Health);
        // Leaves a little slack over the arrival limit, the root of 0.1 or about 0.316.
        Assert.True(Vector3.Distance(enemy.Position, Base.Position) < 0.32f);
    }

    [Fact]
    public void An_enemy_faces_its_way_of_travel_and_keeps_its_facing_while_standing()
    {
        StartRun();
        Held(Base);
        var goingLeft = Walker(SpawnEnemy(new Vector3(3, 0.4f, 0)));
        var goingRight = Walker(SpawnEnemy(new Vector3(-3, -0.4f, 0)));
        Host.StepSeconds(0.6f);
        // The base is at the centre, so an enemy starting at x = 3 travels towards negative x and
        // is mirrored by a scale of -1.
        Assert.Equal(-1f, goingLeft.Transform.LocalScale.X);
        Assert.Equal(1f, goingRight.Transform.LocalScale.X);
        Assert.Equal("MoveState", StateOf(goingLeft));

        goingLeft.MovementAgent!.MaxSpeed = 0f; // stands still (speed at most 0.01)
        Host.StepSeconds(1.1f);
        // The enemy going left is the one that is stopped, because a facing reset to 1 would go
        // unnoticed on the other.
        Assert.Equal(-1f, goingLeft.Transform.LocalScale.X);
    }

    [Fact]
    public void Pausing_stops_every_walker_and_resuming_restores_its_speed_and_the_base_as_goal_but_not_for_the_dead()
    {
        StartRun();
        Held(Base);
        var walking = Walker(SpawnEnemy(new Vector3(3, 0.4f, 0)));
        var dying = Walker(SpawnEnemy(new Vector3(-3, 0.4f, 0)));
        Host.StepSeconds(0.3f);
        var speed = (float)walking.CharacterData!.MoveSpeed;
        Assert.Equal(speed, walking.MovementAgent!.MaxSpeed);

        // The second pass begins with the dying enemy already dead, so it also covers a repeated
        // Die and a resume long after the death.
        foreach (var state in new[] { GameState.Choice, GameState.Drag })
        {
            Game.ChangeState(state);
            Assert.Equal("PauseState", StateOf(walking));
            Assert.Equal(0f, walking.MovementAgent.MaxSpeed);
            var at = walking.Position;
            Host.StepSeconds(1f);
            Assert.Equal(at, walking.Position);

            // The death falls inside the pause, so the resume that follows must tell the living
            // from the dead.
            dying.Die();
            walking.DestinationSetter!.Target = null; // resuming gives it the base again
            Game.ChangeState(GameState.Playing);
            Assert.Equal("MoveState", StateOf(walking));
            Assert.Equal(speed, walking.MovementAgent.MaxSpeed);
            Assert.Same(Base.Transform, walking.DestinationSetter.Target);
            Assert.Equal(0f, dying.MovementAgent!.MaxSpeed);
            Assert.Equal("DieState", StateOf(dying));
        }
    }

    [Fact]
    public void An_enemy_made_while_play_is_not_running_starts_paused_with_its_agent_stopped()
    {
        StartRun();
        // The state changes before the spawn and not after it, so no announcement reaches the new
        // enemy. It has to take the pause from the state it finds at its creation.
        Game.ChangeState(GameState.Choice);
        var enemy = Walker(SpawnEnemy(new Vector3(3, 0.4f, 0)));
        Assert.Equal("PauseState", StateOf(enemy));
        Assert.Equal(0f, enemy.MovementAgent!.MaxSpeed);
    }

    [Fact]
    public void The_recording_mode_enemy_flashes_white_on_every_hit_even_when_already_dead()
    {
        StartRun();
        Held(Base);
        Assert.True(Resources.Templates.TryResolve(EnemyTemplate.CreativeKey, out var template));
        // Taken straight from the pool and not through SpawnEnemy, so the test assigns the record
        // and initializes the enemy itself.
        var enemy = Assert.IsType<CreativeEnemyCharacter>(Pool.Get<Character>(template, new Vector3(3, 3, 0)));
        enemy.CharacterData = Resources.GetCharacterData(GameResources.EnemyCharacterId);
        enemy.InitializeCharacter(false, true);
        var flash = enemy.ColorTransition!;
        Assert.Equal(new[] { enemy.CharacterSpriteRenderer }, flash.spriteRenderers);
        Assert.False(flash.isTransitioning);

        // Twice the maximum health kills in one hit. The flash is read before any step, while its
        // transition is still at 1.
        enemy.TakeDamage(Base, enemy.MaxHealth * 2, false);
        Assert.True(enemy.IsDead);
        Assert.Equal(1f, flash.transition);
        // The first flash has to run out here, otherwise the last assertion could not tell a new
        // flash from the old one.
        Host.StepSeconds(0.3f);
        Assert.False(flash.isTransitioning);
        enemy.TakeDamage(Base, 1, false); // a hit that finds it dead still flashes
        Assert.True(flash.isTransitioning);

    }
}
