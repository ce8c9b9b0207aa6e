using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>The backend's user data as the admin gifts need it.</summary>
    public interface IAdminGiftBackend
    {
        /// <summary>The logged-in player's backend id; none until a login succeeded.</summary>
        ReadOnlyReactiveProperty<string?> LoggedUser { get; }

        Task<(GetUserDataResult? Result, BackendError? Error)> GetUserDataAsync(GetUserDataRequest request);
        Task<(UpdateUserDataResult? Result, BackendError? Error)> UpdateUserDataAsync(UpdateUserDataRequest request);
    }

    /// <summary>The user-data calls through the backend gateway.</summary>
    public sealed class ServerAdminGiftBackend : IAdminGiftBackend
    {
        private readonly ServerManager mServer;

        public ServerAdminGiftBackend(ServerManager server)
        {
            mServer = server;
            LoggedUser = server.LoggedUser.Select(static user => user?.PlayFabId).ToReadOnlyReactiveProperty(server.LoggedUser.Value?.PlayFabId);
        }

        public ReadOnlyReactiveProperty<string?> LoggedUser { get; }

        public Task<(GetUserDataResult? Result, BackendError? Error)> GetUserDataAsync(GetUserDataRequest request) => mServer.GetUserDataAsync(request);

        public Task<(UpdateUserDataResult? Result, BackendError? Error)> UpdateUserDataAsync(UpdateUserDataRequest request) => mServer.UpdateUserDataAsync(request);
    }

    /// <summary>Server-granted packages: operators write a JSON list under the player's user-data key "AdminReward2";
    /// once a boot, as soon as the player is logged in, the list is merged into the player state, where it waits for the
    /// game scene's admin-reward popup. The key is deleted only after the merged state was saved, and every package's
    /// id is remembered in the state, so a delivery that arrives again (a failed deletion) grants nothing.</summary>
    public class AdminGiftManager : BaseMonoManager, Tarnwicks.Scenes.Bootup.Loader.IAdminGiftSource
    {
        public const string Key = "AdminReward2";
        public const string LoaderName = "AdminGiftLoader";

        protected SerializationManager? SerializationManager;
        protected GameConfigManager? GameConfigManager;
        protected GameStateManager? GameStateManager;
        /// <summary>Where the user data is read and deleted: the backend gateway.</summary>
        public IAdminGiftBackend? Backend { get; set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager, GameStateManager gameStateManager,
            ServerManager serverManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            if (serverManager is not null) Backend = new ServerAdminGiftBackend(serverManager);
        }

        /// <summary>The boot step: starts the fetch for the application's lifetime and returns at once.</summary>
        public void StartInternal()
        {
            var lifetime = GameConfigManager?.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
            StartAsync(lifetime).ForgetWithException();
        }

        public Task FetchAdminGiftsAsync(CancellationToken cancellation) => StartAsync(cancellation);

        /// <summary>Waits until a player state, a configuration and a logged-in user are all there, then fetches and merges.</summary>
        public async Task StartAsync(CancellationToken cancellation)
        {
            if (GameStateManager is null || GameConfigManager is null || Backend is null) return;
            try
            {
                var (user, state, config) = await GameStateManager.PlayerStateReactive
                    .CombineLatest(GameConfigManager.ConfigReactive, Backend.LoggedUser, static (s, c, u) => (u, s, c))
                    .Where(static t => !string.IsNullOrEmpty(t.u) && t.s is not null && t.c is not null)
                    .FirstAsync(cancellation);
                await Execute(user!, state!, config!, cancellation);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
            }
        }

        /// <summary>Fetch, merge, save, delete. Answers whether the key was deleted.</summary>
        public async Task<bool> Execute(string user, PlayerState state, GameConfig config, CancellationToken cancellation)
        {
            if (Backend is null || SerializationManager is null) return false;
            var (result, error) = await Backend.GetUserDataAsync(new GetUserDataRequest { PlayFabId = user, Keys = new List<string> { Key } });
            if (result is null || error is not null || result.Data is not { Count: > 0 } data) return false;
            if (!data.TryGetValue(Key, out var record) || string.IsNullOrEmpty(record?.Value)) return false;

            var delivered = await ReadAsync(record, config, cancellation);
            if (delivered is null) return false;
            var fresh = TakeNew(state, delivered);
            if (delivered.Count == 0) return false;
            if (fresh.Count > 0 && !PoplateAdminReward(state, fresh)) return false;

            // The key goes only once the packages are in the stored state; until then a next boot delivers them again.
            await Wait.Until(() => !GameStateManager!.SyncLock.IsLocked && !GameStateManager.SyncPauseLock.IsLocked, cancellation);
            if (!GameStateManager!.TrySaveState("AdminGiftLoader.Execute"))
            {
                Debugger.LogWarning(LoaderName, "Execute", "The granted packages were not saved; they stay on the server");
                return false;
            }
            return await RemoveAdminReward(Key);
        }

        /// <summary>The delivered packages, each with its id; none when the text cannot be read (logged and reported).</summary>
        public async Task<List<AdminRewardSetting>?> ReadAsync(UserDataRecord record, GameConfig config, CancellationToken cancellation)
        {
            List<AdminRewardSetting>? list;
            JArray? raw;
            try
            {
                raw = JArray.Parse(record.Value!);
                list = await SerializationManager!.JsonDeserializeAsync<List<AdminRewardSetting>>("AdminGiftLoader:Execute", record.Value!, cancellation,
                    config, SerializationManager.DefaultSerializerSetting);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                Debugger.LogException(LoaderName, "Execute", e);
                return null;
            }
            if (list is null) return null;
            for (var i = 0; i < list.Count && i < raw.Count; i++)
                if (list[i] is { } gift && string.IsNullOrEmpty(gift.GiftID))
                    gift.GiftID = MakeGiftID(record.LastUpdated, i, raw[i]);
            list.RemoveAll(static g => g is null);
            return list;
        }

        /// <summary>An id for a package that came without one: the same delivery gives the same id, a value written again
        /// (a later date) gives new ones.</summary>
        public static string MakeGiftID(DateTime written, int position, JToken element)
        {
            var text = written.ToUniversalTime().Ticks + "/" + position + "/" + element.ToString(Newtonsoft.Json.Formatting.None);
            return "auto-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16).ToLowerInvariant();
        }

        /// <summary>The packages not received before, now remembered as received.</summary>
        public static List<AdminRewardSetting> TakeNew(PlayerState state, List<AdminRewardSetting> delivered)
        {
            var received = state.ReceivedAdminGifts ??= new HashSet<string>(StringComparer.Ordinal);
            var fresh = new List<AdminRewardSetting>();
            foreach (var gift in delivered)
            {
                if (!string.IsNullOrEmpty(gift.GiftID) && !received.Add(gift.GiftID))
                {
                    Debugger.LogWarning(LoaderName, "A package that was already granted came again", gift.GiftID);
                    continue;
                }
                fresh.Add(gift);
            }
            return fresh;
        }

        /// <summary>Merges the downloaded packages into the state's list: a package joins the first one for the same
        /// factory (its elements appended, its title and message taken), else it is appended.</summary>
        public static bool PoplateAdminReward(PlayerState state, List<AdminRewardSetting>? downloaded)
        {
            if (downloaded is not { Count: > 0 }) return false;
            if (state.AdminReward is null)
            {
                state.AdminReward = downloaded;
                return true;
            }
            foreach (var gift in downloaded)
            {
                var found = state.AdminReward.FirstOrDefault(g => string.Equals(g.FactoryID, gift.FactoryID, StringComparison.Ordinal));
                if (found is null)
                {
                    state.AdminReward.Add(gift);
                    continue;
                }
                found.Elements.AddRange(gift.Elements);
                found.Title = gift.Title;
                found.Message = gift.Message;
            }
            return true;
        }

        /// <summary>Deletes the user-data key; true when the backend reported no error.</summary>
        public async Task<bool> RemoveAdminReward(string key)
        {
            if (Backend is null) return false;
            var (_, error) = await Backend.UpdateUserDataAsync(new UpdateUserDataRequest { KeysToRemove = new List<string> { key } });
            if (error is not null) Debugger.LogWarning(LoaderName, "RemoveAdminReward", error.ToString());
            return error is null;
        }
    }
}
