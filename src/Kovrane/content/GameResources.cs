using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Content;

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

    /// <summary>The template builders that the files' template keys name; the app gives the game's own before creation.</summary>
    public TemplateCatalog Templates = new();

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
