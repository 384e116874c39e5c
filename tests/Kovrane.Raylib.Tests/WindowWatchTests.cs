using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

public class WindowWatchTests
{
    private sealed class AppEvents : Component
    {
        public static readonly List<string> Seen = new();
        protected override void OnAppFocus(bool focused) => Seen.Add(focused ? "focus" : "blur");
        protected override void OnAppPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
    }

    private static (HeadlessHost Host, List<string> Seen) Game()
    {
        AppEvents.Seen.Clear();
        var host = new HeadlessHost();
        new GameObject("listener").AddComponent<AppEvents>();
        host.Step();
        return (host, AppEvents.Seen);
    }

    [Fact]
    public void A_window_that_opens_unfocused_is_not_a_focus_loss()
    {
        var (host, seen) = Game();
        using var _ = host;
        var watch = new WindowWatch(focused: false, minimized: false);
        watch.Observe(host.Runtime, false, false);
        Assert.Empty(seen);
        Assert.True(host.Runtime.HasFocus);

        watch.Observe(host.Runtime, true, false); // clicked into: focus stays true, nothing to report
        watch.Observe(host.Runtime, false, false);
        Assert.Equal(["blur"], seen);
    }

    [Fact]
    public void Focus_and_minimise_changes_reach_the_runtime_once_each()
    {
        var (host, seen) = Game();
        using var _ = host;
        var watch = new WindowWatch(focused: true, minimized: false);
        (bool Focused, bool Minimized)[] frames =
            [(true, false), (false, false), (false, false), (false, true), (false, true), (false, false), (true, false), (true, false)];
        foreach (var (f, m) in frames) watch.Observe(host.Runtime, f, m);

        Assert.Equal(["blur", "pause", "resume", "focus"], seen);
        Assert.False(host.Runtime.IsPaused);
        Assert.True(host.Runtime.HasFocus);
    }

    private sealed class DragLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        protected override void OnUpdate()
        {
            if (Runtime.Current.Input.GetKeyDown(Key.C)) Events.Add("C down");
            if (Runtime.Current.Input.GetKeyUp(Key.C)) Events.Add("C up");
        }
    }

    /// <summary>
    /// A drag on the board with C held, then the window is minimised (the game pauses and the
    /// host drops what comes in meanwhile) or loses focus while frames go on; the pointer and
    /// the key are let go meanwhile, the releases reaching the game or not. A quick click then
    /// brings the game back. Nothing is still held: the drag ended when the game was left, and
    /// the click is a press and a release of its own.
    /// </summary>
    [Theory]
    [InlineData("minimise", "dropped")]
    [InlineData("focus loss", "unseen")]    // let go in another window
    [InlineData("focus loss", "delivered")] // as GLFW reports them when focus goes
    public void A_drag_and_a_held_key_end_when_the_window_is_minimised_or_loses_focus(string leaving, string releases)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.Width = 540;
        host.Runtime.Screen.Height = 960;
        host.Runtime.Screen.RunInBackground = false; // minimised, the game stands still
        var board = new GameObject("canvas").AddComponent<Canvas>();
        var cover = new GameObject("board", board.GameObject).AddComponent<Image>();
        cover.Rect.Stretch();
        var log = cover.AddComponent<DragLog>();
        var queue = new InputQueue();
        var watch = new WindowWatch(focused: true, minimized: false);
        var at = new Vector2(270, 480);
        var frames = new List<string>();
        void Frame(bool away = false)
        {
            watch.Observe(host.Runtime, focused: !(away && leaving == "focus loss"), minimized: away && leaving == "minimise");
            if (host.Runtime.IsPaused && !host.Runtime.Screen.RunInBackground) return; // as the host's loop
            host.Input.PointerMoved(at);
            queue.Apply(host.Input, at);
            host.Step();
            frames.Add(string.Join(", ", log.Events));
            log.Events.Clear();
        }

        queue.PointerChanged(true);
        queue.KeyChanged(Key.C, true);
        Frame();
        at += new Vector2(0, 100);
        Frame();
        Frame(away: true);
        if (releases != "unseen")
        {
            queue.PointerChanged(false);
            queue.KeyChanged(Key.C, false);
        }
        if (releases == "dropped") queue.Clear(); // the host's loop does while the game stands still
        Frame(away: true);
        queue.PointerChanged(true); // the click that brings the game back, down and up between two frames
        queue.PointerChanged(false);
        Frame();
        Frame();
        Frame();

        Assert.False(host.Input.PointerHeld);
        Assert.False(host.Input.GetKey(Key.C));
        // The press and the drag's start, the release when the game is left (in the first frame
        // after it, for a minimised game stands still), then the click.
        var left = "up, click, end, C up";
        string[] expected = leaving == "minimise"
            ? ["down, C down", "begin", left, "down", "up, click"]
            : ["down, C down", "begin", left, "", "down", "up, click", ""];
        Assert.Equal(expected, frames);
    }
}
