using System.Numerics;
using System.Text.Json.Serialization;

namespace Kovrane.Content;

/// <summary>A named action of a clip, fired when the clip reaches <see cref="Frame"/> (0-based).</summary>
public sealed record AnimationEventRecord(int Frame, string MethodName);

/// <summary>
/// One clip of a sheet: <see cref="Frames"/> frames at <see cref="Fps"/> frames per second, the
/// cells of row <see cref="Row"/> from its first column. A player that counts frames from the
/// sheet's first cell starts at <see cref="FirstCell"/>.
/// </summary>
public sealed record AnimationClipRecord(
    string Name,
    int Row,
    int Frames,
    float Fps,
    bool Loop,
    Vector2 PivotOffset,
    IReadOnlyList<AnimationEventRecord> Events,
    int Columns)
{
    /// <summary>Index of the clip's first frame among the sheet's cells, read left to right, top row first.</summary>
    public int FirstCell => Row * Columns;
}

/// <summary>A sprite sheet: square cells of <see cref="CellSize"/> pixels, <see cref="Columns"/> by <see cref="Rows"/>.</summary>
public sealed record AnimationSheetRecord(
    string Name,
    string File,
    int CellSize,
    int Columns,
    int Rows,
    IReadOnlyList<AnimationClipRecord> Clips)
{
    /// <summary>The clip of this name (exact, case-sensitive), or null.</summary>
    public AnimationClipRecord? FindClip(string name)
    {
        foreach (var clip in Clips)
            if (clip.Name == name) return clip;
        return null;
    }
}

/// <summary>
/// Every sprite sheet of the game with its clips, from "data/animations.json": the one record of
/// clip names, frame counts, rates, loops, pivots and frame events. Read and checked with the rest
/// of the content; a fault names the sheet and the clip.
/// </summary>
public sealed class AnimationLibrary
{
    public const string FileName = "animations.json";

    public static readonly AnimationLibrary Empty = new(128, 30f, Array.Empty<AnimationSheetRecord>());

    private readonly Dictionary<string, AnimationSheetRecord> _byName;
    private readonly Dictionary<string, AnimationSheetRecord> _byFile;

    public AnimationLibrary(int cellSize, float defaultFps, IReadOnlyList<AnimationSheetRecord> sheets)
    {
        CellSize = cellSize;
        DefaultFps = defaultFps;
        Sheets = sheets;
        _byName = sheets.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _byFile = sheets.ToDictionary(s => s.File, StringComparer.Ordinal);
    }

    /// <summary>The cell size every sheet is drawn in unless it gives its own.</summary>
    public int CellSize { get; }

    /// <summary>The rate of a clip that gives none.</summary>
    public float DefaultFps { get; }

    public IReadOnlyList<AnimationSheetRecord> Sheets { get; }

    /// <summary>The sheet of this name ("unit_archer"), or null.</summary>
    public AnimationSheetRecord? FindSheet(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The sheet drawn from this picture ("sprites/unit_archer.png"), or null.</summary>
    public AnimationSheetRecord? FindSheetByFile(string file) => _byFile.GetValueOrDefault(file);

    /// <summary>Reads and checks "animations.json" from <paramref name="dataDirectory"/>.</summary>
    /// <exception cref="GameDataException">The file is missing, malformed or an entry is wrong.</exception>
    public static AnimationLibrary Load(string dataDirectory) =>
        Build(ContentReader.Read<AnimationsFile>(dataDirectory, FileName));

    /// <summary>Reads and checks the text of an animations file.</summary>
    public static AnimationLibrary Parse(string json) =>
        Build(ContentReader.Parse<AnimationsFile>(json, ContentReader.FileLabel(FileName)));

    private static AnimationLibrary Build(AnimationsFile file)
    {
        var label = ContentReader.FileLabel(FileName);
        var entries = file.Sheets ?? throw new GameDataException($"{label}: the \"sheets\" list is missing");
        var sheets = new List<AnimationSheetRecord>(entries.Count);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var files = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var s = entries[i] ?? throw new GameDataException($"{label}: sheets[{i}]: the entry is null");
            var where = $"{label}: sheets[{i}] (\"{s.Name}\")";
            if (string.IsNullOrWhiteSpace(s.Name)) throw new GameDataException($"{where}: the sheet has no name");
            if (string.IsNullOrWhiteSpace(s.File)) throw new GameDataException($"{where}: the sheet names no picture (\"file\")");
            if (names.TryGetValue(s.Name, out var sameName))
                throw new GameDataException($"{where}: the name is already used by sheets[{sameName}]");
            if (files.TryGetValue(s.File, out var sameFile))
                throw new GameDataException($"{where}: the picture \"{s.File}\" is already described by sheets[{sameFile}]");
            names[s.Name] = i;
            files[s.File] = i;

            var clips = new List<AnimationClipRecord>();
            var clipNames = new Dictionary<string, int>(StringComparer.Ordinal);
            var clipEntries = s.Clips ?? new List<ClipEntry?>();
            for (var c = 0; c < clipEntries.Count; c++)
            {
                var clip = clipEntries[c] ?? throw new GameDataException($"{where}: clips[{c}]: the entry is null");
                var at = $"{where}: clips[{c}] (\"{clip.Name}\")";
                if (string.IsNullOrWhiteSpace(clip.Name)) throw new GameDataException($"{at}: the clip has no name");
                if (clipNames.TryGetValue(clip.Name, out var sameClip))
                    throw new GameDataException($"{at}: the name is already used by clips[{sameClip}] of this sheet");
                clipNames[clip.Name] = c;
                // Each clip owns one row of the sheet.
                if (clip.Row >= s.Rows)
                    throw new GameDataException($"{at}: \"row\" is {clip.Row}, but the sheet has {s.Rows} rows (0 to {s.Rows - 1})");
                if (clip.Frames > s.Columns)
                    throw new GameDataException($"{at}: \"frames\" is {clip.Frames}, more than the {s.Columns} cells of a row");
                var pivot = clip.PivotOffset ?? new[] { 0f, 0f };
                if (pivot.Length != 2) throw new GameDataException($"{at}: \"pivotOffset\" must be [x, y], not {pivot.Length} numbers");

                var events = new List<AnimationEventRecord>();
                var eventEntries = clip.Events ?? new List<EventEntry?>();
                for (var e = 0; e < eventEntries.Count; e++)
                {
                    var ev = eventEntries[e] ?? throw new GameDataException($"{at}: events[{e}]: the entry is null");
                    if (string.IsNullOrWhiteSpace(ev.MethodName)) throw new GameDataException($"{at}: events[{e}] names no action (\"methodName\")");
                    // An event past the last frame would never fire, so a Die clip would never report its end.
                    if (ev.Frame >= clip.Frames)
                        throw new GameDataException($"{at}: events[{e}] (\"{ev.MethodName}\") is on frame {ev.Frame}, but the clip has frames 0 to {clip.Frames - 1}");
                    events.Add(new AnimationEventRecord(ev.Frame, ev.MethodName));
                }
                clips.Add(new AnimationClipRecord(clip.Name, clip.Row, clip.Frames, clip.Fps ?? file.DefaultFps, clip.Loop,
                    new Vector2(pivot[0], pivot[1]), events.AsReadOnly(), s.Columns));
            }
            sheets.Add(new AnimationSheetRecord(s.Name, s.File, s.CellSize ?? file.CellSize, s.Columns, s.Rows, clips.AsReadOnly()));
        }
        return new AnimationLibrary(file.CellSize, file.DefaultFps, sheets.AsReadOnly());
    }

    // ---- the file's shape ----

    private sealed class AnimationsFile
    {
        [JsonRequired, ValueRange(1)] public int CellSize { get; set; }
        [ValueRange(0, ExclusiveMin = true)] public float DefaultFps { get; set; } = 30f;
        public List<SheetEntry?>? Sheets { get; set; }
    }

    [EntryLabel("\"{name}\"")]
    private sealed class SheetEntry
    {
        public string? Name { get; set; }
        public string? File { get; set; }
        [ValueRange(1)] public int? CellSize { get; set; }
        [JsonRequired, ValueRange(1)] public int Columns { get; set; }
        [JsonRequired, ValueRange(1)] public int Rows { get; set; }
        public List<ClipEntry?>? Clips { get; set; }
    }

    private sealed class ClipEntry
    {
        public string? Name { get; set; }
        [JsonRequired, ValueRange(0)] public int Row { get; set; }
        [JsonRequired, ValueRange(1)] public int Frames { get; set; }
        [ValueRange(0, ExclusiveMin = true)] public float? Fps { get; set; }
        public bool Loop { get; set; }
        public float[]? PivotOffset { get; set; }
        public List<EventEntry?>? Events { get; set; }
    }

    private sealed class EventEntry
    {
        [JsonRequired, ValueRange(0)] public int Frame { get; set; }
        public string? MethodName { get; set; }
    }
}
