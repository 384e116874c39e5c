/*
 * Exercises the key and text store kept in one file: loading, saving, and what happens when the
 * file or its surroundings are damaged. Most tests put something on disk, build a Preferences on
 * that folder, then check the keys, the captured log and the files left behind. A second
 * Preferences on the same folder serves as the proof of what was really written. Unreadable
 * content must end up in a backup or stay where it is, but must not be lost. The last tests go
 * through the static Prefs and the runtime's quit.
 */
using Kovrane.Engine;
using Kovrane.Testing;

namespace Kovrane.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The name carries a new GUID, so tests running side by side do not share a folder; the
    /// constructor creates it before each test.
    /// </summary>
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
        // Quotes, a line break, backslashes and letters outside ASCII each need escaping or
        // encoding, so a slip in either shows up as a changed string.
        var awkward = "{\"quoted\": \"yes\"}\nsecond line, ünïcødé, \\ back\\slash";
        var prefs = new Preferences(_dir);
        prefs.SetString("current_user", awkward);
        prefs.SetString("empty", "");
        prefs.SetString("gone", "x");
        Assert.True(prefs.DeleteKey("gone"));
        Assert.True(prefs.Save());
        Assert.False(prefs.IsDirty);

        // The folder must hold the preferences file and nothing else, which is how a leftover
        // temporary file would be noticed.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        var reloaded = new Preferences(_dir);
        Assert.Equal(awkward, reloaded.GetString("current_user"));
        // An empty value is still a stored value: HasKey tells it apart from a deleted key, which
        // gives the fallback.
        Assert.True(reloaded.HasKey("empty"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal("fallback", reloaded.GetString("gone", "fallback"));

        // The second save replaces a file that already exists, a different case from the first
        // save into an empty folder.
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
        // A save without changes must not even create the folder; only the save after SetString
        // does.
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
        // Reading Keys makes sure the file has been loaded before the log and the folder are
        // checked.
        Assert.Empty(prefs.Keys);
        Assert.Single(log.Errors);
        Assert.Contains("prefs.json.corrupt-", log.Errors.Single().Message);

        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // The name must end right after the digits, so a first backup gets no further suffix.
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", backup);
        Assert.Equal(content, File.ReadAllText(backup));
        // The bad file is moved, not copied: its old name is free for the next save.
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
        // Keys is read only to have the bad file loaded and moved aside, which frees the name for
        // the next one.
        _ = new Preferences(_dir).Keys;
        File.WriteAllText(PrefsFile, "bad two");
        _ = new Preferences(_dir).Keys;
        // The two loads normally fall within one second, where names built from the time alone
        // would clash. The contents are sorted because the order of a directory listing is not
        // guaranteed.
        var backups = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad one", "bad two"], backups);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole_logs_once_and_a_later_try_succeeds()
    {
        if (!OperatingSystem.IsLinux()) return; // the path limit below is Linux's
        var dir = DeepFolders.WhereCannotMoveAside(_dir, Preferences.FileName + ".tmp");
        var file = Path.Combine(dir, Preferences.FileName);
        var prefs = new Preferences(dir);
        prefs.SetString("k", "old");
        // A good first save puts a file in place whose bytes can be compared after the failed
        // ones.
        prefs.Save();
        var before = File.ReadAllBytes(file);
        // A folder where the temporary file goes, too deep to be moved aside: the temporary file cannot be made.
        var obstacle = Directory.CreateDirectory(file + ".tmp");
        using var log = new LogCapture();

        prefs.SetString("k", "new");
        Assert.False(prefs.Save());
        // Both attempts return false and the store stays dirty, so the new value is still waiting
        // when a later save can work.
        Assert.False(prefs.Save()); // a retry that fails the same way adds no second error
        Assert.True(prefs.IsDirty);
        Assert.Single(log.Errors);
        Assert.Equal(before, File.ReadAllBytes(file));

        // Delete without the recursive flag works only on an empty folder, so this also shows that
        // the failed saves put nothing inside.
        obstacle.Delete();
        Assert.True(prefs.Save());
        Assert.Single(log.Errors);
        // The recovery is logged as information, so the error count stays at one.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("after an earlier failure"));
        Assert.Equal("new", new Preferences(dir).GetString("k"));
    }

    [Fact]
    public void Text_that_is_not_valid_unicode_is_saved_without_throwing()
    {
        var prefs = new Preferences(_dir);
        prefs.SetString("nickname", "a\ud800b"); // half a surrogate pair
        Assert.True(prefs.Save());
        // A lone surrogate has no UTF-8 form, so U+FFFD is stored in its place: the three
        // characters come back as three, with the middle one replaced.
        Assert.Equal("a\ufffdb", new Preferences(_dir).GetString("nickname"));
    }

    /// <summary>
    /// The first two cases are broken as bytes: 0xFF never occurs in UTF-8, and 0xC3 opens a
    /// two-byte sequence but is followed by a quote. The last two are sound UTF-8 whose JSON
    /// escapes name half a surrogate pair, so they fail only when the text is unescaped.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable => new()
    {
        { "a byte that is not UTF-8 in a value", Bytes("{\"current_user\": \"pl", 0xFF, "ay\"}") },
        { "a cut-off UTF-8 sequence in a key", Bytes("{\"k", 0xC3, "\": \"v\"}") },
        { "a lone high surrogate escape", Bytes("{\"current_user\": \"{\\\"Nickname\\\":\\\"\\ud800\\\"}\"}") },
        { "a lone low surrogate escape in a key", Bytes("{\"\\udc00\": \"v\", \"settings\": \"{}\"}") },
    };

    /// <summary>
    /// Strings become their UTF-8 bytes and numbers become one byte each. The numbers arrive boxed
    /// as int, so they must be unboxed as int before the cast to byte; unboxing straight to byte
    /// would throw.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string t ? System.Text.Encoding.UTF8.GetBytes(t) : new[] { (byte)(int)p }).ToArray();

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_file_whose_text_cannot_be_decoded_is_moved_aside_byte_for_byte(string what, byte[] content)
    {
        // The text only names the case in the test results.
        _ = what;
        File.WriteAllBytes(PrefsFile, content);
        using var log = new LogCapture();

        var prefs = new Preferences(_dir);
        Assert.Empty(prefs.Keys);
        Assert.Contains("prefs.json.corrupt-", Assert.Single(log.Errors).Message);
        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.False(File.Exists(PrefsFile));

        prefs.SetString("current_user", "fresh");
        Assert.True(prefs.Save());
        // Bytes are compared instead of text, because decoding would turn the bad bytes into
        // replacement characters and hide a change.
        Assert.Equal(content, File.ReadAllBytes(backup));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        if (!OperatingSystem.IsLinux()) return; // the path limit below is Linux's
        // So deep that prefs.json fits and its backup's longer name does not: the move is refused by the system.
        var deep = DeepFolders.WhereCannotMoveAside(_dir, Preferences.FileName);
        var file = Path.Combine(deep, Preferences.FileName);
        // 0xFF makes the file undecodable, so the load wants to move it aside, and in this folder
        // it cannot.
        byte[] old = [.. "{\"current_user\": \"pl"u8, 0xFF, .. "ay\"}"u8];
        File.WriteAllBytes(file, old);
        using var log = new LogCapture();

        var prefs = new Preferences(deep);
        Assert.Empty(prefs.Keys);
        Assert.Contains("could not be moved aside", Assert.Single(log.Errors).Message);

        prefs.SetString("current_user", "fresh");
        // With the bad file still under its name, saving would destroy the only copy, so Save
        // refuses and returns false.
        Assert.False(prefs.Save());
        Assert.False(prefs.Save()); // the same refusal again goes to debug
        var errors = log.Errors.ToList();
        // One error comes from the load and one from the first refused save; the second refusal
        // adds none.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Not saving", errors[1].Message);
        Assert.Equal(old, File.ReadAllBytes(file));
        // A single entry means that neither a backup nor a temporary file was left next to the old
        // one.
        Assert.Single(Directory.GetFileSystemEntries(deep));
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_the_json_is_read_past()
    {
        // EF BB BF is the UTF-8 byte order mark. It is written as bytes so that it surely stands
        // in front of the JSON, and it must not make the file count as corrupt.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"settings\": \"on\"}")]);
        using var log = new LogCapture();
        Assert.Equal("on", new Preferences(_dir).GetString("settings"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_whole_and_a_fresh_store_saves()
    {
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "inside.txt"), "kept");
        using var log = new LogCapture();

        var prefs = new Preferences(_dir);
        Assert.Empty(prefs.Keys);
        var error = Assert.Single(log.Errors);
        Assert.Contains("a folder, not a file", error.Message);
        var backup = Assert.Single(Directory.GetDirectories(_dir, "prefs.json.corrupt-*"));
        // The file inside must have come along, so the folder was moved with its content and not
        // emptied or replaced.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(backup, "inside.txt")));

        prefs.SetString("k", "v");
        Assert.True(prefs.Save());
        Assert.Equal("v", new Preferences(_dir).GetString("k"));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_is_never_opened_and_is_moved_aside()
    {
        if (!OperatingSystem.IsLinux()) return; // named pipes in the file system: Linux here
        NamedPipes.Make(PrefsFile);
        using var log = new LogCapture();

        // Opening the pipe would wait for a writer; this test must not hang if that comes back.
        var load = Task.Run(() => new Preferences(_dir).Keys.Count);
        // WhenAny gives back whichever task ends first, so anything but the load means it was
        // still waiting after 30 seconds.
        if (await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) != load)
        {
            NamedPipes.ReleaseReader(PrefsFile);
            Assert.Fail("loading the preferences waited on the named pipe");
        }

        Assert.Equal(0, await load);
        Assert.Contains("a named pipe, not a file", Assert.Single(log.Errors).Message);
        var backup = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // The backup must still be a pipe, which shows that the entry itself was renamed. Its kind
        // is asked for because reading the backup could block.
        Assert.Equal(FileKind.NamedPipe, FileKinds.Of(backup));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public async Task A_named_pipe_left_where_the_save_writes_first_is_removed_and_the_save_goes_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The save writes to this name before the real file takes its place, so a pipe here would
        // stop it at the first step.
        var scratch = PrefsFile + ".tmp";
        NamedPipes.Make(scratch);
        using var log = new LogCapture();
        var prefs = new Preferences(_dir);
        prefs.SetString("current_user", "kept");

        // Opening the pipe for writing would wait for a reader.
        var save = Task.Run(prefs.Save);
        if (await Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(10))) != save)
        {
            NamedPipes.ReleaseWriter(scratch);
            Assert.Fail("saving waited on the named pipe");
        }

        Assert.True(await save);
        Assert.Equal("kept", new Preferences(_dir).GetString("current_user"));
        // The pipe is gone, not kept as a backup: it held no preferences, so a warning is enough.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Contains("named pipe", Assert.Single(log.Warnings).Message);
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

        // Swapping the store must show through Prefs at once, so the static class may not hold on
        // to the store it used before.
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
        // No Save follows, so only the quit can bring this value to disk.
        Prefs.SetString("early", "1");

        host.Runtime.Quit();

        var stored = new Preferences(_dir);
        Assert.Equal("1", stored.GetString("early"));
        // This value is set during the quit hooks, so it is stored only if the final save comes
        // after them. A save made before the hooks would keep "early" and lose this one.
        Assert.Equal("on", stored.GetString("written-at-quit"));
    }

    /// <summary>
    /// Sets a value while the app quits and leaves the saving to the runtime.
    /// </summary>
    private sealed class QuitWriter : Component
    {
        protected override void OnAppQuit() => Prefs.SetString("written-at-quit", "on");
    }
}
