using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Seasons
{
    /// <summary>The screens the season end goes through, each task completing when the player is done with it.</summary>
    public interface ISeasonEndViews
    {
        /// <summary>The question before the season ends: true to go on, false when the player closed it.</summary>
        Task<bool> Confirm(FactorySetting factory);

        /// <summary>The story of a trigger; completes at once when there is none.</summary>
        Task PlayStory(string trigger);

        /// <summary>Starts loading the scripted fight, before the question is asked; the token lets go of a fight that
        /// was loaded but not played.</summary>
        IDisposable PrepareScriptedFight() => R3.Disposable.Empty;

        /// <summary>The scripted fight of the first chapter's end, with its music; completes when it is won or left.</summary>
        Task PlayScriptedFight() => Task.CompletedTask;

        /// <summary>The tap game, from its countdown to the claim in its summary.</summary>
        Task<PrestigeGameResult> PlayTapGame(SeasonSetting season);

        /// <summary>The prestige briefcase with the season rewards earned; completes with what it granted.</summary>
        Task<RewardResponse> OpenPrestigeBriefcase(SeasonSetting season, PrestigeGameResult result, OriginTrack origin);

        /// <summary>What the next season starts with; completes once the player continued (the rewards are then
        /// stored on the factory).</summary>
        Task ShowPrestigeRewards(FactorySetting factory, int seasonIndex);

        /// <summary>Makes the coming prestige's trip show the season-complete screen and the map walk first; the
        /// token withdraws that when the prestige did not run.</summary>
        IDisposable PrepareSeasonComplete(SeasonSetting ending);
    }

    /// <summary>The road of a season end, from the button to the prestige: the question, the collected story, the tap
    /// game, the briefcase, the next season's rewards, the completed story and the prestige. The state lock is held
    /// without a break from the tap game until the game scene is back, so all of it is saved at once; a game ended
    /// on the way keeps the finished season, and the road starts again from its button.</summary>
    public sealed class SeasonEndFlow
    {
        public const string ClickLockTag = "SeasonComponent.OnSeasonCompleteClicked";
        public const string GameLockTag = "PrestigeGameComponent.Show";
        public const string RewardOrigin = "PrestigeGameReward";
        public const string FightLockTag = "FightGameScripted";
        public const string ScriptedFightSeason = "General-S1";
        public const string FightCompletedStory = "Fight [Completed]";
        public const int ClickLockReleaseFrames = 2;
        private const string LogTag = nameof(SeasonEndFlow);

        private readonly GameStateManager mStateManager;
        private readonly AnalyticsManager? mAnalytics;
        private readonly ISeasonEndViews mViews;
        private readonly GameObject? mOwner;

        public SeasonEndFlow(GameStateManager stateManager, AnalyticsManager? analytics, ISeasonEndViews views, GameObject? owner)
        {
            mStateManager = stateManager;
            mAnalytics = analytics;
            mViews = views;
            mOwner = owner;
        }

        public bool IsRunning { get; private set; }

        /// <summary>Runs the road for the factory's current season; answers whether the prestige ran. A second tap
        /// while it runs does nothing.</summary>
        public async Task<bool> RunAsync(FactoryState factoryState)
        {
            if (IsRunning) return false;
            var season = factoryState.SeasonState;
            var seasonSetting = season?.Setting?.Value;
            var factory = factoryState.Setting?.Value;
            if (season is null || seasonSetting is null || factory is null)
            {
                Debugger.LogError(LogTag, "No season to end", factory?.ID);
                return false;
            }
            if (PrestigeRewards.NextSeason(factory, season.Index) is null)
            {
                Debugger.LogError(LogTag, "The last season has no season end", factory.ID, season.Index);
                return false;
            }

            IsRunning = true;
            IDisposable? fight = null;
            try
            {
                var click = mStateManager.SyncLock.Lock(ClickLockTag);
                bool confirmed;
                try
                {
                    if (HasScriptedFight(seasonSetting, factory)) fight = mViews.PrepareScriptedFight();
                    confirmed = await mViews.Confirm(factory);
                }
                catch
                {
                    click.Dispose();
                    throw;
                }
                if (!confirmed)
                {
                    click.Dispose();
                    return false;
                }
                PauseGeneratorBoosts(factory, true);
                click.DisposeAfterFrames(ClickLockReleaseFrames, mOwner);
                var prestiged = false;
                try
                {
                    await mViews.PlayStory(seasonSetting.ID + " [Collected]");
                    if (fight is not null) await PlayScriptedFight();
                    return prestiged = await PlayAndPrestige(factoryState, season, seasonSetting, factory);
                }
                finally
                {
                    // The reloaded scene resumes them after a prestige; a road that stopped short must do it itself,
                    // or the boosts would act without counting down until the next start.
                    if (!prestiged) PauseGeneratorBoosts(factory, false);
                }
            }
            finally
            {
                fight?.Dispose();
                IsRunning = false;
            }
        }

        /// <summary>The first chapter's end may stage a fight before the tap game, where the factory allows it.</summary>
        public static bool HasScriptedFight(SeasonSetting season, FactorySetting factory) =>
            season.ID == ScriptedFightSeason && factory.Defaults?.CanShowScriptedFight == true;

        // The fight and the story after it are saved as one: the lock is let go once both are over, however they end.
        private async Task PlayScriptedFight()
        {
            var fight = mStateManager.SyncLock.Lock(FightLockTag);
            try
            {
                await mViews.PlayScriptedFight();
                await mViews.PlayStory(FightCompletedStory);
            }
            finally
            {
                fight.Dispose();
            }
        }

        private async Task<bool> PlayAndPrestige(FactoryState factoryState, SeasonState season, SeasonSetting seasonSetting, FactorySetting factory)
        {
            factoryState.OnBeforePrestige.OnNext(R3.Unit.Default);
            var game = mStateManager.SyncLock.Lock(GameLockTag);
            try
            {
                var result = await mViews.PlayTapGame(seasonSetting);
                factoryState.Analytics.GetAwayCards.Value += result.CardsEarned;
                var granted = await mViews.OpenPrestigeBriefcase(seasonSetting, result, OriginTrack.Create(RewardOrigin, seasonSetting));
                await mViews.ShowPrestigeRewards(factory, season.Index);
                await mViews.PlayStory(seasonSetting.ID + " [Completed]");
                mAnalytics?.OnSeasonPrestige(seasonSetting, granted);
                var finished = season.Index;
                var screen = mViews.PrepareSeasonComplete(seasonSetting);
                if (!factoryState.Prestige(null))
                {
                    screen.Dispose();
                    return false;
                }
                game.Dispose();
                mAnalytics?.OnSeasonCompleted(seasonSetting, granted);
                factoryState.OnSeasonComplete.OnNext(finished);
                return true;
            }
            finally
            {
                game.Dispose();
            }
        }

        /// <summary>Stops or restarts the running timed cash boosts of the factory; ones not running are left alone.</summary>
        public static void PauseGeneratorBoosts(FactorySetting factory, bool pause)
        {
            if (factory.State?.DefaultInventoryState?.ProfitMultiplier is not { } timed) return;
            foreach (var container in timed.TimeBasedContainer.Values)
                if (container is not null && container.IsActive.CurrentValue) container.IsPaused = pause;
        }
    }
}
