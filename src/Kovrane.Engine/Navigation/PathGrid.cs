using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kovrane.Engine.Navigation;

/// <summary>
/// The walkable grid of the board and one flow field over it towards <see cref="Goal"/>.
/// Cells are squares of <see cref="CellSize"/>; cell (x, y) spans from
/// <see cref="Origin"/> + (x, y) × <see cref="CellSize"/>, and the grid holds the cells
/// from <see cref="Min"/> (inclusive) to <see cref="Max"/> (exclusive). The defaults cover
/// the fog area around the base: cells -35 to 35 on both axes, 0.4 wide, cell (0, 0)
/// centred on the world origin.
///
/// Blocked cells are marked (<see cref="SetBlocked"/>, or all at once from an occupancy
/// map) and <see cref="Scan"/> recomputes the field: a Dijkstra search from the goal over
/// free cells, 8-neighbour, where a diagonal step needs both cells beside it free. The goal
/// itself may be blocked (the base stands on it) and is still the target. A blocked cell
/// next to the reachable area points out of the block towards the free neighbour on the
/// shortest way; a cell with no way at all has no next cell, and agents there walk
/// straight to their destination. Every agent reads the one field; nothing allocates after
/// the first scan.
///
/// Use: one grid in the gameplay scene, <see cref="Goal"/> the base's cell, and
/// <c>Scan(gridController.GetGridMap())</c> after the base and after every placement. Each
/// enemy carries a <see cref="MovementAgent"/> and a <see cref="DestinationSetter"/> whose
/// target is the base's transform.
/// </summary>
public sealed class PathGrid : Component
{
    private const int Unreached = int.MaxValue;
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;
    private const int RingSize = 16; // > the largest step cost, for the bucket queue

    private float _cellSize = 0.4f;
    private Vector2 _origin = new(-0.2f, -0.2f);
    private Vector2Int _min = new(-35, -35);
    private Vector2Int _max = new(36, 36);
    private int _width, _height;

    // Every array is laid out with a border of one cell round the grid that is never open,
    // so a neighbour is the index plus an offset, with no bounds test.
    private int _stride;
    private readonly int[] _offset = new int[8]; // right, left, up, down, then the diagonals
    private bool[] _blocked = Array.Empty<bool>();
    private bool[] _open = Array.Empty<bool>();
    private int[] _distance = Array.Empty<int>();
    private int[] _next = Array.Empty<int>();
    private int[] _escapeLayer = Array.Empty<int>();
    private int[] _queue = Array.Empty<int>();
    private readonly int[][] _buckets = new int[RingSize][];
    private readonly int[] _bucketCounts = new int[RingSize];
    private int _goalIndex = -1;

    private static PathGrid? _active;
    private Runtime? _runtime;

    public PathGrid() => Allocate();

    /// <summary>The grid the agents use when none is given them: the last one enabled in the current runtime.</summary>
    public static PathGrid? Active => _active is { } grid && grid._runtime == Runtime.Current ? grid : null;

    public float CellSize => _cellSize;
    /// <summary>World position of the lower-left corner of cell (0, 0).</summary>
    public Vector2 Origin => _origin;
    public Vector2Int Min => _min;
    /// <summary>Bound on each axis, exclusive.</summary>
    public Vector2Int Max => _max;
    public int Width => _width;
    public int Height => _height;

    /// <summary>The target cell of the field; a later <see cref="Scan"/> takes a change into account.</summary>
    public Vector2Int Goal { get; set; } = Vector2Int.Zero;

    /// <summary>How many scans have run; agents need nothing of it, tools and tests do.</summary>
    public int ScanCount { get; private set; }

    /// <summary>Changes the grid's geometry; every blocked mark is cleared and the field is scanned anew.</summary>
    public void Configure(float cellSize, Vector2 origin, Vector2Int min, Vector2Int max)
    {
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number.");
        if (max.X <= min.X || max.Y <= min.Y) throw new ArgumentException($"The grid from {min} to {max} holds no cell.");
        _cellSize = cellSize;
        _origin = origin;
        _min = min;
        _max = max;
        Allocate();
        Scan();
    }

    private void Allocate()
    {
        _width = _max.X - _min.X;
        _height = _max.Y - _min.Y;
        _stride = _width + 2;
        var n = _stride * (_height + 2);
        _blocked = new bool[n];
        _open = new bool[n];
        _distance = new int[n];
        _next = new int[n];
        _escapeLayer = new int[n];
        _queue = new int[n];
        Array.Fill(_distance, Unreached);
        Array.Fill(_next, -1);
        _goalIndex = -1;
        int[] dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
        int[] dy = { 0, 0, 1, -1, 1, 1, -1, -1 };
        for (var dir = 0; dir < 8; dir++) _offset[dir] = dx[dir] + dy[dir] * _stride;
        for (var i = 0; i < RingSize; i++) _buckets[i] = new int[64];
    }

    protected override void OnEnable()
    {
        _runtime = Runtime.Current;
        _active = this;
    }

    protected override void OnDisable()
    {
        if (_active == this) _active = null;
    }

    // ---- geometry ----

    public bool Contains(Vector2Int cell) => cell.X >= _min.X && cell.X < _max.X && cell.Y >= _min.Y && cell.Y < _max.Y;

    /// <summary>The cell holding a world point; it may lie outside the grid.</summary>
    public Vector2Int WorldToCell(Vector2 world) => new(
        (int)MathF.Floor((world.X - _origin.X) / _cellSize),
        (int)MathF.Floor((world.Y - _origin.Y) / _cellSize));

    /// <summary>The world centre of a cell.</summary>
    public Vector2 CellToWorld(Vector2Int cell) => new(
        (cell.X + 0.5f) * _cellSize + _origin.X,
        (cell.Y + 0.5f) * _cellSize + _origin.Y);

    private int Index(Vector2Int cell) => (cell.Y - _min.Y + 1) * _stride + (cell.X - _min.X + 1);
    private Vector2Int CellOf(int index) => new(index % _stride - 1 + _min.X, index / _stride - 1 + _min.Y);
    private Vector2 CenterOf(int index) => CellToWorld(CellOf(index));

    // ---- blocked marks ----

    /// <summary>Marks a cell blocked or free; cells outside the grid are ignored. Takes effect at the next scan.</summary>
    public void SetBlocked(Vector2Int cell, bool blocked)
    {
        if (Contains(cell)) _blocked[Index(cell)] = blocked;
    }

    public bool IsBlocked(Vector2Int cell) => Contains(cell) && _blocked[Index(cell)];

    public void ClearBlocked() => Array.Clear(_blocked);

    /// <summary>Blocks exactly the cells an occupancy map holds with true, then scans.</summary>
    public void Scan(IReadOnlyDictionary<Vector2Int, bool> occupancy)
    {
        ArgumentNullException.ThrowIfNull(occupancy);
        ClearBlocked();
        // The concrete maps walk without a boxed enumerator.
        switch (occupancy)
        {
            case OrderedDictionary<Vector2Int, bool> ordered:
                foreach (var (cell, occupied) in ordered) if (occupied) SetBlocked(cell, true);
                break;
            case Dictionary<Vector2Int, bool> plain:
                foreach (var (cell, occupied) in plain) if (occupied) SetBlocked(cell, true);
                break;
            default:
                foreach (var (cell, occupied) in occupancy) if (occupied) SetBlocked(cell, true);
                break;
        }
        Scan();
    }

    // ---- the field ----

    /// <summary>Whether an agent on the cell has a way to the goal (the goal itself counts).</summary>
    public bool IsReachable(Vector2Int cell) => Contains(cell) && _distance[Index(cell)] != Unreached;

    /// <summary>Length of the way from the cell to the goal in cells (a diagonal step is 1.4); infinity when there is none.</summary>
    public float GetDistance(Vector2Int cell) =>
        Contains(cell) && _distance[Index(cell)] is var d && d != Unreached ? d / (float)StraightCost : float.PositiveInfinity;

    /// <summary>The next cell on the way to the goal; false at the goal and where there is no way.</summary>
    public bool TryGetNextCell(Vector2Int cell, out Vector2Int next)
    {
        next = cell;
        if (!Contains(cell)) return false;
        var n = _next[Index(cell)];
        if (n < 0) return false;
        next = CellOf(n);
        return true;
    }

    /// <summary>
    /// Where an agent at <paramref name="position"/> walks next: the centre of its cell's next
    /// cell, or false when it should walk straight to its destination (in the goal cell,
    /// next to it, outside the grid or without a way).
    /// </summary>
    public bool TryGetWaypoint(Vector2 position, out Vector2 waypoint)
    {
        if (ScanCount == 0) Scan();
        waypoint = position;
        var cell = WorldToCell(position);
        if (!Contains(cell)) return false;
        var n = _next[Index(cell)];
        if (n < 0 || n == _goalIndex) return false;
        waypoint = CenterOf(n);
        return true;
    }

    /// <summary>Recomputes the field from the blocked marks and the goal.</summary>
    public void Scan()
    {
        ScanCount++;
        Array.Fill(_distance, Unreached);
        Array.Fill(_next, -1);
        _goalIndex = -1;
        if (!Contains(Goal))
        {
            Log.Warning("Path", $"The goal {Goal} lies outside the grid ({_min} to {_max}); no cell has a way.");
            return;
        }
        var goal = _goalIndex = Index(Goal);
        // Open: inside the grid, not blocked, not the goal (the search starts there).
        Array.Clear(_open);
        for (var y = 1; y <= _height; y++)
        {
            var row = y * _stride;
            for (var x = 1; x <= _width; x++) _open[row + x] = !_blocked[row + x];
        }
        _open[goal] = false;
        SearchFromGoal(goal);
        LeadOutOfBlockedCells(goal);
    }

    // Dijkstra with a ring of buckets (Dial's algorithm): step costs are small integers.
    private void SearchFromGoal(int goal)
    {
        Array.Clear(_bucketCounts);
        var open = _open;
        var distance = _distance;
        var stride = _stride;
        distance[goal] = 0;
        Push(0, goal);
        _pending = 1;
        for (var d = 0; _pending > 0; d++)
        {
            var slot = d % RingSize;
            // Cells pushed into this slot while it is being emptied belong to d + RingSize, which no step reaches.
            var bucket = _buckets[slot];
            for (var k = 0; k < _bucketCounts[slot]; k++)
            {
                var u = bucket[k];
                _pending--;
                if (distance[u] != d) continue; // a shorter way was found after this entry
                int right = u + 1, left = u - 1, up = u + stride, down = u - stride;
                bool r = open[right], l = open[left], o = open[up], w = open[down];
                var straight = d + StraightCost;
                if (r) Relax(right, straight, u);
                if (l) Relax(left, straight, u);
                if (o) Relax(up, straight, u);
                if (w) Relax(down, straight, u);
                // No corner cutting: a diagonal step needs both cells beside it open.
                var diagonal = d + DiagonalCost;
                if (r && o && open[up + 1]) Relax(up + 1, diagonal, u);
                if (l && o && open[up - 1]) Relax(up - 1, diagonal, u);
                if (r && w && open[down + 1]) Relax(down + 1, diagonal, u);
                if (l && w && open[down - 1]) Relax(down - 1, diagonal, u);
            }
            _bucketCounts[slot] = 0;
        }
    }

    private int _pending;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int v, int distance, int from)
    {
        if (distance >= _distance[v]) return;
        _distance[v] = distance;
        _next[v] = from;
        Push(distance % RingSize, v);
        _pending++;
    }

    private void Push(int slot, int cell)
    {
        ref var bucket = ref _buckets[slot];
        if (_bucketCounts[slot] == bucket.Length) Array.Resize(ref bucket, bucket.Length * 2);
        bucket[_bucketCounts[slot]++] = cell;
    }

    // Agents standing on a blocked cell (a unit dropped under them) walk out of it: layer by
    // layer from the reachable area, each blocked cell points to the neighbour of an earlier
    // layer with the shortest way on. Diagonals may cut corners here, since the agent is
    // already inside the block. The border is never blocked nor reached, so it is skipped.
    private void LeadOutOfBlockedCells(int goal)
    {
        Array.Clear(_escapeLayer);
        int head = 0, tail = 0;
        for (var i = 0; i < _blocked.Length; i++)
        {
            if (!_blocked[i] || i == goal) continue;
            if (HasNeighbour(i, goal, layer: 1)) { _escapeLayer[i] = 1; _queue[tail++] = i; }
        }
        while (head < tail)
        {
            var u = _queue[head++];
            var layer = _escapeLayer[u];
            var best = Unreached;
            var bestCell = -1;
            for (var dir = 0; dir < 8; dir++)
            {
                var v = u + _offset[dir];
                if (_distance[v] == Unreached || !EarlierLayer(v, layer, goal)) continue;
                var d = _distance[v] + (dir < 4 ? StraightCost : DiagonalCost);
                if (d < best) { best = d; bestCell = v; }
            }
            _distance[u] = best;
            _next[u] = bestCell;
            for (var dir = 0; dir < 8; dir++)
            {
                var v = u + _offset[dir];
                if (!_blocked[v] || v == goal || _escapeLayer[v] != 0) continue;
                _escapeLayer[v] = layer + 1;
                _queue[tail++] = v;
            }
        }
    }

    // Free reached cells and the goal are layer 0; blocked cells count from 1.
    private bool EarlierLayer(int cell, int layer, int goal) =>
        !_blocked[cell] || cell == goal ? true : _escapeLayer[cell] != 0 && _escapeLayer[cell] < layer;

    private bool HasNeighbour(int cell, int goal, int layer)
    {
        for (var dir = 0; dir < 8; dir++)
        {
            var v = cell + _offset[dir];
            if (_distance[v] != Unreached && EarlierLayer(v, layer, goal)) return true;
        }
        return false;
    }
}
