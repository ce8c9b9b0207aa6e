using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>An opening's contents are granted once each, whatever order the reveal, the skip and the close come in;
/// the ad's extra card, no content of the opening, is granted when asked. No popup, no window.</summary>
public sealed class BriefcaseGrantsTests
{
    private sealed class Noted(string name, List<string> log) : IFactoryBriefcaseReward
    {
        public bool IsValid() => true;

        public RewardResponseItem Collect(OriginTrack OriginateParameter)
        {
            log.Add(name + ":" + OriginateParameter.Reason);
            return new RewardResponseItem { AmountRewarded = log.Count };
        }
    }

    [Theory]
    // the steps: a content revealed (granted), "left" for the close's grant of the rest, "extra" for the ad's card
    [InlineData("a,b,left", "a:open,b:open")]
    [InlineData("a,a,left,b", "a:open,b:close")]
    [InlineData("left,a,b", "a:close,b:close")]
    [InlineData("b,extra,extra,left", "b:open,x:open,x:open,a:close")]
    public void Each_content_is_granted_once_and_the_extra_card_when_asked(string steps, string expected)
    {
        var log = new List<string>();
        var granted = new List<RewardResponseItem>();
        var grants = new BriefcaseGrants(granted);
        var contents = new Dictionary<string, IFactoryBriefcaseReward> { ["a"] = new Noted("a", log), ["b"] = new Noted("b", log) };
        var extra = new Noted("x", log);
        foreach (var reward in contents.Values) grants.Add(reward);

        foreach (var step in steps.Split(','))
        {
            if (step == "left") grants.GrantLeft(new OriginTrack("close", null));
            else grants.Grant(step == "extra" ? extra : contents[step], new OriginTrack("open", null));
        }

        Assert.Equal(expected, string.Join(",", log));
        Assert.Equal(log.Count, granted.Count);
    }

    [Fact]
    public void A_cleared_opening_grants_nothing_of_the_last_one_at_its_close()
    {
        var log = new List<string>();
        var grants = new BriefcaseGrants(new List<RewardResponseItem>());
        grants.Add(new Noted("old", log));
        grants.Clear();
        grants.Add(new Noted("new", log));

        grants.GrantLeft(new OriginTrack("close", null));

        Assert.Equal(new[] { "new:close" }, log);
    }
}
