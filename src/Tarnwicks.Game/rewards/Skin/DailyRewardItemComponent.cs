/*
 * Shows one day of a reward calendar and grants its reward. Setup has to store the day, its index
 * and its card before the object is enabled, because OnEnable draws from those values and
 * subscribes to whatever can change afterwards. Refresh reduces the day's flags to one status, and
 * the status subscription decides which of the four container sets is visible. Subscriptions and
 * attached icons share one disposable group, emptied on disable and filled again on enable. Claim
 * works apart from the look: it collects the reward and leaves the status to the next Refresh.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.DailyReward
{
    /// <summary>Where a day stands in its run.</summary>
    public enum DailyRewardElementStatus
    {
        Claimable = 0,
        /// <summary>
        /// Also the value Status starts with, so a day that was never refreshed looks like one
        /// still to come.
        /// </summary>
        Next = 1,
        Claimed = 2,
        Active = 3,
    }

    /// <summary>A visual variant of a day item, chosen by the day's skin key. A component, so a copied day points
    /// at its own elements.</summary>
    public class DailyRewardItemComponentSkin : Behaviour
    {
        /// <summary>
        /// Compared with the day's Skin by ordinal equality, so case and spelling must match
        /// exactly.
        /// </summary>
        [SerializeField] public string? Key;
        [SerializeField] public GameObject[] Elements = Array.Empty<GameObject>();
    }

    /// <summary>One day of the calendar: its reward, its label and its status look; it grants the day's reward.</summary>
    public class DailyRewardItemComponent : Behaviour
    {
        public const string LogTag = nameof(DailyRewardItemComponent);

        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public Text[] TextRewardCount = Array.Empty<Text>();
        [SerializeField] public Text[] TextDays = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNext = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerClaimed = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public DailyRewardItemComponentSkin[] Skins = Array.Empty<DailyRewardItemComponentSkin>();
        [SerializeField] public GameObject[] ContainerMainFactory = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEventFactory = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField, Optional] public GameObject? IconInfo;
        [SerializeField, Optional] public GameObject? ContainerRIP;

        /// <summary>
        /// Counts from zero; the visible label adds one.
        /// </summary>
        public int Index { get; private set; }
        /// <summary>
        /// Created by the first read of Status, so Refresh may run before the item was ever
        /// enabled; OnDestroy disposes it only if it exists.
        /// </summary>
        private ReactiveProperty<DailyRewardElementStatus>? mStatus;
        public IDailyRewardSetting? DailyRewardSetting { get; private set; }
        public ICardSetting? CardSetting { get; private set; }
        public bool IsMainFactory { get; private set; }

        public Tarnwicks.Skin.Entity.DooperController? DooperController;
        public PopupManager? PopupManager;
        /// <summary>
        /// Holds what one enabled period attached: icons, the status and tag subscriptions, and the
        /// click handler.
        /// </summary>
        private readonly CompositeDisposable mEnabled = new();

        [Inject]
        public void Construct(Tarnwicks.Skin.Entity.DooperController dooperController, PopupManager popupManager)
        {
            DooperController = dooperController;
            PopupManager = popupManager;
        }

        public ReactiveProperty<DailyRewardElementStatus> Status => mStatus ??= new ReactiveProperty<DailyRewardElementStatus>(DailyRewardElementStatus.Next);

        /// <summary>
        /// Call this before the item is enabled. The icons, amount, skin and day label are read
        /// once in OnEnable, so a Setup on an enabled item changes the stored values and the card
        /// buttons but not those parts.
        /// </summary>
        public void Setup(IDailyRewardSetting? Element, int Index, bool IsMainFactory)
        {
            DailyRewardSetting = Element;
            this.Index = Index;
            this.IsMainFactory = IsMainFactory;
            // Only a fixed card reward names a card to inspect. A null day, a day without a reward
            // or another kind of reward gives null, which hides the button and the info icon
            // below.
            CardSetting = Element?.GetReward() is FixedCardRewardSetting card ? card.CardSetting : null;
            var hasCard = CardSetting is not null;
            Button.SetActiveOptimized(hasCard);
            IconInfo.SetActiveOptimized(hasCard);
        }

        /// <summary>
        /// Reduces the flags through StatusOf. A day with both IsCollected and IsCollectible set
        /// becomes Claimable, since collectible is tested first. Writing the value is enough, as
        /// the subscription made in OnEnable redraws the containers, or picks the value up when the
        /// item is enabled later.
        /// </summary>
        public void Refresh(bool IsCollected, bool IsActive, bool IsUpcoming, bool IsCollectible) =>
            Status.Value = StatusOf(IsCollected, IsActive, IsCollectible);

        /// <summary>A day that can be claimed wins over every other look.</summary>
        public static DailyRewardElementStatus StatusOf(bool collected, bool active, bool collectible) =>
            collectible ? DailyRewardElementStatus.Claimable
            : collected ? DailyRewardElementStatus.Claimed
            : active ? DailyRewardElementStatus.Active
            : DailyRewardElementStatus.Next;

        /// <summary>The amount a day item shows for its reward.</summary>
        public static ContentTextContainer AmountText(BaseRewardSetting? reward) => reward switch
        {
            null => new ContentTextContainer(string.Empty),
            FixedCardRewardSetting card => new ContentTextContainer("x" + CurrencyFormatter.ToFormatted(card.CardCount, 0)),
            CharacterOutfitRewardSetting outfit => new ContentTextContainer("x" + CurrencyFormatter.ToFormatted(outfit.CardCount, 0)),
            InventoryRewardSetting inventory => inventory.GetPercentageText(),
            BoostRewardSetting { BoostSetting: { } boost } => new ContentTextContainer(TimeSpan.FromSeconds(boost.Time).ToReadableStringExt()),
            _ => reward.GetAmountText(),
        };

        protected override void OnEnable()
        {
            // Hidden first because the subscription that can show it is made only for a card
            // reward with a state; an item reused for another reward would otherwise keep the old
            // tag.
            ContainerRIP.SetActiveOptimized(false);
            var day = DailyRewardSetting;
            // A day without a skin takes the key of the first variant. The key is written to the
            // setting itself, so a later read of that setting finds it too.
            if (day is not null && string.IsNullOrEmpty(day.Skin) && Skins.Length > 0) day.Skin = Skins[0].Key;
            // Each variant is switched on or off here, so the elements of a previous skin do not
            // stay visible. A key that matches no variant hides them all.
            foreach (var skin in Skins)
                skin.Elements.SetActiveOptimized(string.Equals(skin.Key, day?.Skin, StringComparison.Ordinal));

            var reward = day?.GetReward();
            // Each image gets its own attachment, which ends when mEnabled is cleared. Without a
            // reward the images are left as they are.
            if (reward is not null)
                foreach (var image in ImageIcon)
                    reward.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mEnabled);
            TextRewardCount.SetLocalText(AmountText(reward));
            // The pattern also requires the card's state, since the tag is observed there and can
            // change while the item is visible.
            if (reward is FixedCardRewardSetting { CardSetting.State: { } card })
                card.HasRipTag.Subscribe(this, static (rip, item) => item.ContainerRIP.SetActiveOptimized(rip)).AddTo(mEnabled);

            // Index 0 is shown as day 1.
            foreach (var text in TextDays) text.GetLocalizedTextComponent()?.SetParmeter("index", Index + 1);

            // The current status is delivered on subscribing, so the containers are right at once
            // and follow each later Refresh. The four comparisons exclude one another, so one
            // status never shows two looks.
            Status.Subscribe(this, static (status, item) =>
            {
                item.ContainerClaimable.SetActiveOptimized(status == DailyRewardElementStatus.Claimable);
                item.ContainerNext.SetActiveOptimized(status == DailyRewardElementStatus.Next);
                item.ContainerClaimed.SetActiveOptimized(status == DailyRewardElementStatus.Claimed);
                item.ContainerActive.SetActiveOptimized(status == DailyRewardElementStatus.Active);
            }).AddTo(mEnabled);

            // The card is read when the click happens, not when the handler is made, so a click
            // follows the latest Setup and does nothing for a day without a card.
            Button?.OnClickAsObservable().Subscribe(this, static (_, item) =>
            {
                if (item.CardSetting is { } card) item.PopupManager?.GetPopup<CardUpgradePopup>()?.Show(card, false);
            }).AddTo(mEnabled);

            ContainerMainFactory.SetActiveOptimized(IsMainFactory);
            ContainerEventFactory.SetActiveOptimized(!IsMainFactory);
        }

        /// <summary>
        /// Clear leaves the group usable for the next OnEnable; after Dispose, anything added to it
        /// would be disposed at once.
        /// </summary>
        protected override void OnDisable() => mEnabled.Clear();

        protected override void OnDestroy()
        {
            mEnabled.Dispose();
            mStatus?.Dispose();
        }

        /// <summary>Grants the day's reward (the drawn alternative when there is one), then flies an inventory's icons.</summary>
        public async Task<RewardResponse?> Claim()
        {
            // Null tells the caller that nothing was granted, because there is no day or the day
            // has no reward.
            if (DailyRewardSetting is not { } day || day.GetReward() is not { } reward) return null;
            var response = await reward.Collect(CollectMethod.Normal, new OriginTrack(OriginTrack.DAILY_REWARD, IdOf(day)));
            // The item may have been destroyed while the collect was awaited, so it is checked
            // before its Transform is used. The reward is granted by then, and only the flight is
            // left out.
            if (reward is InventoryRewardSetting { InventorySetting: { } inventory } && !IsMissing(this)) FlyInventory(DooperController, inventory, Transform, 0.1f);
            return response;
        }

        /// <summary>Three icons of the inventory fly to its counter, and its collect sound plays as they land.</summary>
        public static void FlyInventory(Tarnwicks.Skin.Entity.DooperController? dooper, IInventorySetting inventory, Transform? from, float spread)
        {
            // Without a controller, or for an inventory that has no destination to fly to, there
            // is no flight and no sound.
            if (dooper is null || inventory is not Tarnwicks.Skin.Entity.IDooperElementWithDestination element) return;
            var sound = inventory.GetCollectSoundName();
            var sounds = dooper.SoundsManager;
            dooper.Dooper(new Tarnwicks.Skin.Entity.DooperParameterWithProvider
            {
                Element = element, From = from, Count = 3, Delay = 0.1f, SpreadRadius = spread, Speed = 1.5f,
            }).OnComplete(() => sounds?.PlaySound(sound));
        }

        /// <summary>
        /// Null for a day that is not an entity setting, in which case the origin carries no
        /// identifier.
        /// </summary>
        private static string? IdOf(IDailyRewardSetting day) => (day as IBaseEntitySetting)?.ID;
    }
}
