/*
 * Turns the game's remote calls into tasks that end in a (result, error) pair, and leaves the
 * sending to a BackendTransport and a WebFetcher. Construct stores the game's managers and
 * ConstructBackend builds the two senders; operations that need a sender throw until the latter
 * has run. Backend operations mostly go through MakeAsyncWithLogin, cloud-script ones through Run
 * and the own HTTP services through Call. Cloud save builds on these: UploadStateAsync records a
 * save's address and overview under two user-data keys, one write at a time with a single waiting
 * slot, and TryFetchStateAsync reads the same two keys back.
 */
using System.Runtime.InteropServices;
using R3;
using Tarnwicks.AWS;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server.Classes;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Server
{
    /// <summary>The one gateway between the game and its remote services: the backend client's operations, its
    /// cloud-script functions, the game's own HTTP services and plain web fetches, each answering a (result, error)
    /// pair; the login chain and the logged-in user; the cloud-save entries.</summary>
    public partial class ServerManager : BaseMonoManager, IInternetAvailability, IServerTimeSource, IHttpCallErrorAnalytics
    {
        public const string UploadingStateLockTag = "UploadingStateLock";
        /// <summary>
        /// User-data key of the save's address, not of the save itself. UploadStateAsync writes it
        /// and TryFetchStateAsync reads it, so a changed value would hide the records players
        /// already have.
        /// </summary>
        public const string PlayerStateKey = "playerstate.txt";
        /// <summary>
        /// User-data key of the save's overview. It is written in the same request as
        /// PlayerStateKey, and a record lacking either one is read as no cloud copy.
        /// </summary>
        public const string ShortPlayerStateKey = "shortplayerstate";
        /// <summary>
        /// Service name under which an Apple user id is looked up as a generic id. The match is
        /// case-sensitive, so ids linked under another spelling are not found.
        /// </summary>
        public const string AppleServiceName = "AppleAccount";
        public static readonly TimeSpan StateDownloadTimeOut = TimeSpan.FromMinutes(1);
        private const string LogTag = "ServerManager";

        /// <summary>
        /// Null until Construct has run; an own-service failure reported before then is dropped by
        /// the null check in OnHTTPCallError.
        /// </summary>
        private AnalyticsManager? mAnalytics;
        private SerializationManager? mSerialization;
        private GameCenterManager? mGameCenter;
        private BuildPreferences? mBuildPreferences;
        private GameStateManager? mGameState;
        private GamePrefs? mGamePrefs;
        /// <summary>
        /// Null until ConstructBackend has run. Transport turns that null into an exception, while
        /// ClientOrNull passes it on to callers that only want to look.
        /// </summary>
        private BackendTransport? mTransport;
        private WebFetcher? mFetcher;
        /// <summary>
        /// Kept after the transports are built because IsSaveAddress compares fetched addresses
        /// with its CloudSaveURL.
        /// </summary>
        private BackendSettings? mSettings;
        /// <summary>
        /// Created by the first read of UploadingStateLock, so it needs no injection step.
        /// </summary>
        private ExecutionLock? mUploadingStateLock;

        public ServerManager()
        {
            // Both properties start with a value, so whoever subscribes before the first login
            // sees "no user" and "not in progress, no result" rather than having to handle a
            // missing property.
            LoggedUser = new ReactiveProperty<LoginResult?>(null);
            LoginCache = new ReactiveProperty<(bool InProgress, LoginResult? Result)>((false, null));
        }

        [Inject]
        public void Construct(AnalyticsManager analyticsManager, SerializationManager serializationManager, GameCenterManager gameCenterManager,
            BuildPreferences buildPreferences, GameStateManager gameStateManager)
        {
            mAnalytics = analyticsManager;
            mSerialization = serializationManager;
            mGameCenter = gameCenterManager;
            mBuildPreferences = buildPreferences;
            mGameState = gameStateManager;
            // Gives the game state its way back to this manager. A null game state is accepted and
            // just leaves that link unset.
            if (gameStateManager is not null) gameStateManager.ServerManager = this;
        }

        /// <summary>The transports over one HTTP client and the backend settings (hosts already resolved).</summary>
        [Inject]
        public void ConstructBackend(HttpClient http, BackendSettings settings, GamePrefs gamePrefs)
        {
            mSettings = settings;
            mGamePrefs = gamePrefs;
            // One HttpClient serves the backend client, the transport and the web fetcher, so
            // whatever is configured on it applies to all three.
            var client = new BackendServiceClient(http, settings.ServiceHost);
            // The manager passes itself for interfaces it implements, and LoginAsync as a
            // delegate, so the transport can start a login without knowing this class. Construct
            // may run later than this: OnHTTPCallError reads mAnalytics when a failure is
            // reported, not here.
            mTransport = new BackendTransport(http, client, this, this,
                Tarnwicks.Engine.GameEngine.Current?.UnscaledTimeProvider) { LoginAsync = LoginAsync };
            mFetcher = new WebFetcher(http, this);
            // The own services' requests read their hosts and credentials from here when they are sent.
            LeaderboardServerConfiguration.Current = new LeaderboardServerConfiguration(settings);
        }

        /// <summary>
        /// Throws when ConstructBackend has not run. Most operations below are plain methods and
        /// not async ones, so the exception leaves the call itself and does not arrive through the
        /// returned task or as the error of the pair.
        /// </summary>
        public BackendTransport Transport => mTransport ?? throw new InvalidOperationException("The server manager has no backend.");

        /// <summary>
        /// Goes through Transport and so throws in the same case; code that may run before the
        /// backend is set up should use ClientOrNull.
        /// </summary>
        public BackendServiceClient Client => Transport.Client;

        /// <summary>The logged-in client, or null before the backend is set up.</summary>
        public BackendServiceClient? ClientOrNull => mTransport?.Client;

        /// <summary>Failed own-service calls go to the analytics facade, whenever it arrived.</summary>
        void IHttpCallErrorAnalytics.OnHTTPCallError(ServerlessError error) => mAnalytics?.OnHTTPCallError(error);

        /// <summary>
        /// Takes the event manager's view when there is one and otherwise asks the network
        /// directly, so the answer is usable before the event manager exists. UploadStateAsync
        /// gives up at once when this is false.
        /// </summary>
        public bool IsInternetAvailable => EventManager?.IsInternetAvailable ?? GameEventManager.NetworkReachable();

        // ---- transports (the pair rules are the transport's) ----

        public static TimeSpan DefaultTimeOut => BackendTransport.DefaultTimeOut;

        public Task<(TResult? Result, TError? Error)> MakeTimeOutAsync<TResult, TError>(Task<(TResult? Result, TError? Error)> call, TimeSpan timeOut,
            Func<TError> makeTimeOutError) where TResult : class where TError : class =>
            Transport.MakeTimeOutAsync(call, timeOut, makeTimeOutError);

        /// <summary>
        /// Sends the operation without asking for a login first. The Apple and social-network links
        /// and GetUserAccountInfoAsync use it; an operation that needs a logged-in player belongs
        /// in MakeAsyncWithLogin.
        /// </summary>
        public Task<(TResult? Result, BackendError? Error)> MakeAsync<TRequest, TResult>(BackendOperation<TRequest, TResult> operation, TRequest request)
            where TResult : class => Transport.MakeAsync(operation, request);

        /// <summary>
        /// The route for operations that act on the logged-in player: the transport sees to the
        /// login before sending, through the LoginAsync delegate it was given in ConstructBackend.
        /// </summary>
        public Task<(TResult? Result, BackendError? Error)> MakeAsyncWithLogin<TRequest, TResult>(BackendOperation<TRequest, TResult> operation, TRequest request)
            where TResult : class => Transport.MakeAsyncWithLogin(operation, request);

        /// <summary>
        /// Answers with the general cloud-script result, whereas the overload below answers with
        /// the typed response itself. Run uses the typed one.
        /// </summary>
        public Task<(ExecuteCloudScriptResult? Result, BackendError? Error)> ExecuteCloudScript<TResponse>(ExecuteCloudScriptRequest request)
            where TResponse : BaseCloudScriptResponse => Transport.ExecuteCloudScript<TResponse>(request);

        public Task<(TResponse? Result, BackendError? Error)> ExecuteCloudScript<TRequest, TResponse>(TRequest request)
            where TRequest : BaseCloudScriptRequest where TResponse : BaseCloudScriptResponse =>
            Transport.ExecuteCloudScript<TRequest, TResponse>(request);

        public Task<(TResponse? Result, ServerlessError? Error)> Call<TResponse>(BaseRequest<TResponse> request, CancellationToken cancellation = default)
            where TResponse : BaseResponse => Transport.Call(request, cancellation);

        public Task<(TResponse? Result, ServerlessError? Error)> CallInternalAsync<TResponse>(BaseRequest<TResponse> request,
            Action<BackendWebRequest>? onCreated, CancellationToken cancellation = default) where TResponse : BaseResponse =>
            Transport.CallInternalAsync(request, onCreated, cancellation);

        public static BackendWebRequest CreateWebRequest(string url, TimeSpan timeOut) => BackendTransport.CreateWebRequest(url, timeOut);

        // ---- web fetches ----

        private WebFetcher Fetcher => mFetcher ?? throw new InvalidOperationException("The server manager has no backend.");

        /// <summary>A text fetch; an address of the backend's save host carries the session ticket, since a save is
        /// served to its owner only. No other host ever sees the ticket.</summary>
        public Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut) =>
            IsSaveAddress(url) && Client.SessionTicket is { Length: > 0 } ticket
                ? Fetcher.GetWebTextAsync(url, timeOut, new Dictionary<string, string> { [BackendServiceClient.SessionHeader] = ticket })
                : Fetcher.GetWebTextAsync(url, timeOut);

        /// <summary>
        /// Unlike GetWebTextAsync this passes no session header, not even for an address of the
        /// save host.
        /// </summary>
        public Task<(BackendWebRequest? Result, string? Error)> HeadWebAsync(string url, TimeSpan timeOut) => Fetcher.HeadWebAsync(url, timeOut);

        /// <summary>A picture fetch; the token is not used, the fetch runs to its end or its time-out.</summary>
        public Task<(Tarnwicks.Engine.Texture? Result, string? Error)> GetWebTexture2DAsync(string url, TimeSpan timeOut, CancellationToken cancellation = default) =>
            Fetcher.GetWebTexture2DAsync(url, timeOut, cancellation);

        /// <summary>
        /// Decides whether a fetch may carry the session ticket, and says no whenever anything is
        /// missing or cannot be parsed. Scheme, host and port must all equal those of CloudSaveURL,
        /// ignoring case, so the same host on another port or over another scheme fails. The path
        /// must start with exactly "/saves/": "/saves/a" passes, while "/Saves/a" and "/saves" do
        /// not. Loosening any of these tests would send the ticket to further addresses.
        /// </summary>
        private bool IsSaveAddress(string url) =>
            mSettings?.CloudSaveURL is { Length: > 0 } upload && Uri.TryCreate(upload, UriKind.Absolute, out var host)
            && Uri.TryCreate(url, UriKind.Absolute, out var target)
            && Uri.Compare(host, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            && target.AbsolutePath.StartsWith("/saves/", StringComparison.Ordinal);

        // ---- backend-client operations ----

        public Task<(GetTimeResult? Result, BackendError? Error)> GetTimeAsync() =>
            MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>(Client.GetTime, new GetTimeRequest());

        /// <summary>
        /// Reduces the typed pair to a time or a message for callers that know only
        /// IServerTimeSource. Exactly one side is set.
        /// </summary>
        async Task<(DateTime? Time, string? Error)> IServerTimeSource.GetTimeAsync(CancellationToken token)
        {
            var (result, error) = await GetTimeAsync();
            // The time is given only when there is a result and no error. "No answer" stands in
            // both when the pair came back empty and when the error carries no message, so a
            // failure never has a null text.
            return error is null && result is not null ? (result.Time, null) : (null, error?.ErrorMessage ?? "No answer");
        }

        public Task<(GetUserDataResult? Result, BackendError? Error)> GetUserDataAsync(GetUserDataRequest request) =>
            MakeAsyncWithLogin<GetUserDataRequest, GetUserDataResult>(Client.GetUserData, request);

        /// <summary>
        /// UploadStateAsync writes its record through this method, so an override also takes over
        /// the cloud-save writes, and the error it returns decides whether a save counts as
        /// recorded.
        /// </summary>
        public virtual Task<(UpdateUserDataResult? Result, BackendError? Error)> UpdateUserDataAsync(UpdateUserDataRequest request) =>
            MakeAsyncWithLogin<UpdateUserDataRequest, UpdateUserDataResult>(Client.UpdateUserData, request);

        public Task<(GetAccountInfoResult? Result, BackendError? Error)> GetAccountInfoAsync() =>
            MakeAsyncWithLogin<GetAccountInfoRequest, GetAccountInfoResult>(Client.GetAccountInfo, new GetAccountInfoRequest());

        public Task<(UpdateUserTitleDisplayNameResult? Result, BackendError? Error)> UpdateUserTitleDisplayNameAsync(string? displayName) =>
            MakeAsyncWithLogin<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(Client.UpdateUserTitleDisplayName,
                new UpdateUserTitleDisplayNameRequest { DisplayName = displayName });

        public Task<(EmptyResult? Result, BackendError? Error)> AndroidPushNotificationRegistrationAsync(AndroidDevicePushNotificationRegistrationRequest request) =>
            MakeAsyncWithLogin<AndroidDevicePushNotificationRegistrationRequest, EmptyResult>(Client.AndroidDevicePushNotificationRegistration, request);

        /// <summary>
        /// Logs in first, in contrast to the Apple and social-network links below, which go through
        /// MakeAsync.
        /// </summary>
        public Task<(EmptyResult? Result, BackendError? Error)> LinkCustomIDAsync(string? customId, bool forceLink) =>
            MakeAsyncWithLogin<LinkCustomIDRequest, EmptyResult>(Client.LinkCustomID, new LinkCustomIDRequest { CustomId = customId, ForceLink = forceLink });

        public Task<(GetPlayFabIDsFromGenericIDsResult? Result, BackendError? Error)> GetPlayFabIDsFromGenericIDsAsync(List<GenericServiceId> ids) =>
            MakeAsyncWithLogin<GetPlayFabIDsFromGenericIDsRequest, GetPlayFabIDsFromGenericIDsResult>(Client.GetPlayFabIDsFromGenericIDs,
                new GetPlayFabIDsFromGenericIDsRequest { GenericIDs = ids });

        /// <summary>
        /// The service name stored here has to be spelled as in later lookups, since
        /// GetPlayFabIDFromGenericID compares it case by case.
        /// </summary>
        public Task<(EmptyResult? Result, BackendError? Error)> AddGenericIDAsync(GenericServiceId id) =>
            MakeAsyncWithLogin<AddGenericIDRequest, EmptyResult>(Client.AddGenericID, new AddGenericIDRequest { GenericId = id });

        /// <summary>Another account's public record only; the caller's own in full.</summary>
        public Task<(GetUserAccountInfoResult? Result, BackendError? Error)> GetUserAccountInfoAsync(string? playerID) =>
            MakeAsync<GetUserAccountInfoRequest, GetUserAccountInfoResult>(Client.GetUserAccountInfo, new GetUserAccountInfoRequest { PlayFabId = playerID });

        /// <summary>No login first: the link is what a sign-in does before there may be one.</summary>
        public Task<(EmptyResult? Result, BackendError? Error)> LinkAppleIDAccountAsync(string? appleUserID, string? identityToken, bool forceLink) =>
            MakeAsync<LinkAppleRequest, EmptyResult>(Client.LinkApple, new LinkAppleRequest { IdentityToken = identityToken, ForceLink = forceLink });

        /// <summary>Links a social-network account to the logged-in player; no login first, like the other links.</summary>
        public Task<(EmptyResult? Result, BackendError? Error)> LinkFacebookAccountAsync(string? accessToken) =>
            MakeAsync<LinkFacebookAccountRequest, EmptyResult>(Client.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = accessToken });

        /// <summary>
        /// A shortcut that fills in the device token alone; it inherits the login step from the
        /// registration call it uses.
        /// </summary>
        public Task<(EmptyResult? Result, BackendError? Error)> RegisterPushNotification(string? token) =>
            AndroidPushNotificationRegistrationAsync(new AndroidDevicePushNotificationRegistrationRequest { DeviceToken = token });

        /// <summary>The player id carrying the outside identifier, or empty when none does or the lookup failed.</summary>
        public async Task<string> GetPlayFabIDFromGenericID(string serviceName, string userID)
        {
            // The request holds a single identifier, which is why the answer below is searched by
            // service name only and the user id is not compared again.
            var (result, error) = await GetPlayFabIDsFromGenericIDsAsync([new GenericServiceId { ServiceName = serviceName, UserId = userID }]);
            // An error, a missing list and an empty list all become the empty string. A caller
            // that must tell a failed lookup from an unknown identifier has to call
            // GetPlayFabIDsFromGenericIDsAsync itself.
            if (error is not null || result?.Data is not { Count: > 0 } pairs) return "";
            // Takes the first pair whose service name matches exactly: for "AppleAccount", a pair
            // named "appleaccount" is passed over. No match, or a match without a player id, also
            // gives the empty string.
            return pairs.FirstOrDefault(p => string.Equals(p.GenericId?.ServiceName, serviceName, StringComparison.Ordinal))?.PlayFabId ?? "";
        }

        public Task<string> GetPlayFabIDFromAppleAccountID(string appleUserID) => GetPlayFabIDFromGenericID(AppleServiceName, appleUserID);

        // ---- cloud-script operations ----

        private Task<(TResult? Result, BackendError? Error)> Run<TRequest, TResult>(TRequest request)
            where TRequest : BaseCloudScriptRequest where TResult : BaseCloudScriptResponse => ExecuteCloudScript<TRequest, TResult>(request);

        /// <summary>
        /// Both type arguments are spelled out because C# cannot infer the result type from the
        /// request. The compiler checks the result only against the method's return type, so a new
        /// operation must pair request and result by hand.
        /// </summary>
        public Task<(GetUserGroupResult? Result, BackendError? Error)> GetPlayerUserGroup() => Run<GetUserGroupRequest, GetUserGroupResult>(new GetUserGroupRequest());
        public Task<(GetABTitleDataResult? Result, BackendError? Error)> GetABTitleDataAsync(GetABTitleDataRequest r) => Run<GetABTitleDataRequest, GetABTitleDataResult>(r);
        /// <summary>
        /// The read side of cloud save: TryFetchStateAsync asks this for the two entries that
        /// UploadStateAsync writes with UpdateUserDataAsync.
        /// </summary>
        public Task<(GetCustomUserDataResult? Result, BackendError? Error)> GetCustomUserData(GetCustomUserDataRequest r) => Run<GetCustomUserDataRequest, GetCustomUserDataResult>(r);
        public Task<(RemoveCustomGenericIDResult? Result, BackendError? Error)> RemoveCustomGenericIDAsync(RemoveCustomGenericIDRequest r) => Run<RemoveCustomGenericIDRequest, RemoveCustomGenericIDResult>(r);
        public virtual Task<(GetFriendsResult? Result, BackendError? Error)> GetFriendsAsync(GetFriendsRequest r) => Run<GetFriendsRequest, GetFriendsResult>(r);
        public virtual Task<(GetFriendInfoResult? Result, BackendError? Error)> GetFriendInfoAsync(GetFriendInfoRequest r) => Run<GetFriendInfoRequest, GetFriendInfoResult>(r);
        public virtual Task<(GetRequestFriendsResult? Result, BackendError? Error)> GetRequestFriendsAsync(GetRequestFriendsRequest r) => Run<GetRequestFriendsRequest, GetRequestFriendsResult>(r);
        public Task<(GetBlockFriendsResult? Result, BackendError? Error)> GetBlockFriendsAsync(GetBlockFriendsRequest r) => Run<GetBlockFriendsRequest, GetBlockFriendsResult>(r);
        public virtual Task<(AddFriendRequestResult? Result, BackendError? Error)> AddFriendRequestAsync(AddFriendRequestRequest r) => Run<AddFriendRequestRequest, AddFriendRequestResult>(r);
        public Task<(AcceptFriendResult? Result, BackendError? Error)> AcceptFriendAsync(AcceptFriendRequest r) => Run<AcceptFriendRequest, AcceptFriendResult>(r);
        public virtual Task<(AcceptAllFriendRequestResult? Result, BackendError? Error)> AcceptAllFriendRequestAsync(AcceptAllFriendRequestRequest r) => Run<AcceptAllFriendRequestRequest, AcceptAllFriendRequestResult>(r);
        public Task<(DeleteFriendRequestResult? Result, BackendError? Error)> DeleteFriendRequestAsync(DeleteFriendRequestRequest r) => Run<DeleteFriendRequestRequest, DeleteFriendRequestResult>(r);
        public Task<(DeleteAllFriendRequestResult? Result, BackendError? Error)> DeleteAllFriendRequestAsync(DeleteAllFriendRequestRequest r) => Run<DeleteAllFriendRequestRequest, DeleteAllFriendRequestResult>(r);
        public Task<(DeleteFriendResult? Result, BackendError? Error)> DeleteFriendAsync(DeleteFriendRequest r) => Run<DeleteFriendRequest, DeleteFriendResult>(r);
        public Task<(BlockFriendResult? Result, BackendError? Error)> BlockFriendAsync(BlockFriendRequest r) => Run<BlockFriendRequest, BlockFriendResult>(r);
        public Task<(UnblockFriendResult? Result, BackendError? Error)> UnblockFriendAsync(UnblockFriendRequest r) => Run<UnblockFriendRequest, UnblockFriendResult>(r);
        public virtual Task<(SendFriendGiftResult? Result, BackendError? Error)> SendFriendGiftAsync(SendFriendGiftRequest r) => Run<SendFriendGiftRequest, SendFriendGiftResult>(r);
        public virtual Task<(AcceptFriendGiftResult? Result, BackendError? Error)> AcceptFriendGiftAsync(AcceptFriendGiftRequest r) => Run<AcceptFriendGiftRequest, AcceptFriendGiftResult>(r);
        public virtual Task<(SendAndAcceptFriendGiftResult? Result, BackendError? Error)> SendAndAcceptFriendGiftAsync(SendAndAcceptFriendGiftRequest r) => Run<SendAndAcceptFriendGiftRequest, SendAndAcceptFriendGiftResult>(r);
        public virtual Task<(HasNotificationResult? Result, BackendError? Error)> HasNotificationAsync(HasNotificationRequest r) => Run<HasNotificationRequest, HasNotificationResult>(r);
        public virtual Task<(ClaimReferralRewardResult? Result, BackendError? Error)> ClaimReferralRewardAsync(ClaimReferralRewardRequest r) => Run<ClaimReferralRewardRequest, ClaimReferralRewardResult>(r);

        // ---- own HTTP services ----

        public virtual Task<(LeaderboardJoinResponse? Result, ServerlessError? Error)> LeaderboardJoin(LeaderboardJoinRequest r, CancellationToken token) => Call(r, token);
        /// <summary>
        /// Call needs no type arguments here, since the response type comes from the request's
        /// BaseRequest base; a request can thus yield only its own response. Failures arrive as
        /// ServerlessError, not as the BackendError of the operations above.
        /// </summary>
        public virtual Task<(LeaderboardUpdateScoreResponse? Result, ServerlessError? Error)> LeaderboardUpdateScore(LeaderboardUpdateScoreRequest r, CancellationToken token) => Call(r, token);
        public virtual Task<(LeaderboardResponse? Result, ServerlessError? Error)> Leaderboard(LeaderboardRequest r, CancellationToken token) => Call(r, token);
        public Task<(GameAnalyticsResponse? Result, ServerlessError? Error)> SendAnalytics(GameAnalyticsRequest r, CancellationToken token) => Call(r, token);
        public Task<(ProfanityCheckResponse? Result, ServerlessError? Error)> ProfanityCheck(ProfanityCheckRequest r, CancellationToken token) => Call(r, token);
        public Task<(EmailOptInResponse? Result, ServerlessError? Error)> PostDoubleOptInData(EmailOptInRequest r, CancellationToken token) => Call(r, token);

        // ---- cloud save ----

        /// <summary>Held while the user-data write of a cloud save is in flight.</summary>
        public ExecutionLock UploadingStateLock => mUploadingStateLock ??= new ExecutionLock();

        // The newest record asked for while one is being written, and the wait of whoever asked for it.
        private (string Address, string Overview, TaskCompletionSource<bool> Written)? mWaitingState;

        /// <summary>Records an uploaded save's address and overview in the player's user data; nothing is done when
        /// offline or without an address. A record asked for while another is being written waits and is written
        /// next, so the cloud ends up naming the newest save; of several waiting, only the newest is written, and
        /// each caller's task ends once it or a newer one has been. True when that write was taken by the backend:
        /// a refused one leaves the cloud naming the save before.</summary>
        public async Task<bool> UploadStateAsync(string? address, string? overview)
        {
            // False here means that nothing was written or queued, so a caller cannot tell it from
            // a refused write by the result alone.
            if (!IsInternetAvailable || string.IsNullOrEmpty(address)) return false;
            if (UploadingStateLock.IsLocked)
            {
                // Callers that arrive during one write share a single completion source. If A is
                // being written and B then C ask, C replaces B's record and both tasks end with
                // the outcome of C's write. Continuations run asynchronously so that a waiting
                // caller's code does not run inside the loop below while the lock is still held.
                var written = mWaitingState?.Written ?? new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Replaces the waiting record as a whole, so the address and the overview stay a
                // matching pair.
                mWaitingState = (address, overview ?? "", written);
                return await written.Task;
            }
            // No await lies between the test above and this line, so of two calls on one thread
            // only one can become the writer. The lock is held until the method ends, which covers
            // the records written for waiting callers too.
            using var _ = UploadingStateLock.Lock(UploadingStateLockTag);
            // A null overview is stored as an empty text, and ReadFetchedState takes an empty
            // overview as no cloud copy.
            var record = (Address: address, Overview: overview ?? "");
            // The completion source of the callers whose record is now being written. It is null
            // during the first pass, as that record belongs to this call and is answered by the
            // return value.
            TaskCompletionSource<bool>? writing = null;
            // Outcome of this call's own record, null until the first write has answered.
            bool? own = null;
            try
            {
                // Writes until nobody waits. With A running and B and C waiting, the first pass
                // writes A, the second writes C and ends both waits, and the third look at the
                // slot finds it empty. A's task therefore ends only after C's write, though it
                // reports the outcome of A.
                while (true)
                {
                    // Both keys go in one request, so a stored address is not left beside the
                    // overview of a different save by a failure between two writes.
                    var (_, error) = await UpdateUserDataAsync(new UpdateUserDataRequest
                    {
                        Data = new Dictionary<string, string> { [PlayerStateKey] = record.Address, [ShortPlayerStateKey] = record.Overview },
                    });
                    // A refused write is logged with its numeric code and does not end the loop; a
                    // newer waiting record still gets its try.
                    if (error is not null) Debugger.LogWarning(LogTag, "UploadStateAsync", "The cloud save was not recorded", error.Error);
                    // Assigned on the first pass only. If A is taken and the later C is refused,
                    // own stays true and A's caller still gets true.
                    own ??= error is null;
                    writing?.TrySetResult(error is null);
                    writing = null;
                    // From this test to the release of the lock nothing is awaited, so on one
                    // thread no caller can queue a record after the last look and be left waiting.
                    if (mWaitingState is not { } next) break;
                    // Emptied before the next write starts: a caller arriving during that write
                    // must get a new completion source, not join one that ends with an older
                    // record.
                    mWaitingState = null;
                    record = (next.Address, next.Overview);
                    writing = next.Written;
                }
            }
            finally
            {
                // A write that threw ends every wait; the next save that uploads records again.
                writing?.TrySetResult(false);
                // After a normal end the slot is empty and this does nothing. After an exception
                // it releases callers whose record was not started; they get false, while the
                // exception goes on to the call that ran the loop.
                if (mWaitingState is { } left)
                {
                    mWaitingState = null;
                    left.Written.TrySetResult(false);
                }
            }
            // The loop is left normally only after a write has answered, so own has a value here
            // and the fallback merely satisfies the type.
            return own ?? false;
        }

        /// <summary>The cloud side of a save comparison for a player, or null unless both entries are there and set.</summary>
        public async Task<ExternalLoadedStateData?> FetchStateAsync(string? playerID, CancellationToken cancellation) =>
            (await TryFetchStateAsync(playerID, cancellation)).State;

        /// <summary>The same, telling apart "no cloud copy" from "the backend could not be asked" (Failed): a save
        /// compared with a copy nobody could read must not be taken as the only one.</summary>
        public async Task<(ExternalLoadedStateData? State, bool Failed)> TryFetchStateAsync(string? playerID, CancellationToken cancellation)
        {
            var (result, error) = await GetCustomUserData(new GetCustomUserDataRequest { PlayFabId = playerID, Keys = [PlayerStateKey, ShortPlayerStateKey] });
            // The backend call takes no token, so a cancellation during it is noticed only here.
            // It surfaces as an exception and is not reported as Failed.
            cancellation.ThrowIfCancellationRequested();
            // The three answers are (null, true) for an unreadable cloud, (null, false) for no
            // usable copy and (state, false) for a copy. FetchStateAsync drops the flag, so its
            // null covers the first two.
            if (error is not null || result is null) return (null, true);
            return (await ReadFetchedState(result, cancellation), false);
        }

        /// <summary>
        /// Builds the comparison data from an answer that did arrive, so null means "no complete
        /// record" and not a failure.
        /// </summary>
        private async Task<ExternalLoadedStateData?> ReadFetchedState(GetCustomUserDataResult result, CancellationToken cancellation)
        {
            // Both entries must be present with a non-empty value. An address without an overview,
            // or the reverse, counts as no copy, because Setup needs the two together.
            if (result.Data is not { } data
                || !data.TryGetValue(PlayerStateKey, out var address) || string.IsNullOrEmpty(address?.Value)
                || !data.TryGetValue(ShortPlayerStateKey, out var overview) || string.IsNullOrEmpty(overview?.Value))
                return null;
            // Falls back to a plain instance when no serialization manager has been injected, so a
            // fetch works without Construct.
            var state = mSerialization is { } serializer ? serializer.Create<ExternalLoadedStateData>() : new ExternalLoadedStateData();
            // The overview comes first and the address second, the reverse of the order they are
            // read in above. Both are texts, so swapping them would still compile.
            await state.Setup(overview.Value, address.Value, cancellation);
            return state;
        }
    }
}
