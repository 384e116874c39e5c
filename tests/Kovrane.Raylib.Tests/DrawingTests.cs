using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>
/// Draws known shapes through the Raylib device in a real window and reads the saved frame
/// back: the device's coordinates (top left, y down), clipping, texture sources and
/// rotation must come out where the engine's contract puts them, and a scene drawn by the
/// engine's own frame pass must land under its camera.
/// </summary>
public class DrawingTests
{
    private static readonly Color Paper = Color.FromBytes(10, 20, 30);

    [NeedsDisplayFact]
    public void Shapes_land_where_the_contract_puts_them()
    {
        var png = Render((_, d) =>
        {
            d.Clear(Paper);
            d.DrawRectangle(new RectF(0, 0, 100, 50), Vector2.Zero, 0, Color.Red);

            d.BeginScissor(new RectF(500, 0, 100, 100));
            d.DrawRectangle(new RectF(0, 0, 1080, 1920), Vector2.Zero, 0, Color.Green);
            d.EndScissor();

            var tex = d.CreateTexture("two", 2, 1, [Color.Blue, Color.White]);
            d.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(200, 400, 200, 100), Vector2.Zero, 0, Color.White);
            d.DrawTexture(tex, new RectF(0, 0, -2, 1), new RectF(200, 600, 200, 100), Vector2.Zero, 0, Color.White);

            // A 100 x 20 bar turned a quarter clockwise about its top-left corner hangs down.
            d.DrawRectangle(new RectF(800, 800, 100, 20), Vector2.Zero, 90, Color.Red);
            // The origin is the point of the rectangle placed at dest.X, dest.Y.
            d.DrawRectangle(new RectF(540, 1500, 100, 100), new Vector2(50, 50), 0, Color.Green);
        });

        var red = Rgb(Color.Red);
        var green = Rgb(Color.Green);
        var blue = Rgb(Color.Blue);
        var white = Rgb(Color.White);
        var paper = Rgb(Paper);
        var cases = new (int X, int Y, uint Expected, string What)[]
        {
            (10, 10, red, "top-left rectangle"),
            (10, 1910, paper, "nothing at the bottom left"),
            (150, 10, paper, "right of the rectangle"),
            (550, 50, green, "inside the scissor"),
            (450, 50, paper, "left of the scissor"),
            (550, 150, paper, "below the scissor"),
            (250, 450, blue, "texture, first pixel"),
            (350, 450, white, "texture, second pixel"),
            (250, 650, white, "flipped texture, first pixel"),
            (350, 650, blue, "flipped texture, second pixel"),
            (790, 850, red, "rotated bar hangs down-left of its corner"),
            (850, 810, paper, "rotated bar no longer lies flat"),
            (500, 1460, green, "origin-centred square, top-left quarter"),
            (580, 1540, green, "origin-centred square, bottom-right quarter"),
            (600, 1560, paper, "past the origin-centred square"),
        };
        var wrong = cases.Where(c => png[c.X, c.Y] >> 8 != c.Expected)
            .Select(c => $"{c.What} at ({c.X}, {c.Y}): {png[c.X, c.Y] >> 8:X6}, expected {c.Expected:X6}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [NeedsDisplayFact]
    public void Text_is_measured_and_drawn_with_the_default_font()
    {
        Vector2 one = default, two = default, big = default;
        var png = Render((_, d) =>
        {
            d.Clear(Paper);
            one = d.MeasureText(null, "W", 40, 4);
            two = d.MeasureText(null, "WW", 40, 4);
            big = d.MeasureText(null, "W", 80, 4);
            d.DrawText(null, "Kovrane é", new Vector2(100, 100), 60, 6, Color.White);
        });

        Assert.True(one.X > 0 && Math.Abs(one.Y - 40) < 0.5f, $"one glyph measured {one}");
        Assert.True(two.X > one.X * 1.5f, $"two glyphs {two} against one {one}");
        Assert.True(big.X > one.X * 1.5f, $"double size {big} against {one}");
        var inked = 0;
        for (var y = 100; y < 160; y++)
            for (var x = 100; x < 700; x++)
                if (png[x, y] >> 8 == Rgb(Color.White)) inked++;
        Assert.True(inked > 500, $"only {inked} text pixels drawn");
        Assert.Equal(Rgb(Paper), png[100, 300] >> 8); // nothing below the line
    }

    [NeedsDisplayFact]
    public void A_scene_under_a_camera_is_drawn_by_the_engine_through_the_window()
    {
        var background = Color.FromBytes(40, 60, 90);
        var png = Render(setup: runtime =>
        {
            runtime.Scenes.Register("Board", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.OrthographicSize = 5; // 1920 px over 10 units: 192 px a unit
                cam.BackgroundColor = background;
                cam.Transform.Position = new Vector3(0, 0, -10);

                var white = Assets.Cache.White; // made by the window's device
                var tile = new GameObject("Tile").AddComponent<SpriteRenderer>();
                tile.Sprite = new Sprite(white, pixelsPerUnit: 1); // one unit square
                tile.Color = Color.Red;
                tile.Transform.Position = new Vector3(2, 3, 0); // right of and above the centre
            });
            runtime.Scenes.LoadScene("Board");
        });

        Assert.Equal(Rgb(Color.Red), png[540 + 2 * 192, 960 - 3 * 192] >> 8); // world y up is screen y down
        Assert.Equal(Rgb(background), png[540, 960] >> 8);
        Assert.Equal(Rgb(background), png[540 + 2 * 192, 960 + 3 * 192] >> 8);
        Assert.Equal(Rgb(background), png[540 + 2 * 192 + 120, 960 - 3 * 192] >> 8); // the square is one unit wide
    }

    private static PngImage Render(Action<Runtime, IGraphicsDevice>? draw = null, Action<Runtime>? setup = null)
    {
        var dir = Directory.CreateTempSubdirectory("kovrane-draw-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 3, ScreenshotPath = shot });
            if (draw is not null) host.Draw = draw;
            Assert.Equal(0, host.Run(setup ?? (_ => { })));
            return PngImage.Read(shot);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static uint Rgb(Color c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return B(c.R) << 16 | B(c.G) << 8 | B(c.B);
    }
}
