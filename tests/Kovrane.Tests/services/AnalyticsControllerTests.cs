/*
 * Checks how the analytics controller turns game events into analytics events, reads remote
 * settings with fallbacks, and announces once that the remote configuration is ready. A start runs
 * the dependency check, then the fetch, then the activation, and each failing stage has a test
 * that looks for its log line and for the missing announcement. Tests of whole events use the
 * desktop service and read its event file; tests of failures replace the service with a scripted
 * one between App.Start and the first step, before the controller has used it. The ready event is
 * static, so the fixture detaches its counter on disposal.
 */
using Kovrane.Core;
using Kovrane.Game;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>An analytics service whose answers a test decides.</summary>
internal sealed class ScriptedAnalyticsService : IAnalyticsService
{
    public DependencyStatus Status = DependencyStatus.Available;
    /// <summary>
    /// Stays pending until a test completes it, so a test decides when the fetch ends and whether
    /// it succeeds; left alone, the controller never gets past the fetch.
    /// </summary>
    public TaskCompletionSource Fetch = new();
    /// <summary>
    /// A delegate and not a stored result, so a test can make the activation itself fail.
    /// </summary>
    public Func<Task<bool>> Activate = () => Task.FromResult(true);
    public Dictionary<string, string> Values = new();
    public List<string> Events = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add(name);
    public Task SetConfigSettingsAsync(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds) => Task.CompletedTask;
    public Task FetchAsync() => Fetch.Task;
    public Task<bool> ActivateAsync() => Activate();
    /// <summary>
    /// An unknown key throws instead of giving an empty value, which makes the controller's getter
    /// responsible for turning that into the caller's fallback.
    /// </summary>
    public RemoteValue GetValue(string key) => Values.TryGetValue(key, out var v) ? new RemoteValue(v) : throw new KeyNotFoundException(key);
    public void CrashLog(string message) { }
}

public sealed class AnalyticsControllerTests : ServiceTest
{
    private int _ready;
    private void OnReady() => _ready++;

    /// <summary>
    /// Attached before the app starts, so a ready raised during the very first frames is counted.
    /// </summary>
    public AnalyticsControllerTests() => AnalyticsController.RemoteConfigReady += OnReady;

    public override void Dispose()
    {
        // A handler left on the static event would also count the starts of later tests.
        AnalyticsController.RemoteConfigReady -= OnReady;
        base.Dispose();
    }

    [Fact]
    public void Each_game_event_becomes_its_analytics_event_with_its_parameters_as_text()
    {
        StartApp();
        GameEvents.PlayTime30Seconds();
        GameEvents.PlayHighScore(7, 312, 300, 4);
        GameEvents.ChoiceSelected("Archer", 4);
        GameEvents.CharacterDragged(3, 0);
        // An empty popup name and a base health of -1 must still be sent as they are, not left out
        // as if they were missing.
        GameEvents.ExitGame(GameState.Starter, "", -1, 4);
        GameEvents.SessionEnded();

        var lines = Lines(DesktopAnalyticsService.EventFile);
        // ToDictionary throws on a repeated name, so this line also proves that no event was
        // written twice.
        var byName = lines.ToDictionary(l => l.GetProperty("name").GetString()!, Params);
        // The order is the order in the file. The first event is raised by no line of this test:
        // it comes from the start, once the remote configuration has been fetched.
        Assert.Equal(["first_session_rc_fetched", "play_time_30_seconds", "play_high_score", "choice_selected", "character_dragged", "exit_game", "session_end"],
            lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Empty(byName["play_time_30_seconds"]);
        Assert.Equal(new Dictionary<string, string> { ["highest_day"] = "7", ["duration_rt"] = "312", ["duration_game"] = "300", ["play_count"] = "4" }, byName["play_high_score"]);
        Assert.Equal(new Dictionary<string, string> { ["choice"] = "Archer", ["play_count"] = "4" }, byName["choice_selected"]);
        Assert.Equal(new Dictionary<string, string> { ["time_elapsed"] = "3", ["drag_count"] = "0" }, byName["character_dragged"]);
        Assert.Equal(new Dictionary<string, string> { ["game_state"] = "Starter", ["active_popup"] = "", ["base_hp"] = "-1", ["play_count"] = "4" }, byName["exit_game"]);
        // Every line carries its time.
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.Contains(Log.Entries, e => e.Message == "[Analytics] LogEvent: choice_selected");
        Assert.Contains(Log.Entries, e => e.Message == "[Analytics] choice: Archer");
    }

    [Fact]
    public void Before_the_dependency_check_answers_nothing_is_sent_and_getters_give_their_fallback()
    {
        App.Start(Runtime); // built, not yet started
        var analytics = Registry.AnalyticsController!;
        // The fallback is the opposite of the shipped value, which is true, so false can come only
        // from the fallback.
        Assert.False(analytics.GetBool("drag_tutorial_enabled", false));
        analytics.LogEvent("choice_selected", new Dictionary<string, object> { ["choice"] = "x" });
        Assert.Empty(Lines(DesktopAnalyticsService.EventFile));
        Assert.Equal(0, Log.Count("[Analytics] LogEvent"));
    }

    [Fact]
    public void The_shipped_defaults_turn_the_drag_tutorial_on()
    {
        StartApp();
        // With a fallback of false, true has to come from the configuration.
        Assert.True(Registry.AnalyticsController!.GetBool("drag_tutorial_enabled", false));
        Assert.Equal(1, _ready);
        Assert.Equal(1, Log.Count("[Analytics] Firebase ready"));
        Assert.Equal(1, Log.Count("[Analytics] Remote Config fetched & activated"));
    }

    [Fact]
    public void A_remote_value_equal_to_its_type_default_gives_the_fallback_and_a_bad_one_too()
    {
        // The fetch is left pending, so the getters are tested on a service that has passed its
        // dependency check but has activated nothing. "1e400" is there because it lies beyond the
        // range of a double, about 1.8e308.
        var service = new ScriptedAnalyticsService
        {
            Values = { ["off"] = "false", ["zero"] = "0", ["word"] = "abc", ["empty"] = "", ["n"] = "2.5",
            ["nan"] = "NaN", ["inf"] = "Infinity", ["-inf"] = "-Infinity", ["huge"] = "1e400" }
        };
        App.Start(Runtime);
        var analytics = Registry.AnalyticsController!;
        analytics.Service = service;
        Host.Step();

        // "false" and "0" are what a bool and a number hold when nothing was set, so the getter
        // takes them as no setting and gives true and 5 here. A caller therefore cannot use a
        // remote false to switch off something whose fallback is true.
        Assert.True(analytics.GetBool("off", true));
        Assert.Equal(5, analytics.GetLong("zero", 5));
        Assert.Equal(1.5, analytics.GetDouble("word", 1.5));
        Assert.Equal("", analytics.GetString("empty", "fallback"));
        Assert.Equal(2.5, analytics.GetDouble("n", 0));
        // No setting can use a number that is not finite: it does not convert.
        Assert.All(new[] { "nan", "inf", "-inf", "huge" }, key => Assert.Equal(1.5, analytics.GetDouble(key, 1.5)));
        // The service throws for this key; the getter must catch that and answer with the
        // fallback.
        Assert.Equal("dflt", analytics.GetString("missing", "dflt"));
    }

    [Fact]
    public void An_empty_parameter_map_writes_the_header_line_and_sends_no_parameters()
    {
        StartApp();
        Registry.AnalyticsController!.LogEvent("level_reached", new Dictionary<string, object>());
        // The start has already written an event of its own, so the one under test is the last
        // line.
        var line = Lines(DesktopAnalyticsService.EventFile).Last();
        Assert.Equal("level_reached", line.GetProperty("name").GetString());
        Assert.Empty(Params(line));
        Assert.Equal(1, Log.Count("[Analytics] LogEvent: level_reached"));
    }

    [Fact]
    public void Unresolved_dependencies_log_the_error_and_keep_everything_off()
    {
        var service = new ScriptedAnalyticsService { Status = DependencyStatus.UnavailableMissing };
        App.Start(Runtime);
        Registry.AnalyticsController!.Service = service;
        Host.Step();

        Assert.Equal(1, Log.Count("[Analytics] Firebase dependencies unresolved: UnavailableMissing"));
        // Raised after the failed check, to show that game events are dropped and not held back
        // for a later send.
        GameEvents.PlayTime30Seconds();
        Assert.Empty(service.Events);
        Assert.Equal(0, _ready);
    }

    [Fact]
    public void A_failed_activation_is_not_reported_as_success_and_raises_no_ready()
    {
        var service = new ScriptedAnalyticsService { Activate = () => Task.FromException<bool>(new InvalidOperationException("disk")) };
        // Completed before the start, so the controller goes straight on to the activation, which
        // then fails.
        service.Fetch.SetResult();
        App.Start(Runtime);
        Registry.AnalyticsController!.Service = service;
        Host.Step();

        Assert.Equal(0, _ready);
        Assert.Equal(0, Log.Count("fetched & activated"));
        Assert.Equal(1, Log.Count("[Analytics] Remote Config activation failed"));
    }

    [Fact]
    public void A_failed_fetch_warns_and_a_second_init_raises_no_second_ready()
    {
        var service = new ScriptedAnalyticsService();
        App.Start(Runtime);
        var analytics = Registry.AnalyticsController!;
        analytics.Service = service;
        Host.Step();
        // The first step left the controller waiting on this task; failing it now sends the wait
        // down its error path, which the following frames run.
        service.Fetch.SetException(new RemoteConfigFetchException("status 500"));
        Host.Step(2);
        Assert.Equal(1, Log.Count("[Analytics] Remote Config fetch failed"));
        Assert.Equal(0, _ready);

        // This service would fetch and activate without trouble, so if either Init fetched again
        // the ready count would rise above 0.
        var good = new ScriptedAnalyticsService();
        good.Fetch.SetResult();
        analytics.Service = good;
        analytics.Init();
        analytics.Init();
        Host.Step(2);
        Assert.Equal(0, _ready); // the fetch runs once per process
    }

    [Theory]
    [InlineData("no reply", @"no reply came \(\w+\)")]
    [InlineData("status", "the reply's status was 503")]
    [InlineData("not an object", "the reply is not a JSON object of values")]
    [InlineData("bad value", "the reply's value of \"speed\" is not a text, number or true/false")]
    public void A_fetch_that_brought_nothing_usable_says_why_in_one_sentence(string fault, string why)
    {
        // One server covers every case, though "no reply" never reaches it: that case is given the
        // address of a closed port instead. The last arm serves the "bad value" case, an array
        // where a single value belongs.
        using var server = new LocalHttpServer(_ => fault switch
        {
            "status" => new Answer(503, """{ "speed": 2 }"""),
            "not an object" => new Answer(200, "[1, 2]"),
            _ => new Answer(200, """{ "speed": [2] }"""),
        });
        var defaults = Path.Combine(DataDir, "defaults.json");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(defaults, """{ "speed": 1 }""");
        App.Start(Runtime);
        Registry.AnalyticsController!.Service = new DesktopAnalyticsService(defaults, fault == "no reply" ? LocalHttpServer.ClosedPortUrl() : server.BaseUrl);
        // A real HTTP exchange takes no fixed number of frames, so the test steps until the
        // failure is logged.
        Assert.True(StepUntilReal(() => Log.Count("Remote Config fetch failed") == 1));
        var line = Assert.Single(Log.Warnings, w => w.Message.Contains("not fetched", StringComparison.Ordinal)).Message;
        // The reason is placed in the pattern as a regular expression, so the cases must escape
        // their own special characters, as the first does with its brackets. The anchors make it
        // match the whole message.
        Assert.Matches($"^\\[Analytics\\] the remote configuration was not fetched: {why}; the shipped values stand$", line);
    }

    [Fact]
    public void Quitting_during_a_session_sends_one_session_end()
    {
        StartApp();
        Runtime.Quit();
        var names = Names(DesktopAnalyticsService.EventFile);
        Assert.Equal(1, names.Count(n => n == "session_end"));
        // The session's end has to follow the exit event directly, with nothing written in
        // between.
        Assert.Equal(names.IndexOf("exit_game") + 1, names.IndexOf("session_end"));
    }
}
