/*
 * Checks the tilemap from cell geometry through tile choice to the pictures drawn. MakeMap builds
 * a camera, a grid and a map below it, and Graphics.DrawFrame then draws into a recording device
 * whose list of draws is compared. Rule tiles pick their sprite from a mask of equal neighbours,
 * so an edit can change the cells around it too. The later tests count rebuilds, reprojections and
 * evaluations to hold the map to doing little work, and compare its picture with that of a freshly
 * filled map.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.Tilemaps;

namespace Kovrane.Engine.Tests;

public sealed class TilemapTests : EngineTest
{
    /// <summary>
    /// Keeps every recorded draw until Reset, so a test that counts one frame's draws must reset
    /// before it.
    /// </summary>
    private readonly RecordingGraphicsDevice _device = new();

    /// <summary>
    /// The texture's name is how the tests recognise a sprite, and its 40 by 40 size gives the
    /// drawing origin expected below.
    /// </summary>
    private static Sprite S(string name) => new(new Texture(name, 40, 40));

    /// <summary>
    /// With cells of 0.4 and an origin of -0.2, cell c spans 0.4c - 0.2 to 0.4c + 0.2 on each axis,
    /// so its centre lies at 0.4c. The map is made a child of the grid object.
    /// </summary>
    private (Tilemap Map, Grid Grid) MakeMap()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var gridObj = new GameObject("grid");
        var grid = gridObj.AddComponent<Grid>();
        grid.CellSize = new Vector2(0.4f, 0.4f);
        grid.Origin = new Vector2(-0.2f, -0.2f);
        var map = new GameObject("fog", gridObj).AddComponent<Tilemap>();
        return (map, grid);
    }

    [Fact]
    public void Grid_geometry_puts_cell_zero_on_the_origin_and_round_trips()
    {
        var (map, _) = MakeMap();
        Assert.True(Vector3.Distance(Vector3.Zero, map.CellCenterWorld(new Vector2Int(0, 0))) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.8f, -0.8f, 0), map.CellCenterWorld(new Vector2Int(2, -2))) < 1e-5f);
        // Negative cells are included because rounding toward zero would go wrong only there.
        foreach (var cell in new[] { new Vector2Int(0, 0), new Vector2Int(-15, 14), new Vector2Int(35, -35) })
            Assert.Equal(cell, map.WorldToCell(map.CellCenterWorld(cell)));
        Assert.Equal(new Vector2Int(0, 0), map.WorldToCell(new Vector3(-0.2f, -0.2f, 0))); // a lower-left edge belongs to the cell
        // (-0.21 + 0.2) / 0.4 is -0.025, which must round down to -1; cutting off the fraction
        // would give cell 0.
        Assert.Equal(new Vector2Int(-1, -1), map.WorldToCell(new Vector3(-0.21f, -0.21f, 0)));
    }

    /// <summary>
    /// In Eight mode a corner counts only when both sides next to it are set. In the last case (1,
    /// 1) is set but Up and Right are not, so UpRight drops out while DownLeft stays.
    /// </summary>
    public static TheoryData<NeighbourMode, Vector2Int[], Neighbours> MaskCases => new()
    {
        // neighbours placed around (0, 0) -> mask seen there
        { NeighbourMode.Four, Array.Empty<Vector2Int>(), Neighbours.None },
        { NeighbourMode.Four, new[] { new Vector2Int(0, 1), new Vector2Int(1, 0) }, Neighbours.Up | Neighbours.Right },
        { NeighbourMode.Four, new[] { new Vector2Int(1, 1) }, Neighbours.None }, // corners ignored
        { NeighbourMode.Eight, new[] { new Vector2Int(1, 1) }, Neighbours.None }, // lone corner folded away
        { NeighbourMode.Eight, new[] { new Vector2Int(0, 1), new Vector2Int(1, 0), new Vector2Int(1, 1) }, Neighbours.Up | Neighbours.Right | Neighbours.UpRight },
        { NeighbourMode.Eight, new[] { new Vector2Int(0, -1), new Vector2Int(-1, 0), new Vector2Int(-1, -1), new Vector2Int(1, 1) }, Neighbours.Down | Neighbours.Left | Neighbours.DownLeft },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Rule_tile_mask_counts_same_tile_neighbours(NeighbourMode mode, Vector2Int[] around, Neighbours expected)
    {
        var (map, _) = MakeMap();
        var tile = new RuleTile(S("default"), mode);
        var other = new Tile(S("other"));
        map.SetTile(new Vector2Int(0, 0), tile);
        foreach (var c in around) map.SetTile(c, tile);
        map.SetTile(new Vector2Int(-1, 1), other); // a different tile never counts
        Assert.Equal(expected, tile.MaskAt(new Vector2Int(0, 0), map));
    }

    [Fact]
    public void Rule_tile_picks_from_the_game_table_then_the_fallback_then_the_default()
    {
        var (map, _) = MakeMap();
        // The order is the table by exact mask, then Fallback, then the default sprite. Right
        // alone is in the table and gives "end-left". Up and Right together are not, so Fallback
        // sees Up and gives "up-any". Down alone is in neither, so "single" is left.
        var island = new RuleTile(S("single"), NeighbourMode.Four) { Fallback = m => m.HasFlag(Neighbours.Up) ? S("up-any") : null }
            .Set(Neighbours.Right, S("end-left"))
            .Set(Neighbours.Left, S("end-right"));
        map.SetTile(new Vector2Int(0, 0), island);
        Assert.Equal("single", map.GetSprite(new Vector2Int(0, 0))!.Name);
        map.SetTile(new Vector2Int(1, 0), island);
        // Cell (0, 0) was not set again: its sprite changes because its neighbour did.
        Assert.Equal("end-left", map.GetSprite(new Vector2Int(0, 0))!.Name);
        Assert.Equal("end-right", map.GetSprite(new Vector2Int(1, 0))!.Name);
        map.SetTile(new Vector2Int(0, 1), island);
        Assert.Equal("up-any", map.GetSprite(new Vector2Int(0, 0))!.Name);
        Assert.Equal("single", map.GetSprite(new Vector2Int(0, 1))!.Name); // only a down neighbour: not listed
    }

    [Fact]
    public void Unchanged_map_replays_its_draw_list_and_rebuilds_only_after_a_change()
    {
        var (map, _) = MakeMap();
        var fog = new RuleTile(S("fog"));
        for (var x = -35; x <= 35; x++)
            for (var y = -35; y <= 35; y++)
                map.SetTile(new Vector2Int(x, y), fog);
        Assert.Equal(71 * 71, map.TileCount);

        Graphics.DrawFrame(Runtime, _device);
        var first = _device.Of(DrawKind.Texture).Count();
        // The upper bound proves the culling and the lower one that something was drawn at all;
        // the exact number depends on the view.
        Assert.True(first > 0 && first < 71 * 71, $"off-screen tiles are culled, drew {first}");
        // Resetting before each frame leaves only the last frame's draws, which must match the
        // first frame's count.
        for (var i = 0; i < 5; i++) { _device.Reset(); Graphics.DrawFrame(Runtime, _device); }
        Assert.Equal(first, _device.Of(DrawKind.Texture).Count());
        // Six frames with a still camera and no edits cost one rebuild and one projection in
        // total.
        Assert.Equal((1, 1), (map.RebuildCount, map.ReprojectCount));

        map.SetTile(new Vector2Int(0, 0), fog); // the same tile again is no change
        map.RefreshTile(new Vector2Int(99, 99)); // an empty cell is no change
        Graphics.DrawFrame(Runtime, _device);
        Assert.Equal(1, map.RebuildCount);

        map.ClearTile(new Vector2Int(0, 0));
        map.ClearTile(new Vector2Int(1, 0));
        Graphics.DrawFrame(Runtime, _device);
        Assert.Equal(2, map.RebuildCount); // many edits in one frame, one rebuild

        Camera.Main!.Transform.Position += new Vector3(0.5f, 0, 0);
        Graphics.DrawFrame(Runtime, _device);
        // A rebuild brings a projection with it: one of each for the first frame and for the
        // edited one, then a third projection for the camera move.
        Assert.Equal((2, 3), (map.RebuildCount, map.ReprojectCount)); // moving the camera only re-projects
    }

    [Fact]
    public void Tile_draws_centred_on_its_cell_between_sprites_by_sorting_order()
    {
        Runtime.Screen.Width = 1000;
        Runtime.Screen.Height = 1000; // 100 px per unit
        var (map, _) = MakeMap();
        map.SortingOrder = -10;
        map.SetTile(new Vector2Int(1, 0), new Tile(S("island")));
        var sprite = new GameObject("unit").AddComponent<SpriteRenderer>();
        sprite.Sprite = S("unit");
        var sea = new GameObject("sea").AddComponent<SpriteRenderer>();
        sea.Sprite = S("sea");
        sea.SortingOrder = -20;
        Graphics.DrawFrame(Runtime, _device);
        var draws = _device.Of(DrawKind.Texture).ToList();
        // The unit keeps its default sorting order and comes last, after -20 and -10, so the map
        // is sorted among the sprites and not drawn before or after them all.
        Assert.Equal(new[] { "sea", "island", "unit" }, draws.Select(d => d.Texture!.Name));
        var tile = draws[1];
        // World x 0.4 at 100 pixels per unit is 40 pixels right of the screen's middle: 500 + 40 =
        // 540.
        Assert.Equal(540, tile.Dest.X, 3); // cell (1, 0) centre at world x 0.4
        Assert.Equal(500, tile.Dest.Y, 3);
        // Half of the 40 pixel texture, so the position above is the picture's centre and not its
        // corner.
        Assert.Equal(new Vector2(20, 20), tile.Origin);
    }

    /// <summary>
    /// Gives the sprite its rule would give and counts how often the map asks, which makes the work
    /// behind a rebuild visible.
    /// </summary>
    private sealed class CountingRule : TileBase
    {
        private readonly RuleTile _rule;
        public int Evaluations;
        public CountingRule(RuleTile rule) => _rule = rule;
        public override Sprite? GetSprite(Vector2Int cell, Tilemap map)
        {
            Evaluations++;
            return _rule.SpriteFor(_rule.MaskAt(cell, map));
        }
    }

    [Fact]
    public void A_change_works_out_only_its_cell_and_neighbours_and_draws_as_a_fresh_map_would()
    {
        var (map, _) = MakeMap();
        // Sprites are named after the mask, so a neighbour left with an outdated mask shows as a
        // wrong name in the comparison below.
        var rule = new RuleTile(S("lone"), NeighbourMode.Four) { Fallback = m => S($"mask{(int)m}") };
        var tile = new CountingRule(rule);
        // The map holds the counting tile, not the rule itself. Without this the rule would not
        // take its neighbours for its own kind.
        rule.CountAsSame(tile);
        for (var x = -20; x <= 20; x++)
            for (var y = -20; y <= 20; y++)
                map.SetTile(new Vector2Int(x, y), tile);
        Graphics.DrawFrame(Runtime, _device);
        Assert.Equal(41 * 41, tile.Evaluations);

        tile.Evaluations = 0;
        map.ClearTile(new Vector2Int(0, 0));
        map.ClearTile(new Vector2Int(2, 0));
        map.SetTile(new Vector2Int(21, 0), tile); // outside the old bounds: works out the whole block once
        Graphics.DrawFrame(Runtime, _device);
        var grown = tile.Evaluations;
        // The 41 by 41 block has 1681 tiles; two were cleared and one added, so 1680 are left,
        // each evaluated once.
        Assert.Equal(41 * 41 - 2 + 1, grown);

        tile.Evaluations = 0;
        map.ClearTile(new Vector2Int(-5, 3));
        map.SetTile(new Vector2Int(0, 0), tile);
        // Clears the earlier frames so that the list taken below holds this frame alone.
        _device.Reset();
        Graphics.DrawFrame(Runtime, _device);
        // An edit touches at most a 3 by 3 block, and the two edited cells lie five columns apart,
        // so the limit is 2 * 9 = 18.
        Assert.InRange(tile.Evaluations, 1, 18); // two cells and their neighbours
        var drawn = _device.Of(DrawKind.Texture).Select(d => (d.Texture!.Name, d.Dest)).ToList();

        // The same tiles laid on a fresh map draw the same pictures in the same order.
        var fresh = new GameObject("fresh", map.GameObject.Parent).AddComponent<Tilemap>();
        foreach (var cell in map.GetUsedCells().ToList()) fresh.SetTile(cell, tile);
        // The old map must not draw along with the new one, or each tile would appear twice.
        map.GameObject.SetActive(false);
        _device.Reset();
        Graphics.DrawFrame(Runtime, _device);
        // Names, places and order must all agree, so a partly updated map cannot differ from one
        // built at once.
        Assert.Equal(drawn, _device.Of(DrawKind.Texture).Select(d => (d.Texture!.Name, d.Dest)).ToList());
    }
}
