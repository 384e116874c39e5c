using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>The ad service's record of one ad impression.</summary>
public sealed record AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string NetworkPlacement { get; init; } = "";
    public string Placement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    public string DspName { get; init; } = "";
    public double Revenue { get; init; }
}

/// <summary>
/// The ad-mediation service as the advertising controller uses it: start-up, per-unit readiness, loads and shows,
/// the banner, and the per-format notifications (ad unit id with the impression info or an error code).
/// </summary>
public interface IAdService
{
    bool IsInitialized { get; }
    event Action? Initialized;
    void Initialize();

    bool IsInterstitialReady(string adUnit);
    bool IsRewardedAdReady(string adUnit);
    void LoadInterstitial(string adUnit);
    void LoadRewardedAd(string adUnit);
    void ShowInterstitial(string adUnit);
    void ShowRewardedAd(string adUnit);
    void CreateBanner(string adUnit, string position);
    void SetBannerExtraParameter(string adUnit, string key, string value);
    void SetBannerBackgroundColor(string adUnit, Color color);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, string>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerRevenuePaid;
    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, string>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, string, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, string>? RewardedLoadFailed;
    event Action<string, string, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedReceivedReward;
    event Action<string, AdInfo>? RewardedRevenuePaid;
}

/// <summary>
/// The desktop's ad service. It starts at once and has no ad inventory: every load fails with "NoFill", no ad is
/// ever ready, so nothing is ever shown. Paid impressions can be reported through <see cref="ReportPaidImpression"/>
/// (tests and the recording tools), which raise the format's revenue notification as a real service would.
/// </summary>
public sealed class DesktopAdService : IAdService
{
    public const string NoFill = "NoFill";

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;

    /// <summary>Load requests in the order asked (format and ad unit), for tests.</summary>
    public List<string> Loads { get; } = new();

    public void Initialize()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public bool IsInterstitialReady(string adUnit) => false;
    public bool IsRewardedAdReady(string adUnit) => false;

    public void LoadInterstitial(string adUnit) { Loads.Add("interstitial"); InterstitialLoadFailed?.Invoke(adUnit, NoFill); }
    public void LoadRewardedAd(string adUnit) { Loads.Add("rewarded"); RewardedLoadFailed?.Invoke(adUnit, NoFill); }
    public void ShowInterstitial(string adUnit) { }
    public void ShowRewardedAd(string adUnit) { }
    public void CreateBanner(string adUnit, string position) { Loads.Add("banner"); BannerLoadFailed?.Invoke(adUnit, NoFill); }
    public void SetBannerExtraParameter(string adUnit, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnit, Color color) { }
    public void ShowBanner(string adUnit) { }
    public void HideBanner(string adUnit) { }

    /// <summary>Reports a paid impression of a format ("BANNER", "INTER" or "REWARDED").</summary>
    public void ReportPaidImpression(AdInfo info)
    {
        switch (info.AdFormat)
        {
            case "BANNER": BannerRevenuePaid?.Invoke(info.AdUnitIdentifier, info); break;
            case "INTER": InterstitialRevenuePaid?.Invoke(info.AdUnitIdentifier, info); break;
            default: RewardedRevenuePaid?.Invoke(info.AdUnitIdentifier, info); break;
        }
    }

    /// <summary>Whether every notification has exactly <paramref name="count"/> handlers attached (for tests).</summary>
    internal bool EveryNotificationHas(int count) =>
        new Delegate?[]
        {
            BannerLoaded, BannerLoadFailed, BannerRevenuePaid, InterstitialLoaded, InterstitialLoadFailed,
            InterstitialDisplayed, InterstitialDisplayFailed, InterstitialHidden, InterstitialRevenuePaid,
            RewardedLoaded, RewardedLoadFailed, RewardedDisplayFailed, RewardedHidden, RewardedReceivedReward,
            RewardedRevenuePaid,
        }.All(d => (d?.GetInvocationList().Length ?? 0) == count);

#pragma warning disable CS0067 // the desktop never loads, displays or hides an ad
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, string>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, string>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, string, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, string>? RewardedLoadFailed;
    public event Action<string, string, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
#pragma warning restore CS0067
}
