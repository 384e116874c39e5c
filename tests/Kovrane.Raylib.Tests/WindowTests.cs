using System.Diagnostics;
using System.Runtime.InteropServices;
using Kovrane.RaylibHost;
using Xunit.Abstractions;

namespace Kovrane.Raylib.Tests;

/// <summary>
/// A test that needs an X display. Without one (DISPLAY unset) it is reported as skipped,
/// with the reason; .ci/run and the README's test command run under xvfb-run, which sets it.
/// </summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): run the tests under xvfb-run to open the real window.";
    }
}

public class WindowTests(ITestOutputHelper output)
{
    [NeedsDisplayFact]
    public void The_game_opens_its_window_draws_frames_and_saves_a_screenshot()
    {
        var work = Directory.CreateTempSubdirectory("kovrane-window-");
        try
        {
            var shot = Path.Combine(work.FullName, "shots", "frame.png"); // the folder does not exist yet
            var data = Path.Combine(work.FullName, "data");
            var (code, stdout, stderr) = RunGame("--frames", "30", "--screenshot", shot, "--data-dir", data);
            output.WriteLine(stdout);
            output.WriteLine(stderr);

            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var png = PngImage.Read(shot);
            Assert.Equal((1080, 1920), (png.Width, png.Height));
            // Whether the game's own picture shows anything is .ci/run's check on a longer run;
            // DrawingTests covers what the window draws.

            var log = File.ReadAllText(Path.Combine(data, "kovrane.log"));
            Assert.Contains("screenshot of frame 30", log);
            Assert.Contains("Kovrane closed", log);
        }
        finally { work.Delete(recursive: true); }
    }

    [Fact]
    public void A_bad_option_exits_non_zero_with_one_line_before_any_window_opens()
    {
        // No display needed: the options are read before the window is opened.
        var (code, stdout, stderr) = RunGame("--frames", "zero");
        Assert.NotEqual(0, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Kovrane: --frames needs a whole number above 0, not 'zero'", Assert.Single(lines));
        Assert.Equal("", stdout.Trim());
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97531", "cannot connect to the X display ':97531'")]
    public void Without_a_display_the_game_exits_non_zero_with_one_line(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the X display check is Linux's
        var data = Directory.CreateTempSubdirectory("kovrane-nodisplay-"); // a folder of its own: the game locks it
        try
        {
            var (code, _, stderr) = RunGame(env => env["DISPLAY"] = display, "--frames", "5", "--data-dir", data.FullName);
            Assert.NotEqual(0, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Kovrane: ", line);
            Assert.Contains(expected, line);
        }
        finally { data.Delete(recursive: true); }
    }

    [Fact]
    public void On_a_display_without_OpenGL_the_game_exits_non_zero_with_one_line()
    {
        // Raylib crashes the process when GLFW finds no GLX; the host must see it coming.
        if (!OperatingSystem.IsLinux()) return;
        using var server = XvfbServer.TryStart("-extension", "GLX");
        if (server is null) { output.WriteLine("Xvfb is not installed; nothing to start the game against"); return; }
        var data = Directory.CreateTempSubdirectory("kovrane-noglx-");
        try
        {
            var (code, _, stderr) = RunGame(env => env["DISPLAY"] = server.Display, "--frames", "5", "--data-dir", data.FullName);
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"Kovrane: the X display '{server.Display}' has no OpenGL support (its server lacks the GLX extension); the game needs OpenGL 3.3", line);
        }
        finally { data.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public void When_GLFW_cannot_make_the_window_the_game_exits_non_zero_with_one_line()
    {
        // The display passes the host's checks, but Mesa (Xvfb's OpenGL) offers only 2.1 here,
        // so GLFW fails inside Raylib's start, where Raylib would go on into a crash.
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("kovrane-oldgl-");
        try
        {
            var (code, _, stderr) = RunGame(env => env["MESA_GL_VERSION_OVERRIDE"] = "2.1", "--frames", "5", "--data-dir", data.FullName);
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Kovrane: could not open the game window: GLX: ", line);
            Assert.Contains("GLFW: Error: ", File.ReadAllText(Path.Combine(data.FullName, "kovrane.log"))); // GLFW's own words are kept
        }
        finally { data.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public void Windows_opened_one_after_another_keep_the_X_server_from_resetting_between_them()
    {
        // An X server resets when its last client leaves and drops whoever connects meanwhile;
        // GLFW failing there sent Raylib into an unloaded libGL. This server exits at its first
        // reset instead, so a host that let go of the display when a window closed finds no
        // server for the next window.
        if (!OperatingSystem.IsLinux()) return;
        using var server = XvfbServer.TryStart("-terminate");
        if (server is null) { output.WriteLine("Xvfb is not installed; nothing to open the windows on"); return; }
        using (new DisplayVariable(server.Display))
        {
            for (var window = 1; window <= 3; window++)
            {
                var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 2 });
                Assert.Equal(0, host.Run(_ => { }));
                Assert.Equal(2, host.FrameCount);
                Thread.Sleep(200); // time for a reset to happen, were there one
                Assert.False(server.HasExited, $"the X server reset after window {window} closed");
            }
        }
    }

    [Fact]
    public void Help_prints_the_options_and_exits_cleanly()
    {
        var (code, stdout, _) = RunGame("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--frames", "--screenshot", "--data-dir", "--recording", "--help" })
            Assert.Contains(option, stdout);
    }

    private static (int Code, string Stdout, string Stderr) RunGame(params string[] args) => RunGame(null, args);

    private static (int Code, string Stdout, string Stderr) RunGame(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var start = GameProcess.StartInfo(args);
        environment?.Invoke(start.Environment);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A private Xvfb server of a test's own, on the first free display number.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;
    private bool _frozen;

    private XvfbServer(Process process, string display) => (_process, Display) = (process, display);

    public string Display { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Stops the server where it stands (SIGSTOP), as a display that no longer answers; its clients block at their next round trip.</summary>
    public void Freeze()
    {
        _frozen = true;
        SendSignal(_process.Id, 19);
    }

    /// <summary>Starts Xvfb with the extra arguments; null when Xvfb is not installed.</summary>
    public static XvfbServer? TryStart(params string[] arguments)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24" }.Concat(arguments))
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }
        return new XvfbServer(process, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (_frozen && !_process.HasExited) SendSignal(_process.Id, 18); // SIGCONT: a stopped server cannot take its SIGTERM
        // SIGTERM, so the server removes its lock file and socket; killed outright only if it hangs.
        if (!_process.HasExited && (SendSignal(_process.Id, 15) != 0 || !_process.WaitForExit(TimeSpan.FromSeconds(10))))
            _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
}

/// <summary>
/// Points this process's DISPLAY at another server until disposed. GLFW reads the native
/// environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/> leaves alone.
/// </summary>
internal sealed class DisplayVariable : IDisposable
{
    private readonly string? _before = Environment.GetEnvironmentVariable("DISPLAY");

    public DisplayVariable(string display) => Set(display);

    public void Dispose() => Set(_before);

    private static void Set(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
