using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>One critical-hit effect, rented from the fight screen's pool: the burst that rises and swells over the
    /// shooter, or the mark over the one hit. It goes back to the pool a second after it is shown, or once its burst has
    /// risen, so many criticals in one volley each get their own.</summary>
    public class CriticalHitDamageComponent : Behaviour
    {
        public const float ShownSeconds = 1f;
        public const float RiseSeconds = 0.9f;
        public const float SwellSeconds = 0.85f;
        public const float Swell = 1.4f;
        /// <summary>How far the burst rises, in canvas units (about a third of a fighter).</summary>
        public const float Rise = 90f;

        [SerializeField] public Transform? Parent;
        [SerializeField] public RectTransform? ContainerCriticalHit;
        [SerializeField] public RectTransform? ContainerCriticalDamage;

        /// <summary>The rental's return token, handed over by the pool.</summary>
        public IDisposable? Disposable;

        private Tween? mAnimation;
        private Tween? mTimer;

        protected override void OnEnable()
        {
            mTimer?.Kill();
            mTimer = Tweens.DelayedCall(ShownSeconds, GiveBack);
        }

        protected override void OnDisable()
        {
            mTimer?.Kill();
            mTimer = null;
            KillAnimation();
        }

        public void PlayCriticalHitAnimation(Transform Reference)
        {
            MoveTo(Parent, Reference);
            if (ContainerCriticalHit is not { } hit) return;
            hit.LocalPosition = Vector3.Zero;
            hit.LocalScale = Vector3.One;
            hit.GameObject.SetActiveOptimized(true);
            ContainerCriticalDamage.SetActiveOptimized(false);
            KillAnimation();
            mAnimation = Tweens.To(hit, TweenProperties.LocalPositionY, Rise, RiseSeconds).SetEase(Ease.OutCubic)
                .OnStart(() => Tweens.To(hit, TweenProperties.LocalScale, new Vector3(Swell, Swell, 1), SwellSeconds).SetEase(OutExpo))
                .OnComplete(() =>
                {
                    hit.GameObject.SetActiveOptimized(false);
                    GiveBack();
                });
        }

        public void PlayCriticalDamageAnimation(Transform Reference)
        {
            MoveTo(Parent, Reference);
            ContainerCriticalDamage.SetActiveOptimized(true);
        }

        /// <summary>Puts the effect's pivot on the reference's: through the canvas for views, whose local positions
        /// are relative to their anchors.</summary>
        public static void MoveTo(Transform? effect, Transform reference)
        {
            if (effect is null) return;
            if (effect is RectTransform rect && reference is RectTransform target && rect.Parent is RectTransform holder)
            {
                var delta = holder.CanvasToLocal(target.LocalToCanvas(Vector2.Zero)) - holder.CanvasToLocal(rect.LocalToCanvas(Vector2.Zero));
                rect.AnchoredPosition += delta;
                return;
            }
            effect.Position = reference.Position;
        }

        private static float OutExpo(float t) => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);

        private void KillAnimation()
        {
            mAnimation?.Kill();
            mAnimation = null;
            if (ContainerCriticalHit is { } hit) Tweens.Kill(hit);
        }

        private void GiveBack()
        {
            mTimer = null;
            KillAnimation();
            ContainerCriticalHit.SetActiveOptimized(false);
            ContainerCriticalDamage.SetActiveOptimized(false);
            var token = Disposable;
            Disposable = null;
            token?.Dispose();
        }
    }
}
