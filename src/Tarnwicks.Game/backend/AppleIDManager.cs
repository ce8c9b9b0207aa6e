/*
 * Signs the player in with Apple, links that identity to the game account and settles which save
 * survives when it already has an owner. Connect runs the whole path: LoginAsync, then
 * TryLinkAsync, then a lookup of the owner's save and, if there is one, the caller's choice.
 * UseInternalState keeps the device's progress and moves the identity here, while UseExternalState
 * switches the game to the other player. LoginResult holds the login that the steps share, and
 * SetLogin is where it changes and is stored.
 */
using System.Text;
using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.Services.GamesSignIn;
using Tarnwicks.State;

namespace Tarnwicks.Server
{
    /// <summary>How an account link ended.</summary>
    public enum ConnectResponse
    {
        Success = 0,
        /// <summary>
        /// The Apple account belongs to another player; Connect goes on to look for that player's
        /// save.
        /// </summary>
        AlreadyLinked = 1,
        /// <summary>
        /// No server, no logged-in user, no login, or another error from the backend. Connect stops
        /// here without changing a save.
        /// </summary>
        Other = 2,
        Disabled = 3,
    }

    /// <summary>Connects the game account to an Apple account, and when that Apple account already belongs to another
    /// player with a save, lets the player choose which progress to keep. Where the platform has no Apple sign-in (the
    /// desktop) every call answers at once and changes nothing.</summary>
    public class AppleIDManager : BaseMonoManager
    {
        public const string AppleAccountKey = "AppleAccount";
        private const string LogTag = nameof(AppleIDManager);

        /// <summary>
        /// Stands in until ConstructPlatform supplies the real one, so the class can be used before
        /// that without a null test.
        /// </summary>
        private IAppleSignIn mPlatform = new DesktopAppleSignIn();
        /// <summary>
        /// Created on the first read of LoginResult, which takes the saved login from GamePrefs.
        /// Read before Construct, it would start at null and not pick up the saved login
        /// afterwards.
        /// </summary>
        private ReactiveProperty<AppleIDLogin?>? mLoginResult;
        private SerializationManager? SerializationManager;
        private GameStateIOManager? GameStateIOManager;
        private GameConfigManager? GameConfigManager;
        private GameStateManager? GameStateManager;
        private ServerManager? ServerManager;
        private GamePrefs? GamePrefs;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameStateIOManager gameStateIOManager, GameConfigManager gameConfigManager,
            GameStateManager gameStateManager, ServerManager serverManager, GamePrefs gamePrefs)
        {
            SerializationManager = serializationManager;
            GameStateIOManager = gameStateIOManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            ServerManager = serverManager;
            GamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructPlatform(IAppleSignIn platform) => mPlatform = platform ?? mPlatform;

        public bool IsSupportedPlatform
        {
            get => mPlatform.IsSupported;
            set { }
        }

        public bool GetIsPlatformSupported() => IsSupportedPlatform;

        /// <summary>The current login; the identity token lives only for the run (the device keeps the user id).</summary>
        public ReactiveProperty<AppleIDLogin?> LoginResult => mLoginResult ??= new ReactiveProperty<AppleIDLogin?>(GamePrefs?.SavedAppleIDLogin);

        protected override void Update()
        {
            if (IsSupportedPlatform) mPlatform.Update();
        }

        public Task<AppleIDLogin?> LoginAsync() => IsSupportedPlatform ? LoginIOSAsync() : Task.FromResult<AppleIDLogin?>(null);

        public async Task<AppleIDLogin?> LoginIOSAsync()
        {
            var (user, token, error) = await mPlatform.LoginWithAppleIdAsync(requestFullName: true, requestEmail: true);
            // A failed sign-in also clears the login stored earlier, so callers see null and not
            // an outdated account.
            if (error is not null || token is null) return SetLogin(null, null);
            return SetLogin(user, Encoding.UTF8.GetString(token));
        }

        public AppleIDLogin? SetLogin(string? UserID, string? TokenID)
        {
            // Both parts are needed: a user ID without a token gives null, the same as signing
            // out.
            LoginResult.Value = string.IsNullOrEmpty(UserID) || string.IsNullOrEmpty(TokenID) ? null : new AppleIDLogin(UserID, TokenID);
            if (GamePrefs is { } prefs)
            {
                // Written for null too; otherwise a forgotten login would come back at the next
                // start.
                prefs.SavedAppleIDLogin = LoginResult.Value;
                prefs.Save();
            }
            return LoginResult.Value;
        }

        /// <summary>Forgets a stored login whose credential the platform revoked or no longer knows.</summary>
        public async Task CheckCredentialStatusForUserID()
        {
            if (LoginResult.Value?.UserID is not { Length: > 0 } user || !IsSupportedPlatform) return;
            var (state, error) = await mPlatform.GetCredentialStateAsync(user);
            // When the query fails, the login is kept, because nothing is known about the
            // credential. The "or" belongs to the pattern, so the error check covers both states.
            if (error is null && state is AppleCredentialState.Revoked or AppleCredentialState.NotFound) SetLogin(null, null);
        }

        /// <summary>
        /// Makes a real link attempt and does not just look. GetConnectionStatus runs it too, so
        /// asking for the status can itself create the link.
        /// </summary>
        public async Task<ConnectResponse> TryLinkAsync(AppleIDLogin? login)
        {
            if (!IsSupportedPlatform) return ConnectResponse.Disabled;
            if (ServerManager is not { } server || server.LoggedUser.Value is null || login is null) return ConnectResponse.Other;
            // Without force, an account owned by someone else is left alone and reported as
            // AlreadyLinked, which gives the player the chance to choose first.
            var (_, error) = await server.LinkAppleIDAccountAsync(login.UserID, login.TokenID, forceLink: false);
            if (error is not null) return error.Error == BackendError.LinkedAccountAlreadyClaimed ? ConnectResponse.AlreadyLinked : ConnectResponse.Other;
            await server.AddGenericIDAsync(GenericID(login));
            return ConnectResponse.Success;
        }

        /// <summary>"Not available" where there is no Apple sign-in; otherwise the stored login's link.</summary>
        public Task<ConnectResponse> GetConnectionStatus() => TryLinkAsync(LoginResult.Value);

        /// <summary>
        /// Adding and removing must name the same service and user, so both build the ID here.
        /// </summary>
        private static GenericServiceId GenericID(AppleIDLogin login) => new() { ServiceName = AppleAccountKey, UserId = login.UserID };

        /// <summary>Signs in, links, and when the Apple account holds another player's save, asks which to keep.</summary>
        public async Task Connect(Func<LoadedStateData, LoadedStateData, Task<LoadedStateData?>> OnConflictState, CancellationToken token)
        {
            if (!IsSupportedPlatform) return;
            var login = await LoginAsync();
            var response = await TryLinkAsync(login);
            if (response is ConnectResponse.Other or ConnectResponse.Disabled || login is null) return;
            if (GameStateManager?.PlayerState is not { } current || SerializationManager is null || ServerManager is not { } server) return;
            // A copy to choose from, set up from the state being played; the same object is later
            // compared with the player's choice.
            var local = SerializationManager.Create<InternalLoadedStateData>();
            local.Setup(current);
            if (response == ConnectResponse.Success)
            {
                // No one else owned the account, so there is nothing to ask. This links once more
                // and saves the state under the account.
                await UseInternalState(local, login, null, token);
                return;
            }
            var externalID = await server.GetPlayFabIDFromAppleAccountID(login.UserID ?? string.Empty);
            if (string.IsNullOrEmpty(externalID))
            {
                // The account is claimed but no owner can be found, so there is no other save to
                // offer and the device's progress is kept.
                await UseInternalState(local, login, null, token);
                return;
            }
            var external = await server.FetchStateAsync(externalID, token);
            if (external is null)
            {
                // The owner has no save to lose. The owner's ID is passed on so that the identity
                // is removed there first.
                await UseInternalState(local, login, externalID, token);
                return;
            }
            var chosen = await OnConflictState(local, external);
            // Compared by reference, so the callback must return one of the two objects it was
            // given. Null or another object, such as when the player backs out, changes nothing.
            if (ReferenceEquals(chosen, local)) await UseInternalState(local, login, externalID, token);
            else if (ReferenceEquals(chosen, external)) await UseExternalState(external, externalID);
        }

        /// <summary>Keeps the device's progress under the Apple account: the identity moves to this player.</summary>
        public async Task UseInternalState(InternalLoadedStateData internalState, AppleIDLogin login, string? externalID, CancellationToken token)
        {
            if (ServerManager is not { } server) return;
            // If the owner found is this very player, the generic ID is already in place and is
            // left alone. With a null externalID and a known player, only the add below runs.
            if (!string.Equals(externalID, GameStateManager?.PlayerID.CurrentValue, StringComparison.Ordinal))
            {
                if (!string.IsNullOrEmpty(externalID))
                    await server.RemoveCustomGenericIDAsync(new RemoveCustomGenericIDRequest { PlayFabId = externalID, GenericId = GenericID(login) });
                await server.AddGenericIDAsync(GenericID(login));
            }
            // Forced this time, because the player's progress has been settled and the account may
            // still be linked to the other player.
            await server.LinkAppleIDAccountAsync(login.UserID, login.TokenID, forceLink: true);
            var state = await internalState.GeneratePlayerState();
            // Saved only after the identity calls have finished; if one of them throws, this save
            // is not made.
            if (GameStateIOManager is { } io) await io.SaveStateAsync(state, true, token);
        }

        /// <summary>Takes the other player's progress: the game restarts as that player with no device save.</summary>
        private async Task UseExternalState(ExternalLoadedStateData external, string externalID)
        {
            // Kept aside first, so a wrong choice can be undone from the developer slots.
            if (GameStateIOManager is { } io)
                CloudStateKeeper.KeepAside(io, GameConfigManager, GameStateManager, await external.GetPlayerStateContent());
            // Awaited before the identity changes: if the reload throws, the device still has its
            // own player and save.
            if (GameConfigManager is { } config) await config.HotReloadAsync();
            GameStateManager?.SetPlayerID(externalID);
            // Must stay after the copy is kept aside above, since this drops the device's save.
            GameStateIOManager?.ClearState();
            Debugger.Log(LogTag, "Continuing as the Apple account's player");
        }
    }
}
