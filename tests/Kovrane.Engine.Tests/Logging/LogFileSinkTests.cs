/*
 * Checks how Log.FileSink behaves when its path cannot take a log, judged by the lines that reach
 * stderr. The constructor swaps Console.Error for a StringWriter, a test drives a sink, and
 * StderrLines splits the captured text so that one complaint counts as one line. Console.Error
 * belongs to the whole process, so Dispose must put the earlier writer back.
 */
using Kovrane.Testing;

namespace Kovrane.Engine.Tests.Logging;

/// <summary>The log file: a file that cannot take the log says so once on stderr, and the game goes on.</summary>
public sealed class LogFileSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovrane-log-").FullName;
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the writer from
    /// before the swap.
    /// </summary>
    private readonly TextWriter _previous = Console.Error;

    public LogFileSinkTests() => Console.SetError(_stderr);

    public void Dispose()
    {
        Console.SetError(_previous);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string[] StderrLines => _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task A_log_file_that_is_a_named_pipe_is_never_opened_and_is_named_once_on_stderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, "kovrane.log");
        NamedPipes.Make(path);
        // Opening a pipe for writing can block until a reader appears, so the open is raced
        // against ten seconds; a blocked open then ends in a failure, not a hung run.
        var open = Task.Run(() => Log.FileSink(path));
        if (await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) != open)
        {
            NamedPipes.ReleaseWriter(path);
            Assert.Fail("opening the log waited on the named pipe");
        }
        (await open)(new LogEntry(LogLevel.Info, "t", "a line"));
        var line = Assert.Single(StderrLines);
        Assert.Contains(path, line);
        Assert.Contains("named pipe", line);
    }

    [Fact]
    public void A_log_file_the_disk_refuses_to_write_is_named_once_on_stderr_and_the_other_sinks_go_on()
    {
        if (!File.Exists("/dev/full")) return; // a device that refuses every write: "no space left"
        var path = Path.Combine(_dir, "kovrane.log");
        // The writes go to the device, while path is the name the complaint must carry.
        var sink = Log.FileSink(path, new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        var kept = new List<LogEntry>();
        Log.AddSink(sink);
        Log.AddSink(kept.Add);
        try
        {
            for (var i = 0; i < 3; i++) Log.Warning("t", "line " + i);
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.RemoveSink(kept.Add);
        }
        Assert.Equal(3, kept.Count);
        var line = Assert.Single(StderrLines);
        Assert.Contains(path, line);
    }
}
