using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.RewardChancePopup
{
    /// <summary>One entry of a chances list: a reward, or a picture with a caption, and its chance in percent.</summary>
    public sealed class RewardChanceProperties
    {
        public RewardChanceProperties(IRewardSetting? Setting, double Percentage)
        {
            this.Setting = Setting;
            this.Percentage = Percentage;
        }

        public RewardChanceProperties(Sprite? CustomIcon, ContentText? Caption, double Percentage)
        {
            this.CustomIcon = CustomIcon;
            this.Caption = Caption;
            this.Percentage = Percentage;
        }

        public IRewardSetting? Setting { get; }
        public double Percentage { get; }
        public Sprite? CustomIcon { get; }
        public ContentText? Caption { get; }
    }

    /// <summary>What can be won, grouped by chance, highest first. It grants nothing.</summary>
    public class RewardChanceInfoPopup : BaseDefaultPopup
    {
        [SerializeField] public RewardChanceInfoSection? PresetSction;
        private ObjectPooler<RewardChanceInfoSection>? mPooler;
        public RewardChanceProperties[] Items { get; private set; } = Array.Empty<RewardChanceProperties>();
        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public IReadOnlyList<RewardChanceInfoSection> Sections => mPooler?.RentedItems ?? (IReadOnlyList<RewardChanceInfoSection>)Array.Empty<RewardChanceInfoSection>();

        public void Show(RewardChanceProperties[] Items)
        {
            this.Items = Items;
            ShowInternal();
        }

        /// <summary>The entries by chance, highest first; the caller's order holds within a chance.</summary>
        public static IEnumerable<(double Percentage, RewardChanceProperties[] Items)> Group(IEnumerable<RewardChanceProperties> items) =>
            items.GroupBy(static i => i.Percentage).OrderByDescending(static g => g.Key).Select(static g => (g.Key, g.ToArray()));

        protected override void OnActivate()
        {
            if (mPooler is null && PresetSction?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<RewardChanceInfoSection>.Create(SerializationManager, parent, PresetSction, 3, new OrderAsLast());
            if (mPooler is not { } pool) return;
            pool.Sweep();
            foreach (var (percentage, items) in Group(Items))
                pool.Rent(null, false, (section, _) => section.Setup(items, percentage));
        }
    }

    /// <summary>The entries of one chance.</summary>
    public class RewardChanceInfoSection : Behaviour
    {
        [SerializeField] public Text? TextTitle;
        [SerializeField] public RewardChanceInfoItem? PresetItem;
        private ObjectPooler<RewardChanceInfoItem>? mPooler;
        public RewardChanceProperties[] ItemSectionSettings { get; private set; } = Array.Empty<RewardChanceProperties>();
        public double Percentage { get; private set; }
        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public void Setup(RewardChanceProperties[] ItemSectionSettings, double Percentage)
        {
            this.ItemSectionSettings = ItemSectionSettings;
            this.Percentage = Percentage;
        }

        protected override void OnEnable()
        {
            TextTitle.GetLocalizedTextComponent()?.SetParmeter("percentage", Percentage);
            if (mPooler is null && PresetItem?.Transform.Parent is { } parent)
                mPooler = ObjectPooler<RewardChanceInfoItem>.Create(SerializationManager, parent, PresetItem, 2, new OrderAsLast());
            if (mPooler is not { } pool) return;
            pool.Sweep();
            foreach (var item in ItemSectionSettings) pool.Rent(null, false, (view, _) => view.Setup(item));
        }
    }

    /// <summary>One reward of a chances list: its picture, name and amount (a boost: its strength and length).</summary>
    public class RewardChanceInfoItem : Behaviour
    {
        [SerializeField] public Image? Icon;
        [SerializeField] public Text? TextDescription;
        [SerializeField, Optional] public Text? TextBoostDescription;
        [SerializeField] public Text? TextAmount;
        [SerializeField, Optional] public GameObject? ContainerBoost;
        [SerializeField, Optional] public GameObject? ContainerExceptBoost;
        private readonly SerialDisposable mIcon = new();

        public void Setup(RewardChanceProperties entry)
        {
            mIcon.Disposable = null;
            if (entry.Setting is { } reward)
            {
                var boost = reward is BoostRewardSetting;
                ContainerBoost.SetActiveOptimized(boost);
                ContainerExceptBoost.SetActiveOptimized(!boost);
                mIcon.Disposable = reward.AttachIcon(Icon, GameObject, IconSize.Medium, AppearAnimation.Default);
                TextDescription.SetLocalText(new ContentTextContainer(reward.Title));
                TextAmount.SetLocalText(reward is BoostRewardSetting { BoostSetting: { } b }
                    ? new ContentTextContainer(TimeSpan.FromSeconds(b.Time).ToReadableString())
                    : (reward as BaseRewardSetting)?.GetAmountText() ?? new ContentTextContainer(string.Empty));
                return;
            }
            ContainerBoost.SetActiveOptimized(false);
            ContainerExceptBoost.SetActiveOptimized(true);
            if (Icon is not null) Icon.Sprite = entry.CustomIcon;
            TextDescription.SetLocalText(entry.Caption);
            TextAmount.SetLocalText(string.Empty);
        }

        protected override void OnDestroy() => mIcon.Dispose();
    }
}
