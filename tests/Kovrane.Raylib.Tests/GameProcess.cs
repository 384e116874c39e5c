using System.Diagnostics;

namespace Kovrane.Raylib.Tests;

/// <summary>The built game, beside the tests, started as a process of its own.</summary>
internal static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kovrane.dll");

    /// <summary>
    /// How to start the game with <paramref name="args"/>, its output redirected. On Linux it
    /// goes through env with the quit signals given back their default handling: a test run
    /// started under nohup or in the background passes SIGHUP and SIGINT on to its children as
    /// ignored, and a game that inherited that would never hear them.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        Assert.True(File.Exists(Dll), $"the game was not built beside the tests: {Dll}");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux())
        {
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            start.ArgumentList.Add("dotnet");
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The text of a log the game may still be writing to.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Polls <paramref name="condition"/> until it holds or <paramref name="limit"/> has passed.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
