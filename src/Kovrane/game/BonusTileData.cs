using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>One kind of bonus tile: a grid cell that gives the unit dropped on it an upgrade.</summary>
public sealed class BonusTileData
{
    /// <summary>The tile painted on the bonus layer of the map, an asset path.</summary>
    public string Tile = "";
    public BonusTileType BonusTileType;
    /// <summary>Relative weight in the random pick; the weights need not add up to 1.</summary>
    public float Probability;
    public Color Color = Color.White;
    public UpgradeModel? UpgradeModel;

    public override string ToString() => $"bonus tile {BonusTileType}";
}
