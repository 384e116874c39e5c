/*
 * Tests how bonus tiles are scattered over the 30 by 30 grid and looked up afterwards. NewGrid
 * builds a grid with hand-made kinds and a seeded random source, then a test sets the ratio and
 * the minimum distance before calling InitializeBonusTiles, which reads them. The scatter visits
 * the cells, draws once to decide whether a cell is a candidate, applies the distance rule, and
 * draws again to pick a kind by weight. Some tests replace the random source to count or script
 * these draws, and others call the weighted pick directly.
 */
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class BonusTileTests : GameTest
{
    /// <summary>
    /// The weight is relative to the other kinds' weights and need not be a fraction: 1 and 3 mean
    /// one in four and three in four.
    /// </summary>
    private static BonusTileData Kind(BonusTileType type, float weight) => new()
    {
        BonusTileType = type,
        Probability = weight,
        UpgradeModel = new UpgradeModel { Type = type == BonusTileType.ATK ? UpgradeType.Attack : UpgradeType.AttackSpeed, Value = 0.25f, OperationType = UpgradeOperationType.Multiplicative },
    };

    private (GridController Grid, GameResources Resources) NewGrid(int seed, params BonusTileData[] kinds)
    {
        var (grid, resources) = Runtime.Build(() =>
        {
            var r = new GameObject("Resources").AddComponent<GameResources>();
            r.LoadFromFiles = false;
            r.BonusTileDatas = kinds.ToList();
            return (new GameObject("Grid").AddComponent<GridController>(), r);
        });
        // The fixed seed makes a scatter the same on every run.
        grid.Configure(resources, null, new Random(seed));
        return (grid, resources);
    }

    /// <summary>
    /// Distance in grid steps without diagonals: (1, 1) is 2 away from the base at (0, 0).
    /// </summary>
    private static int Manhattan(Vector2Int a, Vector2Int b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    [Theory]
    [InlineData(1, 0.1f, 3)]
    [InlineData(2, 1f, 3)]   // every cell a candidate: the spacing rule alone decides
    [InlineData(3, 1f, 5)]
    public void Scatter_keeps_bonus_cells_away_from_the_base_and_from_each_other(int seed, float ratio, int distance)
    {
        var (grid, _) = NewGrid(seed, Kind(BonusTileType.ATK, 1), Kind(BonusTileType.ASPD, 3));
        grid.BonusTileRatio = ratio;
        grid.MinBonusTileDistance = distance;

        grid.InitializeBonusTiles();

        var cells = grid.BonusTileDatas.Keys.ToList();
        // Needed because the checks below would pass on an empty scatter.
        Assert.NotEmpty(cells);
        Assert.All(cells, c => Assert.True(Manhattan(c, Vector2Int.Zero) >= distance, $"{c} is too near the base"));
        Assert.All(cells, c => Assert.True(grid.IsValidGridPosition(c)));
        // Compares each pair once. A distance equal to the minimum is allowed.
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
                Assert.True(Manhattan(cells[i], cells[j]) >= distance, $"{cells[i]} and {cells[j]} are too close");
        Assert.All(cells, c => Assert.True(grid.HasBonusTileAt(c)));
    }

    /// <summary>Counts the draws; with a script, hands out its values in turn.</summary>
    private sealed class CountingRandom(int seed, params double[] script) : Random(seed)
    {
        public int Draws;

        public override double NextDouble()
        {
            // The count before this draw is the index into the script, so with two values the even
            // draws get the first and the odd draws the second.
            var value = script.Length > 0 ? script[Draws % script.Length] : base.NextDouble();
            Draws++;
            return value;
        }
    }

    [Theory]
    [InlineData(0f, 3)]   // no candidate: one draw per cell
    [InlineData(0.1f, 3)]
    [InlineData(1f, 3)]   // every cell a candidate, but the spacing rule refuses most picks
    [InlineData(1f, 0)]   // every cell picks
    public void The_scatter_draws_once_per_cell_and_once_more_per_pick(float ratio, int distance)
    {
        var (grid, resources) = NewGrid(1, Kind(BonusTileType.ATK, 1), Kind(BonusTileType.ASPD, 3));
        var random = new CountingRandom(4);
        // Replaces the source set by NewGrid before anything is scattered, so the count starts at
        // zero.
        grid.Configure(resources, null, random);
        grid.BonusTileRatio = ratio;
        grid.MinBonusTileDistance = distance;

        grid.InitializeBonusTiles();

        // A cell refused by the distance rule still costs its own draw but no second one. Ratio 0
        // gives 900 draws; ratio 1 with distance 0 gives 1800.
        Assert.Equal(30 * 30 + grid.BonusTileDatas.Count, random.Draws);
    }

    [Fact]
    public void The_pick_takes_the_draw_after_the_cells_own()
    {
        var (grid, resources) = NewGrid(1, Kind(BonusTileType.ATK, 1), Kind(BonusTileType.ASPD, 3));
        // 0.0 is below the ratio of 0.5, and 0.9 of the total weight 4 is 3.6, past the first
        // kind's 1. Were all the cell draws made first, every other cell would get 0.9 and only
        // 450 would be candidates.
        grid.Configure(resources, null, new CountingRandom(0, 0.0, 0.9)); // each cell: candidate, then the heavier kind
        grid.BonusTileRatio = 0.5f;
        grid.MinBonusTileDistance = 0;

        grid.InitializeBonusTiles();

        Assert.Equal(900, grid.BonusTileDatas.Count);
        Assert.All(grid.BonusTileDatas.Values, k => Assert.Equal(BonusTileType.ASPD, k.BonusTileType));
    }

    [Fact]
    public void A_dense_scatter_fills_the_grid_up_to_the_spacing_rule()
    {
        var (grid, _) = NewGrid(5, Kind(BonusTileType.ATK, 1));
        grid.BonusTileRatio = 1f;
        grid.InitializeBonusTiles();
        // Column-major greedy packing at distance 3 from the corner (-15, -15) on.
        Assert.True(grid.HasBonusTileAt(new Vector2Int(-15, -15)));
        Assert.True(grid.HasBonusTileAt(new Vector2Int(-15, -12)));
        // Only one step from the filled corner.
        Assert.False(grid.HasBonusTileAt(new Vector2Int(-15, -14)));
        // Two steps from the base, which keeps its distance although no bonus lies on it.
        Assert.False(grid.HasBonusTileAt(new Vector2Int(1, 1)));
    }

    /// <summary>
    /// The total weight is 4, so 0.25 lands on exactly 1, which still belongs to the first kind;
    /// anything above goes to the second.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.25, 0)]
    [InlineData(0.2500001, 1)]
    [InlineData(0.9999, 1)]
    public void Weighted_pick_with_weights_1_and_3(double r, int expected)
    {
        var kinds = new[] { Kind(BonusTileType.ATK, 1), Kind(BonusTileType.ASPD, 3) };
        Assert.Same(kinds[expected], GridController.SelectByWeight(kinds, r));
    }

    [Fact]
    public void Weighted_pick_lands_on_the_heavier_kind_three_times_in_four()
    {
        var (grid, _) = NewGrid(11, Kind(BonusTileType.ATK, 1), Kind(BonusTileType.ASPD, 3));
        grid.BonusTileRatio = 1f;
        grid.MinBonusTileDistance = 0; // every cell becomes a bonus cell
        grid.InitializeBonusTiles();

        var kinds = grid.BonusTileDatas.Values.ToList();
        Assert.Equal(900, kinds.Count);
        var share = kinds.Count(k => k.BonusTileType == BonusTileType.ASPD) / 900.0;
        // The expected share is 0.75, and the margin leaves room for chance over 900 picks.
        Assert.InRange(share, 0.70, 0.80);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.7)]
    public void With_all_weights_zero_the_first_kind_is_picked(double r)
    {
        // The first entry is ASPD here, so the result must follow the list order and not the type.
        var kinds = new[] { Kind(BonusTileType.ASPD, 0), Kind(BonusTileType.ATK, 0) };
        Assert.Same(kinds[0], GridController.SelectByWeight(kinds, r));
    }

    [Fact]
    public void No_kinds_warns_and_keeps_the_earlier_scatter()
    {
        var (grid, resources) = NewGrid(3, Kind(BonusTileType.ATK, 1));
        grid.InitializeBonusTiles();
        // A copy, so that a later change to the grid's own dictionary would show up in the
        // comparison.
        var before = grid.BonusTileDatas.ToDictionary(p => p.Key, p => p.Value);
        Assert.NotEmpty(before);

        // Swapped on the resources object after Configure, so the second scatter has to read the
        // list anew.
        resources.BonusTileDatas = new List<BonusTileData>();
        grid.InitializeBonusTiles();

        Assert.Equal(1, Log.Count("No bonus tile data available for initialization"));
        Assert.Single(Log.Warnings);
        Assert.Equal(before, grid.BonusTileDatas);
    }

    [Fact]
    public void A_drop_cell_gives_its_bonus_upgrade_and_keeps_it_and_other_cells_give_none()
    {
        var atk = Kind(BonusTileType.ATK, 1);
        var (grid, _) = NewGrid(3, atk);
        grid.InitializeBonusTiles();
        var bonusCell = grid.BonusTileDatas.Keys.First();

        Assert.Same(atk, grid.GetBonusTileAt(bonusCell));
        // The same instance as in the kind, not a copy, so a change to the upgrade would reach all
        // cells of that kind.
        Assert.Same(atk.UpgradeModel, grid.GetBonusUpgradeAt(bonusCell));
        Assert.True(grid.HasBonusTileAt(bonusCell)); // the bonus stays on its cell

        // The base cell lies within the minimum distance of itself, so it stays empty, and the
        // lookups answer null instead of throwing.
        Assert.False(grid.HasBonusTileAt(Vector2Int.Zero));
        Assert.Null(grid.GetBonusTileAt(Vector2Int.Zero));
        Assert.Null(grid.GetBonusUpgradeAt(Vector2Int.Zero));
    }

    [Fact]
    public void A_fresh_grid_has_no_bonus_tiles()
    {
        var (grid, _) = NewGrid(1, Kind(BonusTileType.ATK, 1));
        // Configuring alone scatters nothing; InitializeBonusTiles has to be called.
        Assert.Empty(grid.BonusTileDatas);
    }
}
