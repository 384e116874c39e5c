using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kovrane.Engine;

/// <summary>What a path names, following symbolic links.</summary>
public enum FileKind
{
    Missing,
    File,
    Folder,
    NamedPipe,
    Device,
    Socket,
    /// <summary>The path exists but its kind could not be learned (no permission to look, say).</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from the other things a path can name, without opening it: opening
/// a named pipe for writing waits for a reader, so a writer that opens first can hang the game.
/// Reading goes through <see cref="DataFile.ReadText"/>, which looks at what it opened instead.
/// On Linux the kind comes from statx(2); elsewhere only folders are told apart from files.
/// </summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return OfLinux(Path.GetFullPath(path)); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* an old C library: fall back */ }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.File : FileKind.Missing;
    }

    /// <summary>
    /// Null when <paramref name="path"/> may be opened as a file (a regular file, nothing there yet, or a kind
    /// that could not be learned, which the open itself then reports); otherwise what is there instead, for the
    /// log: "a named pipe, not a file". Check before every open of a file the game appends to or replaces.
    /// </summary>
    public static string? NotAFile(string path)
    {
        var kind = Of(path);
        return kind is FileKind.Missing or FileKind.File or FileKind.Unknown ? null : $"{Describe(kind)}, not a file";
    }

    /// <summary>"a named pipe", "a folder"...: for log lines that say what was found instead of a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.File => "a file",
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "of an unknown kind",
    };

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSizeField = 0x200;
    private const int AtEmptyPath = 0x1000;
    // struct statx: u32 mask, u32 blksize, u64 attributes, u32 nlink, u32 uid, u32 gid, u16 mode, u16 pad, u64 ino, u64 size
    private const int StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int StatxBufferSize = 256;
    private const int ENOENT = 2, ENOTDIR = 20;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    private static FileKind OfLinux(string path)
    {
        // On the stack: event logs look before each append, in the middle of play.
        Span<byte> buffer = stackalloc byte[StatxBufferSize];
        if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Unknown;
        }
        return KindOfMode(BitConverter.ToUInt16(buffer[StatxModeOffset..]));
    }

    /// <summary>
    /// What an open handle is and its size in bytes (Linux only): the kind of what was actually opened, which no
    /// one can swap after the look as they could a path.
    /// </summary>
    internal static (FileKind Kind, long Size) OfOpened(SafeFileHandle handle)
    {
        Span<byte> buffer = stackalloc byte[StatxBufferSize];
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSizeField, ref MemoryMarshal.GetReference(buffer)) != 0) return (FileKind.Unknown, 0);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return (KindOfMode(BitConverter.ToUInt16(buffer[StatxModeOffset..])), BitConverter.ToInt64(buffer[StatxSizeOffset..]));
    }

    private static FileKind KindOfMode(ushort mode)
    {
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.File,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }
}
