using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.UI;

namespace Kovrane.Game;

/// <summary>
/// The switches of the recording mode, a staging mode for recorded play: units drawn
/// with the mouse, chosen enemy counts, spawn points and health, a fixed card list,
/// parts of the HUD hidden. Every switch counts only while <see cref="IsEnabled"/> is set.
/// The switches come from an optional recording file (<see cref="RecordingFilePath"/>,
/// given with --recording); without one everything is off and the game plays normally.
/// A long-lived controller of the registry.
/// </summary>
public sealed class CreativeController : Component
{
    public bool IsEnabled;
    public bool EnableDrawCharacter;
    public bool EnableDrawHelper;
    public bool DisableAdjacentPlacementRule;
    public bool EnableCharacterNumpadSelection;
    public List<CharacterData> NumpadCharacters = new();
    public bool DisableExperienceUI;
    public bool DisableDayUI;
    public bool DisableChoicePopup;
    public bool EnableCustomChoicePopup;
    public List<ChoiceData> ChoiceDatas = new();
    public bool EnableChoiceOverride;
    public bool DisableFogOfWar;
    public List<ChoiceData> ChoiceOverride = new();
    public bool EnableGoldUI;
    public Template? GoldUITemplate;
    public bool EnableEnemyHPUI;
    public Template? EnemyHPUITemplate;
    public bool EnableCustomEnemyTemplate;
    public Template? CustomEnemyTemplate;
    public bool DisableDamageUI;
    public bool EnableCustomEnemyCount;
    [ValueRange(0)] public int CustomEnemyCount = 60;
    public bool EnableCustomEnemySpawnPoint;
    public Vector3 CustomEnemySpawnPoint;
    public bool EnableSpawnDelay;
    [ValueRange(0)] public float SpawnDelay;
    public bool EnableSpawnInterval;
    public bool EnableEnemyHPIncrease;
    [ValueRange(0)] public List<int> EnemyHPs = new();
    [ValueRange(0)] public int EnemyHPIncreaseInterval;
    [ValueRange(0)] public float SpawnInterval;
    public bool EnableEnemySpawnDistance;
    [ValueRange(0)] public float EnemySpawnDistance;

    /// <summary>The recording file to read when the controller is created; null leaves the mode off.</summary>
    public static string? RecordingFilePath { get; set; }

    private bool _subscribed;

    public bool IsDrawCharacterEnabled() => IsEnabled && EnableDrawCharacter;
    public bool IsDrawHelperEnabled() => IsEnabled && EnableDrawHelper;
    public bool IsAdjacentPlacementRuleDisabled() => IsEnabled && DisableAdjacentPlacementRule;
    public bool IsCharacterNumpadSelectionEnabled() => IsEnabled && EnableCharacterNumpadSelection;
    public bool IsExperienceUIDisabled() => IsEnabled && DisableExperienceUI;
    public bool IsDayUIDisabled() => IsEnabled && DisableDayUI;
    public bool IsChoicePopupDisabled() => IsEnabled && DisableChoicePopup;
    public bool IsCustomChoicePopupEnabled() => IsEnabled && EnableCustomChoicePopup;
    public bool IsChoiceOverrideEnabled() => IsEnabled && EnableChoiceOverride;
    public bool IsFogOfWarDisabled() => IsEnabled && DisableFogOfWar;
    public bool IsGoldUIEnabled() => IsEnabled && EnableGoldUI;
    public bool IsEnemyHPUIEnabled() => IsEnabled && EnableEnemyHPUI;
    public bool IsCustomEnemyTemplateEnabled() => IsEnabled && EnableCustomEnemyTemplate;
    public bool IsDamageUIDisabled() => IsEnabled && DisableDamageUI;
    public bool IsCustomEnemyCountEnabled() => IsEnabled && EnableCustomEnemyCount;
    public bool IsCustomEnemySpawnPointEnabled() => IsEnabled && EnableCustomEnemySpawnPoint;
    public bool IsSpawnDelayEnabled() => IsEnabled && EnableSpawnDelay;
    public bool IsSpawnIntervalEnabled() => IsEnabled && EnableSpawnInterval;
    public bool IsEnemyHPIncreaseEnabled() => IsEnabled && EnableEnemyHPIncrease;
    public bool IsEnemySpawnDistanceEnabled() => IsEnabled && EnableEnemySpawnDistance;

    protected override void OnCreate()
    {
        // With the content broken the app is closing; that error is the one to read.
        if (RecordingFilePath is { } path && GameResources.LoadError is null)
        {
            var registry = ControllerManager.Instance;
            LoadRecordingFile(path, registry?.GameResources, registry?.GameResources?.Templates ?? new TemplateCatalog());
        }
        // Subscribed for the life of the app, ahead of the gameplay scene's listeners.
        GameController.StateChanged += OnGameStateChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        GameController.StateChanged -= OnGameStateChanged;
        _subscribed = false;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Loading || !IsEnabled) return;
        var game = GameController.Instance;
        if (game is null) return;
        if (EnableDrawCharacter) game.AddComponent<CreativeDrawCharacter>();
        if (!EnableGoldUI && !EnableEnemyHPUI) return;
        if (game.GameplayUI?.HpParentUI is not { } overlays)
        {
            Log.Error("CreativeController", "The run has no overlay parent; the recording mode's overlays are left out.");
            return;
        }
        if (EnableGoldUI)
        {
            if (GoldUITemplate is { } gold) gold.Instantiate(overlays.GameObject);
            else Log.Error("CreativeController", "The kill counter is on but names no template; it is left out.");
        }
        if (EnableEnemyHPUI)
        {
            if (EnemyHPUITemplate is null) Log.Error("CreativeController", "The enemy health labels are on but name no template; they are left out.");
            else overlays.AddComponent<CreativeEnemyHPUI>();
        }
    }

    /// <summary>
    /// The unit the drawing tool paints next: a random entry of <see cref="NumpadCharacters"/>,
    /// or the entry at <paramref name="selectedIndex"/> when the number keys chose one within
    /// the list. An empty list gives null and a warning.
    /// </summary>
    public CharacterData? PickNumpadCharacter(int selectedIndex)
    {
        if (!GameUtilities.TryPickRandom(NumpadCharacters, "the recording mode's list of paintable units", out var pick))
            return null;
        if (selectedIndex >= 0 && selectedIndex < NumpadCharacters.Count) pick = NumpadCharacters[selectedIndex];
        return pick;
    }

    // ---- the recording file ----

    private static readonly FieldInfo[] SwitchFields =
        typeof(CreativeController).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    /// <summary>The most a recording file may hold: its switches take a few kilobytes.</summary>
    public const long MaxRecordingBytes = 1 << 20;

    /// <summary>
    /// Reads the switches from a recording file: a JSON object whose keys are the switch
    /// names (camelCase or as written here). Unit lists name unit ids, card lists name card
    /// titles, templates name template keys, a position is [x, y, z]. Any fault in the file
    /// logs one error and leaves every switch at its default, so the mode is off. A path
    /// that names a pipe, device or folder is refused without waiting on it, and so is a
    /// file larger than <see cref="MaxRecordingBytes"/> or not UTF-8.
    /// </summary>
    public bool LoadRecordingFile(string path, GameResources? resources, TemplateCatalog templates)
    {
        string? text;
        try { text = DataFile.ReadText(path, MaxRecordingBytes); }
        catch (DataFileException e) { return Fail(path, $"is {e.Cause}"); }
        catch (ArgumentException e) { return Fail(path, $"cannot be read: {e.Message}"); }
        return text is null ? Fail(path, "does not exist") : ApplyRecording(text, resources, templates, path);
    }

    /// <summary>Applies recording-file text; see <see cref="LoadRecordingFile"/>.</summary>
    public bool ApplyRecording(string json, GameResources? resources, TemplateCatalog templates, string source = "recording file")
    {
        var values = new List<(FieldInfo Field, object? Value)>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail(source, "must hold one JSON object of switches");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var field = SwitchFields.FirstOrDefault(f => string.Equals(f.Name, property.Name, StringComparison.OrdinalIgnoreCase));
                if (field is null) return Fail(source, $"unknown switch \"{property.Name}\"");
                if (!TryConvert(field.FieldType, property.Value, resources, templates, out var value, out var problem)
                    || !InRange(field, property.Value, out problem))
                    return Fail(source, $"switch \"{property.Name}\": {problem}");
                // Each card of the list needs a view of its own in the popup.
                if (value is List<ChoiceData> { Count: > Scenes.Templates.ChoicePopupTemplate.CardViewCount } cards && field.Name == nameof(ChoiceOverride))
                    return Fail(source, $"switch \"{property.Name}\": lists {cards.Count} cards; the choice popup shows at most {Scenes.Templates.ChoicePopupTemplate.CardViewCount}");
                values.Add((field, value));
            }
        }
        catch (JsonException e)
        {
            return Fail(source, $"is malformed: {e.Message.TrimEnd('.')}");
        }
        catch (InvalidOperationException e)
        {
            // An escape such as \ud800 is half a character: it parses, and fails only when read out.
            return Fail(source, $"is malformed: {e.Message.TrimEnd('.')}");
        }

        ResetSwitches();
        foreach (var (field, value) in values) field.SetValue(this, value);
        // An overlay turned on without a template of its own gets the shipped one.
        if (EnableGoldUI) GoldUITemplate ??= templates.TryResolve(Scenes.Templates.CreativeOverlayTemplates.GoldKey, out var gold) ? gold : null;
        if (EnableEnemyHPUI) EnemyHPUITemplate ??= templates.TryResolve(Scenes.Templates.CreativeOverlayTemplates.EnemyHPKey, out var hp) ? hp : null;
        if (IsEnabled) Log.Info("CreativeController", $"Recording mode on, from {source}.");
        return true;
    }

    private bool Fail(string source, string problem)
    {
        ResetSwitches();
        Log.Error("CreativeController", $"Recording file {source} {problem}; the recording mode stays off.");
        return false;
    }

    /// <summary>Puts every switch back to the value of a new controller.</summary>
    private void ResetSwitches()
    {
        var defaults = new CreativeController();
        foreach (var f in SwitchFields) f.SetValue(this, f.GetValue(defaults));
    }

    /// <summary>Counts, times and distances are 0 or more; a list's range holds for each entry.</summary>
    private static bool InRange(FieldInfo field, JsonElement e, out string problem)
    {
        problem = "";
        if (field.GetCustomAttribute<ValueRangeAttribute>() is not { } range) return true;
        foreach (var number in e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : Enumerable.Repeat(e, 1))
        {
            if (!range.Holds(number.GetDouble()))
            {
                problem = $"is {number.GetRawText()}; it must be {range.Describe()}";
                return false;
            }
        }
        return true;
    }

    /// <summary>A number that a float field can hold: finite and within the float range.</summary>
    private static bool TryReadFloat(JsonElement e, out float value, out string problem)
    {
        value = 0;
        problem = "";
        if (e.ValueKind != JsonValueKind.Number) { problem = "needs a number"; return false; }
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            problem = $"is {e.GetRawText()}, which is out of range";
            return false;
        }
        value = (float)d;
        return true;
    }

    /// <summary>A whole number that an int field can hold.</summary>
    private static bool TryReadInt(JsonElement e, out int value, out string problem, string need = "needs a whole number")
    {
        value = 0;
        problem = "";
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        problem = e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && (!double.IsFinite(d) || d == Math.Floor(d))
            ? $"is {e.GetRawText()}, which is out of range"
            : need;
        return false;
    }

    private static bool TryConvert(Type type, JsonElement e, GameResources? resources, TemplateCatalog templates, out object? value, out string problem)
    {
        value = null;
        problem = "";
        switch (type)
        {
            case var t when t == typeof(bool):
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { problem = "needs true or false"; return false; }
                value = e.GetBoolean();
                return true;
            case var t when t == typeof(int):
                if (!TryReadInt(e, out var i, out problem)) return false;
                value = i;
                return true;
            case var t when t == typeof(float):
                if (!TryReadFloat(e, out var f, out problem)) return false;
                value = f;
                return true;
            case var t when t == typeof(Vector3):
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 3) || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                { problem = "needs a position [x, y] or [x, y, z]"; return false; }
                var p = new float[3];
                var n = 0;
                foreach (var x in e.EnumerateArray())
                    if (!TryReadFloat(x, out p[n++], out problem)) { problem = $"[{n - 1}] {problem}"; return false; }
                value = new Vector3(p[0], p[1], p[2]);
                return true;
            }
            case var t when t == typeof(List<int>):
            {
                if (e.ValueKind != JsonValueKind.Array) { problem = "needs a list of whole numbers"; return false; }
                var list = new List<int>();
                foreach (var x in e.EnumerateArray())
                {
                    if (!TryReadInt(x, out var entry, out problem, "needs a list of whole numbers"))
                    { problem = $"[{list.Count}] {problem}"; return false; }
                    list.Add(entry);
                }
                value = list;
                return true;
            }
            case var t when t == typeof(List<CharacterData>):
            {
                if (e.ValueKind != JsonValueKind.Array) { problem = "needs a list of unit ids"; return false; }
                if (resources is null) { problem = "unit ids need the game's content, which is not loaded"; return false; }
                var list = new List<CharacterData>();
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var id)) { problem = "needs a list of unit ids"; return false; }
                    if (!resources.TryGetCharacterData(id, out var data)) { problem = $"no unit has id {id}"; return false; }
                    list.Add(data);
                }
                value = list;
                return true;
            }
            case var t when t == typeof(List<ChoiceData>):
            {
                if (e.ValueKind != JsonValueKind.Array) { problem = "needs a list of card titles"; return false; }
                if (resources is null) { problem = "card titles need the game's content, which is not loaded"; return false; }
                var list = new List<ChoiceData>();
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.String) { problem = "needs a list of card titles"; return false; }
                    var title = x.GetString()!;
                    var card = resources.ChoiceDatas.FirstOrDefault(c => c.Title == title);
                    if (card is null) { problem = $"no card has the title \"{title}\""; return false; }
                    list.Add(card);
                }
                value = list;
                return true;
            }
            case var t when t == typeof(Template):
                if (e.ValueKind == JsonValueKind.Null) return true;
                if (e.ValueKind != JsonValueKind.String) { problem = "needs a template key"; return false; }
                if (!templates.TryResolve(e.GetString()!, out var template)) { problem = $"unknown template key \"{e.GetString()}\""; return false; }
                value = template;
                return true;
            default:
                problem = $"cannot be set from a file ({type.Name})";
                return false;
        }
    }
}
