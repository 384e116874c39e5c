using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Loads and verifies the saved profile once per app start, hands out typed getters and
/// setters, writes the whole record back after each change and flushes the preferences
/// to disk at most once per second when a change asked for it. Pending changes also
/// reach the disk when the app is paused, loses focus or quits; a write the disk refused
/// is tried again at the next one-second window.
///
/// The data can never make a save fail: counters stop at their maximum, a revenue setter
/// given NaN or an infinity keeps its old value, and such a value read from a stored
/// profile becomes 0. A stored pending purchase that cannot be read is dropped, the others
/// stay. Either way the stored text is kept under a backup key and one warning says so.
/// </summary>
public sealed class UserController : SavingController
{
    public const string UserKey = "current_user";
    public const string UserHashKey = "current_user_hash";
    private const string Context = "UserController";

    /// <summary>Raised by <see cref="SetGem"/> after the save, with the old and the new count.</summary>
    public static event Action<int, int>? GemChanged;

    public bool IsNicknameRequestedCurrentSession { get; set; }
    public bool IsRateUsRequestedCurrentSession { get; set; }
    public bool IsPlayedGameInSession { get; set; }

    private User? _currentUser;
    // Seconds of game time, in double precision so the throttle keeps time on long uptimes.
    private double _lastSaveTime = -1;
    private bool _shouldSave;
    // A plain save wrote the keys but nothing has flushed them to disk yet.
    private bool _hasUnflushedChanges;
    // The stored profile could not be checked with the secrets in force and is left as it is on disk.
    private bool _keepStoredProfile;

    /// <summary>True once <see cref="InitUser"/> has loaded a profile.</summary>
    public bool HasUser => _currentUser is not null;

    private User CurrentUser => _currentUser ?? throw new InvalidOperationException("UserController: InitUser has not run yet.");

    // ---- life cycle and storage ----

    /// <summary>Loads the profile and sets the first-session flag. Leaves a profile in every case.</summary>
    public void InitUser()
    {
        _currentUser = LoadUser();
        if (_currentUser.SessionCount == 0)
        {
            _currentUser.IsFirstSession = true;
            IncreaseSessionCount();
        }
        else
        {
            _currentUser.IsFirstSession = false;
        }
    }

    public void IncreaseSessionCount()
    {
        if (CurrentUser.SessionCount < int.MaxValue) CurrentUser.SessionCount++;
        SaveUser(true);
    }

    /// <summary>Replaces the profile with a new one and writes it to disk at once.</summary>
    public void ResetUser()
    {
        _currentUser = new User();
        SaveUser(true);
        FlushToDisk();
    }

    /// <summary>Writes the storage to disk at once without rewriting the profile.</summary>
    public void ForceSaveCurrentUser() => FlushToDisk();

    private User LoadUser()
    {
        if (!Prefs.HasKey(UserKey))
        {
            Log.Info("There is no user in local data.");
            return new User();
        }

        var text = Prefs.GetString(UserKey);
        Log.Info("Getting CurrentUser from local data.");

        if (Prefs.HasKey(UserHashKey))
        {
            var storedHash = Prefs.GetString(UserHashKey);
            var hash = HashStringHelper.GetProfileHash(text);
            if (!string.Equals(hash, storedHash, StringComparison.Ordinal))
            {
                if (KeepStoredProfile()) return new User();
                var backup = SaveBackup.Keep(UserKey, text, UserHashKey, storedHash);
                Log.Warning(Context, $"The saved profile does not match its digest; it is kept under \"{backup}\" and a new profile starts.");
                return new User();
            }
            return ParseOrNew(text, text, UserHashKey, storedHash);
        }

        // No digest beside it: the old enciphered form.
        string plain;
        try
        {
            plain = EncryptionHelper.Decrypt(text);
        }
        catch (Exception e)
        {
            if (KeepStoredProfile()) return new User();
            var backup = SaveBackup.Keep(UserKey, text, null, null);
            Log.Error(Context, $"The saved profile could not be deciphered ({e.GetType().Name}); it is kept under \"{backup}\" and a new profile starts.");
            return new User();
        }
        return ParseOrNew(plain, text, null, null);
    }

    // With the secrets file refused, the built-in secrets are in force, and a profile they cannot check was most
    // likely written under the file's own: the stored profile is left untouched (nothing of this session is written
    // over it), so mending the file brings it back.
    private bool KeepStoredProfile()
    {
        if (SecuritySettings.Refused is null) return false;
        _keepStoredProfile = true;
        Log.Error(Context, "The saved profile cannot be checked while the save secrets file is refused (see the error above); "
            + "it is left as it is, and this session plays on a new profile that is not saved.");
        return true;
    }

    private static User ParseOrNew(string json, string storedText, string? hashKey, string? storedHash)
    {
        User user;
        try
        {
            user = SaveJson.Read<User>(json);
        }
        catch (FormatException e)
        {
            var backup = SaveBackup.Keep(UserKey, storedText, hashKey, storedHash);
            Log.Error(Context, $"The saved profile could not be read ({e.Message}); it is kept under \"{backup}\" and a new profile starts.");
            return new User();
        }
        // What cannot be read is mended field by field: the rest of the profile stays, and the text as
        // stored is kept beside it.
        var mended = new List<string>();
        if (user.PendingPurchases is null)
        {
            user.PendingPurchases = new List<PendingPurchase>();
            mended.Add("holds null for its pending purchases; they now read as none");
        }
        var dropped = user.PendingPurchases.RemoveAll(static p => p is null);
        if (dropped > 0)
            mended.Add(dropped == 1
                ? "holds a pending purchase that cannot be read; it is dropped"
                : $"holds {dropped} pending purchases that cannot be read; they are dropped");

        // A number too large for a double (1e400) reads as an infinity, which no JSON writer
        // can write back: it becomes 0.
        var zeroed = new List<string>();
        if (!double.IsFinite(user.AdRevenue)) { user.AdRevenue = 0; zeroed.Add(nameof(User.AdRevenue)); }
        if (!double.IsFinite(user.TotalRevenue)) { user.TotalRevenue = 0; zeroed.Add(nameof(User.TotalRevenue)); }
        if (!double.IsFinite(user.IAPRevenue)) { user.IAPRevenue = 0; zeroed.Add(nameof(User.IAPRevenue)); }
        if (zeroed.Count > 0) mended.Add($"holds a number out of range in {string.Join(", ", zeroed)}; it now reads 0");

        if (mended.Count > 0)
        {
            var backup = SaveBackup.Keep(UserKey, storedText, hashKey, storedHash);
            Log.Warning(Context, $"The saved profile {string.Join(", and ", mended)}, and the stored text is kept under \"{backup}\".");
        }
        return user;
    }

    /// <summary>Writes both keys; a forced save also asks for the next throttled disk flush.</summary>
    private void SaveUser(bool forceSave)
    {
        if (_keepStoredProfile) return;
        var text = SaveJson.Write(CurrentUser);
        Prefs.SetString(UserKey, text);
        Prefs.SetString(UserHashKey, HashStringHelper.GetProfileHash(text));
        _hasUnflushedChanges = true;
        if (forceSave) _shouldSave = true;
    }

    protected override void OnUpdate()
    {
        if (!_shouldSave) return;
        var now = Time.GameTimeAsDouble;
        if (now - _lastSaveTime < 1f) return;
        _lastSaveTime = now;
        _shouldSave = false;
        FlushToDisk();
    }

    protected override void FlushPending()
    {
        if (!_shouldSave && !_hasUnflushedChanges) return;
        _shouldSave = false;
        if (Runtime.HasCurrent) _lastSaveTime = Time.GameTimeAsDouble;
        FlushToDisk();
    }

    private void FlushToDisk()
    {
        // A failed write is logged by the store. The changes stay pending, and the throttle
        // tries again at its next window.
        if (Prefs.Save()) _hasUnflushedChanges = false;
        else _shouldSave = true;
    }

    // ---- getters and setters ----

    public string? GetUserId() => CurrentUser.UserId;
    public void SetUserId(string? userId) { CurrentUser.UserId = userId; SaveUser(true); }

    public string? GetNickname() => CurrentUser.Nickname;
    public void SetNickname(string? nickname) { CurrentUser.Nickname = nickname; SaveUser(true); }

    public bool IsFirstSession() => CurrentUser.IsFirstSession;

    public string? GetEmail() => CurrentUser.Email;
    public void SetEmail(string? email) { CurrentUser.Email = email; SaveUser(true); }

    public int GetGold() => CurrentUser.Gold;
    public void SetGold(int gold) { CurrentUser.Gold = gold; SaveUser(false); }

    public int GetSessionCount() => CurrentUser.SessionCount;

    public bool IsRateUsSubmitted() => CurrentUser.IsRateUsSubmitted;
    public void SetRateUsSubmitted(bool submitted) { CurrentUser.IsRateUsSubmitted = submitted; SaveUser(false); }

    public double GetAdRevenue() => CurrentUser.AdRevenue;
    public void SetAdRevenue(double revenue)
    {
        if (!IsStorable(revenue, nameof(User.AdRevenue), CurrentUser.AdRevenue)) return;
        CurrentUser.AdRevenue = revenue;
        SaveUser(false);
    }

    // These three change the profile in memory; the next save of anything writes them.
    public int GetRegisterTime() => CurrentUser.RegisterTime;
    public void SetRegisterTime(int time) => CurrentUser.RegisterTime = time;

    public double GetTotalRevenue() => CurrentUser.TotalRevenue;
    public void SetTotalRevenue(double rev)
    {
        if (IsStorable(rev, nameof(User.TotalRevenue), CurrentUser.TotalRevenue)) CurrentUser.TotalRevenue = rev;
    }

    public double GetIAPRevenue() => CurrentUser.IAPRevenue;
    public void SetIAPRevenue(double rev)
    {
        if (IsStorable(rev, nameof(User.IAPRevenue), CurrentUser.IAPRevenue)) CurrentUser.IAPRevenue = rev;
    }

    // JSON has no NaN or infinity: such a value would make every later save of the session fail.
    private static bool IsStorable(double value, string field, double kept)
    {
        if (double.IsFinite(value)) return true;
        Log.Warning(Context, FormattableString.Invariant($"{field} cannot be set to {value}; it keeps {kept}."));
        return false;
    }

    public int GetGem() => CurrentUser.Gem;
    public void SetGem(int gem)
    {
        var old = CurrentUser.Gem;
        CurrentUser.Gem = gem;
        SaveUser(true);
        Listeners.Raise(GemChanged, old, gem, "UserController.GemChanged");
    }

    public int GetRegisterLocalTime() => CurrentUser.RegisterLocalTime;
    public void SetRegisterLocalTime(int time) { CurrentUser.RegisterLocalTime = time; SaveUser(true); }

    public bool HasConsentIOS14() => CurrentUser.HasConsentIOS14;
    public void SetConsentIOS14(bool hasConsent) { CurrentUser.HasConsentIOS14 = hasConsent; SaveUser(true); }

    public int GetLongestSurvivedDay() => CurrentUser.LongestSurvivedDay;
    public void SetLongestSurvivedDay(int day) { CurrentUser.LongestSurvivedDay = day; SaveUser(true); }

    public int GetPlayCount() => CurrentUser.PlayCount;
    public void SetPlayCount(int playCount) { CurrentUser.PlayCount = playCount; SaveUser(true); }

    public int GetDragCount() => CurrentUser.DragCount;
    public void SetDragCount(int dragCount) { CurrentUser.DragCount = dragCount; SaveUser(true); }

    public bool IsDragTutorialCompleted() => CurrentUser.IsDragTutorialCompleted;
    public void SetDragTutorialCompleted(bool completed) { CurrentUser.IsDragTutorialCompleted = completed; SaveUser(false); }

    public bool IsUserRegistered() => !string.IsNullOrEmpty(CurrentUser.UserId);

    // ---- pending purchases ----

    /// <summary>The profile's own list, not a copy.</summary>
    public List<PendingPurchase> GetPendingPurchases() => CurrentUser.PendingPurchases;

    public void AddPendingPurchase(string productId, string receipt, string transactionId)
    {
        CurrentUser.PendingPurchases.Add(new PendingPurchase
        {
            ProductId = productId,
            Receipt = receipt,
            TransactionId = transactionId,
            RetryAttempts = 0,
        });
        SaveUser(true);
    }

    /// <summary>Removes every record with this transaction id, then saves, also when none matched.</summary>
    public void RemovePendingPurchase(string transactionId)
    {
        var list = CurrentUser.PendingPurchases;
        for (var i = list.Count - 1; i >= 0; i--)
            if (string.Equals(list[i].TransactionId, transactionId, StringComparison.Ordinal))
                list.RemoveAt(i);
        SaveUser(true);
    }
}
