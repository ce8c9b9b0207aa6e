/*
 * Builds the node tree of HouseAdsPopup in code and assigns its parts to the popup's public
 * fields, which the popup then switches and fills on activation. Register files the template in a
 * catalogue, and Build is the function the template is given to make the view. Within Build,
 * Literal makes texts the popup writes at run time, while Label makes texts fixed to a
 * localization key.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.UI
{
    /// <summary>The house ad's view, filed under "Remote/Popup/HouseAdsPopup": the ad's picture over one of three
    /// backgrounds, its title and text, and the countdown ring with the close button under it.</summary>
    public static class HouseAdsPopupTemplate
    {
        /// <summary>
        /// The key is derived from the class name, so renaming HouseAdsPopup also changes the key
        /// the view is filed under.
        /// </summary>
        public static readonly ViewTemplate HouseAds = new(PopupManager.RemotePopupPrefix + nameof(HouseAdsPopup), Build, activeOnInstantiate: false);

        public static void Register(AssetCatalogue catalogue)
        {
            // Makes repeated calls harmless and leaves a view already registered under this key in
            // place.
            if (!catalogue.Contains(HouseAds.Key)) catalogue.Register(HouseAds);
        }

        private static Text Literal(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            // Starts empty because the popup supplies the content later through SetLocalText.
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
            // Keeps the text from catching pointer input, as with the other decorative graphics
            // here.
            text.RaycastTarget = false;
            return text;
        }

        private static void Label(UINode node, UIBuilder b, string key, float size, Color color)
        {
            // The reference is set once here; the popup holds no field for these labels and only
            // shows or hides their containers.
            node.Text(string.Empty, size, color, out var text, TextAnchor.MiddleCenter, bold: true).Add<LocalizedStaticText>(t => t.Reference = key);
            text.RaycastTarget = false;
        }

        private static UINode Build(UIBuilder b)
        {
            var root = b.Root(nameof(HouseAdsPopup)).Add<HouseAdsPopup>(out var popup);
            // No close button from the frame: closing has to go through ButtonCloseAd, whose
            // handler also invokes the completion callback.
            var frame = PopupLayout.Build(b, root, "Popup.HouseAd.Title", width: 920, height: 1500, withClose: false);
            var body = frame.Body;

            var backgrounds = new List<GameObject>();
            // The order matters, as the results are picked by index below: 0 is red, 1 blue, 2
            // pink. All start inactive until OnActivate matches the ad's BgSkin.
            foreach (var (name, color) in new[] { ("Red", new Color(214, 86, 78, 255)), ("Blue", new Color(70, 128, 210, 255)), ("Pink", new Color(222, 120, 170, 255)) })
            {
                var bg = body.Child("Bg" + name, active: false).Anchor(AnchorPreset.StretchTop, 0, 0, 0, 620).Panel(color, out var face, edge: 8);
                face.RaycastTarget = false;
                backgrounds.Add(bg.GameObject);
            }
            popup.ContainerRedBG = [backgrounds[0]];
            popup.ContainerBlueBG = [backgrounds[1]];
            popup.ContainerPinkBG = [backgrounds[2]];

            // Shares the top 620 units with the backgrounds and AdContent. Loading starts active
            // and content inactive, and the popup swaps them when a sprite arrives.
            var loading = body.Child("AdLoading").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 620);
            Label(loading.Child("Label").Stretch(), b, "Popup.HouseAd.Loading", b.FontSize("body", 40), b.Color("muted", UIColors.Disabled));
            popup.ContainerAdLoading = loading.GameObject;
            var content = body.Child("AdContent", active: false).Anchor(AnchorPreset.StretchTop, 0, 0, 0, 620);
            content.Child("Picture").Stretch(24, 24, 24, 24).Image(Color.White, out var picture, ImageShape.Rectangle);
            // Pictures of any proportions fit the area without being stretched.
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            popup.ImageSkin = picture;
            popup.ContainerAdContent = content.GameObject;

            // Placed 30 units below the 620-unit picture area. At 80 high it ends at 730, and the
            // description follows at 740.
            popup.Text_Title = Literal(body.Child("AdTitle").Anchor(AnchorPreset.StretchTop, 0, -650, 0, 80), b.FontSize("heading", 50), b.Color("text", UIColors.Ink), bold: true);
            popup.Text_Description = Literal(body.Child("AdDescription").Anchor(AnchorPreset.StretchTop, 0, -740, 0, 160), b.FontSize("body", 36), b.Color("text", UIColors.Ink));
            popup.Text_Description.Wrap = true;

            // Occupies the same rectangle as RewardComplete; Tick exchanges the two when the
            // countdown reaches zero.
            var waiting = body.Child("RewardLoading").Anchor(AnchorPreset.Bottom, 0, 170, 700, 160);
            waiting.Child("Ring").Anchor(AnchorPreset.Left, 80, 0, 140, 140).Image(b.Color("track", UIColors.Track), out var ringBack, ImageShape.Circle);
            ringBack.RaycastTarget = false;
            waiting.Child("Fill").Anchor(AnchorPreset.Left, 80, 0, 140, 140).Image(b.Color("primary", UIColors.Primary), out var ring, ImageShape.Circle);
            // The fill amount set by the popup only shows as a shrinking circle with a filled,
            // radial image. Ring has the same place and size and stays whole as the track.
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            ring.RaycastTarget = false;
            popup.ImageTimeLoader = ring;
            popup.Text_Timer = Literal(waiting.Child("Timer").Anchor(AnchorPreset.Left, 80, 0, 140, 140), b.FontSize("heading", 54), b.Color("text", UIColors.Ink), bold: true);
            Label(waiting.Child("Wait").Stretch(250, 0, 0, 0), b, "Popup.HouseAd.Wait", b.FontSize("body", 38), b.Color("text", UIColors.Ink));
            popup.ContainerRewardLoading = waiting.GameObject;
            var complete = body.Child("RewardComplete", active: false).Anchor(AnchorPreset.Bottom, 0, 170, 700, 160);
            Label(complete.Child("Done").Stretch(), b, "Popup.HouseAd.Complete", b.FontSize("heading", 46), b.Color("primary", UIColors.Primary));
            popup.ContainerRewardComplete = complete.GameObject;

            // Outside both reward panels, so it remains available during the countdown and after
            // it.
            popup.ButtonCloseAd = PopupLayout.ActionButton(b, body, "Close", "Popup.HouseAd.Close", b.Color("action", UIColors.Secondary), AnchorPreset.Bottom, 0, 0, 420, 140);
            return root;
        }
    }
}
