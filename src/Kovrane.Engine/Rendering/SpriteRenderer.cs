using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform, with its pivot on the object's
/// position. Lower sorting orders draw first; equal orders draw in creation order.
/// </summary>
public sealed class SpriteRenderer : WorldDrawable
{

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Optional shader for this renderer; give each renderer its own copy to animate it alone.</summary>
    public Material? Material { get; set; }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (Sprite is not { } sprite || Color.A <= 0) return;
        var m = Transform.LocalToWorld;
        DrawSprite(device, view, sprite, m, Color, FlipX, FlipY, Material);
    }

    /// <summary>Draws a sprite with its pivot at the matrix's origin. Shear is not supported.</summary>
    internal static void DrawSprite(IGraphicsDevice device, in WorldView view, Sprite sprite, in Matrix4x4 m, Color tint, bool flipX, bool flipY, Material? material)
    {
        var ax = new Vector2(m.M11, m.M12);
        var by = new Vector2(m.M21, m.M22);
        var det = ax.X * by.Y - ax.Y * by.X;
        if (det == 0) return; // scaled to nothing
        var mirrored = det < 0;
        if (mirrored) ax = -ax; // a mirror in x, then a rotation
        var angle = MathF.Atan2(ax.Y, ax.X);
        var sx = ax.Length();
        var sy = Vector2.Dot(by, new Vector2(-MathF.Sin(angle), MathF.Cos(angle)));

        var ppu = view.PixelsPerUnit;
        var size = sprite.WorldSize;
        var w = size.X * sx * ppu;
        var h = size.Y * sy * ppu;
        var pos = view.ToDevice(m.M41, m.M42);
        if (!view.MayShow(pos, MathF.Abs(w) + MathF.Abs(h))) return;

        var fx = flipX ^ mirrored;
        var pivot = sprite.Pivot;
        var origin = new Vector2((fx ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
        var src = sprite.Rect;
        if (fx) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        if (material is not null) device.BeginMaterial(material);
        device.DrawTexture(sprite.Texture, src, new RectF(pos.X, pos.Y, w, h), origin, -angle * MathUtil.Rad2Deg, tint);
        if (material is not null) device.EndMaterial();
    }
}
