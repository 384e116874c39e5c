namespace Kovrane.Services;

/// <summary>What the analytics SDK answers when asked whether it can run on this device.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One parameter of an analytics event: a text or a floating-point number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text, null);
    public static AnalyticsParameter Of(string name, double number) => new(name, null, number);
    public object? Value => Text is not null ? Text : Number;
}

/// <summary>
/// The analytics SDK as the analytics controller uses it: a dependency check, events, remote configuration
/// and crash-report lines. Tasks may complete on any thread; the controller continues on the main loop.
/// </summary>
public interface IAnalyticsService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    Task SetConfigSettingsAsync(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds);
    /// <summary>Completes when fetched; faulted or cancelled when the fetch failed.</summary>
    Task FetchAsync();
    /// <summary>Makes the fetched values the ones the getters read; true when there was something new.</summary>
    Task<bool> ActivateAsync();
    /// <summary>The active value of a key; throws <see cref="KeyNotFoundException"/> for a key it cannot serve.</summary>
    RemoteValue GetValue(string key);
    void CrashLog(string message);
}

/// <summary>A remote-configuration value in its text form, converted on demand; a failed conversion throws.</summary>
public sealed class RemoteValue(string text)
{
    public string StringValue { get; } = text;

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "y" or "on" => true,
        "false" or "0" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException("not a boolean"),
    };

    /// <summary>The number; "NaN", "Infinity" or 1e400 does not convert, since no setting can use it.</summary>
    public double DoubleValue =>
        double.Parse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture) is var d && double.IsFinite(d)
            ? d : throw new FormatException("not a finite number");

    public long LongValue => long.Parse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
}
