using Tarnwicks.CloudSync.Popups;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Asks the player which save to keep when the cloud holds another one that has come as far, and carries
    /// the choice out: the local save replaces the cloud copy, or the cloud save becomes the local one and the game
    /// restarts on it.</summary>
    public class CloudSyncController : BaseIdleController
    {
        private const string LogTag = nameof(CloudSyncController);

        public GameStateIOManager? GameStateIOManager;
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateIOManager gameStateIOManager, GameConfigManager gameConfigManager, GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateIOManager = gameStateIOManager;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(5);

        public override void Trigger() =>
            GameStateIOManager?.CloudConflictState.SubscribeWithStateUntilDisableOrDestroy(this, static (conflict, self) =>
            {
                if (conflict.Cloud is not { } cloud || conflict.Local is not { } local) return;
                // The application's token, not the scene's: taking the cloud save reloads the scene under this task.
                var token = self.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
                self.ShowPopup(cloud, local, token).ForgetWithException();
            }, this);

        public async Task ShowPopup(ExternalLoadedStateData externalState, InternalLoadedStateData internalState, CancellationToken cancellationToken)
        {
            if (PopupManager?.GetPopup<AppleAccountSyncPopup>() is not { } popup) return;
            try
            {
                var chosen = await popup.Show(internalState, externalState);
                if (chosen is null) return;
                if (ReferenceEquals(chosen, internalState)) await KeepLocalAsync(internalState, cancellationToken);
                else await TakeCloudAsync(externalState, cancellationToken);
            }
            finally
            {
                // The popup has no close of its own: whatever became of the choice it goes, and a conflict still
                // recorded is asked again later.
                if (!Tarnwicks.Engine.EngineObject.IsMissing(popup)) popup.Hide();
            }
        }

        /// <summary>The local save replaces the cloud copy; false, with the conflict still recorded, when the save
        /// gives no text or the upload could not be made.</summary>
        public async Task<bool> KeepLocalAsync(InternalLoadedStateData internalState, CancellationToken cancellationToken)
        {
            if (GameStateIOManager is not { } io) return false;
            if (await internalState.GeneratePlayerState() is not { } state) return false;
            var (text, overview) = io.PlayerStateToJson2(state);
            if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(overview)) return false;
            if (!await io.UploadStateAsync(text, overview, true, cancellationToken))
            {
                Debugger.LogWarning(LogTag, "KeepLocalAsync", "The local save could not be uploaded; the choice is asked again later");
                return false;
            }
            io.CloudConflictState.Value = (null, null);
            return true;
        }

        /// <summary>The cloud save is stored again under this device, then becomes the local save and the game
        /// reloads on it. False, with the conflict still recorded and nothing changed, when the copy cannot be
        /// downloaded or does not read as a save.</summary>
        public async Task<bool> TakeCloudAsync(ExternalLoadedStateData externalState, CancellationToken cancellationToken)
        {
            if (GameStateIOManager is not { } io) return false;
            var device = GameStateManager?.DeviceID;
            var overview = await externalState.GenerateShortState(o => o.DeviceID = device, cancellationToken);
            var content = await externalState.GetPlayerStateContent();
            if (string.IsNullOrEmpty(overview) || string.IsNullOrEmpty(content))
            {
                Debugger.LogError(LogTag, "TakeCloudAsync", "The cloud save could not be downloaded");
                return false;
            }
            if (!await SerializationManager.IsValidJsonAsync(content, cancellationToken)) return false;
            // A text that is JSON but no save would replace the player's progress with one that never loads.
            if (await io.JsonToPlayerState(content, cancellationToken) is not { } read) return false;
            read.Dispose();
            await io.UploadStateAsync(content, overview, true, cancellationToken);
            // The device save is kept aside first, so a wrong choice can be undone from the developer slots.
            CloudStateKeeper.KeepAside(io, GameConfigManager, GameStateManager, content);
            if (GameConfigManager is { } config) await config.HotReloadAsync();
            io.SaveState(content);
            io.Flush();
            io.CloudConflictState.Value = (null, null);
            return true;
        }
    }
}
