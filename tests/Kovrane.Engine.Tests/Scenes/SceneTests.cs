/*
 * Checks how the scene manager swaps scenes: at once, by reload, asynchronously, and when asked
 * from inside a build. Scenes are registered under a name with a function that builds their
 * objects, and LoadScene runs it. Probes write their life events to Journal as label.event, so the
 * journal's order shows teardown against building.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private void Register(string name, string label) =>
        Runtime.Scenes.Register(name, _ => new GameObject(label).AddComponent<Probe>());

    [Fact]
    public void Loading_a_scene_tears_down_the_old_one_before_building_and_survivors_stay()
    {
        Register("A", "a");
        Register("B", "b");
        Runtime.Scenes.LoadScene("A");
        var keeper = new GameObject("keep");
        keeper.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(keeper);
        Host.Step();
        // Drops what loading A and the first step wrote, so that the next check sees the swap
        // alone.
        Journal.Clear();

        string? changed = null;
        Runtime.Scenes.ActiveSceneChanged += (o, n) => changed = $"{o.Name}->{n.Name}";
        Runtime.Scenes.LoadScene("B");
        // No host step has run since LoadScene, so the whole swap happens inside the call. keep
        // has no entry: it is not even disabled.
        Assert.Equal(new[] { "a.disable", "a.destroy", "b.create", "b.enable" }, Journal);
        Assert.Equal("A->B", changed);
        Assert.True(GameObject.IsAlive(keeper));

        Host.Step();
        Assert.Contains("keep.update", Journal);
        Assert.Contains("b.start", Journal);
    }

    [Fact]
    public void Reloading_rebuilds_from_scratch_and_scene_time_restarts()
    {
        Register("A", "a");
        Runtime.Scenes.LoadScene("A");
        var first = Runtime.Find<Probe>();
        Host.StepSeconds(1);
        Assert.True(Time.TimeSinceSceneLoad > 0.9f);

        Runtime.Scenes.ReloadActiveScene();
        var second = Runtime.Find<Probe>();
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        // Exactly 0, as no frame has run since the reload.
        Assert.Equal(0f, Time.TimeSinceSceneLoad);
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        Register("A", "a");
        Register("B", "b");
        Runtime.Scenes.LoadScene("A");
        var op = Runtime.Scenes.LoadSceneAsync("B")!;
        // Must be set before the next step; ten frames then leave A open.
        op.AllowSceneActivation = false;
        Host.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("A", Runtime.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_keeps_the_open_scene()
    {
        using var log = new LogCapture();
        Register("A", "a");
        Runtime.Scenes.LoadScene("A");
        Assert.False(Runtime.Scenes.LoadScene("Nope"));
        Assert.Null(Runtime.Scenes.LoadSceneAsync("Nope"));
        Assert.Equal("A", Runtime.Scenes.ActiveScene.Name);
        // One error for the direct load and one for the asynchronous one.
        Assert.Equal(2, log.Count("\"Nope\""));
    }

    [Fact]
    public void A_load_asked_for_while_building_runs_after_that_build()
    {
        Runtime.Scenes.Register("A", _ =>
        {
            // Asks for B while A's object is still being created. a.enable follows a.create in the
            // journal, so A is finished before its teardown begins, and the outer LoadScene
            // returns with B open.
            new GameObject("a").AddComponent<Probe>().OnCreateAction = _ => Runtime.Scenes.LoadScene("B");
        });
        Register("B", "b");
        Runtime.Scenes.LoadScene("A");
        Assert.Equal("B", Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "a.create", "a.enable", "a.disable", "a.destroy", "b.create", "b.enable" }, Journal);
    }
}
