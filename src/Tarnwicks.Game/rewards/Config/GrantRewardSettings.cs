/*
 * Lets a reward extend or end the player's VIP time. Both kinds receive the game state manager by
 * injection, and their Collect goes through it to the player state's VIPOffer, adding the duration
 * in one case and removing the offer in the other. The work is done before Collect returns, so its
 * task is already completed. While the manager or the player state is missing, Collect changes
 * nothing yet still completes.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Utils;
using Tarnwicks.Extension;

namespace Tarnwicks.Config.Entity.Rewards
{
    // The VIP offer's reward kinds.

    /// <summary>Grants seconds of VIP time.</summary>
    public class VIPOfferRewardSetting : BaseRewardSetting
    {
        [JsonProperty("duration")] public double Duration;

        [JsonIgnore] protected Tarnwicks.Managers.GameStateManager? GameStateManager;

        /// <summary>
        /// An overload beside the base class's Construct, which takes the skin manager for icons;
        /// it does not replace that one.
        /// </summary>
        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Managers.GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] public override string CombineID => "VipOffer";
        [JsonIgnore] public override string? RewardSkinName => "VIPRewardSkin";

        /// <summary>
        /// Collect adds this value while GetAmountText words Duration itself, so an override here
        /// changes what is paid but not what is shown.
        /// </summary>
        public override double GetRewardAmount() => Duration;

        protected override ContentText? GenerateTitle() => null;

        public override ContentTextContainer GetAmountText() => new(TimeSpan.FromSeconds(Duration).ToReadableString());

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            GameStateManager?.PlayerState?.VIPOffer.Add(GetRewardAmount());
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>Ends the VIP time.</summary>
    public class RemoveVipOfferSetting : BaseRewardSetting
    {
        [JsonIgnore] protected Tarnwicks.Managers.GameStateManager? GameStateManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Managers.GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        [JsonIgnore] public override string CombineID => "RemoveVipOFfer";

        public override double GetRewardAmount() => 1;

        protected override ContentText? GenerateTitle() => null;

        public override ContentTextContainer GetAmountText() => new(string.Empty);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            GameStateManager?.PlayerState?.VIPOffer.RemoveOffer();
            return Task.FromResult(new RewardResponse());
        }
    }

    public class VipOffer_Reward : VIPOfferRewardSetting { }
}
