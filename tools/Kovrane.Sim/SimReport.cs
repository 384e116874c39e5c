/*
 * Turns finished run results into text, without printing anything itself. The JSON and the summary
 * cover a whole batch and share the two ratio helpers, while RunLine works out the same figures
 * for one run. Frame counts become game time through the frame delta passed in, so it must be the
 * one the runs were played with.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kovrane.Sim;

/// <summary>The simulator's two outputs: one JSON object for machines, a table for people.</summary>
internal static class SimReport
{
    public static double SimulatedSecondsPerRealSecond(IReadOnlyList<RunResult> runs, float frameDelta)
    {
        // Divides total by total, so slow runs weigh more: 100 s of game time in 1 s and 100 s in
        // 4 s give 200 / 5 = 40, not the mean of 100 and 25.
        var real = runs.Sum(r => r.RealSeconds);
        return real > 0 ? runs.Sum(r => r.SimulatedSeconds(frameDelta)) / real : 0;
    }

    public static double BytesPerFrame(IReadOnlyList<RunResult> runs)
    {
        var frames = runs.Sum(r => r.Frames);
        // The cast to double keeps the fraction that integer division would drop; with no frames
        // the answer is 0.
        return frames > 0 ? runs.Sum(r => (double)r.BytesAllocated) / frames : 0;
    }

    /// <summary><c>{"runs": [{"seed", "days", "kills", "frames"}...], "simulatedSecondsPerRealSecond", "bytesPerFrame"}</c>.</summary>
    public static string Json(IReadOnlyList<RunResult> runs, float frameDelta)
    {
        using var stream = new MemoryStream();
        // The inner using has to end before the stream is read, because disposing the writer
        // flushes its buffered text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartArray("runs");
            foreach (var r in runs)
            {
                w.WriteStartObject();
                w.WriteNumber("seed", r.Seed);
                w.WriteNumber("days", r.Days);
                w.WriteNumber("kills", r.Kills);
                w.WriteNumber("frames", r.Frames);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("simulatedSecondsPerRealSecond", Math.Round(SimulatedSecondsPerRealSecond(runs, frameDelta), 1));
            w.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame(runs), 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// A stall is named ahead of the limit note, so a stalled run shows only the state it stuck in.
    /// </summary>
    public static string RunLine(RunResult r, float frameDelta) => string.Format(CultureInfo.InvariantCulture,
        "{0}", $"seed {r.Seed,6}  days {r.Days,4}  kills {r.Kills,6}  frames {r.Frames,8}  " +
        $"{(r.RealSeconds > 0 ? r.SimulatedSeconds(frameDelta) / r.RealSeconds : 0),7:0}x real time  " +
        $"{(r.Frames > 0 ? r.BytesAllocated / (double)r.Frames : 0),8:0.0} B/frame" +
        (r.StalledIn is { } stuck ? $"  (stalled out of play, in {stuck})" : r.Ended ? "" : "  (stopped: day or time limit)") +
        (r.UnitsNotPlaced > 0 ? $"  {r.UnitsNotPlaced} unit(s) found no cell" : "") +
        (r.Errors > 0 ? $"  {r.Errors} error(s) logged" : ""));

    public static string Summary(IReadOnlyList<RunResult> runs, float frameDelta)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Must come before the figures below, as days[0] and Average throw on an empty list.
        if (runs.Count == 0) return "no runs";
        // Sorted, so the ends are the minimum and maximum; an even count takes the upper middle
        // value as median, 9 for 3, 5, 9, 12.
        var days = runs.Select(r => r.Days).Order().ToArray();
        sb.AppendLine(inv, $"{runs.Count} runs: days min {days[0]}, median {days[days.Length / 2]}, mean {days.Average():0.0}, max {days[^1]}; " +
                           $"kills {runs.Sum(r => (long)r.Kills)}, frames {runs.Sum(r => r.Frames)}");
        sb.AppendLine(inv, $"simulated {SimulatedSecondsPerRealSecond(runs, frameDelta):0} s per real second, {BytesPerFrame(runs):0.0} bytes allocated per frame");
        var stopped = runs.Count(r => !r.Ended);
        if (stopped > 0) sb.AppendLine(inv, $"{stopped} run(s) stopped at the day or time limit");
        var errors = runs.Sum(r => r.Errors);
        if (errors > 0) sb.AppendLine(inv, $"{errors} error(s) logged");

        // How the runs that took a card at all fared, to see which cards carry a run.
        sb.AppendLine("card              taken  in runs  mean days of those runs");
        // Ordinal order keeps the rows the same whatever the machine's culture.
        var titles = runs.SelectMany(r => r.CardsTaken).Distinct().Order(StringComparer.Ordinal);
        foreach (var title in titles)
        {
            // Holds at least one run, since the titles come from these same runs, so Average has
            // something to work on.
            var with = runs.Where(r => r.CardsTaken.Contains(title)).ToArray();
            // A card taken three times in one run and once in another shows 4 taken, in 2 runs.
            sb.AppendLine(inv, $"{title,-16} {runs.Sum(r => r.CardsTaken.Count(t => t == title)),6} {with.Length,8}  {with.Average(r => r.Days),6:0.0}");
        }
        return sb.ToString().TrimEnd();
    }
}
