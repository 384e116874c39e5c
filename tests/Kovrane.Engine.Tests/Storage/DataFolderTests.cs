/*
 * Checks which data folder the game uses and that one holder at a time can lock it.
 * DataFolderLock.TryTake gives a disposable lock, null when the folder is already held, or an
 * IOException when the path or the lock file is of the wrong kind. AppPaths.DefaultDataDirectory
 * is run against home folders in different states, set up through environment variables. Each test
 * works below its own temporary folder, which Dispose deletes afterwards. The cases that need
 * Linux paths or variables return early elsewhere.
 */
using Kovrane.Engine;
using Kovrane.Testing;

namespace Kovrane.Engine.Tests.Storage;

/// <summary>Where the data folder is, and the one game at a time that may use it.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovrane-datafolder-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_lock_is_held_until_it_is_let_go_and_can_then_be_taken_again()
    {
        var folder = Path.Combine(_dir, "new", "data"); // made on the way
        // The using block's end is what lets the lock go, so the second TryTake below it must
        // succeed where the one inside got null.
        using (var first = DataFolderLock.TryTake(folder))
        {
            Assert.NotNull(first);
            Assert.True(Directory.Exists(folder));
            Assert.Null(DataFolderLock.TryTake(folder)); // even within one process
            Assert.NotNull(DataFolderLock.TryTake(_dir)); // another folder has a lock of its own
        }
        using var again = DataFolderLock.TryTake(folder);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a device")]
    [InlineData("a link to nowhere")]
    [InlineData("a loop of links")]
    public void Something_other_than_a_folder_in_its_place_is_said_to_be_not_a_folder(string what)
    {
        if (!OperatingSystem.IsLinux()) return; // devices and links as Linux has them
        var path = Path.Combine(_dir, "data");
        switch (what)
        {
            case "a file": File.WriteAllText(path, "x"); break;
            case "a device": path = "/dev/null"; break;
            case "a link to nowhere": File.CreateSymbolicLink(path, Path.Combine(_dir, "nowhere")); break;
            // The link's target is its own path, so following it never arrives anywhere.
            default: File.CreateSymbolicLink(path, path); break;
        }
        var e = Assert.Throws<IOException>(() => DataFolderLock.TryTake(path));
        // The whole message is compared, so the four cases must end in the same words whatever
        // error the system gave for each.
        Assert.Equal("it is not a folder", e.Message);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_lock_file_is_refused_without_opening_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_dir, DataFolderLock.FileName);
        NamedPipes.Make(pipe);
        var e = Assert.Throws<IOException>(() => DataFolderLock.TryTake(_dir));
        Assert.Contains("a named pipe, not a file", e.Message);
    }

    [Theory]
    [InlineData("a home", null)]
    [InlineData("a fresh home", null)] // no ~/.local/share yet: the first save makes it
    [InlineData("a file", "the home folder '{home}' is not a folder: the data folder is {install}")]
    [InlineData("nothing", "the home folder '{home}' does not exist: the data folder is {install}")]
    public void Without_a_home_folder_the_data_folder_is_the_install_folders_and_a_warning_says_so(string home, string? warning)
    {
        if (!OperatingSystem.IsLinux()) return; // HOME and XDG_DATA_HOME are the Linux desktop's
        var homePath = Path.Combine(_dir, "home");
        // "nothing" has no case here: the home path is then simply left missing.
        switch (home)
        {
            case "a home": Directory.CreateDirectory(Path.Combine(homePath, ".local", "share")); break;
            case "a fresh home": Directory.CreateDirectory(homePath); break;
            case "a file": File.WriteAllText(homePath, ""); break;
        }
        // Environment variables belong to the whole process, so both are read first and put back
        // in the finally block. A variable that was unset reads as null, and setting null removes
        // it again.
        var (homeBefore, xdgBefore) = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", homePath);
            // XDG_DATA_HOME wins over HOME, so a value from the machine running the test would
            // hide the case being tested.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var folder = AppPaths.DefaultDataDirectory(out var said);
            var install = Path.Combine(AppContext.BaseDirectory, "data");
            Assert.Equal(warning is null ? Path.Combine(homePath, ".local", "share", "Kovrane") : install, folder);
            // With no expected warning the whole ?. chain gives null, so this line also asserts
            // that nothing was said.
            Assert.Equal(warning?.Replace("{home}", homePath).Replace("{install}", install), said);

            // This part runs for all four homes, so a missing or broken home must not bring a
            // warning once XDG_DATA_HOME is set.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_dir, "xdg")); // wins over any home
            Assert.Equal(Path.Combine(_dir, "xdg", "Kovrane"), AppPaths.DefaultDataDirectory(out said));
            Assert.Null(said);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", homeBefore);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgBefore);
        }
    }
}
