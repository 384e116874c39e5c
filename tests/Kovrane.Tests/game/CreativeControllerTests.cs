using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Tests.Game;

public sealed class CreativeControllerTests : GameTest
{
    public override void Dispose()
    {
        CreativeController.RecordingFilePath = null;
        base.Dispose();
    }

    private string WriteRecording(string json)
    {
        var path = Path.Combine(DataDir, "recording.json");
        File.WriteAllText(path, json);
        return path;
    }

    private CreativeController StartWithRecording(string? json)
    {
        CreativeController.RecordingFilePath = json is null ? null : WriteRecording(json);
        App.Start(Runtime);
        return ControllerManager.Instance!.CreativeController!;
    }

    private static readonly (string Query, string Switch)[] Queries =
    {
        ("IsDrawCharacterEnabled", "EnableDrawCharacter"),
        ("IsDrawHelperEnabled", "EnableDrawHelper"),
        ("IsAdjacentPlacementRuleDisabled", "DisableAdjacentPlacementRule"),
        ("IsCharacterNumpadSelectionEnabled", "EnableCharacterNumpadSelection"),
        ("IsExperienceUIDisabled", "DisableExperienceUI"),
        ("IsDayUIDisabled", "DisableDayUI"),
        ("IsChoicePopupDisabled", "DisableChoicePopup"),
        ("IsCustomChoicePopupEnabled", "EnableCustomChoicePopup"),
        ("IsChoiceOverrideEnabled", "EnableChoiceOverride"),
        ("IsFogOfWarDisabled", "DisableFogOfWar"),
        ("IsGoldUIEnabled", "EnableGoldUI"),
        ("IsEnemyHPUIEnabled", "EnableEnemyHPUI"),
        ("IsCustomEnemyTemplateEnabled", "EnableCustomEnemyTemplate"),
        ("IsDamageUIDisabled", "DisableDamageUI"),
        ("IsCustomEnemyCountEnabled", "EnableCustomEnemyCount"),
        ("IsCustomEnemySpawnPointEnabled", "EnableCustomEnemySpawnPoint"),
        ("IsSpawnDelayEnabled", "EnableSpawnDelay"),
        ("IsSpawnIntervalEnabled", "EnableSpawnInterval"),
        ("IsEnemyHPIncreaseEnabled", "EnableEnemyHPIncrease"),
        ("IsEnemySpawnDistanceEnabled", "EnableEnemySpawnDistance"),
    };

    private static Dictionary<string, bool> Answers(CreativeController c) =>
        Queries.ToDictionary(q => q.Query, q => (bool)typeof(CreativeController).GetMethod(q.Query)!.Invoke(c, null)!);

    private static void Set(CreativeController c, string field, object value) =>
        typeof(CreativeController).GetField(field)!.SetValue(c, value);

    [Fact]
    public void Each_query_answers_its_own_switch_and_only_under_the_master_switch()
    {
        var c = new CreativeController();
        Assert.Equal(60, c.CustomEnemyCount);
        Assert.All(Answers(c).Values, Assert.False);

        foreach (var (_, field) in Queries) Set(c, field, true);
        Assert.All(Answers(c).Values, Assert.False); // master switch off: the normal game

        foreach (var (query, field) in Queries)
        {
            var one = new CreativeController { IsEnabled = true };
            Set(one, field, true);
            var answers = Answers(one);
            Assert.True(answers[query], $"{query} should follow {field}");
            Assert.Single(answers, a => a.Value);
        }
    }

    [Fact]
    public void Without_a_recording_file_everything_is_off()
    {
        var c = StartWithRecording(null);

        Assert.False(c.IsEnabled);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_recording_file_sets_the_switches_and_resolves_units_cards_and_templates()
    {
        var c = StartWithRecording("""
            {
              // staged play
              "isEnabled": true,
              "DisableAdjacentPlacementRule": true,
              "numpadCharacters": [103, 101],
              "enableChoiceOverride": true,
              "choiceOverride": ["Archer", "Whetstone", "Archer"],
              "customEnemyCount": 12,
              "customEnemySpawnPoint": [1.5, -2],
              "spawnDelay": 0.5,
              "enemyHPs": [10, 20, 40],
              "customEnemyTemplate": "enemy",
            }
            """);

        Assert.True(c.IsEnabled);
        Assert.True(c.IsAdjacentPlacementRuleDisabled());
        Assert.Equal(new[] { 103, 101 }, c.NumpadCharacters.Select(u => u.CharacterId));
        Assert.True(c.IsChoiceOverrideEnabled());
        Assert.Equal(new[] { "Archer", "Whetstone", "Archer" }, c.ChoiceOverride.Select(x => x.Title));
        var resources = ControllerManager.Instance!.GameResources!;
        Assert.Same(resources.ChoiceDatas.Single(x => x.Title == "Archer"), c.ChoiceOverride[0]);
        Assert.Equal(12, c.CustomEnemyCount);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), c.CustomEnemySpawnPoint);
        Assert.Equal(0.5f, c.SpawnDelay);
        Assert.Equal(new[] { 10, 20, 40 }, c.EnemyHPs);
        Assert.Equal("enemy", c.CustomEnemyTemplate!.Name);
        Assert.False(c.IsCustomEnemyTemplateEnabled()); // its own switch is still off
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_recorded_adjacency_override_reaches_the_grid_of_the_run()
    {
        StartWithRecording("""{ "isEnabled": true, "disableAdjacentPlacementRule": true }""");
        StepIntoNewRun(); // the start scene opens the run

        var grid = GameController.Instance!.GridController!;
        grid.CreateBase(new GameObject("Base"));
        Assert.True(grid.CanPlaceObjectWithPathCheck(null, new Vector2Int(6, -4)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_map_and_the_camera_read_the_fog_and_draw_switches_only_under_the_master_switch(bool master)
    {
        StartWithRecording($$"""{ "isEnabled": {{(master ? "true" : "false")}}, "disableFogOfWar": true, "enableDrawCharacter": true }""");
        StepIntoNewRun();

        var game = GameController.Instance!;
        Assert.Equal(!master, game.MapController!.TilemapFog!.GameObject.ActiveSelf);
        Assert.NotEmpty(game.MapController.CachedFogSpawnPositions); // a hidden fog still has its border
        Assert.Equal(!master, game.CameraController!.EnableDrag);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_adds_the_overlays_of_the_switches_for_every_run_and_none_with_the_mode_off(bool master)
    {
        StartWithRecording($$"""{ "isEnabled": {{(master ? "true" : "false")}}, "enableGoldUI": true, "enableEnemyHPUI": true }""");
        for (var run = 0; run < 2; run++)
        {
            StepIntoNewRun();
            var overlays = GameController.Instance!.GameplayUI!.HpParentUI!.GameObject;
            var counters = overlays.SelfAndDescendants().Count(o => o.GetComponent<Kovrane.UI.CreativeGoldUI>() is not null);
            Assert.Equal(master ? 1 : 0, counters);
            Assert.Equal(master, overlays.GetComponent<Kovrane.UI.CreativeEnemyHPUI>() is not null);
            Host.TapKey(Key.R); // a new run: the controller outlives the scene
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void An_overlay_switched_on_with_its_template_cleared_is_left_out_with_an_error()
    {
        var c = StartWithRecording(null);
        c.IsEnabled = c.EnableGoldUI = true;
        StepIntoNewRun();

        Assert.Contains(Log.Errors, e => e.Message.Contains("kill counter"));
        Assert.DoesNotContain(GameController.Instance!.GameplayUI!.HpParentUI!.GameObject.SelfAndDescendants(),
            o => o.GetComponent<Kovrane.UI.CreativeGoldUI>() is not null);
    }

    [Theory]
    [InlineData("{ \"isEnabled\": true, ", "malformed")]
    [InlineData("[true]", "one JSON object")]
    [InlineData("{ \"isEnabled\": true, \"disableFog\": true }", "unknown switch \"disableFog\"")]
    [InlineData("{ \"isEnabled\": \"yes\" }", "\"isEnabled\": needs true or false")]
    [InlineData("{ \"isEnabled\": true, \"customEnemyCount\": 2.5 }", "needs a whole number")]
    [InlineData("{ \"isEnabled\": true, \"numpadCharacters\": [101, 777] }", "no unit has id 777")]
    [InlineData("{ \"isEnabled\": true, \"choiceOverride\": [\"Dragon\"] }", "no card has the title \"Dragon\"")]
    [InlineData("{ \"isEnabled\": true, \"choiceOverride\": [\"Archer\", \"Archer\", \"Whetstone\", \"Archer\"] }", "\"choiceOverride\": lists 4 cards; the choice popup shows at most 3")]
    [InlineData("{ \"isEnabled\": true, \"goldUITemplate\": \"coins\" }", "unknown template key \"coins\"")]
    [InlineData("{ \"isEnabled\": true, \"customEnemySpawnPoint\": [1] }", "needs a position")]
    // Numbers that parse but that the switch cannot hold, or that no count, time or distance can be.
    [InlineData("{ \"isEnabled\": true, \"spawnInterval\": 1e39 }", "\"spawnInterval\": is 1e39, which is out of range")]
    [InlineData("{ \"isEnabled\": true, \"customEnemyCount\": 1e39 }", "\"customEnemyCount\": is 1e39, which is out of range")]
    [InlineData("{ \"isEnabled\": true, \"customEnemyCount\": 3000000000 }", "is 3000000000, which is out of range")]
    [InlineData("{ \"isEnabled\": true, \"customEnemySpawnPoint\": [0, 1e39] }", "[1] is 1e39, which is out of range")]
    [InlineData("{ \"isEnabled\": true, \"customEnemyCount\": -1 }", "\"customEnemyCount\": is -1; it must be 0 or more")]
    [InlineData("{ \"isEnabled\": true, \"spawnDelay\": -0.5 }", "\"spawnDelay\": is -0.5; it must be 0 or more")]
    [InlineData("{ \"isEnabled\": true, \"enemyHPIncreaseInterval\": -3 }", "is -3; it must be 0 or more")]
    [InlineData("{ \"isEnabled\": true, \"enemyHPs\": [10, -5] }", "\"enemyHPs\": is -5; it must be 0 or more")]
    [InlineData("{ \"isEnabled\": true, \"enemyHPs\": [10, 1e39] }", "[1] is 1e39, which is out of range")]
    [InlineData("{ \"isEnabled\": true, \"enemySpawnDistance\": -2 }", "is -2; it must be 0 or more")]
    // Half a character: the text can be parsed but not read out.
    [InlineData("{ \"isEnabled\": true, \"choiceOverride\": [\"\\ud800\"] }", "is malformed")]
    [InlineData("{ \"isEnabled\": true, \"\\udc00\": 1 }", "is malformed")]
    public void A_faulty_recording_file_logs_one_error_and_leaves_everything_off(string json, string problem)
    {
        var c = StartWithRecording(json);

        var error = Assert.Single(Log.Errors);
        Assert.Contains(problem, error.Message);
        Assert.Contains("recording.json", error.Message);
        Assert.False(c.IsEnabled);
        Assert.Equal(60, c.CustomEnemyCount);
        Assert.Empty(c.NumpadCharacters);
    }

    [Fact]
    public void A_missing_recording_file_is_an_error_and_the_mode_stays_off()
    {
        CreativeController.RecordingFilePath = Path.Combine(DataDir, "nowhere.json");
        App.Start(Runtime);

        Assert.Contains("nowhere.json", Assert.Single(Log.Errors).Message);
        Assert.False(ControllerManager.Instance!.CreativeController!.IsEnabled);
    }

    [Fact]
    public async Task A_named_pipe_given_as_the_recording_file_is_refused_without_being_opened()
    {
        if (!OperatingSystem.IsLinux()) return; // named pipes in the file system: Linux here
        var pipe = Path.Combine(DataDir, "recording.json");
        if (Process.Start("mkfifo", pipe) is not { } mkfifo) throw new InvalidOperationException("mkfifo did not start");
        await mkfifo.WaitForExitAsync();
        Assert.Equal(0, mkfifo.ExitCode);
        CreativeController.RecordingFilePath = pipe;

        // Opening the pipe would wait for a writer that never comes.
        var start = Task.Run(() => App.Start(Runtime));
        if (await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) != start)
        {
            await File.WriteAllTextAsync(pipe, "{}"); // lets the stuck reader go on
            Assert.Fail("the start waited on the named pipe");
        }
        await start;

        Assert.Contains("is a named pipe, not a file", Assert.Single(Log.Errors).Message);
        Assert.False(ControllerManager.Instance!.CreativeController!.IsEnabled);
    }

    [Fact]
    public void A_later_faulty_file_clears_what_an_earlier_one_set()
    {
        var c = StartWithRecording("""{ "isEnabled": true, "customEnemyCount": 5 }""");
        var resources = ControllerManager.Instance!.GameResources;

        Assert.False(c.ApplyRecording("{ \"isEnabled\": 1 }", resources, ContentTemplates.Shared));

        Assert.False(c.IsEnabled);
        Assert.Equal(60, c.CustomEnemyCount);
    }

    [Fact]
    public void The_controller_stops_listening_to_state_changes_when_destroyed()
    {
        var c = StartWithRecording(null);
        Assert.Contains(c, StateChangedListeners());

        GameObject.Destroy(c.GameObject);

        Assert.DoesNotContain(c, StateChangedListeners());
    }

    private static IEnumerable<object?> StateChangedListeners()
    {
        var field = typeof(GameController).GetField(nameof(GameController.StateChanged), BindingFlags.Static | BindingFlags.NonPublic)!;
        var handlers = (Delegate?)field.GetValue(null);
        return handlers?.GetInvocationList().Select(d => d.Target) ?? Enumerable.Empty<object?>();
    }

    [Fact]
    public void Numpad_pick_takes_the_selected_entry_a_random_one_beyond_the_list_and_guards_an_empty_list()
    {
        var c = new CreativeController();
        Assert.Null(c.PickNumpadCharacter(0));
        Assert.Contains(Log.Warnings, w => w.Message.Contains("paintable units"));

        var warrior = new CharacterData { CharacterId = 101 };
        var archer = new CharacterData { CharacterId = 103 };
        c.NumpadCharacters = new List<CharacterData> { warrior, archer };
        Assert.Same(archer, c.PickNumpadCharacter(1));
        Assert.Same(warrior, c.PickNumpadCharacter(0));

        GameRandom.InitState(9);
        var picks = Enumerable.Range(0, 40).Select(_ => c.PickNumpadCharacter(3)).ToHashSet();
        Assert.Equal(2, picks.Count);
    }
}
