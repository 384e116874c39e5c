using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Bench;

/// <summary>
/// Passes every call on to the window's device and, for one frame when asked, keeps the
/// textured quads the engine drew, so the plain loop can draw exactly the same sprites.
/// </summary>
internal sealed class CapturingDevice(IGraphicsDevice inner) : IGraphicsDevice
{
    private readonly List<PlainSprite> _captured = new();

    public bool Capturing { get; set; }
    public IReadOnlyList<PlainSprite> Captured => _captured;
    public void ClearCapture() => _captured.Clear();

    public Texture? LoadTexture(string path) => inner.LoadTexture(path);
    public Texture CreateTexture(string name, int width, int height, Color[] pixels) => inner.CreateTexture(name, width, height, pixels);
    public FontHandle? LoadFont(string path, int baseSize) => inner.LoadFont(path, baseSize);
    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);
    public void Clear(Color color) => inner.Clear(color);

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (Capturing) _captured.Add(new PlainSprite(texture, source, dest, origin, rotationDegrees, tint));
        inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
    }

    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color) => inner.DrawRectangle(dest, origin, rotationDegrees, color);
    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color) => inner.DrawText(font, text, position, size, spacing, color);
    public void BeginScissor(RectF rect) => inner.BeginScissor(rect);
    public void EndScissor() => inner.EndScissor();
    public void BeginMaterial(Material material) => inner.BeginMaterial(material);
    public void BeginMaterial(Material material, MaterialPropertyBlock? overrides) => inner.BeginMaterial(material, overrides);
    public void EndMaterial() => inner.EndMaterial();
    public void EndFrame() => inner.EndFrame();
}
