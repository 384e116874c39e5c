using System.Globalization;
using System.Text.Json;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// The desktop's analytics service. Events go to analytics.jsonl in the data folder, crash-report lines to the
/// log. Remote configuration starts from the shipped defaults (assets/data/remote_config.json); when the
/// game's settings name a remote-configuration address, a fetch reads a JSON object of values from it over
/// HTTP with the fetch time-out, at most once per minimum fetch interval (a fetch within the interval is
/// served from the last reply of the same address, kept in the data folder). Without an address a fetch succeeds with nothing new.
/// </summary>
public sealed class DesktopAnalyticsService : IAnalyticsService
{
    public const string EventFile = "analytics.jsonl";
    public const string CacheFile = "remote_config_cache.json";

    private readonly ServiceEventLog _events = new(EventFile);
    private readonly string _defaultsPath;
    private readonly string _remoteUrl;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private long _fetchTimeoutMs = 60_000;
    private long _minimumIntervalMs = 43_200_000;

    public DesktopAnalyticsService(string? defaultsPath = null, string? remoteUrl = null)
    {
        _defaultsPath = defaultsPath ?? Path.Combine(AppPaths.ContentDirectory, "data", "remote_config.json");
        _remoteUrl = remoteUrl ?? ServiceSettings.Current.RemoteConfigUrl;
    }

    /// <summary>The wall clock of the minimum fetch interval; tests move it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public ServiceEventLog Events => _events;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        _defaults = ReadValues(_defaultsPath, required: true) ?? new(StringComparer.Ordinal);
        _active = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
        return Task.FromResult(DependencyStatus.Available);
    }

    /// <summary>The parameter that carries an ad unit id: one of the game's accounts, so the file names it hidden.</summary>
    public const string AdUnitParameter = "ad_unit_name";

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        _events.Write(name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name,
            p.Name == AdUnitParameter ? Masked.Text(p.Text) : p.Value)));

    public Task SetConfigSettingsAsync(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds)
    {
        _fetchTimeoutMs = fetchTimeoutMilliseconds;
        _minimumIntervalMs = minimumFetchIntervalMilliseconds;
        return Task.CompletedTask;
    }

    public Task FetchAsync()
    {
        if (_remoteUrl.Length == 0) return Task.CompletedTask; // nothing to fetch: the shipped values stand
        var now = Now();
        if (ReadCache() is { } cache && cache.Source == SourceKey(_remoteUrl)
            && now - cache.FetchedAt < TimeSpan.FromMilliseconds(_minimumIntervalMs) && now >= cache.FetchedAt)
        {
            _fetched = cache.Values;
            return Task.CompletedTask;
        }
        return FetchRemoteAsync(now);
    }

    private async Task FetchRemoteAsync(DateTimeOffset now)
    {
        var timeout = TimeSpan.FromMilliseconds(_fetchTimeoutMs);
        var (reply, error) = await ServiceHttp.SendAsync(HttpMethod.Get, _remoteUrl, null, null, ReplyKind.RemoteConfig, timeout, timeout).ConfigureAwait(false);
        if (reply is null) throw new RemoteConfigFetchException($"no reply came ({error})");
        if (reply.StatusCode != 200) throw new RemoteConfigFetchException($"the reply's status was {reply.StatusCode}");
        var values = ParseValues(reply.Body, out var badKey) ?? throw new RemoteConfigFetchException(badKey is null
            ? "the reply is not a JSON object of values" : $"the reply's value of \"{badKey}\" is not a text, number or true/false");
        _fetched = values;
        WriteCache(now, SourceKey(_remoteUrl), values);
    }

    public Task<bool> ActivateAsync()
    {
        if (_fetched is null) return Task.FromResult(false);
        var active = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
        foreach (var (key, value) in _fetched) active[key] = value;
        var changed = active.Count != _active.Count || active.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
        _active = active;
        _fetched = null;
        return Task.FromResult(changed);
    }

    public RemoteValue GetValue(string key) =>
        _active.TryGetValue(key, out var text) ? new RemoteValue(text) : throw new KeyNotFoundException(key);

    public void CrashLog(string message) => Log.Info("CrashReport", message);

    // ---- the values' files ----

    /// <summary>The most the shipped values' file may hold; it ships with a few dozen bytes.</summary>
    internal const long MaxDefaultsBytes = 1 << 20;

    private static Dictionary<string, string>? ReadValues(string path, bool required)
    {
        string? text;
        try
        {
            text = DataFile.ReadText(path, MaxDefaultsBytes);
        }
        catch (DataFileException e)
        {
            Log.Error("Analytics", $"{path} is {e.Cause}; none of its values are used.");
            return null;
        }
        if (text is null)
        {
            if (required) Log.Error("Analytics", $"{path} is missing.");
            return null;
        }
        var values = ParseValues(text, out var badKey);
        if (values is null)
            Log.Error("Analytics", badKey is null
                ? $"{path} must hold one JSON object of text, number or true/false values; none of its values are used."
                : $"{path}: the value of \"{badKey}\" is not a valid text, number or true/false; none of the file's values are used.");
        return values;
    }

    /// <summary>
    /// A JSON object of scalar values in their text form, or null when the text is anything else; then
    /// <paramref name="badKey"/> names the key whose value is at fault, when one is.
    /// </summary>
    internal static Dictionary<string, string>? ParseValues(string json, out string? badKey)
    {
        badKey = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // An escape such as \ud800 is half a character: valid JSON, but no text; it fails only when read out.
                if (!TryText(() => p.Name, out var name))
                {
                    badKey = "(a key that is not valid text)";
                    return null;
                }
                badKey = name;
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => TryText(() => p.Value.GetString()!, out var text) ? text : null,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value is null) return null;
                values[name] = value;
            }
            badKey = null;
            return values;
        }
        catch (JsonException)
        {
            badKey = null;
            return null;
        }
    }

    private static bool TryText(Func<string> read, out string text)
    {
        try { text = read(); return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private sealed record Cache(DateTimeOffset FetchedAt, string Source, Dictionary<string, string> Values);

    // The cache remembers which address it came from by a digest, so the address itself is not on disk and a
    // changed address is fetched at once.
    private static string SourceKey(string url) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)));

    private static string CachePath => Path.Combine(AppPaths.DataDirectory, CacheFile);

    private static Cache? ReadCache()
    {
        string? text;
        try
        {
            // Read on the main thread at the start: no bigger than a reply could make it (values re-escaped).
            text = DataFile.ReadText(CachePath, 2L * ServiceHttp.LimitOf(ReplyKind.RemoteConfig));
        }
        catch (DataFileException e)
        {
            Log.Warning("Analytics", $"{CacheFile} in the data folder is {e.Cause}; the remote configuration is fetched again.");
            return null;
        }
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var at = DateTimeOffset.Parse(doc.RootElement.GetProperty("fetchedAt").GetString()!, CultureInfo.InvariantCulture);
            var source = doc.RootElement.TryGetProperty("source", out var s) ? s.GetString() ?? "" : "";
            var values = ParseValues(doc.RootElement.GetProperty("values").GetRawText(), out _);
            return values is null ? null : new Cache(at, source, values);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return null; // a damaged cache only means the next fetch goes to the network
        }
    }

    private static void WriteCache(DateTimeOffset at, string source, Dictionary<string, string> values)
    {
        try
        {
            var text = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["fetchedAt"] = at.ToString("O", CultureInfo.InvariantCulture),
                ["source"] = source,
                ["values"] = values,
            });
            Directory.CreateDirectory(AppPaths.DataDirectory);
            if (FileKinds.NotAFile(CachePath) is not null) return; // told when it was read; a pipe would wait
            File.WriteAllText(CachePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the cache the next start fetches again; nothing else is lost.
        }
    }
}

/// <summary>A fetch that brought nothing usable; the message is a whole clause: "the reply's status was 503".</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);
