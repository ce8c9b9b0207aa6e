/*
 * Runs the stage clock and turns pointer input into moves of puzzle pieces. The bar gets its round
 * through Setup, and until then Advance and AddTimer do nothing. Each frame Advance takes time off
 * TimeLeft while the game's CanPlay and StartTimer are both on, and DrawTime turns the rest into
 * bars, text, colour and tick. DeathTimer records whether the urgent state is on, and LateUpdate
 * scales the clock by AnimationState. PuzzleItemSelector works apart from the bar: its Step picks,
 * drags and drops the pieces of Board.
 */
using R3;
using System.Numerics;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.MiniGame.Puzzle
{
    /// <summary>The bar over a running stage: the stage counter and dots, the clock with its bonus and completion
    /// bars, and the close, complete and time-skip buttons.</summary>
    public class PuzzleTopUI : Behaviour
    {
        public const float UrgentSeconds = 5;
        public const float SkipSeconds = 5;
        public const string NormalTick = "NormalTick";
        public const string FastTick = "FastTick";

        public sealed record Parameter(PuzzleMiniGameComponent Parent, PuzzleGameSetting Setting);

        [SerializeField] public GameObject? CompleteRewardNotCollected;
        [SerializeField] public GameObject? BonusRewardNotCollected;
        [SerializeField] public Text? RegularTimer;
        [SerializeField] public Text? TournamentTimer;
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField, Optional] public UIButtonRenderer? ButtonComplete;
        [SerializeField, Optional] public UIButtonRenderer? ButtonTimeSkip;
        [SerializeField] public RectTransform? CompleteTimer;
        [SerializeField] public RectTransform? BonusTimer;
        [SerializeField, Optional] public RectTransform? TournamentTimerFillBar;
        [SerializeField] public Text? PuzzleIndexCounter;
        [SerializeField] public GameObject[] PuzzleDots = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] PuzzleDotsComleted = Array.Empty<GameObject>();
        [SerializeField, Optional] public RectTransform? AnimatorTimer;
        [SerializeField] public Color ColorBonusReward = Color.FromHex("#F2B705");
        [SerializeField] public Color ColorCompleteReward = Color.FromHex("#3FA34D");
        [SerializeField] public Color ColorUrgent = Color.FromHex("#D64541");
        [SerializeField] public GameObject? ContainerRegularTimer;
        [SerializeField, Optional] public GameObject? ContainerTournamentTimer;

        public float TotalTime;
        public float BonusThresholdTime;
        public float TimeLeft;
        public float TimeAdded;
        /// <summary>
        /// On while the urgent state lasts. Urgent and Normal start sounds and animations only when
        /// this flag changes; without it they would restart them every frame.
        /// </summary>
        public bool DeathTimer;
        public readonly ReactiveProperty<Parameter?> Parameters = new(null);
        /// <summary>
        /// Button subscriptions of the current round, cleared by Apply so that after a second Setup
        /// one click does not act twice.
        /// </summary>
        private readonly CompositeDisposable mButtons = new();

        /// <summary>The clock animation's last trigger: "Idle", "NormalPulsing" or "FastPulsing".</summary>
        public string AnimationState { get; private set; } = "Idle";

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public void Setup(Parameter parameter)
        {
            // Set before Apply, because DrawTime is called from there and draws nothing while the
            // value is null.
            Parameters.Value = parameter;
            Apply(parameter);
        }

        private void Apply(Parameter p)
        {
            mButtons.Clear();
            TimeAdded = 0;
            TotalTime = TimeLeft = p.Setting.GetRoundTime(p.Parent.CurrentMode);
            BonusThresholdTime = p.Setting.BonusTimeThreshold;
            var regular = p.Parent.CurrentMode == PuzzleMode.Regular;
            ContainerRegularTimer.SetActiveOptimized(regular);
            ContainerTournamentTimer.SetActiveOptimized(!regular);
            DrawTime();
            ButtonClose?.OnClickAsObservable().Subscribe(p.Parent, static (_, game) => { if (!game.PuzzleCompleted) game.OnBackButtonClicked(); }).AddTo(mButtons);
            ButtonComplete?.OnClickAsObservable().Subscribe(p.Parent, static (_, game) => game.ShowSummaryPopup()).AddTo(mButtons);
            ButtonTimeSkip?.OnClickAsObservable().Subscribe(this, static (_, bar) => bar.SkipTime()).AddTo(mButtons);
            var round = p.Setting.RoundIndex;
            PuzzleIndexCounter.GetLocalizedTextComponent()?.SetParmeter("counter", round + "/" + PuzzleGameSetting.StageCount);
            // The round counts from one: in round 3 the first three dots are lit and the first two
            // are marked completed.
            for (var i = 0; i < PuzzleDots.Length; i++) PuzzleDots[i].SetActiveOptimized(i < round);
            for (var i = 0; i < PuzzleDotsComleted.Length; i++) PuzzleDotsComleted[i].SetActiveOptimized(i < round - 1);
        }

        /// <summary>
        /// Needs strictly more than SkipSeconds, so a skip cannot end the round by itself: 5.5
        /// becomes 0.5, while exactly 5 stays 5. The next running Advance draws the new time.
        /// </summary>
        public void SkipTime()
        {
            if (TimeLeft > SkipSeconds) TimeLeft -= SkipSeconds;
        }

        protected override void Update() => Advance(Time.DeltaTime);

        /// <summary>One frame of the clock: it runs while the game lets it, and at zero hands over to the game.</summary>
        public void Advance(float seconds)
        {
            if (Parameters.Value is not { Parent: var game } || !game.CanPlay || !game.StartTimer) return;
            if (TimeLeft > 0)
            {
                // The frame that crosses zero still draws and returns, so the empty clock is shown
                // before the next running frame hands over to the game.
                TimeLeft -= seconds;
                DrawTime();
                return;
            }
            // Cleared before TimesUp, so that later frames stop at the guard above and the
            // hand-over is not repeated; AddTimer turns the flag on again.
            game.StartTimer = false;
            game.TimesUp();
            DeathTimer = false;
            SetAnimation("Idle");
            SoundsManager?.StopAllSfxLoop();
        }

        /// <summary>The completion bar empties after the bonus window, the bonus bar during it.</summary>
        public static (float Complete, float Bonus) Parts(float timeLeft, float total, float bonusThreshold)
        {
            // The span is what follows the bonus window. With 60 seconds in all and a threshold of
            // 20 it is 40: at 50 seconds left the result is (1, 0.5), at 30 left it is (0.75, 0).
            var span = total - bonusThreshold;
            // A threshold as long as the round leaves nothing to divide by, so the completion bar
            // stays full until the time is gone.
            var complete = span <= 0 ? (timeLeft > 0 ? 1 : 0) : Math.Clamp(timeLeft / span, 0, 1);
            var bonus = bonusThreshold <= 0 ? 0 : Math.Clamp((timeLeft - span) / bonusThreshold, 0, 1);
            return (complete, bonus);
        }

        /// <summary>
        /// The cast drops the fraction, so 4.9 shows as 4s, and the floor of zero hides the small
        /// negative rest of the last frame.
        /// </summary>
        public static string SecondsText(float timeLeft) => (int)MathF.Max(0, timeLeft) + "s";

        private void DrawTime()
        {
            if (Parameters.Value is not { } p) return;
            if (p.Parent.CurrentMode != PuzzleMode.Regular)
            {
                var part = TotalTime <= 0 ? 0 : Math.Clamp(TimeLeft / TotalTime, 0, 1);
                if (TournamentTimerFillBar is { } fill) fill.LocalScale = new Vector3(part, 1, 1);
                if (TournamentTimer is { } text) text.Value = ((double)TimeLeft).ToTimerFormat();
                if (TimeLeft > UrgentSeconds) Normal(ColorBonusReward);
                else Urgent();
                return;
            }
            var (complete, bonus) = Parts(TimeLeft, TotalTime, BonusThresholdTime);
            if (CompleteTimer is { } c) c.LocalScale = new Vector3(complete, 1, 1);
            if (BonusTimer is { } b) b.LocalScale = new Vector3(bonus, 1, 1);
            if (RegularTimer is { } timer) timer.Value = SecondsText(TimeLeft);
            CompleteRewardNotCollected.SetActiveOptimized(complete <= 0);
            BonusRewardNotCollected.SetActiveOptimized(bonus <= 0);
            if (complete >= 1)
            {
                // A full completion bar means the bonus window is open. With 60 and 20, 44 seconds
                // left are 4 of bonus time and urgent; at 39 the bar is no longer full and the
                // clock turns normal again in the completion colour.
                var bonusLeft = TimeLeft - (TotalTime - BonusThresholdTime);
                if (bonusLeft <= UrgentSeconds) Urgent(ColorBonusReward);
                else Normal(ColorBonusReward);
            }
            else if (TimeLeft > UrgentSeconds) Normal(ColorCompleteReward);
            else Urgent();
        }

        /// <summary>
        /// The colour is set on every call, because the bonus window passes its own; the rest
        /// happens only on entry. The loops are stopped before the fast tick starts, since the
        /// other order could cut off the new tick.
        /// </summary>
        private void Urgent(Color? colour = null)
        {
            SetColour(colour ?? ColorUrgent);
            if (DeathTimer) return;
            DeathTimer = true;
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlaySound(FastTick);
            SetAnimation("FastPulsing");
        }

        /// <summary>
        /// Changes sound and animation only when leaving the urgent state, so the first normal tick
        /// of a round comes from Play, not from here.
        /// </summary>
        private void Normal(Color colour)
        {
            SetColour(colour);
            if (!DeathTimer) return;
            DeathTimer = false;
            SetAnimation("NormalPulsing");
            SoundsManager?.StopAllSfxLoop();
            SoundsManager?.PlaySound(NormalTick);
        }

        private void SetColour(Color colour)
        {
            if (RegularTimer is { } r) r.Color = colour;
            if (TournamentTimer is { } t) t.Color = colour;
        }

        public void Play()
        {
            SetAnimation("NormalPulsing");
            SoundsManager?.PlaySound(NormalTick);
        }

        public void Stop()
        {
            SetAnimation("Idle");
            SoundsManager?.StopAllSfxLoop();
        }

        /// <summary>
        /// Adds to whatever is left, even a rest just below zero, and sets both game flags so that
        /// Advance runs again after the time was up.
        /// </summary>
        public void AddTimer(float seconds)
        {
            if (Parameters.Value is not { Parent: var game }) return;
            TimeLeft += seconds;
            TimeAdded += seconds;
            game.StartTimer = true;
            game.CanPlay = true;
            Play();
        }

        private float mPulse;

        private void SetAnimation(string trigger)
        {
            AnimationState = trigger;
            mPulse = 0;
            // LateUpdate leaves an idle clock alone, so its size is restored here; otherwise it
            // would stay frozen in the middle of a beat.
            if (trigger == "Idle" && AnimatorTimer is { } clock) clock.LocalScale = Vector3.One;
        }

        // The clock beats once a second, twice as fast and bigger while urgent.
        protected override void LateUpdate()
        {
            if (AnimatorTimer is not { } clock || AnimationState == "Idle") return;
            var fast = AnimationState == "FastPulsing";
            mPulse += Time.DeltaTime * (fast ? 2 : 1);
            // The absolute sine repeats with each whole unit of mPulse. While fast, the peak of
            // 1.12 comes after a quarter of a second; while normal, 1.05 comes after half a
            // second.
            var s = 1 + (fast ? 0.12f : 0.05f) * MathF.Abs(MathF.Sin(mPulse * MathF.PI));
            clock.LocalScale = new Vector3(s, s, 1);
        }

        protected override void OnDestroy()
        {
            mButtons.Dispose();
            Parameters.Dispose();
        }
    }

    /// <summary>The pointer on the board: a press picks the top piece under it, holding drags it, a release drops it;
    /// two quick presses on the same piece send it back to the tray.</summary>
    public class PuzzleItemSelector : Behaviour
    {
        public const string PickSound = "PuzzlePick";
        public const string DropSound = "PuzzleDrop";

        [SerializeField] public PuzzleMiniGameComponent? Board;

        public PuzzleItemComponent? Selected;
        public Vector2 Point;
        /// <summary>
        /// Seconds since the press that opened the double-tap window. It starts above the
        /// threshold, so the first press opens a window.
        /// </summary>
        public float LastSelectedTime = 1;
        public float ThresholdDoubleTap = 0.3f;
        public bool DoubleTap;
        public PuzzleItemComponent? CacheLastSelected;

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        protected override void Update()
        {
            var input = GameEngine.Require().Input;
            Step(input.PointerDown, input.PointerUp, input.PointerHeld, input.PointerPosition, Time.DeltaTime);
        }

        /// <summary>One frame of pointer input, the pointer given on the canvas.</summary>
        public void Step(bool down, bool up, bool held, Vector2 pointer, float seconds)
        {
            if (Board is not { } board) return;
            var at = board.CanvasToFrame(pointer);
            // A covering popup blocks only new picks; a piece already held can still be dragged
            // and dropped under it.
            if (down && !board.IsCoveredByPopup() && board.PieceAt(at) is { } hit)
            {
                Selected = hit;
                hit.OnSelect();
                SoundsManager?.PlaySound(PickSound);
                // The grab offset keeps the piece from jumping to the pointer. With the piece at
                // (100, 50) and the pointer at (110, 55) it is (10, 5), so a pointer at (210, 155)
                // moves the piece to (200, 150).
                Point = at - new Vector2(hit.LocalPosition.X, hit.LocalPosition.Y);
                // LocalPosition is relative to the parent, so under any parent but
                // ContainerCharacter the offset is taken from the piece's position in the frame
                // instead.
                if (!ReferenceEquals(hit.Transform.Parent, board.ContainerCharacter)) Point = at - new Vector2(board.FramePositionOf(hit).X, board.FramePositionOf(hit).Y);
                // Press at 0, release at 0.1, press the same piece at 0.2: the count is within
                // 0.3, so DoubleTap is set. The second press does not restart the count, so its
                // release must also come within 0.3 seconds of the first press.
                if (LastSelectedTime > ThresholdDoubleTap) LastSelectedTime = 0;
                else if (ReferenceEquals(hit, CacheLastSelected)) DoubleTap = true;
            }
            else if (up && Selected is { } released)
            {
                if (LastSelectedTime < ThresholdDoubleTap && DoubleTap)
                {
                    released.OnDeselect(true);
                    DoubleTap = false;
                }
                else released.OnDeselect(false);
                SoundsManager?.PlaySound(DropSound);
                CacheLastSelected = released;
                Selected = null;
            }
            else if (held && Selected is { } dragged) dragged.Move(at - Point);
            LastSelectedTime += seconds;
        }
    }
}
