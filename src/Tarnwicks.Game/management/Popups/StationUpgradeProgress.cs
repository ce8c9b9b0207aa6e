using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.StationUpgrade
{
    /// <summary>One reward of the next big upgrade: its icon, and its amount when above one.</summary>
    public class StationUpgradeRewardComponent : Behaviour
    {
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text? TextAmount;
        private IDisposable? mIcon;

        public void Setup(IAttachableIcon IconProvider, double Amount)
        {
            mIcon?.Dispose();
            mIcon = IconProvider.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.None);
            if (TextAmount is null) return;
            TextAmount.Value = CurrencyFormatter.ToFormatted(Amount, 0);
            TextAmount.GameObject.SetActiveOptimized(Amount > 1);
        }
    }

    /// <summary>The way from the previous big upgrade to the next, where the selected levels would bring the station,
    /// and what the next big upgrade pays; the rewards fly from its row.</summary>
    public class StationUpgradeProgress : Behaviour
    {
        [SerializeField] public Slider? ProgressBar;
        [SerializeField] public Slider? ImageProgressNextUpgrade;
        [SerializeField] public StationUpgradeRewardComponent? PresetRewardItem;

        public UpgradeRewardList? CachedCurrentRewardSetting;
        public IRewardSetting? CachedNextRewardSetting;
        private ObjectPooler<StationUpgradeRewardComponent>? mPooler;
        public SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        public ObjectPooler<StationUpgradeRewardComponent> Pooler => mPooler ??= ObjectPooler<StationUpgradeRewardComponent>.Create(SerializationManager,
            DooperPlaceholder, PresetRewardItem, 1, new OrderAsLast());

        /// <summary>The reward row.</summary>
        public Transform? DooperPlaceholder => PresetRewardItem?.Transform.Parent;

        public void SetCurrentUpgradeProgress(float progress)
        {
            if (ProgressBar is not null) ProgressBar.Value = progress;
        }

        public void SetNextUpgradeProgress(float progress)
        {
            if (ImageProgressNextUpgrade is not null) ImageProgressNextUpgrade.Value = progress;
        }

        public void SetNextUpgradeAvailable(bool available) => ImageProgressNextUpgrade.SetActiveOptimized(available);

        /// <summary>What the selected levels pay when they cross big upgrades, else the next big upgrade's reward; an
        /// unchanged pair leaves the row as it is.</summary>
        public void SetRewards(UpgradeRewardList? CurrentRewardSetting, IRewardSetting? NextRewardSetting)
        {
            if (CurrentRewardSetting is not null && CachedCurrentRewardSetting is not null && ReferenceEquals(NextRewardSetting, CachedNextRewardSetting)
                && string.Equals(CachedCurrentRewardSetting.RewardsID, CurrentRewardSetting.RewardsID, StringComparison.Ordinal))
                return;
            CachedCurrentRewardSetting = CurrentRewardSetting;
            CachedNextRewardSetting = NextRewardSetting;
            if (PresetRewardItem is null) return;
            Pooler.Sweep();
            if (CurrentRewardSetting is { Count: > 0 })
            {
                foreach (var (icon, amount) in CurrentRewardSetting.Combine())
                    Pooler.Rent(initialize: (item, _) => item.Setup(icon, amount));
            }
            else if (NextRewardSetting is not null)
            {
                Pooler.Rent(initialize: (item, _) => item.Setup(NextRewardSetting, NextRewardSetting.GetRewardAmount()));
            }
        }

        // Shown again, the row is drawn afresh.
        protected override void OnDisable()
        {
            CachedCurrentRewardSetting = null;
            CachedNextRewardSetting = null;
        }
    }
}
