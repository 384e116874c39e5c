using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kovrane.Tests.Services;

/// <summary>One request as the local server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>What the local server answers: a status, a body, and a delay before answering.</summary>
public sealed record Answer(int Status, string Body = "", int DelayMilliseconds = 0)
{
    /// <summary>When above 0, the body is this many filler bytes after <see cref="Body"/>, sent in chunks.</summary>
    public long FillerBytes { get; init; }

    /// <summary>Whether a Content-Length goes with the body; without one the body runs until the server closes.</summary>
    public bool DeclareLength { get; init; } = true;

    /// <summary>A Location header, for redirects.</summary>
    public string? Location { get; init; }
}

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 with a port of its own, answering each request with what the test's
/// handler says. It records every request it received.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _requests = new();

    public LocalHttpServer(Func<ReceivedRequest, Answer> handler)
    {
        Handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public Func<ReceivedRequest, Answer> Handler { get; set; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<ReceivedRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    private int _closedEarly;

    /// <summary>How many clients closed their connection while the server was still waiting to answer.</summary>
    public int ClosedEarly => Volatile.Read(ref _closedEarly);

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) return;
            lock (_requests) _requests.Add(request);
            var answer = Handler(request);
            if (answer.DelayMilliseconds > 0)
            {
                // A client that gives up closes its side: the read ends with nothing (or a reset) before the delay does.
                var closed = stream.ReadAsync(new byte[1], _stop.Token).AsTask();
                var delay = Task.Delay(answer.DelayMilliseconds, _stop.Token);
                if (await Task.WhenAny(closed, delay) == closed && (closed.IsFaulted || closed.Result == 0))
                {
                    Interlocked.Increment(ref _closedEarly);
                    return;
                }
            }
            var body = Encoding.UTF8.GetBytes(answer.Body);
            var length = body.Length + Math.Max(0, answer.FillerBytes);
            var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: application/json\r\n"
                + (answer.DeclareLength ? $"Content-Length: {length}\r\n" : "")
                + (answer.Location is { } location ? $"Location: {location}\r\n" : "")
                + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)' ');
            for (var left = answer.FillerBytes; left > 0; left -= filler.Length)
                await stream.WriteAsync(filler.AsMemory(0, (int)Math.Min(filler.Length, left)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception) { /* the client went away or the server stopped */ }
    }

    private static string Reason(int status) => status switch { 200 => "OK", 201 => "Created", 204 => "No Content", 301 => "Moved Permanently", 302 => "Found", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var headText = Encoding.ASCII.GetString(buffer.ToArray(), 0, headerEnd);
        var lines = headText.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var bodyStart = headerEnd + 4;
        while (buffer.Count - bodyStart < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var body = Encoding.UTF8.GetString(buffer.ToArray(), bodyStart, Math.Min(length, buffer.Count - bodyStart));
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
