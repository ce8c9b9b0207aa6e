/*
 * Tests the reward chance popup from two sides: the static grouping of entries into sections, and
 * the layout a row takes for each kind of reward. The first test works on plain entries alone. The
 * second instantiates the popup template and reuses one row for three Setup calls, reading after
 * each one which of the row's two containers is active.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The chance list: one section per chance from the rarest up, and the row layout of each kind of entry.</summary>
public sealed class RewardChanceInfoPopupTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private RewardChanceProperties Entry(string caption, double percentage) => new(null, new ContentText { StaticText = caption }, percentage);

    [Fact]
    public void Equal_chances_share_a_section_and_sections_run_from_the_rarest_up_keeping_the_caller_s_order()
    {
        // The 50s and the 12.5s are not side by side in the input, so the expected "d", "b,e",
        // "a,c" proves both the grouping by value and that input order survives inside a section.
        var items = new[] { Entry("a", 50), Entry("b", 12.5), Entry("c", 50), Entry("d", 0.5), Entry("e", 12.5) };
        var sections = RewardChanceInfoPopup.Sections(items).Select(s => (s.Percentage, string.Join(",", s.Entries.Select(e => e.Caption!.ToString())))).ToArray();
        Assert.Equal(new[] { (0.5, "d"), (12.5, "b,e"), (50.0, "a,c") }, sections);
    }

    [Fact]
    public void A_boost_shows_its_name_only_another_reward_its_amount_and_a_custom_entry_the_boost_layout()
    {
        var go = RewardChanceTemplates.Popup.Instantiate();
        // The template is instantiated directly, so its texts are injected by hand; inactive ones
        // are included because a row keeps one of its containers hidden.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _c.H.Container.Inject(text);
        var item = go.GetComponentInChildren<RewardChanceInfoItem>(includeInactive: true)!;
        (bool Boost, bool Other) Layout() => (item.ContainerBoost!.ActiveSelf, item.ContainerExceptBoost!.ActiveSelf);

        item.Setup(new RewardChanceProperties(new BoostRewardSetting(), 10));
        Assert.Equal((true, false), Layout());

        var influence = new FixedInventoryRewardSetting { InventorySetting = _c.Research, Amount = 25 };
        item.Setup(new RewardChanceProperties(influence, 10));
        Assert.Equal((false, true), Layout());
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(25, 0), item.TextAmount!.GetComponent<LocalizedText>()!.StaticText);

        item.Setup(Entry("Lucky", 5));
        Assert.Equal((true, false), Layout());
    }
}
