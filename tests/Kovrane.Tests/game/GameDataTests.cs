/*
 * Covers the path of the game's content from its JSON files to the records and templates a run
 * uses. The loader is run on the shipped files to check that they are complete and consistent, and
 * on edited copies to check that each fault stops loading with a message naming the file and
 * entry. Two tests start the whole application, to see the content arrive in the registry or the
 * start fail. The rest build a GameResources component or models in code and test lookup, card
 * drawing and equality without files.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class GameDataTests : GameTest
{
    private static string ShippedData => GameResources.DefaultDataDirectory;

    public override void Dispose()
    {
        // The error is static, so it is cleared to keep a failed load in one test from showing up
        // in the next.
        GameResources.LoadError = null;
        base.Dispose();
    }

    /// <summary>
    /// Copies the three content files into the test's own data directory, so that edits stay off
    /// the shipped ones. The folder is named "content" and not "data", which matters to the tests
    /// that check messages or start the application.
    /// </summary>
    private string CopyShipped()
    {
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(dir);
        foreach (var name in new[] { GameResources.UnitsFileName, GameResources.CardsFileName, GameResources.BonusTilesFileName })
            File.Copy(Path.Combine(ShippedData, name), Path.Combine(dir, name));
        return dir;
    }

    /// <summary>
    /// Breaks one file by text replacement. Without the Contains check, a changed shipped file
    /// would turn the edit into a silent no-op and the test would fail for a misleading reason.
    /// Replace swaps every occurrence, so the search text should be specific enough to hit only the
    /// intended entry.
    /// </summary>
    private static void Rewrite(string dir, string file, string find, string replace)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
    }

    private static GameContent LoadShipped() => GameDataLoader.Load(ShippedData, TemplateCatalog.CreateDefault());

    [Fact]
    public void Shipped_content_loads_and_holds_what_a_run_needs()
    {
        var content = LoadShipped();

        var units = content.Characters;
        Assert.Contains(units, u => u.CharacterId == GameResources.BaseCharacterId);
        Assert.Contains(units, u => u.CharacterId == GameResources.EnemyCharacterId);
        // These checks apply to the base and the enemy as well as to player units. A ranged unit
        // also needs a projectile template.
        Assert.All(units, u =>
        {
            Assert.NotNull(u.Template);
            Assert.False(string.IsNullOrWhiteSpace(u.Name));
            Assert.False(string.IsNullOrWhiteSpace(u.Description));
            Assert.True(u.BaseHP > 0 && u.BaseASPD > 0, $"{u} cannot fight");
            if (u.CharacterType == CharacterType.Ranged) Assert.NotNull(u.ProjectileTemplate);
        });

        // MaxUnitCount is an exclusive end marker, so the pattern takes Warrior up to the value
        // just before it.
        var players = units.Where(u => u.UnitType is >= UnitType.Warrior and < UnitType.MaxUnitCount).ToList();
        // Comparing the sorted lists in full asks for exactly one record for each unit type: a
        // missing type and a doubled one both fail.
        Assert.Equal(Enum.GetValues<UnitType>().Where(t => t is >= UnitType.Warrior and < UnitType.MaxUnitCount), players.Select(u => u.UnitType).Order());
        Assert.All(players, u => Assert.True(u.IsPlayerCharacter));

        var cards = content.Choices;
        // Matches units and cards one to one by sorted id, so a unit without a card, a card for an
        // unknown unit and a second card for the same unit all fail.
        Assert.Equal(players.Select(u => u.CharacterId).Order(), cards.Where(c => c.Type == ChoiceType.Character).Select(c => c.CharacterId).Order());
        var upgradeTypes = cards.Where(c => c.Type == ChoiceType.Upgrade).Select(c => c.UpgradeModel!.Type).ToHashSet();
        // Critical damage is folded into nothing, so no card offers it.
        var helpful = Enum.GetValues<UpgradeType>().Where(t => t != UpgradeType.CriticalDamage);
        Assert.All(helpful, t => Assert.Contains(t, upgradeTypes));
        Assert.All(cards, c => Assert.False(string.IsNullOrWhiteSpace(c.Title) || string.IsNullOrWhiteSpace(c.Description) || string.IsNullOrWhiteSpace(c.Sprite)));
        Assert.Equal(cards.Count, cards.Select(c => c.Title).Distinct().Count());
        Assert.True(cards.Count >= 3, "a level-up offers three different cards");

        // The order counts here, ATK before ASPD, as it does for the indexes in the broken-content
        // messages.
        Assert.Equal(new[] { BonusTileType.ATK, BonusTileType.ASPD }, content.BonusTiles.Select(b => b.BonusTileType));
        Assert.All(content.BonusTiles, b => Assert.True(b.Probability > 0 && b.UpgradeModel is not null));
    }

    [Fact]
    public void Shipped_records_keep_their_values_and_share_templates_by_key()
    {
        var content = LoadShipped();
        var archer = content.Characters.Single(u => u.UnitType == UnitType.Archer);
        Assert.Equal(CharacterType.Ranged, archer.CharacterType);
        Assert.Equal("archer", archer.Template!.Name);
        Assert.Equal("arrow", archer.ProjectileTemplate!.Name);
        Assert.Equal(CharacterRole.Range, archer.Role);
        Assert.Equal(1f, archer.HitAudioVolume); // absent keys keep the record's defaults

        // Both loads use the same catalog, and that is what makes their templates the same object
        // although the files are read twice.
        var catalog = TemplateCatalog.CreateDefault();
        var first = GameDataLoader.Load(ShippedData, catalog);
        var second = GameDataLoader.Load(ShippedData, catalog);
        Assert.Same(first.Characters[0].Template, second.Characters[0].Template);
        Assert.Same(first.BaseTemplate, first.Characters.Single(u => u.CharacterId == 1).Template);

        // Takes the first upgrade card in file order, so putting another upgrade ahead of it
        // changes the text expected below.
        var whetstone = content.Choices.First(c => c.Type == ChoiceType.Upgrade);
        Assert.Equal("+10%", GameUtilities.GetUpgradeValueText(whetstone.UpgradeModel!.Value, whetstone.UpgradeModel.OperationType));
    }

    [Fact]
    public void Every_picture_and_sound_the_content_names_is_shipped()
    {
        var content = LoadShipped();
        // Gathers the pictures and sounds of units, cards and bonus tiles. An empty path means
        // that none is named and is dropped; the others are relative to the content directory.
        var named = content.Characters
            .SelectMany(u => new[] { u.Sprite, u.HitAudio, u.ProjectileHitAudio }.Concat(u.HitAudios))
            .Concat(content.Choices.Select(c => c.Sprite))
            .Concat(content.BonusTiles.Select(b => b.Tile))
            .Where(path => path.Length > 0);

        // Collects all missing files before asserting, so that one failure lists them together.
        var missing = named.Where(path => !File.Exists(Path.Combine(AppPaths.ContentDirectory, path))).ToList();
        Assert.True(missing.Count == 0, "not shipped: " + string.Join(", ", missing));
    }

    [Fact]
    public void Stand_in_templates_build_an_object_that_shows_the_units_picture()
    {
        var archer = LoadShipped().Characters.Single(u => u.UnitType == UnitType.Archer);

        var obj = archer.Template!.Instantiate();

        Assert.Equal("archer", obj.Name);
        // The object carries the template's plain name, while the sprite's name has a prefix:
        // unit_ for the unit and projectile_ for its shot.
        Assert.Equal("unit_archer", obj.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        var arrow = archer.ProjectileTemplate!.Instantiate();
        Assert.Equal("projectile_arrow", arrow.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    /// <summary>
    /// Each row gives a file, the text to find, its replacement and the fragments the error must
    /// contain. Turning id 104 into 103, for example, makes units[5] repeat the id of units[4], and
    /// the message must name both. Indexes count from 0 in the shipped order, so inserting an entry
    /// shifts them. The search texts must match the files exactly, including the line break and
    /// spaces in the probability row.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BrokenContent => new()
    {
        { GameResources.UnitsFileName, "\"template\": \"archer\"", "\"template\": \"archr\"", new[] { "data/units.json", "units[4]", "\"Archer\"", "unknown template key \"archr\"" } },
        { GameResources.UnitsFileName, "\"characterId\": 104", "\"characterId\": 103", new[] { "data/units.json", "units[5]", "id 103", "already used by units[4]" } },
        { GameResources.UnitsFileName, "\"characterId\": 901", "\"characterId\": 902", new[] { "data/units.json", "id 901", "the enemy" } },
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": \"lots\"", new[] { "data/units.json", "malformed", "$.units[2].baseHP" } },
        { GameResources.UnitsFileName, "\"moveSpeed\": 0.55", "\"moveSped\": 0.55", new[] { "data/units.json", "moveSped" } },
        { GameResources.UnitsFileName, "\"unitType\": \"Blade\"", "\"unitType\": \"Blades\"", new[] { "data/units.json", "$.units[3].unitType" } },
        { GameResources.CardsFileName, "\"characterId\": 105", "\"characterId\": 150", new[] { "data/cards.json", "cards[4]", "\"Shieldbearer\"", "unit id 150" } },
        { GameResources.CardsFileName, "\"cards\": [", "\"cards\": [ }", new[] { "data/cards.json", "malformed" } },
        { GameResources.BonusTilesFileName, "\"probability\": 1,\n      \"color\": \"#E8553A\"", "\"probability\": -1,\n      \"color\": \"#E8553A\"", new[] { "data/bonus_tiles.json", "bonusTiles[0] (ATK)", "-1" } },
        { GameResources.BonusTilesFileName, "\"#F2C230\"", "\"yellow\"", new[] { "data/bonus_tiles.json", "bonusTiles[1] (ASPD)", "\"yellow\"" } },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_stops_with_one_error_naming_the_file_and_the_entry(string file, string find, string replace, string[] mustName)
    {
        var dir = CopyShipped();
        Rewrite(dir, file, find, replace);

        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, TemplateCatalog.CreateDefault()));

        // Checks the fragments one by one, so the wording between them can change without breaking
        // the test.
        Assert.All(mustName, part => Assert.Contains(part, e.Message));
    }

    [Fact]
    public void A_missing_file_is_named_with_where_it_was_looked_for()
    {
        var dir = CopyShipped();
        File.Delete(Path.Combine(dir, GameResources.BonusTilesFileName));

        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, TemplateCatalog.CreateDefault()));

        // The copy lies in a folder called "content", yet the message says "data/": the short name
        // is a fixed label, and the full path checked below tells where the loader really looked.
        Assert.Contains("data/bonus_tiles.json", e.Message);
        Assert.Contains("missing", e.Message);
        Assert.Contains(Path.GetFullPath(dir), e.Message);
    }

    [Fact]
    public void Templates_registered_later_replace_the_placeholders()
    {
        var catalog = TemplateCatalog.CreateDefault();
        // The build action is empty because the template is only compared by identity and never
        // instantiated here.
        var warrior = new Template("Warrior unit", _ => { });
        // Registration has to come before Load, which is when the records receive their templates.
        catalog.Register("warrior", () => warrior);

        var content = GameDataLoader.Load(ShippedData, catalog);

        Assert.Same(warrior, content.Characters.Single(u => u.UnitType == UnitType.Warrior).Template);
    }

    [Fact]
    public void The_start_scene_loads_the_content_into_the_registry()
    {
        // Goes through the application's own start and not the loader alone, so it also proves
        // that the registry gets its GameResources filled.
        App.Start(Runtime);

        var resources = ControllerManager.Instance!.GameResources!;
        Assert.Null(GameResources.LoadError);
        Assert.Equal("Lighthouse Keep", resources.GetCharacterData(1).Name);
        Assert.Same(resources.GetCharacterData(901).Template, resources.GetCharacterTemplate(901));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Bad_content_at_start_logs_one_error_quits_and_never_opens_a_run()
    {
        var dir = CopyShipped();
        Rewrite(dir, GameResources.UnitsFileName, "\"template\": \"spear\"", "\"template\": \"pike\"");
        var previous = AppPaths.ContentDirectory;
        // The start looks for a folder named "data" under the content directory, so the parent of
        // the copy becomes that directory and the copy is renamed to match. Both this path and the
        // recording path are static, so the finally block puts them back.
        AppPaths.ContentDirectory = Path.GetDirectoryName(dir)!;
        Directory.Move(dir, Path.Combine(AppPaths.ContentDirectory, "data"));
        // A recording file that names units would fail too; it is not read, so one error stands.
        CreativeController.RecordingFilePath = Path.Combine(DataDir, "recording.json");
        File.WriteAllText(CreativeController.RecordingFilePath, "{ \"isEnabled\": true, \"numpadCharacters\": [101] }");
        try
        {
            App.Start(Runtime);
            // The step gives a run the chance to open; the starter scene must still be active
            // after it.
            Host.Step();

            var error = Assert.Single(Log.Errors);
            Assert.Contains("data/units.json: units[5] (id 104 \"Spearman\"): unknown template key \"pike\"", error.Message);
            Assert.NotNull(GameResources.LoadError);
            Assert.True(Runtime.QuitRequested);
            Assert.Equal(App.StarterScene, Runtime.Scenes.ActiveScene.Name);
        }
        finally
        {
            AppPaths.ContentDirectory = previous;
            CreativeController.RecordingFilePath = null;
        }
    }

    [Fact]
    public void Lookup_by_id_fails_for_an_unknown_id_and_a_repeated_id_stops_the_lookup_there()
    {
        var resources = Runtime.Build(() =>
        {
            var r = new GameObject("Resources").AddComponent<GameResources>();
            // With file loading off, the component works on the records listed here and not on the
            // shipped ones.
            r.LoadFromFiles = false;
            r.CharacterDatas = new List<CharacterData>
            {
                new() { CharacterId = 1, Name = "Keep" },
                new() { CharacterId = 901, Name = "Crawler" },
            };
            return r;
        });
        Assert.Equal("Keep", resources.GetCharacterData(1).Name);
        Assert.Throws<KeyNotFoundException>(() => resources.GetCharacterData(7));
        Assert.Throws<KeyNotFoundException>(() => resources.GetCharacterTemplate(7));

        // The list now reads 1, 1, 901. Building the lookup throws at the second entry, which
        // leaves the first record under id 1 and never reaches 901, so that id can no longer be
        // found.
        resources.CharacterDatas.Insert(1, new CharacterData { CharacterId = 1, Name = "Second keep" });
        Assert.Throws<GameDataException>(resources.BuildLookup);
        Assert.Equal("Keep", resources.GetCharacterData(1).Name);
        Assert.False(resources.TryGetCharacterData(901, out _));
    }

    [Fact]
    public void Drawn_cards_are_distinct_and_an_empty_or_short_pool_is_guarded()
    {
        var resources = Runtime.Build(() =>
        {
            var r = new GameObject("Resources").AddComponent<GameResources>();
            r.LoadFromFiles = false;
            return r;
        });
        // An empty pool gives an empty result and a warning instead of an exception.
        Assert.Empty(resources.DrawChoices(3));
        Assert.Contains(Log.Warnings, w => w.Message.Contains("no cards"));

        var a = new ChoiceData { Title = "A" };
        var b = new ChoiceData { Title = "B" };
        var c = new ChoiceData { Title = "C" };
        // The same card stands in the pool twice, so a request for three can return only two. The
        // results are sorted before comparing because the draw order is random.
        resources.ChoiceDatas = new List<ChoiceData> { a, b, a };
        Assert.Equal(new[] { a, b }, resources.DrawChoices(3).OrderBy(x => x.Title));

        resources.ChoiceDatas = new List<ChoiceData> { a, b, c };
        // A fixed seed makes the draws repeatable. Drawing three from three must give the whole
        // pool each time, and twenty rounds leave little room for a repeated card to slip through.
        GameRandom.InitState(5);
        for (var i = 0; i < 20; i++) Assert.Equal(new[] { a, b, c }, resources.DrawChoices(3).OrderBy(x => x.Title));
    }

    [Fact]
    public void Character_models_are_equal_by_identity_value_alone()
    {
        // Both models have the same unit and level, so only their UniqueId can tell them apart.
        var first = new CharacterModel { CharacterId = 101, Level = 1 };
        var second = new CharacterModel { CharacterId = 101, Level = 1 };

        Assert.NotEqual(first.UniqueId, second.UniqueId);
        Assert.NotEqual(first, second);
        Assert.Equal(first, first);
        Assert.False(first.Equals(null));
        // The bare id value is not equal to the model that carries it.
        Assert.False(first.Equals(first.UniqueId));
        Assert.Equal(first.UniqueId, first.GetHashCode());

        // Sharing the UniqueId is enough for equality even though the CharacterId differs, so the
        // hash code has to come from the UniqueId too.
        var copy = new CharacterModel { UniqueId = first.UniqueId, CharacterId = 999 };
        Assert.Equal(first, copy);
        // A new model starts at -1 and not at 0, and its upgrades are an empty collection and not
        // null.
        Assert.Equal(-1, new CharacterModel().CharacterId);
        Assert.Empty(new CharacterModel().Upgrades);
    }
}
