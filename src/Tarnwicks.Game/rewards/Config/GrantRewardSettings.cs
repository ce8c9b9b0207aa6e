using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    // The reward kinds a server-granted package builds. Their presentation and the features they unlock arrive with
    // the reward, card and shop features; what they grant that exists today, they grant.

    /// <summary>A reward the later features carry out; granting it here only reports what it stands for.</summary>
    public abstract class PendingFeatureRewardSetting : BaseRewardSetting
    {
        public override double GetRewardAmount() => 1;

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) => Task.FromResult(new RewardResponse());

        protected override ContentText? GenerateTitle() => null;

        public override ContentTextContainer GetAmountText() => new ContentTextContainer(GetRewardAmount().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public class Reward_Card : PendingFeatureRewardSetting
    {
        [JsonProperty("c")] public ICardSetting? Card;
        [JsonProperty("count")] public int Count;
        [JsonIgnore] public override string CombineID => "Card-" + Card?.ID;
    }

    public class CharacterOutfitRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("o")] public Tarnwicks.Outfits.Setting.CharacterOutfitSetting? Outfit;
        [JsonProperty("count")] public int Count;
        [JsonIgnore] public override string CombineID => "Outfit-" + Outfit?.ID;
    }

    public class BoostRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("boost")] public BaseFactoryBoostSetting? Boost;
        [JsonIgnore] public override string CombineID => "Boost-" + Boost?.ID;
    }

    public class BriefcaseRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("briefcase")] public BriefcaseSetting? Briefcase;
        [JsonIgnore] public override string CombineID => "Briefcase-" + Briefcase?.ID;
    }

    public class TokenRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("token")] public FactoryTokenSetting? Token;
        [JsonProperty("amount")] public double Amount;
        [JsonIgnore] public override string CombineID => "Token-" + Token?.ID;
    }

    public class VipOfferRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("duration")] public double Duration;
        [JsonIgnore] public override string CombineID => "VipOffer";
    }

    public class IdleIncomeSaleRewardSetting : PendingFeatureRewardSetting
    {
        [JsonIgnore] public override string CombineID => "IdleIncomeSale";
    }

    public class PreRegistrationRewardSetting : PendingFeatureRewardSetting
    {
        [JsonIgnore] public override string CombineID => "PreRegistration";
    }

    public class RemoveVIPOfferRewardSetting : PendingFeatureRewardSetting
    {
        [JsonIgnore] public override string CombineID => "RemoveVIPOffer";
    }

    public class SkipTutorialRewardSetting : PendingFeatureRewardSetting
    {
        [JsonIgnore] public override string CombineID => "SkipTutorial";
    }
}
