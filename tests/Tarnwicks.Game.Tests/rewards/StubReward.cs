using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>A reward that grants nothing and answers an empty response, for tests of what holds or claims rewards.</summary>
public class StubReward(string combineID = "stub", double amount = 1) : BaseRewardSetting
{
    public override string CombineID => combineID;
    public override double GetRewardAmount() => amount;
    public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) => Task.FromResult(new RewardResponse());
    protected override ContentText? GenerateTitle() => null;
    public override ContentTextContainer GetAmountText() => new(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
