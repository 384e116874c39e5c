using System.Diagnostics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Sim;

/// <summary>What one simulated run came to.</summary>
internal sealed record RunResult(
    int Seed,
    int Days,
    int Kills,
    long Frames,
    double RealSeconds,
    long BytesAllocated,
    bool Ended,
    IReadOnlyList<string> CardsTaken,
    int UnitsNotPlaced,
    int Errors,
    GameState? StalledIn = null)
{
    public double SimulatedSeconds(float frameDelta) => Frames * (double)frameDelta;
}

internal sealed record SimOptions
{
    public int Runs { get; init; } = 10;
    public int Seed { get; init; } = 1;
    public bool Json { get; init; }
    /// <summary>A run still going on this day is stopped there (a guard against a run that never ends).</summary>
    public int MaxDays { get; init; } = 200;
    /// <summary>A run still going after this many minutes of game time is stopped there.</summary>
    public double MaxMinutes { get; init; } = 120;
    public float FrameDelta { get; init; } = 1f / 60f;
    /// <summary>A line on the error stream every minute of game time.</summary>
    public bool Progress { get; init; }
    /// <summary>
    /// Minutes of game time in a row out of play that stop a run as stalled: a popup or a
    /// drag nobody finishes. The scripted player's own choices take well under a second.
    /// </summary>
    public double StallMinutes { get; init; } = 0.5;
}

/// <summary>
/// Plays whole runs of the game headless, one fresh app per run on a fixed clock, with the
/// run's random generators seeded from the run's seed when its gameplay scene is built, and
/// the scripted player taking the level-up cards. A run lasts until the base falls.
/// </summary>
internal static class RunSimulator
{
    public static RunResult PlayRun(int seed, SimOptions options)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"kovrane-sim-{Environment.ProcessId}-{seed}");
        var errors = 0;
        Action<LogEntry> countErrors = e => { if (e.Level >= LogLevel.Error) Interlocked.Increment(ref errors); };
        Log.AddSink(countErrors);
        try
        {
            using var app = new HeadlessApp(dataDir, options.FrameDelta);
            app.BeforeEachRunBuilds(() => GameRandom.PinSeeds(seed));
            var game = app.OpenFirstRun();
            var resources = ControllerManager.Instance?.GameResources
                ?? throw new InvalidOperationException("The app started without its game data.");
            using var player = new ScriptedPlayer(game, app.Host, seed);

            var host = app.Host;
            var frames = 0L;
            var maxFrames = (long)Math.Ceiling(options.MaxMinutes * 60 / options.FrameDelta);
            var watch = Stopwatch.StartNew();
            var stallFrames = (long)Math.Ceiling(options.StallMinutes * 60 / options.FrameDelta);
            var outOfPlay = 0L;
            GameState? stalledIn = null;
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (game.CurrentState != GameState.EndGame && !host.Runtime.HasQuit
                   && (game.LevelController?.CurrentWave ?? 1) <= options.MaxDays && frames < maxFrames)
            {
                host.Step();
                frames++;
                player.Play();
                outOfPlay = game.CurrentState == GameState.Playing ? 0 : outOfPlay + 1;
                if (outOfPlay >= stallFrames)
                {
                    stalledIn = game.CurrentState;
                    break;
                }
                if (options.Progress && frames % 3600 == 0)
                    Console.Error.WriteLine($"seed {seed}: frame {frames}, day {game.LevelController?.CurrentWave}, " +
                        $"enemies {game.SpawnController?.AwayCharacters.Count}, units {game.SpawnController?.HomeCharacters.Count}, " +
                        $"kills {game.ExperienceController?.Experience}, base {game.SpawnController?.BaseCharacter?.Health}, {watch.Elapsed.TotalSeconds:0.0} s");
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();

            var days = Math.Min(game.LevelController?.CurrentWave ?? 1, options.MaxDays);
            var kills = game.ExperienceController?.Experience ?? 0;
            return new RunResult(seed, days, kills, frames, watch.Elapsed.TotalSeconds, bytes,
                game.CurrentState == GameState.EndGame, player.Taken.ToArray(), player.UnitsNotPlaced, errors, stalledIn);
        }
        finally
        {
            Log.RemoveSink(countErrors);
            GameRandom.PinSeeds(null);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    public static List<RunResult> PlayRuns(SimOptions options, Action<RunResult>? onRun = null)
    {
        var results = new List<RunResult>(options.Runs);
        for (var i = 0; i < options.Runs; i++)
        {
            var result = PlayRun(options.Seed + i, options);
            results.Add(result);
            onRun?.Invoke(result);
        }
        return results;
    }
}
