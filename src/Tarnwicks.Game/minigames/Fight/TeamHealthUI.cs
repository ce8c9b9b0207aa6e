/*
 * Runs one side's health bar and number towards the latest health. Setup subscribes to the team;
 * OnHealth records where the run starts and ends and resets mElapsed, and Update then moves both
 * values linearly and redraws. An mElapsed equal to MoveSeconds means at rest, which is also its
 * first value.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A side's health bar: the shown value runs to the new health in a second.</summary>
    public class TeamHealthUI : Behaviour
    {
        public const float MoveSeconds = 1;

        [SerializeField, Optional] public Image? HealthSlider;
        [SerializeField, Optional] public Text? TextHealth;
        [SerializeField, Optional] public Text? TextPower;

        private readonly CompositeDisposable mSide = new();
        private double mShown, mFrom, mTarget, mMax;
        /// <summary>
        /// The fill runs on its own rather than as mShown / mMax, because mMax changes at once and
        /// the bar would jump with it.
        /// </summary>
        private float mFill, mFillFrom, mFillTarget;
        private float mElapsed = MoveSeconds;

        public FightTeam? FightTeam { get; private set; }

        public void Setup(FightTeam team)
        {
            mSide.Clear();
            FightTeam = team;
            // Starting from zero makes a new team's bar fill up from empty.
            mShown = 0;
            mFill = 0;
            team.Health.Subscribe(this, static (h, self) => self.OnHealth(h.Taken, h.Max)).AddTo(mSide);
            team.Power.Subscribe(this, static (p, self) => self.TextPower?.GetLocalizedTextComponent()?.SetParmeter("power", CurrencyFormatter.ToFormatted(p, 0))).AddTo(mSide);
        }

        private void OnHealth(double taken, double max)
        {
            // Starts from what is shown now: if a run from 100 to 60 has reached 80 when the
            // target becomes 40, the next goes from 80 to 40 in a fresh second.
            mFrom = mShown;
            mFillFrom = mFill;
            mMax = max;
            mTarget = Math.Max(0, max - taken);
            // With a max of 200, 50 taken gives a target of 150 and a fill of 0.75; 250 taken
            // gives 0 for both. A max of zero or less skips the division.
            mFillTarget = max <= 0 ? 0 : (float)Math.Max(0, mTarget / max);
            mElapsed = 0;
            Show();
        }

        protected override void Update()
        {
            if (mElapsed >= MoveSeconds) return;
            // The cap makes t end at exactly 1, so a long frame lands on the target and does not
            // overshoot.
            mElapsed = Math.Min(MoveSeconds, mElapsed + Time.DeltaTime);
            var t = mElapsed / MoveSeconds;
            mShown = mFrom + (mTarget - mFrom) * t;
            mFill = mFillFrom + (mFillTarget - mFillFrom) * t;
            Show();
        }

        private void Show()
        {
            TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(mShown, 0) + "/" + CurrencyFormatter.ToFormatted(mMax, 0));
            if (HealthSlider is { } slider) slider.FillAmount = mFill;
        }

        protected override void OnDestroy() => mSide.Dispose();
    }
}
