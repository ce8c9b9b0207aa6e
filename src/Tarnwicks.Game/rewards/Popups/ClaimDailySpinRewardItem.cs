/*
 * Drives one pooled entry of the claim popup's row. Setup binds a reward and its icons, PlayHide
 * shrinks the entry as the popup takes that reward, and disabling it releases the icons. As
 * entries are reused, Setup first undoes what the previous use left behind.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity.SpecialOffer;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>A reward waiting in the claim popup's bottom row; it shrinks away when the reward is taken.</summary>
    public class ClaimDailySpinRewardItem : Behaviour
    {
        [SerializeField] public Transform? Animator;
        [SerializeField] public Image[] ImageIcons = Array.Empty<Image>();
        [SerializeField, Optional] public GameObject? ContainerCard;
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField, Optional] public GameObject? ContainerRIP;
        [SerializeField, Optional] public GameObject? ContainerCostume;

        private readonly CompositeDisposable mBindings = new();
        public IRewardSetting? RewardSetting { get; private set; }

        public void Setup(ClaimDailySpinRewardsPopup RewardsPopup, IRewardSetting RewardSetting)
        {
            mBindings.Clear();
            this.RewardSetting = RewardSetting;
            // PlayHide leaves a used entry at 0.6 of its size, so the scale is put back before the
            // entry shows another reward.
            if (Animator is { } a) a.LocalScale = Vector3.One;
            ClaimRewardIcons.Apply(RewardSetting, ImageIcons, GameObject, ContainerCard, CardItems, ContainerRIP, ContainerCostume, IconSize.Medium, mBindings);
        }

        public void PlayHide()
        {
            if (Animator is not { } a) return;
            // Lasts 0.35 seconds, the time the popup gives its own take step. The entry only
            // shrinks to 0.6; the popup deactivates it when that step ends.
            a.ScaleTo(new Vector3(0.6f, 0.6f, 1), ClaimDailySpinRewardsPopup.TakeSeconds).SetEase(Ease.InSine).SetTarget(a);
        }

        /// <summary>
        /// Clear keeps the container usable for the next Setup; Dispose waits for destruction.
        /// </summary>
        protected override void OnDisable() => mBindings.Clear();

        protected override void OnDestroy() => mBindings.Dispose();
    }
}
