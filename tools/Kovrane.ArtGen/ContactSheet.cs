/*
 * Builds a single PNG from the previews of an asset set in two passes. The first sorts them by
 * section, flows them left to right into rows and records a position for each, which also yields
 * the sheet's height. The second creates the bitmap at that height and draws headers, pictures or
 * clip strips, and labels at the recorded positions. Both passes must agree on sizes, so a change
 * to cell scale or label height affects layout and drawing together.
 */
using Kovrane.ArtGen.Drawing;
using SkiaSharp;

namespace Kovrane.ArtGen;

/// <summary>One picture that shows every asset at a glance; clips appear as strips of frames.</summary>
public static class ContactSheet
{
    const int Width = 2200, Pad = 16, LabelH = 18;

    sealed record Placed(Preview P, int X, int Y, int W, int H, float Scale);

    public static byte[] Render(AssetSet set)
    {
        // A header entry borrows the section's first preview just to carry a position; its size
        // and scale are zero and are not read.
        var items = new List<(string? Header, Placed? Item)>();
        int x = Pad, y = Pad, rowH = 0;
        string? section = null;
        // Sorting keeps the previews of a listed section adjacent, which the header test below
        // relies on; within a rank the set's own order decides.
        foreach (var p in set.Previews.OrderBy(p => SectionOrder(p.Section)).ThenBy(p => set.Previews.IndexOf(p)))
        {
            if (p.Section != section)
            {
                // x beyond Pad means a row is still open, and its height has not yet been added to
                // y.
                if (x > Pad) { y += rowH + Pad; }
                section = p.Section;
                items.Add((section, new Placed(p, Pad, y, 0, 0, 0)));
                y += 30; x = Pad; rowH = 0;
            }
            var (w, h, s) = Size(p);
            // The x > Pad test lets an item wider than the sheet stay at the start of its row
            // instead of leaving an empty row above it.
            if (x + w > Width - Pad && x > Pad) { x = Pad; y += rowH + Pad; rowH = 0; }
            items.Add((null, new Placed(p, x, y, w, h, s)));
            // A still picture reserves room for its label when that is wider than the image; items
            // with a cell size advance by strip width alone.
            x += Math.Max(w, p.Cell > 0 ? 0 : (int)Text.Width(p.Label, 13) + 4) + Pad;
            rowH = Math.Max(rowH, h + LabelH);
        }
        // y is still the top of the last row, so that row's height is added here. An empty set
        // gives 16 + 0 + 16 = 32 pixels.
        int height = y + rowH + Pad;

        using var bmp = new SKBitmap(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0x2b, 0x2d, 0x42));
        using var font = new SKFont(Text.Face, 13) { Edging = SKFontEdging.Antialias };
        using var big = new SKFont(Text.Face, 20) { Edging = SKFontEdging.Antialias };
        using var ink = new SKPaint { Color = new SKColor(0xe8, 0xec, 0xf6), IsAntialias = true };
        using var gold = new SKPaint { Color = new SKColor(0xff, 0xd2, 0x4a), IsAntialias = true };
        using var box = new SKPaint { Color = new SKColor(0x3d, 0x41, 0x5e) };
        using var box2 = new SKPaint { Color = new SKColor(0x47, 0x4c, 0x6c) };
        var nearest = new SKSamplingOptions(SKFilterMode.Nearest);

        foreach (var (header, item) in items)
        {
            if (header != null) { canvas.DrawText(header, item!.X, item.Y + 20, SKTextAlign.Left, big, gold); continue; }
            var it = item!;
            // a checker behind each picture shows where it is transparent
            for (int cy = 0; cy < it.H; cy += 16)
                for (int cx = 0; cx < it.W; cx += 16)
                    canvas.DrawRect(it.X + cx, it.Y + cy, Math.Min(16, it.W - cx), Math.Min(16, it.H - cy), ((cx + cy) / 16 % 2 == 0) ? box : box2);
            using var img = ToSk(it.P.Image);
            if (it.P.Cell > 0 && it.P.Clips != null)
            {
                // Must truncate exactly as Size does, or strips drift from the space reserved for
                // them. A 48-pixel cell becomes 24, so strips repeat every 24 + 18 = 42 pixels.
                int cell = (int)(it.P.Cell * it.Scale);
                for (int r = 0; r < it.P.Clips.Count; r++)
                {
                    var c = it.P.Clips[r];
                    // The source row comes from the clip, the destination row from its place in
                    // the list, so clips stack without gaps whatever sheet rows they use.
                    var src = new SKRect(0, c.Row * it.P.Cell, c.Frames * it.P.Cell, (c.Row + 1) * it.P.Cell);
                    var dst = new SKRect(it.X, it.Y + r * (cell + LabelH), it.X + c.Frames * cell, it.Y + r * (cell + LabelH) + cell);
                    canvas.DrawImage(img, src, dst, nearest);
                    canvas.DrawText($"{it.P.Label} · {c.Name} ({c.Frames} @ {c.Fps:0} fps{(c.Loop ? ", loop" : "")})", it.X, dst.Bottom + 13, SKTextAlign.Left, font, ink);
                }
            }
            else
            {
                canvas.DrawImage(img, new SKRect(0, 0, img.Width, img.Height), new SKRect(it.X, it.Y, it.X + it.W, it.Y + it.H), nearest);
                canvas.DrawText(it.P.Label, it.X, it.Y + it.H + 13, SKTextAlign.Left, font, ink);
            }
        }
        canvas.Flush();
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// A section missing from the list gets 99 and sorts after the listed ones.
    /// </summary>
    static int SectionOrder(string s) => Array.IndexOf(
        new[] { "Player units", "Base", "Enemy", "Weapons", "Effects", "Board", "Card icons", "Buttons", "Panels", "Bars", "Badges", "Flags", "Screens" }, s) switch
    { -1 => 99, var i => i };

    static (int W, int H, float Scale) Size(Preview p)
    {
        if (p.Cell > 0 && p.Clips != null)
        {
            float s = 0.5f;
            int cell = (int)(p.Cell * s);
            // The last strip's label is left out because Render adds LabelH to each row. Three
            // clips with 24-pixel cells give 3 * 42 - 18 = 108.
            return (p.Clips.Max(c => c.Frames) * cell, p.Clips.Count * (cell + LabelH) - LabelH, s);
        }
        float limit = p.Section switch { "Board" => 520, "Screens" => 480, "Flags" => 64, _ => 112 };
        // Fits the longer side to the limit and never enlarges: a 256 by 128 image under the limit
        // of 112 gets 0.4375 and becomes 112 by 56.
        float scale = Math.Min(1f, limit / Math.Max(p.Image.W, p.Image.H));
        if (p.Section == "Board" && p.Image.W <= 128) scale = 1;
        return ((int)(p.Image.W * scale), (int)(p.Image.H * scale), scale);
    }

    static SKImage ToSk(Img img)
    {
        // Unpremul matches the straight alpha that C stores; declaring Premul would make
        // translucent pixels draw with wrong colours.
        var info = new SKImageInfo(img.W, img.H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[img.W * img.H * 4];
        for (int i = 0; i < img.Px.Length; i++)
        {
            var c = img.Px[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        return SKImage.FromPixelCopy(info, bytes, img.W * 4);
    }
}
