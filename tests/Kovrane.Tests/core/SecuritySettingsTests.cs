/*
 * Pins down how the secrets behind the save format are read from a JSON file. The tests of the
 * first class call Parse and Load with a list's Add as the error callback, so they can count the
 * errors as well as check the values. The second class works in a test's own data folder and ends
 * with a whole app run, where a refused file must leave the stored profile alone. In both, a
 * refused file yields the built-in object itself and one error, while a missing file yields it
 * silently.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Testing;

namespace Kovrane.Tests.Core;

public class SecuritySettingsTests
{
    /// <summary>
    /// The salt is kept as Base64, the form it has in the file, so a message that quoted it from
    /// there would be found by the same text search as the other secrets.
    /// </summary>
    private static readonly string[] DefaultSecrets =
    [
        SecuritySettings.Default.HashPrefix,
        SecuritySettings.Default.ProfileSalt,
        SecuritySettings.Default.LegacyPassword,
        Convert.ToBase64String(SecuritySettings.Default.LegacySalt),
    ];

    [Fact]
    public void Built_in_values_have_the_required_forms()
    {
        SecuritySettings d = SecuritySettings.Default;
        Assert.Equal(7, d.HashPrefix.Length);
        Assert.Matches("^[a-z]{9}$", d.ProfileSalt);
        Assert.Equal(10, d.LegacyPassword.Length);
        Assert.Equal(13, d.LegacySalt.Length);
    }

    [Fact]
    public void Shipped_file_holds_the_built_in_values()
    {
        var errors = new List<string>();
        Assert.True(File.Exists(SecuritySettings.DefaultPath), SecuritySettings.DefaultPath);
        Assert.Equal(SecuritySettings.Default, SecuritySettings.Load(SecuritySettings.DefaultPath, errors.Add));
        Assert.Empty(errors);
    }

    [Fact]
    public void Missing_file_means_built_in_values_without_error()
    {
        var errors = new List<string>();
        // The folder in this path is never created, so Load meets a missing folder as well as a
        // missing file.
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "security.json");
        Assert.Same(SecuritySettings.Default, SecuritySettings.Load(path, errors.Add));
        Assert.Empty(errors);
    }

    [Fact]
    public void File_values_replace_defaults_key_by_key()
    {
        var errors = new List<string>();
        // The comment and the trailing comma are part of the test: the empty error list shows that
        // both are accepted. The salt decodes to the 13 bytes 1 to 13, which is the required
        // length.
        const string json = """
            {
              // the profile salt and legacy password stay built in
              "hashPrefix": "Zz9-Zz9",
              "legacySalt": "AQIDBAUGBwgJCgsMDQ==",
            }
            """;
        SecuritySettings loaded = SecuritySettings.Parse(json, "security.json", errors.Add);

        Assert.Empty(errors);
        Assert.Equal("Zz9-Zz9", loaded.HashPrefix);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (byte)i), loaded.LegacySalt);
        Assert.Equal(SecuritySettings.Default.ProfileSalt, loaded.ProfileSalt);
        Assert.Equal(SecuritySettings.Default.LegacyPassword, loaded.LegacyPassword);
    }

    /// <summary>
    /// One bad value refuses the whole file. Several cases sit just beside a valid form: "tooshort"
    /// has 8 letters where 9 are needed, "elevenchars" has 11 characters instead of 10, and "AQID"
    /// decodes to 3 bytes instead of 13. The last case has a well-formed value under a key in the
    /// wrong case, so key names are matched exactly.
    /// </summary>
    [Theory]
    [InlineData("{ \"hashPrefix\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"hashPrefix\": \"short\" }")]
    [InlineData("{ \"profileSalt\": \"NotLower1\" }")]
    [InlineData("{ \"profileSalt\": \"tooshort\" }")]
    [InlineData("{ \"legacyPassword\": \"elevenchars\" }")]
    [InlineData("{ \"legacySalt\": \"AQID\" }")]
    [InlineData("{ \"legacySalt\": \"not base64!\" }")]
    [InlineData("{ \"profilesalt\": \"tidewrack\" }")]
    public void Malformed_file_reports_one_error_and_keeps_built_in_values(string json)
    {
        var errors = new List<string>();
        SecuritySettings loaded = SecuritySettings.Parse(json, "security.json", errors.Add);

        Assert.Same(SecuritySettings.Default, loaded);
        string error = Assert.Single(errors);
        Assert.Contains("security.json", error);
        foreach (string secret in DefaultSecrets) Assert.DoesNotContain(secret, error);
    }

    [Fact]
    public void Unreadable_file_reports_an_error()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string path = Path.Combine(dir, "security.json");
            // The file opens normally and only its text is broken, so this covers the way from
            // Load through the parser to the caller's error callback.
            File.WriteAllText(path, "{ not json");
            var errors = new List<string>();
            Assert.Same(SecuritySettings.Default, SecuritySettings.Load(path, errors.Add));
            Assert.Single(errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Text_form_never_shows_the_values()
    {
        // A record's generated ToString prints its public properties, so the type needs its own.
        // The copy made with a changed prefix shows that loaded values are hidden too, not just
        // the built-in ones.
        string text = SecuritySettings.Default.ToString() + (SecuritySettings.Default with { HashPrefix = "visible" });
        foreach (string secret in DefaultSecrets.Append("visible")) Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void Salt_cannot_be_changed_through_its_getter()
    {
        // Each read has to hand out a new copy. If the getter returned the inner array, the
        // flipped byte would show up in the second read, and the shared Default would stay changed
        // for later tests in the process.
        byte[] salt = SecuritySettings.Default.LegacySalt;
        salt[0] ^= 0xFF;
        Assert.NotEqual(salt, SecuritySettings.Default.LegacySalt);
    }
}

/// <summary>How the secrets file reaches the disk's profile: a refused file never costs the player's save.</summary>
public sealed class SecuritySettingsFileTests : GameTest
{
    /// <summary>
    /// Inside this class the name File means this helper, which is why the disk calls below spell
    /// out System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(DataDir, name);

    /// <summary>
    /// Null bytes ask for a named pipe instead of a file. In the other case 0xE9 opens a three-byte
    /// UTF-8 sequence, but a quote follows where a continuation byte must be.
    /// </summary>
    public static TheoryData<string, byte[]?> Refused => new()
    {
        { "bytes that are not UTF-8", [.. "{ \"hashPrefix\": \"kv#R7n"u8.ToArray(), 0xE9, .. "\" }"u8.ToArray()] },
        { "a named pipe", null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_secrets_file_is_named_in_one_error(string what, byte[]? bytes)
    {
        _ = what;
        var path = File("security.json");
        if (bytes is null) NamedPipes.Make(path);
        else System.IO.File.WriteAllBytes(path, bytes);
        var errors = new List<string>();
        SecuritySettings loaded = SecuritySettings.Default;
        // Opening a pipe that nobody writes to can block for good, so Load runs under a time
        // limit. The single error below is the proof that it came back with a refusal.
        Assert.True(NamedPipes.Bounded(() => loaded = SecuritySettings.Load(path, errors.Add), path), "the read hung");
        Assert.Same(SecuritySettings.Default, loaded);
        Assert.Contains("security.json", Assert.Single(errors));
    }

    [Fact]
    public void A_byte_order_mark_is_allowed()
    {
        var path = File("security.json");
        System.IO.File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{ \"profileSalt\": \"abcdefghi\" }"u8.ToArray()]);
        var errors = new List<string>();
        Assert.Equal("abcdefghi", SecuritySettings.Load(path, errors.Add).ProfileSalt);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_profile_saved_under_the_file_s_secrets_is_left_untouched_while_the_file_is_refused()
    {
        const string Custom = """{ "profileSalt": "abcdefghi" }""";
        const string Profile = "{\"UserId\":\"u-7\",\"SessionCount\":41}";
        var custom = SecuritySettings.Parse(Custom, "security.json");
        // The digest is made with the custom salt, so checking this profile against the built-in
        // secrets would fail.
        var hash = HashStringHelper.GetSha256Hash(Profile, custom.ProfileSalt, custom);
        var prefs = new Preferences(DataDir);
        prefs.SetString(UserController.UserKey, Profile);
        prefs.SetString(UserController.UserHashKey, hash);
        Assert.True(prefs.Save());

        // An editor saved the file in Latin-1: its values cannot be trusted, and the built-in ones do not fit the save.
        var secrets = File("security.json");
        System.IO.File.WriteAllBytes(secrets, [.. "{ \"profileSalt\": \"abcdefghi\" // caf"u8.ToArray(), 0xE9, .. "\n}"u8.ToArray()]);
        // The settings must be in place before the app starts, because the profile's digest is
        // checked during the start.
        SecuritySettings.Initialize(secrets, Kovrane.Engine.Log.Error);
        OpenFirstRun();
        Host.Step(120); // the throttled saves of the start reach the disk
        Runtime.Quit();

        Assert.Single(Log.Errors, e => e.Message.Contains("security.json", StringComparison.Ordinal) && e.Message.Contains("UTF-8", StringComparison.Ordinal));
        Assert.Single(Log.Errors, e => e.Message.Contains("saved profile", StringComparison.Ordinal));
        // The save is as it was, so mending the file brings the player back.
        var after = new Preferences(DataDir);
        Assert.Equal(Profile, after.GetString(UserController.UserKey));
        Assert.Equal(hash, after.GetString(UserController.UserHashKey));
        // A backup key would mean that the profile had been taken for damaged and replaced.
        Assert.False(after.HasKey(UserController.UserKey + "_backup"));
    }
}
