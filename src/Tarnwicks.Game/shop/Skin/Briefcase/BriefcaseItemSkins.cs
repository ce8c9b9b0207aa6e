/*
 * Shows the shop's briefcase, manager case and free trunk offers. For a briefcase, OnShow stores
 * the setting and BindInterface sweeps the pool, lets ChooseRewards pick the contents and rents
 * rows from the first template that supports a content's class; a row then fills itself through
 * one of its Setup overloads. BriefcaseSetting must be set before BindInterface runs, or the rows
 * are only swept away. ShopFreeTrunkItemSkin builds on this view and adds a countdown and a server
 * time check, while ManagerCaseItemSkin shows a single number and no rows.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.Shop.Briefcase
{
    /// <summary>A row of what a briefcase may hold, for one kind of content.</summary>
    public abstract class BaseBriefcaseItemComponent : Behaviour
    {
        /// <summary>The content class the row shows (its subclasses too).</summary>
        public abstract Type SupportedType { get; }

        /// <summary>
        /// Fills the row from a ready text instead of a reward, as the least number of cards is
        /// shown; a row kind may ignore it.
        /// </summary>
        public abstract void Setup(string Caption);

        public abstract void Setup(IBriefcaseRewardSetting Reward);

        public bool IsSupported(IBriefcaseRewardSetting Reward) => Reward is not null && IsSupported(Reward.GetType());

        /// <summary>
        /// True for SupportedType itself and for what derives from or implements it, not for its
        /// base classes.
        /// </summary>
        public bool IsSupported(Type Type) => SupportedType.IsAssignableFrom(Type);
    }

    public abstract class BaseBriefcaseItemComponent<TRewardType> : BaseBriefcaseItemComponent where TRewardType : class, IBriefcaseRewardSetting
    {
        private Type? mSupportedType;

        public override Type SupportedType => mSupportedType ??= typeof(TRewardType);

        public override void Setup(IBriefcaseRewardSetting Reward)
        {
            // The typed variable selects the Setup(TRewardType) overload; passing Reward would
            // call this method again without end. A reward of another class is ignored, and the
            // row keeps what it showed.
            if (Reward is TRewardType reward) Setup(reward);
        }

        public abstract void Setup(TRewardType Reward);
    }

    /// <summary>The objects shown for one card type.</summary>
    [Serializable]
    public class CardRarityContainer
    {
        public string? CardType;
        public GameObject[] Container = Array.Empty<GameObject>();
    }

    [Serializable]
    public class CardRarityContainerCollection
    {
        public CardRarityContainer[] ContainerCardTypes = Array.Empty<CardRarityContainer>();

        /// <summary>
        /// Sets each entry on or off, so a reused row keeps nothing of its last type; an id that
        /// matches no entry turns them all off. A null id matches an entry whose CardType is null.
        /// If two entries share an object, the later entry decides.
        /// </summary>
        public void Setup(string? CardTypeID)
        {
            foreach (var entry in ContainerCardTypes)
            {
                var on = string.Equals(entry.CardType, CardTypeID, StringComparison.Ordinal);
                foreach (var o in entry.Container) o.SetActiveOptimized(on);
            }
        }
    }

    /// <summary>A row of cards of one rarity: how many the briefcase holds.</summary>
    public class CardItemComponent : BaseBriefcaseItemComponent<FactoryBriefcaseCardReward>
    {
        [SerializeField] public GameObject[] ContainerIsNew = Array.Empty<GameObject>();
        /// <summary>The card type ids and, at the same places, the objects shown for them (kept as plain arrays so a
        /// copied row points at its own objects).</summary>
        [SerializeField] public string[] RarityTypes = Array.Empty<string>();
        [SerializeField] public GameObject[] RarityContainers = Array.Empty<GameObject>();
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public Text[] TextCaption = Array.Empty<Text>();

        /// <summary>
        /// Built anew on each read by pairing the two arrays by index. With three types and two
        /// containers, the third type gets an empty set and shows nothing, rather than failing.
        /// </summary>
        public CardRarityContainerCollection ContainerRarity => new()
        {
            ContainerCardTypes = RarityTypes.Select((type, i) => new CardRarityContainer
            {
                CardType = type,
                Container = i < RarityContainers.Length ? new[] { RarityContainers[i] } : Array.Empty<GameObject>(),
            }).ToArray(),
        };

        /// <summary>
        /// Shows one reward's own FromCard. BindInterface does not come this way for cards: it sums
        /// the copies per type and calls the overload with a type and a count.
        /// </summary>
        public override void Setup(FactoryBriefcaseCardReward Reward)
        {
            ContainerIsNew.SetActiveOptimized(false);
            Count(Reward.FromCard.ToString(CultureInfo.InvariantCulture));
            ContainerRarity.Setup(Reward.CardType?.ID);
        }

        public override void Setup(string Caption) { }

        public void Setup(string? CardType, int CardCount)
        {
            Count(CardCount.ToString(CultureInfo.InvariantCulture));
            ContainerRarity.Setup(CardType);
        }

        private void Count(string count)
        {
            foreach (var text in TextCaption) text.GetLocalizedTextComponent()?.SetParmeter("count", count);
        }
    }

    /// <summary>A small row of one inventory the briefcase holds (its least amount), or of the least number of cards.</summary>
    public class SmallItemComponent : BaseBriefcaseItemComponent<FactoryBriefcaseInventoryReward>
    {
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public Image[] CardIcon = Array.Empty<Image>();
        [SerializeField] public Text[] TextCaption = Array.Empty<Text>();
        [SerializeField] public Text[] TextCaptionCustom = Array.Empty<Text>();

        /// <summary>
        /// Owns the icons of the reward now shown. Assigning a new set disposes the old one, even
        /// if the new set is empty, and null just empties it.
        /// </summary>
        private readonly SerialDisposable mIcons = new();

        public override void Setup(FactoryBriefcaseInventoryReward Reward)
        {
            Show(custom: false);
            var icons = new CompositeDisposable();
            if (Reward.InventorySetting is { } inventory)
            {
                foreach (var image in ImageIcon) icons.Add(inventory.AttachIcon(image, GameObject, IconSize.Large, AppearAnimation.Default));
                foreach (var text in TextCaption) text.GetLocalizedTextComponent()?.SetParmeter("title", inventory.TitleMany);
            }
            mIcons.Disposable = icons;
            SetupRewardCount(Reward);
        }

        /// <summary>The least amount, which grows with the idle income, kept up to date while the row shows.</summary>
        public virtual void SetupRewardCount(FactoryBriefcaseInventoryReward Reward)
        {
            // With a factory state the amount is recomputed at each change of IdleIncome, until
            // the row is disabled or destroyed; without one it is computed once.
            if (Reward.BriefcaseSetting?.FactorySetting?.State is { } state)
                state.IdleIncome.SubscribeWithStateUntilDisableOrDestroy((this, Reward), static (_, s) => s.Item1.ShowCount(s.Reward), this);
            else ShowCount(Reward);
        }

        protected void ShowCount(FactoryBriefcaseInventoryReward Reward)
        {
            var count = CurrencyFormatter.ToFormatted(Reward.GetLowerRewardAmount(), 0);
            foreach (var text in TextCaption) text.GetLocalizedTextComponent()?.SetParmeter("count", count);
        }

        /// <summary>
        /// Switches to the custom captions and card icons and drops the inventory icons; a MinCards
        /// of 12 arrives here as "12+".
        /// </summary>
        public override void Setup(string Text)
        {
            Show(custom: true);
            mIcons.Disposable = null;
            foreach (var text in TextCaptionCustom) text.GetLocalizedTextComponent()?.SetParmeter("count", Text);
        }

        /// <summary>
        /// Sets both groups on each call, since a pooled row may have shown the other kind before.
        /// </summary>
        private void Show(bool custom)
        {
            foreach (var t in TextCaptionCustom) t.GameObject.SetActiveOptimized(custom);
            foreach (var i in CardIcon) i.GameObject.SetActiveOptimized(custom);
            foreach (var t in TextCaption) t.GameObject.SetActiveOptimized(!custom);
            foreach (var i in ImageIcon) i.GameObject.SetActiveOptimized(!custom);
        }

        protected override void OnDestroy() => mIcons.Dispose();
    }

    /// <summary>The free trunk's row: its amount as it is now, not following the income.</summary>
    public class FreeBriefcaseSmallItemComponent : SmallItemComponent
    {
        /// <summary>
        /// Replaces only the counting step; icons and title still come from the inherited Setup.
        /// </summary>
        public override void SetupRewardCount(FactoryBriefcaseInventoryReward Reward) => ShowCount(Reward);
    }

    /// <summary>A briefcase offer of the shop: the item view and a row per kind of content, and an information button
    /// that opens the briefcase's popup, whose purchase goes through this view's buy flow.</summary>
    public class ShopBriefcaseItemSkin : ShopItemSkin
    {
        [SerializeField] public LayoutGroup[] LayoutItems = Array.Empty<LayoutGroup>();
        [SerializeField, Optional] public UIButtonRenderer? ButtonInfo;
        /// <summary>
        /// Order matters: the first template that supports a content class is used, so one for a
        /// subclass must stand before one for its base class.
        /// </summary>
        [SerializeField] public BaseBriefcaseItemComponent[] PresetElements = Array.Empty<BaseBriefcaseItemComponent>();

        /// <summary>
        /// Created on first use of Pooler with the serializer and scene held at that moment, so
        /// Pooler must not be read before Construct has run.
        /// </summary>
        private ObjectCollector<Type, BaseBriefcaseItemComponent>? mPooler;

        public FactoryBriefcaseSetting? BriefcaseSetting { get; set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameScene gameScene)
        {
            SerializationManager = serializationManager;
            GameScene = gameScene;
        }

        public override string ConfirmationMessageReference => "Factory.General.Confirmation.Popup.Briefcase.Message";

        public override string FormattedCost(double Cost) => Cost.ToString(CultureInfo.CurrentCulture);

        public override void RefreshLayoutItems()
        {
            foreach (var group in LayoutItems) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);
        }

        /// <summary>Rows are keyed by the content class they show; a new row is a copy of its template under this view.</summary>
        public ObjectCollector<Type, BaseBriefcaseItemComponent> Pooler => mPooler ??= CreatePooler(SerializationManager, GameScene, GameObject);

        public static ObjectCollector<Type, BaseBriefcaseItemComponent> CreatePooler(SerializationManager? serialization, GameScene? scene, GameObject owner)
        {
            var pool = serialization?.Create(() => new ObjectCollector<Type, BaseBriefcaseItemComponent>()) ?? new ObjectCollector<Type, BaseBriefcaseItemComponent>();
            // The key is the template's SupportedType, not the reward's own class, so rewards of a
            // subclass share rows with those of the base class the template covers.
            pool.Setup(static template => template.SupportedType, template =>
            {
                var parent = template.Transform.Parent ?? owner.Transform;
                // The scene makes the copy while it exists, and a copy without the row component
                // throws. Without a scene, or once it is destroyed, a plain inactive copy is made
                // instead.
                if (scene is not null && !scene.IsMissing())
                    return scene.InstantiatePrefabForComponent<BaseBriefcaseItemComponent>(template.GameObject, parent)
                        ?? throw new InvalidOperationException($"The row '{template.Name}' did not copy.");
                return ObjectCopier.Copy(template.GameObject, parent, active: false).GetComponent<BaseBriefcaseItemComponent>()!;
            });
            return pool;
        }

        protected override void OnShow()
        {
            base.OnShow();
            ButtonInfo?.OnClickAsObservable().Subscribe(this, static (_, view) => view.ShowPopup(view.Buy)).AddTo(Shown);
            if (ElementSetting?.Element is FactoryBriefcaseSetting briefcase)
            {
                // Set before OnActivate, because BindInterface reads this property and not the
                // argument.
                BriefcaseSetting = briefcase;
                OnActivate(briefcase);
            }
        }

        /// <summary>The briefcase's popup; its purchase button closes it and then runs <paramref name="CallBack"/>.</summary>
        public virtual void ShowPopup(Action CallBack)
        {
            if (BriefcaseSetting is not { } briefcase || ElementSetting is not { } item) return;
            PopupManager?.GetPopup<BriefcaseInfoPopup>()?.Show(briefcase, this, item, SourceInventory?.SourceInventory,
                SourceInventory?.Cost.CurrentValue ?? 0, CallBack);
        }

        public virtual void OnActivate(FactoryBriefcaseSetting BriefcaseSetting) => BindInterface(null, Pooler, PresetElements);

        /// <summary>The briefcase's content rows from the given pool and templates: one per inventory and per other kind of
        /// content, the least number of cards, then one per card type with the copies summed, the rarest type first.</summary>
        public void BindInterface(GameObject? SourceContext, ObjectCollector<Type, BaseBriefcaseItemComponent> RequestPooler,
            BaseBriefcaseItemComponent[] RequestPresets)
        {
            // Sweeps before the null check, so rows from an earlier bind go even when there is no
            // briefcase to show.
            RequestPooler.Sweep();
            if (BriefcaseSetting is not { } briefcase) return;
            var cardCounts = new Dictionary<CardTypeSetting, int>();
            var inventories = new List<IInventorySetting>();
            foreach (var reward in ChooseRewards(briefcase))
            {
                switch (reward)
                {
                    case FactoryBriefcaseCardReward card:
                        // The break leaves the switch, not the loop: a hidden card or one with no
                        // type is skipped and the next reward follows.
                        if (card.ShouldHide || card.CardType is not { } type) break;
                        // Each amount is rounded before it is added, with ties to even: 2.5 and
                        // 3.5 of one type give 2 + 4 = 6.
                        cardCounts[type] = cardCounts.GetValueOrDefault(type) + (int)Math.Round(card.FromCard, MidpointRounding.ToEven);
                        break;
                    case FactoryBriefcaseInventoryReward inventory:
                        if (inventory.InventorySetting is { } i)
                        {
                            // An inventory gets one row, filled from the first reward in order;
                            // later ones of the same inventory are dropped, not summed. Rewards
                            // without an inventory each ask for a row.
                            if (inventories.Contains(i)) break;
                            inventories.Add(i);
                        }
                        Row(RequestPooler, RequestPresets, reward.GetType(), row => row.Setup(reward));
                        break;
                    default:
                        Row(RequestPooler, RequestPresets, reward.GetType(), row => row.Setup(reward));
                        break;
                }
            }
            // The inventory class is asked for here because the text Setup of SmallItemComponent
            // shows card icons in place of an inventory. With MinCards at 0 there is no row.
            if (briefcase.MinCards > 0)
                Row(RequestPooler, RequestPresets, typeof(FactoryBriefcaseInventoryReward),
                    row => row.Setup(briefcase.MinCards.ToString(CultureInfo.InvariantCulture) + "+"));
            // Card types come last, the highest Order first. A type whose amounts all rounded to 0
            // gets no row, and the cast is needed because the overload with a count exists only on
            // CardItemComponent.
            foreach (var (type, count) in cardCounts.OrderByDescending(static c => c.Key.Order))
                if (count > 0)
                    Row(RequestPooler, RequestPresets, typeof(FactoryBriefcaseCardReward), row => (row as CardItemComponent)?.Setup(type.ID, count));
            RefreshLayoutItems();
        }

        /// <summary>What a briefcase shows: its compulsory contents and the first shown entry of each slot, in season,
        /// by order (equal orders keep their place).</summary>
        public static IEnumerable<IBriefcaseRewardSetting> ChooseRewards(FactoryBriefcaseSetting briefcase)
        {
            // Null and ineligible entries are removed before the grouping, so such an entry cannot
            // win a slot.
            var eligible = briefcase.DefinedRewards.Where(e => e is not null && briefcase.IsEligible(e)).ToArray();
            var compulsory = eligible.Where(static e => e.IsCompulsoryReward);
            // With A hidden and B and C shown in one slot, B is taken. A slot with only hidden
            // entries gives null, which OfType removes, and an optional entry without a slot is
            // left out.
            var slotted = eligible.Where(static e => !e.IsCompulsoryReward && e.Slot is not null)
                .GroupBy(static e => e.Slot!.Value)
                .Select(static g => g.FirstOrDefault(static e => !e.ShouldHide))
                .OfType<IBriefcaseRewardSetting>();
            // Sorting is stable, so at equal Order the compulsory entries stay ahead of the
            // slotted ones.
            return compulsory.Concat(slotted).Distinct().OrderBy(static e => e.Order).ToArray();
        }

        private static void Row(ObjectCollector<Type, BaseBriefcaseItemComponent> pool, BaseBriefcaseItemComponent[] presets, Type kind,
            Action<BaseBriefcaseItemComponent> setup)
        {
            var template = presets.FirstOrDefault(p => p is not null && p.IsSupported(kind));
            if (template is null)
            {
                // Content without a fitting template is logged and left out, and the other rows
                // are still built.
                Debugger.LogWarning(nameof(ShopBriefcaseItemSkin), "No row shows this content", kind.Name);
                return;
            }
            // The row goes under the template's own parent, so each kind of content lands in the
            // part of the view where its template stands.
            pool.Rent(template, template.Transform.Parent, (row, _) => setup(row));
        }
    }

    /// <summary>The manager case offer: how many managers it holds.</summary>
    public class ManagerCaseItemSkin : ShopItemSkin
    {
        public const string TutorialLockTag = "TutorialPurchaseLock";

        [SerializeField] public LayoutGroup[] LayoutItems = Array.Empty<LayoutGroup>();
        [SerializeField] public Text? TextRewardDetail;

        public FactoryBriefcaseSetting? BriefcaseSetting { get; private set; }

        public override string ConfirmationMessageReference => "Factory.General.Confirmation.Popup.Manager.Case.Message";

        public override string FormattedCost(double Cost) => Cost.ToString(CultureInfo.CurrentCulture);

        public override void RefreshLayoutItems()
        {
            foreach (var group in LayoutItems) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);
        }

        protected override void OnShow()
        {
            base.OnShow();
            if (ElementSetting?.Element is not FactoryBriefcaseSetting briefcase) return;
            BriefcaseSetting = briefcase;
            TextRewardDetail.GetLocalizedTextComponent()?.SetParmeter("Count", briefcase.MaxCards);
        }

        /// <summary>The case costs nothing until the manager tutorial disposes the set.</summary>
        public void SetupPurchaseLock(CompositeDisposable SubDisposable)
        {
            // Only an item priced by inventory has this lock; for another kind nothing is added.
            // Disposing the given set releases it.
            if (ElementSetting is BaseFactoryShopItemByInventorySetting item) SubDisposable.Add(item.TutorialPuchaseLock.Lock(TutorialLockTag));
        }
    }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    using Tarnwicks.Skin.Entity.Shop.Briefcase;
    using Tarnwicks.Story;

    /// <summary>The free trunk: the time to the next one as its price, claimable only once the clock is synced with the
    /// server (or during a tutorial, which needs it at once).</summary>
    public class ShopFreeTrunkItemSkin : ShopBriefcaseItemSkin
    {
        private const string LogTag = nameof(ShopFreeTrunkItemSkin);

        /// <summary>
        /// Four exclusive states: open but still checking the time, no connection, available, and
        /// not yet opened by the tag. Follow and LoadTimerAsync each set the four together, so add
        /// any new state to both.
        /// </summary>
        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerInternetNotAvailable;
        [SerializeField] public GameObject? ContainerAvailable;
        [SerializeField] public GameObject? ContainerNotAvailable;
        /// <summary>The feature tag that opens the free trunk; none: always open.</summary>
        [SerializeField] public string FreeBriefcaseTag = string.Empty;

        public TutorialController? TutorialController { get; private set; }

        [Inject]
        public void Construct(TutorialController tutorialController) => TutorialController = tutorialController;

        public bool IsClaimable() => ElementSetting is FactoryShopFreeTrunkSetting { State: { } state } && state.IsClaimable.CurrentValue;

        protected override void OnShow()
        {
            base.OnShow();
            // The rows are already drawn by the base; without a trunk state or a factory state
            // only the countdown and the time check are left out.
            if (ElementSetting is not FactoryShopFreeTrunkSetting { State: { } state } || FactorySetting?.State is not { } factory) return;
            state.TimeLeft.Subscribe(this, static (left, view) =>
            {
                // Ready: the button says so instead of a time of nothing.
                view.ContainerFree.SetActiveOptimized(left <= 0);
                view.ContainerCost.SetActiveOptimized(left > 0);
                var text = TimeSpan.FromSeconds(Math.Max(0, left)).ToReadableString();
                foreach (var price in view.TextPrice) price.SetParmeter("price", text);
            }).AddTo(Shown);
            // Called after the countdown is bound, so a time it sets is shown at once.
            state.Initialize();
            // Without a tutorial controller this counts as no tutorial. The cast gives both sides
            // of ?? one type.
            var tutorial = (Observable<bool>?)TutorialController?.IsActiveLock.IsLockedReactive ?? Observable.Return(false);
            var open = string.IsNullOrEmpty(FreeBriefcaseTag) ? Observable.Return(true) : factory.GetTagStatus(FreeBriefcaseTag);
            // Follow runs once both sources have a value and again whenever either changes, so a
            // tutorial that ends starts the time check.
            tutorial.CombineLatest(open, static (t, tag) => (t, tag))
                .Subscribe(this, static (s, view) => view.Follow(s.t, s.tag)).AddTo(Shown);
        }

        /// <summary>
        /// A closed tag wins over everything. With the tag open, a tutorial makes the trunk
        /// available at once, and without one the loader shows until LoadTimerAsync has its answer.
        /// </summary>
        private void Follow(bool tutorial, bool tag)
        {
            ContainerInternetNotAvailable.SetActiveOptimized(false);
            ContainerAvailable.SetActiveOptimized(tag && tutorial);
            ContainerNotAvailable.SetActiveOptimized(!tag);
            ContainerLoader.SetActiveOptimized(tag && !tutorial);
            if (tag && !tutorial) LoadTimerAsync().ForgetWithException();
        }

        public async Task LoadTimerAsync()
        {
            var synced = GameStateManager is { } state && await state.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Ignore);
            // The view may be gone by the time the sync returns; its containers are then left
            // alone.
            if (this.IsMissing()) return;
            ContainerNotAvailable.SetActiveOptimized(false);
            ContainerLoader.SetActiveOptimized(false);
            ContainerAvailable.SetActiveOptimized(synced);
            ContainerInternetNotAvailable.SetActiveOptimized(!synced);
        }

        /// <summary>The free trunk's information button claims it, as the buy button does.</summary>
        public override void ShowPopup(Action CallBack) => CallBack();
    }
}
