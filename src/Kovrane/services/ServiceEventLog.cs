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

    public ServiceEventLog(string fileName) => _fileName = fileName;

    public string FilePath => Path.Combine(AppPaths.DataDirectory, _fileName);

    /// <summary>The clock of the time stamps; tests fix it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public void Write(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null, IEnumerable<KeyValuePair<string, object?>>? extra = null)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", Now().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            if (extra is not null)
                foreach (var (key, value) in extra) WriteValue(json, key, value);
            json.WriteStartObject("parameters");
            if (parameters is not null)
                foreach (var (key, value) in parameters) WriteValue(json, key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(AppPaths.DataDirectory);
            // Appending to a named pipe would wait for a reader: never opened.
            if (FileKinds.NotAFile(FilePath) is { } problem) throw new IOException(problem);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.Position = 0;
            buffer.CopyTo(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            var cause = e is IOException && FileKinds.NotAFile(FilePath) is { } kind ? kind : e.GetType().Name;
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
