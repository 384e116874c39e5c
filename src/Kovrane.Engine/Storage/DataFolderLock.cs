namespace Kovrane.Engine;

/// <summary>
/// One game at a time on a data folder: two writing the same prefs.json would lose each other's
/// saves. The lock is the system's own on an open file (<c>kovrane.lock</c>, opened with no
/// sharing, which is flock(2) on Linux), so it goes with the process however that ends: a killed
/// game leaves the file behind but not the lock. The file itself stays; it holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kovrane.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Creates <paramref name="folder"/> if need be and locks it for this process; null when
    /// another holds it. Throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>)
    /// when the folder cannot be used, its message saying why.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (IOException) when (!Directory.Exists(folder) && File.Exists(folder))
        {
            // A file, a device, a link to nowhere or a loop of links: "already exists" says nothing useful.
            throw new IOException("it is not a folder");
        }
        var path = Path.Combine(folder, FileName);
        if (FileKinds.NotAFile(path) is { } problem) throw new IOException($"{path} is {problem}"); // a named pipe would hang the open
        try { return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
    }

    // The lock is taken without waiting; a refusal is EWOULDBLOCK's errno on Linux and macOS, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult switch
    {
        11 when OperatingSystem.IsLinux() => true,
        35 when OperatingSystem.IsMacOS() => true,
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => OperatingSystem.IsWindows(),
        _ => false,
    };

    public void Dispose() => _file.Dispose();
}
