namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>Whether a reveal runs or waits for the player.</summary>
    public enum AnimationStates
    {
        Idle = 0,
        Playing = 1,
    }
}
