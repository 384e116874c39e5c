using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kovrane.Raylib.Tests;

/// <summary>A table of window tests; skipped without an X display, as <see cref="NeedsDisplayFactAttribute"/> is.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): run the tests under xvfb-run to open the real window.";
    }
}

/// <summary>The built game, running in its window, is sent a signal as a closing terminal or kill would.</summary>
public class SignalTests(ITestOutputHelper output)
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [NeedsDisplayTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_signal_closes_the_game_cleanly_and_flushes_the_save(string name, int number)
    {
        if (!OperatingSystem.IsLinux()) return;
        var work = Directory.CreateTempSubdirectory("kovrane-signal-");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
            var log = Path.Combine(data, "kovrane.log");
            var prefs = Path.Combine(data, "prefs.json");
            // Until the signal, every write of the save fails, so changes are still pending when it comes.
            var obstacle = Directory.CreateDirectory(prefs + ".tmp");

            var game = Path.Combine(AppContext.BaseDirectory, "Kovrane.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(game);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                Assert.True(WaitFor(() => p.HasExited || File.Exists(log) && ReadShared(log).Contains("Could not save"), TimeSpan.FromMinutes(1)),
                    "the game never tried to save: " + (File.Exists(log) ? ReadShared(log) : "no log"));
                Assert.False(p.HasExited, $"the game ended before the signal (exit {(p.HasExited ? p.ExitCode : 0)}): " + ReadShared(log));
                Assert.False(File.Exists(prefs));

                obstacle.Delete();
                Assert.Equal(0, Kill(p.Id, number));
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), $"the game did not close on {name}");
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            output.WriteLine(stdout.Result);
            output.WriteLine(stderr.Result);

            Assert.Equal(0, p.ExitCode);
            var text = ReadShared(log);
            Assert.Contains($"{name} received: closing the game", text);
            Assert.Contains("Kovrane closed", text);
            Assert.True(text.IndexOf($"{name} received", StringComparison.Ordinal) < text.LastIndexOf("Kovrane closed", StringComparison.Ordinal));

            using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
            var user = saved.RootElement.GetProperty("current_user").GetString()!;
            Assert.Contains("\"SessionCount\":2", user);
            Assert.True(saved.RootElement.TryGetProperty("current_user_hash", out _));
        }
        finally { work.Delete(recursive: true); }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
