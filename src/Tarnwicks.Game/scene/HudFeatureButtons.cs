using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups.Achievements;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames
{
    /// <summary>What the mini-game button and the mini-games overview read of a mini-game: whether it waits for the
    /// player, whether it is open, and the chapter, factory and feature tag that open it.</summary>
    public interface IMiniGameState
    {
        ReadOnlyReactiveProperty<bool> HasNotification { get; }
        ReadOnlyReactiveProperty<bool> IsUnlocked { get; }
        int UnlockAtChapter { get; }
        FactorySetting? FactorySetting { get; }
        string Tag { get; }
    }

    /// <summary>What the season-gated HUD buttons (mini-games, achievements, friends, tournaments) share: the scene's
    /// managers, the feature tag the tutorials switch, and the locked tooltip that names the chapter the feature opens
    /// in, under the button.</summary>
    public abstract class SeasonGatedButton : Behaviour
    {
        public const string CurrentChapterToolTipKey = "HUD.Button.Current.Chapter.Tooltip";
        /// <summary>The same key, by the name the mini-game and achievement buttons give it.</summary>
        public const string CurrentChapterContentTextComponent = CurrentChapterToolTipKey;
        public const float ToolTipSeconds = 2f;
        public const string TapSound = "ButtonTap";

        [SerializeField] public Transform? ContainerToolTip;

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public GameScene? GameScene { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager, SoundsManager soundsManager, PopupManager popupManager,
            GameScene gameScene, LocalizationManager localizationManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            SoundsManager = soundsManager;
            PopupManager = popupManager;
            GameScene = gameScene;
            LocalizationManager = localizationManager;
        }

        /// <summary>The feature's own text for a button still below its chapter.</summary>
        protected abstract string LockedToolTipKey { get; }

        protected void ShowLockedToolTip(int seasonIndex, int requiredSeason) =>
            ShowToolTip(GameScene, LocalizationManager, ContainerToolTip, Transform, ToolTipKey(seasonIndex, requiredSeason, LockedToolTipKey), requiredSeason);

        /// <summary>A feature tag. The tutorials switch it; a factory that has no tutorial would never get it, so there
        /// it counts as on.</summary>
        public static Observable<bool> FeatureTag(FactorySetting factory, FactoryState state, string tag) =>
            !Tarnwicks.Story.TutorialTags.IsSetByTutorials(factory, tag) ? Observable.Return(true) : state.GetTagStatus(tag);

        /// <summary>The current chapter's text when the feature opens in this very chapter, else the feature's own.</summary>
        public static string ToolTipKey(int seasonIndex, int requiredSeason, string featureKey) =>
            seasonIndex == requiredSeason ? CurrentChapterToolTipKey : featureKey;

        public static void ShowToolTip(GameScene? scene, LocalizationManager? localization, Transform? anchor, Transform fallback, string key, int chapter)
        {
            if (scene?.ToolTipComponent is not { } tooltip) return;
            var text = new ContentTextParameterized(localization?.Find(key), new Dictionary<string, object?> { ["chapter"] = chapter });
            var at = anchor ?? fallback;
            tooltip.ShowToolTip(text, at.Position, ToolTipSeconds);
            // A HUD button's bubble stands under the button and its label, on the canvas the bubble is drawn on.
            if (at is RectTransform button && tooltip.ContainerToolTip is RectTransform bubble && bubble.Parent is RectTransform canvas)
                bubble.AnchoredPosition = UnderButton(button.CanvasRect, bubble.SizeDelta, canvas.CanvasRect);
        }

        /// <summary>Room left under a button for its label.</summary>
        public const float LabelRoom = 50;

        /// <summary>The anchored position (from the middle, y up) that puts a bubble of the size under the button's
        /// label, centred on the button as far as the canvas allows.</summary>
        public static System.Numerics.Vector2 UnderButton(RectF button, System.Numerics.Vector2 size, RectF canvas)
        {
            var x = Math.Clamp(button.Center.X, canvas.Left + size.X / 2, canvas.Right - size.X / 2);
            var y = button.Bottom + LabelRoom + size.Y / 2;
            return new System.Numerics.Vector2(x - canvas.Center.X, canvas.Center.Y - y);
        }
    }

    /// <summary>The HUD's mini-game button: open once a mini-game is unlocked and the game-wide chapter is reached.</summary>
    public class MiniGameButtonComponent : SeasonGatedButton
    {
        public const string ContentTextComponent = "MiniGame.HUD.Button.ToolTip";
        private const string LogTag = nameof(MiniGameButtonComponent);

        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public UIButtonRenderer? ButtonOpenPopup;
        [SerializeField] public GameObject? Container;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInActive = Array.Empty<GameObject>();

        protected override string LockedToolTipKey => ContentTextComponent;

        public bool IsActive { get; private set; }

        /// <summary>The mini-games of the factory the button reads.</summary>
        public static IMiniGameState[] MiniGamesOf(FactoryState state) => new IMiniGameState[] { state.DailySpinState, state.PuzzleGameState };

        /// <summary>Open when any mini-game is unlocked and the chapter is reached.</summary>
        public static bool Evaluate(bool anyUnlocked, int seasonIndex, int requiredSeason) => anyUnlocked && seasonIndex >= requiredSeason;

        protected override void OnEnable()
        {
            var state = GameStateManager?.UserFactory.Value.Factory?.State;
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            if (state is null || defaults is null) return;
            var required = defaults.MiniGameSeasonRequired;
            var games = MiniGamesOf(state);
            games.Select(static g => (Observable<bool>)g.IsUnlocked).ToArray().CombineLatestValuesAreAnyTrue()
                .CombineLatest(state.InternalSeasonState, static (unlocked, _) => unlocked)
                .SubscribeWithStateUntilDisableOrDestroy((self: this, state, required), static (unlocked, s) =>
                {
                    // The fight mode opens the button on its own season, until the overview lists it.
                    s.self.IsActive = Evaluate(unlocked, s.state.SeasonState?.Index ?? 0, s.required)
                        || Fight.FightGameEntry.IsOpen(s.state.Setting?.Value);
                    s.self.ContainerActive.SetActiveOptimized(s.self.IsActive);
                    s.self.ContainerInActive.SetActiveOptimized(!s.self.IsActive);
                }, this);
            if (defaults.DisableMiniGameButton)
            {
                Container.SetActiveOptimized(false);
                return;
            }
            ButtonOpenPopup?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, state, required), static (_, s) => s.self.OnTapped(s.state, s.required), this);
            games.Select(static g => (Observable<bool>)g.HasNotification).ToArray().CombineLatestValuesAreAnyTrue()
                .CombineLatest(Fight.FightGameEntry.HasNotification(state), static (games, fight) => games || fight)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (on, self) => self.ContainerNotification.SetActiveOptimized(on), this);
        }

        private void OnTapped(FactoryState state, int required)
        {
            if (IsActive)
            {
                OpenMiniGames();
                return;
            }
            ShowLockedToolTip(state.SeasonState?.Index ?? 0, required);
        }

        /// <summary>The mini-games overview, which lists the daily spin, the puzzle and the fight.</summary>
        protected virtual void OpenMiniGames()
        {
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.MiniOps.MiniGameOperationsPopup>() is { } overview) overview.Show();
            else Debugger.LogWarning(LogTag, "No mini-games overview in the skin");
        }
    }

    /// <summary>The HUD's achievement button: open while its feature tag is on and the factory's achievement chapter is
    /// reached; its dot shows while something waits to be collected.</summary>
    public class AchievementButtonComponent : SeasonGatedButton
    {
        public const string ContentTextComponent = "HUD.Button.Achievement.ToolTip";
        public new const string Tag = "Hud_Achievement";

        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public UIButtonRenderer? ButtonOpenAchievement;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInActive = Array.Empty<GameObject>();

        public readonly CompositeDisposable TagStatusChangedDisposable = new();
        private Observable<bool>? mIsNotifiable;

        protected override string LockedToolTipKey => ContentTextComponent;

        public bool IsActive { get; private set; }

        public static bool Evaluate(bool tagOn, int seasonIndex, int requiredSeason) => tagOn && seasonIndex >= requiredSeason;

        public static Observable<bool> TagStatus(FactorySetting factory, FactoryState state) => FeatureTag(factory, state, Tag);

        protected override void OnEnable()
        {
            if (GameStateManager?.UserFactory.Value.Factory is not { State: { } state } factory) return;
            mIsNotifiable ??= state.GetAchievementNotifiableObservable();
            TagStatus(factory, state).SubscribeWithStateUntilDisableOrDestroy((self: this, factory, state), static (on, s) => s.self.OnTag(on, s.factory, s.state), this);
        }

        private void OnTag(bool on, FactorySetting factory, FactoryState state)
        {
            TagStatusChangedDisposable.Clear();
            var required = factory.Defaults?.AchievementSeasonRequired ?? 4;
            var index = state.SeasonState?.Index ?? 0;
            IsActive = Evaluate(on, index, required);
            ContainerActive.SetActiveOptimized(IsActive);
            ContainerInActive.SetActiveOptimized(!IsActive);
            // A locked button shows no dot: the marker's subscription lives with the open state.
            ContainerNotification.SetActiveOptimized(false);
            ButtonOpenAchievement?.OnClickAsObservable().Subscribe((self: this, index, required), static (_, s) => s.self.OnTapped(s.index, s.required))
                .AddTo(TagStatusChangedDisposable);
            if (IsActive && mIsNotifiable is { } notifiable)
                notifiable.Subscribe(this, static (show, self) => self.ContainerNotification.SetActiveOptimized(show)).AddTo(TagStatusChangedDisposable);
        }

        private void OnTapped(int index, int required)
        {
            if (IsActive)
            {
                SoundsManager?.PlaySound(TapSound);
                PopupManager?.GetPopup<AchievementsPopup>()?.Show();
                return;
            }
            ShowLockedToolTip(index, required);
        }

        protected override void OnDisable() => TagStatusChangedDisposable.Clear();

        protected override void OnDestroy() => TagStatusChangedDisposable.Dispose();
    }
}
