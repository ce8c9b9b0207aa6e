using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The briefcase of the opening screen, drawn from rounded parts and posed by named animations: "Idle"
    /// (it bobs, shut), "Open" (a shake, then the lid flies up), "Open Idle" (open, its glow pulsing) and "Close down"
    /// (it sinks out of the way). One track; a once-only animation holds its last pose and reports its end.</summary>
    public sealed class BriefcaseAnimationSkin : Behaviour
    {
        public const string Idle = "Idle";
        public const string Open = "Open";
        public const string OpenIdle = "Open Idle";
        public const string CloseDown = "Close down";

        [SerializeField] public RectTransform? Body;
        [SerializeField] public RectTransform? Lid;
        [SerializeField] public RectTransform? Glow;
        [SerializeField] public string SkinName = string.Empty;

        private float mTime;
        private Vector2? mLidRest;

        public string CurrentAnimation { get; private set; } = string.Empty;
        public bool Loop { get; private set; }
        public bool IsComplete { get; private set; }
        /// <summary>How fast the current animation runs; a new animation starts at 1.</summary>
        public float TimeScale { get; set; } = 1f;

        /// <summary>Fired with the animation's name when a once-only animation reaches its end (and at each turn of a loop).</summary>
        public event Action<string>? Completed;

        public static float Duration(string? name) => name switch
        {
            Idle => 1.2f,
            Open => 0.9f,
            OpenIdle => 1.6f,
            CloseDown => 0.45f,
            _ => 0f,
        };

        public bool HasAnimation(string name) => Duration(name) > 0;

        /// <summary>Back to the shut pose with nothing playing.</summary>
        public void Initialize()
        {
            CurrentAnimation = string.Empty;
            IsComplete = false;
            mTime = 0;
            TimeScale = 1f;
            Pose(0, 0, 0, 0, 1);
        }

        public void Play(string name, bool loop)
        {
            if (!HasAnimation(name)) return;
            CurrentAnimation = name;
            Loop = loop;
            IsComplete = false;
            TimeScale = 1f;
            mTime = 0;
            Apply();
        }

        protected override void Update()
        {
            if (CurrentAnimation.Length == 0 || IsComplete) return;
            var length = Duration(CurrentAnimation);
            mTime += Time.DeltaTime * TimeScale;
            if (mTime >= length)
            {
                if (Loop)
                {
                    mTime %= length;
                    Completed?.Invoke(CurrentAnimation);
                }
                else
                {
                    mTime = length;
                    IsComplete = true;
                    Apply();
                    Completed?.Invoke(CurrentAnimation);
                    return;
                }
            }
            Apply();
        }

        private void Apply()
        {
            var length = Duration(CurrentAnimation);
            var t = length > 0 ? Math.Clamp(mTime / length, 0, 1) : 0;
            switch (CurrentAnimation)
            {
                case Idle:
                    Pose(MathF.Sin(t * MathF.Tau) * 10, MathF.Sin(t * MathF.Tau * 2) * 1.5f, 0, 0, 1);
                    break;
                case Open:
                {
                    // Half the time it rattles harder and harder, then the lid swings open and the glow blooms.
                    var shake = t < 0.5f ? MathF.Sin(t * 60) * 7 * (t / 0.5f) : 0;
                    var open = t < 0.5f ? 0 : Easing.Evaluate(Ease.OutBack, (t - 0.5f) / 0.5f);
                    Pose(0, shake, open * 62, open, 1);
                    break;
                }
                case OpenIdle:
                    Pose(MathF.Sin(t * MathF.Tau) * 4, 0, 62, 1 + MathF.Sin(t * MathF.Tau) * 0.08f, 1);
                    break;
                case CloseDown:
                {
                    var e = Easing.Evaluate(Ease.InQuad, t);
                    Pose(-700 * e, 0, 62 * (1 - e), 1 - e, 1 - 0.5f * e);
                    break;
                }
            }
        }

        private void Pose(float bodyY, float bodyAngle, float lidAngle, float glow, float scale)
        {
            if (Body is { } body)
            {
                body.AnchoredPosition = new Vector2(0, bodyY);
                body.LocalRotation = bodyAngle;
                body.LocalScale = new Vector3(scale, scale, 1);
            }
            if (Lid is { } lid)
            {
                // The lid tips back as it rises: lifted, and seen ever more from its edge.
                var rest = mLidRest ??= lid.AnchoredPosition;
                var open = lidAngle / 62f;
                lid.AnchoredPosition = rest + new Vector2(0, open * 150);
                lid.LocalScale = new Vector3(1, 1 - 0.4f * open, 1);
            }
            if (Glow is { } g)
            {
                g.LocalScale = new Vector3(glow, glow, 1);
                g.GameObject.SetActiveOptimized(glow > 0.01f);
            }
        }
    }

    /// <summary>A few stars bursting out of a point and fading: the flourish of a revealed card.</summary>
    public sealed class UIStarBurst : Behaviour
    {
        public const float Length = 0.6f;

        [SerializeField] public Image[] Stars = Array.Empty<Image>();
        [SerializeField] public float Distance = 260;

        private float mTime = -1;

        public bool IsPlaying => mTime >= 0;

        public void Clear()
        {
            mTime = -1;
            foreach (var star in Stars) star.GameObject.SetActiveOptimized(false);
        }

        public void Play()
        {
            mTime = 0;
            foreach (var star in Stars) star.GameObject.SetActiveOptimized(true);
            Place();
        }

        protected override void Update()
        {
            if (mTime < 0) return;
            mTime += Time.DeltaTime;
            if (mTime >= Length)
            {
                Clear();
                return;
            }
            Place();
        }

        private void Place()
        {
            var t = Math.Clamp(mTime / Length, 0, 1);
            var out_ = Easing.Evaluate(Ease.OutCubic, t);
            for (var i = 0; i < Stars.Length; i++)
            {
                var angle = i * MathF.Tau / Math.Max(1, Stars.Length) + 0.3f;
                var rect = (RectTransform)Stars[i].Transform;
                rect.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Distance * out_;
                rect.LocalRotation = t * 180;
                var s = 0.6f + 0.6f * (1 - t);
                rect.LocalScale = new Vector3(s, s, 1);
                Stars[i].Color = Stars[i].Color.WithAlpha(1 - t * t);
            }
        }
    }
}
