using Kovrane.Core;
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

/// <summary>A wave of a hundred enemies, from the fog to the base, must not make garbage once the pools are warm.</summary>
public sealed class WaveFrameTests : RunTest
{
    private const int WaveSize = 100;

    [Fact]
    public void A_wave_of_a_hundred_enemies_spawning_walking_striking_and_dying_allocates_nothing_per_frame()
    {
        StartRun();
        Held(Base); // the base only takes the strikes: its shells are measured elsewhere
        Base.MaxHealth = Base.Health = new BigValue(1e9);
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableCustomEnemyCount = true;
        creative.CustomEnemyCount = WaveSize;
        creative.EnableSpawnInterval = true;
        creative.SpawnInterval = 0.02f; // one enemy every 0.04 s of play

        void Wave()
        {
            Spawner.StartWave();
            Host.Step(); // the routine itself is made once per wave
        }
        bool AllBack() => Spawner.AwayCharacters.Count == 0;

        // A first wave readies a hundred enemies in the pool and sizes every list a death touches.
        Wave();
        Host.StepUntil(AllBack, 60 * 40);
        Assert.True(AllBack(), $"{Spawner.AwayCharacters.Count} enemies of the first wave are still out");

        Log.Dispose(); // as shipped: debug lines (a unit's initialisation) are not formatted
        var health = Base.Health;
        Wave();
        var frames = 0;
        var peak = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (!AllBack() && frames < 60 * 40)
        {
            Host.Step();
            frames++;
            peak = Math.Max(peak, Spawner.AwayCharacters.Count);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(AllBack(), "the second wave should have reached the base");
        Assert.Equal(health - WaveSize, Base.Health); // every enemy struck the base once
        Assert.True(peak >= 50, $"only {peak} enemies were out at once");
        Assert.True(allocated == 0, $"{frames} frames of a wave of {WaveSize} allocated {allocated} bytes");
    }
}
