using R3;
using Tarnwicks.Ads;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Managers;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The running unlock: its progress and time left, and the paid skip priced by the barrier.</summary>
    public class BarrierUnlockingComponent : BarrierBoundView
    {
        public const string FreeBarrierUnlockText = "Barrier.Unlock.Free";
        public const string CashConfirmationMessage = "Factory.General.Barrier.Unlock.Button.Confirmation";

        [SerializeField] public Image? SliderProgressBar;
        [SerializeField] public Text? TextTimeLeft;
        [SerializeField] public Text? TextRequiredAmount;
        /// <summary>The icon of the currency the skip is paid in, beside its price.</summary>
        [SerializeField, Optional] public Image? ImageInventoryIcon;
        [SerializeField] public UIButtonRenderer? ButtonPurchaseWithCash;
        [SerializeField] public UIButtonRenderer? ButtonSkip;
        [SerializeField] public GameObject? ContainerWatchAd;
        [SerializeField] public GameObject? ContainerActivate;
        [SerializeField] public Text? TextAdButton;
        [SerializeField] public Text? TextVIPContainer;
        [Optional] public Sprite? SpriteIcon;

        /// <summary>The price shown last; none until the barrier has reported its progress.</summary>
        public double? UnlockCost { get; private set; }

        /// <summary>The barrier tutorial's hold that makes the skip free: the lock of the barrier the view shows, so
        /// holding it here or on the state is the same.</summary>
        public ExecutionLock TutorialBarrierUnlock => BarrierState?.TutorialBarrierUnlock ?? (mUnboundTutorialLock ??= new ExecutionLock());

        private ExecutionLock? mUnboundTutorialLock;

        private ContentText? mFreeText;
        private Tarnwicks.Localization.LocalizationManager? mLocalization;

        private AdsManager? mAds;
        private GameConfigManager? mGameConfig;

        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Localization.LocalizationManager localization) => mLocalization = localization;

        private PopupManager? mPopups;

        [Tarnwicks.Injection.Inject]
        public void ConstructAds(AdsManager ads, GameConfigManager gameConfig, PopupManager popups)
        {
            mAds = ads;
            mGameConfig = gameConfig;
            mPopups = popups;
        }

        public const string AdLocation = "BarrierUnlock";
        private static readonly TimeSpan AdRecheck = TimeSpan.FromSeconds(5);

        // Each watched ad moves the barrier on by the skip time, until the barrier's ads are used up.
        private void BindAdSkip(BarrierState state)
        {
            if (ButtonSkip is not { } button || mAds is not { } ads)
            {
                ButtonSkip?.GameObject.SetActiveOptimized(false);
                return;
            }
            state.CanWatchAds.SubscribeUntilDisableOrDestroy(can => button.GameObject.SetActiveOptimized(can), this);
            var defaults = state.FactoryState?.Setting?.Value?.Defaults;
            var houseAds = mGameConfig?.ConfigInternal?.Setting?.Defaults?.BarrierUnlock_HouseAds ?? false;
            ads.MapButton(button, ContainerWatchAd is null ? null : new[] { ContainerWatchAd }, ContainerActivate is null ? null : new[] { ContainerActivate },
                this, defaults?.BarrierUnlockAdsPlacementName, defaults?.BarrierUnlockAdsRewardName, AdLocation, houseAds, _ =>
                {
                    var (place, action) = state.SkipByAd();
                    return new AdActionResponse(place, action);
                }, null, AdRecheck);
        }

        /// <summary>The paid skip asks first; the barrier takes the payment when the player agrees. Without the cost in
        /// the purse the player is told what is missing.</summary>
        public void AskSkip(BarrierState state)
        {
            if (UnlockCost is not { } cost || state.SkipUnlockInventory is not { } inventory || state.Setting?.Value is not { } barrier) return;
            var message = mLocalization?.CreateContentText(ContentText.ReferenceStartsWith + CashConfirmationMessage) ?? new ContentText { Reference = CashConfirmationMessage };
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal) { ["title"] = barrier.Title };
            var text = new ContentTextParameterized(message, parameters);
            if (barrier.Factory is { } factory)
                GameSkin.Confirmation(mPopups, factory, SpriteIcon, inventory, cost, text, () => state.BuySkipUnlock(),
                    state.UnlockProgress.Select(state, static (_, s) => s.GetSkipUnlockCost()).DistinctUntilChanged());
        }

        private ContentText FreeText => mFreeText ??=
            mLocalization?.CreateContentText(ContentText.ReferenceStartsWith + FreeBarrierUnlockText) ?? new ContentText { Reference = FreeBarrierUnlockText };

        protected override void Bind(BarrierState state)
        {
            // The advertisement skip needs the ads service; until it is there the button stays hidden.
            BindAdSkip(state);
            var skipTime = (state.FactoryState?.Setting?.Value?.Defaults?.QuestSkipTime ?? 0).ToTimeFormat();
            TextAdButton.GetLocalizedTextComponent()?.SetParmeter("time", skipTime);
            TextVIPContainer.GetLocalizedTextComponent()?.SetParmeter("time", skipTime);
            state.UnlockProgress.CombineLatest(state.TutorialBarrierUnlock.LockCountReactive, static (progress, _) => progress)
                .SubscribeUntilDisableOrDestroy(progress =>
                {
                    if (SliderProgressBar is not null) SliderProgressBar.FillAmount = progress.Progress;
                    TextTimeLeft.SetLocalText(progress.Remaining.ToReadableString());
                    var cost = state.GetSkipUnlockCost();
                    UnlockCost = cost;
                    if (cost == 0) TextRequiredAmount.SetLocalText(FreeText);
                    else TextRequiredAmount.SetLocalText(CurrencyFormatter.ToFormatted(cost, 0));
                }, this);
            ButtonPurchaseWithCash?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => AskSkip(state), this);
            if (ImageInventoryIcon is { } icon && state.SkipUnlockInventory is { } currency)
                currency.AttachIcon(icon, GameObject, IconSize.Medium, AppearAnimation.Default).DisposeWhenDisableOrDestroy(this);
        }
    }
}
