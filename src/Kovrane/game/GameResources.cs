using System.Text.Json;
using System.Text.Json.Serialization;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// The game's content: every unit kind, the pool of level-up cards and the bonus-tile
/// kinds, read from the JSON files under assets/data when the component is created, and
/// the lookup of a unit's data by its id. A long-lived controller of the registry.
/// </summary>
public sealed class GameResources : Component
{
    public const string UnitsFileName = "units.json";
    public const string CardsFileName = "cards.json";
    public const string BonusTilesFileName = "bonus_tiles.json";

    /// <summary>Unit ids the game's own operations name.</summary>
    public const int BaseCharacterId = 1;
    public const int EnemyCharacterId = 901;
    /// <summary>Different cards each level-up offers.</summary>
    public const int ChoicesPerLevel = 3;

    public List<CharacterData> CharacterDatas = new();
    public List<ChoiceData> ChoiceDatas = new();
    /// <summary>Kept with the content; the base itself is built from the unit data of id 1.</summary>
    public Template? BaseTemplate;
    public List<BonusTileData> BonusTileDatas = new();

    /// <summary>The sprite sheets and their clips (data/animations.json).</summary>
    public AnimationLibrary Animations = AnimationLibrary.Empty;
    /// <summary>The 9-slice borders of the interface pictures (data/ui.json).</summary>
    public UiSlices UiSlices = UiSlices.Empty;
    /// <summary>The island and fog sheets' layout (data/tiles.json); null until the content is loaded.</summary>
    public BoardTiles.Layout? TileLayout;

    private Dictionary<int, CharacterData> _characterDataDictionary = new();

    /// <summary>
    /// When set (the default), creation reads the content from <see cref="DataDirectory"/>.
    /// A builder that fills the lists itself turns it off before the component is created.
    /// </summary>
    public bool LoadFromFiles = true;

    /// <summary>The folder of the data files; null means assets/data beside the executable.</summary>
    public string? DataDirectory;

    /// <summary>The template builders that the files' template keys name.</summary>
    public TemplateCatalog Templates = TemplateCatalog.Shared;

    /// <summary>The content error that stopped the last start, or null.</summary>
    public static GameDataException? LoadError { get; internal set; }

    public static string DefaultDataDirectory => Path.Combine(AppPaths.ContentDirectory, "data");

    /// <summary>Loads before the other long-lived controllers, which read the content when they are created.</summary>
    public override int ExecutionOrder => -500;

    protected override void OnCreate()
    {
        if (!LoadFromFiles)
        {
            BuildLookup();
            return;
        }
        try
        {
            Load(DataDirectory ?? DefaultDataDirectory, Templates);
            LoadError = null;
        }
        catch (GameDataException e)
        {
            // Bad content stops the start here, with one line that names the file and the
            // entry, rather than failing somewhere in the first run.
            LoadError = e;
            Log.Error("GameResources", e.Message);
            if (Runtime.HasCurrent) Runtime.Current.RequestQuit();
        }
    }

    /// <summary>
    /// Reads every content file from <paramref name="dataDirectory"/> and makes them the
    /// content. Nothing changes unless all the files are sound.
    /// </summary>
    /// <exception cref="GameDataException">A file is missing or malformed, or an entry is wrong.</exception>
    public void Load(string dataDirectory, TemplateCatalog? templates = null)
    {
        var content = GameDataLoader.Load(dataDirectory, templates ?? Templates);
        CharacterDatas = content.Characters;
        ChoiceDatas = content.Choices;
        BonusTileDatas = content.BonusTiles;
        BaseTemplate = content.BaseTemplate;
        Animations = content.Animations;
        UiSlices = content.UiSlices;
        TileLayout = content.TileLayout;
        BuildLookup();
    }

    /// <summary>
    /// Rebuilds the id lookup from <see cref="CharacterDatas"/>, in list order. A repeated id
    /// stops the build with an error; the entries before it stay in the lookup.
    /// </summary>
    public void BuildLookup()
    {
        _characterDataDictionary = new Dictionary<int, CharacterData>();
        for (var i = 0; i < CharacterDatas.Count; i++)
        {
            var data = CharacterDatas[i];
            if (!_characterDataDictionary.TryAdd(data.CharacterId, data))
                throw new GameDataException($"unit list entry {i} ({data}): unit id {data.CharacterId} is already used by {_characterDataDictionary[data.CharacterId]}");
        }
    }

    /// <summary>The data of the unit with this id.</summary>
    /// <exception cref="KeyNotFoundException">No unit has this id.</exception>
    public CharacterData GetCharacterData(int characterId) =>
        _characterDataDictionary.TryGetValue(characterId, out var data)
            ? data
            : throw new KeyNotFoundException($"No unit data with id {characterId}.");

    public bool TryGetCharacterData(int characterId, out CharacterData data) =>
        _characterDataDictionary.TryGetValue(characterId, out data!);

    /// <summary>The object template of the unit with this id.</summary>
    /// <exception cref="KeyNotFoundException">No unit has this id.</exception>
    public Template? GetCharacterTemplate(int characterId) => GetCharacterData(characterId).Template;

    /// <summary>
    /// Draws up to <paramref name="count"/> different cards from <see cref="ChoiceDatas"/>,
    /// each draw uniform over the whole list with the shared random generator, repeated
    /// until it gives a card not drawn yet. With fewer different cards than asked for,
    /// every card is drawn once; with none, the result is empty and a warning is logged.
    /// </summary>
    public List<ChoiceData> DrawChoices(int count)
    {
        var choices = new List<ChoiceData>(Math.Max(count, 0));
        var distinct = ChoiceDatas.Distinct(ReferenceEqualityComparer.Instance).Count();
        if (distinct == 0)
        {
            Log.Warning("GameResources", "There are no cards to draw from.");
            return choices;
        }
        var wanted = Math.Min(count, distinct);
        while (choices.Count < wanted)
        {
            var card = ChoiceDatas[GameRandom.Range(0, ChoiceDatas.Count)];
            if (!choices.Contains(card)) choices.Add(card);
        }
        return choices;
    }
}

/// <summary>Content that cannot be used; the message names the file and the entry.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Object templates by the keys that the data files name. Each key has a builder; the
/// template is built once, on first use, so every record naming a key shares one template
/// (pools key on templates).
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Func<Template>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _built = new(StringComparer.Ordinal);

    /// <summary>Pixels of one frame of a unit's sprite sheet.</summary>
    private const int SheetCell = 128;
    /// <summary>A unit's frame spans one grid cell (0.4 world units).</summary>
    private const float UnitPixelsPerUnit = SheetCell / 0.4f;

    /// <summary>
    /// Unit and projectile keys of the shipped content, each with a stand-in builder: an
    /// object that shows the first frame of the unit's sheet, or the projectile's picture.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Picture, bool IsSheet)> DefaultKeys =
        new Dictionary<string, (string, bool)>
        {
            ["base"] = ("sprites/base.png", true),
            ["enemy"] = ("sprites/enemy.png", true),
            ["warrior"] = ("sprites/unit_warrior.png", true),
            ["blade"] = ("sprites/unit_blade.png", true),
            ["archer"] = ("sprites/unit_archer.png", true),
            ["spear"] = ("sprites/unit_spear.png", true),
            ["shield"] = ("sprites/unit_shield.png", true),
            ["arrow"] = ("sprites/projectile_arrow.png", false),
            ["shell"] = ("sprites/projectile_shell.png", false),
        };

    /// <summary>The catalog the game loads its content with.</summary>
    public static TemplateCatalog Shared { get; } = CreateDefault();

    public static TemplateCatalog CreateDefault()
    {
        var catalog = new TemplateCatalog();
        foreach (var (key, (picture, isSheet)) in DefaultKeys)
            catalog.Register(key, () => new Template(key, obj =>
            {
                var renderer = obj.AddComponent<SpriteRenderer>();
                renderer.Sprite = isSheet
                    ? Assets.Sprite(picture, new RectF(0, 0, SheetCell, SheetCell), pixelsPerUnit: UnitPixelsPerUnit)
                    : Assets.Sprite(picture, pixelsPerUnit: UnitPixelsPerUnit);
            }));
        Scenes.Templates.UnitTemplates.Register(catalog);
        Scenes.Templates.CreativeOverlayTemplates.Register(catalog);
        return catalog;
    }

    /// <summary>Adds or replaces the builder of a key; a replaced key is built afresh on next use.</summary>
    public void Register(string key, Func<Template> build)
    {
        _builders[key] = build;
        _built.Remove(key);
    }

    public bool Contains(string key) => _builders.ContainsKey(key);

    public IEnumerable<string> Keys => _builders.Keys;

    public bool TryResolve(string key, out Template template)
    {
        if (_built.TryGetValue(key, out template!)) return true;
        if (!_builders.TryGetValue(key, out var build)) return false;
        template = build();
        _built[key] = template;
        return true;
    }
}

/// <summary>What the data files hold, once read and checked.</summary>
public sealed record GameContent(
    List<CharacterData> Characters,
    List<ChoiceData> Choices,
    List<BonusTileData> BonusTiles,
    Template? BaseTemplate)
{
    /// <summary>The sprite sheets and their clips, from data/animations.json.</summary>
    public AnimationLibrary Animations { get; init; } = AnimationLibrary.Empty;

    /// <summary>The 9-slice borders of the interface pictures, from data/ui.json.</summary>
    public UiSlices UiSlices { get; init; } = UiSlices.Empty;

    /// <summary>The island and fog sheets' layout, from data/tiles.json.</summary>
    public BoardTiles.Layout? TileLayout { get; init; }
}

/// <summary>
/// Reads and checks every content file of data/: units, cards and bonus tiles, the sprite sheets'
/// clips, the interface slices and the board tiles' layout. The file shapes and their checks are
/// in <see cref="ContentReader"/>; what one file's entries must agree on among themselves or with
/// another file is checked here.
/// </summary>
public static class GameDataLoader
{
    public static GameContent Load(string dataDirectory, TemplateCatalog templates)
    {
        var units = ContentReader.Read<UnitsFile>(dataDirectory, GameResources.UnitsFileName);
        var cards = ContentReader.Read<CardsFile>(dataDirectory, GameResources.CardsFileName);
        var tiles = ContentReader.Read<BonusTilesFile>(dataDirectory, GameResources.BonusTilesFileName);

        var (characters, baseTemplate) = BuildUnits(units, templates);
        var byId = characters.ToDictionary(c => c.CharacterId);
        var choices = BuildCards(cards, templates, byId);
        var bonusTiles = BuildBonusTiles(tiles);
        return new GameContent(characters, choices, bonusTiles, baseTemplate)
        {
            Animations = AnimationLibrary.Load(dataDirectory),
            UiSlices = UiSlices.Load(dataDirectory),
            TileLayout = BoardTiles.LoadLayout(dataDirectory),
        };
    }

    private static string FileLabel(string fileName) => ContentReader.FileLabel(fileName);

    private static (List<CharacterData>, Template?) BuildUnits(UnitsFile file, TemplateCatalog templates)
    {
        var label = FileLabel(GameResources.UnitsFileName);
        var entries = file.Units ?? throw new GameDataException($"{label}: the \"units\" list is missing");
        var list = new List<CharacterData>(entries.Count);
        var seen = new Dictionary<int, (int Index, UnitEntry Entry)>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw new GameDataException($"{label}: units[{i}]: the entry is null");
            var where = $"{label}: units[{i}] (id {e.CharacterId} \"{e.Name}\")";
            if (seen.TryGetValue(e.CharacterId, out var first))
                throw new GameDataException($"{where}: unit id {e.CharacterId} is already used by units[{first.Index}] (\"{first.Entry.Name}\")");
            seen[e.CharacterId] = (i, e);

            list.Add(new CharacterData
            {
                CharacterId = e.CharacterId,
                Name = e.Name ?? "",
                Description = e.Description ?? "",
                Radius = e.Radius,
                BaseATK = e.BaseATK,
                BaseHP = e.BaseHP,
                BaseASPD = e.BaseASPD,
                MoveSpeed = e.MoveSpeed,
                RotateSpeed = e.RotateSpeed,
                AttackDistance = e.AttackDistance,
                ProjectileSpeed = e.ProjectileSpeed,
                AreaDamageRadius = e.AreaDamageRadius,
                Sprite = e.Sprite ?? "",
                Template = ResolveTemplate(templates, e.Template, where, "template"),
                ProjectileTemplate = ResolveTemplate(templates, e.ProjectileTemplate, where, "projectile template"),
                CharacterType = e.CharacterType,
                UnitType = e.UnitType,
                Rarity = e.Rarity,
                HitAudios = e.HitAudios ?? new List<string>(),
                HitAudio = e.HitAudio ?? "",
                HitAudioVolume = e.HitAudioVolume,
                ProjectileHitAudio = e.ProjectileHitAudio ?? "",
                ProjectileHitAudioVolume = e.ProjectileHitAudioVolume,
                IsPlayerCharacter = e.IsPlayerCharacter,
                Role = e.Role ?? default,
            });
        }

        foreach (var (id, what) in new[] { (GameResources.BaseCharacterId, "the base"), (GameResources.EnemyCharacterId, "the enemy") })
            if (!seen.ContainsKey(id))
                throw new GameDataException($"{label}: no unit has id {id} ({what}); the game needs it");

        var baseTemplate = ResolveTemplate(templates, file.BaseTemplate, label, "base template");
        return (list, baseTemplate);
    }

    private static List<ChoiceData> BuildCards(CardsFile file, TemplateCatalog templates, Dictionary<int, CharacterData> units)
    {
        var label = FileLabel(GameResources.CardsFileName);
        var entries = file.Cards ?? throw new GameDataException($"{label}: the \"cards\" list is missing");
        // With no card a level-up could never offer a choice.
        if (entries.Count == 0) throw new GameDataException($"{label}: the \"cards\" list is empty; a level-up needs cards to offer");
        var list = new List<ChoiceData>(entries.Count);
        var titles = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw new GameDataException($"{label}: cards[{i}]: the entry is null");
            var where = $"{label}: cards[{i}] (\"{e.Title}\")";
            if (string.IsNullOrWhiteSpace(e.Title)) throw new GameDataException($"{where}: the card has no title");
            // A card is known by its title (analytics, recording files): two of one title are one card shown twice.
            if (titles.TryGetValue(e.Title, out var first))
                throw new GameDataException($"{where}: the title is already used by cards[{first}]");
            titles[e.Title] = i;
            switch (e.Type)
            {
                case ChoiceType.Character when !units.ContainsKey(e.CharacterId):
                    throw new GameDataException($"{where}: unit card for unit id {e.CharacterId}, which no unit in {FileLabel(GameResources.UnitsFileName)} has");
                case ChoiceType.Upgrade when e.UpgradeModel is null:
                    throw new GameDataException($"{where}: upgrade card without an \"upgradeModel\"");
            }
            list.Add(new ChoiceData
            {
                Title = e.Title,
                Description = e.Description ?? "",
                Sprite = e.Sprite ?? "",
                Type = e.Type,
                CharacterId = e.CharacterId,
                Template = ResolveTemplate(templates, e.Template, where, "template"),
                UpgradeModel = e.UpgradeModel?.ToModel(),
            });
        }
        // The draw takes different cards until it has enough; with fewer it would never end.
        if (list.Count < GameResources.ChoicesPerLevel)
            throw new GameDataException($"{label}: cards[{list.Count - 1}] (\"{list[^1].Title}\") is the last of {list.Count} cards; a level-up offers {GameResources.ChoicesPerLevel} different ones, so at least {GameResources.ChoicesPerLevel} are needed");
        return list;
    }

    private static List<BonusTileData> BuildBonusTiles(BonusTilesFile file)
    {
        var label = FileLabel(GameResources.BonusTilesFileName);
        var entries = file.BonusTiles ?? throw new GameDataException($"{label}: the \"bonusTiles\" list is missing");
        var list = new List<BonusTileData>(entries.Count);
        var kinds = new Dictionary<BonusTileType, int>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw new GameDataException($"{label}: bonusTiles[{i}]: the entry is null");
            var where = $"{label}: bonusTiles[{i}] ({e.BonusTileType})";
            if (e.UpgradeModel is null) throw new GameDataException($"{where}: the tile has no \"upgradeModel\"");
            // A kind listed twice would take two shares of the weighted pick under one name.
            if (kinds.TryGetValue(e.BonusTileType, out var firstIndex))
                throw new GameDataException($"{where}: the kind {e.BonusTileType} is already listed at bonusTiles[{firstIndex}]");
            kinds[e.BonusTileType] = i;
            var color = Color.White;
            if (e.Color is { } hex && !Color.TryParseHex(hex, out color))
                throw new GameDataException($"{where}: the colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
            list.Add(new BonusTileData
            {
                Tile = e.Tile ?? "",
                BonusTileType = e.BonusTileType,
                Probability = e.Probability,
                Color = color,
                UpgradeModel = e.UpgradeModel.ToModel(),
            });
        }
        return list;
    }

    private static Template? ResolveTemplate(TemplateCatalog templates, string? key, string where, string what)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (templates.TryResolve(key, out var template)) return template;
        throw new GameDataException($"{where}: unknown {what} key \"{key}\" (known keys: {string.Join(", ", templates.Keys.Order(StringComparer.Ordinal))})");
    }

    // ---- the files' shapes ----

    private sealed class UnitsFile
    {
        public string? BaseTemplate { get; set; }
        public List<UnitEntry?>? Units { get; set; }
    }

    [EntryLabel("id {characterId}", "\"{name}\"")]
    private sealed class UnitEntry
    {
        [JsonRequired] public int CharacterId { get; set; }
        public string? Name { get; set; }
        public string? Description { get; set; }
        [ValueRange(0)] public float Radius { get; set; }
        [JsonPropertyName("baseATK"), ValueRange(0)] public float BaseATK { get; set; }
        [JsonPropertyName("baseHP"), ValueRange(0)] public float BaseHP { get; set; }
        [JsonPropertyName("baseASPD"), ValueRange(0)] public float BaseASPD { get; set; }
        [ValueRange(0)] public float MoveSpeed { get; set; }
        public float RotateSpeed { get; set; }
        [ValueRange(0)] public float AttackDistance { get; set; }
        [ValueRange(0)] public float ProjectileSpeed { get; set; }
        [ValueRange(0)] public float AreaDamageRadius { get; set; }
        public string? Sprite { get; set; }
        public string? Template { get; set; }
        public string? ProjectileTemplate { get; set; }
        public CharacterType CharacterType { get; set; } = CharacterType.Melee;
        public UnitType UnitType { get; set; } = UnitType.Warrior;
        public CharacterRarity Rarity { get; set; } = CharacterRarity.Common;
        public List<string>? HitAudios { get; set; }
        public string? HitAudio { get; set; }
        [ValueRange(0)] public float HitAudioVolume { get; set; } = 1f;
        public string? ProjectileHitAudio { get; set; }
        [ValueRange(0)] public float ProjectileHitAudioVolume { get; set; } = 1f;
        public bool IsPlayerCharacter { get; set; }
        public CharacterRole? Role { get; set; }
    }

    private sealed class CardsFile
    {
        public List<CardEntry?>? Cards { get; set; }
    }

    [EntryLabel("\"{title}\"")]
    private sealed class CardEntry
    {
        public string? Title { get; set; }
        public string? Description { get; set; }
        public string? Sprite { get; set; }
        [JsonRequired] public ChoiceType Type { get; set; }
        public int CharacterId { get; set; }
        public string? Template { get; set; }
        public UpgradeEntry? UpgradeModel { get; set; }
    }

    private sealed class UpgradeEntry
    {
        [JsonRequired] public UpgradeType Type { get; set; }
        [JsonRequired] public float Value { get; set; }
        public UpgradeOperationType OperationType { get; set; }
        public UpgradeTargetType UpgradeTargetType { get; set; }

        public UpgradeModel ToModel() => new()
        {
            Type = Type,
            Value = Value,
            OperationType = OperationType,
            UpgradeTargetType = UpgradeTargetType,
        };
    }

    private sealed class BonusTilesFile
    {
        public List<BonusTileEntry?>? BonusTiles { get; set; }
    }

    [EntryLabel("{bonusTileType}")]
    private sealed class BonusTileEntry
    {
        public string? Tile { get; set; }
        [JsonRequired] public BonusTileType BonusTileType { get; set; }
        [ValueRange(0)] public float Probability { get; set; }
        public string? Color { get; set; }
        public UpgradeEntry? UpgradeModel { get; set; }
    }
}
