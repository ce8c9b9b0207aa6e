namespace Tarnwicks.State.Entity
{
    /// <summary>The time-skip offer's advertisement cooldown.</summary>
    public class TimeSkipPurchaseState : BaseFactoryFeatureState { }
}
