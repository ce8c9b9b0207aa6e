using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>Something that puts its own icon on a view; the result takes the icon off again.</summary>
    public interface IAttachableIcon
    {
        IDisposable AttachIcon(SpriteRenderer? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation);
        IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation);
        IDisposable AttachLargeIcon(Image? Target, GameObject? Context, AppearAnimation DisplayAnimation);
    }
}
