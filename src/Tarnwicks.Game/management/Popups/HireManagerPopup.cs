using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>What the hire confirmation asks for: a price in an inventory and the message above it.</summary>
    public class HireManagerPopupParameters
    {
        public IInventorySetting? PurchaseInventory;
        public double Cost;
        public ContentText? Message;
    }

    /// <summary>A price confirmation for a manager: paying closes it and calls back; short of the price the button
    /// stays unusable.</summary>
    public class HireManagerPopup : BaseDefaultPopup
    {
        public const string HireReason = "HireManager";
        public const string PaidHideSound = "ConfirmationButton";

        [SerializeField] public LocalizedText? TextMessage;
        [SerializeField] public Text? TextCost;
        [SerializeField] public Image? ImageInventory;
        [SerializeField] public UIButtonRenderer? PurchaseButton;
        [SerializeField] public UIButtonRenderer? CloseButton;

        public const string LockTag = "HireManagerPopup.OnClicked";

        public HireManagerPopupParameters? Parameters { get; private set; }
        public Action? CallBack { get; private set; }
        public Managers.GameStateManager? GameStateManager { get; private set; }
        /// <summary>This showing has been paid for; a second press must not pay (and call back) again.</summary>
        private bool mPaid;

        [Injection.Inject]
        public void Construct(Managers.GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Show(HireManagerPopupParameters Parameters, Action CallBack)
        {
            this.Parameters = Parameters;
            this.CallBack = CallBack;
            mPaid = false;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (Parameters?.PurchaseInventory is not { } inventory || CallBack is null)
            {
                Hide();
                return;
            }
            var cost = Parameters.Cost;
            if (TextCost is not null) TextCost.Value = CurrencyFormatter.ToFormatted(cost, 0);
            inventory.AttachIcon(ImageInventory, GameObject, IconSize.Small, AppearAnimation.Default).DisposeWhenDisableOrDestroy(GameObject);
            TextMessage?.SetLocalText(Parameters.Message);
            if (inventory.State is { } state)
                state.Container.SubscribeWithStateUntilDisableOrDestroy((this, state, cost), static (_, s) =>
                {
                    if (s.Item1.PurchaseButton is { } button) button.CanInteract = s.state.Has(s.cost);
                }, this);
            PurchaseButton?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.OnClicked(), this);
        }

        /// <summary>Pays the price and, only when that succeeded, closes and calls back, once per showing; the state is
        /// saved when done.</summary>
        public void OnClicked()
        {
            // Nobody to hand the hire to: nothing is paid.
            if (mPaid || CallBack is null || Parameters?.PurchaseInventory?.State is not { } state) return;
            using var saving = GameStateManager?.SyncLock.Lock(LockTag);
            if (!state.Substract(Parameters.Cost, OriginTrack.Create(HireReason, (string?)null))) return;
            mPaid = true;
            HideSoundTrigger = PaidHideSound;
            Hide();
            CallBack?.Invoke();
        }
    }
}
