/*
 * Turns typed operations into HTTP exchanges and keeps the login they share. A public operation
 * only names its endpoint and hands its request to Send, which starts SendAsync in the background
 * and later calls one of the two callbacks. SendAsync posts the JSON, then sorts the answer into a
 * result or a BackendError. Login operations wrap their success callback in Logged, which stores
 * the ticket and player id that later calls depend on. An answer saying the session is not
 * authenticated clears both, so a login has to come first again.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Server;

/// <summary>The backend service's client: every operation is a JSON POST to the service host, answered in
/// callback form. After a login it sends the session ticket with every call; the client holds no server-level
/// credential. Callbacks run on the caller's synchronization context (the main thread).</summary>
public sealed class BackendServiceClient
{
    /// <summary>
    /// Public because the cloud-save upload, which does not go through this client's Send, puts the
    /// same ticket under the same header.
    /// </summary>
    public const string SessionHeader = "X-Session-Ticket";

    private readonly HttpClient mHttp;
    private readonly string mServiceHost;

    public BackendServiceClient(HttpClient http, string serviceHost)
    {
        mHttp = http;
        // Addresses are built as host, slash, operation; trimming keeps a host configured with a
        // final slash from producing "//GetTime".
        mServiceHost = serviceHost.TrimEnd('/');
    }

    /// <summary>Upper bound of one exchange; the transports' own race is what callers see.</summary>
    public TimeSpan Timeout { get; set; } = BackendTransport.DefaultTimeOut;

    /// <summary>
    /// Written only by a successful login and by ForgetLogin, always together with PlayFabId.
    /// </summary>
    public string? SessionTicket { get; private set; }
    public string? PlayFabId { get; private set; }

    /// <summary>
    /// A local test that asks nothing of the service: an expired ticket still counts as logged in
    /// until some call is answered with NotAuthenticated.
    /// </summary>
    public bool IsClientLoggedIn() => !string.IsNullOrEmpty(SessionTicket);

    /// <summary>
    /// Clears both values so that no player id outlives the ticket it came with.
    /// </summary>
    public void ForgetLogin()
    {
        SessionTicket = null;
        PlayFabId = null;
    }

    /// <summary>
    /// Like the other logins, passes the callback through Logged; handing onSuccess straight to
    /// Send would report success while the client stayed logged out.
    /// </summary>
    public void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LoginWithCustomID", request, Logged(onSuccess), onError, extraHeaders);

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LoginWithAndroidDeviceID", request, Logged(onSuccess), onError, extraHeaders);

    public void LoginWithIOSDeviceID(LoginWithIOSDeviceIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LoginWithIOSDeviceID", request, Logged(onSuccess), onError, extraHeaders);

    public void LoginWithGoogleAccount(LoginWithGoogleAccountRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LoginWithGoogleAccount", request, Logged(onSuccess), onError, extraHeaders);

    public void LoginWithSavedPlayerID(LoginWithSavedPlayerIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LoginWithSavedPlayerID", request, Logged(onSuccess), onError, extraHeaders);

    /// <summary>
    /// Operations other than logins give their callbacks to Send unwrapped. They share one
    /// parameter shape, which lets a method be passed as a delegate to BackendTransport.MakeAsync,
    /// as the cloud save does with GetUserData; keep that shape when adding one.
    /// </summary>
    public void LinkCustomID(LinkCustomIDRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LinkCustomID", request, onSuccess, onError, extraHeaders);

    public void LinkApple(LinkAppleRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LinkApple", request, onSuccess, onError, extraHeaders);

    public void LinkFacebookAccount(LinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("LinkFacebookAccount", request, onSuccess, onError, extraHeaders);

    public void GetUserAccountInfo(GetUserAccountInfoRequest request, Action<GetUserAccountInfoResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("GetUserAccountInfo", request, onSuccess, onError, extraHeaders);

    public void GetTime(GetTimeRequest request, Action<GetTimeResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("GetTime", request, onSuccess, onError, extraHeaders);

    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("GetUserData", request, onSuccess, onError, extraHeaders);

    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("UpdateUserData", request, onSuccess, onError, extraHeaders);

    public void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("GetAccountInfo", request, onSuccess, onError, extraHeaders);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess,
        Action<BackendError> onError, object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("UpdateUserTitleDisplayName", request, onSuccess, onError, extraHeaders);

    public void AndroidDevicePushNotificationRegistration(AndroidDevicePushNotificationRegistrationRequest request, Action<EmptyResult> onSuccess,
        Action<BackendError> onError, object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("AndroidDevicePushNotificationRegistration", request, onSuccess, onError, extraHeaders);

    public void GetPlayFabIDsFromGenericIDs(GetPlayFabIDsFromGenericIDsRequest request, Action<GetPlayFabIDsFromGenericIDsResult> onSuccess,
        Action<BackendError> onError, object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("GetPlayFabIDsFromGenericIDs", request, onSuccess, onError, extraHeaders);

    public void AddGenericID(AddGenericIDRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("AddGenericID", request, onSuccess, onError, extraHeaders);

    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult> onSuccess, Action<BackendError> onError,
        object? customData = null, Dictionary<string, string>? extraHeaders = null) =>
        Send("ExecuteCloudScript", request, onSuccess, onError, extraHeaders);

    /// <summary>
    /// Stores the login before calling onSuccess, so that the callback can already make calls that
    /// need the session. It runs only when a result is delivered.
    /// </summary>
    private Action<LoginResult> Logged(Action<LoginResult> onSuccess) => result =>
    {
        SessionTicket = result.SessionTicket;
        PlayFabId = result.PlayFabId;
        onSuccess(result);
    };

    /// <summary>
    /// Returns as soon as the exchange is under way. The task is discarded, so the callbacks are
    /// the caller's only news of the outcome.
    /// </summary>
    private void Send<TRequest, TResult>(string operation, TRequest request, Action<TResult> onSuccess, Action<BackendError> onError,
        Dictionary<string, string>? extraHeaders) where TResult : class
    {
        // Captured on the caller's thread before anything is awaited, so that Deliver can go back
        // there wherever the exchange ends.
        var context = SynchronizationContext.Current;
        _ = Run();

        async Task Run()
        {
            TResult? result = null;
            BackendError? error;
            try
            {
                (result, error) = await SendAsync<TRequest, TResult>(operation, request, extraHeaders);
            }
            catch (Exception e)
            {
                // Reached by whatever SendAsync does not turn into an error itself, such as a
                // request that cannot be serialized. Without this catch the exception would stay
                // in the discarded task and neither callback would run.
                Debugger.LogExceptionExceptFirebase("BackendServiceClient", operation, e);
                error = new BackendError(BackendError.Unknown, e.Message);
            }
            void Deliver()
            {
                // Success needs both no error and a result, so onSuccess never receives null.
                if (error is null && result is not null) onSuccess(result);
                else onError(error ?? new BackendError(BackendError.Unknown, "No result"));
            }
            // With no context, as on a thread-pool thread, the callback runs directly on the
            // thread that finished the exchange. Otherwise it is posted, and the delegate travels
            // as the state argument so that the lambda can be static.
            if (context is null) Deliver();
            else context.Post(static state => ((Action)state!)(), (Action)Deliver);
        }
    }

    /// <summary>
    /// Exactly one half of the returned pair is set: a result, or an error that says why there is
    /// none.
    /// </summary>
    private async Task<(TResult?, BackendError?)> SendAsync<TRequest, TResult>(string operation, TRequest request,
        Dictionary<string, string>? extraHeaders) where TResult : class
    {
        var url = $"{mServiceHost}/{operation}";
        // The request takes whole seconds, and rounding up keeps a short limit from becoming zero:
        // 0.4 s gives 1 and 2.5 s gives 3.
        var web = new BackendWebRequest(url, "POST", (int)Math.Ceiling(Timeout.TotalSeconds))
        {
            UploadData = Encoding.UTF8.GetBytes(BackendJson.Serialize(request)),
        };
        web.SetRequestHeader("Content-Type", "application/json");
        // Absent before the first login and after ForgetLogin; a repeated login still sends the
        // ticket held at that moment.
        if (!string.IsNullOrEmpty(SessionTicket)) web.SetRequestHeader(SessionHeader, SessionTicket);
        if (extraHeaders is not null)
            foreach (var (name, value) in extraHeaders) web.SetRequestHeader(name, value);

        var (failed, message) = await web.SendAsync(mHttp);
        // Only a failure without a usable exchange ends here. One that came with an HTTP answer
        // goes on, because its body may hold the service's own error code and message.
        if (failed && web.IsNetworkError)
        {
            Debugger.LogError("BackendServiceClient", "Unreachable", operation, message);
            return (null, new BackendError(BackendError.ConnectionError, message));
        }
        var text = web.DownloadedText ?? "";
        JObject? envelope;
        try
        {
            // Malformed text throws and is caught below, while valid JSON of another kind, such as
            // an array, becomes null through the cast and is refused after the try block.
            envelope = BackendJson.Parse(text) as JObject;
        }
        catch (JsonException e)
        {
            Debugger.LogError("BackendServiceClient", "Unreadable answer", operation, web.ResponseCode, e.Message);
            return (null, new BackendError(BackendError.Unknown, e.Message, (int)web.ResponseCode));
        }
        if (envelope is null)
        {
            Debugger.LogError("BackendServiceClient", "Answer is not an object", operation, web.ResponseCode);
            return (null, new BackendError(BackendError.Unknown, "Answer is not a JSON object", (int)web.ResponseCode));
        }
        // Only status 200 is a success; another one, even 201, is read as an error envelope.
        if (web.ResponseCode != 200)
        {
            // An envelope without "errorCode" gives Unknown, so the check for a lost session needs
            // the service to name its code.
            var code = envelope.Value<int?>("errorCode") ?? BackendError.Unknown;
            // An expired or unknown session: forget it so that the next call needing an account logs in again.
            if (code == BackendError.NotAuthenticated) ForgetLogin();
            // The service's wording wins over the transport's message, which serves when the
            // envelope has none.
            return (null, new BackendError(code, envelope.Value<string>("errorMessage") ?? message, (int)web.ResponseCode));
        }
        try
        {
            var data = envelope["data"];
            // A missing member is a C# null, but an explicit JSON null is a token of type Null, so
            // both are tested before converting.
            var result = data is null || data.Type == JTokenType.Null ? null : data.ToObject<TResult>(BackendJson.Serializer);
            if (result is null) return (null, new BackendError(BackendError.Unknown, "Answer has no data", 200));
            return (result, null);
        }
        catch (JsonException e)
        {
            // The envelope was sound but its data does not fit TResult, for instance text where a
            // number is expected.
            Debugger.LogError("BackendServiceClient", "Unexpected answer", operation, e.Message);
            return (null, new BackendError(BackendError.Unknown, e.Message, 200));
        }
    }
}
