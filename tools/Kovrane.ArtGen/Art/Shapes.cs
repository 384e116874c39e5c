using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Art;

/// <summary>Shape helpers shared by the interface pictures.</summary>
public static class Shapes
{
    /// <summary>Is (x, y) inside the rectangle [x0, x1) x [y0, y1) with corners rounded by r?</summary>
    public static bool RoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        float qx = MathF.Max(MathF.Abs(x - cx) - (hw - r), 0), qy = MathF.Max(MathF.Abs(y - cy) - (hh - r), 0);
        return MathF.Abs(x - cx) <= hw && MathF.Abs(y - cy) <= hh && qx * qx + qy * qy <= r * r;
    }

    public static void FillRound(Img g, float x0, float y0, float x1, float y1, float r, C c) =>
        g.Region(x0, y0, x1, y1, (x, y) => RoundRect(x, y, x0, y0, x1, y1, r), c);

    public static (float, float)[] Star(float cx, float cy, float r0, float r1, int points = 5, float turn = 0)
    {
        var p = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2 + turn + i * MathF.PI / points;
            float r = i % 2 == 0 ? r1 : r0;
            p[i] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    public static void Heart(Img g, float cx, float cy, float s, C c)
    {
        g.Circle(cx - s * 0.5f, cy - s * 0.2f, s * 0.55f, c);
        g.Circle(cx + s * 0.5f, cy - s * 0.2f, s * 0.55f, c);
        g.Poly(c, (cx - s * 1.02f, cy), (cx + s * 1.02f, cy), (cx, cy + s * 1.1f));
    }

    /// <summary>Text with the game's dark rim, drawn onto <paramref name="g"/>.</summary>
    public static void Label(Img g, string text, float cx, float baseline, float size, C color, bool rim = true)
    {
        var t = new Img(g.W, g.H);
        Text.Draw(t, text, cx, baseline, size, color);
        g.Blit(rim ? t.Outlined(Pal.Ink, diagonals: true) : t, 0, 0);
    }
}
