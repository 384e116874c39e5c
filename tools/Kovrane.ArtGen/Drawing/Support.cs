/*
 * Supplies repeatable randomness, tiling noise, dithering, text and PNG conversion to the drawing
 * code. The random and noise functions depend only on their seeds and arguments, though a
 * generator also advances with every draw, so adding or reordering draws changes all later values.
 * Text holds one typeface for the whole process, and UseFont must succeed before anything measures
 * or draws. Skia is used for glyphs and PNG data, while the pixels themselves live in Img.
 */
using SkiaSharp;

namespace Kovrane.ArtGen.Drawing;

/// <summary>A small seeded generator (SplitMix64) so that every run draws the same pixels.</summary>
public sealed class Rng(ulong seed)
{
    ulong _s = seed;

    public ulong Next()
    {
        // The state moves by a fixed odd step and only the copy in z is scrambled, so the sequence
        // runs through all 64-bit states before repeating.
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result can be 0 but never reaches
    /// 1.
    /// </summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>
    /// n must be positive, as zero throws a division error; results run from 0 to n - 1.
    /// </summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
}

/// <summary>Periodic value noise: tiles with the given period, so patterns repeat without a seam.</summary>
public static class Noise
{
    /// <summary>
    /// Maps a lattice point to a fixed value from 0 to 1, both ends included. Integer overflow is
    /// part of the mixing, so this must run unchecked.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the slope at lattice points, hiding creases between neighbouring
        // cells.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second modulo handles negative coordinates, for which % gives a negative result:
        // with period 8, -1 becomes 7.
        int M(int v) => ((v % period) + period) % period;
        float a = Hash(M(x0), M(y0), seed), b = Hash(M(x0 + 1), M(y0), seed);
        float c = Hash(M(x0), M(y0 + 1), seed), d = Hash(M(x0 + 1), M(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Two octaves of noise over a square of <paramref name="size"/> pixels that wraps at its edges.</summary>
    public static float Tiled(float x, float y, int size, int cells, int seed)
    {
        float s = cells / (float)size;
        // The finer octave doubles its period along with its frequency, so both wrap at size. With
        // size 64 and cells 4, x = 64 maps to 4 and 8, which both wrap to 0. The weights add up to
        // 1, keeping the result in the range of Value.
        return 0.65f * Value(x * s, y * s, cells, seed) + 0.35f * Value(x * s * 2, y * s * 2, cells * 2, seed + 7);
    }

    /// <summary>4x4 ordered-dither threshold in [0, 1).</summary>
    public static float Bayer(int x, int y)
    {
        ReadOnlySpan<int> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        // The half step centres the thresholds, from 1/32 to 31/32, so a value of 0 never passes
        // and 1 always does. For x = 1, y = 0 the result is 8.5 / 16 = 0.53125.
        return (m[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
    }
}

/// <summary>Text drawn with the game's bundled font, hard-edged so it matches the pixel art.</summary>
public static class Text
{
    static SKTypeface? _face;

    public static void UseFont(string path) => _face = SKTypeface.FromFile(path)
        ?? throw new InvalidOperationException($"cannot read font {path}");

    public static SKTypeface Face => _face ?? throw new InvalidOperationException("font not loaded");

    public static float Width(string s, float size)
    {
        using var font = new SKFont(Face, size) { Edging = SKFontEdging.Alias, Hinting = SKFontHinting.Full };
        return font.MeasureText(s);
    }

    /// <summary>Draws text centred on (cx, baseline y) in one flat colour.</summary>
    public static void Draw(Img img, string s, float cx, float y, float size, C color)
    {
        using var font = new SKFont(Face, size) { Edging = SKFontEdging.Alias, Hinting = SKFontHinting.Full };
        float w = font.MeasureText(s);
        var info = new SKImageInfo(img.W, img.H, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The text goes to a scratch bitmap that serves only as a mask; its white is discarded and
        // the real colour is applied through Plot, which blends a translucent one.
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = false };
            // Rounding the left edge keeps glyphs on whole pixels, so the same word looks alike
            // wherever it is centred.
            canvas.DrawText(s, MathF.Round(cx - w / 2), y, SKTextAlign.Left, font, paint);
        }
        for (int j = 0; j < img.H; j++)
            for (int i = 0; i < img.W; i++)
                if (bmp.GetPixel(i, j).Alpha >= 128) img.Plot(i, j, color);
    }
}

public static class Png
{
    public static byte[] Encode(Img img)
    {
        var info = new SKImageInfo(img.W, img.H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var bytes = new byte[img.W * img.H * 4];
        for (int i = 0; i < img.Px.Length; i++)
        {
            var c = img.Px[i];
            // Drops the hidden colour of fully transparent pixels, so images that look the same
            // encode the same.
            if (c.A == 0) c = C.Clear;
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        // Copies in one block, which relies on the bitmap's rows being exactly W * 4 bytes with no
        // padding.
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static Img Decode(byte[] png)
    {
        using var src = SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG");
        var img = new Img(src.Width, src.Height);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                // GetPixel returns straight alpha, the form C expects, whatever the bitmap's own
                // pixel layout.
                var p = src.GetPixel(x, y);
                img.Px[y * img.W + x] = new C(p.Red, p.Green, p.Blue, p.Alpha);
            }
        return img;
    }
}
