namespace Tarnwicks.State.Entity
{
    /// <summary>The saved run-time root of one factory (what skin loading reads: the current season).</summary>
    public class FactoryState
    {
        public SeasonState? SeasonState { get; set; }
    }
}
