/*
 * Lists the rewards of a shop case with their chances, in three nested levels. The popup stores
 * the entries in Show, and its OnActivate splits them by category and rents one section for each;
 * a section stores its entries in Setup and rents one row for each when it is enabled; a row
 * writes the chance and attaches the picture. Sections and rows come from pools that copy a
 * preset, and the view template at the end builds those presets and connects them to the fields
 * the pools read.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>What a shop case can hold: one section per category, each reward kind with the chance the
    /// configuration gives. Computes nothing.</summary>
    public class CardRewardChanceInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public CardRewardChanceInfoSection? PresetSction;

        public CategorialTypeChance[] Items { get; private set; } = Array.Empty<CategorialTypeChance>();

        private ObjectPooler<CardRewardChanceInfoSection>? mPooler;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// The pool is made on first use, not in a field initializer, because it needs the injected
        /// SerializationManager and the preset that the template assigns. Touching it before both
        /// are set would build it from nulls and keep it that way.
        /// </summary>
        public ObjectPooler<CardRewardChanceInfoSection> Pooler =>
            mPooler ??= ObjectPooler<CardRewardChanceInfoSection>.Create(SerializationManager, PresetSction?.Transform.Parent, PresetSction, 1, new OrderAsLast());

        public void Show(CategorialTypeChance[] Items)
        {
            // A null list becomes an empty one, so Sections can enumerate it. The list has to be
            // stored before ShowInternal because OnActivate reads it from Items.
            this.Items = Items ?? Array.Empty<CategorialTypeChance>();
            ShowInternal();
        }

        /// <summary>The entries by category, categories by name (ordinal), each keeping the list's order.</summary>
        public static IEnumerable<(string Category, CategorialTypeChance[] Entries)> Sections(IEnumerable<CategorialTypeChance> items) =>
            items.Where(static i => i is not null).GroupBy(static i => i.Category ?? string.Empty)
                .OrderBy(static g => g.Key, StringComparer.Ordinal).Select(static g => (g.Key, g.ToArray()));

        protected override void OnActivate()
        {
            // Sweeping first keeps the sections of an earlier opening from staying beside the new
            // ones. Entries of categories B, A, B then give two sections: A with one entry, and B
            // with two in their listed order.
            Pooler.Sweep();
            foreach (var (category, entries) in Sections(Items))
                Pooler.Rent(initialize: (section, _) => section.Setup(entries, category));
            ButtonClose?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            // Marked after renting, so that the rebuild takes in the sections just added.
            foreach (var group in LayoutGroups) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);
        }
    }

    /// <summary>One category of the case: its title, then its reward kinds from the least likely up.</summary>
    public class CardRewardChanceInfoSection : Behaviour
    {
        public const string KeyHeader = "Popup.CardReward.Chance.Header.Section";

        [SerializeField] public Text? TextTitle;
        [SerializeField] public CardRewardChanceInfoItem? PresetItem;

        public CategorialTypeChance[] ItemSectionSettings { get; private set; } = Array.Empty<CategorialTypeChance>();
        public string Header { get; private set; } = string.Empty;

        private ObjectPooler<CardRewardChanceInfoItem>? mPooler;
        protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Built lazily for the same reason as the popup's pool: the manager is injected and the
        /// row preset assigned only after construction.
        /// </summary>
        public ObjectPooler<CardRewardChanceInfoItem> Pooler =>
            mPooler ??= ObjectPooler<CardRewardChanceInfoItem>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, 1, new OrderAsLast());

        /// <summary>
        /// A category "Rare" gives "Popup.CardReward.Chance.Header.Section.Rare", so a new category
        /// in the configuration needs a localized text under such a key.
        /// </summary>
        public static string TitleKey(string category) => KeyHeader + "." + category;

        /// <summary>Least likely first; equal chances keep the list's order.</summary>
        public static IEnumerable<CategorialTypeChance> Ordered(IEnumerable<CategorialTypeChance> entries) => entries.OrderBy(static e => e.Chance);

        /// <summary>
        /// Only stores the values; OnEnable draws them. It must therefore run before the section is
        /// enabled, and calling it on an enabled section changes nothing on screen until the next
        /// enabling.
        /// </summary>
        public void Setup(CategorialTypeChance[] ItemSectionSettings, string Header)
        {
            this.ItemSectionSettings = ItemSectionSettings ?? Array.Empty<CategorialTypeChance>();
            this.Header = Header ?? string.Empty;
        }

        protected override void OnEnable()
        {
            TextTitle.GetLocalizedTextComponent()?.SetLocalText(new ContentText { Reference = TitleKey(Header) });
            // A pooled section can be enabled again with other entries, so its old rows are swept
            // first. Chances of 30, 5 and 12 are then rented as 5, 12, 30.
            Pooler.Sweep();
            foreach (var entry in Ordered(ItemSectionSettings))
                Pooler.Rent(initialize: (item, _) => item.Setup(entry));
        }
    }

    /// <summary>One reward kind of a case: its picture and its chance in percent.</summary>
    public class CardRewardChanceInfoItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public Text? TextChances;
        [SerializeField] public Text? TextDescription;

        public GameSkinManager? GameSkinManager { get; private set; }
        /// <summary>
        /// Assigning a new attachment disposes the one before it, so a reused row lets go of its
        /// former picture when Setup runs again.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        [Inject]
        public void Construct(GameSkinManager gameSkinManager) => GameSkinManager = gameSkinManager;

        public void Setup(CategorialTypeChance entry)
        {
            // The chance goes into the text unscaled, so the configuration has to give percents: 5
            // stands for 5%, where 0.05 would be shown as 0.05.
            TextDescription.GetLocalizedTextComponent()?.SetParmeter("percentage", entry.Chance);
            mIcon.Disposable = GameSkinManager?.AttachSkinSprite<RewardSkin>(Icon, GameObject, GameSkinManager.LoadRewardSkin,
                entry.Skin ?? string.Empty, IconSize.Large, AppearAnimation.Default);
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }

    public static class CardRewardChanceTemplates
    {
        /// <summary>
        /// The key is built from the class name, so renaming the popup class changes the key under
        /// which this template is registered. The popup is created inactive, which leaves its
        /// entries to be set by Show before it is activated.
        /// </summary>
        public static readonly ViewTemplate Popup = new(PopupManager.RemotePopupPrefix + nameof(CardRewardChanceInfoPopup), b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root(nameof(CardRewardChanceInfoPopup)).Add<CardRewardChanceInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.CardReward.Chance.Title", height: 1300);
            popup.ButtonClose = frame.Close;
            var (section, title, layout) = RewardChanceTemplates.ChanceList(b, frame.Body, 18);
            popup.LayoutGroups = new LayoutGroup[] { layout };
            section.Add<CardRewardChanceInfoSection>(out var sectionView);
            // The section's OnEnable looks for a localized text component through TextTitle, and
            // skips the title if there is none, so one is added to the same object here.
            title.Add<LocalizedText>();
            sectionView.TextTitle = title.GameObject.GetComponent<Text>();

            // The row is built inside the section, so each copied section brings its own row
            // preset, and its rows are placed under that section.
            var (item, icon) = RewardChanceTemplates.ChanceRow(section);
            item.Add<CardRewardChanceInfoItem>(out var itemView);
            itemView.Icon = icon;
            item.Child("Chances").Stretch(120, 0, 240, 0)
                .Text(string.Empty, b.FontSize("body", 34), ink, out var chances, TextAnchor.MiddleLeft)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.CardReward.Chance.Label");
            chances.BestFit = true;
            itemView.TextChances = chances;
            // This is the text whose "percentage" parameter the row's Setup fills; the label above
            // it stays fixed.
            item.Child("Description").Anchor(AnchorPreset.StretchRight, -20, 0, 220, 0)
                .Text(string.Empty, b.FontSize("heading", 40), ink, out var description, TextAnchor.MiddleRight, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.CardReward.Chance.Percentage");
            itemView.TextDescription = description;
            sectionView.PresetItem = itemView;
            popup.PresetSction = sectionView;
            return root;
        }, activeOnInstantiate: false);
    }
}
