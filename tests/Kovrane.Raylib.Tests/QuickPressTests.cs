using System.Diagnostics;
using System.Numerics;
using Kovrane.Engine;
using Kovrane.RaylibHost;
using Xunit.Abstractions;

namespace Kovrane.Raylib.Tests;

/// <summary>Presses that go down and up between two frames, as a quick click or key tap does.</summary>
public class QuickPressTests(ITestOutputHelper output)
{
    /// <summary>Each frame's pointer and C-key changes, as the game's update hooks see them.</summary>
    private sealed class InputLog : Component
    {
        public readonly List<string> Frames = new();

        protected override void OnUpdate()
        {
            var input = Runtime.Current.Input;
            var seen = new List<string>();
            if (input.PointerDown) seen.Add("pointer down");
            if (input.PointerUp) seen.Add("pointer up");
            if (input.GetKeyDown(Key.C)) seen.Add("C down");
            if (input.GetKeyUp(Key.C)) seen.Add("C up");
            Frames.Add(string.Join(", ", seen));
        }
    }

    [NeedsDisplayFact]
    public void A_click_and_a_key_tap_made_between_two_frames_are_a_press_in_one_frame_and_a_release_in_the_next()
    {
        if (!OperatingSystem.IsLinux()) return;
        InputLog? log = null;
        var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 14 });
        var ran = true;
        host.FrameEnded = _ =>
        {
            // The pointer into the window first (keys go to the window under it), then, between
            // two frames, a click and a tap that are over before the next frame polls for events.
            if (host.FrameCount == 3) ran &= Xdotool(output, "search", "--sync", "--all", "--pid", Environment.ProcessId.ToString(), "--name", "^Kovrane$", "windowmove", "%1", "0", "0", "mousemove", "--window", "%1", "200", "300");
            if (host.FrameCount == 8) ran &= Xdotool(output, "click", "1", "key", "c");
        };
        Assert.Equal(0, host.Run(_ => log = new GameObject("InputLog").AddComponent<InputLog>()));
        if (!ran) return; // no xdotool here: said in the output

        output.WriteLine(string.Join("\n", log!.Frames.Select((seen, frame) => $"{frame}: {seen}")));
        // Seen once each, the release a frame after its press (the key went down after the
        // click was over, so here it starts in the click's second frame).
        int FrameOf(string change) => Assert.Single(log.Frames.Select((seen, frame) => (seen, frame)), f => f.seen.Split(", ").Contains(change)).frame;
        Assert.Equal(FrameOf("pointer down") + 1, FrameOf("pointer up"));
        Assert.Equal(FrameOf("C down") + 1, FrameOf("C up"));
        Assert.True(FrameOf("C down") >= FrameOf("pointer up"), "the key's press came before the click it followed");
    }

    [NeedsDisplayFact]
    public void The_key_and_button_callbacks_go_on_the_window_once_and_only_from_the_thread_whose_context_it_is()
    {
        if (!OperatingSystem.IsLinux()) return;
        InputLog? log = null;
        var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 10 });
        var ran = true;
        host.FrameEnded = _ =>
        {
            if (host.FrameCount == 3) ran &= Xdotool(output, "search", "--sync", "--all", "--pid", Environment.ProcessId.ToString(), "--name", "^Kovrane$", "windowmove", "%1", "0", "0", "mousemove", "--window", "%1", "200", "300");
            if (host.FrameCount == 5) ran &= Xdotool(output, "key", "c");
        };
        Assert.Equal(0, host.Run(_ =>
        {
            log = new GameObject("InputLog").AddComponent<InputLog>();
            // The host has put them on already. Checked here, before any event comes: a second
            // install that went through would call itself on the next key.
            string? fromAnotherThread = null;
            var other = new Thread(() => fromAnotherThread = GlfwInput.TryInstall(new InputQueue()) ? "installed" : GlfwInput.Unavailable);
            other.Start();
            other.Join();
            Assert.Equal("no GLFW window's context is current on this thread", fromAnotherThread);
            Assert.False(GlfwInput.TryInstall(new InputQueue()));
            Assert.Equal("GLFW's callbacks are on this window already", GlfwInput.Unavailable);
        }));
        if (!ran) return; // no xdotool here: said in the output

        // The host's own install still sees the key, once each way.
        Assert.Single(log!.Frames, f => f.Contains("C down"));
        Assert.Single(log.Frames, f => f.Contains("C up"));
    }

    /// <summary>
    /// Changes delivered between two frames ("P" the pointer, letters keys, "+" down, "-" up),
    /// and what each frame after them sees.
    /// </summary>
    [Theory]
    [InlineData("P+ P-", "P+ | P-")]
    [InlineData("C+ C-", "C+ | C-")]
    [InlineData("P+ P- P+", "P+ | P- | P+")] // a double click's second press is not lost either
    [InlineData("C+ R+ C- R-", "C+ R+ | C- R-")]
    [InlineData("C+ P+ P- C-", "C+ P+ | P- C-")]
    [InlineData("P+ P- C+ C-", "P+ | P- C+ | C-")] // order kept: the key went down after the click
    public void Changes_that_came_together_are_spread_over_frames_so_none_undoes_another_in_its_frame(string delivered, string frames)
    {
        using var host = new HeadlessHost();
        var queue = new InputQueue();
        foreach (var change in delivered.Split(' '))
        {
            var down = change[1] == '+';
            if (change[0] == 'P') queue.PointerChanged(down);
            else queue.KeyChanged(Enum.Parse<Key>(change[..1]), down);
        }

        var seen = new List<string>();
        while (queue.Count > 0)
        {
            queue.Apply(host.Input, new Vector2(10, 20));
            var input = host.Input;
            var frame = new List<string>();
            if (input.PointerDown) frame.Add("P+");
            if (input.PointerUp) frame.Add("P-");
            foreach (var key in new[] { Key.C, Key.R })
            {
                if (input.GetKeyDown(key)) frame.Add($"{key}+");
                if (input.GetKeyUp(key)) frame.Add($"{key}-");
            }
            seen.Add(string.Join(' ', frame.OrderBy(c => delivered.IndexOf(c, StringComparison.Ordinal))));
            host.Step();
        }
        Assert.Equal(frames, string.Join(" | ", seen));
        if (delivered.Contains('P')) Assert.Equal(new Vector2(10, 20), host.Input.PointerPosition); // where the changes happen
    }

    /// <summary>Runs xdotool to its end; false when it is not installed.</summary>
    private static bool Xdotool(ITestOutputHelper output, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            output.WriteLine("xdotool is not installed; no real X input to send");
            return false;
        }
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        }
        return true;
    }
}
