/*
 * Runs a table of file readers against a table of faults, each pair as its own test case. A Reader
 * entry first puts a good file in place; the test keeps its bytes, deletes it, puts the fault at
 * the same path and reads again within a time bound. Readers report in different ways, by
 * exception, error callback or log, and each entry turns that into one message or null for the
 * test to compare with the expected cause. The two halves of an entry meet through the test's data
 * directory and, for the remote cache, through the local server as well.
 */
using System.Text;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.Services;
using Kovrane.Testing;
using Kovrane.Tests.Services;

namespace Kovrane.Tests.Core;

/// <summary>
/// Every reader of a data file against the same faults: something else in the file's place, a byte that is not
/// UTF-8, a byte-order mark, more bytes than the reader allows. A fault never hangs the game and comes back as one
/// message that names the file and the cause; a mark is read past.
/// </summary>
public sealed class DataFileReaderTests : GameTest
{
    /// <summary>
    /// One reader: <see cref="Prepare"/> puts a file it accepts in place (its text holds <see cref="Marker"/>) and
    /// returns its path; <see cref="Read"/> reads it and returns the one message it reported, or null when it read the
    /// file and found the marker.
    /// </summary>
    private sealed record Reader(string Name, long Limit, Func<DataFileReaderTests, string> Prepare, Func<DataFileReaderTests, string?> Read);

    /// <summary>
    /// Shows where the bad byte is to go, and lets most readers prove that the value in the file
    /// really came through. It is plain ASCII, so the text can be split in front of it without
    /// cutting a character.
    /// </summary>
    private const string Marker = "VALUE";

    // Remote configuration: the address the cache was fetched from and the moment, within the fetch interval.
    private LocalHttpServer? _server;
    /// <summary>
    /// A fixed clock keeps the age of the cache independent of the real time: it is written at this
    /// moment and read one hour later.
    /// </summary>
    private static readonly DateTimeOffset Fetched = DateTimeOffset.Parse("2027-01-04T10:00:00Z");

    public override void Dispose()
    {
        _server?.Dispose();
        base.Dispose();
    }

    private string InData(string name) => Path.Combine(DataDir, name);

    /// <summary>
    /// The parent directory is created first because a name may hold a subfolder, as the
    /// preferences entry does with "prefs".
    /// </summary>
    private string Write(string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InData(name))!);
        File.WriteAllText(InData(name), text);
        return InData(name);
    }

    /// <summary>The one warning or error logged since <paramref name="before"/> entries, or null when none was.</summary>
    private string? OneLogged(int before)
    {
        // Assert.Single fails the test when a reader logs more than one warning or error, which
        // enforces the rule of one message per fault. Entries from before the read are skipped, so
        // logging done while preparing doesn't count.
        var lines = Log.Entries.Skip(before).Where(e => e.Level >= LogLevel.Warning).ToList();
        return lines.Count == 0 ? null : Assert.Single(lines).Message;
    }

    /// <summary>
    /// The table is static and shared by the cases, so its functions keep nothing themselves and
    /// work on the test instance passed in as t.
    /// </summary>
    private static readonly Reader[] Readers =
    [
        new("content (units.json)", ContentReader.MaxFileBytes,
            t =>
            {
                // The loader takes a whole directory, so the other JSON files and both tile sheets
                // are copied too. That leaves units.json as the only file that can fail.
                var dir = t.InData("content");
                Directory.CreateDirectory(dir);
                foreach (var path in Directory.GetFiles(GameResources.DefaultDataDirectory, "*.json"))
                    File.Copy(path, Path.Combine(dir, Path.GetFileName(path)));
                Directory.CreateDirectory(t.InData("tiles"));
                foreach (var sheet in new[] { BoardTiles.IslandSheet, BoardTiles.FogSheet })
                    File.Copy(Path.Combine(AppPaths.ContentDirectory, sheet), t.InData(sheet));
                var units = Path.Combine(dir, GameResources.UnitsFileName);
                // The marker goes into a comment line, so the data stay as they were. The bad byte
                // therefore lands in a comment too, and the reader must refuse it even though no
                // value is touched.
                File.WriteAllText(units, $"// {Marker}\n" + File.ReadAllText(units));
                return units;
            },
            t =>
            {
                try
                {
                    Assert.NotEmpty(GameDataLoader.Load(t.InData("content"), ContentTemplates.Create()).Characters);
                    return null;
                }
                catch (GameDataException e) { return e.Message; }
            }),
        new("settings (security.json)", SettingsFile.MaxFileBytes,
            t => t.Write("security.json", $"// {Marker}\n{{ \"profileSalt\": \"abcdefghi\" }}"),
            t =>
            {
                var errors = new List<string>();
                var salt = SecuritySettings.Load(t.InData("security.json"), errors.Add).ProfileSalt;
                // The salt is compared only when no error was reported, so a refused file is
                // judged by its message alone.
                if (errors.Count == 0) Assert.Equal("abcdefghi", salt);
                return errors.Count == 0 ? null : Assert.Single(errors);
            }),
        new("preferences (prefs.json)", Preferences.MaxFileBytes,
            t => t.Write(Path.Combine("prefs", Preferences.FileName), $$"""{ "k": "{{Marker}}" }"""),
            t =>
            {
                var before = t.Log.Entries.Count;
                var value = new Preferences(t.InData("prefs")).GetString("k");
                var logged = t.OneLogged(before);
                if (logged is null) Assert.Equal(Marker, value);
                return logged;
            }),
        new("shipped remote values (remote_config.json)", DesktopAnalyticsService.MaxDefaultsBytes,
            t => t.Write("remote_config.json", $$"""{ "title": "{{Marker}}" }"""),
            t =>
            {
                var before = t.Log.Entries.Count;
                var service = new DesktopAnalyticsService(t.InData("remote_config.json"), "");
                service.CheckAndFixDependenciesAsync().Wait();
                var logged = t.OneLogged(before);
                if (logged is null) Assert.Equal(Marker, service.GetValue("title").StringValue);
                return logged;
            }),
        new("remote configuration cache", 2L * ServiceHttp.LimitOf(ReplyKind.RemoteConfig),
            t =>
            {
                // The first service fetches from this server and so writes the cache file in the
                // form the reader expects. The server stays in a field because the read needs the
                // same address and its request count, which is 1 after this step.
                t._server = new LocalHttpServer(_ => new Answer(200, $$"""{ "title": "{{Marker}}" }"""));
                var first = new DesktopAnalyticsService(t.InData("remote_config.json"), t._server.BaseUrl) { Now = () => Fetched };
                first.FetchAsync().Wait();
                return t.InData(DesktopAnalyticsService.CacheFile);
            },
            t =>
            {
                var before = t.Log.Entries.Count;
                // A new service has no values in memory and must turn to the file. A cache it
                // accepts leaves the request count at 1; one it refuses leads to a second fetch
                // and a count of 2.
                var service = new DesktopAnalyticsService(t.InData("remote_config.json"), t._server!.BaseUrl) { Now = () => Fetched.AddHours(1) };
                service.FetchAsync().Wait();
                var logged = t.OneLogged(before);
                // Served from the cache, or fetched again because of it.
                Assert.Equal(logged is null ? 1 : 2, t._server.Requests.Count);
                if (logged is not null) return logged;
                // The title is checked only after activation, and only on the path where the cache
                // was accepted.
                service.ActivateAsync().Wait();
                Assert.Equal(Marker, service.GetValue("title").StringValue);
                return null;
            }),
        new("recording file", CreativeController.MaxRecordingBytes,
            t => t.Write("recording.json", $"// {Marker}\n{{ \"disableDayUI\": true }}"),
            t =>
            {
                var before = t.Log.Entries.Count;
                var creative = new GameObject("Creative").AddComponent<CreativeController>();
                var loaded = creative.LoadRecordingFile(t.InData("recording.json"), null, new TemplateCatalog());
                var logged = t.OneLogged(before);
                // The return value and the log must agree: true with nothing logged, or false with
                // one message.
                Assert.Equal(logged is null, loaded);
                if (loaded) Assert.True(creative.DisableDayUI);
                return logged;
            }),
    ];

    public static TheoryData<string, string> Cases()
    {
        // Six readers and five faults give 30 cases. Only the names are passed on, and the test
        // looks the reader up again by its name, so names must be unique.
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers)
            foreach (var fault in new[] { "named pipe", "folder", "bad byte", "byte-order mark", "over the limit" })
                cases.Add(reader.Name, fault);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_reader_refuses_each_fault_in_one_message_naming_the_file_and_reads_past_a_mark(string name, string fault)
    {
        var reader = Readers.Single(r => r.Name == name);
        var path = reader.Prepare(this);
        // The good bytes are read before the file is deleted because two of the faults are built
        // from them. The path must then be free, since a pipe, a folder or a file opened with
        // CreateNew can't take the place of an existing file.
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        string? cause;
        switch (fault)
        {
            case "named pipe":
                NamedPipes.Make(path);
                cause = "a named pipe, not a file";
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                cause = "a folder, not a file";
                break;
            case "bad byte":
                var text = Encoding.UTF8.GetString(bytes);
                var at = text.IndexOf(Marker, StringComparison.Ordinal);
                // The byte 0xFF can't occur in UTF-8. The halves are encoded separately and joined
                // around it, so VALUE is stored as FF 56 41 4C 55 45 and the rest of the file
                // stays valid.
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(text[..at]), 0xFF, .. Encoding.UTF8.GetBytes(text[at..])]);
                cause = "not UTF-8 text";
                break;
            case "byte-order mark":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. bytes]);
                // No cause means the file must read as if the mark weren't there.
                cause = null;
                break;
            // One byte over the limit is the smallest size that must be refused, so a limit that
            // is off by one is caught as well.
            default:
                // Never read: the limit is checked first, so a sparse file of any size costs nothing.
                using (var big = new FileStream(path, FileMode.CreateNew)) big.SetLength(reader.Limit + 1);
                cause = "larger than";
                break;
        }

        string? message = null;
        // Opening a pipe that nobody writes to can block for ever, so the read runs under a bound
        // and a hang becomes a failed assertion that names the reader and the fault.
        Assert.True(NamedPipes.Bounded(() => message = reader.Read(this), path), $"reading the {name} hung on the {fault}");
        if (cause is null)
        {
            Assert.Null(message);
            return;
        }
        Assert.NotNull(message);
        Assert.Contains(Path.GetFileName(path), message);
        Assert.Contains(cause, message);
    }
}
