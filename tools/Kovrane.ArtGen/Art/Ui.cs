using Kovrane.ArtGen.Drawing;
using static Kovrane.ArtGen.Art.Shapes;

namespace Kovrane.ArtGen.Art;

/// <summary>Interface pictures: panels, buttons, bars, badges, icons and the title screen.</summary>
public static class Ui
{
    const int K = 4; // every interface picture is drawn small and enlarged four times

    /// <summary>9-slice borders, in pixels of the final picture, for every picture meant to stretch.</summary>
    public static readonly SortedDictionary<string, int[]> Slices = new(StringComparer.Ordinal);

    static void Put(AssetSet set, string name, Img art, string section, int[]? slice = null)
    {
        set.Image($"ui/{name}.png", slice != null ? "ui9" : "ui", art.Scaled(K), section, name);
        if (slice != null) Slices[$"ui/{name}.png"] = slice.Select(v => v * K).ToArray();
    }

    public static void Build(AssetSet set)
    {
        Slices.Clear();
        Put(set, "panel", Panel(32, 32), "Panels", [9, 9, 9, 9]);
        Put(set, "drag_tray", Tray(64, 28), "Panels", [6, 6, 6, 6]);
        Put(set, "card_frame", CardFrame(), "Panels");
        Put(set, "day_plate", DayPlate(), "Panels", [10, 4, 10, 4]);
        Put(set, "backdrop", Solid(C.Hex("0a0814")), "Panels");
        Put(set, "cover", Solid(Pal.Fog0), "Panels");

        Put(set, "button_play", Button(52, 20, Pal.Green, "PLAY", PlayMark), "Buttons");
        Put(set, "button_accept", IconButton(Pal.Green, CheckMark), "Buttons");
        Put(set, "button_cancel", IconButton(Pal.Red, CrossMark), "Buttons");
        Put(set, "button_close", CloseButton(), "Buttons");
        Put(set, "button_rate", Button(52, 20, Pal.Gold, "RATE", StarMark), "Buttons");
        Put(set, "button_later", Button(52, 20, Pal.Steel, "LATER", null), "Buttons");
        foreach (var (name, ramp) in new[] { ("green", Pal.Green), ("blue", Pal.Blue), ("red", Pal.Red), ("gold", Pal.Gold) })
            Put(set, $"button_{name}", Button(24, 20, ramp, null, null), "Buttons", [6, 5, 6, 7]);

        Put(set, "bar_xp_back", BarBack(40, 8), "Bars", [3, 3, 3, 3]);
        Put(set, "bar_xp_fill", BarFill(40, 8, Pal.Teal), "Bars", [3, 3, 3, 3]);
        Put(set, "bar_health_back", BarBack(16, 4, 1), "Bars", [1, 1, 1, 1]);
        Put(set, "bar_health_fill", BarFill(16, 4, Pal.Green, 1), "Bars", [1, 1, 1, 1]);
        Put(set, "bar_health_fill_enemy", BarFill(16, 4, Pal.Red, 1), "Bars", [1, 1, 1, 1]);
        Put(set, "bar_health_lag", BarFill(16, 4, new Pal.Ramp(Pal.White, Pal.White, Pal.White, Pal.White), 1), "Bars", [1, 1, 1, 1]);
        Put(set, "bar_loading_back", BarBack(64, 10), "Bars", [4, 4, 4, 4]);
        Put(set, "bar_loading_fill", BarFill(64, 10, Pal.Gold), "Bars", [4, 4, 4, 4]);

        Put(set, "crown", Item(Crown), "Badges");
        Put(set, "star_on", Star(lit: true), "Badges");
        Put(set, "star_off", Star(lit: false), "Badges");
        Put(set, "drag_hand", Item(Hand), "Badges");
        Put(set, "badge_notification", Badge(Pal.Red, g => { g.Rect(7, 3, 2, 7, Pal.White); g.Rect(7, 11, 2, 2, Pal.White); }), "Badges");
        Put(set, "badge_ad", Badge(Pal.Gold, g => g.Poly(Pal.White, (6, 4), (12, 8), (6, 12))), "Badges");

        Icons.Build(set);
        Put(set, "ad", AdPicture(), "Screens");
        Put(set, "splash", Splash(), "Screens");
    }

    static Img Solid(C c) { var g = new Img(2, 2); g.Fill(c); return g; }

    static Img Item(Action<Img> draw) { var g = new Img(32, 32); draw(g); return Paint.Finish(g); }

    // ---- panels ------------------------------------------------------------------------------

    static Img Panel(int w, int h)
    {
        var g = new Img(w, h);
        FillRound(g, 0, 0, w, h, 6, Pal.Ink);
        FillRound(g, 1, 1, w - 1, h - 1, 5, Pal.Blue1);
        FillRound(g, 1, 1, w - 1, h - 3, 5, Pal.Blue2);
        FillRound(g, 2, 2, w - 2, h - 4, 4, Pal.Blue1);
        FillRound(g, 4, 4, w - 4, h - 5, 3, Pal.Ink);
        FillRound(g, 5, 5, w - 5, h - 6, 2, Pal.Cream1);
        g.Rect(6, h - 8, w - 12, 1, Pal.Cream0);
        g.Rect(6, 6, w - 12, 1, Pal.Cream2);
        foreach (var (x, y) in new[] { (2, 2), (w - 3, 2), (2, h - 4), (w - 3, h - 4) }) g[x, y] = Pal.Gold2;
        return g;
    }

    static Img Tray(int w, int h)
    {
        var g = new Img(w, h);
        FillRound(g, 0, 0, w, h, 5, Pal.Ink.WithA(0.9f));
        FillRound(g, 1, 1, w - 1, h - 1, 4, Pal.Blue2.WithA(0.9f));
        FillRound(g, 2, 2, w - 2, h - 2, 3, Pal.Blue0.WithA(0.85f));
        g.Rect(4, 3, w - 8, 1, Pal.Blue1.WithA(0.85f));
        return g;
    }

    static Img CardFrame()
    {
        var g = new Img(40, 52);
        FillRound(g, 0, 0, 40, 52, 5, Pal.Ink);
        FillRound(g, 1, 1, 39, 51, 4, Pal.Blue1);
        FillRound(g, 1, 1, 39, 49, 4, Pal.Blue2);
        FillRound(g, 2, 2, 38, 49, 3, Pal.Blue1);
        FillRound(g, 4, 4, 36, 36, 2, Pal.Ink);
        FillRound(g, 5, 5, 35, 35, 2, Pal.Cream2);
        g.Region(5, 5, 35, 35, (x, y) => RoundRect(x, y, 5, 5, 35, 35, 2) && y > 26, Pal.Cream1);
        FillRound(g, 4, 38, 36, 48, 2, Pal.Ink);
        FillRound(g, 5, 39, 35, 47, 1, Pal.Blue0);
        g.Rect(6, 39, 28, 1, Pal.Blue1);
        return g;
    }

    static Img DayPlate()
    {
        var g = new Img(48, 16);
        g.Poly(Pal.Ink, (0, 2), (48, 2), (44, 8), (48, 14), (0, 14), (4, 8));
        g.Poly(Pal.Blue0, (2, 3), (46, 3), (42.5f, 8), (46, 13), (2, 13), (5.5f, 8));
        g.Rect(7, 1, 34, 14, Pal.Ink);
        g.Rect(8, 2, 32, 12, Pal.Gold1);
        g.Rect(8, 2, 32, 1, Pal.Gold2);
        g.Rect(9, 3, 30, 10, Pal.Blue1);
        g.Rect(9, 3, 30, 2, Pal.Blue2);
        return g;
    }

    // ---- buttons -----------------------------------------------------------------------------

    static Img ButtonBody(int w, int h, Pal.Ramp p, float r = 5)
    {
        var g = new Img(w, h);
        FillRound(g, 0, 0, w, h, r, Pal.Ink);
        FillRound(g, 1, 1, w - 1, h - 1, r - 1, p.D);
        FillRound(g, 1, 1, w - 1, h - 3, r - 1, p.M);
        g.Region(1, 1, w - 1, h / 2f, (x, y) => RoundRect(x, y, 1, 1, w - 1, h - 3, r - 1) && y < h / 2f - 1, p.L);
        g.Rect((int)r, 2, w - 2 * (int)r, 1, p.H);
        return g;
    }

    static Img Button(int w, int h, Pal.Ramp p, string? label, Action<Img, float, float>? mark)
    {
        var g = ButtonBody(w, h, p);
        float textW = label != null ? Text.Width(label, 10) : 0;
        float markW = mark != null ? 10 : 0, gap = label != null && mark != null ? 2 : 0;
        float x0 = (w - textW - markW - gap) / 2;
        if (mark != null)
        {
            var m = new Img(w, h);
            mark(m, x0 + 5, h / 2f - 1);
            g.Blit(m.Outlined(Pal.Ink), 0, 0);
        }
        if (label != null) Label(g, label, x0 + markW + gap + textW / 2, h / 2f + 3, 10, Pal.White);
        return g;
    }

    static Img IconButton(Pal.Ramp p, Action<Img, float, float> mark)
    {
        var g = ButtonBody(22, 20, p);
        var m = new Img(22, 20);
        mark(m, 11, 9);
        g.Blit(m.Outlined(Pal.Ink), 0, 0);
        return g;
    }

    static Img CloseButton()
    {
        var g = new Img(16, 16);
        g.Circle(8, 8, 8, Pal.Ink);
        g.Circle(8, 8, 7, Pal.Red0);
        g.Circle(8, 7.5f, 6.6f, Pal.Red1);
        g.Circle(7.5f, 7, 5.2f, Pal.Red2);
        var m = new Img(16, 16);
        CrossMark(m, 8, 7.5f);
        g.Blit(m.Outlined(Pal.Ink), 0, 0);
        return g;
    }

    static void PlayMark(Img g, float cx, float cy) => g.Poly(Pal.White, (cx - 3, cy - 4.5f), (cx + 4, cy), (cx - 3, cy + 4.5f));

    static void CheckMark(Img g, float cx, float cy)
    {
        g.Line(cx - 5, cy, cx - 1.5f, cy + 3.5f, 2.6f, Pal.White);
        g.Line(cx - 1.5f, cy + 3.5f, cx + 5, cy - 4, 2.6f, Pal.White);
    }

    static void CrossMark(Img g, float cx, float cy)
    {
        g.Line(cx - 3.5f, cy - 3.5f, cx + 3.5f, cy + 3.5f, 2.4f, Pal.White);
        g.Line(cx + 3.5f, cy - 3.5f, cx - 3.5f, cy + 3.5f, 2.4f, Pal.White);
    }

    static void StarMark(Img g, float cx, float cy) => g.Poly(Pal.White, Shapes.Star(cx, cy + 0.5f, 2.2f, 5f));

    // ---- bars --------------------------------------------------------------------------------

    static Img BarBack(int w, int h, float r = 3)
    {
        var g = new Img(w, h);
        FillRound(g, 0, 0, w, h, r, Pal.Ink);
        FillRound(g, 1, 1, w - 1, h - 1, MathF.Max(0, r - 1), Pal.Fog1);
        if (h > 5) g.Rect((int)r, h - 2, w - 2 * (int)r, 1, Pal.Fog2);
        return g;
    }

    /// <summary>A fill of the same size as its back; the back's rim pixels are left empty.</summary>
    static Img BarFill(int w, int h, Pal.Ramp p, float r = 3)
    {
        var g = new Img(w, h);
        float ri = MathF.Max(0, r - 1);
        FillRound(g, 1, 1, w - 1, h - 1, ri, p.M);
        if (h > 5)
        {
            g.Region(1, 1, w - 1, h - 1, (x, y) => RoundRect(x, y, 1, 1, w - 1, h - 1, ri) && y > h - 3, p.D);
            g.Region(1, 1, w - 1, h - 1, (x, y) => RoundRect(x, y, 1, 1, w - 1, h - 1, ri) && y < 3, p.L);
            g.Rect((int)r + 1, 2, w - 2 * (int)r - 2, 1, p.H);
        }
        else g.Rect(1, 1, w - 2, 1, p.L);
        return g;
    }

    // ---- badges and small pictures -----------------------------------------------------------

    static void Crown(Img g)
    {
        g.Poly(Pal.Gold1, (5, 24), (4, 9), (11, 16), (16, 6), (21, 16), (28, 9), (27, 24));
        g.Poly(Pal.Gold2, (6, 22), (5.5f, 12), (11, 18), (16, 9), (16, 22));
        g.Rect(5, 22, 22, 4, Pal.Gold0);
        g.Rect(5, 22, 22, 1, Pal.Gold2);
        foreach (var x in new[] { 9, 16, 23 }) Paint.Ball(g, x, 24, 1.6f, Pal.Teal, glint: false);
        foreach (var (x, y) in new[] { (4, 8), (16, 5), (28, 8) }) Paint.Ball(g, x, y, 2, Pal.Gold, glint: false);
    }

    static Img Star(bool lit)
    {
        var g = new Img(24, 24);
        var p = lit ? Pal.Gold : Pal.Steel with { M = Pal.Steel0, L = Pal.Steel1, H = Pal.Steel1 };
        g.Poly(p.D, Shapes.Star(12, 13, 5, 11));
        g.Poly(p.M, Shapes.Star(12, 12.5f, 4.2f, 9.6f));
        g.Poly(p.L, (12, 4), (9.5f, 10), (12, 12));
        if (lit) { g.Plot(11, 7, p.H); g.Plot(11, 8, p.H); }
        return Paint.Finish(g, shadow: false);
    }

    static void Hand(Img g)
    {
        var skin = C.Hex("ffd9b0"); var skinD = C.Hex("e0a878"); var skinL = C.Hex("fff0dc");
        FillRound(g, 9, 15, 23, 28, 4, skin);
        FillRound(g, 13, 2, 18, 19, 2.5f, skin);
        g.Rect(14, 3, 1, 10, skinL);
        FillRound(g, 17, 12, 21, 19, 2, skin);
        FillRound(g, 20, 14, 24, 21, 2, skin);
        g.Line(9, 19, 6, 15, 3.4f, skin);
        g.Rect(17, 18, 1, 3, skinD); g.Rect(20, 19, 1, 3, skinD);
        g.Rect(10, 26, 13, 2, skinD);
        FillRound(g, 9, 27, 23, 31, 1, Pal.Blue2);
        g.Rect(9, 27, 14, 1, Pal.Blue3);
    }

    static Img Badge(Pal.Ramp p, Action<Img> mark)
    {
        var g = new Img(16, 16);
        g.Circle(8, 8, 8, Pal.Ink);
        g.Circle(8, 8, 7, p.D);
        g.Circle(8, 7.5f, 6.5f, p.M);
        g.Circle(7, 6.5f, 4, p.L);
        var m = new Img(16, 16);
        mark(m);
        g.Blit(m.Outlined(Pal.Ink), 0, 0);
        return g;
    }

    // ---- screens -----------------------------------------------------------------------------

    /// <summary>A little board: sea everywhere, island on the cells of <paramref name="land"/>, fog beyond <paramref name="clear"/>.</summary>
    public static Img Board(int w, int h, Func<int, int, bool> land, Func<int, int, bool> clear, int ox, int oy)
    {
        var g = new Img(w, h);
        var sea = Tiles.Sea();
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) g[x, y] = sea[(x + 320) % 32, (y + 320) % 32];
        int Mask(Func<int, int, bool> f, int cx, int cy)
        {
            int m = 0;
            if (f(cx, cy - 1)) m |= Tiles.N;
            if (f(cx + 1, cy - 1)) m |= Tiles.NE;
            if (f(cx + 1, cy)) m |= Tiles.E;
            if (f(cx + 1, cy + 1)) m |= Tiles.SE;
            if (f(cx, cy + 1)) m |= Tiles.S;
            if (f(cx - 1, cy + 1)) m |= Tiles.SW;
            if (f(cx - 1, cy)) m |= Tiles.W;
            if (f(cx - 1, cy - 1)) m |= Tiles.NW;
            return m;
        }
        for (int cy = -1; cy <= h / 32 + 1; cy++)
            for (int cx = -1; cx <= w / 32 + 1; cx++)
                if (land(cx, cy)) g.Blit(Tiles.Island(Mask(land, cx, cy)), cx * 32 + ox, cy * 32 + oy);
        bool Fogged(int x, int y) => !clear(x, y);
        for (int cy = -1; cy <= h / 32 + 1; cy++)
            for (int cx = -1; cx <= w / 32 + 1; cx++)
                if (Fogged(cx, cy)) g.Blit(Tiles.Fog(Mask(Fogged, cx, cy)), cx * 32 + ox, cy * 32 + oy);
        return g;
    }

    static Img Splash()
    {
        const int w = 135, h = 240;
        bool Land(int x, int y) => (x, y) is (1, 3) or (2, 3) or (2, 4) or (1, 4) or (3, 4) or (2, 5) or (1, 5);
        bool Clear(int x, int y) => Math.Abs(x - 2) + Math.Abs(y - 4) <= 3 && y >= 2 && y <= 6 || (x, y) is (2, 7) or (1, 6) or (3, 6) or (2, 1);
        var g = Board(w, h, Land, Clear, 3, 0);
        g.Blit(Units.Portrait(Units.Players[0].Draw), 1 * 32 + 3, 3 * 32);
        g.Blit(Items.Picture(Items.Weapons[0].Draw), 1 * 32 + 3, 3 * 32 - 6);
        g.Blit(Units.Portrait(Units.Players[2].Draw), 3 * 32 + 3, 4 * 32);
        g.Blit(Units.Portrait(Units.Players[4].Draw), 1 * 32 + 3, 5 * 32);
        g.Blit(Units.BasePortrait(), 2 * 32 + 3, 4 * 32);
        g.Blit(Units.EnemyPortrait(), 2 * 32 + 3, 6 * 32 + 6);
        g.Blit(Units.EnemyPortrait(), 0 * 32 + 3, 2 * 32 - 2);
        // title
        for (int y = 20; y < 66; y++) for (int x = 0; x < w; x++) if (Noise.Bayer(x, y) < 0.55f - (y - 20) / 46f * 0.55f || y < 48) g.Plot(x, y, Pal.Fog0.WithA(0.55f));
        Label(g, "Kovrane", w / 2f + 1, 52, 25, Pal.Blue0, rim: false);
        Label(g, "Kovrane", w / 2f, 50, 25, Pal.White);
        Label(g, "HOLD THE ISLAND", w / 2f, 68, 9, Pal.Gold2);
        return g;
    }

    static Img AdPicture()
    {
        const int w = 90, h = 160;
        bool Land(int x, int y) => (x, y) is (1, 2) or (1, 3) or (0, 3) or (2, 3);
        bool Clear(int x, int y) => y >= 1 && y <= 4 && x >= -1 && x <= 3;
        var g = Board(w, h, Land, Clear, -3, 0);
        g.Blit(Units.BasePortrait(), 29, 64);
        g.Blit(Units.Portrait(Units.Players[1].Draw), -3, 96);
        g.Blit(Units.Portrait(Units.Players[3].Draw), 61, 96);
        g.Blit(Units.EnemyPortrait(), 29, 130);
        FillRound(g, 4, 6, 86, 44, 4, Pal.Ink);
        FillRound(g, 5, 7, 85, 43, 3, Pal.Red1);
        FillRound(g, 5, 7, 85, 25, 3, Pal.Red2);
        Label(g, "DEFEND", w / 2f, 22, 13, Pal.White);
        Label(g, "THE ISLAND", w / 2f, 38, 11, Pal.Gold2);
        var b = Button(52, 20, Pal.Green, "PLAY", PlayMark);
        g.Blit(b, 19, 136 - 0);
        FillRound(g, 72, 2, 88, 10, 2, Pal.Ink.WithA(0.7f));
        Text.Draw(g, "AD", 80, 9, 7, Pal.White);
        return g;
    }
}
