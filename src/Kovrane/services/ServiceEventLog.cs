using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// The desktop's record of what a service was told: one JSON line per event, with its name, its parameters in
/// order and the UTC time, appended to a file of its own in the data folder. A write that fails is reported once
/// in the log and the game goes on.
/// </summary>
public sealed class ServiceEventLog
{
    private readonly string _fileName;
    private bool _reportedFailure;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _json;
    private string? _pathFolder, _path;

    public ServiceEventLog(string fileName) => _fileName = fileName;

    /// <summary>Where the events go: the file in the data folder of the moment (tests move the folder).</summary>
    public string FilePath
    {
        get
        {
            var folder = AppPaths.DataDirectory;
            if (!ReferenceEquals(folder, _pathFolder))
            {
                _path = Path.Combine(folder, _fileName);
                _pathFolder = folder;
            }
            return _path!;
        }
    }

    /// <summary>The clock of the time stamps; tests fix it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public void Write(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null, IEnumerable<KeyValuePair<string, object?>>? extra = null)
    {
        // The line's buffers are this log's, whichever thread a service writes from.
        lock (_line) WriteLine(name, parameters, extra);
    }

    private void WriteLine(string name, IEnumerable<KeyValuePair<string, object?>>? parameters, IEnumerable<KeyValuePair<string, object?>>? extra)
    {
        // The line is built in buffers kept for the next event: the play-time ping writes one every
        // 30 seconds in the middle of play, and its garbage would land in a game frame.
        _line.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.Reset(_line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[32];
        Now().UtcDateTime.TryFormat(time, out var timeLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        json.WriteString("time", time[..timeLength]);
        json.WriteString("name", name);
        if (extra is not null)
            foreach (var (key, value) in extra) WriteValue(json, key, value);
        json.WriteStartObject("parameters");
        if (parameters is not null)
            foreach (var (key, value) in parameters) WriteValue(json, key, value);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        var path = FilePath;
        try
        {
            if (!Directory.Exists(AppPaths.DataDirectory)) Directory.CreateDirectory(AppPaths.DataDirectory);
            // Appending to a named pipe would wait for a reader: never opened.
            if (FileKinds.NotAFile(path) is { } problem) throw new IOException(problem);
            using var file = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            RandomAccess.Write(file, _line.WrittenSpan, RandomAccess.GetLength(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            var cause = e is IOException && FileKinds.NotAFile(path) is { } kind ? kind : e.GetType().Name;
            Log.Error("Services", $"cannot write {_fileName} in the data folder ({cause}); its events are not recorded.");
        }
    }

    /// <summary>The most <see cref="ReadAll"/> reads: a record grows with every session, and this is for checks.</summary>
    public const long MaxReadBytes = 16 << 20;

    /// <summary>
    /// Every line of the file, parsed (for tests and checks after a run); none when the file is missing or is not
    /// a file.
    /// </summary>
    /// <exception cref="DataFileException">The file is larger than <see cref="MaxReadBytes"/>, not UTF-8 or unreadable.</exception>
    public static List<JsonElement> ReadAll(string path)
    {
        string? text;
        try { text = DataFile.ReadText(path, MaxReadBytes); }
        catch (DataFileException e) when (e.Fault == DataFileFault.NotAFile) { return []; }
        if (text is null) return [];
        return text.Split('\n').Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case string s: json.WriteString(key, s); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            default: json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
