using System.Globalization;

namespace Kovrane.Engine.Numerics;

/// <summary>
/// A signed number of a double mantissa and a base-10 exponent: value = <see cref="Mantissa"/> × 10^<see cref="Exponent"/>.
/// </summary>
/// <remarks>
/// <para><see cref="Mantissa"/> and <see cref="Exponent"/> give the normalised form: the mantissa lies in [1, 10) in
/// magnitude, or the value is zero with mantissa 0 and exponent 0. The value is always finite; there is no NaN and no
/// infinity.</para>
/// <para>Storage: a value whose normalised exponent lies in [-300, 299] is kept as the plain double itself (exponent
/// field 0); anything larger or smaller is kept normalised. A double mantissa in [1, 10) cannot hold every double
/// (100.5 or 8501555590096957 have no such mantissa that multiplies back to them), so keeping the double itself is
/// what makes values in that range exact: arithmetic there is plain double arithmetic (health 100 - 30 is 70, not
/// 69.99999999999999) and <see cref="Floor()"/> is exact. Past that range mantissas and exponents are combined
/// directly, with about 15 significant digits.</para>
/// <para>Edge rules:</para>
/// <list type="bullet">
/// <item>Construction from NaN throws <see cref="ArgumentException"/>; ±Infinity saturates to ±<see cref="MaxValue"/>.</item>
/// <item>Exponents saturate at ±<see cref="MaxExponent"/>: results too large become ±<see cref="MaxValue"/>,
/// results too small become zero.</item>
/// <item>Division by zero (and a zero raised to a negative power) throws <see cref="DivideByZeroException"/>,
/// as with <see cref="decimal"/>: a zero divisor in game arithmetic is a bug, not a value.</item>
/// <item>Conversion to double gives ±Infinity past the double range and 0 below it.</item>
/// </list>
/// </remarks>
public readonly struct BigValue : IComparable<BigValue>, IComparable, IEquatable<BigValue>, IFormattable
{
    /// <summary>Largest exponent a value can carry; kept far below <see cref="long.MaxValue"/> so sums of two exponents cannot overflow.</summary>
    public const long MaxExponent = long.MaxValue / 4;

    /// <summary>Normalised exponents from -300 to 299 are stored as plain doubles.</summary>
    private const long PlainMinExponent = -300, PlainMaxExponent = 299;

    /// <summary>Two values whose exponents differ by more than this add up to the larger one.</summary>
    private const long MaxSignificantDigits = 17;

    private static readonly double[] PowersOfTen = BuildPowersOfTen();

    // Plain form: _exponent == 0 and _value is the number itself. Big form: _value is the normalised mantissa and
    // |_exponent| > 299. Both forms are canonical, so equal numbers have equal fields.
    private readonly double _value;
    private readonly long _exponent;

    public static readonly BigValue Zero = default;
    public static readonly BigValue One = new(1.0);
    public static readonly BigValue MaxValue = new(Math.BitDecrement(10.0), MaxExponent, Form.Big);
    public static readonly BigValue MinValue = new(-Math.BitDecrement(10.0), MaxExponent, Form.Big);

    private enum Form { Big }

    /// <summary>Builds a value from a double. NaN throws; ±Infinity saturates to ±<see cref="MaxValue"/>.</summary>
    public BigValue(double value)
    {
        if (double.IsNaN(value)) throw new ArgumentException("BigValue cannot represent NaN.", nameof(value));
        this = FromDouble(value);
    }

    /// <summary>Builds the value mantissa × 10^exponent, normalising any finite mantissa.</summary>
    public BigValue(double mantissa, long exponent)
    {
        if (!double.IsFinite(mantissa)) throw new ArgumentException("The mantissa must be a finite number.", nameof(mantissa));
        this = Normalise(mantissa, exponent);
    }

    private BigValue(double mantissa, long exponent, Form form)
    {
        _ = form;
        _value = mantissa;
        _exponent = exponent;
    }

    /// <summary>The normalised mantissa: in [1, 10) in magnitude, or 0 for zero.</summary>
    public double Mantissa => IsPlain ? Decompose(_value).Mantissa : _value;

    /// <summary>The base-10 exponent of the normalised form (0 for zero).</summary>
    public long Exponent => IsPlain ? Decompose(_value).Exponent : _exponent;

    public bool IsZero => _value == 0;

    public bool IsNegative => _value < 0;

    /// <summary>-1, 0 or 1.</summary>
    public int Sign => Math.Sign(_value);

    private bool IsPlain => _exponent == 0;

    public static implicit operator BigValue(double value) => new(value);

    public static implicit operator BigValue(long value) => new((double)value);

    public static implicit operator BigValue(int value) => new(value);

    /// <summary>The nearest double; ±Infinity past the double range, 0 below it.</summary>
    public static explicit operator double(BigValue value) => value.ToDouble();

    public double ToDouble()
    {
        if (IsPlain) return _value;
        double m = _value;
        long e = _exponent;
        if (e > 308) return m > 0 ? double.PositiveInfinity : double.NegativeInfinity;
        if (e >= 0) return m * PowersOfTen[e];
        if (e >= -308) return m / PowersOfTen[-e];
        if (e >= -308 - 308) return m / PowersOfTen[308] / PowersOfTen[-e - 308];
        return m > 0 ? 0.0 : -0.0;
    }

    public static BigValue operator -(BigValue value) =>
        value.IsZero ? Zero : new BigValue(-value._value, value._exponent, Form.Big);

    public static BigValue operator +(BigValue value) => value;

    public static BigValue operator +(BigValue a, BigValue b)
    {
        if (a.IsZero) return b;
        if (b.IsZero) return a;
        if (a.IsPlain && b.IsPlain) return FromDouble(a._value + b._value);

        (double ma, long ea) = a.Parts;
        (double mb, long eb) = b.Parts;
        if (eb > ea || (eb == ea && Math.Abs(mb) > Math.Abs(ma)))
        {
            (ma, mb) = (mb, ma);
            (ea, eb) = (eb, ea);
            (a, b) = (b, a);
        }
        long gap = ea - eb;
        if (gap > MaxSignificantDigits) return a;
        return Normalise(ma + mb / PowersOfTen[gap], ea);
    }

    public static BigValue operator -(BigValue a, BigValue b) => a + -b;

    public static BigValue operator *(BigValue a, BigValue b)
    {
        if (a.IsZero || b.IsZero) return Zero;
        if (a.IsPlain && b.IsPlain)
        {
            double product = a._value * b._value;
            if (IsWellInsideDoubles(product)) return FromDouble(product);
        }
        (double ma, long ea) = a.Parts;
        (double mb, long eb) = b.Parts;
        return Normalise(ma * mb, ea + eb);
    }

    /// <summary>The quotient; a zero divisor throws <see cref="DivideByZeroException"/>.</summary>
    public static BigValue operator /(BigValue a, BigValue b)
    {
        if (b.IsZero) throw new DivideByZeroException("BigValue division by zero.");
        if (a.IsZero) return Zero;
        if (a.IsPlain && b.IsPlain)
        {
            double quotient = a._value / b._value;
            if (IsWellInsideDoubles(quotient)) return FromDouble(quotient);
        }
        (double ma, long ea) = a.Parts;
        (double mb, long eb) = b.Parts;
        return Normalise(ma / mb, ea - eb);
    }

    /// <summary>This value to the integer power <paramref name="power"/>; x^0 is 1 (also for zero), and zero to a negative power throws <see cref="DivideByZeroException"/>.</summary>
    public BigValue Pow(long power)
    {
        if (power == 0) return One;
        if (IsZero)
        {
            if (power < 0) throw new DivideByZeroException("Zero raised to a negative power.");
            return Zero;
        }
        if (IsPlain && power >= int.MinValue && power <= int.MaxValue)
        {
            double result = Math.Pow(_value, power);
            if (IsWellInsideDoubles(result)) return FromDouble(result);
        }

        // Exponentiation by squaring, every step normalised (and saturated) on its own; a negative
        // power raises the reciprocal, so a result past the range saturates instead of dividing by zero.
        ulong n = power < 0 ? (ulong)(-(power + 1)) + 1 : (ulong)power;
        BigValue accumulated = One, factor = power < 0 ? One / this : this;
        while (true)
        {
            if ((n & 1) != 0) accumulated *= factor;
            n >>= 1;
            if (n == 0) break;
            factor *= factor;
        }
        return accumulated;
    }

    public static BigValue Pow(BigValue value, long power) => value.Pow(power);

    /// <summary>The greatest whole number not above this value. Exact wherever a double is (so below 2^53); values of 10^16 and more are whole already and come back unchanged.</summary>
    public BigValue Floor()
    {
        if (IsPlain) return FromDouble(Math.Floor(_value));
        if (_exponent > 0) return this;
        return _value > 0 ? Zero : new BigValue(-1.0);
    }

    public static BigValue Floor(BigValue value) => value.Floor();

    public BigValue Abs() => _value < 0 ? -this : this;

    public static BigValue Abs(BigValue value) => value.Abs();

    public static BigValue Max(BigValue a, BigValue b) => a >= b ? a : b;

    public static BigValue Min(BigValue a, BigValue b) => a <= b ? a : b;

    public int CompareTo(BigValue other)
    {
        if (IsPlain && other.IsPlain) return _value.CompareTo(other._value);
        int sign = Sign, otherSign = other.Sign;
        if (sign != otherSign) return sign.CompareTo(otherSign);
        (double m, long e) = Parts;
        (double om, long oe) = other.Parts;
        int magnitude = e != oe ? e.CompareTo(oe) : Math.Abs(m).CompareTo(Math.Abs(om));
        return sign > 0 ? magnitude : -magnitude;
    }

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        BigValue other => CompareTo(other),
        _ => throw new ArgumentException("Object is not a BigValue.", nameof(obj)),
    };

    public bool Equals(BigValue other) => _value == other._value && _exponent == other._exponent;

    public override bool Equals(object? obj) => obj is BigValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_value, _exponent);

    public static bool operator ==(BigValue a, BigValue b) => a.Equals(b);
    public static bool operator !=(BigValue a, BigValue b) => !a.Equals(b);
    public static bool operator <(BigValue a, BigValue b) => a.CompareTo(b) < 0;
    public static bool operator >(BigValue a, BigValue b) => a.CompareTo(b) > 0;
    public static bool operator <=(BigValue a, BigValue b) => a.CompareTo(b) <= 0;
    public static bool operator >=(BigValue a, BigValue b) => a.CompareTo(b) >= 0;

    /// <summary>
    /// Invariant text: the plain double form for exponents -6 to 15 ("1500", "0.25"), otherwise
    /// mantissa, "e" and exponent ("1.5e400", "-2e-9").
    /// </summary>
    public override string ToString() => ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// "F" followed by a count of decimals writes the fixed-point form with that many decimals (for values stored as
    /// plain doubles; past that the mantissa form is used); any other format gives <see cref="ToString()"/>.
    /// The decimal separator is always a point, whatever the provider.
    /// </summary>
    public string ToString(string? format, IFormatProvider? formatProvider)
    {
        CultureInfo invariant = CultureInfo.InvariantCulture;
        if (!string.IsNullOrEmpty(format) && (format[0] == 'F' || format[0] == 'f') && IsPlain)
            return _value.ToString(format, invariant);
        if (IsZero) return "0";
        (double m, long e) = Parts;
        if (e >= -6 && e <= 15) return ToDouble().ToString("R", invariant);
        return m.ToString("R", invariant) + "e" + e.ToString(invariant);
    }

    private (double Mantissa, long Exponent) Parts => IsPlain ? Decompose(_value) : (_value, _exponent);

    /// <summary>True for finite doubles far enough from underflow that they hold full precision; a zero here is an underflow, since callers only combine non-zero values.</summary>
    private static bool IsWellInsideDoubles(double d) => double.IsFinite(d) && Math.Abs(d) >= 1e-290;

    private static BigValue FromDouble(double value)
    {
        if (value == 0) return Zero; // also turns -0.0 into the one zero
        if (double.IsInfinity(value)) return value > 0 ? MaxValue : MinValue;
        (double m, long e) = Decompose(value);
        if (e >= PlainMinExponent && e <= PlainMaxExponent) return new BigValue(value, 0, Form.Big);
        return new BigValue(m, e, Form.Big);
    }

    /// <summary>The normalised mantissa and exponent of a finite non-zero double.</summary>
    private static (double Mantissa, long Exponent) Decompose(double value)
    {
        if (value == 0) return (0, 0);
        double magnitude = Math.Abs(value);
        if (magnitude < 1e-290)
        {
            // Subnormal and near-subnormal doubles: lift into the normal range first.
            (double m, long e) = Decompose(value * PowersOfTen[300]);
            return (m, e - 300);
        }

        long exponent = (long)Math.Floor(Math.Log10(magnitude));
        double mantissa = Scale(value, exponent);
        // Log10 can be one off next to exact powers of ten.
        if (Math.Abs(mantissa) >= 10)
        {
            exponent++;
            mantissa = Scale(value, exponent);
        }
        else if (Math.Abs(mantissa) < 1)
        {
            exponent--;
            mantissa = Scale(value, exponent);
        }
        // Rounding at the edges of [1, 10) must not break the normal form.
        if (Math.Abs(mantissa) >= 10) mantissa = Math.CopySign(Math.BitDecrement(10.0), mantissa);
        if (Math.Abs(mantissa) < 1) mantissa = Math.CopySign(1.0, mantissa);
        return (mantissa, exponent);
    }

    /// <summary>value / 10^exponent for the exponent range of normal doubles.</summary>
    private static double Scale(double value, long exponent) =>
        exponent >= 0 ? value / PowersOfTen[exponent] : value * PowersOfTen[-exponent];

    private static BigValue Normalise(double mantissa, long exponent)
    {
        if (mantissa == 0) return Zero;
        (double m, long shift) = Decompose(mantissa);
        exponent = SaturatingAdd(exponent, shift);
        if (exponent > MaxExponent) return m > 0 ? MaxValue : MinValue;
        if (exponent < -MaxExponent) return Zero;
        if (exponent >= PlainMinExponent && exponent <= PlainMaxExponent)
            return FromDouble(new BigValue(m, exponent, Form.Big).ToDouble());
        return new BigValue(m, exponent, Form.Big);
    }

    private static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        if (((a ^ sum) & (b ^ sum)) < 0) return a > 0 ? long.MaxValue : long.MinValue;
        return sum;
    }

    private static double[] BuildPowersOfTen()
    {
        var powers = new double[309];
        for (int i = 0; i < powers.Length; i++)
            powers[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return powers;
    }
}
