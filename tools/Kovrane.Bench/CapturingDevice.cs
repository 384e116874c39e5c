using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Bench;

/// <summary>
/// Passes every call on to the window's device and, for one frame when asked, records the
/// frame's whole draw stream as well, so the baselines can draw exactly what the engine drew:
/// the replay all of it, the plain loop its textured quads.
/// </summary>
internal sealed class CapturingDevice(IGraphicsDevice inner) : IGraphicsDevice
{
    public bool Capturing { get; set; }

    /// <summary>Draws (quads, rectangles, texts) passed on since the device was made, captured or not.</summary>
    public long Draws { get; private set; }

    public static bool IsDraw(DrawKind kind) => kind is DrawKind.Texture or DrawKind.Rectangle or DrawKind.Text;
    public IGraphicsDevice Inner => inner;

    /// <summary>The last captured frame's calls.</summary>
    public RecordingGraphicsDevice Frame { get; } = new();

    public void ClearCapture() => Frame.Reset();

    /// <summary>The captured frame's textured quads, as the plain loop draws them.</summary>
    public PlainSprite[] Sprites() =>
        Frame.Of(DrawKind.Texture).Select(c => new PlainSprite(c.Texture!, c.Source, c.Dest, c.Origin, c.Rotation, c.Color)).ToArray();

    public Texture? LoadTexture(string path) => inner.LoadTexture(path);
    public Texture CreateTexture(string name, int width, int height, Color[] pixels) => inner.CreateTexture(name, width, height, pixels);
    public Texture CreateMaskTexture(string name, int width, int height, byte[] values) => inner.CreateMaskTexture(name, width, height, values);
    public void ReleaseTexture(Texture texture) => inner.ReleaseTexture(texture);
    public FontHandle? LoadFont(string path, int baseSize) => inner.LoadFont(path, baseSize);
    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

    public void Clear(Color color)
    {
        if (Capturing) Frame.Clear(color);
        inner.Clear(color);
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        Draws++;
        if (Capturing) Frame.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
        inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
    }

    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color)
    {
        Draws++;
        if (Capturing) Frame.DrawRectangle(dest, origin, rotationDegrees, color);
        inner.DrawRectangle(dest, origin, rotationDegrees, color);
    }

    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        Draws++;
        if (Capturing) Frame.DrawText(font, text, position, size, spacing, color);
        inner.DrawText(font, text, position, size, spacing, color);
    }

    public void BeginScissor(RectF rect)
    {
        if (Capturing) Frame.BeginScissor(rect);
        inner.BeginScissor(rect);
    }

    public void EndScissor()
    {
        if (Capturing) Frame.EndScissor();
        inner.EndScissor();
    }

    public void BeginMaterial(Material material) => BeginMaterial(material, null);

    public void BeginMaterial(Material material, MaterialPropertyBlock? overrides)
    {
        if (Capturing) Frame.BeginMaterial(material, overrides);
        inner.BeginMaterial(material, overrides);
    }

    public void EndMaterial()
    {
        if (Capturing) Frame.EndMaterial();
        inner.EndMaterial();
    }

    public void EndFrame() => inner.EndFrame();
}
