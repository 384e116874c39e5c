using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kovrane.Engine;

/// <summary>
/// The game's small key-value store: text keys to text values, kept in memory and
/// written to <c>prefs.json</c> (one JSON object) only by <see cref="Save"/>.
///
/// The file is read on first use. A missing file is an empty store. Whatever else keeps
/// it from loading (it cannot be read, is larger than <see cref="MaxFileBytes"/>, is not an
/// object of texts, holds bytes that are not UTF-8 or a broken \u escape, or is a folder,
/// pipe or device rather than a file) moves it aside whole as
/// <c>prefs.json.corrupt-YYYYMMDD-HHMMSS</c> with one error in the log, and the store starts
/// empty; if it cannot even be moved, saving is refused so it is never overwritten.
/// <see cref="Save"/> writes a temporary file in the same folder, flushes it to the disk
/// and renames it over prefs.json, so a crash leaves the old file or the new one; anything
/// left where the temporary file goes is cleared first (<see cref="DataFile.ClearScratch"/>).
/// A save fails only on the disk, and never throws.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    /// <summary>The most prefs.json may hold: a profile and the switches take a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;
    private const string Context = "Prefs";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _saveBlocked;
    // The last save failure logged as an error; the same failure again (a retry) goes to debug.
    private string? _lastSaveFailure;

    /// <param name="directory">Folder of prefs.json; null keeps everything in memory (Save does nothing).</param>
    public Preferences(string? directory)
    {
        Directory = directory is null ? null : Path.GetFullPath(directory);
        FilePath = Directory is null ? null : Path.Combine(Directory, FileName);
    }

    /// <summary>A store that never touches the disk.</summary>
    public static Preferences InMemory() => new(null);

    public string? Directory { get; }
    public string? FilePath { get; }

    /// <summary>True when something changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys { get { EnsureLoaded(); return _values.Keys; } }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    public bool DeleteKey(string key)
    {
        EnsureLoaded();
        if (!_values.Remove(key)) return false;
        IsDirty = true;
        return true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to disk if it changed. False (with an error logged) when it could not.</summary>
    public bool Save()
    {
        EnsureLoaded();
        if (FilePath is null || !IsDirty) return true;
        if (_saveBlocked)
        {
            ReportSaveFailure($"Not saving: {FilePath} could not be read or moved aside, and is kept as it is.");
            return false;
        }
        var temp = FilePath + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            if (DataFile.ClearScratch(temp) is { } done) Log.Warning(Context, $"{temp} {done} before saving.");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    writer.WriteStartObject();
                    foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                        writer.WriteString(key, _values[key]);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            if (_lastSaveFailure is not null) Log.Info(Context, $"Saved {FilePath} after an earlier failure.");
            _lastSaveFailure = null;
            return true;
        }
        catch (Exception e)
        {
            ReportSaveFailure($"Could not save {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    // Callers retry every second while the disk refuses: one error per kind of failure, not one per try.
    private void ReportSaveFailure(string message)
    {
        Log.Write(message == _lastSaveFailure ? LogLevel.Debug : LogLevel.Error, Context, message);
        _lastSaveFailure = message;
    }

    /// <summary>Reads the file now (normally done on first use); a no-op once loaded.</summary>
    public void Load() => EnsureLoaded();

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (FilePath is null) return;

        string problem;
        var found = FileKind.File;
        try
        {
            if (DataFile.ReadText(FilePath, MaxFileBytes) is not { } text) return;
            if (TryParse(text, _values, out problem)) return;
        }
        catch (DataFileException e)
        {
            problem = e.Cause;
            found = e.Found;
        }
        _values.Clear();
        MoveAside(problem, found);
    }

    private static bool TryParse(string json, Dictionary<string, string> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"not a JSON object but {doc.RootElement.ValueKind}";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of \"{p.Name}\" is {p.Value.ValueKind}, not text";
                    return false;
                }
                into[p.Name] = p.Value.GetString()!;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            return false;
        }
        catch (Exception e)
        {
            // An escape such as \ud800 is half a character: it fails only when the text is read out.
            problem = $"not readable as text ({e.Message})";
            return false;
        }
    }

    private void MoveAside(string problem, FileKind kind)
    {
        try
        {
            var backup = DataFile.MoveAside(FilePath!, kind);
            Log.Error(Context, $"{FilePath} is {problem}; moved it to {Path.GetFileName(backup)} and started with empty preferences.");
        }
        catch (Exception e)
        {
            _saveBlocked = true;
            Log.Error(Context, $"{FilePath} is {problem} and could not be moved aside ({e.Message}); using empty preferences and leaving the file untouched.");
        }
    }
}

/// <summary>
/// Static access to the current runtime's <see cref="Runtime.Prefs"/>. Each runtime has
/// its own store, so a test that makes a new host starts fresh; point it at a temporary
/// folder with <c>host.Runtime.Prefs = new Preferences(dir)</c>.
/// </summary>
public static class Prefs
{
    private static Preferences P => Runtime.Current.Prefs;

    public static bool HasKey(string key) => P.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static bool Save() => P.Save();
}
