using System.Globalization;
using Kovrane.Engine.Numerics;

namespace Kovrane.Game;

/// <summary>
/// Short on-screen text for big numbers (health, damage): whole numbers below one thousand, otherwise a mantissa
/// with a fixed number of decimals and a suffix naming the power of one thousand ("12.34K", "1.00NNn", "2.00Ce").
/// </summary>
public static class Methods
{
    /// <summary>0: standard notation; 1: the text "sci"; anything else: empty text.</summary>
    public static int Notation = 0;

    /// <summary>Suffix of 10^(3n) at index n, up to 10^303.</summary>
    public static readonly IReadOnlyList<string> StandardNotation = Array.AsReadOnly(new[]
    {
        "", "K", "M", "B", "T", "q", "Q", "s", "S", "O",
        "N", "D", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah",
        "ai", "aj", "ak", "al", "am", "an", "ao", "ap", "aq", "ar",
        "as", "at", "au", "av", "ay", "az", "ba", "bb", "bc", "bd",
        "be", "bf", "bg", "bh", "bi", "bj", "bk", "bl", "bm", "OQd",
        "NQd", "Qi", "UQi", "DQi", "TQi", "QaQi", "QtQi", "SxQi", "SpQi", "OQi",
        "NQi", "Se", "USe", "DSe", "TSe", "QaSe", "QtSe", "SxSe", "SpSe", "OSe",
        "NSe", "St", "USt", "DSt", "TSt", "QaSt", "QtSt", "SxSt", "SpSt", "OSt",
        "NSt", "Og", "UOg", "DOg", "TOg", "QaOg", "QtOg", "SxOg", "SpOg", "OOg",
        "NOg", "Nn", "UNn", "DNn", "TNn", "QaNn", "QtNn", "SxNn", "SpNn", "ONn",
        "NNn", "Ce",
    });

    /// <summary>Units, tens and hundreds prefixes of the suffix generator, each indexed by a decimal digit.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> StandardPrefixes = Array.AsReadOnly(new IReadOnlyList<string>[]
    {
        Array.AsReadOnly(new[] { "", "U", "D", "T", "Qa", "Qt", "Sx", "Sp", "O", "N" }),
        Array.AsReadOnly(new[] { "", "Dc", "Vg", "Tg", "Qd", "Qi", "Se", "St", "Og", "Nn" }),
        Array.AsReadOnly(new[] { "", "Ce", "Dn", "Tc", "Qe", "Qu", "Sc", "Si", "Oe", "Ne" }),
    });

    /// <summary>Group markers of the suffix generator, indexed by the group of three digits.</summary>
    public static readonly IReadOnlyList<string> StandardPrefixes2 = Array.AsReadOnly(new[]
    {
        "", "MI-", "MC-", "NA-", "PC-", "FM-", "Sx", "Sp", "O", "N",
    });

    /// <summary>Exponents up to this one take their suffix from <see cref="StandardNotation"/>.</summary>
    private const long LastTableExponent = 302;

    /// <summary>
    /// The display text of <paramref name="number"/>: floored whole number (current culture, "N0") between -1000
    /// and 1000 exclusive; otherwise the number over 10^(3k) with <paramref name="fractions"/> decimals (always a
    /// point) followed by the suffix of 10^(3k). A shown part that rounds up to 1000 moves to the next suffix
    /// (999999 with two decimals is "1.00M", not "1000.00K").
    /// </summary>
    public static string NotateInt(this BigValue number, int fractions)
    {
        if (number > -1000 && number < 1000)
            return Math.Floor(number.ToDouble()).ToString("N0", CultureInfo.CurrentCulture);

        if (Notation == 1) return "sci";
        if (Notation != 0) return "";

        // Decimals are capped at 15, about as many as a double holds; a negative count gives none.
        fractions = Math.Clamp(fractions, 0, 15);
        long exponent = number.Exponent;
        string shown = ShownPart(number, exponent, fractions);
        if (shown.TrimStart('-').StartsWith("1000", StringComparison.Ordinal))
        {
            // Rounding carried into the next power of one thousand.
            exponent = (exponent / 3 + 1) * 3;
            shown = ShownPart(number, exponent, fractions);
        }

        string suffix = exponent <= LastTableExponent
            ? StandardNotation[(int)(exponent / 3)]
            : GetAbbreviation(new BigValue(exponent));
        return shown + suffix;
    }

    /// <summary>
    /// The generated suffix for a decimal exponent of 303 or more ("Ce" for 303, "MI-U" for 3006).
    /// An exponent below 3 (a number below one thousand) has no suffix: the empty text, as for 3 to 5.
    /// </summary>
    public static string GetAbbreviation(BigValue exp)
    {
        long n = (long)(exp / 3).Floor().ToDouble() - 1;
        if (n < 0) return "";

        var parts = new List<string> { StandardPrefixes[0][(int)(n % 10)] };
        int c = 0;
        while (n >= 10)
        {
            n /= 10;
            c++;
            parts.Add(StandardPrefixes[c % 3][(int)(n % 10)]);
        }
        int g = c / 3;
        while (parts.Count % 3 != 0) parts.Add("");

        var text = new System.Text.StringBuilder();
        for (int i = g; i >= 0; i--)
        {
            text.Append(parts[3 * i]).Append(parts[3 * i + 1]).Append(parts[3 * i + 2]).Append(StandardPrefixes2[i]);
        }

        string result = text.ToString();
        if (result.EndsWith('-')) result = Slice(result, 0, -1);
        return result.Replace("UM", "M").Replace("UNA", "NA").Replace("UPC", "PC").Replace("UFM", "FM");
    }

    /// <summary>The part of <paramref name="source"/> from <paramref name="start"/> up to, not including, <paramref name="end"/>; negative positions count from the end, and both are clamped to the text.</summary>
    public static string Slice(string source, int start, int end)
    {
        int length = source.Length;
        if (start < 0) start += length;
        if (end < 0) end += length;
        start = Math.Clamp(start, 0, length);
        end = Math.Clamp(end, 0, length);
        return end <= start ? "" : source.Substring(start, end - start);
    }

    /// <summary>number / 10^(3k) for k = exponent / 3, in fixed point with a decimal point.</summary>
    private static string ShownPart(BigValue number, long exponent, int fractions)
    {
        long k = exponent / 3;
        BigValue shown = number / new BigValue(1, 3 * k);
        return shown.ToString("F" + fractions.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
