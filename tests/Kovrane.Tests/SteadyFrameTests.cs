using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Tests;

/// <summary>
/// A run in steady play, drawn every frame: no frame may allocate, or the garbage
/// collector stutters the game on slow machines.
/// </summary>
public sealed class SteadyFrameTests : GameTest
{
    [Fact]
    public void A_steady_drawn_frame_of_a_run_allocates_nothing()
    {
        var device = new CountingGraphicsDevice { LoadsFiles = true };
        Assets.Use(device, AppPaths.ContentDirectory);
        Host.OnDraw = runtime => Graphics.DrawFrame(runtime, device);
        App.Start(Runtime);
        Host.Step(200); // past start-up (the ad service starts at 2 s), the first saves and the first tile builds
        WarmEnemyPool(Host, 12); // the first wave is still coming out of the fog
        Log.Dispose(); // as shipped: debug lines (a unit's initialisation) are not formatted
        Host.Step(1);

        var draws = device.Draws;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(device.Draws - draws > 60 * 100, "the board should be drawn every frame");
        Assert.True(allocated == 0, $"60 steady frames allocated {allocated} bytes");
    }

    /// <summary>
    /// Spawns <paramref name="count"/> enemies, lets them start and die, and waits until their
    /// die clips have handed them back: later spawns reuse readied units, and every list a
    /// death touches has room already.
    /// </summary>
    internal static void WarmEnemyPool(HeadlessHost host, int count)
    {
        var spawner = Kovrane.Game.GameController.Instance!.SpawnController!;
        var taken = new List<Kovrane.Game.Character>();
        for (var i = 0; i < count; i++)
            taken.Add(spawner.SpawnCharacter(false, false, Kovrane.Content.GameResources.EnemyCharacterId, null, new Vector3(100, 100, 0)));
        host.Step(5); // a few frames out: they start, take their first step, and the physics world sizes its tables for them all
        foreach (var c in taken) c.Die();
        host.StepUntil(() => taken.TrueForAll(c => !spawner.AwayCharacters.Contains(c)), (int)(Kovrane.Game.DieState.FallbackSeconds * 120));
    }

}
