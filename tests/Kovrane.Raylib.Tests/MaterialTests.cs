/*
 * Draws with materials through the real host and judges the result from saved pixels, log entries,
 * device counters or allocated bytes. A test passes a draw callback to Render, which runs the host
 * for a few frames and returns the screenshot as a PngImage; AssertPixels then compares chosen
 * spots. The callback runs once a frame, so textures are created with ??= and each frame has to
 * draw the same picture where pixels are checked. Tests that watch the log add a sink before
 * rendering and remove it in a finally block.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>
/// Materials drawn through the Raylib device in a real window: a shader's uniforms follow the
/// material's properties (and its changes, and switches between materials sharing one
/// program), names without a working shader are reported once and draw plain sprites, and
/// the game's own sea shader only lightly shades the picture it is given.
/// </summary>
public class MaterialTests
{
    /// <summary>
    /// No sprite here uses this background colour, so a quad that was not drawn cannot pass for one
    /// that was.
    /// </summary>
    private static readonly Color Paper = Color.FromBytes(10, 20, 30);

    // Red comes from a float, green from a colour, blue and alpha from the texture.
    private const string TintShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        uniform vec4 shade;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(amount, shade.g, t.b, t.a);
        }
        """;

    /// <summary>
    /// The two texels differ only in blue, the one colour channel TintShader takes from the
    /// texture, so blue tells which texel was sampled.
    /// </summary>
    private static readonly Color Left = Color.FromBytes(64, 100, 200);
    private static readonly Color Right = Color.FromBytes(64, 100, 40);

    /// <summary>
    /// Draws one quad for each way a uniform can go stale: a changed value, a second material on
    /// the same program, a return to the first, and a begin that replaces another. Both materials
    /// name the same shader, so a value that was not sent again shows up as the other material's
    /// colour.
    /// </summary>
    [NeedsDisplayFact]
    public void Shader_uniforms_follow_the_bound_material_and_its_changes()
    {
        using var folder = new ShaderFolder(("test_tint", TintShader));
        var bright = new Material("test_tint");
        var dim = new Material("test_tint");
        dim.SetFloat("amount", 0.5f);
        dim.SetColor("shade", new Color(0, 0, 0, 1));
        dim.SetFloat("not_in_the_shader", 3); // no such uniform: ignored

        Texture? tex = null;
        var png = Render(d =>
        {
            ((RaylibGraphicsDevice)d).ShaderDirectory = folder.Path;
            tex ??= d.CreateTexture("two", 2, 1, [Left, Right]);
            // Stretches the two texels over 200 by 100 pixels, 100 columns each. The checks read
            // 50 and 150 pixels from the left edge, the texel centres, where blending between the
            // texels does not matter.
            void Quad(float x, float y) => d.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(x, y, 200, 100), Vector2.Zero, 0, Color.White);

            d.Clear(Paper);
            // The material outlives the frame, so the amount must go back to 0 here; otherwise,
            // from the second frame on, the first quad would use the 1 set further down.
            bright.SetFloat("amount", 0);
            bright.SetColor("shade", Color.White);
            d.BeginMaterial(bright); Quad(0, 100); d.EndMaterial();

            bright.SetFloat("amount", 1); // same material, changed since it was sent
            d.BeginMaterial(bright); Quad(300, 100); d.EndMaterial();

            d.BeginMaterial(dim); Quad(600, 100); d.EndMaterial();

            // Remembering only that this material was sent already would skip the upload here and
            // leave the quad in dim's colours.
            d.BeginMaterial(bright); Quad(0, 300); d.EndMaterial(); // unchanged, but the program holds dim's values now

            d.BeginMaterial(bright);
            d.BeginMaterial(dim); // replaces bright without an end
            Quad(300, 300);
            d.EndMaterial();

            Quad(600, 300); // after the end: plain texture
        });

        // The values follow from TintShader. For dim, red is 0.5 x 255 = 127.5, given as 128,
        // green is 0 from its shade, and blue is 200 or 40 from the texel.
        var cases = new (int X, int Y, Color Expected, string What)[]
        {
            (50, 150, Color.FromBytes(0, 255, 200), "float 0, white shade, left texel"),
            (150, 150, Color.FromBytes(0, 255, 40), "float 0, white shade, right texel"),
            (350, 150, Color.FromBytes(255, 255, 200), "float changed to 1 on the same material"),
            (650, 150, Color.FromBytes(128, 0, 200), "second material on the same shader"),
            (750, 150, Color.FromBytes(128, 0, 40), "second material, right texel"),
            (50, 350, Color.FromBytes(255, 255, 200), "first material bound again after the second"),
            (350, 350, Color.FromBytes(128, 0, 200), "a begin without an end: the later material draws"),
            (650, 350, Left, "plain after the material ended"),
            (750, 350, Right, "plain after the material ended, right texel"),
            (900, 150, Paper, "nothing drawn beside the quads"),
        };
        AssertPixels(png, cases);
    }

    /// <summary>
    /// Binds each name twice a frame over Render's three frames, so reporting on every bind would
    /// log six errors for a name. The materials are created anew each frame, so what was already
    /// reported cannot be remembered on the material object.
    /// </summary>
    [NeedsDisplayFact]
    public void Names_without_a_working_shader_are_reported_once_and_draw_plainly()
    {
        using var folder = new ShaderFolder(("broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nonsense; }\n"));
        // Three ways to fail: no such file, a file that does not compile because "nonsense" is
        // undeclared, and a name whose path leads out of the shader folder.
        var names = new[] { "no_such_shader", "broken", "../tiles/sea" };
        var errors = new List<LogEntry>();
        Action<LogEntry> sink = e => { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e); };
        // Log is static, so the sink has to come off again even when rendering throws, or it would
        // go on collecting entries from later tests.
        Log.AddSink(sink);
        PngImage png;
        try
        {
            Texture? tex = null;
            png = Render(d =>
            {
                ((RaylibGraphicsDevice)d).ShaderDirectory = folder.Path;
                tex ??= d.CreateTexture("two", 2, 1, [Left, Right]);
                d.Clear(Paper);
                for (var i = 0; i < names.Length; i++)
                {
                    var material = new Material(names[i]);
                    material.SetFloat("amount", 1);
                    // The second round draws 200 pixels lower, so the plain fallback is checked on
                    // the first bind and on the repeat.
                    for (var twice = 0; twice < 2; twice++)
                    {
                        d.BeginMaterial(material);
                        d.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(300 * i, 100 + 200 * twice, 200, 100), Vector2.Zero, 0, Color.White);
                        d.EndMaterial();
                    }
                }
            });
        }
        finally { Log.RemoveSink(sink); }

        // The name is searched for with its quotes, so the message must name the shader exactly as
        // the material did.
        foreach (var name in names)
            Assert.True(errors.Count(e => e.Message.Contains($"'{name}'")) == 1,
                $"{name}: expected one error, got: {string.Join(" | ", errors.Select(e => e.Message))}");
        var cases = new List<(int, int, Color, string)>();
        for (var i = 0; i < names.Length; i++)
            for (var twice = 0; twice < 2; twice++)
            {
                cases.Add((300 * i + 50, 150 + 200 * twice, Left, $"{names[i]} #{twice + 1}, left texel"));
                cases.Add((300 * i + 150, 150 + 200 * twice, Right, $"{names[i]} #{twice + 1}, right texel"));
            }
        AssertPixels(png, cases);
    }

    /// <summary>
    /// Draws the same texture once plainly and once for each zoom, then compares the squares pixel
    /// by pixel. The plain square is the reference for how much shading is allowed, and the square
    /// at zoom 1 is the reference for how the light changes with zoom.
    /// </summary>
    [NeedsDisplayFact]
    public void Sea_shader_shades_the_picture_lightly_in_place_and_repeats_each_step_of_zoom()
    {
        var errors = new List<LogEntry>();
        Action<LogEntry> sink = e => { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e); };
        Log.AddSink(sink);
        PngImage png;
        Texture? sea = null;
        // Plain, then the sea material at zooms 1, e, e^10 (where the zoom starts over) and e^0.3.
        var scales = new[] { 1f, MathF.E, MathF.Exp(10), MathF.Exp(0.3f) };
        // Spot 0 holds the plain square and spot i + 1 the one for scales[i]. Columns are 540
        // apart and rows 600, so squares of 512 pixels do not touch.
        var spots = new[] { new Vector2(0, 0), new Vector2(540, 0), new Vector2(0, 600), new Vector2(540, 600), new Vector2(0, 1200) };
        const int Size = 512; // 4 screen pixels a texel
        try
        {
            png = Render(d =>
            {
                sea ??= d.LoadTexture(Path.Combine(AppPaths.ContentDirectory, "tiles", "sea.png"));
                Assert.NotNull(sea);
                d.Clear(Paper);
                var whole = new RectF(0, 0, sea.Width, sea.Height);
                d.DrawTexture(sea, whole, new RectF(spots[0].X, spots[0].Y, Size, Size), Vector2.Zero, 0, Color.White);
                for (var i = 0; i < scales.Length; i++)
                {
                    var material = new Material("sea");
                    material.SetFloat("_Scale", scales[i]);
                    material.SetTexture("_MainTex", sea);
                    d.BeginMaterial(material);
                    d.DrawTexture(sea, whole, new RectF(spots[i + 1].X, spots[i + 1].Y, Size, Size), Vector2.Zero, 0, Color.White);
                    d.EndMaterial();
                }
            });
        }
        finally { Log.RemoveSink(sink); }

        Assert.True(errors.Count == 0, string.Join(" | ", errors.Select(e => e.Message)));
        // Reads a pixel relative to its square's corner and drops the alpha byte, so equal x and y
        // in two squares mean the same place in the texture.
        uint At(int spot, int x, int y) => png[(int)spots[spot].X + x, (int)spots[spot].Y + y] >> 8;

        var outOfBounds = new List<string>();
        var shaded = new int[scales.Length];
        var restartDiffers = 0;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var plain = At(0, x, y);
                for (var i = 0; i < scales.Length; i++)
                {
                    var lit = At(i + 1, x, y);
                    if (lit != plain) shaded[i]++;
                    for (var shift = 0; shift <= 16; shift += 8)
                    {
                        int p = (byte)(plain >> shift), l = (byte)(lit >> shift);
                        // A channel may differ by 6 percent of its plain value plus 1.5 for
                        // rounding: 200 allows a difference of 13, and 0 allows 1. The list stops
                        // at ten entries to keep the failure message readable; one entry is enough
                        // to fail.
                        if (Math.Abs(l - p) > p * 0.06 + 1.5 && outOfBounds.Count < 10)
                            outOfBounds.Add($"zoom {scales[i]} at ({x}, {y}): {lit:X6} against plain {plain:X6}");
                    }
                }
                // A whole step of e, and the start-over at e^10, give the same light as a zoom of 1.
                for (var i = 1; i <= 2; i++)
                    for (var shift = 0; shift <= 16; shift += 8)
                        if (Math.Abs((byte)(At(1, x, y) >> shift) - (byte)(At(i + 1, x, y) >> shift)) > 1) restartDiffers++;
            }

        Assert.True(outOfBounds.Count == 0, "the sea is rescaled or shaded too much:\n" + string.Join("\n", outOfBounds));
        // A shader that did nothing would pass the bounds check, so more than a tenth of the
        // 262144 pixels must differ at each zoom.
        Assert.True(shaded.All(n => n > Size * Size / 10), $"pixels the shader changed, per zoom: {string.Join(", ", shaded)}");
        Assert.True(restartDiffers == 0, $"{restartDiffers} channels differ between a zoom of 1 and whole steps of e");
        // Counts differences between the squares for zoom 1 and e^0.3. Without this, a shader that
        // ignored _Scale would pass the restart check, since all its squares would be alike.
        var movedWithZoom = 0;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                if (At(1, x, y) != At(4, x, y)) movedWithZoom++;
        Assert.True(movedWithZoom > Size * Size / 10, $"only {movedWithZoom} pixels changed between zooms 1 and e^0.3");
    }

    /// <summary>
    /// Draws six sprites with one material and a different property block each, then checks both
    /// the colours and the device's counters. The colours show that no override leaks into the next
    /// sprite; the counters show that the shader is not bound again for each of them.
    /// </summary>
    [NeedsDisplayFact]
    public void Unit_sprites_share_one_bound_shader_and_each_draws_with_its_own_overrides()
    {
        var unit = new Material("unit"); // the shared unit material: no values of its own
        var gray = Color.FromBytes(100, 100, 100);
        // Sets all four properties even for a plain sprite, so equal arguments give separate
        // blocks with equal contents.
        MaterialPropertyBlock Block(float transition, bool overlay = false)
        {
            var b = new MaterialPropertyBlock();
            b.SetFloat("_Transition", transition);
            b.SetColor("_TargetColor", Color.White);
            b.SetFloat("_IsOverlayColorEnabled", overlay ? 1 : 0);
            b.SetColor("_OverlayColor", Color.FromBytes(193, 62, 23));
            return b;
        }
        // Left to right: plain, half flash, full flash, a repeat of the plain values, boss tint, no overrides at all.
        var blocks = new MaterialPropertyBlock?[] { Block(0), Block(0.5f), Block(1), Block(0), Block(0, overlay: true), null };
        var errors = new List<LogEntry>();
        Action<LogEntry> sink = e => { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e); };
        Log.AddSink(sink);
        Texture? tex = null;
        long switches = 0, flushes = 0;
        PngImage png;
        try
        {
            png = Render(d =>
            {
                var device = (RaylibGraphicsDevice)d;
                tex ??= d.CreateTexture("gray", 1, 1, [gray]);
                d.Clear(Paper);
                // The counters are read as differences around this frame's draws. The results are
                // assigned and not added up, so after the run they describe the last frame alone.
                var (s0, f0) = (device.ShaderSwitches, device.UniformFlushes);
                for (var i = 0; i < blocks.Length; i++)
                {
                    d.BeginMaterial(unit, blocks[i]);
                    d.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(150 * i, 100, 100, 100), Vector2.Zero, 0, Color.White);
                    d.EndMaterial();
                }
                // This draw is inside the counted range, so returning to plain drawing must not
                // raise the switch count above 1.
                d.DrawTexture(tex, new RectF(0, 0, 1, 1), new RectF(0, 300, 100, 100), Vector2.Zero, 0, Color.White); // plain again
                (switches, flushes) = (device.ShaderSwitches - s0, device.UniformFlushes - f0);
                d.EndFrame();
            });
        }
        finally { Log.RemoveSink(sink); }

        Assert.True(errors.Count == 0, string.Join(" | ", errors.Select(e => e.Message)));
        Assert.Equal(1, switches); // bound once for all six
        Assert.Equal(5, flushes); // half, full, back to plain, tint, none; the repeat of the plain values sends nothing
        // Half way from 100 to 255 is 177.5, given as 178. The tinted sprite at x 650 is missing
        // from the list because it is judged by hue below.
        var cases = new (int X, int Y, Color Expected, string What)[]
        {
            (50, 150, gray, "transition 0 shows the plain sprite"),
            (200, 150, Color.FromBytes(178, 178, 178), "transition 0.5 is half way to white"),
            (350, 150, Color.White, "transition 1 is the target colour"),
            (500, 150, gray, "the plain values again"),
            (800, 150, gray, "no overrides: everything back to 0"),
            (50, 350, gray, "a plain draw after the material"),
        };
        AssertPixels(png, cases);
        // The sprite is gray, with red equal to blue, so a red more than 40 above blue can only
        // come from the overlay colour.
        var tinted = png[650, 150] >> 8;
        Assert.True((tinted >> 16 & 0xFF) > (tinted & 0xFF) + 40, $"the boss tint should be reddish, got {tinted:X6}");
    }

    /// <summary>
    /// Measures the managed bytes allocated on the drawing thread while 100 sprites change their
    /// overrides, and demands exactly 0 after the warm-up.
    /// </summary>
    [NeedsDisplayFact]
    public void A_frame_of_many_overridden_unit_sprites_allocates_nothing_once_warm()
    {
        var unit = new Material("unit");
        var blocks = Enumerable.Range(0, 100).Select(i => { var b = new MaterialPropertyBlock(); b.SetFloat("_Transition", i % 3 * 0.5f); return b; }).ToArray();
        Texture? tex = null;
        var frame = 0;
        long allocated = 0;
        Render(d =>
        {
            tex ??= d.CreateTexture("two", 2, 1, [Left, Right]);
            // Read after the texture exists, so creating it is not counted. The counter covers
            // only the current thread, so allocations elsewhere do not disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < blocks.Length; i++)
            {
                // Neighbours get different values (0, 0.5, 1, 0 and so on) and each block's value
                // moves on every frame, so no sprite can reuse the last one's uniforms. The
                // property was set when the blocks were built, so this overwrites an existing
                // entry.
                blocks[i].SetFloat("_Transition", (i + frame) % 3 * 0.5f);
                d.BeginMaterial(unit, blocks[i]);
                d.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(i * 10, 0, 10, 10), Vector2.Zero, 0, Color.White);
                d.EndMaterial();
            }
            // Kept inside the measured range, so anything the device does at the end of a frame
            // counts too.
            d.EndFrame();
            // The first five frames are left out as warm-up, which leaves 15 of the 20.
            if (++frame > 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }, frames: 20);
        Assert.True(allocated == 0, $"15 warm frames of 100 unit sprites allocated {allocated} bytes");
    }

    /// <summary>
    /// Allows each channel to be off by 2 for rounding and ignores alpha. Mismatches are gathered
    /// first, so one failure lists all the wrong spots.
    /// </summary>
    private static void AssertPixels(PngImage png, IEnumerable<(int X, int Y, Color Expected, string What)> cases)
    {
        var wrong = new List<string>();
        foreach (var (x, y, expected, what) in cases)
        {
            var got = png[x, y] >> 8;
            var want = Rgb(expected);
            var close = true;
            for (var shift = 0; shift <= 16; shift += 8)
                close &= Math.Abs((int)((got >> shift) & 0xFF) - (int)((want >> shift) & 0xFF)) <= 2;
            if (!close) wrong.Add($"{what} at ({x}, {y}): {got:X6}, expected {want:X6}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Covers the device calls the sprite test leaves out: measuring and drawing text, and a
    /// material whose own value changes, not a property block's.
    /// </summary>
    [NeedsDisplayFact]
    public void Drawing_text_and_a_changing_material_allocates_nothing_once_warm()
    {
        using var folder = new ShaderFolder(("test_tint", TintShader));
        var material = new Material("test_tint");
        material.SetColor("shade", Color.White);
        Texture? tex = null;
        var frame = 0;
        long allocated = 0;
        Render(d =>
        {
            ((RaylibGraphicsDevice)d).ShaderDirectory = folder.Path;
            tex ??= d.CreateTexture("two", 2, 1, [Left, Right]);
            // TintShader has no uniform called "extra", so the material also carries a texture its
            // program cannot take. It is set before the measurement begins.
            material.SetTexture("extra", tex);
            var before = GC.GetAllocatedBytesForCurrentThread();
            material.SetFloat("amount", frame % 2); // a new version every frame: uploaded again
            d.BeginMaterial(material);
            d.DrawTexture(tex, new RectF(0, 0, 2, 1), new RectF(0, 0, 200, 100), Vector2.Zero, 0, Color.White);
            d.EndMaterial();
            d.MeasureText(null, "Day 12", 40, 2);
            d.DrawText(null, "Day 12", new Vector2(10, 200), 40, 2, Color.White);
            if (++frame > 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }, frames: 30);
        Assert.True(allocated == 0, $"25 warm frames of device calls allocated {allocated} bytes");
    }

    /// <summary>
    /// Runs the host for the given number of frames and returns its screenshot. A non-zero exit
    /// code fails the test before the file is read, and the pixels are in memory before the folder
    /// is deleted.
    /// </summary>
    private static PngImage Render(Action<IGraphicsDevice> draw, int frames = 3)
    {
        var dir = Directory.CreateTempSubdirectory("kovrane-material-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            // The class name is qualified because, inside the Kovrane namespace, plain RaylibHost
            // means the namespace.
            var host = new RaylibHost.RaylibHost(new HostOptions { Frames = frames, ScreenshotPath = shot }) { Draw = (_, d) => draw(d) };
            Assert.Equal(0, host.Run(_ => { }));
            return PngImage.Read(shot);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static uint Rgb(Color c)
    {
        // Clamping comes first, so a component outside 0 to 1 cannot spill into the neighbouring
        // byte; 0.5 becomes 127.5 and rounds to 128.
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return B(c.R) << 16 | B(c.G) << 8 | B(c.B);
    }

    /// <summary>A temporary folder of fragment shaders, one "name.fs" per entry.</summary>
    private sealed class ShaderFolder : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kovrane-shaders-");

        /// <summary>
        /// System.IO.Path is written in full because this class has a Path property of its own.
        /// </summary>
        public ShaderFolder(params (string Name, string Code)[] shaders)
        {
            foreach (var (name, code) in shaders) File.WriteAllText(System.IO.Path.Combine(_dir.FullName, name + ".fs"), code);
        }

        public string Path => _dir.FullName;

        /// <summary>
        /// The folder must outlive Render, since the device is pointed at it while frames are
        /// drawn; the tests' using declarations see to that.
        /// </summary>
        public void Dispose() => _dir.Delete(recursive: true);
    }
}
