using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// A device without a window that keeps nothing and only counts what it is asked to draw, so a
/// whole frame drawn through it allocates only what the engine and the game allocate. Tests that
/// measure a frame's garbage draw through it; <see cref="RecordingGraphicsDevice"/> keeps the calls instead.
/// </summary>
public sealed class CountingGraphicsDevice : IGraphicsDevice
{
    public long TextureDraws;
    public long RectangleDraws;
    public long TextDraws;

    /// <summary>Every draw call of any kind so far.</summary>
    public long Draws => TextureDraws + RectangleDraws + TextDraws;

    /// <summary>
    /// When set, a texture loads for any file that exists (as 1024 x 1024) and every font loads, so
    /// the game's real pictures and labels are drawn; otherwise nothing loads and placeholders stand in.
    /// </summary>
    public bool LoadsFiles { get; init; }

    /// <summary>Width of a character as a fraction of the font size when measuring text.</summary>
    public float CharAdvance { get; init; } = 0.5f;

    public Texture? LoadTexture(string path) => LoadsFiles && File.Exists(path) ? new Texture(path, 1024, 1024) : null;
    public Texture CreateTexture(string name, int width, int height, Color[] pixels) => new(name, width, height);
    public FontHandle? LoadFont(string path, int baseSize) => LoadsFiles ? new FontHandle(path, baseSize) : null;
    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing) => new(text.Length * size * CharAdvance, size);
    public void Clear(Color color) { }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => TextureDraws++;
    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color) => RectangleDraws++;
    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color) => TextDraws++;
    public void BeginScissor(RectF rect) { }
    public void EndScissor() { }
    public void BeginMaterial(Material material) { }
    public void EndMaterial() { }
}
