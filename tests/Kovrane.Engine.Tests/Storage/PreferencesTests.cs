using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovrane-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void Saved_values_survive_a_reload_and_the_write_leaves_no_temporary_file()
    {
        var awkward = "{\"quoted\": \"yes\"}\nsecond line, ünïcødé, \\ back\\slash";
        var prefs = new Preferences(_dir);
        prefs.SetString("current_user", awkward);
        prefs.SetString("empty", "");
        prefs.SetString("gone", "x");
        Assert.True(prefs.DeleteKey("gone"));
        Assert.True(prefs.Save());
        Assert.False(prefs.IsDirty);

        Assert.Equal([Preferences.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        var reloaded = new Preferences(_dir);
        Assert.Equal(awkward, reloaded.GetString("current_user"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal("fallback", reloaded.GetString("gone", "fallback"));

        reloaded.SetString("current_user", "v2");
        Assert.True(reloaded.Save());
        Assert.Equal("v2", new Preferences(_dir).GetString("current_user"));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Nothing_is_on_disk_until_save_and_a_missing_file_is_an_empty_store()
    {
        using var log = new LogCapture();
        var prefs = new Preferences(Path.Combine(_dir, "not-yet"));
        Assert.False(prefs.HasKey("settings"));
        Assert.Equal("", prefs.GetString("settings"));
        Assert.True(prefs.Save()); // nothing changed, nothing written
        Assert.False(Directory.Exists(prefs.Directory));

        prefs.SetString("settings", "{}");
        Assert.False(File.Exists(prefs.FilePath));
        Assert.True(prefs.Save()); // creates the folder
        Assert.True(File.Exists(prefs.FilePath));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("{\"current_user\": \"abc\"")]   // cut off mid-write
    [InlineData("[\"a\", \"b\"]")]                // not an object
    [InlineData("{\"session_count\": 3}")]       // a value that is not text
    [InlineData("")]                              // empty file
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_with_an_error_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using var log = new LogCapture();

        var prefs = new Preferences(_dir);
        Assert.Empty(prefs.Keys);
        Assert.Single(log.Errors);
        Assert.Contains("prefs.json.corrupt-", log.Errors.Single().Message);

        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", backup);
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.False(File.Exists(PrefsFile));

        prefs.SetString("current_user", "new");
        Assert.True(prefs.Save());
        Assert.Equal(content, File.ReadAllText(backup)); // the old text is never overwritten
        Assert.Equal("new", new Preferences(_dir).GetString("current_user"));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_gets_its_own_backup()
    {
        File.WriteAllText(PrefsFile, "bad one");
        _ = new Preferences(_dir).Keys;
        File.WriteAllText(PrefsFile, "bad two");
        _ = new Preferences(_dir).Keys;
        var backups = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad one", "bad two"], backups);
    }

    [Fact]
    public void A_failed_write_reports_false_and_leaves_the_old_file_whole()
    {
        var prefs = new Preferences(_dir);
        prefs.SetString("k", "old");
        prefs.Save();
        Directory.CreateDirectory(PrefsFile + ".tmp"); // the temporary file cannot be made
        using var log = new LogCapture();

        prefs.SetString("k", "new");
        Assert.False(prefs.Save());
        Assert.True(prefs.IsDirty);
        Assert.Single(log.Errors);
        Assert.Equal("old", new Preferences(_dir).GetString("k"));
    }

    [Fact]
    public void The_static_facade_uses_the_current_runtimes_store()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs = new Preferences(_dir);
        Prefs.SetString("settings", "on");
        Assert.True(Prefs.HasKey("settings"));
        Assert.True(Prefs.Save());
        Assert.Equal("on", new Preferences(_dir).GetString("settings"));

        host.Runtime.Prefs = Preferences.InMemory();
        Assert.False(Prefs.HasKey("settings"));
    }

    [Fact]
    public void Quitting_writes_what_nobody_saved_after_the_quit_hooks()
    {
        var host = new HeadlessHost();
        host.Runtime.Prefs = new Preferences(_dir);
        new GameObject("saver").AddComponent<QuitWriter>();
        host.Step();
        Prefs.SetString("early", "1");

        host.Runtime.Quit();

        var stored = new Preferences(_dir);
        Assert.Equal("1", stored.GetString("early"));
        Assert.Equal("on", stored.GetString("written-at-quit"));
    }

    private sealed class QuitWriter : Component
    {
        protected override void OnAppQuit() => Prefs.SetString("written-at-quit", "on");
    }
}
