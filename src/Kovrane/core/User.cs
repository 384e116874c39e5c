namespace Kovrane.Core;

/// <summary>
/// The player's saved profile. Its public fields, in this order, are the keys of the
/// JSON text stored under "current_user"; the digest beside it covers that exact text,
/// so the field order and names must not change.
/// </summary>
public sealed class User
{
    public string? UserId;
    public string? Nickname;
    public bool IsFirstSession;
    public string? Email = "";
    public int Gold;
    public int SessionCount;
    public bool IsRateUsSubmitted;
    public double AdRevenue;
    public int RegisterTime = -1;
    public double TotalRevenue;
    public double IAPRevenue;
    public int Gem;
    public int RegisterLocalTime = -1;
    public List<PendingPurchase> PendingPurchases = new();
    public bool HasConsentIOS14;
    public int LongestSurvivedDay;
    public int PlayCount;
    public int DragCount;
    public bool IsDragTutorialCompleted;
}
