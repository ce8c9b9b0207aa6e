using Tarnwicks.Managers;

namespace Tarnwicks.Managers
{
    /// <summary>Loads and caches skins. Only the handle the settings receive exists so far.</summary>
    public class GameSkinManager : BaseMonoManager
    {
    }
}
