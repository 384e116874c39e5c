using Kovrane.Core;

namespace Kovrane.Services;

/// <summary>
/// Accounts and addresses of the services: the attribution app token and event tokens, the ad unit ids, and the
/// addresses of remote configuration, receipt verification, the connectivity probe and cloud functions.
/// </summary>
/// <remarks>
/// <para>The defaults below are the game's own values. An optional JSON file (<see cref="DefaultPath"/>) may
/// override any of them; every key is optional and a missing file means all defaults:</para>
/// <code>
/// {
///   "remoteConfigUrl": "https://…/remote_config.json",   // empty: the shipped values only
///   "verifyBaseUrl": "https://…",                        // host of /verifyInAppPurchase; empty: no verification
///   "connectivityCheckUrl": "https://…/generate_204",
///   "functionsBaseUrl": "https://…",                     // host of the callable functions; empty: none
///   "attributionAppToken": "12 lowercase letters or digits",
///   "attributionEventTokens": { "launch_app": "6 lowercase letters or digits", … },
///   "adInterstitialUnit": "…", "adRewardedUnit": "…", "adBannerUnit": "…",
///   "storeUrl": "https://…?id=…",                        // the game's store page, opened by the rate-us popup
///   "storeProducts": [ { "id": "gem_pack", "price": 1.99, "currency": "USD" } ]   // the local store's catalogue
/// }
/// </code>
/// <para>Addresses must be absolute https addresses; plain http is accepted only for the loopback host, for a
/// local test server. No address may carry a user name or password, and the base addresses (verification and
/// functions, which get a path put after them) no query or fragment. A file that cannot be read or parsed, or that holds a value of the wrong form, is reported
/// through the error callback, naming the file and the key only, and all defaults are used. Tokens, ids and
/// addresses are never written to the log: <see cref="ToString"/> hides them.</para>
/// </remarks>
public sealed record ServiceSettings
{
    public static ServiceSettings Default { get; } = new();

    /// <summary>The values the services use; replaced by <see cref="Initialize"/> at app setup.</summary>
    public static ServiceSettings Current { get; set; } = Default;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "data", "services.json");

    public string RemoteConfigUrl { get; init; } = "";
    public string VerifyBaseUrl { get; init; } = "";
    public string ConnectivityCheckUrl { get; init; } = "https://connectivitycheck.gstatic.com/generate_204";
    public string FunctionsBaseUrl { get; init; } = "";
    public string AttributionAppToken { get; init; } = "q8rw3ke5hbzn";

    /// <summary>Event name to event token, in the order the table is built.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> AttributionEventTokens { get; init; } =
    [
        new("achieve_level", "k2mfd7"),
        new("checkout", "w9tqa3"),
        new("launch_app", "r5vbx8"),
        new("registration", "j3npc6"),
        new("add_to_cart", "t7gkh2"),
    ];

    public string AdInterstitialUnit { get; init; } = "test";
    public string AdRewardedUnit { get; init; } = "test";
    public string AdBannerUnit { get; init; } = "test";

    /// <summary>The game's store page, as a desktop browser opens it; the app's package id is its id parameter.</summary>
    public string StoreUrl { get; init; } = "https://play.google.com/store/apps/details?id=com.kovrane.game";

    /// <summary>
    /// The products the desktop's local store offers. The game defines none; a catalogue here lets the recording
    /// mode's purchase key and the tests buy something.
    /// </summary>
    public IReadOnlyList<StoreProduct> StoreProducts { get; init; } = [];

    /// <summary>Loads <see cref="DefaultPath"/> (or <paramref name="path"/>) into <see cref="Current"/>.</summary>
    public static ServiceSettings Initialize(string? path = null, Action<string>? onError = null)
    {
        Current = Load(path ?? DefaultPath, onError);
        return Current;
    }

    public static ServiceSettings Load(string path, Action<string>? onError = null) =>
        SettingsFile.ReadText(path, nameof(ServiceSettings), onError) is { } json ? Parse(json, path, onError) : Default;

    public static ServiceSettings Parse(string json, string source, Action<string>? onError = null)
    {
        if (SettingsFile.Parse<FileModel>(json, source, nameof(ServiceSettings), Validate, onError) is not { } model) return Default;

        var s = Default;
        if (model.RemoteConfigUrl is { } a) s = s with { RemoteConfigUrl = a };
        if (model.VerifyBaseUrl is { } b) s = s with { VerifyBaseUrl = b };
        if (model.ConnectivityCheckUrl is { } c) s = s with { ConnectivityCheckUrl = c };
        if (model.FunctionsBaseUrl is { } d) s = s with { FunctionsBaseUrl = d };
        if (model.AttributionAppToken is { } t) s = s with { AttributionAppToken = t };
        if (model.AttributionEventTokens is { } tokens) s = s with { AttributionEventTokens = tokens.ToList() };
        if (model.AdInterstitialUnit is { } i) s = s with { AdInterstitialUnit = i };
        if (model.AdRewardedUnit is { } r) s = s with { AdRewardedUnit = r };
        if (model.AdBannerUnit is { } n) s = s with { AdBannerUnit = n };
        if (model.StoreUrl is { } u) s = s with { StoreUrl = u };
        if (model.StoreProducts is { } products) s = s with { StoreProducts = products.Select(p => new StoreProduct(p!.Id!, p.Price!.Value, p.Currency!)).ToList() };
        return s;
    }

    /// <summary>True for an absolute https address, or http on the loopback host.</summary>
    public static bool IsAllowedAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private static bool HasUserInfo(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0;

    private static bool HasQueryOrFragment(string address) => address.Contains('?') || address.Contains('#');

    /// <summary>Names the type only: the values are the game's accounts.</summary>
    public override string ToString() => "ServiceSettings { (hidden) }";

    public bool Equals(ServiceSettings? other) =>
        other is not null
        && RemoteConfigUrl == other.RemoteConfigUrl && VerifyBaseUrl == other.VerifyBaseUrl
        && ConnectivityCheckUrl == other.ConnectivityCheckUrl && FunctionsBaseUrl == other.FunctionsBaseUrl
        && AttributionAppToken == other.AttributionAppToken
        && AttributionEventTokens.SequenceEqual(other.AttributionEventTokens)
        && AdInterstitialUnit == other.AdInterstitialUnit && AdRewardedUnit == other.AdRewardedUnit
        && AdBannerUnit == other.AdBannerUnit && StoreUrl == other.StoreUrl
        && StoreProducts.SequenceEqual(other.StoreProducts);

    public override int GetHashCode() => HashCode.Combine(RemoteConfigUrl, VerifyBaseUrl, AttributionAppToken, AttributionEventTokens.Count);

    private static string? Validate(FileModel m)
    {
        foreach (var (key, value) in new[]
                 {
                     ("remoteConfigUrl", m.RemoteConfigUrl), ("verifyBaseUrl", m.VerifyBaseUrl),
                     ("connectivityCheckUrl", m.ConnectivityCheckUrl), ("functionsBaseUrl", m.FunctionsBaseUrl),
                 })
        {
            if (value is null || value.Length == 0 && key != "connectivityCheckUrl") continue;
            if (!IsAllowedAddress(value)) return $"\"{key}\" must be an https address (http only on the loopback host)";
            if (HasUserInfo(value)) return $"\"{key}\" must not carry a user name or password";
            // A path is put after a base address: a query or fragment there would swallow it.
            if (key is "verifyBaseUrl" or "functionsBaseUrl" && HasQueryOrFragment(value))
                return $"\"{key}\" is a base address and must have no query or fragment";
        }
        if (m.StoreUrl is { } store && !IsAllowedAddress(store))
            return "\"storeUrl\" must be an https address (http only on the loopback host)";
        if (m.StoreUrl is { } storeUrl && HasUserInfo(storeUrl))
            return "\"storeUrl\" must not carry a user name or password";
        if (m.AttributionAppToken is { } app && !IsToken(app, 12))
            return "\"attributionAppToken\" must be 12 lowercase letters or digits";
        if (m.AttributionEventTokens is { } tokens)
        {
            foreach (var (name, token) in tokens)
                if (name.Length == 0 || !IsToken(token, 6))
                    return "\"attributionEventTokens\" must map event names to 6 lowercase letters or digits";
        }
        foreach (var (key, value) in new[] { ("adInterstitialUnit", m.AdInterstitialUnit), ("adRewardedUnit", m.AdRewardedUnit), ("adBannerUnit", m.AdBannerUnit) })
            if (value is not null && value.Trim().Length == 0) return $"\"{key}\" must not be empty";
        if (m.StoreProducts is { } catalogue)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < catalogue.Count; i++)
            {
                var p = catalogue[i];
                if (p is null || p.Id is not { } id || !IsProductId(id))
                    return $"\"storeProducts\"[{i}]: \"id\" must be 1 to 64 lowercase letters, digits, '_' or '.'";
                if (!seen.Add(id)) return $"\"storeProducts\"[{i}]: the id is listed twice";
                if (p.Price is not { } price || price < 0) return $"\"storeProducts\"[{i}]: \"price\" must be a number of 0 or more";
                if (p.Currency is not { Length: 3 } currency || !currency.All(char.IsAsciiLetterUpper))
                    return $"\"storeProducts\"[{i}]: \"currency\" must be a three-letter code such as USD";
            }
        }
        return null;
    }

    private static bool IsProductId(string id) =>
        id.Length is >= 1 and <= 64 && id.All(ch => ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.');

    private static bool IsToken(string? text, int length) =>
        text is not null && text.Length == length && text.All(ch => ch is >= 'a' and <= 'z' or >= '0' and <= '9');

    private sealed class FileModel
    {
        public string? RemoteConfigUrl { get; set; }
        public string? VerifyBaseUrl { get; set; }
        public string? ConnectivityCheckUrl { get; set; }
        public string? FunctionsBaseUrl { get; set; }
        public string? AttributionAppToken { get; set; }
        public Dictionary<string, string>? AttributionEventTokens { get; set; }
        public string? AdInterstitialUnit { get; set; }
        public string? AdRewardedUnit { get; set; }
        public string? AdBannerUnit { get; set; }
        public string? StoreUrl { get; set; }
        public List<ProductModel?>? StoreProducts { get; set; }
    }

    private sealed class ProductModel
    {
        public string? Id { get; set; }
        public decimal? Price { get; set; }
        public string? Currency { get; set; }
    }
}

/// <summary>One product of the local store's catalogue: its id, its price and the price's currency.</summary>
public sealed record StoreProduct(string Id, decimal Price, string Currency);
