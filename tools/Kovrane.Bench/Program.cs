/*
 * Runs the benchmark from its arguments to its exit code. BenchCommandLine turns the arguments
 * into options, BoardBench gathers one result per board through two callbacks while the host runs
 * the game, and BenchReport prints those results as JSON or a table once the host has returned.
 * The order matters: the data folder and the static settings are in place before the host and the
 * game start, and the results are read only after the run. The exit code is 2 for bad arguments
 * and 1 for a failed start, missing boards or a board out of its state; otherwise it is the host's
 * own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kovrane.Bench;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.RaylibHost;

// Times the game's frame in its window on boards of a held size, against a replay of its own
// draw stream and a plain Raylib sprite loop.
if (!BenchCommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Kovrane.Bench: {error}");
    Console.Error.WriteLine(BenchCommandLine.Usage);
    return 2;
}
// A successful parse without options means help was asked for, so the usage goes to standard
// output with code 0, not to standard error as above.
if (options is null)
{
    Console.WriteLine(BenchCommandLine.Usage);
    return 0;
}

// The process id in the default name keeps two benchmarks running at once from sharing a folder.
var dataDir = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), $"kovrane-bench-{Environment.ProcessId}");
Directory.CreateDirectory(dataDir);
AppPaths.DataDirectory = dataDir;
var hostOptions = new HostOptions { Uncapped = true, DataDirectory = dataDir, ScreenshotPath = options.ScreenshotPath };
HostOptions.Current = hostOptions;

// Only warnings and worse are passed to the console, which keeps routine log lines from mixing
// with the report.
Log.AddSink(e => { if (e.Level >= LogLevel.Warning) Log.ConsoleSink(e); });
var bench = new BoardBench(options);
var host = new RaylibHost(hostOptions) { Draw = bench.Draw, FrameEnded = bench.FrameEnded };
int code;
try
{
    code = host.Run(runtime =>
    {
        App.Setup(runtime);
        App.Start(runtime);
    });
}
catch (HostStartException e)
{
    // The finally block still runs on this return, so a temporary folder is removed after a failed
    // start too. Other exceptions are not caught here and end the run after the same cleanup.
    Console.Error.WriteLine($"Kovrane.Bench: {e.Message}");
    return 1;
}
finally
{
    // Only the folder named here is deleted; one given with --data-dir stays. An IOException is
    // swallowed so that a file still in use leaves the folder behind instead of losing the
    // finished measurement.
    if (options.DataDirectory is null)
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
// A run cut short prints no report, not even for the boards it finished: 2 results for 3 boards
// ends here with code 1, whatever the host returned.
if (bench.Results.Count != options.Boards.Length)
{
    Console.Error.WriteLine($"Kovrane.Bench: the window closed after {bench.Results.Count} of {options.Boards.Length} boards");
    return 1;
}

Console.WriteLine(options.Json ? BenchReport.Json(bench.Results) : BenchReport.Table(bench.Results, options));
// A board not in its state through its timed frames is a failed measurement, whatever its figures.
foreach (var b in bench.Results)
    if (b.Failure is not null)
    {
        Console.Error.WriteLine($"Kovrane.Bench: the {b.Units}-unit board is not a measurement of a {BenchReport.StateName(b.State)} board: {b.Failure}");
        // A non-zero code from the host is kept and only 0 becomes 1. The loop goes on, so each
        // failed board gets its own message, after the report has been printed.
        code = code == 0 ? 1 : code;
    }
return code;

internal static class BenchReport
{
    /// <summary>
    /// <c>{"boards": [{"units", "engineMedianMs", "engineP95Ms", "plainMedianMs", "ratio", "bytesPerFrame",
    /// "replayMedianMs", "ratioToReplay", "mainThreadCpuMsPerFrame", "steadyBytesPerFrame", "warmupFrames",
    /// "state", "killsPerFrame", "spawnsPerFrame", "unitsAtStart", "unitsAtEnd", "replayCpuMsPerFrame",
    /// "drawCallsPerFrame", "replayDrawCallsPerFrame", "loadAverageStart", "loadAverageEnd", "failure"}...]}</c>;
    /// <c>bytesPerFrame</c> is the warm-up's, <c>ratio</c> is engine / plain sprites, <c>state</c> is
    /// "fight" or "calm", and <c>failure</c> is null, or why the board was not in its state.
    /// </summary>
    public static string Json(IReadOnlyList<BoardResult> boards)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream, and ToArray below would miss them if it ran earlier.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("boards");
            foreach (var b in boards)
            {
                w.WriteStartObject();
                w.WriteNumber("units", b.Units);
                // Rounding is for output only. The ratios are rounded from the result's own
                // values, so dividing the printed medians can give a slightly different number.
                // The writer throws on NaN or infinity, so the figures must be finite.
                w.WriteNumber("engineMedianMs", Math.Round(b.EngineMedianMs, 3));
                w.WriteNumber("engineP95Ms", Math.Round(b.EngineP95Ms, 3));
                w.WriteNumber("plainMedianMs", Math.Round(b.PlainMedianMs, 3));
                w.WriteNumber("ratio", Math.Round(b.Ratio, 2));
                w.WriteNumber("bytesPerFrame", Math.Round(b.WarmupBytesPerFrame, 1));
                w.WriteNumber("replayMedianMs", Math.Round(b.ReplayMedianMs, 3));
                w.WriteNumber("ratioToReplay", Math.Round(b.RatioToReplay, 2));
                w.WriteNumber("mainThreadCpuMsPerFrame", Math.Round(b.MainThreadCpuMsPerFrame, 3));
                w.WriteNumber("steadyBytesPerFrame", Math.Round(b.SteadyBytesPerFrame, 1));
                w.WriteNumber("warmupFrames", b.WarmupFrames);
                w.WriteString("state", StateName(b.State));
                w.WriteNumber("killsPerFrame", Math.Round(b.KillsPerFrame, 3));
                w.WriteNumber("spawnsPerFrame", Math.Round(b.SpawnsPerFrame, 3));
                w.WriteNumber("unitsAtStart", b.UnitsAtStart);
                w.WriteNumber("unitsAtEnd", b.UnitsAtEnd);
                w.WriteNumber("replayCpuMsPerFrame", Math.Round(b.ReplayCpuMsPerFrame, 3));
                w.WriteNumber("drawCallsPerFrame", Math.Round(b.DrawCallsPerFrame, 1));
                w.WriteNumber("replayDrawCallsPerFrame", Math.Round(b.ReplayDrawCallsPerFrame, 1));
                w.WriteNumber("loadAverageStart", b.LoadAverageStart);
                w.WriteNumber("loadAverageEnd", b.LoadAverageEnd);
                // The property is written even when there is no failure, so a reader can test its
                // value without checking that it exists.
                if (b.Failure is null) w.WriteNull("failure");
                else w.WriteString("failure", b.Failure);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// These are the words --state accepts, and both report forms and the failure message rely on
    /// them or on the same state; change them together with the parser.
    /// </summary>
    public static string StateName(BoardState state) => state == BoardState.Calm ? "calm" : "fight";

    public static string Table(IReadOnlyList<BoardResult> boards, BenchOptions options)
    {
        // The invariant culture below keeps the decimal point the same on each machine.
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var state = options.State == BoardState.Calm ? "calm boards, before their first kill" : "boards in a steady fight";
        sb.AppendLine(inv, $"{options.Frames} timed frames per side and board, in turns of {BoardBench.BlockFrames}, after at least {options.Warmup} of warm-up (until {BoardBench.SettledFrames} in a row allocate nothing), uncapped, {state};");
        sb.AppendLine("medians over the turns; ratios are medians of each turn's ratio; cpu is the main thread's per frame; the refill is in the engine's frames");
        // The header is spaced by hand to match the field widths in the row format below, so "
        // units" fills the 6 places of Units. A changed width or a new column needs both lines
        // edited.
        sb.AppendLine(" units  arrows  draws sprites  engine    p95  replay  plain  eng/replay eng/plain  cpu eng  cpu replay  warm-up B/f  steady B/f  kills/f  spawns/f  units start-end  load start-end");
        foreach (var b in boards)
        {
            sb.AppendLine(inv, $"{b.Units,6} {b.Projectiles,7} {b.Draws,6} {b.Sprites,7} {b.EngineMedianMs,7:0.00} {b.EngineP95Ms,6:0.00} {b.ReplayMedianMs,7:0.00} {b.PlainMedianMs,6:0.00} {b.RatioToReplay,11:0.00} {b.Ratio,9:0.00} {b.MainThreadCpuMsPerFrame,8:0.00} {b.ReplayCpuMsPerFrame,11:0.00} {b.WarmupBytesPerFrame,12:0.0} {b.SteadyBytesPerFrame,11:0.0} {b.KillsPerFrame,8:0.000} {b.SpawnsPerFrame,9:0.000} {b.UnitsAtStart,9}-{b.UnitsAtEnd,-6} {b.LoadAverageStart,8:0.00}-{b.LoadAverageEnd:0.00}");
            if (b.Failure is not null) sb.AppendLine(inv, $"        failed: {b.Failure}");
        }
        // Append adds no line break, because the caller's WriteLine supplies the last one.
        sb.Append("(milliseconds per frame; B/f: main-thread bytes per frame; /f: per timed engine frame)");
        return sb.ToString();
    }
}

internal static class BenchCommandLine
{
    /// <summary>
    /// The numbers in this text are typed in, not read from the constants. The 4 s of steady fight,
    /// for example, is FightWatch.Windows times WindowSeconds, 4 x 1, and has to be edited here
    /// when either changes.
    /// </summary>
    public const string Usage =
        """
        Usage: Kovrane.Bench [--boards 100,300,800] [--state fight|calm] [--frames N] [--warmup N] [--projectiles N] [--json] [--data-dir DIR] [--screenshot PATH]

          --boards A,B,...  live units of each board (default 100,300,800)
          --state S         fight (default): the timing starts once enemies have been dying
                            at a steady rate for 4 s of game time, and a board whose fight stops
                            in its timed frames fails; calm: each turn times the board's enemies
                            walking in afresh from the fog border, before any kill, and a kill in
                            its timed frames fails it (exit 1 either way)
          --frames N        timed frames per board for each side: the engine, the replay of its
                            recorded frame and the plain sprite loop, in turns of 20 (default 600)
          --warmup N        frames on each board before timing starts (default 1200), and then
                            more until 300 frames in a row allocate nothing (at most 1800 more)
          --projectiles N   keep N arrows in flight on every board (default 0: the units' own shots only)
          --json            print one JSON object instead of the table
          --data-dir DIR    keep the game's preferences and log in DIR (default: a temporary folder)
          --screenshot PATH save the game's last drawn frame of the last board (1080 x 1920) as a PNG
        """;

    /// <summary>Null options (and true) for --help.</summary>
    public static bool TryParse(string[] args, out BenchOptions? options, out string error)
    {
        // Values collect in this local and reach the out parameter only at the end, so a failed
        // parse leaves options null. A repeated option replaces its earlier value.
        var o = new BenchOptions();
        options = null;
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Help ends the parse at once, so later arguments go unchecked, but a bad one before
            // it is still reported: "--frames 0 --help" is an error.
            if (name is "--help" or "-h") return true;
            if (name == "--json")
            {
                o = o with { Json = true };
                continue;
            }
            // This list and the switch below must hold the same names: one missing here is refused
            // as unknown, and one missing there would be accepted and ignored with its value.
            if (name is not ("--boards" or "--state" or "--frames" or "--warmup" or "--projectiles" or "--data-dir" or "--screenshot"))
            {
                error = $"unknown argument '{name}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            // Stepping the index here makes the loop's own increment land on the next name. The
            // value is taken as it stands, so "--data-dir --json" names a folder "--json".
            var value = args[++i];
            switch (name)
            {
                case "--boards":
                    var sizes = new List<int>();
                    foreach (var part in value.Split(','))
                    {
                        // NumberStyles.None allows digits only, so a sign, a space or an empty
                        // part fails: "100,,300" is refused, as is a number too big for an int.
                        // Order and duplicates are kept, and each entry counts as a board of its
                        // own.
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            error = $"--boards takes whole numbers of at least 1 separated by commas, not '{value}'";
                            return false;
                        }
                        sizes.Add(n);
                    }
                    o = o with { Boards = sizes.ToArray() };
                    break;
                case "--state":
                    if (value is not ("fight" or "calm"))
                    {
                        error = $"--state is fight or calm, not '{value}'";
                        return false;
                    }
                    o = o with { State = value == "calm" ? BoardState.Calm : BoardState.Fight };
                    break;
                case "--frames":
                case "--warmup":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    {
                        error = $"{name} needs a whole number of at least 1, not '{value}'";
                        return false;
                    }
                    o = name == "--frames" ? o with { Frames = count } : o with { Warmup = count };
                    break;
                case "--projectiles":
                    // Zero is valid here, unlike for the frame counts. No lower bound is tested
                    // because a minus sign already fails the parse.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var arrows))
                    {
                        error = $"--projectiles needs a whole number, not '{value}'";
                        return false;
                    }
                    o = o with { Projectiles = arrows };
                    break;
                case "--data-dir":
                    o = o with { DataDirectory = value };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = value };
                    break;
            }
        }
        options = o;
        return true;
    }
}
