/*
 * Runs the remote configuration of DesktopAnalyticsService against local servers and checks which
 * values win: shipped defaults, a fetched reply or a cached one. ServiceFor builds a service,
 * loads the defaults file and sets the timeout and the minimum fetch interval; tests then fetch,
 * activate and read values, in that order. Services built in one test share DataDir, so a new one
 * finds the cache an earlier one wrote, much as after a restart. The last test goes through the
 * whole app and its scenes.
 */
using Kovrane.Core;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class RemoteConfigTests : ServiceTest
{
    private readonly string _defaults;

    public RemoteConfigTests()
    {
        // Written before each test. Replies override the first key and leave out "waves", which
        // shows whether values not named in a reply are kept.
        _defaults = Path.Combine(DataDir, "defaults.json");
        File.WriteAllText(_defaults, """{ "drag_tutorial_enabled": true, "waves": 3 }""");
    }

    /// <summary>
    /// The defaults are loaded by the dependency check, so it comes first and must report Available
    /// even when that file is bad. The interval of 43,200,000 ms is 12 hours; the tests on caching
    /// place their clocks around it.
    /// </summary>
    private async Task<DesktopAnalyticsService> ServiceFor(string url, long timeoutMs = 400)
    {
        var service = new DesktopAnalyticsService(_defaults, url);
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        await service.SetConfigSettingsAsync(timeoutMs, 43_200_000);
        return service;
    }

    /// <summary>
    /// Keeps a fetch that never ends from hanging the run. It is far above the 400 ms timeout, so
    /// the service's own timeout comes first.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_good_reply_replaces_the_defaults_it_names_and_keeps_the_rest()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "drag_tutorial_enabled": false, "speed": 1.5 }"""));
        var service = await ServiceFor(server.BaseUrl + "/rc");
        Assert.Equal("true", service.GetValue("drag_tutorial_enabled").StringValue);
        await service.FetchAsync().WaitAsync(Bound);
        Assert.True(await service.ActivateAsync());
        Assert.False(service.GetValue("drag_tutorial_enabled").BooleanValue);
        Assert.Equal(1.5, service.GetValue("speed").DoubleValue);
        Assert.Equal(3, service.GetValue("waves").LongValue);
        Assert.Equal("GET", server.Requests.Single().Method);
        Assert.Equal("/rc", server.Requests.Single().Path);
    }

    [Theory]
    [InlineData("bad json")]
    [InlineData("status")]
    [InlineData("slow")]
    [InlineData("closed")]
    [InlineData("too large")]
    public async Task A_bad_slow_or_missing_reply_fails_the_fetch_and_the_defaults_stand(string kind)
    {
        // "slow" and "closed" share the last arm. For "slow", 3,000 ms stands against a timeout of
        // 400 ms; for "closed" this server is not asked at all, because the service gets the
        // address of a closed port.
        using var server = new LocalHttpServer(_ => kind switch
        {
            "bad json" => new Answer(200, "{ drag_tutorial_enabled: nope"),
            "status" => new Answer(503, """{ "drag_tutorial_enabled": false }"""),
            // Valid JSON, padded past the remote configuration's limit with white space.
            "too large" => new Answer(200, """{ "drag_tutorial_enabled": false }""") { FillerBytes = ServiceHttp.LimitOf(ReplyKind.RemoteConfig) },
            _ => new Answer(200, """{ "drag_tutorial_enabled": false }""", DelayMilliseconds: 3000),
        });
        var service = await ServiceFor(kind == "closed" ? LocalHttpServer.ClosedPortUrl() : server.BaseUrl);
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => service.FetchAsync().WaitAsync(Bound));
        // False means there was no new reply to put to use, so the default true still answers
        // below.
        Assert.False(await service.ActivateAsync());
        Assert.True(service.GetValue("drag_tutorial_enabled").BooleanValue);
        // A failed reply must leave no cache, or a later start could take it for the last good
        // one.
        Assert.False(File.Exists(Path.Combine(DataDir, DesktopAnalyticsService.CacheFile)));
    }

    [Fact]
    public async Task Within_the_minimum_fetch_interval_the_last_reply_is_used_without_asking_again()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "speed": 2 }"""));
        var now = DateTimeOffset.Parse("2026-12-30T10:00:00Z");
        var first = await ServiceFor(server.BaseUrl);
        first.Now = () => now;
        await first.FetchAsync().WaitAsync(Bound);

        var second = await ServiceFor(server.BaseUrl);
        // 11 hours is inside the 12-hour interval, so this new service takes its value from the
        // cache file and the server's count stays at one.
        second.Now = () => now.AddHours(11);
        await second.FetchAsync().WaitAsync(Bound);
        await second.ActivateAsync();
        Assert.Equal(2, second.GetValue("speed").LongValue);
        Assert.Single(server.Requests);

        var third = await ServiceFor(server.BaseUrl);
        // 13 hours is past the interval, so a second request goes out and its reply starts the
        // interval anew.
        third.Now = () => now.AddHours(13);
        await third.FetchAsync().WaitAsync(Bound);
        Assert.Equal(2, server.Requests.Count);

        // Another address is not served from this address's reply, and the cache does not hold the address.
        using var other = new LocalHttpServer(_ => new Answer(200, """{ "speed": 5 }"""));
        var fourth = await ServiceFor(other.BaseUrl);
        // Half an hour after the third service's fetch, so the interval alone would allow the
        // cache. The different address is what forces a request.
        fourth.Now = () => now.AddHours(13.5);
        await fourth.FetchAsync().WaitAsync(Bound);
        await fourth.ActivateAsync();
        Assert.Equal(5, fourth.GetValue("speed").LongValue);
        Assert.Single(other.Requests);
        var cache = File.ReadAllText(Path.Combine(DataDir, DesktopAnalyticsService.CacheFile));
        Assert.DoesNotContain("127.0.0.1", cache);
    }

    [Fact]
    public async Task Half_a_surrogate_pair_is_one_error_naming_the_file_and_the_key_and_the_service_stays_up()
    {
        // In the raw string the escape reaches the file as written. It is well-formed JSON syntax
        // but stands for half a character, so it fails when the value is turned into text.
        File.WriteAllText(_defaults, """{ "waves": 3, "title": "ab\ud800cd" }""");
        var service = await ServiceFor("");
        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains("defaults.json", error);
        Assert.Contains("\"title\"", error);
        // One bad value drops the whole defaults file: "waves" is fine in itself and is still
        // gone.
        Assert.Throws<KeyNotFoundException>(() => service.GetValue("waves")); // the getters' own fallbacks serve

        // The same in a reply fails the fetch, naming the key.
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "speed": "\udc00" }"""));
        var fetching = await ServiceFor(server.BaseUrl);
        var why = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => fetching.FetchAsync().WaitAsync(Bound));
        Assert.Contains("\"speed\"", why.Message);
    }

    [Fact]
    public async Task A_cache_larger_than_any_reply_could_make_it_is_not_read_and_the_fetch_goes_to_the_network()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "speed": 2 }"""));
        var now = DateTimeOffset.Parse("2026-12-30T10:00:00Z");
        var first = await ServiceFor(server.BaseUrl);
        first.Now = () => now;
        await first.FetchAsync().WaitAsync(Bound);
        // Still valid JSON of the same address, but bigger than a capped reply could ever have written.
        var cache = Path.Combine(DataDir, DesktopAnalyticsService.CacheFile);
        // Spaces after the JSON leave it valid, so size is the sole ground for turning the file
        // down.
        File.AppendAllText(cache, new string(' ', 2 * ServiceHttp.LimitOf(ReplyKind.RemoteConfig)));

        var second = await ServiceFor(server.BaseUrl);
        // One hour is well inside the interval; a cache that could be read would have prevented
        // the second request.
        second.Now = () => now.AddHours(1);
        await second.FetchAsync().WaitAsync(Bound);
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains(DesktopAnalyticsService.CacheFile, Assert.Single(Log.Warnings).Message);
    }

    [Fact]
    public async Task A_missing_shipped_defaults_file_is_reported_by_name()
    {
        var service = new DesktopAnalyticsService(Path.Combine(DataDir, "gone.json"), "");
        // A missing file does not make the service unavailable; it is logged and the service runs
        // without defaults.
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        Assert.Contains(Log.Entries, e => e.Message.Contains("gone.json", StringComparison.Ordinal) && e.Message.Contains("missing", StringComparison.Ordinal));
        Assert.Throws<KeyNotFoundException>(() => service.GetValue("drag_tutorial_enabled"));
    }

    [Fact]
    public void Through_the_app_the_start_waits_for_the_fetch_and_then_reads_its_values()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{ "drag_tutorial_enabled": false, "speed": 4 }""", DelayMilliseconds: 200));
        ServiceSettings.Current = ServiceSettings.Default with { RemoteConfigUrl = server.BaseUrl };
        StartApp();
        // The reply takes 200 ms, so right after the start the app must still be in the starter
        // scene, waiting for the fetch.
        Assert.Equal(App.StarterScene, Runtime.Scenes.ActiveScene.Name);
        Assert.True(StepUntilReal(() => Runtime.Scenes.ActiveScene.Name == App.GameplayScene));
        // The fallback is 0, so 4 can only have come from the reply, and it must be readable once
        // the gameplay scene is active.
        Assert.Equal(4, Registry.AnalyticsController!.GetLong("speed", 0));
        Assert.Equal(1, Log.Count("Remote Config Ready - Starting Game"));
        // false is the type's default, so the fallback answers
        var analytics = Registry.AnalyticsController!;
        Assert.True(analytics.GetBool("drag_tutorial_enabled", true));
        Assert.False(analytics.GetBool("drag_tutorial_enabled", false));
    }
}
