using System.Numerics;
using System.Text;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovrane.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Kovrane.Engine.Rendering.Material;
using Texture = Kovrane.Engine.Rendering.Texture;

namespace Kovrane.RaylibHost;

/// <summary>
/// Draws the engine's frames with Raylib. Textures sample with point filtering; fonts are
/// loaded once per file and size and kept for the run. Text is turned into UTF-8 only at
/// the moment it is measured or drawn, on the stack for ordinary lengths.
/// Materials draw with the GLSL 330 fragment shader of their name (see <see cref="ShaderDirectory"/>)
/// over Raylib's default vertex shader; a name without a working shader is reported once and
/// then draws plain sprites.
/// Needs an open window (a GL context); everything loaded is freed by <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    // Latin-1 plus the few typographic marks and symbols that UI text uses.
    private static readonly int[] FontCodepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2764])
        .ToArray();

    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<(string Path, int Size), FontHandle> _fonts = new();
    private readonly Dictionary<string, ShaderProgram?> _programs = new(StringComparer.Ordinal); // null: missing or broken
    private ShaderProgram? _activeProgram;
    private bool _disposed;

    public Texture? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0)
        {
            Log.Error("Graphics", $"could not load image '{path}'");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _textures.Add(tex);
        return new Texture(Path.GetFileNameWithoutExtension(path), tex.Width, tex.Height, tex);
    }

    public Texture CreateTexture(string name, int width, int height, EngineColor[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (pixels.Length < width * height) throw new ArgumentException($"{width}x{height} needs {width * height} pixels, got {pixels.Length}", nameof(pixels));
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var c = ToRaylib(pixels[i]);
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        Texture2D tex;
        fixed (byte* data = bytes)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image); // copies to the GPU; the managed buffer can go
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _textures.Add(tex);
        return new Texture(name, width, height, tex);
    }

    public FontHandle? LoadFont(string path, int baseSize)
    {
        var key = (Path.GetFullPath(path), baseSize);
        if (_fonts.TryGetValue(key, out var known)) return known;
        if (!File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, baseSize, FontCodepoints, FontCodepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error("Graphics", $"could not load font '{path}'");
            return null;
        }
        // Text is drawn at many sizes from one atlas: smooth sampling reads better than blocky.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var handle = new FontHandle(Path.GetFileNameWithoutExtension(path), baseSize, font);
        _fonts[key] = handle;
        return handle;
    }

    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var f = FontOf(font);
        Span<byte> stack = stackalloc byte[StackTextBytes];
        fixed (byte* p = Utf8(text, stack)) return Raylib.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void Clear(EngineColor color) => Raylib.ClearBackground(ToRaylib(color));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, EngineColor tint)
    {
        if (texture.Handle is not Texture2D tex) return; // made without this backend
        Raylib.DrawTexturePro(tex, ToRaylib(source), ToRaylib(dest), origin, rotationDegrees, ToRaylib(tint));
    }

    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, EngineColor color) =>
        Raylib.DrawRectanglePro(ToRaylib(dest), origin, rotationDegrees, ToRaylib(color));

    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, EngineColor color)
    {
        if (text.Length == 0) return;
        var f = FontOf(font);
        var c = ToRaylib(color);
        Span<byte> stack = stackalloc byte[StackTextBytes];
        fixed (byte* p = Utf8(text, stack)) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, c);
    }

    public void BeginScissor(RectF rect)
    {
        // Raylib's scissor follows the render target it draws into, y down like ours.
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(rect.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(rect.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void EndScissor() => Raylib.EndScissorMode();

    /// <summary>
    /// Folder of the fragment shaders, one "&lt;name&gt;.fs" per material shader name; null means
    /// "shaders" under <see cref="AppPaths.ContentDirectory"/>. Read when a name is first used.
    /// </summary>
    public string? ShaderDirectory { get; set; }

    public void BeginMaterial(Material material)
    {
        EndMaterial(); // materials do not nest: a new one replaces the one still open
        var program = ProgramFor(material.ShaderName);
        if (program is null) return; // already reported once; draw as plain sprites
        Raylib.BeginShaderMode(program.Shader); // flushes what was drawn before with the old shader
        _activeProgram = program;

        // Uniform values live in the GL program, so they only need sending again when this
        // program last held another material's values or the material has changed since.
        if (!ReferenceEquals(program.Uploaded, material) || program.UploadedVersion != material.Version)
        {
            foreach (var (name, value) in material.Floats)
                if (program.Location(name) is var loc and >= 0) Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Float);
            foreach (var (name, value) in material.Vectors)
                if (program.Location(name) is var loc and >= 0) Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Vec4);
            foreach (var (name, value) in material.Colors)
                if (program.Location(name) is var loc and >= 0)
                    Raylib.SetShaderValue(program.Shader, loc, new Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);
            program.Uploaded = material;
            program.UploadedVersion = material.Version;
        }

        // Raylib forgets extra texture slots after every batch it draws, so textures are bound on each begin.
        foreach (var (name, texture) in material.Textures)
            if (texture.Handle is Texture2D tex && program.Location(name) is var loc and >= 0)
                Raylib.SetShaderValueTexture(program.Shader, loc, tex);
    }

    public void EndMaterial()
    {
        if (_activeProgram is null) return;
        _activeProgram = null;
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var f in _fonts.Values)
            if (f.Handle is Font font) Raylib.UnloadFont(font);
        _fonts.Clear();
        _activeProgram = null;
        foreach (var p in _programs.Values)
            if (p is not null) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }

    /// <summary>The compiled program of a shader name, loaded on first use; null (reported once) when it cannot be had.</summary>
    private ShaderProgram? ProgramFor(string name)
    {
        if (_programs.TryGetValue(name, out var known)) return known;
        var program = LoadProgram(name);
        _programs[name] = program;
        return program;
    }

    private ShaderProgram? LoadProgram(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            Log.Error("Graphics", $"shader name '{name}' is not a plain file name; drawing without a shader");
            return null;
        }
        var folder = ShaderDirectory ?? Path.Combine(AppPaths.ContentDirectory, "shaders");
        var path = Path.Combine(folder, name + ".fs");
        string code;
        try
        {
            code = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Graphics", $"no shader '{name}' ({path}: {e.Message}); drawing without it");
            return null;
        }

        // Raylib's own vertex shader feeds fragTexCoord and fragColor; a fragment shader that does
        // not compile or link comes back as Raylib's default program (its reasons are logged as warnings).
        var bytes = new byte[Encoding.UTF8.GetByteCount(code) + 1];
        Encoding.UTF8.GetBytes(code, bytes);
        Shader shader;
        fixed (byte* fs = bytes) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Graphics", $"shader '{name}' ({path}) did not compile; drawing without it");
            return null;
        }
        return new ShaderProgram(shader);
    }

    /// <summary>A loaded program, its uniform locations (-1 for names it lacks) and whose values it holds.</summary>
    private sealed class ShaderProgram(Shader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Shader Shader { get; } = shader;
        public Material? Uploaded { get; set; }
        public int UploadedVersion { get; set; }

        public int Location(string uniform)
        {
            if (!_locations.TryGetValue(uniform, out var loc))
                _locations[uniform] = loc = Raylib.GetShaderLocation(Shader, uniform);
            return loc;
        }
    }

    private static Font FontOf(FontHandle? font) => font?.Handle is Font f ? f : Raylib.GetFontDefault();

    private const int StackTextBytes = 1024;

    // Raylib wants nul-terminated UTF-8; texts of normal length are encoded on the caller's
    // stack, so drawing a label allocates nothing.
    private static Span<byte> Utf8(string text, Span<byte> stack)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = max <= stack.Length ? stack : new byte[max];
        var n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer[..(n + 1)];
    }

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
