/*
 * Checks the arithmetic that fits a 1080 by 1920 virtual screen into a window of another shape and
 * maps points between the two. Each test builds a Letterbox from plain numbers and reads its
 * scale, viewport or mapped points, so no window is needed. Window coordinates grow downwards and
 * virtual ones upwards, which the mapping tests depend on.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

public class LetterboxTests
{
    public static TheoryData<int, int, float, RectF> Windows => new()
    {
        // window w, h -> scale, where the picture lands
        { 540, 960, 0.5f, new RectF(0, 0, 540, 960) },       // default window: exact fit
        { 1080, 1920, 1f, new RectF(0, 0, 1080, 1920) },
        { 1280, 960, 0.5f, new RectF(370, 0, 540, 960) },    // wide: bars left and right
        { 540, 1200, 0.5f, new RectF(0, 120, 540, 960) },    // tall: bars top and bottom
        { 2160, 1920, 1f, new RectF(540, 0, 1080, 1920) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_picture_is_scaled_by_the_smaller_ratio_and_centred(int w, int h, float scale, RectF viewport)
    {
        // For 1280 by 960 the ratios are about 1.185 and 0.5; the smaller gives a width of 540,
        // leaving (1280 - 540) / 2 = 370 on each side.
        var box = new Letterbox(1080, 1920, w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(viewport, box.Viewport);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)]
    [InlineData(800, 600, 231, 0, 338, 600)]   // 337.5 px wide: whole pixels, centred
    [InlineData(777, 555, 232, 0, 312, 555)]
    [InlineData(1000, 10, 497, 0, 6, 10)]
    [InlineData(0, 960, 0, 0, 0, 0)]           // minimised: nothing to draw
    public void The_drawn_picture_is_the_viewport_in_whole_pixels(int w, int h, int x, int y, int width, int height)
    {
        // For 1000 by 10 the scale is 10 / 1920, so the width is 5.625, rounded to 6, and the left
        // edge is (1000 - 6) / 2 = 497.
        var box = new Letterbox(1080, 1920, w, h);
        Assert.Equal((x, y, width, height), box.PixelViewport);
        if (width > 0) Assert.True(Math.Abs(box.Viewport.Width - width) <= 0.5f && Math.Abs(box.Viewport.Height - height) <= 0.5f);
    }

    [Theory]
    [InlineData(1280, 960)]
    [InlineData(540, 1200)]
    [InlineData(777, 555)]
    public void Window_corners_of_the_picture_map_to_the_virtual_corners_with_y_up(int w, int h)
    {
        var box = new Letterbox(1080, 1920, w, h);
        var v = box.Viewport;
        // The top of the picture must give y 1920 and the bottom y 0, so a lost flip fails here.
        AssertNear(new Vector2(0, 1920), box.WindowToVirtual(new Vector2(v.Left, v.Top)));
        AssertNear(new Vector2(1080, 0), box.WindowToVirtual(new Vector2(v.Right, v.Bottom)));
        AssertNear(new Vector2(0, 0), box.WindowToVirtual(new Vector2(v.Left, v.Bottom)));
        AssertNear(new Vector2(540, 960), box.WindowToVirtual(v.Center));
    }

    [Fact]
    public void A_point_over_a_bar_maps_outside_the_virtual_screen()
    {
        var box = new Letterbox(1080, 1920, 1280, 960); // bars 370 px wide
        // x becomes (10 - 370) / 0.5 = -720; y is 480 / 0.5 = 960, which the flip leaves at 960.
        var p = box.WindowToVirtual(new Vector2(10, 480));
        Assert.True(p.X < 0);
        Assert.Equal(960, p.Y, 3);
    }

    [Fact]
    public void Mapping_there_and_back_is_the_identity()
    {
        var box = new Letterbox(1080, 1920, 900, 700);
        // The last point lies outside the screen, so clamping in either direction would fail.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123, 1700), new Vector2(1080, 1920), new Vector2(-50, 2000) })
            AssertNear(p, box.WindowToVirtual(box.VirtualToWindow(p)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    public void A_minimised_window_has_no_picture_and_maps_points_to_the_origin(int w, int h)
    {
        var box = new Letterbox(1080, 1920, w, h);
        Assert.Equal(0, box.Scale);
        // With a scale of 0, dividing by it would give infinity or NaN, so this case needs its own
        // answer.
        Assert.Equal(Vector2.Zero, box.WindowToVirtual(new Vector2(5, 5)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
