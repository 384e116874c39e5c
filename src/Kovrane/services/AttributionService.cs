namespace Kovrane.Services;

/// <summary>Start-up configuration of the attribution service.</summary>
public sealed record AttributionConfig(string AppToken, string Environment, bool AllowSuppressLogLevel, bool CostDataInAttribution, string LogLevel);

/// <summary>
/// One attribution event. <see cref="Token"/> is what the service identifies it by; <see cref="Name"/> is the
/// game's name for it, kept so a record of the event can say what it was without writing the token.
/// </summary>
public sealed record AttributionEvent(string Name, string Token)
{
    public double? Revenue { get; init; }
    public string? Currency { get; init; }
    public string? TransactionId { get; init; }
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();
}

/// <summary>An ad-revenue report of one paid impression.</summary>
public sealed record AdRevenueReport(string Source, double Revenue, string Currency, string AdNetwork, string AdUnit, string Placement);

/// <summary>The attribution service as the tracking controller uses it.</summary>
public interface IAttributionService
{
    void Start(AttributionConfig config);
    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AdRevenueReport report);
}

/// <summary>
/// The desktop's attribution service: every start, event and ad-revenue report is one JSON line in
/// attribution.jsonl in the data folder. Tokens are not written (the event's name is), and transaction ids and ad
/// unit ids are written hidden.
/// </summary>
public sealed class DesktopAttributionService : IAttributionService
{
    public const string EventFile = "attribution.jsonl";

    public ServiceEventLog Events { get; } = new(EventFile);

    public void Start(AttributionConfig config) =>
        Events.Write("start", [
            new("environment", config.Environment), new("log_level", config.LogLevel),
            new("cost_data_in_attribution", config.CostDataInAttribution),
        ]);

    public void TrackEvent(AttributionEvent e)
    {
        var parameters = new List<KeyValuePair<string, object?>>();
        if (e.Revenue is { } revenue) { parameters.Add(new("revenue", revenue)); parameters.Add(new("currency", e.Currency)); }
        if (e.TransactionId is not null) parameters.Add(new("transaction_id", Masked.Text(e.TransactionId)));
        foreach (var (key, value) in e.PartnerParameters) parameters.Add(new(key, value));
        Events.Write(e.Name, parameters);
    }

    public void TrackAdRevenue(AdRevenueReport r) =>
        Events.Write("ad_revenue", [
            new("source", r.Source), new("revenue", r.Revenue), new("currency", r.Currency),
            new("ad_network", r.AdNetwork), new("ad_unit", Masked.Text(r.AdUnit)), new("placement", r.Placement),
        ]);
}
