using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class GridControllerTests : GameTest
{
    private readonly CreativeController _creative = new();

    private GridController NewGrid(Action<GridController>? setup = null)
    {
        var grid = Runtime.Build(() =>
        {
            var g = new GameObject("Grid").AddComponent<GridController>();
            setup?.Invoke(g);
            return g;
        });
        grid.Configure(null, _creative, new Random(7));
        return grid;
    }

    private static GameObject Piece(string name) => new(name);

    private static void Occupy(GridController grid, params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) grid.AddObjectToGrid(Piece($"unit {x},{y}"), new Vector2Int(x, y));
    }

    private static Vector2Int C(int x, int y) => new(x, y);

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.25f, 0.25f, 1, 1)]
    [InlineData(0.19f, -0.21f, 0, -1)]
    [InlineData(100f, -100f, 14, -15)]
    [InlineData(-0.2f, -0.2f, 0, 0)]      // the lower-left corner of a cell belongs to it
    [InlineData(-0.2001f, 0.6001f, -1, 2)]
    [InlineData(-6.2f, 5.79f, -15, 14)]   // the grid's outer corners
    public void WorldToGrid_floors_and_clamps_onto_the_grid(float x, float y, int cx, int cy)
    {
        var grid = NewGrid();
        Assert.Equal(C(cx, cy), grid.WorldToGrid(new Vector3(x, y, 3f)));
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, -2, 0.4f, -0.8f)]
    [InlineData(-15, -15, -6.0f, -6.0f)]
    [InlineData(14, 14, 5.6f, 5.6f)]
    [InlineData(40, 0, 16f, 0f)]          // no range check
    public void GridToWorld_gives_the_cell_centre(int cx, int cy, float x, float y)
    {
        var grid = NewGrid();
        var p = grid.GridToWorld(C(cx, cy));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(0f, p.Z);
        if (grid.IsValidGridPosition(C(cx, cy))) Assert.Equal(C(cx, cy), grid.WorldToGrid(p));
    }

    [Fact]
    public void After_the_base_the_four_neighbours_are_placeable_in_neighbour_order()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));

        var expected = new[] { C(1, 0), C(-1, 0), C(0, 1), C(0, -1) };
        Assert.Equal(expected, grid.GetGuidePlaceablePositions());
        Assert.Equal(expected.Select(grid.GridToWorld), grid.GetAllPlacablePositions());
        Assert.All(expected, c => Assert.True(grid.CanPlaceObjectWithPathCheck(null, c)));
    }

    [Fact]
    public void Placeable_cells_follow_the_order_in_which_cells_were_occupied()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));
        Occupy(grid, (0, 1));

        Assert.Equal(new[] { C(1, 0), C(-1, 0), C(0, -1), C(1, 1), C(-1, 1), C(0, 2) },
            grid.GetGuidePlaceablePositions());
    }

    [Fact]
    public void The_last_free_neighbour_of_the_base_is_refused_but_stays_a_tutorial_target()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));
        Occupy(grid, (1, 0), (-1, 0), (0, 1));

        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(0, -1)));
        Assert.DoesNotContain(C(0, -1), grid.GetGuidePlaceablePositions());
        Assert.Contains(grid.GridToWorld(C(0, -1)), grid.GetAllPlacablePositions());
    }

    [Fact]
    public void A_drop_that_closes_a_ring_around_the_base_is_refused()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));
        // The square ring two cells out, with a bridge to the base, all but its gap at (-2, 1).
        Occupy(grid, (1, 0));
        for (var x = -2; x <= 2; x++)
            for (var y = -2; y <= 2; y++)
                if (Math.Max(Math.Abs(x), Math.Abs(y)) == 2 && (x, y) != (-2, 1)) Occupy(grid, (x, y));

        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(-2, 1)));
        Assert.DoesNotContain(C(-2, 1), grid.GetGuidePlaceablePositions());
        // Inside the ring a drop that keeps the way to the gap is fine; one that blocks the gap's
        // only inner neighbour is not.
        Assert.True(grid.CanPlaceObjectWithPathCheck(null, C(1, 1)));
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(-1, 1)));
        // Refusals leave no cell occupied.
        Assert.False(grid.IsOccupied(C(-2, 1)));
        Assert.False(grid.IsOccupied(C(1, 1)));
    }

    [Fact]
    public void Occupied_outside_and_unconnected_cells_are_refused_and_the_override_lifts_only_adjacency()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));

        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(0, 0)));    // occupied
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(15, 0)));   // outside
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(5, 5)));    // touches nothing

        _creative.DisableAdjacentPlacementRule = true;
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(5, 5)));    // the switch alone counts for nothing
        _creative.IsEnabled = true;
        Assert.True(grid.CanPlaceObjectWithPathCheck(null, C(5, 5)));
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, C(0, 0)));
        // The placeable list ignores the override: still only the cells touching the island.
        Assert.Equal(4, grid.GetGuidePlaceablePositions().Count);
    }

    [Fact]
    public void A_drop_on_the_edge_ring_is_accepted_while_another_edge_cell_stays_reachable()
    {
        var grid = NewGrid(g => { g.GridMin = C(-3, -3); g.GridMax = C(3, 3); });
        grid.CreateBase(Piece("Base"));
        Occupy(grid, (1, 0));

        Assert.True(grid.CanPlaceObjectWithPathCheck(null, C(2, 0)));
        Assert.Equal(C(2, -3), grid.WorldToGrid(new Vector3(10f, -10f, 0f)));
    }

    [Theory]
    [InlineData(1, 0)]  // the last column
    [InlineData(-1, 0)] // the first column
    [InlineData(0, 1)]  // the last row
    [InlineData(0, -1)] // the first row
    public void The_way_out_counts_on_every_side_of_the_edge_ring_and_only_on_the_ring(int dx, int dy)
    {
        // Cells -3 to 2: everything is walled but one straight corridor from the base to one
        // side, and the dead-end pocket behind the base, which is the drop tested.
        var grid = NewGrid(g => { g.GridMin = C(-3, -3); g.GridMax = C(3, 3); });
        grid.CreateBase(Piece("Base"));
        var step = C(dx, dy);
        var corridor = new List<Vector2Int>();
        for (var c = step; grid.IsValidGridPosition(c); c += step) corridor.Add(c);
        var pocket = C(-dx, -dy);
        for (var x = -3; x <= 2; x++)
            for (var y = -3; y <= 2; y++)
                if (C(x, y) != C(0, 0) && C(x, y) != pocket && !corridor.Contains(C(x, y))) Occupy(grid, (x, y));

        Assert.True(grid.CanPlaceObjectWithPathCheck(null, pocket));
        Assert.Equal(new[] { pocket }, grid.GetGuidePlaceablePositions()); // a drop in the corridor would close it

        // The corridor walled at its cell on the ring stops one cell short of the edge: no way out.
        Occupy(grid, (corridor[^1].X, corridor[^1].Y));
        Assert.False(grid.CanPlaceObjectWithPathCheck(null, pocket));
        Assert.Empty(grid.GetGuidePlaceablePositions());
    }

    [Fact]
    public void Every_tested_cell_stays_in_the_map_as_free()
    {
        var grid = NewGrid();
        grid.CreateBase(Piece("Base"));

        grid.CanPlaceObjectWithPathCheck(null, C(1, 0));
        grid.GetGuidePlaceablePositions();
        grid.CanPlaceObjectWithPathCheck(null, C(7, 7)); // refused before the probe: not written

        var map = grid.GetGridMap();
        Assert.Equal(new[] { C(0, 0), C(1, 0), C(-1, 0), C(0, 1), C(0, -1) }, map.Keys);
        Assert.Equal(new[] { true, false, false, false, false }, map.Values);
        Assert.False(map.ContainsKey(C(7, 7)));
    }

    [Fact]
    public void Removing_frees_only_cells_of_known_objects()
    {
        var grid = NewGrid();
        var baseObject = Piece("Base");
        var unit = Piece("Archer");
        grid.CreateBase(baseObject);
        grid.AddObjectToGrid(unit, C(1, 0));

        grid.RemoveObjectFromGrid(Piece("Enemy"));
        Assert.True(grid.IsOccupied(C(1, 0)));

        grid.RemoveObjectFromGrid(unit);
        Assert.False(grid.IsOccupied(C(1, 0)));
        Assert.True(grid.GetGridMap().ContainsKey(C(1, 0)));
        Assert.True(grid.IsOccupied(C(0, 0)));
        grid.RemoveObjectFromGrid(unit); // a second removal changes nothing
        Assert.Contains(C(1, 0), grid.GetGuidePlaceablePositions());
    }

    [Fact]
    public void A_random_placeable_position_is_a_placeable_cell_or_the_origin()
    {
        var grid = NewGrid();
        Assert.Equal(Vector3.Zero, grid.GetPlaceableRandomPosition());

        grid.CreateBase(Piece("Base"));
        var all = grid.GetAllPlacablePositions();
        for (var i = 0; i < 20; i++) Assert.Contains(grid.GetPlaceableRandomPosition(), all);
    }
}
