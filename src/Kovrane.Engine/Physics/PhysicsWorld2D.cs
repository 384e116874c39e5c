using System.Numerics;

namespace Kovrane.Engine.Physics;

/// <summary>
/// The runtime's 2D physics: the enabled colliders and bodies, a spatial hash over the
/// colliders, the layer collision matrix, overlap queries and trigger contacts.
///
/// Within a frame (see <see cref="Runtime"/>): bodies move in every fixed step; once after
/// the fixed steps, in a frame that had any, every collider that moved takes its shape from its
/// transform, the hash is rebuilt and trigger contacts are compared with the last pass, exits
/// first, then enters. A frame without a step has no pass: its first query takes the shapes
/// then (a frame with no query costs nothing). Queries see colliders where the last of these
/// syncs found them; a collider enabled since then is found where it was when it was enabled,
/// and a disabled one is never found. A sync that finds nothing moved keeps the hash it has.
/// Nothing here allocates once its lists have grown to the board's size.
/// </summary>
public sealed class PhysicsWorld2D
{
    // A collider that spans more cells than this sits in a list every query checks.
    private const int MaxCellsPerCollider = 64;
    // A query that spans more cells than this checks every collider instead.
    private const int MaxCellsPerQuery = 256;

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _pending = new();
    private readonly List<Collider2D> _oversized = new();
    private readonly List<PhysicsBody2D> _bodies = new();
    private readonly int[] _collisionMatrix = new int[Layers.Count];

    private float _cellSize = 1f;
    private int[] _bucketStart = new int[65];
    private int _bucketMask = 63;
    private Collider2D[] _entries = new Collider2D[64];
    // Each collider's cell range by its place in the list, from the last sync: the counting passes
    // read these packed values rather than every collider again.
    private CellRect[] _cells = new CellRect[64];
    private int _stamp;
    // A frame without a step has passed since the last sync: the next query syncs first.
    private bool _stale;
    // The hash holds every collider's cells as of the last sync, for the cell size it was built with.
    private bool _hashBuilt;
    private float _hashCellSize;
    private int _hashCount = -1;

    private Dictionary<long, ContactPair> _contacts = new();
    private Dictionary<long, ContactPair> _nextContacts = new();
    // Room both contact tables have: kept at twice the most contacts seen, so a crowd meeting
    // a little more than ever before does not grow them in the middle of a fight.
    private int _contactRoom;

    private struct CellRect
    {
        public int X0, Y0, X1, Y1; // X1 < X0: not in the hash
    }

    private readonly struct ContactPair(Collider2D a, Collider2D b)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
    }

    internal PhysicsWorld2D() => Array.Fill(_collisionMatrix, -1);

    /// <summary>Edge of a spatial-hash cell in world units; about the size of a typical collider.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive number.");
            _cellSize = value;
            SyncTransforms();
        }
    }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>Trigger contacts found by the last pass.</summary>
    public int ContactCount => _contacts.Count;

    // ---- the layer collision matrix ----

    /// <summary>Whether colliders on the two layers raise trigger contacts (every pair does unless switched off).</summary>
    public bool GetLayerCollision(int layerA, int layerB) =>
        Layers.IsValid(layerA) && Layers.IsValid(layerB) && (_collisionMatrix[layerA] & (1 << layerB)) != 0;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (!Layers.IsValid(layerA) || !Layers.IsValid(layerB))
            throw new ArgumentOutOfRangeException(nameof(layerA), $"Layers run from 0 to {Layers.Count - 1}; got {layerA} and {layerB}.");
        if (collide)
        {
            _collisionMatrix[layerA] |= 1 << layerB;
            _collisionMatrix[layerB] |= 1 << layerA;
        }
        else
        {
            _collisionMatrix[layerA] &= ~(1 << layerB);
            _collisionMatrix[layerB] &= ~(1 << layerA);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    /// <summary>The layers that raise contacts with <paramref name="layer"/>.</summary>
    public LayerMask GetLayerCollisionMask(int layer) => Layers.IsValid(layer) ? new LayerMask(_collisionMatrix[layer]) : LayerMask.None;

    // ---- membership ----

    internal void Add(Collider2D c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        // The pending list grows with the world rather than when more colliders are enabled in one
        // frame than ever before (a crowd spawned at once, well into play).
        if (_pending.Capacity < _colliders.Count) _pending.Capacity = _colliders.Capacity;
        Refresh(c);
    }

    // The new shape now; until the next sync the collider is found through the pending list.
    internal void Refresh(Collider2D c)
    {
        c.UpdateShape();
        if (!c.InPending) { c.InPending = true; _pending.Add(c); }
    }

    internal void Remove(Collider2D c)
    {
        var i = c.WorldIndex;
        if (i < 0) return;
        var last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.WorldIndex = i;
        }
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
    }

    internal void Add(PhysicsBody2D b)
    {
        if (b.WorldIndex >= 0) return;
        b.WorldIndex = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Remove(PhysicsBody2D b)
    {
        var i = b.WorldIndex;
        if (i < 0) return;
        var last = _bodies.Count - 1;
        if (i != last)
        {
            var moved = _bodies[last];
            _bodies[i] = moved;
            moved.WorldIndex = i;
        }
        _bodies.RemoveAt(last);
        b.WorldIndex = -1;
    }

    // ---- the frame's passes ----

    /// <summary>One fixed step: every enabled body turns and moves.</summary>
    internal void Simulate(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            try { b.Integrate(dt); }
            catch (Exception e) { Log.Error("Physics", $"{b} threw while moving: {e}"); }
        }
    }

    /// <summary>A frame passed with no fixed step and so no physics pass: the next query syncs first.</summary>
    internal void FrameWithoutStep() => _stale = true;

    private void SyncIfStale()
    {
        if (_stale) SyncTransforms();
    }

    /// <summary>
    /// Takes every collider's shape from its transform and rebuilds the spatial hash.
    /// The physics pass does this in every frame with a fixed step, and the first query of a
    /// frame without one; call it after moving colliders when a later query in the same frame
    /// must see the new places.
    /// </summary>
    public void SyncTransforms()
    {
        _stale = false;
        // A collider enabled, resized or left out since the last build, or one that moved, needs a new hash.
        var changed = _pending.Count > 0 || !_hashBuilt || _hashCellSize != _cellSize || _hashCount != _colliders.Count;
        for (var i = 0; i < _pending.Count; i++) _pending[i].InPending = false;
        _pending.Clear();

        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            try
            {
                if (c.ShapeVersion == c.Transform.WorldVersion) continue;
                c.UpdateShape();
                changed = true;
            }
            catch (Exception e)
            {
                Log.Error("Physics", $"{c} has no usable shape: {e.Message}");
                changed = true;
            }
        }
        if (changed) Rebuild();
    }

    /// <summary>How many times the spatial hash was built, for tests that a pass with nothing moved builds none.</summary>
    internal int HashBuilds { get; private set; }

    private void Rebuild()
    {
        HashBuilds++;
        _oversized.Clear();
        _hashBuilt = true;
        _hashCellSize = _cellSize;
        _hashCount = _colliders.Count;

        var inv = 1f / _cellSize;
        var total = 0;
        var count = _colliders.Count;
        if (_cells.Length < count) _cells = new CellRect[Math.Max(count, _cells.Length * 2)];
        var cells = _cells;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            ref var r = ref cells[i];
            if (!CellRange(c.MinX, c.MinY, c.MaxX, c.MaxY, inv, out r.X0, out r.Y0, out r.X1, out r.Y1, MaxCellsPerCollider))
            {
                r.X1 = r.X0 - 1;
                _oversized.Add(c);
                continue;
            }
            total += (r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1);
        }

        var buckets = 64;
        while (buckets < total * 2) buckets <<= 1;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        else Array.Clear(_bucketStart, 0, buckets + 1);
        _bucketMask = buckets - 1;
        if (_entries.Length < total) _entries = new Collider2D[Math.Max(total, _entries.Length * 2)];
        else Array.Clear(_entries, total, _entries.Length - total);

        // Counting sort by bucket: count, turn counts into starts, then place.
        for (var i = 0; i < count; i++)
        {
            var r = cells[i];
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var x = r.X0; x <= r.X1; x++)
                    _bucketStart[Bucket(x, y) + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (var i = 0; i < count; i++)
        {
            var r = cells[i];
            if (r.X1 < r.X0) continue;
            var c = _colliders[i];
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var x = r.X0; x <= r.X1; x++)
                {
                    var b = Bucket(x, y);
                    _entries[_bucketStart[b]++] = c;
                }
        }
        // Placing moved each start to the next bucket's; shift back.
        for (var b = buckets; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
    }

    /// <summary>
    /// The physics pass of a frame: shapes follow their transforms, then trigger contacts
    /// that ended raise exit hooks and new ones raise enter hooks, on both objects.
    /// </summary>
    internal void UpdateContacts()
    {
        SyncTransforms();
        _nextContacts.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger) continue;
            var layerMask = Layers.IsValid(t.GameObject.Layer) ? _collisionMatrix[t.GameObject.Layer] : 0;
            if (layerMask == 0) continue;
            ForCandidates(t.MinX, t.MinY, t.MaxX, t.MaxY, t, layerMask, static (self, t, other, layerMask) =>
            {
                if (other == t) return;
                if (other.IsTrigger && other.Id < t!.Id) return; // the other trigger finds this pair
                if (other.GameObject == t!.GameObject) return;
                if (t.AttachedBody is { } body && other.AttachedBody == body) return;
                var layer = other.GameObject.Layer;
                if (!Layers.IsValid(layer) || (layerMask & (1 << layer)) == 0) return;
                if (!Collider2D.Overlap(t, other)) return;
                var (a, b) = t.Id < other.Id ? (t, other) : (other, t);
                self._nextContacts.TryAdd(PairKey(a, b), new ContactPair(a, b));
            });
        }

        foreach (var (key, pair) in _contacts)
            if (!_nextContacts.ContainsKey(key)) { Deliver(pair.A, pair.B, enter: false); Deliver(pair.B, pair.A, enter: false); }
        foreach (var (key, pair) in _nextContacts)
            if (!_contacts.ContainsKey(key)) { Deliver(pair.A, pair.B, enter: true); Deliver(pair.B, pair.A, enter: true); }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        if (_contacts.Count * 2 > _contactRoom)
        {
            _contactRoom = Math.Min(_contacts.EnsureCapacity(_contacts.Count * 4), _nextContacts.EnsureCapacity(_contacts.Count * 4));
        }
    }

    private static long PairKey(Collider2D a, Collider2D b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>Whether the last pass found the two colliders touching (at least one of them a trigger).</summary>
    public bool AreTouching(Collider2D a, Collider2D b) =>
        _contacts.ContainsKey(a.Id < b.Id ? PairKey(a, b) : PairKey(b, a));

    // Trigger hooks reach the live components of the object that override them, enabled or
    // not; an object that is destroyed or inactive hears nothing.
    private static void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        var obj = self.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Created || c.DestroyedFlag || !(enter ? c.Hooks.TriggerEnter2D : c.Hooks.TriggerExit2D)) continue;
            try
            {
                if (enter) c.CallTriggerEnter2D(other); else c.CallTriggerExit2D(other);
            }
            catch (Exception e) { Log.Error("Physics", $"{c} threw in a trigger {(enter ? "enter" : "exit")}: {e}"); }
        }
    }

    // ---- queries ----

    /// <summary>
    /// The collider on a layer of <paramref name="mask"/> that overlaps the circle (touching
    /// counts), nearest to its centre first, then the oldest; null when there is none.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, LayerMask mask)
    {
        SyncIfStale();
        _best = null;
        _bestDistance = float.MaxValue;
        _queryPoint = point;
        _queryRadius = radius;
        _queryMask = mask.Value;
        ForCandidates(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, null, 0, static (self, _, c, _) =>
        {
            if (!self.Accepts(c)) return;
            var d = c.DistanceTo(self._queryPoint);
            if (d < self._bestDistance || (d == self._bestDistance && c.Id < self._best!.Id))
            {
                self._best = c;
                self._bestDistance = d;
            }
        });
        var best = _best;
        _best = null;
        return best;
    }

    public Collider2D? OverlapCircle(Vector2 point, float radius) => OverlapCircle(point, radius, LayerMask.All);

    /// <summary>
    /// Every collider on a layer of <paramref name="mask"/> that overlaps the circle (touching
    /// counts), in creation order, into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int OverlapCircleAll(Vector2 point, float radius, LayerMask mask, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SyncIfStale();
        _queryPoint = point;
        _queryRadius = radius;
        _queryMask = mask.Value;
        _queryResults = results;
        ForCandidates(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, null, 0, static (self, _, c, _) =>
        {
            if (self.Accepts(c)) self._queryResults!.Add(c);
        });
        _queryResults = null;
        if (results.Count > 1) results.Sort(ById);
        return results.Count;
    }

    public int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results) => OverlapCircleAll(point, radius, LayerMask.All, results);

    // A comparison delegate, not a comparer: sorting with a comparer wraps it in a new delegate each call.
    private static readonly Comparison<Collider2D> ById = static (a, b) => a.Id.CompareTo(b.Id);

    // Query state lives in fields so the candidate walk needs no closure.
    private Vector2 _queryPoint;
    private float _queryRadius;
    private int _queryMask;
    private Collider2D? _best;
    private float _bestDistance;
    private List<Collider2D>? _queryResults;

    private bool Accepts(Collider2D c)
    {
        var layer = c.GameObject.Layer;
        return Layers.IsValid(layer) && (_queryMask & (1 << layer)) != 0 && c.OverlapsCircle(_queryPoint, _queryRadius);
    }

    /// <summary>
    /// Visits once each collider in the world whose bounds meet the box, found through the
    /// hash, the oversized list and the colliders enabled since the last sync. The visitor
    /// is a static lambda that gets the world, the subject and one number, so no call allocates.
    /// </summary>
    private void ForCandidates(float minX, float minY, float maxX, float maxY, Collider2D? subject, int arg,
        Action<PhysicsWorld2D, Collider2D?, Collider2D, int> visit)
    {
        var stamp = ++_stamp;
        // Widened so that shapes touching across a cell edge still meet.
        minX -= Collider2D.TouchTolerance; minY -= Collider2D.TouchTolerance;
        maxX += Collider2D.TouchTolerance; maxY += Collider2D.TouchTolerance;
        var inv = 1f / _cellSize;
        if (CellRange(minX, minY, maxX, maxY, inv, out var x0, out var y0, out var x1, out var y1, MaxCellsPerQuery))
        {
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var b = Bucket(x, y);
                    for (var e = _bucketStart[b]; e < _bucketStart[b + 1]; e++)
                        Visit(_entries[e]);
                }
            for (var i = 0; i < _oversized.Count; i++) Visit(_oversized[i]);
        }
        else
        {
            for (var i = 0; i < _colliders.Count; i++) Visit(_colliders[i]);
        }
        for (var i = 0; i < _pending.Count; i++) Visit(_pending[i]);

        void Visit(Collider2D c)
        {
            if (c.QueryStamp == stamp || c.WorldIndex < 0) return;
            c.QueryStamp = stamp;
            if (c.MaxX < minX || c.MinX > maxX || c.MaxY < minY || c.MinY > maxY) return;
            visit(this, subject, c, arg);
        }
    }

    private static bool CellRange(float minX, float minY, float maxX, float maxY, float inv,
        out int x0, out int y0, out int x1, out int y1, int maxCells)
    {
        x0 = y0 = 0;
        x1 = y1 = -1;
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return false;
        var fx0 = MathF.Floor(minX * inv);
        var fy0 = MathF.Floor(minY * inv);
        var fx1 = MathF.Floor(maxX * inv);
        var fy1 = MathF.Floor(maxY * inv);
        if ((fx1 - fx0 + 1) * (fy1 - fy0 + 1) > maxCells || MathF.Abs(fx0) > 1e8f || MathF.Abs(fy0) > 1e8f) return false;
        x0 = (int)fx0; y0 = (int)fy0; x1 = (int)fx1; y1 = (int)fy1;
        return true;
    }

    private int Bucket(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) & (uint)_bucketMask);
}
