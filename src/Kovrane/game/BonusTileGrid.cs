using Kovrane.Engine;

namespace Kovrane.Game;

// The grid's bonus tiles: cells that give the unit dropped on them an upgrade.
public sealed partial class GridController
{
    /// <summary>The bonus map itself: cell to bonus kind.</summary>
    public IReadOnlyDictionary<Vector2Int, BonusTileData> BonusTileDatas => _bonusTileDatas;

    public bool HasBonusTileAt(Vector2Int cell) => _bonusTileDatas.ContainsKey(cell);

    public BonusTileData? GetBonusTileAt(Vector2Int cell) => _bonusTileDatas.GetValueOrDefault(cell);

    /// <summary>
    /// The upgrade a unit dropped on the cell receives, or null when the cell has no bonus.
    /// The bonus stays on the cell, but the cell is occupied from then on.
    /// </summary>
    public UpgradeModel? GetBonusUpgradeAt(Vector2Int cell) => GetBonusTileAt(cell)?.UpgradeModel;

    /// <summary>
    /// Scatters bonus tiles over the grid: every cell, column by column, becomes a candidate
    /// with chance <see cref="BonusTileRatio"/>, and a candidate far enough from the base and
    /// from the bonus cells so far gets a kind picked by weight. Occupancy is not looked at.
    /// With no kinds to pick from, the earlier scatter stays.
    /// </summary>
    public void InitializeBonusTiles()
    {
        var kinds = _gameResources?.BonusTileDatas;
        if (kinds is null || kinds.Count == 0)
        {
            Log.Warning("GridController", "No bonus tile data available for initialization");
            return;
        }

        _bonusTileDatas.Clear();
        for (var x = GridMin.X; x < GridMax.X; x++)
        {
            for (var y = GridMin.Y; y < GridMax.Y; y++)
            {
                var cell = new Vector2Int(x, y);
                if (_random.NextDouble() < BonusTileRatio && IsValidBonusTilePosition(cell)
                    && SelectRandomBonusTile(kinds) is { } kind)
                    _bonusTileDatas[cell] = kind;
            }
        }
    }

    private bool IsValidBonusTilePosition(Vector2Int cell)
    {
        if (Math.Abs(cell.X) + Math.Abs(cell.Y) < MinBonusTileDistance) return false;
        foreach (var other in _bonusTileDatas.Keys)
            if (Math.Abs(cell.X - other.X) + Math.Abs(cell.Y - other.Y) < MinBonusTileDistance) return false;
        return true;
    }

    private BonusTileData? SelectRandomBonusTile(IReadOnlyList<BonusTileData>? kinds) =>
        kinds is null || kinds.Count == 0 ? null : SelectByWeight(kinds, _random.NextDouble());

    /// <summary>
    /// The weighted pick for a draw <paramref name="r"/> in [0, 1): the first kind whose
    /// running sum of weights reaches r times the total; the first kind when none does.
    /// </summary>
    internal static BonusTileData SelectByWeight(IReadOnlyList<BonusTileData> kinds, double r)
    {
        var total = 0f;
        foreach (var k in kinds) total += k.Probability;
        var threshold = (float)(total * r);
        var sum = 0f;
        foreach (var k in kinds)
        {
            sum += k.Probability;
            if (sum >= threshold) return k;
        }
        return kinds[0];
    }
}
