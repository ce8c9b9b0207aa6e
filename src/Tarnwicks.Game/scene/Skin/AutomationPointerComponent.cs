/*
 * Decides whether a hint arrow is shown over a manager slot. OnActivate needs the state and
 * factory setting first; it collects the suitable cards, watches them if none is owned yet, and
 * combines the pointer permission, cash, card flag and tutorial lock into one binding that calls
 * Refresh. Disabling ends that binding, and OnActivate has to run again to restore it.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State.Entity;
using Tarnwicks.Story;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The hint arrow over a manager slot: from the configured season on, while the station can take a
    /// manager and no tutorial runs, it points when the generic manager is affordable or a suitable card is owned.</summary>
    public class AutomationPointerComponent : Behaviour
    {
        [SerializeField] public GameObject? Container;

        /// <summary>
        /// Created on first access through AvailableManagerCard, so it can still be null on
        /// destruction.
        /// </summary>
        private ReactiveProperty<bool>? mAvailableManagerCard;
        /// <summary>
        /// Holds the card watches of the latest activation, and is null when a suitable card was
        /// already owned.
        /// </summary>
        private CompositeDisposable? Disposables;
        private readonly SerialDisposable mBinding = new();
        public AutomationManagerState? AutomationManagerState { get; set; }
        public FactorySetting? FactorySetting { get; set; }
        protected TutorialController? TutorialController;

        [Inject]
        public void Construct(TutorialController tutorialController) => TutorialController = tutorialController;

        public ReactiveProperty<bool> AvailableManagerCard => mAvailableManagerCard ??= new ReactiveProperty<bool>(false);

        public void Setup(AutomationManagerState AutomationManagerState, FactorySetting FactorySetting)
        {
            this.AutomationManagerState = AutomationManagerState;
            this.FactorySetting = FactorySetting;
            OnActivate();
        }

        public void OnActivate()
        {
            var state = AutomationManagerState;
            var factory = FactorySetting;
            if (state is null || factory is null) return;
            // A missing season counts as 0 and a missing threshold as 1, so with neither present 0
            // < 1 holds and no arrow is set up.
            var season = factory.State?.SeasonState?.Index ?? 0;
            if (season < (factory.Defaults?.ShowAutomationArrowAfterSeason ?? 1)) return;

            // Read once per activation. With a required level of 2, a card at level 1 is left out
            // of the candidates; a card without a state counts as level 0.
            var required = state.RequiredManagerLevel.CurrentValue;
            var candidates = new List<ManagerCardSetting>();
            foreach (var card in factory.Cards ?? Array.Empty<ICardSetting>())
                if (card is ManagerCardSetting manager && manager.ManagerType == state.AllowedManagerCardType
                    && (manager.State?.Level.CurrentValue ?? 0) >= required)
                    candidates.Add(manager);
            AvailableManagerCard.Value = candidates.Any(static c => c.State?.IsUnlocked.CurrentValue ?? false);
            // Watches from an earlier activation are dropped first, so repeated calls do not pile
            // up subscriptions.
            Disposables?.Dispose();
            Disposables = null;
            if (!AvailableManagerCard.Value)
            {
                var watches = Disposables = new CompositeDisposable();
                foreach (var candidate in candidates)
                {
                    if (candidate.State is not { } cardState) continue;
                    // The first candidate that is unlocked at the required level sets the flag and
                    // disposes the whole set, this subscription included. The set travels in the
                    // tuple so that the callback ends its own watches, not those of a later
                    // activation.
                    cardState.IsUnlocked.CombineLatest(cardState.Level, static (u, l) => (u, l))
                        .Subscribe((this, watches), static (t, s) =>
                        {
                            var view = s.Item1;
                            if (!t.u || t.l < (view.AutomationManagerState?.RequiredManagerLevel.CurrentValue ?? 0)) return;
                            view.AvailableManagerCard.Value = true;
                            s.watches.Dispose();
                        }).AddTo(watches);
                }
            }

            // CombineLatest emits nothing until each source has a value, so a missing inventory or
            // tutorial controller is replaced by a constant 0 or false.
            var cash = (Observable<double>?)factory.State?.DefaultInventoryState?.Container ?? Observable.Return(0d);
            var tutorial = (Observable<bool>?)TutorialController?.IsActiveLock.IsLockedReactive ?? Observable.Return(false);
            // Assigning to the serial disposable releases the previous binding, which leaves one
            // active at most.
            mBinding.Disposable = state.CanShowAutomationPointer
                .CombineLatest(cash, AvailableManagerCard, tutorial, static (can, amount, card, tutorial) => (can, amount, card, tutorial))
                .Subscribe(this, static (t, view) => view.Refresh(t.can, t.amount, t.card, t.tutorial));
        }

        private void Refresh(bool canShow, double cash, bool availableCard, bool tutorial)
        {
            if (!canShow)
            {
                Container.SetActiveOptimized(false);
                return;
            }
            var cost = AutomationManagerState?.GenericManagerParameter.Cost ?? 0;
            // A cost of 0 does not count as affordable. With a cost of 500, cash of 500 shows the
            // arrow outside a tutorial, while 499 shows it only if a suitable card is owned.
            if (cash >= cost && cost > 0) Container.SetActiveOptimized(!tutorial);
            else Container.SetActiveOptimized(availableCard && !tutorial);
        }

        /// <summary>
        /// Setting null ends the current binding but keeps the holder usable for the next
        /// OnActivate; the card watches are left running.
        /// </summary>
        protected override void OnDisable() => mBinding.Disposable = null;

        protected override void OnDestroy()
        {
            // Final, unlike the release on disable: a binding assigned after this would be
            // disposed immediately.
            mBinding.Dispose();
            Disposables?.Dispose();
            mAvailableManagerCard?.Dispose();
        }
    }
}
