using Kovrane.Core;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class StarterSceneControllerTests : ServiceTest
{
    private int _gameReady;
    private int _rcFetched;
    private void OnGameReady() => _gameReady++;
    private void OnFetched() => _rcFetched++;

    public StarterSceneControllerTests()
    {
        StarterSceneController.GameReady += OnGameReady;
        GameEvents.OnFirstSessionRCFetched += OnFetched;
        Host.FrameDelta = 0.1f;
    }

    public override void Dispose()
    {
        StarterSceneController.GameReady -= OnGameReady;
        GameEvents.OnFirstSessionRCFetched -= OnFetched;
        base.Dispose();
    }

    private bool InGameplay => Runtime.Scenes.ActiveScene.Name == App.GameplayScene;
    // The hand-over starts the fade to the gameplay scene; the scene itself opens a moment later.
    private bool HandedOver => _gameReady > 0;

    /// <summary>Builds the start scene with an analytics service whose fetch the test completes.</summary>
    private ScriptedAnalyticsService StartWithScriptedFetch()
    {
        var service = new ScriptedAnalyticsService();
        App.Start(Runtime);
        Registry.AnalyticsController!.Service = service;
        Host.Step();
        return service;
    }

    [Fact]
    public void A_fresh_start_hands_over_at_once_with_the_shipped_values_and_counts_the_session()
    {
        StartApp();
        Assert.True(HandedOver);
        Assert.Equal(1, _gameReady);
        Assert.Equal(1, _rcFetched);
        Assert.Equal(1, Log.Count("Remote Config Ready - Starting Game"));
        Assert.Equal(2, Registry.UserController!.GetSessionCount()); // 1 at the first load, 2 at the hand-over
        Assert.True(Registry.AnalyticsController!.GetBool("drag_tutorial_enabled", false));
        Host.StepSeconds(8);
        Assert.True(InGameplay);
        Assert.Equal(0, Log.Count("Game Started - Timeout"));
        Assert.Equal(1, _gameReady);
    }

    [Fact]
    public void Ready_after_three_seconds_hands_over_then_and_nothing_happens_at_seven()
    {
        var service = StartWithScriptedFetch();
        Host.StepSeconds(3);
        Assert.False(HandedOver);
        service.Fetch.SetResult();
        Host.Step();
        Assert.True(HandedOver);
        Host.StepSeconds(6);
        Assert.Equal(1, _gameReady);
        Assert.Equal(1, _rcFetched);
        Assert.Equal(0, Log.Count("Game Started - Timeout"));
    }

    [Fact]
    public void Remote_values_ready_twice_before_the_hand_over_has_finished_give_one_hand_over()
    {
        var service = StartWithScriptedFetch();
        // A second analytics controller whose values are ready at once: the first ready.
        var second = new Kovrane.Engine.GameObject("SecondAnalytics").AddComponent<AnalyticsController>();
        second.Service = new ScriptedAnalyticsService();
        ((ScriptedAnalyticsService)second.Service).Fetch.SetResult();
        second.Init();
        Host.Step();
        Assert.True(HandedOver);
        Assert.False(InGameplay); // the fade to the gameplay scene is still running
        service.Fetch.SetResult(); // the second ready
        Host.Step(3);

        Assert.Equal(2, Log.Count("[Analytics] Remote Config fetched & activated"));
        Assert.Equal(1, _gameReady);
        Assert.Equal(1, _rcFetched);
        Assert.Equal(1, Log.Count("Remote Config Ready - Starting Game"));
        Assert.Equal(2, Registry.UserController!.GetSessionCount());
        Host.StepSeconds(8);
        Assert.True(InGameplay);
        Assert.Equal(1, _gameReady);
    }

    [Fact]
    public void Without_remote_values_the_time_out_hands_over_at_seven_seconds_and_a_late_ready_is_ignored()
    {
        var service = StartWithScriptedFetch();
        Host.StepSeconds(6.8f);
        Assert.False(HandedOver);
        Host.StepSeconds(0.3f);
        Assert.True(HandedOver);
        Assert.Equal(1, Log.Count("Game Started - Timeout"));
        Assert.Equal(0, _rcFetched);

        service.Fetch.SetResult(); // ready at 8 s
        Host.Step(3);
        Assert.Equal(1, _gameReady);
        Assert.Equal(0, _rcFetched);
        Assert.Equal(0, Log.Count("Remote Config Ready - Starting Game"));
        Assert.Equal(1, Log.Count("[Analytics] Remote Config fetched & activated"));
    }

    [Fact]
    public void A_remote_configuration_server_that_never_answers_in_time_still_lets_the_game_start()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, "{}", DelayMilliseconds: 20_000));
        ServiceSettings.Current = ServiceSettings.Default with { RemoteConfigUrl = server.BaseUrl };
        StartApp();
        Host.StepSeconds(7.1f);
        Assert.True(HandedOver);
        Assert.Equal(1, Log.Count("Game Started - Timeout"));
    }
}
