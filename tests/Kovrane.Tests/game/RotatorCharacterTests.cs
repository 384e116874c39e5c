/*
 * Checks that a spinning unit (102) strikes when a contact with its blade begins, and counts the
 * strikes from the health its enemy has lost. Tests move an enemy by writing its position and then
 * step the host, since contacts begin and end only as the physics runs. Most stop the blade first,
 * so that its own turning does not make or break contacts. The last tests spawn a three-blade
 * variant through a swapped template and feed it upgrades through the static
 * Character.RunUpgrades, which Dispose empties again.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Tests.Game;

/// <summary>Bladespinners: the blade's spin, its strikes on contact, pausing, and the recording-mode variant's blade switches.</summary>
public sealed class RotatorCharacterTests : RunTest
{
    private static readonly Vector3 Post = new(8f, 0f, 0f); // out of the base's reach

    /// <summary>
    /// RunUpgrades is static and would outlive the test; left filled, it would change the attack
    /// and speed of units in later tests.
    /// </summary>
    public override void Dispose()
    {
        Character.RunUpgrades = Array.Empty<UpgradeModel>();
        base.Dispose();
    }

    private RotatorCharacter Spinner() => Assert.IsType<RotatorCharacter>(SpawnUnit(102, Post));

    /// <summary>
    /// Held, so it moves only when a test writes its position. The 1000 health is the figure HitsOn
    /// counts down from.
    /// </summary>
    private Character ToughEnemy(Vector3 at)
    {
        var enemy = Held(SpawnEnemy(at));
        enemy.MaxHealth = enemy.Health = 1000;
        return enemy;
    }

    private static float Spin(RotatorCharacter unit) => unit.RotatorWeapon!.PhysicsBody!.AngularVelocity;

    /// <summary>
    /// Turns lost health into a number of strikes: with a BaseATK of 10, a health of 980 gives 2.
    /// It holds only for enemies from ToughEnemy. Rounding absorbs a small attack bonus, so 1.2
    /// still counts as 1.
    /// </summary>
    private int HitsOn(Character enemy) => (int)Math.Round((1000 - enemy.Health.ToDouble()) / Resources.GetCharacterData(102).BaseATK);

    [Fact]
    public void The_blade_spins_clockwise_with_attack_speed_stops_in_the_pause_and_takes_the_current_speed_on_resuming()
    {
        StartRun();
        var unit = Spinner();
        Assert.Equal(-RotatorWeapon.DefaultRotationSpeed * unit.AttackSpeed, Spin(unit));
        unit.AttackSpeed = 1.5f;
        unit.StateController!.SetState(StateController.IdleState);
        // The default speed is 360 degrees a second, so 1.5 gives 540, negative for clockwise.
        // Entering idle again is what applied the changed attack speed.
        Assert.Equal(-540f, Spin(unit));
        var turned = unit.RotatorWeapon!.Transform.LocalRotation;
        Host.StepSeconds(0.5f);
        // Half a second at 540 is 270 degrees; the 20 either way leave room for a step or two of 9
        // degrees.
        Assert.InRange(unit.RotatorWeapon.Transform.LocalRotation - turned, -290f, -250f);

        Game.ChangeState(GameState.Choice);
        Assert.Equal("PauseState", StateOf(unit));
        Assert.Equal(0f, Spin(unit));
        unit.AttackSpeed = 2f; // changed while paused
        Game.ChangeState(GameState.Playing);
        // Resuming works the speed out afresh, 360 times 2, instead of restoring the 540 from
        // before the pause.
        Assert.Equal(-720f, Spin(unit));
    }

    [Fact]
    public void An_enemy_inside_the_blade_is_struck_once_when_the_contact_begins_and_again_only_after_it_left()
    {
        StartRun();
        var unit = Spinner();
        unit.RotatorWeapon!.StopRotation(); // a still blade: the contact stays
        var enemy = ToughEnemy(Post + new Vector3(0.3f, 0, 0));
        Host.Step(2);
        Assert.Equal(1, HitsOn(enemy));
        Host.StepSeconds(1f);
        Assert.Equal(1, HitsOn(enemy));

        enemy.Transform.Position = Post + new Vector3(2f, 0, 0);
        // The steps out here are needed: without them the physics would see only the final
        // position, still inside the blade, and the contact would never end.
        Host.Step(2);
        enemy.Transform.Position = Post + new Vector3(0, -0.3f, 0);
        Host.Step(2);
        Assert.Equal(2, HitsOn(enemy));
    }

    [Fact]
    public void An_enemy_over_both_arms_is_one_contact_of_the_blade_and_takes_one_hit_each_time_it_begins()
    {
        StartRun();
        var unit = Spinner();
        unit.RotatorWeapon!.StopRotation();
        var enemy = ToughEnemy(Post); // on the hub, where the crossed arms overlap
        Host.Step(2);
        Assert.Equal(1, HitsOn(enemy));
        // Sliding along one arm off the other ends no contact of the blade.
        enemy.Transform.Position = Post + new Vector3(0.3f, 0, 0);
        Host.Step(2);
        enemy.Transform.Position = Post;
        Host.Step(2);
        // Contacts are counted for the blade as a whole: the enemy stayed on one arm while it left
        // and rejoined the other, so nothing new began.
        Assert.Equal(1, HitsOn(enemy));

        enemy.Transform.Position = Post + new Vector3(2f, 0, 0);
        Host.Step(2);
        enemy.Transform.Position = Post;
        Host.Step(2);
        Assert.Equal(2, HitsOn(enemy));

        // A blade hidden and shown again (a blade switch, a unit back from the pool) begins anew.
        unit.RotatorWeapon.GameObject.SetActive(false);
        Host.Step(2);
        unit.RotatorWeapon.GameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(3, HitsOn(enemy));
    }

    [Fact]
    public void A_spinning_blade_strikes_an_enemy_at_its_tips_once_for_each_arm_that_sweeps_into_it()
    {
        StartRun();
        var unit = Spinner();
        // Just beyond the blade's radius only the tips touch the enemy's body, so it is free again
        // between two arms.
        var enemy = ToughEnemy(Post + new Vector3(BladeTemplate.BladeRadius + 0.05f, 0, 0));
        Host.StepSeconds(1f); // a full turn: four arm ends pass
        // The ends are 90 degrees apart, which makes four strikes a turn. A fifth is possible when
        // the turn starts and finishes with an end touching the enemy.
        Assert.InRange(HitsOn(enemy), 4, 5);
        _ = unit;
    }

    [Fact]
    public void Dying_enemies_and_the_player_s_own_units_are_never_struck()
    {
        StartRun();
        var unit = Spinner();
        unit.RotatorWeapon!.StopRotation();
        var dying = ToughEnemy(Post + new Vector3(3f, 0, 0));
        // Killed while still outside, so that the contact begins with an enemy already dying. Die
        // leaves its health at 1000, hence HitsOn reads 0 unless the blade strikes.
        dying.Die();
        var friend = SpawnUnit(101, Post + new Vector3(0, 3f, 0));
        var friendHealth = friend.Health;
        Host.Step(2);
        dying.Transform.Position = Post + new Vector3(0.3f, 0, 0);
        friend.Transform.Position = Post + new Vector3(0, 0.3f, 0);
        Host.Step(3);
        Assert.Equal(0, HitsOn(dying));
        Assert.Equal(friendHealth, friend.Health);
    }

    [Fact]
    public void A_spinner_asked_to_die_is_refused_by_its_state_machine_and_keeps_spinning()
    {
        StartRun();
        var unit = Spinner();
        // This unit's machine has no such state. SetState then logs the miss and keeps the current
        // state, so the spin goes on.
        unit.StateController!.SetState(StateController.DieState);
        Assert.Equal("IdleState", StateOf(unit));
        Assert.Equal(1, Log.Count("State DieState not found"));
        Assert.NotEqual(0f, Spin(unit));
    }

    // ---- the recording-mode spinner ----

    private static Template CreativeBlade() => new("creative-blade", root =>
    {
        var unit = UnitParts.AddUnit<CreativeRotatorCharacter>(root, BladeTemplate.Sheet, 1f, BladeTemplate.BodyRadius);
        for (var i = 0; i < 3; i++)
        {
            var blade = CombatParts.AddBlade(unit.CharacterTransform!.GameObject, BladeTemplate.Weapon, BladeTemplate.BladeRadius, BladeTemplate.BladeSortingOrder);
            // Only the first blade starts active, and it must be the one RotatorWeapon names
            // below. The order of Weapons matters: two run-wide attack upgrades select index 2.
            blade.GameObject.SetActive(i == 0);
            unit.Weapons.Add(blade);
        }
        unit.RotatorWeapon = unit.Weapons[0];
        var effect = new GameObject("Upgrade", root).AddComponent<ParticleEffect>();
        effect.ParticleSprite = Assets.Sprite(BladeTemplate.Weapon);
        effect.BurstCount = 1;
        unit.UpgradeParticleSystem = effect;
    });

    /// <summary>
    /// Spawns the variant under the ordinary id 102 by swapping the template in the shared
    /// character data. The finally block puts the shipped one back even when the spawn or the type
    /// check fails, or later spinners would be built from this template.
    /// </summary>
    private CreativeRotatorCharacter CreativeSpinner()
    {
        var data = Resources.GetCharacterData(102);
        var shipped = data.Template;
        data.Template = CreativeBlade();
        try { return Assert.IsType<CreativeRotatorCharacter>(SpawnUnit(102, Post)); }
        finally { data.Template = shipped; }
    }

    private static UpgradeModel Up(UpgradeType type) => new() { Type = type, Value = 0.1f, UpgradeTargetType = UpgradeTargetType.Character };

    [Fact]
    public void Two_run_wide_attack_upgrades_bring_out_the_third_blade_once_and_a_unit_s_own_single_one_changes_nothing()
    {
        StartRun();
        var unit = CreativeSpinner();
        var switches = 0;
        unit.RotatorWeaponWillChange += () => switches++;
        Character.RunUpgrades = [Up(UpgradeType.Attack), Up(UpgradeType.Health), Up(UpgradeType.Attack)];
        Character.RaiseUpgradeModelsChanged();
        // Of the three upgrades only the two for attack count, and the unit goes straight from
        // blade 0 to blade 2 with a single announcement.
        Assert.Equal(1, switches);
        Assert.Same(unit.Weapons[2], unit.RotatorWeapon);
        Assert.Equal(new[] { false, false, true }, unit.Weapons.Select(w => w.GameObject.ActiveSelf));
        Assert.True(unit.UpgradeParticleSystem!.IsPlaying);

        unit.AddUpgrade(Up(UpgradeType.Attack));
        Assert.Equal(1, switches);
        Assert.Same(unit.Weapons[2], unit.RotatorWeapon);

        // The new blade strikes once the idle state is entered again (after a pause).
        Game.ChangeState(GameState.Choice);
        Game.ChangeState(GameState.Playing);
        // Resuming has set the blade spinning again, so it is stopped only now, before the enemy
        // is placed.
        unit.RotatorWeapon!.StopRotation();
        var enemy = ToughEnemy(Post + new Vector3(0.3f, 0, 0));
        Host.Step(2);
        Assert.Equal(1, HitsOn(enemy));
    }

    [Fact]
    public void Three_attack_speed_upgrades_spin_the_blade_at_four_times_the_base_speed()
    {
        StartRun();
        var unit = CreativeSpinner();
        var baseSpeed = unit.CharacterData!.BaseASPD;
        Character.RunUpgrades = [Up(UpgradeType.AttackSpeed), Up(UpgradeType.AttackSpeed), Up(UpgradeType.AttackSpeed)];
        Character.RaiseUpgradeModelsChanged();
        // The number of upgrades decides, not their Value of 0.1: three give 1 + 3 = 4 times the
        // base speed. The spin follows without entering idle again, at 360 times 4 = 1440.
        Assert.Equal(4 * baseSpeed, unit.AttackSpeed);
        Assert.Equal(-1440f * baseSpeed, Spin(unit));
        Assert.Equal(3, unit.CurrentAttackSpeedUpgradeCount);
    }
}
