/*
 * Provides two announcement popups, one for a newly opened workstation and one for a manager,
 * together with the templates that build their views. In both, Show stores what is to be announced
 * and then calls ShowInternal, and OnActivate reads the stored values to fill the texts. The
 * templates at the end create the nodes and assign them to the popup's public fields, which
 * OnActivate relies on. The workstation popup also holds icon attachments, which it releases when
 * it is filled again or disabled.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Greets a newly opened workstation with the product it makes and what one sells for.</summary>
    public class ResourceUnlockPopup : BaseDefaultPopup
    {
        public const string OpenSound = "ItemUnlocked";

        /// <summary>
        /// The view fields are nullable and are assigned by the ResourceUnlock template after the
        /// component has been added to the root.
        /// </summary>
        [SerializeField] public Text? Text_SellValue;
        [SerializeField] public Image? Image_ResourceIcon;
        [SerializeField] public Image? Image_InventoryIcon;
        [SerializeField] public LocalizedText? Text_WorkstationTitle;
        [SerializeField] public LocalizedText? Text_ResourceDetail;

        /// <summary>
        /// Holds the subject of the current announcement; Show is the one place that sets it.
        /// </summary>
        public WorkstationSetting? WorkstationSetting { get; private set; }
        private GameSkinManager? mSkins;
        /// <summary>
        /// Owns the handles of the attached icons. It is emptied with Clear and not Dispose,
        /// because a disposed composite would dispose whatever is added later at once, and the
        /// popup can be shown more than once.
        /// </summary>
        private readonly CompositeDisposable mIcons = new();

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => mSkins = gameSkinManager;

        protected override string OpenSoundTrigger => OpenSound;

        /// <summary>
        /// The setting is stored before ShowInternal because OnActivate takes no arguments and
        /// reads it from the property. The parameter has the same name as the property, hence the
        /// "this".
        /// </summary>
        public void Show(WorkstationSetting WorkstationSetting)
        {
            this.WorkstationSetting = WorkstationSetting;
            ShowInternal();
        }

        /// <summary>
        /// Fills the view from the stored workstation. The old icons are released first, so an
        /// attachment from an earlier showing can't go on writing to the same images. Without a
        /// workstation or a current product it stops there and leaves the texts as they are.
        /// </summary>
        protected override void OnActivate()
        {
            mIcons.Clear();
            var setting = WorkstationSetting;
            var product = setting?.State?.CurrentResource.CurrentValue;
            if (setting is null || product is null) return;
            // The boosted price the product sells for now, not the base one.
            Text_SellValue.SetLocalText(CurrencyFormatter.ToFormatted(product.State?.SellValue.CurrentValue ?? product.SellValue, 0));
            // The parameter name has to match the placeholder in the text
            // "Popup.ResourceUnlock.Workstation", which the template sets as the reference; the
            // same goes for "resource" in the Detail text.
            Text_WorkstationTitle?.SetParmeter("workstation", setting.Title);
            // The plural reads without an article in every language ("It makes Tin Sprockets").
            Text_ResourceDetail?.SetParmeter("resource", product.TitleMany ?? product.TitleOne);
            // The coin is attached only if the whole chain down to the inventory exists, its
            // SkinName isn't empty and the skin manager has been injected. If one link is missing,
            // the image keeps what it had.
            if (setting.BarrierSetting?.Factory?.DefaultInventory is { SkinName: { Length: > 0 } skin } && mSkins is not null)
                mIcons.Add(mSkins.AttachSkinSprite(Image_InventoryIcon, GameObject, mSkins.LoadInventorySkin, skin, IconSize.Medium, AppearAnimation.Default));
            // The card's picture when it has one, over the product's own colour.
            if (Image_ResourceIcon is not null)
                Image_ResourceIcon.Color = Tarnwicks.Scenes.Game.Popups.Cards.UICard.HasPicture(product.ResourceCard) ? Color.White : Tarnwicks.Skin.Entity.ResourceColors.Of(product);
            // The handle goes into mIcons like that of the coin, so both are released together.
            if (product.ResourceCard is IAttachableIcon card)
                mIcons.Add(card.AttachLargeIcon(Image_ResourceIcon, GameObject, AppearAnimation.None));
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcons.Clear();
        }
    }

    /// <summary>Announces a manager with its name and a message.</summary>
    public class ManagerUnlockPopup : BaseDefaultPopup
    {
        /// <summary>
        /// Played by OnActivate itself, unlike OpenSound above, which is handed to the base class
        /// through OpenSoundTrigger.
        /// </summary>
        public const string ShowSound = "GoalRewardButton";

        /// <summary>The manager's picture; whoever opens the popup fills it.</summary>
        [SerializeField] public Image? ImageManager;
        [SerializeField] public Text? Text_Messgae;
        [SerializeField] public Text? Text_ManagerName;

        public Tarnwicks.Skin.Entity.ManagerSkin? ManagerSkin { get; private set; }
        public ContentText? ManagerUnlockMessage { get; private set; }
        protected GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        /// <summary>
        /// Both values are stored before ShowInternal, since OnActivate reads them back from the
        /// properties.
        /// </summary>
        public void Show(Tarnwicks.Skin.Entity.ManagerSkin ManagerSkin, ContentText ManagerUnlockMessage)
        {
            this.ManagerSkin = ManagerSkin;
            this.ManagerUnlockMessage = ManagerUnlockMessage;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // The name is the skin's own, not a text key.
            Text_ManagerName.SetLocalText(ManagerSkin?.SkinName ?? string.Empty);
            Text_Messgae.SetLocalText(ManagerUnlockMessage);
            // The sound is skipped when there is no SoundsManager, and the texts are already in
            // place by then.
            SoundsManager?.PlaySound(ShowSound);
        }
    }

    public static class ManagementPopupTemplates
    {
        /// <summary>
        /// This is a property, so the two templates declared further down are read when it is
        /// called. A static field with an initializer in this place would run before theirs and
        /// capture nulls.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { ResourceUnlock, ManagerUnlock };

        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// The body is stacked by fixed offsets from the top: the heading takes 0 to 80, the card
        /// 110 to 410, the detail 430 to 500 and the price 520 to 630. The heading and the detail
        /// get a LocalizedStaticText because their wording comes from a key with a parameter; the
        /// price is written by code and gets a plain LocalizedText.
        /// </summary>
        public static readonly ViewTemplate ResourceUnlock = new("Popups/ResourceUnlockPopup", b =>
        {
            var root = b.Root(nameof(ResourceUnlockPopup)).Add<ResourceUnlockPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.ResourceUnlock.Title", height: 900);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Workstation").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80)
                .Text(string.Empty, b.FontSize("heading", 46), ink, out var title, bold: true)
                .Add<LocalizedStaticText>(out var titleText, t => t.Reference = "Popup.ResourceUnlock.Workstation");
            title.BestFit = true;
            frame.Body.Child("Card").Anchor(AnchorPreset.Top, 0, -110, 300, 300).Image(Color.White, out var card, ImageShape.RoundedPanel, 40);
            popup.Image_ResourceIcon = card;
            frame.Body.Child("Detail").Anchor(AnchorPreset.StretchTop, 0, -430, 0, 70)
                .Text(string.Empty, b.FontSize("body", 36), ink, out var detail)
                .Add<LocalizedStaticText>(out var detailText, t => t.Reference = "Popup.ResourceUnlock.Detail");
            detail.BestFit = true;
            frame.Body.Child("Price", out var price);
            price.Anchor(AnchorPreset.Top, 0, -520, 420, 110).Panel(UIColors.Primary, edge: 6);
            price.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 80, 80).Image(Color.White, out var coin);
            price.Child("Value").Stretch(110, 8, 20, 14).Text(string.Empty, b.FontSize("heading", 46), Color.White, out var value, bold: true).Add<LocalizedText>();
            popup.Image_InventoryIcon = coin;
            popup.Text_SellValue = value;
            popup.Text_WorkstationTitle = titleText;
            popup.Text_ResourceDetail = detailText;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The portrait takes 0 to 320, the name 340 to 420 and the message 440 to 600. Neither
        /// text has a key, because OnActivate writes both from the values given to Show.
        /// </summary>
        public static readonly ViewTemplate ManagerUnlock = new("Popups/ManagerUnlockPopup", b =>
        {
            var root = b.Root(nameof(ManagerUnlockPopup)).Add<ManagerUnlockPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.ManagerUnlock.Title", height: 860);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Portrait").Anchor(AnchorPreset.Top, 0, 0, 320, 320).Image(b.Color("portrait", UIColors.Secondary), out var portrait, ImageShape.RoundedPanel, 40);
            popup.ImageManager = portrait;
            frame.Body.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -340, 0, 80)
                .Text(string.Empty, b.FontSize("heading", 46), ink, out var name, bold: true).Add<LocalizedText>();
            name.BestFit = true;
            frame.Body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -440, 0, 160)
                .Text(string.Empty, b.FontSize("body", 36), ink, out var message, TextAnchor.UpperCenter).Add<LocalizedText>();
            message.BestFit = true;
            popup.Text_ManagerName = name;
            popup.Text_Messgae = message;
            return root;
        }, activeOnInstantiate: false);
    }
}
