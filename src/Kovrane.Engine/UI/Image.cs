/*
 * Draws one UI rectangle per call, choosing between a flat fill, a whole sprite, a cut-off part of
 * it or a nine-cell grid. Draw takes the node's screen rectangle from the layout, drops out early
 * when nothing would show, and then hands over to FillPart, Fit, DrawPart or DrawSliced.
 * Rectangles stay in screen pixels with y up through all of this, and ctx.ToDevice turns them into
 * device pixels only at the draw call. Nothing is cached between calls, so a changed property
 * shows at the next Draw.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillOrigin { Left, Right }

/// <summary>
/// A sprite stretched over its rectangle, or a plain colour when it has none. Sliced images
/// keep the sprite's 9-slice borders at their size (one canvas unit per sprite pixel at 100
/// pixels per unit); filled images show the left (or right) <see cref="FillAmount"/> of the
/// picture, for bars.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>
    /// Kept within 0 to 1, so the part cut from the rectangle and from the sprite never exceeds the
    /// whole.
    /// </summary>
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    public bool PreserveAspect { get; set; }
    /// <summary>Scales the sliced borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    public Material? Material { get; set; }

    protected internal override void Draw(UiDrawContext ctx, in UiLayout layout, float groupAlpha)
    {
        if (layout.IsCollapsed) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0) return;
        var rect = layout.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var d = ctx.Device;
        // All early returns come before this line, so BeginMaterial is matched by EndMaterial at
        // the bottom; a return added in between would break the pair.
        if (Material is not null) d.BeginMaterial(Material);
        if (Sprite is not { } sprite)
        {
            if (Type == ImageType.Filled) rect = FillPart(rect, FillAmount, FillOrigin);
            d.DrawRectangle(ctx.ToDevice(rect), Vector2.Zero, 0, color);
        }
        else
        {
            // ScreenRect never has a negative size, so mirroring survives only in the sign of the
            // scale and has to be read from there.
            var flipX = layout.Scale.X < 0;
            var flipY = layout.Scale.Y < 0;
            switch (Type)
            {
                // A sliced image whose sprite has no border fails this guard and is drawn whole by
                // the default case, where PreserveAspect applies too.
                case ImageType.Sliced when sprite.HasBorder:
                    DrawSliced(ctx, sprite, rect, MathF.Abs(layout.Scale.X), MathF.Abs(layout.Scale.Y), color);
                    break;
                case ImageType.Filled:
                {
                    var part = FillPart(rect, FillAmount, FillOrigin);
                    var src = sprite.Rect;
                    // The sprite is cut by the same fraction and on the same side as the
                    // rectangle, so the picture is uncovered rather than squeezed. With a 64 pixel
                    // wide sprite, a fill of 0.25 and a right origin, sw is 16 and sx starts 48
                    // pixels in.
                    var sw = src.Width * FillAmount;
                    var sx = FillOrigin == FillOrigin.Left ? src.X : src.X + src.Width - sw;
                    if (part.Width > 0) DrawPart(ctx, sprite.Texture, new RectF(sx, src.Y, sw, src.Height), part, color, flipX, flipY);
                    break;
                }
                default:
                    if (PreserveAspect) rect = Fit(rect, sprite.Rect.Width, sprite.Rect.Height);
                    DrawPart(ctx, sprite.Texture, sprite.Rect, rect, color, flipX, flipY);
                    break;
            }
        }
        if (Material is not null) d.EndMaterial();
    }

    private static RectF FillPart(RectF r, float amount, FillOrigin origin)
    {
        var w = r.Width * amount;
        return origin == FillOrigin.Left ? r with { Width = w } : new RectF(r.Right - w, r.Y, w, r.Height);
    }

    /// <summary>
    /// Takes the smaller of the two ratios so both sides fit, and keeps the centre. A 50 by 50
    /// sprite in a 200 by 100 rectangle gets min(4, 2) = 2 and becomes 100 by 100. A sprite without
    /// area leaves the rectangle as it is.
    /// </summary>
    private static RectF Fit(RectF r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        var s = MathF.Min(r.Width / w, r.Height / h);
        var c = r.Center;
        return new RectF(c.X - w * s / 2, c.Y - h * s / 2, w * s, h * s);
    }

    private static void DrawPart(UiDrawContext ctx, Texture tex, RectF src, RectF screen, Color color, bool flipX, bool flipY)
    {
        // A negative source size mirrors the picture on that axis while the target rectangle stays
        // positive.
        if (flipX) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        ctx.Device.DrawTexture(tex, src, ctx.ToDevice(screen), Vector2.Zero, 0, color);
    }

    private void DrawSliced(UiDrawContext ctx, Sprite sprite, RectF r, float scaleX, float scaleY, Color color)
    {
        // Border in texture pixels: left, bottom, right, top.
        var b = sprite.Border;
        // Turns sprite pixels into canvas units; the axis scale then gives screen pixels. A 10
        // pixel border at 200 pixels per unit and multiplier 1 is 5 units, or 10 screen pixels at
        // scale 2. The lower bound keeps the factor from reaching zero or turning negative through
        // the multiplier.
        var unit = 100f / sprite.PixelsPerUnit * MathF.Max(PixelsPerUnitMultiplier, 1e-4f);
        float l = b.X * unit * scaleX, bo = b.Y * unit * scaleY, rt = b.Z * unit * scaleX, t = b.W * unit * scaleY;
        // Borders wider than the rectangle shrink together.
        if (l + rt > r.Width && l + rt > 0) { var k = r.Width / (l + rt); l *= k; rt *= k; }
        if (bo + t > r.Height && bo + t > 0) { var k = r.Height / (bo + t); bo *= k; t *= k; }

        var src = sprite.Rect;
        // Texture columns and rows (y down: the top border comes first).
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.Right - b.Z, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Bottom - b.Y, src.Bottom };
        // Screen columns and rows (y up: bottom first), turned to match the texture rows.
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.Right - rt, r.Right };
        // Runs from the top edge down, since Bottom is Y plus height and y points up here. For Y
        // 0, height 100, top border 10 and bottom border 20 the values are 100, 90, 20, 0, so the
        // first row is 10 high and starts at 90.
        Span<float> dy = stackalloc float[] { r.Bottom, r.Bottom - t, r.Y + bo, r.Y };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = dx[col + 1] - dx[col];
                var h = dy[row] - dy[row + 1];
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row + 1] - sy[row];
                // Skips cells with no area, such as the middle after the borders have shrunk or a
                // side whose border is zero.
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                ctx.Device.DrawTexture(sprite.Texture, new RectF(sx[col], sy[row], sw, sh),
                    ctx.ToDevice(new RectF(dx[col], dy[row + 1], w, h)), Vector2.Zero, 0, color);
            }
        }
    }
}
