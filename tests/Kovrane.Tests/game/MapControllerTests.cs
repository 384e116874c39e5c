/*
 * Checks how the map turns occupied grid cells into visible cells, island tiles, fog and the list
 * of fog-border positions. MapControllerTests builds a grid and a map by hand: Build comes first,
 * then PlaceBase and Drop, which occupy a cell in the grid before they tell the map about it.
 * Handlers on two static map events count how often the border and the tilemaps are reported as
 * changed. GameplaySceneTests opens the real scene instead, and uses a recording graphics device
 * and draw counters to check the wiring, the fog's redraws and the extent of the sea.
 */
using Kovrane.Content;
using Kovrane.Core;
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Tilemaps;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class MapControllerTests : GameTest
{
    private readonly CreativeController _creative = new();
    /// <summary>
    /// The tiles have no image; the tests only ask whether a cell holds a tile, or whether it is
    /// this very instance.
    /// </summary>
    private readonly Tile _fogTile = new(null) { Name = "fog" };
    private readonly Tile _islandTile = new(null) { Name = "island" };
    /// <summary>
    /// Both counters run from construction; tests that measure a single step set them back to 0
    /// just before it.
    /// </summary>
    private int _fogBorderEvents;
    private int _tilemapEvents;

    /// <summary>
    /// Build fills both fields, so each test has to call it before it touches the grid or the map.
    /// </summary>
    private GridController _grid = null!;
    private MapController _map = null!;

    public MapControllerTests()
    {
        // Subscribed before Build, so an event raised during Init would be counted as well.
        MapController.FogBorderUpdated += CountFogBorder;
        MapController.TilemapUpdated += CountTilemap;
    }

    private void CountFogBorder() => _fogBorderEvents++;
    private void CountTilemap() => _tilemapEvents++;

    /// <summary>
    /// The events are static: a handler left attached would keep this instance alive and go on
    /// counting for later tests.
    /// </summary>
    public override void Dispose()
    {
        MapController.FogBorderUpdated -= CountFogBorder;
        MapController.TilemapUpdated -= CountTilemap;
        base.Dispose();
    }

    private static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>A grid and a map with its three layers, built and initialised like the scene does.</summary>
    private void Build(bool assignFog = true)
    {
        (_grid, _map) = Runtime.Build(() =>
        {
            var grid = new GameObject("Grid").AddComponent<GridController>();
            var board = new GameObject("Board");
            var map = new GameObject("Map").AddComponent<MapController>();
            map.TilemapIsland = new GameObject("Island", board).AddComponent<Tilemap>();
            map.TilemapBonus = new GameObject("Bonus", board).AddComponent<Tilemap>();
            // Null stands for a layer that was never assigned in the scene, which the map has to
            // report.
            map.TilemapFog = assignFog ? new GameObject("Fog", board).AddComponent<Tilemap>() : null;
            map.FogRuleTile = _fogTile;
            map.IslandRuleTile = _islandTile;
            return (grid, map);
        });
        // The fixed seed keeps the grid's random choices repeatable. There are no resources here;
        // the bonus test calls Configure again to supply them.
        _grid.Configure(null, _creative, new Random(3));
        _map.Init(_grid, _creative);
    }

    private void PlaceBase()
    {
        // The grid must hold the object before the map updates, because the map works out what is
        // visible from the grid's occupancy.
        _grid.CreateBase(new GameObject("Base"));
        _map.UpdateMap(C(0, 0));
    }

    private void Drop(int x, int y)
    {
        _grid.AddObjectToGrid(new GameObject($"unit {x},{y}"), C(x, y));
        _map.UpdateMap(C(x, y));
    }

    /// <summary>
    /// WorldToGrid clamps onto the grid, so this is exact only while the border lies inside it; a
    /// border cell beyond the edge would come back as an edge cell.
    /// </summary>
    private List<Vector2Int> BorderCells() => _map.CachedFogSpawnPositions.Select(p => _grid.WorldToGrid(p)).ToList();

    /// <summary>
    /// The cells within r steps, counted as |x| + |y|: 5 for r = 1 and 13 for r = 2. It is worked
    /// out apart from GenerateDirectionsForRange, so the two can be held against each other.
    /// </summary>
    private static List<Vector2Int> Diamond(int r) =>
        Enumerable.Range(-r, 2 * r + 1).SelectMany(x => Enumerable.Range(-r, 2 * r + 1).Select(y => C(x, y)))
            .Where(c => Math.Abs(c.X) + Math.Abs(c.Y) <= r).ToList();

    [Fact]
    public void Init_fills_the_fog_over_the_grid_and_its_margin_and_leaves_the_border_empty()
    {
        Build();
        // Cells -35 to 35 are 71 a side, 5041 tiles in all. The grid's own cells run from -15 to
        // 14, so the fog reaches at least 20 cells past them.
        Assert.Equal(71 * 71, _map.TilemapFog!.TileCount);
        Assert.True(_map.TilemapFog.HasTile(C(-35, -35)));
        Assert.True(_map.TilemapFog.HasTile(C(35, 35)));
        Assert.False(_map.TilemapFog.HasTile(C(36, 0)));
        Assert.Empty(_map.CachedFogSpawnPositions);
        Assert.Equal(0, _fogBorderEvents);
        Assert.Equal(0, _tilemapEvents);
    }

    [Fact]
    public void The_base_reveals_its_diamond_and_the_border_is_the_eight_cells_around_it_in_order()
    {
        Build();
        PlaceBase();

        // Compared as sets, since the order of the visible cells is no part of the rule; the
        // border's order is.
        Assert.Equal(new[] { C(0, 0), C(-1, 0), C(0, -1), C(0, 1), C(1, 0) }.ToHashSet(), _map.VisibleCells.ToHashSet());
        // Cell centres at 0.4 per cell, sorted by x and then y: (-0.8, 0) is cell (-2, 0). All
        // eight are two steps from the base, one beyond the visible diamond.
        var expected = new (float X, float Y)[]
        {
            (-0.8f, 0), (-0.4f, -0.4f), (-0.4f, 0.4f), (0, -0.8f), (0, 0.8f), (0.4f, -0.4f), (0.4f, 0.4f), (0.8f, 0),
        };
        Assert.Equal(expected.Length, _map.CachedFogSpawnPositions.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var p = _map.CachedFogSpawnPositions[i];
            Assert.Equal(expected[i].X, p.X, 4);
            Assert.Equal(expected[i].Y, p.Y, 4);
            Assert.Equal(0f, p.Z);
        }
        // The order is min X, max X, min Y, max Y. Each side lies range + 1 cells from the
        // outermost occupied cell, here 0 - 2 and 0 + 2.
        Assert.Equal((-2, 2, -2, 2), _map.CalculateFogBorderBounds(_map.VisibilityRange));
        Assert.Equal(1, _fogBorderEvents);
        Assert.Equal(1, _tilemapEvents);

        // Island under the base, fog lifted from exactly the revealed cells.
        Assert.Same(_islandTile, _map.TilemapIsland!.GetTile(C(0, 0)));
        Assert.Equal(1, _map.TilemapIsland.TileCount);
        Assert.All(_map.VisibleCells, c => Assert.False(_map.TilemapFog!.HasTile(c)));
        Assert.Equal(71 * 71 - 5, _map.TilemapFog!.TileCount);
    }

    [Fact]
    public void A_drop_reveals_its_own_diamond_and_widens_the_border()
    {
        Build();
        PlaceBase();
        Drop(1, 0);

        // Two diamonds of 5 share the cells (0, 0) and (1, 0), which leaves 8.
        Assert.Equal(8, _map.VisibleCells.Count);
        Assert.Contains(C(2, 0), _map.VisibleCells);
        Assert.Contains(C(1, -1), _map.VisibleCells);
        Assert.Contains(C(1, 1), _map.VisibleCells);
        // Only max X moves: the drop at x = 1 plus range 1 plus one border cell gives 3.
        Assert.Equal((-2, 3, -2, 2), _map.CalculateFogBorderBounds(_map.VisibilityRange));
        Assert.Equal(new[]
        {
            C(-2, 0), C(-1, -1), C(-1, 1), C(0, -2), C(0, 2), C(1, -2), C(1, 2), C(2, -1), C(2, 1), C(3, 0),
        }, BorderCells());
        Assert.Equal(2, _fogBorderEvents);
        // The island layer holds one tile per occupied cell, not per visible cell.
        Assert.Equal(2, _map.TilemapIsland!.TileCount);
    }

    [Fact]
    public void Widening_the_view_from_one_to_two_reveals_thirteen_cells_and_raises_the_border_once()
    {
        Build();
        PlaceBase();
        // Drops the events that placing the base raised, so the counts below belong to the range
        // change alone.
        _fogBorderEvents = 0;
        _tilemapEvents = 0;

        _map.UpdateVisibilityRange(_map.VisibilityRange + 1);

        Assert.Equal(2, _map.VisibilityRange);
        Assert.Equal(Diamond(2).ToHashSet(), _map.VisibleCells.ToHashSet());
        var border = BorderCells();
        // The border lies three steps out, and a ring at distance 3 has 4 * 3 = 12 cells.
        Assert.Equal(12, border.Count);
        Assert.All(border, c => Assert.Equal(3, Math.Abs(c.X) + Math.Abs(c.Y)));
        Assert.Equal(border.OrderBy(c => c.X).ThenBy(c => c.Y), border);
        Assert.Equal(1, _fogBorderEvents);
        Assert.Equal(1, _tilemapEvents);
        Assert.All(Diamond(2), c => Assert.False(_map.TilemapFog!.HasTile(c)));
        Assert.True(_map.TilemapFog!.HasTile(C(3, 0)));

        // Later drops use the wider range.
        Drop(0, 1);
        // From (0, 1) both this cell and (2, 1) are exactly two steps away, so range 1 would
        // reveal neither.
        Assert.Contains(C(0, 3), _map.VisibleCells);
        Assert.Contains(C(2, 1), _map.VisibleCells);
    }

    [Fact]
    public void Narrowing_the_view_brings_the_fog_back_over_the_outer_ring()
    {
        Build();
        PlaceBase();
        _map.UpdateVisibilityRange(2);
        _map.UpdateVisibilityRange(1);

        Assert.Equal(Diamond(1).ToHashSet(), _map.VisibleCells.ToHashSet());
        // Two steps from the base, like (1, 1): visible at range 2 and hidden again at range 1.
        Assert.True(_map.TilemapFog!.HasTile(C(2, 0)));
        Assert.True(_map.TilemapFog.HasTile(C(1, 1)));
        // Rebuilt over the bounds of the wider range, so the list is the same eight cells.
        Assert.Equal(8, _map.CachedFogSpawnPositions.Count);
    }

    [Theory]
    [InlineData(3, 3, 0, true)]   // two rings narrower: the square of half-width r + 2 = 3 reaches it
    [InlineData(3, 2, 1, true)]
    [InlineData(4, 3, 0, true)]
    [InlineData(4, 4, 0, false)]  // outside that square nothing is repainted: it stays clear
    public void Narrowing_the_view_repaints_the_fog_over_the_square_of_the_new_range_plus_two(int from, int x, int y, bool fogged)
    {
        Build();
        PlaceBase();
        _map.UpdateVisibilityRange(from);
        // The cell must be clear beforehand, or finding fog on it later would prove nothing.
        Assert.False(_map.TilemapFog!.HasTile(C(x, y)));

        _map.UpdateVisibilityRange(1);

        Assert.Equal(Diamond(1).ToHashSet(), _map.VisibleCells.ToHashSet());
        // Visibility and paint are separate: (4, 0) has left the visible cells, yet no fog tile is
        // put back on it.
        Assert.Equal(fogged, _map.TilemapFog.HasTile(C(x, y)));
    }

    [Fact]
    public void The_full_fog_rebuild_follows_the_occupancy_and_leaves_the_island_and_bonus_layers()
    {
        Build();
        PlaceBase();
        Drop(1, 0);
        var fog = _map.TilemapFog!;
        fog.SetTile(C(0, 0), _fogTile);      // stale paint either way
        fog.SetTile(C(9, 9), null);
        fog.SetTile(C(50, 50), _fogTile);    // beyond the fog's margin
        // Taken before the rebuild, to show that the same occupancy gives the same border in the
        // same order.
        var border = BorderCells();
        var bonus = _map.TilemapBonus!;
        bonus.SetTile(C(5, 5), new Tile(null) { Name = "bonus" });
        // The local variable still holds the layer, so its tile can be checked after the rebuild.
        _map.TilemapBonus = null;            // the fog rebuild does not need it
        _fogBorderEvents = 0;

        _map.UpdateFullMap();

        Assert.Empty(Log.Errors);
        Assert.Equal(Diamond(1).Concat(Diamond(1).Select(d => d + C(1, 0))).ToHashSet(), _map.VisibleCells.ToHashSet());
        Assert.False(fog.HasTile(C(0, 0)));
        Assert.True(fog.HasTile(C(9, 9)));
        Assert.True(fog.HasTile(C(-35, 35)));   // the whole margin is filled again
        Assert.False(fog.HasTile(C(50, 50)));   // after the layer was cleared
        Assert.True(_map.TilemapIsland!.HasTile(C(1, 0)));
        Assert.True(bonus.HasTile(C(5, 5)));
        Assert.Equal(border, BorderCells());
        Assert.Equal(2, _fogBorderEvents);       // one rebuild of the border per occupied cell
    }

    [Fact]
    public void The_full_fog_rebuild_of_an_empty_board_keeps_the_last_border_and_needs_its_fog_tile()
    {
        Build();
        var baseObject = new GameObject("Base");
        // PlaceBase keeps no reference to its object, and this test needs one to remove the base
        // again.
        _grid.CreateBase(baseObject);
        _map.UpdateMap(C(0, 0));
        // Only the grid is told. The map still shows the old base until the full rebuild reads the
        // occupancy anew.
        _grid.RemoveObjectFromGrid(baseObject);
        _fogBorderEvents = 0;

        _map.UpdateFullMap();

        Assert.Empty(_map.VisibleCells);
        Assert.True(_map.TilemapFog!.HasTile(C(0, 0)));
        Assert.Equal(8, _map.CachedFogSpawnPositions.Count); // not rebuilt without an occupied cell
        Assert.Equal(0, _fogBorderEvents);

        _map.FogRuleTile = null;
        _map.UpdateFullMap();
        // Single also proves that the first rebuild, on the empty board, logged no error.
        Assert.Contains("Required tilemaps or tiles are not assigned!", Assert.Single(Log.Errors).Message);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(2, 13)]
    [InlineData(3, 25)]
    public void The_diamond_starts_at_its_centre_and_holds_every_step_within_range(int range, int count)
    {
        var directions = MapController.GenerateDirectionsForRange(range);
        // Range 0 gives the same five cells as range 1, so the smallest diamond still includes the
        // four neighbours.
        Assert.Equal(count, directions.Count);
        Assert.Equal(C(0, 0), directions[0]);
        Assert.Equal(count, directions.Distinct().Count());
        // After the centre the cells follow by x and then y, the same order as the border list.
        if (range <= 1) Assert.Equal(new[] { C(0, 0), C(-1, 0), C(0, -1), C(0, 1), C(1, 0) }, directions);
    }

    [Fact]
    public void Clearing_a_piece_keeps_the_cells_that_its_neighbours_still_see()
    {
        Build();
        PlaceBase();
        var unit = new GameObject("unit");
        _grid.AddObjectToGrid(unit, C(1, 0));
        _map.UpdateMap(C(1, 0));

        // Grid first, then map, as with a drop: the unit must no longer count as occupying its
        // cell when the map decides what stays visible.
        _grid.RemoveObjectFromGrid(unit);
        _map.RemoveObjectFromMap(C(1, 0));

        // (1, 0) and (0, 0) are still seen by the base; (2, 0) was only seen by the unit.
        Assert.Equal(Diamond(1).ToHashSet(), _map.VisibleCells.ToHashSet());
        Assert.False(_map.TilemapFog!.HasTile(C(1, 0)));
        Assert.True(_map.TilemapFog.HasTile(C(2, 0)));
        Assert.False(_map.TilemapIsland!.HasTile(C(1, 0)));
        Assert.Equal(8, _map.CachedFogSpawnPositions.Count);
    }

    [Fact]
    public void Drag_preview_paints_free_cells_only_and_puts_each_cell_back()
    {
        Build();
        PlaceBase();
        var island = _map.TilemapIsland!;

        // The preview paints the island layer without occupying the cell in the grid.
        _map.UpdateDragPreview(C(1, 0));
        Assert.True(island.HasTile(C(1, 0)));

        _map.UpdateDragPreview(C(2, 0));      // free to free: the first is cleared
        Assert.False(island.HasTile(C(1, 0)));
        Assert.True(island.HasTile(C(2, 0)));

        _map.UpdateDragPreview(C(0, 0));      // over the base: nothing new, the base keeps its tile
        Assert.False(island.HasTile(C(2, 0)));
        Assert.True(island.HasTile(C(0, 0)));

        _map.ClearDragPreview();
        Assert.True(island.HasTile(C(0, 0)));
        // Only the base's tile is left, so the preview leaves no trace behind.
        Assert.Equal(1, island.TileCount);

        _map.ClearDragPreview();              // nothing remembered: nothing happens
        Assert.Equal(1, island.TileCount);
    }

    [Fact]
    public void Recording_mode_hides_the_fog_layer_but_still_builds_the_border()
    {
        // Both switches are set before Build, so they are already in force when Init runs.
        _creative.IsEnabled = true;
        _creative.DisableFogOfWar = true;
        Build();
        PlaceBase();

        Assert.False(_map.TilemapFog!.GameObject.ActiveSelf);
        Assert.Equal(8, _map.CachedFogSpawnPositions.Count);
    }

    [Fact]
    public void A_map_without_its_fog_layer_logs_the_error_and_builds_nothing()
    {
        Build(assignFog: false);
        // The map is never updated here, so the message comes from building and initialising it.
        Assert.Contains(Log.Errors, e => e.Message.Contains("Required tilemaps or tiles are not assigned!"));
        Assert.Empty(_map.CachedFogSpawnPositions);
    }

    [Fact]
    public void Bonus_cells_of_the_grid_are_painted_on_the_bonus_layer()
    {
        Build();
        // A single kind with probability 1, so the draw has no other kind to choose from.
        var kinds = new List<BonusTileData> { new() { Tile = "tiles/bonus_atk.png", Probability = 1 } };
        var resources = new GameResources { BonusTileDatas = kinds };
        // Replaces the null resources given in Build, and has to come before the scatter that
        // draws on them.
        _grid.Configure(resources, _creative, new Random(11));

        _map.ScatterBonusTiles();

        // Guards the comparison below, which two empty sets would also pass.
        Assert.NotEmpty(_grid.BonusTileDatas);
        Assert.Equal(_grid.BonusTileDatas.Keys.ToHashSet(), _map.TilemapBonus!.GetUsedCells().ToHashSet());
    }
}

public sealed class GameplaySceneTests : GameTest
{
    [Fact]
    public void The_gameplay_scene_shows_the_base_island_in_the_fog_and_redraws_the_fog_only_when_it_changes()
    {
        var device = new Kovrane.Engine.Rendering.RecordingGraphicsDevice();
        // Draws each rendered frame into the recorder, so the draw calls can be inspected without
        // a real screen.
        Host.OnDraw = r => Kovrane.Engine.Rendering.Graphics.DrawFrame(r, device);
        OpenFirstRun();
        var game = GameController.Instance!;
        var map = game.MapController!;
        var camera = game.CameraController!;

        // Wired in order: the camera listened before the map was built, and the base was placed at loading.
        Assert.Equal(8, map.CachedFogSpawnPositions.Count);
        Assert.True(camera.BoundariesCalculated);
        Assert.Equal(2.8f, camera.BoundaryMax.X, 4);
        Assert.NotNull(map.TilemapIsland!.GetTile(Vector2Int.Zero));
        Assert.Equal(71 * 71 - 5, map.TilemapFog!.TileCount);

        // Lets the frames after loading pass before the counters are read as a baseline.
        Host.Step(2);
        var rebuilds = map.TilemapFog.RebuildCount;
        var reprojections = map.TilemapFog.ReprojectCount;
        // Forgets the earlier draws, so the sea found below was drawn during the 30 still frames.
        device.Reset();
        Host.Step(30);
        Assert.Equal(rebuilds, map.TilemapFog.RebuildCount);
        Assert.Equal(reprojections, map.TilemapFog.ReprojectCount);
        Assert.NotEmpty(device.Of(Kovrane.Engine.Rendering.DrawKind.BeginMaterial)); // the sea, with its material

        // A drag moves the view: the fog is re-placed on screen, not rebuilt.
        Host.PointerDown(new System.Numerics.Vector2(540, 960)); Host.Step();
        Host.PointerMove(new System.Numerics.Vector2(540, 1000)); Host.Step();
        Host.PointerMove(new System.Numerics.Vector2(540, 1100)); Host.Step();
        Host.PointerUp(new System.Numerics.Vector2(540, 1100)); Host.Step();
        Assert.Equal(rebuilds, map.TilemapFog.RebuildCount);
        Assert.True(map.TilemapFog.ReprojectCount > reprojections);
        // The pointer's y rose by 140 in all and the camera went the opposite way, so the board
        // follows the finger.
        Assert.True(camera.Transform.Position.Y < 0);
    }

    [Fact]
    public void The_sea_is_drawn_only_around_the_fog_border_where_the_fog_lets_it_show()
    {
        var device = new Kovrane.Engine.Rendering.RecordingGraphicsDevice();
        Host.OnDraw = r => Kovrane.Engine.Rendering.Graphics.DrawFrame(r, device);
        OpenFirstRun();
        Host.Step();
        var sea = Runtime.Find<SeaRenderer>()!;
        var map = GameController.Instance!.MapController!;
        // Without an area there would be no bounds to test, so the test stops here with a clear
        // message.
        var area = sea.WorldArea ?? throw new Xunit.Sdk.XunitException("no sea area after loading");
        foreach (var p in map.CachedFogSpawnPositions)
        {
            Assert.InRange(p.X, area.X + 0.6f, area.X + area.Width - 0.6f); // a cell and a half clear of the edge
            Assert.InRange(p.Y, area.Y + 0.6f, area.Y + area.Height - 0.6f);
        }
        // Read before the area is lifted, because the next step overwrites the count.
        var clipped = sea.LastDrawCount;
        // Null removes the limit; the step after it draws the whole sea for comparison.
        sea.WorldArea = null;
        Host.Step();
        // The limited sea must take less than a third of the draws of the unlimited one.
        Assert.True(clipped * 3 < sea.LastDrawCount, $"{clipped} of {sea.LastDrawCount}");
    }
}
