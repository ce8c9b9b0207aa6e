using System.Runtime.InteropServices;
using R3;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Server
{
    /// <summary>The login chain. Every account carries, as its custom identifier, the login secret of the install that
    /// made it (a random text kept in this device's preferences), so this device logs back in with it; the player id
    /// is public (leaderboards, friends) and logs nobody in. A new player gets an account through the games sign-in
    /// or a device login, and the secret is then linked. An account whose link is missing is repaired by the server,
    /// which lets the device in when its device identifier belongs to the saved player id's account.</summary>
    public partial class ServerManager
    {
        /// <summary>Empty until a login succeeds; never cleared.</summary>
        public ReactiveProperty<LoginResult?> LoggedUser { get; }

        /// <summary>(true, none) while a <see cref="LoginAsync"/> chain runs; (false, its result) once it ended.</summary>
        public ReactiveProperty<(bool InProgress, LoginResult? Result)> LoginCache { get; }

        private static readonly AsyncLocal<bool> sInChain = new();

        private string SavedPlayerID => mGameState?.PlayerID.CurrentValue ?? mGamePrefs?.PlayerID ?? "";

        private string LoginSecret => (mGamePrefs ?? throw new InvalidOperationException("No preferences for the login secret.")).LoginSecret;

        private string DeviceID => mGameState?.DeviceID ?? mGamePrefs?.InstallID ?? "";

        /// <summary>At boot: only the saved player's login, not coalesced with <see cref="LoginAsync"/>.</summary>
        public async Task<LoginResult?> LoadAsync()
        {
            var result = await LoadInternalAsync();
            await SetLoggedUser(result);
            return result;
        }

        /// <summary>A user logged in whose session the client still holds: nothing to log in. A session the backend
        /// dropped (expired, unknown) is forgotten by the client, and the chain then runs again.</summary>
        private bool HoldsSession => LoggedUser.Value is not null && ClientOrNull?.IsClientLoggedIn() != false;

        public async Task<LoginResult?> LoadInternalAsync()
        {
            if (HoldsSession || !IsInternetAvailable) return LoggedUser.Value;
            var (result, _) = await LoginWithPlayerID();
            return result;
        }

        /// <summary>The full chain; callers arriving while one runs wait for its result instead of starting another.</summary>
        public async Task<LoginResult?> LoginAsync()
        {
            // A call needing a login from inside the chain itself (the user-group fetch) must not wait for the chain.
            // Work merely started from inside a chain that has ended carries the flag too: it logs in as any other.
            if (sInChain.Value && LoginCache.Value.InProgress) return LoggedUser.Value;
            if (LoginCache.Value.InProgress)
                return (await LoginCache.Where(static c => !c.InProgress).FirstAsync()).Result;
            LoginCache.Value = (true, null);
            LoginResult? result = null;
            sInChain.Value = true;
            try
            {
                result = await LoginInternalAsync();
                await SetLoggedUser(result);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Debugger.LogException(LogTag, "LoginAsync", e);
                result = null;
            }
            finally
            {
                sInChain.Value = false;
                // However the chain ends, the waiting callers are let go.
                LoginCache.Value = (false, result);
            }
            return result;
        }

        public async Task<LoginResult?> LoginInternalAsync()
        {
            if (HoldsSession || !IsInternetAvailable) return LoggedUser.Value;
            if (string.IsNullOrEmpty(SavedPlayerID))
            {
                var (social, _) = await LoginWithSocialPlatform();
                if (social is not null) return social;
                var (device, _) = await LoginWithDevice();
                return device;
            }
            var (saved, _) = await LoginWithPlayerID();
            return saved;
        }

        public async Task<(LoginResult? Result, BackendError? Error)> LoginWithSocialPlatform()
        {
            if (mGameCenter is null) return (null, null);
            var user = await mGameCenter.Login();
            if (user is not { Authenticated: true }) return (null, null);
            var code = mGameCenter.Platform.GetServerAuthCode();
            if (string.IsNullOrEmpty(code)) return (null, null);
            var login = await LoginWithGoogleAccountAsync(new LoginWithGoogleAccountRequest { ServerAuthCode = code, CreateAccount = true });
            if (login.Result is not null) await LinkLoginSecret();
            return login;
        }

        /// <summary>A device login (the Android form; a desktop's install id stands for the device), account creation on.</summary>
        public async Task<(LoginResult? Result, BackendError? Error)> LoginWithDevice(string? deviceID = null)
        {
            var login = await LoginWithAndroidDevice_Internal(deviceID);
            if (login.Result is not null) await LinkLoginSecret();
            return login;
        }

        public Task<(LoginResult? Result, BackendError? Error)> LoginWithAndroidDevice_Internal(string? deviceID) =>
            LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest
            {
                AndroidDeviceId = string.IsNullOrEmpty(deviceID) ? DeviceID : deviceID,
                AndroidDevice = DeviceModel,
                OS = RuntimeInformation.OSDescription,
                CreateAccount = true,
            });

        public Task<(LoginResult? Result, BackendError? Error)> LoginWithIOSDevice_Internal(string? deviceID) =>
            LoginWithIOSDeviceIDAsync(new LoginWithIOSDeviceIDRequest
            {
                DeviceId = string.IsNullOrEmpty(deviceID) ? DeviceID : deviceID,
                DeviceModel = DeviceModel,
                OS = RuntimeInformation.OSDescription,
                CreateAccount = true,
            });

        /// <summary>A custom-identifier login with the install's own id; the explicit id is ignored.</summary>
        public Task<(LoginResult? Result, BackendError? Error)> LoginWithStandalone_Internal(string? deviceID) =>
            LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = DeviceID, CreateAccount = true });

        // The service's logins, each through the plain transport: refused at once offline, ended after the time-out.
        public Task<(LoginResult? Result, BackendError? Error)> LoginWithCustomIDAsync(LoginWithCustomIDRequest request) =>
            MakeAsync<LoginWithCustomIDRequest, LoginResult>(Client.LoginWithCustomID, request);

        public Task<(LoginResult? Result, BackendError? Error)> LoginWithAndroidDeviceIDAsync(LoginWithAndroidDeviceIDRequest request) =>
            MakeAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(Client.LoginWithAndroidDeviceID, request);

        public Task<(LoginResult? Result, BackendError? Error)> LoginWithIOSDeviceIDAsync(LoginWithIOSDeviceIDRequest request) =>
            MakeAsync<LoginWithIOSDeviceIDRequest, LoginResult>(Client.LoginWithIOSDeviceID, request);

        public Task<(LoginResult? Result, BackendError? Error)> LoginWithGoogleAccountAsync(LoginWithGoogleAccountRequest request) =>
            MakeAsync<LoginWithGoogleAccountRequest, LoginResult>(Client.LoginWithGoogleAccount, request);

        private static string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture;

        /// <summary>The saved player's login by this install's secret; after "account not found" the server's
        /// recovery by this device's identifier.</summary>
        public async Task<(LoginResult? Result, BackendError? Error)> LoginWithPlayerID()
        {
            var player = SavedPlayerID;
            if (string.IsNullOrEmpty(player)) return (null, null);
            var login = await LoginWithCustomIDAsync(
                new LoginWithCustomIDRequest { CustomId = LoginSecret, CreateAccount = false });
            if (login.Error?.Error != BackendError.AccountNotFound) return login;
            var recovered = await MakeAsync<LoginWithSavedPlayerIDRequest, LoginResult>(Client.LoginWithSavedPlayerID,
                new LoginWithSavedPlayerIDRequest { PlayFabId = player, CustomId = LoginSecret, AndroidDeviceId = DeviceID });
            if (recovered.Result is null)
                Debugger.LogWarning(LogTag, "LoginWithPlayerID", "The saved player's account could not be recovered on this device", recovered.Error?.Error);
            return recovered.Result is null ? (null, null) : recovered;
        }

        /// <summary>Links this install's secret to the account just logged in; a failure leaves the login standing.</summary>
        private async Task LinkLoginSecret()
        {
            var (_, error) = await LinkCustomIDAsync(LoginSecret, forceLink: false);
            if (error is not null) Debugger.LogWarning(LogTag, "The login secret could not be linked", error.Error);
        }

        public async Task SetLoggedUser(LoginResult? result)
        {
            if (result is null || ReferenceEquals(result, LoggedUser.Value)) return;
            mGameState?.SetPlayerID(result.PlayFabId);
            if (mGameState is null && mGamePrefs is { } prefs && !string.IsNullOrEmpty(result.PlayFabId))
            {
                prefs.PlayerID = result.PlayFabId;
                prefs.Save();
            }
            LoggedUser.Value = result;
            await FetchUserGroupAsync();
        }

        public async Task FetchUserGroupAsync()
        {
            try
            {
                var (result, _) = await GetPlayerUserGroup();
                if (!string.IsNullOrEmpty(result?.userGroup)) mGameState?.SetUserGroup(result.userGroup);
            }
            catch (InvalidOperationException e)
            {
                // A function answering something that is not its result: the stored group stays.
                Debugger.LogExceptionExceptFirebase(LogTag, "FetchUserGroupAsync", e);
            }
        }
    }
}
