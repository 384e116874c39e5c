using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Art;

/// <summary>Simplified country flags, each named by its two-letter ISO code, and the unknown flag.</summary>
public static class Flags
{
    const int W = 39, H = 26;

    public static readonly (string Code, Action<Img> Draw)[] All =
    [
        ("us", Us), ("gb", Gb), ("de", g => HBands(g, "000000", "dd0000", "ffce00")),
        ("fr", g => VBands(g, "0055a4", "ffffff", "ef4135")), ("it", g => VBands(g, "009246", "ffffff", "ce2b37")),
        ("es", Es), ("nl", g => HBands(g, "ae1c28", "ffffff", "21468b")), ("pl", g => HBands(g, "ffffff", "dc143c")),
        ("ua", g => HBands(g, "0057b7", "ffd700")), ("jp", Jp), ("se", Se), ("br", Br),
    ];

    public static void Build(AssetSet set)
    {
        foreach (var (code, draw) in All) set.Image($"flags/{code}.png", "flag", Finish(draw), "Flags", code);
        set.Image("flags/unknown.png", "flag", Finish(Unknown), "Flags", "unknown");
    }

    static Img Finish(Action<Img> draw)
    {
        var g = new Img(W, H);
        draw(g);
        for (int x = 0; x < W; x++) { g[x, 0] = Pal.Ink; g[x, H - 1] = Pal.Ink; }
        for (int y = 0; y < H; y++) { g[0, y] = Pal.Ink; g[W - 1, y] = Pal.Ink; }
        return g.Scaled(3);
    }

    static void HBands(Img g, params string[] c)
    {
        for (int i = 0; i < c.Length; i++)
        {
            int y0 = (int)MathF.Round(i * H / (float)c.Length), y1 = (int)MathF.Round((i + 1) * H / (float)c.Length);
            g.Rect(0, y0, W, y1 - y0, C.Hex(c[i]));
        }
    }

    static void VBands(Img g, params string[] c)
    {
        for (int i = 0; i < c.Length; i++) g.Rect(i * W / c.Length, 0, W / c.Length, H, C.Hex(c[i]));
    }

    static void Us(Img g)
    {
        for (int i = 0; i < 13; i++) g.Rect(0, i * 2, W, 2, C.Hex(i % 2 == 0 ? "b22234" : "ffffff"));
        g.Rect(0, 0, 17, 14, C.Hex("3c3b6e"));
        for (int y = 2; y < 13; y += 2) for (int x = 2 + (y / 2 % 2); x < 16; x += 3) g[x, y] = Pal.White;
    }

    static void Gb(Img g)
    {
        g.Fill(C.Hex("012169"));
        var white = C.Hex("ffffff"); var red = C.Hex("c8102e");
        g.Line(0, 0, W, H, 5, white); g.Line(W, 0, 0, H, 5, white);
        g.Line(0, 0, W, H, 1.6f, red); g.Line(W, 0, 0, H, 1.6f, red);
        g.Rect(0, 9, W, 8, white); g.Rect(16, 0, 7, H, white);
        g.Rect(0, 11, W, 4, red); g.Rect(18, 0, 3, H, red);
    }

    static void Es(Img g)
    {
        g.Fill(C.Hex("aa151b"));
        g.Rect(0, 7, W, 12, C.Hex("f1bf00"));
        g.Rect(9, 10, 5, 6, C.Hex("aa151b"));
        g.Rect(10, 11, 3, 4, C.Hex("f1bf00"));
    }

    static void Jp(Img g)
    {
        g.Fill(C.Hex("ffffff"));
        g.Circle(W / 2f, H / 2f, 7.6f, C.Hex("bc002d"));
    }

    static void Se(Img g)
    {
        g.Fill(C.Hex("006aa7"));
        g.Rect(0, 10, W, 5, C.Hex("fecc00"));
        g.Rect(12, 0, 5, H, C.Hex("fecc00"));
    }

    static void Br(Img g)
    {
        g.Fill(C.Hex("009c3b"));
        g.Poly(C.Hex("ffdf00"), (W / 2f, 3), (W - 4, H / 2f), (W / 2f, H - 3), (4, H / 2f));
        g.Circle(W / 2f, H / 2f, 6.5f, C.Hex("002776"));
        g.Line(13, 12, 26, 14.5f, 1.5f, C.Hex("ffffff"));
    }

    static void Unknown(Img g)
    {
        g.Fill(Pal.Steel1);
        g.Rect(0, 0, W, 13, Pal.Steel2);
        var t = new Img(W, H);
        Text.Draw(t, "?", W / 2f, 20, 17, Pal.White);
        g.Blit(t.Outlined(Pal.Ink), 0, 0);
    }
}
