using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The view of a shop section; its template is filed by name in a skin container.</summary>
    public class ShopSectionSkin : Behaviour, ISkin
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        public string SkinName { get => _skinName; set => _skinName = value; }
    }

    /// <summary>The view of a shop item; its template is filed by name in a skin container.</summary>
    public class ShopItemSkin : Behaviour, ISkin
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        public string SkinName { get => _skinName; set => _skinName = value; }
    }
}
