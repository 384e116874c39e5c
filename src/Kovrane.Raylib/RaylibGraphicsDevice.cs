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
        return WithUtf8(text, p => Raylib.MeasureTextEx(f, p, size, spacing));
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
        WithUtf8(text, p => { Raylib.DrawTextEx(f, p, position, size, spacing, c); return 0; });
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

    // No shader programs yet: materials draw as plain sprites, as the contract allows for unknown names.
    public void BeginMaterial(Material material) { }
    public void EndMaterial() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var f in _fonts.Values)
            if (f.Handle is Font font) Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private static Font FontOf(FontHandle? font) => font?.Handle is Font f ? f : Raylib.GetFontDefault();

    private delegate T Utf8Call<T>(sbyte* text);

    private static T WithUtf8<T>(string text, Utf8Call<T> call)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max <= 1024)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(text, buffer);
            buffer[n] = 0;
            fixed (byte* p = buffer) return call((sbyte*)p);
        }
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes) return call((sbyte*)p);
    }

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
