using System.Net;
using System.Text;

namespace Kovrane.Services;

/// <summary>One reply of an HTTP request: the status code and the body text.</summary>
public sealed record HttpReply(int StatusCode, string Body)
{
    public bool IsSuccess => StatusCode is >= 200 and < 300;
}

/// <summary>
/// The services' HTTP client: one shared connection pool, a connect time-out per request and an overall time-out
/// per request. A request completes with the reply, or with null when there was none (refused, unreachable,
/// timed out); it never throws for a network failure.
/// </summary>
public static class ServiceHttp
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, HttpClient> Clients = new();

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

    /// <summary>Sends a request; the failure's kind (for the log) comes back in <paramref name="error"/> of the result.</summary>
    public static async Task<(HttpReply? Reply, string? Error)> SendAsync(
        HttpMethod method, string url, byte[]? body, string? contentType,
        TimeSpan timeout, TimeSpan connectTimeout, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (body is not null)
            {
                var content = new ByteArrayContent(body);
                if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                request.Content = content;
            }
            if (headers is not null)
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await ClientFor(connectTimeout).SendAsync(request, cancel.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            return (new HttpReply((int)response.StatusCode, Encoding.UTF8.GetString(bytes)), null);
        }
        catch (OperationCanceledException)
        {
            return (null, "timed out");
        }
        catch (HttpRequestException e)
        {
            return (null, e.HttpRequestError == HttpRequestError.Unknown ? "request failed" : e.HttpRequestError.ToString());
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or IOException or WebException)
        {
            return (null, e.GetType().Name);
        }
    }
}
