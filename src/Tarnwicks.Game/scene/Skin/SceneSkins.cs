using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A side-menu button's view; its template is filed by name in the common skin.</summary>
    public class BaseSideMenuController : Behaviour, ISkin
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        public string SkinName { get => _skinName; set => _skinName = value; }
    }
}
