/*
 * Checks how tokens for the "legend" card add up, unlock it at the threshold and turn into copies
 * of it. Tests set the rate or the tokens held first and then call Add or Shop, since the
 * conversion happens as tokens are added. The harness asks for 10 tokens unless a test changes
 * that, and the outcome is read from both the token state and the card state.
 */
using Tarnwicks.Config.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class TokenTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private CharacterCardSetting Legend => _c.Card<CharacterCardSetting>("legend");

    /// <summary>
    /// Rounding depends on the threshold. At 10 or more, copies round up and no tokens stay: 9 + 1
    /// on an owned card at rate 2 gives 5. Below it, an owned card rounds down and keeps the rest:
    /// 2 + 5 at rate 3 gives 2 copies and 1 token.
    /// </summary>
    [Theory]
    [InlineData(3, 8, 1, false, false, 0, 9)]
    [InlineData(3, 9, 6, false, true, 2, 0)]   // 15 held: unlocks, ceil(5 / 3) copies
    [InlineData(3, 0, 10, false, true, 0, 0)]
    [InlineData(2, 9, 1, true, true, 5, 0)]    // already owned: every token counts toward copies
    [InlineData(3, 2, 5, true, true, 2, 1)]    // owned, below the threshold: whole copies, the rest kept
    [InlineData(3, 0, 2, true, true, 0, 2)]
    public void Reaching_the_threshold_unlocks_the_card_and_turns_the_surplus_into_copies(
        double conversion, int held, int added, bool unlockedBefore, bool unlockedAfter, int copies, int left)
    {
        _c.Token.ConversionAmount = conversion;
        if (unlockedBefore) Legend.State!.Unlock();
        var tokens = _c.Token.State!;
        // Written past Add, so nothing is converted until the call under test.
        tokens.Internal.Value = held;

        tokens.Add(added);

        Assert.Equal(unlockedAfter, Legend.State!.IsUnlocked.CurrentValue);
        Assert.Equal(copies, Legend.State.Collected.CurrentValue);
        Assert.Equal(left, tokens.Container.CurrentValue);
        Assert.Equal((float)left / 10, tokens.Progress.CurrentValue);
        // The event carries the total before conversion, as text: 9 + 6 reports "15" although 0
        // tokens remain.
        Assert.Contains(_c.H.Analytics.Events, e => e.Name == "Token Found" && (string)e.Parameters["TotalAmount"]! == (held + added).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Tokens_then_more_tokens_walk_the_count_up_and_over_the_threshold()
    {
        var tokens = _c.Token.State!;
        tokens.Internal.Value = 8;
        tokens.Add(1);
        Assert.Equal(9, tokens.Container.CurrentValue);
        tokens.Add(6);
        Assert.Equal((true, 2, 0), (Legend.State!.IsUnlocked.CurrentValue, Legend.State.Collected.CurrentValue, tokens.Container.CurrentValue));
    }

    [Fact]
    public async Task Granting_tokens_rounds_half_to_even_and_answers_the_amount_asked()
    {
        // 2.5 is stored as 2, where rounding away from zero would give 3, while the response still
        // carries the 2.5 requested.
        var response = await _c.Token.Shop(2.5, default);
        Assert.Equal(2, _c.Token.State!.Container.CurrentValue);
        Assert.Equal(2.5, Assert.Single(response.Elements).AmountRewarded);
    }

    [Theory]
    [InlineData(10, 4, 0.4f)]
    [InlineData(0, 0, 1f)] // nothing required: complete, not 0/0
    [InlineData(0, 3, 1f)]
    public void The_progress_is_the_share_of_the_tokens_required(double required, int held, float progress)
    {
        _c.Token.RequiredToUnlockCard = required;
        _c.Token.State!.Internal.Value = held;
        Assert.Equal(progress, _c.Token.State.Progress.CurrentValue);
    }

    [Fact]
    public void A_rate_of_zero_turns_each_surplus_token_into_one_copy()
    {
        // Dividing by a rate of 0 would give no usable count, so it acts as 1: 13 tokens less the
        // 10 for the unlock make 3 copies.
        _c.Token.ConversionAmount = 0;
        _c.Token.State!.Add(13);
        Assert.Equal(3, Legend.State!.Collected.CurrentValue);
    }
}
