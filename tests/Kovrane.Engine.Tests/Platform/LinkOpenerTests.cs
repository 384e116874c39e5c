/*
 * Tests DesktopLinkOpener by putting a shell script with the opener's name in a temporary folder
 * and passing that folder as the search path. The script records its arguments in a file, which
 * the tests read back or expect to be absent. Each test object has its own folder, made in the
 * constructor and deleted in Dispose, and a LogCapture that collects warnings.
 */
using System.Runtime.InteropServices;

namespace Kovrane.Engine.Tests;

public sealed class LinkOpenerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovrane-opener-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public LinkOpenerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        // A folder that can't be deleted for an I/O reason is left behind rather than failing the
        // test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A stand-in xdg-open that writes how many arguments it got and each one on its own line.</summary>
    private string FakeOpener()
    {
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, DesktopLinkOpener.LinuxOpener);
        // Written under a temporary name and then renamed, so a reader that polls for "args" never
        // sees it half written. The count comes first, which makes it args[0].
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_dir}/args.tmp'\nmv '{_dir}/args.tmp' '{_dir}/args'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>
    /// Polls because the script runs in its own process. If no file appears within 10 seconds,
    /// ReadAllLines throws and the test fails.
    /// </summary>
    private string[] WaitForArguments()
    {
        var file = Path.Combine(_dir, "args");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(file) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return File.ReadAllLines(file);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_and_nothing_in_it_runs()
    {
        if (!OperatingSystem.IsLinux()) return;
        var marker = Path.Combine(_dir, "ran");
        // Were a shell to parse this address, the $(), the semicolon or the backticks would create
        // the marker file.
        var url = $"https://store.example/app?id=x&y=$(touch {marker});touch {marker}`touch {marker}`|a'b\"c";
        var opener = new DesktopLinkOpener(FakeOpener(), OSPlatform.Linux);

        Assert.True(opener.Open(url));
        var args = WaitForArguments();

        Assert.Equal("1", args[0]);
        Assert.Equal(DesktopLinkOpener.Normalise(url), args[1]);
        Assert.StartsWith("https://store.example/app?id=x&y=", args[1]);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("store.example/app")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_on(string url)
    {
        var opener = new DesktopLinkOpener(OperatingSystem.IsLinux() ? FakeOpener() : _dir, OSPlatform.Linux);
        Assert.False(opener.Open(url));
        // Leaves a wrongly started script time to write its file; checking at once could pass too
        // early.
        Thread.Sleep(100);
        Assert.False(File.Exists(Path.Combine(_dir, "args")));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void Without_an_opener_on_the_desktop_a_log_line_says_so()
    {
        // An empty folder, and one whose opener lacks the execute bit.
        var empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);
        File.WriteAllText(Path.Combine(_dir, DesktopLinkOpener.LinuxOpener), "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_dir, DesktopLinkOpener.LinuxOpener), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Two folders in one path, so the search has to go on past the empty one.
        var opener = new DesktopLinkOpener(string.Join(Path.PathSeparator, empty, _dir), OSPlatform.Linux);

        Assert.False(opener.Open("https://store.example/app?id=x"));
        var line = Assert.Single(_log.Warnings);
        Assert.Contains(DesktopLinkOpener.LinuxOpener, line.Message);
        Assert.Contains("https://store.example/app?id=x", line.Message);
    }
}
