using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

public sealed class CreativeOverlaysTests : RunTest
{
    public override void Dispose()
    {
        CreativeController.RecordingFilePath = null;
        base.Dispose();
    }

    /// <summary>
    /// A run in the recording mode with both overlays, from a file that names no templates, and
    /// enemies of 1500 health; the first wave waits long enough that only the test's enemies come.
    /// </summary>
    private void StartWithOverlays()
    {
        var path = Path.Combine(DataDir, "recording.json");
        File.WriteAllText(path, """
            { "isEnabled": true, "enableGoldUI": true, "enableEnemyHPUI": true,
              "enableEnemyHPIncrease": true, "enemyHPs": [1500],
              "enableSpawnDelay": true, "spawnDelay": 1000 }
            """);
        CreativeController.RecordingFilePath = path;
        StartRun();
        Host.Step();
    }

    private HpParentUI Overlays => Game.GameplayUI!.HpParentUI!;
    private CreativeEnemyHPUI HpLabels => Overlays.GetComponent<CreativeEnemyHPUI>()!;
    private CreativeGoldUI KillCounter => Overlays.GameObject.GetComponentInChildren<CreativeGoldUI>()!;

    private CreativeEnemyHPElementUI LabelOf(Character enemy) => HpLabels.Labels[enemy.CharacterId];

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = Game.CameraController!.Camera!.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 ScreenCentre(Component c) => c.GetComponent<Kovrane.Engine.UI.RectNode>()!.ScreenRect.Center;

    [Fact]
    public void An_enemy_label_shows_its_health_after_each_hit_follows_it_and_leaves_with_it()
    {
        StartWithOverlays();
        var archer = Held(SpawnUnit(103, Game.GridController!.GridToWorld(new Vector2Int(1, 0))));
        var enemy = Held(SpawnEnemy(new Vector3(1.2f, 1.6f, 0)));

        Assert.DoesNotContain(archer.CharacterId, HpLabels.Labels.Keys); // home units get none
        var label = LabelOf(enemy);
        Assert.Equal(0, label.GameObject.SiblingIndex);
        Assert.Equal("1.50K", label.HpText!.Value);

        enemy.TakeDamage(archer, new BigValue(600), false);
        Assert.Equal("900", label.HpText.Value);

        enemy.Transform.Position = new Vector3(-0.8f, 1.2f, 0);
        Host.Step();
        var expected = ScreenOf(enemy.Position + label.WorldOffset);
        Assert.InRange(Vector2.Distance(expected, ScreenCentre(label)), 0, 1f);

        enemy.TakeDamage(archer, new BigValue(900), false);
        Assert.False(HpLabels.Labels.ContainsKey(enemy.CharacterId));
        Assert.False(label.GameObject.ActiveSelf);
        Assert.False(label.HpText.GameObject.ActiveSelf);

        // The pool hands the same label to the next enemy: it is bound afresh and shows that enemy alone.
        var next = Held(SpawnEnemy(new Vector3(0.4f, -1.6f, 0)));
        var reused = LabelOf(next);
        Assert.Same(label, reused);
        Assert.Same(next, reused.BoundCharacter);
        Assert.Equal("1.50K", reused.HpText!.Value);
        Assert.True(reused.HpText.GameObject.ActiveInHierarchy);
        Host.Step();
        Assert.InRange(Vector2.Distance(ScreenOf(next.Position + reused.WorldOffset), ScreenCentre(reused)), 0, 1f);
    }

    [Fact]
    public void The_kill_counter_counts_enemies_hit_to_zero_and_nothing_else()
    {
        StartWithOverlays();
        Assert.Equal("0", KillCounter.GoldText!.Value); // the template's text until the first kill
        var archer = Held(SpawnUnit(103, Game.GridController!.GridToWorld(new Vector2Int(1, 0))));
        var first = Held(SpawnEnemy(new Vector3(1.2f, 1.6f, 0)));
        var second = Held(SpawnEnemy(new Vector3(-1.2f, 1.6f, 0)));
        var destroyed = Held(SpawnEnemy(new Vector3(0, -1.6f, 0)));

        first.TakeDamage(archer, new BigValue(2000), false);
        first.TakeDamage(archer, new BigValue(10), false); // already dead: no second count
        second.TakeDamage(archer, new BigValue(1500), false);
        Spawner.DestroyCharacter(destroyed);            // dies without a hit: its label goes, no kill
        archer.TakeDamage(first, new BigValue(1_000_000), false); // a home unit's death is not a kill

        Assert.Equal("2", KillCounter.GoldText.Value);
        Assert.Equal(2, KillCounter.Gold);
        Assert.Empty(HpLabels.Labels);
    }

    [Fact]
    public void An_enemy_sent_back_to_the_pool_without_an_event_keeps_one_label_when_handed_out_again()
    {
        StartWithOverlays();
        var enemy = Held(SpawnEnemy(new Vector3(1.2f, 1.6f, 0)));
        Spawner.RemoveAwayCharacters(); // back to the pool, no death or removal announced

        var again = Held(SpawnEnemy(new Vector3(-1.2f, 1.6f, 0)));

        Assert.Same(enemy, again);
        var label = Assert.Single(HpLabels.Labels).Value;
        Assert.Same(again, label.BoundCharacter);
        Assert.Equal(1, Overlays.GameObject.Children.Count(c => c.ActiveSelf && c.GetComponent<CreativeEnemyHPElementUI>() is not null));
    }
}
