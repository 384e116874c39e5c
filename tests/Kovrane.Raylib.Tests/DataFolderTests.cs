/*
 * Starts the built game as separate processes and judges it from outside, by exit code, stderr and
 * log file. The tests cover two games competing for one data folder, a path that is not a folder,
 * and a home folder that cannot be used. Each test begins reading both output pipes before it
 * waits for the process, because a child that fills an unread pipe would block and never exit.
 * They return early on systems other than Linux, where they count as passed.
 */
using System.Diagnostics;
using Xunit.Abstractions;

using static Kovrane.Raylib.Tests.GameProcess;

namespace Kovrane.Raylib.Tests;

/// <summary>The built game and its data folder: one game at a time, and a clear word when the folder cannot be used.</summary>
public class DataFolderTests(ITestOutputHelper output)
{
    [NeedsDisplayFact]
    public async Task A_second_game_on_the_same_data_folder_exits_at_once_and_a_killed_game_leaves_the_folder_free()
    {
        if (!OperatingSystem.IsLinux()) return; // SIGKILL
        var data = Directory.CreateTempSubdirectory("kovrane-twice-");
        var games = new List<Process>();
        try
        {
            var log = Path.Combine(data.FullName, "kovrane.log");
            var expected = $"Kovrane: another Kovrane is already running on the data folder '{data.FullName}'";
            // Two starts 10 ms apart, as a double click on the launcher makes.
            foreach (var _ in new[] { 1, 2 })
            {
                var start = GameProcess.StartInfo("--data-dir", data.FullName);
                games.Add(Process.Start(start)!);
                Thread.Sleep(10);
            }
            // Both streams of both games are drained from here on; stderr is kept for the
            // assertion, stdout is thrown away.
            var stderr = games.Select(g => g.StandardError.ReadToEndAsync()).ToArray();
            foreach (var g in games) _ = g.StandardOutput.ReadToEndAsync();

            var exits = games.Select(g => g.WaitForExitAsync()).ToArray();
            // The delay is not in exits, so if it finishes first IndexOf gives -1 and the next
            // assertion reports that neither game gave way.
            var first = await Task.WhenAny([.. exits, Task.Delay(TimeSpan.FromMinutes(1))]);
            var refused = Array.IndexOf(exits, first);
            Assert.True(refused >= 0, "both games kept running on one data folder");
            // With two games, 1 - refused is the other index: 0 gives 1 and 1 gives 0. Either
            // start may win the folder, so the test does not assume the first one does.
            var running = games[1 - refused];
            Assert.Equal(1, games[refused].ExitCode);
            Assert.Equal(expected, Assert.Single((await stderr[refused]).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // Also stops when the game has exited, so an early death is reported by the next
            // assertion at once and not after a minute of polling.
            Assert.True(WaitFor(() => running.HasExited || ReadShared(log).Contains("Kovrane starting"), TimeSpan.FromMinutes(1)));
            Assert.False(running.HasExited, "the game that took the folder ended too");
            Assert.Single(ReadShared(log).Split('\n'), line => line.Contains("Kovrane starting")); // the refused one wrote nothing there

            // Killed outright, the game runs no exit code of its own: the system lets go of the lock.
            running.Kill();
            // The next start must wait for this exit, since the lock is held until the process is
            // gone. On Linux env replaces itself with dotnet, so the process killed is the game
            // itself.
            Assert.True(running.WaitForExit(TimeSpan.FromMinutes(1)));
            var next = GameProcess.StartInfo("--frames", "5", "--data-dir", data.FullName);
            var after = Process.Start(next)!;
            games.Add(after);
            var afterErr = after.StandardError.ReadToEndAsync();
            _ = after.StandardOutput.ReadToEndAsync();
            Assert.True(after.WaitForExit(TimeSpan.FromMinutes(2)), "the game after the killed one did not finish");
            output.WriteLine(await afterErr);
            Assert.Equal(0, after.ExitCode);
            Assert.Contains("Kovrane closed", ReadShared(log));
        }
        finally
        {
            // Runs after a failed assertion too, so no game outlives the test or keeps writing in
            // the folder deleted below.
            foreach (var g in games)
            {
                if (!g.HasExited) g.Kill(entireProcessTree: true);
                g.Dispose();
            }
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("a loop of links")]
    public async Task A_data_folder_that_is_not_a_folder_ends_the_start_with_one_line_saying_so(string place)
    {
        if (!OperatingSystem.IsLinux()) return;
        var work = Directory.CreateTempSubdirectory("kovrane-notfolder-");
        try
        {
            var path = place;
            // This case is a label, not a path: it is swapped for a symbolic link that points at
            // itself, so resolving it never reaches a target.
            if (place == "a loop of links")
            {
                path = Path.Combine(work.FullName, "data");
                File.CreateSymbolicLink(path, path);
            }
            // No display needed: the data folder is taken before the window opens.
            var start = GameProcess.StartInfo("--frames", "1", "--data-dir", path);
            using var p = Process.Start(start)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)));
            Assert.Equal(1, p.ExitCode);
            // Single fails on a second non-empty line, so a stack trace after the message would
            // break the test.
            Assert.Equal($"Kovrane: cannot use the data folder '{path}': it is not a folder",
                Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally { work.Delete(recursive: true); }
    }

    [Fact]
    public async Task Without_a_home_folder_the_game_warns_that_its_data_goes_to_the_install_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var install = Path.Combine(AppContext.BaseDirectory, "data"); // the game is built beside the tests
        // Remembered before the start, so the cleanup deletes the install data folder just when
        // this run created it.
        var existed = Directory.Exists(install);
        var start = GameProcess.StartInfo("--frames", "1");
        // /dev/null exists but is no directory. XDG_DATA_HOME is removed as well, so a value
        // inherited from the test run cannot name another place for the data.
        start.Environment["HOME"] = "/dev/null";
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("DISPLAY"); // the start ends at the window, after the data folder is set up
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)));
            var warning = $"[Warning] Host: the home folder '/dev/null' is not a folder: the data folder is {install}";
            // On stderr the warning must be a whole line; in the log it may stand inside a longer
            // one.
            Assert.Contains(warning, (await stderr).Split('\n'));
            Assert.Contains(warning, ReadShared(Path.Combine(install, "kovrane.log")));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            if (!existed && Directory.Exists(install)) Directory.Delete(install, recursive: true);
        }
    }


}
