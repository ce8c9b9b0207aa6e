/*
 * Shows a factory's boost slots and owned boosts and leads from a boost row through a count
 * confirmation to its use. BoostInventoryPopup rents a row per slot and per owned boost and draws
 * them again when slots or counts change. A boost row's button opens BoostConfirmationPopup with a
 * callback that uses one boost; the confirmation runs it as often as chosen and then shows a
 * summary of the boosts that started. GetApplicableSlotState is the shared rule for where a boost
 * goes: the row asks it whether its button works, and UseOne asks it before each use.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The factory's boost slots with what runs in them, and the owned boosts, each with a use button that
    /// asks how many to use. The active-boost status part sits on top.</summary>
    public class BoostInventoryPopup : BaseDefaultPopup
    {
        public const string MysteryBoostSection = "Shop-Section-Mystery-Boost";

        [SerializeField] public GameObject? ContainerMessage;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public UIButtonRenderer? ButtonStore;
        /// <summary>
        /// Optional: if it is not assigned, the Confirmation property looks the popup up on first
        /// need and keeps it here.
        /// </summary>
        [SerializeField, Optional] public BoostConfirmationPopup? BoostConfirmationPopup;
        [SerializeField] public ActiveBoostStatusComponent? ActiveBoostStatusComponent;
        [SerializeField] public UISlotComponent? PresetUISlotComponent;
        [SerializeField] public UIBoostComponent? PresetUIBoostComponent;

        public FactorySetting? FactorySetting { get; private set; }

        private ObjectPooler<UISlotComponent>? mSlotPool;
        private ObjectPooler<UIBoostComponent>? mBoostPool;
        /// <summary>
        /// Holds at most one pending refresh; assigning another disposes the one before it.
        /// </summary>
        public readonly SerialDisposable RefreshLayoutDisposable = new();
        /// <summary>
        /// Subscriptions of the present showing, cleared on closing and again before each
        /// activation.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        protected SerializationManager? SerializationManager;

        [Inject]
        public void ConstructPools(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Built on first use with the preset's own parent as container. Rented rows are ordered
        /// last, so the order of renting is the order on screen.
        /// </summary>
        public ObjectPooler<UISlotComponent> SlotPool => mSlotPool ??=
            ObjectPooler<UISlotComponent>.Create(SerializationManager, PresetUISlotComponent?.Transform.Parent, PresetUISlotComponent, 3, new OrderAsLast());

        public ObjectPooler<UIBoostComponent> BoostPooler => mBoostPool ??=
            ObjectPooler<UIBoostComponent>.Create(SerializationManager, PresetUIBoostComponent?.Transform.Parent, PresetUIBoostComponent, 10, new OrderAsLast());

        /// <summary>The confirmation popup of this inventory: its own child, else the scene's instance.</summary>
        public BoostConfirmationPopup? Confirmation => !BoostConfirmationPopup.IsMissing()
            ? BoostConfirmationPopup
            : BoostConfirmationPopup = PopupManager?.GetPopup<BoostConfirmationPopup>();

        /// <summary>
        /// The factory has to be set before ShowInternal, because OnActivate reads it and binds
        /// nothing without it.
        /// </summary>
        public void Show(FactorySetting FactorySetting)
        {
            ActiveBoostStatusComponent?.Setup(FactorySetting.State);
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        /// <summary>
        /// Also drops a refresh still waiting for its frame, so that no rows are drawn into a
        /// closed popup.
        /// </summary>
        public override void OnPopupDisable()
        {
            mShown.Clear();
            RefreshLayoutDisposable.Disposable = null;
            base.OnPopupDisable();
        }

        protected override void OnActivate()
        {
            // Clearing first keeps a repeated activation from doubling the subscriptions.
            mShown.Clear();
            if (FactorySetting is not { State: { } state } factory) return;
            ButtonStore?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.OpenStore()).AddTo(mShown);

            var slots = state.BoostSlotStateList.StateList;
            // Each slot delivers its present value on subscription, so the rows are drawn at once
            // and again whenever a slot is taken or freed. An empty list would combine to nothing,
            // so a single empty value stands in to have old rows swept.
            var free = slots.Select(s => s.IsAvailable.AsObservable()).ToArray();
            (free.Length == 0 ? Observable.Return(Array.Empty<bool>()) : Observable.CombineLatest(free))
                .Subscribe(this, static (_, popup) => popup.RefreshSlots()).AddTo(mShown);

            // Boosts without a state yield null here, and OfType drops those.
            var owned = (factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>())
                .Select(b => b.State?.Inventory.AsObservable()).OfType<Observable<int>>().ToArray();
            // Using three boosts in a row changes the count three times, but the delayed refresh
            // draws the rows once. With no counts to watch there is nothing to combine.
            if (owned.Length > 0)
                Observable.CombineLatest(owned).Subscribe(this, static (_, popup) => popup.RefreshLayoutAsync()).AddTo(mShown);
            // Draws the rows immediately, as the subscription above only acts one frame later.
            RefreshLayout();
        }

        private void OpenStore()
        {
            if (FactorySetting is not { } factory) return;
            // The status part is refreshed through the callback handed to the store.
            BoostShopEntry.Open(PopupManager, factory, MysteryBoostSection, () => ActiveBoostStatusComponent?.Refresh());
        }

        /// <summary>One row per slot: those holding a boost first, then the free ones, each group in slot order.</summary>
        public void RefreshSlots()
        {
            var pool = SlotPool;
            // Swept before the check for slots, so a factory without state leaves no rows from the
            // one shown earlier.
            pool.Sweep();
            var slots = FactorySetting?.State?.BoostSlotStateList.StateList;
            if (slots is null) return;
            // If slot 1 is free, slot 2 is running and slot 3 is free, the rows come out as 2, 1,
            // 3.
            foreach (var slot in slots.Where(s => !s.IsAvailable.CurrentValue).Concat(slots.Where(s => s.IsAvailable.CurrentValue)))
                pool.Rent(initialize: (row, _) => row.Setup(slot));
        }

        /// <summary>The rows again one frame later; a newer request within the frame replaces the pending one.</summary>
        public void RefreshLayoutAsync() =>
            RefreshLayoutDisposable.Disposable = Observable.TimerFrame(1).Subscribe(this, static (_, popup) => popup.RefreshLayout());

        /// <summary>One row per owned boost, in configuration order; the message when there is none.</summary>
        public void RefreshLayout()
        {
            var pool = BoostPooler;
            pool.Sweep();
            // Shown first and hidden again by the first row, so it also stays when there is no
            // factory.
            ContainerMessage.SetActiveOptimized(true);
            if (FactorySetting is not { } factory) return;
            foreach (var boost in factory.Boosts ?? Array.Empty<BaseFactoryBoostSetting>())
            {
                // A boost without state counts as none owned.
                if ((boost.State?.Inventory.Value ?? 0) <= 0) continue;
                // The row gets the pool's token along with its data, which lets it give itself
                // back when its count reaches zero.
                pool.Rent(initialize: (row, token) =>
                {
                    // Lets the row use this inventory's confirmation popup before it looks for one
                    // in the scene.
                    row.Owner = this;
                    row.Setup(factory, boost, token);
                });
                ContainerMessage.SetActiveOptimized(false);
            }
        }

        /// <summary>Where one more boost of this kind goes: the first slot running a boost of the same factor (never a
        /// card-boost reward boost) to extend it, else the first free slot, else nowhere.</summary>
        public static (FactoryBoostSlotState? Slot, SelectedSlotType Type) GetApplicableSlotState(BaseFactoryBoostSetting BoostSetting)
        {
            // Without a factory state there is no slot. The type is New in that case too, so
            // callers have to test the slot and not the type.
            var slots = BoostSetting.Factory?.State?.BoostSlotStateList;
            if (slots is null) return (null, SelectedSlotType.New);
            foreach (var slot in slots.StateList)
            {
                if (slot.Applied.CurrentValue?.Value is not { } applied) continue;
                if (applied is InventoryProfitCardBoostRewardSetting) continue;
                // Only the factor is compared, not the length or the ID. With slot 1 free, slot 2
                // running a factor of 2 and slot 3 a factor of 3, a boost of 3 extends slot 3,
                // while a boost of 5 goes to slot 1 as new.
                if (applied.Multiplier == BoostSetting.Multiplier) return (slot, SelectedSlotType.Extend);
            }
            return (slots.FirstAvailable(), SelectedSlotType.New);
        }

        /// <summary>Uses one owned boost where the slot choice puts it now; with none owned nothing runs, as the use
        /// itself would start a boost for free.</summary>
        public static void UseOne(BaseFactoryBoostSetting BoostSetting)
        {
            // The count is checked at each call, so repeated uses stop by themselves once the
            // stock is empty.
            if (BoostSetting.State is not { Inventory.Value: > 0 } state) return;
            state.Use(GetApplicableSlotState(BoostSetting));
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            RefreshLayoutDisposable.Dispose();
            base.OnDestroy();
        }
    }
}

namespace Tarnwicks.Scenes.Game.Popups.BoostInventory
{
    /// <summary>One owned boost: its picture, length and count, and the use button.</summary>
    public class UIBoostComponent : Behaviour
    {
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField, Optional] public LocalizedText? TextTitle;
        [SerializeField] public Text? TextTotalTime;
        [SerializeField] public LocalizedText? TextInventoryCount;
        [SerializeField] public UIButtonRenderer? ButtonUse;

        public FactorySetting? FactorySetting { get; private set; }
        public BaseFactoryBoostSetting? BoostSetting { get; private set; }
        /// <summary>
        /// The pool's token for this row; disposing it returns the row.
        /// </summary>
        public IDisposable? Disposable { get; private set; }
        public BoostInventoryPopup? Owner { get; set; }

        private readonly CompositeDisposable mShown = new();
        protected GameConfigManager? GameConfigManager;
        protected GameSkinManager? GameSkinManager;
        protected PopupManager? PopupManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameSkinManager gameSkinManager, PopupManager popupManager)
        {
            GameConfigManager = gameConfigManager;
            GameSkinManager = gameSkinManager;
            PopupManager = popupManager;
        }

        /// <summary>
        /// Only stores the data; OnEnable does the binding, so this has to run before the row is
        /// enabled.
        /// </summary>
        public void Setup(FactorySetting FactorySetting, BaseFactoryBoostSetting BoostSetting, IDisposable Return)
        {
            this.FactorySetting = FactorySetting;
            this.BoostSetting = BoostSetting;
            Disposable = Return;
        }

        protected override void OnEnable()
        {
            // Rows are pooled and enabled repeatedly, possibly for another boost, so earlier
            // bindings go first.
            mShown.Clear();
            if (BoostSetting is not { State: { } state } boost || FactorySetting?.State is not { } factory) return;
            foreach (var image in ImageIcon) boost.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mShown);
            TextTitle?.SetParmeters(new Dictionary<string, object?> { ["title"] = boost.Title, ["multiplier"] = boost.Effect });
            TextTotalTime.SetLocalText(boost.Time.ToTimeFormat());
            // The slot availability is dropped from the result but still needed as a trigger: a
            // slot that frees up or fills changes whether the button works, even if the count
            // stays the same.
            factory.BoostSlotStateList.IsAvailable.CombineLatest(state.Inventory, static (free, count) => count)
                .Subscribe(this, static (count, row) => row.ShowCount(count)).AddTo(mShown);
            ButtonUse?.OnClickAsObservable().Subscribe(this, static (_, row) => row.OnUse()).AddTo(mShown);
        }

        private void ShowCount(int count)
        {
            TextInventoryCount?.SetParmeter("amount", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The button can work with all slots taken, as long as one of them runs a boost of the
            // same factor.
            if (ButtonUse is not null && BoostSetting is { } boost)
                ButtonUse.CanInteract = BoostInventoryPopup.GetApplicableSlotState(boost).Slot is not null;
            // The last one was used, so the row returns to the pool without waiting for the
            // inventory's next refresh.
            if (count == 0) Disposable?.Dispose();
        }

        private void OnUse()
        {
            // Copied to a local because the row may be rented for another boost while the
            // confirmation is open; the callback must still use this one.
            if (BoostSetting is not { } boost) return;
            var confirmation = Owner?.Confirmation ?? PopupManager?.GetPopup<BoostConfirmationPopup>();
            confirmation?.Show(boost, () => BoostInventoryPopup.UseOne(boost));
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>One boost slot: the running boost's picture and time left, or empty.</summary>
    public class UISlotComponent : Behaviour
    {
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public Image? ImageBoostSkin;
        [SerializeField] public Text? TextRemainingTime;

        public FactoryBoostSlotState? SlotState { get; private set; }

        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Bindings of the boost now in the slot, kept apart from mShown because the boost can
        /// change while the row stays.
        /// </summary>
        private readonly SerialDisposable mApplied = new();

        public void Setup(FactoryBoostSlotState SlotState) => this.SlotState = SlotState;

        protected override void OnEnable()
        {
            mShown.Clear();
            // A row enabled without a slot switches itself off.
            if (SlotState is not { } slot)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            slot.IsAvailable.Subscribe(this, static (free, row) => row.ContainerActive.SetActiveOptimized(!free)).AddTo(mShown);
            slot.Applied.Subscribe(this, static (applied, row) => row.ShowApplied(applied?.Value)).AddTo(mShown);
        }

        private void ShowApplied(BaseFactoryBoostSetting? boost)
        {
            // The previous boost's icon and countdown end before anything else, also when the slot
            // has just become empty.
            mApplied.Disposable = null;
            if (boost is null) return;
            var bindings = new CompositeDisposable();
            boost.AttachLargeIcon(ImageBoostSkin, ContainerActive ?? GameObject, AppearAnimation.Default).AddTo(bindings);
            // The current time left is put in front of the stream, so the text is right at once
            // and does not wait for the next tick.
            boost.MultiplierContainerState?.TimeLeftObservable.Prepend(boost.MultiplierContainerState.TimeLeftValue)
                .Subscribe(this, static (t, row) => row.TextRemainingTime.SetLocalText(t.ToTimeFormat())).AddTo(bindings);
            mApplied.Disposable = bindings;
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            mApplied.Disposable = null;
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mApplied.Dispose();
        }
    }

    /// <summary>How many of one boost to use at once, from 1 to the owned count.</summary>
    public class BoostConfirmationPopup : BaseDefaultPopup
    {
        public const string TitleKey = "Popup.Boost.Use.Title";
        public const string DetailsKey = "Popup.Boost.Use.Details.New";

        [SerializeField] public UIButtonRenderer? ButtonSubtract;
        [SerializeField] public UIButtonRenderer? ButtonAdd;
        [SerializeField] public UIButtonRenderer? ButtonUse;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public Image? ImageBoostSkin;
        [SerializeField] public LocalizedText? TextDetails;
        [SerializeField] public Text? TextAddCount;
        [SerializeField] public Text? TextInventoryStatus;

        public BaseFactoryBoostSetting? BoostSetting { get; private set; }
        public Action? BoostUsedCallBack { get; private set; }
        /// <summary>
        /// How many boosts the player has chosen; set back to 1 by Show.
        /// </summary>
        public ReactiveProperty<int> AddCount { get; } = new(1);

        private ExecutionLock? mSkipConfirmationLock;
        private readonly CompositeDisposable mShown = new();
        /// <summary>This showing's boosts are used; a second press must not use them again.</summary>
        private bool mUsed;

        /// <summary>While held (by tutorial steps), a use goes through at once, one boost, without asking.</summary>
        public ExecutionLock SkipConfirmationLock => mSkipConfirmationLock ??= ExecutionLock.Create();

        /// <summary>
        /// Count, used flag and tally are reset before anything is shown or run, as the same popup
        /// serves one boost after another.
        /// </summary>
        public void Show(BaseFactoryBoostSetting BoostSetting, Action OnBoostUsedCallBack)
        {
            BoostUsedCallBack = OnBoostUsedCallBack;
            this.BoostSetting = BoostSetting;
            AddCount.Value = 1;
            mUsed = false;
            UsedCount = 0;
            // In this path the popup never opens: one use runs and its summary follows directly.
            if (SkipConfirmationLock.IsLocked)
            {
                RunUses(1);
                ShowBoostPurchasePopup();
                return;
            }
            ShowInternal();
        }

        /// <summary>How many of this showing's uses found a slot: the summary counts those, not the ones asked for.</summary>
        public int UsedCount { get; private set; }

        /// <summary>
        /// Listens to the factory's activations only while the callbacks run, and counts those with
        /// this boost's ID. Asking for 3 when only 2 start gives a UsedCount of 2. Without a
        /// factory state the callbacks still run, but the tally stays 0 and no summary appears.
        /// </summary>
        private void RunUses(int times)
        {
            UsedCount = 0;
            var factory = BoostSetting?.Factory?.State;
            // The using ends the subscription when the method returns, so boosts activated later
            // by other means are not counted.
            using var applied = factory?.OnGeneratoryBoostActivated.Subscribe(this, static (boost, popup) =>
            {
                if (boost.ID == popup.BoostSetting?.ID) popup.UsedCount++;
            });
            for (var i = 0; i < times; i++) BoostUsedCallBack?.Invoke();
        }

        public override void OnPopupDisable()
        {
            mShown.Clear();
            base.OnPopupDisable();
        }

        protected override void OnActivate()
        {
            mShown.Clear();
            if (BoostSetting is not { } boost) return;
            boost.AttachLargeIcon(ImageBoostSkin, GameObject, AppearAnimation.Default).AddTo(mShown);
            // Delivers the present count at once, which fills the texts and sets both buttons on
            // opening.
            AddCount.Subscribe(this, static (count, popup) => popup.ShowCount(count)).AddTo(mShown);
            // No upper limit is applied here; ShowCount keeps the count within the stock by
            // disabling the button.
            ButtonAdd?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.AddCount.Value++).AddTo(mShown);
            ButtonSubtract?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.AddCount.Value = Math.Max(1, popup.AddCount.Value - 1)).AddTo(mShown);
            ButtonUse?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Use()).AddTo(mShown);
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(mShown);
        }

        /// <summary>
        /// The owned count is read when the chosen count changes and is not watched on its own.
        /// </summary>
        private void ShowCount(int count)
        {
            if (BoostSetting is not { } boost) return;
            var owned = boost.State?.Inventory.Value ?? 0;
            // The time shown is the total: a boost of two hours with a count of 3 reads as six
            // hours.
            TextDetails?.SetParmeters(new Dictionary<string, object?> { ["multiplier"] = boost.Effect, ["time"] = (boost.Time * count).ToTimeFormat() });
            // With 3 owned, a count of 3 disables adding and a count of 1 disables subtracting;
            // with 1 owned both are disabled.
            if (ButtonAdd is not null) ButtonAdd.CanInteract = count < owned;
            if (ButtonSubtract is not null) ButtonSubtract.CanInteract = count > 1;
            TextAddCount.SetLocalText(count);
            TextInventoryStatus.SetLocalText(count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + owned.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>Each use makes the slot choice again, so later ones extend the slot the first one filled. Once per
        /// showing: a second press would use as many again, owned or not.</summary>
        public void Use()
        {
            if (mUsed) return;
            // Set before anything runs, so a press that arrives during the uses is turned away as
            // well.
            mUsed = true;
            // Closing ends the button bindings but leaves the count and the callback in place,
            // which the next line needs.
            Hide();
            RunUses(AddCount.Value);
            // Comes after the uses because it reads the tally they leave behind.
            ShowBoostPurchasePopup();
        }

        /// <summary>The summary of the boosts that went into a slot; none when not one did.</summary>
        public void ShowBoostPurchasePopup()
        {
            if (BoostSetting is { } boost && UsedCount > 0) BoostShopEntry.ShowUsed(PopupManager, boost, TitleKey, DetailsKey, UsedCount);
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            AddCount.Dispose();
            base.OnDestroy();
        }
    }
}
