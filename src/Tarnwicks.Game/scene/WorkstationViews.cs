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
        [SerializeField] public GoodsStream? InputStream;
        [SerializeField] public GoodsStream? ProductStream;
        [SerializeField] public SpriteRenderer? ProductLamp;

        public ClickableArea? ClickableArea { get; private set; }
        protected GameSkinManager? GameSkinManager;
        protected Tarnwicks.Scenes.GameScene? GameScene;

        [Tarnwicks.Injection.Inject]
        public void ConstructWorker(GameSkinManager gameSkinManager, Tarnwicks.Scenes.GameScene gameScene, PopupManager popupManager)
        {
            GameSkinManager = gameSkinManager;
            GameScene = gameScene;
            PopupManager = popupManager;
        }

        protected PopupManager? PopupManager;
        private readonly SerialDisposable mBarrierGroup = new();
        private readonly CompositeDisposable mUnlockGroup = new();
        private readonly SerialDisposable mCycleGroup = new();

        protected override void OnShown()
        {
            base.OnShown();
            var state = State!;
            TextMarketBucket.SetActiveOptimized(false);
            if (ProductLamp is not null && state.CurrentResource.CurrentValue is { } product) ProductLamp.Color = ResourceColors.Of(product);
            if (InputStream is not null && FactoryComponent is not null) InputStream.Layer ??= FactoryComponent.Transform;
            if (ProductStream is not null && FactoryComponent is not null) ProductStream.Layer ??= FactoryComponent.Transform;
            var barrier = state.BarrierState;
            if (barrier is not null)
                barrier.UnlockStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (s, v) => v.OnBarrierStatus(s), this);
            else OnBarrierStatus(BarrierUnlockState.Unlocked);
            PurchaseButton?.onClick.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.Purchase(), this);
            state.IsUnlocked.CombineLatest(state.WarehouseBucket, (Observable<double>)state.FactoryState!.DefaultInventoryState!.Container, static (u, b, c) => (u, b, c))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.RefreshGlowAndPrice(), this);
            state.ActionState.SubscribeWithStateUntilDisableOrDestroy(this, static (a, v) => v.OnAction(a), this);
            state.IsTapBoostActive.SubscribeWithStateUntilDisableOrDestroy(this, static (_, v) => v.RefreshSpeed(), this);
            state.WarehouseBucket.SubscribeWithStateUntilDisableOrDestroy(this, static (b, v) => v.ShowBucket(v.TextWarehouseBucket, b), this);
            state.MarketBucket.SubscribeWithStateUntilDisableOrDestroy(this, static (b, v) => v.ShowBucket(v.TextMarketBucket, b), this);
            OnManagerShown();
        }

        // Called by the view's hide.
        private void ClearWorker()
        {
            mBarrierGroup.Disposable = null;
            mUnlockGroup.Clear();
            mCycleGroup.Disposable = null;
            ClickableArea = null;
        }

        private void ShowBucket(WorldText? text, double amount)
        {
            if (text is null) return;
            var shown = amount > 0 && !(State?.IsWarehouseDisableInFactory ?? false && ReferenceEquals(text, TextWarehouseBucket));
            text.GameObject.SetActiveOptimized(shown);
            text.Text = CurrencyFormatter.ToFormatted(amount, 0);
        }

        private void OnBarrierStatus(BarrierUnlockState status)
        {
            mBarrierGroup.Disposable = null;
            if (status != BarrierUnlockState.Unlocked)
            {
                PurchaseVisibility?.LockStatus(BarrierLockedKey, false);
                ActiveObject.SetActiveOptimized(false);
                InactiveObject.SetActiveOptimized(true);
                return;
            }
            PurchaseVisibility?.ReleaseLock(BarrierLockedKey);
            mBarrierGroup.Disposable = State!.IsUnlocked.Subscribe(this, static (u, v) => v.OnUnlockedChanged(u));
        }

        private void OnUnlockedChanged(bool unlocked)
        {
            mUnlockGroup.Clear();
            ActiveObject.SetActiveOptimized(unlocked);
            InactiveObject.SetActiveOptimized(!unlocked);
            OnManagerUnlockChanged(unlocked);
            var state = State!;
            if (!unlocked)
            {
                var count = state.BarrierState?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);
                mUnlockGroup.Add(count.Subscribe(this, static (_, v) => v.OnBuyableChanged()));
                return;
            }
            PurchaseVisibility?.LockStatus(WorkstationLockedKey, false);
            var template = GameSkinManager?.CommonSkin?.ClickableArea as ClickableArea ?? FactoryComponent?.ClickableAreaTemplate;
            var container = Worker?.Transform ?? Transform;
            if (template is not null && GameScene is not null)
            {
                var (area, remover) = ClickableArea.Create(template, GameScene, container, WorkerTap, WorkerTapOffset, WorkerTapSize, GlowBehaviours);
                ClickableArea = area;
                mUnlockGroup.Add(remover);
            }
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
            foreach (var workstation in barrier.Workstations)
                if (workstation.State is { IsUnlocked.Value: false } locked) return ReferenceEquals(locked, state);
            return false;
        }

        /// <summary>The price the stations' buying place asks, and whether the cash holds it.</summary>
        private void RefreshGlowAndPrice()
        {
            var state = State;
            if (state is null) return;
            var cost = state.Setting?.Value?.Cost ?? 0;
            if (TextCost is not null) TextCost.Text = cost <= 0 ? (TextFinder is { } f ? TextFinder.Resolve(f.Find(FreeKey), null) : string.Empty) : CurrencyFormatter.ToFormatted(cost, 0);
            if (PurchaseButton is not null)
                PurchaseButton.CanInteract = state.FactoryState?.DefaultInventoryState?.Has(cost) ?? false;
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
            if (result.Status != PurchaseStatus.Bought)
            {
                Debugger.Log(nameof(WorkstationComponent), "Purchase not made", state.StationID, result.Status);
                return;
            }
            if (state.Setting?.Value is { } setting) PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.ResourceUnlockPopup>()?.Show(setting);
        }

        /// <summary>Boosts a running cycle, starts one when there is stock, else says that stock is missing.</summary>
        public void WorkerTap()
        {
            var state = State;
            if (state is null) return;
            if (state.ActionState.CurrentValue is not null)
            {
                state.ActivateTapBoost();
                return;
            }
            if (state.WarehouseBucket.Value >= 1 || state.IsWarehouseDisableInFactory)
            {
                state.SetMoveNext(true);
                return;
            }
            ShowSpeechBubble(Transform, SpeechBubbleOffset, SpeechBubbleScale, SpeechBubbleKeys, string.Empty);
        }

        private void OnAction(BaseActionState? action)
        {
            mCycleGroup.Disposable = null;
            RefreshGlowAndPrice();
            RefreshSpeed();
            if (Worker is not null)
            {
                var clip = action is null ? "Idle" : WorkerClip();
                if (Worker.CurrentAnimation != clip) Worker.Play(clip);
            }
            var bar = SpriteRendererProgressBar;
            if (action is null)
            {
                bar?.Transform.Parent?.GameObject.SetActiveOptimized(false);
                return;
            }
            StreamGoods(action.Time);
            mCycleGroup.Disposable = action.Progress.Subscribe(this, static (p, v) =>
            {
                if (v.SpriteRendererProgressBar is not { } b) return;
                b.FillAmount = p;
                b.Transform.Parent?.GameObject.SetActiveOptimized(p < 1);
            });
        }

        private string WorkerClip()
        {
            var wanted = State?.CurrentResource.CurrentValue?.WorkerAnimation;
            return !string.IsNullOrEmpty(wanted) && Worker?.Data?.FindAnimation(wanted!) is not null ? wanted! : "Work";
        }

        /// <summary>The worker works faster with the tap boost, within the factory's cap.</summary>
        private void RefreshSpeed()
        {
            var state = State;
            if (Worker is null || state is null) return;
            var defaults = FactorySetting?.Defaults;
            var max = defaults is { WorkbenchCharacterAnimationMaxSpeed: > 1 } d ? d.WorkbenchCharacterAnimationMaxSpeed : 3f;
            var s = 1f;
            if (state.IsTapBoostActive.Value) s *= defaults is { TapBoostMultiplier: > 0 } t ? t.TapBoostMultiplier : 2f;
            Worker.TimeScale = state.ActionState.CurrentValue is null ? 1f : Math.Clamp(s, 1f, max);
        }

        private void StreamGoods(double seconds)
        {
            var state = State;
            var worker = TransformDooperWorkerReference;
            if (state is null || worker is null || seconds <= 0) return;
            if (state.CurrentResource.CurrentValue is not { } product) return;
            if (product.InputResource is { } input && TransformDooperReference is { } stock)
                InputStream?.Stream(null, ResourceColors.Of(input), stock, worker, seconds);
            if (TransformDooperMarketReference is { } output)
                ProductStream?.Stream(null, ResourceColors.Of(product), worker, output, seconds);
        }
    }
}
