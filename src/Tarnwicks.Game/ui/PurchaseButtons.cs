using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>What a purchase button offers: the cost in an inventory, the owner's message and what happens once
    /// the cost was spent.</summary>
    public class PurchaseButtonParameter
    {
        public Action<LocalizedText?>? RefreshTextMessage;
        public PurchaseButtonInventory? CostInventory;
        public Action? CallBack;
        /// <summary>When set, a tap buys through this (a station's buying place pays itself) instead of the button
        /// spending the cost; the callback runs only when it answers true.</summary>
        public Func<bool>? Purchase;
    }

    /// <summary>A button that shows a cost, greys out while it cannot be paid, and on a tap spends the cost and then
    /// calls its owner. A tap whose spending fails (the amount fell meanwhile) calls nothing.</summary>
    public abstract class BaseButtonPurchase<T> : Behaviour where T : Component
    {
        private T? mBaseButton;
        [SerializeField, Optional] public Text? TextCost;
        [SerializeField, Optional] public LocalizedText? TextMessage;
        protected readonly CompositeDisposable DisposableInventoryInteractive = new();
        protected GameSkinManager? GameSkinManager;

        protected BaseButtonPurchase() => Source = new ReactiveProperty<PurchaseButtonParameter?>(null);

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public ReactiveProperty<PurchaseButtonParameter?> Source { get; }

        public T BaseButton => mBaseButton ??= GetComponent<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} missing on {GameObject.Name}.");

        protected abstract Observable<Unit> AttachButtonClickedAsObservable();
        protected abstract void ChangeInteractability(bool Status);
        protected abstract void SetInventorySkin(IInventorySetting Inventory);

        protected override void OnEnable() => Source.SubscribeUntilDisableOrDestroy(Follow, this);

        protected override void OnDisable() => DisposableInventoryInteractive.Clear();

        private void Follow(PurchaseButtonParameter? value)
        {
            DisposableInventoryInteractive.Clear();
            if (value?.CostInventory is not { } cost) return;
            value.RefreshTextMessage?.Invoke(TextMessage);
            if (TextCost is not null) TextCost.SetLocalText(CurrencyFormatter.ToFormatted(cost.Cost, 0));
            if (cost.InventorySetting is { } inventory) SetInventorySkin(inventory);
            DisposableInventoryInteractive.Add(cost.HasReactive.Subscribe(ChangeInteractability));
            DisposableInventoryInteractive.Add(AttachButtonClickedAsObservable().Subscribe(_ =>
            {
                var bought = value.Purchase is { } purchase ? purchase() : cost.InventorySetting?.State?.Substract(cost.Cost, OriginTrack.Default) == true;
                if (bought) value.CallBack?.Invoke();
            }));
        }

        protected override void OnDestroy() => DisposableInventoryInteractive.Dispose();
    }

    /// <summary>The world-space form, on the workstation views of the factory floor.</summary>
    public class ButtonRendererPurchase : BaseButtonPurchase<ButtonRenderer>
    {
        private Tarnwicks.Scenes.Game.Interface.InterfaceBasedVisibility? mInterfaceBasedVisibility;
        [SerializeField, Optional] public SpriteRenderer? SpriteRendererIcon;

        public Tarnwicks.Scenes.Game.Interface.InterfaceBasedVisibility? InterfaceBasedVisibility =>
            mInterfaceBasedVisibility ??= GetComponent<Tarnwicks.Scenes.Game.Interface.InterfaceBasedVisibility>();

        protected override Observable<Unit> AttachButtonClickedAsObservable() => BaseButton.onClick;

        protected override void ChangeInteractability(bool Status) => BaseButton.CanInteract = Status;

        protected override void SetInventorySkin(IInventorySetting Inventory)
        {
            if (Inventory is IAttachableIcon icon && SpriteRendererIcon is not null)
                icon.AttachIcon(SpriteRendererIcon, GameObject, Tarnwicks.Config.Entity.Shop.IconSize.Small, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AttachTo(GameObject);
        }
    }

    /// <summary>The interface form (level-up buttons): buys again while held, faster and faster.</summary>
    public class ButtonUIPurchase : BaseButtonPurchase<UIButtonRenderer>
    {
        [SerializeField, Optional] public Image? ImageIcon;
        private GameEventManager? mGameEventManager;
        private IDisposable? mUnaffordable;

        [Inject]
        public void Construct(GameEventManager gameEventManager) => mGameEventManager = gameEventManager;

        protected override Observable<Unit> AttachButtonClickedAsObservable() =>
            BaseButton.RepeatWhileHeld(mGameEventManager?.OnApplicationPaused ?? Observable.Never<Unit>());

        /// <summary>Through the button's own disable lock, which also greys its graphic.</summary>
        protected override void ChangeInteractability(bool Status) => BaseButton.CreateDisableLock(Status, ref mUnaffordable);

        protected override void SetInventorySkin(IInventorySetting Inventory)
        {
            if (Inventory is IAttachableIcon icon && ImageIcon is not null)
                icon.AttachIcon(ImageIcon, GameObject, Tarnwicks.Config.Entity.Shop.IconSize.Small, Tarnwicks.Config.Entity.Shop.AppearAnimation.None).AttachTo(GameObject);
        }
    }

    /// <summary>Fires at once on a press of an interactable button, then again after 0.3 × 0.7, 0.3 × 0.7², ... seconds
    /// of real time while it stays pressed and interactable; a release or a pause stops it.</summary>
    public class ButtonHoldRepeat : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public const float Interval = 0.3f;
        public const float DecreaseFactor = 0.7f;

        private UIButtonRenderer? mButton;
        private float mCurrentWait;
        private readonly Subject<Unit> mRepeat = new();
        private readonly ReactiveProperty<Observable<Unit>?> mPause = new(null);
        private double? mNextFire;
        private bool mWasPressed;
        private readonly SerialDisposable mPauseSubscription = new();

        /// <summary>The clock the repeats count on: real time since start-up unless a test sets one.</summary>
        public Func<double> Now { get; set; } = static () => GameEngine.Current?.Time.RealtimeSinceStartup ?? 0;

        public Observable<Unit> Repeats => mRepeat;

        public void Setup(UIButtonRenderer button, Observable<Unit> pause)
        {
            mButton = button;
            mPause.Value = pause;
        }

        protected override void OnEnable()
        {
            mNextFire = null;
            mWasPressed = false;
            mPause.SubscribeUntilDisableOrDestroy(pause =>
                mPauseSubscription.Disposable = pause?.Subscribe(_ => mNextFire = null), this);
        }

        protected override void OnDisable() => mPauseSubscription.Disposable = null;

        private bool Interactable => mButton is { } b && !EngineObject.IsMissing(b) && b.IsInteractable();

        public void OnPointerDown(in PointerEvent e)
        {
            if (!Interactable) return;
            mCurrentWait = Interval;
            mNextFire = Now();
        }

        public void OnPointerUp(in PointerEvent e, bool cancelled) => mNextFire = null;

        protected override void Update()
        {
            // The event system hands a press to the button alone (the first handler on the object), so the press is
            // read from the button's own state as well.
            var pressed = mButton is { } b && !EngineObject.IsMissing(b) && b.IsPressed;
            if (pressed && !mWasPressed) OnPointerDown(default);
            else if (!pressed && mWasPressed) mNextFire = null;
            mWasPressed = pressed;
            if (mNextFire is not { } at || at > Now()) return;
            mRepeat.OnNext(Unit.Default);
            // A purchase that hid and showed the button again (a level-up popup's new offer) or a release during it
            // ended this hold: arming the next repeat would buy on after the release.
            if (mNextFire != at) return;
            if (Interactable)
            {
                mCurrentWait *= DecreaseFactor;
                mNextFire = Now() + mCurrentWait;
            }
            else mNextFire = null;
        }

        protected override void OnDestroy()
        {
            mRepeat.OnCompleted();
            mPauseSubscription.Dispose();
        }
    }

    /// <summary>The long-press source under the name the developer menu and the purchase button know it by.</summary>
    public static class ObservableLongPointerDownTriggerExtension
    {
        public static Observable<Unit> OnLongPointerDownAsObservable(this UIButtonRenderer button, Observable<Unit> pause) => button.RepeatWhileHeld(pause);
    }

    public static class ButtonHoldRepeatExtension
    {
        /// <summary>The repeat stream of a held button, stopped by the pause stream.</summary>
        public static Observable<Unit> RepeatWhileHeld(this UIButtonRenderer button, Observable<Unit> pause)
        {
            var repeat = button.GameObject.GetComponent<ButtonHoldRepeat>() ?? button.GameObject.AddComponent<ButtonHoldRepeat>();
            repeat.Setup(button, pause);
            return repeat.Repeats;
        }
    }
}
