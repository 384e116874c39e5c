/*
 * Checks that the clocks and timed waits stay exact however long the app has run. A single long
 * frame stands in for the uptime, then short frames follow and the growth of each clock is
 * measured. The double totals must agree closely, while the float view may be off only by a
 * float's own spacing. Further tests add up hours of single frames, wait in game seconds and load
 * a scene.
 */
using System.Collections;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class ClockTests : EngineTest
{
    private const float Frame = 1f / 60f;
    private const float FiveHours = 5 * 3600f;
    private const float SixDays = 6 * 86400f;
    private const float SevenDays = 7 * 86400f;
    private const float OneYear = 365 * 86400f;

    private Clock Clock => Runtime.Clock;

    private static void AssertNear(double expected, double actual, double tolerance) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    // A float's spacing at this value: the most its view of a total can be off.
    private static double Spacing(float value) => MathF.BitIncrement(value) - value;

    [Theory]
    [InlineData(0f)]
    [InlineData(FiveHours)]
    [InlineData(SixDays)]   // a float total took 1/32 s steps here: 600 frames made 18.75 s
    [InlineData(SevenDays)] // and here it stood still
    [InlineData(OneYear)]
    public void Ten_seconds_of_frames_are_ten_seconds_on_every_clock_after_any_uptime(float uptime)
    {
        Host.StepOnce(uptime); // one long frame stands for the time the app has run
        var game = Clock.TimeAsDouble;
        var unscaled = Clock.UnscaledTimeAsDouble;
        var scene = Clock.TimeSinceSceneLoadAsDouble;
        var gameView = Clock.Time;

        Host.Step(600);

        // The frame is the float nearest 1/60, widened to double, so the expected sum is built
        // from the very step the clock gets.
        var expected = 600 * (double)Frame;
        AssertNear(expected, Clock.TimeAsDouble - game, 1e-5);
        AssertNear(expected, Clock.UnscaledTimeAsDouble - unscaled, 1e-5);
        AssertNear(expected, Clock.TimeSinceSceneLoadAsDouble - scene, 1e-5);
        // Both readings of the float view are rounded, so their difference gets two spacings of
        // room.
        AssertNear(expected, Clock.Time - gameView, 2 * Spacing(Clock.Time));

        // At half speed the same 600 frames are 5 s of game time but still 10 s unscaled.
        Clock.TimeScale = 0.5f;
        game = Clock.TimeAsDouble;
        unscaled = Clock.UnscaledTimeAsDouble;
        Host.Step(600);
        AssertNear(expected / 2, Clock.TimeAsDouble - game, 1e-5);
        AssertNear(expected, Clock.UnscaledTimeAsDouble - unscaled, 1e-5);
    }

    [Fact]
    public void Five_hours_of_frames_add_up_without_drift()
    {
        const int frames = 5 * 3600 * 60;
        for (var i = 0; i < frames; i++) Host.StepOnce(Frame);

        // A float sum of the same frames was 0.18 % (about half a minute) off.
        var expected = frames * (double)Frame;
        AssertNear(expected, Clock.TimeAsDouble, 1e-3);
        AssertNear(expected, Clock.UnscaledTimeAsDouble, 1e-3);
        AssertNear(expected, Clock.Time, Spacing(Clock.Time));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(SevenDays)]
    [InlineData(OneYear)]
    public void A_game_seconds_wait_resumes_on_time_after_any_uptime(float uptime)
    {
        var host = new GameObject("h").AddComponent<Probe>();
        Host.StepOnce(uptime);
        var done = false;
        // Started after the long frame, so the wait is measured from a clock that is already
        // large.
        host.StartRoutine(WaitThen(1f, () => done = true));

        var frames = 0;
        // The limit of 600 frames keeps a wait that never ends from hanging the test; the range
        // check then fails.
        while (!done && frames < 600) { Host.Step(); frames++; }

        Assert.InRange(frames, 60, 61);
    }

    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    [Fact]
    public void A_scene_load_restarts_only_the_time_since_scene_load()
    {
        Runtime.Scenes.Register("a", _ => { });
        Host.StepOnce(SevenDays);
        Runtime.Scenes.LoadScene("a");
        Host.Step(60);

        AssertNear(60 * (double)Frame, Clock.TimeSinceSceneLoadAsDouble, 1e-5);
        // The game clock keeps its seven days through the load.
        Assert.True(Clock.TimeAsDouble > SevenDays);
    }
}
