using System.Globalization;

namespace Kovrane.Content;

/// <summary>
/// The range a number of a content file must lie in, checked when the file is read. Without it a
/// number need only be finite (and fit the field: a whole number for int fields, a float's range for
/// float fields). On a list field it holds for every element.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max = double.PositiveInfinity)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>When set the minimum itself is refused ("more than 0").</summary>
    public bool ExclusiveMin { get; init; }

    public bool Holds(double value) => (ExclusiveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe()
    {
        var low = ExclusiveMin ? $"more than {Show(Min)}" : $"{Show(Min)} or more";
        return double.IsPositiveInfinity(Max) ? low : $"{low} and at most {Show(Max)}";
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
