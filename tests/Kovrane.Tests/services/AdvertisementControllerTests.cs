/*
 * Drives the advertisement controller through simulated app starts and checks what it asks of an
 * ad service and what it passes on. Tests of the start, of revenue and of retries run on the
 * desktop service and read back its recorded loads and the event files of analytics and
 * attribution. Tests of banner, display and close notifications put in a scripted service, whose
 * helpers raise events by hand and whose call list shows the controller's answers. The controller
 * starts its service two seconds in, so the setup helpers step 2.1 s before handing it over. Its
 * tracking event is static, which is why the fixture subscribes in the constructor and
 * unsubscribes on disposal.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>An ad service whose notifications a test raises; it records what it was asked.</summary>
internal sealed class ScriptedAdService : IAdService
{
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The flag is set before the event is raised, so a handler that reads IsInitialized during the
    /// notification already sees true.
    /// </summary>
    public void Initialize() { IsInitialized = true; Initialized?.Invoke(); }
    /// <summary>
    /// Both readiness checks answer false whatever was loaded, so a test on this service cannot
    /// take the path of an ad that is ready to show.
    /// </summary>
    public bool IsInterstitialReady(string adUnit) => false;
    public bool IsRewardedAdReady(string adUnit) => false;
    public void LoadInterstitial(string adUnit) => Calls.Add("load interstitial");
    public void LoadRewardedAd(string adUnit) => Calls.Add("load rewarded");
    public void ShowInterstitial(string adUnit) => Calls.Add("show interstitial");
    public void ShowRewardedAd(string adUnit) => Calls.Add("show rewarded");
    public void CreateBanner(string adUnit, string position) => Calls.Add("create banner");
    public void SetBannerExtraParameter(string adUnit, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnit, Color color) { }
    public void ShowBanner(string adUnit) => Calls.Add("show banner");
    public void HideBanner(string adUnit) => Calls.Add("hide banner");

    /// <summary>
    /// Each helper raises its event synchronously, on the caller's stack, and takes the ad unit
    /// argument from the info itself so that the two agree. With no subscriber the call does
    /// nothing.
    /// </summary>
    public void BannerLoad(AdInfo info) => BannerLoaded?.Invoke(info.AdUnitIdentifier, info);
    public void InterstitialHide(AdInfo info) => InterstitialHidden?.Invoke(info.AdUnitIdentifier, info);
    public void RewardedLoad(AdInfo info) => RewardedLoaded?.Invoke(info.AdUnitIdentifier, info);
    public void RewardedDisplayFail(AdInfo info) => RewardedDisplayFailed?.Invoke(info.AdUnitIdentifier, "E1", info);
    public void RewardedHide(AdInfo info) => RewardedHidden?.Invoke(info.AdUnitIdentifier, info);

#pragma warning disable CS0067 // raised only by the helpers above, or by none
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

public sealed class AdvertisementControllerTests : ServiceTest
{
    private int _trackingEnabled;
    private void OnTrackingEnabled(bool on) => _trackingEnabled++;

    public AdvertisementControllerTests()
    {
        // Attached before any test starts the app, so an announcement made during the start is
        // counted too.
        AdvertisementController.TrackingEnabled += OnTrackingEnabled;
        // Frames of a tenth of a second make 2.1 s about 21 steps and leave one frame of slack
        // past the two-second start.
        Host.FrameDelta = 0.1f;
    }

    public override void Dispose()
    {
        // The event belongs to the type, not to an instance: a handler left on it would keep this
        // fixture alive and go on counting in later tests.
        AdvertisementController.TrackingEnabled -= OnTrackingEnabled;
        base.Dispose();
    }

    /// <summary>
    /// Gives the controller with its service already started, having stepped past the two-second
    /// delay. The cast holds because StartApp leaves the desktop service in place.
    /// </summary>
    private (AdvertisementController Ads, DesktopAdService Service) StartedAds()
    {
        var ads = StartApp().AdvertisementController!;
        Host.StepSeconds(2.1f);
        return (ads, (DesktopAdService)ads.Service);
    }

    /// <summary>
    /// The default network is the one that analytics reports under a short name, "admob", while
    /// attribution keeps it as given; tests that need another network or format pass their own.
    /// </summary>
    private static AdInfo Impression(double revenue, string network = "Google AdMob", string format = "INTER") => new()
    {
        AdUnitIdentifier = "unit-x", AdFormat = format, NetworkName = network, Placement = "end_of_run", Revenue = revenue,
    };

    [Fact]
    public void The_ad_service_starts_two_seconds_after_the_start_and_announces_it_once()
    {
        var ads = StartApp().AdvertisementController!;
        Assert.Equal(1, Log.Count("AdvertisementController Start Complete"));
        // The two steps bracket the delay: 1.8 s is still short of two seconds, and 0.3 s more
        // makes 2.1 s, just past it.
        Host.StepSeconds(1.8f);
        Assert.Equal(0, _trackingEnabled);
        Host.StepSeconds(0.3f);
        Assert.Equal(1, _trackingEnabled);
        Assert.True(((DesktopAdService)ads.Service).EveryNotificationHas(1));

        // Asked again once started: the handlers are attached once and no second announcement comes.
        ads.Init();
        Host.StepSeconds(2.1f);
        Assert.Equal(1, _trackingEnabled);
        Assert.True(((DesktopAdService)ads.Service).EveryNotificationHas(1));
        Assert.Empty(((DesktopAdService)ads.Service).Loads); // nothing in the game asks for an ad
    }

    [Fact]
    public void A_paid_impression_reaches_analytics_attribution_and_the_profile_one_frame_later()
    {
        var (ads, service) = StartedAds();
        var relayed = new List<AdInfo>();
        ads.OnAdRevenuePaidEvent += relayed.Add;
        var user = Registry.UserController!;
        // A stored sum other than zero is needed to tell adding from replacing: 1.5 + 0.0125 gives
        // 1.5125, whereas an overwrite would give 0.0125.
        user.SetAdRevenue(1.5); // the sum of earlier sessions

        var info = Impression(0.0125);
        service.ReportPaidImpression(info);
        // The report must not be relayed inside the service's own call; subscribers hear of it
        // when the next frame runs.
        Assert.Empty(relayed);
        Host.Step();
        Assert.Same(info, Assert.Single(relayed));
        Assert.Equal(1.5125, user.GetAdRevenue(), 9); // added to the stored sum, not put in its place

        var impression = Lines(DesktopAnalyticsService.EventFile).Single(l => l.GetProperty("name").GetString() == "ad_impression");
        Assert.Equal(new Dictionary<string, string>
        {
            ["ad_platform"] = AdvertisementController.AdPlatformName, ["ad_source"] = "admob", ["ad_unit_name"] = Masked.Text("unit-x"),
            ["ad_format"] = "INTER", ["value"] = "0.0125", ["currency"] = "USD",
        }, Params(impression));
        // Attribution gets the placement and the full network name, which analytics does not; both
        // get the ad unit in masked form and the revenue as text.
        var report = Lines(DesktopAttributionService.EventFile).Single(l => l.GetProperty("name").GetString() == "ad_revenue");
        Assert.Equal(new Dictionary<string, string>
        {
            ["source"] = TrackingController.AdRevenueSource, ["revenue"] = "0.0125", ["currency"] = "USD",
            ["ad_network"] = "Google AdMob", ["ad_unit"] = Masked.Text("unit-x"), ["placement"] = "end_of_run",
        }, Params(report));
        Assert.Empty(Names(DesktopSocialService.EventFile)); // the social service hears of no ad revenue
    }

    [Fact]
    public void Other_networks_pass_under_their_own_name()
    {
        var (_, service) = StartedAds();
        service.ReportPaidImpression(Impression(0.5, network: "Unity Ads", format: "BANNER"));
        Host.Step();
        var impression = Lines(DesktopAnalyticsService.EventFile).Single(l => l.GetProperty("name").GetString() == "ad_impression");
        Assert.Equal("Unity Ads", Params(impression)["ad_source"]);
    }

    [Theory]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void An_unusable_revenue_is_skipped_with_a_warning_and_the_sum_is_kept(double revenue)
    {
        var (ads, service) = StartedAds();
        var relayed = 0;
        ads.OnAdRevenuePaidEvent += _ => relayed++;
        var user = Registry.UserController!;
        // A good impression goes first so that there is a sum to spoil: adding -0.01 would leave
        // 0.24, and NaN or infinity would make the sum unusable for good.
        service.ReportPaidImpression(Impression(0.25));
        Host.Step();
        service.ReportPaidImpression(Impression(revenue));
        // One frame is enough to relay a report, so after two a count still at 1 means the bad one
        // was dropped and not merely late.
        Host.Step(2);
        Assert.Equal(1, relayed);
        Assert.Equal(0.25, user.GetAdRevenue(), 9);
        Assert.Single(Log.Entries, e => e.Message.Contains("unusable revenue", StringComparison.Ordinal));
        Assert.Single(Lines(DesktopAnalyticsService.EventFile), l => l.GetProperty("name").GetString() == "ad_impression");
    }

    [Fact]
    public void A_load_that_keeps_failing_is_retried_with_a_growing_delay()
    {
        var (ads, service) = StartedAds();
        ads.LoadInterstitial(); // fails: the desktop has no ads
        var times = new List<float>();
        // The direct call above already recorded one load, so counting starts at 1 and the list of
        // times holds retries alone.
        var seen = 1;
        for (var t = 0f; t < 50f; t += 0.1f)
        {
            Host.Step();
            if (service.Loads.Count > seen) { seen = service.Loads.Count; times.Add(MathF.Round(t, 1)); }
        }
        // The delays double from 3 s, and each starts at the failure before it: 3, 3+6=9, 9+12=21,
        // 21+24=45. The next would come at 45+48=93, beyond the 50 s loop. Rounding to whole
        // seconds absorbs the frame or so by which the loop's time differs from the controller's.
        Assert.Equal([3f, 9f, 21f, 45f], times.Select(x => MathF.Round(x)).ToArray());
        Assert.Equal([3f, 6f, 12f, 24f, 48f], Enumerable.Range(1, 5).Select(AdvertisementController.RetryDelay));
        // Forty doublings would give an absurd wait, so a high attempt number must come out at the
        // cap.
        Assert.Equal(AdvertisementController.MaxRetryDelay, AdvertisementController.RetryDelay(40));
    }

    [Fact]
    public void Before_the_ad_service_has_started_nothing_is_asked_of_it()
    {
        // No time is stepped after StartApp, so the two-second delay is still running and each
        // request below has to be ignored, not queued or passed on.
        var ads = StartApp().AdvertisementController!;
        ads.LoadInterstitial();
        ads.ShowInterstitial();
        ads.ShowRewardedVideo(AdvertisementController.RewardedType.None);
        ads.ShowBanner();
        Assert.Empty(((DesktopAdService)ads.Service).Loads);
        Assert.False(ads.IsInterstitialLoaded());
        Assert.False(ads.IsRewardedVideoLoaded());
    }

    /// <summary>The app started on a scripted ad service, which has started.</summary>
    private (AdvertisementController Ads, ScriptedAdService Service) ScriptedAds()
    {
        // App.Start builds the controllers without starting them, which leaves room to replace the
        // service. The swap must come before the first step, since the controller's start then
        // attaches its handlers to the scripted service and initializes it two seconds later.
        App.Start(Runtime);
        var ads = Registry.AdvertisementController!;
        var service = new ScriptedAdService();
        ads.Service = service;
        Host.Step();
        Host.StepSeconds(2.1f);
        Assert.True(service.IsInitialized);
        return (ads, service);
    }

    /// <summary>
    /// Network, creative and DSP carry distinct texts so that their order in a breadcrumb can be
    /// checked.
    /// </summary>
    private static readonly AdInfo Creative = new() { AdUnitIdentifier = "unit-r", NetworkName = "Net", CreativeIdentifier = "cr-9", DspName = "dsp" };

    [Fact]
    public void The_banner_counts_as_loaded_from_its_first_load_on_and_announces_only_that_one()
    {
        var (ads, service) = ScriptedAds();
        var loaded = 0;
        ads.OnBannerAdLoaded += () => loaded++;
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Empty(service.Calls); // before the first load: nothing

        service.BannerLoad(Creative);
        Assert.Equal(0, loaded); // one frame later
        Host.Step();
        Assert.Equal(1, loaded);
        service.BannerLoad(Creative); // a refresh
        // Three frames give a second announcement more than the one frame it would need to show
        // up.
        Host.Step(3);
        Assert.Equal(1, loaded);

        ads.ShowBanner();
        ads.HideBanner();
        ads.ShowBanner();
        // The list is exact: the two calls made before the first load were dropped, not kept for
        // later.
        Assert.Equal(["show banner", "hide banner", "show banner"], service.Calls);
    }

    [Fact]
    public void A_rewarded_ad_leaves_breadcrumbs_of_network_creative_and_dsp_and_a_closed_one_loads_the_next()
    {
        var (ads, service) = ScriptedAds();
        var events = new List<string>();
        // The handler notes how many loads had been asked for when it ran. The failed display
        // accounts for one, so "1" means the close was announced first; a reload made before the
        // announcement would read 2.
        ads.OnRewardedAdClosed += () => events.Add("closed, loads so far: " + service.Calls.Count(c => c == "load rewarded"));

        service.RewardedLoad(Creative);
        service.RewardedDisplayFail(Creative);
        service.RewardedHide(Creative);

        // Each breadcrumb is a prefix for the event followed by network, creative and DSP, joined
        // by hyphens. No frame is stepped after the notifications, so they are written within the
        // calls themselves.
        Assert.Equal(["RW-AdLoaded-Net-cr-9-dsp", "RW-FtoDisp-Net-cr-9-dsp", "RW-Closed-Net-cr-9-dsp"],
            Log.Entries.Where(e => e.Context == "CrashReport").Select(e => e.Message));
        Assert.Equal(["closed, loads so far: 1"], events); // announced before the reload
        Assert.Equal(["load rewarded", "load rewarded"], service.Calls); // after the failed display, and after the close
    }

    [Fact]
    public void A_closed_interstitial_is_announced_and_the_next_one_loaded()
    {
        var (ads, service) = ScriptedAds();
        var closed = 0;
        ads.OnInterstitialAdClosed += () => closed++;
        // Handled at once, unlike a banner load or a paid impression: the count is checked without
        // stepping a frame.
        service.InterstitialHide(Creative);
        Assert.Equal(1, closed);
        Assert.Equal(["load interstitial"], service.Calls);
    }
}
