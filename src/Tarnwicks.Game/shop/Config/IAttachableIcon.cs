using R3;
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

    /// <summary>The image attachment as a value, for views that are handed an icon rather than its provider.</summary>
    public delegate IDisposable AttachIconDelegate(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation);

    public static class IAttachableIconExtension
    {
        /// <summary>The provider's icon on every image; one handle takes them all off.</summary>
        public static IDisposable AttachIcon(this IAttachableIcon provider, Image?[]? Images, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation)
        {
            if (Images is not { Length: > 0 }) return Disposable.Empty;
            var all = new CompositeDisposable(Images.Length);
            foreach (var image in Images) all.Add(provider.AttachIcon(image, Context, Size, DisplayAnimation));
            return all;
        }
    }
}
