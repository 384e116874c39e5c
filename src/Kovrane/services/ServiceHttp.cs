using System.Text;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>One reply of an HTTP request: the status code and the body text.</summary>
public sealed record HttpReply(int StatusCode, string Body)
{
    public bool IsSuccess => StatusCode is >= 200 and < 300;
}

/// <summary>What a reply is for; each kind has its own limit on the body's size.</summary>
public enum ReplyKind
{
    /// <summary>A receipt verdict: a code and a short text.</summary>
    Receipt,
    /// <summary>A callable function's result.</summary>
    Function,
    /// <summary>The remote configuration: a flat object of values.</summary>
    RemoteConfig,
    /// <summary>The connectivity probe, which expects no body at all.</summary>
    Probe,
}

/// <summary>
/// The services' HTTP client: one shared connection pool, a connect time-out per request and an overall time-out
/// per request. Redirects are not followed. A request completes with the reply, or with null when there was none
/// (refused, unreachable, timed out, abandoned, a body over its kind's limit, any other failure); it never throws
/// and never faults, so every request gets exactly one outcome.
/// </summary>
public static class ServiceHttp
{
    private const string Context = "Services";
    private static readonly object Gate = new();
    private static readonly Dictionary<int, HttpClient> Clients = new();

    /// <summary>The most bytes a reply body of <paramref name="kind"/> may have; a longer one is dropped.</summary>
    public static int LimitOf(ReplyKind kind) => kind switch
    {
        ReplyKind.Receipt => 16 * 1024,
        ReplyKind.Function => 64 * 1024,
        ReplyKind.RemoteConfig => 512 * 1024,
        _ => 4 * 1024,
    };

    private static HttpClient ClientFor(TimeSpan connectTimeout)
    {
        var key = (int)connectTimeout.TotalMilliseconds;
        lock (Gate)
        {
            if (Clients.TryGetValue(key, out var client)) return client;
            var handler = new SocketsHttpHandler { ConnectTimeout = connectTimeout, AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            Clients[key] = client;
            return client;
        }
    }

    /// <summary>
    /// Sends a request; the failure's kind (for the log) comes back in the result's error. Cancelling
    /// <paramref name="abandon"/> closes the request and completes it with no reply.
    /// </summary>
    public static async Task<(HttpReply? Reply, string? Error)> SendAsync(
        HttpMethod method, string url, byte[]? body, string? contentType, ReplyKind kind,
        TimeSpan timeout, TimeSpan connectTimeout, IReadOnlyList<KeyValuePair<string, string>>? headers = null,
        CancellationToken abandon = default)
    {
        try
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(abandon);
            cancel.CancelAfter(timeout);
            using var request = new HttpRequestMessage(method, url);
            if (body is not null)
            {
                var content = new ByteArrayContent(body);
                if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                request.Content = content;
            }
            if (headers is not null)
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await ClientFor(connectTimeout)
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var limit = LimitOf(kind);
            var bytes = await ReadCapped(response.Content, limit, cancel.Token).ConfigureAwait(false);
            if (bytes is null)
            {
                // The address may be an account of the game: only the kind and the limit are told.
                Log.Warning(Context, $"A {kind} reply over {limit} bytes was dropped.");
                return (null, $"reply over {limit} bytes");
            }
            return (new HttpReply((int)response.StatusCode, Encoding.UTF8.GetString(bytes)), null);
        }
        catch (OperationCanceledException)
        {
            return (null, abandon.IsCancellationRequested ? "abandoned" : "timed out");
        }
        catch (HttpRequestException e)
        {
            return (null, e.HttpRequestError == HttpRequestError.Unknown ? "request failed" : e.HttpRequestError.ToString());
        }
        catch (Exception e)
        {
            // Whatever else went wrong (an address the client refuses, memory running out) is still one outcome.
            return (null, e.GetType().Name);
        }
    }

    /// <summary>The body's bytes, or null as soon as it is known to be longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > limit) return null; // said so up front: not a byte is read
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
