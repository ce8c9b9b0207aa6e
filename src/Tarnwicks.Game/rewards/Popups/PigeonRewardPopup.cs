/*
 * Shows the parcel of one factory's pigeon, pays it out, and builds the view it is shown in. Show
 * stores the factory's setting, then OnActivate fills the amount and icon, binds the buttons and
 * locks the pigeon's state. The ad callback and an active VIP offer pay nothing: they only mark
 * that state collectible. FollowStatus listens to the state's status and swaps the watch-ad part
 * for the collect part, whose button runs CollectAsync. The template lays out the nodes and fills
 * the popup's references, which OnActivate relies on.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The pigeon's parcel: a rewarded ad (or the VIP membership) opens it, then the player collects it. The
    /// pigeon waits on its perch while the popup is open.</summary>
    public class PigeonRewardPopup : BaseDefaultPopup
    {
        public const string PauseTag = "Reward-Popup";
        /// <summary>
        /// AdLocation goes out when the ad button is mapped; AdPlace goes back in the answer of the
        /// ad callback.
        /// </summary>
        public const string AdLocation = "Pigeon";
        public const string AdPlace = "Pigeon AdReward";

        [SerializeField] public UIButtonRenderer? ButtonWatchAd;
        [SerializeField] public GameObject[] ContainerWatchAdElements = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonCancel;
        [SerializeField] public UIButtonRenderer? ButtonCollect;
        [SerializeField] public Text? TextReward;
        [SerializeField] public GameObject[] ContainerWatchAd = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCollectReward = Array.Empty<GameObject>();
        [SerializeField] public Image? ImageReward;

        public FactorySetting? FactorySetting { get; private set; }
        public PigeonRewardSetting? PigeonRewardSetting { get; private set; }
        /// <summary>
        /// Taken anew from the pigeon's setting on each valid activation; null before the first
        /// one. The ad callback and FollowStatus read it later from here.
        /// </summary>
        public BaseRewardSetting? Reward { get; private set; }

        protected GameConfigManager? GameConfigManager;
        protected GameStateManager? GameStateManager;
        protected Tarnwicks.Skin.Entity.DooperController? DooperController;
        protected AdsManager? AdsManager;
        /// <summary>
        /// Assigning a new attachment disposes the one before it, so the card's icon can replace
        /// the pool's without both staying attached.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, AdsManager adsManager,
            Tarnwicks.Skin.Entity.DooperController dooperController)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            AdsManager = adsManager;
            DooperController = dooperController;
        }

        public void Show(FactorySetting FactorySetting)
        {
            // Both settings are stored before ShowInternal, because OnActivate reads them and
            // takes no arguments.
            this.FactorySetting = FactorySetting;
            PigeonRewardSetting = FactorySetting.PigeonRewardSetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            var pigeon = PigeonRewardSetting;
            var state = pigeon?.State;
            if (pigeon is null || state is null)
            {
                // Without a setting or its state there is nothing to pay or to lock, so the popup
                // closes before any button is bound or lock taken.
                Hide();
                return;
            }
            // The popup opens on the watch-ad part; FollowStatus corrects this once it receives a
            // status.
            Show(ContainerWatchAd, true);
            Show(ContainerCollectReward, false);
            // Switched on again here because a boost or briefcase shown earlier by the same popup
            // will have hidden it.
            TextReward?.GameObject.SetActiveOptimized(true);

            var reward = Reward = pigeon.Reward;
            TextReward.GetLocalizedTextComponent()?.SetParmeter("Amount", CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            mIcon.Disposable = reward.AttachIcon(ImageReward, GameObject, IconSize.Medium, AppearAnimation.Default);
            // These two kinds are shown by their icon alone, without the amount.
            if (reward is BoostRewardSetting or BriefcaseRewardSetting) TextReward?.GameObject.SetActiveOptimized(false);

            if (ButtonWatchAd is { } watch && AdsManager is { } ads)
            {
                var defaults = FactorySetting?.Defaults;
                // A missing link anywhere in the config chain counts as no house ads.
                var houseAds = GameConfigManager?.ConfigInternal?.Setting?.Defaults?.Pigeon_HouseAds ?? false;
                ActiveBindings.Add(ads.MapButton(watch, ContainerWatchAdElements, ContainerActivate, this,
                    defaults?.PigeonRewardPlacementName, defaults?.PigeonRewardName, AdLocation, houseAds, _ =>
                    {
                        // Only the state changes here. The collect part appears through the status
                        // subscription, and payment waits for the player's tap.
                        state.MakeCollectible();
                        return new AdActionResponse(AdPlace, Reward?.CombineID);
                    }));
            }
            ButtonCancel?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            ButtonCollect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.CollectAsync().ForgetWithException(), this);

            // Subscribed before the VIP check below, so a status change made there reaches
            // FollowStatus too.
            state.Status.SubscribeWithStateUntilDisableOrDestroy(this, static (status, p) => p.FollowStatus(status.Status), this);
            // The lock lives in ActiveBindings, so it is given back together with the popup's
            // other active bindings.
            ActiveBindings.Add(state.PauseLock.Lock(PauseTag));
            // The chain yields a nullable bool, so a missing manager or player state compares as
            // false and the ad stays required.
            if (GameStateManager?.PlayerState?.VIPOffer.IsActive.Value == true) state.MakeCollectible();
        }

        /// <summary>
        /// Collectible turns the watch-ad part off and the collect part on; every other status does
        /// the reverse, so exactly one part is active.
        /// </summary>
        private void FollowStatus(PigeonStatus status)
        {
            var collectible = status == PigeonStatus.Collectible;
            Show(ContainerWatchAd, !collectible);
            Show(ContainerCollectReward, collectible);
            // A card pool reward gets the icon of its card once CardSetting is filled; until then,
            // or if the card has no attachable icon, the one from OnActivate stays.
            if (collectible && Reward is CardRewardByCardPoolSetting { CardSetting: IAttachableIcon card })
                mIcon.Disposable = card.AttachIcon(ImageReward, GameObject, IconSize.Medium, AppearAnimation.Default);
        }

        private static void Show(GameObject[] objects, bool active)
        {
            foreach (var o in objects) o.SetActiveOptimized(active);
        }

        /// <summary>Pays the parcel once, flies it to its counter and closes.</summary>
        public async Task CollectAsync()
        {
            if (PigeonRewardSetting?.State is not { } state) return;
            var response = await state.Collect();
            // No response means nothing to fly, and the popup stays open. An exception from
            // Collect also skips Hide and ends up in ForgetWithException.
            if (response is null) return;
            // The flight takes the parcel's icon as its start, so it is launched before Hide.
            DooperController?.Dooper(response, ImageReward?.Transform);
            Hide();
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Null disposes the attached icon but keeps the holder usable for the next show;
            // disposing the holder itself would make it drop every later icon at once.
            mIcon.Disposable = null;
            ShownBindings.Clear();
        }
    }

    public static class RewardPopupTemplates
    {
        public static IEnumerable<ViewTemplate> All => new[] { Pigeon }.Concat(DailyRewardPopupTemplates.All).Concat(SpinPopupTemplates.All);

        /// <summary>
        /// The list follows the order of All, pigeon first. Each template must carry a BasePopup on
        /// the object it instantiates, as the result is used unchecked.
        /// </summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        public static readonly ViewTemplate Pigeon = new("Popups/PigeonRewardPopup", b =>
        {
            var root = b.Root(nameof(PigeonRewardPopup)).Add<PigeonRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Pigeon.Title", height: 1120);
            var ink = b.Color("text", UIColors.Ink);
            // The icon is inset by 50 on each side of the 300 wide circle, which leaves it 200 by
            // 200.
            frame.Body.Child("Parcel").Anchor(AnchorPreset.Top, 0, -10, 300, 300).Image(b.Color("parcel", Color.FromHex("#C98B4A")), ImageShape.Circle, edge: 6)
                .Child("Icon", i => i.Stretch(50, 50, 50, 50).Image(Color.White, out var icon).Do(() => popup.ImageReward = icon));
            frame.Body.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -320, 0, 80)
                .Text(string.Empty, b.FontSize("heading", 46), ink, out var amount, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.Pigeon.Amount");
            amount.BestFit = true;
            popup.TextReward = amount;

            frame.Body.Child("WatchAd", out var watch);
            // The parcel ends at 10 + 300 = 310 and the amount at 320 + 80 = 400, so a top inset
            // of 420 leaves a gap of 20. The collect part uses the same area, since only one of
            // them shows at a time.
            watch.Stretch(0, 420, 0, 0);
            PopupLayout.Message(b, watch, "Popup.Pigeon.Message", 0, 330);
            var watchButton = PopupLayout.ActionButton(b, watch, "ButtonWatchAd", "Popup.Pigeon.WatchAd", b.Color("ads", UIColors.Boost), AnchorPreset.Bottom, 0, 170, 520, 140);
            b.Node(watchButton.GameObject).Child("Play", out var play);
            play.Anchor(AnchorPreset.Left, 28, 0, 64, 64)
                .Image(Color.White, ImageShape.Circle).Child("Mark", out var mark);
            // The up arrow turned to the right: a play mark.
            mark.Stretch(14, 12, 10, 12).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("ads", UIColors.Boost), out _);
            mark.Rect.LocalRotation = -90;
            popup.ButtonWatchAd = watchButton;
            // The play mark is the element passed to MapButton along with the button;
            // ContainerActivate stays empty in this layout.
            popup.ContainerWatchAdElements = new[] { play.GameObject };
            popup.ButtonCancel = PopupLayout.ActionButton(b, watch, "ButtonCancel", "Popup.Pigeon.Cancel", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 10, 360, 120);

            // Starts inactive, matching the watch-ad part that OnActivate shows first.
            frame.Body.Child("Collect", out var collect, active: false);
            collect.Stretch(0, 420, 0, 0);
            PopupLayout.Message(b, collect, "Popup.Pigeon.Ready", 0, 330);
            popup.ButtonCollect = PopupLayout.ActionButton(b, collect, "ButtonCollect", "Popup.Pigeon.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 90, 520, 150);

            popup.ContainerWatchAd = new[] { watch.GameObject };
            popup.ContainerCollectReward = new[] { collect.GameObject };
            return root;
        }, activeOnInstantiate: false);
    }
}
