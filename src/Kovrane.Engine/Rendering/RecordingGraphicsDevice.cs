using System.Numerics;

namespace Kovrane.Engine.Rendering;

public enum DrawKind { Clear, Texture, Rectangle, Text, BeginScissor, EndScissor, BeginMaterial, EndMaterial }

/// <summary>One recorded device call.</summary>
public sealed record DrawCall(
    DrawKind Kind,
    Texture? Texture = null,
    RectF Source = default,
    RectF Dest = default,
    Vector2 Origin = default,
    float Rotation = 0,
    Color Color = default,
    string? Text = null,
    float Size = 0,
    Material? Material = null,
    MaterialPropertyBlock? Overrides = null,
    FontHandle? Font = null,
    float Spacing = 0);

/// <summary>
/// A device without a window: it records every draw call of a frame, pretends to load any
/// file that exists on disk (or that a test registers) and measures text with a fixed
/// advance per character. Used by tests and the headless host; the frame benchmark records
/// one frame with it and replays that frame in the window (<see cref="ReplayOn"/>).
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private readonly Dictionary<string, (int W, int H)> _virtualFiles = new(StringComparer.Ordinal);

    public List<DrawCall> Calls { get; } = new();
    public int TextureLoads { get; private set; }
    public List<string> LoadedPaths { get; } = new();

    /// <summary>Width of a character as a fraction of the font size when measuring text.</summary>
    public float CharAdvance { get; set; } = 0.5f;

    /// <summary>Makes <see cref="LoadTexture"/> succeed for <paramref name="path"/> without a file.</summary>
    public void AddFile(string path, int width, int height) => _virtualFiles[Path.GetFullPath(path)] = (width, height);

    public void Reset() => Calls.Clear();

    public IEnumerable<DrawCall> Of(DrawKind kind) => Calls.Where(c => c.Kind == kind);

    /// <summary>Makes every recorded call again, in order, on <paramref name="target"/>. Allocates nothing.</summary>
    public void ReplayOn(IGraphicsDevice target)
    {
        foreach (var c in Calls) Replay(c, target);
    }

    /// <summary>Makes one recorded call on <paramref name="target"/>, with the overrides as they were recorded.</summary>
    public static void Replay(DrawCall c, IGraphicsDevice target)
    {
        switch (c.Kind)
        {
            case DrawKind.Clear: target.Clear(c.Color); break;
            case DrawKind.Texture: target.DrawTexture(c.Texture!, c.Source, c.Dest, c.Origin, c.Rotation, c.Color); break;
            case DrawKind.Rectangle: target.DrawRectangle(c.Dest, c.Origin, c.Rotation, c.Color); break;
            case DrawKind.Text: target.DrawText(c.Font, c.Text ?? "", c.Dest.Position, c.Size, c.Spacing, c.Color); break;
            case DrawKind.BeginScissor: target.BeginScissor(c.Dest); break;
            case DrawKind.EndScissor: target.EndScissor(); break;
            case DrawKind.BeginMaterial: target.BeginMaterial(c.Material!, c.Overrides); break;
            case DrawKind.EndMaterial: target.EndMaterial(); break;
        }
    }

    public Texture? LoadTexture(string path)
    {
        TextureLoads++;
        LoadedPaths.Add(path);
        if (_virtualFiles.TryGetValue(Path.GetFullPath(path), out var size))
            return new Texture(Path.GetFileNameWithoutExtension(path), size.W, size.H);
        if (!File.Exists(path)) return null;
        return new Texture(Path.GetFileNameWithoutExtension(path), 1, 1);
    }

    public Texture CreateTexture(string name, int width, int height, Color[] pixels) => new(name, width, height);

    public FontHandle? LoadFont(string path, int baseSize) =>
        File.Exists(path) || _virtualFiles.ContainsKey(Path.GetFullPath(path))
            ? new FontHandle(Path.GetFileNameWithoutExtension(path), baseSize)
            : null;

    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing) =>
        text.Length == 0 ? new Vector2(0, size) : new Vector2(text.Length * size * CharAdvance + (text.Length - 1) * spacing, size);

    public void Clear(Color color) => Calls.Add(new DrawCall(DrawKind.Clear, Color: color));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
        Calls.Add(new DrawCall(DrawKind.Texture, texture, source, dest, origin, rotationDegrees, tint));

    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color) =>
        Calls.Add(new DrawCall(DrawKind.Rectangle, Dest: dest, Origin: origin, Rotation: rotationDegrees, Color: color));

    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color) =>
        Calls.Add(new DrawCall(DrawKind.Text, Dest: new RectF(position.X, position.Y, 0, 0), Color: color, Text: text, Size: size, Font: font, Spacing: spacing));

    public void BeginScissor(RectF rect) => Calls.Add(new DrawCall(DrawKind.BeginScissor, Dest: rect));
    public void EndScissor() => Calls.Add(new DrawCall(DrawKind.EndScissor));
    public void BeginMaterial(Material material) => Calls.Add(new DrawCall(DrawKind.BeginMaterial, Material: material));

    /// <summary>Records a copy of the overrides as they were at this call (none when null or empty).</summary>
    public void BeginMaterial(Material material, MaterialPropertyBlock? overrides)
    {
        MaterialPropertyBlock? copy = null;
        if (overrides is { IsEmpty: false })
        {
            copy = new MaterialPropertyBlock();
            copy.CopyFrom(overrides);
        }
        Calls.Add(new DrawCall(DrawKind.BeginMaterial, Material: material, Overrides: copy));
    }
    public void EndMaterial() => Calls.Add(new DrawCall(DrawKind.EndMaterial));
}
