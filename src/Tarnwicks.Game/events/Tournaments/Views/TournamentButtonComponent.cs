/*
 * Works in two nested layers of subscriptions. While the button is enabled, the feature tag stream
 * calls OnTag, which decides from the tag and the season index whether the button is open, then
 * either follows TournamentManager.TournamentStatus or binds just a tooltip for the locked state.
 * Each status reaches OnStatus, which picks the visible containers and binds timers and tap.
 * TagStatusChangedDisposable holds whatever must end with a tag value, TournamentChangedDisposable
 * whatever belongs to one status.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Tournaments.UserInterface
{
    /// <summary>The HUD's tournament button: the current tournament's state and timer, open from the required chapter.</summary>
    public class TournamentButtonComponent : SeasonGatedButton
    {
        /// <summary>
        /// Gates the button itself. Points depend on a different tag, TournamentManager.ScoringTag,
        /// so one can be on without the other.
        /// </summary>
        public new const string Tag = "Hud_Tournament_Button";
        public const string ContentTextComponent = "Hud.Tournament.Button.ToolTip";

        [SerializeField] public GameObject? ContainerUpComing;
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerClaimable;
        [SerializeField] public GameObject? ContainerSeasonInActive;
        [SerializeField] public GameObject? ContainerSeasonActive;
        [SerializeField] public GameObject? ContainerParent;
        [SerializeField] public Text[] TextUpcomingTimers = Array.Empty<Text>();
        [SerializeField] public Text[] TextActiveTimers = Array.Empty<Text>();
        [SerializeField] public UIButtonRenderer? ButtonTournament;

        public readonly CompositeDisposable TournamentChangedDisposable = new();
        public readonly CompositeDisposable TagStatusChangedDisposable = new();

        public TournamentManager? TournamentManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager) => TournamentManager = tournamentManager;

        protected override string LockedToolTipKey => ContentTextComponent;

        /// <summary>The tag is on and the chapter reached.</summary>
        public bool IsOpen { get; private set; }

        public static Observable<bool> TagStatus(FactorySetting factory, FactoryState state) => FeatureTag(factory, state, Tag);

        protected override void OnEnable()
        {
            // Without a factory or its state nothing is bound, and OnTag does not run until a
            // later enable finds them.
            if (GameStateManager?.UserFactory.Value.Factory is not { State: { } state } factory) return;
            TagStatus(factory, state).SubscribeWithStateUntilDisableOrDestroy((self: this, factory, state), static (on, s) => s.self.OnTag(on, s.factory, s.state), this);
        }

        private void OnTag(bool on, FactorySetting factory, FactoryState state)
        {
            // Ends the status subscription and then the bindings of the last status, so a further
            // tag value leaves no second handler on the button.
            TagStatusChangedDisposable.Clear();
            TournamentChangedDisposable.Clear();
            var required = factory.Defaults?.TournamentSeasonRequired ?? 5;
            var index = state.SeasonIndex;
            // Both conditions count: with the fallback of 5 and the tag on, a SeasonIndex of 4
            // stays locked and 5 opens. SeasonIndex is read when the tag stream emits, and the
            // handlers bound below keep that number.
            IsOpen = on && index >= required;
            ContainerSeasonActive.SetActiveOptimized(IsOpen);
            ContainerSeasonInActive.SetActiveOptimized(!IsOpen);
            // A locked button follows the status too when no tournament is up, so that OnStatus
            // hides ContainerParent now and shows it once one appears. Locked with a tournament
            // already there, or without a manager, it gets just the tooltip tap, and the
            // containers that OnStatus switches stay as they are.
            if (TournamentManager is { } manager && (IsOpen || manager.TournamentStatus.CurrentValue.Tournament is null))
                manager.TournamentStatus.Subscribe((self: this, index, required), static (status, s) => s.self.OnStatus(status, s.index, s.required))
                    .AddTo(TagStatusChangedDisposable);
            else
                ButtonTournament?.OnClickAsObservable().Subscribe((self: this, index, required), static (_, s) => s.self.ShowLockedToolTip(s.index, s.required))
                    .AddTo(TagStatusChangedDisposable);
        }

        private void OnStatus((TournamentSetting? Tournament, TournamentStatusEnum Status) status, int index, int required)
        {
            TournamentChangedDisposable.Clear();
            var kind = status.Status;
            ContainerActive.SetActiveOptimized(kind is TournamentStatusEnum.Active or TournamentStatusEnum.Joined);
            ContainerUpComing.SetActiveOptimized(kind == TournamentStatusEnum.Upcoming);
            ContainerClaimable.SetActiveOptimized(kind == TournamentStatusEnum.Completed);
            ContainerParent.SetActiveOptimized(kind != TournamentStatusEnum.None);
            if (status.Tournament is not { } tournament || GameStateManager?.PlayerState is not { } player) return;
            var clock = TournamentViews.BindTimes(player, tournament, TextActiveTimers, TextUpcomingTimers);
            TournamentChangedDisposable.Add(clock);
            // Held in both containers, so clearing either one stops the timers. The binding is
            // therefore disposed twice, and the second time has to be harmless.
            TagStatusChangedDisposable.Add(clock);
            // A button still below its chapter keeps its tooltip, even once a tournament comes up meanwhile.
            var tap = ButtonTournament?.OnClickAsObservable().Subscribe((self: this, status, index, required), static (_, s) =>
            {
                // IsOpen is read at the moment of the tap, while status, index and required are
                // those of the binding.
                if (s.self.IsOpen) s.self.Open(s.status.Status);
                else s.self.ShowLockedToolTip(s.index, s.required);
            });
            if (tap is null) return;
            TournamentChangedDisposable.Add(tap);
            TagStatusChangedDisposable.Add(tap);
        }

        private void Open(TournamentStatusEnum status) => Open(PopupManager, status);

        /// <summary>The popup of the tournament's state: its invitation until joined, then its standings.</summary>
        public static void Open(PopupManager? popups, TournamentStatusEnum status)
        {
            // None matches neither branch, so it opens nothing.
            if (status is TournamentStatusEnum.Upcoming or TournamentStatusEnum.Active) popups?.GetPopup<TournamentComingSoonPopup>()?.Show();
            else if (status is TournamentStatusEnum.Joined or TournamentStatusEnum.Completed) popups?.GetPopup<TournamentActivePopup>()?.Show();
        }

        /// <summary>The tournaments are open to the player: the feature tag is on and the chapter reached.</summary>
        public static Observable<bool> IsOpenFor(FactorySetting factory, FactoryState state) =>
            TagStatus(factory, state).Select((factory, state), static (on, s) => on && s.state.SeasonIndex >= (s.factory.Defaults?.TournamentSeasonRequired ?? 5));

        /// <summary>The text component of a chapter text with its "chapter" parameter.</summary>
        public static ContentTextParameterized GetLocalizedKey(Tarnwicks.Config.ContentText? text, int chapter) =>
            new(text, new Dictionary<string, object?> { ["chapter"] = chapter });

        protected override void OnDisable()
        {
            // Clear rather than Dispose, because the button can be enabled again: a disposed
            // CompositeDisposable would at once dispose whatever OnTag adds to it.
            TagStatusChangedDisposable.Clear();
            TournamentChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            TagStatusChangedDisposable.Dispose();
            TournamentChangedDisposable.Dispose();
        }
    }
}
