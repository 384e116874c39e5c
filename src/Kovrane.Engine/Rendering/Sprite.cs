using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as a picture. <see cref="Rect"/> is in texture pixels (y down);
/// <see cref="Pivot"/> is a fraction of the region with (0, 0) at its bottom left; world size
/// is the region in pixels over <see cref="PixelsPerUnit"/>. <see cref="Border"/> holds the
/// 9-slice borders in pixels: left, bottom, right, top.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"Sprite({Name})";
}
