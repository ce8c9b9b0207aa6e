using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.Services.Analytics;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>The messaging suite: the push token and topic, crash reports (queued from any thread, sent one a frame
    /// from the main thread), a light analytics sink, and invite links, whose inviting players become friend requests.</summary>
    public class FirebaseManager : BaseSdkManager
    {
        public const string FriendIDsKey = "FriendIDs";
        public const string ReferralLinkKey = "ReferralLink";
        /// <summary>An inviting player id is letters and digits, at most this long; anything else in a link is dropped.</summary>
        public const int MaxInviterIDLength = 64;
        public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(5);
        public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(5);
        private const string LogTag = nameof(FirebaseManager);

        private IMessagingSuite? mSuite;
        private ServerManager? mServerManager;
        private GameStateManager? mGameStateManager;
        private GameConfigManager? mGameConfigManager;
        private GamePrefs? mGamePrefs;
        private List<string>? mPendingFriendRequestIDs;
        private ReactiveProperty<string?>? mTokenRecieved;
        private DateTime mNextBatchAt = DateTime.MinValue;
        private TimeSpan mRetryDelay = FirstRetryDelay;

        public FirebaseManager() => Topic = "ostrel";

        [Inject]
        public void Construct(ServerManager serverManager, GameStateManager gameStateManager, GameConfigManager gameConfigManager, GamePrefs gamePrefs)
        {
            mServerManager = serverManager;
            mGameStateManager = gameStateManager;
            mGameConfigManager = gameConfigManager;
            mGamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructService(IMessagingSuite suite) => mSuite = suite;

        private GamePrefs Prefs => mGamePrefs ??= new GamePrefs();

        private IMessagingSuite Suite => mSuite ??= new LocalMessagingSuite(new RecordingSink(PersistentData.Path, "messaging"), "local-" + Prefs.InstallID);

        public string Topic { get; }

        public ReactiveProperty<string?> TokenRecieved => mTokenRecieved ??= new ReactiveProperty<string?>(null);

        public bool IsProcessingFriendIDsQueue { get; private set; }

        /// <summary>The real clock unless a test sets one.</summary>
        public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

        public List<string> PendingFriendRequestIDs => mPendingFriendRequestIDs ??= Prefs.GetObject<List<string>>(FriendIDsKey, static () => new List<string>()) ?? new List<string>();

        /// <summary>The player's own invite link, once made. One kept from before links carried an invite code (its
        /// data a bare player id, which earns its inviter nothing) reads as none, so it is made again.</summary>
        public string ReferralLink
        {
            get => Prefs.GetString(ReferralLinkKey, null) is { Length: > 0 } link && InviteData(link) is null or { Length: InviteCodeLength } ? link : "";
            set => Prefs.SetString(ReferralLinkKey, value);
        }

        /// <summary>The length of the invite codes the server hands out.</summary>
        public const int InviteCodeLength = 32;

        public override void Initialize(SDKParameter parameter)
        {
            if (!Suite.CheckDependencies())
            {
                Debugger.LogWarning(LogTag, "The messaging suite is not available");
                return;
            }
            Suite.Start(OnTokenReceived, OnInviteLinkReceived);
            Suite.Subscribe(Topic);
            if (mGameStateManager is { } state)
            {
                state.PlayerID.Where(static id => !string.IsNullOrEmpty(id)).Take(1).SubscribeUntilDisableOrDestroy(Suite.SetCrashUserId, this);
                state.UserGroup.Where(static g => !string.IsNullOrEmpty(g)).Take(1).SubscribeUntilDisableOrDestroy(g => Suite.SetCrashKey("userGroup", g), this);
            }
            IsInitialized = true;
        }

        /// <summary>The exceptions queued for the crash reporter and not yet sent, oldest first (thread-safe, shared).</summary>
        public static IReadOnlyCollection<Exception> QueuedExceptions => Debugger.CrashReporter.Queued;

        /// <summary>Queues an exception for the crash reporter from any thread; cancellations are not crashes.</summary>
        public static void LogException(Exception? exception)
        {
            if (exception is null or OperationCanceledException) return;
            Debugger.CrashReporter.LogException(exception);
        }

        public void SendEvent(string eventName)
        {
            if (IsInitialized) Suite.LogEvent(eventName);
        }

        public void SetAsDebuggableUser() => Suite.SetCrashKey("userType", "QA");

        /// <summary>The invite link of the player: the game's link base with "id?data=" and the player's invite code,
        /// which the server hands out; without an answer from it no link is made.</summary>
        public async Task<string?> CreateDynamicLink()
        {
            var baseLink = mGameConfigManager?.ConfigInternal?.Setting?.Defaults?.DeepLink;
            var player = mGameStateManager?.PlayerID.CurrentValue;
            if (string.IsNullOrEmpty(baseLink) || string.IsNullOrEmpty(player) || !Uri.TryCreate(baseLink, UriKind.Absolute, out var root)) return null;
            if (mServerManager is null) return null;
            var (answer, error) = await mServerManager.ExecuteCloudScript<GetInviteCodeRequest, GetInviteCodeResult>(new GetInviteCodeRequest());
            if (answer?.Code is not { Length: InviteCodeLength } code || !IsInviterID(code))
            {
                Debugger.LogWarning(LogTag, "No invite code from the server; no invite link made", error?.ErrorMessage);
                return null;
            }
            var (link, warnings) = await Suite.CreateShortLinkWithWarningsAsync(new Uri(root, "id?data=" + Uri.EscapeDataString(code)));
            if (link is null) Debugger.LogError(LogTag, "GetShortLinkAsync was canceled.");
            else foreach (var warning in warnings) Debugger.LogWarning(LogTag, "CreateDynamicLink() ShortLink Warning", warning);
            return link;
        }

        private void OnTokenReceived(string token) => AsyncExtensions.OnMainThread(() =>
        {
            if (string.IsNullOrEmpty(token) || TokenRecieved.Value == token) return;
            TokenRecieved.Value = token;
        });

        /// <summary>The inviting player's id from a link's query; dropped unless it is letters and digits of bounded length.</summary>
        public void OnInviteLinkReceived(string? link)
        {
            // The platform may hand over no link at all; there is nobody to befriend then.
            if (string.IsNullOrEmpty(link)) return;
            string id;
            try
            {
                var query = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.Query : link[Math.Max(0, link.IndexOf('?'))..];
                id = Uri.UnescapeDataString(query.Replace("?data=", "", StringComparison.Ordinal)).Trim();
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException)
            {
                Debugger.LogError(LogTag, "DynamicLinkReceived Error", e.Message);
                return;
            }
            if (!IsInviterID(id))
            {
                Debugger.LogWarning(LogTag, "An invite link without a valid player id was dropped");
                return;
            }
            AddPendingID(id);
        }

        /// <summary>What a link carries after "?data=", or null.</summary>
        private static string? InviteData(string link)
        {
            var at = link.IndexOf("?data=", StringComparison.Ordinal);
            return at < 0 ? null : Uri.UnescapeDataString(link[(at + "?data=".Length)..]).Trim();
        }

        public static bool IsInviterID(string? id) => id is { Length: > 0 and <= MaxInviterIDLength } && id.All(char.IsAsciiLetterOrDigit);

        // The platform may hand links over on its own thread; the list and the preferences are the main thread's.
        private void AddPendingID(string id) => AsyncExtensions.OnMainThread(() =>
        {
            if (PendingFriendRequestIDs.Contains(id, StringComparer.Ordinal)) return;
            PendingFriendRequestIDs.Add(id);
            SavePending();
        });

        private void SavePending()
        {
            Prefs.SetObject(FriendIDsKey, PendingFriendRequestIDs);
            Prefs.Save();
        }

        protected override void Update()
        {
            if (GameEventManager.IsQuitting || !IsInitialized) return;
            SendOneCrashReport();
            // Asked only when there is something to send: the call costs a task every frame otherwise.
            if (PendingFriendRequestIDs.Count > 0 && !IsProcessingFriendIDsQueue) RefreshPendingFriendIDs().ForgetWithException(false);
        }

        /// <summary>At most one report a frame; none while the device switch turns them off.</summary>
        public void SendOneCrashReport()
        {
            if (!Debugger.CrashReporter.TryTake(out var exception) || exception is OperationCanceledException) return;
            if (Prefs.DisableExceptionToFirebase) return;
            try { Suite.RecordException(exception); }
            catch (Exception) { /* a reporter that fails must not fail the frame */ }
        }

        /// <summary>Sends the pending inviters as one invite-link friend request; a failure waits longer each time
        /// before the next try instead of asking again every frame.</summary>
        public async Task RefreshPendingFriendIDs()
        {
            if (PendingFriendRequestIDs.Count == 0 || IsProcessingFriendIDsQueue || mServerManager is null) return;
            var player = mGameStateManager?.PlayerID.CurrentValue;
            if (string.IsNullOrEmpty(player) || UtcNow() < mNextBatchAt) return;
            IsProcessingFriendIDsQueue = true;
            var batch = PendingFriendRequestIDs.ToArray();
            try
            {
                var (result, error) = await mServerManager.AddFriendRequestAsync(new AddFriendRequestRequest
                    { PlayFabId = player, FriendPlayFabId = batch, HasReferralLink = true });
                if (error is null && result is not null)
                {
                    PendingFriendRequestIDs.RemoveAll(id => batch.Contains(id, StringComparer.Ordinal));
                    SavePending();
                    mRetryDelay = FirstRetryDelay;
                }
                else Backoff();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Backoff();
                throw;
            }
            finally
            {
                IsProcessingFriendIDsQueue = false;
            }
        }

        private void Backoff()
        {
            mNextBatchAt = UtcNow() + mRetryDelay;
            mRetryDelay = TimeSpan.FromTicks(Math.Min(mRetryDelay.Ticks * 2, MaxRetryDelay.Ticks));
        }

        // A destroyed manager takes no more links or tokens.
        protected override void OnDestroy()
        {
            if (IsInitialized) Suite.Stop();
            base.OnDestroy();
        }

        public override DiagnosticInstruction CompileDiagnostic() =>
            new DiagnosticInstruction { Order = 1, Header = "Messaging suite" }
                .AddComponent(new DiagnosticButton("Throw Uncaught Exception", () => throw new InvalidOperationException("Uncaught exception created from UI.")))
                .AddComponent(new DiagnosticButton("Log Caught InvalidOperationException", () =>
                {
                    try { throw new InvalidOperationException("This exception should be caught"); }
                    catch (InvalidOperationException e) { Debugger.LogException(LogTag, "LogCaughtException", e); }
                }))
                .AddComponent(new DiagnosticButton("Async Caught InvalidOperationException", () =>
                    Task.Run(async () =>
                    {
                        await Task.Delay(1000);
                        throw new InvalidOperationException("[Async] " + "Async-Caught: This is InvalidOperationException");
                    }).ForgetWithException()))
                .AddComponent(new DiagnosticButton("Log Caught OperationCanceledException", () =>
                {
                    try { throw new OperationCanceledException("This is a OperationCanceledException exception"); }
                    catch (OperationCanceledException e) { Debugger.LogException(LogTag, "LogCaughtException", e); }
                }))
                .AddComponent(new DiagnosticButton("Async Caught OperationCanceledException", () =>
                    Task.Run(async () =>
                    {
                        await Task.Delay(1000);
                        throw new OperationCanceledException("[Async] " + "Async-Caught: This is OperationCanceledException");
                    }).ForgetWithException()));
    }
}
