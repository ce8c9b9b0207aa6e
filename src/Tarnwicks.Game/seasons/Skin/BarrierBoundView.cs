using Tarnwicks.Engine;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A part of a barrier's panel bound to its barrier: set up with the barrier, bound while shown.</summary>
    public abstract class BarrierBoundView : Behaviour
    {
        public BarrierState? BarrierState { get; private set; }

        public void Setup(BarrierState state)
        {
            // Set up again while shown for the same barrier, it is already bound.
            if (ReferenceEquals(BarrierState, state)) return;
            BarrierState = state;
            if (GameObject.ActiveInHierarchy) Bind(state);
        }

        protected override void OnEnable()
        {
            if (BarrierState is { } state) Bind(state);
        }

        /// <summary>Subscribes for as long as the view is shown.</summary>
        protected abstract void Bind(BarrierState state);
    }
}
