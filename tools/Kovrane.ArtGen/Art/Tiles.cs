using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Art;

/// <summary>
/// Board tiles, one grid cell each. Island and fog are 47-tile blob sets: a cell's picture depends on
/// which of its eight neighbours hold the same tile, with diagonals mattering only when both of the
/// sides next to them are filled.
/// </summary>
public static class Tiles
{
    const int Art = 32;
    public const int Columns = 8;

    // Neighbour bits: the four sides first, then the corners, clockwise from north
    // (north is up the screen, +y in the world).
    public const int N = 1, E = 2, S = 4, W = 8, NE = 16, SE = 32, SW = 64, NW = 128;

    static readonly (int Bit, int Dx, int Dy)[] Around =
    [
        (N, 0, -1), (NE, 1, -1), (E, 1, 0), (SE, 1, 1), (S, 0, 1), (SW, -1, 1), (W, -1, 0), (NW, -1, -1),
    ];

    /// <summary>Clears each diagonal bit unless both sides beside it are set.</summary>
    public static int Canonical(int mask)
    {
        if ((mask & (N | E)) != (N | E)) mask &= ~NE;
        if ((mask & (S | E)) != (S | E)) mask &= ~SE;
        if ((mask & (S | W)) != (S | W)) mask &= ~SW;
        if ((mask & (N | W)) != (N | W)) mask &= ~NW;
        return mask;
    }

    /// <summary>The 47 distinct masks in ascending order; a mask's position is its tile index.</summary>
    public static readonly int[] Masks = Enumerable.Range(0, 256).Select(Canonical).Distinct().Order().ToArray();

    /// <summary>Tile index for every one of the 256 raw neighbour masks.</summary>
    public static readonly int[] Lookup = Enumerable.Range(0, 256).Select(m => Array.IndexOf(Masks, Canonical(m))).ToArray();

    public static void Build(AssetSet set)
    {
        set.Image("tiles/island.png", "tileset", Atlas(Island).Scaled(4), "Board", "island (47 blob)");
        set.Image("tiles/fog.png", "tileset", Atlas(Fog).Scaled(4), "Board", "fog (47 blob)");
        set.Image("tiles/sea.png", "tile", Sea().Scaled(4), "Board", "sea");
        set.Image("tiles/bonus_atk.png", "tile", Bonus(Pal.Gold, AtkMark).Scaled(4), "Board", "bonus ATK");
        set.Image("tiles/bonus_aspd.png", "tile", Bonus(Pal.Teal, AspdMark).Scaled(4), "Board", "bonus ASPD");
        set.Add("data/tiles.json", "data", Json.Bytes(new
        {
            cellSize = AssetSet.Cell,
            columns = Columns,
            rows = (Masks.Length + Columns - 1) / Columns,
            bits = new { N, E, S, W, NE, SE, SW, NW },
            masks = Masks,
            lookup = Lookup,
            sets = new[] { "tiles/island.png", "tiles/fog.png" },
        }));
    }

    static Img Atlas(Func<int, Img> tile)
    {
        int rows = (Masks.Length + Columns - 1) / Columns;
        var atlas = new Img(Columns * Art, rows * Art);
        for (int i = 0; i < Masks.Length; i++) atlas.Blit(tile(Masks[i]), i % Columns * Art, i / Columns * Art);
        return atlas;
    }

    /// <summary>
    /// Distance, in art pixels, from a point of the cell to the nearest open neighbour (one whose bit is
    /// clear); outer corners are rounded with radius <paramref name="round"/>. Negative outside.
    /// </summary>
    public static float Depth(int mask, float x, float y, float round)
    {
        float d = 99;
        foreach (var (bit, dx, dy) in Around)
        {
            if ((mask & bit) != 0) continue;
            float x0 = dx * Art, y0 = dy * Art;
            float ex = MathF.Max(MathF.Max(x0 - x, x - (x0 + Art)), 0), ey = MathF.Max(MathF.Max(y0 - y, y - (y0 + Art)), 0);
            d = MathF.Min(d, MathF.Sqrt(ex * ex + ey * ey));
        }
        void Corner(int a, int b, float cx, float cy, bool inX, bool inY)
        {
            if ((mask & a) != 0 || (mask & b) != 0 || !inX || !inY) return;
            d = MathF.Min(d, round - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)));
        }
        float r = round;
        Corner(N, E, Art - r, r, x > Art - r, y < r);
        Corner(S, E, Art - r, Art - r, x > Art - r, y > Art - r);
        Corner(S, W, r, Art - r, x < r, y > Art - r);
        Corner(N, W, r, r, x < r, y < r);
        return d;
    }

    public static Img Island(int mask)
    {
        var g = new Img(Art, Art);
        for (int y = 0; y < Art; y++)
            for (int x = 0; x < Art; x++)
            {
                float d = Depth(mask, x + 0.5f, y + 0.5f, 11);
                if (d < 0) continue;
                float n = Noise.Tiled(x, y, Art, 4, 101);
                float wob = (n - 0.5f) * 3f;
                C c;
                if (d < 1) c = Pal.Sand0;
                else if (d < 2) c = Pal.Sand3;
                else if (d < 6f + wob) c = Noise.Tiled(x, y, Art, 8, 7) > 0.62f ? Pal.Sand2 : Pal.Sand1;
                else if (d < 7f + wob) c = Pal.Grass0;
                else
                {
                    float m = Noise.Tiled(x, y, Art, 4, 55);
                    c = m < 0.38f ? Pal.Grass0 : m < 0.62f ? Pal.Grass1 : Pal.Grass2;
                }
                g[x, y] = c;
            }
        // grass tufts at fixed spots of the cell, kept off the beach
        var rng = new Rng(404);
        for (int i = 0; i < 6; i++)
        {
            int x = rng.Int(Art), y = rng.Int(Art);
            if (Depth(mask, x + 0.5f, y + 0.5f, 11) < 10) continue;
            g[x, y] = Pal.Grass3; g[x, y + 1] = Pal.Grass2;
            if (Depth(mask, x + 2.5f, y + 0.5f, 11) >= 10) { g[x + 2, y + 1] = Pal.Grass3; }
        }
        return g;
    }

    public static Img Fog(int mask)
    {
        var g = new Img(Art, Art);
        const float fade = 13f;
        for (int y = 0; y < Art; y++)
            for (int x = 0; x < Art; x++)
            {
                float d = Depth(mask, x + 0.5f, y + 0.5f, 13);
                if (d <= 0) continue;
                float a = Math.Clamp(d / fade, 0, 1);
                a = a * a * (3 - 2 * a);
                float q = MathF.Floor(a * 6 + Noise.Bayer(x, y)) / 6f;
                if (q <= 0) continue;
                float n = Noise.Tiled(x, y, Art, 4, 909);
                var c = n < 0.45f ? Pal.Fog0 : n < 0.7f ? Pal.Fog1 : Pal.Fog2;
                if (a < 0.5f) c = C.Lerp(c, Pal.Fog2, 0.5f);
                g[x, y] = c.WithA(MathF.Min(q, 1f));
            }
        return g;
    }

    public static Img Sea()
    {
        var g = new Img(Art, Art);
        for (int y = 0; y < Art; y++)
            for (int x = 0; x < Art; x++)
            {
                float n = Noise.Tiled(x, y, Art, 4, 3);
                g[x, y] = n < 0.22f ? Pal.Sea0 : n < 0.74f ? Pal.Sea1 : Pal.Sea2;
            }
        var rng = new Rng(88);
        for (int i = 0; i < 7; i++)
        {
            int x = rng.Int(Art), y = rng.Int(Art), len = 2 + rng.Int(3);
            for (int k = 0; k < len; k++) g[(x + k) % Art, y] = Pal.Sea3;
            g[(x + len) % Art, (y + 1) % Art] = Pal.Sea2;
            g[(x + Art - 1) % Art, (y + 1) % Art] = Pal.Sea2;
        }
        return g;
    }

    static Img Bonus(Pal.Ramp p, Action<Img, Pal.Ramp> mark)
    {
        var g = new Img(Art, Art);
        bool RoundRect(float x, float y, float inset, float r)
        {
            float qx = MathF.Max(MathF.Abs(x - 16) - (16 - inset - r), 0), qy = MathF.Max(MathF.Abs(y - 16) - (16 - inset - r), 0);
            return qx * qx + qy * qy <= r * r;
        }
        g.Region(0, 0, 32, 32, (x, y) => RoundRect(x, y, 2, 5), p.D.WithA(0.55f));
        g.Region(0, 0, 32, 32, (x, y) => RoundRect(x, y, 2, 5) && !RoundRect(x, y, 4, 3), p.L);
        g.Region(0, 0, 32, 32, (x, y) => RoundRect(x, y, 3, 4) && !RoundRect(x, y, 4, 3), p.H);
        mark(g, p);
        return g;
    }

    static void AtkMark(Img g, Pal.Ramp p)
    {
        var s = new Img(Art, Art);
        s.Line(9, 23, 23, 9, 3, Pal.Steel3);
        s.Line(9, 9, 23, 23, 3, Pal.Steel2);
        s.Line(8, 20, 12, 24, 2, p.M); s.Line(20, 24, 24, 20, 2, p.M);
        g.Blit(s.Outlined(Pal.Ink), 0, 0);
    }

    static void AspdMark(Img g, Pal.Ramp p)
    {
        var s = new Img(Art, Art);
        s.Poly(p.H, (18, 6), (10, 17), (15, 17), (13, 26), (22, 14), (17, 14), (20, 6));
        s.Poly(Pal.White, (18, 6), (12, 15), (16, 15), (19, 7));
        g.Blit(s.Outlined(Pal.Ink), 0, 0);
    }
}
