using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tilemaps;

/// <summary>
/// Tiles at integer cells, drawn by the world pass at <see cref="SortingOrder"/>. Each tile's
/// picture is centred on its cell (pivot on the cell centre). The geometry comes from a
/// <see cref="Grid"/> on this object or above it, else from <see cref="Geometry"/>; the
/// map's transform may move and scale it (not rotate it).
///
/// What to draw is worked out only when tiles change, and then only for the changed cells
/// and their eight neighbours (a rule tile's picture depends on nothing else); where on
/// screen only when the camera, the screen or the map's transform moves, and then only for
/// the cells in view. A still frame replays the last list of draw calls.
/// </summary>
public sealed class Tilemap : WorldDrawable
{
    private readonly Dictionary<Vector2Int, TileBase> _tiles = new();
    private readonly HashSet<Vector2Int> _dirtyCells = new();
    // What each cell draws, in a dense block over the used cells' bounds (row-major from
    // the bottom row); a Sprite of null draws nothing.
    private Entry[] _cells = Array.Empty<Entry>();
    private int _bx0, _by0, _bw, _bh, _drawn;
    private DrawCmd[] _cmds = Array.Empty<DrawCmd>();
    private int _cmdCount;
    private bool _dirty = true; // everything must be worked out again
    private bool _screenDirty = true;
    private WorldView _lastView;
    private Matrix4x4 _lastMatrix;
    private Color _color = Color.White;
    private GridGeometry? _geometry;

    private readonly record struct Entry(Sprite? Sprite, Vector2 Center, Color Color);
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
        MarkCellDirty(cell);
        RaiseChanged();
    }

    public void SetTiles(IEnumerable<Vector2Int> cells, TileBase? tile)
    {
        var changed = false;
        foreach (var c in cells)
        {
            if (tile is null) { if (_tiles.Remove(c)) { changed = true; MarkCellDirty(c); } }
            else if (!_tiles.TryGetValue(c, out var old) || !ReferenceEquals(old, tile)) { _tiles[c] = tile; changed = true; MarkCellDirty(c); }
        }
        if (changed) RaiseChanged();
    }

    public void ClearTile(Vector2Int cell)
    {
        if (!_tiles.Remove(cell)) return;
        MarkCellDirty(cell);
        RaiseChanged();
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
        if (_tiles.ContainsKey(cell)) _dirtyCells.Add(cell);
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
        RaiseChanged();
    }

    private void RaiseChanged() => TilesChanged?.Invoke();

    private void MarkCellDirty(Vector2Int cell)
    {
        if (_dirty) return; // all of it is worked out again anyway
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                _dirtyCells.Add(new Vector2Int(cell.X + dx, cell.Y + dy));
    }

    private void Rebuild()
    {
        _dirty = false;
        _dirtyCells.Clear();
        _screenDirty = true;
        RebuildCount++;
        _drawn = 0;
        if (_tiles.Count == 0) { _bw = _bh = 0; return; }
        var (min, max) = CellBounds!.Value;
        _bx0 = min.X; _by0 = min.Y;
        _bw = max.X - min.X + 1; _bh = max.Y - min.Y + 1;
        var size = _bw * _bh;
        if (_cells.Length < size) _cells = new Entry[size];
        else Array.Clear(_cells, 0, size);
        var geo = Geometry;
        foreach (var cell in _tiles.Keys) Evaluate(cell, geo);
    }

    /// <summary>Works out the changed cells again; a cell outside the block means all of it.</summary>
    private void Update()
    {
        var geo = Geometry;
        foreach (var cell in _dirtyCells)
        {
            if (!_tiles.ContainsKey(cell)) { if (InBlock(cell)) Evaluate(cell, geo); continue; }
            if (!InBlock(cell)) { _dirty = true; break; }
        }
        if (_dirty) { Rebuild(); return; }
        foreach (var cell in _dirtyCells)
            if (_tiles.ContainsKey(cell)) Evaluate(cell, geo);
        _dirtyCells.Clear();
        _screenDirty = true;
        RebuildCount++;
    }

    private bool InBlock(Vector2Int c) => c.X >= _bx0 && c.Y >= _by0 && c.X < _bx0 + _bw && c.Y < _by0 + _bh;

    private void Evaluate(Vector2Int cell, in GridGeometry geo)
    {
        ref var slot = ref _cells[(cell.Y - _by0) * _bw + (cell.X - _bx0)];
        if (slot.Sprite is not null) _drawn--;
        slot = default;
        if (!_tiles.TryGetValue(cell, out var tile)) return;
        Sprite? sprite;
        try { sprite = tile.GetSprite(cell, this); }
        catch (Exception e) { Log.Error("Tilemap", $"{tile} at {cell} failed: {e.Message}"); return; }
        if (sprite is null) return;
        var c = tile.Color;
        slot = new Entry(sprite, geo.CellCenter(cell), new Color(c.R * _color.R, c.G * _color.G, c.B * _color.B, c.A * _color.A));
        _drawn++;
    }

    private void Reproject(in WorldView view, in Matrix4x4 m)
    {
        _screenDirty = false;
        ReprojectCount++;
        _lastView = view;
        _lastMatrix = m;
        _cmdCount = 0;
        if (_drawn == 0 || m.M11 == 0 || m.M22 == 0) return;

        // The cells in view, widened by two for pictures that overhang their cell.
        var geo = Geometry;
        var halfW = view.Width * 0.5f / view.PixelsPerUnit;
        var halfH = view.Height * 0.5f / view.PixelsPerUnit;
        var cam = view.CameraPosition;
        var ax = (cam.X - halfW - m.M41) / m.M11;
        var bx = (cam.X + halfW - m.M41) / m.M11;
        var ay = (cam.Y - halfH - m.M42) / m.M22;
        var by = (cam.Y + halfH - m.M42) / m.M22;
        var lo = geo.LocalToCell(new Vector2(MathF.Min(ax, bx), MathF.Min(ay, by)));
        var hi = geo.LocalToCell(new Vector2(MathF.Max(ax, bx), MathF.Max(ay, by)));
        var x0 = Math.Max(_bx0, lo.X - 2);
        var x1 = Math.Min(_bx0 + _bw - 1, hi.X + 2);
        var y0 = Math.Max(_by0, lo.Y - 2);
        var y1 = Math.Min(_by0 + _bh - 1, hi.Y + 2);
        if (x0 > x1 || y0 > y1) return;
        var maxCmds = (x1 - x0 + 1) * (y1 - y0 + 1);
        if (_cmds.Length < maxCmds) _cmds = new DrawCmd[Math.Min(maxCmds * 2, _bw * _bh)];

        var sx = m.M11 * view.PixelsPerUnit;
        var sy = m.M22 * view.PixelsPerUnit;
        // Rows from the top down, so a lower row's overhang covers the row above it.
        for (var y = y1; y >= y0; y--)
        {
            var row = (y - _by0) * _bw - _bx0;
            for (var x = x0; x <= x1; x++)
            {
                ref readonly var e = ref _cells[row + x];
                if (e.Sprite is not { } sprite) continue;
                var size = sprite.WorldSize;
                var w = size.X * sx;
                var h = size.Y * sy;
                var pos = view.ToDevice(e.Center.X * m.M11 + m.M41, e.Center.Y * m.M22 + m.M42);
                if (!view.MayShow(pos, MathF.Abs(w) + MathF.Abs(h))) continue;
                var src = sprite.Rect;
                var pivot = sprite.Pivot;
                if (w < 0) { w = -w; src = src with { Width = -src.Width }; pivot.X = 1 - pivot.X; }
                if (h < 0) { h = -h; src = src with { Height = -src.Height }; pivot.Y = 1 - pivot.Y; }
                _cmds[_cmdCount++] = new DrawCmd(sprite.Texture, src, new RectF(pos.X, pos.Y, w, h),
                    new Vector2(pivot.X * w, (1 - pivot.Y) * h), e.Color);
            }
        }
    }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (_dirty) Rebuild();
        else if (_dirtyCells.Count > 0) Update();
        if (_drawn == 0) return;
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
