/*
 * Checks how the client transport turns every outcome tested here, except the caller's own
 * cancellation, into a response and error pair. The probe requests supply the address, the body
 * and the completion hook, and a CannedServer gives a fixed answer or stays silent. Transport.Call
 * first has Populate fill the body, then sends it, runs OnRequestCompleted and reports a failure
 * to the client's analytics recorder. The tests read the pair, the recorded analytics events and
 * the raw requests the server received.
 */
using Newtonsoft.Json;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Backend.Tests;

/// <summary>
/// The smallest response that shows the JSON was read: one member, which stays null if the answer
/// lacks it.
/// </summary>
public sealed class ProbeResponse : BaseResponse
{
    [JsonProperty("value")] public string? Value;
}

/// <summary>A POST to any address; its preparation can be held back to show a time-out that strikes first.</summary>
public sealed class ProbeRequest(string url, RecordingAnalytics? order = null, Task? holdPreparation = null) : BasePostRequest<ProbeResponse>
{
    public override string URL => url;

    public override async Task Populate(Dictionary<string, object?> map, CancellationToken cancellation)
    {
        // This wait ignores the cancellation token, so only the test can release it. Until then
        // the map is empty and there is no request to describe in an error.
        if (holdPreparation is not null) await holdPreparation;
        map["hello"] = "world";
        // Gives the masking test an address to look for in the reported body.
        map["email"] = "someone@example.com";
    }

    public override Task OnRequestCompleted(ProbeResponse? response, ServerlessError? error, CancellationToken cancellation)
    {
        // The time-out test passes the recorder of its own client, so the hook's entry and the
        // analytics entry land in one list and their order can be compared.
        if (order is not null) lock (order.Order) order.Order.Add("completed");
        return Task.CompletedTask;
    }
}

/// <summary>A request whose body or completion hook fails.</summary>
public sealed class BrokenRequest(string url, bool failBody, bool failHook) : BasePostRequest<ProbeResponse>
{
    public override string URL => url;

    /// <summary>
    /// The method is not async, so the exception leaves the call itself instead of arriving in a
    /// returned task. The transport has to catch it there too.
    /// </summary>
    public override Task Populate(Dictionary<string, object?> map, CancellationToken cancellation) =>
        failBody ? throw new InvalidOperationException("no name yet") : Task.CompletedTask;

    public override Task OnRequestCompleted(ProbeResponse? response, ServerlessError? error, CancellationToken cancellation) =>
        failHook ? throw new InvalidOperationException("follow-up failed") : Task.CompletedTask;
}

/// <summary>
/// OwnServiceTests belongs to the same collection and changes static configuration. xUnit runs the
/// classes of one collection one after another, so those changes cannot overlap these calls.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class OwnServiceCallTests(BackendFixture fixture)
{
    [Fact]
    public async Task A_body_that_cannot_be_built_or_a_failing_completion_hook_still_ends_in_a_pair()
    {
        using var server = new CannedServer(200, "{\"value\": \"ok\"}");
        var client = fixture.NewClient();

        var (none, bodyError) = await client.Transport.Call(new BrokenRequest(server.Address + "/probe", failBody: true, failHook: false));
        var (response, hookError) = await client.Transport.Call(new BrokenRequest(server.Address + "/probe", failBody: false, failHook: true));

        // A body that fails to build gives no response, and the exception's text becomes the error
        // message. A failing hook comes after the answer was read, so the response is kept and no
        // error is returned.
        Assert.Null(none);
        Assert.Equal("no name yet", bodyError!.ErrorMessage);
        Assert.Equal("ok", response!.Value);
        Assert.Null(hookError);
    }

    /// <summary>
    /// 404 and 500 give the status line as message, with code 0 and no exchange data. The 2xx rows
    /// keep their real code and the exchange data: 202 gives its body as message, and an empty 200
    /// gives a fixed text.
    /// </summary>
    public static TheoryData<int, string, string?, long, bool> Answers => new()
    {
        // status, body, expected message (null: any non-empty), expected code, exchange data kept
        { 204, "", "", 204, true },
        { 202, "queued", "queued", 202, true },
        { 404, "{\"error\":\"missing\"}", "HTTP/1.1 404 Not Found", 0, false },
        { 500, "boom", "HTTP/1.1 500 Internal Server Error", 0, false },
        { 200, "{\"value\": ", null, 200, true },
        { 200, "[1, 2]", null, 200, true },
        { 200, "", "Empty response", 200, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Failed_answers_give_one_error_and_one_analytics_event(int status, string body, string? message, long code, bool exchangeData)
    {
        // The expected messages for 404 and 500 contain the reason phrase, so the server has to
        // send the matching one.
        var reason = status switch { 404 => "Not Found", 500 => "Internal Server Error", 204 => "No Content", 202 => "Accepted", _ => "OK" };
        using var server = new CannedServer(status, body, reason: reason);
        var client = fixture.NewClient();

        var (response, error) = await client.Transport.Call(new ProbeRequest(server.Address + "/probe"));

        Assert.Null(response);
        Assert.NotNull(error);
        // Broken JSON and an array in place of an object are failures of reading, so only the
        // presence of a message is checked, not its wording.
        if (message is null) Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        else Assert.Equal(message, error.ErrorMessage);
        Assert.Equal(code, error.HTTPCode);
        // The URL stands for the exchange data as a whole: null means that none was kept.
        Assert.Equal(exchangeData, error.URL is not null);
        if (exchangeData) Assert.Equal("POST", error.RequestVerb);
        Assert.Single(client.Analytics.Errors);
    }

    [Fact]
    public async Task A_good_answer_is_read_and_reports_nothing()
    {
        using var server = new CannedServer(200, "{\"value\":\"fine\"}");
        var client = fixture.NewClient();

        var (response, error) = await client.Transport.Call(new ProbeRequest(server.Address + "/probe"));

        Assert.Null(error);
        Assert.Equal("fine", response!.Value);
        Assert.Empty(client.Analytics.Errors);
        var sent = Assert.Single(server.Requests);
        Assert.Contains("Content-Type: application/json", sent);
        // The recorded text holds headers and body, so its end is the body. The members come in
        // the order in which Populate added them.
        Assert.EndsWith("{\"hello\":\"world\",\"email\":\"someone@example.com\"}", sent);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_the_request_data_after_the_completion_hook()
    {
        using var server = new CannedServer(silent: true);
        var client = fixture.NewClient();
        var request = new ProbeRequest(server.Address + "/probe", client.Analytics) { TimeOut = TimeSpan.FromMilliseconds(300) };

        var (response, error) = await client.Transport.Call(request);

        Assert.Null(response);
        Assert.Equal("Connection Timeout", error!.ErrorMessage);
        Assert.Equal(-504, error.HTTPCode);
        Assert.Equal(server.Address + "/probe", error.URL);
        Assert.Equal("POST", error.RequestVerb);
        // The body was already built when the time-out struck, so the error can quote it.
        Assert.Contains("\"hello\":\"world\"", error.RequestBody);
        // The hook runs before the failure is reported; swapping the two steps would reverse this
        // list.
        Assert.Equal(["completed", "analytics"], client.Analytics.Order);
    }

    [Fact]
    public async Task A_time_out_before_the_request_is_built_carries_no_request_data()
    {
        using var server = new CannedServer();
        var client = fixture.NewClient();
        var hold = new TaskCompletionSource();
        // The held task stays incomplete during the whole call, so only the 200 ms time-out can
        // end it.
        var request = new ProbeRequest(server.Address + "/probe", holdPreparation: hold.Task) { TimeOut = TimeSpan.FromMilliseconds(200) };

        var (_, error) = await client.Transport.Call(request);
        // Releases the Populate that is still waiting, so that it does not stay pending after the
        // test.
        hold.SetResult();

        Assert.Equal("Connection Timeout", error!.ErrorMessage);
        Assert.Equal(-504, error.HTTPCode);
        Assert.Null(error.URL);
        Assert.Null(error.RequestVerb);
        Assert.Null(error.RequestBody);
    }

    [Fact]
    public async Task A_server_that_is_down_gives_the_connection_message_without_exchange_data()
    {
        var client = fixture.NewClient();

        var (response, error) = await client.Transport.Call(new ProbeRequest(CannedServer.DownAddress() + "/probe"));

        Assert.Null(response);
        // The wording comes from the operating system, so only the shared word is checked, in any
        // case.
        Assert.Contains("refused", error!.ErrorMessage, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, error.HTTPCode);
        Assert.Null(error.URL);
        Assert.Single(client.Analytics.Errors);
    }

    [Fact]
    public async Task An_unresolved_host_is_a_reported_error_not_an_exception()
    {
        var client = fixture.NewClient();

        // The placeholder in braces was never replaced by a host, so no valid address can be made
        // from it. An exception out of Call would end the test before its checks.
        var (_, error) = await client.Transport.Call(new ProbeRequest("{backend}/leaderboard/x"));

        Assert.StartsWith("Invalid address", error!.ErrorMessage);
        Assert.Single(client.Analytics.Errors);
    }

    [Fact]
    public async Task Offline_calls_send_nothing_and_say_no_internet()
    {
        using var server = new CannedServer();
        var client = fixture.NewClient();
        client.Internet.Online = false;

        var (_, error) = await client.Transport.Call(new ProbeRequest(server.Address + "/probe"));

        Assert.Equal("No Internet Connection", error!.ErrorMessage);
        Assert.Equal(0, error.HTTPCode);
        // The server is up and would have recorded a request, so an empty list shows that the call
        // stopped before sending.
        Assert.Empty(server.Requests);
        Assert.Single(client.Analytics.Errors);
    }

    [Fact]
    public async Task A_cancelled_call_ends_with_the_cancellation()
    {
        using var server = new CannedServer(silent: true);
        var client = fixture.NewClient();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        // Unlike a time-out, the caller's own cancellation is thrown and not returned as a pair.
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.Transport.Call(new ProbeRequest(server.Address + "/probe"), cancel.Token));
    }

    [Fact]
    public async Task The_analytics_event_of_a_failure_masks_e_mail_addresses()
    {
        // A 204 counts as a failure that keeps its exchange data, so both the error and the event
        // carry the request body.
        using var server = new CannedServer(204, "");
        var client = fixture.NewClient();

        var (_, error) = await client.Transport.Call(new ProbeRequest(server.Address + "/probe"));

        var reported = Assert.Single(client.Analytics.Errors);
        Assert.DoesNotContain("someone@example.com", reported.RequestBody);
        Assert.Contains("[redacted]", reported.RequestBody);
        // Only the reported event is masked. The caller's error keeps the full body, so masking
        // must not alter the error that Call returns.
        Assert.Contains("someone@example.com", error!.RequestBody);
    }
}
