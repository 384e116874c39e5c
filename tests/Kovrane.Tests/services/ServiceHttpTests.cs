/*
 * Sends real requests through ServiceHttp.SendAsync to a local server and checks that each ends in
 * one outcome, a reply or an error text. Get wraps the call with fixed timeouts for the tests to
 * share. The cases cover replies at and just over the size limit of their kind, a reply far beyond
 * it, a redirect, and addresses the client turns down.
 */
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>The services' HTTP client against a local server: size limits, redirects and failures.</summary>
public sealed class ServiceHttpTests : ServiceTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Longer than both 5-second timeouts together, so the client's own limits end a stuck request
    /// before the test gives up.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private static Task<(HttpReply? Reply, string? Error)> Get(string url, ReplyKind kind) =>
        ServiceHttp.SendAsync(HttpMethod.Get, url, null, null, kind, Timeout, Timeout).WaitAsync(Bound);

    [Theory]
    [InlineData(ReplyKind.Receipt, 0, true, true)]
    [InlineData(ReplyKind.Receipt, 1, true, false)]    // said too long up front
    [InlineData(ReplyKind.Receipt, 1, false, false)]   // found too long while reading
    [InlineData(ReplyKind.Function, 0, false, true)]
    [InlineData(ReplyKind.Function, 1, false, false)]
    [InlineData(ReplyKind.RemoteConfig, 0, true, true)]
    [InlineData(ReplyKind.RemoteConfig, 1, false, false)]
    public async Task A_reply_up_to_its_kind_s_limit_is_read_and_a_longer_one_is_dropped_with_a_warning(
        ReplyKind kind, int overLimit, bool declareLength, bool read)
    {
        // The limit itself is still allowed: with overLimit 0 the body is read whole, and a single
        // byte more drops it.
        var size = ServiceHttp.LimitOf(kind) + overLimit;
        using var server = new LocalHttpServer(_ => new Answer(200) { FillerBytes = size, DeclareLength = declareLength });
        var (reply, error) = await Get(server.BaseUrl, kind);
        if (read)
        {
            Assert.Equal(size, reply!.Body.Length);
            Assert.Empty(Log.Warnings);
        }
        else
        {
            // No shortened body is handed out; a caller gets the full reply or none.
            Assert.Null(reply);
            Assert.Contains("over", error);
            Assert.Single(Log.Warnings, w => w.Message.Contains(kind.ToString(), StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task An_endless_reply_is_cut_off_at_the_limit()
    {
        // The server stops at 256 MB so that a client without a limit fails this test instead of the machine.
        using var server = new LocalHttpServer(_ => new Answer(200) { FillerBytes = 256L << 20, DeclareLength = false });
        // The limit has to stop the reading, since no length was declared that could have ruled
        // the reply out beforehand.
        var (reply, error) = await Get(server.BaseUrl, ReplyKind.Receipt);
        Assert.Null(reply);
        Assert.Contains("over", error);
    }

    [Fact]
    public async Task A_redirect_is_not_followed()
    {
        using var server = new LocalHttpServer(r => r.Path == "/moved" ? new Answer(200, "elsewhere") : new Answer(302) { Location = "/moved" });
        var (reply, _) = await Get(server.BaseUrl + "/start", ReplyKind.Function);
        // The redirect comes back as an ordinary reply with its status, so callers must check the
        // code. Had it been followed, the status would be 200 and "/moved" would appear among the
        // requests.
        Assert.Equal(302, reply!.StatusCode);
        Assert.Equal(["/start"], server.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]   // a scheme the client refuses
    [InlineData("http://[::1")]          // not an address at all
    public async Task A_request_the_client_refuses_still_completes_with_one_outcome(string url)
    {
        // The refusal must come back as an error text. An exception would escape this await and
        // fail the test, so callers need no catch for such addresses.
        var (reply, error) = await Get(url, ReplyKind.Receipt);
        Assert.Null(reply);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
