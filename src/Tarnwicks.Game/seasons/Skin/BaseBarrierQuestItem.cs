/*
 * Draws one quest row each time it is enabled and keeps it current while it stays enabled. Setup
 * stores the quest and OnEnable reads it, so Setup has to come first; calling it on an enabled row
 * does not redraw anything. Subclasses fill in the requirement and the picture, while this class
 * handles the reward label, progress and payout. Each progress report goes through
 * GiveUpgradeReward, which asks the quest state to pay and starts the icon flight if something was
 * paid.
 */
using R3;
using Tarnwicks.Core;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>One quest's row: its progress, its reward, and the reward paid once it is done, flying to its counter.</summary>
    public abstract class BaseBarrierQuestItem : Behaviour
    {
        public const float RewardDelay = 0.1f;
        public const float RewardSpread = 0.3f;

        [SerializeField] public Text? TextProgressBar;
        [SerializeField] public Image? SliderProgress;
        [SerializeField] public GameObject? ContainerCompleted;
        [SerializeField] public Text? Text_RewardAmount;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Image? Image_RewardCurrencyIcon;
        [SerializeField] public Image? ImageMainIcon;

        public IBarrierQuestSetting? BarrierQuestSetting { get; private set; }
        /// <summary>
        /// Holds what one showing of the row has attached. It is emptied with Clear, not Dispose,
        /// because a disposed composite would dispose anything added on the next enable.
        /// </summary>
        protected readonly CompositeDisposable Shown = new();
        protected DooperController? DooperController { get; private set; }
        protected GameSkinManager? GameSkinManager { get; private set; }
        protected PopupManager? PopupManager { get; private set; }
        private SoundsManager? mSounds;

        [Tarnwicks.Injection.Inject]
        public void Construct(DooperController dooperController, GameSkinManager gameSkinManager, PopupManager popupManager, SoundsManager sounds)
        {
            DooperController = dooperController;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
            mSounds = sounds;
        }

        /// <summary>The quest kind this row shows.</summary>
        public abstract Type SupportedSetting { get; }

        public void Setup(IBarrierQuestSetting quest) => BarrierQuestSetting = quest;

        protected abstract void ShowRequired(IBarrierQuestSetting quest);

        /// <summary>The row's picture: the card, or the product.</summary>
        protected abstract void SetItemIcon(IBarrierQuestSetting quest);

        protected override void OnEnable()
        {
            Shown.Clear();
            // Without a quest or its state the row stops here, leaving its widgets as they were
            // and subscribing to nothing.
            if (BarrierQuestSetting is not { } quest || quest.State is not { } state) return;
            ShowRequired(quest);
            SetItemIcon(quest);
            var rewardInventory = quest.FactorySetting?.DefaultUpgradeRewardInventory;
            rewardInventory?.AttachIcon(Image_RewardCurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default).AddTo(Shown);
            Text_RewardAmount.SetLocalText("+" + CurrencyFormatter.ToFormatted(quest.SuperCashReward, 0));
            // This subscription is tied to the component's own disable or destroy, so it is not
            // added to Shown.
            state.ProgressStatus.SubscribeUntilDisableOrDestroy(report =>
            {
                // Runs for every report, not just the completing one, and relies on PayReward
                // returning zero or less when nothing is due.
                GiveUpgradeReward(state, report, rewardInventory);
                // The count is capped at the requirement, so 12 collected of 10 reads as 10.
                TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("has", CurrencyFormatter.ToFormatted(Math.Min(report.Collected, report.Required), 0));
                if (SliderProgress is not null) SliderProgress.FillAmount = report.Progress;
                ContainerCompleted.SetActiveOptimized(report.IsCompleted);
            }, this);
        }

        /// <summary>Pays a completed quest once: marked paid and credited at once, then its icons fly.</summary>
        public double GiveUpgradeReward(IBarrierQuestState state, ProgressResponse report, IInventorySetting? rewardInventory)
        {
            var paid = state.PayReward(report);
            // With no reward inventory the payment still stands and is returned; only the flight
            // is skipped.
            if (paid > 0 && rewardInventory is not null) FlyReward(rewardInventory, paid);
            return paid;
        }

        /// <summary>Up to three icons fly from the reward to its counter; the amount is already credited.</summary>
        public IDooperResponse? FlyReward(IInventorySetting inventory, double amount)
        {
            if (DooperController is null) return null;
            var response = DooperController.Dooper(new DooperParameterWithProvider
            {
                Element = inventory,
                From = Image_RewardCurrencyIcon?.Transform ?? Transform,
                Count = RewardIcons(amount),
                Delay = RewardDelay,
                SpreadRadius = RewardSpread,
            });
            // The collect sound waits for the flight to finish, and is skipped if no sounds
            // manager was injected.
            response.OnComplete(() => mSounds?.PlaySound(inventory.GetCollectSoundName()));
            return response;
        }

        /// <summary>One icon a unit, three at most.</summary>
        public static int RewardIcons(double amount) => (int)Math.Min(3, amount);

        protected override void OnDisable() => Shown.Clear();
    }
}
