/*
 * Starts the built game as a child process, sends it real signals through libc's kill, and judges
 * the outcome from its exit code, log and save file. One test expects a clean close that writes a
 * pending save; the other freezes a private X server so the close cannot finish, and expects a
 * forced end. Both wait for a log line showing the game has got far enough, signal it, wait for
 * its exit and only then read its output.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

using static Kovrane.Raylib.Tests.GameProcess;

namespace Kovrane.Raylib.Tests;

/// <summary>A table of window tests; skipped without an X display, as <see cref="NeedsDisplayFactAttribute"/> is.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip stays null off Linux, so the tests are not skipped there; their bodies return early
    /// instead.
    /// </summary>
    public NeedsDisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): run the tests under xvfb-run to open the real window.";
    }
}

/// <summary>The built game, running in its window, is sent a signal as a closing terminal or kill would.</summary>
public class SignalTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns 0 once the signal is sent and -1 on failure. Process.Kill would not do here: on Unix
    /// it sends SIGKILL, which a process cannot handle.
    /// </summary>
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
            // Until the signal, every write of the save fails, so changes are still pending when it comes: a folder
            // where its temporary file goes, in a data folder so deep that the folder cannot be moved aside.
            var data = Kovrane.Testing.DeepFolders.WhereCannotMoveAside(Path.Combine(work.FullName, "data"), "prefs.json.tmp");
            var log = Path.Combine(data, "kovrane.log");
            var prefs = Path.Combine(data, "prefs.json");
            var obstacle = Directory.CreateDirectory(prefs + ".tmp");

            using var p = Process.Start(GameProcess.StartInfo("--data-dir", data))!;
            // Both pipes are drained from the start, since a full pipe would block the game's
            // writes and keep it from exiting.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                // An early exit also ends the wait, so a crash is reported by the next assertion
                // instead of after a minute.
                Assert.True(WaitFor(() => p.HasExited || File.Exists(log) && ReadShared(log).Contains("Could not save"), TimeSpan.FromMinutes(1)),
                    "the game never tried to save: " + (File.Exists(log) ? ReadShared(log) : "no log"));
                Assert.False(p.HasExited, $"the game ended before the signal (exit {(p.HasExited ? p.ExitCode : 0)}): " + ReadShared(log));
                // With no save on disk yet, the one parsed below must have been written after the
                // obstacle went.
                Assert.False(File.Exists(prefs));

                // Must come before the signal, or the save made while closing could fail like the
                // earlier ones.
                obstacle.Delete();
                Assert.Equal(0, Kill(p.Id, number));
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), $"the game did not close on {name}");
            }
            finally
            {
                // Reached with the game still running only when a step above failed; it must not
                // outlive the test.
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
            // current_user is a string that itself holds JSON, so the count is matched as raw
            // text.
            Assert.Contains("\"SessionCount\":2", user);
            Assert.True(saved.RootElement.TryGetProperty("current_user_hash", out _));
        }
        finally { work.Delete(recursive: true); }
    }

    /// <summary>
    /// The exit codes are 128 plus the signal that ended the game: 128 + 15 = 143 for SIGTERM, 128
    /// + 2 = 130 for SIGINT. A null second signal leaves the ending to the game's own time limit.
    /// </summary>
    [NeedsDisplayTheory]
    [InlineData(null, "the game did not close within 5 s of SIGTERM: ending it", 143)]
    [InlineData("SIGINT", "SIGINT received again while closing: ending the game at once", 130)]
    public void A_game_whose_display_froze_is_still_ended_by_a_second_signal_or_when_its_close_runs_out_of_time(
        string? second, string ending, int code)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Disposed after the finally blocks below, so the display stays frozen until the game is
        // gone.
        using var server = XvfbServer.TryStart();
        if (server is null) { output.WriteLine("Xvfb is not installed; no display of the test's own to freeze"); return; }
        var data = Directory.CreateTempSubdirectory("kovrane-hung-");
        try
        {
            var log = Path.Combine(data.FullName, "kovrane.log");
            var start = GameProcess.StartInfo("--data-dir", data.FullName);
            start.Environment["DISPLAY"] = server.Display;
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                Assert.True(WaitFor(() => p.HasExited || LogHas(log, "Starting Game") || LogHas(log, "Game Started"), TimeSpan.FromMinutes(1)),
                    "the game never handed over to a run");
                Assert.False(p.HasExited, "the game ended before its display froze");

                // The window's display stops answering: the loop blocks in its next round trip to it.
                server.Freeze();
                Assert.Equal(0, Kill(p.Id, 15));
                if (second is not null)
                {
                    // Waiting for the first signal to be logged fixes the order; sent at once,
                    // SIGINT might be handled first.
                    Assert.True(WaitFor(() => LogHas(log, "SIGTERM received: closing the game"), TimeSpan.FromMinutes(1)));
                    Assert.Equal(0, Kill(p.Id, second == "SIGINT" ? 2 : 15));
                }
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the hung game was never ended");
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            output.WriteLine(stdout.Result);
            output.WriteLine(stderr.Result);

            Assert.Equal(code, p.ExitCode);
            var text = ReadShared(log);
            Assert.Contains("SIGTERM received: closing the game", text);
            Assert.Contains($"[Error] Host: {ending}", text);
            // The two endings exclude each other, so each row checks that the other's message is
            // absent.
            Assert.DoesNotContain(second is null ? "received again" : "did not close within", text);
            Assert.DoesNotContain("Kovrane closed", text); // it never got that far
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>
    /// The existence check lets this be polled before the game has created its log.
    /// </summary>
    private static bool LogHas(string path, string text) => File.Exists(path) && ReadShared(path).Contains(text);


}
