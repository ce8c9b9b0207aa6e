using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;

namespace Tarnwicks.State.Entity
{
    /// <summary>Options of a prestige started by hand: disposables released when it has finished, and the position of
    /// the season to start, counting from 0.</summary>
    public class CustomPrestigeParameter
    {
        public IDisposable[]? Disposables;
        public int Level;
    }

    /// <summary>Takes the game through the prestige scene back into the game scene.</summary>
    public interface IPrestigeSceneLoader
    {
        Task LoadAsync(SeasonSetting? CompletedSeason);

        /// <summary>Restarts the game logic, which reads the stored save back (a prestige that failed half-way).</summary>
        Task RestartAsync() => Task.CompletedTask;
    }

    public partial class FactoryState
    {
        public const string PrestigePauseTag = "Prestige";
        public const string PrestigeSyncTag = "FactoryState.Prestige";
        private const string PrestigeLogTag = "FactoryState.Prestige";

        [JsonIgnore] private IPrestigeSceneLoader? PrestigeSceneLoader;
        [JsonIgnore] private List<IDisposable>? mPrestigeHold;

        [Inject]
        public void ConstructPrestige(IPrestigeSceneLoader loader) => PrestigeSceneLoader = loader;

        /// <summary>A prestige is between its reset and the game scene's return.</summary>
        [JsonIgnore] public bool IsPrestiging => mPrestigeHold is not null;

        /// <summary>Resets the factory to the start of the next season (or the one the parameters name) and reloads the
        /// game scene; the factory stays paused and the state locked until the scene is back. Answers whether the
        /// prestige ran: none runs while another is under way or when there is no season to start.</summary>
        public bool Prestige(CustomPrestigeParameter? Parameters) => PrestigeAsync(Parameters, out _);

        /// <summary>The season end's prestige: on to the next season, then <see cref="OnSeasonComplete"/> with the
        /// finished season's index. Nothing fires when the prestige was refused.</summary>
        public bool CompleteSeason()
        {
            var finished = SeasonState?.Index ?? 0;
            if (!Prestige(null)) return false;
            OnSeasonComplete.OnNext(finished);
            return true;
        }

        /// <summary>The same, handing out the scene reload (true once the scene is back, false when it failed). Every way
        /// out, refused, failed or finished, releases the locks and the caller's disposables.</summary>
        public bool PrestigeAsync(CustomPrestigeParameter? Parameters, out Task<bool> Reload)
        {
            Reload = Task.FromResult(false);
            var hold = new List<IDisposable>();
            foreach (var disposable in Parameters?.Disposables ?? Array.Empty<IDisposable>())
                if (disposable is not null) hold.Add(disposable);
            var seasons = Setting?.Value?.Seasons ?? Array.Empty<SeasonSetting>();
            var current = SeasonState;
            var position = Parameters?.Level ?? current?.Index ?? 0;
            if (IsPrestiging)
            {
                Debugger.LogWarning(PrestigeLogTag, "A prestige is already under way", Setting?.Value?.ID);
                ReleasePrestigeHold(hold);
                return false;
            }
            // The last season has no next one: resetting would leave the factory without a season to play.
            if (position < 0 || position >= seasons.Length)
            {
                Debugger.LogError(PrestigeLogTag, "No season to start after this prestige", Setting?.Value?.ID, position, seasons.Length);
                ReleasePrestigeHold(hold);
                return false;
            }

            mPrestigeHold = hold;
            // Both locks come before any change, so the save made as the sync lock is taken is the state before.
            hold.Add(PauseTickableLock.Lock(PrestigePauseTag));
            if (GameStateManager is { } manager) hold.Add(manager.SyncLock.Lock(PrestigeSyncTag));
            string? before;
            try
            {
                before = GameStateManager?.CaptureSave();
            }
            catch (Exception e)
            {
                // Nothing is changed yet: without a way back the prestige does not start.
                Debugger.LogException(PrestigeLogTag, "Prestige", e, Setting?.Value?.ID, "The state before could not be kept");
                mPrestigeHold = null;
                ReleasePrestigeHold(hold);
                return false;
            }

            SeasonSetting? completed;
            SeasonState? next = null;
            try
            {
                completed = ResetForPrestige(position, current, out next);
            }
            catch (Exception e)
            {
                if (next is null || !ReferenceEquals(mInternalSeasonState?.Value, next))
                {
                    // All or nothing: the half-reset factory is never saved; the save from before is put back and the
                    // game restarts from it. The locks must not outlive the failure, or nothing is ever saved again.
                    Debugger.LogException(PrestigeLogTag, "Prestige", e, Setting?.Value?.ID);
                    GameStateManager?.RestoreSave(before, PrestigeRestoreTag);
                    mPrestigeHold = null;
                    ReleasePrestigeHold(hold);
                    RestartAfterFailedPrestige().ForgetWithException();
                    return false;
                }
                // The new season is in place: the rest of the reset is done, so the prestige goes on.
                Debugger.LogException(PrestigeLogTag, "Prestige", e, Setting?.Value?.ID, "After the new season started");
                completed = current?.Setting?.Value;
            }

            Reload = ReloadAfterPrestige(completed, hold);
            Reload.ForgetWithException();
            return true;
        }

        private const string PrestigeRestoreTag = "FactoryState.Prestige.Restore";

        private async Task RestartAfterFailedPrestige()
        {
            if (PrestigeSceneLoader is { } loader) await loader.RestartAsync();
            else Debugger.LogError(PrestigeLogTag, "No restart after a failed prestige: the save from before it loads at the next start", Setting?.Value?.ID);
        }

        private SeasonSetting? ResetForPrestige(int position, SeasonState? current, out SeasonState? next)
        {
            next = null;
            OnBeforePrestige.OnNext(Unit.Default);
            OnPrestige.OnNext(Unit.Default);
            BigUpgradesClaimed.Value = 0;

            var factory = Setting?.Value;
            DefaultInventoryState?.Reset();
            PigeonRewardState?.Prestige();
            factory?.DefaultPremiumInventory?.State?.Prestige();
            foreach (var inventory in factory?.Inventory ?? Array.Empty<FactoryInventorySetting>()) inventory?.State?.Prestige();
            foreach (var barrier in BarrierStateList.ToArray()) barrier?.Prestige();
            WarehouseState.Prestige();
            MarketState.Prestige();
            SmartSaleState.Prestige();
            var config = GameConfigManager?.ConfigInternal;
            config?.Prestige();

            var completed = current?.Setting?.Value;
            current?.Dispose();
            ClearCachedBalanceProviders();
            var season = CreateSeasonState(position);
            season.Initialize();
            next = season;
            mInternalSeasonState!.Value = season;

            // The season has moved on: what follows is finishing work, each step on its own.
            try
            {
                if (season.Setting?.Value is { ShowRatePopup: true } && PlayerState is { } player)
                    player.RatingState.QueueAction("Chapter -" + season.Index);
            }
            catch (Exception e) { Debugger.LogException(PrestigeLogTag, "Prestige", e, Setting?.Value?.ID, "Rating"); }
            try { config?.PostPrestige(); }
            catch (Exception e) { Debugger.LogException(PrestigeLogTag, "Prestige", e, Setting?.Value?.ID, "PostPrestige"); }
            return completed;
        }

        // Released on success and on failure alike: a hold that outlived a failed reload would stop every save for good.
        // A reload that failed leaves the game between scenes; the prestige itself is whole and saved by the release,
        // so the game restarts into the new season.
        private async Task<bool> ReloadAfterPrestige(SeasonSetting? completed, List<IDisposable> hold)
        {
            var reloaded = false;
            try
            {
                if (PrestigeSceneLoader is { } loader) await loader.LoadAsync(completed);
                else Debugger.LogWarning(PrestigeLogTag, "No prestige scene to go through", Setting?.Value?.ID);
                reloaded = true;
            }
            catch (Exception e)
            {
                Debugger.LogException(PrestigeLogTag, "ReloadAfterPrestige", e, Setting?.Value?.ID);
            }
            finally
            {
                mPrestigeHold = null;
                ReleasePrestigeHold(hold);
            }
            if (!reloaded && PrestigeSceneLoader is { } restart) await restart.RestartAsync();
            return reloaded;
        }

        /// <summary>Releases each item on its own, so one that throws cannot keep the others (the state locks) held.
        /// They go in the order taken, so the sync lock, whose release saves, comes last.</summary>
        private void ReleasePrestigeHold(List<IDisposable> hold)
        {
            foreach (var item in hold)
            {
                try { item.Dispose(); }
                catch (Exception e) { Debugger.LogException(PrestigeLogTag, "ReleasePrestigeHold", e, Setting?.Value?.ID); }
            }
            hold.Clear();
        }
    }
}
