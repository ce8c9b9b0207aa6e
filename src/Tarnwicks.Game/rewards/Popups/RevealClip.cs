using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>The clip of one reward's reveal, run by code: from 0 to 1 it grows in and then waits (speed 0) for a
    /// tap, from 1 to 2 it shrinks away.</summary>
    public struct RevealClip
    {
        public float Value;
        public float Speed;

        public void Restart()
        {
            Value = 0;
            Speed = 1;
        }

        public readonly bool Appearing => Value < 1;

        public RevealStep Advance(float seconds, float appearSeconds, float exitSeconds)
        {
            var before = Value;
            Value += seconds * Speed / (before < 1 ? appearSeconds : exitSeconds);
            if (before < 1 && Value >= 1)
            {
                Value = 1;
                Speed = 0;
                return RevealStep.Paused;
            }
            if (Value < 2) return RevealStep.Moving;
            Value = 2;
            return RevealStep.Left;
        }

        public readonly float Scale => Value <= 1 ? Easing.Evaluate(Ease.OutBack, Math.Clamp(Value, 0, 1)) : 1 - Easing.Evaluate(Ease.InSine, Value - 1);

        /// <summary>Scales the revealed entry's container to where the clip stands.</summary>
        public readonly void ShowOn(Transform? root)
        {
            if (root is null) return;
            var s = Scale;
            root.LocalScale = new Vector3(s, s, 1);
        }
    }
}
