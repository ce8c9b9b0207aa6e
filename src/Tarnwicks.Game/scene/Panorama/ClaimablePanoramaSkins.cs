/*
 * Drives the tappable scenery items of the panorama that hold a reward or offer a trade.
 * ClaimablePanoramaItemSkin finds its card and reward state through its setting in OnActivate, and
 * subscriptions made there push level, timer, readiness and amount into the scene objects until
 * the item is disabled. A tap reaches OnClick, which starts the claim and then sends icons flying.
 * ClaimablePanoramaBoostSkin overrides the visibility and icon steps that the inherited activation
 * calls. SmugglerPanoramItemSkin shares none of that: it follows the card trade state and opens
 * the trade popup. Both kinds register once as targets for camera navigation.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Core;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Skin.Panorama
{
    /// <summary>The look of a claimable item at one card level.</summary>
    [Serializable]
    public class CardLevelGameObjectContainer
    {
        /// <summary>
        /// Compared for equality with the card's level in ShowLevel, so it names one exact level
        /// and not the start of a range.
        /// </summary>
        public int Level;
        /// <summary>
        /// Switched on and off as a group. An asset listed under two levels would end in the state
        /// the later entry gives it, so it belongs to one level.
        /// </summary>
        public GameObject[] ContainerAssets = Array.Empty<GameObject>();
    }

    /// <summary>The scenery item of a panorama card: its look by level, its timer while the reward ripens, the reward
    /// with its icon and amount once it waits, and the tap that collects it.</summary>
    public class ClaimablePanoramaItemSkin : PanoramaItemSkin, ICameraNavigate
    {
        public const string RewardOrigin = "PanoramaReward";
        /// <summary>
        /// FlyingIconCount clamps the amount between 0 and this and rounds down: 0.7 flies none,
        /// 2.9 flies two, 50 flies three.
        /// </summary>
        public const int MaxFlyingIcons = 3;

        /// <summary>
        /// ShowLevel falls back to the last entry, so the look of the highest level belongs at the
        /// end.
        /// </summary>
        [SerializeField] public CardLevelGameObjectContainer[] ContainerLvlAssets = Array.Empty<CardLevelGameObjectContainer>();
        [SerializeField] public GameObject? ContainerUnlocked;
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCooldown = Array.Empty<GameObject>();
        [SerializeField] public WorldText[] TextTimer = Array.Empty<WorldText>();
        [SerializeField] public SpriteRenderer[] ImageReward = Array.Empty<SpriteRenderer>();
        [SerializeField] public WorldText[] TextRewardCount = Array.Empty<WorldText>();
        [SerializeField] public GameObject? ContainerRarity;
        [SerializeField] public GameObject? ContainerCharacter;
        [SerializeField] public GameObject? ContainerProduct;
        [SerializeField] public GameObject? ContainerCommon;
        [SerializeField] public GameObject? ContainerRare;
        [SerializeField] public GameObject? ContainerEpic;
        [SerializeField] public GameObject? ContainerLegendary;

        /// <summary>
        /// Null when the setting is of another kind. RewardState and Card are then null too,
        /// CanNavigate is false, and a tap does no more than the base item does.
        /// </summary>
        public PanoramaClaimableSetting? DerivedSetting { get; private set; }
        private ReadOnlyReactiveProperty<bool>? mCanNavigate;
        private ReactiveProperty<bool>? mAlwaysTappable;
        /// <summary>
        /// Survives disabling, so showing the item again does not register it a second time.
        /// </summary>
        private bool mNavigationRegistered;
        /// <summary>
        /// Icon attachments of the current reward. It is emptied with Clear and not Dispose,
        /// because a disposed CompositeDisposable would at once dispose whatever is added when the
        /// item is shown again.
        /// </summary>
        protected readonly CompositeDisposable RewardIconChangedDisposable = new();
        protected DooperController? DooperController;
        protected GameScene? GameScene;

        [Inject]
        public void Construct(DooperController dooperController, GameScene gameScene)
        {
            DooperController = dooperController;
            GameScene = gameScene;
        }

        /// <summary>
        /// Boost, RewardState and Card are looked up from DerivedSetting on each read, so they are
        /// null before the first activation and need no reset when the setting changes.
        /// </summary>
        protected IPanoramaClaimableBoostSetting? Boost => DerivedSetting?.BoostSetting;
        protected IPanoramaClaimableBoostState? RewardState => Boost?.State;
        protected ICardSetting? Card => Boost?.CardSetting;

        /// <summary>
        /// A claimable item takes taps even without an animation or a line to say, which the base
        /// rule asks for. OnClick decides whether there is anything to claim.
        /// </summary>
        public override ReadOnlyReactiveProperty<bool> IsTappable =>
            DerivedSetting is null ? base.IsTappable : mAlwaysTappable ??= new ReactiveProperty<bool>(true);

        /// <summary>
        /// Built at the first read and then kept, so the card and reward states should be known by
        /// then. OnActivate therefore sets DerivedSetting before it registers the item.
        /// </summary>
        public virtual ReadOnlyReactiveProperty<bool> CanNavigate => mCanNavigate ??= MakeCanNavigate();

        public virtual Transform ComponentTransform => Transform;

        private ReadOnlyReactiveProperty<bool> MakeCanNavigate()
        {
            if (Card?.State is not { } card || RewardState is not { } reward) return new ReactiveProperty<bool>(false);
            // Both flags must hold: a ripe reward on a locked card gives false, and so does an
            // unlocked card whose reward is still ripening.
            var value = card.IsUnlocked.CombineLatest(reward.IsClaimable, static (unlocked, ready) => unlocked && ready).ToReadOnlyReactiveProperty();
            // The combined property listens to both sources, so its life is tied to the GameObject
            // and not to one showing of the item.
            ReactiveExtensions.AddToDestroy(value, GameObject);
            return value;
        }

        /// <summary>
        /// The skin of the injected scene wins. The search through the parents, inactive ones
        /// included, covers an item that got no scene or whose scene has no skin.
        /// </summary>
        protected GameSkin? FloorSkin => GameScene?.GameSkin ?? GetComponentInParent<GameSkin>(includeInactive: true);

        public override void OnActivate()
        {
            // Has to come before base.OnActivate, which subscribes to IsTappable; that property
            // picks its rule by whether DerivedSetting is null.
            DerivedSetting = Setting as PanoramaClaimableSetting;
            base.OnActivate();
            RegisterNavigation();
            if (Card?.State is not { } card || RewardState is not { } reward) return;
            card.IsUnlocked.SubscribeWithStateUntilDisableOrDestroy(this, static (unlocked, view) => view.ContainerUnlocked.SetActiveOptimized(unlocked), this);
            card.Level.SubscribeWithStateUntilDisableOrDestroy(this, static (level, view) => view.ShowLevel(level), this);
            // Both calls are virtual and make their own subscriptions, so a subclass changes what
            // is shown by overriding them and leaves this order alone.
            SetRewardIcon();
            SetVisibility();
            reward.TimeLeftSpan.SubscribeWithStateUntilDisableOrDestroy(this, static (left, view) =>
            {
                var text = left.ToReadableString();
                foreach (var timer in view.TextTimer) timer.Text = text;
            }, this);
            // The amount is read when the reward state changes hands: a level-up or a claim moves it.
            reward.IsClaimable.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.ShowAmount(), this);
            // A second subscription to the level, because a level-up can change the amount while
            // IsClaimable keeps its value and so reports nothing.
            card.Level.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.ShowAmount(), this);
        }

        private void RegisterNavigation()
        {
            // When no navigation component is found the flag stays false, and the next activation
            // tries again.
            if (mNavigationRegistered || FloorSkin?.CameraNavigationComponent is not { } navigation) return;
            mNavigationRegistered = true;
            navigation.RegisterComponenet(this);
        }

        /// <summary>The look of the card's level; a level past the last look keeps the last one.</summary>
        public void ShowLevel(int level)
        {
            var matched = false;
            foreach (var entry in ContainerLvlAssets)
            {
                var shown = entry.Level == level;
                matched |= shown;
                // Looks of other levels are switched off in the same pass, so the look shown
                // before need not be remembered.
                foreach (var asset in entry.ContainerAssets) asset.SetActiveOptimized(shown);
            }
            if (matched || ContainerLvlAssets.Length == 0) return;
            // No entry matched, so the loop has hidden all looks. With entries for levels 1, 2 and
            // 3 and a card at level 5, the third comes back on; a level missing between two
            // entries ends here too.
            foreach (var asset in ContainerLvlAssets[^1].ContainerAssets) asset.SetActiveOptimized(true);
        }

        private void ShowAmount()
        {
            // Without a reward state the texts show the formatted zero instead of keeping an old
            // amount.
            var text = CurrencyFormatter.ToFormatted(RewardState?.RewardAmount ?? 0, 0);
            foreach (var count in TextRewardCount) count.Text = text;
        }

        /// <summary>
        /// The two groups take opposite states from one flag, so they do not show together. The
        /// boost skin overrides this because it has a third state.
        /// </summary>
        public virtual void SetVisibility() =>
            RewardState?.IsClaimable.SubscribeWithStateUntilDisableOrDestroy(this, static (ready, view) =>
            {
                foreach (var o in view.ContainerClaimable) o.SetActiveOptimized(ready);
                foreach (var o in view.ContainerCooldown) o.SetActiveOptimized(!ready);
            }, this);

        public virtual void SetRewardIcon()
        {
            // The drawn element changes only when the reward turns ready or is claimed.
            RewardState?.IsClaimable.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) =>
            {
                // Earlier attachments go first, even when the new reward turns out to have no
                // icon, so that those of two rewards do not meet on one image.
                view.RewardIconChangedDisposable.Clear();
                if (view.RewardState?.ClaimableShoppable is not IAttachableIcon icon) return;
                foreach (var image in view.ImageReward)
                    view.RewardIconChangedDisposable.Add(icon.AttachIcon(image, view.GameObject, IconSize.Large, AppearAnimation.Default));
                // The frame depends on the same ClaimableShoppable as the icon, so both are
                // refreshed in one step.
                view.SetBackground();
            }, this);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // Attachments collected by hand do not end with the subscription that made them, so
            // they are released here; the next activation attaches them again.
            RewardIconChangedDisposable.Clear();
        }

        /// <summary>The rarity frame for a card reward, and the character or product frame; none for anything else.</summary>
        public void SetBackground()
        {
            if (RewardState?.ClaimableShoppable is not ICardSetting card)
            {
                // Just the outer object is switched, so the frames have to be its children to
                // vanish with it.
                ContainerRarity.SetActiveOptimized(false);
                return;
            }
            ContainerRarity.SetActiveOptimized(true);
            // A card without a type gives null, which equals none of the four names and leaves all
            // four rarity frames hidden.
            var type = card.CardType?.ID;
            ContainerCommon.SetActiveOptimized(type == "Common");
            ContainerRare.SetActiveOptimized(type == "Rare");
            ContainerEpic.SetActiveOptimized(type == "Epic");
            ContainerLegendary.SetActiveOptimized(type == "Legendary");
            ContainerCharacter.SetActiveOptimized(card.IsCharacterCard);
            ContainerProduct.SetActiveOptimized(!card.IsCharacterCard);
        }

        /// <summary>At most three icons; an amount below one flies none.</summary>
        public static int FlyingIconCount(double amount) => (int)Math.Floor(Math.Clamp(amount, 0, MaxFlyingIcons));

        public override void OnClick()
        {
            // Runs before the check below, so the item still plays its tap animation when there is
            // nothing to claim.
            base.OnClick();
            if (RewardState is not { } reward || !reward.IsClaimable.Value) return;
            // Element and amount are read before Claim, since claiming moves the state on and they
            // may afterwards describe the next reward.
            var element = reward.ClaimableShoppable;
            var amount = reward.RewardAmount;
            // Started but not awaited: the check below reads IsClaimable right away, so it relies
            // on Claim clearing that flag before it first yields.
            var claim = reward.Claim();
            // A claim that paid nothing (a locked card) leaves the reward waiting and flies nothing.
            if (reward.IsClaimable.Value) return;
            claim.ForgetWithException();
            Fly(element, FlyingIconCount(amount));
        }

        /// <summary>
        /// Picks the flight by the kind of element. Inventory is tested first, so an element that
        /// is also a card goes that way, and any other kind flies nothing. The claim is already
        /// under way here, so a missing controller costs just the animation.
        /// </summary>
        private void Fly(IShoppable? element, int count)
        {
            if (DooperController is null) return;
            if (element is IInventorySetting inventory)
            {
                // An item that knows its destination supplies it as an observable; otherwise the
                // icons end at this item's own Transform.
                var target = inventory is IDooperElementWithDestination withDestination
                    ? withDestination.GetDooperDestinationSafe()
                    : Observable.Return<Transform?>(Transform);
                DooperController.Dooper(new DooperParameterWithProvider
                {
                    Element = inventory as IDooperElementProvider, From = Transform, ToObservable = target, Count = count, Delay = 0.1f, SpreadRadius = 0.3f,
                });
            }
            else if (element is ICardSetting card)
            {
                // A card's target is looked up once, at the tap, through CardButton, which a
                // subclass can override to send the icons elsewhere.
                DooperController.Dooper(new DooperParameterWithCardSetting
                {
                    Element = card, From = Transform, To = CardButton(card), Count = count, Delay = 0.1f, SpreadRadius = 0.3f,
                });
            }
        }

        /// <summary>Where a card icon lands: the floor's card collection button of its kind.</summary>
        protected virtual Transform? CardButton(ICardSetting card) =>
            card.IsCharacterCard ? FloorSkin?.CharacterCardButtonComponent?.Transform : FloorSkin?.ResourceCardButtonComponent?.Transform;
    }

    /// <summary>The item of a panorama card whose reward is a generator boost: it also shows the boost while it runs,
    /// and the boost's own panorama picture without a rarity frame.</summary>
    public class ClaimablePanoramaBoostSkin : ClaimablePanoramaItemSkin
    {
        [SerializeField] public GameObject[] ContainerIsActive = Array.Empty<GameObject>();

        /// <summary>
        /// Kept apart from the inherited container, which stays empty here because the overridden
        /// SetRewardIcon does not fill it.
        /// </summary>
        protected readonly CompositeDisposable ClaimableElementChangedDisposable = new();

        public override void SetVisibility()
        {
            // A reward state of another kind gets no subscription, and the three groups stay as
            // they were.
            if (RewardState is not TimedGeneratorBoostRewardState state) return;
            // Both flags are joined into one pair, so a change in either sets all three groups
            // from the same values.
            state.IsActive.CombineLatest(state.IsClaimable, static (active, ready) => (active, ready))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (p, view) =>
                {
                    foreach (var o in view.ContainerIsActive) o.SetActiveOptimized(p.active);
                    foreach (var o in view.ContainerClaimable) o.SetActiveOptimized(p.ready);
                    // Cooldown is what remains when neither flag holds: (true, false) shows the
                    // active group, (false, true) the claimable one and (false, false) this one.
                    foreach (var o in view.ContainerCooldown) o.SetActiveOptimized(!p.active && !p.ready);
                }, this);
        }

        /// <summary>
        /// Follows the inherited version but accepts boosts alone and leaves out SetBackground, so
        /// no rarity frame is chosen.
        /// </summary>
        public override void SetRewardIcon()
        {
            RewardState?.IsClaimable.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) =>
            {
                view.ClaimableElementChangedDisposable.Clear();
                if (view.RewardState?.ClaimableShoppable is not BaseFactoryBoostSetting boost) return;
                foreach (var image in view.ImageReward)
                    view.ClaimableElementChangedDisposable.Add(boost.AttachIcon(image, view.GameObject, IconSize.Large, AppearAnimation.Default));
            }, this);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            ClaimableElementChangedDisposable.Clear();
        }
    }

    /// <summary>The smuggler: offers the card trade while one runs, and otherwise says one of his lines.</summary>
    public class SmugglerPanoramItemSkin : PanoramaItemSkin, ICameraNavigate
    {
        /// <summary>
        /// Filled by the first read that finds a trade, with the played factory asked before the
        /// item's own. While none is found, the next read looks again.
        /// </summary>
        private CardTradeState? mCardTradeState;
        private ReadOnlyReactiveProperty<bool>? mCanNavigate;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCoolDown = Array.Empty<GameObject>();
        protected GameScene? GameScene;
        private bool mNavigationRegistered;

        [Inject]
        public void Construct(GameScene gameScene) => GameScene = gameScene;

        /// <summary>The trade of the factory being played.</summary>
        public CardTradeState? CardTradeState => mCardTradeState ??= GameStateManager?.PlayedFactory?.State?.CardTradeState ?? FactorySetting?.State?.CardTradeState;

        /// <summary>
        /// The first read settles which property is kept, the trade's or the constant false, so it
        /// belongs after Setup has given the item its factory.
        /// </summary>
        public virtual ReadOnlyReactiveProperty<bool> CanNavigate => mCanNavigate ??= CardTradeState?.IsTradeAvailable ?? new ReactiveProperty<bool>(false);

        public virtual Transform ComponentTransform => Transform;

        public override void OnActivate()
        {
            base.OnActivate();
            // The flag is tested first, which spares the search through the parents once the
            // smuggler is registered.
            if (!mNavigationRegistered && (GameScene?.GameSkin ?? GetComponentInParent<GameSkin>(includeInactive: true))?.CameraNavigationComponent is { } navigation)
            {
                mNavigationRegistered = true;
                navigation.RegisterComponenet(this);
            }
            CardTradeState?.Status.SubscribeWithStateUntilDisableOrDestroy(this, static (status, view) =>
            {
                // A status that is neither Active nor CoolDown hides both groups.
                foreach (var o in view.ContainerActive) o.SetActiveOptimized(status == TradeStatus.Active);
                foreach (var o in view.ContainerCoolDown) o.SetActiveOptimized(status == TradeStatus.CoolDown);
            }, this);
        }

        public override void OnClick()
        {
            // The tap is bound by the inherited IsTappable rule, so a smuggler without a speech
            // setting needs an Animator for his trade to be reachable.
            base.OnClick();
            var status = CardTradeState?.Status.Value;
            if (status == TradeStatus.Active)
            {
                if (FactorySetting is { } factory) OpenTrade(factory);
            }
            else if (status == TradeStatus.CoolDown && Setting is ISpeechSetting speech) ShowSpeechBubble(speech);
        }

        /// <summary>The card trade popup of the factory.</summary>
        protected virtual void OpenTrade(FactorySetting factory) =>
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CardTradePopup>()?.Show(factory);
    }
}
