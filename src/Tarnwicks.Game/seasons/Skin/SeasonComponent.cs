using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Seasons;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD's season panel: the chapter, one mark per goal it requires and, opened by a tap, one row per
    /// goal that runs or waits to be collected; once enough goals are done, the button that ends the chapter (never on
    /// the factory's last season, which says that new chapters are coming instead).</summary>
    public class SeasonComponent : Behaviour
    {
        public const string CompleteButtonKey = "Content.Season.Complete.Button";
        public const string CompleteButtonFirstSeasonKey = "Content.Season.Complete.Button.GetAway";
        public const int PreloadedMarks = 10;
        public const int PreloadedRows = 3;

        [SerializeField] public UIButtonRenderer? ButtonPrestige;
        [SerializeField] public Text? TextButtonPrestige;
        [SerializeField] public Text? TextTitle;
        [SerializeField] public Text? TextChapter;
        [SerializeField] public Text? TextTitleCompleted;
        [SerializeField] public Text? TextProgress;
        [SerializeField] public GoalProgressComponent? PresetProgressComponent;
        [SerializeField] public GoalComponent? PresetGoalComponent;
        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerCompleted;
        [SerializeField] public GameObject? ContainerNewChaptersComingSoon;
        [SerializeField] public GameObject? ContainerGoals;
        [SerializeField] public GameObject? ContainerGoalsCompleted;
        /// <summary>The goal list, opened and closed by the panel's own faces.</summary>
        [SerializeField] public GameObject? ContainerGoalList;
        [SerializeField] public UIButtonRenderer[] ButtonsGoalList = Array.Empty<UIButtonRenderer>();
        [SerializeField] public RectTransform? LayoutRoot;

        private SeasonEndFlow? mFlow;
        private MiniGameContainer? mMiniGames;
        private FactoryState? mFactoryState;
        private ObjectPooler<GoalProgressComponent>? mMarkPool;
        private ObjectPooler<GoalComponent>? mRowPool;
        private SeasonGoalRows<GoalComponent>? mRows;
        private readonly Dictionary<GoalComponent, IDisposable> mRowTokens = new(ReferenceEqualityComparer.Instance);
        private readonly CompositeDisposable mSeasonSubscriptions = new();
        private readonly SerialDisposable mFrameWait = new();

        public readonly List<GoalProgressComponent> GeneratedGoalsProgress = new();

        public GameStateManager? GameStateManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public GameScene? GameScene { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public SeasonState? SeasonState { get; private set; }
        public Tarnwicks.Localization.LocalizationManager? Localization { get; private set; }
        public Tarnwicks.Core.SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void ConstructSounds(Tarnwicks.Core.SoundsManager soundsManager) => SoundsManager = soundsManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, AnalyticsManager analyticsManager, PopupManager popupManager, GameScene gameScene,
            SerializationManager serializationManager, Tarnwicks.Localization.LocalizationManager localizationManager)
        {
            Localization = localizationManager;
            GameStateManager = gameStateManager;
            AnalyticsManager = analyticsManager;
            PopupManager = popupManager;
            GameScene = gameScene;
            SerializationManager = serializationManager;
        }

        /// <summary>The factory shown: the one given to <see cref="Setup"/>, else the one the player is in.</summary>
        public FactoryState? FactoryState => mFactoryState ?? (GameStateManager?.UserFactory.CurrentValue.Item1 ?? GameStateManager?.PlayedFactory)?.State;

        public void Setup(GameSkin? FactoryComponent, FactoryState FactoryState)
        {
            this.FactoryComponent = FactoryComponent;
            mFactoryState = FactoryState;
            if (IsActiveAndEnabled) Follow();
        }

        /// <summary>The rows shown, by goal.</summary>
        public IReadOnlyDictionary<IGoalState, (GoalComponent Row, int Slot)> ActiveGoals =>
            (IReadOnlyDictionary<IGoalState, (GoalComponent Row, int Slot)>?)mRows?.ActiveGoals ?? new Dictionary<IGoalState, (GoalComponent, int)>();

        public GoalComponent? GetGoalByGoalSetting(Tarnwicks.Config.Entity.Goals.IGoalSetting setting)
        {
            foreach (var (goal, (row, _)) in ActiveGoals)
                if (goal.GoalSetting is { } shown && string.Equals(shown.ID, setting.ID, StringComparison.Ordinal)) return row;
            return null;
        }

        protected override void Start()
        {
            // Timed boosts paused by a season end are not saved paused: every start resumes the running ones.
            if (FactoryState?.Setting?.Value is { } factory) IsPauseGeneratorBoost(factory, false);
        }

        protected override void OnEnable()
        {
            ButtonPrestige?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.OnSeasonCompleteClicked().ForgetWithException(), this);
            foreach (var button in ButtonsGoalList)
                button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.ToggleGoalList(), this);
            Follow();
        }

        private void Follow()
        {
            mSeasonSubscriptions.Clear();
            // Set up again while shown (the floor hands itself over), the panel follows one season stream, not two.
            mFollow?.Dispose();
            mFollow = null;
            var state = FactoryState;
            if (state is null) return;
            var follow = state.InternalSeasonState.Subscribe(this, static (season, c) => c.OnSeason(season));
            // The season subscriptions are cleared with every season; this one lives until the panel hides.
            follow.DisposeWhenDisableOrDestroy(this);
            mFollow = follow;
            LayoutRoot.RefreshLayout();
        }

        private IDisposable? mFollow;

        public void ToggleGoalList() => ContainerGoalList.SetActiveOptimized(ContainerGoalList is { ActiveSelf: false });

        private void OnSeason(SeasonState? season)
        {
            mSeasonSubscriptions.Clear();
            mFrameWait.Disposable = null;
            GeneratedGoalsProgress.Clear();
            SweepRows();
            SeasonState = season;
            if (season?.Setting?.Value is not { } setting) return;

            TextTitle.GetLocalizedTextComponent()?.SetLocalText(setting.Title);
            TextChapter.GetLocalizedTextComponent()?.SetParmeter("index", season.Index);
            TextTitleCompleted.GetLocalizedTextComponent()?.SetParmeter("season", setting.Title);
            TextButtonPrestige.GetLocalizedTextComponent()?.SetLocalText(
                Localization?.Find(season.Index == 1 ? CompleteButtonFirstSeasonKey : CompleteButtonKey));

            var marks = MarkPool;
            marks.Sweep();
            for (var i = 0; i < setting.RequiredGoals; i++) GeneratedGoalsProgress.Add(marks.Rent().Item);
            FitMarks();

            var seasons = setting.Factory?.Seasons;
            var position = seasons is null ? -1 : Array.IndexOf(seasons, setting);
            var isLast = seasons is null || position + 1 >= seasons.Length;
            if (!isLast)
                season.IsCompleted.Where(static completed => completed).Take(1)
                    .Subscribe(this, static (_, c) => c.PreloadPrestigeGame()).AddTo(mSeasonSubscriptions);
            season.IsCompleted.Subscribe((self: this, isLast), static (completed, s) => s.self.OnCompleted(completed, s.isLast)).AddTo(mSeasonSubscriptions);

            var required = Math.Max(1, setting.RequiredGoals);
            season.CompletedCount.Subscribe((self: this, required), static (done, s) =>
            {
                var text = s.self.TextProgress.GetLocalizedTextComponent();
                text?.SetParmeter("done", Math.Min(done, s.required));
                text?.SetParmeter("required", s.required);
            }).AddTo(mSeasonSubscriptions);

            season.Progress.Subscribe(this, static (counts, c) => c.ShowMarks(counts)).AddTo(mSeasonSubscriptions);

            foreach (var goal in season.StateList.ToArray())
                goal.Status.Subscribe((self: this, goal), static (status, s) => s.self.OnGoalStatus(status, s.goal)).AddTo(mSeasonSubscriptions);
        }

        private void OnCompleted(bool completed, bool isLast)
        {
            ContainerActive.SetActiveOptimized(!completed);
            if (!isLast)
            {
                ContainerCompleted.SetActiveOptimized(completed);
                ContainerNewChaptersComingSoon.SetActiveOptimized(false);
            }
            else
            {
                ContainerCompleted.SetActiveOptimized(false);
                ContainerNewChaptersComingSoon.SetActiveOptimized(completed);
            }
            LayoutRoot.RefreshLayout();
        }

        /// <summary>A chapter of many goals shrinks its marks to share their row, so they never run under the count beside them.</summary>
        private void FitMarks()
        {
            if (GeneratedGoalsProgress.Count == 0 || PresetProgressComponent?.Transform.Parent is not RectTransform row) return;
            var spacing = row.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0;
            var count = GeneratedGoalsProgress.Count;
            var size = MathF.Min(SeasonPanelTemplates.MarkSize, (row.SizeDelta.X - (count - 1) * spacing) / count);
            foreach (var mark in GeneratedGoalsProgress)
                if (mark.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(size, size);
        }

        private void ShowMarks(IReadOnlyDictionary<GoalStatus, int> counts)
        {
            var faces = SeasonGoalRows<GoalComponent>.MarkFaces(counts, GeneratedGoalsProgress.Count);
            for (var i = 0; i < faces.Length; i++)
                if (faces[i] is { } face) GeneratedGoalsProgress[i].Setup(face);
        }

        // ---- goal rows, one batch a frame ----

        private void OnGoalStatus(GoalStatus status, IGoalState goal)
        {
            mFrameWait.Disposable = null;
            Rows.Enqueue(status, goal);
            mFrameWait.Disposable = Observable.TimerFrame(1).Subscribe(this, static (_, c) => c.ApplyQueued());
        }

        private void ApplyQueued() => Rows.Apply(() =>
        {
            // The rows stand in slot order, so a goal that takes a freed slot takes its place too.
            foreach (var (_, shown, _) in Rows.InSlotOrder()) shown.GameObject.SetAsLastSibling();
            var any = Rows.ActiveGoals.Count > 0;
            ContainerGoals.SetActiveOptimized(any);
            ContainerGoalsCompleted.SetActiveOptimized(!any);
            LayoutRoot.RefreshLayout();
        });

        /// <summary>Played when a goal whose row is shown turns collectible.</summary>
        public const string CollectibleSound = "CollectButton";

        private SeasonGoalRows<GoalComponent> Rows => mRows ??= new SeasonGoalRows<GoalComponent>(RentRow, ReturnRow, OnRowCollectible);

        private void OnRowCollectible(GoalComponent row)
        {
            SoundsManager?.PlaySound(CollectibleSound);
            row.PlayCollectible();
        }

        private GoalComponent RentRow(IGoalState goal, int slot)
        {
            var (row, token) = RowPool.Rent(initialize: (row, _) =>
            {
                // A row copied outside a scene is not injected; it sounds through the panel.
                if (row.SoundsManager is null && SoundsManager is { } sounds) row.ConstructSounds(sounds);
                row.Setup(FactoryState, goal, slot, FactoryComponent);
            });
            mRowTokens[row] = token;
            return row;
        }

        private void ReturnRow(GoalComponent row)
        {
            if (mRowTokens.Remove(row, out var token)) token.Dispose();
        }

        private void SweepRows()
        {
            mRows?.Clear();
            mRowTokens.Clear();
            mRowPool?.Sweep();
        }

        private ObjectPooler<GoalProgressComponent> MarkPool => mMarkPool ??=
            ObjectPooler<GoalProgressComponent>.Create(SerializationManager, PresetProgressComponent?.Transform.Parent, PresetProgressComponent, PreloadedMarks);

        private ObjectPooler<GoalComponent> RowPool => mRowPool ??=
            ObjectPooler<GoalComponent>.Create(SerializationManager, PresetGoalComponent?.Transform.Parent, PresetGoalComponent, PreloadedRows);

        protected override void OnDisable()
        {
            mSeasonSubscriptions.Clear();
            mFrameWait.Disposable = null;
        }

        protected override void OnDestroy()
        {
            mSeasonSubscriptions.Dispose();
            mFrameWait.Dispose();
        }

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

        /// <summary>Where the tap game plays: the scene's mini-game container unless one was given.</summary>
        public MiniGameContainer? MiniGameContainer
        {
            get => mMiniGames ??= GameScene?.GetComponentInChildren<MiniGameContainer>(includeInactive: true);
            set => mMiniGames = value;
        }

        /// <summary>The tap game of the season end, loading since the chapter was seen complete.</summary>
        public PreloadedMiniGameInstance<PrestigeGameComponent>? MiniGamePreloader { get; private set; }

        /// <summary>Starts loading the tap game with the current season's background; later calls return the same
        /// handle until the game has been played. None without a season or a mini-game container.</summary>
        public PreloadedMiniGameInstance<PrestigeGameComponent>? PreloadPrestigeGame()
        {
            if (MiniGamePreloader is not null) return MiniGamePreloader;
            if (SeasonState?.Setting?.Value is not { } season || MiniGameContainer is not { } games) return null;
            var skin = FactoryComponent;
            MiniGamePreloader = games.PreloadMiniGame<PrestigeGameComponent>(game => game.SetupAsync(season, skin));
            return MiniGamePreloader;
        }

        /// <summary>After the season's collected story: shows the tap game loading since the chapter was seen complete
        /// (loading it now when it had not) and completes when it is shown.</summary>
        public Task OnStoryCompleteAsync() =>
            PreloadPrestigeGame()?.ShowAsync() ?? throw new InvalidOperationException("The tap game has no mini-game container.");

        /// <summary>Hands the loaded game over to be played; the next season end loads a fresh one.</summary>
        internal PreloadedMiniGameInstance<PrestigeGameComponent>? TakePrestigeGame()
        {
            var game = PreloadPrestigeGame();
            MiniGamePreloader = null;
            return game;
        }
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

        private PreloadedFight? mFight;

        /// <summary>The scripted fight loading behind the question, with the loader shown while the load starts.</summary>
        public IDisposable PrepareScriptedFight()
        {
            if (mPanel.GameScene?.GetComponentInChildren<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>(includeInactive: true) is not { } games)
                return R3.Disposable.Empty;
            var loader = Popups?.GetPopup<LoaderPopup>();
            loader?.Show();
            var fight = mFight = new PreloadedFight();
            try
            {
                fight.Preload = games.PreloadMiniGame<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>(game =>
                {
                    game.Setup(true, () => fight.Done.TrySetResult());
                    return Task.CompletedTask;
                });
            }
            finally
            {
                loader?.Hide();
            }
            return R3.Disposable.Create(fight, static f => f.Release());
        }

        public async Task PlayScriptedFight()
        {
            if (mFight is not { Preload: { } preload } fight) return;
            var sounds = mPanel.SoundsManager;
            sounds?.FadeBGM(0);
            sounds?.StopAllSfxLoop();
            sounds?.PlayMiniGamesBackgroundMusic(Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameEntry.IntroMusic);
            try
            {
                await preload.ShowAsync();
                fight.Shown = true;
            }
            catch (Exception e)
            {
                // A fight that cannot load is passed over: the chapter's end goes on.
                Tarnwicks.Diagnostics.Debugger.LogException(nameof(SeasonEndPresenter), nameof(PlayScriptedFight), e);
                fight.Done.TrySetResult();
            }
            await fight.Done.Task;
        }

        /// <summary>A scripted fight loaded at the tap; one never shown (the question was closed) is destroyed with
        /// the road, so each tap's load does not stay behind.</summary>
        private sealed class PreloadedFight
        {
            public Tarnwicks.Scenes.Game.MiniGames.PreloadedMiniGameInstance<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>? Preload;
            public readonly TaskCompletionSource Done = new();
            public bool Shown;

            public void Release()
            {
                if (Shown || Preload is not { } preload) return;
                if (preload.Game is { } game && !game.IsMissing()) EngineObject.Destroy(game.GameObject);
                else preload.ShowCallBack.Subscribe(preload, static (show, p) =>
                {
                    if (show is not null && p.Game is { } late && !late.IsMissing()) EngineObject.Destroy(late.GameObject);
                });
            }
        }

        /// <summary>Shows the tap game the panel preloaded (loading it now when it had not) and plays one round.</summary>
        public async Task<PrestigeGameResult> PlayTapGame(SeasonSetting season)
        {
            var preloaded = mPanel.PreloadPrestigeGame() ?? throw new InvalidOperationException("The tap game has no mini-game container.");
            try { await mPanel.OnStoryCompleteAsync(); }
            finally { mPanel.TakePrestigeGame(); }
            var game = preloaded.Game ?? throw new InvalidOperationException("The tap game did not load.");
            try
            {
                return await game.PlayAsync();
            }
            finally
            {
                if (!game.IsMissing()) EngineObject.Destroy(game.GameObject);
            }
        }

        public Task<RewardResponse> OpenPrestigeBriefcase(SeasonSetting season, PrestigeGameResult result, OriginTrack origin) =>
            Tarnwicks.Config.Entity.Briefcase.BriefcaseOpening.OpenPrestige(result.BriefcaseCards, result.Briefcase, result.SeasonRewards, origin,
                mPanel.GameScene?.RewardPresenter);

        public Task ShowPrestigeRewards(FactorySetting factory, int seasonIndex)
        {
            var done = new TaskCompletionSource();
            // The season-complete screen and the map come next: ready by the time the player continues.
            if (!mPanel.FactoryComponent.IsMissing()) mPanel.FactoryComponent!.PreloadSeasonCompleteAssets();
            var popup = Popups?.GetPopup<PrestigeRewardsPopup>();
            if (popup is null)
            {
                // Nothing to show them in, but the next season still starts with them: the season's diamonds are earned.
                StoreRewards(factory, seasonIndex);
                done.TrySetResult();
            }
            else popup.Show(factory, seasonIndex, () => done.TrySetResult());
            return done.Task;
        }

        /// <summary>What the prestige rewards popup stores when the player continues, stored without it.</summary>
        internal void StoreRewards(FactorySetting factory, int seasonIndex)
        {
            if (factory.State is not { } state) return;
            var vip = mPanel.GameStateManager?.PlayerState?.VIPOffer.IsActive.Value == true;
            var diamonds = state.SeasonState?.DiamondInfo.CurrentValue ?? (0, 0);
            state.NextSeasonReward = PrestigeRewards.Build(factory, PrestigeRewards.NextSeason(factory, seasonIndex), diamonds, vip,
                PrestigeRewards.BonusCardAmount(factory), mPanel.SerializationManager);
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
