/*
 * Lists what can be won and how likely it is, using pooled sections that each hold pooled rows,
 * and builds the view for it. Show stores the entries; OnActivate groups them by chance and rents
 * a section for each group. A section's Setup only stores its entries, and its OnEnable writes the
 * title and rents the rows, so Setup has to come before enabling. A row then draws either a reward
 * or a custom picture with a caption. The templates class wires these views together, and its list
 * and row builders take no popup, so others can put their own views on them.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.RewardChancePopup
{
    /// <summary>One line of a chance list: a reward, or a picture with a caption, and its chance in percent.</summary>
    public class RewardChanceProperties
    {
        /// <summary>
        /// Decides how the row is drawn: when it is set, the row ignores CustomIcon and Caption.
        /// </summary>
        public IRewardSetting? Setting;
        /// <summary>
        /// Already in percent and printed without scaling: 12.5 stands for 12.5 %, not 0.125.
        /// </summary>
        public double Percentage;
        public Sprite? CustomIcon;
        public ContentText? Caption;

        public RewardChanceProperties(IRewardSetting? Setting, double Percentage)
        {
            this.Setting = Setting;
            this.Percentage = Percentage;
        }

        /// <summary>
        /// Leaves Setting null, which sends the row down the custom path. A null icon is allowed
        /// there and gives an invisible picture.
        /// </summary>
        public RewardChanceProperties(Sprite? CustomIcon, ContentText? Caption, double Percentage)
        {
            this.CustomIcon = CustomIcon;
            this.Caption = Caption;
            this.Percentage = Percentage;
        }
    }

    /// <summary>What can be won and how likely, in one section per chance from the rarest up. Grants nothing.</summary>
    public class RewardChanceInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public RewardChanceInfoSection? PresetSction;

        public RewardChanceProperties[] Items { get; private set; } = Array.Empty<RewardChanceProperties>();

        private ObjectPooler<RewardChanceInfoSection>? mPooler;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Created on first use, so the injection and the preset must both be in place before
        /// anything reads it.
        /// </summary>
        public ObjectPooler<RewardChanceInfoSection> Pooler =>
            mPooler ??= ObjectPooler<RewardChanceInfoSection>.Create(SerializationManager, PresetSction?.Transform.Parent, PresetSction, 1, new OrderAsLast());

        public void Show(RewardChanceProperties[] Items)
        {
            // Null becomes an empty list, which opens the popup without sections. The caller's
            // array is kept, not copied, so changes to it show at the next activation.
            this.Items = Items ?? Array.Empty<RewardChanceProperties>();
            ShowInternal();
        }

        /// <summary>The entries grouped by exact chance, rarest first, each group in the caller's order.</summary>
        public static IEnumerable<(double Percentage, RewardChanceProperties[] Entries)> Sections(IEnumerable<RewardChanceProperties> items) =>
            items.Where(static i => i is not null).GroupBy(static i => i.Percentage).OrderBy(static g => g.Key).Select(static g => (g.Key, g.ToArray()));

        protected override void OnActivate()
        {
            // Clears the sections of the previous showing first, or the new ones would be added to
            // them.
            Pooler.Sweep();
            // Entries with chances 20, 5 and 5 give two sections: 5 with two rows, then 20 with
            // one. Null entries are dropped. Chances are compared as exact doubles, so 0.1 + 0.2
            // and 0.3 would land in separate sections.
            foreach (var (percentage, entries) in Sections(Items))
                Pooler.Rent(initialize: (section, _) => section.Setup(entries, percentage));
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            // Done after the renting, since the number of sections and rows sets the size of the
            // list.
            foreach (var group in LayoutGroups) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);
        }
    }

    /// <summary>The rewards that share one chance, under a heading that names it.</summary>
    public class RewardChanceInfoSection : Behaviour
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public RewardChanceInfoItem? PresetItem;

        /// <summary>
        /// Empty until Setup runs; a section enabled before that shows a chance of 0 and no rows.
        /// </summary>
        public RewardChanceProperties[] ItemSectionSettings { get; private set; } = Array.Empty<RewardChanceProperties>();
        public double Percentage { get; private set; }

        private ObjectPooler<RewardChanceInfoItem>? mPooler;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public ObjectPooler<RewardChanceInfoItem> Pooler =>
            mPooler ??= ObjectPooler<RewardChanceInfoItem>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, 0, new OrderAsLast());

        /// <summary>
        /// Stores only. Calling it on a section that is already enabled changes nothing on screen
        /// until the section is enabled again.
        /// </summary>
        public void Setup(RewardChanceProperties[] ItemSectionSettings, double Percentage)
        {
            this.ItemSectionSettings = ItemSectionSettings;
            this.Percentage = Percentage;
        }

        protected override void OnEnable()
        {
            // At most two decimals, with the separator of the current culture: 12.5 stays 12.5, 5
            // has no decimals, 0.126 becomes 0.13 and 0.004 becomes 0. Only the text is rounded,
            // so two sections with close chances can carry the same title.
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("percentage", Percentage.ToString("0.##", CultureInfo.CurrentCulture));
            // OnEnable runs again whenever a pooled section is reused, so rows from its earlier
            // use are cleared before new ones are rented.
            Pooler.Sweep();
            // Stable: equal chances keep the caller's order.
            foreach (var entry in ItemSectionSettings.OrderByDescending(static e => e.Percentage))
                Pooler.Rent(initialize: (item, _) => item.Setup(entry));
        }
    }

    /// <summary>One reward of a chance list: a boost shows its name only, anything else its name and amount.</summary>
    public class RewardChanceInfoItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public Text? TextDescription;
        [SerializeField] public Text? TextBoostDescription;
        [SerializeField] public Text? TextAmount;
        /// <summary>
        /// Holds a single text without an amount. Custom entries use it as well as boosts.
        /// </summary>
        [SerializeField] public GameObject? ContainerBoost;
        [SerializeField] public GameObject? ContainerExceptBoost;

        /// <summary>
        /// Rows are reused, so a new attachment has to release the one from the entry shown before;
        /// assigning it here does that.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        public void Setup(RewardChanceProperties entry)
        {
            if (entry.Setting is { } reward) SetupReward(reward);
            else SetupCustom(entry.CustomIcon, entry.Caption);
        }

        public void SetupReward(IRewardSetting reward)
        {
            mIcon.Disposable = reward.AttachIcon(Icon, GameObject, IconSize.Large, AppearAnimation.Default);
            var boost = reward is BoostRewardSetting;
            // Exactly one of the two containers is on. Both are set each time because a reused row
            // may come from an entry of the other kind.
            ContainerBoost?.SetActiveOptimized(boost);
            ContainerExceptBoost?.SetActiveOptimized(!boost);
            // Only the visible container's texts are written; the hidden one may keep old text,
            // which is overwritten before it is shown again.
            if (boost) TextBoostDescription.SetLocalText(reward.Title);
            else
            {
                TextDescription.SetLocalText(reward.Title);
                TextAmount.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            }
        }

        public void SetupCustom(Sprite? icon, ContentText? caption)
        {
            // Releases a reward icon left from an earlier use of the row before the sprite is set
            // directly below.
            mIcon.Disposable = null;
            ContainerBoost?.SetActiveOptimized(true);
            ContainerExceptBoost?.SetActiveOptimized(false);
            TextBoostDescription.SetLocalText(caption);
            if (Icon is { } image)
            {
                image.Sprite = icon;
                // Without a picture the image turns fully transparent. With one, the colour is set
                // back to white, since an earlier entry may have left the row transparent.
                image.Color = icon is null ? Color.White.WithAlpha(0) : Color.White;
            }
        }

        /// <summary>
        /// Disposed for good rather than set to null: an icon attached after this point would be
        /// released at once.
        /// </summary>
        protected override void OnDestroy() => mIcon.Dispose();
    }

    public static class RewardChanceTemplates
    {
        public static readonly ViewTemplate Popup = new("Popups/RewardChanceInfoPopup", b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root(nameof(RewardChanceInfoPopup)).Add<RewardChanceInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.RewardChance.Title", height: 1400);
            popup.ButtonClose = frame.Close;
            // The shared builder returns bare nodes, and the section and row views are added to
            // them here. 14 is the gap between sections.
            var (section, title, layout) = ChanceList(b, frame.Body, 14);
            popup.LayoutGroups = new LayoutGroup[] { layout };
            section.Add<RewardChanceInfoSection>(out var sectionView);
            title.Add<LocalizedStaticText>(t => t.Reference = "Popup.RewardChance.Section");
            sectionView.TextTitle = title.GameObject.GetComponent<Text>();

            // The row template sits inside the section template, and a section's pool takes the
            // preset's parent as its own, so rows land under their section's title.
            var (item, icon) = ChanceRow(section);
            item.Add<RewardChanceInfoItem>(out var itemView);
            itemView.Icon = icon;
            // Both containers start inactive; the row's setup turns on the one that fits its
            // entry.
            item.Child("Boost", out var boost, active: false);
            // The icon ends at 16 + 86 = 102, so a left inset of 120 keeps the text 18 clear of
            // it.
            boost.Stretch(120, 0, 20, 0).Text(string.Empty, b.FontSize("body", 34), ink, out var boostText, TextAnchor.MiddleLeft);
            boostText.BestFit = true;
            itemView.ContainerBoost = boost.GameObject;
            itemView.TextBoostDescription = boostText;
            item.Child("Other", out var other, active: false);
            other.Stretch(120, 0, 20, 0);
            // Leaves 220 free on the right for the amount, which is 210 wide, so a gap of 10
            // remains between them.
            other.Child("Name").Stretch(0, 0, 220, 0).Text(string.Empty, b.FontSize("body", 34), ink, out var name, TextAnchor.MiddleLeft);
            name.BestFit = true;
            other.Child("Amount").Anchor(AnchorPreset.StretchRight, 0, 0, 210, 0).Text(string.Empty, b.FontSize("heading", 40), ink, out var amount, TextAnchor.MiddleRight, bold: true);
            itemView.ContainerExceptBoost = other.GameObject;
            itemView.TextDescription = name;
            itemView.TextAmount = amount;
            sectionView.PresetItem = itemView;
            popup.PresetSction = sectionView;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>A chance list in a popup's body: the list, and under it the inactive section template with its
        /// title row; the caller puts its own section and row views on them.</summary>
        public static (UINode Section, UINode Title, LayoutGroup List) ChanceList(UIBuilder b, UINode body, float spacing)
        {
            body.Child("List", out var list);
            list.Stretch().Add<VerticalLayoutGroup>(out var layout, g =>
            {
                g.Spacing = spacing;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                // Sections keep their preferred height and gather at the top instead of stretching
                // to fill the list.
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            // Inactive because it serves only as the preset that sections are made from.
            list.Child("Section", out var section, active: false);
            section.Add<VerticalLayoutGroup>(g =>
            {
                // With a title of 60 and rows of 110, a section of two rows is 60 + 8 + 110 + 8 +
                // 110 = 296 high.
                g.Spacing = 8;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            var title = section.Child("Title").LayoutElement(preferredHeight: 60)
                .Text(string.Empty, b.FontSize("body", 36), b.Color("secondary", UIColors.Secondary), out _, TextAnchor.MiddleLeft, bold: true);
            return (section, title, layout);
        }

        /// <summary>The inactive row template of a chance list's section, with its picture on the left.</summary>
        public static (UINode Item, Image Icon) ChanceRow(UINode section)
        {
            section.Child("Item", out var item, active: false);
            // The layout group takes the row's height from this value, as the anchored children
            // inside report none to it.
            item.LayoutElement(preferredHeight: 110).Panel(Color.FromHex("#F3EADB"), radius: 18, edge: 4);
            item.Child("Icon").Anchor(AnchorPreset.Left, 16, 0, 86, 86).Image(Color.White, out var icon);
            // Keeps pictures that are not square from being distorted in the 86 by 86 box.
            icon.PreserveAspect = true;
            return (item, icon);
        }
    }
}
