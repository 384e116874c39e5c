using System.Runtime.InteropServices;
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Storage;

public sealed class FileKindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovrane-kind-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_kind_of_path_is_told_without_opening_it()
    {
        var file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, "{}");
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, file);

        Assert.Equal(FileKind.File, FileKinds.Of(file));
        Assert.Equal(FileKind.File, FileKinds.Of(link)); // links are followed
        Assert.Equal(FileKind.Folder, FileKinds.Of(_dir));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_dir, "none.json")));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(file, "below-a-file.json")));

        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_dir, "pipe");
        NativeFiles.MakeFifo(pipe);
        var pipeLink = Path.Combine(_dir, "pipe-link.json");
        File.CreateSymbolicLink(pipeLink, pipe);
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(pipe));
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(pipeLink));
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
    }
}

/// <summary>Makes the non-regular files that some tests put where a file is expected.</summary>
internal static class NativeFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    public static void MakeFifo(string path)
    {
        if (MkFifo(path, 0x1A4 /* 0644 */) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Opens the pipe for reading and closes it, which lets a writer stuck in open() go on.</summary>
    public static void ReleaseWriter(string path)
    {
        const int ReadOnlyNonBlocking = 0x800;
        var fd = Open(path, ReadOnlyNonBlocking);
        if (fd >= 0) Close(fd);
    }

    /// <summary>Opens the pipe for writing and closes it, which lets a reader stuck in open() go on.</summary>
    public static void ReleaseReader(string path)
    {
        const int WriteOnlyNonBlocking = 0x1 | 0x800;
        var fd = Open(path, WriteOnlyNonBlocking);
        if (fd >= 0) Close(fd);
    }
}
