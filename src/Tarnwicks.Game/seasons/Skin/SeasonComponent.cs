using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Seasons;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD's season panel: the chapter and its goals while it runs, the button that ends it once enough
    /// goals are done (never on the factory's last season).</summary>
    public class SeasonComponent : Behaviour
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextProgress;
        [SerializeField] public Image? ProgressFill;
        [SerializeField] public GameObject? ContainerRunning;
        [SerializeField] public GameObject? ContainerCompleted;
        [SerializeField] public UIButtonRenderer? ButtonPrestige;

        private SeasonEndFlow? mFlow;

        public GameStateManager? GameStateManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, AnalyticsManager analyticsManager, PopupManager popupManager, GameScene gameScene)
        {
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        public FactoryState? FactoryState => (GameStateManager?.UserFactory.CurrentValue.Item1 ?? GameStateManager?.PlayedFactory)?.State;

        protected override void Start()
        {
            // Timed boosts paused by a season end are not saved paused: every start resumes the running ones.
            if (FactoryState?.Setting?.Value is { } factory) IsPauseGeneratorBoost(factory, false);
        }

        protected override void OnEnable()
        {
            ButtonPrestige?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.OnSeasonCompleteClicked().ForgetWithException(), this);
            FactoryState?.InternalSeasonState.SubscribeWithStateUntilDisableOrDestroy(this, static (season, c) => c.Follow(season), this);
        }

        private readonly SerialDisposable mSeasonSubscription = new();

        private void Follow(SeasonState? season)
        {
            if (season?.Setting?.Value is not { } setting)
            {
                mSeasonSubscription.Disposable = null;
                return;
            }
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("index", season.Index);
            var isLast = setting.Factory?.Seasons is { } seasons && season.Index >= seasons.Length;
            var required = Math.Max(1, setting.RequiredGoals);
            mSeasonSubscription.Disposable = season.CompletedCount.CombineLatest(season.IsCompleted, static (done, completed) => (done, completed))
                .Subscribe((self: this, required, isLast), static (v, s) =>
                {
                    s.self.TextProgress.GetLocalizedTextComponent()?.SetParmeter("done", Math.Min(v.done, s.required));
                    s.self.TextProgress.GetLocalizedTextComponent()?.SetParmeter("required", s.required);
                    if (s.self.ProgressFill is { } fill) fill.FillAmount = Math.Min(1f, v.done / (float)s.required);
                    var canEnd = v.completed && !s.isLast;
                    s.self.ContainerCompleted.SetActiveOptimized(canEnd);
                    s.self.ContainerRunning.SetActiveOptimized(!canEnd);
                });
        }

        protected override void OnDisable() => mSeasonSubscription.Disposable = null;

        protected override void OnDestroy() => mSeasonSubscription.Dispose();

        /// <summary>The season end, from the question to the prestige.</summary>
        public Task<bool> OnSeasonCompleteClicked()
        {
            if (FactoryState is not { } state || GameStateManager is not { } manager) return Task.FromResult(false);
            mFlow ??= new SeasonEndFlow(manager, AnalyticsManager, new SeasonEndPresenter(this), GameObject);
            return mFlow.RunAsync(state);
        }

        public void IsPauseGeneratorBoost(bool IsPause)
        {
            if (FactoryState?.Setting?.Value is { } factory) IsPauseGeneratorBoost(factory, IsPause);
        }

        private static void IsPauseGeneratorBoost(FactorySetting factory, bool pause) => SeasonEndFlow.PauseGeneratorBoosts(factory, pause);

        public MapContainer? MapContainer => GameScene?.GetComponentInChildren<MapContainer>(includeInactive: true);
    }

    /// <summary>The season end's screens as the game scene shows them.</summary>
    public sealed class SeasonEndPresenter : ISeasonEndViews
    {
        private readonly SeasonComponent mPanel;

        public SeasonEndPresenter(SeasonComponent panel) => mPanel = panel;

        private PopupManager? Popups => mPanel.PopupManager;

        public Task<bool> Confirm(FactorySetting factory)
        {
            var answer = new TaskCompletionSource<bool>();
            var popup = Popups?.GetPopup<PrestigePopup>();
            if (popup is null) return Task.FromResult(false);
            popup.Show(factory, () => answer.TrySetResult(true), () => answer.TrySetResult(false));
            return answer.Task;
        }

        public Task PlayStory(string trigger)
        {
            var done = new TaskCompletionSource();
            if (mPanel.GameScene?.StoryController is { } stories) stories.Execute(trigger, () => done.TrySetResult());
            else done.TrySetResult();
            return done.Task;
        }

        public async Task<PrestigeGameResult> PlayTapGame(SeasonSetting season)
        {
            var game = mPanel.MapContainer?.Instantiate<PrestigeGameComponent>(SeasonEndTemplates.TapGame)
                ?? throw new InvalidOperationException("The tap game did not load.");
            var controller = mPanel.GameScene?.GameInterfaceController;
            var previous = controller?.Current.CurrentValue;
            controller?.SwitchInterface(game.Interface);
            try
            {
                return await game.PlayAsync(season);
            }
            finally
            {
                if (previous is not null) controller?.SwitchInterface(previous);
                if (!game.IsMissing()) EngineObject.Destroy(game.GameObject);
            }
        }

        public Task<RewardResponse> OpenPrestigeBriefcase(SeasonSetting season, PrestigeGameResult result, OriginTrack origin) =>
            Tarnwicks.Config.Entity.Briefcase.BriefcaseOpening.OpenPrestige(result.BriefcaseCards, result.Briefcase, result.SeasonRewards, origin,
                mPanel.GameScene?.RewardPresenter);

        public Task ShowPrestigeRewards(FactorySetting factory, int seasonIndex)
        {
            var done = new TaskCompletionSource();
            var popup = Popups?.GetPopup<PrestigeRewardsPopup>();
            if (popup is null) done.TrySetResult();
            else popup.Show(factory, seasonIndex, () => done.TrySetResult());
            return done.Task;
        }

        public IDisposable PrepareSeasonComplete(SeasonSetting ending)
        {
            if (mPanel.GameScene is not { } scene) return Disposable.Empty;
            Func<SeasonSetting?, Task> presenter = completed => ShowSeasonComplete(completed ?? ending);
            scene.SeasonCompletePresenter = presenter;
            return Disposable.Create(() =>
            {
                if (!scene.IsMissing() && ReferenceEquals(scene.SeasonCompletePresenter, presenter)) scene.SeasonCompletePresenter = null;
            });
        }

        /// <summary>The season-complete screen, then the map's walk; completes when the walk hands back.</summary>
        private Task ShowSeasonComplete(SeasonSetting completed)
        {
            var done = new TaskCompletionSource();
            var container = mPanel.MapContainer;
            mPanel.GameScene?.GameInterfaceController?.SwitchInterface(Tarnwicks.Scenes.Game.Interface.GameInterfaces.Prestige);
            var screen = container?.Instantiate<SeasonComplete>(SeasonEndTemplates.CompleteScreen);
            if (container is null || screen is null)
            {
                done.TrySetResult();
                return done.Task;
            }
            screen.Show(completed, () => done.TrySetResult(), container.ShowMap);
            return done.Task;
        }
    }
}
