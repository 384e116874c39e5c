/*
 * Checks the network controller's two jobs: verifying a purchase with a server, and probing
 * whether the internet can be reached. Network points both addresses at a local server, starts the
 * app and shortens the time-outs; Verify sends one purchase and runs frames until its handler has
 * run. Replies and delays are real, so the tests wait in real time. A verification that gets no
 * usable verdict must still run its handler, with Code 0, while an abandoned probe must not answer
 * at all.
 */
using System.Text.Json;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class NetworkControllerTests : ServiceTest
{
    /// <summary>
    /// JSON with quotes of its own, so a test can tell whether it is sent as one string or as a
    /// nested object. The log test also searches for its Payload text.
    /// </summary>
    private const string Receipt = """{"Store":"LocalStore","Payload":"c2VjcmV0LXJlY2VpcHQ=","Subscription":false}""";
    private const string TransactionId = "GPA.3372-1180-9922-41001";

    private NetworkController Network(string baseUrl, float timeoutSeconds = 10)
    {
        ServiceSettings.Current = ServiceSettings.Default with { VerifyBaseUrl = baseUrl, ConnectivityCheckUrl = baseUrl + "/generate_204" };
        var network = StartApp().NetworkController!;
        // The controller exists only once the app has started, so the time-outs are set here,
        // before any request is made. Both get the same value, which lets one helper serve the
        // verifications and the probes.
        network._timeout = timeoutSeconds;
        network._connectionTimeout = timeoutSeconds;
        return network;
    }

    /// <summary>Sends one verification and runs frames until its handler has run; every run of the handler is kept.</summary>
    private List<VerifyIAPResponseDTO> Verify(NetworkController network, string transactionId = TransactionId)
    {
        var replies = new List<VerifyIAPResponseDTO>();
        network.VerifyIAPRequest("google", transactionId, Receipt, r => replies.Add(r));
        Assert.True(StepUntilReal(() => replies.Count > 0), "the verification never completed");
        // Hands back the live list, so a caller can run more frames and see whether the handler
        // ran again.
        return replies;
    }

    [Theory]
    [InlineData(200, """{"Code":200,"Content":"valid"}""", 200, "valid")]
    [InlineData(200, """{"Code":500,"Content":"refused"}""", 500, "refused")] // the body's code is the verdict
    [InlineData(200, """{"Content":"no code"}""", 0, "no code")]
    [InlineData(200, "<html>not json</html>", 0, null)]
    [InlineData(200, "[200]", 0, null)]
    [InlineData(500, """{"Code":200,"Content":"valid"}""", 0, null)] // the status decides whether the body is read
    [InlineData(404, "", 0, null)]
    [InlineData(302, "", 0, null)]
    [InlineData(200, """{"Code":"200"}""", 0, null)]                  // the wrong kinds of value
    [InlineData(200, """{"Code":1e400}""", 0, null)]
    [InlineData(200, """{"Code":200,"Content":"\ud800"}""", 0, null)] // half a character
    [InlineData(201, """{"Code":200,"Content":"valid"}""", 0, null)] // a success other than 200 is no verdict
    [InlineData(204, """{"Code":200,"Content":"valid"}""", 0, null)]
    public void The_reply_record_follows_the_status_then_the_body(int status, string body, int code, string? content)
    {
        using var server = new LocalHttpServer(_ => new Answer(status, body));
        var replies = Verify(Network(server.BaseUrl));
        // Gives a second run of the handler time to show up before the Single check.
        StepForReal(0.1);
        var reply = Assert.Single(replies);
        // Two steps lead here. A status other than 200 gives Code 0 and no content, whatever the
        // body says: 500 with "Code":200 ends as 0. With status 200 the body's own Code counts, so
        // "Code":500 ends as 500. A body that cannot be read as the record, such as one with 1e400
        // as its Code, also ends as 0 and null.
        Assert.Equal(code, reply.Code);
        Assert.Equal(content, reply.Content);
    }

    [Fact]
    public void The_request_is_a_json_post_of_type_transaction_and_receipt_as_a_string_in_that_order()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{"Code":200}"""));
        // The slash at the end of the base address must not be doubled: the path below is still
        // "/verifyInAppPurchase".
        Verify(Network(server.BaseUrl + "/"));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/verifyInAppPurchase", request.Path);
        Assert.Equal("application/json; charset=UTF-8", request.Headers["Content-Type"]);
        using var body = JsonDocument.Parse(request.Body);
        // EnumerateObject follows the order of the text, so this fails if two properties change
        // places.
        Assert.Equal(["type", "transactionId", "receipt"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("google", body.RootElement.GetProperty("type").GetString());
        Assert.Equal(TransactionId, body.RootElement.GetProperty("transactionId").GetString());
        Assert.Equal(JsonValueKind.String, body.RootElement.GetProperty("receipt").ValueKind);
        // Must match to the character once the JSON escapes are undone; a receipt that was parsed
        // and written again could differ.
        Assert.Equal(Receipt, body.RootElement.GetProperty("receipt").GetString());
        // Works because none of the values sent here has a space in it, so a space could only come
        // from the layout.
        Assert.DoesNotContain(' ', request.Body); // compact JSON
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_or_a_closed_port_gives_one_empty_record()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{"Code":200}""", DelayMilliseconds: 3000));
        var slow = Verify(Network(server.BaseUrl, timeoutSeconds: 0.3f));
        Assert.Equal(0, Assert.Single(slow).Code);
        // Runs past the server's 3 s delay, so the late answer has had its chance to call the
        // handler again.
        StepForReal(3.2); // the late reply changes nothing
        Assert.Single(slow);

        // Moves the address while the app runs, then uses the same controller, with its 0.3 s
        // time-out still set. A refused connection has to end in a callback too, or the wait below
        // fails.
        ServiceSettings.Current = ServiceSettings.Current with { VerifyBaseUrl = LocalHttpServer.ClosedPortUrl() };
        var closed = new List<VerifyIAPResponseDTO>();
        var network = Registry.NetworkController!;
        network.VerifyIAPRequest("google", TransactionId, Receipt, closed.Add);
        Assert.True(StepUntilReal(() => closed.Count > 0));
        Assert.Equal(0, Assert.Single(closed).Code);
    }

    [Fact]
    public void Without_a_verification_address_nothing_is_sent_and_the_purchase_is_not_verified()
    {
        // With an empty address the handler still runs, so a caller waiting for a verdict is not
        // left hanging.
        var replies = Verify(Network(""));
        Assert.Equal(0, Assert.Single(replies).Code);
    }

    [Fact]
    public void Overlapping_verifications_each_get_their_own_verdict()
    {
        // The first request is answered last.
        using var server = new LocalHttpServer(r => r.Body.Contains("first")
            ? new Answer(200, """{"Code":500,"Content":"first"}""", DelayMilliseconds: 600)
            : new Answer(200, """{"Code":200,"Content":"second"}"""));
        var network = Network(server.BaseUrl);
        var first = new List<VerifyIAPResponseDTO>();
        var second = new List<VerifyIAPResponseDTO>();
        var order = new List<string>();
        network.VerifyIAPRequest("google", "first", Receipt, r => { first.Add(r); order.Add("first"); });
        // Sent before any frame has run since the first, so both are under way together. The
        // second is answered at once and the first after 600 ms; state shared between the two
        // requests could give a handler the other's verdict.
        network.VerifyIAPRequest("google", "second", Receipt, r => { second.Add(r); order.Add("second"); });
        Assert.True(StepUntilReal(() => first.Count > 0 && second.Count > 0));
        Assert.Equal(["second", "first"], order);
        Assert.Equal((500, "first"), (Assert.Single(first).Code, first[0].Content));
        Assert.Equal((200, "second"), (Assert.Single(second).Code, second[0].Content));
    }

    [Fact]
    public void The_log_shows_outcomes_and_status_codes_but_no_receipt_transaction_id_or_reply_body()
    {
        // The body claims success under status 503, so it must neither count as a verdict nor
        // appear in the log.
        using var server = new LocalHttpServer(r => new Answer(503, """{"Code":200,"Content":"server-secret-body"}"""));
        Verify(Network(server.BaseUrl));
        Assert.Contains(Log.Entries, e => e.Message == "VerifyIAP Failed in NetworkController");
        Assert.Contains(Log.Entries, e => e.Message == "503");
        Assert.Contains(Log.Entries, e => e.Message == "Type: google");
        Assert.DoesNotContain(TransactionId, AllLog);
        // Leaves off the closing "=" of the payload, so a copy without the padding would be found
        // as well.
        Assert.DoesNotContain("c2VjcmV0LXJlY2VpcHQ", AllLog);
        Assert.DoesNotContain("server-secret-body", AllLog);
        Assert.DoesNotContain(server.BaseUrl, AllLog);
    }

    [Theory]
    [InlineData(204, 0, true)]
    [InlineData(200, 0, true)]
    [InlineData(500, 0, false)]
    [InlineData(404, 0, false)]
    [InlineData(204, 3000, false)] // slower than the time-out
    [InlineData(302, 0, false)]    // a captive portal's redirect is not the internet
    [InlineData(301, 0, false)]
    public void The_connectivity_probe_answers_true_only_for_a_timely_success(int status, int delay, bool reachable)
    {
        // The portal path answers 204, so a client that followed the redirect would end on a
        // success and report true. Only a probe that stops at the 301 or 302 gives the expected
        // false.
        using var server = new LocalHttpServer(r => r.Path == "/portal" ? new Answer(204) : new Answer(status, "", delay) { Location = "/portal" });
        var network = Network(server.BaseUrl, timeoutSeconds: 0.5f);
        var results = new List<bool>();
        network.StartRoutine(network.CheckHttpConnectivity(results.Add));
        Assert.True(StepUntilReal(() => results.Count > 0));
        Assert.Equal(reachable, Assert.Single(results));
        Assert.Equal("GET", server.Requests.Single().Method);
        // Single matters as much as the path: a followed redirect would have left a second
        // request, for "/portal".
        Assert.Equal("/generate_204", server.Requests.Single().Path);
        Assert.Equal(reachable ? 1 : 0, Log.Count("Internet is available."));
        // Each probe logs one of the two outcomes, never both: a reachable case expects 1 and 0,
        // an unreachable one 0 and 1.
        Assert.Equal(reachable ? 0 : 1, Log.Entries.Count(e => e.Message.StartsWith("No internet connection: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_probe_of_a_closed_port_answers_false()
    {
        var network = Network(LocalHttpServer.ClosedPortUrl(), timeoutSeconds: 2);
        var results = new List<bool>();
        network.StartRoutine(network.CheckHttpConnectivity(results.Add));
        Assert.True(StepUntilReal(() => results.Count > 0));
        Assert.False(Assert.Single(results));
    }

    [Theory]
    [InlineData("routine stopped")]
    [InlineData("controller's object deactivated")]
    [InlineData("controller destroyed")]
    public void An_abandoned_probe_closes_its_request_and_never_answers(string how)
    {
        // The delay and the probe's time-out are both 8 s, well beyond the 4 s allowed below, so a
        // connection closed within that wait was closed by the abandoning and not by a time-out.
        using var server = new LocalHttpServer(_ => new Answer(204, "", DelayMilliseconds: 8000));
        var network = Network(server.BaseUrl, timeoutSeconds: 8);
        var results = new List<bool>();
        var probe = network.StartRoutine(network.CheckHttpConnectivity(results.Add));
        // Waits until the request has reached the server; before that there is no open request to
        // abandon.
        Assert.True(StepUntilReal(() => server.Requests.Count == 1));
        if (how == "routine stopped") probe.Stop();
        else if (how == "controller destroyed") Kovrane.Engine.GameObject.Destroy(network);
        else network.GameObject.SetActive(false);
        // The server counts a client that closes while its answer is still being delayed, which
        // shows that the connection itself was dropped and not just the routine.
        Assert.True(StepUntilReal(() => server.ClosedEarly == 1, seconds: 4), "the request was left open");
        Assert.Empty(results);
    }
}
