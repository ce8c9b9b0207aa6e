/*
 * Follows TournamentManager.TournamentStatus while the popup is active and redraws the title, the
 * start timer and the button from each pair it emits. OnActivate makes the one lasting
 * subscription, and OnStatus does the drawing. What OnStatus binds for one pair, the timer and the
 * tap, goes into TournamentChangedDisposable, which is emptied before the next pair is drawn and
 * when the popup is disabled.
 */
using R3;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Tournaments.UserInterface;

namespace Tarnwicks.Skin.Ads
{
    /// <summary>The tournaments' teaser: the current tournament's title, the time to its start or the way in.</summary>
    public class TournamentAdPopup : BaseAdPopup
    {
        public const string DefaultTitleKey = "Popup.Ads.Tournament.Title";

        [SerializeField] public Text? TextTournamentTitle;

        public readonly CompositeDisposable TournamentChangedDisposable = new();

        public TournamentManager? TournamentManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void Construct(TournamentManager tournamentManager, GameStateManager gameStateManager, LocalizationManager localizationManager)
        {
            TournamentManager = tournamentManager;
            GameStateManager = gameStateManager;
            LocalizationManager = localizationManager;
        }

        protected override void OnActivate() =>
            TournamentManager?.TournamentStatus.SubscribeWithStateUntilDisableOrDestroy(this, static (status, self) => self.OnStatus(status), this);

        private void OnStatus((TournamentSetting? Tournament, TournamentStatusEnum Status) status)
        {
            // Clear disposes the bindings but leaves the container usable. Without it each status
            // change would add another tap handler, and one tap would act several times.
            TournamentChangedDisposable.Clear();
            // A completed tournament is drawn like none: default title, no timer, no button.
            if (status.Tournament is not { } tournament || status.Status is TournamentStatusEnum.None or TournamentStatusEnum.Completed)
            {
                TextTournamentTitle.SetLocalText(LocalizationManager?.Find(DefaultTitleKey));
                TextTimeToStart.SetActiveOptimized(false);
                ButtonStart.SetActiveOptimized(false);
                return;
            }
            TextTournamentTitle.SetLocalText(tournament.TournamentPreset?.TournamentTitle);
            var upcoming = status.Status == TournamentStatusEnum.Upcoming;
            TextTimeToStart.SetActiveOptimized(upcoming);
            // The empty array stands in the slot for the timers of a running tournament, so only
            // the time to the start is bound.
            if (upcoming && GameStateManager?.PlayerState is { } player)
                TournamentViews.BindTimes(player, tournament, Array.Empty<Text?>(), new[] { TextTimeToStart }).AddTo(TournamentChangedDisposable);
            ButtonStart.SetActiveOptimized(status.Status is TournamentStatusEnum.Active or TournamentStatusEnum.Joined);
            // The status is captured when the tap is bound, which holds because each new status
            // binds the tap anew.
            ButtonStart?.OnClickAsObservable().Subscribe((self: this, status.Status), static (_, s) =>
            {
                s.self.Hide();
                if (s.Status == TournamentStatusEnum.Joined) s.self.PopupManager?.GetPopup<TournamentActivePopup>()?.Show();
                else s.self.PopupManager?.GetPopup<TournamentComingSoonPopup>()?.Show();
            }).AddTo(TournamentChangedDisposable);
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            TournamentChangedDisposable.Clear();
        }
    }
}
