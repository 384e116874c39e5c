/*
 * Turns the command line into simulation options, plays the runs and prints what they came to.
 * SimCommandLine does the parsing; the top-level code then hands the options to RunSimulator and
 * the results to SimReport. Reports go to standard output and complaints to the error stream,
 * while the exit code is 2 for bad arguments, 1 when a run stalled and 0 otherwise, help included.
 */
using System.Globalization;
using Kovrane.Sim;

// Plays whole runs of the game headless and prints what they came to.
if (!SimCommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Kovrane.Sim: {error}");
    Console.Error.WriteLine(SimCommandLine.Usage);
    return 2;
}
// Parsing succeeded but gave no options, which means help was asked for, so the usage text is the
// wanted output and goes to standard output.
if (options is null)
{
    Console.WriteLine(SimCommandLine.Usage);
    return 0;
}

// With --json the per-run callback is null, so standard output holds a single JSON object;
// otherwise each line appears as its run finishes.
var runs = RunSimulator.PlayRuns(options, options.Json ? null : r => Console.WriteLine(SimReport.RunLine(r, options.FrameDelta)));
Console.WriteLine(options.Json ? SimReport.Json(runs, options.FrameDelta) : SimReport.Summary(runs, options.FrameDelta));
// A run that stood still out of play is the game's fault or the player's, never a result.
var stalled = runs.Count(r => r.StalledIn is not null);
if (stalled > 0)
{
    Console.Error.WriteLine($"Kovrane.Sim: {stalled} run(s) stalled out of play (first: seed {runs.First(r => r.StalledIn is not null).Seed}, in {runs.First(r => r.StalledIn is not null).StalledIn})");
    return 1;
}
return 0;

internal static class SimCommandLine
{
    public const string Usage =
        """
        Usage: Kovrane.Sim [--runs N] [--seed S] [--json] [--max-days D] [--max-minutes M] [--progress]

          --runs N         whole runs to play (default 10); run i plays with seed S + i
          --seed S         seed of the first run (default 1)
          --json           print one JSON object instead of the table
          --max-days D     stop a run that reaches day D (default 200)
          --max-minutes M  stop a run after M minutes of game time (default 120)
          --progress       a line on the error stream every minute of game time
        """;

    /// <summary>Null options (and true) for --help.</summary>
    public static bool TryParse(string[] args, out SimOptions? options, out string error)
    {
        // Starts from the record's defaults, and each switch replaces one value, so a repeated
        // switch keeps its last value: --runs 3 --runs 5 plays 5.
        var o = new SimOptions();
        error = "";
        options = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    // Returns at once with options still null; later arguments are not looked at,
                    // but a bad one before it has already failed.
                    return true;
                case "--max-minutes":
                    if (!Int(args, ref i, 1, out var minutes, out error)) return false;
                    o = o with { MaxMinutes = minutes };
                    break;
                case "--progress":
                    o = o with { Progress = true };
                    break;
                case "--json":
                    o = o with { Json = true };
                    break;
                case "--runs":
                    if (!Int(args, ref i, 1, out var runs, out error)) return false;
                    o = o with { Runs = runs };
                    break;
                case "--seed":
                    if (!Int(args, ref i, int.MinValue, out var seed, out error)) return false;
                    o = o with { Seed = seed };
                    break;
                case "--max-days":
                    if (!Int(args, ref i, 1, out var days, out error)) return false;
                    o = o with { MaxDays = days };
                    break;
                default:
                    error = $"unknown argument '{args[i]}'";
                    return false;
            }
        }
        options = o;
        return true;
    }

    /// <summary>
    /// Reads the number after the switch at i and moves i onto it, so the caller's loop goes on to
    /// the next switch. With --seed -5, i ends on "-5".
    /// </summary>
    private static bool Int(string[] args, ref int i, int min, out int value, out string error)
    {
        var name = args[i];
        value = 0;
        error = "";
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}";
            return false;
        }
        i++;
        return true;
    }
}
