using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>An axis-aligned rectangle in pixels: X, Y is the top-left corner on a y-down screen.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        var l = MathF.Max(Left, o.Left);
        var t = MathF.Max(Top, o.Top);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new RectF(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    public override string ToString() => $"[{X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##}]";
}

/// <summary>A loaded image. The backend keeps its own object in <see cref="Handle"/>; sampling is point-filtered.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, object? handle = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Handle = handle;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend object (a Raylib Texture2D, say). Null for textures made without a backend.</summary>
    public object? Handle { get; }

    /// <summary>True for the stand-in drawn when an image file is missing.</summary>
    public bool IsPlaceholder { get; init; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A loaded font at a base pixel size.</summary>
public sealed class FontHandle
{
    public FontHandle(string name, int baseSize, object? handle = null)
    {
        Name = name;
        BaseSize = baseSize;
        Handle = handle;
    }

    public string Name { get; }
    public int BaseSize { get; }
    public object? Handle { get; }
    public override string ToString() => $"{Name}@{BaseSize}";
}

/// <summary>
/// The drawing backend. Every coordinate is in virtual-screen pixels with the origin at the
/// top left and y down. Rotations are degrees clockwise as seen on screen. Calls between a
/// frame's start and end are drawn in order (painter's order).
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Loads an image file (full path). Null when the file is missing or unreadable.</summary>
    Texture? LoadTexture(string path);

    /// <summary>Makes a texture from row-major RGBA pixels, top row first.</summary>
    Texture CreateTexture(string name, int width, int height, Color[] pixels);

    /// <summary>
    /// Makes a one-channel texture (a shader reads the value from red) from
    /// <paramref name="values"/>, rows from the bottom up: index = column + row × width.
    /// Point-filtered, no mipmaps. The default builds it as an RGBA texture.
    /// </summary>
    Texture CreateMaskTexture(string name, int width, int height, byte[] values)
    {
        if (values.Length < width * height) throw new ArgumentException($"{width}x{height} needs {width * height} values, got {values.Length}", nameof(values));
        var pixels = new Color[width * height];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                var v = values[col + row * width] / 255f;
                pixels[col + (height - 1 - row) * width] = new Color(v, v, v, 1f);
            }
        return CreateTexture(name, width, height, pixels);
    }

    /// <summary>Frees a texture made by this device that nothing will draw again. The default keeps it.</summary>
    void ReleaseTexture(Texture texture) { }

    /// <summary>Loads a font file (full path) rasterised at <paramref name="baseSize"/>. Null when missing.</summary>
    FontHandle? LoadFont(string path, int baseSize);

    /// <summary>Size of one line of text in pixels; a null font means the backend's default font.</summary>
    Vector2 MeasureText(FontHandle? font, string text, float size, float spacing);

    void Clear(Color color);

    /// <summary>
    /// Draws the <paramref name="source"/> part of a texture (texture pixels, y down; a negative
    /// width or height flips it) into <paramref name="dest"/>. <paramref name="origin"/> is the
    /// point of the destination rectangle, relative to its top-left, that sits at dest.X, dest.Y
    /// and that the rotation turns about.
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint);

    /// <summary>A filled rectangle; <paramref name="origin"/> and rotation work as in <see cref="DrawTexture"/>.</summary>
    void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color);

    /// <summary>One line of text whose top-left corner is at <paramref name="position"/>.</summary>
    void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>Clips drawing to a rectangle until <see cref="EndScissor"/>. Calls do not nest.</summary>
    void BeginScissor(RectF rect);
    void EndScissor();

    /// <summary>Draws with a shader until <see cref="EndMaterial"/>. Unknown shader names draw normally.</summary>
    void BeginMaterial(Material material);

    /// <summary>
    /// As <see cref="BeginMaterial(Material)"/>, with one renderer's overrides: the shader takes
    /// each property from <paramref name="overrides"/> where it has one, else from the material.
    /// A device should keep one shader bound across consecutive draws with the same shader and
    /// only send the values that changed. Devices without shaders ignore the overrides.
    /// </summary>
    void BeginMaterial(Material material, MaterialPropertyBlock? overrides) => BeginMaterial(material);

    void EndMaterial();

    /// <summary>
    /// After the frame's last draw. A device that keeps a shader bound from one material draw to
    /// the next (to batch them) lets go of it here, before anything else draws on the target.
    /// </summary>
    void EndFrame() { }
}

/// <summary>
/// A shader by name with its named parameters. The backend maps the shader names it knows
/// ("dissolve", "outline", ...) to its own programs and uploads the properties it finds.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture> _textures = new();

    public Material(string shaderName) => ShaderName = shaderName;

    public string ShaderName { get; }

    /// <summary>Bumped by every change, so a backend can skip uploading unchanged parameters.</summary>
    public int Version { get; private set; }

    public MaterialProperties<float> Floats => new(_floats);
    public MaterialProperties<Vector4> Vectors => new(_vectors);
    public MaterialProperties<Color> Colors => new(_colors);
    public MaterialProperties<Texture> Textures => new(_textures);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetTexture(string name, Texture value) { _textures[name] = value; Version++; }

    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>A copy with its own parameters (one per renderer that animates them).</summary>
    public Material Clone()
    {
        var m = new Material(ShaderName);
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _vectors) m._vectors[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        return m;
    }

    public override string ToString() => $"Material({ShaderName})";
}

/// <summary>
/// A read-only view of one kind of material property. Enumerating it allocates nothing,
/// so a device can upload a material's values every frame.
/// </summary>
public readonly struct MaterialProperties<T>
{
    private readonly Dictionary<string, T> _values;

    internal MaterialProperties(Dictionary<string, T> values) => _values = values;

    public int Count => _values.Count;
    public bool TryGetValue(string name, out T value) => _values.TryGetValue(name, out value!);
    public Dictionary<string, T>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
