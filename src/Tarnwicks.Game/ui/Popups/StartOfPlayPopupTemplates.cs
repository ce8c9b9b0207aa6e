/*
 * Builds the views of four popups in code and files them in an asset catalogue. Register walks All
 * and adds each template, which pairs a key with one of the private builders. A builder makes a
 * root node carrying the popup component, gets the framed window from PopupLayout.Build, fills the
 * frame's body and then hands the finished parts to the popup's fields. Label makes texts whose
 * key is fixed here, Literal makes texts that are filled at run time. Rows that repeat are built
 * once and given to the popup as a preset.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;

namespace Tarnwicks.UI
{
    /// <summary>The views of the news, language and start-of-play comic popups, filed under "Remote/Popup/" + class
    /// name so the popup manager makes them by class.</summary>
    public static class StartOfPlayPopupTemplates
    {
        /// <summary>
        /// The key comes from nameof, so renaming the popup class changes the key with it, and a
        /// key written out by hand elsewhere would no longer match.
        /// </summary>
        public static readonly ViewTemplate News = new(PopupManager.RemotePopupPrefix + nameof(NewsPopup), BuildNews, activeOnInstantiate: false);
        public static readonly ViewTemplate Language = new(PopupManager.RemotePopupPrefix + nameof(LanguageSelectPopup), BuildLanguage, activeOnInstantiate: false);
        public static readonly ViewTemplate Comic = new(PopupManager.RemotePopupPrefix + nameof(WaterfallSingleTriggerPopup), BuildComic, activeOnInstantiate: false);

        public static readonly ViewTemplate ItemInformation = new(PopupManager.RemotePopupPrefix + nameof(ItemInformationPopup), BuildItemInformation, activeOnInstantiate: false);

        /// <summary>
        /// Register sees a template only if it is listed here. Each read makes a new array, so a
        /// caller that changes it does not affect the next one.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { News, Language, Comic, ItemInformation };

        /// <summary>Files the templates once.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // The key check makes a second call do nothing and lets a template already filed under
            // the same key stay in place.
            foreach (var template in All)
                if (!catalogue.Contains(template.Key)) catalogue.Register(template);
        }

        /// <summary>
        /// The text starts empty and LocalizedStaticText supplies the words for the key. Raycasts
        /// are off so that a label lying on a button does not take the tap meant for the button.
        /// </summary>
        private static Text Label(UINode node, UIBuilder b, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedStaticText>(t => t.Reference = key);
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>
        /// Carries a LocalizedText without a reference, so it stays empty until the popup or item
        /// that holds the returned Text fills it.
        /// </summary>
        private static Text Literal(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>
        /// Hidden overlay with a loading text. IgnoreLayout keeps it out of the parent's layout
        /// group; without it the overlay would be arranged as one more row instead of covering the
        /// parent. Callers keep its GameObject to switch it on.
        /// </summary>
        private static UINode Loader(UINode parent, UIBuilder b, string name)
        {
            var loader = parent.Child(name, active: false);
            loader.Stretch().Add<LayoutElement>(e => e.IgnoreLayout = true);
            Label(loader.Child("Label").Stretch(), b, "Popup.News.Loading", b.FontSize("body", 36), b.Color("muted", UIColors.Disabled));
            return loader;
        }

        /// <summary>
        /// Nests a scroll view in the body and builds a single news row inside its content. The
        /// popup receives that row as its preset and the content as the container for rows.
        /// </summary>
        private static UINode BuildNews(UIBuilder b)
        {
            var root = b.Root(nameof(NewsPopup)).Add<NewsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.News.Title", height: 1500);
            frame.Body.Nest(UIControls.ScrollView, out var scroll);
            b.Node(scroll).Anchor(AnchorPreset.Stretch).Stretch();
            // The content node must come from the nested view's own ScrollRect, as rows placed
            // elsewhere would not scroll. A nested view without a ScrollRect or content makes the
            // build throw here.
            var content = b.Node(scroll.GetComponent<ScrollRect>()!.Content!.GameObject);
            // Get, not Add: the scroll content already has a layout group, and only its spacing is
            // changed.
            content.Get<VerticalLayoutGroup>().Spacing = 28;

            var row = content.Child("NewsItem").Panel(b.Color("row", UIColors.Track), edge: 6)
                .Add<VerticalLayoutGroup>(g =>
                {
                    g.Padding = new RectOffset(36, 36, 30, 36);
                    g.Spacing = 18;
                    // The group sets its children's sizes, so heights come from their preferred
                    // heights: 64 for the title, 300 for the banner, 120 for the button. The
                    // message gives none, so its wrapped text decides.
                    g.ChildControlWidth = true;
                    g.ChildControlHeight = true;
                    g.ChildForceExpandWidth = true;
                })
                .Add<NewsItemComponent>(out var item);
            item.TextTitle = Literal(row.Child("Title").LayoutElement(preferredHeight: 64), b.FontSize("heading", 46), b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            item.TextTitle.BestFit = true;
            row.Child("Banner", active: false).LayoutElement(preferredHeight: 300).Image(Color.White.WithAlpha(0), out var banner, ImageShape.Rectangle);
            banner.PreserveAspect = true;
            banner.RaycastTarget = false;
            item.Banner = banner;
            item.TextMessage = Literal(row.Child("Message"), b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.UpperLeft);
            item.TextMessage.Wrap = true;
            var action = row.Child("Action", active: false).LayoutElement(preferredHeight: 120)
                .Panel(b.Color("action", UIColors.Secondary), out var actionFace, edge: 8).Add<UIButtonRenderer>(out var actionButton);
            actionButton.TargetGraphic = actionFace;
            item.ButtonAction = actionButton;
            item.TextButtonAction = Literal(action.Child("Label").Stretch(16, 8, 16, 16), b.FontSize("label", 40), Color.White, bold: true);
            item.TextButtonAction.BestFit = true;
            // The dot ignores the layout so that its corner anchor counts. It is 44 by 44, moved
            // 14 in from the top right, and starts hidden.
            var dot = row.Child("Unread", active: false).Add<LayoutElement>(e => e.IgnoreLayout = true)
                .Anchor(AnchorPreset.TopRight, -14, -14, 44, 44).Image(b.Color("unread", UIColors.Danger), out var dotImage, ImageShape.Circle);
            dotImage.RaycastTarget = false;
            item.ContainerNotification = dot.GameObject;
            // This loader covers one row; the one given to the popup below covers the whole body.
            item.ContainerLoader = Loader(row, b, "Loader").GameObject;

            popup.PresetContainer = content.Rect;
            popup.PresetItem = item;
            popup.ContainerLoader = Loader(frame.Body, b, "Loader").GameObject;
            return root;
        }

        /// <summary>
        /// Builds one language row as the preset; its button, name and selected mark are handed to
        /// SelectLanguageItem, and the item to the popup.
        /// </summary>
        private static UINode BuildLanguage(UIBuilder b)
        {
            var root = b.Root(nameof(LanguageSelectPopup)).Add<LanguageSelectPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Language.Title", width: 860, height: 1340);
            var list = frame.Body.Child("List").Stretch()
                .Add<VerticalLayoutGroup>(g =>
                {
                    g.Spacing = 18;
                    g.ChildControlWidth = true;
                    g.ChildControlHeight = true;
                    g.ChildForceExpandWidth = true;
                });
            var row = list.Child("Language").LayoutElement(preferredHeight: 124)
                .Panel(b.Color("row", UIColors.Track), out var face, edge: 6).Add<UIButtonRenderer>(out var button).Add<SelectLanguageItem>(out var item);
            button.TargetGraphic = face;
            // Added before the name, so the name is drawn over the highlight. Its face ignores
            // raycasts so that taps still reach the row's button.
            var selected = row.Child("Selected", active: false).Stretch().Panel(b.Color("selected", UIColors.Primary), out var selectedFace, edge: 6);
            selectedFace.RaycastTarget = false;
            selected.Child("Check").Anchor(AnchorPreset.Right, -40, 4, 64, 64)
                .Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var check).Do(() => check.RaycastTarget = false);
            // The right inset of 120 keeps the name clear of the check mark, which takes 40 + 64 =
            // 104 from the right edge.
            item.TextLanguage = Literal(row.Child("Name").Stretch(48, 8, 120, 14), b.FontSize("heading", 46), b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            item.Button = button;
            item.ContainerSelected = selected.GameObject;
            popup.PresetItem = item;
            return root;
        }

        private static UINode BuildItemInformation(UIBuilder b)
        {
            var root = b.Root(nameof(ItemInformationPopup)).Add<ItemInformationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.ItemInformation.Title", height: 1000);
            // The popup gets the frame's own title, so it can replace the general heading with the
            // item's.
            popup.TextTitle = frame.Title;
            var icon = frame.Body.Child("Icon").Anchor(AnchorPreset.Top, 0, 0, 220, 220).Image(b.Color("track", UIColors.Track), ImageShape.Circle, edge: 6);
            icon.Child("Picture").Stretch(30, 30, 30, 30).Sprite(b.Sprites.Get(GeneratedSprites.Gem), GameColors.Premium, out var picture);
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            popup.ContainerIcon = icon.GameObject;
            popup.ImageIcon = picture;
            // The label is aligned right and the amount left, so the two read as one line. The
            // line starts hidden.
            var owned = frame.Body.Child("Owned", active: false).Anchor(AnchorPreset.StretchTop, 0, -240, 0, 70);
            Label(owned.Child("Label").Anchor(AnchorPreset.StretchLeft, 0, 0, 440, 0), b, "Popup.ItemInformation.Owned",
                b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.MiddleRight);
            popup.TextInventoryCount = Literal(owned.Child("Amount").Anchor(AnchorPreset.StretchRight, 0, 0, 340, 0), b.FontSize("heading", 46),
                b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            popup.ContainerInventoryCount = owned.GameObject;
            popup.TextDescription = Literal(frame.Body.Child("Description").Stretch(0, 330, 0, 200), b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.UpperCenter);
            popup.TextDescription.Wrap = true;
            // The group shares the width equally: two buttons each get half of what remains after
            // the spacing of 24.
            var buttons = frame.Body.Child("Buttons", active: false).Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 150)
                .Add<HorizontalLayoutGroup>(g =>
                {
                    g.Spacing = 24;
                    g.ChildControlWidth = true;
                    g.ChildControlHeight = true;
                    g.ChildForceExpandWidth = true;
                    g.ChildForceExpandHeight = true;
                });
            var row = buttons.Child("Action").Panel(b.Color("action", UIColors.Primary), out var face, edge: 8)
                .Add<UIButtonRenderer>(out var button).Add<ItemInformationButton>(out var action);
            button.TargetGraphic = face;
            row.Child("Icon", active: false).Anchor(AnchorPreset.Left, 20, 4, 90, 90).Sprite(null, Color.White, out var actionIcon)
                .Do(() => actionIcon.RaycastTarget = false);
            action.ImageIcon = actionIcon;
            // The left inset of 110 is the icon's offset of 20 plus its width of 90, so caption
            // and icon do not overlap.
            action.TestMessage = Literal(row.Child("Caption").Stretch(110, 8, 20, 16), b.FontSize("label", 40), Color.White, bold: true);
            action.TestMessage.BestFit = true;
            action.ButtonConfirmation = button;
            popup.ContainerButtons = buttons.GameObject;
            popup.ItemInformationButtonPreset = action;
            return root;
        }

        // Three strips: the workshop opens, the first product ships, the market pays out.
        private static UINode BuildComic(UIBuilder b)
        {
            var root = b.Root(nameof(WaterfallSingleTriggerPopup)).Add<WaterfallSingleTriggerPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Waterfall.Welcome.Title", height: 1560);
            var strips = new List<ComicStripSetting>();
            // What each strip shows: the works, their first product, the market's money; drawn discs without the atlas.
            var colours = new[] { UIColors.Secondary, UIColors.Boost, UIColors.Primary };
            // Runs parallel to the colours: index i picks both for the same strip, so the two
            // arrays must keep the same order and at least as many entries as the loop has turns.
            var pictures = new[] { "panorama-steamworks", "tin-sprocket", "coins" };
            for (var i = 0; i < 3; i++)
            {
                // Strips are 370 high and start every 390, so they begin at 0, 390 and 780 with
                // gaps of 20, and the last ends at 1150. The CanvasGroup lets a strip be faded as
                // a whole.
                var strip = frame.Body.Child("Strip" + (i + 1)).Anchor(AnchorPreset.StretchTop, 0, -i * 390, 0, 370)
                    .Add<CanvasGroup>(out var group).Add<ComicStripSetting>(out var setting);
                strip.Child("Frame").Stretch().Panel(b.Color("strip", UIColors.Track), edge: 6);
                var scene = strip.Child("Picture").Anchor(AnchorPreset.Left, 30, 0, 300, 310).Panel(Color.FromHex("#8FD3FF"), edge: 0);
                scene.Child("Floor").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 90).Panel(Color.FromHex("#6B5B4E"), edge: 6);
                if (Tarnwicks.Assets.BuiltInPictures.Find(pictures[i]) is { } picture)
                    scene.Child("Thing").Anchor(AnchorPreset.Bottom, 0, 70, 200, 200).Sprite(picture, Color.White, out var drawn)
                        .Do(() => { drawn.PreserveAspect = true; drawn.RaycastTarget = false; });
                else scene.Child("Thing").Anchor(AnchorPreset.Bottom, 0, 90, 130, 130).Image(colours[i], ImageShape.Circle, edge: 6);
                // The left inset of 360 is the picture's offset of 30, its width of 300 and a gap
                // of 30. Keys count from 1, so i = 0 reads Strip1.
                var caption = Label(strip.Child("Caption").Stretch(360, 20, 30, 20), b, $"Popup.Waterfall.Welcome.Strip{i + 1}",
                    b.FontSize("body", 36), b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft);
                caption.Wrap = true;
                caption.BestFit = true;
                setting.Container = group;
                strips.Add(setting);
            }
            // Added after the strips so that it lies over them. The image is fully transparent but
            // still gives the button a surface to be tapped across the whole body.
            var skip = frame.Body.Child("Skip").Stretch().Image(Color.White.WithAlpha(0), out var skipFace).Add<UIButtonRenderer>(out var skipButton);
            skipButton.TargetGraphic = skipFace;
            Label(skip.Child("Hint").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 70), b, "Popup.Waterfall.TapToContinue",
                b.FontSize("small", 28), b.Color("text", UIColors.Ink));
            // The array keeps the order of the loop, from the top strip to the bottom one.
            popup.ComicStrips = strips.ToArray();
            popup.ButtonOverlaySkip = skipButton;
            popup.TrackingID = "WaterfallWelcome";
            return root;
        }
    }
}
