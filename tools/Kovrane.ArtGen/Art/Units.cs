/*
 * Paints the player units, the base and the enemy in code on 32 by 32 canvases and hands them to
 * an AssetSet as sprite sheets. Build is the entry: a frame number becomes a Pose, a draw method
 * paints that pose on an empty image, Paint.Finish completes it, and the frame lists go to
 * AssetSet.Sheet with one clip per row. Death frames take their own routes through Dying, BaseDie
 * or EnemySheet. Random generators are made anew from fixed seeds for each frame, so debris moves
 * steadily instead of jumping about. The portrait methods reuse the same drawing code in a resting
 * pose.
 */
using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Art;

/// <summary>
/// Unit bodies, seen from above and facing up the screen. Bodies carry no weapon: the weapon is
/// its own sprite that the game turns towards the target.
/// </summary>
public static class Units
{
    /// <summary>
    /// The shapes below use literal coordinates around the centre (16, 16), so changing this number
    /// alone would move the canvas edge but not resize the drawings. It must also divide
    /// AssetSet.Cell evenly, as the scale there is an integer division: 128 / 32 = 4.
    /// </summary>
    public const int Art = 32;          // art pixels per cell; the sheet scales them by 4
    /// <summary>
    /// With the frame counts used below, an idle loop of 8 frames lasts 0.8 s, an attack of 6
    /// frames about 0.33 s and a death of 8 frames about 0.57 s.
    /// </summary>
    const float IdleFps = 10, MoveFps = 12, AttackFps = 18, DieFps = 14;

    /// <summary>How a body is posed on one frame: breathing, the strike and a free phase in [0, 1).</summary>
    public readonly record struct Pose(float Breath, float Strike, float Phase);

    /// <summary>
    /// The name becomes part of the sheet name, so "archer" gives unit_archer and
    /// sprites/unit_archer.png. A repeated name would make AssetSet.Add throw on the second path.
    /// </summary>
    public static readonly (string Name, Action<Img, Pose> Draw)[] Players =
    [
        ("warrior", Warrior), ("blade", Blade), ("archer", Archer), ("spear", Spear), ("shield", Shield),
    ];

    /// <summary>
    /// Adds the sheets in a fixed order, base, players, enemy, and AssetSet keeps that order in its
    /// lists.
    /// </summary>
    public static void Build(AssetSet set)
    {
        Sheet(set, "base", BaseBody, hasMove: false, die: BaseDie);
        foreach (var (name, draw) in Players)
        {
            // The blade gets a single idle row and no attack or death clip. Its draw method reads
            // only Phase, so Breath stays 0 here.
            if (name == "blade")
            {
                var idle = Frames(8, f => Paint.Finish(Draw(draw, new Pose(0, 0, f / 8f))));
                set.Sheet("unit_blade", "Player units", Art, [(Clip("Idle", 0, idle.Count, IdleFps, true), idle)]);
            }
            else Sheet(set, "unit_" + name, draw, hasMove: false, die: null);
        }
        EnemySheet(set);
    }

    /// <summary>
    /// Returns the raw picture without Paint.Finish. Dying depends on that: it turns and shrinks
    /// the raw body first and finishes each frame afterwards.
    /// </summary>
    public static Img Draw(Action<Img, Pose> draw, Pose p)
    {
        var g = new Img(Art, Art);
        draw(g, p);
        return g;
    }

    /// <summary>The still picture of a unit, as used on cards.</summary>
    public static Img Portrait(Action<Img, Pose> draw) => Paint.Finish(Draw(draw, new Pose(0, 0, 0)));

    /// <summary>
    /// ToList draws the frames here, once. A lazy sequence would run the drawing again on each pass
    /// over it.
    /// </summary>
    static List<Img> Frames(int n, Func<int, Img> f) => Enumerable.Range(0, n).Select(f).ToList();

    static ClipRecord Clip(string name, int row, int frames, float fps, bool loop, params ClipEvent[] ev) =>
        new(name, row, frames, fps, loop, ev);

    /// <summary>
    /// The event sits on the last frame, number 7 of 8, and the clip does not loop, so it comes at
    /// the end of the fall. The method name is plain text that the compiler cannot check against
    /// its receiver.
    /// </summary>
    static ClipRecord DieClip(int row, int frames) =>
        Clip("Die", row, frames, DieFps, false, new ClipEvent(frames - 1, "OnDieAnimationCompleted"));

    /// <summary>
    /// One sine wave over n frames, starting at 0. For n = 8 it peaks at frame 2 and is lowest at
    /// frame 6; frame n would equal frame 0, which is why the loop closes without a repeated frame.
    /// </summary>
    static float Breath(int f, int n) => MathF.Sin(f / (float)n * MathF.Tau);

    /// <summary>
    /// Builds the three rows Idle, Attack and Die. A null die falls back to Dying, which works from
    /// the resting pose; otherwise die is called with frame numbers 0 to 7 and must return finished
    /// pictures.
    /// </summary>
    static void Sheet(AssetSet set, string name, Action<Img, Pose> draw, bool hasMove, Func<int, Img>? die)
    {
        var idle = Frames(8, f => Paint.Finish(Draw(draw, new Pose(Breath(f, 8), 0, f / 8f))));
        // Strike is half a sine wave over 6 frames: about 0, 0.59, 0.95, 0.95, 0.59, 0. Dividing
        // by 5 rather than 6 brings the last frame back to rest, so the body does not jump when
        // the clip repeats.
        var attack = Frames(6, f => Paint.Finish(Draw(draw, new Pose(0, MathF.Sin(f / 5f * MathF.PI), f / 6f))));
        var dying = die != null ? Frames(8, die) : Dying(Draw(draw, new Pose(0, 0, 0)));
        var section = name == "base" ? "Base" : "Player units";
        // Row numbers must follow the order of this list and frame counts must match the lists, or
        // AssetSet.Sheet throws.
        set.Sheet(name, section, Art,
        [
            (Clip("Idle", 0, idle.Count, IdleFps, true), idle),
            (Clip("Attack", 1, attack.Count, AttackFps, true), attack),
            (DieClip(2, dying.Count), dying),
        ]);
    }

    /// <summary>The common fall of a soldier: a white flash, a spin down into grey, a puff of dust.</summary>
    static List<Img> Dying(Img body)
    {
        var frames = new List<Img>();
        for (int f = 0; f < 8; f++)
        {
            float k = f / 7f;
            Img g;
            // Fully clear pixels pass through unchanged, so the flash colours the body and not the
            // empty cell around it.
            if (f == 0) g = body.Map((c, _, _) => c.A == 0 ? c : C.Lerp(c, Pal.White, 0.7f));
            else
            {
                // Turn, size, drop and greyness all grow with f. At f = 7 the turn is 98, the size
                // 0.23, the drop 2.8 and the blend towards grey 0.8.
                g = body.Transformed(f * 14f, 1f - 0.11f * f, 0, f * 0.4f)
                    .Map((c, _, _) => c.A == 0 ? c : C.Lerp(c, Pal.Steel1, k * 0.8f));
            }
            var fin = Paint.Finish(g);
            // The dust goes on after Paint.Finish but before the fade, so from frame 5 on it fades
            // together with the body. The remaining alpha is 0.78, 0.56 and 0.34 on frames 5, 6
            // and 7.
            if (f >= 4) Puff(fin, f - 4);
            if (f >= 5) fin = fin.Map((c, _, _) => c with { A = (byte)(c.A * (1f - (f - 4) * 0.22f)) });
            frames.Add(fin);
        }
        return frames;
    }

    /// <summary>
    /// Draws six dots on a ring that widens with step while the dots shrink. Steps 0 to 3 give
    /// radii 6, 9, 12, 15 and dot sizes 2.6, 2.1, 1.6, 1.1; a step of 6 would make the size
    /// negative.
    /// </summary>
    static void Puff(Img g, int step)
    {
        // The same seed on each call gives each dot the same angle in all frames, so it travels
        // straight outwards.
        var rng = new Rng(77);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau + rng.Range(-0.3f, 0.3f);
            float r = 6 + step * 3f;
            g.Circle(16 + MathF.Cos(a) * r, 17 + MathF.Sin(a) * r, 2.6f - step * 0.5f, Pal.Steel2.WithA(0.85f));
        }
    }

    // ---- player units ------------------------------------------------------------------------

    static void Warrior(Img g, Pose p)
    {
        // b lifts only the head by a pixel, while Breath is above 0.3, which is idle frames 1 to 3
        // of 8; the shoulders widen by half a pixel at the same time. dy moves the whole body up,
        // towards the facing side, by 0, 2, 3, 3, 2, 0 pixels over the attack.
        int b = p.Breath > 0.3f ? -1 : 0, dy = -(int)MathF.Round(3 * p.Strike);
        Paint.Oval(g, 16, 19 + dy - b * 0, 9.5f + (b != 0 ? 0.5f : 0), 6, Pal.Blue);
        g.Rect(11, 22 + dy, 10, 1, Pal.Blue0);
        Paint.Ball(g, 7.5f, 18 + dy, 3.6f, Pal.Steel);
        Paint.Ball(g, 24.5f, 18 + dy, 3.6f, Pal.Steel);
        Paint.Ball(g, 16, 15 + dy + b, 5.6f, Pal.Steel);
        g.Rect(15, 9 + dy + b, 2, 10, Pal.Teal2);
        g.Rect(16, 10 + dy + b, 1, 9, Pal.Teal1);
        g.Rect(13, 11 + dy + b, 1, 1, Pal.Ink); g.Rect(18, 11 + dy + b, 1, 1, Pal.Ink);
    }

    static void Blade(Img g, Pose p)
    {
        // The glow makes one full swing per Phase cycle, so the loop has no seam. At Phase 0 it
        // stands at 0.5, the value the portrait shows.
        float glow = 0.5f + 0.5f * MathF.Sin(p.Phase * MathF.Tau);
        g.Circle(16, 16, 11.5f, Pal.Teal2.WithA(0.18f + 0.2f * glow));
        Paint.Ball(g, 16, 16, 8.5f, Pal.Teal);
        g.Ring(16, 16, 4.6f, 5.8f, Pal.Teal0);
        for (int k = 0; k < 4; k++)
        {
            // Four studs stand 90 degrees apart and turn only 90 degrees per cycle. At the end
            // each one has reached its neighbour's starting place, so a quarter turn looks like
            // endless spinning.
            float a = (p.Phase * 90f + k * 90f) * MathF.PI / 180f;
            float x = 16 + MathF.Cos(a) * 7f, y = 16 + MathF.Sin(a) * 7f;
            g.Rect((int)MathF.Floor(x) - 1, (int)MathF.Floor(y) - 1, 2, 2, Pal.Steel3);
        }
        Paint.Ball(g, 16, 16, 3.4f, Pal.Blue);
        g.Plot(15, 15, C.Lerp(Pal.Blue3, Pal.White, glow));
    }

    static void Archer(Img g, Pose p)
    {
        // dy is positive here, so the body recoils down the screen by up to 2 pixels on a shot,
        // where the warrior lunges up.
        int b = p.Breath > 0.3f ? -1 : 0, dy = (int)MathF.Round(2 * p.Strike);
        g.Rect(19, 19 + dy, 4, 8, Pal.Wood1);
        g.Rect(20, 19 + dy, 1, 8, Pal.Wood2);
        g.Rect(19, 26 + dy, 1, 2, Pal.Steel3); g.Rect(21, 27 + dy, 1, 2, Pal.Steel3);
        Paint.Oval(g, 15.5f, 18 + dy, 8.5f + (b != 0 ? 0.5f : 0), 5.5f, Pal.Teal);
        Paint.Ball(g, 15.5f, 15 + dy + b, 5.4f, Pal.Teal);
        g.Poly(Pal.Teal0, (13.5f, 19 + dy + b), (17.5f, 19 + dy + b), (15.5f, 22.5f + dy + b));
        g.Rect(13, 11 + dy + b, 5, 1, Pal.Teal0);
        g.Rect(14, 10 + dy + b, 3, 1, C.Hex("f0c8a0"));
    }

    static void Spear(Img g, Pose p)
    {
        // The strike pushes the body back, as with the archer, and the two balls at y = 24 are
        // painted first so that the torso overlaps them.
        int b = p.Breath > 0.3f ? -1 : 0, dy = (int)MathF.Round(2 * p.Strike);
        Paint.Ball(g, 11.5f, 24 + dy, 3.3f, Pal.Steel with { M = Pal.Steel0, D = Pal.Ink, L = Pal.Steel1 });
        Paint.Ball(g, 20.5f, 24 + dy, 3.3f, Pal.Steel with { M = Pal.Steel0, D = Pal.Ink, L = Pal.Steel1 });
        g.Rect(11, 20 + dy, 1, 1, Pal.Teal2); g.Rect(20, 20 + dy, 1, 1, Pal.Teal2);
        Paint.Oval(g, 16, 18 + dy, 10 + (b != 0 ? 0.5f : 0), 6.2f, Pal.Blue);
        g.Rect(8, 18 + dy, 16, 1, Pal.Wood1);
        Paint.Ball(g, 16, 14 + dy + b, 5.5f, Pal.Blue);
        g.Rect(11, 11 + dy + b, 10, 2, Pal.Wood0);
        g.Circle(13.5f, 11.5f + dy + b, 1.6f, Pal.Teal2); g.Circle(18.5f, 11.5f + dy + b, 1.6f, Pal.Teal2);
        g.Plot(13, 11 + dy + b, Pal.Teal3); g.Plot(18, 11 + dy + b, Pal.Teal3);
    }

    static void Shield(Img g, Pose p)
    {
        // The strike goes forwards, up the screen, by at most 2 pixels. The head parts add b to
        // dy; the torso and the side plates add only dy.
        int b = p.Breath > 0.3f ? -1 : 0, dy = -(int)MathF.Round(2 * p.Strike);
        Paint.Oval(g, 16, 19 + dy, 12 + (b != 0 ? 0.5f : 0), 7.5f, Pal.Blue);
        Paint.Ball(g, 5.5f, 19 + dy, 3.8f, Pal.Steel); Paint.Ball(g, 26.5f, 19 + dy, 3.8f, Pal.Steel);
        g.Rect(9, 23 + dy, 14, 2, Pal.Blue0);
        foreach (var x in new[] { 10, 14, 18, 22 }) g.Plot(x, 21 + dy, Pal.Gold2);
        Paint.Ball(g, 16, 15 + dy + b, 6.4f, Pal.Steel);
        g.Rect(10, 14 + dy + b, 12, 2, Pal.Blue1);
        g.Rect(10, 14 + dy + b, 12, 1, Pal.Blue2);
        g.Rect(15, 9 + dy + b, 2, 3, Pal.Gold1);
    }

    // ---- the base ----------------------------------------------------------------------------

    public static void BaseBody(Img g, Pose p) => DrawTower(g, p, ruin: 0);

    /// <summary>
    /// Paints the tower from the outside in, each layer covering part of the one before. A ruin of
    /// 0 is intact and 1 fully collapsed; the pennant and the shot glow belong to the intact tower
    /// only, the cracks to a ruined one.
    /// </summary>
    static void DrawTower(Img g, Pose p, float ruin)
    {
        var rng = new Rng(11);
        Paint.Ball(g, 16, 16, 14.5f, Pal.Steel, glint: false);
        for (int k = 0; k < 12; k++)
        {
            // One number is drawn per block even when the tower is whole, and the seed is fixed,
            // so each block keeps its own threshold. A block that breaks at a low ruin therefore
            // stays broken at higher ones, and is pushed out further, by up to 4 pixels.
            bool gone = rng.Float() < ruin * 1.2f;
            float a = k / 12f * MathF.Tau;
            float x = 16 + MathF.Cos(a) * 12.5f, y = 16 + MathF.Sin(a) * 12.5f;
            float push = gone ? ruin * 4 : 0;
            x += MathF.Cos(a) * push; y += MathF.Sin(a) * push;
            var c = k % 3 == 0 ? Pal.Steel2 : Pal.Steel1;
            g.Rect((int)MathF.Floor(x) - 1, (int)MathF.Floor(y) - 1, 3, 3, gone ? Pal.Steel0 : c);
        }
        g.Circle(16, 16, 9.5f, Pal.Wood0);
        g.Circle(15.5f, 15.5f, 9f, Pal.Wood1);
        for (int y = 8; y < 25; y += 3) g.Rect(7, y, 18, 1, Pal.Wood0);
        // The roof shrinks as ruin grows: 7 when intact, 4 at ruin 3/7, 0 at the end. At a radius
        // of 1 or less it is left out, gold knob included.
        float roof = 7f * (1 - ruin);
        if (roof > 1)
        {
            g.Circle(16, 16, roof, Pal.Blue0);
            g.Poly(Pal.Blue1, (16, 16), (16 - roof, 16), (16, 16 - roof));
            g.Poly(Pal.Blue2, (16, 16), (16, 16 - roof), (16 + roof * 0.7f, 16 - roof * 0.7f));
            g.Poly(Pal.Blue1, (16, 16), (16 + roof, 16), (16, 16 + roof));
            g.Circle(16, 16, 1.5f, Pal.Gold2);
        }
        if (ruin <= 0)
        {
            // pennant on the pole, rippling over the idle loop
            for (int i = 0; i < 7; i++)
            {
                float wave = MathF.Sin(p.Phase * MathF.Tau + i * 0.9f) * 1.2f;
                // Integer division tapers the pennant: columns 0 to 2 are 3 pixels tall, 3 to 5
                // are 2, and the tip is 1.
                int len = 3 - i / 3;
                g.Rect(17 + i, (int)MathF.Round(13 + wave) - len / 2, 1, Math.Max(1, len), i % 2 == 0 ? Pal.Teal2 : Pal.Teal1);
            }
            g.Rect(16, 12, 1, 3, Pal.Wood0);
            // A glow of three discs, the largest first so the smaller, brighter ones stay visible.
            // It swells with Strike and is absent at rest.
            if (p.Strike > 0)
            {
                g.Circle(16, 16, 2 + 5 * p.Strike, Pal.Teal3.WithA(0.35f));
                g.Circle(16, 16, 1.5f + 2.5f * p.Strike, Pal.Teal2);
                g.Circle(16, 16, 1 + 1.2f * p.Strike, Pal.White);
            }
        }
        else
        {
            // Each crack takes two numbers from a freshly seeded generator, so a higher ruin keeps
            // the earlier cracks and adds new ones: 1 at ruin 1/7, 10 at ruin 1.
            var r2 = new Rng(5);
            int cracks = (int)(ruin * 10);
            for (int i = 0; i < cracks; i++)
            {
                float a = r2.Range(0, MathF.Tau), r0 = r2.Range(2, 8);
                g.Line(16 + MathF.Cos(a) * r0, 16 + MathF.Sin(a) * r0, 16 + MathF.Cos(a) * (r0 + 5), 16 + MathF.Sin(a + 0.3f) * (r0 + 5), 1, Pal.Ink);
            }
        }
    }

    /// <summary>
    /// Frame 0 is the intact tower flashed towards white. Later frames use k as the ruin, darken
    /// the tower, and lay dust over the finished picture, so the dust itself is neither darkened
    /// nor finished.
    /// </summary>
    static Img BaseDie(int f)
    {
        float k = f / 7f;
        var g = new Img(Art, Art);
        if (f == 0)
        {
            DrawTower(g, new Pose(0, 0, 0), 0);
            g = g.Map((c, _, _) => c.A == 0 ? c : C.Lerp(c, Pal.White, 0.6f));
            return Paint.Finish(g);
        }
        DrawTower(g, new Pose(0, 0, 0), k);
        g = g.Map((c, _, _) => c.A == 0 ? c : C.Lerp(c, Pal.Steel0, k * 0.5f));
        var o = Paint.Finish(g);
        var rng = new Rng(21);
        // With the seed fixed, the last two frames keep the first four puffs and drop the other
        // three. Each puff drifts out by a pixel a frame and rises by half a pixel.
        int puffs = f < 6 ? 7 : 4;
        for (int i = 0; i < puffs; i++)
        {
            float a = rng.Range(0, MathF.Tau), r = rng.Range(3, 10) + f;
            o.Circle(16 + MathF.Cos(a) * r, 16 + MathF.Sin(a) * r - f * 0.5f, 3.2f - k * 1.5f, Pal.Fog2.WithA(0.7f - k * 0.4f));
        }
        return o;
    }

    // ---- the enemy ---------------------------------------------------------------------------

    static void Enemy(Img g, float sway, float squash, float step)
    {
        // A positive squash widens the body and flattens it by the same amount: 3 turns radii 9
        // and 7.5 into 12 and 4.5. It must stay below 7.5, or the height would vanish.
        float cx = 16 + sway, rx = 9 + squash, ry = 7.5f - squash;
        // The feet are drawn before the body, which hides their upper part. A positive step brings
        // them together and a negative one spreads them.
        g.Circle(cx - 6 + step, 24, 2.4f, Pal.Red1);
        g.Circle(cx + 6 - step, 24, 2.4f, Pal.Red1);
        g.Poly(Pal.Red1, (cx - 6, 13), (cx - 9, 5), (cx - 3, 11));
        g.Poly(Pal.Red1, (cx + 6, 13), (cx + 9, 5), (cx + 3, 11));
        g.Poly(Pal.Red3, (cx - 8, 8), (cx - 9, 5), (cx - 7, 7));
        g.Poly(Pal.Red3, (cx + 8, 8), (cx + 9, 5), (cx + 7, 7));
        Paint.Oval(g, cx, 18, rx, ry, Pal.Purple);
        g.Ellipse(cx, 20.5f, rx * 0.55f, ry * 0.4f, Pal.Red1);
        for (int i = -1; i <= 1; i++) g.Poly(Pal.Red2, (cx + i * 4 - 1.5f, 24 - squash), (cx + i * 4 + 1.5f, 24 - squash), (cx + i * 4, 27 - squash));
        g.Rect((int)MathF.Round(cx) - 5, 14, 3, 2, Pal.Gold2);
        g.Rect((int)MathF.Round(cx) + 2, 14, 3, 2, Pal.Gold2);
        g.Rect((int)MathF.Round(cx) - 4, 14, 1, 1, Pal.White);
        g.Rect((int)MathF.Round(cx) + 3, 14, 1, 1, Pal.White);
    }

    static void EnemySheet(AssetSet set)
    {
        var idle = Frames(8, f =>
        {
            var g = new Img(Art, Art);
            // Rounding leaves whole-pixel poses: squash is 1 on frames 1 to 3, -1 on frames 5 to
            // 7, and 0 on frames 0 and 4.
            Enemy(g, 0, MathF.Round(Breath(f, 8) * 0.8f), 0);
            return Paint.Finish(g);
        });
        var move = Frames(8, f =>
        {
            var g = new Img(Art, Art);
            float s = MathF.Sin(f / 8f * MathF.Tau);
            // The body sways once from side to side per cycle but is squashed twice, as Abs treats
            // both sides alike; it stands at full height on frames 0 and 4.
            Enemy(g, MathF.Round(s), MathF.Abs(s) > 0.5f ? 1 : 0, MathF.Round(s * 2));
            return Paint.Finish(g);
        });
        var die = Frames(8, f =>
        {
            var g = new Img(Art, Art);
            float k = f / 7f;
            if (f < 3)
            {
                // Frames 0 to 2 flatten the living body with squash 0, 1.5 and 3, leading into the
                // flat splat from frame 3 on.
                Enemy(g, 0, f * 1.5f, 0);
                if (f == 0) g = g.Map((c, _, _) => c.A == 0 ? c : C.Lerp(c, Pal.White, 0.7f));
                return Paint.Finish(g);
            }
            // burst into a purple splat that soaks away
            var rng = new Rng(3);
            g.Ellipse(16, 19, 8 + k * 4, 4 + k, Pal.Pur0);
            g.Ellipse(15, 18.5f, 6 + k * 3, 3, Pal.Pur1);
            for (int i = 0; i < 7; i++)
            {
                // Seven drops keep their directions through the fixed seed and fly outwards as k
                // grows. The factor 0.6 on the vertical part flattens their ring like the ellipses
                // above.
                float a = rng.Range(0, MathF.Tau), r = 6 + k * 8 + rng.Range(0, 3);
                g.Circle(16 + MathF.Cos(a) * r, 19 + MathF.Sin(a) * r * 0.6f, 1.8f - k * 0.6f, i % 2 == 0 ? Pal.Red1 : Pal.Pur2);
            }
            var o = Paint.Finish(g, shadow: false);
            // Alpha is full up to frame 4, then 0.75, 0.5 and 0.25, so the last frame is still
            // faintly visible.
            float fade = f >= 5 ? 1f - (f - 4) * 0.25f : 1f;
            return o.Map((c, _, _) => c with { A = (byte)(c.A * fade) });
        });
        set.Sheet("enemy", "Enemy", Art,
        [
            (Clip("Idle", 0, idle.Count, IdleFps, true), idle),
            (Clip("Move", 1, move.Count, MoveFps, true), move),
            (DieClip(2, die.Count), die),
        ]);
    }

    public static Img BasePortrait() => Paint.Finish(Draw(BaseBody, new Pose(0, 0, 0)));

    /// <summary>The enemy's still picture.</summary>
    public static Img EnemyPortrait()
    {
        var g = new Img(Art, Art);
        Enemy(g, 0, 0, 0);
        return Paint.Finish(g);
    }
}
