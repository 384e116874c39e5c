using Kovrane.Core;

namespace Kovrane.Tests.Core;

public class SecuritySettingsTests
{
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
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "security.json");
        Assert.Same(SecuritySettings.Default, SecuritySettings.Load(path, errors.Add));
        Assert.Empty(errors);
    }

    [Fact]
    public void File_values_replace_defaults_key_by_key()
    {
        var errors = new List<string>();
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
        string text = SecuritySettings.Default.ToString() + (SecuritySettings.Default with { HashPrefix = "visible" });
        foreach (string secret in DefaultSecrets.Append("visible")) Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void Salt_cannot_be_changed_through_its_getter()
    {
        byte[] salt = SecuritySettings.Default.LegacySalt;
        salt[0] ^= 0xFF;
        Assert.NotEqual(salt, SecuritySettings.Default.LegacySalt);
    }
}
