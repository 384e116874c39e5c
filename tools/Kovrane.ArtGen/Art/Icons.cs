using Kovrane.ArtGen.Drawing;
using static Kovrane.ArtGen.Art.Shapes;

namespace Kovrane.ArtGen.Art;

/// <summary>Card pictures: one per unit and one per upgrade kind.</summary>
public static class Icons
{
    /// <summary>Upgrade kinds, in the order the game numbers them.</summary>
    public static readonly (string Name, Action<Img> Draw)[] Upgrades =
    [
        ("attack", Attack), ("health", Health), ("attack_speed", AttackSpeed), ("critical_chance", CriticalChance),
        ("critical_damage", CriticalDamage), ("regeneration", Regeneration), ("visibility", Visibility),
    ];

    public static void Build(AssetSet set)
    {
        for (int i = 0; i < Units.Players.Length; i++)
        {
            var (name, draw) = Units.Players[i];
            var body = Units.Draw(draw, new Units.Pose(0, 0, 0));
            var weapon = new Img(32, 32);
            Items.Weapons[i].Draw(weapon);
            var g = new Img(32, 32);
            if (name == "blade") { g.Blit(weapon.Outlined(Pal.Ink), 0, 0); g.Blit(body.Outlined(Pal.Ink), 0, 0); }
            else
            {
                g.Blit(body.Outlined(Pal.Ink), 0, 2);
                g.Blit(weapon.Outlined(Pal.Ink), name == "shield" ? 0 : 6, name == "shield" ? -1 : -5);
            }
            set.Image($"ui/icons/unit_{name}.png", "icon", g.WithShadow(1, 2, Pal.Shadow).Scaled(4), "Card icons", "unit_" + name);
        }
        foreach (var (name, draw) in Upgrades)
        {
            var g = new Img(32, 32);
            draw(g);
            set.Image($"ui/icons/upgrade_{name}.png", "icon", Paint.Finish(g).Scaled(4), "Card icons", "upgrade_" + name);
        }
        // names the card list also uses: one critical card, and health for the base alone
        var crit = new Img(32, 32); CriticalDamage(crit);
        set.Image("ui/icons/upgrade_critical.png", "icon", Paint.Finish(crit).Scaled(4), "Card icons", "upgrade_critical");
        var bh = new Img(32, 32); BaseHealth(bh);
        set.Image("ui/icons/upgrade_base_health.png", "icon", Paint.Finish(bh).Scaled(4), "Card icons", "upgrade_base_health");
    }

    static void Attack(Img g)
    {
        g.Poly(Pal.Red2.WithA(0.9f), Shapes.Star(16, 16, 8, 14, 8, 0.2f));
        g.Poly(Pal.Gold2, Shapes.Star(16, 16, 6, 10, 8, 0.2f));
        var s = new Img(32, 32);
        s.Poly(Pal.Steel2, (14.5f, 19), (17.5f, 19), (17.5f, 6), (16, 3), (14.5f, 6));
        s.Poly(Pal.Steel3, (15, 19), (16, 19), (16, 4), (15, 6));
        s.Rect(11, 19, 10, 2, Pal.Gold1);
        s.Rect(15, 21, 2, 6, Pal.Wood1);
        s.Rect(14, 27, 4, 2, Pal.Gold1);
        g.Blit(s.Transformed(35, 1).Outlined(Pal.Ink), 0, 0);
    }

    static void BaseHealth(Img g)
    {
        var tower = Units.Draw(Units.BaseBody, new Units.Pose(0, 0, 0)).Transformed(0, 0.8f, -3, -3);
        g.Blit(tower.Outlined(Pal.Ink), 0, 0);
        var h = new Img(32, 32);
        Heart(h, 22, 21, 7, Pal.Red1);
        Heart(h, 21.5f, 20.5f, 5, Pal.Red2);
        h.Plot(19, 18, Pal.Red3);
        g.Blit(h.Outlined(Pal.Ink), 0, 0);
    }

    static void Health(Img g)
    {
        Heart(g, 16, 15, 11, Pal.Red0);
        Heart(g, 15.5f, 14.5f, 10, Pal.Red1);
        Heart(g, 14.5f, 13.5f, 7, Pal.Red2);
        g.Circle(10.5f, 10.5f, 2, Pal.Red3);
        g.Plot(10, 10, Pal.White);
    }

    static void AttackSpeed(Img g)
    {
        g.Poly(Pal.Teal1, (19, 2), (7, 18), (14, 18), (11, 30), (25, 13), (18, 13), (23, 2));
        g.Poly(Pal.Teal2, (19, 2), (9, 16.5f), (14, 16.5f), (20, 4));
        g.Poly(Pal.Teal3, (19, 3), (12, 13), (15, 13), (20, 4));
        g.Line(3, 20, 8, 20, 1.5f, Pal.Teal3); g.Line(24, 24, 29, 24, 1.5f, Pal.Teal3);
    }

    static void CriticalChance(Img g)
    {
        g.Circle(16, 16, 13, Pal.Red1);
        g.Circle(16, 16, 10.5f, Pal.Cream2);
        g.Circle(16, 16, 8, Pal.Red2);
        g.Circle(16, 16, 5.5f, Pal.Cream2);
        g.Circle(16, 16, 3, Pal.Red1);
        g.Rect(15, 1, 2, 9, Pal.Steel0); g.Rect(15, 22, 2, 9, Pal.Steel0);
        g.Rect(1, 15, 9, 2, Pal.Steel0); g.Rect(22, 15, 9, 2, Pal.Steel0);
    }

    static void CriticalDamage(Img g)
    {
        g.Poly(Pal.Red1, Shapes.Star(16, 16, 7, 15, 7, 0.1f));
        g.Poly(Pal.Red2, Shapes.Star(16, 16, 5.5f, 12, 7, 0.1f));
        g.Poly(Pal.Gold2, Shapes.Star(16, 16, 4, 8, 7, 0.1f));
        g.Rect(15, 9, 3, 9, Pal.White);
        g.Rect(15, 20, 3, 3, Pal.White);
        g.Rect(15, 9, 1, 9, Pal.Gold3);
    }

    static void Regeneration(Img g)
    {
        Heart(g, 14, 16, 10, Pal.Green0);
        Heart(g, 13.5f, 15.5f, 9, Pal.Green1);
        Heart(g, 12.5f, 14.5f, 6, Pal.Green2);
        g.Plot(9, 11, Pal.Green3);
        var p = new Img(32, 32);
        p.Rect(21, 17, 4, 12, Pal.White); p.Rect(17, 21, 12, 4, Pal.White);
        g.Blit(p.Outlined(Pal.Ink), 0, 0);
    }

    static void Visibility(Img g)
    {
        g.Region(2, 8, 30, 24, (x, y) =>
        {
            float u = (x - 16) / 14f, v = (y - 16) / 8f;
            return v * v <= (1 - u * u) * (1 - u * u) * 1.1f;
        }, Pal.Cream2);
        g.Circle(16, 16, 6.2f, Pal.Blue1);
        g.Circle(16, 16, 4.8f, Pal.Blue2);
        g.Circle(16, 16, 2.6f, Pal.Ink);
        g.Rect(13, 13, 2, 2, Pal.White);
        g.Region(2, 8, 30, 12, (x, y) =>
        {
            float u = (x - 16) / 14f, v = (y - 16) / 8f;
            return v * v <= (1 - u * u) * (1 - u * u) * 1.1f && v < -0.55f;
        }, Pal.Cream0);
    }
}
