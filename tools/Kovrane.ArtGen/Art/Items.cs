using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Art;

/// <summary>Weapons and projectiles, drawn pointing up with their pivot at the picture's centre; effect sheets.</summary>
public static class Items
{
    const int Art = 32;

    public static readonly (string Name, Action<Img> Draw)[] Weapons =
    [
        ("sword", Sword), ("blade", Blade), ("bow", Bow), ("spear", Spear), ("shield", Shield), ("ballista", Ballista),
    ];

    public static void Build(AssetSet set)
    {
        foreach (var (name, draw) in Weapons)
            set.Image($"sprites/weapon_{name}.png", "sprite", Picture(draw).Scaled(4), "Weapons");
        set.Image("sprites/projectile_arrow.png", "sprite", Picture(Arrow).Scaled(4), "Weapons");
        set.Image("sprites/projectile_shell.png", "sprite", Picture(Shell).Scaled(4), "Weapons");

        Effect(set, "fx_spawn", Spawn);
        Effect(set, "fx_explosion", Explosion);
        Effect(set, "fx_upgrade", Upgrade);
    }

    public static Img Picture(Action<Img> draw)
    {
        var g = new Img(Art, Art);
        draw(g);
        return Paint.Finish(g);
    }

    static void Effect(AssetSet set, string name, Action<Img, int> draw)
    {
        var frames = Enumerable.Range(0, 8).Select(f => { var g = new Img(Art, Art); draw(g, f); return g; }).ToList();
        set.Sheet(name, "Effects", Art, [(new ClipRecord("Play", 0, frames.Count, 20, false, []), frames)]);
    }

    static void Sword(Img g)
    {
        g.Poly(Pal.Steel2, (14.5f, 15), (17.5f, 15), (17.5f, 5), (16, 2), (14.5f, 5));
        g.Poly(Pal.Steel3, (15, 15), (16, 15), (16, 3), (15, 5));
        g.Rect(16, 5, 1, 10, Pal.Steel1);
        g.Rect(11, 15, 10, 2, Pal.Gold1);
        g.Rect(11, 15, 10, 1, Pal.Gold2);
        g.Rect(15, 17, 2, 5, Pal.Wood1);
        Paint.Ball(g, 16, 23, 1.6f, Pal.Gold, glint: false);
    }

    static void Blade(Img g)
    {
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            (float, float) P(float r, float da) => (16 + MathF.Cos(a + da) * r, 16 + MathF.Sin(a + da) * r);
            g.Poly(Pal.Steel2, P(3, -0.6f), P(14, -0.25f), P(12, 0.2f), P(3, 0.7f));
            g.Poly(Pal.Steel3, P(4, -0.4f), P(13, -0.22f), P(8, -0.05f));
        }
        Paint.Ball(g, 16, 16, 4, Pal.Teal);
        g.Circle(16, 16, 1.5f, Pal.Ink);
    }

    static void Bow(Img g)
    {
        // the limbs bend towards the target; the string crosses behind the grip
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f * 2 - 1;
            float x = 16 + t * 12, y = 13 - (1 - t * t) * 6 + t * t * 3;
            g.Rect((int)MathF.Floor(x) - 1, (int)MathF.Floor(y), 2, 2, MathF.Abs(t) < 0.25f ? Pal.Wood0 : Pal.Wood2);
        }
        g.Line(4.5f, 16.5f, 27.5f, 16.5f, 1, Pal.Steel3);
        g.Rect(15, 4, 2, 13, Pal.Wood1);
        g.Poly(Pal.Steel2, (14, 5), (18, 5), (16, 1.5f));
        g.Rect(14, 16, 1, 3, Pal.Steel3); g.Rect(17, 16, 1, 3, Pal.Steel3);
    }

    static void Spear(Img g)
    {
        g.Rect(15, 9, 2, 21, Pal.Wood1);
        g.Rect(15, 9, 1, 21, Pal.Wood2);
        g.Poly(Pal.Steel2, (16, 1), (19, 6), (16, 11), (13, 6));
        g.Poly(Pal.Steel3, (16, 1), (16, 11), (13, 6));
        g.Rect(14, 11, 4, 2, Pal.Teal1);
    }

    static bool In(float x, float y, float cx, float cy, float rx, float ry)
    {
        float u = (x - cx) / rx, v = (y - cy) / ry;
        return u * u + v * v <= 1f;
    }

    static void Shield(Img g)
    {
        // a curved plate held in front of the bearer
        g.Region(2, 3, 30, 20, (x, y) => In(x, y, 16, 11, 12.5f, 7f) && !In(x, y, 16, 16, 12, 6f), Pal.Gold1);
        g.Region(2, 3, 30, 20, (x, y) => In(x, y, 16, 11.5f, 11f, 5.8f) && !In(x, y, 16, 16.5f, 12.5f, 6.2f), Pal.Blue1);
        g.Region(2, 3, 30, 20, (x, y) => In(x, y, 14.5f, 10.5f, 8f, 3.5f) && !In(x, y, 16, 13.5f, 11f, 5f), Pal.Blue2);
        Paint.Ball(g, 16, 7.5f, 2, Pal.Gold, glint: false);
        g.Rect(15, 12, 2, 7, Pal.Wood1);
    }

    static void Ballista(Img g)
    {
        g.Rect(14, 8, 4, 14, Pal.Wood1);
        g.Rect(14, 8, 1, 14, Pal.Wood2);
        g.Line(5, 12, 14, 9, 2, Pal.Wood0);
        g.Line(18, 9, 27, 12, 2, Pal.Wood0);
        g.Line(5, 13, 16, 19, 1, Pal.Steel3);
        g.Line(27, 13, 16, 19, 1, Pal.Steel3);
        g.Poly(Pal.Teal2, (16, 1), (18.5f, 6), (13.5f, 6));
        g.Rect(15, 6, 2, 12, Pal.Teal1);
    }

    static void Arrow(Img g)
    {
        g.Rect(15, 8, 2, 17, Pal.Wood2);
        g.Poly(Pal.Steel2, (16, 3), (19, 9), (13, 9));
        g.Poly(Pal.Steel3, (16, 3), (16, 9), (13, 9));
        g.Poly(Pal.Teal2, (15, 21), (12, 27), (15, 25));
        g.Poly(Pal.Teal2, (17, 21), (20, 27), (17, 25));
    }

    static void Shell(Img g)
    {
        g.Poly(Pal.Steel1, (11, 12), (16, 4), (21, 12), (21, 24), (11, 24));
        g.Poly(Pal.Steel2, (12, 12), (16, 5), (16, 23), (12, 23));
        g.Rect(11, 17, 10, 2, Pal.Teal1);
        g.Rect(11, 17, 10, 1, Pal.Teal2);
        g.Rect(12, 24, 8, 2, Pal.Gold1);
        g.Plot(14, 9, Pal.Steel3);
    }

    static void Spawn(Img g, int f)
    {
        float k = f / 7f, r = 4 + k * 11;
        g.Ring(16, 16, r - 2.2f + k, r, Pal.Teal2.WithA(1 - k * 0.8f));
        g.Ring(16, 16, r - 0.9f, r, Pal.Teal3.WithA(1 - k));
        if (f < 3) g.Circle(16, 16, 5 - f * 1.5f, Pal.White);
        var rng = new Rng(9);
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau + rng.Range(0, 0.4f), d = r * rng.Range(0.5f, 1.1f);
            int x = (int)(16 + MathF.Cos(a) * d), y = (int)(16 + MathF.Sin(a) * d - k * 3);
            var c = (i % 2 == 0 ? Pal.Teal3 : Pal.Blue3).WithA(1 - k * 0.7f);
            g.Plot(x, y, c); if (f < 5) { g.Plot(x + 1, y, c); g.Plot(x - 1, y, c); g.Plot(x, y + 1, c); g.Plot(x, y - 1, c); }
        }
    }

    static void Explosion(Img g, int f)
    {
        float k = f / 7f;
        var rng = new Rng(17);
        if (f <= 1) { g.Circle(16, 16, 6 + f * 4, Pal.Gold3); g.Circle(16, 16, 4 + f * 3, Pal.White); return; }
        for (int i = 0; i < 9; i++)
        {
            float a = rng.Range(0, MathF.Tau), d = rng.Range(2, 6) + k * 7;
            float x = 16 + MathF.Cos(a) * d, y = 16 + MathF.Sin(a) * d - k * 2;
            float r = 5.5f - k * 3.6f + rng.Range(0, 1.5f);
            var outer = f < 4 ? Pal.Red2 : C.Lerp(Pal.Fog2, Pal.Steel1, 0.4f);
            var inner = f < 4 ? Pal.Gold2 : Pal.Steel1;
            float alpha = f < 5 ? 1 : 1 - (f - 4) * 0.28f;
            g.Circle(x + 0.5f, y + 0.5f, r, outer.WithA(alpha));
            g.Circle(x - 0.5f, y - 0.5f, r * 0.6f, inner.WithA(alpha));
        }
        if (f < 4) g.Circle(16, 16, 5 - f, Pal.Gold3);
    }

    static void Upgrade(Img g, int f)
    {
        float k = f / 7f;
        for (int i = 0; i < 3; i++)
        {
            float y = 26 - k * 16 - i * 6;
            float a = 1 - MathF.Max(0, k * 1.3f - 0.3f);
            if (y < 2) continue;
            var c = (i == 1 ? Pal.Gold3 : Pal.Gold2).WithA(a);
            g.Line(9, y + 5, 16, y, 2.4f, c);
            g.Line(23, y + 5, 16, y, 2.4f, c);
        }
        var rng = new Rng(31);
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(5, 27), y = rng.Range(8, 30) - k * 14;
            var c = Pal.Gold3.WithA(1 - k * 0.8f);
            g.Plot((int)x, (int)y, c); g.Plot((int)x, (int)y - 1, c.WithA(0.5f));
        }
        if (f == 0) g.Ring(16, 24, 5, 7, Pal.Gold2);
    }
}
