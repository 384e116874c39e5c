/*
 * Plays runs headlessly and checks the two overlays that report damage: the base's health bar and
 * the numbers over enemies. The bar tests set shares directly or hurt the base, then read both
 * fills at chosen moments. The label tests follow a label from the spawn that binds it, through
 * hits, to the death or removal that returns it to the pool. Helpers look the overlays up through
 * the current game, so StartRun has to come before any of them is used.
 */
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>The base's health bar with its lagging white fill, and the floating damage numbers of enemies.</summary>
public sealed class OverlayTests : RunTest
{
    /// <summary>
    /// Looked up on every read, so it belongs to whatever run Game holds at that moment.
    /// </summary>
    private HpParentUI Overlays => Game.GameplayUI!.HpParentUI!;
    private HpUI Bar => Overlays.BaseHpUI!;
    private float HealthFill => Bar.HPSlider!.Value;
    private float LagFill => Bar.WhiteSlider!.Value;

    // Bound labels, showing or at rest (switched off): a label in the pool is bound to nothing.
    private IEnumerable<DamageUI> Labels => Overlays.GameObject.Children
        .Select(o => o.GetComponent<DamageUI>()).OfType<DamageUI>().Where(l => l.Character is not null || l.GameObject.ActiveSelf);

    /// <summary>
    /// Fails on no label as well as on two, so every call also checks that the unit has exactly
    /// one.
    /// </summary>
    private DamageUI LabelOf(Character unit) => Assert.Single(Labels, l => ReferenceEquals(l.Character, unit));

    /// <summary>Steps until <paramref name="at"/> seconds after <paramref name="start"/>.</summary>
    private void StepTo(float start, float at)
    {
        while (Time.GameTime < start + at - 0.001f) Host.Step();
    }

    // ---- the health bar ----

    [Fact]
    public void A_loss_moves_the_health_fill_quickly_and_the_white_fill_waits_then_follows()
    {
        StartRun();
        var t0 = Time.GameTime;
        Bar.SetHealth(0.6f);

        // The four moments bracket the timing: the health fill has arrived by 0.21 s, the white
        // fill has not moved at 0.48 s, is on its way at 0.75 s and has arrived by 1.02 s. That
        // fits a wait of about half a second and a slide of the same length.
        StepTo(t0, 0.21f);
        Assert.Equal(0.6f, HealthFill, 3);
        StepTo(t0, 0.48f);
        Assert.Equal(1f, LagFill, 3);
        StepTo(t0, 0.75f);
        Assert.InRange(LagFill, 0.61f, 0.99f);
        StepTo(t0, 1.02f);
        Assert.Equal(0.6f, LagFill, 3);
    }

    [Fact]
    public void A_second_loss_while_the_white_fill_waits_restarts_its_wait_from_the_old_value()
    {
        StartRun();
        var t0 = Time.GameTime;
        Bar.SetHealth(0.6f);
        StepTo(t0, 0.3f);
        // The new loss comes 0.3 s into the first wait. Had the wait not restarted, the white fill
        // would have left 1 at about 0.5 s and the check at 0.78 s would fail.
        Bar.SetHealth(0.4f);

        StepTo(t0, 0.78f);
        Assert.Equal(1f, LagFill, 3); // waits until 0.8 s
        StepTo(t0, 1.05f);
        Assert.InRange(LagFill, 0.41f, 0.99f);
        StepTo(t0, 1.32f);
        Assert.Equal(0.4f, LagFill, 3);
        Assert.Equal(0.4f, HealthFill, 3);
    }

    [Fact]
    public void A_gain_while_the_white_fill_falls_stops_it_where_it_is_and_the_next_loss_starts_from_there()
    {
        StartRun();
        var t0 = Time.GameTime;
        Bar.SetHealth(0.4f);
        StepTo(t0, 0.75f); // the white fill is on its way down
        var stopped = LagFill;
        Assert.InRange(stopped, 0.41f, 0.99f);

        // The gain must end the fall: the white fill neither carries on to 0.4 nor goes to the new
        // share, while the health fill climbs to 0.5 as usual.
        Bar.SetHealth(0.5f);
        Host.StepSeconds(0.3f);
        Assert.Equal(stopped, LagFill, 3);
        Assert.Equal(0.5f, HealthFill, 3);

        var t1 = Time.GameTime;
        Bar.SetHealth(0.3f);
        // Still waiting at 0.45 s, so the new loss has a wait of its own and does not resume the
        // interrupted fall.
        StepTo(t1, 0.45f);
        Assert.Equal(stopped, LagFill, 3);
        StepTo(t1, 1.02f);
        Assert.Equal(0.3f, LagFill, 3);
    }

    [Fact]
    public void A_gain_at_rest_lifts_the_white_fill_at_once_and_the_health_fill_follows()
    {
        StartRun();
        Bar.SetHealth(0.5f);
        // Longer than the wait and slide together, so both fills rest at 0.5 before the gain.
        Host.StepSeconds(1.2f);

        Bar.SetHealth(0.8f);
        // No frame has been stepped since the gain, so the white fill has to jump inside the call
        // while the health fill has yet to move.
        Assert.Equal(0.8f, LagFill, 3);
        Assert.Equal(0.5f, HealthFill, 3);
        Host.StepSeconds(0.25f);
        Assert.Equal(0.8f, HealthFill, 3);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void Shares_out_of_range_are_clamped(float given, float shown)
    {
        StartRun();
        // Starting from the middle means both cases have to move the fill to reach their limit;
        // from a full bar, the 1.7 case would pass without any change.
        Bar.SetHealth(0.5f);
        Host.StepSeconds(1.2f);
        Bar.SetHealth(given);
        Host.StepSeconds(1.2f);
        Assert.Equal(shown, HealthFill, 3);
        Assert.Equal(shown, Bar.CurrentHealth, 3);
    }

    [Fact]
    public void Only_the_bases_own_losses_reach_its_bar()
    {
        StartRun();
        var enemy = Held(SpawnEnemy(new Vector3(1.2f, 1.2f, 0)));
        var unit = Held(SpawnUnit(101, new Vector3(-1.2f, 0, 0)));
        // The keep is the attacker in the first hit and has no part in the second, so a bar that
        // reacted to either the attacker or any victim would move.
        enemy.TakeDamage(Base, new BigValue(1), false);
        unit.TakeDamage(enemy, new BigValue(1), false);
        Host.StepSeconds(0.3f);
        // Compared without a tolerance, since the fill must not have moved at all.
        Assert.Equal(1f, HealthFill);

        Base.TakeDamage(enemy, Base.MaxHealth * new BigValue(0.25), false);
        Host.StepSeconds(0.3f);
        Assert.Equal(0.75f, HealthFill, 3);
    }

    // Each way the keep's health moves in a run, and the share it comes to: the bar's two fills come to rest on
    // the keep's own share.
    public static TheoryData<string, Action<Character, Character>, float> KeepChanges => new()
    {
        { "an enemy's hit", (keep, enemy) => keep.TakeDamage(enemy, keep.MaxHealth * new BigValue(0.3), false), 0.7f },
        { "hits down to one point of 460", (keep, enemy) =>
            {
                // 460 - 200 - 259 leaves 1, a share of about 0.0022. The bar has to show that
                // sliver and not round it away to empty.
                keep.MaxHealth = keep.Health = new BigValue(460);
                keep.TakeDamage(enemy, new BigValue(200), false);
                keep.TakeDamage(enemy, new BigValue(259), false);
            }, 1f / 460f },
        { "health set outright", (keep, _) => keep.SetHealth(keep.MaxHealth * new BigValue(0.2)), 0.2f },
        { "regeneration after a hit", (keep, enemy) =>
            {
                // Leaves a tenth, and 1% a second refills it well within the 121.5 s watched, so
                // the loop sees the share both climbing and full.
                keep.TakeDamage(enemy, keep.MaxHealth * new BigValue(0.9), false);
                keep.HealthRegen = (float)(keep.MaxHealth.ToDouble() * 0.01); // full again in 90 s
            }, 1f },
        { "a larger keep after a hit", (keep, enemy) =>
            {
                // Half is lost before the upgrade arrives, and 0.5 is still expected after it:
                // current health has to grow in step with the maximum.
                keep.TakeDamage(enemy, keep.MaxHealth * new BigValue(0.5), false);
                Character.RunUpgrades = [new UpgradeModel { Type = UpgradeType.Health, Value = 100, UpgradeTargetType = UpgradeTargetType.BaseCharacter }];
                // Raised after the list is assigned, so that whoever listens finds the new upgrade
                // in it.
                Character.RaiseUpgradeModelsChanged();
            }, 0.5f },
    };

    [Theory]
    [MemberData(nameof(KeepChanges))]
    public void The_bar_shows_the_keeps_own_share_of_health_and_holds_it_while_nothing_reaches_the_keep(
        string what, Action<Character, Character> change, float finalShare)
    {
        // Only names the case in the test results; the discard marks it as deliberately unused.
        _ = what;
        StartRun();
        var enemy = Held(SpawnEnemy(new Vector3(1.2f, 1.2f, 0)));
        change(Base, enemy);

        // Walled in: no enemy reaches the keep for two minutes; a bar that read its share once must keep reading it.
        // Looked at half-way between regeneration ticks, when the fills have come to rest.
        Host.StepSeconds(1.5f);
        for (var second = 0; second < 120; second++)
        {
            Host.StepSeconds(1f);
            // Worked out afresh every second from the keep itself, so the bar is held to the live
            // value even while regeneration changes it.
            var share = (float)(Base.Health.ToDouble() / Base.MaxHealth.ToDouble());
            Assert.False(Base.IsDead);
            Assert.Equal(share, HealthFill, 4);
            Assert.Equal(share, LagFill, 4);
            Assert.Equal(share, Bar.CurrentHealth, 4);
        }
        // The loop only proves that bar and keep agree. This compares with the known number, which
        // catches a change that left both of them at the wrong share.
        Assert.Equal(finalShare, HealthFill, 5);
    }

    // ---- damage numbers ----

    /// <summary>An enemy next to the base, with neither of them striking: only the test's hits land.</summary>
    private Character StillEnemy(double health = 1e6)
    {
        Held(Base);
        var enemy = Held(SpawnEnemy(new Vector3(1.2f, 1.2f, 0)));
        // Far more health than the tests' ordinary hits take, so the enemy outlives them; tests
        // about killing use a small value or a multiple of the maximum.
        enemy.MaxHealth = enemy.Health = new BigValue(health);
        return enemy;
    }

    [Theory]
    [InlineData(7, "-7")]
    [InlineData(999, "-999")]
    [InlineData(1234, "-1.23K")]
    [InlineData(2_500_000, "-2.50M")]
    public void A_hit_enemy_shows_minus_the_damage_in_the_games_notation(double damage, string shown)
    {
        StartRun();
        // Well above the largest damage in the table, 2.5 million, so no case kills the enemy.
        var enemy = StillEnemy(1e12);
        var label = LabelOf(enemy);
        Assert.False(label.DamageText!.GameObject.ActiveSelf);

        enemy.TakeDamage(Base, new BigValue(damage), false);

        Assert.True(label.DamageText.GameObject.ActiveSelf);
        Assert.Equal(shown, label.DamageText.Value);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.2f)]
    public void A_number_pops_holds_then_rises_and_fades_and_a_critical_one_is_red_and_grows(bool critical, float endScale)
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        var node = label.TextRectTransform!;

        enemy.TakeDamage(Base, new BigValue(5), critical);
        Assert.Equal(critical ? new Color(1, 0, 0, 1) : Color.White, label.DamageText!.Color);
        // Read before any frame is stepped: the hit itself has to set the small starting size.
        Assert.Equal(0.3f, node.Transform.LocalScale.X, 3);

        Host.StepSeconds(0.45f); // popped to full size, holding
        Assert.Equal(1f, node.Transform.LocalScale.X, 2);
        Assert.Equal(0f, node.AnchoredPosition.Y, 2);
        Assert.Equal(1f, label.DamageText.Color.A, 2);

        Host.StepSeconds(0.6f); // 1.05 s: risen a good way, transparent
        Assert.True(node.AnchoredPosition.Y > 20, $"{node.AnchoredPosition.Y}");
        Assert.Equal(0f, label.DamageText.Color.A, 2);
        Assert.Equal(endScale, node.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Each_hit_restarts_the_number_and_it_stays_until_its_last_hit_has_played_out()
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        for (var hit = 1; hit <= 3; hit++)
        {
            enemy.TakeDamage(Base, new BigValue(hit * 10), false);
            Assert.Equal(0.3f, label.TextRectTransform!.Transform.LocalScale.X, 3);
            Assert.Equal($"-{hit * 10}", label.DamageText!.Value);
            // Shorter than the time a number takes to play, so the second and third hits each land
            // on a number still running and must reset it.
            Host.StepSeconds(0.4f);
        }
        Host.StepSeconds(1.0f); // 1.4 s after the last hit
        Assert.True(label.IsShowing);
        // Brings it to 1.6 s after the last hit. A number therefore ends between 1.4 and 1.6 s,
        // the window the other label tests rely on.
        Host.StepSeconds(0.2f);
        Assert.False(label.IsShowing);
        Assert.Same(enemy, label.Character); // a living enemy keeps its label for the next hit
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void A_number_keeps_its_own_pace_whatever_the_game_s_time_scale(float timeScale)
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        // The scale is static, so the finally block sets it back to 1 even when an assertion
        // fails.
        Time.TimeScale = timeScale;
        try
        {
            enemy.TakeDamage(Base, new BigValue(5), false);
            Host.StepSeconds(0.2f); // popped to full size by 0.2 s of frames, not of game time
            Assert.Equal(1f, label.TextRectTransform!.Transform.LocalScale.X, 2);
            // Now 1.4 s of frames. On game time, a scale of 3 would make it 4.2 s and the number
            // would be gone; a scale of 0.25 would make the 1.6 s below only 0.4 s and it would
            // still show.
            Host.StepSeconds(1.2f);
            Assert.True(label.IsShowing);
            Host.StepSeconds(0.2f);
            Assert.False(label.IsShowing);
        }
        finally { Time.TimeScale = 1f; }
    }

    /// <summary>Where a label bound to <paramref name="unit"/> stands when placed over it now.</summary>
    private Vector2 PlaceOver(Character unit, DamageUI label)
    {
        // Takes the same route as a label has to: the unit's world position plus the label's
        // offset, through the game camera into the canvas's own coordinates.
        Assert.True(Engine.UI.UiPoints.WorldToLocal(Game.CameraController!.Camera!, Game.GameplayUI!.Canvas!.Rect,
            unit.Position + label.WorldOffset, out var local));
        return local;
    }

    /// <summary>
    /// The label's own node, not the text's. The rise of a number moves the text node, so this
    /// position changes only when the label itself is placed.
    /// </summary>
    private static Vector2 Place(DamageUI label) => label.GetComponent<Engine.UI.RectNode>()!.PositionInParent;

    [Fact]
    public void A_label_with_nothing_to_show_is_switched_off_and_still_and_a_hit_shows_it_over_its_enemy_until_it_has_played_out()
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        Assert.False(label.GameObject.ActiveSelf); // bound, at rest: no walk of the UI visits it
        var atRest = Place(label);
        // The enemy moves and three frames pass, enough for a label that was still following to
        // give itself away.
        enemy.Transform.Position += new Vector3(1.5f, 0, 0);
        Host.Step(3);
        Assert.Equal(atRest, Place(label)); // nor is it laid out after its enemy

        enemy.TakeDamage(Base, new BigValue(5), false);
        Assert.True(label.GameObject.ActiveSelf);
        // No step lies between the hit and this check, so the label must be placed during the hit
        // and not on the next frame.
        AssertNear(PlaceOver(enemy, label), Place(label)); // where the enemy is hit, at once

        Host.StepSeconds(0.4f);
        enemy.Transform.Position += new Vector3(0, -1f, 0);
        Host.Step();
        AssertNear(PlaceOver(enemy, label), Place(label)); // and after it while the number shows

        Host.StepSeconds(1.2f); // played out
        Assert.False(label.IsShowing);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Same(enemy, label.Character);
        var done = Place(label);
        enemy.Transform.Position += new Vector3(-1f, 0, 0);
        Host.Step(3);
        // Once played out, the label is still bound to the enemy but no longer follows it.
        Assert.Equal(done, Place(label));

        enemy.TakeDamage(Base, new BigValue(6), true); // the next hit shows again, over the enemy
        Assert.True(label.IsShowing);
        Assert.Equal("-6", label.DamageText!.Value);
        AssertNear(PlaceOver(enemy, label), Place(label));
    }

    /// <summary>
    /// Placement goes through camera arithmetic, so positions are compared within a hundredth of a
    /// unit and not for equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_killed_enemys_number_plays_out_where_it_died_then_the_label_goes_back_to_the_pool()
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        // Three times the maximum, so the hit kills, and the number must read 3 million and not
        // the 1 million of health there was to lose.
        enemy.TakeDamage(Base, enemy.MaxHealth * new BigValue(3), false);
        Assert.Equal("-" + (enemy.MaxHealth * new BigValue(3)).NotateInt(2), label.DamageText!.Value); // the whole hit

        Host.StepSeconds(0.5f);
        var where = label.GetComponent<Engine.UI.RectNode>()!.PositionInParent;
        enemy.Transform.Position += new Vector3(2, 0, 0); // even if its body moves on
        Host.StepSeconds(0.5f);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(where, label.GetComponent<Engine.UI.RectNode>()!.PositionInParent);

        // 1.6 s after the hit the number has ended, and only then is the label switched off and
        // unbound.
        Host.StepSeconds(0.6f);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Null(label.Character);
    }

    [Fact]
    public void An_enemy_that_dies_with_no_number_running_gives_its_label_back_at_once()
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        // Dies without a hit, so there is no number to wait for and the label has to be released
        // within the call.
        enemy.Die();
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void Home_units_get_no_label_so_none_is_left_bound_and_labels_are_reused()
    {
        StartRun();
        // Labels are children of the overlay object, so an unchanged count shows that none was
        // created for the unit, not even an unbound one.
        var before = Overlays.GameObject.Children.Count;
        var unit = SpawnUnit(101, new Vector3(-1.2f, 0, 0));
        Assert.DoesNotContain(Labels, l => ReferenceEquals(l.Character, unit));
        Assert.Equal(before, Overlays.GameObject.Children.Count);

        // An enemy's label goes back when it dies and is the one the next enemy takes.
        var first = SpawnEnemy(new Vector3(1.2f, 1.2f, 0));
        var label = LabelOf(first);
        first.Die();
        var next = SpawnEnemy(new Vector3(-1.2f, 1.2f, 0));
        // The same object, not merely an equal one: the second spawn took the released label
        // instead of making another.
        Assert.Same(label, LabelOf(next));
    }

    [Fact]
    public void An_enemy_put_back_in_its_pool_unannounced_has_one_label_when_it_comes_back()
    {
        StartRun();
        var enemy = SpawnEnemy(new Vector3(1.2f, 1.2f, 0));
        var old = LabelOf(enemy);
        Spawner.RemoveAwayCharacters(); // back to the pool with no death or removal announced
        var again = SpawnEnemy(new Vector3(-1.2f, 1.2f, 0));
        Assert.Same(enemy, again); // the pool hands the same body out
        LabelOf(again); // exactly one
        // The earlier label may be free or may be the one bound again; what it must not do is stay
        // bound beside a second one.
        Assert.True(old.Character is null || ReferenceEquals(old, LabelOf(again)));
    }

    /// <summary>
    /// Ways off the board that involve no death. A killed enemy's number is left to play out, but
    /// on these paths the label is released even in mid-number.
    /// </summary>
    public static TheoryData<string, Action<SpawnController, Character>> LeavingPaths => new()
    {
        { "despawned", (spawner, enemy) => spawner.DespawnCharacter(enemy) },
        { "all enemies put back", (spawner, _) => spawner.RemoveAwayCharacters() },
        { "unloaded", (spawner, _) => spawner.UnloadCharacters() },
        { "put back by hand", (_, enemy) => Pool.Return(enemy.GameObject) },
    };

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void An_enemy_that_leaves_the_board_without_dying_gives_its_label_back_at_once(string path, Action<SpawnController, Character> leave)
    {
        StartRun();
        var enemy = StillEnemy();
        var label = LabelOf(enemy);
        // Weak enough to leave the enemy alive, so this is a removal and not a kill.
        enemy.TakeDamage(Base, new BigValue(5), false); // even with a number running
        leave(Spawner, enemy);
        Assert.False(label.GameObject.ActiveSelf, path);
        Assert.Null(label.Character);
        Assert.DoesNotContain(Labels, l => ReferenceEquals(l.Character, enemy));
    }

    [Fact]
    public void A_label_shows_only_its_own_enemy_s_hits_and_no_label_listens_to_every_hit()
    {
        StartRun();
        // Counted before any of this test's enemies exist, as the baseline for the comparison
        // below.
        var hitHandlers = HandlersOf(nameof(Character.CharacterDealtDamage));
        var a = StillEnemy();
        var b = Held(SpawnEnemy(new Vector3(-1.2f, 1.2f, 0)));
        b.MaxHealth = b.Health = new BigValue(1e6);
        for (var i = 0; i < 20; i++) Held(SpawnEnemy(new Vector3(-1.2f, -1.2f - i * 0.1f, 0)));
        // Labels pooled and reused many times over add no listener either.
        for (var i = 0; i < 5; i++) Held(SpawnEnemy(new Vector3(2f, -1.2f, 0))).Die();
        // 27 enemies have been spawned by now, so one listener per label would show up plainly in
        // the count.
        Assert.Equal(hitHandlers, HandlersOf(nameof(Character.CharacterDealtDamage)));

        a.TakeDamage(Base, new BigValue(12), false);
        Assert.Equal("-12", LabelOf(a).DamageText!.Value);
        // The hit on the first enemy must leave the second one's label at rest, though both are
        // bound.
        Assert.False(LabelOf(b).IsShowing);
        Assert.False(LabelOf(b).DamageText!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// An event declared without accessors keeps its delegate in a private static field of the same
    /// name, which is what this reads. The delegate is null while nobody listens, and that counts
    /// as 0. If the event were given its own accessors, the lookup would find no field and the test
    /// would throw.
    /// </summary>
    private static int HandlersOf(string eventName) =>
        (typeof(Character).GetField(eventName, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void A_killed_enemy_s_last_number_plays_out_when_the_pool_hands_its_body_out_again_at_once()
    {
        StartRun();
        var enemy = StillEnemy(10);
        var old = LabelOf(enemy);
        // 25 against 10 health kills, so the despawn below meets a dead enemy whose number is
        // still running.
        enemy.TakeDamage(Base, new BigValue(25), false);
        Host.StepSeconds(0.3f);
        Spawner.DespawnCharacter(enemy);
        var where = old.GetComponent<Engine.UI.RectNode>()!.PositionInParent;

        var again = Held(SpawnEnemy(new Vector3(-1.2f, -1.2f, 0)));
        Assert.Same(enemy, again); // the same body, handed out again
        again.MaxHealth = again.Health = new BigValue(1e6);
        var fresh = LabelOf(again);
        // The old label is still busy with the death, so the reborn body needs another one, and
        // its hits must not overwrite the -25.
        Assert.NotSame(old, fresh);
        again.TakeDamage(Base, new BigValue(7), false);
        Host.StepSeconds(0.5f);

        // 0.8 s after the killing hit and 0.5 s after the despawn: the old number is still in its
        // place while the new one runs elsewhere.
        Assert.True(old.IsShowing);
        Assert.Equal("-25", old.DamageText!.Value);
        Assert.Equal(where, old.GetComponent<Engine.UI.RectNode>()!.PositionInParent);
        Assert.Equal("-7", fresh.DamageText!.Value);
        Host.StepSeconds(0.8f); // 1.6 s after the killing hit
        Assert.False(old.GameObject.ActiveSelf);
        // The second number is only 1.3 s old here, and the end of the first must not unbind it.
        Assert.Same(again, fresh.Character);
    }

    [Fact]
    public void With_the_recording_switch_for_damage_numbers_off_no_label_is_made()
    {
        StartRun();
        var creative = ControllerManager.Instance!.CreativeController!;
        // Set after the run has started but before the spawn, so the switch has to be consulted
        // when an enemy would get its label.
        creative.IsEnabled = true;
        creative.DisableDamageUI = true;
        var enemy = SpawnEnemy(new Vector3(1.2f, 1.2f, 0));
        Assert.DoesNotContain(Labels, l => ReferenceEquals(l.Character, enemy));
    }
}
