/*
 * Breaks the combined profit boost down into lines. ActiveBoostStatusComponent owns a reactive
 * BoostOverviewItems value, and its info button hands the component to BoostOverviewPopup.Show.
 * The popup subscribes to that value when it activates and runs Rebuild on each change, renting
 * boost and sum rows from two pools in the order they are to be read. Each row then runs its own
 * countdown from the state given to its Setup. Subscriptions are held in disposables that are
 * cleared on hide or reuse, so a new activation or Setup must subscribe again.
 */
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.BoostInventory
{
    /// <summary>The acting profit boosts as the HUD's boost button computed them: additive entries, multiplicative
    /// entries and the combined factor. Empty (no arrays, total 0) before the first rebuild.</summary>
    public readonly record struct BoostOverviewList(IBaseContainerState[]? Additive, IBaseContainerState[]? Multiplicative, double Total);

    /// <summary>The top of the boost inventory: the combined factor and the time left of the boost ending first; its
    /// info button opens the breakdown.</summary>
    public class ActiveBoostStatusComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        [SerializeField, Optional] public BoostOverviewPopup? BoostOverviewPopup;
        [SerializeField] public GameObject[] ActiveItems = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] DisabledItems = Array.Empty<GameObject>();
        [SerializeField] public TextPoolerComponent? TextPoolerComponent;
        [SerializeField] public Text? TextTimeRemaining;

        public GeneratorBoostComponent? Parent { get; set; }
        public FactoryState? FactoryState { get; set; }

        /// <summary>
        /// Created on first read of BoostOverviewItems, so the value can be set or subscribed to in
        /// either order. OnDestroy goes through this field, which avoids creating a property just
        /// to dispose it.
        /// </summary>
        private ReactiveProperty<BoostOverviewList>? mBoostOverviewItems;
        private readonly CompositeDisposable mShown = new();
        protected GameStateManager? GameStateManager;
        protected GameConfigManager? GameConfigManager;
        protected PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            PopupManager = popupManager;
        }

        public ReactiveProperty<BoostOverviewList> BoostOverviewItems => mBoostOverviewItems ??= new ReactiveProperty<BoostOverviewList>(default);

        /// <summary>
        /// A popup found through PopupManager is stored in the field, so later clicks reuse it.
        /// While the lookup gives null the field stays missing, and the next click asks again.
        /// </summary>
        public BoostOverviewPopup? Overview => !BoostOverviewPopup.IsMissing()
            ? BoostOverviewPopup
            : BoostOverviewPopup = PopupManager?.GetPopup<BoostOverviewPopup>();

        public void Setup(FactoryState? FactoryState) => this.FactoryState = FactoryState;

        public void SetParent(GeneratorBoostComponent? Parent) => this.Parent = Parent;

        /// <summary>
        /// The figures come from the parent component, so without a parent this does nothing.
        /// </summary>
        public void Refresh() => Parent?.Refresh();

        public void ShowActive(bool active)
        {
            ActiveItems.SetActiveOptimized(active);
            DisabledItems.SetActiveOptimized(!active);
        }

        /// <summary>
        /// Clearing first keeps a second enable from stacking another click handler. ActiveItems
        /// are switched on here while DisabledItems keep their state until ShowActive runs.
        /// </summary>
        protected override void OnEnable()
        {
            mShown.Clear();
            ActiveItems.SetActiveOptimized(true);
            ButtonInfo?.OnClickAsObservable().Subscribe(this, static (_, view) => view.Overview?.Show(view)).AddTo(mShown);
            Refresh();
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mBoostOverviewItems?.Dispose();
        }
    }

    /// <summary>The combined boost broken down: the additive boosts and their sum, then the multiplicative boosts and
    /// the total, each line with a timer. Closes when nothing boosts any more.</summary>
    public class BoostOverviewPopup : BaseDefaultPopup
    {
        /// <summary>
        /// The signs reach the localized text as its "type" parameter. The trailing spaces are part
        /// of the value and set the gap before the number.
        /// </summary>
        public const string AdditiveType = "+  ";
        public const string MultiplicativeType = "x  ";
        public const string SumType = "=  ";

        [SerializeField] public BoostOverviewItem? BoostOverviewItemPreset;
        [SerializeField] public BoostSumOverviewItem? BoostSumOverviewItemPreset;
        [SerializeField] public LayoutGroup? LayoutGroup;

        public ActiveBoostStatusComponent? ActiveBoostStatus { get; private set; }

        private ObjectPooler<BoostOverviewItem>? mBoostPool;
        private ObjectPooler<BoostSumOverviewItem>? mSumPool;
        private readonly CompositeDisposable mShown = new();
        protected SerializationManager? SerializationManager;

        [Inject]
        public void ConstructPools(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// The rows are created under the preset's own parent, which both pools share in the
        /// built-in template. The order of renting therefore decides the order of the lines.
        /// </summary>
        public ObjectPooler<BoostOverviewItem> BoostPool => mBoostPool ??=
            ObjectPooler<BoostOverviewItem>.Create(SerializationManager, BoostOverviewItemPreset?.Transform.Parent, BoostOverviewItemPreset, 2, new OrderAsLast());

        public ObjectPooler<BoostSumOverviewItem> SumPool => mSumPool ??=
            ObjectPooler<BoostSumOverviewItem>.Create(SerializationManager, BoostSumOverviewItemPreset?.Transform.Parent, BoostSumOverviewItemPreset, 1, new OrderAsLast());

        public void Show(ActiveBoostStatusComponent ActiveBoostStatus)
        {
            // Must be stored before ShowInternal, since OnActivate reads it to find the list to
            // subscribe to.
            this.ActiveBoostStatus = ActiveBoostStatus;
            ShowInternal();
        }

        public override void OnPopupDisable()
        {
            mShown.Clear();
            base.OnPopupDisable();
        }

        protected override void OnActivate()
        {
            mShown.Clear();
            // A reactive property gives its current value on subscribing, so Rebuild runs at once
            // and then again on each change. With no component set, no rows are built.
            ActiveBoostStatus?.BoostOverviewItems.Subscribe(this, static (list, popup) => popup.Rebuild(list)).AddTo(mShown);
        }

        /// <summary>
        /// Null arrays count as empty. For example, additive 2 and 3, multiplicative 2 and a Total
        /// of 10 give the lines +2, +3, =5, x2, =10. The 5 is summed here, while the 10 is taken
        /// from the list as it stands.
        /// </summary>
        public void Rebuild(BoostOverviewList list)
        {
            var additive = list.Additive ?? Array.Empty<IBaseContainerState>();
            var multiplicative = list.Multiplicative ?? Array.Empty<IBaseContainerState>();
            BoostPool.Sweep();
            SumPool.Sweep();
            foreach (var entry in additive)
                BoostPool.Rent(initialize: (row, _) => row.Setup(entry, AdditiveType));
            // With at least one additive entry the result is not null, even when none has a timer,
            // so the sum line depends on there being additive entries and not on their timers.
            if (GetBoostWithLeastTime(additive, null) is { } additiveTimer)
            {
                var sum = 0.0;
                // The component's current additive entries are summed first; the argument is used
                // when there is no component or its array is null.
                foreach (var entry in ActiveBoostStatus?.BoostOverviewItems.Value.Additive ?? additive) sum += entry.Multiplier;
                SumPool.Rent(initialize: (row, _) => row.Setup(additiveTimer, sum, SumType));
            }
            foreach (var entry in multiplicative)
                BoostPool.Rent(initialize: (row, _) => row.Setup(entry, MultiplicativeType));
            // The total line needs a multiplicative entry and a timer chosen from both groups.
            // With no additive entry and no running multiplicative one, the choice is null and the
            // line is left out.
            if (multiplicative.Length > 0 && GetBoostWithLeastTime(additive, multiplicative) is { } totalTimer)
                SumPool.Rent(initialize: (row, _) => row.Setup(totalTimer, list.Total, SumType));
            // A factor of 1 changes nothing, so 1 or less closes the popup. This includes the
            // default list, whose Total is 0.
            if (list.Total <= 1) Hide();
            LayoutGroup.RefreshLayout();
        }

        /// <summary>The entry whose timer a sum line shows: the shortest of at least a second, the earlier on ties; when
        /// none has such a timer, the last one folded in. Multiplicative entries count only while they run.</summary>
        public static IBaseContainerState? GetBoostWithLeastTime(IReadOnlyList<IBaseContainerState>? Additive, IReadOnlyList<IBaseContainerState>? Multiplicative)
        {
            IBaseContainerState? chosen = null;
            // Additive entries are folded in unfiltered, so one without a timer can still be the
            // result.
            foreach (var entry in Additive ?? Array.Empty<IBaseContainerState>()) chosen = GetTimerState(chosen, entry);
            if (Multiplicative is not null)
                foreach (var entry in Multiplicative)
                    if (HasTimer(entry) && entry.TimeLeftValue > 0) chosen = GetTimerState(chosen, entry);
            return chosen;
        }

        /// <summary>
        /// Folds one entry into the choice so far. Times 30, 12, 12 pick the first 12, because a
        /// tie keeps the current one. Times 0 then 40 and 40 then 0 both pick the 40, and 0 then 0
        /// picks the second.
        /// </summary>
        public static IBaseContainerState GetTimerState(IBaseContainerState? CurrentState, IBaseContainerState SelectedState)
        {
            if (CurrentState is null || !HasTimer(CurrentState) || CurrentState.TimeLeftValue < 1) return SelectedState;
            if (!HasTimer(SelectedState) || SelectedState.TimeLeftValue < 1) return CurrentState;
            return SelectedState.TimeLeftValue < CurrentState.TimeLeftValue && SelectedState.TimeLeftValue > 0 ? SelectedState : CurrentState;
        }

        /// <summary>Display-only entries (the sale, the card boosts' global factors) carry a text instead of a countdown.</summary>
        public static bool HasTimer(IBaseContainerState state) => state.CustomTimerTag is null && state.TimeLeftValue >= 0;

        protected override void OnDestroy()
        {
            mShown.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>A line of the overview: a factor with its type sign, and a timer or the entry's own time text.</summary>
    public abstract class BaseBoostItem : Behaviour
    {
        [SerializeField] public LocalizedText? TextMultiplier;
        [SerializeField] public Text? TextRemainingTime;

        public IBaseContainerState? MultiplierState { get; protected set; }

        /// <summary>
        /// Holds the countdown and, for boost rows, the picture. Setup clears it because pooled
        /// rows are reused, and a row that was disabled needs a new Setup before it counts again.
        /// </summary>
        protected readonly CompositeDisposable Shown = new();
        protected GameStateManager? GameStateManager;

        [Inject]
        public void ConstructItem(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>
        /// The names "type" and "multiplier" must match the placeholders in the localized text.
        /// </summary>
        protected void ShowFactor(string type, double multiplier) =>
            TextMultiplier?.SetParmeters(new Dictionary<string, object?> { ["type"] = type, ["multiplier"] = multiplier });

        /// <summary>The timer while there is one, else the entry's own text.</summary>
        public void OnActivate()
        {
            if (MultiplierState is not { } state) return;
            // The current time is prepended so the text is right before the first tick.
            if (BoostOverviewPopup.HasTimer(state))
                state.TimeLeftObservable.Prepend(state.TimeLeftValue)
                    .Subscribe(this, static (t, row) => row.TextRemainingTime.SetLocalText(t.ToTimeFormat())).AddTo(Shown);
            else TextRemainingTime.SetLocalText(state.CustomTimerTag);
        }

        protected override void OnDisable() => Shown.Clear();

        protected override void OnDestroy() => Shown.Dispose();
    }

    /// <summary>One acting boost with its picture.</summary>
    public class BoostOverviewItem : BaseBoostItem
    {
        [SerializeField] public Image? ImageBoost;

        protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public void Setup(IBaseContainerState MultiplierState, string MultiplierType)
        {
            // The former boost's countdown and picture are released before the new ones are
            // attached, otherwise two timers would write to the same text.
            Shown.Clear();
            ShowFactor(MultiplierType, MultiplierState.Multiplier);
            if (GameSkinManager is { } skins && !string.IsNullOrEmpty(MultiplierState.SkinName) && ImageBoost is not null)
                skins.AttachSkinSprite<BoostSkin>(ImageBoost, GameObject, skins.LoadBoostSkin, MultiplierState.SkinName!, static s => s.Icon_150, AppearAnimation.Default)
                    .AddTo(Shown);
            // Must be set before OnActivate, which reads it to choose between the countdown and
            // the tag.
            this.MultiplierState = MultiplierState;
            OnActivate();
        }
    }

    /// <summary>A sum line: the sum so far with the timer of the boost chosen for it.</summary>
    public class BoostSumOverviewItem : BaseBoostItem
    {
        /// <summary>
        /// The state supplies the time part alone. The factor shown is TotalMultiplier, not the
        /// state's own multiplier.
        /// </summary>
        public void Setup(IBaseContainerState MultiplierState, double TotalMultiplier, string MultiplierType)
        {
            Shown.Clear();
            ShowFactor(MultiplierType, TotalMultiplier);
            this.MultiplierState = MultiplierState;
            OnActivate();
        }
    }
}
