/*
 * Checks how large numbers become short text: the shown digits, the suffix read from a table, and
 * the suffix built from Latin prefixes once the table ends. Expected texts and tables are written
 * out by hand, so a change to either side shows up as a failure. The notation setting is static
 * and shared, and the suffix cases rely on its usual value, so the test that changes it has to put
 * it back.
 */
using Kovrane.Engine.Numerics;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public class MethodsTests
{
    /// <summary>
    /// A table suffix sits at exponent / 3, so 1e36 takes entry 12, "aa". The two-part values are a
    /// mantissa and a power of ten, which reaches beyond a double: 4.5 and 307 make 45 times
    /// 10^306, shown as "45.00UCe".
    /// </summary>
    public static TheoryData<BigValue, int, string> Notations => new()
    {
        // Whole numbers below one thousand, floored, decimals ignored.
        { 0, 2, "0" },
        { 7.9, 2, "7" },
        { 999.99, 2, "999" },
        { -0.5, 2, "-1" },
        { -999.5, 2, "-1,000" },
        // Across the suffix table.
        { 1000, 2, "1.00K" },
        { 1500, 2, "1.50K" },
        { 12340, 2, "12.34K" },
        { 123456, 0, "123K" },
        { 2.5e6, 1, "2.5M" },
        { 3e9, 2, "3.00B" },
        { 4.56e12, 2, "4.56T" },
        { 1e36, 2, "1.00aa" },
        { 1e45, 2, "1.00ad" },
        { 1e99, 2, "1.00av" },
        { 1e102, 2, "1.00ay" },
        { 1e147, 2, "1.00OQd" },
        { 1e153, 2, "1.00Qi" },
        { 1e300, 2, "1.00NNn" },
        { 5e302, 2, "500.00NNn" },
        // Past the table the suffix is generated.
        { new BigValue(2, 303), 2, "2.00Ce" },
        { new BigValue(4.5, 307), 2, "45.00UCe" },
        { new BigValue(1, 3003), 2, "1.00MI" },
        { new BigValue(1, 3000003), 2, "1.00MC-MI" },
        // Sign is kept in the shown part.
        { -5000, 2, "-5.00K" },
        { new BigValue(-1.25, 306), 2, "-1.25UCe" },
        // Rounding up to one thousand carries into the next suffix.
        { 999999, 2, "1.00M" },
        { 999.9999e300, 2, "1.00Ce" },
        { -999999, 1, "-1.0M" },
    };

    [Theory]
    [MemberData(nameof(Notations))]
    public void Notates_across_and_past_the_suffix_table(BigValue number, int fractions, string expected)
    {
        Assert.Equal(expected, number.NotateInt(fractions));
    }

    /// <summary>
    /// The group number is exponent / 3 rounded down, less one, so 303 and 305 both give 100, "Ce".
    /// Its digits are then named units first: 2997 gives 998, which is O for 8, Nn for 90 and Ne
    /// for 900.
    /// </summary>
    [Theory]
    [InlineData(303, "Ce")]
    [InlineData(305, "Ce")]
    [InlineData(306, "UCe")]
    [InlineData(309, "DCe")]
    [InlineData(333, "DcCe")]
    [InlineData(603, "Dn")]
    [InlineData(2997, "ONnNe")]
    [InlineData(3000, "NNnNe")]
    [InlineData(3003, "MI")]
    [InlineData(3006, "MI-U")]
    [InlineData(6003, "DMI")]
    [InlineData(3000003, "MC-MI")]
    [InlineData(3003006, "MC-MI-U")]
    [InlineData(3000000003, "NA-MC-MI")]
    public void Generates_suffixes_from_latin_prefixes(long exponent, string expected)
    {
        Assert.Equal(expected, Methods.GetAbbreviation(exponent));
    }

    [Fact]
    public void Suffix_and_prefix_tables_hold_every_entry_in_place()
    {
        // Written out whole, so one wrong, missing or moved entry is caught ("av" is followed by "ay").
        var rows = new[]
        {
            ", K, M, B, T, q, Q, s, S, O",
            "N, D, aa, ab, ac, ad, ae, af, ag, ah",
            "ai, aj, ak, al, am, an, ao, ap, aq, ar",
            "as, at, au, av, ay, az, ba, bb, bc, bd",
            "be, bf, bg, bh, bi, bj, bk, bl, bm, OQd",
            "NQd, Qi, UQi, DQi, TQi, QaQi, QtQi, SxQi, SpQi, OQi",
            "NQi, Se, USe, DSe, TSe, QaSe, QtSe, SxSe, SpSe, OSe",
            "NSe, St, USt, DSt, TSt, QaSt, QtSt, SxSt, SpSt, OSt",
            "NSt, Og, UOg, DOg, TOg, QaOg, QtOg, SxOg, SpOg, OOg",
            "NOg, Nn, UNn, DNn, TNn, QaNn, QtNn, SxNn, SpNn, ONn",
            "NNn, Ce",
        };
        Assert.Equal(rows.SelectMany(Split), Methods.StandardNotation);

        // The position in each list is the digit it names: units here, then tens, then hundreds.
        Assert.Equal(Split(", U, D, T, Qa, Qt, Sx, Sp, O, N"), Methods.StandardPrefixes[0]);
        Assert.Equal(Split(", Dc, Vg, Tg, Qd, Qi, Se, St, Og, Nn"), Methods.StandardPrefixes[1]);
        Assert.Equal(Split(", Ce, Dn, Tc, Qe, Qu, Sc, Si, Oe, Ne"), Methods.StandardPrefixes[2]);
        // The indexed checks above would not notice a fourth list.
        Assert.Equal(3, Methods.StandardPrefixes.Count);
        Assert.Equal(Split(", MI-, MC-, NA-, PC-, FM-, Sx, Sp, O, N"), Methods.StandardPrefixes2);

        // A row that begins with the separator yields an empty first entry, which keeps K at index
        // 1 and U at digit 1.
        static string[] Split(string row) => row.Split(", ");
    }

    [Theory]
    [InlineData(1, "sci")]
    [InlineData(2, "")]
    [InlineData(-1, "")]
    public void Other_notations_replace_the_text_of_big_numbers_only(int notation, string big)
    {
        var saved = Methods.Notation;
        try
        {
            Methods.Notation = notation;
            Assert.Equal(big, new BigValue(1500).NotateInt(2));
            // Far past the table and negative, so the notation must also take over where a suffix
            // would be generated.
            Assert.Equal(big, new BigValue(-2, 400).NotateInt(2));
            Assert.Equal("999", new BigValue(999.5).NotateInt(2)); // below one thousand the notation plays no part
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would read the changed
            // notation.
            Methods.Notation = saved;
        }
    }

    /// <summary>
    /// Out-of-range counts are pulled to the nearest limit: -40 acts as 0, and 20 gives the same
    /// fifteen decimals as 15.
    /// </summary>
    [Theory]
    [InlineData(-40, "1K")]
    [InlineData(15, "1.234567000000000K")]
    [InlineData(20, "1.234567000000000K")]
    public void Decimals_are_capped_between_none_and_fifteen(int fractions, string expected)
    {
        Assert.Equal(expected, new BigValue(1234.567).NotateInt(fractions));
    }

    /// <summary>
    /// For these exponents the group number, exponent / 3 less one, is negative and could not index
    /// a prefix list.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-7)]
    public void Exponents_below_one_thousand_have_no_generated_suffix(long exponent)
    {
        Assert.Equal("", Methods.GetAbbreviation(exponent));
    }

    /// <summary>
    /// The end is exclusive, and a negative one counts from the back: -1 on "MI-" stops at 3 - 1 =
    /// 2 and drops the hyphen. An end of 10 on "abc" is held to the length.
    /// </summary>
    [Theory]
    [InlineData("MI-", 0, -1, "MI")]
    [InlineData("abcdef", 1, 3, "bc")]
    [InlineData("abc", 0, 10, "abc")]
    [InlineData("abc", 2, 1, "")]
    [InlineData("", 0, -1, "")]
    public void Slice_cuts_with_negative_end_from_the_back(string source, int start, int end, string expected)
    {
        Assert.Equal(expected, Methods.Slice(source, start, end));
    }
}
