using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Skin.DailyReward;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;
using Tarnwicks.Config;

namespace Tarnwicks.Skin.Entity.EventReward
{
    /// <summary>One reward tile of the event screens: its picture, amount and name, the frame of its kind, and
    /// whether it can be claimed, will be handed over, or has been.</summary>
    public class EventRewardItemComponent : Behaviour
    {
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        [SerializeField] public Text[] TextAmount = Array.Empty<Text>();
        [SerializeField] public Text[] TextTitle = Array.Empty<Text>();
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField, Optional] public GameObject? ContainerCard;
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCollectable = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCompleted = Array.Empty<GameObject>();

        private readonly CompositeDisposable mShown = new();

        public IRewardSetting? RewardSetting { get; private set; }
        public bool IsClaimable { get; private set; }
        public bool IsCollectable { get; private set; }
        public bool IsCompleted { get; private set; }

        public void Setup(IRewardSetting? RewardSetting, bool IsClaimable, bool IsCollectable, bool IsCompleted)
        {
            this.IsClaimable = IsClaimable;
            this.IsCollectable = IsCollectable;
            this.IsCompleted = IsCompleted;
            SetupReward(RewardSetting);
        }

        /// <summary>Shows another reward with the flags already set.</summary>
        public void SetupReward(IRewardSetting? RewardSetting)
        {
            this.RewardSetting = RewardSetting;
            if (GameObject.ActiveInHierarchy) Draw();
        }

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            mShown.Clear();
            ContainerClaimable.SetActiveOptimized(IsClaimable);
            ContainerCollectable.SetActiveOptimized(IsCollectable);
            // The done mark is for a reward of a list that is being collected, not for a plain preview.
            ContainerCompleted.SetActiveOptimized(IsCompleted && IsCollectable);
            if (RewardSetting is not { } reward)
            {
                ImageIcon.SetActiveOptimized(false);
                TextAmount.SetLocalText(string.Empty);
                TextTitle.SetLocalText(string.Empty);
                return;
            }
            ImageIcon.SetActiveOptimized(true);
            var title = ClaimRewardIcons.Apply(reward, ImageIcon, GameObject, ContainerCard, CardItems, null, null, IconSize.Medium, mShown);
            TextTitle.SetLocalText(new ContentTextContainer(title ?? reward.Title));
            TextAmount.SetLocalText(DailyRewardItemComponent.AmountText(reward as BaseRewardSetting));
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
