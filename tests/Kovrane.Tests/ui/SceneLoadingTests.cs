using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>Scene changes go through the black cover, one at a time; the start screen's bar fills in stages.</summary>
public sealed class SceneLoadingTests : GameTest
{
    private static SceneLoadingController Loader => ControllerManager.Instance!.SceneLoadingController!;

    private sealed class Bar
    {
        public RectNode Node = null!;
        public LoadingUI Loading = null!;
        public float Fill => Node.SizeDelta.X / LoadingUI.FullWidth;
    }

    /// <summary>A loading bar alone on the screen, with no start sequence to hand over and fill it.</summary>
    private Bar LoneBar()
    {
        var obj = new GameObject("LoadingCanvas");
        obj.AddComponent<Canvas>();
        var node = new GameObject("LoadingBar", obj).AddComponent<RectNode>();
        var loading = obj.AddComponent<LoadingUI>();
        loading.LoadingBar = node;
        Host.Step(); // started
        return new Bar { Node = node, Loading = loading };
    }

    [Theory]
    [InlineData(2f, 0.9f)]
    [InlineData(4f, 0.95f)]
    [InlineData(8f, 0.99f)]
    [InlineData(30f, 0.99f)] // never full on its own
    public void The_bar_fills_in_timed_stages(float seconds, float fill)
    {
        var bar = LoneBar();
        Host.StepSeconds(seconds);
        Assert.Equal(fill, bar.Fill, 2);
        Assert.Equal(LoadingUI.BarHeight, bar.Node.SizeDelta.Y);
    }

    [Fact]
    public void The_game_being_ready_stops_the_stages_and_fills_the_bar()
    {
        var bar = LoneBar();
        Host.StepSeconds(1f);
        Assert.InRange(bar.Fill, 0.1f, 0.89f);

        bar.Loading.LoadingCompleted();
        Assert.Equal(1f, bar.Fill);
        Host.StepSeconds(3f); // the stopped stages do not pull it back
        Assert.Equal(1f, bar.Fill);
    }

    [Fact]
    public void The_start_fills_the_bar_at_the_hand_over_and_fades_through_black_into_the_run()
    {
        App.Start(Runtime);
        Host.Step();
        var bar = Runtime.Scenes.ActiveScene.FindObject("LoadingBar")!.GetComponent<RectNode>()!;
        Assert.Equal(LoadingUI.FullWidth, bar.SizeDelta.X, 2); // ready at once here: no remote fetch to wait for

        var cover = Loader.DarkImage!;
        Assert.True(Loader.IsLoading);
        Assert.True(cover.GameObject.ActiveSelf);
        Assert.Equal((0f, 0f, 0f), (cover.Color.R, cover.Color.G, cover.Color.B));
        Runtime.Clock.TimeScale = 0; // the fades run on unscaled time
        Host.StepSeconds(0.25f);
        Assert.InRange(cover.Color.A, 0.2f, 0.95f);

        Assert.True(Host.StepUntil(() => !Loader.IsLoading, 600));
        Assert.NotNull(GameController.Instance);
        Assert.False(cover.GameObject.ActiveSelf);
        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_change_asked_for_during_a_change_is_dropped()
    {
        var builds = 0;
        Headless.BeforeEachRunBuilds(() => builds++);
        OpenFirstRun();
        Assert.Equal(1, builds);

        App.OpenScene(App.GameplayScene);
        Host.StepSeconds(0.2f);
        App.OpenScene(App.GameplayScene); // the cover is still fading in
        Host.StepSeconds(0.5f);
        App.OpenScene(App.GameplayScene); // loading or fading out
        Assert.True(Host.StepUntil(() => !Loader.IsLoading, 600));
        Host.StepSeconds(2f);

        Assert.Equal(2, builds);
        Assert.False(Loader.IsLoading);
    }

    [Fact]
    public void The_R_key_opens_a_fresh_run_behind_the_black_cover()
    {
        var first = Headless.OpenFirstRun();
        Host.TapKey(Key.R);
        Host.Step();
        Assert.True(Loader.IsLoading);
        Assert.True(Loader.DarkImage!.GameObject.ActiveSelf);
        Assert.Same(first, GameController.Instance); // not before the cover is up

        var second = Headless.StepIntoNewRun();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_loader_without_its_cover_says_so_and_changes_no_scene()
    {
        OpenFirstRun();
        var loader = new GameObject("Loader").AddComponent<SceneLoadingController>();
        Assert.Contains(Log.Errors, e => e.Message.Contains("[SceneLoadingController] DarkImage is not assigned."));
        Assert.False(loader.Enabled);

        var run = GameController.Instance;
        loader.OpenScene(App.GameplayScene, SceneTransition.Black);
        Host.StepSeconds(2f);
        Assert.False(loader.IsLoading);
        Assert.Same(run, GameController.Instance);
    }
}
