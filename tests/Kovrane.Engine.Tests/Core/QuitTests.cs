using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

/// <summary>What a quit leaves behind: the last save written, however the teardown went.</summary>
public sealed class QuitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovrane-quit-").FullName;

    public void Dispose()
    {
        if (Runtime.HasCurrent) Runtime.Current.Quit();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class ThrowsOnDestroy : Component
    {
        protected override void OnDestroy() => throw new InvalidOperationException("the destroy hook failed");
    }

    [Theory]
    [InlineData("a destroy hook")]              // the runtime catches and logs it
    [InlineData("a destroyed-objects listener")] // escapes the teardown and the quit
    public void The_last_save_is_written_even_when_tearing_down_the_scenes_throws(string failing)
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        host.Runtime.Prefs = new Preferences(_dir);
        new GameObject("breaks").AddComponent<ThrowsOnDestroy>();
        if (failing == "a destroyed-objects listener")
            host.Runtime.ObjectDestroyed += _ => throw new InvalidOperationException("the listener failed");
        host.Step();
        host.Runtime.Prefs.SetString("best_day", "7"); // written at the quit, not before

        try { host.Runtime.Quit(); }
        catch (InvalidOperationException e) { Assert.Equal("the listener failed", e.Message); }

        Assert.Equal("7", new Preferences(_dir).GetString("best_day"));
        Assert.True(host.Runtime.HasQuit);
        Assert.False(Runtime.HasCurrent);
    }
}
