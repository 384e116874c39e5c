/*
 * Checks when the Facebook controller starts its social service, what it holds back until that
 * service is up, and what it then reports. Two tests start the app with the desktop service and
 * read the events it wrote to its file. The other two swap in a fake whose start stays open until
 * Complete is called, so the time between the start and its end can be looked at.
 */
using Kovrane.Core;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>A social service that starts only when a test says so, and records what it was told.</summary>
internal sealed class SlowSocialService : ISocialService
{
    private readonly List<Action> _waiting = new();
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    /// <summary>
    /// Keeps the callback without running it, so the service stays half started until the test
    /// calls Complete.
    /// </summary>
    public void Init(Action onInitComplete) { Calls.Add("init"); _waiting.Add(onInitComplete); }
    /// <summary>
    /// The flag goes up before the callbacks run, so a callback that reads IsInitialized sees the
    /// service as up. The loop walks a copy, because a callback that called Init again would change
    /// the list during the walk.
    /// </summary>
    public void Complete() { IsInitialized = true; foreach (var a in _waiting.ToArray()) a(); _waiting.Clear(); }
    public void ActivateApp() => Calls.Add("activate");
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) => Calls.Add("event " + name);
    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters) => Calls.Add("purchase");
    public void LogOut() { }
    public void GraphRequest(string path, Action<GraphResult> callback) => callback(new GraphResult(null, "none"));
}

public sealed class FacebookControllerTests : ServiceTest
{
    public FacebookControllerTests() => Host.FrameDelta = 0.1f;

    [Fact]
    public void The_ad_service_s_start_starts_the_social_service_without_an_activation_and_each_resume_then_reports_one()
    {
        StartApp();
        Host.StepSeconds(2.1f);
        Assert.Contains(Log.Entries, e => e.Message == "Facebook SDK initialized");
        Assert.Empty(Names(DesktopSocialService.EventFile));

        Runtime.SetPaused(true);
        Host.Step();
        Assert.Empty(Names(DesktopSocialService.EventFile));
        Runtime.SetPaused(false);
        Host.Step();
        Assert.Equal(["fb_mobile_activate_app"], Names(DesktopSocialService.EventFile));

        // Once the social service is up, a later start signal is an activation too.
        AnnounceAnotherAdServiceStart();
        Assert.Equal(["fb_mobile_activate_app", "fb_mobile_activate_app"], Names(DesktopSocialService.EventFile));
    }

    [Fact]
    public void A_resume_before_the_start_starts_the_service_and_activates_once_it_is_up()
    {
        var service = new SlowSocialService();
        App.Start(Runtime);
        var social = Registry.FacebookController!;
        // Swapped in before the first frame, so the start reaches the fake and not the desktop
        // service.
        social.Service = service;
        Host.Step();
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Host.Step();
        // The resume has caused the start, but its activation waits for the callback that Complete
        // runs.
        Assert.Equal(["init"], service.Calls);
        service.Complete();
        Assert.Equal(["init", "activate"], service.Calls);
    }

    [Fact]
    public void A_custom_event_before_the_start_is_logged_once_after_the_service_is_up()
    {
        var service = new SlowSocialService();
        App.Start(Runtime);
        var social = Registry.FacebookController!;
        social.Service = service;
        Host.Step();
        // The event itself sets off the start and is held until the service is up. The exact lists
        // below would show a second init or a repeated event.
        social.CustomEvent("boss_beaten", new Dictionary<string, object> { ["day"] = 9 });
        Assert.Equal(["init"], service.Calls);
        service.Complete();
        Assert.Equal(["init", "event boss_beaten"], service.Calls);
        Assert.Single(Log.Entries, e => e.Message == "Facebook SDK initialized");
    }

    [Fact]
    public void The_app_events_are_written_with_their_values_and_parameters_in_order()
    {
        var social = StartApp().FacebookController!;
        Host.StepSeconds(2.1f);
        social.LogInitiatedCheckoutEvent("gem_pack", "iap", 2, true, "EUR", 9.5f);
        social.LogCompletedTutorialEvent("drag", false);
        var lines = Lines(DesktopSocialService.EventFile);
        Assert.Equal(["fb_mobile_initiated_checkout", "fb_mobile_tutorial_completion"], lines.Select(l => l.GetProperty("name").GetString()));
        // The amount 9.5 is not among the parameters; it is written beside them as value_to_sum.
        Assert.Equal(["fb_content_id", "fb_content_type", "fb_num_items", "fb_payment_info_available", "fb_currency"],
            lines[0].GetProperty("parameters").EnumerateObject().Select(p => p.Name));
        Assert.Equal(9.5, lines[0].GetProperty("value_to_sum").GetDouble());
        // False is written as the text "0", not as a JSON boolean.
        Assert.Equal(new Dictionary<string, string> { ["fb_content_id"] = "drag", ["fb_success"] = "0" }, Params(lines[1]));
        // An event without an amount leaves the property out, rather than writing null or 0.
        Assert.False(lines[1].TryGetProperty("value_to_sum", out _));
    }
}
