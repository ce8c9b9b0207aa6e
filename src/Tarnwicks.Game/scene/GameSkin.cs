/*
 * Builds and runs the view of one factory's floor. Setup loads the season skin first, since the
 * market, warehouse, upper section and barrier templates come from it, then stacks the barriers
 * downwards and gathers their workstations. OnEnable reads the barrier list that Setup filled to
 * place the locked overlay, the camera boundary and the first camera move, so Setup has to finish
 * before the view is shown. The per-frame clock runs apart from this: Update hands the frame time
 * to AdvanceClock, which ticks the player state on every second call.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The factory floor of one factory: builds the season's floor, drives the player-wide clock on every
    /// second frame and keeps the station views by station state.</summary>
    public partial class GameSkin : BaseAssetContainer
    {
        private const string LogTag = nameof(GameSkin);
        /// <summary>
        /// Used as the skin name when the factory state brings no season skin of its own; see
        /// LoadActiveSeasonSkin.
        /// </summary>
        public const string DefaultSeasonSkinName = "Default";
        /// <summary>How far the locked overlay reaches past the top of the last barrier.</summary>
        public const float LockedOverlayExtra = 30f;

        [SerializeField] public Transform? BoundaryMinY;
        [SerializeField] public Transform? BoundaryMaxY;
        [SerializeField] public Transform? CameraClampMinY;
        [SerializeField] public Transform? CameraClampMaxY;
        [SerializeField] public Transform? BarriersStartY;
        [SerializeField] public Transform? Container_SeasonComplete;
        [SerializeField] public SpriteRenderer? SpriteRenderer_BarrierLockedOverlay;
        [SerializeField] public Transform? BarrierContainer;
        [SerializeField] public Transform? TopEntranceContainer;
        [SerializeField] public SpriteRenderer? ImageTopEntranceBg;
        [SerializeField] public SpriteRenderer? ImageDecorationBack;
        [SerializeField] public SpriteRenderer? ImageDecorationFront;
        [SerializeField] public SpriteRenderer? ImageLockOverlay;
        [SerializeField] public SpriteRenderer? ImageBg;
        [SerializeField] public PigeonComponent? PigeonComponent;
        /// <summary>The floor's own tap-area template, for a common skin without one.</summary>
        [SerializeField] public ClickableArea? ClickableAreaTemplate;

        public FactorySetting? FactorySetting { get; private set; }
        public FactoryState? FactoryState { get; private set; }
        public SeasonSkin? ActiveSeasonSkin { get; private set; }
        /// <summary>
        /// In floor order, as Setup stacks them. The first entry is the camera's default target,
        /// and the locked overlay and the search for the last workstation also rely on this order.
        /// Setup appends without clearing, so it is meant to run once per instance.
        /// </summary>
        public readonly List<BarrierComponent> BarrierComponents = new();
        public WorkstationComponent? LastWorkstation { get; private set; }
        /// <summary>
        /// Keyed by object identity, so two stations whose states compare equal still keep separate
        /// views.
        /// </summary>
        public readonly Dictionary<ITransporterInteractive, IStationComponent> ComponentDirectory = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// True while one frame's duration is stored and the next AdvanceClock call will tick.
        /// </summary>
        public bool CanTick { get; private set; }
        /// <summary>
        /// Duration of the frame that was held back, in seconds; zero again after a tick.
        /// </summary>
        public float PreviousDeltaTime { get; private set; }

        /// <summary>
        /// These three views are made on the first read of their property. A read that finds no
        /// template leaves the field null, so a later read tries again once the season skin is
        /// there.
        /// </summary>
        private MarketComponent? mMarket;
        private WarehouseComponent? mWarehouse;
        private FactoryPanoramaComponent? mUpperSectionComponent;
        /// <summary>
        /// Built from the barriers present at the first read and then kept, so it must not be read
        /// before Setup has filled BarrierComponents.
        /// </summary>
        private ReadOnlyReactiveProperty<(BarrierComponent? First, BarrierComponent? Last)>? mLockedBarrierComponents;

        protected GameStateManager? GameStateManager;
        protected GameSkinManager? GameSkinManager;
        protected DiContainer? DiContainer;
        protected GameScene? GameScene;
        protected TutorialController? TutorialController;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameSkinManager gameSkinManager, DiContainer diContainer, GameScene gameScene,
            TutorialController tutorialController)
        {
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
            DiContainer = diContainer;
            GameScene = gameScene;
            TutorialController = tutorialController;
        }

        // ---- the floor ----

        /// <summary>Builds the floor for the factory; awaited before the view is first shown. Failures reach the caller.</summary>
        public async Task Setup(FactorySetting FactorySetting, FactoryState FactoryState)
        {
            this.FactorySetting = FactorySetting;
            this.FactoryState = FactoryState;
            // Has to come before everything below: the sprites, the lazily made views and the
            // barrier templates are all taken from ActiveSeasonSkin.
            await LoadActiveSeasonSkin();
            ApplySeasonSprites();

            Market?.Setup(this, FactorySetting, FactoryState.MarketState);
            Warehouse?.Setup(this, FactorySetting, FactoryState.WarehouseState);

            if (UpperSectionComponent is { } upper)
            {
                upper.Setup(FactorySetting);
                // The offset is added to where the template put things, not set as a position. The
                // boundary moves by the same Y as the section, so an offset of 40 raises both by
                // 40 and their distance stays the same.
                var offset = ActiveSeasonSkin?.UpperSectionOffset ?? Vector3.Zero;
                if (upper.ContainerUpperSection is { } section) section.Position += new Vector3(offset.X, offset.Y, 0);
                if (BoundaryMinY is not null) BoundaryMinY.Position += new Vector3(0, offset.Y, 0);
            }

            // A cursor that runs down the floor. Each barrier is placed at it, and the height its
            // Setup returns is subtracted: from 100, heights of 30 and 50 place barriers at 100
            // and 70 and leave 20, which the pigeon gets.
            var position = BarriersStartY?.Position ?? Vector3.Zero;
            var barriers = FactoryState.SeasonBarriers.CurrentValue;
            for (var i = 0; i < barriers.Length; i++)
            {
                var setting = barriers[i];
                var template = GetBarrierSkin(setting.SkinName);
                if (template is null)
                {
                    Debugger.LogError(LogTag, "The season skin has no barrier template", ActiveSeasonSkin?.SkinName, setting.ID);
                    // GetBarrierSkin falls back to the last template for an unknown name, so null
                    // means that the season has none at all. Later barriers would fail the same
                    // way, and the loop ends after one log entry.
                    break;
                }
                // Switched off before it is copied; the views are switched on further down, after
                // the whole stack has been set up.
                template.SetActive(false);
                var view = Instantiate<BarrierComponent>(template, BarrierContainer);
                // A copy that could not be made leaves the cursor where it is, so the next barrier
                // closes the gap.
                if (view is null) continue;
                BarrierComponents.Add(view);
                view.Transform.Position = position;
                // The first and last flags follow the position in the season's barrier list, not
                // the number of views made so far.
                position.Y -= view.Setup(this, FactorySetting, setting, setting.State, i == 0, i == barriers.Length - 1);
            }

            // Shown only now, when the stations and barriers have their data and positions.
            Market.SetActiveOptimized(true);
            Warehouse.SetActiveOptimized(true);
            var workstations = new List<WorkstationComponent>();
            foreach (var barrier in BarrierComponents)
            {
                barrier.SetActiveOptimized(true);
                foreach (var workstation in barrier.WorkstationComponents)
                {
                    workstations.Add(workstation);
                    workstation.SetActiveOptimized(true);
                }
            }
            // Published before the popups get the same list, so both see the finished floor in
            // barrier order.
            AllWorkstationComponents = workstations;
            HandWorkstationsToPopups(workstations);

            // Without a pigeon setting the pigeon is hidden; otherwise it receives the Y just past
            // the last barrier.
            if (FactorySetting.PigeonRewardSetting is null) PigeonComponent.SetActiveOptimized(false);
            else PigeonComponent?.Setup(FactorySetting, position.Y, this);
        }

        /// <summary>Every workstation view of the floor, barrier by barrier (for the popups that walk them).</summary>
        public IReadOnlyList<WorkstationComponent> AllWorkstationComponents { get; private set; } = Array.Empty<WorkstationComponent>();

        /// <summary>
        /// Needs FactorySetting and GameSkinManager and throws without them. It replaces
        /// ActiveSeasonSkin but does not rebuild views that were already made from the former one.
        /// </summary>
        public async Task LoadActiveSeasonSkin()
        {
            var factory = FactorySetting ?? throw new InvalidOperationException("The game skin has no factory.");
            var skins = GameSkinManager ?? throw new InvalidOperationException("The game skin has no skin manager.");
            // A factory without a season gets a stand-alone setting: for the factory ID "abc" its
            // ID is "abc_DefaultSeasonSkin" and its skin name "Default".
            var season = FactoryState?.SeasonState?.Setting?.Value?.SeasonSkin
                ?? new SeasonSkinSetting { ID = factory.ID + "_DefaultSeasonSkin", SkinName = DefaultSeasonSkinName };
            var (handle, skin) = await skins.LoadSeasonSkin(factory, season);
            ActiveSeasonSkin = skin;
            // The load handle is tied to this component, as the views and sprites of the floor use
            // what it loaded.
            handle.AttachTo(this);
        }

        private void ApplySeasonSprites()
        {
            var skin = ActiveSeasonSkin;
            if (skin is null) return;
            SetSprite(ImageTopEntranceBg, skin.SpriteTopEntranceBg);
            SetSprite(ImageDecorationBack, skin.SpriteDecorationBack);
            SetSprite(ImageDecorationFront, skin.SpriteDecorationFront);
            // Set either way, unlike the sprites: a season that does not allow flipping also
            // clears a flip the template had.
            if (ImageDecorationFront is not null) ImageDecorationFront.FlipY = skin.CanFlipDecoration;
            SetSprite(ImageLockOverlay, skin.SpriteLockOverlay);
            SetSprite(ImageBg, skin.SpriteBg);
        }

        // A season without its own picture keeps what the template drew.
        private static void SetSprite(SpriteRenderer? renderer, Sprite? sprite)
        {
            if (renderer is not null && sprite is not null) renderer.Sprite = sprite;
        }

        /// <summary>The barrier template of that skin name, else the season's last one; none without templates.</summary>
        public virtual IGameObjectTemplate? GetBarrierSkin(string? skinName)
        {
            // Reads the skin loaded last, so before LoadActiveSeasonSkin has finished the result
            // is null.
            var barriers = ActiveSeasonSkin?.Barriers;
            if (barriers is null || barriers.Length == 0) return null;
            // Names are compared with exact case and the first match wins. With templates "A", "B"
            // and "C", the name "B" gives B, while "b" or null gives C.
            foreach (var barrier in barriers)
                if (string.Equals(barrier.Name, skinName, StringComparison.Ordinal)) return barrier;
            return barriers[^1];
        }

        /// <summary>
        /// The first read creates the view under the top entrance, so even a null check on this
        /// property can instantiate it.
        /// </summary>
        public MarketComponent? Market => mMarket ??= InstantiateFromSeason<MarketComponent>(ActiveSeasonSkin?.Market, TopEntranceContainer);
        public WarehouseComponent? Warehouse => mWarehouse ??= InstantiateFromSeason<WarehouseComponent>(ActiveSeasonSkin?.Warehouse, TopEntranceContainer);
        public FactoryPanoramaComponent? UpperSectionComponent =>
            mUpperSectionComponent ??= InstantiateFromSeason<FactoryPanoramaComponent>(ActiveSeasonSkin?.UpperSectionComponent, TopEntranceContainer);

        private T? InstantiateFromSeason<T>(IGameObjectTemplate? template, Transform? parent) where T : Component =>
            template is null ? null : Instantiate<T>(template, parent);

        /// <summary>A copy of the template, injected and prepared through the game scene.</summary>
        public T? Instantiate<T>(IGameObjectTemplate template, Transform? parent) where T : Component
        {
            // The scene's instantiation is preferred; the container is the fallback when the scene
            // is missing, and having neither is an error.
            if (!GameScene.IsMissing()) return GameScene!.InstantiatePrefabForComponent<T>(template, parent);
            return (DiContainer ?? throw new InvalidOperationException("The game skin has no container.")).InstantiatePrefabForComponent<T>(template, parent);
        }

        // ---- the season end ----

        /// <summary>Set once the season-complete screen and the map were asked to load; released when the floor goes.</summary>
        public CompositeDisposable? PreloadSeasonCompleteAssetsReference { get; private set; }

        /// <summary>The season-complete screen and the season map ahead of the season end, once per floor. Both are built
        /// in, so there is nothing to fetch; the reference keeps a second call from asking again.</summary>
        public void PreloadSeasonCompleteAssets()
        {
            // The reference doubles as the "already asked" flag, including while the map is still
            // loading.
            if (PreloadSeasonCompleteAssetsReference is not null) return;
            // Stored before the load starts, so a call that arrives meanwhile finds it and
            // returns.
            var group = PreloadSeasonCompleteAssetsReference = new CompositeDisposable();
            PreloadMap(group).ForgetWithException();
            // Runs when the floor is disabled or destroyed. Setting the property back to null
            // after the release lets the next showing preload again.
            Disposable.Create(this, static skin =>
            {
                skin.PreloadSeasonCompleteAssetsReference?.Dispose();
                skin.PreloadSeasonCompleteAssetsReference = null;
            }).DisposeWhenDisableOrDestroy(this);
        }

        private async Task PreloadMap(CompositeDisposable group)
        {
            // Without a map in the scene nothing is loaded, but the flag stays set until the floor
            // is hidden.
            if (GameScene?.GetComponentInChildren<Tarnwicks.Skin.Entity.MapContainer>(includeInactive: true) is not { } map) return;
            var handle = await map.PreloadMapAsync();
            // The floor can be hidden during the await. The group is disposed by then and will not
            // be released again, so the handle is released here at once.
            if (group.IsDisposed) handle.Dispose();
            else group.Add(handle);
        }

        /// <summary>The season-complete screen of the season that ended, under its container; its button walks the map,
        /// which calls <paramref name="CallBack"/> once.</summary>
        public Tarnwicks.Skin.Entity.SeasonComplete? ShowSeasonComplete(SeasonSetting SeasonSetting, Action CallBack)
        {
            var map = GameScene?.GetComponentInChildren<Tarnwicks.Skin.Entity.MapContainer>(includeInactive: true);
            // The floor's own container comes first, then the map's transform; with neither, no
            // screen is made.
            var parent = Container_SeasonComplete ?? map?.Transform;
            var screen = parent is null ? null : Instantiate<Tarnwicks.Skin.Entity.SeasonComplete>(new ViewTemplateSource(Tarnwicks.Skin.Entity.SeasonEndTemplates.CompleteScreen), parent);
            if (screen is null || map is null)
            {
                Debugger.LogWarning(nameof(GameSkin), "ShowSeasonComplete", "no season-complete screen or map; the prestige goes on");
                // A screen without a map could not lead on to the season map, so it is removed
                // again.
                if (screen is not null) Destroy(screen.GameObject);
                // The caller waits for this callback to go on, so it is called here too, before
                // null is returned.
                CallBack();
                return null;
            }
            // The screen receives both the callback and the map's ShowMap, so from here on the
            // callback is theirs to run and not this method's.
            screen.Show(SeasonSetting, CallBack, map.ShowMap);
            return screen;
        }

        // ---- the station directory ----

        public void RegisterComponent(ITransporterInteractive state, IStationComponent view) => ComponentDirectory[state] = view;

        /// <summary>
        /// A state registered twice resolves to the later view, and an unknown state gives null.
        /// </summary>
        public IStationComponent? GetComponentByState(ITransporterInteractive state) =>
            ComponentDirectory.TryGetValue(state, out var view) ? view : null;

        public List<string> GetSideMenuButtons() => new()
        {
            "DailyRewardSkin", "FacebookSkin", "TournamentSkin", "PreRegistrationSkin", "InventorySkin", "FreeCashSkin", "FriendsSkin",
        };

        // ---- shown ----

        protected override void OnEnable()
        {
            ShowHud();
            // The subscription delivers the current pair at once, so the overlay is placed on
            // every show and then follows each unlock until the floor is hidden.
            LockedBarrierComponents.SubscribeWithStateUntilDisableOrDestroy(this, static (pair, skin) => skin.PlaceLockedOverlay(pair), this);
            // Searched afresh on every show, from the last barrier back, so barriers without
            // workstations are passed over. With 3, 2 and 0 workstations the result is the second
            // workstation of the second barrier.
            LastWorkstation = null;
            for (var i = BarrierComponents.Count - 1; i >= 0 && LastWorkstation is null; i--)
                if (BarrierComponents[i].WorkstationComponents.Count > 0) LastWorkstation = BarrierComponents[i].WorkstationComponents[^1];
            // Moves only the Y of the boundary; a floor without workstations keeps the boundary
            // where it is.
            if (LastWorkstation is not null && BoundaryMaxY is not null)
                BoundaryMaxY.Position = BoundaryMaxY.Position with { Y = LastWorkstation.Transform.Position.Y };
            // Waits one frame before the camera moves, and hiding the floor within that frame
            // cancels the move.
            Observable.TimerFrame(1, Utils.ExecutionLock.FrameProvider())
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, skin) => skin.CheckForPanoramaRewardAndMoveCamera(), this);
        }

        /// <summary>Right after start the camera glides to what waits for the player: the top of the floor for a
        /// panorama reward or a card trade, else a perched pigeon, else the first barrier. A tutorial under way, or
        /// one cut short that this start resumes, keeps the first barrier: its steps are on the floor.</summary>
        public void CheckForPanoramaRewardAndMoveCamera()
        {
            if (BarrierComponents.Count == 0) return;
            // The first barrier is the default target, and each case below keeps it when its own
            // target is missing.
            var y = BarrierComponents[0].Transform.Position.Y;
            if (!TutorialHoldsTheFloor())
            {
                // The top of the floor wins over the pigeon when both wait for the player.
                if (HasWaitingPanoramaReward() || FactoryState?.CardTradeState.IsTradeAvailable.CurrentValue == true)
                    y = CameraClampMinY?.Position.Y ?? y;
                else if (FactorySetting?.PigeonRewardSetting?.State?.Status.CurrentValue.Status is PigeonStatus.Active or PigeonStatus.Collectible
                         && PigeonComponent?.TransformPigeon is { } pigeon)
                    y = pigeon.Position.Y;
            }
            GameScene?.GameCamera?.MoveToPosition(y);
        }

        // The runner starts after the floor has come up, so a resumed tutorial is read from its saved index.
        private bool TutorialHoldsTheFloor()
        {
            // Covers a tutorial that is running now; the two lines below cover one that is saved
            // but not yet resumed.
            if (TutorialController is { IsActiveLock.IsLocked: true }) return true;
            if (FactoryState?.TutorialContainerState.Index.Value is not { } saved || saved.Status != TriggerStatuses.Active) return false;
            // An index past the end means that no step is left to resume. With 4 elements, 0 to 3
            // hold the camera and 4 does not.
            return saved.Index >= 0 && saved.Index < (FactorySetting?.TutorialCollection.Elements.Count ?? 0);
        }

        private bool HasWaitingPanoramaReward()
        {
            // A factory without cards is treated as an empty list.
            foreach (var card in FactorySetting?.Cards?.OfType<PanoramaCardSetting>() ?? [])
            {
                // A boost of a card that is still locked does not count, even if it is claimable.
                if (card.State?.IsUnlocked.CurrentValue != true) continue;
                foreach (var boost in card.Boosts)
                    if (boost is IPanoramaClaimableBoostSetting { State.IsClaimable.Value: true }) return true;
            }
            return false;
        }

        /// <summary>(the first barrier not unlocked, or the first barrier when all are; the last barrier), following
        /// every barrier's status.</summary>
        public ReadOnlyReactiveProperty<(BarrierComponent? First, BarrierComponent? Last)> LockedBarrierComponents
        {
            get
            {
                if (mLockedBarrierComponents is not null) return mLockedBarrierComponents;
                // Barriers without a state are left out before combining, so that statuses[i]
                // belongs to v[i] in the selector below.
                var views = BarrierComponents.Where(b => b.BarrierState is not null).ToArray();
                Observable<(BarrierComponent?, BarrierComponent?)> source = views.Length == 0
                    ? Observable.Return<(BarrierComponent?, BarrierComponent?)>((null, null))
                    : Observable.CombineLatest(views.Select(b => (Observable<BarrierUnlockState>)b.BarrierState!.UnlockStatus))
                        .Select(views, static (statuses, v) =>
                        {
                            // FindIndex gives -1 when all are unlocked, which becomes index 0.
                            // With the first of three barriers unlocked and the second not, the
                            // pair is the second and the third.
                            var first = Array.FindIndex(statuses, s => s != BarrierUnlockState.Unlocked);
                            return ((BarrierComponent?)v[first < 0 ? 0 : first], (BarrierComponent?)v[^1]);
                        });
                mLockedBarrierComponents = source.ToReadOnlyReactiveProperty();
                // Tied to the destruction of the game object and not to hiding, so the kept
                // property still works when the floor is shown again.
                ReactiveExtensions.AddToDestroy(mLockedBarrierComponents, GameObject);
                return mLockedBarrierComponents;
            }
        }

        private void PlaceLockedOverlay((BarrierComponent? First, BarrierComponent? Last) pair)
        {
            var overlay = SpriteRenderer_BarrierLockedOverlay;
            if (overlay is null) return;
            // Whether there is an overlay at all depends on the last barrier: once that is
            // unlocked, nothing is covered.
            if (pair.First is null || pair.Last is null || pair.Last.BarrierState?.UnlockStatus.Value == BarrierUnlockState.Unlocked)
            {
                overlay.SetActiveOptimized(false);
                return;
            }
            overlay.SetActiveOptimized(true);
            var first = pair.First.Transform.Position;
            overlay.Transform.Position = first;
            // Spans from the first locked barrier to the last plus the extra reach: Y values of 10
            // and -50 give 60 + 30 = 90. The width stays as it was.
            overlay.Size = new Vector2(overlay.WorldSize.X, MathF.Abs(pair.Last.Transform.Position.Y - first.Y) + LockedOverlayExtra);
        }

        // ---- the two-frame clock ----

        protected override void Update() => AdvanceClock(Time.DeltaTime);

        /// <summary>Ticks the player state on every second frame with both frames' durations.</summary>
        public void AdvanceClock(float deltaTime)
        {
            // The first call of each pair only stores its duration. Frames of 0.016 and 0.017
            // seconds give one tick of 0.033, so no time is lost between ticks.
            if (!CanTick)
            {
                PreviousDeltaTime = deltaTime;
                CanTick = true;
                return;
            }
            var sum = PreviousDeltaTime + deltaTime;
            GameStateManager?.PlayerState?.Tick(TimeSpan.FromSeconds((double)sum));
            // Both frames are used up here, even if there was no player state to tick; the time is
            // not carried over.
            PreviousDeltaTime = 0;
            CanTick = false;
        }
    }
}
