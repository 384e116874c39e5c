// Checks that a tool printed exactly one JSON object of its documented shape (no timing is judged).
// Usage: dotnet run check-json.cs -- sim|bench FILE
using System.Text.Json;

// Validates the tool's output in one pass from the outside in: parse, root object, top-level keys,
// then each entry of the one array. The first argument picks the expected keys, and the checks
// after that are shared by both kinds. The first mismatch ends the run through Fail with exit code
// 1 and one reason on standard error; a full pass prints a summary and returns 0.
var kind = args[0];
var text = File.ReadAllText(args[1]).Trim();
JsonDocument doc;
// Parse throws on empty text and on anything after the first value, so a stray log line or a
// second object fails here.
try { doc = JsonDocument.Parse(text); }
catch (JsonException e) { return Fail($"not one JSON value: {e.Message}"); }

var root = doc.RootElement;
if (root.ValueKind != JsonValueKind.Object) return Fail("the output is not a JSON object");
string[] top, item;
// Keys of an entry that hold a string from a fixed set, or null or a string, instead of a number.
var choices = new Dictionary<string, string[]>();
string[] nullableText = [];
string list;
if (kind == "sim")
{
    (list, top, item) = ("runs", ["runs", "simulatedSecondsPerRealSecond", "bytesPerFrame"], ["seed", "days", "kills", "frames"]);
}
else if (kind == "bench")
{
    (list, top, item) = ("boards", ["boards"], ["units", "engineMedianMs", "engineP95Ms", "plainMedianMs", "ratio", "bytesPerFrame",
        "replayMedianMs", "ratioToReplay", "mainThreadCpuMsPerFrame", "steadyBytesPerFrame", "warmupFrames",
        "state", "killsPerFrame", "spawnsPerFrame", "unitsAtStart", "unitsAtEnd", "replayCpuMsPerFrame",
        "drawCallsPerFrame", "replayDrawCallsPerFrame", "loadAverageStart", "loadAverageEnd", "failure"]);
    // For sim both exception tables stay empty, so every key of a run must hold a number.
    choices["state"] = ["fight", "calm"];
    nullableText = ["failure"];
}
else return Fail($"unknown kind '{kind}'");

// Must come before the GetProperty calls below, which throw on a missing key.
if (!SameKeys(root, top)) return Fail($"top-level keys {Keys(root)}, expected {string.Join(", ", top)}");
foreach (var key in top)
    if (key != list && root.GetProperty(key).ValueKind != JsonValueKind.Number) return Fail($"'{key}' is not a number");
var entries = root.GetProperty(list);
if (entries.ValueKind != JsonValueKind.Array || entries.GetArrayLength() == 0) return Fail($"'{list}' is not a non-empty array");
foreach (var entry in entries.EnumerateArray())
{
    if (entry.ValueKind != JsonValueKind.Object || !SameKeys(entry, item)) return Fail($"an entry of '{list}' has keys {Keys(entry)}, expected {string.Join(", ", item)}");
    foreach (var key in item)
    {
        var value = entry.GetProperty(key);
        if (choices.TryGetValue(key, out var allowed))
        {
            // The kind is tested first because GetString throws on a number or an object.
            if (value.ValueKind != JsonValueKind.String || !allowed.Contains(value.GetString()))
                return Fail($"'{key}' of an entry of '{list}' is {value.GetRawText()}, not one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
        }
        else if (nullableText.Contains(key))
        {
            // Null is accepted as a value, but the key itself must still be present.
            if (value.ValueKind is not (JsonValueKind.Null or JsonValueKind.String)) return Fail($"'{key}' of an entry of '{list}' is neither null nor a string");
        }
        else if (value.ValueKind != JsonValueKind.Number) return Fail($"'{key}' of an entry of '{list}' is not a number");
    }
}
Console.WriteLine($"{kind}: well-formed JSON with {entries.GetArrayLength()} {list}");
return 0;

// Sorting ignores key order but keeps duplicates: a, b, b against a, b differs in length and
// fails.
static bool SameKeys(JsonElement o, string[] keys) =>
    o.ValueKind == JsonValueKind.Object && o.EnumerateObject().Select(p => p.Name).Order().SequenceEqual(keys.Order());
static string Keys(JsonElement o) =>
    o.ValueKind == JsonValueKind.Object ? string.Join(", ", o.EnumerateObject().Select(p => p.Name)) : o.ValueKind.ToString();
static int Fail(string why)
{
    Console.Error.WriteLine($"CI: malformed tool output: {why}");
    return 1;
}
