using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>Moving the game on without playing it: time, levels, unlocks, the tutorial and seasons.</summary>
    public partial class CheatMenuController
    {
        public const string PrestigeLockTag = "CheatMenuController.Prestige";
        public const int DebugPrestigeCount = 30;

        /// <summary>Forward: one tick of the whole span plus the idle income of that span; back: the clock is set back,
        /// which pays nothing. Either way the skip is added to the device's time skip.</summary>
        public void SkipTime(double Time)
        {
            if (!double.IsFinite(Time))
            {
                Debugger.LogError(LogTag, "SkipTime", "Not a finite time", Time);
                return;
            }
            if (GameStateManager?.PlayerState is not { } player) return;
            if (Time < 0 && (player.Time.CurrentValue - DateTime.MinValue).TotalSeconds < -Time)
            {
                Debugger.LogError(LogTag, "SkipTime", "The clock cannot go back that far", player.Time.CurrentValue, Time);
                return;
            }
            using (LockState("CheatMenuController.SkipTime"))
            {
                if (GamePrefs is { } prefs) prefs.TimeSkipped += Time;
                if (Time < 0)
                {
                    player.Sync(player.Time.CurrentValue.AddSeconds(Time));
                    return;
                }
                player.Tick(TimeSpan.FromSeconds(Time));
                if (PanelFactoryState is not { } factory || factory.DefaultInventoryState is not { } money) return;
                var buckets = factory.IdleIncomeBreakup.CurrentValue
                    .Where(static b => b?.Resource?.Value is not null)
                    .Select(b => new TransporterBucket(b.Resource!.Value!, b.Amount * Time)).ToArray();
                if (buckets.Length > 0) money.Add(buckets, false, OriginTrack.Create(DebugMenuOrigin, (string?)null));
            }
        }

        public void ZeroTimeSkip()
        {
            if (GamePrefs is { } prefs) prefs.TimeSkipped = 0;
            if (GameStateManager?.PlayerState is { } player) player.Sync(player.Time.CurrentValue);
        }

        public void ResetDailyReward()
        {
            // The calendar the player sees: an event's own while in its factory.
            if ((GameStateManager?.DailyRewardState.CurrentValue ?? UserFactoryState?.DailyRewardState) is not { } daily) return;
            using (LockState("CheatMenuController.ResetDailyReward")) daily.ResetCalender();
        }

        /// <summary>Raises the stockroom, the market and every open workstation of the open sections by
        /// <paramref name="IncreaseAmount"/> levels; each stops at its last level.</summary>
        public void UpgradeLevels(int IncreaseAmount)
        {
            if (PanelFactoryState is not { } factory) return;
            using (LockState("CheatMenuController.UpgradeLevels"))
            {
                factory.WarehouseState.SetLevelIndex(SafeAdd(factory.WarehouseState.LevelIndex.CurrentValue, IncreaseAmount));
                factory.MarketState.SetLevelIndex(SafeAdd(factory.MarketState.LevelIndex.CurrentValue, IncreaseAmount));
                foreach (var barrier in factory.SeasonBarriers.Value)
                {
                    if (barrier?.State is not { } b || b.IsUnlocked.Value != Tarnwicks.State.Entity.BarrierUnlockingState.Unlocked) continue;
                    foreach (var workstation in barrier.Workstations)
                        if (workstation?.State is { IsUnlocked.Value: true } station)
                            station.SetLevelIndex(SafeAdd(station.LevelIndex.CurrentValue, IncreaseAmount));
                }
            }
        }

        private static int SafeAdd(int a, int b) => (int)Math.Clamp((long)a + b, 0, int.MaxValue);

        /// <summary>Opens exactly one thing: the first locked section, else the first locked workstation of an open
        /// section, in floor order. Answers what it opened (null when everything is open).</summary>
        public IBaseEntitySetting? UnlockNextItem()
        {
            if (PanelFactoryState is not { } factory) return null;
            foreach (var barrier in factory.SeasonBarriers.Value)
            {
                if (barrier?.State is not { } b) continue;
                if (b.IsUnlocked.Value != Tarnwicks.State.Entity.BarrierUnlockingState.Unlocked)
                {
                    using (LockState("CheatMenuController.UnlockNextItem")) b.ChangeStatus(Tarnwicks.State.Entity.BarrierUnlockingState.Unlocked);
                    factory.OnBarrierUnlocked.OnNext(R3.Unit.Default);
                    return barrier;
                }
                foreach (var workstation in barrier.Workstations)
                {
                    if (workstation?.State is not { } station || station.IsUnlocked.Value) continue;
                    using (LockState("CheatMenuController.UnlockNextItem")) station.IsUnlocked.Value = true;
                    factory.OnWorkstationUnlocked.OnNext(R3.Unit.Default);
                    return workstation;
                }
            }
            return null;
        }

        /// <summary>Marks the outfit introduction seen and finishes the tutorials.</summary>
        public void SkipTutorial()
        {
            if (GameStateManager?.PlayerState is { } player)
                using (LockState("CheatMenuController.SkipTutorial")) player.OutfitRewardClaimed = true;
            FinishTutorials();
        }

        /// <summary>Every tutorial of the played factory counts as done, and every feature tag takes its final value.</summary>
        private void FinishTutorials()
        {
            if (TutorialController is not { } tutorials) return;
            tutorials.FinishTutorial();
            tutorials.SetAllTagsTrue();
        }

        /// <summary>Moves the panel's factory to the season of <paramref name="Index"/> (0 is the first) through a prestige.</summary>
        public void LoadSeason(int Index)
        {
            if (PanelFactoryState is not { } factory) return;
            factory.PreviousSeasonIndex = Index - 1;
            FinishTutorials();
            Prestige(Index);
            Hide();
        }

        /// <summary>A prestige to the season index with the stories paused and the state locked; the prestige releases both.</summary>
        public bool Prestige(int Level)
        {
            if (PanelFactoryState is not { } factory) return false;
            var pause = GameScene?.StoryController?.PauseLock.Lock(PrestigeLockTag);
            var sync = GameStateManager?.SyncLock.Lock(PrestigeLockTag);
            var tokens = new IDisposable?[] { pause, sync }.Where(static t => t is not null).Cast<IDisposable>().ToArray();
            var started = factory.Prestige(new CustomPrestigeParameter { Level = Level, Disposables = tokens });
            if (!started) foreach (var t in tokens) t.Dispose();
            return started;
        }

        /// <summary>A new state of the panel's factory's season at that position (from 0), numbered one further, with its
        /// start story queued and its starting cash paid; none past the last season.</summary>
        public SeasonState? CreateSeasonState(int PreviousSeasonIndex)
        {
            if (PanelFactoryState is not { } factory || FactorySetting.Value?.Seasons is not { } seasons) return null;
            if (PreviousSeasonIndex < 0 || PreviousSeasonIndex >= seasons.Length || seasons[PreviousSeasonIndex] is not { } season) return null;
            using (LockState("CheatMenuController.CreateSeasonState"))
            {
                var state = factory.CreateSeasonState(PreviousSeasonIndex);
                factory.DefaultInventoryState?.Add(season.DefaultCash, true, OriginTrack.Create(DebugMenuOrigin, (string?)null));
                return state;
            }
        }

        /// <summary>Thirty prestiges in a row, one season further each time; it runs across the scene reloads they cause.</summary>
        public void DebugPrestigeGame(FactorySetting? FactorySetting)
        {
            if (FactorySetting is null) return;
            PrestigeGame(FactorySetting).ForgetWithException();
        }

        public static async Task PrestigeGame(FactorySetting factory)
        {
            for (var i = 0; i < DebugPrestigeCount; i++)
            {
                if (factory.State is not { } state) return;
                state.PreviousSeasonIndex = i;
                // A refused prestige (no season that far, or one already under way) reloads nothing: waiting for
                // the floor to go would never end.
                if (!state.Prestige(new CustomPrestigeParameter { Level = i + 1 }))
                {
                    Debugger.LogWarning(LogTag, "PrestigeGame", "The prestige was refused; the season run stops", i + 1);
                    return;
                }
                // The floor goes when the prestige reloads the scene; wait for it to go, then for the next floor.
                Tarnwicks.Skin.Entity.GameSkin? skin;
                while ((skin = FindGameSkin()) is null) await Tarnwicks.Engine.Wait.Seconds(0.1f);
                while (!Tarnwicks.Engine.EngineObject.IsMissing(skin)) await Tarnwicks.Engine.Wait.Seconds(0.1f);
                while (FindGameSkin() is null) await Tarnwicks.Engine.Wait.Seconds(0.1f);
                // The new season may open with its story: pass its title popup and page it on as taps would.
                var stage = FindGameScene()?.StageComponent;
                stage?.StoryIntroPopup?.Hide();
                while (stage is not null && !Tarnwicks.Engine.EngineObject.IsMissing(stage) && stage.GameObject.ActiveInHierarchy)
                {
                    await Tarnwicks.Engine.Wait.Seconds(0.1f);
                    stage.CanContinue = true;
                }
                await Tarnwicks.Engine.Wait.Seconds(5);
            }
        }

        private static GameScene? FindGameScene() => Tarnwicks.Engine.GameObject.FindInScenes("Game")?.GetComponent<GameScene>();

        private static Tarnwicks.Skin.Entity.GameSkin? FindGameSkin() =>
            FindGameScene()?.GameSkin is { } skin && !Tarnwicks.Engine.EngineObject.IsMissing(skin) ? skin : null;

        /// <summary>Wins the current fight level, unless the progress stands in the last section (coming soon).</summary>
        public void RegisterWinForFightGame()
        {
            if (FactorySetting.Value is not { FightGameSetting: not null, State: { } state }) return;
            var fight = state.FightGameState;
            if (fight.ProgressInternal.Value?.CurrentLevelSetting is not { IsLastSection: false }) return;
            fight.RegisterWin();
        }

        /// <summary>Puts the played factory's fight progress at the level and opens its (normal) fight.</summary>
        public void LoadFightLevel(Tarnwicks.Config.Entity.MiniGames.FightGameSectionSetting SectionSetting, int Level)
        {
            Hide();
            PopupManager?.ActivePopup.CurrentValue?.Hide();
            var factory = GameStateManager?.UserFactory.Value.Factory ?? FactorySetting.Value;
            if (factory?.State is { } state)
            {
                var progress = state.FightGameState.ProgressInternal;
                var next = new Tarnwicks.State.Entity.MiniGames.FightGameProgressState
                {
                    Section = Tarnwicks.State.EntitySettingReference.FromInstance(SectionSetting),
                    Level = Level,
                };
                // Observers hear of it even when it equals the level already there.
                if (progress.Value is { } old && ReferenceEquals(old.Section?.Value, SectionSetting) && old.Level == Level) progress.OnNext(next);
                else progress.Value = next;
            }
            LoadFightGame(false).ForgetWithException();
        }

        /// <summary>Shows the fight mini-game, scripted or not.</summary>
        public async Task LoadFightGame(bool IsScripted)
        {
            var host = SceneComponent<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>();
            if (host is null) { NotAvailable("Fight Levels", "a mini-game host on this scene"); return; }
            await host.ShowMiniGameAsync<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>(game =>
            {
                game.Setup(IsScripted, null);
                return Task.CompletedTask;
            });
        }
    }
}
