/*
 * Shows one milestone with its stage, reward and claim button, and pays it out on request. Setup
 * stores the milestone and triggers Refresh, directly or through OnEnable, which fills the texts
 * and subscribes to the button and the status. Those subscriptions live in mShown and end when the
 * row is disabled. Claim collects the reward, marks the milestone and has the parent popup rebuild
 * its list.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A section milestone offered in the intro popup.</summary>
    public class FightGameMilestoneRewardItemComponent : Behaviour
    {
        public const string ClaimLockTag = "FightGameBonusClaim";

        public readonly record struct MileStoneRewardItemParameters(FightGameSectionMilestoneSetting Setting, FightGameIntroPopup? Parent);

        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Text? TextRewardCount;
        [SerializeField, Optional] public GameObject? ContainerActive;
        [SerializeField, Optional] public GameObject? ContainerCollectible;
        [SerializeField, Optional] public UIButtonRenderer? ClaimButton;
        [SerializeField, Optional] public Text? TextDescription;
        [SerializeField, Optional] public Text? TextStage;

        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Survives disabling, so a row enabled again without a new Setup shows the same milestone.
        /// </summary>
        private MileStoneRewardItemParameters? mParameters;

        public GameStateManager? GameStateManager;
        public Tarnwicks.Skin.Entity.DooperController? DooperController;

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            DooperController = dooperController;
        }

        public FightGameSectionMilestoneSetting? Setting => mParameters?.Setting;

        public void Setup(MileStoneRewardItemParameters parameters)
        {
            mParameters = parameters;
            // An active row gets no OnEnable from the activation below, so it is refreshed here;
            // an inactive one is refreshed by OnEnable. The parameters must be stored before
            // either happens.
            if (GameObject.ActiveSelf) Refresh();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // Clearing first keeps a reused row from holding its previous milestone's
            // subscriptions, where one click would call Claim twice. Clear leaves the container
            // usable, unlike the Dispose in OnDestroy.
            mShown.Clear();
            if (Setting is not { } milestone || milestone.State is not { } state) return;
            ClaimButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Claim().ForgetWithException()).AddTo(mShown);
            state.Status.Subscribe(this, static (status, self) =>
            {
                self.ContainerActive.SetActiveOptimized(status != MilestoneStatus.Collectible);
                self.ContainerCollectible.SetActiveOptimized(status == MilestoneStatus.Collectible);
            }).AddTo(mShown);
            // Section 2 at level 5 reads "2-5"; a milestone without a section reads "0-5".
            var value = $"{milestone.SectionID?.SectionID ?? 0}-{milestone.Level}";
            TextDescription?.GetLocalizedTextComponent()?.SetParmeter("value", value);
            TextStage?.GetLocalizedTextComponent()?.SetParmeter("value", value);
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(milestone.Reward?.GetRewardAmount() ?? 0, 0));
            milestone.Reward?.AttachLargeIcon(ImageIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
        }

        /// <summary>Pays the milestone under the state lock and marks it; a failed payment leaves it to claim again.</summary>
        public async Task Claim()
        {
            // A missing state compares as not collectible, so it ends here too, as does a
            // milestone already claimed.
            if (Setting is not { } milestone || milestone.State?.Status.CurrentValue != MilestoneStatus.Collectible) return;
            // Both locks are held across the awaited payment and released even if it throws, in
            // which case the marking below is not reached.
            using (GameStateManager?.SyncLock.Lock(ClaimLockTag))
            using (ClaimButton?.DisableLock.Lock(ClaimLockTag))
            {
                if (milestone.Reward is { } reward)
                    await reward.Collect(CollectMethod.Normal, OriginTrack.Create(OriginTrack.FIGHT_GAME_MILESTONE_REWARD, milestone));
                milestone.Claim();
            }
            // The list moves on once the reward's icons have left for their counter.
            var parent = mParameters?.Parent;
            // Inside Claim this local function hides the row's own Refresh: it rebuilds the
            // parent's list, not this row.
            void Refresh()
            {
                // May run after the flight, when the popup can already be gone, so its existence
                // is checked at the time of the call.
                if (parent is not null && !IsMissing(parent)) parent.RefreshMilestone();
            }
            // A false result is taken to mean that no icons fly and no callback will come, so the
            // list is refreshed at once.
            if (!FightRewardView.Fly(DooperController, milestone.Reward, Transform, FightRewardView.SmallSpread, Refresh)) Refresh();
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
