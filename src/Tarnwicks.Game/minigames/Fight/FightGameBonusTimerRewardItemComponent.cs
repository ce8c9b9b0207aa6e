/*
 * Binds one timed fight bonus to its widgets and pays it out on a click. Setup stores the bonus,
 * and Refresh subscribes the countdown, the status containers, the icon and the claim button to
 * it, at once if the object is active and otherwise when it is next enabled. Those subscriptions
 * live in mShown, so disabling the object cuts them and enabling it builds them again.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>The free bonus of the intro popup: its countdown, and its claim once it is ready.</summary>
    public class FightGameBonusTimerRewardItemComponent : Behaviour
    {
        public const string ClaimLockTag = "FightGameBonusTimerRewardItemComponent.Claim";

        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField, Optional] public Text? TextTimer;
        [SerializeField, Optional] public Text? TextRewardCount;
        [SerializeField, Optional] public GameObject? ContainerActive;
        [SerializeField, Optional] public GameObject? ContainerCollectible;
        [SerializeField, Optional] public UIButtonRenderer? ButtonClaim;

        /// <summary>
        /// Cleared on each Refresh and on disable so it can be filled again; disposed only on
        /// destroy, because a disposed CompositeDisposable disposes whatever is added to it
        /// afterwards.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public FightGameTimerBonusRewardState? Bonus { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public Tarnwicks.Skin.Entity.DooperController? DooperController { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameStateManager = gameStateManager;
            DooperController = dooperController;
        }

        /// <summary>Pays the bonus under the state lock, so it is saved at once.</summary>
        public void Claim()
        {
            // Ends quietly before any Setup; below, a refused claim returns before the icons fly.
            if (Bonus is not { } bonus) return;
            using (GameStateManager?.SyncLock.Lock(ClaimLockTag))
                if (!bonus.Claim()) return;
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(bonus.RewardAmount, 0));
            FightRewardView.FlyInventory(DooperController, bonus.Setting?.SouceInventory, ImageIcon?.Transform ?? Transform, FightRewardView.WideSpread, null);
        }

        public void Setup(FightGameTimerBonusRewardState bonus)
        {
            Bonus = bonus;
            // An inactive object only keeps the bonus, and OnEnable does the binding later.
            if (GameObject.ActiveInHierarchy) Refresh();
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // Comes first so a second Setup or enable does not leave two click handlers, each
            // calling Claim.
            mShown.Clear();
            if (Bonus is not { } bonus) return;
            // Rounds up and stops at zero: 59.2 seconds left shows as 60, and -3 shows as 0.
            bonus.TimeRemaining.Subscribe(this, static (left, self) =>
                self.TextTimer?.GetLocalizedTextComponent()?.SetLocalText(Math.Max(0, Math.Ceiling(left)).ToTimeFormat())).AddTo(mShown);
            TextRewardCount?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(bonus.RewardAmount, 0));
            (bonus.Setting?.SouceInventory as IAttachableIcon)?.AttachLargeIcon(ImageIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
            // A status other than these two hides both containers.
            bonus.Status.Subscribe(this, static (status, self) =>
            {
                self.ContainerActive.SetActiveOptimized(status == BonusTimerRewardStatus.Active);
                self.ContainerCollectible.SetActiveOptimized(status == BonusTimerRewardStatus.Collectable);
            }).AddTo(mShown);
            ButtonClaim?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Claim()).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
