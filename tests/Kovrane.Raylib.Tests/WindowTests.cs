using System.Diagnostics;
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
        var (code, _, stderr) = RunGame(env => env["DISPLAY"] = display, "--frames", "5", "--data-dir", Path.GetTempPath());
        Assert.NotEqual(0, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Kovrane: ", line);
        Assert.Contains(expected, line);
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
        var game = Path.Combine(AppContext.BaseDirectory, "Kovrane.dll");
        Assert.True(File.Exists(game), $"the game was not built beside the tests: {game}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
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
