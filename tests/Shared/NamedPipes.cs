using System.Runtime.InteropServices;

namespace Kovrane.Testing;

/// <summary>
/// Named pipes put where the game expects a file. A reader or writer that opens one waits for the other end,
/// so every test that makes one also frees a stuck open afterwards: a fault fails the test instead of hanging
/// the run. Linked into each test project that needs it.
/// </summary>
internal static class NamedPipes
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private const int ReadOnlyNonBlocking = 0x800, WriteOnlyNonBlocking = 0x1 | 0x800;

    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (MkFifo(path, 0x1A4 /* 0644 */) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Opens the pipe for reading and closes it, which lets a writer stuck in open() go on.</summary>
    public static void ReleaseWriter(string path) => Touch(path, ReadOnlyNonBlocking);

    /// <summary>Opens the pipe for writing and closes it, which lets a reader stuck in open() go on.</summary>
    public static void ReleaseReader(string path) => Touch(path, WriteOnlyNonBlocking);

    /// <summary>Runs <paramref name="action"/>; false when it had not finished after a few seconds, the pipes then released.</summary>
    public static bool Bounded(Action action, params string[] pipes)
    {
        var run = Task.Run(action);
        var finished = run.Wait(TimeSpan.FromSeconds(5));
        if (!finished)
        {
            foreach (var pipe in pipes)
            {
                ReleaseWriter(pipe);
                ReleaseReader(pipe);
            }
        }
        return finished;
    }

    private static void Touch(string path, int flags)
    {
        var fd = Open(path, flags);
        if (fd >= 0) Close(fd);
    }
}
