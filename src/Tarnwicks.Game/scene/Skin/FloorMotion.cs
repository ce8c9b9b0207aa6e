using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Life for a still picture of the floor: a steady turn (the mill's sails), and a sway of its tilt with a
    /// squash of its height about its resting pose (a bird's wing beat or its bob on the perch). Each frame only reads
    /// the clock and writes the transform.</summary>
    public sealed class FloorMotion : Behaviour
    {
        public float DegreesPerSecond;
        public float SwayDegrees;
        public float Squash;
        public float BeatsPerSecond = 1;

        private bool mRestTaken;
        private float mRestRotation;
        private Vector3 mRestScale;
        private float mPhase;

        protected override void OnEnable()
        {
            if (!mRestTaken)
            {
                mRestTaken = true;
                mRestRotation = Transform.LocalRotation;
                mRestScale = Transform.LocalScale;
            }
            mPhase = 0;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            if (DegreesPerSecond != 0)
            {
                mRestRotation = (mRestRotation + DegreesPerSecond * dt) % 360f;
                Transform.LocalRotation = mRestRotation;
            }
            if (SwayDegrees == 0 && Squash == 0) return;
            mPhase = (mPhase + BeatsPerSecond * dt * MathF.Tau) % MathF.Tau;
            var wave = MathF.Sin(mPhase);
            Transform.LocalRotation = mRestRotation + SwayDegrees * wave;
            Transform.LocalScale = mRestScale with { Y = mRestScale.Y * (1 + Squash * wave) };
        }
    }
}
