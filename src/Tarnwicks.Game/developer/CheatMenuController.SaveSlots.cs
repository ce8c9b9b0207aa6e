using System.Globalization;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.IO;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>The player's saved state from the panel: ten numbered copies in the data folder, loading one back,
    /// uploading at once, clearing everything and zeroing the currencies.</summary>
    public partial class CheatMenuController
    {
        public const string SaveSlotKey = "DEBUG_SAVE_SLOT";
        public const int SlotCount = 10;
        public const string SlotExtension = ".save";
        public const string LoadStateLockTag = "CheatMenu_LoadStateDebug";
        public const string ClearStateLockTag = "CheatMenuController.ClearStateAndRestart";
        public const string ClearStateMessageKey = "Popup.ClearState.Message";
        public const string EditorSavesFolder = "Saves";
        public static readonly string[] ClearedUserDataKeys = { "playerstate.txt", "shortplayerstate" };

        public int SaveSlot
        {
            get => GamePrefs?.GetInt(SaveSlotKey, 1) ?? 1;
            set => GamePrefs?.SetInt(SaveSlotKey, value);
        }

        /// <summary>The slot after (+1) or before (-1) <paramref name="slot"/>, wrapping 10 to 1 and 1 to 10; a stored
        /// number outside 1..10 comes back inside.</summary>
        public static int StepSlot(int slot, int by)
        {
            var next = slot + by;
            if (next > SlotCount) return 1;
            if (next < 1) return SlotCount;
            return next;
        }

        public void MoveNextSlot() => SaveSlot = StepSlot(SaveSlot, 1);
        public void MovePreviousSlot() => SaveSlot = StepSlot(SaveSlot, -1);

        /// <summary>The file of a slot, directly in the data folder; only 1..10 name a file.</summary>
        public static string SlotPath(int slot)
        {
            if (slot is < 1 or > SlotCount) throw new ArgumentOutOfRangeException(nameof(slot), slot, "Slots are 1 to 10.");
            return Path.Combine(IOManager.PersistentDataPath, slot.ToString(CultureInfo.InvariantCulture) + SlotExtension);
        }

        private string? CurrentSlotPath()
        {
            var slot = SaveSlot;
            if (slot is >= 1 and <= SlotCount) return SlotPath(slot);
            Debugger.LogError(LogTag, "SaveSlot", "The slot number is outside 1 to 10; press the slot button to move it back", slot);
            return null;
        }

        /// <summary>Writes the running state into the current slot. The prefix is kept for callers that name their copy.</summary>
        public async Task<bool> SaveStateDebug(string Prefix, CancellationToken cancellationToken)
        {
            if (CurrentSlotPath() is not { } path || GameStateIOManager is null || GameStateManager?.PlayerState is not { } state) return false;
            var text = GameStateIOManager.PlayerStateToJson(state);
            var (written, error) = await IOManager.SaveStringAsync(path, text, cancellationToken);
            if (!written) Debugger.LogError(LogTag, "SaveStateDebug", "The slot was not written", path, error?.Message);
            return written;
        }

        /// <summary>Makes the current slot the device's save and quits; the state lock stays held until then, so no save
        /// of the running state lands after it. A missing or empty slot changes nothing; so does a slot that does not
        /// read as a player state, or reads without any factory of this game (a broken or foreign file would
        /// otherwise replace a good save).</summary>
        public async Task<bool> LoadStateDebug(CancellationToken cancellationToken)
        {
            if (CurrentSlotPath() is not { } path || GameStateIOManager is not { } io || GameStateManager is not { } state) return false;
            var (text, _) = await IOManager.LoadStringAsync(path, cancellationToken);
            if (string.IsNullOrEmpty(text)) return false;
            try
            {
                var read = await io.JsonToPlayerState(text, cancellationToken);
                if (read is null) throw new InvalidDataException("The slot holds no player state.");
                // Any JSON object reads as a state of defaults; a save holds the state of a factory the game knows.
                var known = read.FactoryStateList.Any(static f => f?.Setting?.Value is not null);
                read.Dispose();
                if (!known) throw new InvalidDataException("The slot holds no factory of this game; it is no save.");
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "LoadStateDebug", e, "The slot does not read; the running save is kept", path);
                return false;
            }
            var hold = state.SyncLock.Lock(LoadStateLockTag);
            io.SaveStateInternal(text);
            if (!io.Flush())
            {
                // Quitting now would start again on the running save while the load said it was done. The release
                // puts the running state back in the store, so nothing is half loaded.
                Debugger.LogError(LogTag, "LoadStateDebug", "The slot could not be written as the device save; the running save is kept", path);
                hold.Dispose();
                return false;
            }
            RestartApp();
            return true;
        }

        public async Task UploadStateAsync()
        {
            if (GameStateIOManager is not { } io || GameStateManager?.PlayerState is not { } state) return;
            var token = DestroyToken;
            var (content, overview) = io.PlayerStateToJson2(state);
            await io.UploadStateAsync(content, overview, false, token);
        }

        public void ClearStateAndRestart()
        {
            var popup = PopupManager?.GetPopup<ConfirmationPopup>();
            if (popup is null)
            {
                Debugger.LogWarning(LogTag, "ClearStateAndRestart", "There is no confirmation popup; nothing is cleared");
                return;
            }
            object message = (object?)LocalizationManager?.Find(ClearStateMessageKey) ?? ClearStateMessageKey;
            popup.Show(Question(message, () => ClearStateAndRestartAsync().ForgetWithException()));
        }

        /// <summary>Clears the cloud copy, then every device preference, and quits; the slot files stay. The state lock
        /// is kept until the quit, so nothing saves over the clearing; a clearing that stops short of the quit (its cloud
        /// call cancelled, the device clearing broken) gives it back, or the running game would never save again.</summary>
        public async Task ClearStateAndRestartAsync()
        {
            var hold = GameStateManager?.SyncLock.Lock(ClearStateLockTag);
            try
            {
                try
                {
                    if (ServerManager is { } server)
                        await server.UpdateUserDataAsync(new Tarnwicks.Server.UpdateUserDataRequest { KeysToRemove = ClearedUserDataKeys.ToList() });
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Debugger.LogException(LogTag, "ClearStateAndRestartAsync", e, "The cloud copy was not removed; the device is cleared anyway");
                }
                // The state key first, so a save text made before the lock can no longer land after the clearing.
                GameStateIOManager?.ClearState();
                var store = GamePrefs?.Store;
                store?.DeleteAll();
                store?.TrySave();
            }
            catch
            {
                hold?.Dispose();
                throw;
            }
            RestartApp();
        }

        /// <summary>Quits; the player starts the game again to see the change.</summary>
        public void RestartApp()
        {
            Debugger.Log(LogTag, "RestartApp", "Quitting so the change takes effect at the next start");
            GameEngine.Current?.Quit();
        }

        /// <summary>Every currency to zero and the open workstations' buckets emptied; locked ones are left as they are.</summary>
        public void ZeroAll()
        {
            using (LockState("CheatMenuController.ZeroAll"))
            {
                foreach (var inventory in FactorySetting.Value?.Inventory ?? Array.Empty<Tarnwicks.Config.Entity.FactoryInventorySetting>())
                    inventory?.State?.Reset();
                foreach (var inventory in GameConfigManager?.ConfigInternal?.Setting?.Inventory ?? Array.Empty<Tarnwicks.Config.Entity.GlobalInventorySetting>())
                    inventory?.State?.Reset();
                foreach (var barrier in PanelFactoryState?.SeasonBarriers.Value ?? Array.Empty<Tarnwicks.Config.Entity.BarrierSetting>())
                    foreach (var workstation in barrier.Workstations)
                        if (workstation?.State is { IsUnlocked.Value: true } station)
                        {
                            station.MarketBucket.Value = 0;
                            station.WarehouseBucket.Value = 0;
                        }
            }
        }

        /// <summary>Writes an editor copy of a state beside the data folder, under a name made safe for the file system.</summary>
        public async Task<(bool Written, Exception? Error)> SavePlayerStateInEditor(string Prefix, int Slot, string PlayerStateContent, CancellationToken cancellationToken)
        {
            var now = DateTime.Now;
            var name = Tarnwicks.Build.BuildPreferences.Version + " - " + Prefix + " " + now.ToLongDateString() + " " + now.ToLongTimeString()
                       + " - " + SaveSlot.ToString(CultureInfo.InvariantCulture) + SlotExtension;
            var folder = Path.GetFullPath(Path.Combine(IOManager.PersistentDataPath, "..", EditorSavesFolder));
            var data = new EditorPlayerStateData { PlayerID = GamePrefs?.PlayerID, Content = PlayerStateContent };
            return await IOManager.SaveObject(Path.Combine(folder, GetSafeFileName(name, "_")), data, cancellationToken);
        }

        /// <summary>The name with every character a file name may not hold (the separators included) replaced.</summary>
        public static string GetSafeFileName(string name, string replace)
        {
            var bad = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }).ToHashSet();
            var sb = new System.Text.StringBuilder(name.Length);
            foreach (var c in name)
                if (bad.Contains(c)) sb.Append(replace);
                else sb.Append(c);
            return sb.ToString();
        }
    }

    /// <summary>An editor copy of a state: the player's id and the state's save text.</summary>
    public sealed class EditorPlayerStateData
    {
        [Newtonsoft.Json.JsonProperty("PlayerID")] public string? PlayerID;
        [Newtonsoft.Json.JsonProperty("Content")] public string? Content;
    }
}
