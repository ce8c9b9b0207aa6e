using R3;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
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
}
