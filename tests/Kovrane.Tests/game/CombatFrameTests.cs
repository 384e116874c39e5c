using System.Numerics;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

/// <summary>A busy fight in steady play: arrows, ricochets, shells and a spinning blade must not make garbage.</summary>
public sealed class CombatFrameTests : RunTest
{
    [Fact]
    public void Frames_of_a_fight_with_projectiles_in_flight_allocate_nothing_once_the_pools_are_warm()
    {
        StartRun();
        Base.TargetCharacter = null;
        Base.StateController!.SetState(StateController.IdleState);
        SpawnUnit(103, new Vector3(-0.4f, 0, 0));
        SpawnUnit(103, new Vector3(0.4f, 0, 0));
        var spinner = SpawnUnit(102, new Vector3(0, 1.2f, 0));
        var enemies = new List<Character>();
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var enemy = SpawnEnemy(new Vector3(MathF.Cos(a) * 1.6f, MathF.Sin(a) * 1.6f, 0));
            enemy.MaxHealth = enemy.Health = new BigValue(1e12);
            enemy.Pause(true); // they stand and take it
            enemies.Add(enemy);
        }
        var blade = SpawnEnemy(spinner.Position + new Vector3(0.45f, 0, 0));
        blade.MaxHealth = blade.Health = new BigValue(1e12);
        blade.Pause(true);
        enemies.Add(blade);

        Host.StepSeconds(6f); // every pool as large as the fight needs
        Log.Dispose(); // as shipped: debug lines are not formatted
        var health = enemies.Sum(e => e.Health.ToDouble());
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(180);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(enemies.Sum(e => e.Health.ToDouble()) < health, "the fight should go on while it is measured");
        Assert.True(blade.Health < new BigValue(1e12), "the blade should strike");
        Assert.True(allocated == 0, $"180 frames of the fight allocated {allocated} bytes");
    }

    [Fact]
    public void Warriors_taking_turns_at_one_enemy_allocate_nothing_as_they_start_and_end_their_swings()
    {
        StartRun();
        var post = new Vector3(4f, 0, 0); // out of the base's reach
        var enemy = Held(SpawnEnemy(post));
        enemy.MaxHealth = enemy.Health = new BigValue(1e12);
        // Each swing listens for the enemy's death while it lasts: several at once share it.
        var warriors = Enumerable.Range(0, 4)
            .Select(i => SpawnUnit(101, post + new Vector3(MathF.Cos(i * MathF.Tau / 4) * 0.3f, MathF.Sin(i * MathF.Tau / 4) * 0.3f, 0)))
            .ToList();
        bool Shared() => warriors.Count(w => StateOf(w) == StateController.AttackState && w.TargetCharacter == enemy) >= 2;

        Host.StepSeconds(6f);
        Assert.True(Host.StepUntil(Shared, 600), "two warriors should swing at the enemy at once");
        Log.Dispose(); // as shipped: debug lines are not formatted
        var health = enemy.Health;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(180);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(enemy.Health < health, "the warriors should strike while it is measured");
        Assert.True(allocated == 0, $"180 frames of swings allocated {allocated} bytes");
    }
}
