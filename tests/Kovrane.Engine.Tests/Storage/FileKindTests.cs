/*
 * Checks that FileKinds.Of names what lies at a path: a file, a folder, nothing, a named pipe or a
 * device. The paths are built in a temporary folder that Dispose deletes, and the pipe and device
 * checks run on Linux only.
 */
using Kovrane.Engine;
using Kovrane.Testing;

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
        // A path that goes through a regular file cannot exist, and it must count as missing
        // rather than throw.
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(file, "below-a-file.json")));

        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_dir, "pipe");
        NamedPipes.Make(pipe);
        var pipeLink = Path.Combine(_dir, "pipe-link.json");
        File.CreateSymbolicLink(pipeLink, pipe);
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(pipe));
        // The link is followed to the pipe, so a pipe cannot pass for a file by being linked to.
        // Opening it to find out could wait for a writer.
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(pipeLink));
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
    }
}
