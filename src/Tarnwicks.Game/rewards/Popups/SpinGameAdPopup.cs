using R3;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Ads
{
    /// <summary>The base of the teasers that advertise a mini-game or tournament: a start button and the time until it opens.</summary>
    public abstract class BaseAdPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextTimeToStart;
        [SerializeField] public UIButtonRenderer? ButtonStart;

        public void Show() => ShowInternal();
    }

    /// <summary>The prize wheel's teaser: its start button while the spin event runs, the time to the next one, or
    /// word that one is coming.</summary>
    public class SpinGameAdPopup : BaseAdPopup
    {
        [SerializeField] public GameObject? ContainerComingSoon;

        private readonly CompositeDisposable OnSpinEventChangedDisposable = new();
        public GameScene? GameScene;
        public GameEventManager? GameEventManager;
        public GameStateManager? GameStateManager;
        public Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer? MiniGameContainer;

        [Inject]
        public void ConstructMiniGames(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer miniGameContainer) => MiniGameContainer = miniGameContainer;

        [Inject]
        public void Construct(GameScene gameScene, GameEventManager gameEventManager, GameStateManager gameStateManager)
        {
            GameScene = gameScene;
            GameEventManager = gameEventManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>The spin of the game's main factory, whichever factory is played.</summary>
        public DailySpinState? SpinState => GameStateManager?.DefaultFactory?.State?.DailySpinState;

        protected override void OnActivate()
        {
            ButtonStart?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, popup) => popup.StartGame(), this);
            if (SpinState is not { } spin)
            {
                ShowStatus(DailySpinStatus.None);
                return;
            }
            spin.CurrentSpinEvent.SubscribeWithStateUntilDisableOrDestroy(this, static (current, popup) =>
            {
                popup.OnSpinEventChangedDisposable.Clear();
                popup.ShowStatus(current.Status);
                if (current.Status != DailySpinStatus.Upcoming || current.Event is not { } upcoming || popup.GameStateManager?.PlayerState is not { } player) return;
                player.Time.Subscribe((popup, upcoming), static (time, s) =>
                    s.popup.TextTimeToStart.GetLocalizedTextComponent()?.SetParmeter("time", s.upcoming.GetTimeUpcoming(time).ToReadableString()))
                    .AddTo(popup.OnSpinEventChangedDisposable);
            }, this);
        }

        private void ShowStatus(DailySpinStatus status)
        {
            ButtonStart.SetActiveOptimized(status == DailySpinStatus.Active);
            TextTimeToStart.SetActiveOptimized(status == DailySpinStatus.Upcoming);
            ContainerComingSoon.SetActiveOptimized(status == DailySpinStatus.None);
        }

        /// <summary>Closes the teaser and opens the wheel behind a loading popup.</summary>
        public void StartGame()
        {
            Hide();
            OpenWheel().ForgetWithException();
        }

        private async Task OpenWheel()
        {
            var loader = PopupManager?.GetPopup<LoaderPopup>();
            loader?.Show();
            try
            {
                // The loader goes once the wheel is set up, before it is shown: the host keeps the mode it finds then
                // to return to when the wheel closes, which must be the floor's, not the loader's.
                if (MiniGameContainer is { } host)
                    await host.ShowMiniGameAsync<DailySpinComponent>(_ =>
                    {
                        loader?.Hide();
                        return Task.CompletedTask;
                    });
                else Debugger.LogError(nameof(SpinGameAdPopup), "No mini-game host to show the wheel in");
            }
            finally
            {
                loader?.Hide();
            }
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            OnSpinEventChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            OnSpinEventChangedDisposable.Dispose();
        }
    }
}
