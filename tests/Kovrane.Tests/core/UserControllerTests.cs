/*
 * Checks how the player profile is loaded, signed, saved and rescued when its stored text is
 * damaged. The profile is JSON text under one key with a digest under a second; text without a
 * digest is taken for the legacy cipher. A test fills Prefs, lets StartUser load it, and then
 * looks at the getters, at Prefs in memory or, through OnDisk, at the file. Calling StartUser
 * again on the same Prefs plays the next start of the app. Setters fall into three kinds: those
 * that ask for a disk flush, those that only update Prefs, and those that change only the object
 * in memory.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Testing;
using static Kovrane.Tests.Core.SaveTestKit;

namespace Kovrane.Tests.Core;

public sealed class UserControllerTests : GameTest
{
    private const string UserKey = UserController.UserKey;
    private const string HashKey = UserController.UserHashKey;

    private string PrefsFile => Path.Combine(DataDir, Preferences.FileName);

    /// <summary>
    /// Loading happens in InitUser, so anything a test wants loaded must be in Prefs before this
    /// call. The whole app does more: after the load it counts the session at the hand-over, which
    /// is why tests that start the app see a count one higher than tests that use this helper.
    /// </summary>
    private static UserController StartUser()
    {
        var user = AddAlone<UserController>("UserController");
        user.InitUser();
        return user;
    }

    /// <summary>Stores a profile text with its correct digest, as the game would have.</summary>
    private static void StoreSigned(string json)
    {
        // The text is stored unchecked, so a test can give broken JSON a correct digest. Such a
        // text passes the digest check and fails only when it is read.
        Prefs.SetString(UserKey, json);
        Prefs.SetString(HashKey, HashStringHelper.GetProfileHash(json));
    }

    // ---- loading ----

    [Fact]
    public void First_start_on_empty_storage_is_a_first_session_counted_once_then_again_at_hand_over()
    {
        var user = StartUser();

        Assert.Equal(1, Log.Count("There is no user in local data."));
        Assert.True(user.IsFirstSession());
        Assert.Equal(1, user.GetSessionCount());
        Assert.True(Prefs.HasKey(UserKey));
        Assert.True(Prefs.HasKey(HashKey));

        // The app makes this call at its hand-over, so a brand-new profile stands at 2 once the
        // app is up, though it is still the first session.
        user.IncreaseSessionCount();
        Assert.Equal(2, user.GetSessionCount());
        Assert.Contains("\"SessionCount\":2", Prefs.GetString(UserKey));
    }

    [Fact]
    public void Two_app_starts_leave_the_profile_and_its_digest_in_the_data_folder()
    {
        App.Start(Runtime);
        Host.Step(3);
        var first = ControllerManager.Instance!.UserController!;
        Assert.True(first.IsFirstSession());
        Assert.Equal(2, first.GetSessionCount());
        first.SetPlayCount(4);
        Runtime.Quit();

        var disk = OnDisk(DataDir);
        var text = disk.GetString(UserKey);
        Assert.Equal(HashStringHelper.GetProfileHash(text), disk.GetString(HashKey));
        Assert.Contains("\"PlayCount\":4", text);

        // The running app is reached through statics such as ControllerManager.Instance. They are
        // cleared before a second host is set up, so that the second app finds nothing of the
        // first and has to load its profile from the data folder.
        ResetStatics();
        using var second = new HeadlessHost();
        App.Setup(second.Runtime);
        App.Start(second.Runtime);
        second.Step(3);
        var user = ControllerManager.Instance!.UserController!;

        Assert.Equal(1, Log.Count("Getting CurrentUser from local data."));
        Assert.False(user.IsFirstSession());
        // The stored count was 2 and this start adds one. Only a new profile counts twice during a
        // start: once when it is made and once at the hand-over.
        Assert.Equal(3, user.GetSessionCount());
        Assert.Equal(4, user.GetPlayCount());
        // No warning from this controller means that the digest written by the first app matched
        // the text read by the second.
        Assert.DoesNotContain(Log.Warnings, w => w.Context == "UserController");
        second.Runtime.Quit();
        Assert.Contains("\"SessionCount\":3", OnDisk(DataDir).GetString(UserKey));
    }

    [Fact]
    public void The_stored_text_is_compact_json_in_field_order_and_the_digest_covers_it_exactly()
    {
        var user = StartUser();
        // The purchase puts an entry into the list, so the nested form of a record is covered
        // along with the top-level fields.
        user.AddPendingPurchase("gems_10", "receipt-1", "tx-1");

        // The whole text is compared because the digest covers each character of it. It also fixes
        // the starting values: null for id and nickname but an empty text for the mail address, -1
        // for both register times, and revenues of zero written without a decimal point.
        const string expected =
            "{\"UserId\":null,\"Nickname\":null,\"IsFirstSession\":true,\"Email\":\"\",\"Gold\":0,\"SessionCount\":1," +
            "\"IsRateUsSubmitted\":false,\"AdRevenue\":0,\"RegisterTime\":-1,\"TotalRevenue\":0,\"IAPRevenue\":0,\"Gem\":0," +
            "\"RegisterLocalTime\":-1,\"PendingPurchases\":[{\"ProductId\":\"gems_10\",\"Receipt\":\"receipt-1\"," +
            "\"TransactionId\":\"tx-1\",\"RetryAttempts\":0}],\"HasConsentIOS14\":false,\"LongestSurvivedDay\":0," +
            "\"PlayCount\":0,\"DragCount\":0,\"IsDragTutorialCompleted\":false}";
        Assert.Equal(expected, Prefs.GetString(UserKey));
        Assert.Equal(HashStringHelper.GetProfileHash(expected), Prefs.GetString(HashKey));
    }

    /// <summary>
    /// Each row gets a good text and its digest and returns what to store. The first changes only
    /// the text. The second changes only the letter case of the digest, so digests are compared
    /// exactly. The third is a well-formed digest that belongs to another text.
    /// </summary>
    public static TheoryData<string, Func<string, string>, Func<string, string>> Tamperings => new()
    {
        { "one character of the text", t => t.Replace("\"PlayCount\":7", "\"PlayCount\":8"), h => h },
        { "digest in capitals", t => t, h => h.ToUpperInvariant() },
        { "digest of another text", t => t, _ => HashStringHelper.GetProfileHash("{}") },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_profile_that_fails_its_digest_is_kept_under_backup_keys_and_replaced(
        string what, Func<string, string> editText, Func<string, string> editHash)
    {
        _ = what;
        // This controller exists to write a correctly signed profile with values that differ from
        // a new one, so the zeros below prove that nothing of the refused profile was taken over.
        var old = StartUser();
        old.SetPlayCount(7);
        old.SetLongestSurvivedDay(12);
        old.AddPendingPurchase("gems", "r", "tx");
        var text = editText(Prefs.GetString(UserKey));
        var hash = editHash(Prefs.GetString(HashKey));
        Prefs.SetString(UserKey, text);
        Prefs.SetString(HashKey, hash);

        var user = StartUser();

        Assert.True(user.IsFirstSession());
        Assert.Equal(1, user.GetSessionCount());
        Assert.Equal(0, user.GetPlayCount());
        Assert.Equal(0, user.GetLongestSurvivedDay());
        Assert.Empty(user.GetPendingPurchases());
        var warning = Assert.Single(Log.Warnings);
        Assert.Equal("UserController", warning.Context);
        Assert.Contains("current_user_backup", warning.Message);
        // Text and digest are kept together and exactly as found, so the pair can still be
        // examined or restored.
        Assert.Equal(text, Prefs.GetString("current_user_backup"));
        Assert.Equal(hash, Prefs.GetString("current_user_hash_backup"));
        // The fresh profile took the live keys, signed.
        Assert.Equal(HashStringHelper.GetProfileHash(Prefs.GetString(UserKey)), Prefs.GetString(HashKey));
    }

    /// <summary>
    /// Every load of a damaged profile puts a fresh one under the live keys, so the damage has to
    /// be stored again before each StartUser. The first backup has no number in its key and the
    /// next one ends in _2. Before a slot is taken, the text is compared with what is already kept.
    /// </summary>
    [Fact]
    public void A_later_damaged_save_takes_a_new_backup_slot_and_the_first_backup_stays()
    {
        Prefs.SetString(UserKey, "{\"PlayCount\":1}");
        Prefs.SetString(HashKey, "bad-1");
        StartUser();
        Prefs.SetString(UserKey, "{\"PlayCount\":2}");
        Prefs.SetString(HashKey, "bad-2");
        StartUser();
        // The same damage met again is not kept twice.
        Prefs.SetString(UserKey, "{\"PlayCount\":2}");
        Prefs.SetString(HashKey, "bad-2");
        StartUser();

        Assert.Equal("{\"PlayCount\":1}", Prefs.GetString("current_user_backup"));
        Assert.Equal("bad-1", Prefs.GetString("current_user_hash_backup"));
        Assert.Equal("{\"PlayCount\":2}", Prefs.GetString("current_user_backup_2"));
        Assert.Equal("bad-2", Prefs.GetString("current_user_hash_backup_2"));
        Assert.False(Prefs.HasKey("current_user_backup_3"));
    }

    /// <summary>
    /// The flag tells whether the text gets a correct digest. With one it passes the digest check
    /// and must fail in the JSON reader; without one it is treated as legacy and fails while it is
    /// deciphered or, in the last row, when the result is read.
    /// </summary>
    public static TheoryData<string, bool> Unreadable => new()
    {
        { "{\"Gold\":", true },
        { "null", true },
        { "[1,2]", true },
        { "{\"Gold\":\"many\"}", true },
        { "{\"Nickname\":\"\\ud800\"}", true }, // half a character: parses, fails when read out
        { "this is not base64 at all!", false },
        { "QUJDREVGR0g=", false },            // Base64, but not whole cipher blocks
        { LegacyEncipher("garbage"), false }, // deciphers, but is not JSON
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_or_undecipherable_profile_is_kept_and_the_start_goes_on(string stored, bool signed)
    {
        if (signed) StoreSigned(stored);
        else Prefs.SetString(UserKey, stored);
        // The digest is remembered now because the load will overwrite the live key with that of
        // the new profile.
        var storedHash = signed ? Prefs.GetString(HashKey) : null;

        var user = StartUser();

        var error = Assert.Single(Log.Errors);
        Assert.Equal("UserController", error.Context);
        Assert.True(user.IsFirstSession());
        Assert.Equal(1, user.GetSessionCount());
        Assert.Equal(stored, Prefs.GetString("current_user_backup"));
        // Legacy text had no digest, so none may appear among the backups either.
        Assert.Equal(signed, Prefs.HasKey("current_user_hash_backup"));
        if (signed) Assert.Equal(storedHash, Prefs.GetString("current_user_hash_backup"));
        // The live key already holds a new profile, whose text begins with the UserId field.
        Assert.StartsWith("{\"UserId\":", Prefs.GetString(UserKey));
    }

    [Fact]
    public void The_whole_app_start_survives_an_undecipherable_profile()
    {
        Prefs.SetString(UserKey, "this is not base64 at all!");

        OpenFirstRun();

        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
        // 1 for the profile made in place of the unreadable one, plus 1 at the hand-over.
        Assert.Equal(2, ControllerManager.Instance!.UserController!.GetSessionCount());
        Assert.Equal("this is not base64 at all!", Prefs.GetString("current_user_backup"));
    }

    /// <summary>
    /// These two constants are both input and expected output: they have the exact field order and
    /// spacing the game writes, so a purchase that survives the load must come out of the next save
    /// character for character.
    /// </summary>
    private const string Gems = "{\"ProductId\":\"gems\",\"Receipt\":\"r1\",\"TransactionId\":\"t1\",\"RetryAttempts\":0}";
    private const string Coins = "{\"ProductId\":\"coins\",\"Receipt\":\"r2\",\"TransactionId\":\"t2\",\"RetryAttempts\":0}";

    // The stored purchase list (null: no key at all), the products that survive the load, and whether
    // the load had to drop something: then the old text is kept and one warning says so.
    public static TheoryData<string, string?, string[], bool> StoredPurchases => new()
    {
        { "no list at all", null, [], false },
        { "an empty list", "[]", [], false },
        { "two whole purchases", $"[{Gems},{Coins}]", ["gems", "coins"], false },
        { "no retry count", "[{\"ProductId\":\"gems\",\"Receipt\":\"r1\",\"TransactionId\":\"t1\"}]", ["gems"], false },
        { "null for the list", "null", [], true },
        { "a null entry", $"[{Gems},null,{Coins}]", ["gems", "coins"], true },
        { "an object of unknown keys", $"[{{\"Product\":\"gold\",\"Id\":3}},{Gems}]", ["gems"], true },
        { "one unknown key among the right ones", $"[{Gems.Replace("}", ",\"Bonus\":1}")},{Coins}]", ["coins"], true },
        { "entries that are not objects", $"[5,{Gems},\"gems\",[{Coins}],true]", ["gems"], true },
        { "a product id that is a number", $"[{Gems.Replace("\"gems\"", "7")},{Coins}]", ["coins"], true },
        { "a null product id", $"[{Gems.Replace("\"gems\"", "null")},{Coins}]", ["coins"], true },
        { "no transaction id", $"[{Gems},{{\"ProductId\":\"coins\",\"Receipt\":\"r2\"}}]", ["gems"], true },
        { "a retry count that is text", $"[{Gems.Replace(":0}", ":\"0\"}")},{Coins}]", ["coins"], true },
        { "half a character in a receipt", $"[{Gems.Replace("r1", "\\ud800")},{Coins}]", ["coins"], true },
    };

    [Theory]
    [MemberData(nameof(StoredPurchases))]
    public void Stored_purchases_that_cannot_be_read_are_dropped_one_by_one_and_the_old_text_is_kept(
        string what, string? purchases, string[] survivors, bool damaged)
    {
        _ = what;
        // Null leaves the key out altogether, which is an ordinary older or smaller profile. The
        // text "null" as the list is another case and counts as damage.
        var json = purchases is null
            ? "{\"SessionCount\":3,\"PlayCount\":4}"
            : $"{{\"SessionCount\":3,\"PlayCount\":4,\"PendingPurchases\":{purchases},\"DragCount\":2}}";
        StoreSigned(json);
        var hash = Prefs.GetString(HashKey);

        var user = StartUser();
        // Loading alone does not show what is kept for good. This setter puts the repaired profile
        // into Prefs, so the written list can be compared below.
        user.SetGold(1); // writes the profile back

        Assert.Equal((4, 3), (user.GetPlayCount(), user.GetSessionCount())); // the rest of the profile stays
        Assert.Equal(survivors, user.GetPendingPurchases().Select(p => p.ProductId));
        Assert.All(user.GetPendingPurchases(), p => Assert.NotNull(p.TransactionId));
        // Dropped purchases are reported as a warning, because the profile itself was usable.
        // Errors are for a profile that could not be read at all.
        Assert.Empty(Log.Errors);
        var written = Prefs.GetString(UserKey);
        // The survivors must also keep their stored order, since the joined text is compared as a
        // whole.
        Assert.Contains("\"PendingPurchases\":[" + string.Join(",", survivors.Select(id => id == "gems" ? Gems : Coins)) + "]", written);
        if (damaged)
        {
            var warning = Assert.Single(Log.Warnings);
            Assert.Equal("UserController", warning.Context);
            Assert.Contains("pending purchase", warning.Message);
            Assert.Contains("\"current_user_backup\"", warning.Message);
            Assert.Equal(json, Prefs.GetString("current_user_backup"));
            Assert.Equal(hash, Prefs.GetString("current_user_hash_backup"));
        }
        else
        {
            Assert.Empty(Log.Warnings);
            Assert.False(Prefs.HasKey("current_user_backup"));
        }
        // The list must still accept a purchase after each kind of load, including those where the
        // stored list was missing or null.
        user.AddPendingPurchase("p", "r", "t");
        Assert.Equal(survivors.Length + 1, user.GetPendingPurchases().Count);
    }

    [Fact]
    public void A_profile_damaged_in_a_number_and_in_its_purchases_is_kept_once_and_said_in_one_line()
    {
        // 1e400 lies beyond the largest double, about 1.8e308, so the number is damaged along with
        // the list's first entry. The two repairs must share one backup and one warning.
        var json = $"{{\"SessionCount\":3,\"AdRevenue\":1e400,\"PendingPurchases\":[null,{Gems}]}}";
        StoreSigned(json);

        var user = StartUser();

        Assert.Equal((0d, "gems"), (user.GetAdRevenue(), Assert.Single(user.GetPendingPurchases()).ProductId));
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains("AdRevenue", warning.Message);
        Assert.Contains("pending purchase", warning.Message);
        Assert.Equal(json, Prefs.GetString("current_user_backup"));
        Assert.False(Prefs.HasKey("current_user_backup_2"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_legacy_profile_is_deciphered_read_and_written_back_plain(bool plusSignsAsSpaces)
    {
        // The gold amount varies so that each call gives another cipher text, until one with at
        // least two plus signs turns up. No assertion below depends on the amount.
        string Fixture(int gold) =>
            "{\"UserId\":\"u-1\",\"SessionCount\":5,\"Gold\":" + gold + ",\"LongestSurvivedDay\":12,\"PlayCount\":9," +
            "\"PendingPurchases\":[{\"ProductId\":\"gems\",\"Receipt\":\"r\",\"TransactionId\":\"tx\",\"RetryAttempts\":0}]}";
        var cipher = LegacyWithPlusSigns(Fixture);
        // The digest key is left unset, and that is what sends this text down the legacy path.
        Prefs.SetString(UserKey, plusSignsAsSpaces ? cipher.Replace('+', ' ') : cipher);

        var user = StartUser();

        Assert.False(user.IsFirstSession());
        Assert.Equal(5, user.GetSessionCount());
        Assert.Equal("u-1", user.GetUserId());
        Assert.Equal(12, user.GetLongestSurvivedDay());
        Assert.Equal(9, user.GetPlayCount());
        Assert.Equal("tx", Assert.Single(user.GetPendingPurchases()).TransactionId);
        Assert.Empty(Log.Errors);

        user.IncreaseSessionCount(); // the hand-over's save
        var text = Prefs.GetString(UserKey);
        Assert.StartsWith("{\"UserId\":\"u-1\"", text);
        // From this save on the profile is plain, signed JSON, so the next load takes the normal
        // path.
        Assert.Equal(HashStringHelper.GetProfileHash(text), Prefs.GetString(HashKey));
    }

    // ---- saving and flushing ----

    [Theory]
    [InlineData(0f)]
    [InlineData(365 * 86400f)] // a float clock would step by 2 s here
    public void Disk_flushes_are_throttled_to_one_per_second_of_game_time(float uptime)
    {
        Host.StepOnce(uptime); // one long frame stands for the time the app has run
        Host.FrameDelta = 0.25f;
        var user = StartUser();
        user.SetPlayCount(1); // two forced saves before the first frame

        Host.Step(); // t = 0.25: the first flush of a run is not held back
        Assert.Contains("\"PlayCount\":1", OnDisk(DataDir).GetString(UserKey));
        // Deleting the file turns it into a detector: if it exists later, a flush has happened
        // since.
        File.Delete(PrefsFile);

        user.SetGold(5); // a plain save asks for no flush
        Host.StepSeconds(1.75f); // t = 2.0
        Assert.False(File.Exists(PrefsFile), "the two forced saves asked for one flush, and the plain save for none");

        user.SetPlayCount(2);
        Host.Step(); // t = 2.25: flushed, 2 s after the last flush
        // The flush at t = 2.25 starts a new window, so the next one may come at t = 3.25 at the
        // earliest.
        File.Delete(PrefsFile);
        Host.Step(2); // t = 2.75
        user.SetPlayCount(3); // 0.5 s after that flush

        Host.Step(); // t = 3.0
        // Only 0.75 s have passed since the last flush, so the request has to wait.
        Assert.False(File.Exists(PrefsFile));
        Host.Step(); // t = 3.25: exactly 1 s after the flush is enough
        var text = OnDisk(DataDir).GetString(UserKey);
        Assert.Contains("\"PlayCount\":3", text);
        // A flush writes all of Prefs, so the gold set long before by a plain save goes out with
        // it.
        Assert.Contains("\"Gold\":5", text);
    }

    public static TheoryData<string, Action<Runtime>> LeavingTheApp => new()
    {
        { "quit", r => r.Quit() },
        { "pause", r => r.SetPaused(true) },
        { "focus lost", r => r.SetFocus(false) },
    };

    [Theory]
    [MemberData(nameof(LeavingTheApp))]
    public void Changes_made_right_before_leaving_the_app_are_on_disk(string what, Action<Runtime> leave)
    {
        _ = what;
        var user = StartUser();
        Host.Step(); // the first flush; the next one would wait a second
        user.SetPlayCount(6); // forced
        user.SetGold(9); // plain

        leave(Runtime);

        // No frame has run since the changes, so leaving must write at once and ignore the
        // one-second window. The plain save goes out as well, although it never asked for a flush.
        var text = OnDisk(DataDir).GetString(UserKey);
        Assert.Contains("\"PlayCount\":6", text);
        Assert.Contains("\"Gold\":9", text);
    }

    /// <summary>
    /// Forced updates Prefs and asks for a disk flush, Plain updates Prefs only, and None changes
    /// just the object in memory until some other save writes it.
    /// </summary>
    public enum SaveKind { Forced, Plain, None }

    /// <summary>
    /// Every value here differs from that of a new profile, so finding it in the stored text proves
    /// that the setter's change got there.
    /// </summary>
    public static TheoryData<string, Action<UserController>, string, SaveKind> Setters => new()
    {
        { "UserId", u => u.SetUserId("id-7"), "\"UserId\":\"id-7\"", SaveKind.Forced },
        { "Nickname", u => u.SetNickname("Ada"), "\"Nickname\":\"Ada\"", SaveKind.Forced },
        { "Email", u => u.SetEmail("a@b.c"), "\"Email\":\"a@b.c\"", SaveKind.Forced },
        { "Gold", u => u.SetGold(3), "\"Gold\":3", SaveKind.Plain },
        { "RateUs", u => u.SetRateUsSubmitted(true), "\"IsRateUsSubmitted\":true", SaveKind.Plain },
        { "AdRevenue", u => u.SetAdRevenue(0.5), "\"AdRevenue\":0.5", SaveKind.Plain },
        { "RegisterTime", u => u.SetRegisterTime(11), "\"RegisterTime\":11", SaveKind.None },
        { "TotalRevenue", u => u.SetTotalRevenue(2.5), "\"TotalRevenue\":2.5", SaveKind.None },
        { "IAPRevenue", u => u.SetIAPRevenue(1.5), "\"IAPRevenue\":1.5", SaveKind.None },
        { "Gem", u => u.SetGem(4), "\"Gem\":4", SaveKind.Forced },
        { "RegisterLocalTime", u => u.SetRegisterLocalTime(12), "\"RegisterLocalTime\":12", SaveKind.Forced },
        { "Consent", u => u.SetConsentIOS14(true), "\"HasConsentIOS14\":true", SaveKind.Forced },
        { "LongestDay", u => u.SetLongestSurvivedDay(8), "\"LongestSurvivedDay\":8", SaveKind.Forced },
        { "PlayCount", u => u.SetPlayCount(2), "\"PlayCount\":2", SaveKind.Forced },
        { "DragCount", u => u.SetDragCount(5), "\"DragCount\":5", SaveKind.Forced },
        { "Tutorial", u => u.SetDragTutorialCompleted(true), "\"IsDragTutorialCompleted\":true", SaveKind.Plain },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_setter_saves_as_it_should(string field, Action<UserController> set, string stored, SaveKind kind)
    {
        _ = field;
        Host.FrameDelta = 1f; // every frame may flush
        var user = StartUser();
        Host.Step();
        File.Delete(PrefsFile);

        set(user);

        // Prefs is checked before the next frame, because a forced or plain save updates it within
        // the setter. The file is checked after the frame, because the flush is left to the frame.
        Assert.Equal(kind != SaveKind.None, Prefs.GetString(UserKey).Contains(stored));
        Host.Step();
        Assert.Equal(kind == SaveKind.Forced, File.Exists(PrefsFile));
        // A value changed in memory only goes out with the next save of anything.
        user.IncreaseSessionCount();
        Assert.Contains(stored, Prefs.GetString(UserKey));
    }

    // ---- data that can never make a save fail ----

    [Fact]
    public void The_session_count_stops_at_its_maximum_instead_of_wrapping()
    {
        // 2147483647 is the largest int. One more would wrap to -2147483648, and the player would
        // continue with a negative count.
        StoreSigned("{\"SessionCount\":2147483647}");
        var user = StartUser();

        user.IncreaseSessionCount();

        Assert.Equal(int.MaxValue, user.GetSessionCount());
        Assert.Contains("\"SessionCount\":2147483647", Prefs.GetString(UserKey));
    }

    /// <summary>
    /// Three bad values for each of three setters make nine cases. JSON has no number for NaN or
    /// infinity, so such a value must be turned away at the setter, before it can spoil a save.
    /// </summary>
    public static TheoryData<string, Action<UserController, double>, Func<UserController, double>, double> NonFiniteRevenues
    {
        get
        {
            var data = new TheoryData<string, Action<UserController, double>, Func<UserController, double>, double>();
            foreach (var bad in new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity })
            {
                data.Add("AdRevenue", (u, v) => u.SetAdRevenue(v), u => u.GetAdRevenue(), bad);
                data.Add("TotalRevenue", (u, v) => u.SetTotalRevenue(v), u => u.GetTotalRevenue(), bad);
                data.Add("IAPRevenue", (u, v) => u.SetIAPRevenue(v), u => u.GetIAPRevenue(), bad);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(NonFiniteRevenues))]
    public void A_revenue_set_to_a_non_finite_value_keeps_the_old_one_and_later_saves_still_reach_the_disk(
        string field, Action<UserController, double> set, Func<UserController, double> get, double bad)
    {
        var user = StartUser();
        set(user, 0.75);

        set(user, bad);

        // The bad value is ignored and not replaced by zero, so the revenue gathered so far
        // survives.
        Assert.Equal(0.75, get(user));
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains(field, warning.Message);
        user.SetPlayCount(3);
        // This writes the file during the call, as no frame runs in this test. It also brings out
        // the revenues whose setters do not save by themselves.
        user.ForceSaveCurrentUser();
        Assert.Empty(Log.Errors);
        var text = OnDisk(DataDir).GetString(UserKey);
        Assert.Contains("\"PlayCount\":3", text);
        Assert.Contains($"\"{field}\":0.75", text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_number_too_large_for_a_double_reads_as_zero_and_the_text_is_kept(bool legacy)
    {
        const string json = "{\"SessionCount\":3,\"AdRevenue\":1e400,\"TotalRevenue\":-1e400,\"IAPRevenue\":2.5,\"PlayCount\":7}";
        // The same text is loaded once through the legacy cipher and once as signed JSON, since
        // both ways must cope with the oversized numbers.
        if (legacy) Prefs.SetString(UserKey, LegacyEncipher(json));
        else StoreSigned(json);
        var stored = Prefs.GetString(UserKey);

        OpenFirstRun(); // the start's saves write the profile back

        var user = ControllerManager.Instance!.UserController!;
        Assert.Equal(App.GameplayScene, Runtime.Scenes.ActiveScene.Name);
        // Only the two numbers out of range become 0, while 2.5 and 7 are kept. The session count
        // is the stored 3 plus 1 at the hand-over.
        Assert.Equal((0d, 0d, 2.5, 7, 4), (user.GetAdRevenue(), user.GetTotalRevenue(), user.GetIAPRevenue(), user.GetPlayCount(), user.GetSessionCount()));
        var warning = Assert.Single(Log.Warnings, w => w.Context == "UserController");
        Assert.Contains("AdRevenue, TotalRevenue", warning.Message);
        Assert.Equal(stored, Prefs.GetString("current_user_backup"));
        Runtime.Quit();
        Assert.Empty(Log.Errors);
        // The comma belongs to the check: it makes sure the number is 0 and not merely one that
        // begins with 0, such as 0.75.
        Assert.Contains("\"AdRevenue\":0,", OnDisk(DataDir).GetString(UserKey));
        Assert.Equal(stored, OnDisk(DataDir).GetString("current_user_backup")); // the old text reaches the disk whole
    }

    [Fact]
    public void A_flush_the_disk_refused_is_tried_again_at_the_next_window_without_another_change()
    {
        if (!OperatingSystem.IsLinux()) return; // the path limit below is Linux's
        Host.FrameDelta = 0.25f;
        // The save kept so deep that a folder where its temporary file goes cannot be moved aside.
        var dir = DeepFolders.WhereCannotMoveAside(DataDir, Preferences.FileName + ".tmp");
        // The store has to be swapped before the controller starts, so that its load and its saves
        // use the deep folder.
        Runtime.Prefs = new Preferences(dir);
        var user = StartUser();
        Host.Step(); // the first flush
        var obstacle = Directory.CreateDirectory(Path.Combine(dir, Preferences.FileName + ".tmp")); // the next write cannot make its temporary file
        // A full second passes first, so the window is open again and the coming flush fails
        // because of the folder in its way, not because it is held back.
        Host.StepSeconds(1f);

        user.SetPlayCount(5);
        Host.Step(); // this flush fails
        Assert.Single(Log.Errors);
        // The failed write must leave the earlier save readable in its place.
        Assert.DoesNotContain("\"PlayCount\":5", OnDisk(dir).GetString(UserKey));
        obstacle.Delete();

        Host.StepSeconds(0.5f);
        Assert.DoesNotContain("\"PlayCount\":5", OnDisk(dir).GetString(UserKey)); // the window is still shut
        // Together with the half second before, this is 1 s after the failed try, so a failure
        // starts a new window just as a success does. No setter is called in between: the request
        // itself has to stay pending.
        Host.StepSeconds(0.5f);
        Assert.Contains("\"PlayCount\":5", OnDisk(dir).GetString(UserKey));
        Assert.Single(Log.Errors);
    }

    // ---- pending purchases and gems ----

    public static TheoryData<string, string[]> Removals => new()
    {
        { "tx1", new[] { "b" } },             // both records of the id go
        { "unknown", new[] { "a", "b", "c" } },
        { "TX1", new[] { "a", "b", "c" } },    // the comparison is exact
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_pending_purchase_takes_every_record_of_the_id_and_always_asks_for_a_flush(
        string transactionId, string[] remaining)
    {
        Host.FrameDelta = 1f;
        var user = StartUser();
        user.AddPendingPurchase("a", "ra", "tx1");
        user.AddPendingPurchase("b", "rb", "tx2");
        user.AddPendingPurchase("c", "rc", "tx1");
        // The list is fetched before the removal to show that records are taken out of this very
        // object. Code that holds on to the list therefore sees the change without asking again.
        var list = user.GetPendingPurchases();
        Host.Step();
        File.Delete(PrefsFile);

        user.RemovePendingPurchase(transactionId);
        user.SetGold(77); // plain: reaches the disk only if the removal asked for a flush
        Host.Step();

        Assert.Same(list, user.GetPendingPurchases());
        Assert.Equal(remaining, list.Select(p => p.ProductId));
        // This holds for the ids that match nothing, too: a removal asks for a flush whether or
        // not it found a record.
        Assert.True(File.Exists(PrefsFile));
        Assert.Contains("\"Gold\":77", OnDisk(DataDir).GetString(UserKey));
    }

    [Fact]
    public void Setting_the_gems_raises_gem_changed_with_old_and_new_after_the_save()
    {
        var user = StartUser();
        // Set before the handler is attached, so this change is not recorded and 3 is the old
        // value that the event must report.
        user.SetGem(3);
        var seen = new List<(int Old, int New, bool Saved)>();
        // The third value is read from Prefs inside the handler, so true means that the new amount
        // was already saved when the event was raised.
        void OnGemChanged(int oldGems, int newGems) =>
            seen.Add((oldGems, newGems, Prefs.GetString(UserKey).Contains("\"Gem\":5")));
        UserController.GemChanged += OnGemChanged;
        try
        {
            user.SetGem(5);
        }
        finally
        {
            // The event is static, so the handler comes off even if the setter throws; otherwise
            // it would stay for later tests.
            UserController.GemChanged -= OnGemChanged;
        }

        Assert.Equal(new[] { (3, 5, true) }, seen);
    }

    [Fact]
    public void Reset_user_writes_a_new_profile_to_disk_at_once()
    {
        var user = StartUser();
        user.SetPlayCount(5);

        user.ResetUser();

        Assert.Equal(0, user.GetPlayCount());
        // No frame runs in this test, so the reset must write the file itself instead of waiting
        // for a throttled flush.
        Assert.Contains("\"PlayCount\":0", OnDisk(DataDir).GetString(UserKey));
        // A reset profile starts at 0 because no session is counted for it, unlike a new profile
        // made during a load, which starts at 1.
        Assert.Equal(0, user.GetSessionCount());
    }
}
