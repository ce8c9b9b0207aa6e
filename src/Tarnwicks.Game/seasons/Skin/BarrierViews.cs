using R3;
using Tarnwicks.Ads;
using Tarnwicks.Core;
using Tarnwicks.Localization;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Managers;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A part of a barrier's panel bound to its barrier: set up with the barrier, bound while shown.</summary>
    public abstract class BarrierBoundView : Behaviour
    {
        public BarrierState? BarrierState { get; private set; }

        public void Setup(BarrierState state)
        {
            // Set up again while shown for the same barrier, it is already bound.
            if (ReferenceEquals(BarrierState, state)) return;
            BarrierState = state;
            if (GameObject.ActiveInHierarchy) Bind(state);
        }

        protected override void OnEnable()
        {
            if (BarrierState is { } state) Bind(state);
        }

        /// <summary>Subscribes for as long as the view is shown.</summary>
        protected abstract void Bind(BarrierState state);
    }

    /// <summary>The barrier's panel over its floor: the pre-quest, its quests, the unlock offer, the running unlock with its
    /// skip, and the open button. Which part shows follows the barrier's status; nothing shows once it is open. On the
    /// floor it follows its barrier's place on screen (<see cref="WorldAnchor"/>).</summary>
    public class BarrierPanel : BarrierBoundView
    {
        [SerializeField] public RectTransform? Panel;
        [SerializeField] public GameObject? ContainerLocked;
        [SerializeField] public BarrierPreQuestComponent? ContainerPreQuest;
        [SerializeField] public BarrierQuestComponent? ContainerQuest;
        [SerializeField] public BarrierUnlockableComponent? ContainerUnlockable;
        [SerializeField] public BarrierUnlockingComponent? ContainerUnlocking;
        [SerializeField] public UIButtonRenderer? Button_Unlock;
        [SerializeField] public GameObject? QuestLockedItems;
        [SerializeField] public GameObject? QuestUnlockedItems;
        [SerializeField] public Text? TextTitle;

        /// <summary>The world point the panel stays centred on; none keeps the panel where its layout puts it.</summary>
        [Optional] public Transform? WorldAnchor;

        /// <summary>The floor the panel belongs to; none in a view of the panel alone.</summary>
        public GameSkin? FactoryComponent { get; set; }

        private PopupManager? mPopups;
        private AnalyticsManager? mAnalytics;

        [Tarnwicks.Injection.Inject]
        public void Construct(PopupManager popups, AnalyticsManager analytics)
        {
            mPopups = popups;
            mAnalytics = analytics;
        }

        protected override void LateUpdate()
        {
            if (WorldAnchor is null || Panel is null) return;
            // Canvas points are measured from the top left, y down.
            var corner = new System.Numerics.Vector2(0, 1);
            if (Panel.AnchorMin != corner || Panel.AnchorMax != corner) Panel.AnchorMin = Panel.AnchorMax = corner;
            var point = RectTransform.WorldToCanvas(new System.Numerics.Vector2(WorldAnchor.Position.X, WorldAnchor.Position.Y));
            Panel.AnchoredPosition = new System.Numerics.Vector2(point.X, -point.Y);
        }

        protected override void Bind(BarrierState state)
        {
            var factory = state.FactoryState;
            TextTitle.SetLocalText(state.Setting?.Value?.Title);
            factory?.OnBeforePrestige.SubscribeUntilDisableOrDestroy(_ => GameObject.SetActiveOptimized(false), this);
            var seasons = factory?.InternalSeasonState ?? (Observable<SeasonState?>)Observable.Return<SeasonState?>(null);
            state.UnlockStatus.CombineLatest(seasons, static (status, season) => (status, season))
                .Where(static pair => pair.season is not null)
                .SubscribeUntilDisableOrDestroy(pair => Show(pair.status), this);
            ContainerUnlockable?.Setup(state);
            Button_Unlock?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => UnlockBarrier(), this);
        }

        /// <summary>Opens a floor whose unlock has run and celebrates it.</summary>
        public void UnlockBarrier()
        {
            if (BarrierState is not { } state || !state.FinishUnlock()) return;
            if (state.Setting?.Value is { } barrier) mAnalytics?.OnBarrierUnlocked(barrier);
            mPopups?.GetPopup<BarrierUnlockAnimationPopup>()?.Show();
            // Told last, so what follows the opening (a tutorial, a goal) comes after the celebration has begun.
            state.FactoryState?.OnBarrierUnlocked.OnNext(R3.Unit.Default);
        }

        private void Show(BarrierUnlockState status)
        {
            var state = BarrierState!;
            if (status == BarrierUnlockState.PreQuest) ContainerPreQuest?.Setup(state, FactoryComponent);
            if (status is BarrierUnlockState.Quest or BarrierUnlockState.Unlockable) ContainerQuest?.Setup(state);
            if (status == BarrierUnlockState.Unlocking) ContainerUnlocking?.Setup(state);
            ContainerPreQuest?.GameObject.SetActiveOptimized(status == BarrierUnlockState.PreQuest);
            ContainerQuest?.GameObject.SetActiveOptimized(status is BarrierUnlockState.Quest or BarrierUnlockState.Unlockable);
            QuestLockedItems.SetActiveOptimized(status != BarrierUnlockState.Unlockable);
            QuestUnlockedItems.SetActiveOptimized(status == BarrierUnlockState.Unlockable);
            ContainerUnlocking?.GameObject.SetActiveOptimized(status == BarrierUnlockState.Unlocking);
            Button_Unlock?.GameObject.SetActiveOptimized(status == BarrierUnlockState.PreUnlock);
            ContainerLocked.SetActiveOptimized(status != BarrierUnlockState.Unlocked);
            // The time ran out while the paid skip was still being asked about: nothing is left to pay for.
            if (status == BarrierUnlockState.PreUnlock && mPopups?.GetPopup<ConfirmationPopup>() is { IsVisible.Value: true } confirmation) confirmation.Hide();
        }
    }

    /// <summary>What the barrier waits for before its quests open: a workstation's level, and the research of the
    /// products its quests ask for.</summary>
    public class BarrierPreQuestComponent : Behaviour
    {
        public const string ContentTextPreQuestTitle = "Factory.General.Barrier.PreQuest.Message";
        public const string ContentTextPreQuestTitleWithoutQuest = "Factory.General.Barrier.PreQuest.Message.WithoutQuest";

        [SerializeField] public Text? TextRequiredWorkstation;
        [SerializeField] public BarrierPreQuestItem? PresetPreQuestItem;
        [SerializeField, Optional] public GameObject? ContainerRequiredResearch;

        private ObjectPooler<BarrierPreQuestItem>? mPool;
        private SerializationManager? mSerializationManager;
        private Tarnwicks.Localization.LocalizationManager? mLocalization;

        [Tarnwicks.Injection.Inject]
        public void Construct(SerializationManager serializationManager, Tarnwicks.Localization.LocalizationManager localization)
        {
            mSerializationManager = serializationManager;
            mLocalization = localization;
        }

        public void Setup(BarrierState state, GameSkin? factoryComponent = null)
        {
            var barrier = state.Setting?.Value;
            if (barrier is null) return;
            var o = barrier.SeasonBarrierSetting;
            var key = o.QuestSetting.Length > 0 ? ContentTextPreQuestTitle : ContentTextPreQuestTitleWithoutQuest;
            var text = mLocalization?.CreateContentText(ContentText.ReferenceStartsWith + key) ?? new ContentText { Reference = key };
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                // Texts as parameters resolve when shown, so they follow the language and its loading.
                ["barrier"] = barrier.Title,
                ["workstation"] = o.RequiredWorkstation?.Title,
                ["level"] = o.RequiredWorkstationLevel,
            };
            TextRequiredWorkstation.GetLocalizedTextComponent()?.SetLocalText(text, parameters);
            var pool = Pool();
            ContainerRequiredResearch.SetActiveOptimized(false);
            if (pool is null) return;
            pool.Sweep();
            foreach (var quest in o.QuestSetting)
                if (quest is { IsResourceCollectionQuest: true }) pool.Rent(initialize: (item, _) => item.Setup(quest, factoryComponent, AllowContainerResearch: true));
        }

        private ObjectPooler<BarrierPreQuestItem>? Pool()
        {
            if (mPool is not null || PresetPreQuestItem is null) return mPool;
            var pool = mSerializationManager?.Create<ObjectPooler<BarrierPreQuestItem>>() ?? new ObjectPooler<BarrierPreQuestItem>();
            pool.Setup(PresetPreQuestItem.Transform.Parent!, PresetPreQuestItem, 3);
            return mPool = pool;
        }
    }

    /// <summary>One product a pre-quest waits on: the research level it needs, or the workstation that makes it, with
    /// the ways there: its card, and the camera to that workstation.</summary>
    public class BarrierPreQuestItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public Text? TextLabel;
        [SerializeField] public Text? TextRequiredLabel;
        [SerializeField] public Text? TextRequiredWorkstationCaption;
        [SerializeField] public GameObject? ContainersRequiredResearch;
        [SerializeField] public GameObject? ContainersRequiredWorkstation;
        [SerializeField] public GameObject? ContainersResearchCompleted;
        [SerializeField] public GameObject? ContainersResearchIcon;
        [SerializeField] public GameObject? ContainersWorkstationIcon;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public UIButtonRenderer? ButtonUnlock;

        public IBarrierQuestSetting? BarrierQuestSetting { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public WorkstationComponent? FirstWorkstationWithResource { get; private set; }
        /// <summary>Whether the item tells research still to do from research done; without it only the workstation
        /// to open is told.</summary>
        public bool AllowContainerResearch { get; private set; }
        private readonly CompositeDisposable mShown = new();
        private GameSkinManager? mSkins;
        private PopupManager? mPopups;

        [Tarnwicks.Injection.Inject]
        public void Construct(GameSkinManager skins, PopupManager popups)
        {
            mSkins = skins;
            mPopups = popups;
        }

        public void Setup(IBarrierQuestSetting quest, GameSkin? factoryComponent, bool AllowContainerResearch = false)
        {
            BarrierQuestSetting = quest;
            FactoryComponent = factoryComponent;
            this.AllowContainerResearch = AllowContainerResearch;
            FirstWorkstationWithResource = null;
        }

        protected override void OnEnable()
        {
            mShown.Clear();
            if (BarrierQuestSetting is not { } quest || quest.State is not { } state) return;
            TextLabel.GetLocalizedTextComponent()?.SetParmeter("level", Math.Max(1, quest.RequiredLevel));
            TextLabel.GetLocalizedTextComponent()?.SetParmeter("product", quest.ResourceSetting?.TitleMany);
            ProductPicture.Attach(mSkins, quest.ResourceSetting, Icon, GameObject, IconSize.Large).AddTo(mShown);
            var card = quest.ResourceSetting?.ResourceCard;
            if (card?.State is { } cardState)
                cardState.Level.SubscribeUntilDisableOrDestroy(level => TextRequiredLabel.GetLocalizedTextComponent()?.SetParmeter("level", level), this);
            else TextRequiredLabel.GetLocalizedTextComponent()?.SetParmeter("level", 1);
            BarrierCards.BindCardButton(ButtonUpgrade, card, mPopups, this);
            ButtonUnlock?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => GoToWorkstation(), this);
            state.ResearchStatus.SubscribeUntilDisableOrDestroy(ShowResearch, this);
        }

        public void ShowResearch(ResearchResponse report)
        {
            var unlock = report.IsWorkstationUnlockRequired;
            var research = report.IsResearchRequired;
            ContainersRequiredWorkstation.SetActiveOptimized(unlock);
            ContainersRequiredResearch.SetActiveOptimized(AllowContainerResearch && research && !unlock);
            ContainersResearchCompleted.SetActiveOptimized(AllowContainerResearch && !research && !unlock);
            TextRequiredLabel?.GameObject.SetActiveOptimized(!unlock);
            ContainersResearchIcon.SetActiveOptimized(!unlock);
            ContainersWorkstationIcon.SetActiveOptimized(unlock);
            TextRequiredWorkstationCaption.GetLocalizedTextComponent()?.SetParmeter("workstation", report.WorkstationSetting?.Title);
            FirstWorkstationWithResource ??= FindWorkstation(report.WorkstationSetting);
        }

        /// <summary>The first view on the floor, barrier after barrier, of the workstation that makes the product.</summary>
        private WorkstationComponent? FindWorkstation(WorkstationSetting? workstation)
        {
            if (workstation?.State is not { } target || FactoryComponent is null) return null;
            foreach (var view in FactoryComponent.AllWorkstationComponents)
                if (ReferenceEquals(view.State, target)) return view;
            return null;
        }

        private void GoToWorkstation()
        {
            if (FirstWorkstationWithResource is { } view) FactoryComponent?.MoveCamera(view.Transform.Position.Y);
        }

        protected override void OnDisable() => mShown.Clear();
    }

    /// <summary>The barrier's quests: one row and one tick each, rebuilt on every status.</summary>
    public class BarrierQuestComponent : BarrierBoundView
    {
        [SerializeField] public BaseBarrierQuestItem[] PresetList = Array.Empty<BaseBarrierQuestItem>();
        [SerializeField] public QuestTick? PresetTickItem;
        /// <summary>A row that only shows in the editor; hidden once the barrier is bound.</summary>
        [SerializeField, Optional] public GameObject? PresetBarrierQuestItem;
        [SerializeField] public GameObject? ContainerTitle;
        /// <summary>The offer to start the unlock, kept after the rows so it draws over them.</summary>
        [SerializeField] public GameObject? ContainerUnlockable;
        /// <summary>The offer's own view, with the button that starts the timed unlock.</summary>
        public BarrierUnlockableComponent? ContainerUnlockableComponenet => ContainerUnlockable?.GetComponent<BarrierUnlockableComponent>();
        /// <summary>The card's height when the barrier asks for no quests and only the unlock offer shows; 0 keeps the
        /// template's height.</summary>
        public float HeightWithoutQuests;

        private float mHeightWithQuests = -1;
        private readonly Dictionary<Type, ObjectPooler<BaseBarrierQuestItem>> mItemPools = new();
        private ObjectPooler<QuestTick>? mTickPool;
        private SerializationManager? mSerializationManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(SerializationManager serializationManager) => mSerializationManager = serializationManager;

        protected override void Bind(BarrierState state)
        {
            PresetBarrierQuestItem.SetActiveOptimized(false);
            ContainerUnlockable?.SetAsLastSibling();
            state.UnlockStatus.SubscribeUntilDisableOrDestroy(_ => Rebuild(), this);
        }

        private void Rebuild()
        {
            var quests = BarrierState?.Setting?.Value?.SeasonBarrierSetting.QuestSetting ?? Array.Empty<IBarrierQuestSetting>();
            ContainerTitle.SetActiveOptimized(quests.Length > 0);
            // Without quests the card closes round the offer instead of standing half empty above it.
            if (HeightWithoutQuests > 0 && GetComponent<RectTransform>() is { } card)
            {
                if (mHeightWithQuests < 0) mHeightWithQuests = card.SizeDelta.Y;
                card.SizeDelta = card.SizeDelta with { Y = quests.Length > 0 ? mHeightWithQuests : HeightWithoutQuests };
            }
            foreach (var pool in mItemPools.Values) pool.Sweep();
            TickPool()?.Sweep();
            foreach (var quest in quests)
            {
                if (quest?.State is not { } state) continue;
                TickPool()?.Rent(initialize: (tick, _) =>
                {
                    tick.Setup(state);
                    tick.GameObject.SetAsLastSibling();
                });
                ItemPool(quest)?.Rent(initialize: (item, _) => item.Setup(quest));
            }
        }

        private ObjectPooler<T> MakePool<T>(T preset) where T : Component
        {
            var pool = mSerializationManager?.Create<ObjectPooler<T>>() ?? new ObjectPooler<T>();
            pool.Setup(preset.Transform.Parent!, preset, 0);
            return pool;
        }

        private ObjectPooler<QuestTick>? TickPool() => mTickPool ??= PresetTickItem is null ? null : MakePool(PresetTickItem);

        // Each quest kind has its own row template; the first that takes the quest's type is used.
        private ObjectPooler<BaseBarrierQuestItem>? ItemPool(IBarrierQuestSetting quest)
        {
            foreach (var preset in PresetList)
            {
                if (preset is null || !preset.SupportedSetting.IsInstanceOfType(quest)) continue;
                var key = preset.GetType();
                if (!mItemPools.TryGetValue(key, out var pool)) mItemPools[key] = pool = MakePool(preset);
                return pool;
            }
            return null;
        }
    }

    /// <summary>A tick shown once its quest is complete.</summary>
    public class QuestTick : Behaviour
    {
        [SerializeField] public GameObject? Tick;

        public IBarrierQuestState? BarrierQuestState { get; private set; }

        public void Setup(IBarrierQuestState state) => BarrierQuestState = state;

        protected override void OnEnable() =>
            BarrierQuestState?.ProgressStatus.SubscribeUntilDisableOrDestroy(report => Tick.SetActiveOptimized(report.IsCompleted), this);
    }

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
            if (BarrierQuestSetting is not { } quest || quest.State is not { } state) return;
            ShowRequired(quest);
            SetItemIcon(quest);
            var rewardInventory = quest.FactorySetting?.DefaultUpgradeRewardInventory;
            rewardInventory?.AttachIcon(Image_RewardCurrencyIcon, GameObject, IconSize.Small, AppearAnimation.Default).AddTo(Shown);
            Text_RewardAmount.SetLocalText("+" + CurrencyFormatter.ToFormatted(quest.SuperCashReward, 0));
            state.ProgressStatus.SubscribeUntilDisableOrDestroy(report =>
            {
                GiveUpgradeReward(state, report, rewardInventory);
                TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("has", CurrencyFormatter.ToFormatted(Math.Min(report.Collected, report.Required), 0));
                if (SliderProgress is not null) SliderProgress.FillAmount = report.Progress;
                ContainerCompleted.SetActiveOptimized(report.IsCompleted);
            }, this);
        }

        /// <summary>Pays a completed quest once: marked paid and credited at once, then its icons fly.</summary>
        public double GiveUpgradeReward(IBarrierQuestState state, ProgressResponse report, IInventorySetting? rewardInventory)
        {
            var paid = state.PayReward(report);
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
            response.OnComplete(() => mSounds?.PlaySound(inventory.GetCollectSoundName()));
            return response;
        }

        /// <summary>One icon a unit, three at most.</summary>
        public static int RewardIcons(double amount) => (int)Math.Min(3, amount);

        protected override void OnDisable() => Shown.Clear();
    }

    /// <summary>A card quest's row: the level to reach, and the way to the card.</summary>
    public class CardBarrierQuestItem : BaseBarrierQuestItem
    {
        [SerializeField] public UIButtonRenderer? CardUpgradeButton;

        public override Type SupportedSetting => typeof(BarrierCardUpgradeQuestSetting);

        protected override void ShowRequired(IBarrierQuestSetting quest)
        {
            var card = (quest as BarrierCardUpgradeQuestSetting)?.CardSetting;
            TextTitle.SetLocalText(card?.Title);
            TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("total", quest.RequiredLevel);
            BarrierCards.BindCardButton(CardUpgradeButton, card, PopupManager, this);
        }

        protected override void SetItemIcon(IBarrierQuestSetting quest)
        {
            if ((quest as BarrierCardUpgradeQuestSetting)?.CardSetting is not { } card) return;
            card.AttachIcon(ImageMainIcon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(Shown);
        }
    }

    /// <summary>A product quest's row: the amount to deliver, which follows the quest's required amount.</summary>
    public class ResourceBarrierQuestItem : BaseBarrierQuestItem
    {
        public override Type SupportedSetting => typeof(BarrierResourceCollectionQuestSetting);

        protected override void ShowRequired(IBarrierQuestSetting quest)
        {
            TextTitle.SetLocalText(quest.ResourceSetting?.TitleMany);
            if (quest.State is BarrierResourceCollectionQuestState state)
                state.RequiredAmount.SubscribeUntilDisableOrDestroy(
                    amount => TextProgressBar.GetLocalizedTextComponent()?.SetParmeter("total", CurrencyFormatter.ToFormatted(amount, 0)), this);
        }

        protected override void SetItemIcon(IBarrierQuestSetting quest) =>
            ProductPicture.Attach(GameSkinManager, quest.ResourceSetting, ImageMainIcon, GameObject, IconSize.Large).AddTo(Shown);
    }

    /// <summary>The card buttons of the barrier views open the card's popup; they show only where the game has one.</summary>
    public static class BarrierCards
    {
        public static void BindCardButton(UIButtonRenderer? button, ICardSetting? card, PopupManager? popups, Component owner)
        {
            if (button is null) return;
            var popup = card is null ? null : popups?.GetPopup<CardUpgradePopup>();
            button.GameObject.SetActiveOptimized(popup is not null);
            if (popup is not null) button.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => popup.Show(card!, true), owner);
        }
    }

    /// <summary>The offer to start the timed unlock once the quests are done.</summary>
    public class BarrierUnlockableComponent : BarrierBoundView
    {
        [SerializeField] public Text? TextUnlockDuration;
        [SerializeField] public UIButtonRenderer? ButtonPurchase;
        /// <summary>The offer's wording: a tap on it starts the unlock too.</summary>
        [SerializeField] public UIButtonRenderer? ButtonPurchaseTitle;

        protected override void Bind(BarrierState state)
        {
            TextUnlockDuration.SetLocalText((state.Setting?.Value?.SeasonBarrierSetting.Duration ?? 0).ToTimeFormat());
            foreach (var button in new[] { ButtonPurchase, ButtonPurchaseTitle })
                button?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => state.StartUnlock(), this);
        }
    }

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

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The celebration of a floor opening: a sound and a burst of stars, gone after a few seconds.</summary>
    public class BarrierUnlockAnimationPopup : BaseDefaultPopup
    {
        public const string UnlockSound = "Section Unlock";
        private const float BurstSeconds = 0.6f;

        [SerializeField] public RectTransform? BarrierUnlockParticle;
        [SerializeField] public double TotalAnimationTime = 3;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            SoundsManager?.PlaySound(UnlockSound);
            if (BarrierUnlockParticle is { } burst)
            {
                var stars = burst.GameObject.Children;
                for (var i = 0; i < stars.Count; i++)
                {
                    var star = stars[i].Transform;
                    var angle = 2 * MathF.PI * i / stars.Count;
                    star.LocalPosition = System.Numerics.Vector3.Zero;
                    star.LocalScale = new System.Numerics.Vector3(0.4f);
                    star.LocalMoveTo(new System.Numerics.Vector3(MathF.Cos(angle) * 320, MathF.Sin(angle) * 320, 0), BurstSeconds);
                    star.ScaleTo(1f, BurstSeconds);
                }
            }
            ShownDispoable.Add(Wait.SecondsObservable((float)TotalAnimationTime).Subscribe(this, static (_, popup) => popup.Hide()));
        }
    }
}
