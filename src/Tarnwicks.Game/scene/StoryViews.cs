using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The first-run story in three panels; loaded hidden at start-up and shown when the notice closes.</summary>
    public class ThreePanStoryComponent : Behaviour
    {
        public virtual void Show() => GameObject.SetActive(true);
    }
}
