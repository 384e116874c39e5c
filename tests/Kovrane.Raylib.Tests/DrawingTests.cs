using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>
/// Draws known shapes through the Raylib device in a real window and reads the saved frame
/// back: the device's coordinates (top left, y down), clipping, texture sources and
/// rotation must come out where the engine's contract puts them, and a scene drawn by the
/// engine's own frame pass must land under its camera. Each is read twice: from the
/// screenshot (the full virtual screen) and from a frame as the window shows it (the
/// default 540 x 960 window: half the size), where the same drawing lands at half the
/// coordinates.
/// </summary>
public class DrawingTests
{
    private static readonly Color Paper = Color.FromBytes(10, 20, 30);

    [NeedsDisplayFact]
    public void Shapes_land_where_the_contract_puts_them()
    {
        var (full, window) = Render((_, d) =>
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
        var wrong = new List<string>();
        foreach (var (png, picture) in new[] { (full, "screenshot"), (window, "window") })
        {
            var s = png.Width / 1080f;
            wrong.AddRange(cases
                .Select(c => (c.What, X: (int)(c.X * s), Y: (int)(c.Y * s), c.Expected))
                .Where(c => png[c.X, c.Y] >> 8 != c.Expected)
                .Select(c => $"{picture}: {c.What} at ({c.X}, {c.Y}): {png[c.X, c.Y] >> 8:X6}, expected {c.Expected:X6}"));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [NeedsDisplayFact]
    public void Text_is_measured_and_drawn_with_the_default_font()
    {
        Vector2 one = default, two = default, big = default;
        var (png, window) = Render((_, d) =>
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

        // In the window the line is the same line at half the size: text keeps to what was measured.
        var (x0, y0, x1, y1) = InkBox(png, Paper);
        var (wx0, wy0, wx1, wy1) = InkBox(window, Paper);
        Assert.True(Math.Abs(wx0 - x0 / 2) <= 2 && Math.Abs(wy0 - y0 / 2) <= 2 && Math.Abs(wx1 - x1 / 2) <= 2 && Math.Abs(wy1 - y1 / 2) <= 2,
            $"the text's box is ({x0}, {y0})-({x1}, {y1}) in the screenshot but ({wx0}, {wy0})-({wx1}, {wy1}) in the window");
    }

    /// <summary>The smallest box around every pixel that is not the background.</summary>
    private static (int X0, int Y0, int X1, int Y1) InkBox(PngImage png, Color background)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
                if (png[x, y] >> 8 != Rgb(background))
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        return (x0, y0, x1, y1);
    }

    [NeedsDisplayFact]
    public void A_scene_under_a_camera_is_drawn_by_the_engine_through_the_window()
    {
        var background = Color.FromBytes(40, 60, 90);
        var (full, window) = Render(setup: runtime =>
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

        foreach (var png in new[] { full, window })
        {
            var s = png.Width / 1080f;
            int At(float v) => (int)(v * s);
            Assert.Equal(Rgb(Color.Red), png[At(540 + 2 * 192), At(960 - 3 * 192)] >> 8); // world y up is screen y down
            Assert.Equal(Rgb(background), png[At(540), At(960)] >> 8);
            Assert.Equal(Rgb(background), png[At(540 + 2 * 192), At(960 + 3 * 192)] >> 8);
            Assert.Equal(Rgb(background), png[At(540 + 2 * 192 + 120), At(960 - 3 * 192)] >> 8); // the square is one unit wide
        }
    }

    [NeedsDisplayFact]
    public void A_resized_window_gets_a_picture_of_its_new_letterboxed_size()
    {
        var dir = Directory.CreateTempSubdirectory("kovrane-resize-");
        try
        {
            var shown = Path.Combine(dir.FullName, "shown.png");
            var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 4 });
            host.FrameEnded = _ =>
            {
                if (host.FrameCount == 1) Raylib_cs.Raylib.SetWindowSize(800, 600);
                if (host.FrameCount == 2) host.SaveNextWindow(shown);
            };
            host.Draw = (_, d) =>
            {
                d.Clear(Paper);
                // The left half, and far out over where the bars are: the picture clips it.
                d.DrawRectangle(new RectF(-2000, 0, 2540, 1920), Vector2.Zero, 0, Color.Red);
            };
            Assert.Equal(0, host.Run(_ => { }));

            var png = PngImage.Read(shown);
            Assert.Equal((800, 600), (png.Width, png.Height));
            Assert.Equal((231, 0, 338, 600), new Letterbox(1080, 1920, 800, 600).PixelViewport); // bars left and right
            var black = Rgb(Color.Black);
            var cases = new (int X, uint Expected, string What)[]
            {
                (200, black, "left bar"), (240, Rgb(Color.Red), "the picture's left half"),
                (560, Rgb(Paper), "the picture's right half"), (600, black, "right bar"),
            };
            foreach (var (x, expected, what) in cases) Assert.True(png[x, 300] >> 8 == expected, $"{what} at x {x}: {png[x, 300] >> 8:X6}");
        }
        finally { dir.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public void A_run_that_ends_by_quitting_saves_its_last_frame_at_the_full_size()
    {
        // No frame budget: the host cannot know which frame is the last, so it draws the last
        // state once more at the full size. That state is the last frame's, not a later one.
        var dir = Directory.CreateTempSubdirectory("kovrane-quit-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            var host = new RaylibHost.RaylibHost(new HostOptions { ScreenshotPath = shot });
            FrameCounter? counter = null;
            host.Draw = (_, d) =>
            {
                d.Clear(Paper);
                // One 100 px bar per frame stepped: the fourth frame shows four.
                for (var i = 0; i < counter!.Frames; i++) d.DrawRectangle(new RectF(i * 100, 0, 90, 1920), Vector2.Zero, 0, Color.Green);
            };
            host.FrameEnded = runtime => { if (host.FrameCount == 4) runtime.RequestQuit(); };
            Assert.Equal(0, host.Run(_ => counter = new GameObject("Counter").AddComponent<FrameCounter>()));

            var png = PngImage.Read(shot);
            Assert.Equal((1080, 1920), (png.Width, png.Height));
            Assert.Equal(Rgb(Color.Green), png[350, 1900] >> 8);
            Assert.Equal(Rgb(Paper), png[450, 1900] >> 8);
        }
        finally { dir.Delete(recursive: true); }
    }

    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }
        protected override void OnUpdate() => Frames++;
    }

    /// <summary>The screenshot of a three-frame run (its last frame), and its second frame as the window showed it.</summary>
    private static (PngImage Screenshot, PngImage Window) Render(Action<Runtime, IGraphicsDevice>? draw = null, Action<Runtime>? setup = null)
    {
        var dir = Directory.CreateTempSubdirectory("kovrane-draw-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            var shown = Path.Combine(dir.FullName, "window.png");
            var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 3, ScreenshotPath = shot });
            host.FrameEnded = _ => { if (host.FrameCount == 1) host.SaveNextWindow(shown); };
            if (draw is not null) host.Draw = draw;
            Assert.Equal(0, host.Run(setup ?? (_ => { })));
            var window = PngImage.Read(shown);
            Assert.Equal((540, 960), (window.Width, window.Height));
            return (PngImage.Read(shot), window);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static uint Rgb(Color c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return B(c.R) << 16 | B(c.G) << 8 | B(c.B);
    }
}
