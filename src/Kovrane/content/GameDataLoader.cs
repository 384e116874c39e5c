/*
 * Turns the JSON files of a data directory into one GameContent, or throws at the first fault it
 * meets. Load is the entry point: it has the unit, card and tile files read into the private entry
 * classes at the bottom, and the Build methods check those entries and copy them into the game's
 * own data types. Units are built first, because cards refer to unit ids and CheckClipEvents
 * relies on the null checks made in BuildUnits. ResolveTemplate turns the template keys of units
 * and cards into templates through the catalog. Nothing is kept between calls; each step works on
 * locals and its arguments.
 */
using System.Text.Json.Serialization;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Content;

/// <summary>
/// Reads and checks every content file of data/: units, cards and bonus tiles, the sprite sheets'
/// clips, the interface slices and the board tiles' layout. The file shapes and their checks are
/// in <see cref="ContentReader"/>; what one file's entries must agree on among themselves or with
/// another file is checked here, the sheets' frame events against the units that play them among it.
/// </summary>
public static class GameDataLoader
{
    /// <summary>
    /// Returns a complete GameContent or throws, never a partly filled one. GameResources.Load
    /// counts on this: it assigns its fields only after this call returns, so a failed load leaves
    /// the content it had.
    /// </summary>
    public static GameContent Load(string dataDirectory, TemplateCatalog templates)
    {
        // All three files are read before any entry is cross-checked, so a file that cannot be
        // read is reported ahead of, say, a card that names an unknown unit.
        var units = ContentReader.Read<UnitsFile>(dataDirectory, GameResources.UnitsFileName);
        var cards = ContentReader.Read<CardsFile>(dataDirectory, GameResources.CardsFileName);
        var tiles = ContentReader.Read<BonusTilesFile>(dataDirectory, GameResources.BonusTilesFileName);

        var (characters, baseTemplate) = BuildUnits(units, templates);
        // ToDictionary throws a plain ArgumentException on a repeated key; BuildUnits has already
        // refused repeated ids with a message that names both entries, so this line must stay
        // after it.
        var byId = characters.ToDictionary(c => c.CharacterId);
        var choices = BuildCards(cards, templates, byId);
        var bonusTiles = BuildBonusTiles(tiles);
        var animations = AnimationLibrary.Load(dataDirectory);
        // Needs both the unit entries as read, for their template keys, and the loaded sheets. It
        // must also follow BuildUnits, which throws on a missing list or a null entry that this
        // check would dereference.
        CheckClipEvents(units, templates, animations);
        return new GameContent(characters, choices, bonusTiles, baseTemplate)
        {
            Animations = animations,
            UiSlices = UiSlices.Load(dataDirectory),
            TileLayout = TileLayoutLoader.Load(dataDirectory),
        };
    }

    private static string FileLabel(string fileName) => ContentReader.FileLabel(fileName);

    /// <summary>
    /// Checks and copies the units in file order, then makes sure the ids the game itself names are
    /// present. The returned template is the file's own baseTemplate, or null when the file gives
    /// none.
    /// </summary>
    private static (List<CharacterData>, Template?) BuildUnits(UnitsFile file, TemplateCatalog templates)
    {
        var label = FileLabel(GameResources.UnitsFileName);
        var entries = file.Units ?? throw new GameDataException($"{label}: the \"units\" list is missing");
        var list = new List<CharacterData>(entries.Count);
        // Maps each id to the first entry that used it, so that a clash can name both: with id 102
        // at units[2] and again at units[4], the error is raised at units[4] and points back to
        // units[2]. After the loop the same map answers whether the required ids exist.
        var seen = new Dictionary<int, (int Index, UnitEntry Entry)>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i] ?? throw new GameDataException($"{label}: units[{i}]: the entry is null");
            // The prefix for every later error about this entry. A null name prints as an empty
            // pair of quotes, so it can be built before anything else is checked.
            var where = $"{label}: units[{i}] (id {e.CharacterId} \"{e.Name}\")";
            if (seen.TryGetValue(e.CharacterId, out var first))
                throw new GameDataException($"{where}: unit id {e.CharacterId} is already used by units[{first.Index}] (\"{first.Entry.Name}\")");
            seen[e.CharacterId] = (i, e);
            // Without a projectile a ranged unit would log an error at every shot and never hurt anything.
            var shoots = e.CharacterType == CharacterType.Ranged || !string.IsNullOrEmpty(e.Template) && templates.UnitOf(e.Template) is { Shoots: true };
            // A unit counts as shooting if its own type is Ranged or if its template's unit kind
            // shoots, so a unit declared Melee with a shooting template needs a projectile too.
            // The key is only tested for presence here; ResolveTemplate below refuses an unknown
            // one.
            if (shoots && string.IsNullOrEmpty(e.ProjectileTemplate))
                throw new GameDataException($"{where}: a ranged unit needs a \"projectileTemplate\" to shoot");

            // Optional texts become empty strings and a missing sound list becomes an empty list,
            // so code that reads the unit data gets no null from them. A missing role becomes the
            // enum's zero value.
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

        // Ids 1 and 901 are looked up by constant, not through a card or a list, so a file without
        // either is refused here whatever else it holds.
        foreach (var (id, what) in new[] { (GameResources.BaseCharacterId, "the base"), (GameResources.EnemyCharacterId, "the enemy") })
            if (!seen.ContainsKey(id))
                throw new GameDataException($"{label}: no unit has id {id} ({what}); the game needs it");

        // This key belongs to the file and not to an entry, so the error prefix is the file label
        // alone.
        var baseTemplate = ResolveTemplate(templates, file.BaseTemplate, label, "base template");
        return (list, baseTemplate);
    }

    /// <summary>
    /// Builds the card pool in file order. It takes the units by id so that a unit card pointing at
    /// a missing unit is caught at load and not when the card is used.
    /// </summary>
    private static List<ChoiceData> BuildCards(CardsFile file, TemplateCatalog templates, Dictionary<int, CharacterData> units)
    {
        var label = FileLabel(GameResources.CardsFileName);
        var entries = file.Cards ?? throw new GameDataException($"{label}: the \"cards\" list is missing");
        // With no card a level-up could never offer a choice.
        if (entries.Count == 0) throw new GameDataException($"{label}: the \"cards\" list is empty; a level-up needs cards to offer");
        var list = new List<ChoiceData>(entries.Count);
        // Titles are compared ordinally, so "Blade" and "blade" are two different cards. The value
        // is the index of the first card with the title, for the error message.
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
                // Only the field that the card's type depends on is checked: a Character card
                // needs a known unit id, an Upgrade card needs an upgrade model. A Character card
                // that leaves out characterId is looked up as id 0 and fails unless a unit has
                // that id. Any other card passes through unchanged.
                case ChoiceType.Character when !units.ContainsKey(e.CharacterId):
                    throw new GameDataException($"{where}: unit card for unit id {e.CharacterId}, which no unit in {FileLabel(GameResources.UnitsFileName)} has");
                case ChoiceType.Upgrade when e.UpgradeModel is null:
                    throw new GameDataException($"{where}: upgrade card without an \"upgradeModel\"");
            }
            // Fields the card's type does not need are copied as well, so an Upgrade card keeps
            // whatever characterId the file gave, or 0, without that id having been checked.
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

    /// <summary>
    /// Builds the bonus-tile kinds in file order. Unlike the cards, an empty list is accepted; only
    /// a missing one is an error.
    /// </summary>
    private static List<BonusTileData> BuildBonusTiles(BonusTilesFile file)
    {
        var label = FileLabel(GameResources.BonusTilesFileName);
        var entries = file.BonusTiles ?? throw new GameDataException($"{label}: the \"bonusTiles\" list is missing");
        var list = new List<BonusTileData>(entries.Count);
        // Maps each kind to the index of its first entry, so a repeat can name the place it
        // clashes with.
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
            // White stays only when the file gives no colour: the null test then short-circuits
            // and TryParseHex never runs. A colour that is present but cannot be parsed throws, so
            // it does not fall back to white.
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

    /// <summary>
    /// Every frame event of a sheet must be one that each unit playing the sheet answers; a sheet no
    /// unit plays (an effect's flipbook) answers none. A unit template's sheet must be described.
    /// </summary>
    private static void CheckClipEvents(UnitsFile units, TemplateCatalog templates, AnimationLibrary animations)
    {
        var unitsLabel = FileLabel(GameResources.UnitsFileName);
        var label = FileLabel(AnimationLibrary.FileName);
        // Groups the units by the sheet file their template plays. If two units share a sheet,
        // both are in its list and both must answer each of its events. The name is kept with the
        // kind so that an error can say which unit falls short.
        var players = new Dictionary<string, List<(string Unit, UnitKind Kind)>>(StringComparer.Ordinal);
        // The null-forgiving marks here and on the entries hold because BuildUnits has already
        // thrown for a missing list or a null entry.
        var entries = units.Units!;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i]!;
            // A unit without a template, or whose template has no unit kind, plays no sheet as far
            // as this check knows and adds nobody to the map.
            if (string.IsNullOrEmpty(e.Template) || templates.UnitOf(e.Template) is not { } kind) continue;
            var unit = $"units[{i}] (id {e.CharacterId} \"{e.Name}\")";
            if (animations.FindSheetByFile(kind.Sheet) is null)
                throw new GameDataException($"{unitsLabel}: {unit}: the template \"{e.Template}\" plays the sheet \"{kind.Sheet}\", which no sheet of {label} is drawn from");
            if (!players.TryGetValue(kind.Sheet, out var list)) players[kind.Sheet] = list = new();
            list.Add(($"{unitsLabel} {unit}", kind));
        }

        for (var si = 0; si < animations.Sheets.Count; si++)
        {
            var s = animations.Sheets[si];
            for (var ci = 0; ci < s.Clips.Count; ci++)
            {
                var clip = s.Clips[ci];
                for (var ei = 0; ei < clip.Events.Count; ei++)
                {
                    var name = clip.Events[ei].MethodName;
                    var where = $"{label}: sheets[{si}] (\"{s.Name}\"): clips[{ci}] (\"{clip.Name}\"): events[{ei}] (\"{name}\")";
                    // Reached only for a clip that has events, so a sheet that no unit plays
                    // passes as long as its clips have none. The file name must match the
                    // template's sheet name exactly, case included.
                    if (!players.TryGetValue(s.File, out var list))
                        throw new GameDataException($"{where}: no unit plays this sheet, so nothing answers the event");
                    foreach (var (unit, kind) in list)
                        if (!kind.SheetEvents.Contains(name))
                            throw new GameDataException($"{where}: {unit} does not answer it; it answers {(kind.SheetEvents.Count == 0 ? "none" : string.Join(", ", kind.SheetEvents.Order(StringComparer.Ordinal)))}");
                }
            }
        }
    }

    /// <summary>
    /// A null or empty key means no template and gives null; any other key must be in the catalog.
    /// The known keys are sorted so the message reads the same whatever order the catalog holds
    /// them in.
    /// </summary>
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
        /// <summary>
        /// Both the list and its entries are nullable because JSON can leave the list out or hold a
        /// literal null in it; BuildUnits reports each case with its place.
        /// </summary>
        public List<UnitEntry?>? Units { get; set; }
    }

    [EntryLabel("id {characterId}", "\"{name}\"")]
    private sealed class UnitEntry
    {
        /// <summary>
        /// Required, since a missing id would otherwise read as 0 and pass for a real one.
        /// </summary>
        [JsonRequired] public int CharacterId { get; set; }
        public string? Name { get; set; }
        public string? Description { get; set; }
        [ValueRange(0)] public float Radius { get; set; }
        /// <summary>
        /// An explicit JSON name overrides any naming policy, so renaming this property would leave
        /// the file's key as it is.
        /// </summary>
        [JsonPropertyName("baseATK"), ValueRange(0)] public float BaseATK { get; set; }
        [JsonPropertyName("baseHP"), ValueRange(0)] public float BaseHP { get; set; }
        [JsonPropertyName("baseASPD"), ValueRange(0)] public float BaseASPD { get; set; }
        [ValueRange(0)] public float MoveSpeed { get; set; }
        /// <summary>
        /// Has no ValueRange, unlike the other numbers around it, and BuildUnits copies it as read,
        /// so a negative value reaches the unit data.
        /// </summary>
        public float RotateSpeed { get; set; }
        [ValueRange(0)] public float AttackDistance { get; set; }
        [ValueRange(0)] public float ProjectileSpeed { get; set; }
        [ValueRange(0)] public float AreaDamageRadius { get; set; }
        public string? Sprite { get; set; }
        public string? Template { get; set; }
        public string? ProjectileTemplate { get; set; }
        /// <summary>
        /// The initial values from here on stand when the file omits the field: a unit is a common
        /// melee warrior and its sounds play at volume 1.
        /// </summary>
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
        /// <summary>
        /// Required because the type decides which checks BuildCards makes; left out, it would
        /// quietly take the enum's zero value.
        /// </summary>
        [JsonRequired] public ChoiceType Type { get; set; }
        public int CharacterId { get; set; }
        public string? Template { get; set; }
        public UpgradeEntry? UpgradeModel { get; set; }
    }

    private sealed class UpgradeEntry
    {
        [JsonRequired] public UpgradeType Type { get; set; }
        [JsonRequired] public float Value { get; set; }
        /// <summary>
        /// This and the target type may be left out, and then take the zero value of their enums;
        /// only type and value must be written.
        /// </summary>
        public UpgradeOperationType OperationType { get; set; }
        public UpgradeTargetType UpgradeTargetType { get; set; }

        /// <summary>
        /// Makes a new model on each call, so no two cards or tiles share one.
        /// </summary>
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
        /// <summary>
        /// Required because a kind may be listed only once; an omitted one would read as the enum's
        /// zero value and could clash with the real entry of that kind.
        /// </summary>
        [JsonRequired] public BonusTileType BonusTileType { get; set; }
        /// <summary>
        /// A weight for the pick among kinds. BuildBonusTiles copies it unchanged and does not ask
        /// the weights to add up to 1.
        /// </summary>
        [ValueRange(0)] public float Probability { get; set; }
        public string? Color { get; set; }
        public UpgradeEntry? UpgradeModel { get; set; }
    }
}
