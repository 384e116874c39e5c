/*
 * Checks how ControllerManager becomes and stays the one registry: at first start, beside a second
 * one, and after RestartGame. The tests start the app on the Runtime of the GameTest base, then
 * compare the static Instance with the live objects that FindAll returns. Steps of the Host come
 * between an action and its check where objects have to be replaced or destroyed first. The last
 * test stands apart and checks Util.GetUTCNow on fixed times.
 */
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Tests.Core;

public sealed class ControllerManagerTests : GameTest
{
    [Fact]
    public void First_registry_survives_scene_loads_and_applies_app_settings()
    {
        OpenFirstRun();
        var registry = ControllerManager.Instance;
        Assert.NotNull(registry);
        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
        Assert.True(GameObject.IsAlive(registry!.GameObject));
        Assert.Equal(60, Runtime.Screen.TargetFrameRate);
        Assert.True(Runtime.Screen.NeverSleep);
        Assert.False(Runtime.Screen.RunInBackground);
        Assert.False(Runtime.Input.MultiTouchEnabled);
        Assert.Equal(Runtime.Screen.Width, ControllerManager.OrginalResolution.X);
    }

    [Fact]
    public void The_original_resolution_is_the_window_in_pixels_not_the_virtual_screen()
    {
        // The window is sized before App.Start so that the registry meets it at start. At 540 by
        // 960 it differs from the virtual 1080 by 1920, so reading the wrong one shows.
        Runtime.Screen.WindowWidth = 540;
        Runtime.Screen.WindowHeight = 960;

        App.Start(Runtime);

        Assert.Equal((1080, 1920), (Runtime.Screen.Width, Runtime.Screen.Height));
        Assert.Equal(new System.Numerics.Vector2(540, 960), ControllerManager.OrginalResolution);
    }

    [Theory]
    [InlineData(250)]
    [InlineData(999)]
    public void The_random_generator_is_seeded_with_the_millisecond_of_the_local_time(int millisecond)
    {
        // LocalNow is static, so the old clock is kept and put back in the finally block;
        // otherwise later tests would run on the fixed time.
        var localNow = ControllerManager.LocalNow;
        ControllerManager.LocalNow = () => new DateTime(2026, 3, 14, 12, 34, 56, millisecond);
        try
        {
            Runtime.Build(() => new GameObject("Registry").AddComponent<ControllerManager>());

            // A Random with the same seed and range gives the same sequence, so eight equal draws
            // show which seed was used. A draw taken between the build and this point would shift
            // the sequence.
            var expected = new Random(millisecond);
            var drawn = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();
            Assert.Equal(Enumerable.Range(0, 8).Select(_ => expected.Next(0, 1_000_000)), drawn);
        }
        finally { ControllerManager.LocalNow = localNow; }
    }

    [Fact]
    public void A_second_registry_logs_once_and_changes_nothing()
    {
        App.Start(Runtime);
        var first = ControllerManager.Instance;
        Runtime.Scenes.LoadScene(App.StarterScene);
        Assert.Equal(2, Runtime.FindAll<ControllerManager>().Count());

        // The newcomer is not kept: it goes with its scene at the hand-over.
        StepIntoNewRun();
        Assert.Same(first, ControllerManager.Instance);
        Assert.Equal(1, Log.Count("ControllerManager already exist!"));
        Assert.Single(Runtime.FindAll<ControllerManager>());
    }

    [Fact]
    public void Restart_game_leaves_exactly_one_registry_as_the_instance()
    {
        App.Start(Runtime);
        Host.Step();
        var first = ControllerManager.Instance!;

        first.RestartGame();
        Host.Step();

        var live = Runtime.FindAll<ControllerManager>().ToList();
        Assert.Single(live);
        Assert.Same(live[0], ControllerManager.Instance);
        Assert.NotSame(first, ControllerManager.Instance);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, Log.Count("already exist"));
    }

    /// <summary>
    /// The first two rows sit on either side of a second: 999 ms gives 0 and 1000 ms gives 1.
    /// Rounding to the nearest second would turn the first into 1.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.999Z", 0)]
    [InlineData("1970-01-01T00:00:01.000Z", 1)]
    [InlineData("2026-12-30T12:00:00.500Z", 1798632000)]
    public void GetUTCNow_truncates_to_whole_seconds(string when, int expected) =>
        Assert.Equal(expected, Util.GetUTCNow(DateTimeOffset.Parse(when, System.Globalization.CultureInfo.InvariantCulture)));
}
