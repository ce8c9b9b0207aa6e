/*
 * Plays the opening sound and throws the children of the particle node outwards into a ring
 * whenever the popup activates, then hides it after TotalAnimationTime; the stars themselves come
 * from BarrierTemplate.UnlockAnimationTemplate.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The celebration of a floor opening: a sound and a burst of stars, gone after a few seconds.</summary>
    public class BarrierUnlockAnimationPopup : BaseDefaultPopup
    {
        public const string UnlockSound = "Section Unlock";
        private const float BurstSeconds = 0.6f;

        [SerializeField] public RectTransform? BarrierUnlockParticle;
        [SerializeField] public double TotalAnimationTime = 3;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            SoundsManager?.PlaySound(UnlockSound);
            if (BarrierUnlockParticle is { } burst)
            {
                var stars = burst.GameObject.Children;
                for (var i = 0; i < stars.Count; i++)
                {
                    var star = stars[i].Transform;
                    // Spaces the stars evenly round a full turn: with 10, star 0 goes to (320, 0)
                    // and star 5, at half a turn, to (-320, 0). An empty node never reaches this
                    // division.
                    var angle = 2 * MathF.PI * i / stars.Count;
                    star.LocalPosition = System.Numerics.Vector3.Zero;
                    star.LocalScale = new System.Numerics.Vector3(0.4f);
                    star.LocalMoveTo(new System.Numerics.Vector3(MathF.Cos(angle) * 320, MathF.Sin(angle) * 320, 0), BurstSeconds);
                    star.ScaleTo(1f, BurstSeconds);
                }
            }
            ActiveBindings.Add(Wait.SecondsObservable((float)TotalAnimationTime).Subscribe(this, static (_, popup) => popup.Hide()));
        }
    }
}
