using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Services;

public enum FunctionsErrorCode
{
    Ok, Cancelled, Unknown, InvalidArgument, DeadlineExceeded, NotFound, AlreadyExists, PermissionDenied,
    ResourceExhausted, FailedPrecondition, Aborted, OutOfRange, Unimplemented, Internal, Unavailable, DataLoss,
    Unauthenticated,
}

/// <summary>The cloud-functions service's own error: a code and a message.</summary>
public sealed class FunctionsException(FunctionsErrorCode errorCode, string message) : Exception(message)
{
    public FunctionsErrorCode ErrorCode { get; } = errorCode;
}

/// <summary>Callable functions by name; the result is the function's reply data (text, or JSON).</summary>
public interface IFunctionsClient
{
    Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> data);
}

/// <summary>Who is signed in; null when nobody is.</summary>
public interface IAuthClient
{
    string? CurrentUserId { get; }
}

/// <summary>The desktop has no sign-in: nobody is ever signed in.</summary>
public sealed class DesktopAuthClient : IAuthClient
{
    public string? CurrentUserId => null;
}

/// <summary>
/// Calls the backend's functions over HTTP: a POST of {"data": …} as JSON to the base address from the game's
/// settings followed by the function's name; a 200 reply carries {"result": …}, any other status an optional
/// {"error": {"status", "message"}}. Function names are letters, digits, '_' and '-' only, so a name can never
/// change the address's path.
/// </summary>
public sealed partial class HttpFunctionsClient(string baseUrl) : IFunctionsClient
{
    /// <summary>How long one call may take on the wire; the caller's own time-out is usually shorter.</summary>
    public static readonly TimeSpan WireTimeout = TimeSpan.FromSeconds(60);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    public async Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> data)
    {
        if (baseUrl.Length == 0) throw new FunctionsException(FunctionsErrorCode.Unavailable, "no functions address is set");
        if (!NamePattern().IsMatch(name)) throw new FunctionsException(FunctionsErrorCode.InvalidArgument, "the function name is not allowed");
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, object?> { ["data"] = data }));
        var (reply, error) = await ServiceHttp.SendAsync(HttpMethod.Post, baseUrl.TrimEnd('/') + "/" + name, body,
            "application/json", ReplyKind.Function, WireTimeout, WireTimeout).ConfigureAwait(false);
        if (reply is null) throw new FunctionsException(FunctionsErrorCode.Unavailable, "no reply (" + error + ")");

        JsonElement root = default;
        var parsed = false;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            root = doc.RootElement.Clone();
            parsed = root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { }

        if (reply.StatusCode != 200)
        {
            if (parsed && root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object)
            {
                var status = e.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                var message = e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                throw new FunctionsException(CodeOf(status) ?? CodeOfStatus(reply.StatusCode), message ?? $"HTTP {reply.StatusCode}");
            }
            throw new FunctionsException(CodeOfStatus(reply.StatusCode), $"HTTP {reply.StatusCode}");
        }
        if (!parsed || !root.TryGetProperty("result", out var result))
            throw new FunctionsException(FunctionsErrorCode.Internal, "the reply carries no result");
        return result.ValueKind == JsonValueKind.String ? result.GetString() : result;
    }

    private static FunctionsErrorCode? CodeOf(string? status) =>
        status is not null && Enum.TryParse<FunctionsErrorCode>(status.Replace("_", ""), ignoreCase: true, out var code) ? code : null;

    private static FunctionsErrorCode CodeOfStatus(int status) => status switch
    {
        400 => FunctionsErrorCode.InvalidArgument,
        401 => FunctionsErrorCode.Unauthenticated,
        403 => FunctionsErrorCode.PermissionDenied,
        404 => FunctionsErrorCode.NotFound,
        409 => FunctionsErrorCode.Aborted,
        429 => FunctionsErrorCode.ResourceExhausted,
        499 => FunctionsErrorCode.Cancelled,
        500 => FunctionsErrorCode.Internal,
        501 => FunctionsErrorCode.Unimplemented,
        503 => FunctionsErrorCode.Unavailable,
        504 => FunctionsErrorCode.DeadlineExceeded,
        _ => FunctionsErrorCode.Unknown,
    };
}

/// <summary>
/// A client for the backend's callable functions: calls one by name with a dictionary of arguments, races it
/// against a time-out, parses the reply as JSON into the type the caller names, and reports through one callback
/// on the main loop. A call that needs a signed-in player fails at once when nobody is signed in.
/// </summary>
public sealed class FunctionsController : Component
{
    private UserController? _userController;
    private IFunctionsClient? _functions;
    private IAuthClient? _firebaseAuth;
    private bool _isInitialized;

    /// <summary>Makes the clients on <see cref="Init"/>; tests set their own.</summary>
    public Func<IFunctionsClient> FunctionsFactory { get; set; } = () => new HttpFunctionsClient(ServiceSettings.Current.FunctionsBaseUrl);
    public Func<IAuthClient> AuthFactory { get; set; } = () => new DesktopAuthClient();

    internal bool IsInitialized => _isInitialized;

    private static readonly JsonSerializerOptions ReplyOptions = new() { IncludeFields = true };

    protected override void OnStart() => _userController = ControllerManager.Instance?.UserController;

    public void Init()
    {
        _isInitialized = true;
        _functions = FunctionsFactory();
        _firebaseAuth = AuthFactory();
    }

    public void SendRequest(Dictionary<string, object?> data, string callable, Action<bool, object?>? callback, Type responseType,
        int timeoutMilliseconds = 8000, bool isAuthRequired = true)
    {
        if (!_isInitialized) Init();
        StartRoutine(Request(data, callable, callback, responseType, timeoutMilliseconds, isAuthRequired));
    }

    private IEnumerator Request(Dictionary<string, object?> data, string callable, Action<bool, object?>? callback, Type responseType,
        int timeoutMilliseconds, bool isAuthRequired)
    {
        if (isAuthRequired && _firebaseAuth?.CurrentUserId is null)
        {
            Log.Error($"{callable} request needs a signed-in player, and nobody is signed in.");
            callback?.Invoke(false, null);
            yield break;
        }

        Task<object?> call;
        try { call = _functions!.CallAsync(callable, data); }
        catch (Exception e) { call = Task.FromException<object?>(e); }
        var cancel = new CancellationTokenSource();
        var timer = Task.Delay(Math.Max(0, timeoutMilliseconds), cancel.Token);
        while (!call.IsCompleted && !timer.IsCompleted) yield return null;

        if (!call.IsCompleted)
        {
            cancel.Dispose();
            // The call is left to finish on its own; its result is ignored.
            Log.Error(callable + " request timed out.");
            callback?.Invoke(false, null);
            yield break;
        }
        cancel.Cancel();
        cancel.Dispose();

        object? reply;
        try
        {
            var result = call.GetAwaiter().GetResult();
            var text = result as string ?? (result is JsonElement json ? json.GetRawText() : JsonSerializer.Serialize(result));
            Log.Info($"{callable} replied: {Masked.Text(text)}");
            reply = JsonSerializer.Deserialize(text, responseType, ReplyOptions);
        }
        catch (FunctionsException e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error in {0} request: {1} - {2}", callable, e.ErrorCode, e.Message));
            callback?.Invoke(false, null);
            yield break;
        }
        catch (Exception e)
        {
            Log.Error("Unexpected error in " + callable + ": " + e.Message);
            callback?.Invoke(false, null);
            yield break;
        }
        callback?.Invoke(true, reply);
    }

    private void OnFirebaseAuthStateChanged(bool isAuthorized)
    {
        if (isAuthorized) Init();
        else _isInitialized = false;
    }

    /// <summary>Sets the "hash" header: the salted digest of the data with the profile's user id after the salt.</summary>
    internal void AddHashToRequest(List<KeyValuePair<string, string>> headers, string data, string salt) =>
        headers.Add(new("hash", HashStringHelper.GetSha256Hash(data, salt + _userController?.GetUserId())));

    private static IEnumerator Delay(float secs, Action? action)
    {
        yield return Wait.Seconds(secs);
        action?.Invoke();
    }
}
