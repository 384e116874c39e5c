using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// The logical board of a run: a square lattice of cells around the base, which stands
/// on cell (0, 0) at the world origin. Records which cells the player's pieces occupy,
/// converts between world positions and cells, and decides where a unit may be dropped:
/// on a free cell inside the grid that touches an occupied one, and only while the base
/// can still reach the outermost ring of cells through free cells afterwards, so the
/// enemies' way in never closes. Also holds the bonus tiles that live on its cells.
/// </summary>
public sealed partial class GridController : Component
{
    /// <summary>Right, left, up, down: the order in which every rule here visits the neighbours of a cell.</summary>
    private static readonly Vector2Int[] NeighbourSteps = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    public float CellSize = 0.4f;
    /// <summary>World position of the lower-left corner of cell (0, 0).</summary>
    public Vector3 GridOffset = new(-0.2f, -0.2f, 0f);
    /// <summary>Lowest cell on each axis, inclusive.</summary>
    public Vector2Int GridMin = new(-15, -15);
    /// <summary>Bound on each axis, exclusive.</summary>
    public Vector2Int GridMax = new(15, 15);
    /// <summary>Chance of each cell to become a bonus-tile candidate in the scatter.</summary>
    public float BonusTileRatio = 0.1f;
    /// <summary>Smallest Manhattan distance of a bonus cell from the base's cell and from every other bonus cell.</summary>
    public int MinBonusTileDistance = 3;

    // Occupancy flags. Tests and frees write false and never remove a key, so the map
    // keeps every cell ever occupied or probed, in the order each was first written.
    private OrderedDictionary<Vector2Int, bool> _occupiedMap = new();
    private Dictionary<GameObject, Vector2Int> _objectOrigins = new();
    private Dictionary<Vector2Int, BonusTileData> _bonusTileDatas = new();
    private Vector2Int _basePosition = Vector2Int.Zero;
    private Random _random = GameRandom.CreateClockSeeded();
    private GameResources? _gameResources;
    private CreativeController? _creativeController;

    protected override void OnCreate()
    {
        _occupiedMap = new OrderedDictionary<Vector2Int, bool>();
        _objectOrigins = new Dictionary<GameObject, Vector2Int>();
        _bonusTileDatas = new Dictionary<Vector2Int, BonusTileData>();
        _random = GameRandom.CreateClockSeeded();
        var registry = ControllerManager.Instance;
        _gameResources ??= registry?.GameResources;
        _creativeController ??= registry?.CreativeController;
    }

    /// <summary>Takes nothing; the game controller calls it first when it wires the run.</summary>
    public void Init(GameController gameController) { }

    /// <summary>Hands the grid its collaborators and generator directly, for tools and tests.</summary>
    internal void Configure(GameResources? gameResources, CreativeController? creativeController, Random? random = null)
    {
        _gameResources = gameResources;
        _creativeController = creativeController;
        if (random is not null) _random = random;
    }

    // ---- geometry ----

    /// <summary>The cell under a world point, clamped into the grid (a point beyond it maps onto the edge ring).</summary>
    public Vector2Int WorldToGrid(Vector3 position)
    {
        var x = (int)MathF.Floor((position.X - GridOffset.X) / CellSize);
        var y = (int)MathF.Floor((position.Y - GridOffset.Y) / CellSize);
        return new Vector2Int(Math.Clamp(x, GridMin.X, GridMax.X - 1), Math.Clamp(y, GridMin.Y, GridMax.Y - 1));
    }

    /// <summary>The world centre of a cell; no range check.</summary>
    public Vector3 GridToWorld(Vector2Int cell) => new(
        (cell.X + 0.5f) * CellSize + GridOffset.X,
        (cell.Y + 0.5f) * CellSize + GridOffset.Y,
        GridOffset.Z);

    public bool IsValidGridPosition(Vector2Int cell) =>
        cell.X >= GridMin.X && cell.X < GridMax.X && cell.Y >= GridMin.Y && cell.Y < GridMax.Y;

    private bool IsEdge(Vector2Int cell) =>
        cell.X == GridMin.X || cell.X == GridMax.X - 1 || cell.Y == GridMin.Y || cell.Y == GridMax.Y - 1;

    // ---- occupancy ----

    /// <summary>The live occupancy map: a cell is occupied when the map holds it with true.</summary>
    public IReadOnlyDictionary<Vector2Int, bool> GetGridMap() => _occupiedMap;

    public bool IsOccupied(Vector2Int cell) => _occupiedMap.TryGetValue(cell, out var occupied) && occupied;

    /// <summary>Records the object on the cell and marks the cell occupied. Checks nothing: test the cell first.</summary>
    public void AddObjectToGrid(GameObject obj, Vector2Int cell)
    {
        _objectOrigins[obj] = cell;
        _occupiedMap[cell] = true;
    }

    /// <summary>Frees the cell of an object the grid knows; any other object changes nothing.</summary>
    public void RemoveObjectFromGrid(GameObject obj)
    {
        if (!_objectOrigins.Remove(obj, out var cell)) return;
        _occupiedMap[cell] = false;
    }

    /// <summary>Puts the base on cell (0, 0).</summary>
    public void CreateBase(GameObject baseObject)
    {
        _basePosition = Vector2Int.Zero;
        AddObjectToGrid(baseObject, _basePosition);
    }

    // ---- placement ----

    private bool CanPlaceObject(Vector2Int cell) => IsValidGridPosition(cell) && !IsOccupied(cell);

    private bool IsPlacementAdjacentToExisting(Vector2Int cell)
    {
        if (_creativeController is { } creative && creative.IsAdjacentPlacementRuleDisabled()) return true;
        foreach (var step in NeighbourSteps)
        {
            var n = cell + step;
            if (IsValidGridPosition(n) && IsOccupied(n)) return true;
        }
        return false;
    }

    /// <summary>Whether a free cell of the edge ring can be reached from the base through free cells (four-connected).</summary>
    private bool CanBaseReachOutside()
    {
        var visited = new HashSet<Vector2Int>();
        var queue = new Queue<Vector2Int>();
        foreach (var step in NeighbourSteps)
        {
            var n = _basePosition + step;
            if (CanPlaceObject(n) && visited.Add(n)) queue.Enqueue(n);
        }
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (IsEdge(cell)) return true;
            foreach (var step in NeighbourSteps)
            {
                var n = cell + step;
                if (CanPlaceObject(n) && visited.Add(n)) queue.Enqueue(n);
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a unit may be dropped on the cell: inside the grid, free, next to an occupied
    /// cell, and leaving the base a way out to the edge ring. The object is not consulted.
    /// </summary>
    public bool CanPlaceObjectWithPathCheck(GameObject? obj, Vector2Int cell)
    {
        if (!CanPlaceObject(cell)) return false;
        if (!IsPlacementAdjacentToExisting(cell)) return false;
        _occupiedMap[cell] = true;
        var open = CanBaseReachOutside();
        _occupiedMap[cell] = false;
        return open;
    }

    /// <summary>The same test as <see cref="CanPlaceObjectWithPathCheck"/>, putting the cell's previous flag back.</summary>
    private bool CanPlaceObjectWithoutModifyingGrid(Vector2Int cell)
    {
        if (!CanPlaceObject(cell)) return false;
        if (!IsPlacementAdjacentToExisting(cell)) return false;
        var previous = IsOccupied(cell);
        _occupiedMap[cell] = true;
        var open = CanBaseReachOutside();
        _occupiedMap[cell] = previous;
        return open;
    }

    /// <summary>
    /// The free cells inside the grid that touch an occupied cell, in the order of the
    /// occupancy map and then of the neighbours. No path check, no recording-mode override.
    /// </summary>
    private List<Vector2Int> GetPlaceableGridPositions()
    {
        var seen = new HashSet<Vector2Int>();
        var ordered = new List<Vector2Int>();
        foreach (var (cell, occupied) in _occupiedMap)
        {
            if (!occupied) continue;
            foreach (var step in NeighbourSteps)
            {
                var n = cell + step;
                if (CanPlaceObject(n) && seen.Add(n)) ordered.Add(n);
            }
        }
        return ordered;
    }

    /// <summary>World centres of the cells touching the island (the drag tutorial's targets).</summary>
    public List<Vector3> GetAllPlacablePositions() => GetPlaceableGridPositions().Select(GridToWorld).ToList();

    /// <summary>The cells touching the island where a drop is accepted now (the drag guide).</summary>
    public List<Vector2Int> GetGuidePlaceablePositions() =>
        GetPlaceableGridPositions().Where(CanPlaceObjectWithoutModifyingGrid).ToList();

    /// <summary>The centre of a random cell touching the island, or of cell (0, 0) when there is none.</summary>
    public Vector3 GetPlaceableRandomPosition()
    {
        var cells = GetPlaceableGridPositions();
        return cells.Count == 0 ? GridToWorld(Vector2Int.Zero) : GridToWorld(cells[_random.Next(0, cells.Count)]);
    }
}
