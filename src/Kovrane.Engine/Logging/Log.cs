namespace Kovrane.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Context, string Message)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Context) ? $"[{Level}] {Message}" : $"[{Level}] {Context}: {Message}";
}

/// <summary>
/// The game's log. Lines go to every sink: the console and kovrane.log in the host, a
/// capture list in tests. Logging never throws: a broken sink is dropped.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>Lowest level that reaches the sinks; debug lines are off unless asked for.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }
    public static void ClearSinks() { lock (Gate) Sinks.Clear(); }

    public static void Debug(string context, string message) => Write(LogLevel.Debug, context, message);
    public static void Info(string context, string message) => Write(LogLevel.Info, context, message);
    public static void Warning(string context, string message) => Write(LogLevel.Warning, context, message);
    public static void Error(string context, string message) => Write(LogLevel.Error, context, message);

    /// <summary>Unprefixed line, for texts that must stand exactly as given.</summary>
    public static void Info(string message) => Write(LogLevel.Info, "", message);
    public static void Warning(string message) => Write(LogLevel.Warning, "", message);
    public static void Error(string message) => Write(LogLevel.Error, "", message);

    public static void Write(LogLevel level, string context, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, context, message);
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink(entry); }
            catch { RemoveSink(sink); }
        }
    }

    public static void ConsoleSink(LogEntry e)
    {
        var w = e.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(e.ToString());
    }

    /// <summary>
    /// A sink that appends to a file, flushing each line so a crash loses nothing. A log file that cannot be
    /// written (something other than a file in its place, a full or read-only disk) says so in one line on
    /// stderr and the log goes on to its other sinks; a named pipe there is never opened, since that would wait.
    /// </summary>
    public static Action<LogEntry> FileSink(string path)
    {
        Stream stream;
        try
        {
            if (FileKinds.NotAFile(path) is { } problem) throw new IOException(problem);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Log: cannot write {path} ({e.Message}); the log goes to the console only.");
            return _ => { };
        }
        return FileSink(path, stream);
    }

    internal static Action<LogEntry> FileSink(string path, Stream stream)
    {
        var writer = new StreamWriter(stream) { AutoFlush = true };
        var failed = false;
        // A signal handler logs from its own thread: one line at a time.
        return e =>
        {
            lock (writer)
            {
                if (failed) return;
                try { writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {e}"); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    failed = true;
                    Console.Error.WriteLine($"Log: cannot write {path} any more ({x.Message}); the log goes to the console only.");
                }
            }
        };
    }
}

/// <summary>Collects log lines, for tests and for checks after a run.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Action<LogEntry> _sink;
    private readonly LogLevel _previous;

    public LogCapture(LogLevel minimum = LogLevel.Debug)
    {
        _previous = Log.MinimumLevel;
        Log.MinimumLevel = minimum;
        _sink = e => { lock (_entries) _entries.Add(e); };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);
    public int Count(string messagePart) => Entries.Count(e => e.Message.Contains(messagePart, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.MinimumLevel = _previous;
    }
}
