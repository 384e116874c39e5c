/*
 * Checks that the shipped game data loads, agrees with itself and with the pictures, sounds and
 * templates it names, and that damaged data is refused with one readable message. Tests of good
 * data load the shipped folder directly. Tests of bad data copy it with CopyShipped, damage the
 * copy through Rewrite or by replacing a file, and load that, so the shipped files stay untouched.
 * A few tests go through the full app start instead, and the last ones build the registry, the
 * card draw and character models by hand. Load errors and content paths are static, so a test that
 * changes them has to put them back.
 */
using System.Runtime.InteropServices;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.Testing;

namespace Kovrane.Tests.Content;

public sealed class GameDataTests : GameTest
{
    /// <summary>
    /// Where the game itself looks by default, so these tests read the same files a player's start
    /// would.
    /// </summary>
    private static string ShippedData => GameResources.DefaultDataDirectory;

    public override void Dispose()
    {
        // The load error is static: one left by a failed start would still be there when the next
        // test begins, so it is cleared before the base class tears down.
        GameResources.LoadError = null;
        base.Dispose();
    }

    /// <summary>A copy of the shipped data folder, with the board's tile sheets beside it so their size is checked too.</summary>
    private string CopyShipped()
    {
        // The copy lives in a subfolder of the test's data directory, which leaves room beside it
        // for the tile sheets.
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(dir);
        // Only the JSON files at the top of the folder are copied; subfolders are not searched.
        foreach (var path in Directory.GetFiles(ShippedData, "*.json"))
            File.Copy(path, Path.Combine(dir, Path.GetFileName(path)));
        Directory.CreateDirectory(Path.Combine(DataDir, "tiles"));
        // The sheet names carry their own folder, as in tiles/island.png, so they land in the
        // tiles folder just made, one level above the copied data. Without them the case of a cell
        // size too large for the picture could not be told.
        foreach (var sheet in new[] { BoardTiles.IslandSheet, BoardTiles.FogSheet })
            File.Copy(Path.Combine(AppPaths.ContentDirectory, sheet), Path.Combine(DataDir, sheet));
        return dir;
    }

    private static void CopyFolder(string from, string to)
    {
        // Copies a whole tree. An existing target file makes the copy throw, so the destination
        // must not already hold any of these files.
        Directory.CreateDirectory(to);
        foreach (var path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, so files in subfolders land in the same
            // subfolders of the target.
            var target = Path.Combine(to, Path.GetRelativePath(from, path));
            // A file may lie in a subfolder that does not exist yet at the target; creating one
            // that does exist has no effect.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    private static void Rewrite(string dir, string file, string find, string replace)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        // Guards against a stale case: if the shipped file no longer holds the text, the
        // replacement would change nothing and the test would go on with sound content.
        Assert.Contains(find, text);
        // Every occurrence is replaced, not just the first. A short text such as a frame count may
        // therefore damage several entries at once, and the expected message names the one that
        // gets reported.
        File.WriteAllText(path, text.Replace(find, replace));
    }

    /// <summary>
    /// Template keys in the data are resolved against the catalogue passed here, so the records
    /// come back with templates attached and not just their keys.
    /// </summary>
    private static GameContent LoadShipped() => GameDataLoader.Load(ShippedData, ContentTemplates.Create());

    [Fact]
    public void Shipped_content_loads_and_holds_what_a_run_needs()
    {
        var content = LoadShipped();

        var units = content.Characters;
        // The game refers to the base and the enemy by fixed ids in code, so the data has to
        // contain both.
        Assert.Contains(units, u => u.CharacterId == GameResources.BaseCharacterId);
        Assert.Contains(units, u => u.CharacterId == GameResources.EnemyCharacterId);
        // Stricter than the loader, which accepts a health of 0 and refuses only negative numbers:
        // a unit of zero health or attack speed would load but fail here.
        Assert.All(units, u =>
        {
            Assert.NotNull(u.Template);
            Assert.False(string.IsNullOrWhiteSpace(u.Name));
            Assert.False(string.IsNullOrWhiteSpace(u.Description));
            Assert.True(u.BaseHP > 0 && u.BaseASPD > 0, $"{u} cannot fight");
            if (u.CharacterType == CharacterType.Ranged) Assert.NotNull(u.ProjectileTemplate);
        });

        // The player's unit types run from Warrior up to, but not including, MaxUnitCount, which
        // only marks the end of the range.
        var players = units.Where(u => u.UnitType is >= UnitType.Warrior and < UnitType.MaxUnitCount).ToList();
        // Both sides are in enum order, so the order in the file does not matter. Since whole
        // sequences are compared, a type with no unit and a type with two both fail.
        Assert.Equal(Enum.GetValues<UnitType>().Where(t => t is >= UnitType.Warrior and < UnitType.MaxUnitCount), players.Select(u => u.UnitType).Order());
        Assert.All(players, u => Assert.True(u.IsPlayerCharacter));

        var cards = content.Choices;
        // The sorted ids must match one for one: a unit without a card could not be offered, and a
        // second card for the same unit fails as well.
        Assert.Equal(players.Select(u => u.CharacterId).Order(), cards.Where(c => c.Type == ChoiceType.Character).Select(c => c.CharacterId).Order());
        // Several cards may offer the same upgrade, so the types are gathered in a set and only
        // their presence is checked.
        var upgradeTypes = cards.Where(c => c.Type == ChoiceType.Upgrade).Select(c => c.UpgradeModel!.Type).ToHashSet();
        // Critical damage is folded into nothing, so no card offers it.
        var helpful = Enum.GetValues<UpgradeType>().Where(t => t != UpgradeType.CriticalDamage);
        // An upgrade type added to the enum later fails here until a card offers it or it is left
        // out above.
        Assert.All(helpful, t => Assert.Contains(t, upgradeTypes));
        Assert.All(cards, c => Assert.False(string.IsNullOrWhiteSpace(c.Title) || string.IsNullOrWhiteSpace(c.Description) || string.IsNullOrWhiteSpace(c.Sprite)));
        // Equal counts before and after Distinct mean that no title is used twice.
        Assert.Equal(cards.Count, cards.Select(c => c.Title).Distinct().Count());
        Assert.True(cards.Count >= 3, "a level-up offers three different cards");

        // A comparison of sequences, so the order in the file counts too: ATK first, then ASPD.
        Assert.Equal(new[] { BonusTileType.ATK, BonusTileType.ASPD }, content.BonusTiles.Select(b => b.BonusTileType));
        Assert.All(content.BonusTiles, b => Assert.True(b.Probability > 0 && b.UpgradeModel is not null));
    }

    [Fact]
    public void Shipped_records_keep_their_values_and_share_templates_by_key()
    {
        var content = LoadShipped();
        // Single also fails when two units claim to be the archer.
        var archer = content.Characters.Single(u => u.UnitType == UnitType.Archer);
        Assert.Equal(CharacterType.Ranged, archer.CharacterType);
        Assert.Equal("archer", archer.Template!.Name);
        Assert.Equal("arrow", archer.ProjectileTemplate!.Name);
        Assert.Equal(CharacterRole.Range, archer.Role);
        Assert.Equal(1f, archer.HitAudioVolume); // absent keys keep the record's defaults

        // One catalogue serves both loads, so a template key must lead to the same object each
        // time and not to a fresh build per load.
        var catalog = ContentTemplates.Create();
        var first = GameDataLoader.Load(ShippedData, catalog);
        var second = GameDataLoader.Load(ShippedData, catalog);
        Assert.Same(first.Characters[0].Template, second.Characters[0].Template);
        // The base template is not a separate object but the one of unit id 1.
        Assert.Same(first.BaseTemplate, first.Characters.Single(u => u.CharacterId == 1).Template);

        // The first upgrade card in file order. Its value is 0.2 with a multiplicative operation,
        // shown to the player as +20%.
        var whetstone = content.Choices.First(c => c.Type == ChoiceType.Upgrade);
        Assert.Equal("+20%", GameUtilities.GetUpgradeValueText(whetstone.UpgradeModel!.Value, whetstone.UpgradeModel.OperationType));
    }

    [Fact]
    public void Every_picture_and_sound_the_content_names_is_shipped()
    {
        var content = LoadShipped();
        // Gathers the paths from units, cards and bonus tiles. An empty path means that the record
        // names nothing, so it is dropped before the files are looked up.
        var named = content.Characters
            .SelectMany(u => new[] { u.Sprite, u.HitAudio, u.ProjectileHitAudio }.Concat(u.HitAudios))
            .Concat(content.Choices.Select(c => c.Sprite))
            .Concat(content.BonusTiles.Select(b => b.Tile))
            .Where(path => path.Length > 0);

        // All the missing paths are collected before the assertion, so one failure lists every
        // file to add and not just the first.
        var missing = named.Where(path => !File.Exists(Path.Combine(AppPaths.ContentDirectory, path))).ToList();
        Assert.True(missing.Count == 0, "not shipped: " + string.Join(", ", missing));
    }

    [Fact]
    public void Shipped_sheets_and_slices_name_shipped_pictures_and_every_unit_has_its_sheet()
    {
        var content = LoadShipped();
        // The slices are keyed by picture path, so their keys can be checked on disk just like the
        // sheets' files.
        var pictures = content.Animations.Sheets.Select(s => s.File).Concat(content.UiSlices.Slices.Keys).ToList();
        // An empty set of slices would pass the file check below without testing anything.
        Assert.NotEmpty(content.UiSlices.Slices);
        var missing = pictures.Where(path => !File.Exists(Path.Combine(AppPaths.ContentDirectory, path))).ToList();
        Assert.True(missing.Count == 0, "not shipped: " + string.Join(", ", missing));

        // The link from unit to sheet is the picture path: a unit's sprite must be the file of
        // some sheet, or its clips could not be found.
        Assert.All(content.Characters, u => Assert.NotNull(content.Animations.FindSheetByFile(u.Sprite)));
        // IsType also hands back the layout in its own type, which the lookup below needs.
        var layout = Assert.IsType<BoardTiles.Layout>(content.TileLayout);
        // 255 sets all eight neighbour bits, a tile surrounded on every side, and the shipped
        // lookup sends it to cell 46 of the sheet's 48.
        Assert.Equal(46, layout.IndexFor((Kovrane.Engine.Tilemaps.Neighbours)255));
    }

    [Fact]
    public void Clip_records_carry_what_a_sheet_player_needs()
    {
        // A small library written inline, so the expected figures do not move with the shipped
        // data. The Die clip leaves out its speed and its loop flag to test the defaults.
        var library = AnimationLibrary.Parse("""
            { "cellSize": 128, "defaultFps": 24,
              "sheets": [ { "name": "crab", "file": "sprites/crab.png", "columns": 4, "rows": 2,
                "clips": [ { "name": "Idle", "row": 0, "frames": 4, "fps": 8, "loop": true },
                           { "name": "Die", "row": 1, "frames": 3, "pivotOffset": [0.5, -1],
                             "events": [ { "frame": 2, "methodName": "OnDieAnimationCompleted" } ] } ] } ] }
            """);

        var sheet = library.FindSheet("crab")!;
        // Lookup by name and lookup by picture path lead to the same sheet object, not to two
        // copies.
        Assert.Same(sheet, library.FindSheetByFile("sprites/crab.png"));
        Assert.Equal(128, sheet.CellSize); // the file's cell size when the sheet gives none
        var die = sheet.FindClip("Die")!;
        // Cells are counted row by row: row 1 of a sheet with 4 columns starts at cell 1 x 4 = 4.
        // The missing speed takes the file's default of 24, and a missing loop flag means the clip
        // plays once.
        Assert.Equal((4, 3, 24f, false), (die.FirstCell, die.Frames, die.Fps, die.Loop));
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), die.PivotOffset);
        Assert.Equal(new AnimationEventRecord(2, "OnDieAnimationCompleted"), Assert.Single(die.Events));
        // Idle sits on row 0 and so starts at cell 0, and its own speed of 8 wins over the default
        // of 24.
        Assert.Equal((0, 8f, true), (sheet.FindClip("Idle")!.FirstCell, sheet.FindClip("Idle")!.Fps, sheet.FindClip("Idle")!.Loop));
        // Names are matched by case, and an unknown clip gives null instead of an exception.
        Assert.Null(sheet.FindClip("idle"));
    }

    [Fact]
    public void Ui_slices_give_sprites_their_border_in_sprite_order()
    {
        // The file lists a border as left, top, right, bottom, while a sprite wants left, bottom,
        // right, top, so the second and fourth numbers change places: [1, 2, 3, 4] becomes (1, 4,
        // 3, 2).
        var slices = UiSlices.Parse("""{ "scale": 4, "slices": { "ui/panel.png": [1, 2, 3, 4] } }""");

        Assert.Equal(new System.Numerics.Vector4(1, 4, 3, 2), slices.Slices["ui/panel.png"].SpriteBorder); // left, bottom, right, top
        Assert.Equal(new System.Numerics.Vector4(1, 4, 3, 2), slices.Sprite("ui/panel.png").Border);
        // A picture without an entry still yields a sprite, just one without a border.
        Assert.False(slices.Sprite("ui/backdrop.png").HasBorder);

        // Null and empty are told apart: a null object is refused as a mistake, while {} is the
        // accepted way to say that no picture has a border.
        var e = Assert.Throws<GameDataException>(() => UiSlices.Parse("""{ "scale": 4, "slices": null }"""));
        Assert.Equal("data/ui.json: \"slices\" is null; it must be an object of the pictures' borders ({} for none)", e.Message);
        Assert.Empty(UiSlices.Parse("""{ "scale": 4, "slices": {} }""").Slices);
    }

    [Fact]
    public void Every_shipped_unit_builds_the_kind_its_record_names_and_its_projectile_flies()
    {
        // The catalogue is kept in hand because the loop asks it what each template declares, next
        // to what that template builds.
        var catalog = ContentTemplates.Create();
        foreach (var unit in GameDataLoader.Load(ShippedData, catalog).Characters)
        {
            // The template is really built, since a broken one would only show when the unit is
            // created and not when the data loads.
            var obj = unit.Template!.Instantiate();
            var character = obj.GetComponent<Character>();
            Assert.True(character is not null, $"{unit} builds no unit");
            // The catalogue checks the clips against the sheet and events it declares: those must be what the template builds.
            var declared = catalog.UnitOf(unit.Template.Name)!;
            // The sprite's name is the sheet's file name without folder or extension, so the
            // declared path is cut down in the same way before comparing.
            Assert.Equal(Path.GetFileNameWithoutExtension(declared.Sheet), character.CharacterSpriteRenderer!.Sprite!.Name);
            // The event names are sorted on both sides, since only the set counts and not the
            // order in which they are declared.
            Assert.Equal(UnitSheetEvents.For(character.GetType()).Names.Order(), declared.SheetEvents.Order());
            // The loader uses this flag to demand a projectile, so it has to agree with the class
            // that the template builds.
            Assert.Equal(character is RangeCharacter, declared.Shoots);
            // Declaring an event is not enough: the animator has to have a handler bound under
            // that name.
            Assert.All(declared.SheetEvents, name => Assert.True(obj.GetComponent<SpriteSheetAnimator>()!.EventMap.ContainsKey(name), $"{unit} does not bind {name}"));
            // The order of these tests matters. The enemy is picked out by its id and the blade
            // unit by its unit type before the general split into ranged and melee, which would
            // otherwise claim them.
            var expected = unit.CharacterId == GameResources.EnemyCharacterId ? typeof(EnemyCharacter)
                : unit.UnitType == UnitType.Blade ? typeof(RotatorCharacter)
                : unit.CharacterType == CharacterType.Ranged ? typeof(RangeCharacter)
                : typeof(MeleeCharacter);
            // A subclass of the expected kind passes too, so a more special unit may take the
            // place of a plain one.
            Assert.True(expected.IsInstanceOfType(character), $"{unit} builds a {character!.GetType().Name}, not a {expected.Name}");
            // Above, the sprite is compared with what the catalogue declares, here with what the
            // record names; together they tie the record, the catalogue and the built unit to one
            // picture.
            Assert.Equal(System.IO.Path.GetFileNameWithoutExtension(unit.Sprite), character.CharacterSpriteRenderer!.Sprite!.Name);
            Assert.NotNull(obj.GetComponent<Kovrane.Engine.Physics.Collider2D>());
            // Only ranged units have a spawn point and a weapon animator, and their projectile is
            // built as well, to see that it can really be shot.
            if (character is RangeCharacter ranged)
            {
                Assert.NotNull(ranged.ProjectileSpawnTransform);
                Assert.NotNull(ranged.WeaponAnimator!.Animator);
                var projectile = unit.ProjectileTemplate!.Instantiate();
                Assert.True(projectile.GetComponent<IProjectile>() is not null, $"the projectile of {unit} cannot be shot");
            }
        }
    }

    /// <summary>
    /// Each row holds the file to damage, the text to find, its replacement and the pieces the
    /// error must contain. The find text has to match the shipped file exactly, spaces and line
    /// breaks included, so reformatting or reordering a data file breaks rows here, as do the
    /// indexes in the messages. Some rows rest on arithmetic: 1e39 is a valid number but exceeds a
    /// float, taking one entry out of the lookup leaves 255 of 256, and 8 cells of 256 pixels need
    /// 2048 where the sheet is 1024 wide.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BrokenContent => new()
    {
        // Entries that disagree with each other or with another file.
        { GameResources.UnitsFileName, "\"template\": \"archer\"", "\"template\": \"archr\"", new[] { "data/units.json: units[4] (id 103 \"Archer\"): unknown template key \"archr\"" } },
        { GameResources.UnitsFileName, "\"characterId\": 104", "\"characterId\": 103", new[] { "data/units.json", "units[5]", "id 103", "already used by units[4]" } },
        { GameResources.UnitsFileName, "\"characterId\": 901", "\"characterId\": 902", new[] { "data/units.json", "id 901", "the enemy" } },
        { GameResources.CardsFileName, "\"characterId\": 105", "\"characterId\": 150", new[] { "data/cards.json", "cards[4]", "\"Shieldbearer\"", "unit id 150" } },
        { GameResources.BonusTilesFileName, "\"bonusTileType\": \"ASPD\"", "\"bonusTileType\": \"ATK\"", new[] { "data/bonus_tiles.json: bonusTiles[1] (ATK): the kind ATK is already listed at bonusTiles[0]" } },
        { GameResources.BonusTilesFileName, "\"#F2C230\"", "\"yellow\"", new[] { "data/bonus_tiles.json", "bonusTiles[1] (ASPD)", "\"yellow\"" } },
        // A ranged unit, by its record or by the kind its template builds, needs something to shoot.
        { GameResources.UnitsFileName, "\"projectileTemplate\": \"arrow\",", "", new[] { "data/units.json: units[4] (id 103 \"Archer\"): a ranged unit needs a \"projectileTemplate\" to shoot" } },
        { GameResources.UnitsFileName, "\"projectileTemplate\": \"arrow\",\n      \"characterType\": \"Ranged\",", "\"characterType\": \"Melee\",", new[] { "units[4] (id 103 \"Archer\"): a ranged unit needs a \"projectileTemplate\"" } },
        // Keys and kinds of value, named by the file's own keys.
        { GameResources.UnitsFileName, "\"moveSpeed\": 0.1,", "\"moveSped\": 0.1,", new[] { "data/units.json: units[1] (id 901 \"Fog Crawler\"): unknown field \"moveSped\"", "moveSpeed" } },
        { GameResources.UnitsFileName, "\"characterId\": 103,", "", new[] { "data/units.json: units[4] (\"Archer\"): \"characterId\" is missing" } },
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": \"lots\"", new[] { "data/units.json: units[2] (id 101 \"Warrior\"): \"baseHP\" must be a number, not the text \"lots\"" } },
        { GameResources.UnitsFileName, "\"unitType\": \"Blade\"", "\"unitType\": \"Blades\"", new[] { "units[3] (id 102 \"Bladespinner\"): \"unitType\" is \"Blades\", which is none of Warrior, Blade" } },
        { GameResources.UnitsFileName, "\"role\": \"Range\"", "\"role\": \"Range, Tank\"", new[] { "units[4] (id 103 \"Archer\"): \"role\" is \"Range, Tank\"" } },
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": 120, \"baseHP\": 1", new[] { "units[2] (id 101 \"Warrior\"): \"baseHP\" is given twice" } },
        { GameResources.CardsFileName, "\"value\": 0.06, \"operationType\": \"Multiplicative\"", "\"value\": 0.06, \"operation\": \"Multiplicative\"", new[] { "cards[7] (\"Hawk Eye\"): \"upgradeModel\" holds unknown field \"operation\"" } },
        { GameResources.CardsFileName, "\"cards\": [", "\"cards\": [ }", new[] { "data/cards.json: malformed at line" } },
        { GameResources.CardsFileName, "\"title\": \"Bladespinner\"", "\"title\": \"Warrior\"", new[] { "data/cards.json: cards[1] (\"Warrior\"): the title is already used by cards[0]" } },
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": NaN", new[] { "data/units.json: malformed at line" } },
        // Numbers that parse but are out of range.
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": 1e39", new[] { "data/units.json: units[2] (id 101 \"Warrior\"): \"baseHP\" is 1e39, which is out of range" } },
        { GameResources.UnitsFileName, "\"moveSpeed\": 0.1,", "\"moveSpeed\": 1e400,", new[] { "units[1] (id 901 \"Fog Crawler\"): \"moveSpeed\" is 1e400, which is out of range" } },
        { GameResources.UnitsFileName, "\"baseHP\": 120", "\"baseHP\": -120", new[] { "units[2] (id 101 \"Warrior\"): \"baseHP\" is -120; it must be 0 or more" } },
        { GameResources.UnitsFileName, "\"characterId\": 104", "\"characterId\": 4000000000", new[] { "units[5] (id 4000000000 \"Spearman\"): \"characterId\" is 4000000000, which is out of range" } },
        { GameResources.CardsFileName, "\"value\": 0.2,", "\"value\": -1e39,", new[] { "data/cards.json: cards[5] (\"Whetstone\"): \"upgradeModel.value\" is -1e39, which is out of range" } },
        { GameResources.BonusTilesFileName, "\"probability\": 1,\n      \"color\": \"#E8553A\"", "\"probability\": -1,\n      \"color\": \"#E8553A\"", new[] { "data/bonus_tiles.json: bonusTiles[0] (ATK): \"probability\" is -1; it must be 0 or more" } },
        // Sprite-sheet clips.
        { AnimationLibrary.FileName, "\"fps\": 10,", "\"fps\": 0,", new[] { "data/animations.json: sheets[0] (\"base\"): \"clips[0].fps\" is 0; it must be more than 0" } },
        { AnimationLibrary.FileName, "\"frames\": 8,", "\"frames\": -8,", new[] { "sheets[0] (\"base\"): \"clips[0].frames\" is -8; it must be 1 or more" } },
        { AnimationLibrary.FileName, "\"frames\": 8,", "\"frames\": 9,", new[] { "sheets[0] (\"base\"): clips[0] (\"Idle\"): \"frames\" is 9, more than the 8 cells of a row" } },
        { AnimationLibrary.FileName, "\"row\": 2,", "\"row\": 3,", new[] { "sheets[0] (\"base\"): clips[2] (\"Die\"): \"row\" is 3, but the sheet has 3 rows" } },
        { AnimationLibrary.FileName, "\"frame\": 7,", "\"frame\": 8,", new[] { "sheets[0] (\"base\"): clips[2] (\"Die\"): events[0] (\"OnDieAnimationCompleted\") is on frame 8, but the clip has frames 0 to 7" } },
        { AnimationLibrary.FileName, "\"name\": \"Attack\"", "\"name\": \"Idle\"", new[] { "sheets[0] (\"base\"): clips[1] (\"Idle\"): the name is already used by clips[0]" } },
        { AnimationLibrary.FileName, "\"name\": \"unit_warrior\"", "\"name\": \"base\"", new[] { "data/animations.json: sheets[1] (\"base\"): the name is already used by sheets[0]" } },
        { AnimationLibrary.FileName, "\"defaultFps\": 30", "\"defaultFps\": 1e39", new[] { "data/animations.json: \"defaultFps\" is 1e39, which is out of range" } },
        // Frame events must be ones the unit playing the sheet answers.
        { AnimationLibrary.FileName, "\"OnDieAnimationCompleted\"", "\"OnDieAnimationComplete\"", new[] { "data/animations.json: sheets[0] (\"base\"): clips[2] (\"Die\"): events[0] (\"OnDieAnimationComplete\"): data/units.json units[0] (id 1 \"Lighthouse Keep\") does not answer it; it answers OnDieAnimationCompleted" } },
        { AnimationLibrary.FileName, "\"events\": []\n        }\n      ]\n    },\n    {\n      \"name\": \"fx_explosion\"", "\"events\": [ { \"frame\": 0, \"methodName\": \"OnDieAnimationCompleted\" } ]\n        }\n      ]\n    },\n    {\n      \"name\": \"fx_explosion\"", new[] { "data/animations.json: sheets[7] (\"fx_spawn\"): clips[0] (\"Play\"): events[0] (\"OnDieAnimationCompleted\"): no unit plays this sheet" } },
        { AnimationLibrary.FileName, "\"file\": \"sprites/unit_archer.png\"", "\"file\": \"sprites/unit_archer_old.png\"", new[] { "data/units.json: units[4] (id 103 \"Archer\"): the template \"archer\" plays the sheet \"sprites/unit_archer.png\", which no sheet of data/animations.json is drawn from" } },
        // Interface slices.
        { UiSlices.FileName, "\"ui/bar_health_back.png\": [\n      4,", "\"ui/bar_health_back.png\": [\n      -4,", new[] { "data/ui.json: \"slices.ui/bar_health_back.png[0]\" is -4; it must be 0 or more" } },
        { UiSlices.FileName, "\"ui/bar_health_back.png\": [\n      4,", "\"ui/bar_health_back.png\": [", new[] { "data/ui.json: slices \"ui/bar_health_back.png\": the border must be [left, top, right, bottom], not 3 numbers" } },
        { UiSlices.FileName, "\"scale\": 4", "\"scale\": 0", new[] { "data/ui.json: \"scale\" is 0; it must be 1 or more" } },
        // Board tiles: bits, lookup and cell size.
        { "tiles.json", "\"n\": 1,", "\"n\": -1,", new[] { "data/tiles.json: \"bits.n\" is -1; a bit is one of 1, 2, 4" } },
        { "tiles.json", "\"n\": 1,", "\"n\": 2,", new[] { "data/tiles.json: \"bits.e\" is 2, the bit of \"n\" already" } },
        { "tiles.json", "\"n\": 1,", "\"north\": 1,", new[] { "data/tiles.json: \"bits\" names the direction \"north\"" } },
        { "tiles.json", "\"lookup\": [\n    0,", "\"lookup\": [\n    999,", new[] { "data/tiles.json: \"lookup[0]\" is 999, but the sheet has 48 cells" } },
        { "tiles.json", "\"lookup\": [\n    0,", "\"lookup\": [\n    -1,", new[] { "data/tiles.json: \"lookup[0]\" is -1; it must be 0 or more" } },
        { "tiles.json", "\"lookup\": [\n    0,", "\"lookup\": [", new[] { "data/tiles.json: \"lookup\" has 255 entries; it needs one for each of the 256" } },
        { "tiles.json", "\"cellSize\": 128,", "\"cellSize\": 100000,", new[] { "data/tiles.json: \"cellSize\" is 100000; it must be 1 or more and at most 4096" } },
        { "tiles.json", "\"cellSize\": 128,", "\"cellSize\": 256,", new[] { "data/tiles.json: the sheet tiles/island.png is 1024 x 768 pixels, smaller than 8 x 6 cells of 256 pixels" } },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_stops_with_one_error_naming_the_file_and_the_entry(string file, string find, string replace, string[] mustName)
    {
        // Each case gets its own copy with a single edit, so the message can be traced to that
        // edit.
        var dir = CopyShipped();
        Rewrite(dir, file, find, replace);

        // The load has to throw the game's own exception type; a raw error of the JSON reader or
        // of the file system would fail the test here.
        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));

        // Every piece has to appear in this one message. Rows that split the text into pieces
        // leave the wording between them open, while rows with a full sentence pin it down.
        Assert.All(mustName, part => Assert.Contains(part, e.Message));
        // In the game's words: no type of the loader, no reader's path syntax.
        Assert.DoesNotContain("Kovrane.", e.Message);
        // The JSON reader writes its paths with a leading $, which would mean nothing to someone
        // editing the data; the messages use forms such as units[4] instead.
        Assert.DoesNotContain("$.", e.Message);
        Assert.DoesNotContain(".NET", e.Message);
    }

    [Fact]
    public void An_empty_card_list_is_refused_and_an_empty_bonus_tile_list_is_kept()
    {
        var dir = CopyShipped();
        // A game without bonus tiles is playable, so an empty list loads as an empty list.
        File.WriteAllText(Path.Combine(dir, GameResources.BonusTilesFileName), """{ "bonusTiles": [] }""");
        Assert.Empty(GameDataLoader.Load(dir, ContentTemplates.Create()).BonusTiles);

        // The bonus tile list is still empty at this point, so the load gets past it and the cards
        // alone are blamed.
        File.WriteAllText(Path.Combine(dir, GameResources.CardsFileName), """{ "cards": [] }""");
        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));
        // An empty list has its own message; one or two cards get another, which the next test
        // pins down.
        Assert.Equal("data/cards.json: the \"cards\" list is empty; a level-up needs cards to offer", e.Message);
    }

    [Fact]
    public void Fewer_than_three_cards_are_refused_since_a_level_up_draws_three_different_ones()
    {
        // Both cards name units that exist and are otherwise complete, which leaves their number
        // as the only fault.
        var dir = CopyShipped();
        File.WriteAllText(Path.Combine(dir, GameResources.CardsFileName), """
            { "cards": [
              { "title": "Warrior", "description": "d", "sprite": "ui/icons/unit_warrior.png", "type": "Character", "characterId": 101 },
              { "title": "Archer", "description": "d", "sprite": "ui/icons/unit_archer.png", "type": "Character", "characterId": 103 }
            ] }
            """);

        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));

        // The message points at the last card, index 1 of 2, since that is where the list ends too
        // soon.
        Assert.Equal("data/cards.json: cards[1] (\"Archer\") is the last of 2 cards; a level-up offers 3 different ones, so at least 3 are needed", e.Message);
    }

    [Fact]
    public void Text_that_is_not_UTF8_or_holds_a_lone_surrogate_is_refused_by_file()
    {
        var dir = CopyShipped();
        var path = Path.Combine(dir, GameResources.CardsFileName);
        // Kept so that the second half of the test starts from the sound text and not from the one
        // damaged first.
        var original = File.ReadAllText(path);

        // The doubled backslash puts the six characters of a JSON escape into the file. The bytes
        // are therefore valid UTF-8, and the fault, half of a surrogate pair, only appears once
        // the string is decoded.
        File.WriteAllText(path, original.Replace("\"Whetstone\"", "\"Whet\\ud800stone\""));
        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));
        // Only the file name is pinned here; the rest of the message may vary.
        Assert.StartsWith("data/cards.json: ", e.Message);

        // 0xC3 opens a two-byte character, but 0x28 is a plain bracket and cannot continue it, so
        // the bytes are not UTF-8. They are appended to the sound text, which shows that the file
        // is checked to its end.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(original).Concat(new byte[] { 0xC3, 0x28 }).ToArray());
        e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));
        Assert.Equal("data/cards.json: the file is not UTF-8 text", e.Message);
    }

    /// <summary>Every file of the data folder that the start reads.</summary>
    private static readonly string[] ContentFileNames =
    {
        GameResources.UnitsFileName, GameResources.CardsFileName, GameResources.BonusTilesFileName,
        TileLayoutLoader.FileName, AnimationLibrary.FileName, UiSlices.FileName,
    };

    /// <summary>
    /// One case per content file, so a file added to the list above is put through the pipe test
    /// without further work.
    /// </summary>
    public static TheoryData<string> ContentFiles => new(ContentFileNames);

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public async Task A_named_pipe_in_place_of_a_content_file_is_refused_without_opening_it(string file)
    {
        var dir = CopyShipped();
        var path = Path.Combine(dir, file);
        // The file has to go first, because the pipe takes its exact name.
        File.Delete(path);
        NamedPipes.Make(path);

        // Opening a pipe that nobody writes to blocks the reader. The load therefore runs as a
        // task of its own, so the test can stop waiting for it.
        var load = Task.Run(() => GameDataLoader.Load(dir, ContentTemplates.Create()));
        // WhenAny returns whichever finishes first. If that is the 20 s delay, the load is stuck
        // on the pipe and the test fails with a clear message instead of hanging the whole run.
        if (await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) != load)
        {
            // A reader blocked on the pipe: give it a writer so the test run can go on, then fail.
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail($"the load waits on the named pipe in place of {file}");
        }
        // The load has finished by now, so this only brings out its exception. A load that went
        // through without one fails here.
        var e = await Assert.ThrowsAsync<GameDataException>(() => load);
        // The message gives the name as the game knows it and then the full path on disk, so the
        // odd entry can be found.
        Assert.Equal($"data/{file}: {Path.GetFullPath(path)} is a named pipe, not a file", e.Message);
    }

    [Fact]
    public void A_folder_in_place_of_a_content_file_is_named_as_such()
    {
        var dir = CopyShipped();
        // A file and a folder cannot share a name, so the file is removed before the folder is
        // made.
        File.Delete(Path.Combine(dir, UiSlices.FileName));
        Directory.CreateDirectory(Path.Combine(dir, UiSlices.FileName));

        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));

        // A folder has its own wording, apart from a missing file and a named pipe, because
        // something does exist at that path.
        Assert.Equal($"data/ui.json: {Path.GetFullPath(Path.Combine(dir, UiSlices.FileName))} is a folder, not a file", e.Message);
    }

    [Fact]
    public void Content_files_that_start_with_a_byte_order_mark_load_as_without_it()
    {
        var dir = CopyShipped();
        foreach (var file in ContentFileNames)
        {
            // EF BB BF is the UTF-8 byte order mark that some editors put at the start of a file.
            // It is added to every content file, so a reader that does not skip it would fail the
            // load.
            var each = Path.Combine(dir, file);
            File.WriteAllBytes(each, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(File.ReadAllBytes(each)).ToArray());
        }

        var content = GameDataLoader.Load(dir, ContentTemplates.Create());

        // The untouched content is the yardstick: the names, titles and number of slices must come
        // out the same with and without the mark.
        var shipped = LoadShipped();
        Assert.Equal(shipped.Characters.Select(u => u.Name), content.Characters.Select(u => u.Name));
        Assert.Equal(shipped.Choices.Select(c => c.Title), content.Choices.Select(c => c.Title));
        Assert.Equal(shipped.UiSlices.Slices.Count, content.UiSlices.Slices.Count);
        // Only a mark at the start is skipped: one inside the text is still no JSON.
        var path = Path.Combine(dir, GameResources.CardsFileName);
        // Reading as text drops the mark at the start, and WriteAllText adds none, so the file now
        // holds only the one placed before the bracket. The reader must not skip that one.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"cards\": [", "\"cards\": \uFEFF["));
        Assert.Contains("data/cards.json: malformed", Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create())).Message);
    }

    [Fact]
    public void A_missing_file_is_named_with_where_it_was_looked_for()
    {
        var dir = CopyShipped();
        File.Delete(Path.Combine(dir, GameResources.BonusTilesFileName));

        var e = Assert.Throws<GameDataException>(() => GameDataLoader.Load(dir, ContentTemplates.Create()));

        Assert.Contains("data/bonus_tiles.json", e.Message);
        Assert.Contains("missing", e.Message);
        // The full path of the folder tells the reader which copy of the data was searched, where
        // a relative name would leave that open.
        Assert.Contains(Path.GetFullPath(dir), e.Message);
    }

    [Fact]
    public void Templates_registered_later_replace_the_placeholders()
    {
        var catalog = ContentTemplates.Create();
        // An empty template is enough, since the test only asks whether this very object ends up
        // in the record.
        var warrior = new Template("Warrior unit", _ => { });
        // The key is already taken in the catalogue, and registering it again replaces the entry.
        // The kind declares the sheet and the events because the loader checks the clips against
        // them; without a matching sheet the load would be refused.
        catalog.Register("warrior", () => warrior, new UnitKind(MeleeTemplate.Warrior.Sheet, UnitSheetEvents.Common.Names, Shoots: false));

        var content = GameDataLoader.Load(ShippedData, catalog);

        // The record still says warrior in the file; only what the key leads to has changed.
        Assert.Same(warrior, content.Characters.Single(u => u.UnitType == UnitType.Warrior).Template);
    }

    [Fact]
    public void The_start_scene_loads_the_content_into_the_registry()
    {
        // Goes through the real start and not the loader alone, so this also covers the scene
        // handing the content to the registry.
        App.Start(Runtime);

        var resources = ControllerManager.Instance!.GameResources!;
        Assert.Null(GameResources.LoadError);
        Assert.Equal("Lighthouse Keep", resources.GetCharacterData(1).Name);
        // Both lookups must reach the same template object, whether through the record or straight
        // by id.
        Assert.Same(resources.GetCharacterData(901).Template, resources.GetCharacterTemplate(901));
        // A start that loads but logs an error on the way still fails here.
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Runs a full start on damaged data. Each row edits one file, and together they cover a wrong
    /// template key, a tile lookup, a clip speed and a frame event. Each must stop the start in the
    /// same way: one logged error, a request to quit and no run scene.
    /// </summary>
    [Theory]
    [InlineData(GameResources.UnitsFileName, "\"template\": \"spear\"", "\"template\": \"pike\"", "data/units.json: units[5] (id 104 \"Spearman\"): unknown template key \"pike\"")]
    // Once thrown inside the scene build, leaving only the sea and a clean exit.
    [InlineData("tiles.json", "\"lookup\": [\n    0,", "\"lookup\": [\n    -1,", "data/tiles.json: \"lookup[0]\" is -1; it must be 0 or more")]
    [InlineData(AnimationLibrary.FileName, "\"fps\": 10,", "\"fps\": -10,", "data/animations.json: sheets[0] (\"base\"): \"clips[0].fps\" is -10")]
    [InlineData(AnimationLibrary.FileName, "\"OnDieAnimationCompleted\"", "\"OnDeathAnimationCompleted\"", "data/animations.json: sheets[0] (\"base\"): clips[2] (\"Die\"): events[0] (\"OnDeathAnimationCompleted\")")]
    public void Bad_content_at_start_logs_one_error_quits_and_never_opens_a_run(string file, string find, string replace, string expected)
    {
        var dir = CopyShipped();
        Rewrite(dir, file, find, replace);
        // The content directory is static, so the old value is kept for the copies below and for
        // the finally block.
        var previous = AppPaths.ContentDirectory;
        // The parent of the copied folder becomes the content root. The tile sheets already lie
        // there, because CopyShipped puts them beside the data.
        AppPaths.ContentDirectory = Path.GetDirectoryName(dir)!;
        // The copy was made under the name content, but the start looks for a folder named data
        // below the root, so it is renamed in place.
        Directory.Move(dir, Path.Combine(AppPaths.ContentDirectory, "data"));
        // The start screen is built before the content is checked; its pictures, flags and font are not at fault here.
        foreach (var folder in new[] { "ui", "fonts", "flags" })
            CopyFolder(Path.Combine(previous, folder), Path.Combine(AppPaths.ContentDirectory, folder));
        // A recording file that names units would fail too; it is not read, so one error stands.
        CreativeController.RecordingFilePath = Path.Combine(DataDir, "recording.json");
        // The file is valid and switched on, so it would be acted on if the start read it after
        // the failed load; a second logged error would give that away.
        File.WriteAllText(CreativeController.RecordingFilePath, "{ \"isEnabled\": true, \"numpadCharacters\": [101] }");
        try
        {
            App.Start(Runtime);
            // One frame is played after the start, so a run that was opened after all, or an error
            // that comes up a frame later, would show in the checks below.
            Host.Step();

            // Exactly one error: none would leave the player without a reason, and several would
            // bury it.
            var error = Assert.Single(Log.Errors);
            Assert.Contains(expected, error.Message);
            Assert.NotNull(GameResources.LoadError);
            Assert.True(Runtime.QuitRequested);
            // The first scene is still the active one, so the failed load did not lead on into a
            // run.
            Assert.Equal(App.StarterScene, Runtime.Scenes.ActiveScene.Name);
        }
        finally
        {
            // Both settings are static and are put back even when an assertion fails, or later
            // tests would read this damaged copy.
            AppPaths.ContentDirectory = previous;
            CreativeController.RecordingFilePath = null;
        }
    }

    [Fact]
    public void Lookup_by_id_fails_for_an_unknown_id_and_a_repeated_id_stops_the_lookup_there()
    {
        // The registry is a component, so it is made on a game object inside the runtime's build
        // call.
        var resources = Runtime.Build(() =>
        {
            var r = new GameObject("Resources").AddComponent<GameResources>();
            // Keeps the registry from reading the shipped files, so it holds just the two records
            // given here.
            r.LoadFromFiles = false;
            r.CharacterDatas = new List<CharacterData>
            {
                new() { CharacterId = 1, Name = "Keep" },
                new() { CharacterId = 901, Name = "Crawler" },
            };
            return r;
        });
        Assert.Equal("Keep", resources.GetCharacterData(1).Name);
        // An unknown id throws instead of returning null, for the record and for its template
        // alike, so a wrong id shows up where it is asked for.
        Assert.Throws<KeyNotFoundException>(() => resources.GetCharacterData(7));
        Assert.Throws<KeyNotFoundException>(() => resources.GetCharacterTemplate(7));

        // The list now runs 1, 1, 901, with the repeated id before the last record.
        resources.CharacterDatas.Insert(1, new CharacterData { CharacterId = 1, Name = "Second keep" });
        // The lookup is built in list order: the first record goes in, the second has the same id
        // and throws, and 901 is not reached.
        Assert.Throws<GameDataException>(resources.BuildLookup);
        // The first record with the id is kept and the second does not overwrite it.
        Assert.Equal("Keep", resources.GetCharacterData(1).Name);
        // What came after the repeated id is missing from the lookup, and the Try form reports
        // that as false without throwing.
        Assert.False(resources.TryGetCharacterData(901, out _));
    }

    [Fact]
    public void Drawn_cards_are_distinct_and_an_empty_or_short_pool_is_guarded()
    {
        var resources = Runtime.Build(() =>
        {
            var r = new GameObject("Resources").AddComponent<GameResources>();
            // No files are read, so the card pool starts out empty.
            r.LoadFromFiles = false;
            return r;
        });
        // An empty pool gives an empty hand and a warning in the log, not an exception.
        Assert.Empty(resources.DrawChoices(3));
        Assert.Contains(Log.Warnings, w => w.Message.Contains("no cards"));

        var a = new ChoiceData { Title = "A" };
        var b = new ChoiceData { Title = "B" };
        var c = new ChoiceData { Title = "C" };
        // Card A is listed twice, so the pool has three entries but only two different cards.
        // Asked for three, the draw returns two and does not repeat one to fill the hand.
        resources.ChoiceDatas = new List<ChoiceData> { a, b, a };
        Assert.Equal(new[] { a, b }, resources.DrawChoices(3).OrderBy(x => x.Title));

        // With exactly three cards, a draw of three has to return each of them once, whatever the
        // random order; sorting by title takes that order out of the comparison.
        resources.ChoiceDatas = new List<ChoiceData> { a, b, c };
        // The seed makes the twenty draws the same on each run, so a failure can be repeated.
        GameRandom.InitState(5);
        for (var i = 0; i < 20; i++) Assert.Equal(new[] { a, b, c }, resources.DrawChoices(3).OrderBy(x => x.Title));
    }

    [Fact]
    public void Character_models_are_equal_by_identity_value_alone()
    {
        var first = new CharacterModel { CharacterId = 101, Level = 1 };
        var second = new CharacterModel { CharacterId = 101, Level = 1 };

        // The two models agree in every value set here, yet each new one gets an id of its own,
        // and equality follows that id.
        Assert.NotEqual(first.UniqueId, second.UniqueId);
        Assert.NotEqual(first, second);
        Assert.Equal(first, first);
        Assert.False(first.Equals(null));
        // The model's own id is passed as a plain value. It is a different type, so it must not
        // count as equal even though it is the value that equality goes by.
        Assert.False(first.Equals(first.UniqueId));
        // The hash is the id itself, which keeps it in step with equality: models that are equal
        // share an id and so share a hash.
        Assert.Equal(first.UniqueId, first.GetHashCode());

        // The opposite case: the same id with a different character is still equal, so the other
        // fields play no part.
        var copy = new CharacterModel { UniqueId = first.UniqueId, CharacterId = 999 };
        Assert.Equal(first, copy);
        Assert.Equal(-1, new CharacterModel().CharacterId);
        // The upgrade list exists from the start, empty and not null, so it can be walked without
        // a check.
        Assert.Empty(new CharacterModel().Upgrades);
    }
}
