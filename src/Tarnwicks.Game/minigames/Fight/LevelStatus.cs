/*
 * Tells completed, locked and current levels apart; None is the default value.
 */
namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    public enum LevelStatus
    {
        None = 0,
        Completed = 1,
        Locked = 2,
        Current = 3,
    }
}
