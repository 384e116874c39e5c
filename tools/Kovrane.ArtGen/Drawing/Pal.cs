/*
 * Defines the shared colours, groups some of them into four-tone ramps, and paints simple shaded
 * shapes from those ramps. Ball and Oval draw directly into the image they are given, stacking
 * smaller, lighter shapes towards the upper left. Finish is meant to come after the painting,
 * since it derives the rim and shadow from the pixels already there and returns a new image.
 */
namespace Kovrane.ArtGen.Drawing;

/// <summary>The game's palette. Player side is cool (blues, teals), the enemy warm (reds, purples).</summary>
public static class Pal
{
    public static readonly C Ink = C.Hex("1a1626");          // the outline of everything
    /// <summary>
    /// The alpha becomes 89 (0.35 * 255, rounded), below the 128 that Img counts as solid, so a
    /// shadow is not itself outlined or shadowed.
    /// </summary>
    public static readonly C Shadow = C.Hex("0a0814").WithA(0.35f);
    public static readonly C White = C.Hex("ffffff");

    public static readonly C Blue0 = C.Hex("1c2f6e"), Blue1 = C.Hex("2a55b8"), Blue2 = C.Hex("4a8ef0"), Blue3 = C.Hex("9fd0ff");
    public static readonly C Teal0 = C.Hex("0d4f56"), Teal1 = C.Hex("168f8c"), Teal2 = C.Hex("3fd0b8"), Teal3 = C.Hex("b8fff0");
    public static readonly C Red0 = C.Hex("5c1224"), Red1 = C.Hex("a8243a"), Red2 = C.Hex("e4493f"), Red3 = C.Hex("ff9a78");
    public static readonly C Pur0 = C.Hex("33154a"), Pur1 = C.Hex("672a88"), Pur2 = C.Hex("a257c6"), Pur3 = C.Hex("dca6f2");
    public static readonly C Steel0 = C.Hex("41465c"), Steel1 = C.Hex("6f7891"), Steel2 = C.Hex("a8b2c8"), Steel3 = C.Hex("e6ecf6");
    public static readonly C Gold0 = C.Hex("82520f"), Gold1 = C.Hex("cf9427"), Gold2 = C.Hex("ffd24a"), Gold3 = C.Hex("fff2a6");
    public static readonly C Wood0 = C.Hex("4d2c1c"), Wood1 = C.Hex("7f4c2c"), Wood2 = C.Hex("b07a46");
    public static readonly C Sand0 = C.Hex("b5864c"), Sand1 = C.Hex("dcb472"), Sand2 = C.Hex("f1d89c"), Sand3 = C.Hex("fbecc4");
    public static readonly C Grass0 = C.Hex("2c6637"), Grass1 = C.Hex("47923f"), Grass2 = C.Hex("70bd52"), Grass3 = C.Hex("a9df74");
    public static readonly C Sea0 = C.Hex("163f7c"), Sea1 = C.Hex("1f5aa6"), Sea2 = C.Hex("357fcc"), Sea3 = C.Hex("86c9f2");
    public static readonly C Fog0 = C.Hex("121020"), Fog1 = C.Hex("1d1a33"), Fog2 = C.Hex("2a2648");
    public static readonly C Green0 = C.Hex("1f6a3a"), Green1 = C.Hex("2fa352"), Green2 = C.Hex("5fd877"), Green3 = C.Hex("c2ffc8");
    public static readonly C Cream0 = C.Hex("c9b48e"), Cream1 = C.Hex("efe2c4"), Cream2 = C.Hex("fff8e6");

    /// <summary>Four tones, darkest first, of one hue family.</summary>
    public readonly record struct Ramp(C D, C M, C L, C H);

    /// <summary>
    /// Static fields are initialised in textual order, so the ramps must stay below the colours
    /// they copy; placed above, they would hold fully transparent zeros.
    /// </summary>
    public static readonly Ramp Blue = new(Blue0, Blue1, Blue2, Blue3);
    public static readonly Ramp Teal = new(Teal0, Teal1, Teal2, Teal3);
    public static readonly Ramp Red = new(Red0, Red1, Red2, Red3);
    public static readonly Ramp Purple = new(Pur0, Pur1, Pur2, Pur3);
    public static readonly Ramp Steel = new(Steel0, Steel1, Steel2, Steel3);
    public static readonly Ramp Gold = new(Gold0, Gold1, Gold2, Gold3);
    public static readonly Ramp Green = new(Green0, Green1, Green2, Green3);
}

public static class Paint
{
    /// <summary>A ball lit from the upper left: dark base, mid body, light cap and a one-pixel glint.</summary>
    public static void Ball(Img g, float cx, float cy, float r, Pal.Ramp p, bool glint = true)
    {
        // Order matters, as each disc covers part of the one before. The mid disc reaches only
        // about 0.69 r towards the lower right, which leaves the dark base showing there as a
        // crescent.
        g.Circle(cx, cy, r, p.D);
        g.Circle(cx - r * 0.12f, cy - r * 0.12f, r * 0.86f, p.M);
        g.Circle(cx - r * 0.3f, cy - r * 0.3f, r * 0.5f, p.L);
        // Balls with a radius under 3 get no glint. With the centre at 8, 8 and r = 5, it lands on
        // pixel 5, 5 (8 - 2.25 = 5.75, floored).
        if (glint && r >= 3) g.Plot((int)MathF.Floor(cx - r * 0.45f), (int)MathF.Floor(cy - r * 0.45f), p.H);
    }

    public static void Oval(Img g, float cx, float cy, float rx, float ry, Pal.Ramp p)
    {
        // The body ends at 0.65 ry below the centre, leaving a dark band underneath, and the light
        // cap stops just past the middle. The ramp's H tone is not used.
        g.Ellipse(cx, cy, rx, ry, p.D);
        g.Ellipse(cx - rx * 0.08f, cy - ry * 0.15f, rx * 0.9f, ry * 0.8f, p.M);
        g.Ellipse(cx - rx * 0.25f, cy - ry * 0.35f, rx * 0.5f, ry * 0.4f, p.L);
    }

    /// <summary>The standard finish of a unit or item: dark rim, then a soft shadow below-right.</summary>
    public static Img Finish(Img g, bool shadow = true)
    {
        // The rim goes first so that the shadow includes it. The canvas does not grow, so anything
        // beyond it is cut off: leave one free pixel at the left and top, two at the right and
        // three at the bottom.
        var o = g.Outlined(Pal.Ink);
        return shadow ? o.WithShadow(1, 2, Pal.Shadow) : o;
    }
}
