/*
 * Checks how the functions controller turns a call to a remote function into exactly one callback,
 * with a parsed record or with failure. Functions points the settings at an address and starts the
 * app, Send makes the call, and Result runs frames until the callback has run. Replies come from a
 * local HTTP server, or from a fake client where the call must already have ended when the
 * time-out is looked at.
 */
using System.Text.Json;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

public sealed class ScoreReply
{
    public int Score { get; set; }
}

/// <summary>
/// A null user id stands for nobody being signed in.
/// </summary>
internal sealed class SignedIn(string? userId) : IAuthClient
{
    public string? CurrentUserId { get; } = userId;
}

public sealed class FunctionsControllerTests : ServiceTest
{
    /// <summary>
    /// Keeps every run of the callback, not just the last, so a second run shows up as a second
    /// entry.
    /// </summary>
    private readonly List<(bool Ok, object? Reply)> _results = new();

    private FunctionsController Functions(string baseUrl, string? signedInAs = "player-1")
    {
        ServiceSettings.Current = ServiceSettings.Default with { FunctionsBaseUrl = baseUrl };
        var functions = StartApp().FunctionsController!;
        // Must be set before the first Send, because the first request is what initialises the
        // client.
        functions.AuthFactory = () => new SignedIn(signedInAs);
        return functions;
    }

    private void Send(FunctionsController functions, string callable = "getScore", int timeoutMs = 8000, bool isAuthRequired = true) =>
        functions.SendRequest(new Dictionary<string, object?> { ["level"] = 3 }, callable, (ok, reply) => _results.Add((ok, reply)),
            typeof(ScoreReply), timeoutMs, isAuthRequired);

    private (bool Ok, object? Reply) Result()
    {
        Assert.True(StepUntilReal(() => _results.Count > 0), "the callback never ran");
        // Runs frames a little longer after the first callback, so that a second one has time to
        // arrive and fail the Single check.
        StepForReal(0.05);
        // The entry stays in the list, so a test that sends twice has to clear _results in
        // between.
        return Assert.Single(_results);
    }

    [Theory]
    [InlineData("""{"result":"{\"Score\":7345}"}""")] // a text reply, taken as it is
    [InlineData("""{"result":{"Score":7345}}""")]     // a JSON reply, taken in its text form
    public void A_timely_reply_runs_the_callback_once_with_the_parsed_record(string body)
    {
        using var server = new LocalHttpServer(_ => new Answer(200, body));
        var functions = Functions(server.BaseUrl);
        Assert.False(functions.IsInitialized);
        Send(functions);
        Assert.True(functions.IsInitialized); // the first request initialises the client
        var (ok, reply) = Result();
        Assert.True(ok);
        // Both bodies end as the same record: the first holds the JSON as quoted text inside
        // result, the second holds it as an object.
        Assert.Equal(7345, Assert.IsType<ScoreReply>(reply).Score);

        var request = server.Requests.Single();
        Assert.Equal(("POST", "/getScore"), (request.Method, request.Path));
        using var sent = JsonDocument.Parse(request.Body);
        // The arguments travel under a data property: {"level":3} is sent as {"data":{"level":3}}.
        Assert.Equal(3, sent.RootElement.GetProperty("data").GetProperty("level").GetInt32());
        Assert.DoesNotContain("7345", AllLog); // the reply reaches the log only as its length
    }

    [Theory]
    [InlineData(200, """{"result":"not json"}""", "Unexpected error in getScore: ")]
    [InlineData(200, "{ broken", "Error in getScore request: Internal - the reply carries no result")]
    [InlineData(500, """{"error":{"status":"INTERNAL","message":"boom"}}""", "Error in getScore request: Internal - boom")]
    [InlineData(403, """{"error":{"status":"PERMISSION_DENIED","message":"no"}}""", "Error in getScore request: PermissionDenied - no")]
    [InlineData(404, "", "Error in getScore request: NotFound - HTTP 404")]
    public void A_bad_reply_gives_one_error_line_and_one_failed_callback(int status, string body, string line)
    {
        using var server = new LocalHttpServer(_ => new Answer(status, body));
        Send(Functions(server.BaseUrl));
        Assert.Equal((false, null), Result());
        // Compares only the start of the message, since the text after "Unexpected error in
        // getScore: " is not fixed here. The 404 case has no body to take a message from, so the
        // line falls back to the status, "HTTP 404".
        Assert.Single(Log.Entries, e => e.Message.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_after_the_time_out_is_ignored_and_the_callback_runs_once_with_failure()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{"result":"{\"Score\":1}"}""", DelayMilliseconds: 1500));
        Send(Functions(server.BaseUrl), timeoutMs: 300);
        Assert.Equal((false, null), Result());
        Assert.Equal(1, Log.Count("getScore request timed out."));
        // The callback came at about 0.3 s and the server answers at about 1.5 s. Another 1.8 s
        // takes the test past that point, so a late reply would have had time to run the callback
        // again.
        StepForReal(1.8);
        Assert.Single(_results);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_zero_time_out_counts_as_timed_out_for_a_call_still_under_way()
    {
        // The 200 ms delay keeps the call unfinished when the zero time-out is looked at; an
        // instant answer could end it first.
        using var server = new LocalHttpServer(_ => new Answer(200, """{"result":"{\"Score\":1}"}""", DelayMilliseconds: 200));
        Send(Functions(server.BaseUrl), timeoutMs: 0);
        Assert.Equal((false, null), Result());
        Assert.Equal(1, Log.Count("getScore request timed out."));
    }

    /// <summary>A client whose every call has already ended, the way <paramref name="call"/> says.</summary>
    private sealed class FinishedCalls(Func<Task<object?>> call) : IFunctionsClient
    {
        /// <summary>
        /// Runs the delegate on each call, so a delegate that throws does so straight out of
        /// CallAsync, before there is a task to hold the error.
        /// </summary>
        public Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> data) => call();
    }

    // A call that has already ended when the zero time-out is looked at: its own outcome counts, not the time-out.
    public static TheoryData<string, Func<Task<object?>>?, string, bool, string> FinishedBeforeTheTimeOut => new()
    {
        { "a function name the client refuses", null, "../admin", false, "Error in ../admin request: InvalidArgument - the function name is not allowed" },
        { "a service error", () => Task.FromException<object?>(new FunctionsException(FunctionsErrorCode.PermissionDenied, "no")), "getScore", false, "Error in getScore request: PermissionDenied - no" },
        { "any other failure", () => Task.FromException<object?>(new InvalidOperationException("broke")), "getScore", false, "Unexpected error in getScore: broke" },
        { "a client that throws at once", () => throw new InvalidOperationException("broke early"), "getScore", false, "Unexpected error in getScore: broke early" },
        { "a reply", () => Task.FromResult<object?>("{\"Score\":9}"), "getScore", true, "getScore replied: " },
    };

    [Theory]
    [MemberData(nameof(FinishedBeforeTheTimeOut))]
    public void With_a_zero_time_out_a_call_that_has_already_ended_reports_its_own_outcome(
        string what, Func<Task<object?>>? call, string callable, bool ok, string line)
    {
        // Only labels the case in the test results.
        _ = what;
        using var server = new LocalHttpServer(_ => new Answer(200, """{"result":"{\"Score\":1}"}"""));
        var functions = Functions(server.BaseUrl);
        // Has to come before Send, which creates the client. A null call keeps the normal client,
        // which refuses "../admin" by itself.
        if (call is not null) functions.FunctionsFactory = () => new FinishedCalls(call);

        Send(functions, callable, timeoutMs: 0);

        Assert.Equal(ok, Result().Ok);
        Assert.Single(Log.Entries, e => e.Message.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(0, Log.Count(callable + " request timed out."));
        // Holds for all the cases: the fake never opens a connection, and the refused name is
        // stopped before anything is sent.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_closed_port_is_the_service_being_unavailable()
    {
        Send(Functions(LocalHttpServer.ClosedPortUrl()));
        Assert.Equal((false, null), Result());
        // Ends at the dash because the rest of the message is left open.
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Error in getScore request: Unavailable - ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_that_needs_a_signed_in_player_fails_at_once_when_nobody_is_signed_in()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, """{"result":"{\"Score\":5}"}"""));
        var functions = Functions(server.BaseUrl, signedInAs: null);
        Send(functions);
        Assert.Equal((false, null), Result());
        // The sign-in check comes before the sending, so the server sees nothing.
        Assert.Empty(server.Requests);
        Assert.Equal(1, Log.Count("getScore request needs a signed-in player, and nobody is signed in."));

        _results.Clear();
        // The same controller with still nobody signed in: only the flag differs, and the call now
        // goes through.
        Send(functions, isAuthRequired: false);
        Assert.True(Result().Ok);
    }

    [Fact]
    public void A_function_name_that_would_change_the_address_is_refused_without_a_request()
    {
        // Answers with a usable empty record, so the failure below cannot come from a bad reply.
        using var server = new LocalHttpServer(_ => new Answer(200, """{"result":"{}"}"""));
        Send(Functions(server.BaseUrl), callable: "../admin");
        Assert.Equal((false, null), Result());
        Assert.Empty(server.Requests);
    }
}
