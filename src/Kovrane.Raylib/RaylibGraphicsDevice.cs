using System.Numerics;
using System.Text;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovrane.Engine.Color;
using Material = Kovrane.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using Texture = Kovrane.Engine.Rendering.Texture;

namespace Kovrane.RaylibHost;

/// <summary>
/// Draws the engine's frames with Raylib. Textures sample with point filtering; fonts are
/// loaded once per file and size and kept for the run. Text is turned into UTF-8 only at
/// the moment it is measured or drawn, on the stack for ordinary lengths.
/// Materials draw with the GLSL 330 fragment shader of their name (see <see cref="ShaderDirectory"/>)
/// over Raylib's default vertex shader; a name without a working shader is reported once and
/// then draws plain sprites. Each shader is compiled once and each of its uniform locations
/// looked up once. A shader stays bound from one material draw to the next until a draw
/// without a material (or the frame's end) needs the default one back, so many sprites sharing
/// a shader draw in one batch; a sprite whose values differ from the ones last sent only sends
/// the changed ones, after drawing what was queued with the old values.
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
    private ShaderProgram? _boundProgram;  // the program Raylib draws with now (null: its default)
    private ShaderProgram? _wantedProgram; // the open material's program (null: none open)
    private bool _disposed;

    /// <summary>Times a material's shader was bound in place of another (for tests and benchmarks).</summary>
    public long ShaderSwitches { get; private set; }

    /// <summary>Times queued drawing was sent early so changed uniform values could follow it.</summary>
    public long UniformFlushes { get; private set; }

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

    public Texture CreateMaskTexture(string name, int width, int height, byte[] values)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (values.Length < width * height) throw new ArgumentException($"{width}x{height} needs {width * height} values, got {values.Length}", nameof(values));
        // GL images start at the top row; the mask's rows start at the bottom.
        var bytes = new byte[width * height];
        for (var row = 0; row < height; row++)
            Array.Copy(values, row * width, bytes, (height - 1 - row) * width, width);
        Texture2D tex;
        fixed (byte* data = bytes)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _textures.Add(tex);
        return new Texture(name, width, height, tex);
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.Handle is not Texture2D tex) return;
        var i = _textures.FindIndex(t => t.Id == tex.Id);
        if (i < 0) return; // not ours, or already freed
        _textures.RemoveAt(i);
        Raylib.UnloadTexture(tex);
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
        BindWanted();
        Raylib.DrawTexturePro(tex, ToRaylib(source), ToRaylib(dest), origin, rotationDegrees, ToRaylib(tint));
    }

    public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, EngineColor color)
    {
        BindWanted();
        Raylib.DrawRectanglePro(ToRaylib(dest), origin, rotationDegrees, ToRaylib(color));
    }

    public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, EngineColor color)
    {
        if (text.Length == 0) return;
        BindWanted();
        var f = FontOf(font);
        var c = ToRaylib(color);
        Span<byte> stack = stackalloc byte[StackTextBytes];
        fixed (byte* p = Utf8(text, stack)) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, c);
    }

    public void BeginScissor(RectF rect)
    {
        // Raylib's scissor is in the pixels of what it draws into, y down like ours; the
        // picture's scale and place do not reach it, and it must stay inside the picture.
        var s = PixelScale;
        var o = _pictureOffset;
        var x = (int)MathF.Floor(o.X + rect.X * s.X);
        var y = (int)MathF.Floor(o.Y + rect.Y * s.Y);
        var right = (int)MathF.Ceiling(o.X + rect.Right * s.X);
        var bottom = (int)MathF.Ceiling(o.Y + rect.Bottom * s.Y);
        if (_pictureClip is var (px, py, pw, ph))
        {
            x = Math.Max(x, px);
            y = Math.Max(y, py);
            right = Math.Min(right, px + pw);
            bottom = Math.Min(bottom, py + ph);
        }
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    public void EndScissor()
    {
        if (_pictureClip is var (x, y, w, h)) Raylib.BeginScissorMode(x, y, w, h); // back to the picture's own edges
        else Raylib.EndScissorMode();
    }

    private Vector2 _pictureOffset;
    private (int X, int Y, int Width, int Height)? _pictureClip;

    /// <summary>Pixels drawn per virtual-screen pixel, each way (see <see cref="BeginPicture"/>).</summary>
    public Vector2 PixelScale { get; private set; } = Vector2.One;

    /// <summary>
    /// Makes the draws that follow, in virtual-screen pixels of <paramref name="virtualWidth"/> x
    /// <paramref name="virtualHeight"/>, fill the <paramref name="width"/> x <paramref name="height"/>
    /// pixels at <paramref name="x"/>, <paramref name="y"/> of what Raylib draws into now (the
    /// window or a render target just begun). With <paramref name="clip"/>, nothing lands
    /// outside those pixels, clears included. The scale and place ride on Raylib's model-view
    /// matrix, so the GPU applies them; <see cref="EndPicture"/> puts it back.
    /// </summary>
    public void BeginPicture(int x, int y, int width, int height, int virtualWidth, int virtualHeight, bool clip)
    {
        if (width <= 0 || height <= 0 || virtualWidth <= 0 || virtualHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}x{height} picture of a {virtualWidth}x{virtualHeight} screen");
        Rlgl.DrawRenderBatchActive(); // what is queued keeps the matrix it was queued under
        PixelScale = new Vector2((float)width / virtualWidth, (float)height / virtualHeight);
        _pictureOffset = new Vector2(x, y);
        _pictureClip = clip ? (x, y, width, height) : null;
        if (clip) Raylib.BeginScissorMode(x, y, width, height);
        Rlgl.LoadIdentity();
        Rlgl.Translatef(x, y, 0);
        Rlgl.Scalef(PixelScale.X, PixelScale.Y, 1);
    }

    /// <summary>Draws what the picture queued and lets go of its scale, place and clip.</summary>
    public void EndPicture()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        if (_pictureClip is not null) Raylib.EndScissorMode();
        _pictureClip = null;
        _pictureOffset = Vector2.Zero;
        PixelScale = Vector2.One;
    }

    /// <summary>
    /// Folder of the fragment shaders, one "&lt;name&gt;.fs" per material shader name; null means
    /// "shaders" under <see cref="AppPaths.ContentDirectory"/>. Read when a name is first used.
    /// </summary>
    public string? ShaderDirectory { get; set; }

    public void BeginMaterial(Material material) => BeginMaterial(material, null);

    public void BeginMaterial(Material material, MaterialPropertyBlock? overrides)
    {
        // Materials do not nest: a new one replaces the one still open.
        var program = ProgramFor(material.ShaderName);
        _wantedProgram = program;
        if (program is null) return; // already reported once; draw as plain sprites

        // Uniform values live in the GL program and apply to everything queued with it when the
        // queue is drawn, so changed values first send what was queued with the old ones.
        if (program.Stage(material, overrides))
        {
            if (ReferenceEquals(_boundProgram, program))
            {
                Rlgl.DrawRenderBatchActive();
                UniformFlushes++;
            }
            program.Upload();
        }
        BindWanted();

        // Raylib forgets extra texture slots after every batch it draws, so textures are bound on each begin.
        foreach (var (name, texture) in material.Textures)
            if (texture.Handle is Texture2D tex && program.SamplerLocation(ShaderProperty.Id(name)) is var loc and >= 0)
                Raylib.SetShaderValueTexture(program.Shader, loc, tex);
        if (overrides is not null)
            for (var i = 0; i < overrides.Count; i++)
                if (overrides[i] is { Kind: ShaderPropertyKind.Texture, Texture.Handle: Texture2D tex } entry && program.SamplerLocation(entry.Id) is var loc and >= 0)
                    Raylib.SetShaderValueTexture(program.Shader, loc, tex);
    }

    /// <summary>Ends the material for the draws that follow; its shader is only let go when one of them needs the default.</summary>
    public void EndMaterial() => _wantedProgram = null;

    /// <summary>Lets go of a shader still bound, so what the host draws next uses Raylib's default.</summary>
    public void EndFrame()
    {
        _wantedProgram = null;
        BindWanted();
    }

    private void BindWanted()
    {
        if (ReferenceEquals(_boundProgram, _wantedProgram)) return;
        // Either switch draws what was queued with the old shader first.
        if (_wantedProgram is null) Raylib.EndShaderMode();
        else
        {
            Raylib.BeginShaderMode(_wantedProgram.Shader);
            ShaderSwitches++;
        }
        _boundProgram = _wantedProgram;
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
        _boundProgram = _wantedProgram = null;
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

    /// <summary>
    /// A loaded program, its uniform locations by property id (-1 for names it lacks, each looked
    /// up once) and the values it holds. A uniform that the drawn material and overrides do not
    /// set is sent back to 0, GL's own starting value, so one sprite's override does not stay
    /// on the next sprite that has none.
    /// </summary>
    private sealed class ShaderProgram(Shader shader)
    {
        private readonly Dictionary<int, int> _slotOf = new();
        private Uniform[] _uniforms = new Uniform[8];
        private int _count;
        private int _stamp;
        private Material? _material;
        private int _materialVersion;
        private MaterialPropertyBlock? _overrides;
        private int _overridesVersion;

        public Shader Shader { get; } = shader;

        /// <summary>The location of a texture uniform; its slot is then left out of the value uploads.</summary>
        public int SamplerLocation(int propertyId)
        {
            ref var u = ref _uniforms[SlotOf(propertyId)];
            u.IsSampler = true;
            return u.Location;
        }

        /// <summary>Works out the values this material and these overrides give; true when any differs from what the program holds.</summary>
        public bool Stage(Material material, MaterialPropertyBlock? overrides)
        {
            var overridesVersion = overrides?.Version ?? 0;
            if (ReferenceEquals(_material, material) && _materialVersion == material.Version
                && ReferenceEquals(_overrides, overrides) && _overridesVersion == overridesVersion)
                return false;
            _material = material;
            _materialVersion = material.Version;
            _overrides = overrides;
            _overridesVersion = overridesVersion;

            _stamp++;
            foreach (var (name, value) in material.Floats) Want(ShaderProperty.Id(name), ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
            foreach (var (name, value) in material.Vectors) Want(ShaderProperty.Id(name), ShaderPropertyKind.Vector, value);
            foreach (var (name, value) in material.Colors) Want(ShaderProperty.Id(name), ShaderPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));
            if (overrides is not null)
                for (var i = 0; i < overrides.Count; i++)
                    if (overrides[i] is { Kind: not ShaderPropertyKind.Texture } entry) Want(entry.Id, entry.Kind, entry.Value);

            var changed = false;
            for (var i = 0; i < _count; i++)
            {
                ref var u = ref _uniforms[i];
                if (u.Location < 0 || u.IsSampler) continue;
                if (u.Stamp != _stamp) u.Wanted = default; // not set this time: back to 0
                changed |= !u.HasSent || u.Wanted != u.Sent;
            }
            return changed;
        }

        /// <summary>Sends the staged values that differ from the ones the program holds.</summary>
        public void Upload()
        {
            for (var i = 0; i < _count; i++)
            {
                ref var u = ref _uniforms[i];
                if (u.Location < 0 || u.IsSampler || (u.HasSent && u.Wanted == u.Sent)) continue;
                if (u.IsFloat) Raylib.SetShaderValue(Shader, u.Location, u.Wanted.X, ShaderUniformDataType.Float);
                else Raylib.SetShaderValue(Shader, u.Location, u.Wanted, ShaderUniformDataType.Vec4);
                u.Sent = u.Wanted;
                u.HasSent = true;
            }
        }

        private void Want(int id, ShaderPropertyKind kind, Vector4 value)
        {
            ref var u = ref _uniforms[SlotOf(id)];
            if (u.Location < 0 || u.IsSampler) return;
            var isFloat = kind == ShaderPropertyKind.Float;
            if (u.HasSent && u.IsFloat != isFloat) u.HasSent = false; // a value of another kind: send it whole
            u.IsFloat = isFloat;
            u.Wanted = value;
            u.Stamp = _stamp;
        }

        private int SlotOf(int id)
        {
            if (_slotOf.TryGetValue(id, out var slot)) return slot;
            if (_count == _uniforms.Length) Array.Resize(ref _uniforms, _count * 2);
            slot = _count++;
            _uniforms[slot] = new Uniform { Location = Raylib.GetShaderLocation(Shader, ShaderProperty.NameOf(id)) };
            _slotOf[id] = slot;
            return slot;
        }

        private struct Uniform
        {
            public int Location;
            public bool IsSampler;
            public bool IsFloat;
            public bool HasSent;
            public Vector4 Sent;
            public Vector4 Wanted;
            public int Stamp;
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
