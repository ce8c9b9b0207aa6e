using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>A timed per-factory feature kept under the factory state; its setting is the factory itself.
    /// The features fill in what their timers do.</summary>
    public abstract class BaseFactoryFeatureState : BaseEntityState<FactorySetting>, ITickable
    {
        public virtual void Tick(TimeSpan delta, TickType type) { }

        /// <summary>What the feature forgets when the factory starts its next season.</summary>
        public virtual void Prestige() { }
    }
}
