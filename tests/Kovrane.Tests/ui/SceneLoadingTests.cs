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

    private int _builds;

    /// <summary>A run is playing, and a second change to a fresh run has just been asked for.</summary>
    private Image StartSecondChange()
    {
        Headless.BeforeEachRunBuilds(() => _builds++);
        OpenFirstRun();
        Assert.Equal(1, _builds);
        App.OpenScene(App.GameplayScene);
        return Loader.DarkImage!;
    }

    /// <summary>Steps until the change asked for by <see cref="StartSecondChange"/> is in the phase named.</summary>
    private void StepInto(string phase, Image cover)
    {
        Func<bool> reached = phase switch
        {
            "fade-in" => () => _builds == 1 && cover.Color.A is > 0 and < 1,
            "load" => () => _builds == 1 && cover.Color.A == 1, // faded in, the new run not built yet
            "switch" => () => _builds == 2 && cover.Color.A == 1, // built, the cover still up
            _ => () => _builds == 2 && cover.Color.A is > 0 and < 1,
        };
        Assert.True(Host.StepUntil(reached, 600), $"the change never reached its {phase}");
    }

    [Theory]
    [InlineData("fade-in")]
    [InlineData("load")]
    [InlineData("switch")]
    [InlineData("fade-out")]
    public void A_change_asked_for_in_any_phase_of_a_change_is_dropped(string phase)
    {
        var cover = StartSecondChange();
        StepInto(phase, cover);
        App.OpenScene(App.GameplayScene);
        App.OpenScene(App.GameplayScene, SceneTransition.White);

        Assert.True(Host.StepUntil(() => !Loader.IsLoading, 600));
        Host.StepSeconds(2f);
        Assert.Equal(2, _builds); // exactly one load for the change under way
        Assert.False(Loader.IsLoading);
        Assert.False(cover.GameObject.ActiveSelf);
        Assert.Equal(0f, cover.Color.R); // no white change slipped in behind it
    }

    [Fact]
    public void The_cover_stays_opaque_until_two_frame_ends_after_the_new_scene_is_active()
    {
        var cover = StartSecondChange();
        var switched = -1;
        Runtime.Scenes.ActiveSceneChanged += (_, _) => switched = Runtime.Clock.FrameCount;
        Assert.True(Host.StepUntil(() => switched >= 0, 600));

        // Now past the end of the frame in which the scene became active.
        Assert.Equal(1f, cover.Color.A);
        Host.Step(); // the second frame end
        Assert.Equal(1f, cover.Color.A);
        Host.Step(); // the fade-out's first frame
        Assert.InRange(cover.Color.A, 0.5f, 0.999f);
    }

    /// <summary>A full-screen button that outlives scene changes, on a canvas drawn above everything but the cover.</summary>
    private Func<int> ButtonUnderTheCover()
    {
        var obj = new GameObject("TopButtonCanvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = SceneLoadingController.CoverSortOrder - 1;
        GameObject.DontDestroyOnLoad(obj);
        var rect = UiKit.Fill(obj, "TopButton");
        rect.AddComponent<Image>().RaycastTarget = true;
        var clicks = 0;
        rect.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        return () => clicks;
    }

    private void Click()
    {
        var centre = new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        Host.PointerDown(centre);
        Host.Step();
        Host.PointerUp(centre);
        Host.Step();
    }

    [Fact]
    public void The_cover_is_drawn_above_every_canvas_and_swallows_the_pointer_through_the_whole_change()
    {
        var cover = StartSecondChange();
        var clicks = ButtonUnderTheCover();
        foreach (var phase in new[] { "fade-in", "load", "switch", "fade-out" })
        {
            StepInto(phase, cover);
            var centre = new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
            Assert.Same(cover, UiInput.For(Runtime)!.Raycast(centre));
            Click();
            Assert.True(0 == clicks(), $"a click went through the cover during its {phase}");
        }

        Assert.True(Host.StepUntil(() => !Loader.IsLoading, 600));
        Click();
        Assert.Equal(1, clicks()); // the same click lands once the cover is gone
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
