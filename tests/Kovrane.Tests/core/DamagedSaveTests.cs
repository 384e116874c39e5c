using System.Text;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Tests.Core;

/// <summary>
/// The whole app started on a prefs.json that cannot be read: a player with history and
/// muted sound. The start must go on, say so once, and keep every byte of the old file.
/// </summary>
public sealed class DamagedSaveTests : GameTest
{
    private string PrefsFile => Path.Combine(DataDir, Preferences.FileName);

    private const string Profile = "{\"UserId\":\"u-7\",\"Nickname\":\"NICK\",\"SessionCount\":41,\"PlayCount\":120,\"LongestSurvivedDay\":33}";
    private const string MutedSettings = "{\"IsAudioEnabled\":false,\"IsMusicEnabled\":false,\"IsVibrateEnabled\":true}";

    /// <summary>prefs.json as the game writes it, with <paramref name="nickname"/> put in as raw bytes.</summary>
    private static byte[] SavedFile(byte[] nickname)
    {
        var text = "{\n  \"current_user\": \"" + Profile.Replace("\"", "\\\"") + "\",\n" +
                   "  \"current_user_hash\": \"" + HashStringHelper.GetProfileHash(Profile.Replace("NICK", Encoding.UTF8.GetString(nickname))) + "\",\n" +
                   "  \"settings\": \"" + MutedSettings.Replace("\"", "\\\"") + "\",\n" +
                   "  \"settings_hash\": \"null\"\n}";
        var bytes = Encoding.UTF8.GetBytes(text);
        var at = text.IndexOf("NICK", StringComparison.Ordinal);
        return [.. bytes[..at], .. nickname, .. bytes[(at + 4)..]];
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "a byte that is not UTF-8", SavedFile([0x4B, 0xFF, 0x76]) },
        { "a lone surrogate escape", SavedFile(Encoding.ASCII.GetBytes("K\\ud800v")) },
        { "cut off mid-write", SavedFile(Encoding.ASCII.GetBytes("Kev"))[..200] },
    };

    [Fact]
    public void The_undamaged_fixture_is_the_player_it_describes()
    {
        File.WriteAllBytes(PrefsFile, SavedFile("Kev"u8.ToArray()));

        OpenFirstRun();

        var manager = ControllerManager.Instance!;
        Assert.Equal(42, manager.UserController!.GetSessionCount());
        Assert.Equal("Kev", manager.UserController.GetNickname());
        Assert.False(manager.SettingsController!.GetSettings().IsMusicEnabled);
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_start_on_an_unreadable_save_goes_on_fresh_and_keeps_the_old_file_byte_for_byte(string what, byte[] old)
    {
        _ = what;
        File.WriteAllBytes(PrefsFile, old);

        OpenFirstRun();
        Host.Step(120); // the throttled saves of the start reach the disk
        Runtime.Quit();

        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
        var error = Assert.Single(Log.Errors);
        var backup = Assert.Single(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        Assert.Contains(Path.GetFileName(backup), error.Message);
        Assert.Equal(old, File.ReadAllBytes(backup));

        // The fresh profile is on disk beside it, as a first session.
        var fresh = new Preferences(DataDir);
        Assert.Contains("\"SessionCount\":2,", fresh.GetString(UserController.UserKey));
        Assert.DoesNotContain("u-7", fresh.GetString(UserController.UserKey));
    }
}
