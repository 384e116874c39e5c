/*
 * Exercises the path from scene objects to device calls: camera mapping, choice of the main
 * camera, sprite order, placement, and the texture cache. Most tests make a camera and some
 * sprites, call Graphics.DrawFrame, and read the result from the recording device. World y points
 * up while the device's destination y points down, which explains the flipped signs in the
 * expected values. Frames add to the same recording, so a test that draws again calls Reset in
 * between.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tests;

public sealed class RenderingTests : EngineTest
{
    private readonly RecordingGraphicsDevice _device = new();

    /// <summary>
    /// The size is half the height of the view in world units: the default 5 shows 10 units from
    /// bottom to top.
    /// </summary>
    private Camera MakeCamera(Vector3 position, float size = 5)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.OrthographicSize = size;
        return cam;
    }

    private static Sprite Square(string name, int px = 100) => new(new Texture(name, px, px));

    [Fact]
    public void Camera_maps_world_to_screen_pixels_with_y_up_and_back()
    {
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        var cam = MakeCamera(new Vector3(1, 2, -10));
        // 1920 px over 10 world units: 192 px per unit; the camera centre is the screen centre.
        Assert.Equal(new Vector3(540, 960, 10), cam.WorldToScreen(new Vector3(1, 2, 0)));
        // One unit right is 192 pixels and two units up are 384, added because screen points have
        // y up too. The 10 is the depth from the camera at z -10.
        Assert.Equal(new Vector3(540 + 192, 960 + 384, 10), cam.WorldToScreen(new Vector3(2, 4, 0)));

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-3.3f, 7.25f, 1), new Vector3(100, -40, 5) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
        // The near-clip depth puts a screen point on the camera's near plane.
        Assert.Equal(-10 + cam.NearClip, cam.ScreenToWorld(new Vector3(0, 0, cam.NearClip)).Z, 4);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_skips_disabled_cameras()
    {
        var first = MakeCamera(Vector3.Zero);
        var tagged = MakeCamera(Vector3.Zero);
        Assert.Same(first, Camera.Main);
        tagged.GameObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
        // Only activity changes here; the object keeps its tag, so the tag alone is not enough to
        // be the main camera.
        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_creation_and_skip_inactive_objects()
    {
        MakeCamera(new Vector3(0, 0, -10));
        SpriteRenderer Make(string name, int order)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.Sprite = Square(name);
            r.SortingOrder = order;
            return r;
        }
        Make("b", 5);
        Make("a", 0);
        Make("c", 5);
        var hidden = Make("hidden", 1);
        var late = Make("late", -1);
        hidden.GameObject.SetActive(false);
        Graphics.DrawFrame(Runtime, _device);
        // Orders are -1, 0, 5, 5. The tie between b and c goes to b, made first; hidden would
        // stand between late's -1 and b's 5 but is inactive.
        Assert.Equal(new[] { "late", "a", "b", "c" }, _device.Of(DrawKind.Texture).Select(c => c.Texture!.Name));

        _device.Reset();
        late.SortingOrder = 10; // a changed order re-sorts
        Graphics.DrawFrame(Runtime, _device);
        Assert.Equal(new[] { "a", "b", "c", "late" }, _device.Of(DrawKind.Texture).Select(c => c.Texture!.Name));
        Assert.Equal(DrawKind.Clear, _device.Calls[0].Kind);
    }

    [Fact]
    public void Sprite_lands_on_its_pivot_and_mirrors_with_a_negative_scale()
    {
        Runtime.Screen.Width = 1000;
        Runtime.Screen.Height = 1000;
        MakeCamera(new Vector3(0, 0, -10)); // 100 px per unit
        var parent = new GameObject("parent");
        var r = new GameObject("s", parent).AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new Texture("t", 50, 100), pivot: new Vector2(0.5f, 0f)); // bottom-centre pivot
        r.Transform.LocalPosition = new Vector3(1, 1, 0);
        Graphics.DrawFrame(Runtime, _device);
        var call = _device.Of(DrawKind.Texture).Single();
        // Dest holds the pivot's place on screen, not a corner: x is 500 + 1 * 100 and y is 500 -
        // 1 * 100. Origin is the pivot inside the picture, measured from its top left, so
        // bottom-centre is (25, 100).
        Assert.Equal(new RectF(600, 400, 50, 100), call.Dest);
        Assert.Equal(new Vector2(25, 100), call.Origin);
        Assert.Equal(50, call.Source.Width);

        _device.Reset();
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        Graphics.DrawFrame(Runtime, _device);
        call = _device.Of(DrawKind.Texture).Single();
        // The parent's -1 scale moves the sprite to world x -1, which is 500 - 100. The flip
        // itself travels as a negative source width.
        Assert.Equal(400, call.Dest.X); // mirrored about the parent
        Assert.Equal(-50, call.Source.Width); // drawn flipped, not rotated
        Assert.Equal(0, call.Rotation, 3);

        _device.Reset();
        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalRotation = 90; // counter-clockwise in the world is counter-clockwise on screen
        Graphics.DrawFrame(Runtime, _device);
        // The device counts clockwise turns as positive because its y runs down, so a world turn
        // of 90 arrives as -90.
        Assert.Equal(-90, _device.Of(DrawKind.Texture).Single().Rotation, 3);

        // A stretched sprite keeps its own width and height, turned or not.
        r.Transform.LocalScale = new Vector3(2, 3, 1);
        foreach (var turn in new[] { 0f, 90f, 30f })
        {
            _device.Reset();
            parent.Transform.LocalRotation = turn;
            Graphics.DrawFrame(Runtime, _device);
            call = _device.Of(DrawKind.Texture).Single();
            // 50 * 2 and 100 * 3 pixels. The turn sits on the parent and the stretch on the child;
            // at 90 degrees a size taken along world axes would swap the two, and at 30 it would
            // mix them.
            Assert.Equal(100, call.Dest.Width, 3);
            Assert.Equal(300, call.Dest.Height, 3);
            Assert.Equal(-turn, call.Rotation, 3);
        }
    }

    [Fact]
    public void Missing_texture_logs_once_and_gives_a_cached_placeholder()
    {
        var errors = new List<LogEntry>();
        Action<LogEntry> sink = e => { if (e.Level == LogLevel.Error) errors.Add(e); };
        Log.AddSink(sink);
        // The log outlives this test, so the sink must come off even when an assert throws.
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "kovrane-assets-" + Guid.NewGuid().ToString("N"));
            var cache = new TextureCache(_device, dir);
            _device.AddFile(Path.Combine(dir, "units/base.png"), 64, 32);

            var real = cache.Texture("units/base.png");
            Assert.Equal((64, 32), (real.Width, real.Height));
            Assert.Same(real, cache.Texture("units/base.png"));

            var missing = cache.Texture("nope.png");
            Assert.True(missing.IsPlaceholder);
            Assert.Same(missing, cache.Texture("nope.png"));
            Assert.Same(cache.Sprite("nope.png"), cache.Sprite("nope.png"));
            Assert.Single(errors);
            Assert.Contains("nope.png", errors[0].Message);
            // Six lookups cost two loads: one for the real file and one for the missing name,
            // whose placeholder then serves textures and sprites alike.
            Assert.Equal(2, _device.TextureLoads);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Draw_order_stays_by_sorting_order_then_creation_through_joins_leaves_and_order_changes()
    {
        MakeCamera(new Vector3(0, 0, -10));
        // The fixed seed repeats the same changes on each run on a given runtime, so a failure can
        // be reproduced.
        var rng = new Random(7);
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 60; i++)
        {
            var s = new GameObject($"s{i}").AddComponent<SpriteRenderer>();
            s.Sprite = Square($"s{i}", 10);
            // Orders run from -3 to 3, the upper bound being left out. 60 sprites over 7 values
            // must produce ties, which creation order has to settle.
            s.SortingOrder = rng.Next(-3, 4);
            sprites.Add(s);
        }
        for (var round = 0; round < 30; round++)
        {
            foreach (var _ in Enumerable.Range(0, 8))
            {
                var s = sprites[rng.Next(sprites.Count)];
                switch (rng.Next(3))
                {
                    case 0: s.SortingOrder = rng.Next(-3, 4); break;
                    case 1: s.GameObject.SetActive(!s.GameObject.ActiveSelf); break;
                    default: s.Enabled = !s.Enabled; break;
                }
            }
            _device.Reset();
            Graphics.DrawFrame(Runtime, _device);
            // Worked out afresh from the list, whose index is the creation order. A sprite that
            // was switched off and on again must therefore return to its old place among equals,
            // not go to the end.
            var expected = sprites.Where(s => s.IsActiveAndEnabled)
                .OrderBy(s => s.SortingOrder).ThenBy(s => sprites.IndexOf(s)).Select(s => s.Sprite!.Name);
            Assert.Equal(expected, _device.Of(DrawKind.Texture).Select(d => d.Texture!.Name));
        }
    }
}
