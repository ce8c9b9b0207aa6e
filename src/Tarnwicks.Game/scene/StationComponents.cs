using System.Collections;
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.Interface.ScriptableInterfaces;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>A station's view on the floor; the game skin keeps one per station state.</summary>
    public interface IStationComponent
    {
        GameObject GameObject { get; }
        /// <summary>The station's place along the line: workstations 0, 1, 2, ...; the stockroom and the market -1.</summary>
        int Order { get; }
        /// <summary>Where transporters stand when they serve the station.</summary>
        Vector3 ReferencePosition { get; }
        Transform? TransformDooperReference { get; }
        Transform? TransformDooperMarketReference { get; }
    }
}

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A station whose view can carry a manager badge.</summary>
    public interface IAutomationManagerContainer
    {
        Observable<bool> IsAutomated { get; }
        string AnalyticsEventName { get; }
        string AnalyticsEntityID { get; }
    }

    /// <summary>The floor view of one station: set up once by its creator, registered with the game skin so that
    /// transporters find it, and while shown it drives its station's clock with every frame's duration.</summary>
    public abstract class BaseStationComponent<TState, TUpgradeSetting, TNextUpgradeBoostContainer> : Behaviour, IStationComponent
        where TState : BaseStationState<TState, TUpgradeSetting, TNextUpgradeBoostContainer>
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TNextUpgradeBoostContainer : INextUpgradeBoostContainer
    {
        public const string LevelUpSound = "ButtonLevelUp";
        public const string HighlightLockTag = "HighlightLock";

        [SerializeField] public Sprite? Icon;
        [SerializeField] public ButtonRenderer? LevelUpButton;
        [SerializeField] public GameObject? ContainerBottleneck;
        [SerializeField] public LocalizedWorldText? TextLevel;
        [SerializeField] public Transform? ReferencePositionPivot;
        [SerializeField] public Transform? ContainerUpgradeNotifications;

        public GameSkin? FactoryComponent { get; private set; }
        public FactorySetting? FactorySetting { get; private set; }
        public TState? State { get; private set; }

        private InterfaceBasedVisibility? mLevelUpButtonInterfaceBasedVisibility;
        private bool mLevelUpVisibilityLooked;
        private ExecutionLock? mHighlightLock;
        private bool mMissingStateLogged;
        private Tween? mHighlightTween;
        protected readonly SerialDisposable UnlockChangeDisposable = new();
        protected readonly SerialDisposable InterfaceVisibilityChangedDisposable = new();

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameInterfaceController? GameInterfaceController { get; private set; }
        /// <summary>Where the station's texts are found.</summary>
        public LocalizationManager? TextFinder { get; private set; }

        [Inject]
        public void ConstructTexts(LocalizationManager localizationManager) => TextFinder = localizationManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameInterfaceController gameInterfaceController)
        {
            GameConfigManager = gameConfigManager;
            GameInterfaceController = gameInterfaceController;
        }

        public abstract int Order { get; }
        public abstract Transform? TransformDooperReference { get; }
        public abstract Transform? TransformDooperMarketReference { get; }

        public Vector3 ReferencePosition => ReferencePositionPivot.IsMissing() ? Vector3.Zero : ReferencePositionPivot!.Position;

        public InterfaceBasedVisibility? LevelUpButtonInterfaceBasedVisibility
        {
            get
            {
                if (mLevelUpVisibilityLooked) return mLevelUpButtonInterfaceBasedVisibility;
                mLevelUpVisibilityLooked = true;
                return mLevelUpButtonInterfaceBasedVisibility = LevelUpButton.IsMissing() ? null : LevelUpButton!.GetComponent<InterfaceBasedVisibility>();
            }
        }

        public ExecutionLock HighlightLock => mHighlightLock ??= ExecutionLock.Create();

        public virtual void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, TState State)
        {
            this.FactoryComponent = FactoryComponent;
            this.FactorySetting = FactorySetting;
            this.State = State;
            FactoryComponent.RegisterComponent(State, this);
        }

        // ---- the production clock ----

        protected override void Update() => TickStation(Time.DeltaTime);

        /// <summary>Hands one frame's duration to the station; a view that was never given its station skips (logged once).</summary>
        public void TickStation(float deltaTime)
        {
            if (State is null)
            {
                if (!mMissingStateLogged)
                {
                    mMissingStateLogged = true;
                    Debugger.LogError(GetType().Name, "A station view runs without its station; its clock does not tick", GameObject.Name);
                }
                return;
            }
            State.Tick((double)deltaTime);
        }

        // ---- shown ----

        protected override void OnEnable()
        {
            if (State is null) return;
            OnShown();
        }

        /// <summary>The base steps of showing the view (a station without some feature may skip them).</summary>
        protected virtual void OnShown()
        {
            var state = State!;
            state.FactoryState?.OnBeforePrestige.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.GameObject.SetActive(false), this);
            if (!LevelUpButton.IsMissing()) LevelUpButton!.SoundEvent = LevelUpSound;
            state.IsStationUnlocked.SubscribeWithStateUntilDisableOrDestroy(this, static (unlocked, v) => v.OnUnlockChanged(unlocked), this);
        }

        protected override void OnDisable()
        {
            UnlockChangeDisposable.Disposable = null;
            InterfaceVisibilityChangedDisposable.Disposable = null;
        }

        protected override void OnDestroy()
        {
            UnlockChangeDisposable.Dispose();
            InterfaceVisibilityChangedDisposable.Dispose();
        }

        private void OnUnlockChanged(bool unlocked)
        {
            UnlockChangeDisposable.Disposable = null;
            InterfaceVisibilityChangedDisposable.Disposable = null;
            if (!unlocked || State is null) return;
            var group = new CompositeDisposable();
            State.CurrentUpgrade.Subscribe(this, static (c, v) => v.TextLevel?.SetParameter("level", (c.Upgrade?.Level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture))).AddTo(group);
            if (GameInterfaceController is { } controller && !controller.IsMissing())
                controller.Current.Subscribe(this, static (mode, v) => v.OnInterfaceChanged(mode)).AddTo(group);
            else OnInterfaceChanged(GameInterfaces.Gameplay);
            HighlightLock.LockCountReactive.Subscribe(this, static (count, v) => v.OnHighlightChanged(count)).AddTo(group);
            UnlockChangeDisposable.Disposable = group;
        }

        private void OnInterfaceChanged(IGameInterface mode)
        {
            InterfaceVisibilityChangedDisposable.Disposable = null;
            if (!mode.IsSupported(GameInterfaces.Gameplay) || State is null) return;
            var cash = State.FactoryState?.DefaultInventoryState?.Container ?? (Observable<double>)Observable.Return(0d);
            InterfaceVisibilityChangedDisposable.Disposable = cash.CombineLatest(State.PurchasableArrowStatus, static (c, costs) => (c, costs))
                .Subscribe(this, static (pair, v) => v.ShowArrow(pair.c, pair.costs.Next, pair.costs.ToBig, pair.costs.ToBigAfter));
        }

        /// <summary>How far cash reaches into the next costs: 2 past the big upgrade after next, 1 past the next big
        /// upgrade, 0 past the next level, else -1.</summary>
        public static int ArrowIndex(double cash, double next, double toBig, double toBigAfter) =>
            cash >= toBigAfter ? 2 : cash >= toBig ? 1 : cash >= next ? 0 : -1;

        private void ShowArrow(double cash, double next, double toBig, double toBigAfter)
        {
            var container = ContainerUpgradeNotifications;
            if (container.IsMissing() || State is null) return;
            var index = ArrowIndex(cash, next, toBig, toBigAfter);
            var children = container!.GameObject.Children;
            for (var i = 0; i < children.Count; i++) children[i].SetActiveOptimized(i == index);
            container.GameObject.SetActiveOptimized(State.LevelIndex.CurrentValue < State.UpgradeProvider.GetMaxLevelIndex());
        }

        private void OnHighlightChanged(int count)
        {
            var renderer = LevelUpButton.IsMissing() ? null : LevelUpButton!.Renderer;
            if (renderer is null) return;
            mHighlightTween?.Kill();
            mHighlightTween = count < 1
                ? Tweens.To(renderer, TweenProperties.SpriteColor, Color.White, 1f)
                : Tweens.To(renderer, TweenProperties.SpriteColor, new Color(128, 128, 128, 255), 1f).SetLoops(-1, LoopType.Yoyo);
        }

        /// <summary>Makes the level-up button pulse until the token is disposed; nothing while the button is locked.</summary>
        public IDisposable? HighlightLevelUpButton()
        {
            if (LevelUpButton.IsMissing() || LevelUpButton!.IsLocked) return null;
            var token = HighlightLock.Lock(HighlightLockTag + HighlightLock.Locks.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ReactiveExtensions.AddToDestroy(token, GameObject);
            return token;
        }

        /// <summary>One speech bubble near the station, from the panorama's bubble (at most one on screen).</summary>
        public void ShowSpeechBubble(Transform Reference, Vector3 AdditionalOffset, Vector2 Scale, string[] Keys, string Notch)
        {
            if (Keys.Length == 0 || FactoryComponent?.UpperSectionComponent is not { } panorama) return;
            var world = Reference.Position;
            var position = new Vector2(world.X + AdditionalOffset.X, world.Y + AdditionalOffset.Y);
            var key = Keys[GameRandom.Range(0, Keys.Length)];
            var message = ContentTextComponent.Create(key).GetContent(TextFinder);
            panorama.ShowSpeechBubble(position, Scale, message, Notch);
        }
    }

    /// <summary>The stockroom's and the market's shared view: the transporter views (one per transporter state, from a
    /// pool) and the dispatch of idle transporters one after another.</summary>
    public abstract class BaseShopComponent<TState, TUpgradeSetting, TTransporterComponent, TTransporterState>
        : BaseStationComponent<TState, TUpgradeSetting, ShopBoostContainer>, IAutomationManagerContainer
        where TState : BaseShopState<TState, TUpgradeSetting, TTransporterState>
        where TUpgradeSetting : BaseShopUpgradeSetting, new()
        where TTransporterComponent : Component, IShopTransporterView
        where TTransporterState : BaseTransporterState
    {
        public const float DispatchInterval = 0.4f;
        public const int PooledTransporters = 5;

        [SerializeField] public AutomationManagerComponent? AutomationManagerComponent;
        [SerializeField] public TTransporterComponent? TransporterPreset;
        /// <summary>When set, carriers are built from it rather than copied from the preset.</summary>
        public IGameObjectTemplate? TransporterTemplate;
        [SerializeField] public Transform? TransformDooperReferencePoint;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public Color DefaultColor = Color.White;
        [SerializeField] public SpriteRenderer? ImageIcon;

        private ObjectPooler<TTransporterComponent>? mPooler;
        public readonly List<TTransporterComponent> ActiveTransporters = new();
        public SerializationManager? SerializationManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, PopupManager popupManager)
        {
            SerializationManager = serializationManager;
            PopupManager = popupManager;
        }

        public override int Order => -1;
        public override Transform? TransformDooperReference => TransformDooperReferencePoint;
        public override Transform? TransformDooperMarketReference => TransformDooperReferencePoint;

        public Observable<bool> IsAutomated => State?.AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false);
        public abstract string AnalyticsEventName { get; }
        public abstract string AnalyticsEntityID { get; }
        public abstract ContentText? AutomateMessage { get; }
        public abstract ContentText? ManagerUnlockMessage { get; }
        public abstract ManagerCardType SupportedManagerType { get; }

        public abstract void SetupTransporterComponent(TTransporterComponent TransporterComponent, TTransporterState TransporterState);

        public override void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, TState State)
        {
            base.Setup(FactoryComponent, FactorySetting, State);
            if (!AutomationManagerComponent.IsMissing() && State.AutomationManagerState is { } manager)
                AutomationManagerComponent!.Setup(manager, FactorySetting);
        }

        public ObjectPooler<TTransporterComponent>? Pooler
        {
            get
            {
                if (mPooler is not null) return mPooler;
                if (FactoryComponent is null) return null;
                if (TransporterTemplate is not null)
                {
                    mPooler = TemplatePooler<TTransporterComponent>.Make(SerializationManager, TransporterTemplate, FactoryComponent.Transform, Transform, PooledTransporters);
                    TransporterPreset = mPooler.Preset;
                    return mPooler;
                }
                if (TransporterPreset.IsMissing()) return null;
                TransporterPreset!.GameObject.SetActiveOptimized(false);
                mPooler = SerializationManager?.Create<ObjectPooler<TTransporterComponent>>() ?? new ObjectPooler<TTransporterComponent>();
                mPooler.Setup(FactoryComponent.Transform, TransporterPreset, PooledTransporters);
                return mPooler;
            }
        }

        protected override void OnShown()
        {
            base.OnShown();
            var state = State!;
            if (!ContainerBottleneck.IsMissing())
                state.HasBottleneck.SubscribeWithStateUntilDisableOrDestroy(ContainerBottleneck!, static (b, c) => c.SetActiveOptimized(b), this);
            // Swept first, so showing the view again never doubles its transporters.
            ActiveTransporters.Clear();
            Pooler?.Sweep();
            foreach (var transporter in state.TransporterStates.ToArray()) CreateTransporter(transporter);
            mKnownTransporters = state.TransporterStates.Count;
            // A level that adds a transporter shows it at once.
            Observable.EveryUpdate(Utils.ExecutionLock.FrameProvider()).SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.WatchAddedTransporters(), this);
        }

        private int mKnownTransporters;

        private void WatchAddedTransporters()
        {
            var states = State?.TransporterStates;
            if (states is null) return;
            if (states.Count < mKnownTransporters) mKnownTransporters = states.Count;
            while (mKnownTransporters < states.Count) CreateTransporter(states[mKnownTransporters++]);
        }

        public TTransporterComponent? CreateTransporter(TTransporterState transporter)
        {
            var pool = Pooler;
            if (pool is null) return null;
            var (view, _) = pool.Rent(initialize: (v, _) => SetupTransporterComponent(v, transporter));
            ActiveTransporters.Add(view);
            return view;
        }

        /// <summary>Sends the idle transporters one after another, 0.4 s apart; busy ones are passed at once.</summary>
        public void MoveTransporters()
        {
            if (!GameObject.ActiveInHierarchy) return;
            this.StartRoutine(Dispatch());
        }

        private IEnumerator Dispatch()
        {
            for (var i = 0; i < ActiveTransporters.Count; i++)
            {
                bool moved;
                try
                {
                    var view = ActiveTransporters[i];
                    moved = !view.HasAction();
                    if (moved) view.MoveTransporter();
                }
                catch (Exception e)
                {
                    Debugger.LogException(GetType().Name, "MoveTransporters", e);
                    yield break;
                }
                if (moved) yield return new WaitForSeconds(DispatchInterval);
            }
        }
    }

    /// <summary>What a shop asks of its transporter views.</summary>
    public interface IShopTransporterView
    {
        bool HasAction();
        void MoveTransporter();
    }

    /// <summary>One workstation in its barrier's column.</summary>
    public partial class WorkstationComponent : BaseStationComponent<WorkstationState, WorkstationUpgradeSetting, WorkstationBoostContainer>
    {
        /// <summary>The vertical space the view takes in its barrier's column.</summary>
        [SerializeField] public float WorkstationHeight = 3f;
        [SerializeField] public string SkinName = string.Empty;
        /// <summary>Where the input goods fly from and where the product flies to.</summary>
        [SerializeField] public Transform? TranformWarehouseDooperReference;
        [SerializeField] public Transform? TranformMarketDooperReferencePoint;

        public BarrierComponent? BarrierComponent { get; private set; }
        private int mOrder;

        public override int Order => mOrder;
        public override Transform? TransformDooperReference => TranformWarehouseDooperReference ?? ReferencePositionPivot;
        public override Transform? TransformDooperMarketReference => TranformMarketDooperReferencePoint ?? ReferencePositionPivot;

        public void Setup(GameSkin FactoryComponent, FactorySetting FactorySetting, BarrierComponent BarrierComponent, WorkstationState WorkstationState)
        {
            // From the second season on, every season opens with its first workstation running (no popup, no report).
            if (WorkstationState.Setting?.Value?.Number == "1" && (WorkstationState.FactoryState?.SeasonIndex ?? 0) > 1 && !WorkstationState.IsUnlocked.Value)
                WorkstationState.IsUnlocked.Value = true;
            this.BarrierComponent = BarrierComponent;
            // Numbered in the order they are set up, down the floor.
            mOrder = TakeOrder();
            Setup(FactoryComponent, FactorySetting, WorkstationState);
            if (IsManagerPerWorkbench && !AutomationManagerComponent.IsMissing() && WorkstationState.OwnAutomationManagerState is { } own)
                AutomationManagerComponent!.Setup(own, FactorySetting);
        }
    }

    /// <summary>The upper section of the floor: the panorama scenery and its one speech bubble.</summary>
    public class FactoryPanoramaComponent : Behaviour
    {
        public const string PanoramaSkinPrefix = "Remote/PanoramaSkin/";

        /// <summary>Parent of every panorama item and speech bubble.</summary>
        [SerializeField] public Transform? ContainerUpperSection;
        [SerializeField] public SpeechBubbleSkin? SpeechBubbleSkin;

        public FactorySetting? FactorySetting { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }
        protected Tarnwicks.Assets.GameObjectManager? GameObjectManager;
        protected SerializationManager? SerializationManager;
        private SpeechBubblePool? mSpeechBubblePooler;

        /// <summary>The item shown now for each card-bound setting.</summary>
        public readonly Dictionary<ICardSetting, Tarnwicks.Skin.Panorama.BasePanoramaSkin> CachedCharacterSkin = new();
        private readonly CompositeDisposable CardSkinChangedDisposable = new();

        [Inject]
        public void Construct(LocalizationManager localizationManager, Tarnwicks.Assets.GameObjectManager gameObjectManager, SerializationManager serializationManager)
        {
            LocalizationManager = localizationManager;
            GameObjectManager = gameObjectManager;
            SerializationManager = serializationManager;
        }

        /// <summary>The bubbles, every one shown taken back first: at most one bubble is on screen.</summary>
        public SpeechBubblePool? SpeechBubblePooler
        {
            get
            {
                if (mSpeechBubblePooler is null && ContainerUpperSection is not null && SpeechBubbleSkin is not null)
                {
                    mSpeechBubblePooler = SerializationManager?.Create(static () => new SpeechBubblePool()) ?? new SpeechBubblePool();
                    mSpeechBubblePooler.Setup(ContainerUpperSection, SpeechBubbleSkin, 5, new OrderAsLast());
                }
                mSpeechBubblePooler?.SafeSweep();
                return mSpeechBubblePooler;
            }
        }

        /// <summary>The bubble on screen now, if any.</summary>
        public SpeechBubbleSkin? ShownSpeechBubble =>
            mSpeechBubblePooler?.RentedItems.FirstOrDefault(b => !b.IsMissing() && b.GameObject.ActiveSelf);

        /// <summary>The scenery of every season, then this season's own.</summary>
        public void Setup(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            // Cleared once for both lists: clearing per list ended the card watches of the every-season items as soon
            // as the season's own list came, and their cards' new looks never showed.
            CachedCharacterSkin.Clear();
            CardSkinChangedDisposable.Clear();
            CreatePanoramaItem(FactorySetting.GlobalPanoramaSetting);
            CreatePanoramaItem(FactorySetting.State?.SeasonState?.Setting?.Value?.UpperSectionSetting);
        }

        public void CreatePanoramaItem(BasePanoramaSetting[]? Settings)
        {
            if (Settings is null) return;
            foreach (var setting in Settings)
            {
                if (setting is null) continue;
                if (setting.CardSetting is { } card)
                {
                    // A card's look follows its level: the item of the newest look replaces the one shown.
                    card.SkinName.Subscribe((view: this, setting, card), static (name, s) =>
                        s.view.LoadItem(s.setting, name, s.card).ForgetWithException()).AddTo(CardSkinChangedDisposable);
                }
                else LoadItem(setting, setting.ItemSkin, null).ForgetWithException();
            }
        }

        // The newest look asked for per card: a look that arrives after a newer one was asked for is let go.
        private readonly Dictionary<ICardSetting, int> mCardLoads = new(ReferenceEqualityComparer.Instance);

        /// <summary>Loads and places one item; a card's item replaces the one shown for that card.</summary>
        protected virtual async Task LoadItem(BasePanoramaSetting setting, string? skin, ICardSetting? card)
        {
            if (string.IsNullOrEmpty(skin)) return;
            var ticket = 0;
            if (card is not null) mCardLoads[card] = ticket = mCardLoads.GetValueOrDefault(card) + 1;
            var item = await InstantiateItem(PanoramaSkinPrefix + skin);
            if (item is null) return;
            if (card is not null && mCardLoads.GetValueOrDefault(card) != ticket)
            {
                if (!item.IsMissing()) Destroy(item.GameObject);
                return;
            }
            if (FactorySetting is not { } factory) return;
            item.Setup(setting, factory, this);
            if (card is null) return;
            if (CachedCharacterSkin.Remove(card, out var shown) && !shown.IsMissing())
            {
                shown.GameObject.SetActiveOptimized(false);
                Destroy(shown.GameObject);
            }
            CachedCharacterSkin[card] = item;
        }

        /// <summary>One item of the upper section, placed in its local space.</summary>
        protected virtual Task<Tarnwicks.Skin.Panorama.BasePanoramaSkin?> InstantiateItem(string key) =>
            GameObjectManager is null || ContainerUpperSection is null
                ? Task.FromResult<Tarnwicks.Skin.Panorama.BasePanoramaSkin?>(null)
                : GameObjectManager.InstantiateAsync<Tarnwicks.Skin.Panorama.BasePanoramaSkin>(key,
                    new Tarnwicks.Assets.InstantiationParameter(ContainerUpperSection, instantiateInWorldSpace: false));

        protected override void OnDestroy() => CardSkinChangedDisposable.Dispose();

        /// <summary>A panorama item's bubble, placed in the upper section's space.</summary>
        public void ShowSpeechBubble(SpeechBubbleSetting Setting, ContentText? Message) =>
            SpeechBubblePooler?.Rent(initialize: (bubble, token) => {
                bubble.UseLocalization(LocalizationManager);
                bubble.Setup(Setting, Message, token);
            });

        /// <summary>A station's bubble at a world point; a bubble already shown is taken away first.</summary>
        public void ShowSpeechBubble(Vector2 Position, Vector2 Scale, ContentText? Message, string Notch) =>
            SpeechBubblePooler?.Rent(initialize: (bubble, token) => {
                bubble.UseLocalization(LocalizationManager);
                bubble.Setup(Position, Vector3.Zero, Scale, Message, Notch, token);
            });
    }
}
