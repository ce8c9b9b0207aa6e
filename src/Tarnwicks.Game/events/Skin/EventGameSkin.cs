namespace Tarnwicks.Event.Skin
{
    /// <summary>The floor of an event factory: a game skin of its own class, so that what runs only in the main
    /// factory's floor or only in an event's can tell them apart.</summary>
    public class EventGameSkin : Tarnwicks.Skin.Entity.GameSkin
    {
    }
}
