using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tilemaps;

/// <summary>What a tilemap cell holds. It decides its picture from where it sits.</summary>
public abstract class TileBase
{
    public string Name { get; init; } = "";
    public Color Color { get; init; } = Color.White;

    /// <summary>The picture at a cell of a map; null draws nothing.</summary>
    public abstract Sprite? GetSprite(Vector2Int cell, Tilemap map);

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}

/// <summary>A tile with one picture.</summary>
public sealed class Tile : TileBase
{
    public Tile(Sprite? sprite) => Sprite = sprite;
    public Sprite? Sprite { get; }
    public override Sprite? GetSprite(Vector2Int cell, Tilemap map) => Sprite;
}

/// <summary>Neighbour bits of a rule tile's mask.</summary>
[Flags]
public enum Neighbours
{
    None = 0,
    Up = 1,
    Right = 2,
    Down = 4,
    Left = 8,
    UpRight = 16,
    DownRight = 32,
    DownLeft = 64,
    UpLeft = 128,
    Sides = Up | Right | Down | Left,
    All = 255,
}

public enum NeighbourMode
{
    /// <summary>Only the four sides count.</summary>
    Four,
    /// <summary>Sides and corners count.</summary>
    Eight,
}

/// <summary>
/// A tile that picks its picture from which neighbouring cells hold the same tile. The game
/// supplies the table from neighbour mask to picture (<see cref="Set"/>), and optionally a
/// <see cref="Fallback"/> for masks it did not list; otherwise <see cref="DefaultSprite"/>.
/// In eight-neighbour mode a corner counts only when both sides beside it are set
/// (<see cref="CornersNeedSides"/>), which folds the 256 masks into the 47 a blob set draws.
/// </summary>
public sealed class RuleTile : TileBase
{
    private readonly Dictionary<Neighbours, Sprite?> _table = new();
    private readonly HashSet<TileBase> _friends = new();

    public RuleTile(Sprite? defaultSprite, NeighbourMode mode = NeighbourMode.Eight)
    {
        DefaultSprite = defaultSprite;
        Mode = mode;
    }

    public Sprite? DefaultSprite { get; }
    public NeighbourMode Mode { get; }
    public bool CornersNeedSides { get; init; } = true;

    /// <summary>Picks a picture for a mask missing from the table; null result means the default.</summary>
    public Func<Neighbours, Sprite?>? Fallback { get; init; }

    public RuleTile Set(Neighbours mask, Sprite? sprite) { _table[mask] = sprite; return this; }

    /// <summary>Treats cells holding <paramref name="other"/> as neighbours of this tile too.</summary>
    public RuleTile CountAsSame(TileBase other) { _friends.Add(other); return this; }

    public IReadOnlyDictionary<Neighbours, Sprite?> Table => _table;

    public bool Matches(TileBase? other) => other is not null && (ReferenceEquals(other, this) || _friends.Contains(other));

    public Neighbours MaskAt(Vector2Int c, Tilemap map)
    {
        var m = Neighbours.None;
        if (Matches(map.GetTile(new Vector2Int(c.X, c.Y + 1)))) m |= Neighbours.Up;
        if (Matches(map.GetTile(new Vector2Int(c.X + 1, c.Y)))) m |= Neighbours.Right;
        if (Matches(map.GetTile(new Vector2Int(c.X, c.Y - 1)))) m |= Neighbours.Down;
        if (Matches(map.GetTile(new Vector2Int(c.X - 1, c.Y)))) m |= Neighbours.Left;
        if (Mode == NeighbourMode.Four) return m;
        Corner(Neighbours.UpRight, Neighbours.Up, Neighbours.Right, 1, 1);
        Corner(Neighbours.DownRight, Neighbours.Down, Neighbours.Right, 1, -1);
        Corner(Neighbours.DownLeft, Neighbours.Down, Neighbours.Left, -1, -1);
        Corner(Neighbours.UpLeft, Neighbours.Up, Neighbours.Left, -1, 1);
        return m;

        void Corner(Neighbours bit, Neighbours a, Neighbours b, int dx, int dy)
        {
            if (CornersNeedSides && ((m & a) == 0 || (m & b) == 0)) return;
            if (Matches(map.GetTile(new Vector2Int(c.X + dx, c.Y + dy)))) m |= bit;
        }
    }

    public Sprite? SpriteFor(Neighbours mask)
    {
        if (_table.TryGetValue(mask, out var s)) return s;
        return Fallback?.Invoke(mask) ?? DefaultSprite;
    }

    public override Sprite? GetSprite(Vector2Int cell, Tilemap map) => SpriteFor(MaskAt(cell, map));
}
