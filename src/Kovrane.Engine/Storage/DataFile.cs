using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kovrane.Engine;

/// <summary>Why <see cref="DataFile.ReadText"/> refused a file.</summary>
public enum DataFileFault
{
    /// <summary>A folder, named pipe, device or socket where a file was expected.</summary>
    NotAFile,
    /// <summary>More bytes than the caller's limit.</summary>
    TooLarge,
    /// <summary>Bytes that are not UTF-8.</summary>
    NotText,
    /// <summary>The system refused to open or read it.</summary>
    Unreadable,
}

/// <summary>
/// A data file that could not be read, with one message naming the file and the cause:
/// "/home/p/.local/share/Kovrane/prefs.json is a named pipe, not a file".
/// </summary>
public sealed class DataFileException(string path, DataFileFault fault, string cause, FileKind found, Exception? inner = null)
    : IOException($"{path} is {cause}", inner)
{
    public string FilePath { get; } = path;
    public DataFileFault Fault { get; } = fault;
    /// <summary>What follows "is" in the message: "a folder, not a file", "not UTF-8 text"...</summary>
    public string Cause { get; } = cause;
    /// <summary>What was there: <see cref="FileKind.File"/> unless the fault is <see cref="DataFileFault.NotAFile"/>.</summary>
    public FileKind Found { get; } = found;
}

/// <summary>
/// The one way the game reads a data file (content, settings, saves, records), and clears or moves aside what is in
/// a file's way when it writes one.
/// </summary>
public static class DataFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The text of the file at <paramref name="path"/>, or null when nothing is there. The kind is learned from what
    /// was opened, and the open never waits: on Linux a named pipe opens at once without a writer and is then refused,
    /// so a pipe put in the file's place after any earlier look cannot hold the game. The text must be UTF-8 (a
    /// byte-order mark in front is skipped, as editors add one): a byte that is not is refused rather than read as a
    /// replacement character, which would silently turn a key or a secret into another.
    /// </summary>
    /// <param name="maxBytes">The most the file may hold; a larger one is refused before it is read.</param>
    /// <exception cref="DataFileException">The file is not a file, is too large, is not UTF-8 or cannot be read.</exception>
    public static string? ReadText(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        var full = Path.GetFullPath(path);
        var bytes = ReadBytes(full, maxBytes);
        if (bytes is null) return null;
        try
        {
            var span = bytes.AsSpan();
            return Strict.GetString(span.StartsWith(Bom) ? span[Bom.Length..] : span);
        }
        catch (DecoderFallbackException e)
        {
            throw new DataFileException(full, DataFileFault.NotText, "not UTF-8 text", FileKind.File, e);
        }
    }

    private static byte[]? ReadBytes(string path, long maxBytes)
    {
        SafeFileHandle? handle;
        long size;
        try
        {
            handle = OpenForReading(path, out size);
        }
        catch (Exception e) when (e is IOException and not DataFileException or UnauthorizedAccessException)
        {
            throw Unreadable(path, e.Message, e);
        }
        if (handle is null) return null;
        using (handle)
        {
            if (size > maxBytes) throw TooLarge(path, maxBytes);
            try
            {
                // The size may change while it is read: read to the end, never past the limit.
                var buffer = new byte[Math.Min(size, maxBytes) + 1];
                var length = 0;
                while (true)
                {
                    var n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                    if (n == 0) break;
                    length += n;
                    if (length < buffer.Length) continue;
                    if (length > maxBytes) throw TooLarge(path, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, maxBytes + 1));
                }
                return length == buffer.Length ? buffer : buffer[..length];
            }
            catch (Exception e) when (e is IOException and not DataFileException or UnauthorizedAccessException or NotSupportedException)
            {
                throw Unreadable(path, e.Message, e);
            }
        }
    }

    /// <summary>The open file and its size; null when nothing is there. Anything but a regular file is refused.</summary>
    private static SafeFileHandle? OpenForReading(string path, out long size)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return OpenLinux(path, out size); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* an old C library: fall back */ }
        }
        // Elsewhere only folders are told apart, before the open.
        size = 0;
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Folder: throw NotAFile(path, FileKind.Folder);
        }
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            size = RandomAccess.GetLength(handle);
            return handle;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private const int ReadOnlyNonBlocking = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int ENOENT = 2, ENXIO = 6, ENOTDIR = 20, EINTR = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    private static SafeFileHandle? OpenLinux(string path, out long size)
    {
        size = 0;
        int fd, errno;
        do
        {
            fd = Open(path, ReadOnlyNonBlocking);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        } while (fd < 0 && errno == EINTR);
        if (fd < 0)
        {
            if (errno is ENOENT or ENOTDIR) return null;
            // A socket cannot be opened at all; say what it is rather than the system's "No such device".
            if (errno == ENXIO && FileKinds.Of(path) is not (FileKind.File or FileKind.Missing or FileKind.Unknown) and var kind)
                throw NotAFile(path, kind);
            throw Unreadable(path, Marshal.GetPInvokeErrorMessage(errno), null);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (found, length) = FileKinds.OfOpened(handle);
            if (found == FileKind.Unknown) throw Unreadable(path, "its kind could not be learned", null);
            if (found != FileKind.File) throw NotAFile(path, found);
            size = length;
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static DataFileException NotAFile(string path, FileKind kind) =>
        new(path, DataFileFault.NotAFile, $"{FileKinds.Describe(kind)}, not a file", kind);

    private static DataFileException TooLarge(string path, long maxBytes) =>
        new(path, DataFileFault.TooLarge, $"larger than {Size(maxBytes)}, the most it may hold", FileKind.File);

    private static DataFileException Unreadable(string path, string why, Exception? inner) =>
        new(path, DataFileFault.Unreadable, $"unreadable ({why.TrimEnd('.')})", FileKind.File, inner);

    private static string Size(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    /// <summary>
    /// Clears a scratch path (the ".tmp" a file is written to before it replaces the real one) so that it can be
    /// created afresh with <see cref="FileMode.CreateNew"/>, which never opens what is already there. A left-over file
    /// goes silently. A folder is moved aside whole (see <see cref="MoveAside"/>), as it may hold something of the
    /// player's; a pipe, device, socket or link to nothing, which holds nothing, is removed. Either way what was done comes back for
    /// one log line: "was a folder; moved it to prefs.json.tmp.corrupt-20270104-155400".
    /// </summary>
    /// <exception cref="IOException">What is there could not be cleared; the message says what it is.</exception>
    public static string? ClearScratch(string path)
    {
        var kind = FileKinds.Of(path);
        switch (kind)
        {
            case FileKind.Missing:
                // A link to nothing looks missing, yet the creation would fail on it for good.
                if (new FileInfo(path).LinkTarget is null) return null;
                File.Delete(path);
                return "was a link to nothing; removed it";
            case FileKind.File or FileKind.Unknown:
                File.Delete(path);
                return null;
            case FileKind.Folder:
                string aside;
                try { aside = MoveAside(path, kind); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"{path} is a folder and could not be moved aside ({e.Message.TrimEnd('.')})", e);
                }
                return $"was a folder; moved it to {Path.GetFileName(aside)}";
            default:
                File.Delete(path);
                return $"was {FileKinds.Describe(kind)}; removed it";
        }
    }

    /// <summary>
    /// Renames what is at <paramref name="path"/> (a file, or a folder with all in it) to
    /// <c>NAME.corrupt-YYYYMMDD-HHMMSS</c> beside it, with "-1", "-2"... when that name is taken. Returns the new path.
    /// </summary>
    /// <exception cref="IOException">It could not be renamed.</exception>
    /// <exception cref="UnauthorizedAccessException">It could not be renamed.</exception>
    public static string MoveAside(string path, FileKind kind)
    {
        var stamp = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        if (kind == FileKind.Folder) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }
}
