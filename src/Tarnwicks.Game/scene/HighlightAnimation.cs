using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The material of highlighted HUD art. Its "_FillPhase" lays white over the art: each overlay drawn
    /// with it is as opaque as the phase allows.</summary>
    public sealed class HighlightMaterial
    {
        /// <summary>How white the art gets at the top of the phase.</summary>
        public const float MaxOpacity = 0.55f;

        private readonly Dictionary<string, float> mFloats = new(StringComparer.Ordinal);
        private readonly Graphic[] mOverlays;

        public HighlightMaterial(params Graphic[] overlays) => mOverlays = overlays;

        public float GetFloat(string name) => mFloats.GetValueOrDefault(name);

        public void SetFloat(string name, float value)
        {
            mFloats[name] = value;
            if (name != HighlightAnimation.FillPhase) return;
            var alpha = Math.Clamp(value, 0f, 1f) * MaxOpacity;
            foreach (var overlay in mOverlays)
                if (!EngineObject.IsMissing(overlay)) overlay.Color = overlay.Color.WithAlpha(alpha);
        }
    }

    /// <summary>A shimmer that runs over highlighted art: at rest while it waits its start delay after being shown,
    /// then the animator sweeps <see cref="Value"/> and the material's fill phase follows it every frame.</summary>
    public class HighlightAnimation : Behaviour
    {
        public const string FillPhase = "_FillPhase";
        public const string ShineState = "Shine";
        public const string PhaseNode = "Phase";

        /// <summary>The phase; the animator keys it as the local x of <see cref="ValueNode"/>.</summary>
        [SerializeField] public float Value;
        /// <summary>The white overlays of the highlighted art, drawn with <see cref="Material"/>.</summary>
        [SerializeField] public Graphic[] Overlays = Array.Empty<Graphic>();
        [SerializeField] public float StartDelayTime = 1f;
        [SerializeField] public Animator? Animator;
        [SerializeField] public Transform? ValueNode;

        private float mWaited;
        private HighlightMaterial? mMaterial;

        /// <summary>Each shimmer's own material, made on first use over its overlays.</summary>
        public HighlightMaterial Material => mMaterial ??= new HighlightMaterial(Overlays);

        protected override void OnEnable()
        {
            mWaited = 0;
            Rest();
        }

        protected override void Update()
        {
            if (Animator is not { } animator || animator.Enabled) return;
            mWaited += Time.DeltaTime;
            if (mWaited < StartDelayTime) return;
            animator.Enabled = true;
            // Every show sweeps from the start, not from where the last one was hidden.
            if (animator.Controller?.DefaultState is { } start) animator.Play(start);
        }

        protected override void LateUpdate()
        {
            if (Animator is { Enabled: true } && ValueNode is { } node) Value = node.LocalPosition.X;
            Material.SetFloat(FillPhase, Value);
        }

        protected override void OnDisable() => Rest();

        private void Rest()
        {
            if (Animator is { } animator) animator.Enabled = false;
            if (ValueNode is { } node) node.LocalPosition = node.LocalPosition with { X = 0 };
            Value = 0;
            Material.SetFloat(FillPhase, 0);
        }

        /// <summary>A rise of the phase to 1 and back in <paramref name="seconds"/>, then a rest until the loop's end.</summary>
        public static AnimatorController ShineController(float seconds = 0.6f, float loop = 2.4f) =>
            new AnimatorController("HighlightShine")
                .State(ShineState, loop, true, new AnimationTrack(PhaseNode, AnimatedProperty.PositionX,
                    new KeyTrack(new Key(0, 0), new Key(seconds / 2, 1), new Key(seconds, 0), new Key(loop, 0))))
                .Default(ShineState);

        /// <summary>Puts the shimmer on the art: a white overlay of the given shape stretched over it, the phase node
        /// and the animator under a node of their own.</summary>
        public static HighlightAnimation Build(UINode art, ImageShape shape, float startDelay = 1f)
        {
            art.Child("Highlight", out var holder);
            holder.Stretch();
            holder.Child("Overlay", o => o.Stretch().Image(Color.White.WithAlpha(0), out var overlay, shape).Do(() => overlay.RaycastTarget = false));
            var overlayImage = holder.GameObject.GetComponentInChildren<Image>(includeInactive: true)!;
            var phase = new GameObject(PhaseNode, null, true, holder.GameObject);
            var animator = holder.GameObject.AddComponent<Animator>();
            animator.Controller = ShineController();
            animator.Enabled = false;
            var view = holder.GameObject.AddComponent<HighlightAnimation>();
            view.Animator = animator;
            view.ValueNode = phase.Transform;
            view.StartDelayTime = startDelay;
            view.Overlays = new Graphic[] { overlayImage };
            return view;
        }
    }
}
