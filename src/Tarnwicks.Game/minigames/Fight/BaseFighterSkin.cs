/*
 * Draws one fighter by listening to its unit and the battle, and never changes either. A subclass
 * calls Bind, which stores the unit, resets the look and subscribes; from then on health, power,
 * hit, death and fight-start events drive the view, while Update runs the trailing bar and the
 * short tint and impact timers. Release, disabling or a new Bind ends the subscriptions, so a
 * disabled view follows nothing until it is bound again.
 */
using System.Numerics;
using R3;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Numerics;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A fighter on the board, following its <see cref="FightUnit"/>: body, power, health bars, the look before,
    /// during and after the fight, hits and the red tint of a critical hit.</summary>
    public abstract class BaseFighterSkin : Behaviour
    {
        public const float TrailSpeed = 0.1f;
        public const float TintSeconds = 1f;

        [SerializeField, Optional] public Image? ImageBody;
        [SerializeField, Optional] public Image? ImagePicture;
        [SerializeField, Optional] public GameObject? ContainerFace;
        [SerializeField, Optional] public Text? TextGlyph;
        [SerializeField, Optional] public Image? SliderHealthSprite;
        [SerializeField, Optional] public Image? SecondarySliderHealthSprite;
        [SerializeField, Optional] public Text? TextHealth;
        [SerializeField, Optional] public Text? TextPower;
        [SerializeField] public GameObject[] ContainerSkin = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerPreFight = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerFight = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDead = Array.Empty<GameObject>();
        [SerializeField, Optional] public RectTransform? ImpactAnimation;

        protected readonly CompositeDisposable Bound = new();
        /// <summary>
        /// Fill of the trailing bar, from 0 to 1; it stays at or above the main bar's fill and
        /// sinks towards it in Update.
        /// </summary>
        private float mTrail = 1;
        /// <summary>
        /// Seconds left for the tint and the impact effect; zero or less means idle.
        /// </summary>
        private float mTintLeft, mImpactLeft;
        private Color mBodyColor = Color.White;

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public FightUnit? Unit { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }
        public string? SkinName => Unit?.SkinName;
        public bool IsDead => Unit?.IsDead ?? false;

        protected void Bind(FightUnit unit, FightGameComponent parent, FighterLook look)
        {
            // Drops the previous unit's subscriptions first, so a reused view does not react to
            // two units.
            Bound.Clear();
            Unit = unit;
            ParentComponent = parent;
            mBodyColor = look.Body;
            look.Show(ImageBody, ImagePicture, TextGlyph, ContainerFace);
            ContainerSkin.SetActiveOptimized(true);
            // The fight-start event is not replayed to late subscribers, so a view bound during a
            // fight takes its look from IsStarted.
            ContainerPreFight.SetActiveOptimized(!parent.Battle.IsStarted);
            ContainerFight.SetActiveOptimized(parent.Battle.IsStarted);
            ContainerDead.SetActiveOptimized(false);
            mTrail = 1;
            GameObject.SetActiveOptimized(true);
            // Health and power are reactive properties that emit their current value on
            // subscribing, so this fills the bar and texts at once. OnHealth reads ParentComponent
            // and mTrail, which is why both are set above.
            unit.Health.Subscribe(this, static (health, self) => self.OnHealth(health)).AddTo(Bound);
            unit.Power.Subscribe(this, static (power, self) => self.TextPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(power, 0))).AddTo(Bound);
            unit.OnDead.Subscribe(this, static (_, self) => self.Dead()).AddTo(Bound);
            unit.OnHit.Subscribe(this, static (_, self) => self.OnHit()).AddTo(Bound);
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) => self.StartFight()).AddTo(Bound);
            // Runs last, so a subclass can rely on Unit, ParentComponent and the activated object,
            // and its own subscriptions in Bound survive the Clear above.
            OnBound(unit, parent);
        }

        protected virtual void OnBound(FightUnit unit, FightGameComponent parent) { }

        /// <summary>Hides the view and ends what it followed.</summary>
        public void Release()
        {
            // Subscriptions end before the view lets go of the unit; EnemySlot disposes the unit
            // straight after this call.
            Bound.Clear();
            Unit = null;
            GameObject.SetActiveOptimized(false);
        }

        private void OnHealth((double Taken, double Max) health)
        {
            // Once the match is decided the stored values may still move, but the view no longer does.
            if (ParentComponent is { } parent && parent.Battle.IsOver) return;
            var current = Math.Max(0, health.Max - health.Taken);
            TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(current, 0));
            // With Max 200 and Taken 50, current is 150 and the fill 0.75. A maximum of zero, as a
            // unit has before its setup, gives an empty bar instead of a division by zero.
            var fill = health.Max <= 0 ? 0 : (float)Math.Max(0, current / health.Max);
            if (SliderHealthSprite is { } bar) bar.FillAmount = fill;
            // A heal (a card upgraded on the board) fills the trailing bar at once.
            if (fill >= mTrail) mTrail = fill;
            // After damage mTrail is still the old, higher value, so the trailing bar shows the
            // loss until Update shrinks it.
            if (SecondarySliderHealthSprite is { } trail) trail.FillAmount = mTrail;
        }

        protected virtual void StartFight()
        {
            ContainerPreFight.SetActiveOptimized(false);
            ContainerFight.SetActiveOptimized(true);
        }

        protected virtual void Dead()
        {
            SoundsManager?.PlaySound("FighterDead");
            ContainerDead.SetActiveOptimized(true);
            ContainerSkin.SetActiveOptimized(false);
            ContainerFight.SetActiveOptimized(false);
        }

        private void OnHit()
        {
            if (ImpactAnimation is null) return;
            // For a random value from 0 to 1 the effect lands between -25 and 25 across and
            // between -50 and 35 up, so repeated hits do not stack on one spot.
            ImpactAnimation.AnchoredPosition = new Vector2(GameRandom.Value * 50 - 25, GameRandom.Value * 85 - 50);
            ImpactAnimation.GameObject.SetActiveOptimized(true);
            // A new hit restarts the 0.2 seconds, so quick hits keep the effect visible.
            mImpactLeft = 0.2f;
        }

        public void ApplyRedTint()
        {
            // Green and blue drop to 60 percent, 200 becoming 120, while red and alpha stay. The
            // result is computed from the stored body colour, not the shown one, so repeated
            // criticals do not darken it further.
            if (ImageBody is { } body) body.Color = new Color(mBodyColor.R, (byte)(mBodyColor.G * 0.6f), (byte)(mBodyColor.B * 0.6f), mBodyColor.A);
            mTintLeft = TintSeconds;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            // Only a trail ahead of the main bar moves. From 1 down to 0.75 it needs 2.5 seconds,
            // and Max stops it exactly at the main bar.
            if (SliderHealthSprite is { } bar && SecondarySliderHealthSprite is { } trail && mTrail > bar.FillAmount)
            {
                // The trailing bar takes a second for a tenth of the bar.
                mTrail = Math.Max(bar.FillAmount, mTrail - TrailSpeed * dt);
                trail.FillAmount = mTrail;
            }
            // Puts back the colour that Bind took from the look.
            Count(ref mTintLeft, dt, () => { if (ImageBody is { } body) body.Color = mBodyColor; });
            Count(ref mImpactLeft, dt, () => ImpactAnimation?.GameObject.SetActiveOptimized(false));
        }

        private static void Count(ref float left, float dt, Action done)
        {
            // An idle timer returns here, so done runs once, in the frame where the time left
            // crosses zero.
            if (left <= 0) return;
            left -= dt;
            if (left <= 0) done();
        }

        /// <summary>
        /// Clear keeps the set usable for a later Bind; only destruction disposes it for good.
        /// </summary>
        protected override void OnDisable() => Bound.Clear();

        protected override void OnDestroy() => Bound.Dispose();
    }
}
