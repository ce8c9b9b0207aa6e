using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Trunk
{
    /// <summary>The game scene's reward views: briefcases open in the opening popup, one after another (a briefcase won
    /// while another is open waits its turn, so no opening cuts another short). The kinds whose views are not built
    /// here complete at once.</summary>
    public class TrunkRewardPresenter : Behaviour, IRewardPresenter
    {
        private GameScene? mScene;
        private PopupManager? mPopups;
        private Task mLast = Task.CompletedTask;

        [Inject]
        public void Construct(GameScene scene, PopupManager popups)
        {
            mScene = scene;
            mPopups = popups;
        }

        private Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer? mMiniGames;

        [Inject]
        public void ConstructMiniGames(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer miniGames) => mMiniGames = miniGames;

        public const string OpeningLockTag = "TrunkRewardPresenter.Opening";

        private Tarnwicks.Managers.GameStateManager? mStates;

        [Inject]
        public void ConstructState(Tarnwicks.Managers.GameStateManager gameStateManager) => mStates = gameStateManager;

        protected override void OnEnable()
        {
            if (mScene is { } scene && scene.RewardPresenter is null) scene.RewardPresenter = this;
        }

        protected override void OnDisable()
        {
            if (mScene is { } scene && !scene.IsMissing() && ReferenceEquals(scene.RewardPresenter, this)) scene.RewardPresenter = null;
        }

        public Task<RewardResponse> OpenBriefcase(FactoryBriefcaseSetting Briefcase) =>
            Enqueue(Briefcase.FactorySetting, Briefcase.SkinName, () => BriefcaseOpening.GrantAll(Briefcase.GetRewards(), OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, Briefcase)),
                (popup, done) => popup.Show(Briefcase, done));

        public Task<RewardResponse> OpenBriefcase(FactorySetting? Factory, BaseRewardSetting[] Rewards, string? BriefcaseSkin, OriginTrack OriginateParameter) =>
            Enqueue(Factory, BriefcaseSkin, null, (popup, done) => popup.Show(Factory, Rewards, BriefcaseSkin, OriginateParameter, done),
                () => ScriptedFallback(Factory, Rewards, BriefcaseSkin, OriginateParameter));

        public Task<RewardResponse> OpenPrestigeBriefcase(int EarnedCards, FactoryPrestigeBriefcaseSetting? Briefcase, BaseRewardSetting[] SeasonRewards,
            OriginTrack OriginateParameter)
        {
            if (Briefcase is null) return BriefcaseOpening.GrantPrestige(EarnedCards, null, SeasonRewards, OriginateParameter);
            return Enqueue(Briefcase.FactorySetting, Briefcase.SkinName, null, (popup, done) => popup.Show(EarnedCards, Briefcase, SeasonRewards, OriginateParameter, done),
                () => BriefcaseOpening.GrantPrestige(EarnedCards, Briefcase, SeasonRewards, OriginateParameter));
        }

        public const string BoostRewardTitleKey = "Popup.Boost.Reward.Title";
        public const string BoostRewardDetailsKey = "Popup.Boost.Reward.Details";

        private Task mLastBoost = Task.CompletedTask;

        /// <summary>Shows the boost won in the boost popup and completes when the player closes it. Boosts won together
        /// show one after another: a second show would replace the first one's callback, and its reward would never end.</summary>
        public Task ShowBoostReward(BaseFactoryBoostSetting Boost)
        {
            var done = new TaskCompletionSource();
            var previous = mLastBoost;
            mLastBoost = done.Task;
            Run().ForgetWithException();
            return done.Task;

            async Task Run()
            {
                // The earlier boost completes on the main thread, so waiting for it here never leaves the main thread.
                try { await previous; }
                catch (Exception) { /* the earlier boost's failure is its own */ }
                try
                {
                    await Wait.Frames(1);
                    var popup = this.IsMissing() ? null : mPopups?.GetPopup<Tarnwicks.Scenes.Game.Popups.BoostInventory.BoostPurchasePopup>();
                    if (popup is null)
                    {
                        Tarnwicks.Diagnostics.Debugger.LogWarning("TrunkRewardPresenter.ShowBoostReward", "no boost popup", Boost.ID);
                        done.TrySetResult();
                        return;
                    }
                    popup.Show(Boost, BoostRewardTitleKey, BoostRewardDetailsKey, () => done.TrySetResult());
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            }
        }

        /// <summary>Shows the truck game and completes when the player has left it.</summary>
        public async Task PlayTruckGame()
        {
            if (mMiniGames is not { } host) return;
            Task? done = null;
            await host.ShowMiniGameAsync<Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent>(game =>
            {
                done = game.WaitForCompletion();
                return Task.CompletedTask;
            });
            if (done is not null) await done;
        }

        /// <summary>A gift that skips the tutorial: every feature the tutorials open is opened, and no tutorial runs again.</summary>
        public void SkipTutorial()
        {
            if (mScene?.TutorialController is not { } tutorials) return;
            tutorials.SetAllTagsTrue();
            tutorials.FinishTutorial();
        }

        private static async Task<RewardResponse> ScriptedFallback(FactorySetting? factory, BaseRewardSetting[] rewards, string? skin, OriginTrack origin)
        {
            BriefcaseOpening.ReportOpened(factory, skin);
            var items = new List<RewardResponseItem>();
            foreach (var reward in rewards)
                if (reward is InventoryRewardSetting or CardRewardSetting)
                    items.AddRange((await reward.Collect(CollectMethod.Silent, origin)).Elements);
            return new RewardResponse(items);
        }

        /// <summary>Opens after the openings before it; without the popup the rewards are granted at once instead.</summary>
        private Task<RewardResponse> Enqueue(FactorySetting? factory, string? skin, Func<RewardResponse>? grant,
            Action<TrunkCollectionPopup, Action<RewardResponse>> show, Func<Task<RewardResponse>>? grantAsync = null)
        {
            var done = new TaskCompletionSource<RewardResponse>();
            var previous = mLast;
            mLast = done.Task;
            // Held from the moment the opening is asked for (inside the purchase that paid for it) until it has
            // granted: the state is not saved with the payment alone, which a game closed during the opening would
            // keep without the contents.
            var hold = mStates?.SyncLock.Lock(OpeningLockTag) ?? R3.Disposable.Empty;
            void Finish(RewardResponse? response, Exception? error)
            {
                if (error is not null) done.TrySetException(error);
                else done.TrySetResult(response ?? new RewardResponse());
                hold.Dispose();
            }
            Run().ForgetWithException();
            return done.Task;

            async Task Run()
            {
                try
                {
                    await previous.ContinueWith(static _ => { }, TaskScheduler.Default);
                    await Wait.Frames(1);
                    var popup = this.IsMissing() ? null : mPopups?.GetPopup<TrunkCollectionPopup>();
                    if (popup is null)
                    {
                        if (grantAsync is not null) Finish(await grantAsync(), null);
                        else
                        {
                            BriefcaseOpening.ReportOpened(factory, skin);
                            Finish(grant!(), null);
                        }
                        return;
                    }
                    show(popup, response => Finish(response, null));
                }
                catch (Exception e)
                {
                    Finish(null, e);
                }
            }
        }
    }
}
