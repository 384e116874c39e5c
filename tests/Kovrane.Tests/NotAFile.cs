using System.Runtime.InteropServices;

namespace Kovrane.Tests;

/// <summary>
/// Named pipes put where the game expects a file. A reader or writer that opens one would wait for the other
/// end; <see cref="Bounded"/> runs the code under test against a deadline and frees a stuck open afterwards,
/// so a fault fails the test instead of hanging the run.
/// </summary>
internal static class NotAFile
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    public static void MakePipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MkFifo(path, 0x1A4 /* 0644 */) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs <paramref name="action"/>; false when it had not finished after a few seconds.</summary>
    public static bool Bounded(Action action, params string[] pipes)
    {
        var run = Task.Run(action);
        var finished = run.Wait(TimeSpan.FromSeconds(5));
        if (!finished)
        {
            // Open the other end of each pipe without waiting, so that the stuck open returns.
            const int ReadOnlyNonBlocking = 0x800, WriteOnlyNonBlocking = 0x1 | 0x800;
            foreach (var pipe in pipes)
            {
                var r = Open(pipe, ReadOnlyNonBlocking);
                var w = Open(pipe, WriteOnlyNonBlocking);
                if (w >= 0) Close(w);
                if (r >= 0) Close(r);
            }
        }
        return finished;
    }
}
