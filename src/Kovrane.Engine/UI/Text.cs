using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label inside its rectangle. <see cref="FontSize"/> is in canvas units. With rich
/// text on, colour tags colour their part of the text (alpha multiplied by the label's
/// alpha, so fading the label fades everything); the rest keeps <see cref="Graphic.Color"/>.
/// Lines break at '\n' and, with <see cref="WordWrap"/>, between words that would leave the
/// rectangle; text may run past the rectangle's top and bottom. Labels do not take the
/// pointer unless <see cref="Graphic.RaycastTarget"/> is turned on.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private List<TextRun>? _runs;
    // One layout per label, made with the label and rebuilt in place when the text or its
    // shape changes: a label first shown in the middle of a fight makes no garbage.
    private readonly Layout _layout = new();

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_value == value) return;
            _value = value;
            _runs = null;
            _layout.Invalidate();
        }
    }

    public float FontSize { get; set; } = 40f;
    public FontHandle? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool WordWrap { get; set; } = true;
    /// <summary>Extra space between characters, as a fraction of the size.</summary>
    public float LetterSpacing { get; set; } = 0.05f;
    /// <summary>Distance between baselines, as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A line wider than the rectangle is drawn smaller until it fits, never larger than <see cref="FontSize"/>.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The text's runs after markup; one plain run when rich text is off.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText ? UI.RichText.Parse(_value, FontSize) : new List<TextRun> { new(_value, null) };

    private readonly record struct Piece(string Text, Color? Color, float Size, float X, int Line);

    /// <summary>The text laid out at <see cref="PixelSize"/>; drawn at another size, everything scales with it.</summary>
    private sealed class Layout
    {
        public (string, float, FontHandle?, bool, float, float, bool, IGraphicsDevice)? Key;
        public float PixelSize;
        public readonly List<Piece> Pieces = new(1);
        public readonly List<float> LineWidths = new(1);
        public readonly List<float> LineHeights = new(1);
        public float Height;

        public void Invalidate() => Key = null;

        public void Reset((string, float, FontHandle?, bool, float, float, bool, IGraphicsDevice) key, float pixelSize)
        {
            Key = key;
            PixelSize = pixelSize;
            Pieces.Clear();
            LineWidths.Clear();
            LineHeights.Clear();
            Height = 0f;
        }
    }

    protected internal override void Draw(UiDrawContext ctx, in UiLayout layout, float groupAlpha)
    {
        if (layout.IsCollapsed || _value.Length == 0) return;
        var baseColor = DrawColor(groupAlpha);
        if (baseColor.A <= 0) return;
        var pixelSize = FontSize * MathF.Abs(layout.Scale.Y);
        if (!(pixelSize > 0f)) return;
        var rect = ctx.ToDevice(layout.ScreenRect);
        var l = GetLayout(ctx.Device, pixelSize, rect.Width);
        var k = pixelSize / l.PixelSize;
        if (ShrinkToFit)
        {
            var widest = 0f;
            foreach (var w in l.LineWidths) widest = MathF.Max(widest, w);
            if (widest * k > rect.Width && widest > 0) k = rect.Width / widest;
        }

        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var height = l.Height * k;
        var top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - height) / 2, _ => rect.Bottom - height };
        Span<float> lineTop = stackalloc float[l.LineHeights.Count];
        var y = top;
        for (var i = 0; i < lineTop.Length; i++) { lineTop[i] = y; y += l.LineHeights[i] * k; }

        foreach (var p in l.Pieces)
        {
            var lw = l.LineWidths[p.Line] * k;
            var x0 = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lw) / 2, _ => rect.Right - lw };
            var c = p.Color is { } tag ? tag with { A = tag.A * baseColor.A } : baseColor;
            var lh = l.LineHeights[p.Line] * k;
            var size = p.Size * k;
            // Smaller pieces sit on the line's baseline.
            var py = lineTop[p.Line] + (lh - size * LineSpacing) + (size * LineSpacing - size) / 2;
            ctx.Device.DrawText(Font, p.Text, new Vector2(x0 + p.X * k, py), size, size * LetterSpacing, c);
        }
    }

    /// <summary>Width and height of the laid-out text in canvas units for a rectangle width.</summary>
    public Vector2 Measure(IGraphicsDevice device, float maxWidth = float.PositiveInfinity)
    {
        if (!(FontSize > 0f)) return Vector2.Zero;
        var l = GetLayout(device, FontSize, maxWidth);
        var k = FontSize / l.PixelSize;
        var w = 0f;
        foreach (var lw in l.LineWidths) w = MathF.Max(w, lw);
        return new Vector2(w * k, l.Height * k);
    }

    /// <summary>
    /// The layout for the text at <paramref name="pixelSize"/> (above 0). A label drawn larger
    /// or smaller (a pop, a scale tween) keeps its layout while its width keeps the same share
    /// of its size, since then every line breaks where it did; only its sizes are scaled.
    /// </summary>
    private Layout GetLayout(IGraphicsDevice device, float pixelSize, float maxWidth)
    {
        var widthPerSize = WordWrap ? maxWidth / pixelSize : float.PositiveInfinity;
        var key = (_value, widthPerSize, Font, RichText, LetterSpacing, LineSpacing, WordWrap, device);
        var l = _layout;
        if (l.Key is { } built && built.Equals(key)) return l;
        l.Reset(key, pixelSize);
        Build(l, device, pixelSize, WordWrap ? maxWidth : float.PositiveInfinity);
        return l;
    }

    private void Build(Layout l, IGraphicsDevice device, float pixelSize, float maxWidth)
    {
        // The common label (a number, a name): one style, one line, nothing to wrap. It is
        // drawn as one piece of its own string, so a label whose number changes makes no garbage.
        if ((!RichText || !_value.Contains('<')) && !_value.Contains('\n'))
        {
            var spacing = pixelSize * LetterSpacing;
            var width = device.MeasureText(Font, _value, pixelSize, spacing).X;
            if (width <= maxWidth + 0.5f || !_value.Contains(' '))
            {
                if (_value.Length > 0) l.Pieces.Add(new Piece(_value, null, pixelSize, 0f, 0));
                l.LineWidths.Add(_value.Length > 0 ? width : 0f);
                l.LineHeights.Add(pixelSize * LineSpacing);
                l.Height = pixelSize * LineSpacing;
                return;
            }
        }

        var line = 0;
        var x = 0f;
        var lineHeight = 0f;

        void EndLine()
        {
            l.LineWidths.Add(x);
            var h = (lineHeight > 0 ? lineHeight : pixelSize) * LineSpacing;
            l.LineHeights.Add(h);
            l.Height += h;
            line++;
            x = 0;
            lineHeight = 0;
        }

        foreach (var run in Runs)
        {
            var size = pixelSize * run.SizeScale;
            var spacing = size * LetterSpacing;
            var parts = run.Text.Split('\n');
            for (var pi = 0; pi < parts.Length; pi++)
            {
                if (pi > 0) EndLine();
                foreach (var word in Words(parts[pi]))
                {
                    var w = device.MeasureText(Font, word, size, spacing).X + (x > 0 ? spacing : 0);
                    if (x > 0 && x + w > maxWidth + 0.5f && word.Trim().Length > 0)
                    {
                        EndLine();
                        var trimmed = word.TrimStart();
                        if (trimmed.Length == 0) continue;
                        w = device.MeasureText(Font, trimmed, size, spacing).X;
                        l.Pieces.Add(new Piece(trimmed, run.Color, size, 0, line));
                        x = w;
                    }
                    else
                    {
                        l.Pieces.Add(new Piece(word, run.Color, size, x + (x > 0 ? spacing : 0), line));
                        x += w;
                    }
                    lineHeight = MathF.Max(lineHeight, size);
                }
                lineHeight = MathF.Max(lineHeight, parts[pi].Length == 0 ? 0 : size);
            }
        }
        EndLine();

        // One draw per styled stretch of a line; spacing makes the merged widths add up exactly.
        for (var i = l.Pieces.Count - 1; i > 0; i--)
        {
            var a = l.Pieces[i - 1];
            var b = l.Pieces[i];
            if (a.Line != b.Line || a.Color != b.Color || a.Size != b.Size) continue;
            l.Pieces[i - 1] = a with { Text = a.Text + b.Text };
            l.Pieces.RemoveAt(i);
        }
    }

    // Words keep the spaces before them, so the text redraws exactly when nothing wraps.
    private static IEnumerable<string> Words(string s)
    {
        var start = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i] == ' ' && s[i - 1] != ' ')
            {
                yield return s[start..i];
                start = i;
            }
        }
        if (start < s.Length) yield return s[start..];
    }
}
