/*
 * Supplies the smart sale's two pieces of interface: a shop section, which Register adds to the
 * shop's list, and a round HUD button. BuildOnHud creates the button's nodes under an inactive
 * holder, stores the parts to be driven later in a SmartSaleButtonComponent and returns that
 * component to the caller.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Skin;
using Tarnwicks.SmartSales.Shop.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.SmartSales.UserInterface
{
    /// <summary>The smart sale's shop section and its HUD button.</summary>
    public static class SmartSaleTemplates
    {
        /// <summary>
        /// Side of the square holder. The face and ring stretch with it, while the insets, timer
        /// and dot have fixed sizes and need adjusting by hand if it changes.
        /// </summary>
        public const float ButtonSize = 130;

        private static bool sRegistered;

        /// <summary>Files the smart sale's section among the shop's section views.</summary>
        public static void Register()
        {
            // Without this guard a second call would add the same section twice.
            if (sRegistered) return;
            sRegistered = true;
            ShopViewTemplates.Sections.Add(Section);
        }

        public static readonly ViewTemplate Section = new("Shop/Section/SmartSaleSection",
            b => ShopViewTemplates.BuildSection<ShopSmartSaleSectionSkin>(b, "SmartSaleSection"));

        /// <summary>A round purple button with the offer's picture, its time left in a pill under it and a red dot;
        /// hidden until an offer is up.</summary>
        public static SmartSaleButtonComponent BuildOnHud(UIBuilder b, UINode hud, float x, float top)
        {
            hud.Child("SmartSale", out var holder, active: false);
            holder.Anchor(AnchorPreset.TopRight, x, top, ButtonSize, ButtonSize).Add<SmartSaleButtonComponent>(out var view);
            holder.Child("Content", out var content);
            content.Stretch();
            // The component sits on the holder and this points at its child, so hiding Content
            // leaves the component's own object active.
            view.ContainerLocks = new[] { content.GameObject };

            content.Child("Button", out var node);
            node.Stretch().Image(b.Color("smartSale", GameColors.Premium), out var face, ImageShape.Circle, edge: 6);
            view.ButtonOpenOffer = Tappable(node, face);
            node.Child("Ring").Stretch(10, 10, 10, 10).Image(b.Color("smartSaleRing", Color.FromHex("#B68CF2")), out var ring, ImageShape.Circle);
            // Decorations are taken out of hit testing so that taps reach the button's face.
            ring.RaycastTarget = false;
            node.Child("Picture", out var picture);
            picture.Stretch(28, 28, 28, 28);
            view.ImageIcon = Icon(picture, Color.White);
            view.ContainerContent = new[] { picture.GameObject };
            node.Child("Loader", out var loader, active: false);
            // Same inset as the picture, so both fill the same square: 130 less 28 on each side
            // leaves 74.
            loader.Stretch(28, 28, 28, 28);
            loader.Text("…", 44, Color.White, out var dots, TextAnchor.MiddleCenter, bold: true);
            dots.RaycastTarget = false;
            view.ContainerLoader = new[] { loader.GameObject };

            content.Child("Timer", out var pill);
            // The radius is half the height of 50, which rounds the ends fully; at 170 wide the
            // pill reaches past the 130 button.
            pill.Anchor(AnchorPreset.Bottom, 0, -44, 170, 50).Panel(b.Color("smartSaleTimer", UIColors.Ink).WithAlpha(0.8f), radius: 25, edge: 0);
            pill.Get<Image>().RaycastTarget = false;
            view.TextRemainingTime = ShopViewTemplates.Keyed(pill.Child("Text").Stretch(8, 4, 8, 6), SmartSaleButtonComponent.TimeKey, 26, Color.White, bold: true);

            content.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 36, 36).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            view.ContainerNotification = new[] { dot.GameObject };
            return view;
        }
    }
}
