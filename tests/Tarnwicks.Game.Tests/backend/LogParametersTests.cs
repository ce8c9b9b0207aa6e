/*
 * Checks the parameter bag that is built for log events, and the settings object for the
 * third-party SDKs. LogParameters is used as a chain: Create gives a bag, each Add call returns
 * something to add to, and Internal exposes the finished dictionary. The tests compare both the
 * values and their runtime types, since times become text, whole numbers become floats, and a
 * currency amount becomes three entries.
 */
using System.Globalization;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Managers;
using Tarnwicks.Server;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class LogParametersTests
{
    /// <summary>
    /// 93,605 seconds are one day (86,400) plus 7,205 seconds, which is 2 hours and 5 seconds,
    /// hence "1.02:00:05". NaN is written as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(93_605, "1.02:00:05")]
    [InlineData(-61, "-00:01:01")]
    [InlineData(1.5, "00:00:01.5000000")]
    [InlineData(double.NaN, "00:00:00")]
    // Past what a time span holds (a clock jump, a boost configured as endless): the longest span, not a throw.
    [InlineData(1e20, "10675199.02:48:05.4775807")]
    [InlineData(-1e20, "-10675199.02:48:05.4775808")]
    public void Times_are_written_in_the_constant_time_span_form(double seconds, string expected)
    {
        Assert.Equal(expected, LogParameters.Create().AddTime("T", seconds).Internal["T"]);
    }

    /// <summary>
    /// An amount gives its text under the key, the mantissa under _N and the exponent under _E.
    /// 12,345 becomes 1.2 and 4, rounded like its text, while 99 stays whole with exponent 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 0f, 0f)]
    [InlineData(150, "1.5E+02", 1.5f, 2f)]
    [InlineData(12_345, "1.2E+04", 1.2f, 4f)]
    [InlineData(99, "99", 99f, 0f)]
    public void Currency_brings_its_text_mantissa_and_exponent_whatever_the_machines_culture(double amount, string text, float mantissa, float exponent)
    {
        // German formatting uses a decimal comma, so text made with the current culture would read
        // "1,5E+02". The old culture is put back in the finally block so that other tests on this
        // thread don't inherit it.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bag = LogParameters.Create().AddCurrency("_Coin", amount).Internal;
            Assert.Equal((text, mantissa, exponent), ((string)bag["_Coin"], (float)bag["_Coin_N"], (float)bag["_Coin_E"]));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Kinds_are_kept_empty_texts_are_skipped_and_a_key_added_again_is_replaced()
    {
        var bag = LogParameters.Create().Add("Empty", "").Add("Count", 3).Add("Flag", true).AddDouble("D", 2.5).Add("Text", "a").Add("Text", "b").Internal;

        Assert.False(bag.ContainsKey("Empty"));
        Assert.Equal(3f, bag["Count"]);
        // An int goes in and a float comes out, whereas AddDouble keeps its double.
        Assert.IsType<float>(bag["Count"]);
        Assert.Equal(true, bag["Flag"]);
        Assert.Equal(2.5, bag["D"]);
        Assert.Equal("b", bag["Text"]);
    }

    /// <summary>
    /// Only CombineID matters here: the 5 from GetRewardAmount must not appear, as the logged
    /// amounts come from the response items.
    /// </summary>
    private sealed class Reward(string combine) : BaseRewardSetting
    {
        public override string CombineID => combine;
        public override double GetRewardAmount() => 5;
        public override Task<RewardResponse> Collect(CollectMethod Method, Tarnwicks.Utils.OriginTrack OriginateParameter) => Task.FromResult(new RewardResponse());
        protected override Tarnwicks.Config.ContentText? GenerateTitle() => null;
        public override Tarnwicks.Config.ContentTextContainer GetAmountText() => new("5");
    }

    [Fact]
    public void A_reward_writes_its_item_then_each_granted_amount_as_currency()
    {
        var response = new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = 150 }, new RewardResponseItem { AmountRewarded = 7 } });

        var bag = LogParameters.Create().Add("Reward", new Reward("coins-pack"), response).Internal;

        // The keys are compared in order, so the item comes first and each amount follows with its
        // three currency entries, numbered by its position in the response.
        Assert.Equal(["Reward_Item", "Reward_0_Amount", "Reward_0_Amount_N", "Reward_0_Amount_E", "Reward_1_Amount", "Reward_1_Amount_N", "Reward_1_Amount_E"], bag.Keys);
        Assert.Equal("1.5E+02", bag["Reward_0_Amount"]);
        Assert.Equal("7", bag["Reward_1_Amount"]);
    }

    [Fact]
    public void Sdk_parameters_come_from_their_settings_file_as_a_new_object_on_every_read_and_print_no_key()
    {
        var first = SDKParameter.Default;
        var second = SDKParameter.Default;
        // Both objects are read before this change. If they were one shared instance, the second
        // would now hold this short word and fail the length check of 32.
        first.AmplitudeApiKey = "changed";

        Assert.NotSame(first, second);
        Assert.Equal(32, second.AmplitudeApiKey!.Length);
        Assert.Equal(second.IronSourceAndroidAppKey, second.IronSourceAppKey);
        Assert.EndsWith("/uploadMulti", second.CloudSaveURL);
        // Printing the settings, for example into a log, must not reveal the key.
        Assert.DoesNotContain(second.AmplitudeApiKey, second.ToString());
    }
}
