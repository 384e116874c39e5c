using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tilemaps;

/// <summary>
/// Tiles at integer cells, drawn by the world pass at <see cref="SortingOrder"/>. Each tile's
/// picture is centred on its cell (pivot on the cell centre). The geometry comes from a
/// <see cref="Grid"/> on this object or above it, else from <see cref="Geometry"/>; the
/// map's transform may move and scale it (not rotate it).
///
/// What to draw is worked out only when tiles change (every rule tile re-reads its
/// neighbours then), and where on screen only when the camera, the screen or the map's
/// transform moves; a still frame replays the last list of draw calls.
/// </summary>
public sealed class Tilemap : WorldDrawable
{
    private readonly Dictionary<Vector2Int, TileBase> _tiles = new();
    private readonly List<Entry> _entries = new();
    private DrawCmd[] _cmds = Array.Empty<DrawCmd>();
    private int _cmdCount;
    private bool _dirty = true;
    private bool _screenDirty = true;
    private WorldView _lastView;
    private Matrix4x4 _lastMatrix;
    private Color _color = Color.White;
    private GridGeometry? _geometry;

    private readonly record struct Entry(Sprite Sprite, Vector2 Center, Color Color);
    private readonly record struct DrawCmd(Texture Texture, RectF Source, RectF Dest, Vector2 Origin, Color Tint);

    /// <summary>Cell geometry when no <see cref="Grid"/> is on or above the object.</summary>
    public GridGeometry Geometry
    {
        get => GetGrid()?.Geometry ?? _geometry ?? GridGeometry.Unit;
        set { _geometry = value; MarkDirty(); }
    }

    public Color Color { get => _color; set { if (_color != value) { _color = value; MarkDirty(); } } }

    public Material? Material { get; set; }

    /// <summary>How many times the drawing list was rebuilt (tiles changed).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>How many times screen positions were recomputed (the view or the map moved, or tiles changed).</summary>
    public int ReprojectCount { get; private set; }

    public int TileCount => _tiles.Count;

    /// <summary>Raised after tiles change, once per call that changes them.</summary>
    public event Action? TilesChanged;

    private Grid? GetGrid()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
            if (o.GetComponent<Grid>() is { } g) return g;
        return null;
    }

    public TileBase? GetTile(Vector2Int cell) => _tiles.GetValueOrDefault(cell);
    public T? GetTile<T>(Vector2Int cell) where T : TileBase => _tiles.GetValueOrDefault(cell) as T;
    public bool HasTile(Vector2Int cell) => _tiles.ContainsKey(cell);

    /// <summary>Puts a tile at a cell; null clears it.</summary>
    public void SetTile(Vector2Int cell, TileBase? tile)
    {
        if (tile is null) { ClearTile(cell); return; }
        if (_tiles.TryGetValue(cell, out var old) && ReferenceEquals(old, tile)) return;
        _tiles[cell] = tile;
        MarkDirty();
    }

    public void SetTiles(IEnumerable<Vector2Int> cells, TileBase? tile)
    {
        var changed = false;
        foreach (var c in cells)
        {
            if (tile is null) changed |= _tiles.Remove(c);
            else if (!_tiles.TryGetValue(c, out var old) || !ReferenceEquals(old, tile)) { _tiles[c] = tile; changed = true; }
        }
        if (changed) MarkDirty();
    }

    public void ClearTile(Vector2Int cell)
    {
        if (_tiles.Remove(cell)) MarkDirty();
    }

    public void ClearAllTiles()
    {
        if (_tiles.Count == 0) return;
        _tiles.Clear();
        MarkDirty();
    }

    /// <summary>Asks a cell to pick its picture again at the next draw.</summary>
    public void RefreshTile(Vector2Int cell)
    {
        if (_tiles.ContainsKey(cell)) _dirty = true;
    }

    /// <summary>Asks every cell to pick its picture again at the next draw.</summary>
    public void RefreshAllTiles() => _dirty = true;

    public IEnumerable<Vector2Int> GetUsedCells() => _tiles.Keys;

    /// <summary>Smallest and largest used cells, or null when empty.</summary>
    public (Vector2Int Min, Vector2Int Max)? CellBounds
    {
        get
        {
            if (_tiles.Count == 0) return null;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            foreach (var c in _tiles.Keys)
            {
                x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y);
                x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y);
            }
            return (new Vector2Int(x0, y0), new Vector2Int(x1, y1));
        }
    }

    public Vector3 CellCenterWorld(Vector2Int cell) => Transform.TransformPoint(new Vector3(Geometry.CellCenter(cell), 0));

    public Vector2Int WorldToCell(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return Geometry.LocalToCell(new Vector2(l.X, l.Y));
    }

    /// <summary>The picture a cell shows now (after its rules), or null.</summary>
    public Sprite? GetSprite(Vector2Int cell) => _tiles.TryGetValue(cell, out var t) ? t.GetSprite(cell, this) : null;

    private void MarkDirty()
    {
        _dirty = true;
        TilesChanged?.Invoke();
    }

    private void Rebuild()
    {
        _dirty = false;
        _screenDirty = true;
        RebuildCount++;
        _entries.Clear();
        var geo = Geometry;
        // Rows from the top down, so a lower row's overhang covers the row above it.
        var cells = _tiles.Keys.ToArray();
        Array.Sort(cells, static (a, b) => a.Y != b.Y ? b.Y.CompareTo(a.Y) : a.X.CompareTo(b.X));
        foreach (var cell in cells)
        {
            var tile = _tiles[cell];
            Sprite? sprite;
            try { sprite = tile.GetSprite(cell, this); }
            catch (Exception e) { Log.Error("Tilemap", $"{tile} at {cell} failed: {e.Message}"); continue; }
            if (sprite is null) continue;
            var c = tile.Color;
            _entries.Add(new Entry(sprite, geo.CellCenter(cell), new Color(c.R * _color.R, c.G * _color.G, c.B * _color.B, c.A * _color.A)));
        }
    }

    private void Reproject(in WorldView view, in Matrix4x4 m)
    {
        _screenDirty = false;
        ReprojectCount++;
        _lastView = view;
        _lastMatrix = m;
        if (_cmds.Length < _entries.Count) _cmds = new DrawCmd[_entries.Count];
        _cmdCount = 0;
        var sx = m.M11 * view.PixelsPerUnit;
        var sy = m.M22 * view.PixelsPerUnit;
        foreach (var e in _entries)
        {
            var size = e.Sprite.WorldSize;
            var w = size.X * sx;
            var h = size.Y * sy;
            var pos = view.ToDevice(e.Center.X * m.M11 + m.M41, e.Center.Y * m.M22 + m.M42);
            if (!view.MayShow(pos, MathF.Abs(w) + MathF.Abs(h))) continue;
            var src = e.Sprite.Rect;
            var pivot = e.Sprite.Pivot;
            if (w < 0) { w = -w; src = src with { Width = -src.Width }; pivot.X = 1 - pivot.X; }
            if (h < 0) { h = -h; src = src with { Height = -src.Height }; pivot.Y = 1 - pivot.Y; }
            _cmds[_cmdCount++] = new DrawCmd(e.Sprite.Texture, src, new RectF(pos.X, pos.Y, w, h),
                new Vector2(pivot.X * w, (1 - pivot.Y) * h), e.Color);
        }
    }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (_dirty) Rebuild();
        if (_entries.Count == 0) return;
        var m = Transform.LocalToWorld;
        if (_screenDirty || !_lastView.Equals(view) || m != _lastMatrix) Reproject(view, m);
        if (Material is not null) device.BeginMaterial(Material);
        for (var i = 0; i < _cmdCount; i++)
        {
            ref readonly var c = ref _cmds[i];
            device.DrawTexture(c.Texture, c.Source, c.Dest, c.Origin, 0, c.Tint);
        }
        if (Material is not null) device.EndMaterial();
    }
}
