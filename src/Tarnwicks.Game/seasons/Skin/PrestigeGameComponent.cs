using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The season end's tap game: 3, 2, 1, go, then every release of the pointer is a tap until the clock
    /// runs out; the summary's claim closes it. The rules are <see cref="PrestigeGameRound"/>'s. The season panel
    /// loads it, background and all, as soon as the chapter is complete, so the end shows it without a wait.</summary>
    public class PrestigeGameComponent : BaseMiniGameComponent
    {
        public const string BackgroundPrefix = "Remote/PrestigeSkin/";
        public const float PopSeconds = 0.15f;
        public const float IndicatorSeconds = 2f;
        public const string LevelUpTrigger = "LevelUpgrade";

        [SerializeField] public Text? TextCounter;
        /// <summary>The go after 3, 2, 1.</summary>
        [SerializeField] public Text? TextGo;
        [SerializeField] public Text? TextTimer;
        [SerializeField] public Text? TextTimesUp;
        [SerializeField] public Text? TextTier;
        [SerializeField] public Text? TextMultiplier;
        [SerializeField] public Image? ProgressFill;
        [SerializeField] public GameObject? ContainerProgress;
        [SerializeField] public GameObject? TapFastHint;
        [SerializeField] public GameObject? TapFasterBanner;
        [SerializeField] public GameObject? TapIndicator;
        /// <summary>The game's own character, shown only while no background brings one.</summary>
        [SerializeField] public RectTransform? Character;
        [SerializeField] public PrestigeSummaryPopup? Summary;
        /// <summary>Holds the season's background view; it stays when the game hides.</summary>
        [SerializeField] public Transform? SkinContainer;
        /// <summary>The stars and the level-up animation of a tier passed.</summary>
        [SerializeField, Optional] public ParticleEmitter? StarParticles;
        [SerializeField, Optional] public Animator? LevelUpAnimator;

        /// <summary>Whether the tap indicator may show: off at a tap, on again two seconds after the last one.</summary>
        public readonly R3.ReactiveProperty<bool> CanShowTapIndicator = new(false);

        private float mSinceTap;
        private float mHintY;

        public PrestigeGameRound Round { get; } = new();
        public R3.ReadOnlyReactiveProperty<double> Progress => Round.Progress;
        public R3.ReactiveProperty<double> TapCount => Round.TapCount;
        public R3.ReactiveProperty<int> CurrentTier => Round.CurrentTier;
        public R3.ReactiveProperty<int> TimeElapsed => Round.TimeElapsed;
        public GameStateManager? GameStateManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public GameObjectManager? GameObjectManager { get; private set; }
        public SeasonSetting? SeasonSetting { get; private set; }
        public GameSkin? GameSkin { get; private set; }
        /// <summary>The season's background view, once loaded.</summary>
        public GameObject? Background { get; private set; }
        /// <summary>The background's character, once loaded: a tap sets "Tap", then "Idle".</summary>
        public Animator? CharacterAnimator { get; private set; }

        [Inject]
        public void ConstructPrestige(GameStateManager gameStateManager, GameConfigManager gameConfigManager, GameObjectManager gameObjectManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            GameObjectManager = gameObjectManager;
        }

        public override IGameInterface Interface => GameInterfaces.Prestige;

        protected override void OnEnable()
        {
            base.OnEnable();
            // The indicator named at the time: a loaded background brings its own.
            CanShowTapIndicator.SubscribeWithStateUntilDisableOrDestroy(this, static (on, game) => game.TapIndicator.SetActiveOptimized(on), this);
        }

        /// <summary>Hiding the game goes on with the season end, not to the mini-games overview.</summary>
        public override bool DisableMiniOpPopupOnHide => true;

        /// <summary>Keeps the season and the skin and loads the season's background under the skin container. A
        /// background that does not load is logged and the game plays on its plain backdrop.</summary>
        public async Task SetupAsync(SeasonSetting SeasonSetting, GameSkin? GameSkin)
        {
            this.SeasonSetting = SeasonSetting;
            this.GameSkin = GameSkin;
            if (string.IsNullOrEmpty(SeasonSetting.PrestigeBackgroundSkin) || GameObjectManager is not { } manager) return;
            var key = BackgroundPrefix + SeasonSetting.PrestigeBackgroundSkin;
            Transform? view = null;
            try
            {
                view = await manager.InstantiateAsync<Transform>(key, new InstantiationParameter(SkinContainer ?? Transform, false, true));
            }
            catch (Exception e)
            {
                Tarnwicks.Diagnostics.Debugger.LogException(nameof(PrestigeGameComponent), nameof(SetupAsync), e);
                return;
            }
            if (view is null)
            {
                Tarnwicks.Diagnostics.Debugger.LogError(nameof(PrestigeGameComponent), nameof(SetupAsync), $"The background '{key}' did not load.");
                return;
            }
            view.LocalPosition = Vector3.Zero;
            view.LocalScale = Vector3.One;
            view.GameObject.SetActiveOptimized(true);
            Background = view.GameObject;
            TakeFromBackground(view.GetComponent<PrestigeBackgroundSkin>());
        }

        // A background that brings its own tap indicator and character stands in for the game's.
        private void TakeFromBackground(PrestigeBackgroundSkin? background)
        {
            if (background?.GameObjectTapIndicator is { } indicator)
            {
                TapIndicator.SetActiveOptimized(false);
                TapIndicator = indicator;
                indicator.SetActiveOptimized(false);
            }
            if (background?.CharacterAnimation is { } animator)
            {
                Character?.GameObject.SetActiveOptimized(false);
                CharacterAnimator = animator;
            }
        }

        public override void OnBeforeShow()
        {
            if (SeasonSetting is { } season) OnBeforeShow(season);
        }

        /// <summary>The factory's tap multiplier, cards' boosts included.</summary>
        public static double TapMultiplier(SeasonSetting season) =>
            Math.Max(1, season.Factory?.State?.PrestigeTapMultiplier.Multiplier.CurrentValue ?? 1);

        /// <summary>" x" after multipliers above 1000, "x" otherwise.</summary>
        public static string MultiplierText(double multiplier) =>
            CurrencyFormatter.ToFormatted(multiplier, 0) + (multiplier > 1000 ? " x" : "x");

        /// <summary>Plays one round of the game just shown and completes with its result once the player claimed it
        /// in the summary, which hides the game.</summary>
        public async Task<PrestigeGameResult> PlayAsync()
        {
            var season = SeasonSetting ?? throw new InvalidOperationException("The tap game was not set up.");
            var token = GameObject.GetCancellationTokenOnDestroy2();
            if (!GameObject.ActiveSelf)
            {
                OnBeforeShow(season);
                GameObject.SetActiveOptimized(true);
            }
            await Countdown(token);

            Round.Start(GameConfigManager?.Config?.Setting?.Defaults?.PrestigeGameMaxTier ?? 0);
            mSinceTap = 0;
            CanShowTapIndicator.Value = Round.IsPlaying;
            ContainerProgress.SetActiveOptimized(true);
            ShowTime(Round.TimeElapsed.Value);
            while (!Round.IsOver)
            {
                await Wait.Seconds(1, cancellationToken: token);
                Round.Second();
                ShowTime(Round.TimeElapsed.Value);
            }

            SoundsManager?.StopPrestigeGameMusic();
            TapFasterBanner.SetActiveOptimized(false);
            CanShowTapIndicator.Value = false;
            TextTimer?.GameObject.SetActiveOptimized(false);
            Pop(TextTimesUp, true);
            await Wait.Seconds(Math.Max(0, (float)(season.Factory?.Defaults?.MiniGameTimesUpDelay ?? 1)), cancellationToken: token);

            var result = Round.Result();
            var claimed = new TaskCompletionSource();
            Summary?.Show(result.CardsEarned, SoundsManager, () => claimed.TrySetResult());
            if (Summary is null) claimed.TrySetResult();
            await claimed.Task;
            Hide();
            return result;
        }

        private void OnBeforeShow(SeasonSetting season)
        {
            Round.Reset(season);
            TextTier.SetLocalText(Round.CurrentTier.Value);
            TextMultiplier.SetLocalText(MultiplierText(TapMultiplier(season)));
            TextTimer.SetLocalText(TimeSpan.FromSeconds(Round.TimeElapsed.Value).ToReadableString());
            TextTimer?.GameObject.SetActiveOptimized(false);
            TapFastHint.SetActiveOptimized(true);
            TapFasterBanner.SetActiveOptimized(false);
            CanShowTapIndicator.Value = false;
            ContainerProgress.SetActiveOptimized(false);
            TextTimesUp?.GameObject.SetActiveOptimized(false);
            if (TapFastHint is { } hint) mHintY = hint.Transform.LocalPosition.Y;
            SetFill(0);
            SoundsManager?.PlayPrestigeGameMusic();
        }

        private async Task Countdown(CancellationToken token)
        {
            for (var counter = 3; counter >= 0; counter--)
            {
                TextCounter.SetLocalText(counter);
                Pop(TextCounter, counter > 0);
                Pop(TextGo, counter == 0);
                await Wait.Seconds(1, cancellationToken: token);
                SoundsManager?.PlaySound("Counter321");
            }
            TextCounter?.GameObject.SetActiveOptimized(false);
            TextGo?.GameObject.SetActiveOptimized(false);
            TextTimer?.GameObject.SetActiveOptimized(true);
        }

        private static void Pop(Text? text, bool show)
        {
            if (text is null) return;
            text.GameObject.SetActiveOptimized(show);
            text.Transform.LocalScale = new Vector3(0, 0, 1);
            text.Transform.ScaleTo(Vector3.One, PopSeconds);
        }

        /// <summary>The clock: orange and bigger for the last three seconds, where the hint gives way to the banner.</summary>
        private void ShowTime(int seconds)
        {
            var readable = TimeSpan.FromSeconds(seconds).ToReadableString();
            TextTimer.SetLocalText(seconds < 4 ? "<color=#FFAC35>" + readable : readable);
            SoundsManager?.PlaySound(seconds > 3 ? "ClockTick" : "Counter321");
            if (TextTimer is { } timer)
            {
                var s = seconds > 3 ? 1f : 1.3f;
                timer.Transform.LocalScale = new Vector3(s, s, 1);
            }
            if (seconds == 3 && Round.IsPlaying)
            {
                HideHint();
                TapFasterBanner.SetActiveOptimized(true);
            }
        }

        private void HideHint()
        {
            if (TapFastHint is not { } hint || !hint.ActiveSelf) return;
            var t = hint.Transform;
            t.LocalMoveYTo(mHintY + 20, 0.08f).OnComplete(() => t.LocalMoveYTo(mHintY - 350, 0.25f).OnComplete(() => hint.SetActiveOptimized(false)));
        }

        private void SetFill(double progress)
        {
            if (ProgressFill is { } fill) fill.FillAmount = (float)Math.Clamp(progress, 0, 1);
        }

        protected override void Update()
        {
            if (!Round.IsPlaying) return;
            mSinceTap += Time.DeltaTime;
            if (mSinceTap >= IndicatorSeconds) CanShowTapIndicator.Value = true;
            if (!GameEngine.Require().Input.PointerUp) return;
            var tier = Round.CurrentTier.Value;
            Round.Tap(Round.Season is { } season ? TapMultiplier(season) : 1);
            mSinceTap = 0;
            CanShowTapIndicator.Value = false;
            HideHint();
            SoundsManager?.PlaySound("PrestigeGameTap");
            if (CharacterAnimator is { } animator)
            {
                animator.SetTrigger(PrestigeBackgroundSkin.TapTrigger);
                animator.SetTrigger(PrestigeBackgroundSkin.IdleTrigger);
            }
            else if (Character is { } character)
            {
                character.LocalScale = new Vector3(1.12f, 0.9f, 1);
                character.ScaleTo(Vector3.One, 0.12f);
            }
            if (Round.CurrentTier.Value != tier) OnLevelChange();
            else SetFill(Round.Progress.CurrentValue);
        }

        /// <summary>A tier passed: stars, the level-up sound and animation, the new tier's number, and the bar full until
        /// the next tap.</summary>
        public void OnLevelChange()
        {
            StarParticles?.Play();
            SoundsManager?.PlaySound("Breifcase-Expand");
            LevelUpAnimator?.SetTrigger(LevelUpTrigger);
            TextTier.SetLocalText(Round.CurrentTier.Value);
            if (TextTier is { } text)
            {
                text.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
                text.Transform.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.OutBack);
            }
            SetFill(1);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            CanShowTapIndicator.Dispose();
            Round.Dispose();
        }
    }

    /// <summary>A tap game background: its scenery, the indicator that asks for taps and the character that jumps at
    /// each one.</summary>
    public class PrestigeBackgroundSkin : Behaviour
    {
        public const string TapTrigger = "Tap";
        public const string IdleTrigger = "Idle";

        [SerializeField] public string? SkinName;
        [SerializeField] public GameObject? GameObjectTapIndicator;
        [SerializeField] public Animator? CharacterAnimation;
    }

    /// <summary>The cards a round earned, with the claim that opens them.</summary>
    public class PrestigeSummaryPopup : Behaviour
    {
        [SerializeField] public Text? TextCards;
        [SerializeField] public UIButtonRenderer? ButtonClaim;

        private Action? mClaim;
        private SoundsManager? mSounds;

        public void Show(int EarnedCards, SoundsManager? SoundsManager, Action ClaimCallback)
        {
            mSounds = SoundsManager;
            mClaim = ClaimCallback;
            TextCards.GetLocalizedTextComponent()?.SetParmeter("count", EarnedCards);
            GameObject.SetActiveOptimized(true);
            SoundsManager?.PlaySound("DefaultPopupOpen");
            ButtonClaim?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
            {
                var claim = p.mClaim;
                p.mClaim = null;
                p.GameObject.SetActiveOptimized(false);
                p.mSounds?.PlaySound("ButtonClose");
                claim?.Invoke();
            }, this);
        }
    }
}
