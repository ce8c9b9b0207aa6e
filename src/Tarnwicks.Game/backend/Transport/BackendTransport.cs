/*
 * Puts a time limit on remote calls by handing their tasks to MakeTimeOutAsync, which gives back
 * whichever ends first, the call's own pair or a time-out error. Cloud-script calls run down
 * through ExecuteCloudScript, MakeAsyncWithLogin and MakeAsync, where a pair of callbacks becomes
 * a task. Requests to the HTTP services enter at Call, which races CallInternalAsync, then runs
 * the request's completion hook, then logs and reports an error. Both paths test for a connection
 * first and turn to LoginAsync when the client is not logged in, so LoginAsync has to be set
 * before calls that need an account.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;
using Tarnwicks.Server.Classes;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Server;

/// <summary>A backend-client operation in callback form: the request, a success and a failure callback, and two
/// arguments (custom data, extra headers) that the game always leaves empty.</summary>
public delegate void BackendOperation<in TRequest, out TResult>(
    TRequest request, Action<TResult> onSuccess, Action<BackendError> onError,
    object? customData = null, Dictionary<string, string>? extraHeaders = null);

/// <summary>The three ways the game reaches its remote services, all raced against a time-out and all answering
/// with a (result, error) pair: the backend client's operations, its cloud-script functions, and the game's own
/// HTTP services. Failures never throw and are never retried; only cancellations and programming faults do.</summary>
public sealed class BackendTransport
{
    private static TimeSpan? sDefaultTimeOut;

    private readonly HttpClient mHttp;
    private readonly IInternetAvailability mInternet;
    private readonly IHttpCallErrorAnalytics? mAnalytics;
    private readonly TimeProvider mTime;

    public BackendTransport(HttpClient http, BackendServiceClient client, IInternetAvailability internet,
        IHttpCallErrorAnalytics? analytics = null, TimeProvider? time = null)
    {
        mHttp = http;
        Client = client;
        mInternet = internet;
        mAnalytics = analytics;
        // In the game this is the engine's unscaled clock, so a paused game does not stop the race.
        mTime = time ?? TimeProvider.System;
    }

    public static TimeSpan DefaultTimeOut => sDefaultTimeOut ??= TimeSpan.FromSeconds(20);

    public BackendServiceClient Client { get; }

    /// <summary>The time-out of backend-client calls (tests shorten it).</summary>
    public TimeSpan ServiceTimeOut { get; set; } = DefaultTimeOut;

    /// <summary>The login that calls needing an account fall back on; yields null when no login was possible.</summary>
    public Func<Task<LoginResult?>>? LoginAsync { get; set; }

    public async Task<(TResult? Result, TError? Error)> MakeTimeOutAsync<TResult, TError>(
        Task<(TResult? Result, TError? Error)> call, TimeSpan timeOut, Func<TError> makeTimeOutError)
        where TResult : class where TError : class
    {
        using var timer = new CancellationTokenSource();
        // A negative limit is raised to 0, so Timeout.InfiniteTimeSpan (-1 ms) means an immediate
        // time-out here, not an endless wait. A call that has already completed still wins against
        // a limit of 0, because WhenAny looks at its first argument first.
        var delay = Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, Math.Round(timeOut.TotalMilliseconds))), mTime, timer.Token);
        var first = await Task.WhenAny(call, delay);
        if (first == call)
        {
            // Stops the pending delay, which would otherwise keep its timer alive for the rest of
            // the limit. Awaiting the call again unwraps its pair and rethrows a cancellation or
            // fault that WhenAny does not raise.
            await timer.CancelAsync();
            return await call;
        }
        // The call runs on to its end; its late pair is dropped.
        _ = call.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return (null, makeTimeOutError());
    }

    public Task<(TResult? Result, BackendError? Error)> MakeAsync<TRequest, TResult>(
        BackendOperation<TRequest, TResult> operation, TRequest request) where TResult : class
    {
        // Inner starts the operation before the race begins and is not async, so an exception the
        // operation throws straight away leaves MakeAsync itself and not the returned task.
        return MakeTimeOutAsync(Inner(), ServiceTimeOut, static () => new BackendError(BackendError.ConnectionError, "Connection Timeout"));

        Task<(TResult?, BackendError?)> Inner()
        {
            if (!mInternet.IsInternetAvailable)
                return Task.FromResult<(TResult?, BackendError?)>((null, new BackendError(BackendError.ConnectionError, "No Internet")));
            // Continuations are queued instead of run inline, so the awaiting code does not
            // execute inside the backend client's callback. TrySetResult makes the first callback
            // count and ignores a second one, where SetResult would throw.
            var source = new TaskCompletionSource<(TResult?, BackendError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            operation(request, result => source.TrySetResult((result, null)), error => source.TrySetResult((null, error)));
            return source.Task;
        }
    }

    public async Task<(TResult? Result, BackendError? Error)> MakeAsyncWithLogin<TRequest, TResult>(
        BackendOperation<TRequest, TResult> operation, TRequest request) where TResult : class
    {
        if (!mInternet.IsInternetAvailable) return (null, new BackendError());
        if (!Client.IsClientLoggedIn())
        {
            // The login is awaited before MakeAsync starts its race, so its duration does not
            // count against ServiceTimeOut. A missing delegate and a null login end the same way,
            // with an error and without running the operation.
            var login = LoginAsync is null ? null : await LoginAsync();
            if (login is null) return (null, new BackendError());
        }
        return await MakeAsync(operation, request);
    }

    /// <summary>
    /// The response type plays no part in the result here; the caller gets the raw script result
    /// and does its own conversion.
    /// </summary>
    public Task<(ExecuteCloudScriptResult? Result, BackendError? Error)> ExecuteCloudScript<TResponse>(ExecuteCloudScriptRequest request)
        where TResponse : BaseCloudScriptResponse =>
        MakeAsyncWithLogin<ExecuteCloudScriptRequest, ExecuteCloudScriptResult>(Client.ExecuteCloudScript, request);

    public async Task<(TResponse? Result, BackendError? Error)> ExecuteCloudScript<TRequest, TResponse>(TRequest request)
        where TRequest : BaseCloudScriptRequest where TResponse : BaseCloudScriptResponse
    {
        // Runs before the request is wrapped, since the request object itself becomes the function
        // parameter and its FunctionName is read right after.
        request.Prepare();
        var execute = new ExecuteCloudScriptRequest
        {
            FunctionName = request.FunctionName,
            FunctionParameter = request,
            GenerateEvent = true,
        };
        var (raw, error) = await ExecuteCloudScript<TResponse>(execute);
        if (error is not null) return (null, error);
        // A backend error comes back in the pair, but an answer of the wrong shape throws: no
        // result, a bare value or an array here, and an object that does not fit the response type
        // below.
        if (raw?.FunctionResult is not JObject resultObject)
            throw new InvalidOperationException(
                $"Cloud script '{request.FunctionName}' returned {raw?.FunctionResult?.Type.ToString() ?? "nothing"}, not an object of {typeof(TResponse).Name}.");
        TResponse? response;
        try
        {
            response = resultObject.ToObject<TResponse>(BackendJson.Serializer);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"Cloud script '{request.FunctionName}' returned a result that is not a {typeof(TResponse).Name}.", e);
        }
        if (response is null) throw new InvalidOperationException($"Cloud script '{request.FunctionName}' returned no {typeof(TResponse).Name}.");
        response.Original = raw;
        return (response, null);
    }

    public async Task<(TResponse? Result, ServerlessError? Error)> Call<TResponse>(BaseRequest<TResponse> request, CancellationToken cancellation = default)
        where TResponse : BaseResponse
    {
        // Filled by the callback once the web request is prepared, so that the time-out error can
        // refer to it. It is still null when the limit runs out earlier, for instance during the
        // login or while the body is being built.
        BackendWebRequest? created = null;
        var (response, error) = await MakeTimeOutAsync(
            CallInternalAsync(request, r => created = r, cancellation),
            request.TimeOut,
            () => new ServerlessError(created) { ErrorMessage = "Connection Timeout", HTTPCode = -504 });
        try
        {
            // The hook sees successes and failures alike and is awaited after the race, so its
            // time is not covered by the request's limit. A cancellation raised in it does reach
            // the caller.
            await request.OnRequestCompleted(response, error, cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The hook's own trouble (a follow-up call) is no failure of this call: the pair stands.
            Debugger.LogExceptionExceptFirebase("ServerManager", "Call[OnRequestCompleted]", e, request.URL);
        }
        if (error is not null)
        {
            // The log and the analytics receive the redacted error, while the caller gets the
            // error as it was made.
            var redacted = error.Redacted();
            Debugger.LogError("ServerManager", "Call failed", redacted.RequestVerb ?? request.Method, redacted.URL ?? request.URL,
                redacted.HTTPCode, ServerlessError.RedactEmails(redacted.ErrorMessage));
            mAnalytics?.OnHTTPCallError(redacted);
        }
        return (response, error);
    }

    public async Task<(TResponse? Result, ServerlessError? Error)> CallInternalAsync<TResponse>(
        BaseRequest<TResponse> request, Action<BackendWebRequest>? onCreated, CancellationToken cancellation = default)
        where TResponse : BaseResponse
    {
        if (!mInternet.IsInternetAvailable) return (null, new ServerlessError { ErrorMessage = "No Internet Connection" });
        // The outcome of the login is not checked: if there is still no ticket afterwards, the
        // request goes out without the session header.
        if (request is IRequestRequiredSession && !Client.IsClientLoggedIn() && LoginAsync is not null) await LoginAsync();
        var web = CreateWebRequest(request.URL, request.TimeOut);
        if (request is IRequestRequiredAuthorization authorized) web.SetRequestHeader("Authorization", authorized.GetAuthorization());
        if (request is IRequestRequiredSession && Client.SessionTicket is { Length: > 0 } ticket)
            web.SetRequestHeader(BackendServiceClient.SessionHeader, ticket);
        // Set ahead of PrepareRequest, so the request can replace this header. Buffering and the
        // method are set after it and override whatever the hook chose, including the GET that
        // CreateWebRequest starts with.
        web.SetRequestHeader("Content-Type", "application/json");
        try
        {
            await request.PrepareRequest(web, cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A body that cannot be built is a failed call like any other: a pair, never an exception.
            Debugger.LogExceptionExceptFirebase("ServerManager", "CallInternalAsync[PrepareRequest]", e, request.URL);
            return (null, new ServerlessError { ErrorMessage = e.Message });
        }
        web.BufferDownload = true;
        web.Method = request.Method;
        onCreated?.Invoke(web);
        // A status of 400 and above is reported as failed here, so the test for 200 below sorts
        // out the lower ones: a 204 or an unfollowed 302 ends as an error with the body as its
        // message.
        var (failed, message) = await web.SendAsync(mHttp, cancellation);
        if (failed) return (null, new ServerlessError { ErrorMessage = message });
        if (string.IsNullOrEmpty(web.Error) && web.ResponseCode == 200 && !web.IsHttpError && !web.IsNetworkError)
        {
            try
            {
                var text = web.DownloadedText;
                // Parsing runs on the thread pool so that a large body does not hold up the
                // calling thread. A token cancelled before the parse starts raises a cancellation,
                // which the filter further down lets through.
                var response = await Task.Run(() => text is null ? null : BackendJson.Deserialize<TResponse>(text), cancellation);
                // An empty body or a bare "null" is no answer either.
                if (response is null) return (null, new ServerlessError(web) { ErrorMessage = "Empty response" });
                return (response, null);
            }
            catch (JsonException e)
            {
                return (null, new ServerlessError(web) { ErrorMessage = e.Message });
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Debugger.LogExceptionExceptFirebase("ServerManager", "CallInternalAsync[Parse.Response]", e);
                return (null, new ServerlessError(web) { ErrorMessage = e.Message });
            }
        }
        return (null, new ServerlessError(web) { ErrorMessage = web.DownloadedText });
    }

    /// <summary>
    /// Rounds to whole seconds with halves going to the even number, so 2.5 s becomes 2. Anything
    /// up to half a second becomes 0, which turns the request's own time-out off and leaves the
    /// race in Call as the limit.
    /// </summary>
    public static BackendWebRequest CreateWebRequest(string url, TimeSpan timeOut) =>
        new(url, "GET", (int)Math.Max(0, Math.Round(timeOut.TotalSeconds)));
}
