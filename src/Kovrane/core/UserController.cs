using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Loads and verifies the saved profile once per app start, hands out typed getters and
/// setters, writes the whole record back after each change and flushes the preferences
/// to disk at most once per second when a change asked for it. Pending changes also
/// reach the disk when the app is paused, loses focus or quits.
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
    private float _lastSaveTime = -1f;
    private bool _shouldSave;
    // A plain save wrote the keys but nothing has flushed them to disk yet.
    private bool _hasUnflushedChanges;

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
        CurrentUser.SessionCount++;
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
                var backup = SaveBackup.Keep(UserKey, text, UserHashKey, storedHash);
                Log.Warning(Context, $"The saved profile does not match its digest; it is kept under \"{backup}\" and a new profile starts.");
                return new User();
            }
            return ParseOrNew(text, text, storedHash);
        }

        // No digest beside it: the old enciphered form.
        string plain;
        try
        {
            plain = EncryptionHelper.Decrypt(text);
        }
        catch (Exception e)
        {
            var backup = SaveBackup.Keep(UserKey, text, null, null);
            Log.Error(Context, $"The saved profile could not be deciphered ({e.GetType().Name}); it is kept under \"{backup}\" and a new profile starts.");
            return new User();
        }
        return ParseOrNew(plain, text, null);
    }

    private static User ParseOrNew(string json, string storedText, string? storedHash)
    {
        try
        {
            var user = SaveJson.Read<User>(json);
            user.PendingPurchases ??= new List<PendingPurchase>();
            user.PendingPurchases.RemoveAll(static p => p is null);
            return user;
        }
        catch (FormatException e)
        {
            var backup = SaveBackup.Keep(UserKey, storedText, storedHash is null ? null : UserHashKey, storedHash);
            Log.Error(Context, $"The saved profile could not be read ({e.Message}); it is kept under \"{backup}\" and a new profile starts.");
            return new User();
        }
    }

    /// <summary>Writes both keys; a forced save also asks for the next throttled disk flush.</summary>
    private void SaveUser(bool forceSave)
    {
        var text = SaveJson.Write(CurrentUser);
        Prefs.SetString(UserKey, text);
        Prefs.SetString(UserHashKey, HashStringHelper.GetProfileHash(text));
        _hasUnflushedChanges = true;
        if (forceSave) _shouldSave = true;
    }

    protected override void OnUpdate()
    {
        if (!_shouldSave) return;
        var now = Time.GameTime;
        if (now - _lastSaveTime < 1f) return;
        _lastSaveTime = now;
        _shouldSave = false;
        FlushToDisk();
    }

    protected override void FlushPending()
    {
        if (!_shouldSave && !_hasUnflushedChanges) return;
        _shouldSave = false;
        if (Runtime.HasCurrent) _lastSaveTime = Time.GameTime;
        FlushToDisk();
    }

    private void FlushToDisk()
    {
        // A failed write is logged by the store; the changes stay pending for the next chance.
        if (Prefs.Save()) _hasUnflushedChanges = false;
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
    public void SetAdRevenue(double revenue) { CurrentUser.AdRevenue = revenue; SaveUser(false); }

    // These three change the profile in memory; the next save of anything writes them.
    public int GetRegisterTime() => CurrentUser.RegisterTime;
    public void SetRegisterTime(int time) => CurrentUser.RegisterTime = time;

    public double GetTotalRevenue() => CurrentUser.TotalRevenue;
    public void SetTotalRevenue(double rev) => CurrentUser.TotalRevenue = rev;

    public double GetIAPRevenue() => CurrentUser.IAPRevenue;
    public void SetIAPRevenue(double rev) => CurrentUser.IAPRevenue = rev;

    public int GetGem() => CurrentUser.Gem;
    public void SetGem(int gem)
    {
        var old = CurrentUser.Gem;
        CurrentUser.Gem = gem;
        SaveUser(true);
        GemChanged?.Invoke(old, gem);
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
