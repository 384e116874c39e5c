using System.Diagnostics;
using System.Numerics;
using Kovrane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovrane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Kovrane.RaylibHost;

/// <summary>One textured quad as the engine asked for it, in virtual-screen pixels.</summary>
public readonly record struct PlainSprite(Texture Texture, RectF Source, RectF Dest, Vector2 Origin, float Rotation, EngineColor Tint);

/// <summary>
/// The cheapest way Raylib draws a set of sprites: straight into the window at its own
/// letterboxed scale, with no engine, no off-screen target and no shaders. The frame
/// benchmark draws the engine's sprites of one frame this way as its baseline.
/// </summary>
public sealed class PlainSpriteLoop
{
    private readonly List<(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, RlColor Tint)> _quads;

    /// <summary>
    /// Converts the sprites once, for the window's present size, so the timed frames are
    /// Raylib's drawing alone. Sprites whose texture has no Raylib image behind it are skipped.
    /// </summary>
    public PlainSpriteLoop(IReadOnlyList<PlainSprite> sprites)
    {
        var box = new Letterbox(RaylibHost.VirtualWidth, RaylibHost.VirtualHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = box.Scale;
        var view = box.Viewport;
        _quads = new(sprites.Count);
        foreach (var s in sprites)
        {
            if (s.Texture.Handle is not Texture2D tex) continue;
            _quads.Add((tex,
                new Rectangle(s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height),
                new Rectangle(view.X + s.Dest.X * scale, view.Y + s.Dest.Y * scale, s.Dest.Width * scale, s.Dest.Height * scale),
                s.Origin * scale, s.Rotation,
                new RlColor(Byte(s.Tint.R), Byte(s.Tint.G), Byte(s.Tint.B), Byte(s.Tint.A))));
        }
    }

    /// <summary>
    /// Draws the sprites once per entry of <paramref name="times"/> into the open window and
    /// writes there the milliseconds of each frame, from the start of its drawing to the end of
    /// its swap.
    /// </summary>
    public void Run(Span<double> times)
    {
        var clock = new Stopwatch();
        for (var f = 0; f < times.Length; f++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            foreach (var q in _quads) Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, q.Origin, q.Rotation, q.Tint);
            Raylib.EndDrawing();
            times[f] = clock.Elapsed.TotalMilliseconds;
        }
    }

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
