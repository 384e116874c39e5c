/*
 * Checks BigValue, a number kept as a mantissa and a power of ten, far beyond what a double can
 * hold. Inside the double range the results are compared exactly with plain double arithmetic;
 * outside it AssertClose compares by ratio. The remaining tests cover the borders: one single
 * zero, results clamped to MaxValue, MinValue or zero, and the inputs that throw. Equality between
 * BigValues is exact, so tests using it also require that different calculations end in the same
 * stored form.
 */
using Kovrane.Engine.Numerics;

namespace Kovrane.Engine.Tests.Numerics;

public class BigValueTests
{
    /// <summary>actual is within a relative distance of mantissa × 10^exponent, and in normal form.</summary>
    private static void AssertClose(double expectedMantissa, long expectedExponent, BigValue actual, double relative = 1e-13)
    {
        var expected = new BigValue(expectedMantissa, expectedExponent);
        // A nonzero mantissa must lie from 1 up to but not including 10. Zero cannot meet that, so
        // it is let through.
        Assert.True(actual.IsZero || (Math.Abs(actual.Mantissa) >= 1 && Math.Abs(actual.Mantissa) < 10), $"not normalised: {actual.Mantissa:R}");
        // Zero is settled here because dividing by it below would throw.
        if (expected.IsZero)
        {
            Assert.True(actual.IsZero, $"expected zero, got {actual}");
            return;
        }
        // The division is done in BigValue first, since values such as 1e800 do not fit a double
        // while their quotient, close to 1, does.
        double ratio = (actual / expected).ToDouble();
        Assert.True(Math.Abs(ratio - 1) <= relative, $"got {actual}, expected {expected}");
    }

    [Theory]
    [InlineData(0.0, 0.0, 0)]
    [InlineData(1.0, 1.0, 0)]
    [InlineData(1500.0, 1.5, 3)]
    [InlineData(-0.025, -2.5, -2)]
    [InlineData(999.99, 9.9999, 2)]
    [InlineData(1000.0, 1.0, 3)]
    [InlineData(1e-300, 1.0, -300)]
    [InlineData(1e300, 1.0, 300)]
    [InlineData(-1.7976931348623157e308, -1.7976931348623157, 308)]
    [InlineData(5e-324, 4.94065645841247, -324)]
    public void Normalises_doubles_to_mantissa_in_one_to_ten(double input, double mantissa, long exponent)
    {
        var value = new BigValue(input);
        Assert.Equal(exponent, value.Exponent);
        // The mantissa may be off by 1e-13, but the way back to double must return the input
        // exactly, even for the smallest subnormal, 5e-324.
        Assert.Equal(mantissa, value.Mantissa, 1e-13);
        Assert.Equal(input, value.ToDouble());
    }

    /// <summary>
    /// The pairs probe rounding and range. 9007199254740991 is 2^53 - 1, the last point where a
    /// double holds each whole number up to it. The product of 1e299 and 9.99e298 is infinite as a
    /// double, and the conversion from BigValue must give infinity too.
    /// </summary>
    public static TheoryData<double, double> DoublePairs => new()
    {
        { 100, 30 },
        { 100.5, 0.5 },
        { 0.1, 0.2 },
        { -7.25, 3 },
        { 1e15, 1 },
        { 9007199254740991, 1 },
        { 8501555590096957, -3 },
        { 1e20, 1 },
        { 1e-20, 3e-7 },
        { 123456.789, -123456.789 },
        { 2.5e150, 4e140 },
        { -1e-150, 7e-140 },
        { 1e299, 9.99e298 },
        { 3, 1e-280 },
    };

    [Theory]
    [MemberData(nameof(DoublePairs))]
    public void Agrees_exactly_with_double_arithmetic_inside_the_double_range(double a, double b)
    {
        BigValue x = a, y = b;
        Assert.Equal(a + b, (double)(x + y));
        Assert.Equal(a - b, (double)(x - y));
        Assert.Equal(a * b, (double)(x * y));
        Assert.Equal(a / b, (double)(x / y));
        // double.CompareTo gives -1, 0 or 1, so BigValue must return these same numbers here, not
        // just the right sign.
        Assert.Equal(a.CompareTo(b), x.CompareTo(y));
        Assert.Equal(-a, (double)-x);
        Assert.Equal(Math.Abs(a), (double)x.Abs());
        Assert.Equal(Math.Floor(a), (double)x.Floor());
    }

    [Fact]
    public void Whole_numbers_stay_whole_through_game_arithmetic()
    {
        BigValue health = 100;
        for (int i = 0; i < 3; i++) health -= 30;
        Assert.Equal(new BigValue(10), health);
        // The text would show a leftover such as 9.999999999999998, so subtraction has to stay
        // exact and not drift through the mantissa.
        Assert.Equal("10", health.ToString());
        Assert.Equal(new BigValue(70), new BigValue(100.5) - 30.5);
    }

    [Fact]
    public void Arithmetic_far_past_the_double_range()
    {
        BigValue big = new(1, 400);

        AssertClose(1, 800, big * big);
        AssertClose(1, 1500, new BigValue(1e300).Pow(5));
        AssertClose(1, -1500, new BigValue(1e-300).Pow(5));
        AssertClose(1, 1500, new BigValue(1e-300).Pow(-5));
        // 5e399 is half of 1e400, so the sum is 1.5e400. The difference on the next line drops
        // below 1e400 and has to be normalised again to 5e399.
        AssertClose(1.5, 400, big + new BigValue(5, 399));
        AssertClose(5, 399, big - new BigValue(5, 399));
        AssertClose(1, 400, new BigValue(1, 800) / big);
        AssertClose(8, 900, new BigValue(2e300).Pow(3));
        AssertClose(-6, 700, new BigValue(-2, 300) * new BigValue(3, 400));
        // 1 / 4e400 is 0.25e-400, which normalises to 2.5e-401.
        AssertClose(2.5, -401, new BigValue(1) / new BigValue(4, 400));
        Assert.Equal(BigValue.Zero, big - big);
    }

    [Fact]
    public void Sum_of_far_apart_magnitudes_returns_the_bigger()
    {
        BigValue big = new(1, 400);
        Assert.Equal(big, big + 1);
        // 9e382 is 9e-18 of 1e400, less than a double mantissa can resolve, so the sum is the
        // bigger operand unchanged. The next line swaps the operands and the sign.
        Assert.Equal(big, big + new BigValue(9, 382));
        Assert.Equal(big, new BigValue(-9, 382) + big);
        Assert.Equal(-big, -big + 12345);
    }

    [Fact]
    public void Results_that_come_back_into_range_equal_the_plain_double()
    {
        BigValue big = new(1, 400);
        // The left side passes through values outside the double range and the right side does
        // not, yet both must be equal exactly, with no trace of the detour.
        Assert.Equal(new BigValue(1e100), big * new BigValue(1e-300));
        Assert.Equal(new BigValue(1e200), big / new BigValue(1e200));
        Assert.Equal(1e100, (double)(big / new BigValue(1, 300)));
        Assert.Equal(new BigValue(2), new BigValue(1, 400) / new BigValue(5, 399));
    }

    [Theory]
    [InlineData(2.5, 2.0)]
    [InlineData(-2.5, -3.0)]
    [InlineData(-0.5, -1.0)]
    [InlineData(0.999, 0.0)]
    [InlineData(7.0, 7.0)]
    [InlineData(4503599627370496.5, 4503599627370496.0)]
    [InlineData(9007199254740991.0, 9007199254740991.0)]
    [InlineData(8501555590096957.0, 8501555590096957.0)]
    [InlineData(1e-310, 0.0)]
    [InlineData(-1e-310, -1.0)]
    public void Floor_is_exact_below_two_to_the_53(double input, double expected)
    {
        // Floor goes towards negative infinity, not towards zero: -2.5 gives -3, and even -1e-310
        // gives -1, while 1e-310 gives 0.
        Assert.Equal(expected, (double)new BigValue(input).Floor());
    }

    [Fact]
    public void Floor_far_from_one()
    {
        BigValue huge = new(1.23456789, 500);
        // At 1e500 the digits of the mantissa end far above the units, so there is no fraction to
        // remove.
        Assert.Equal(huge, huge.Floor());
        Assert.Equal(-huge, (-huge).Floor());
        Assert.Equal(BigValue.Zero, new BigValue(3, -500).Floor());
        // -3e-500 would turn into zero as a double, so its sign has to be looked at before such a
        // conversion, or the answer would be 0 instead of -1.
        Assert.Equal(new BigValue(-1), new BigValue(-3, -500).Floor());
    }

    [Theory]
    [InlineData(2.0, 10, 1024.0)]
    [InlineData(10.0, -3, 0.001)]
    [InlineData(-2.0, 3, -8.0)]
    [InlineData(-2.0, 4, 16.0)]
    [InlineData(0.0, 0, 1.0)]
    [InlineData(0.0, 5, 0.0)]
    [InlineData(1.5, 1, 1.5)]
    public void Integer_power_inside_the_double_range(double value, long power, double expected)
    {
        // The rows fix the special cases as well: 0 to the power 0 is 1, and a negative base keeps
        // its sign for odd powers only, so -2 gives -8 and then 16.
        Assert.Equal(expected, (double)new BigValue(value).Pow(power));
    }

    [Fact]
    public void Integer_power_past_the_double_range()
    {
        // The tolerance is a hundred times the default, because rounding errors grow with so high
        // a power.
        AssertClose(1.9950631168807583, 3010, new BigValue(2).Pow(10000), 1e-11);
        AssertClose(-1, 3003, new BigValue(-10).Pow(3003));
        Assert.Equal(BigValue.MaxValue, new BigValue(10).Pow(long.MaxValue));
        Assert.Equal(BigValue.Zero, new BigValue(0.1).Pow(long.MaxValue));
        // long.MinValue has no positive counterpart in a long, so negating the power would
        // overflow; the result must still be zero for 10 and one for 1.
        Assert.Equal(BigValue.Zero, new BigValue(10).Pow(long.MinValue));
        Assert.Equal(BigValue.One, new BigValue(1).Pow(long.MinValue));
    }

    [Fact]
    public void Ordering_across_signs_and_magnitudes()
    {
        // The order must be strictly ascending, as the loops take the index as the truth. 1e300
        // and 1.5e300 share an exponent, so the mantissa decides there; among negatives the larger
        // exponent is the smaller number.
        BigValue[] ascending =
        [
            BigValue.MinValue, new BigValue(-1, 500), new BigValue(-1e300), new BigValue(-5), new BigValue(-1, -400),
            BigValue.Zero, new BigValue(1, -400), new BigValue(1e-5), new BigValue(1), new BigValue(1e299),
            new BigValue(1e300), new BigValue(1.5e300), new BigValue(1, 301), new BigValue(1, 500), BigValue.MaxValue,
        ];
        for (int i = 0; i < ascending.Length; i++)
        {
            for (int j = 0; j < ascending.Length; j++)
            {
                BigValue a = ascending[i], b = ascending[j];
                // Math.Sign is applied as only the sign of CompareTo matters here.
                Assert.Equal(i.CompareTo(j), Math.Sign(a.CompareTo(b)));
                Assert.Equal(i < j, a < b);
                Assert.Equal(i <= j, a <= b);
                Assert.Equal(i > j, a > b);
                Assert.Equal(i >= j, a >= b);
                Assert.Equal(i == j, a == b);
                Assert.Equal(i != j, a != b);
                Assert.Equal(i < j ? b : a, BigValue.Max(a, b));
                Assert.Equal(i < j ? a : b, BigValue.Min(a, b));
            }
        }
    }

    [Fact]
    public void Zero_is_one_value_whatever_its_origin()
    {
        // Zero arises here from the default struct, negative zero, cancelling, multiplying and a
        // zero mantissa with exponent 900. An exponent left behind in one of them would break
        // equality or the hash code.
        BigValue[] zeros = [default, new BigValue(-0.0), new BigValue(5) - 5, new BigValue(-3) * 0, new BigValue(0, 900), new BigValue(1, 400) - new BigValue(1, 400)];
        foreach (BigValue zero in zeros)
        {
            Assert.True(zero.IsZero);
            Assert.Equal(BigValue.Zero, zero);
            Assert.Equal(BigValue.Zero.GetHashCode(), zero.GetHashCode());
            Assert.Equal(0, zero.Sign);
        }
    }

    [Fact]
    public void Conversion_to_double_saturates_to_infinity_and_zero()
    {
        // The largest double is about 1.8e308, so 1e309 becomes infinity while 1.5e308 still
        // converts. 1e-400 lies below the smallest double and becomes 0.
        Assert.Equal(double.PositiveInfinity, (double)new BigValue(1, 309));
        Assert.Equal(double.NegativeInfinity, (double)new BigValue(-2, 400));
        Assert.Equal(1.5e308, (double)new BigValue(1.5, 308), 1e294);
        Assert.Equal(0.0, (double)new BigValue(1, -400));
        Assert.Equal(double.PositiveInfinity, (double)BigValue.MaxValue);
    }

    [Fact]
    public void Edges_of_the_representable_range()
    {
        Assert.Throws<ArgumentException>(() => new BigValue(double.NaN));
        Assert.Equal(BigValue.MaxValue, new BigValue(double.PositiveInfinity));
        Assert.Equal(BigValue.MinValue, new BigValue(double.NegativeInfinity));
        Assert.Equal(BigValue.MaxValue, BigValue.MaxValue * 10);
        Assert.Equal(BigValue.MaxValue, BigValue.MaxValue + BigValue.MaxValue);
        Assert.Equal(BigValue.MinValue, BigValue.MaxValue * -2);
        // The smallest exponent is the negative of MaxExponent; going one power of ten lower gives
        // zero and does not wrap round.
        Assert.Equal(BigValue.Zero, new BigValue(1, -BigValue.MaxExponent) / 10);
        Assert.Equal(BigValue.MaxValue, new BigValue(1.0, long.MaxValue));
    }

    [Fact]
    public void Division_by_zero_throws()
    {
        Assert.Throws<DivideByZeroException>(() => new BigValue(5) / BigValue.Zero);
        // Zero by zero throws as well, where a double would give NaN. A negative power of zero is
        // a division by zero in the same way.
        Assert.Throws<DivideByZeroException>(() => BigValue.Zero / BigValue.Zero);
        Assert.Throws<DivideByZeroException>(() => BigValue.Zero.Pow(-1));
    }

    [Fact]
    public void Constructor_from_parts_normalises()
    {
        AssertClose(1.25, 402, new BigValue(125, 400));
        AssertClose(-4, 298, new BigValue(-0.04, 300));
        Assert.Equal(new BigValue(1500), new BigValue(15, 2));
        // Infinity is refused when an exponent comes with it, whereas the constructor that takes a
        // lone double clamps it to MaxValue.
        Assert.Throws<ArgumentException>(() => new BigValue(double.PositiveInfinity, 3));
    }

    [Theory]
    [InlineData(1500.0, 0, null, "1500")]
    [InlineData(0.25, 0, null, "0.25")]
    [InlineData(-2.0, -9, null, "-2e-9")]
    [InlineData(1.5, 400, null, "1.5e400")]
    [InlineData(0.0, 0, null, "0")]
    [InlineData(12.346, 0, "F2", "12.35")]
    [InlineData(1.5, 3, "F1", "1500.0")]
    public void Writes_invariant_text(double mantissa, long exponent, string? format, string expected)
    {
        var value = new BigValue(mantissa, exponent);
        // Rows without a format use the parameterless ToString. The format applies to the whole
        // value, not the mantissa: 1.5 with exponent 3 under F1 reads 1500.0.
        Assert.Equal(expected, format is null ? value.ToString() : value.ToString(format, null));
    }
}
