/*
 * Shows a boost just obtained, and lists what a mystery boost can draw. BoostPurchasePopup keeps
 * its setting and callback from Show, draws the icon in OnActivate, and answers the callback when
 * it is hidden, replaced or destroyed. The mystery list runs down three levels: the popup groups
 * the items by percentage and rents a section per group, and each section rents a row per boost.
 * Settings are stored before showing, because OnActivate and OnEnable read them back. Both list
 * levels build their object pool on first use and sweep it before refilling.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.BoostInventory
{
    /// <summary>Presents a boost just obtained: its large icon, a title and what it does.</summary>
    public class BoostPurchasePopup : BaseDefaultPopup
    {
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public LocalizedText? TextDetails;
        [SerializeField] public Image? ImageIcon;

        public BaseFactoryBoostSetting? BoostSetting { get; private set; }
        public Action? CallBack { get; private set; }
        /// <summary>
        /// Set by Construct or Use before Show; while it is null, Show passes null texts on instead
        /// of failing.
        /// </summary>
        private IContentTextFinder? mTexts;

        [Inject]
        public void Construct(LocalizationManager localization) => mTexts = localization;

        /// <summary>For popups made without the container (tests, tools).</summary>
        public void Use(IContentTextFinder? texts) => mTexts = texts;

        protected override string OpenSoundTrigger => "BoostPurchaseSFX";

        /// <summary>The details name the boost; <paramref name="CallBack"/> runs when the popup hides.</summary>
        public void Show(BaseFactoryBoostSetting BoostSetting, string TitleID, string DetailsID, Action? CallBack)
        {
            // The earlier callback is taken out before the new one is stored, and runs after the
            // redraw. With A open and B shown over it, A's callback runs once B is on screen,
            // while B's stays stored for the hide.
            var replaced = TakeCallBack();
            this.BoostSetting = BoostSetting;
            this.CallBack = CallBack;
            TextTitle?.SetLocalText(mTexts?.Find(TitleID));
            TextDetails?.SetLocalText(mTexts?.Find(DetailsID), new Dictionary<string, object?>(StringComparer.Ordinal) { ["title"] = BoostSetting.Title });
            Refresh();
            replaced?.Invoke();
        }

        // A boost shown over another takes its place: the one before was granted already, so its caller (a boost
        // reward waiting for the close) is answered now instead of never.
        private Action? TakeCallBack()
        {
            var callBack = CallBack;
            CallBack = null;
            return callBack;
        }

        /// <summary>
        /// A popup already on screen is redrawn in place by calling OnActivate directly; otherwise
        /// ShowInternal opens it. Both Show methods come through here after storing BoostSetting,
        /// which OnActivate reads.
        /// </summary>
        private void Refresh()
        {
            if (IsVisible.Value && IsActiveAndEnabled) OnActivate();
            else ShowInternal();
        }

        /// <summary>The details give the boost's strength and the time of <paramref name="BoostCount"/> of it.</summary>
        public void Show(BaseFactoryBoostSetting BoostSetting, string TitleID, string DetailsID, int BoostCount)
        {
            // This overload takes no callback of its own, so after TakeCallBack the field stays
            // null and the later hide has nobody to answer.
            var replaced = TakeCallBack();
            this.BoostSetting = BoostSetting;
            TextTitle?.SetLocalText(mTexts?.Find(TitleID));
            // The time is that of the whole stack: a Time of 600 with a BoostCount of 3 formats
            // 1800. The strength follows the player's culture, so 1.5 can read as 1,5.
            TextDetails?.SetLocalText(mTexts?.Find(DetailsID), new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["multiplier"] = BoostSetting.Effect.ToString(CultureInfo.CurrentCulture),
                ["time"] = (BoostSetting.Time * BoostCount).ToTimeFormat(),
            });
            Refresh();
            replaced?.Invoke();
        }

        /// <summary>
        /// Holds one icon attachment at a time: assigning a new one disposes the one before, so a
        /// redraw in place does not pile up attachments.
        /// </summary>
        private readonly SerialDisposable mIcon = new();

        protected override void OnActivate() => mIcon.Disposable = BoostSetting?.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default);

        /// <summary>
        /// Setting null releases the icon but leaves the holder usable for the next showing;
        /// OnDestroy disposes it for good.
        /// </summary>
        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            mIcon.Disposable = null;
        }

        public override void Hide()
        {
            // Visibility is read before the base call, which may change it. Hiding a popup that is
            // not shown leaves a stored callback alone, and since TakeCallBack empties the field
            // before the call, a callback that hides the popup again is not run twice.
            var wasShown = IsVisible.Value;
            base.Hide();
            if (!wasShown) return;
            TakeCallBack()?.Invoke();
        }

        /// <summary>
        /// A popup destroyed while still open answers its caller here. After an ordinary hide the
        /// field is already null and nothing runs.
        /// </summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            mIcon.Dispose();
            TakeCallBack()?.Invoke();
        }
    }

    /// <summary>Everything a mystery boost can draw, one section per drawing share, smallest share first.</summary>
    public class MysteryBoostInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? ButtonClose;
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public MysteryBoostInfoSection? PresetSction;

        private ObjectPooler<MysteryBoostInfoSection>? mPooler;
        public FactoryShopMysteryBoostItemByInventorySetting? Setting { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Builds the pool on first access, through the serialization manager when there is one and
        /// by plain construction otherwise. Without a preset it gives null, and OnActivate then
        /// lists nothing. The sections are placed under the preset's own parent.
        /// </summary>
        public ObjectPooler<MysteryBoostInfoSection>? Pooler
        {
            get
            {
                if (mPooler is not null || PresetSction.IsMissing()) return mPooler;
                mPooler = SerializationManager?.Create<ObjectPooler<MysteryBoostInfoSection>>() ?? new ObjectPooler<MysteryBoostInfoSection>();
                mPooler.Setup(PresetSction!.Transform.Parent!, PresetSction!, 1, new OrderAsLast());
                return mPooler;
            }
        }

        public void Show(FactoryShopMysteryBoostItemByInventorySetting Setting)
        {
            // Stored before ShowInternal because OnActivate builds the sections from it.
            this.Setting = Setting;
            ShowInternal();
        }

        /// <summary>The item's entries by drawing share, smallest share first.</summary>
        public static IEnumerable<(double Percentage, FactoryBoostItemSetting[] Entries)> Groups(IEnumerable<FactoryBoostItemSetting?> items) =>
            items.OfType<FactoryBoostItemSetting>().GroupBy(static i => i.Percentage).OrderBy(static g => g.Key).Select(static g => (g.Key, g.ToArray()));

        protected override void OnActivate()
        {
            if (Pooler is not { } pool) return;
            // The sections are swept first, so a second opening rebuilds the list instead of
            // adding to it. Items with shares 20, 5 and 5 then give two sections: 5 with two
            // boosts, followed by 20 with one. Null items are dropped by Groups.
            pool.Sweep();
            foreach (var (percentage, entries) in Groups(Setting?.Items ?? Array.Empty<FactoryBoostItemSetting>()))
                pool.Rent(initialize: (section, _) => section.Setup(entries, percentage));
            ButtonClose?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
            LayoutGroups.RefreshLayout();
        }
    }

    /// <summary>The boosts of one drawing share, strongest first.</summary>
    public class MysteryBoostInfoSection : Behaviour
    {
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public MysteryBoostInfoItem? PresetItem;

        private ObjectPooler<MysteryBoostInfoItem>? mPooler;
        public FactoryBoostItemSetting[] BoostItemSetting { get; private set; } = Array.Empty<FactoryBoostItemSetting>();
        public double Percetage { get; private set; }
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>
        /// Same lazy construction as in the popup, one level down: null without a preset, and the
        /// rows go under the preset's parent.
        /// </summary>
        private ObjectPooler<MysteryBoostInfoItem>? Pooler
        {
            get
            {
                if (mPooler is not null || PresetItem.IsMissing()) return mPooler;
                mPooler = SerializationManager?.Create<ObjectPooler<MysteryBoostInfoItem>>() ?? new ObjectPooler<MysteryBoostInfoItem>();
                mPooler.Setup(PresetItem!.Transform.Parent!, PresetItem!, 1, new OrderAsLast());
                return mPooler;
            }
        }

        /// <summary>
        /// Stores the values without drawing; OnEnable does the drawing, so this must run before
        /// the section is enabled.
        /// </summary>
        public void Setup(FactoryBoostItemSetting[] BoostItemSetting, double Percetage)
        {
            this.BoostItemSetting = BoostItemSetting;
            this.Percetage = Percetage;
        }

        /// <summary>Strongest first; equal strengths keep the pool's order.</summary>
        public static IEnumerable<FactoryBoostItemSetting> Ordered(IEnumerable<FactoryBoostItemSetting> entries) =>
            entries.OrderByDescending(static e => e.Element?.Effect ?? 0);

        /// <summary>
        /// Draws from what Setup stored. An entry without an Element sorts as strength 0 and is
        /// then skipped, so strengths 2, none and 5 give two rows, 5 and then 2.
        /// </summary>
        protected override void OnEnable()
        {
            TextTitle?.SetParmeter("percentage", Percetage.ToString(CultureInfo.CurrentCulture));
            if (Pooler is not { } pool) return;
            pool.Sweep();
            foreach (var entry in Ordered(BoostItemSetting))
                if (entry.Element is { } boost) pool.Rent(initialize: (row, _) => row.Setup(boost));
        }
    }

    /// <summary>One boost a mystery boost can draw: icon, strength, length, what it does and the currency it earns.</summary>
    public class MysteryBoostInfoItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public LocalizedText? TextDescription;
        [SerializeField] public Image? IconCoin;
        [SerializeField] public Text? TextMultiplier;
        [SerializeField] public Text? TextTime;

        /// <summary>
        /// Holds both icon attachments of the row. Clear lets it be filled again; Dispose in
        /// OnDestroy ends its use.
        /// </summary>
        private readonly CompositeDisposable mIcons = new();

        public void Setup(BaseFactoryBoostSetting Setting)
        {
            // A row can be set up again for another boost, so the attachments of the one before
            // are released first.
            mIcons.Clear();
            Setting.AttachIcon(Icon, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mIcons);
            TextMultiplier.SetLocalText(MultiplierText(Setting.Multiplier));
            TextTime.SetLocalText(Setting.Time.ToTimeFormat());
            TextDescription?.SetLocalText(Setting.Description);
            // If the boost has no factory, or the factory no default inventory, the whole chain
            // stops and no currency icon is attached.
            Setting.Factory?.DefaultInventory?.AttachIcon(IconCoin, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mIcons);
        }

        /// <summary>
        /// The invariant culture keeps the decimal point in every language: 1.5 gives "1.5x" and 2
        /// gives "2x".
        /// </summary>
        public static string MultiplierText(double multiplier) => multiplier.ToString(CultureInfo.InvariantCulture) + "x";

        protected override void OnDestroy() => mIcons.Dispose();
    }
}
