using System.Collections.ObjectModel;
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Tilemaps;

namespace Kovrane.Game;

/// <summary>
/// Draws the board and keeps the fog of war. Three tilemaps lie over the placement grid:
/// the island under every occupied cell, the fog over everything the player's pieces cannot
/// see, and the bonus tiles. Every occupied cell reveals the cells within
/// <see cref="VisibilityRange"/> steps (Manhattan distance) of it. The fogged cells touching
/// the revealed area form the fog border, kept as world centres in
/// <see cref="CachedFogSpawnPositions"/>: the enemies spawn on it and the camera is bounded by it.
/// A tilemap works out again only the cells set or cleared and their neighbours, so no
/// change here asks a whole layer to refresh.
/// </summary>
public sealed class MapController : Component
{
    /// <summary>Raised after the map changes: at the end of every cell update and of every widening of the view.</summary>
    public static event Action? TilemapUpdated;

    /// <summary>Raised after every rebuild of the fog-border list.</summary>
    public static event Action? FogBorderUpdated;

    public Tilemap? TilemapFog;
    public Tilemap? TilemapBonus;
    public Tilemap? TilemapIsland;
    public TileBase? FogRuleTile;
    public TileBase? IslandRuleTile;
    /// <summary>Manhattan radius, in cells, revealed around each occupied cell.</summary>
    public int VisibilityRange = 1;
    /// <summary>Fog margin, in cells, beyond the grid on every side.</summary>
    public int BackgroundExtent = 20;

    private GridController? _gridController;
    private readonly HashSet<Vector2Int> _visibleCells = new();
    private readonly Dictionary<Vector2Int, HashSet<Vector2Int>> _objectVisibilityCells = new();
    private readonly List<Vector3> _cachedFogBorderWorldPositions = new();
    // One tile per bonus picture, so repainting a cell with the same kind changes nothing.
    private readonly Dictionary<string, Tile> _bonusPictureTiles = new(StringComparer.Ordinal);
    private readonly ReadOnlyCollection<Vector3> _fogBorderView;
    private Vector2Int? _currentDragPosition;
    private CreativeController? _creativeController;

    public MapController() => _fogBorderView = _cachedFogBorderWorldPositions.AsReadOnly();

    /// <summary>The fog-border list itself, read-only and live: world centres of the fogged cells touching the revealed area, by x then y.</summary>
    public IReadOnlyList<Vector3> CachedFogSpawnPositions => _fogBorderView;

    /// <summary>Every revealed cell.</summary>
    public IReadOnlyCollection<Vector2Int> VisibleCells => _visibleCells;

    /// <summary>Takes the grid and the recording-mode switches and builds the whole map.</summary>
    public void Init(GameController gameController) =>
        Init(gameController.GridController, ControllerManager.Instance?.CreativeController);

    /// <summary>The same with the collaborators handed in directly, for tools and tests.</summary>
    internal void Init(GridController? grid, CreativeController? creative)
    {
        _gridController = grid;
        _creativeController = creative;
        InitializeFullMap();
        if (_creativeController is { } c && c.IsFogOfWarDisabled() && TilemapFog is not null)
            TilemapFog.GameObject.SetActive(false);
    }

    private bool IsOccupied(Vector2Int cell) =>
        _gridController is { } g && g.GetGridMap().TryGetValue(cell, out var occupied) && occupied;

    /// <summary>The occupied cells, in the grid's map order (a copy, so updates may run while walking it).</summary>
    private List<Vector2Int> OccupiedCells()
    {
        var list = new List<Vector2Int>();
        if (_gridController is null) return list;
        foreach (var (cell, occupied) in _gridController.GetGridMap())
            if (occupied) list.Add(cell);
        return list;
    }

    // ---- building the map ----

    private void InitializeFullMap()
    {
        if (_gridController is null || TilemapFog is null || FogRuleTile is null || TilemapBonus is null)
        {
            Log.Error("MapController", "Required tilemaps or tiles are not assigned!");
            return;
        }
        _visibleCells.Clear();
        _objectVisibilityCells.Clear();
        _cachedFogBorderWorldPositions.Clear();

        TilemapFog.ClearAllTiles();
        TilemapBonus.ClearAllTiles();
        FillFogTiles();
        RenderAllIslandTiles();
        foreach (var cell in OccupiedCells()) UpdateMap(cell);
    }

    /// <summary>Rebuilds the fog from the occupancy, leaving the island and bonus layers as they are.</summary>
    public void UpdateFullMap()
    {
        if (_gridController is null || TilemapFog is null || FogRuleTile is null)
        {
            Log.Error("MapController", "Required tilemaps or tiles are not assigned!");
            return;
        }
        _visibleCells.Clear();
        _objectVisibilityCells.Clear();
        TilemapFog.ClearAllTiles();
        FillFogTiles();
        foreach (var cell in OccupiedCells()) UpdateMap(cell);
    }

    private void FillFogTiles()
    {
        if (_gridController is not { } g || TilemapFog is null) return;
        var cells = new List<Vector2Int>();
        for (var x = g.GridMin.X - BackgroundExtent; x <= g.GridMax.X + BackgroundExtent; x++)
            for (var y = g.GridMin.Y - BackgroundExtent; y <= g.GridMax.Y + BackgroundExtent; y++)
                cells.Add(new Vector2Int(x, y));
        TilemapFog.SetTiles(cells, FogRuleTile);
    }

    private void RenderAllIslandTiles()
    {
        foreach (var cell in OccupiedCells()) UpdateIslandTiles(cell, true);
    }

    private void UpdateIslandTiles(Vector2Int cell, bool hasObject)
    {
        if (TilemapIsland is null) return;
        if (hasObject) TilemapIsland.SetTile(cell, IslandRuleTile);
        else TilemapIsland.ClearTile(cell);
    }

    /// <summary>Paints every bonus cell of the grid on the bonus layer.</summary>
    private void RenderBonusTiles()
    {
        if (_gridController is null || TilemapBonus is null) return;
        foreach (var (cell, kind) in _gridController.BonusTileDatas)
        {
            if (kind is null || string.IsNullOrEmpty(kind.Tile)) continue;
            if (!_bonusPictureTiles.TryGetValue(kind.Tile, out var tile))
                _bonusPictureTiles[kind.Tile] = tile = BoardTiles.CreatePictureTile(kind.Tile, _gridController.CellSize);
            TilemapBonus.SetTile(cell, tile);
        }
    }

    /// <summary>Scatters the grid's bonus tiles and paints them (a development control).</summary>
    public void ScatterBonusTiles()
    {
        _gridController?.InitializeBonusTiles();
        RenderBonusTiles();
    }

    // ---- visibility ----

    /// <summary>(0, 0) first, then every step within Manhattan distance max(range, 1), x outer, y inner.</summary>
    internal static List<Vector2Int> GenerateDirectionsForRange(int range)
    {
        var r = Math.Max(range, 1);
        var list = new List<Vector2Int>(2 * r * (r + 1) + 1) { Vector2Int.Zero };
        for (var x = -r; x <= r; x++)
            for (var y = -r; y <= r; y++)
                if ((x != 0 || y != 0) && Math.Abs(x) + Math.Abs(y) <= r) list.Add(new Vector2Int(x, y));
        return list;
    }

    /// <summary>Brings one cell up to date after its occupancy changed.</summary>
    public void UpdateMap(Vector2Int cell)
    {
        var r = VisibilityRange;
        var occupied = IsOccupied(cell);
        UpdateIslandTiles(cell, occupied);

        var newSet = new HashSet<Vector2Int>();
        if (occupied)
            foreach (var d in GenerateDirectionsForRange(r)) newSet.Add(cell + d);

        if (_objectVisibilityCells.TryGetValue(cell, out var oldSet))
        {
            _objectVisibilityCells.Remove(cell);
            // A cell another piece still sees stays revealed.
            foreach (var c in oldSet)
                if (!SeenByAnother(c)) _visibleCells.Remove(c);
        }
        _objectVisibilityCells[cell] = new HashSet<Vector2Int>(newSet);
        foreach (var c in newSet) _visibleCells.Add(c);

        if (TilemapFog is not null)
        {
            for (var x = cell.X - (r + 2); x <= cell.X + (r + 2); x++)
            {
                for (var y = cell.Y - (r + 2); y <= cell.Y + (r + 2); y++)
                {
                    var c = new Vector2Int(x, y);
                    if (_visibleCells.Contains(c)) TilemapFog.ClearTile(c);
                    else TilemapFog.SetTile(c, FogRuleTile);
                }
            }
        }

        UpdateFogBorderCacheForEntireVisibleArea();
        TilemapUpdated?.Invoke();
    }

    private bool SeenByAnother(Vector2Int c)
    {
        foreach (var set in _objectVisibilityCells.Values)
            if (set.Contains(c)) return true;
        return false;
    }

    /// <summary>Clears a cell's island tile and brings the cell up to date.</summary>
    public void RemoveObjectFromMap(Vector2Int cell)
    {
        TilemapIsland?.ClearTile(cell);
        UpdateMap(cell);
    }

    /// <summary>Changes the visibility range: wider reveals more at once, narrower recomputes the fog.</summary>
    public void UpdateVisibilityRange(int newRange)
    {
        var old = VisibilityRange;
        VisibilityRange = newRange;
        if (newRange > old) ExpandVisibility(old, newRange);
        else if (newRange < old) RecalculateVisibility();
        UpdateFogBorderCacheForVisibilityChange(old, newRange);
    }

    /// <summary>Rebuilds the fog-border list over the bounds of the larger of two ranges.</summary>
    public void UpdateFogBorderCacheForVisibilityChange(int oldRange, int newRange)
    {
        var (minX, maxX, minY, maxY) = CalculateFogBorderBounds(Math.Max(oldRange, newRange));
        UpdateFogBorderCache(minX, maxX, minY, maxY);
    }

    private void ExpandVisibility(int oldRange, int newRange)
    {
        var directions = GenerateDirectionsForRange(newRange);
        foreach (var cell in OccupiedCells())
        {
            if (!_objectVisibilityCells.TryGetValue(cell, out var set))
                _objectVisibilityCells[cell] = set = new HashSet<Vector2Int>();
            foreach (var d in directions)
            {
                var c = cell + d;
                if (!set.Add(c)) continue;
                _visibleCells.Add(c);
                TilemapFog?.ClearTile(c);
            }
        }
        TilemapUpdated?.Invoke();
    }

    private void RecalculateVisibility()
    {
        _visibleCells.Clear();
        _objectVisibilityCells.Clear();
        foreach (var cell in OccupiedCells()) UpdateMap(cell);
    }

    // ---- fog border ----

    /// <summary>The occupied cells' extremes widened by range + 1; around (0, 0) when nothing is occupied.</summary>
    internal (int MinX, int MaxX, int MinY, int MaxY) CalculateFogBorderBounds(int range)
    {
        var occupied = OccupiedCells();
        if (occupied.Count == 0) return (-(range + 1), range + 1, -(range + 1), range + 1);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var c in occupied)
        {
            minX = Math.Min(minX, c.X); maxX = Math.Max(maxX, c.X);
            minY = Math.Min(minY, c.Y); maxY = Math.Max(maxY, c.Y);
        }
        return (minX - (range + 1), maxX + (range + 1), minY - (range + 1), maxY + (range + 1));
    }

    private void UpdateFogBorderCacheForEntireVisibleArea()
    {
        var (minX, maxX, minY, maxY) = CalculateFogBorderBounds(VisibilityRange);
        UpdateFogBorderCache(minX, maxX, minY, maxY);
    }

    private void UpdateFogBorderCache(int minX, int maxX, int minY, int maxY)
    {
        _cachedFogBorderWorldPositions.Clear();
        for (var x = minX; x <= maxX; x++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                var c = new Vector2Int(x, y);
                if (_visibleCells.Contains(c)) continue;
                if (_visibleCells.Contains(new Vector2Int(x, y + 1)) || _visibleCells.Contains(new Vector2Int(x + 1, y))
                    || _visibleCells.Contains(new Vector2Int(x, y - 1)) || _visibleCells.Contains(new Vector2Int(x - 1, y)))
                    _cachedFogBorderWorldPositions.Add(CellCentre(c));
            }
        }
        FogBorderUpdated?.Invoke();
    }

    private Vector3 CellCentre(Vector2Int c)
    {
        var g = _gridController;
        var size = g?.CellSize ?? 0.4f;
        var offset = g?.GridOffset ?? new Vector3(-0.2f, -0.2f, 0);
        return new Vector3((c.X + 0.5f) * size + offset.X, (c.Y + 0.5f) * size + offset.Y, offset.Z);
    }

    // ---- drag preview ----

    /// <summary>Shows the island tile under a unit being dragged over a free cell.</summary>
    public void UpdateDragPreview(Vector2Int cell)
    {
        if (TilemapIsland is null || IslandRuleTile is null) return;
        if (_currentDragPosition is { } previous)
        {
            if (IsOccupied(previous)) TilemapIsland.SetTile(previous, IslandRuleTile);
            else TilemapIsland.ClearTile(previous);
        }
        if (!IsOccupied(cell)) TilemapIsland.SetTile(cell, IslandRuleTile);
        _currentDragPosition = cell;
    }

    /// <summary>Takes the drag preview away again.</summary>
    public void ClearDragPreview()
    {
        if (TilemapIsland is null || _currentDragPosition is not { } cell) return;
        if (!IsOccupied(cell)) TilemapIsland.ClearTile(cell);
        _currentDragPosition = null;
    }
}
