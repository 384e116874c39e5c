/*
 * Parses the command line, claims the data folder, runs the game and turns the outcome into an
 * exit code: 2 for bad arguments, 1 for a failed start, a failed content load or an unexpected
 * error, otherwise 0 or what the host returns. The folder lock must come before the log file is
 * opened, and it is held until Main returns.
 */
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.RaylibHost;

namespace Kovrane;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
            return Fail(error, 2);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // From here on a kill, Ctrl+C or a closed terminal closes the game as its close button does.
        using var signals = QuitSignals.Listen();
        HostOptions.Current = options;
        CreativeController.RecordingFilePath = options.RecordingPath;

        Log.AddSink(Log.ConsoleSink);
        DataFolderLock? dataLock; // held until the game ends: nothing else may write these saves meanwhile
        try
        {
            if (options.DataDirectory is { } dir) AppPaths.DataDirectory = dir;
            var data = AppPaths.DataDirectory;
            dataLock = DataFolderLock.TryTake(data); // before anything in the folder is read or written
            if (dataLock is null) return Fail($"another Kovrane is already running on the data folder '{data}'", 1);
            // A second instance has already returned by here, so it adds no lines to the running
            // game's log.
            Log.AddSink(Log.FileSink(Path.Combine(data, "kovrane.log")));
            if (AppPaths.DataDirectoryWarning is { } warning) Log.Warning("Host", warning);
            Log.Info("Host", $"Kovrane starting; data folder {data}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Prefers the folder asked for in the options, since assigning it may be the very step
            // that threw.
            return Fail($"cannot use the data folder '{options.DataDirectory ?? AppPaths.DataDirectory}': {e.Message}", 1);
        }
        // Takes ownership outside the try, so the lock outlasts that block; declared after
        // signals, it is released before them.
        using var _ = dataLock;

        try
        {
            var code = new RaylibHost.RaylibHost(options).Run(runtime =>
            {
                signals.Attach(runtime);
                App.Setup(runtime);
                App.Start(runtime);
            });
            // A nonzero code from the host is kept as it is.
            if (code == 0 && GameResources.LoadError is not null) code = 1; // the content did not load
            Log.Info("Host", code == 0 ? "Kovrane closed" : $"Kovrane closed with exit code {code}");
            return code;
        }
        catch (HostStartException e)
        {
            return Fail(e.Message, 1);
        }
        catch (Exception e)
        {
            // The log gets the whole exception with its stack trace, stderr only the type and
            // message.
            Log.Error("Host", $"the game stopped on an unexpected error: {e}");
            return Fail($"the game stopped on an unexpected error: {e.GetType().Name}: {e.Message}", 1);
        }
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"Kovrane: {message}");
        return code;
    }
}
