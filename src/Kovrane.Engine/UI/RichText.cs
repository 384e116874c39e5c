/*
 * Turns a marked-up string into a list of styled runs in one pass from left to right. Parse
 * collects plain characters in a buffer, and ApplyTag changes the current style when it recognises
 * a tag. The open colours and sizes are stacks and bold and italic are counters, all local to one
 * Parse call. Flush must run before each style change, because it stamps the buffered text with
 * the style in force at that moment. Strip reuses Parse and keeps only the text, so both agree on
 * what counts as a tag at the default base size.
 */
using System.Text;

namespace Kovrane.Engine.UI;

/// <summary>A piece of text with one style; a null colour keeps the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, float SizeScale = 1f, bool Bold = false, bool Italic = false);

/// <summary>
/// Parses the rich-text markup of labels: &lt;color=name&gt; or &lt;color=#RRGGBB[AA]&gt; with
/// &lt;/color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; (N in the label's units, or N%).
/// Tags nest; an unclosed tag lasts to the end; a tag the parser does not know, or a
/// colour it cannot read, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys ignore case, so Red and RED find the same entry.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.FromBytes(0, 128, 0),
        ["blue"] = Color.Blue, ["yellow"] = Color.FromBytes(255, 255, 0), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["grey"] = Color.FromBytes(128, 128, 128), ["gray"] = Color.FromBytes(128, 128, 128),
        ["cyan"] = Color.FromBytes(0, 255, 255), ["aqua"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["fuchsia"] = Color.FromBytes(255, 0, 255), ["lime"] = Color.FromBytes(0, 255, 0), ["brown"] = Color.FromBytes(165, 42, 42),
        ["maroon"] = Color.FromBytes(128, 0, 0), ["navy"] = Color.FromBytes(0, 0, 128), ["olive"] = Color.FromBytes(128, 128, 0),
        ["silver"] = Color.FromBytes(192, 192, 192), ["teal"] = Color.FromBytes(0, 128, 128), ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
    };

    /// <summary>
    /// Trims spaces first and then quotes, so "red" in quotes works. A leading # goes to the hex
    /// parser and everything else must be a known name; a false result makes the caller leave the
    /// tag in the text.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    /// <summary>Splits marked-up text into runs; adjacent runs of one style are merged.</summary>
    public static List<TextRun> Parse(string text, float baseSize = 1f)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Counters rather than flags, so nested tags need as many closings: in <b><b>x</b>y</b>
        // the y is still bold.
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 1f, bold > 0, italic > 0);
            sb.Clear();
            // Compares the two runs with their text blanked, so only the style counts. In
            // a<b></b>c the empty bold stretch adds no run, and a and c join into one run.
            if (runs.Count > 0 && runs[^1] with { Text = "" } == run with { Text = "" })
                runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            // With no closing bracket ahead the < is ordinary text.
            if (close < 0) { sb.Append(ch); i++; continue; }
            var tag = text.Substring(i + 1, close - i - 1);
            // Only the < is kept and the scan moves on by one character, so a real tag further in
            // is still found. In 1 < 2 <b>x the first try reads " 2 <b" and fails, and the later
            // <b> is then applied.
            if (!ApplyTag(tag)) { sb.Append(ch); i++; continue; }
            i = close + 1;
        }
        // Writes out the text after the last tag; without it the end of the string would be lost.
        Flush();
        return runs;

        // Returns true when the tag is consumed and must vanish from the text. A closing tag with
        // nothing open is consumed too but changes no style. An opening tag whose value cannot be
        // read falls through to false, before any Flush or push.
        bool ApplyTag(string tag)
        {
            var t = tag.Trim();
            var lower = t.ToLowerInvariant();
            // Matching uses the lowered copy, while the value is cut from the tag as typed, after
            // the six characters of the prefix.
            if (lower.StartsWith("color=") && TryParseColor(t[6..], out var c)) { Flush(); colors.Push(c); return true; }
            if (lower == "/color") { Flush(); if (colors.Count > 0) colors.Pop(); return true; }
            if (lower == "b") { Flush(); bold++; return true; }
            if (lower == "/b") { Flush(); if (bold > 0) bold--; return true; }
            if (lower == "i") { Flush(); italic++; return true; }
            if (lower == "/i") { Flush(); if (italic > 0) italic--; return true; }
            if (lower.StartsWith("size=") && TryParseSize(t[5..], baseSize, out var scale)) { Flush(); sizes.Push(scale); return true; }
            if (lower == "/size") { Flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
            return false;
        }
    }

    /// <summary>
    /// Gives a factor relative to the label's size: 150% is 1.5 whatever the base, and 20 with a
    /// base of 40 is 0.5. A plain number needs a base above zero, which also avoids dividing by
    /// zero. Parsing is culture-invariant, so the decimal separator is a point on every machine.
    /// </summary>
    private static bool TryParseSize(string v, float baseSize, out float scale)
    {
        v = v.Trim().Trim('"');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (v.EndsWith('%') && float.TryParse(v[..^1], System.Globalization.NumberStyles.Float, inv, out var pct))
        {
            scale = pct / 100f;
            return true;
        }
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, inv, out var px) && baseSize > 0)
        {
            scale = px / baseSize;
            return true;
        }
        scale = 1;
        return false;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }
}
