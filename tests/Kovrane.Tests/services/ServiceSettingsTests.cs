using Kovrane.Core;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class ServiceSettingsTests : ServiceTest
{
    private readonly List<string> _errors = new();

    [Fact]
    public void A_file_overrides_the_keys_it_names_and_the_rest_keep_the_game_s_values()
    {
        var s = ServiceSettings.Parse("""
            {
              // comments are allowed
              "verifyBaseUrl": "https://verify.example.net",
              "attributionAppToken": "abcdefgh1234",
              "attributionEventTokens": { "checkout": "zz99yy" },
              "adBannerUnit": "banner-7",
            }
            """, "services.json", _errors.Add);
        Assert.Empty(_errors);
        Assert.Equal("https://verify.example.net", s.VerifyBaseUrl);
        Assert.Equal("abcdefgh1234", s.AttributionAppToken);
        Assert.Equal([new KeyValuePair<string, string>("checkout", "zz99yy")], s.AttributionEventTokens);
        Assert.Equal("banner-7", s.AdBannerUnit);
        Assert.Equal(ServiceSettings.Default.AdInterstitialUnit, s.AdInterstitialUnit);
        Assert.Equal("q8rw3ke5hbzn", ServiceSettings.Default.AttributionAppToken);
        Assert.Equal(["achieve_level", "checkout", "launch_app", "registration", "add_to_cart"], ServiceSettings.Default.AttributionEventTokens.Select(t => t.Key));
    }

    [Theory]
    [InlineData("""{ "verifyBaseUrl": "http://verify.example.net" }""", "verifyBaseUrl")]          // plain http off the loopback host
    [InlineData("""{ "functionsBaseUrl": "file:///etc/passwd" }""", "functionsBaseUrl")]
    [InlineData("""{ "remoteConfigUrl": "not an address" }""", "remoteConfigUrl")]
    [InlineData("""{ "attributionAppToken": "SECRET-TOKEN-1" }""", "attributionAppToken")]
    [InlineData("""{ "attributionEventTokens": { "checkout": "SECRET" } }""", "attributionEventTokens")]
    [InlineData("""{ "adRewardedUnit": "  " }""", "adRewardedUnit")]
    [InlineData("""{ "verifyBaseUrl": "https://a", "unknownKey": "SECRET-VALUE" }""", "line")]
    [InlineData("""{ "attributionAppToken": "SECRET-TOKEN-1" """, "line")]
    [InlineData("""{ "storeProducts": [ { "id": "SECRET pack", "price": 1, "currency": "USD" } ] }""", "storeProducts\"[0]")]
    [InlineData("""{ "storeProducts": [ { "id": "a", "price": 1, "currency": "USD" }, { "id": "b", "price": -1, "currency": "USD" } ] }""", "storeProducts\"[1]")]
    [InlineData("""{ "storeProducts": [ { "id": "a", "price": 1, "currency": "usd" } ] }""", "currency")]
    [InlineData("""{ "storeProducts": [ { "id": "a", "price": 1, "currency": "USD" }, { "id": "a", "price": 2, "currency": "USD" } ] }""", "twice")]
    [InlineData("""{ "storeProducts": [ null ] }""", "storeProducts\"[0]")]
    [InlineData("""{ "verifyBaseUrl": "https://verify.example.net/?key=SECRET" }""", "verifyBaseUrl")]   // a path goes after a base address
    [InlineData("""{ "functionsBaseUrl": "https://fn.example.net/#SECRET" }""", "functionsBaseUrl")]
    [InlineData("""{ "functionsBaseUrl": "https://SECRET:pw@fn.example.net" }""", "functionsBaseUrl")]
    [InlineData("""{ "remoteConfigUrl": "https://me:SECRET@cfg.example.net/rc.json" }""", "remoteConfigUrl")]
    public void A_bad_file_falls_back_to_every_default_and_its_error_names_the_place_not_the_value(string json, string named)
    {
        var s = ServiceSettings.Parse(json, "services.json", _errors.Add);
        Assert.Equal(ServiceSettings.Default, s);
        var error = Assert.Single(_errors);
        Assert.Contains("services.json", error);
        Assert.Contains(named, error);
        Assert.DoesNotContain("SECRET", error);
        Assert.DoesNotContain("example.net", error);
    }

    [Fact]
    public void A_store_catalogue_is_read_in_its_order()
    {
        var s = ServiceSettings.Parse("""{ "storeProducts": [ { "id": "gem_pack", "price": 1.99, "currency": "USD" }, { "id": "no_ads", "price": 0, "currency": "EUR" } ] }""",
            "services.json", _errors.Add);
        Assert.Empty(_errors);
        Assert.Equal([new StoreProduct("gem_pack", 1.99m, "USD"), new StoreProduct("no_ads", 0m, "EUR")], s.StoreProducts);
        Assert.Empty(ServiceSettings.Default.StoreProducts); // the game itself sells nothing
    }

    [Fact]
    public void Loopback_http_is_accepted_for_a_local_server_and_a_missing_file_means_the_defaults()
    {
        Assert.Equal("http://127.0.0.1:8080", ServiceSettings.Parse("""{ "functionsBaseUrl": "http://127.0.0.1:8080" }""", "s", _errors.Add).FunctionsBaseUrl);
        // A full address may carry a query; only base addresses, which get a path put after them, may not.
        Assert.Equal("https://cfg.example.net/rc.json?v=2", ServiceSettings.Parse("""{ "remoteConfigUrl": "https://cfg.example.net/rc.json?v=2" }""", "s", _errors.Add).RemoteConfigUrl);
        Assert.Same(ServiceSettings.Default, ServiceSettings.Load(Path.Combine(DataDir, "none.json"), _errors.Add));
        Assert.Empty(_errors);
        Assert.DoesNotContain("q8rw3ke5hbzn", ServiceSettings.Default.ToString());
    }

    [Fact]
    public void A_played_run_with_a_purchase_and_ad_revenue_logs_no_token_ad_unit_or_address()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{"Code":200,"Content":"ok"}"""));
        ServiceSettings.Current = ServiceSettings.Default with
        {
            VerifyBaseUrl = server.BaseUrl, FunctionsBaseUrl = server.BaseUrl, ConnectivityCheckUrl = server.BaseUrl + "/generate_204",
            AttributionAppToken = "apptok9secret",
            AttributionEventTokens = [new("launch_app", "lt9zz1"), new("checkout", "ck9zz2")],
            AdInterstitialUnit = "inter-unit-q9", AdRewardedUnit = "reward-unit-q9", AdBannerUnit = "banner-unit-q9",
        };
        App.Start(Runtime);
        var purchases = Registry.PurchaseController!;
        purchases.Products.Add(new Product("gem_pack", 1.99m, "USD"));
        Host.Step();
        Host.FrameDelta = 0.1f;
        Host.StepSeconds(2.1f);
        var ads = Registry.AdvertisementController!;
        ads.LoadInterstitial();
        ((DesktopAdService)ads.Service).ReportPaidImpression(new AdInfo { AdUnitIdentifier = "inter-unit-q9", AdFormat = "INTER", Revenue = 0.01 });
        purchases.OnPurchaseClicked("gem_pack");
        Assert.True(StepUntilReal(() => Log.Count("Verify Success:") == 1));
        var network = Registry.NetworkController!;
        var probed = false;
        network.StartRoutine(network.CheckHttpConnectivity(_ => probed = true));
        Assert.True(StepUntilReal(() => probed));
        Host.StepSeconds(4f);

        Assert.Contains("checkout", Names(DesktopAttributionService.EventFile)); // the run did reach the services
        var log = AllLog;
        foreach (var secret in new[] { "apptok9secret", "lt9zz1", "ck9zz2", "unit-q9", "LOCAL.0", server.BaseUrl, $":{server.Port}" })
            Assert.DoesNotContain(secret, log);
        // The service files name events, not their tokens, and hide the ad units and transactions.
        Assert.Contains("ad_impression", Names(DesktopAnalyticsService.EventFile));
        Assert.Contains("ad_revenue", Names(DesktopAttributionService.EventFile));
        foreach (var name in new[] { DesktopAnalyticsService.EventFile, DesktopAttributionService.EventFile, DesktopSocialService.EventFile })
        {
            var file = File.ReadAllText(Path.Combine(DataDir, name));
            foreach (var secret in new[] { "apptok9secret", "lt9zz1", "ck9zz2", "unit-q9", "LOCAL.0", server.BaseUrl })
                Assert.DoesNotContain(secret, file);
        }
    }
}
