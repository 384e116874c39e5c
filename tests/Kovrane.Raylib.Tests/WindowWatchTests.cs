using Kovrane.Engine;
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
}
