/*
 * Drives what a shown workstation displays and does as its state changes. OnShown wires the
 * state's streams to handlers: the barrier status opens a nested subscription to the unlocked
 * flag, and that one either re-evaluates the purchase offer or builds the worker's tap area.
 * Stock, cash, discount and action changes lead to RefreshGlowAndPrice, while OnAction picks the
 * cycle that Update then polls for the progress bar. Purchase and WorkerTap act on the state and
 * leave the view to follow through these subscriptions. ClearWorker must run on hide, because the
 * two disposable groups and the shown cycle are not tied to the disable-or-destroy subscriptions.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A workstation's locks, purchase and worker: only the next one to buy behind an open barrier offers its
    /// price; an unlocked one lets the player tap the worker to start a cycle or boost a running one.</summary>
    public partial class WorkstationComponent
    {
        /// <summary>
        /// The barrier and the workstation each hold the purchase offer back under their own key,
        /// so releasing one reason leaves the other in force.
        /// </summary>
        public const string BarrierLockedKey = "BarrierLocked";
        public const string WorkstationLockedKey = "WorkstationLocked";
        public static readonly string[] SpeechBubbleKeys = { "Workstation.Speech.Bubble.Message.1", "Workstation.Speech.Bubble.Message.2", "Workstation.Speech.Bubble.Message.3" };
        public static readonly Vector3 SpeechBubbleOffset = new(1.61f, 1.85f, 0);
        public static readonly Vector2 SpeechBubbleScale = new(0.63f, 0.63f);
        public static readonly Vector2 WorkerTapOffset = new(-0.2f, 0.6f);
        public static readonly Vector2 WorkerTapSize = new(1.15f, 1.68f);

        [SerializeField] public GameObject? ActiveObject;
        [SerializeField] public GameObject? InactiveObject;
        [SerializeField] public ButtonRenderer? PurchaseButton;
        [SerializeField] public InterfaceBasedVisibility? PurchaseVisibility;
        [SerializeField] public WorldText? TextCost;
        [SerializeField] public Skeleton? Worker;
        [SerializeField] public Behaviour[] GlowBehaviours = Array.Empty<Behaviour>();
        [SerializeField] public WorldText? TextWarehouseBucket;
        [SerializeField] public WorldText? TextMarketBucket;
        [SerializeField] public SpriteRendererFillAmount? SpriteRendererProgressBar;
        [SerializeField] public Transform? TransformDooperWorkerReference;

        /// <summary>
        /// Set when the workstation is unlocked and both a template and the game scene are at hand;
        /// null again after ClearWorker.
        /// </summary>
        public ClickableArea? ClickableArea { get; private set; }
        protected GameSkinManager? GameSkinManager;
        protected Tarnwicks.Scenes.GameScene? GameScene;

        [Tarnwicks.Injection.Inject]
        public void ConstructWorker(GameSkinManager gameSkinManager, Tarnwicks.Scenes.GameScene gameScene, PopupManager popupManager,
            Tarnwicks.Managers.AnalyticsManager analyticsManager, DooperController dooperController)
        {
            DooperController = dooperController;
            GameSkinManager = gameSkinManager;
            GameScene = gameScene;
            PopupManager = popupManager;
            AnalyticsManager = analyticsManager;
        }

        protected Tarnwicks.Managers.AnalyticsManager? AnalyticsManager;

        protected PopupManager? PopupManager;
        /// <summary>
        /// Holds the subscription to the unlocked flag while the barrier is open; assigning a new
        /// one, or null, disposes the one before.
        /// </summary>
        private readonly SerialDisposable mBarrierGroup = new();
        /// <summary>
        /// Holds what belongs to the current unlocked value: the unlock-count subscription while
        /// locked, the tap area's remover once unlocked. It is emptied with Clear, not Dispose,
        /// since a disposed CompositeDisposable would dispose later additions at once.
        /// </summary>
        private readonly CompositeDisposable mUnlockGroup = new();
        // The running cycle whose clock the bar shows, and the fraction last shown (NaN: none yet).
        private BaseActionState? mShownCycle;
        private float mShownProgress = float.NaN;

        protected override void OnShown()
        {
            base.OnShown();
            var state = State!;
            TextMarketBucket.SetActiveOptimized(false);
            if (TextWorkstationNumber is not null) TextWorkstationNumber.Text = state.Setting?.Value?.Number ?? string.Empty;
            // A workstation without a barrier state counts as standing behind an open barrier, so
            // it goes straight on to its own unlocked flag.
            var barrier = state.BarrierState;
            if (barrier is not null)
                barrier.UnlockStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (s, v) => v.OnBarrierStatus(s), this);
            else OnBarrierStatus(BarrierUnlockState.Unlocked);
            ShowProduction(state);
            PurchaseButton?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.Purchase(), this);
            // The combined values serve only as a trigger: RefreshGlowAndPrice reads the state
            // afresh. CombineLatest stays silent until every source has given a value.
            state.IsUnlocked.CombineLatest(state.WarehouseBucket, (Observable<double>)state.FactoryState!.DefaultInventoryState!.Container,
                    state.DiscountMultiplier.Multiplier, static (u, b, c, d) => (u, b, c, d))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.RefreshGlowAndPrice(), this);
            state.ActionState.SubscribeWithStateUntilDisableOrDestroy(this, static (a, v) => v.OnAction(a), this);
            state.WarehouseBucket.SubscribeWithStateUntilDisableOrDestroy(this, static (b, v) => v.ShowBucket(v.TextWarehouseBucket, b), this);
            OnManagerShown();
        }

        // Called by the view's hide.
        private void ClearWorker()
        {
            // Goes before the group below, so that no change of the unlocked flag can refill that
            // group during the clean-up.
            mBarrierGroup.Disposable = null;
            mUnlockGroup.Clear();
            mShownCycle = null;
            mAnimationSpeed.Disposable = null;
            ClickableArea = null;
            StopBounce();
            StopFloatingText();
        }

        private void ShowBucket(WorldText? text, double amount)
        {
            // The view may lack this text, in which case there is nothing to show.
            if (text is null) return;
            var shown = amount > 0 && !(State?.IsWarehouseDisableInFactory ?? false && ReferenceEquals(text, TextWarehouseBucket));
            text.GameObject.SetActiveOptimized(shown);
            text.Text = CurrencyFormatter.ToFormatted(amount, 0);
        }

        private void OnBarrierStatus(BarrierUnlockState status)
        {
            // Drops the subscription made for the previous status, so a barrier that is not open
            // no longer hears the unlocked flag.
            mBarrierGroup.Disposable = null;
            if (status != BarrierUnlockState.Unlocked)
            {
                PurchaseVisibility?.LockStatus(BarrierLockedKey, false);
                ActiveObject.SetActiveOptimized(false);
                InactiveObject.SetActiveOptimized(true);
                return;
            }
            PurchaseVisibility?.ReleaseLock(BarrierLockedKey);
            // A reactive property hands its current value to a new subscriber, so
            // OnUnlockedChanged normally runs once within this call and sets the active and
            // inactive objects.
            mBarrierGroup.Disposable = State!.IsUnlocked.Subscribe(this, static (u, v) => v.OnUnlockedChanged(u));
        }

        private void OnUnlockedChanged(bool unlocked)
        {
            // Removes the leftovers of the previous value first, or a repeated call would stack
            // count subscriptions or tap areas.
            mUnlockGroup.Clear();
            ActiveObject.SetActiveOptimized(unlocked);
            InactiveObject.SetActiveOptimized(!unlocked);
            OnManagerUnlockChanged(unlocked);
            var state = State!;
            if (!unlocked)
            {
                // Buying a neighbour can make this workstation the next in line, so the offer is
                // checked again at each change of the barrier's count. Without a barrier state,
                // the single 0 still gives one check.
                var count = state.BarrierState?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);
                mUnlockGroup.Add(count.Subscribe(this, static (_, v) => v.OnBuyableChanged()));
                return;
            }
            // An unlocked workstation has nothing left to sell, so the offer is held back under
            // the workstation's key.
            PurchaseVisibility?.LockStatus(WorkstationLockedKey, false);
            // The skin's own click area wins; the factory's template is the fallback when the skin
            // has none of that type.
            var template = GameSkinManager?.CommonSkin?.ClickableArea as ClickableArea ?? FactoryComponent?.ClickableAreaTemplate;
            var container = Worker?.Transform ?? Transform;
            LoadInputResourceSkin().ForgetWithException();
            LoadOutputResourceSkin().ForgetWithException();
            if (template is not null && GameScene is not null)
            {
                var (area, remover) = ClickableArea.Create(template, GameScene, container, WorkerTap, WorkerTapOffset, WorkerTapSize, GlowBehaviours);
                ClickableArea = area;
                // Ties the tap area's life to this unlocked value: the next change or the hide
                // removes it.
                mUnlockGroup.Add(remover);
            }
            // A product starts its card's collection when its first workstation opens.
            if (state.CurrentResource.CurrentValue is { } product && !(product.State?.IsUnlocked.CurrentValue ?? false))
                product.ResourceCard?.State?.Unlock();
        }

        private void OnBuyableChanged()
        {
            if (IsFirstLockedOfBarrier(State!)) PurchaseVisibility?.ReleaseLock(WorkstationLockedKey);
            else PurchaseVisibility?.LockStatus(WorkstationLockedKey, false);
            RefreshGlowAndPrice();
        }

        private static bool IsFirstLockedOfBarrier(WorkstationState state)
        {
            var barrier = state.BarrierSetting;
            if (barrier is null) return false;
            // The first locked workstation in list order ends the search; entries without a state
            // are passed over. With A unlocked and B and C locked, the answer is true for B and
            // false for C.
            foreach (var workstation in barrier.Workstations)
                if (workstation.State is { IsUnlocked.Value: false } locked) return ReferenceEquals(locked, state);
            return false;
        }

        /// <summary>The discounted price the stations' buying place asks, and whether the cash holds it.</summary>
        private void RefreshGlowAndPrice()
        {
            var state = State;
            if (state is null) return;
            // A cost of zero or less shows the "free" text, or an empty one without a text finder.
            var cost = state.UnlockCost;
            if (TextCost is not null) TextCost.Text = cost <= 0 ? (TextFinder is { } f ? TextFinder.Resolve(f.Find(FreeKey), null) : string.Empty) : CurrencyFormatter.ToFormatted(cost, 0);
            // Without a factory state or inventory the button cannot be pressed.
            if (PurchaseButton is not null)
                PurchaseButton.CanInteract = state.FactoryState?.DefaultInventoryState?.Has(cost) ?? false;
            // The glow invites a tap that would start a cycle: unlocked, not automated, nothing
            // running, and at least one whole unit in stock unless this factory goes without a
            // warehouse. A bucket of 0.5 gives no glow, 1 does.
            var canStart = state.IsUnlocked.Value && !(state.AutomationManagerState?.IsAutomated.CurrentValue ?? false)
                && state.ActionState.CurrentValue is null && (state.WarehouseBucket.Value >= 1 || state.IsWarehouseDisableInFactory);
            foreach (var glow in GlowBehaviours)
                if (!glow.IsMissing()) glow.GameObject.SetActiveOptimized(canStart);
        }

        public const string FreeKey = "Factory.General.Workstation.Free";

        /// <summary>Buys the workstation through the stations' buying place.</summary>
        public void Purchase()
        {
            var state = State;
            if (state is null) return;
            var result = state.BuyUnlock();
            // The status returned by BuyUnlock decides, not the button's look, so the popup and
            // the analytics report follow a completed purchase alone.
            if (result.Status != PurchaseStatus.Bought)
            {
                Debugger.Log(nameof(WorkstationComponent), "Purchase not made", state.StationID, result.Status);
                return;
            }
            if (state.Setting?.Value is not { } setting) return;
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.ResourceUnlockPopup>()?.Show(setting);
            AnalyticsManager?.OnWorkbenchUnlocked(setting);
        }

        /// <summary>Boosts a running cycle, starts one when there is stock, else says that stock is missing.</summary>
        public void WorkerTap()
        {
            var state = State;
            if (state is null) return;
            // Checked before the stock, so a running cycle is boosted even when the bucket is
            // empty.
            if (state.ActionState.CurrentValue is not null)
            {
                state.ActivateTapBoost();
                return;
            }
            // Uses the same stock rule as the glow in RefreshGlowAndPrice; keep the two in step,
            // or the glow would invite a tap that starts nothing.
            if (state.WarehouseBucket.Value >= 1 || state.IsWarehouseDisableInFactory)
            {
                state.SetMoveNext(true);
                return;
            }
            ShowSpeechBubble(Transform, SpeechBubbleOffset, SpeechBubbleScale, SpeechBubbleKeys, string.Empty);
        }

        private void OnAction(BaseActionState? action)
        {
            // A station hands out its next cycle in the tick that ends the last one, before the bar reads it again.
            if (mShownCycle?.CurrentProgress() >= 1) CancelDoopers();
            // Lets go of the old cycle before anything else, so that with a null action Update
            // finds nothing to read.
            mShownCycle = null;
            // The action is not among the sources combined in OnShown, so the glow has to be
            // refreshed here when a cycle starts or ends.
            RefreshGlowAndPrice();
            OnActionAnimation(action);
            var bar = SpriteRendererProgressBar;
            if (action is null)
            {
                bar?.Transform.Parent?.GameObject.SetActiveOptimized(false);
                return;
            }
            Dooper(action.Time);
            mShownCycle = action;
            // NaN equals nothing, not even itself, so the first reading of the new cycle gets past
            // the equality check even if it matches the last one shown.
            mShownProgress = float.NaN;
            ShowCycleProgress();
        }

        // The cycle's clock moves every frame: the bar reads it once a frame, after the station's tick, rather than
        // hearing every write of every station's clock.
        protected override void Update()
        {
            base.Update();
            ShowCycleProgress();
        }

        private void ShowCycleProgress()
        {
            if (mShownCycle is not { } cycle) return;
            var p = cycle.CurrentProgress();
            // Skips the writes while the clock stands still, and keeps a cycle resting at 1 from
            // cancelling the doopers every frame.
            if (p == mShownProgress) return;
            mShownProgress = p;
            // Stands before the bar's null check, so the doopers are cancelled even in a view
            // without a bar.
            if (p >= 1) CancelDoopers();
            if (SpriteRendererProgressBar is not { } b) return;
            b.FillAmount = p;
            // At 0.25 the bar shows a quarter filled; at 1 it is hidden. At maximum production
            // speed it stays hidden throughout.
            b.Transform.Parent?.GameObject.SetActiveOptimized(!IsMaxProductionSpeedReached && p < 1);
        }
    }
}
