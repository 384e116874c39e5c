/*
 * Checks DataFile.ReadText on real files in a temporary folder: a missing file gives null, and a
 * file that is too large or is not a regular file gives a DataFileException with its fault and
 * message. xUnit makes a new instance for a test, so tests do not share a folder, and Dispose
 * removes it.
 */
using System.Net.Sockets;
using Kovrane.Engine;
using Kovrane.Testing;

namespace Kovrane.Engine.Tests.Storage;

public sealed class DataFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovrane-datafile-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind rather than failing a
        // test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Nothing_there_is_null_and_the_limit_is_the_most_bytes_a_file_may_hold()
    {
        File.WriteAllText(At("a.json"), "12345");
        Assert.Null(DataFile.ReadText(At("none.json"), 100));
        // A path that runs through a regular file cannot exist either, and counts as missing, not
        // as an error.
        Assert.Null(DataFile.ReadText(Path.Combine(At("a.json"), "below-a-file.json"), 100));
        // The limit is inclusive: 5 bytes pass at 5 and are refused at 4.
        Assert.Equal("12345", DataFile.ReadText(At("a.json"), 5));
        var e = Assert.Throws<DataFileException>(() => DataFile.ReadText(At("a.json"), 4));
        Assert.Equal(DataFileFault.TooLarge, e.Fault);
        Assert.Equal($"{At("a.json")} is larger than 4 bytes, the most it may hold", e.Message);

        // The mark is not text, and a file of the mark alone is empty.
        File.WriteAllBytes(At("mark.json"), [0xEF, 0xBB, 0xBF]);
        Assert.Equal("", DataFile.ReadText(At("mark.json"), 3));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_without_being_read_into_memory()
    {
        // 300 MB that take no room on the disk: a padded content file.
        using (var big = new FileStream(At("units.json"), FileMode.CreateNew)) big.SetLength(300L << 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<DataFileException>(() => DataFile.ReadText(At("units.json"), 16 << 20));
        // 64 KB leaves room for the exception and its message, but not for a buffer of the 16 MB
        // limit, let alone the file.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        Assert.Equal($"{At("units.json")} is larger than 16 MB, the most it may hold", e.Message);
    }

    [Fact]
    public void A_file_whose_size_says_nothing_is_read_to_its_end_and_still_capped()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The system's files report a size of 0 and hold text all the same.
        Assert.Contains("Name:", DataFile.ReadText("/proc/self/status", 1 << 20));
        // A reported size of 0 would pass a limit of 10, so the refusal has to come from counting
        // the bytes while reading.
        Assert.Equal(DataFileFault.TooLarge, Assert.Throws<DataFileException>(() => DataFile.ReadText("/proc/self/status", 10)).Fault);
    }

    [Fact]
    public void Each_thing_that_is_not_a_file_is_refused_by_its_kind_without_waiting()
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and sockets in the file system: Linux here
        NamedPipes.Make(At("pipe"));
        // The link is followed: the refusal names the pipe behind it, not a link.
        File.CreateSymbolicLink(At("link-to-pipe"), At("pipe"));
        Directory.CreateDirectory(At("folder"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(At("socket")));

        foreach (var (path, kind) in new[]
        {
            (At("pipe"), FileKind.NamedPipe), (At("link-to-pipe"), FileKind.NamedPipe), (At("folder"), FileKind.Folder),
            ("/dev/zero", FileKind.Device), (At("socket"), FileKind.Socket),
        })
        {
            DataFileException? refused = null;
            // Opening a pipe for reading can block until a writer appears, so the read runs under
            // Bounded, and a false result fails the test with the path. The exception is kept in
            // refused for the checks below.
            Assert.True(NamedPipes.Bounded(() => refused = Assert.Throws<DataFileException>(() => DataFile.ReadText(path, 1 << 20)), At("pipe")),
                $"reading {path} waited");
            Assert.Equal((DataFileFault.NotAFile, kind), (refused!.Fault, refused.Found));
            Assert.Equal($"{path} is {FileKinds.Describe(kind)}, not a file", refused.Message);
        }
    }
}
