using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    // The VIP offer's reward kinds; the offer itself arrives with the shop.

    /// <summary>A reward the later features carry out; granting it here only reports what it stands for.</summary>
    public abstract class PendingFeatureRewardSetting : BaseRewardSetting
    {
        public override double GetRewardAmount() => 1;

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) => Task.FromResult(new RewardResponse());

        protected override ContentText? GenerateTitle() => null;

        public override ContentTextContainer GetAmountText() => new ContentTextContainer(GetRewardAmount().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public class VIPOfferRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("duration")] public double Duration;
        [JsonIgnore] public override string CombineID => "VipOffer";
    }

    public class RemoveVipOfferSetting : PendingFeatureRewardSetting
    {
        [JsonIgnore] public override string CombineID => "RemoveVIPOffer";
    }

    public class VipOffer_Reward : VIPOfferRewardSetting { }
}
