namespace Tarnwicks.Skin.Entity.SpecialOffer
{
    /// <summary>Where one reward's reveal stands after a step of its clip.</summary>
    public enum RevealStep
    {
        Moving = 0,
        Paused = 1,
        Left = 2,
    }
}
