using R3;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Services.GamesSignIn;
using Tarnwicks.Utils;

namespace Tarnwicks.Server
{
    /// <summary>Signs the player in to the platform's games service once per run and hands the signed-in user to the
    /// login chain. On a desktop the service is the stand-in that never signs anyone in, so the chain falls back on
    /// the device login.</summary>
    public class GameCenterManager : BaseMonoManager
    {
        public const string RequestLockTag = "GameCenterRequestLock";
        private const string LogTag = nameof(GameCenterManager);

        private IGamesPlatform mPlatform = new DesktopGamesPlatform();
        private ExecutionLock? mRequestLock;
        private ReadOnlyReactiveProperty<Sprite?>? mUserProfilePicture;

        [Inject]
        public void ConstructPlatform(IGamesPlatform platform) => mPlatform = platform;

        public ReactiveProperty<ILocalUser?> LocalUser { get; } = new(null);

        /// <summary>Nothing gives it a picture: readers fall back on their own avatar.</summary>
        public ReadOnlyReactiveProperty<Sprite?> UserProfilePicture => mUserProfilePicture ??= new ReactiveProperty<Sprite?>(null);

        public ExecutionLock RequestLock => mRequestLock ??= new ExecutionLock();

        /// <summary>The games service, for the login chain's authorization code.</summary>
        public IGamesPlatform Platform => mPlatform;

        protected override void Start() => Login().ForgetWithException();

        public void PreLoadUserImage() => _ = UserProfilePicture;

        // The sign-in under way: a second caller (the start hook and the login chain overlap) shares its answer
        // instead of prompting the player a second time.
        private Task<ILocalUser?>? mSigningIn;

        /// <summary>The signed-in user, or null when the sign-in failed; a stored user is answered at once, and a
        /// call made while a sign-in runs gets that sign-in's answer.</summary>
        public Task<ILocalUser?> Login()
        {
            if (LocalUser.Value is { } user) return Task.FromResult<ILocalUser?>(user);
            if (mSigningIn is { } running) return running;
            var signingIn = SignInAndStoreAsync();
            // A sign-in answered at once (declined without a prompt) has already let go of the field; keeping its
            // task would answer every later login with it without asking.
            if (!signingIn.IsCompleted) mSigningIn = signingIn;
            return signingIn;
        }

        private async Task<ILocalUser?> SignInAndStoreAsync()
        {
            try
            {
                LocalUser.Value = await SignInAsync();
                PreLoadUserImage();
                return LocalUser.Value;
            }
            finally
            {
                mSigningIn = null;
            }
        }

        private async Task<ILocalUser?> SignInAsync()
        {
            var token = AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            while (RequestLock.IsLockedReactive.CurrentValue)
                await RequestLock.IsLockedReactive.Where(static locked => !locked).FirstAsync(token);
            RequestLock.Lock(RequestLockTag);
            try
            {
                if (EventManager is { } events) events.PauseReason = PauseReason.NativePopup;
                var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                mPlatform.Authenticate(allowPrompt: true, ok => done.TrySetResult(ok));
                if (!await done.Task)
                {
                    Debugger.Log(LogTag, "Games sign-in", "not signed in");
                    return null;
                }
                // Asked once so that the service has one ready; the login chain asks again for its own.
                _ = mPlatform.GetServerAuthCode();
                return mPlatform.LocalUser;
            }
            finally
            {
                RequestLock.ReleaseAll();
            }
        }
    }

    /// <summary>A fixed signed-in user for development runs; none in the game as shipped, where the developer
    /// switch that names it reads empty.</summary>
    public sealed class GameCenterEditorUser : ILocalUser
    {
        private readonly string mId;

        private GameCenterEditorUser(string id) => mId = id;

        public static GameCenterEditorUser? CreateDefault() =>
            EditorPreferences.GameCenterID is { Length: > 0 } id ? Create(id) : null;

        /// <summary>The fixed user under a given id (development tools and tests name their own).</summary>
        public static GameCenterEditorUser Create(string id) => new(id);

        public string? Id => mId;
        public string? GameId => mId;
        public string? UserName => "TestUser";
        public bool Authenticated => true;
        public bool Underage => false;
        public bool IsFriend => false;
        public GamesUserState State => GamesUserState.Online;
        public object? Image => null;
        public IReadOnlyList<ILocalUser> Friends => Array.Empty<ILocalUser>();
        public void Authenticate(Action<bool> callback) { }
        public void LoadFriends(Action<bool> callback) { }
    }
}
