namespace Kovrane.ArtGen.Drawing;

/// <summary>An 8-bit RGBA colour, not premultiplied.</summary>
public readonly record struct C(byte R, byte G, byte B, byte A = 255)
{
    public static readonly C Clear = new(0, 0, 0, 0);

    public static C Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new C(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public C WithA(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };

    public static C Lerp(C a, C b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new C(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }
}

/// <summary>
/// A small raster that the art is painted on, one pixel at a time, without anti-aliasing.
/// Shapes cover a pixel when the pixel's centre lies inside them, so small drawings stay crisp
/// and every result is exactly reproducible.
/// </summary>
public sealed class Img
{
    public readonly int W, H;
    public readonly C[] Px;

    public Img(int w, int h) { W = w; H = h; Px = new C[w * h]; }

    public C this[int x, int y]
    {
        get => (uint)x < (uint)W && (uint)y < (uint)H ? Px[y * W + x] : C.Clear;
        set { if ((uint)x < (uint)W && (uint)y < (uint)H) Px[y * W + x] = value; }
    }

    public Img Clone() { var c = new Img(W, H); Array.Copy(Px, c.Px, Px.Length); return c; }

    /// <summary>Paints a colour over a pixel with source-over blending.</summary>
    public void Plot(int x, int y, C c)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H || c.A == 0) return;
        ref var d = ref Px[y * W + x];
        if (c.A == 255 || d.A == 0) { d = c; return; }
        float sa = c.A / 255f, da = d.A / 255f;
        float oa = sa + da * (1 - sa);
        byte M(byte s, byte t) => (byte)MathF.Round((s * sa + t * da * (1 - sa)) / oa);
        d = new C(M(c.R, d.R), M(c.G, d.G), M(c.B, d.B), (byte)MathF.Round(oa * 255));
    }

    public void Fill(C c) { for (int i = 0; i < Px.Length; i++) Px[i] = c; }

    public void Rect(int x, int y, int w, int h, C c)
    {
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) Plot(i, j, c);
    }

    /// <summary>Covers every pixel whose centre satisfies the predicate inside the given bounds.</summary>
    public void Region(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, C c)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(W - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(H - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
                if (inside(x + 0.5f, y + 0.5f)) Plot(x, y, c);
    }

    public void Circle(float cx, float cy, float r, C c) =>
        Region(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, c);

    public void Ellipse(float cx, float cy, float rx, float ry, C c) =>
        Region(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return u * u + v * v <= 1f;
        }, c);

    public void Ring(float cx, float cy, float r0, float r1, C c) =>
        Region(cx - r1, cy - r1, cx + r1, cy + r1, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= r1 * r1 && d >= r0 * r0;
        }, c);

    public void Poly(C c, params (float X, float Y)[] p)
    {
        float x0 = p.Min(q => q.X), x1 = p.Max(q => q.X), y0 = p.Min(q => q.Y), y1 = p.Max(q => q.Y);
        Region(x0, y0, x1, y1, (x, y) => Inside(p, x, y), c);
    }

    static bool Inside((float X, float Y)[] p, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].Y > y) != (p[j].Y > y) &&
                x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>A straight stroke of the given width between two points, with square ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, C c)
    {
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(1e-4f, MathF.Sqrt(dx * dx + dy * dy));
        float nx = -dy / len * width / 2, ny = dx / len * width / 2;
        float ex = dx / len * 0.5f, ey = dy / len * 0.5f;
        Poly(c, (x0 + nx - ex, y0 + ny - ey), (x1 + nx + ex, y1 + ny + ey), (x1 - nx + ex, y1 - ny + ey), (x0 - nx - ex, y0 - ny - ey));
    }

    /// <summary>Draws another image over this one, its top-left corner at (x, y).</summary>
    public void Blit(Img src, int x, int y, float alpha = 1f)
    {
        for (int j = 0; j < src.H; j++)
            for (int i = 0; i < src.W; i++)
            {
                var c = src.Px[j * src.W + i];
                if (c.A == 0) continue;
                Plot(x + i, y + j, alpha >= 1f ? c : c with { A = (byte)MathF.Round(c.A * alpha) });
            }
    }

    /// <summary>Adds a one-pixel dark rim around everything that is drawn.</summary>
    public Img Outlined(C rim, bool diagonals = false)
    {
        var o = Clone();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (this[x, y].A >= 128) continue;
                bool touch = this[x - 1, y].A >= 128 || this[x + 1, y].A >= 128 || this[x, y - 1].A >= 128 || this[x, y + 1].A >= 128;
                if (!touch && diagonals)
                    touch = this[x - 1, y - 1].A >= 128 || this[x + 1, y - 1].A >= 128 || this[x - 1, y + 1].A >= 128 || this[x + 1, y + 1].A >= 128;
                if (touch) o.Px[y * W + x] = rim;
            }
        return o;
    }

    /// <summary>A drop shadow: the drawing's silhouette, shifted, in a translucent colour, under the drawing.</summary>
    public Img WithShadow(int dx, int dy, C shade)
    {
        var o = new Img(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (this[x - dx, y - dy].A >= 128) o.Px[y * W + x] = shade;
        o.Blit(this, 0, 0);
        return o;
    }

    /// <summary>Enlarges by a whole factor, each pixel becoming a k by k block.</summary>
    public Img Scaled(int k)
    {
        var o = new Img(W * k, H * k);
        for (int y = 0; y < o.H; y++)
            for (int x = 0; x < o.W; x++)
                o.Px[y * o.W + x] = Px[(y / k) * W + x / k];
        return o;
    }

    /// <summary>Turns, scales and shifts the drawing about its centre, sampling the nearest pixel.</summary>
    public Img Transformed(float degrees, float scale, float dx = 0, float dy = 0)
    {
        var o = new Img(W, H);
        float a = degrees * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float cx = W / 2f, cy = H / 2f;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = x + 0.5f - cx - dx, v = y + 0.5f - cy - dy;
                float sx = (cs * u + sn * v) / scale + cx, sy = (-sn * u + cs * v) / scale + cy;
                o.Px[y * W + x] = this[(int)MathF.Floor(sx), (int)MathF.Floor(sy)];
            }
        return o;
    }

    /// <summary>Recolours every pixel through a function, keeping the image's size.</summary>
    public Img Map(Func<C, int, int, C> f)
    {
        var o = new Img(W, H);
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) o.Px[y * W + x] = f(Px[y * W + x], x, y);
        return o;
    }

    public Img Crop(int x, int y, int w, int h)
    {
        var o = new Img(w, h);
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) o.Px[j * w + i] = this[x + i, y + j];
        return o;
    }
}
