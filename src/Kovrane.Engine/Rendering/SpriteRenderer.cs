using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform, with its pivot on the object's
/// position. Lower sorting orders draw first; equal orders draw in creation order.
/// <para>
/// Per-renderer overrides (<see cref="SetPropertyBlock"/>) change what this renderer draws
/// without touching its shared material: the shader's values come from the overrides where
/// they have one, and two properties act on the picture itself. "_MainTex" draws that texture
/// in place of the sprite's; "_MainTex_ST" (scale x, y, offset z, w of the texture coordinates,
/// v up, over the whole texture) picks the part of it to draw, sized by that part's pixels over
/// the sprite's pixels per unit and placed by the sprite's pivot. That is how a sprite sheet
/// shows one cell: the cell is cut out here, so the shader samples plain coordinates and
/// sprites on different frames still draw in one batch.
/// </para>
/// </summary>
public sealed class SpriteRenderer : WorldDrawable
{
    private MaterialPropertyBlock? _overrides;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// Optional shader for this renderer. Share one material between renderers (they then draw
    /// in one batch) and give each its own values through <see cref="SetPropertyBlock"/>.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>True while the renderer holds any override.</summary>
    public bool HasPropertyBlock => _overrides is { IsEmpty: false };

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_overrides);
    }

    /// <summary>
    /// Makes this renderer draw with a copy of <paramref name="block"/>'s values; null or an
    /// empty block drops every override. Later changes to the block do not reach the renderer
    /// until it is set again.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _overrides?.Clear();
            return;
        }
        (_overrides ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (Sprite is not { } sprite || Color.A <= 0) return;
        var m = Transform.LocalToWorld;
        var overrides = _overrides is { IsEmpty: false } o ? o : null;
        DrawSprite(device, view, sprite, m, Color, FlipX, FlipY, Material, overrides);
    }

    /// <summary>Draws a sprite with its pivot at the matrix's origin. Shear is not supported.</summary>
    internal static void DrawSprite(IGraphicsDevice device, in WorldView view, Sprite sprite, in Matrix4x4 m, Color tint, bool flipX, bool flipY, Material? material,
        MaterialPropertyBlock? overrides = null)
    {
        var texture = sprite.Texture;
        var src = sprite.Rect;
        if (overrides is not null && !PictureOf(overrides, ref texture, ref src)) return;

        var ax = new Vector2(m.M11, m.M12);
        var by = new Vector2(m.M21, m.M22);
        var det = ax.X * by.Y - ax.Y * by.X;
        if (det == 0) return; // scaled to nothing
        var mirrored = det < 0;
        if (mirrored) ax = -ax; // a mirror in x, then a rotation
        float angle, sx, sy;
        if (ax.Y == 0 && ax.X > 0)
        {
            // Not turned, as most sprites are: the same values without the trigonometry.
            angle = 0;
            sx = ax.X;
            sy = by.Y;
        }
        else
        {
            angle = MathF.Atan2(ax.Y, ax.X);
            sx = ax.Length();
            sy = Vector2.Dot(by, new Vector2(-MathF.Sin(angle), MathF.Cos(angle)));
        }

        var ppu = view.PixelsPerUnit;
        var size = new Vector2(src.Width / sprite.PixelsPerUnit, src.Height / sprite.PixelsPerUnit);
        var w = size.X * sx * ppu;
        var h = size.Y * sy * ppu;
        var pos = view.ToDevice(m.M41, m.M42);
        if (!view.MayShow(pos, MathF.Abs(w) + MathF.Abs(h))) return;

        var fx = flipX ^ mirrored;
        var pivot = sprite.Pivot;
        var origin = new Vector2((fx ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
        if (fx) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        if (material is not null) device.BeginMaterial(material, overrides);
        device.DrawTexture(texture, src, new RectF(pos.X, pos.Y, w, h), origin, -angle * MathUtil.Rad2Deg, tint);
        if (material is not null) device.EndMaterial();
    }

    /// <summary>
    /// Applies "_MainTex" and "_MainTex_ST" to the picture: the texture to draw and the part of
    /// it, in pixels (y down). False when the part has no pixels.
    /// </summary>
    internal static bool PictureOf(MaterialPropertyBlock overrides, ref Texture texture, ref RectF source)
    {
        if (overrides.GetTexture(ShaderProperty.MainTex) is { } main) texture = main;
        if (!overrides.TryGet(ShaderProperty.MainTexST, out var st) || st.Kind != ShaderPropertyKind.Vector) return true;
        var v = st.Value;
        float w = texture.Width, h = texture.Height;
        source = new RectF(v.Z * w, (1 - v.W - v.Y) * h, v.X * w, v.Y * h);
        return source.Width > 0 && source.Height > 0;
    }
}
