/*
 * Builds the object trees of nine popups in code and wires each popup component's fields to the
 * nodes it will drive. Instantiate creates the views under a parent, inactive, and returns their
 * popup components. The private helpers supply the shared pieces: stacks and rows for layout,
 * labels with a fixed key, literals whose text is set at run time, switches, buttons and input
 * fields. The templates hold no behavior of their own; they set the starting visibility of panels,
 * and the popup classes switch them from there.
 */
using System.Numerics;
using Tarnwicks.CloudSync;
using Tarnwicks.CloudSync.Popups;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.UI
{
    /// <summary>The views of the general popups of the game scene: confirmation and notices, settings with its
    /// question, rating, name and e-mail, pre-registration and the account link with the save chooser. The common
    /// skin holds them beside the system popups.</summary>
    public static class GeneralPopupTemplates
    {
        /// <summary>
        /// A property that builds the array at each read, so it does not depend on the order in
        /// which the static template fields below are initialized. Its order is also the order of
        /// the list from Instantiate, and a new template has to be added here to be created with
        /// the others.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[]
        {
            Confirmation, Warning, Setting, SettingConfirmation, RateUs, UserName, Email, PreRegistered, AccountSync,
        };

        /// <summary>
        /// Default height of a row in a stack; ButtonPair and Switch use it as it is, so changing
        /// it resizes the settings popup throughout.
        /// </summary>
        private const float RowHeight = 110;

        /// <summary>Instances of every template under <paramref name="parent"/>, for a skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// For text with a fixed localization key: the text is created empty and the
        /// LocalizedStaticText beside it holds the key. It ignores pointer hits, so a label lying
        /// on a button does not swallow the tap.
        /// </summary>
        private static Text Label(UINode node, UIBuilder b, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedStaticText>(t => t.Reference = key);
            text.RaycastTarget = false;
            text.BestFit = true;
            return text;
        }

        /// <summary>
        /// For text that the popup sets at run time, such as a player name or a version. It carries
        /// a LocalizedText without a key, where Label binds one while building.
        /// </summary>
        private static Text Literal(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>();
            text.RaycastTarget = false;
            text.BestFit = true;
            return text;
        }
        private static float Body(UIBuilder b) => b.FontSize("body", 36);

        /// <summary>A vertical stack filling <paramref name="parent"/>; rows give their own heights.</summary>
        private static UINode Stack(UINode parent, string name, float spacing = 16, float bottom = 0)
        {
            parent.Child(name, out var stack);
            // The bottom margin keeps the stack clear of buttons anchored below it. Height is
            // controlled but not force-expanded, so rows keep the preferred height that Row gives
            // them instead of spreading over the free space.
            stack.Stretch(0, 0, 0, bottom).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = spacing;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            return stack;
        }

        /// <summary>
        /// The height goes into a layout element because the stack's layout group sets the row's
        /// size; a size written to the transform directly would be overwritten. An inactive row can
        /// be switched on later by its popup.
        /// </summary>
        private static UINode Row(UINode stack, string name, float height = RowHeight, bool active = true)
        {
            stack.Child(name, out var row, active);
            row.LayoutElement(preferredHeight: height);
            return row;
        }

        /// <summary>An on/off switch row: the label left, a pill right whose two faces the popup shows in turn.</summary>
        private static (UIButtonRenderer Button, GameObject On, GameObject Off) Switch(UIBuilder b, UINode stack, string name, string key)
        {
            var row = Row(stack, name);
            row.Panel(b.Color("row", UIColors.Track), edge: 4);
            // The right margin of 260 leaves room for the pill, which takes 200 plus its inset of
            // 28, with 32 to spare.
            Label(row.Child("Label").Stretch(36, 0, 260, 0), b, key, Body(b), Ink(b), TextAnchor.MiddleLeft, bold: true);
            row.Child("Switch", out var pill);
            // The transparent image makes the whole pill touchable whichever face is showing. The
            // pill must stay a direct child of the row, because the settings template finds the
            // story row through the button's parent.
            pill.Anchor(AnchorPreset.Right, -28, 0, 200, 84).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
            hit.RaycastTarget = true;
            button.TargetGraphic = hit;
            pill.Child("On", out var on);
            // Both faces fill the pill and are active after building, so the popup has to hide one
            // of them before the switch reads correctly. The radius of 42 is half the pill's
            // height of 84, which makes the ends round.
            on.Stretch().Panel(UIColors.Primary, radius: 42, edge: 4)
                .Child("Label", l => Label(l.Stretch(12, 4, 12, 8), b, "Popups.Setting.On", b.FontSize("small", 28), Color.White, bold: true));
            pill.Child("Off", out var off);
            off.Stretch().Panel(UIColors.Disabled, radius: 42, edge: 4)
                .Child("Label", l => Label(l.Stretch(12, 4, 12, 8), b, "Popups.Setting.Off", b.FontSize("small", 28), Color.White, bold: true));
            return (button, on.GameObject, off.GameObject);
        }

        /// <summary>A button filling its layout cell.</summary>
        private static UIButtonRenderer CellButton(UIBuilder b, UINode parent, string name, string key, Color face)
        {
            parent.Child(name, out var node);
            // The panel image is the button's target graphic, and the label on top lets hits
            // through to it.
            node.Stretch().Panel(face, out var image, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = image;
            Label(node.Child("Label").Stretch(16, 6, 16, 12), b, key, b.FontSize("label", 36), Color.White, bold: true);
            return button;
        }

        /// <summary>Lays the node's children side by side, sharing its whole rect.</summary>
        private static UINode FillAcross(UINode node, float spacing) => node.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });

        /// <summary>
        /// A row of the default height whose children share its width with a gap of 20; the caller
        /// adds the buttons with CellButton.
        /// </summary>
        private static UINode ButtonPair(UINode stack, string name) => FillAcross(Row(stack, name), 20);

        /// <summary>
        /// Builds a text field at the given offset from the top of its parent; a negative y moves
        /// it down. The caller stores the field in its popup.
        /// </summary>
        private static InputField Input(UIBuilder b, UINode parent, string name, string placeholderKey, float y)
        {
            parent.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 0, y, 0, 120).Panel(b.Color("face", Color.White), out var face, radius: 20, edge: 6).Add<InputField>(out var field);
            var placeholder = Label(node.Child("Placeholder").Stretch(28, 8, 28, 14), b, placeholderKey, Body(b), b.Color("placeholder", UIColors.Disabled), TextAnchor.MiddleLeft);
            // Uses the same margins and alignment as the placeholder, so typed text appears
            // exactly where the hint stood. Wrapping is off to keep the entry on one line.
            node.Child("Text").Stretch(28, 8, 28, 14).Text(string.Empty, Body(b), Ink(b), out var text, TextAnchor.MiddleLeft);
            text.Wrap = false;
            field.TextComponent = text;
            field.Placeholder = placeholder;
            field.TargetGraphic = face;
            field.PressedScale = 1f;
            field.CharacterLimit = 24;
            return field;
        }

        public static readonly ViewTemplate Confirmation = new("Popups/ConfirmationPopup", b =>
        {
            var root = b.Root(nameof(ConfirmationPopup)).Add<ConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Confirmation.Title", height: 1080);
            // The icon disc and the WithoutIcon node are a pair that the popup can switch between.
            // The radius of 130 is half of 260, so the panel is a circle.
            frame.Body.Child("WithIcon", out var withIcon);
            withIcon.Anchor(AnchorPreset.Top, 0, 0, 260, 260).Panel(b.Color("row", UIColors.Track), radius: 130, edge: 0);
            withIcon.Child("Icon", i => i.Stretch(40, 40, 40, 40).Sprite(b.Sprites.Get(GeneratedSprites.Gem), GameColors.Premium, out var icon)
                .Do(() => { icon.PreserveAspect = true; popup.ImageIcon = icon; }));
            frame.Body.Child("WithoutIcon", out var withoutIcon);
            withoutIcon.Anchor(AnchorPreset.Top, 0, 0, 10, 10);
            // The offsets stack downward without overlap: the disc ends at 260, the footer runs
            // from 262 to 312, the caption from 320 to 390 and the message from 400 to 570.
            // Changing one height means moving those below it.
            popup.IconFooterText = Literal(frame.Body.Child("Footer").Anchor(AnchorPreset.StretchTop, 0, -262, 0, 50), b.FontSize("small", 28), Ink(b), bold: true);
            var caption = Literal(frame.Body.Child("Caption").Anchor(AnchorPreset.StretchTop, 0, -320, 0, 70), b.FontSize("heading", 46), Ink(b), bold: true);
            var message = Literal(frame.Body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -400, 0, 170), Body(b), Ink(b), TextAnchor.UpperCenter);
            message.LineSpacing = 1.2f;
            frame.Body.Child("Cost", out var cost);
            cost.Anchor(AnchorPreset.Bottom, 0, 170, 520, 90);
            cost.Child("Inventory", i => i.Anchor(AnchorPreset.Left, 0, 0, 80, 80).Sprite(b.Sprites.Get(GameSprites.CoinGold), Color.White, out var inventory)
                .Do(() => popup.ImageInventoryIcon = new[] { inventory }));
            // The amount starts at 96, past the 80 wide coin with a gap of 16. The popup's fields
            // take arrays, so single elements are wrapped here and below.
            popup.TextCost = new[] { Label(cost.Child("Amount").Stretch(96, 0, 0, 0), b, "Popups.Confirmation.Cost", b.FontSize("heading", 46), Ink(b), TextAnchor.MiddleLeft, bold: true) };
            popup.ButtonConfirmation = PopupLayout.ActionButton(b, frame.Body, "Confirm", "Popups.Confirmation.Confirm", UIColors.Primary, AnchorPreset.Bottom, width: 460);
            popup.ContainerWithIcon = new[] { withIcon.GameObject };
            popup.ContainerWithoutIcon = new[] { withoutIcon.GameObject };
            // The caption goes to TextReward and the message to TextMessage; both are literals, so
            // the popup has to supply their text.
            popup.TextMessage = new[] { message };
            popup.TextReward = new[] { caption };
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Warning = new("Popups/WarningPopup", b =>
        {
            var root = b.Root(nameof(WarningPopup)).Add<WarningPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Warning.Title", height: 1400, withClose: false);
            // Collects the forward button of each panel. They are added in the same order as the
            // panels in Containers, so the button at index i belongs to the container at index i.
            var hides = new List<UIButtonRenderer>();

            // Every panel starts hidden: the sequence shows them one at a time.
            frame.Body.Child("LanguagePanel", out var language, active: false);
            language.Stretch();
            Label(language.Child("Message").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 90), b, "Popups.Warning.Language", Body(b), Ink(b));
            // The stack keeps 180 free at the bottom for the Next button; the offset set after it
            // frees 110 at the top for the message, which is 90 high.
            var list = Stack(language, "Languages", spacing: 10, bottom: 180);
            ((RectTransform)list.GameObject.Transform).OffsetMax = new Vector2(0, -110);
            // Just one option row is built, and it is handed over as PresetElement instead of a
            // finished list of languages.
            var row = Row(list, "Option", 104);
            row.Panel(b.Color("row", UIColors.Track), out var face, edge: 4).Add<OptionElement>(out var option).Add<UIButtonRenderer>(out var optionButton);
            optionButton.TargetGraphic = face;
            option.Button = optionButton;
            row.Child("Selected", out var selected);
            // The check mark ends at 24 + 64 = 88 and the name starts at 110, so the two do not
            // touch. The same margin on the right keeps a centered name centered in the row.
            selected.Anchor(AnchorPreset.Left, 24, 0, 64, 64).Sprite(b.Sprites.Get(GeneratedSprites.Check), UIColors.Primary, out _);
            option.ContainerSelected = selected.GameObject;
            option.TextLanguage = Literal(row.Child("Name").Stretch(110, 0, 110, 0), 36, Ink(b), bold: true);
            popup.PresetElement = option;
            hides.Add(PopupLayout.ActionButton(b, language, "Next", "Popups.Warning.Continue", UIColors.Primary, AnchorPreset.Bottom, width: 420));

            frame.Body.Child("WarningPanel", out var warning, active: false);
            warning.Stretch();
            PopupLayout.Message(b, warning, "Popups.Warning.Message");
            hides.Add(PopupLayout.ActionButton(b, warning, "Next", "Popups.Warning.Continue", UIColors.Primary, AnchorPreset.Bottom, width: 420));

            frame.Body.Child("PrivacyPanel", out var privacy, active: false);
            privacy.Stretch();
            // The bottom margin of 520 holds the message above three buttons: privacy at 340,
            // terms at 180 and accept at the bottom.
            PopupLayout.Message(b, privacy, "Popups.Warning.Privacy", bottom: 520);
            popup.ButtonPrivacy = PopupLayout.ActionButton(b, privacy, "Privacy", "Popups.Setting.PrivacyPolicy", UIColors.Secondary, AnchorPreset.Bottom, y: 340, width: 560);
            popup.ButtonTermsOfService = PopupLayout.ActionButton(b, privacy, "Terms", "Popups.Setting.TermsOfService", UIColors.Secondary, AnchorPreset.Bottom, y: 180, width: 560);
            hides.Add(PopupLayout.ActionButton(b, privacy, "Accept", "Popups.Warning.Accept", UIColors.Primary, AnchorPreset.Bottom, width: 420));

            // Set after the three panels are built, since the list is complete only then.
            popup.ButtonHide = hides.ToArray();
            popup.Containers = new[] { language.GameObject, warning.GameObject, privacy.GameObject };
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Setting = new("Popups/SettingPopup", b =>
        {
            var root = b.Root(nameof(SettingPopup)).Add<SettingPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Setting.Title", height: 1780);
            // Rows appear in the order they are added here. The thirteen active at build need 11 *
            // 110 + 70 + 50 = 1330 plus twelve gaps of 14, together 1498; the account row brings
            // that to 1622. A further row has to fit into the frame height of 1780 along with the
            // title.
            var stack = Stack(frame.Body, "Rows", spacing: 14);

            var sound = Switch(b, stack, "Sound", "Popups.Setting.Sound");
            popup.ButtonSoundToggle = new[] { sound.Button };
            (popup.ContainerSoundOn, popup.ContainerSoundOff) = (sound.On, sound.Off);
            var music = Switch(b, stack, "Music", "Popups.Setting.Music");
            popup.ButtonMusicToggle = new[] { music.Button };
            (popup.ContainerMusicOn, popup.ContainerMusicOff) = (music.On, music.Off);
            var notification = Switch(b, stack, "Notifications", "Popups.Setting.Notifications");
            popup.ButtonNotificationToggle = new[] { notification.Button };
            (popup.ContainerNotificationOn, popup.ContainerNotificationOff) = (notification.On, notification.Off);
            var ads = Switch(b, stack, "PersonalizedAds", "Popups.Setting.PersonalizedAds");
            popup.ButtonGDPRToggle = new[] { ads.Button };
            (popup.ContainerGDPROn, popup.ContainerGDPROff) = (ads.On, ads.Off);
            var story = Switch(b, stack, "Story", "Popups.Setting.SkipStory");
            popup.ButtonStoryToggle = new[] { story.Button };
            (popup.ContainerStoryOn, popup.ContainerStoryOff) = (story.On, story.Off);
            // The button sits on the pill, whose parent is the row, so this container covers label
            // and switch together and hiding it removes the whole line.
            popup.ContainerStory = story.Button.Transform.Parent!.GameObject;

            var language = Row(stack, "Language");
            language.Panel(b.Color("row", UIColors.Track), edge: 4);
            // The button takes 260 plus its inset of 20 from the right edge, and the label's
            // margin of 300 leaves another 20 between them.
            popup.TextLanguages = Label(language.Child("Label").Stretch(36, 0, 300, 0), b, "Popups.Setting.Language", Body(b), Ink(b), TextAnchor.MiddleLeft, bold: true);
            popup.ButtonLanguageToggle = PopupLayout.ActionButton(b, language, "Change", "Popups.Setting.Change", UIColors.Secondary, AnchorPreset.Right, x: -20, width: 260, height: 84);

            var name = Row(stack, "Name");
            name.Panel(b.Color("row", UIColors.Track), edge: 4).Add<ChangeUsernameComponent>(out var username);
            // Caption and name lie in Content, which the component can swap for the loader. The
            // Change button is a child of the row itself, so that swap does not hide it.
            name.Child("Content", out var content);
            content.Stretch();
            Label(content.Child("Caption").Stretch(36, 0, 0, 0), b, "Popups.Setting.Name", Body(b), Ink(b), TextAnchor.MiddleLeft, bold: true);
            username.TextUsername = Literal(content.Child("Value").Stretch(260, 0, 300, 0), Body(b), Ink(b), TextAnchor.MiddleLeft);
            // Has the same side margins as the name value, so the loading text stands where the
            // name will appear. It starts hidden.
            name.Child("Loader", out var nameLoader, active: false);
            Label(nameLoader.Stretch(260, 0, 300, 0), b, "Popup.News.Loading", Body(b), b.Color("muted", UIColors.Disabled), TextAnchor.MiddleLeft);
            username.ButtonChangeUsername = PopupLayout.ActionButton(b, name, "Change", "Popups.Setting.Change", UIColors.Secondary, AnchorPreset.Right, x: -20, width: 260, height: 84);
            username.ContainerContent = new[] { content.GameObject };
            username.ContainerLoader = new[] { nameLoader.GameObject };

            // The row starts inactive and is handed to the popup as a container, so it stays out
            // of sight until something switches it on.
            var account = Row(stack, "AppleAccount", active: false);
            account.Panel(b.Color("row", UIColors.Track), edge: 4).Add<AppleAccountComponent>(out var apple);
            Label(account.Child("Caption").Stretch(36, 0, 300, 0), b, "Popups.Setting.Account", Body(b), Ink(b), TextAnchor.MiddleLeft, bold: true);
            // The four state nodes are bare and start hidden; they give the component one object
            // to switch for each connection state. The Connect button lies on the row and not
            // inside any of them.
            apple.ContainerNotAvailable = account.Child("NotAvailable", active: false).Stretch().GameObject;
            apple.ContainerLoader = account.Child("Loader", active: false).Stretch().GameObject;
            apple.ContainerNotConnected = account.Child("NotConnected", active: false).Stretch().GameObject;
            apple.ContainerConnected = account.Child("Connected", active: false).Stretch().GameObject;
            apple.ButtonConnect = PopupLayout.ActionButton(b, account, "Connect", "Popups.Setting.Connect", UIColors.Secondary, AnchorPreset.Right, x: -20, width: 260, height: 84);
            popup.ContainerAppleAccountComponent = account.GameObject;

            var rate = ButtonPair(stack, "Rate");
            // The container is the whole row, so it covers the support button as well as the rate
            // button.
            popup.ContainerRate = rate.GameObject;
            popup.ButtonRate = CellButton(b, rate, "Rate", "Popups.Setting.Rate", UIColors.Boost);
            popup.ButtonMail = CellButton(b, rate, "Support", "Popups.Setting.Support", UIColors.Secondary);
            var links = ButtonPair(stack, "Links");
            popup.ButtonTOS = CellButton(b, links, "Terms", "Popups.Setting.TermsOfService", UIColors.Secondary);
            popup.ButtonPP = CellButton(b, links, "Privacy", "Popups.Setting.PrivacyPolicy", UIColors.Secondary);
            var more = ButtonPair(stack, "More");
            popup.ButtonCCPA = CellButton(b, more, "OptOut", "Popups.Setting.OptOut", UIColors.Secondary);
            // The news button gets a wrapper node so that the button and its dot can be hidden
            // together through ContainerNews, while the dot alone is switched through
            // ContainerNewsNotification.
            more.Child("News", out var news);
            news.Add<LayoutElement>();
            popup.ButtonNews = CellButton(b, news.Stretch(), "Button", "Popup.News.Title", GameColors.Premium);
            // Added after the button so that it is drawn over it; the offset of 8 on both axes
            // pushes it slightly past the corner.
            news.Child("Dot", out var dot);
            dot.Anchor(AnchorPreset.TopRight, 8, 8, 44, 44).Image(UIColors.Danger, ImageShape.Circle);
            popup.ContainerNews = news.GameObject;
            popup.ContainerNewsNotification = dot.GameObject;
            var restore = Row(stack, "Restore");
            popup.ContainerRestorePurchase = restore.GameObject;
            popup.ButtonRestorePurchase = PopupLayout.ActionButton(b, restore, "Restore", "Popups.Setting.RestorePurchases", UIColors.Primary, AnchorPreset.Center, width: 620, height: 100);

            var version = Row(stack, "Build", 70);
            // Version and player ID are literals filled in by the popup, in lower rows and a muted
            // color.
            popup.TextBuildVersion = Literal(version.Child("Version").Stretch(), b.FontSize("small", 28), b.Color("muted", UIColors.Disabled));
            var player = Row(stack, "Player", 50);
            popup.TextPlayerID = Literal(player.Child("ID").Stretch(), b.FontSize("small", 28), b.Color("muted", UIColors.Disabled));
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate SettingConfirmation = new("Popups/SettingConfirmationPopup", b =>
        {
            var root = b.Root(nameof(SettingConfirmationPopup)).Add<SettingConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.SettingConfirmation.PersonalizedAds.Title", height: 700);
            // Title, description and both button texts are handed over, so the popup can reword
            // the view; the keys for personalized ads set here are the starting text.
            popup.TextTitle = frame.Title;
            popup.TextDescription = PopupLayout.Message(b, frame.Body, "Popups.SettingConfirmation.PersonalizedAds.Message", top: 0, bottom: 200);
            // Both marks have no size and draw nothing. They give the popup one object for each
            // kind of question to switch.
            var ads = frame.Body.Child("AdsMark").Anchor(AnchorPreset.TopLeft, 0, 60, 0, 0).GameObject;
            var privacy = frame.Body.Child("PrivacyMark").Anchor(AnchorPreset.TopLeft, 0, 60, 0, 0).GameObject;
            var cancel = PopupLayout.ActionButton(b, frame.Body, "Cancel", "Popups.SettingConfirmation.PersonalizedAds.Button.Cancel", UIColors.Secondary, AnchorPreset.BottomLeft, width: 370);
            var accept = PopupLayout.ActionButton(b, frame.Body, "Accept", "Popups.SettingConfirmation.PersonalizedAds.Button.Accept", UIColors.Primary, AnchorPreset.BottomRight, width: 370);
            popup.ButtonCancel = new[] { cancel };
            popup.ButtonConfirm = new[] { accept };
            // Takes the text found below each button, so this relies on ActionButton placing a
            // label inside the button it returns.
            popup.TextCancel = new[] { cancel.GetComponentInChildren<Text>()! };
            popup.TextAccept = new[] { accept.GetComponentInChildren<Text>()! };
            popup.ContainerPersonalizedAds = new[] { ads };
            popup.ContainerPrivacyPolicy = new[] { privacy };
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate RateUs = new("Popups/RateUsPopup", b =>
        {
            var root = b.Root(nameof(RateUsPopup)).Add<RateUsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.RateUs.Title", height: 900);
            // The frame's close button can be null, and an empty array then lets the popup go
            // through its buttons without a null check.
            popup.ButtonClose = frame.Close is { } close ? new[] { close } : Array.Empty<UIButtonRenderer>();

            // The popup has two panels in the same frame: the star rating, visible first, and the
            // store question, which starts hidden.
            frame.Body.Child("Stars", out var own);
            own.Stretch();
            PopupLayout.Message(b, own, "Popups.RateUs.Message", bottom: 420);
            own.Child("Row", out var row);
            // Five stars share 760 with four gaps of 8, so each cell is (760 - 32) / 5 = 145.6
            // wide.
            FillAcross(row.Anchor(AnchorPreset.Bottom, 0, 200, 760, 150), 8);
            var stars = new List<UIButtonRenderer>();
            // The index in Stars is one less than the number in the node name: Stars[0] is Star1.
            // Adding in this order keeps the array running from left to right.
            for (var i = 0; i < 5; i++)
            {
                row.Child("Star" + (i + 1), out var star);
                star.Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
                hit.RaycastTarget = true;
                button.TargetGraphic = hit;
                // The filled and empty stars share one rectangle; filled starts hidden and empty
                // shown, so the rating opens at none. The transparent image on the parent takes
                // the tap for both.
                star.Child("Filled", active: false).Stretch(6, 6, 6, 6).Sprite(b.Sprites.Get(GeneratedSprites.Star), UIColors.Boost, out var filled).Do(() => filled.PreserveAspect = true);
                star.Child("Empty").Stretch(6, 6, 6, 6).Sprite(b.Sprites.Get(GeneratedSprites.Star), UIColors.Disabled, out var empty).Do(() => empty.PreserveAspect = true);
                stars.Add(button);
            }
            popup.Stars = stars.ToArray();
            popup.ButtonRate = PopupLayout.ActionButton(b, own, "Rate", "Popups.RateUs.Rate", UIColors.Primary, AnchorPreset.Bottom, width: 420);
            popup.ContainerTarnwicksRateUs = own.GameObject;

            frame.Body.Child("Store", out var store, active: false);
            store.Stretch();
            PopupLayout.Message(b, store, "Popups.RateUs.StoreMessage");
            popup.ButtonFeedBack = PopupLayout.ActionButton(b, store, "Feedback", "Popups.RateUs.Feedback", UIColors.Secondary, AnchorPreset.BottomLeft, width: 370);
            popup.ButtonGoogleRate = PopupLayout.ActionButton(b, store, "Rate", "Popups.RateUs.Rate", UIColors.Primary, AnchorPreset.BottomRight, width: 370);
            popup.ContainerGoogleRateUs = store.GameObject;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate UserName = new("Popups/SetUserNamePopup", b =>
        {
            var root = b.Root(nameof(SetUserNamePopup)).Add<SetUserNamePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.UserName.Title", height: 860);
            frame.Body.Child("Content", out var content);
            // Content and loader both leave 180 free at the bottom, so swapping them leaves the
            // Cancel and Save buttons in view.
            content.Stretch(0, 0, 0, 180);
            Label(content.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 90), b, "Popups.UserName.Message", Body(b), Ink(b));
            popup.InputFieldUsername = Input(b, content, "Input", "Popups.UserName.Placeholder", -110);
            // Lies inside Content, so it disappears with it while the loader is showing. The input
            // ends at 110 + 120 = 230 and the error starts at 250.
            content.Child("Error", out var error, active: false);
            error.Anchor(AnchorPreset.StretchTop, 0, -250, 0, 90);
            // A literal, because the popup supplies the wording of the error at run time; the
            // e-mail popup uses a fixed text instead.
            popup.TextError = Literal(error, b.FontSize("small", 30), UIColors.Danger, bold: true);
            frame.Body.Child("Loader", out var loader, active: false);
            loader.Stretch(0, 0, 0, 180);
            Label(loader, b, "Popup.News.Loading", Body(b), b.Color("muted", UIColors.Disabled));
            popup.ButtonCancel = PopupLayout.ActionButton(b, frame.Body, "Cancel", "Popups.UserName.Cancel", UIColors.Secondary, AnchorPreset.BottomLeft, width: 370);
            popup.ButtonSetUsername = PopupLayout.ActionButton(b, frame.Body, "Save", "Popups.UserName.Save", UIColors.Primary, AnchorPreset.BottomRight, width: 370);
            popup.ContainerContent = new[] { content.GameObject };
            popup.ContainerLoader = new[] { loader.GameObject };
            popup.ContainerError = new[] { error.GameObject };
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Email = new("Popups/SetEmailAddressPopup", b =>
        {
            var root = b.Root(nameof(SetEmailAddressPopup)).Add<SetEmailAddressPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.Email.Title", height: 860);
            Label(frame.Body.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 110), b, "Popups.Email.Message", Body(b), Ink(b));
            popup.InputFieldEmail = Input(b, frame.Body, "Input", "Popups.Email.Placeholder", -130);
            // One fixed message, hidden until the popup shows it. It starts at 270, which is 20
            // below the input that ends at 130 + 120 = 250.
            frame.Body.Child("Invalid", out var invalid, active: false);
            invalid.Anchor(AnchorPreset.StretchTop, 0, -270, 0, 80);
            Label(invalid, b, "Popups.Email.Invalid", b.FontSize("small", 30), UIColors.Danger, bold: true);
            popup.ContainerInvalidEmail = new[] { invalid.GameObject };
            popup.ButtonSubmitEmail = PopupLayout.ActionButton(b, frame.Body, "Submit", "Popups.Email.Submit", UIColors.Primary, AnchorPreset.Bottom, width: 420);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate PreRegistered = new("Popups/PreRegisteredPopup", b =>
        {
            var root = b.Root(nameof(PreRegisteredPopup)).Add<PreRegisteredPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popups.PreRegistered.Title", height: 660);
            PopupLayout.Message(b, frame.Body, "Popups.PreRegistered.Message", bottom: 240);
            frame.Body.Child("Date", out var date);
            // The date panel reaches from 60 to 190 above the bottom, and the message stops at
            // 240, which leaves a gap of 50.
            date.Anchor(AnchorPreset.Bottom, 0, 60, 620, 130).Panel(GameColors.Premium, edge: 6);
            popup.TextDateJoined = Literal(date.Child("Text").Stretch(20, 8, 20, 14), b.FontSize("heading", 46), Color.White, bold: true);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate AccountSync = new("Popups/AppleAccountSyncPopup", b =>
        {
            var root = b.Root(nameof(AppleAccountSyncPopup)).Add<AppleAccountSyncPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.CloudSync.Title", width: 1000, height: 1300, withClose: false);
            // The save chooser is a second popup component nested in the account popup and starts
            // hidden; the outer popup gets hold of it through CloudSyncPopup.
            frame.Body.Child("Chooser", out var chooser, active: false);
            chooser.Stretch().Add<BootupCloudSyncPopup>(out var sync);
            sync.TextHeader = Label(chooser.Child("Header").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 120), b, BootupCloudSyncPopup.HeaderKey, Body(b), Ink(b));
            chooser.Child("Copies", out var copies);
            // The header is 120 high and the copies start at 140. FillAcross sets the two panels
            // side by side with a gap of 24.
            FillAcross(copies.Stretch(0, 140, 0, 0), 24);
            // Both panels come from the same helper and look alike until their marks are switched:
            // Local becomes the current state and Cloud the external one.
            sync.CurrentStateComponent = Copy(b, copies, "Local");
            sync.ExternalStateComponent = Copy(b, copies, "Cloud");
            popup.CloudSyncPopup = sync;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds one save summary for the chooser: a mark for its source, the chapter, a list of
        /// values and a select button. It only creates and wires nodes; the values are filled in
        /// through the returned component.
        /// </summary>
        private static CloudSyncDetailComponent Copy(UIBuilder b, UINode parent, string name)
        {
            parent.Child(name, out var panel);
            panel.Panel(b.Color("row", UIColors.Track), edge: 6).Add<CloudSyncDetailComponent>(out var copy);
            // The device and cloud marks take the same place and both start hidden, so one panel
            // can serve for either source. The width of -40 leaves a margin of 20 on each side.
            copy.ContainerCurrentState = panel.Child("DeviceMark", active: false).Anchor(AnchorPreset.StretchTop, 0, -20, -40, 60).GameObject;
            Label(b.Node(copy.ContainerCurrentState), b, "Popup.CloudSync.Device", b.FontSize("small", 30), UIColors.Secondary, bold: true);
            copy.ContainerCloudState = panel.Child("CloudMark", active: false).Anchor(AnchorPreset.StretchTop, 0, -20, -40, 60).GameObject;
            Label(b.Node(copy.ContainerCloudState), b, "Popup.CloudSync.Cloud", b.FontSize("small", 30), GameColors.Premium, bold: true);
            copy.TextHeader = Label(panel.Child("Chapter").Anchor(AnchorPreset.StretchTop, 0, -90, -40, 70), b, "Popup.CloudSync.Chapter", b.FontSize("heading", 42), Ink(b), bold: true);
            // Stack fills the whole panel, so the offsets below pull it in: 24 at the sides, 180
            // at the top below a chapter title that ends at 160, and 170 at the bottom above the
            // select button, which ends at 28 + 120 = 148.
            var lines = Stack(panel, "Lines", spacing: 6, bottom: 170);
            ((RectTransform)lines.GameObject.Transform).OffsetMax = new Vector2(-24, -180);
            ((RectTransform)lines.GameObject.Transform).OffsetMin = new Vector2(24, 170);
            // Adds a row with a translated caption on the left and returns the literal on the
            // right, which the caller stores for its amount.
            Text Line(string lineName, string captionKey)
            {
                var line = Row(lines, lineName, 64);
                Label(line.Child("Caption").Anchors(Vector2.Zero, new Vector2(0.5f, 1)).Stretch(), b, captionKey, b.FontSize("small", 30), Ink(b), TextAnchor.MiddleLeft);
                return Literal(line.Child("Value").Anchors(new Vector2(0.5f, 0), Vector2.One).Stretch(), b.FontSize("small", 30), Ink(b), TextAnchor.MiddleRight, bold: true);
            }
            copy.TextCoins = Line("Coins", "Popup.CloudSync.Coins");
            copy.TextCash = Line("Cash", "Popup.CloudSync.Cash");
            copy.TextInfluence = Line("Influence", "Popup.CloudSync.Influence");
            copy.TextDiamond = Line("Diamond", "Popup.CloudSync.Diamond");
            // Completion and time are each a single localized text over the whole row, without a
            // separate value field as in the lines above.
            copy.TextChapterCompletion = Label(Row(lines, "Completion", 64), b, "Popup.CloudSync.Completion", b.FontSize("small", 30), Ink(b), TextAnchor.MiddleLeft);
            copy.TextTimeSpent = Label(Row(lines, "Time", 64), b, "Popup.CloudSync.Time", b.FontSize("small", 30), Ink(b), TextAnchor.MiddleLeft);
            // Starts hidden and is exposed as ContainerEvent. With it the list grows from six
            // rows, 6 * 64 + 5 * 6 = 414, to seven, 7 * 64 + 6 * 6 = 484.
            var eventRow = Row(lines, "Event", 64, active: false);
            copy.ContainerEvent = eventRow.GameObject;
            copy.TextEventCompletion = Label(eventRow, b, "Popup.CloudSync.Event", b.FontSize("small", 30), Ink(b), TextAnchor.MiddleLeft);
            panel.Child("Select", out var select);
            select.Anchor(AnchorPreset.StretchBottom, 0, 28, -48, 120);
            // Two full-size faces lie on top of each other, one color for each source, and the
            // component receives both images to choose from.
            select.Child("Device", out var deviceFace);
            deviceFace.Stretch().Panel(UIColors.Secondary, out var deviceImage, edge: 6);
            select.Child("Cloud", out var cloudFace);
            cloudFace.Stretch().Panel(GameColors.Premium, out var cloudImage, edge: 6);
            // The button sits on the parent, which has no image of its own, so the two faces have
            // to catch the taps; that is why both are made raycast targets below.
            select.Add<UIButtonRenderer>(out var button);
            // Added after the faces so that it is drawn over whichever one is showing.
            Label(select.Child("Label").Stretch(16, 6, 16, 12), b, "Popup.CloudSync.Select", b.FontSize("label", 40), Color.White, bold: true);
            deviceImage.RaycastTarget = true;
            cloudImage.RaycastTarget = true;
            copy.ImageCurrentState = deviceImage;
            copy.ImageCoudState = cloudImage;
            copy.ButtonSelect = button;
            return copy;
        }
    }
}
