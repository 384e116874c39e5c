using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>Body of a receipt verification request; members are written in this order.</summary>
public sealed class VerifyIAPRequestDTO
{
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("transactionId")] public string transactionId { get; set; } = "";
    [JsonPropertyName("receipt")] public string receipt { get; set; } = "";
}

/// <summary>Reply of the verification endpoint; missing members keep their defaults.</summary>
public sealed class VerifyIAPResponseDTO
{
    public int Code { get; set; }
    public string? Content { get; set; }
}

/// <summary>
/// The game's own HTTP client code: posts a store receipt to the verification endpoint and hands the parsed reply
/// back on the main loop, and holds a connectivity probe. The endpoint's host and the probe's address are settings.
/// </summary>
public sealed class NetworkController : Component
{
    private const string Context = "Network";
    public const string VerifyPath = "/verifyInAppPurchase";

#pragma warning disable CS0067 // declared for listeners to come; nothing raises them yet
    public static event Action<bool>? ConnectivityChanged;
    public static event Action? UserNotFound;
#pragma warning restore CS0067

    public bool IsConnected = true;

    private string VerifyIAPURL => ServiceSettings.Current.VerifyBaseUrl.TrimEnd('/') + VerifyPath;
    private string _httpConnectionCheckURL = ServiceSettings.Current.ConnectivityCheckUrl;
    private UserController? _userController;
    private AnalyticsController? _analyticsController;
    private bool _isHttpConnected = true;

    /// <summary>Seconds: the overall time-out of the verification request and of the probe, and the connect time-out.</summary>
    internal float _timeout = 10;
    internal float _connectionTimeout = 10;

    internal bool IsHttpConnected => _isHttpConnected;

    public void Init()
    {
        _userController = ControllerManager.Instance?.UserController;
        _analyticsController = ControllerManager.Instance?.AnalyticsController;
    }

    private static readonly JsonSerializerOptions ReplyOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Sends the verification request; <paramref name="onComplete"/> receives exactly one reply record, on the main loop.</summary>
    public void VerifyIAPRequest(string type, string transactionId, string receipt, Action<VerifyIAPResponseDTO> onComplete)
    {
        Log.Info("VerifyIAPRequest");
        var dto = new VerifyIAPRequestDTO { type = type, transactionId = transactionId, receipt = receipt };
        Log.Info("Type: " + type);
        Log.Info("transactionId: " + Masked.Text(transactionId));
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(dto));

        Task<(HttpReply? Reply, string? Error)> send;
        if (ServiceSettings.Current.VerifyBaseUrl.Length == 0)
            send = Task.FromResult<(HttpReply?, string?)>((null, "no verification address is set"));
        else
            send = ServiceHttp.SendAsync(HttpMethod.Post, VerifyIAPURL, body, "application/json; charset=UTF-8", ReplyKind.Receipt,
                TimeSpan.FromSeconds(_timeout), TimeSpan.FromSeconds(_connectionTimeout));
        // The handler travels with its own request: replies of overlapping requests cannot swap.
        MainThread.ContinueWith(this, send, done => VerifyIAPResponse(done.Result, onComplete));
    }

    private static void VerifyIAPResponse((HttpReply? Reply, string? Error) result, Action<VerifyIAPResponseDTO> onComplete)
    {
        var (reply, error) = result;
        if (reply is { StatusCode: 200 })
        {
            if (ParseReply(reply.Body) is { } parsed)
            {
                onComplete(parsed);
                return;
            }
            Log.Warning(Context, "VerifyIAP reply could not be read; the purchase counts as not verified");
        }
        else if (reply is not null)
        {
            Log.Info("VerifyIAP Failed in NetworkController");
            Log.Info(reply.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Info(Masked.Text(reply.Body));
        }
        else
        {
            Log.Info("VerifyIAP Failed in NetworkController");
            Log.Info("no reply: " + error);
        }
        onComplete(new VerifyIAPResponseDTO());
    }

    private static VerifyIAPResponseDTO? ParseReply(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.Deserialize<VerifyIAPResponseDTO>(ReplyOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>A probe in flight: the frame its routine last looked at it, and the way to close its request.</summary>
    private sealed class Probe
    {
        public readonly CancellationTokenSource Abandon = new();
        public int LastLook = Time.FrameCount;
    }

    private readonly List<Probe> _probes = new();

    /// <summary>
    /// One probe of the connectivity address; the callback receives true when it answered with a success. A
    /// redirect is not followed and does not count: a captive portal answers the probe with one.
    /// </summary>
    public IEnumerator CheckHttpConnectivity(Action<bool> callback)
    {
        var timeout = TimeSpan.FromSeconds(_timeout);
        var probe = new Probe();
        Task<(HttpReply? Reply, string? Error)> request;
        if (_httpConnectionCheckURL.Length == 0)
            request = Task.FromResult<(HttpReply?, string?)>((null, "no probe address is set"));
        else
        {
            _probes.Add(probe);
            request = ServiceHttp.SendAsync(HttpMethod.Get, _httpConnectionCheckURL, null, null, ReplyKind.Probe, timeout, timeout,
                abandon: probe.Abandon.Token);
        }
        while (!request.IsCompleted)
        {
            probe.LastLook = Time.FrameCount;
            yield return null;
        }
        _probes.Remove(probe);
        probe.Abandon.Dispose();
        var (reply, error) = request.Result;
        if (reply is { IsSuccess: true })
        {
            Log.Info("Internet is available.");
            callback(true);
        }
        else
        {
            Log.Error("No internet connection: " + (reply is not null ? $"HTTP/1.1 {reply.StatusCode}" : error));
            callback(false);
        }
    }

    // A routine that is stopped, or whose host goes away, is never stepped again and cannot close its own request:
    // a probe its routine has not looked at for a whole frame is abandoned, and its request is closed.
    protected override void OnUpdate()
    {
        for (var i = _probes.Count - 1; i >= 0; i--)
            if (Time.FrameCount - _probes[i].LastLook > 1) AbandonProbe(i);
    }

    // Inactive or destroyed, the controller no longer watches: its probes' requests are closed now.
    protected override void OnDisable()
    {
        for (var i = _probes.Count - 1; i >= 0; i--) AbandonProbe(i);
    }

    private void AbandonProbe(int index)
    {
        var probe = _probes[index];
        _probes.RemoveAt(index);
        probe.Abandon.Cancel();
    }

    /// <summary>Endless probe loop; nothing starts it.</summary>
    private IEnumerator CheckConnection()
    {
        while (true)
        {
            yield return CheckHttpConnectivity(ok => _isHttpConnected = ok);
            yield return Wait.Seconds(5f);
        }
    }

    /// <summary>Sets the "hash" header: the salted digest of the data with the profile's user id after the salt.</summary>
    internal void AddHashToRequest(List<KeyValuePair<string, string>> headers, string data, string salt) =>
        headers.Add(new("hash", HashStringHelper.GetSha256Hash(data, salt + _userController?.GetUserId())));

    internal static string Base64Encode(string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));
}
