using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.Tilemaps;

namespace Kovrane.Game;

/// <summary>
/// Builds the board's tiles from the art: the island and fog sets are sheets of square
/// cells, one picture per neighbour shape, described by "data/tiles.json" (cell size in
/// pixels, columns, the bit of each of the eight directions, and a table from every raw
/// neighbour mask to the picture's index, read left to right, top to bottom).
/// </summary>
public static class BoardTiles
{
    public const string LayoutFile = "data/tiles.json";
    public const string IslandSheet = "tiles/island.png";
    public const string FogSheet = "tiles/fog.png";
    public const string SeaTexture = "tiles/sea.png";

    /// <summary>Index of the picture with every neighbour present, used when the layout cannot be read.</summary>
    private const int FullPictureFallbackIndex = 46;

    private static readonly (Neighbours Bit, string Name)[] Directions =
    {
        (Neighbours.Up, "n"), (Neighbours.Right, "e"), (Neighbours.Down, "s"), (Neighbours.Left, "w"),
        (Neighbours.UpRight, "ne"), (Neighbours.DownRight, "se"), (Neighbours.DownLeft, "sw"), (Neighbours.UpLeft, "nw"),
    };

    /// <summary>The names of the eight directions, as data/tiles.json gives their bits.</summary>
    public static IReadOnlyList<string> DirectionNames { get; } = Directions.Select(d => d.Name).ToArray();

    /// <summary>The sheet layout, as the art describes it.</summary>
    public sealed record Layout(int CellSize, int Columns, IReadOnlyDictionary<string, int> Bits, IReadOnlyList<int> Lookup)
    {
        /// <summary>Rows of cells in the sheet; 0 when unknown.</summary>
        public int Rows { get; init; }

        /// <summary>The picture index for an engine neighbour mask.</summary>
        public int IndexFor(Neighbours mask)
        {
            var raw = 0;
            foreach (var (bit, name) in Directions)
                if ((mask & bit) != 0 && Bits.TryGetValue(name, out var value)) raw |= value;
            return raw < Lookup.Count ? Lookup[raw] : Lookup[^1];
        }
    }

    /// <summary>
    /// A rule tile over a sheet: each cell picks the picture for the shape of its neighbours
    /// holding the same tile (corners count only with both sides beside them). Pictures are
    /// sized so one sheet cell covers <paramref name="cellWorldSize"/> world units.
    /// </summary>
    public static RuleTile CreateSheetRuleTile(string sheetPath, string name, float cellWorldSize, Layout? layout)
    {
        if (layout is null)
        {
            // Without the layout, every cell shows the whole-neighbourhood picture at 128 px cells.
            var fallback = SheetCell(sheetPath, 128, 8, FullPictureFallbackIndex, cellWorldSize);
            return new RuleTile(fallback) { Name = name };
        }

        var sprites = new Dictionary<int, Sprite>();
        Sprite Picture(int index)
        {
            if (!sprites.TryGetValue(index, out var s))
                sprites[index] = s = SheetCell(sheetPath, layout.CellSize, layout.Columns, index, cellWorldSize);
            return s;
        }

        var tile = new RuleTile(Picture(layout.IndexFor((Neighbours)255)), NeighbourMode.Eight) { Name = name };
        for (var m = 0; m < 256; m++)
        {
            var mask = (Neighbours)m;
            tile.Set(mask, Picture(layout.IndexFor(mask)));
        }
        return tile;
    }

    private static Sprite SheetCell(string sheetPath, int cellSize, int columns, int index, float cellWorldSize)
    {
        var region = new RectF(index % columns * cellSize, index / columns * cellSize, cellSize, cellSize);
        return Assets.Sprite(sheetPath, region, new Vector2(0.5f, 0.5f), cellSize / cellWorldSize);
    }

    /// <summary>A one-picture tile for a whole image (the bonus tiles), sized to one cell.</summary>
    public static Tile CreatePictureTile(string path, float cellWorldSize)
    {
        var texture = Assets.Texture(path);
        var sprite = Assets.Sprite(path, null, new Vector2(0.5f, 0.5f), MathF.Max(1, texture.Width) / cellWorldSize);
        return new Tile(sprite) { Name = Path.GetFileNameWithoutExtension(path) };
    }
}

/// <summary>
/// The sea under the board: the seamless sea picture repeated over the whole view, zoomed
/// by the material's "_Scale". The zoom is folded into one step of e and cross-faded with
/// the next step, so any value of "_Scale" shows a steady, endless zoom with no jump when
/// the value starts over. The tiles are drawn with the material, so a "sea" shader can
/// add its own surface effects on top.
/// </summary>
public sealed class SeaRenderer : WorldDrawable
{
    public const string ShaderName = "sea";
    public const string ScaleProperty = "_Scale";

    public SeaRenderer() => SortingOrder = Scenes.GameplayScene.SeaSortingOrder; // beneath everything else


    public Sprite? Sprite { get; set; }
    public Material? Material { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>World size of one sea picture at a zoom of 1.</summary>
    public float TileWorldSize { get; set; } = 1.2f;

    /// <summary>World point the zoom grows from.</summary>
    public Vector2 ZoomCentre { get; set; }

    /// <summary>
    /// The world rectangle where the sea can show (x, y: lower-left corner); outside it an
    /// opaque layer covers the sea, so nothing is drawn there. Null: the whole view.
    /// </summary>
    public RectF? WorldArea { get; set; }

    /// <summary>How many pictures the last frame drew.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The two layers' sizes and the upper layer's opacity for a zoom value.</summary>
    public static (float Lower, float Upper, float UpperAlpha) Layers(float scale, float baseSize)
    {
        var ln = scale > 0 && float.IsFinite(scale) ? MathF.Log(scale) : 0f;
        var f = ln - MathF.Floor(ln);
        var upper = baseSize * MathF.Exp(f);
        return (upper * MathF.E, upper, f);
    }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        LastDrawCount = 0;
        if (Sprite is not { } sprite) return;
        var scale = Material?.GetFloat(ScaleProperty, 1f) ?? 1f;
        var (lower, upper, alpha) = Layers(scale, TileWorldSize);
        if (Material is not null) device.BeginMaterial(Material);
        DrawLayer(device, view, sprite, lower, Color);
        if (alpha > 0.002f) DrawLayer(device, view, sprite, upper, Color.WithAlpha(Color.A * alpha));
        if (Material is not null) device.EndMaterial();
    }

    private void DrawLayer(IGraphicsDevice device, in WorldView view, Sprite sprite, float size, Color tint)
    {
        var ppu = view.PixelsPerUnit;
        var halfW = view.Width * 0.5f / ppu;
        var halfH = view.Height * 0.5f / ppu;
        var cam = view.CameraPosition;
        var x0 = (int)MathF.Floor((cam.X - halfW - ZoomCentre.X) / size);
        var x1 = (int)MathF.Floor((cam.X + halfW - ZoomCentre.X) / size);
        var y0 = (int)MathF.Floor((cam.Y - halfH - ZoomCentre.Y) / size);
        var y1 = (int)MathF.Floor((cam.Y + halfH - ZoomCentre.Y) / size);
        if (WorldArea is { } area)
        {
            x0 = Math.Max(x0, (int)MathF.Floor((area.X - ZoomCentre.X) / size));
            x1 = Math.Min(x1, (int)MathF.Floor((area.X + area.Width - ZoomCentre.X) / size));
            y0 = Math.Max(y0, (int)MathF.Floor((area.Y - ZoomCentre.Y) / size));
            y1 = Math.Min(y1, (int)MathF.Floor((area.Y + area.Height - ZoomCentre.Y) / size));
        }
        var px = size * ppu;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Top-left corner on the device, rounded so neighbouring pictures never leave a seam.
                var tl = view.ToDevice(ZoomCentre.X + x * size, ZoomCentre.Y + (y + 1) * size);
                var br = view.ToDevice(ZoomCentre.X + (x + 1) * size, ZoomCentre.Y + y * size);
                var left = MathF.Floor(tl.X);
                var top = MathF.Floor(tl.Y);
                var dest = new RectF(left, top, MathF.Ceiling(br.X) - left, MathF.Ceiling(br.Y) - top);
                if (dest.Width <= 0 || dest.Height <= 0 || px <= 0) continue;
                device.DrawTexture(sprite.Texture, sprite.Rect, dest, Vector2.Zero, 0, tint);
                LastDrawCount++;
            }
        }
    }
}
