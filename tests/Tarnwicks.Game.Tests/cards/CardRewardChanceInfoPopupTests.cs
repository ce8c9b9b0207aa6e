/*
 * Feeds chance entries to the reward chance popup and reads the rented sections and rows back as
 * text. The fixture is shared by the whole class, so Popup creates the popup once, caches it and
 * returns the same one to later tests. Each test that shows it therefore ends with Hide, and Show
 * has to replace what an earlier list left behind. The ordering of rows within a section is also
 * tested directly, without a popup.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Engine;
using Tarnwicks.Localization;
using Tarnwicks.UI;
using Tarnwicks.Scenes.Game.Popups.Cards;

namespace Tarnwicks.Game.Tests.Cards;

/// <summary>A shop case's chance list: one section per category in name order, rows from the least likely up.</summary>
public sealed class CardRewardChanceInfoPopupTests : IClassFixture<CardViewFixture>
{
    private readonly CardViewFixture _f;

    public CardRewardChanceInfoPopupTests(CardViewFixture f) => _f = f;

    private static CategorialTypeChance Entry(string category, string type, int chance) =>
        new() { Category = category, Type = type, Chance = chance, Skin = "Chance" + type };

    /// <summary>
    /// Expected text joins a section's chances with commas and the sections with bars. In the last
    /// case "Cards" comes before "cards", since upper-case letters sort first in an ordinal
    /// comparison, and the two stay separate sections.
    /// </summary>
    public static TheoryData<CategorialTypeChance[], string> Lists => new()
    {
        { new[] { Entry("beta", "a", 30), Entry("alpha", "b", 50), Entry("beta", "c", 20) }, "alpha:50 | beta:20,30" },
        { Array.Empty<CategorialTypeChance>(), "" },
        // Categories sort by their exact spelling.
        { new[] { Entry("cards", "x", 10), Entry("Cards", "y", 40), Entry("Cards", "z", 5) }, "Cards:5,40 | cards:10" },
    };

    [Theory, MemberData(nameof(Lists))]
    public void The_popup_shows_a_section_per_category_with_its_rows_least_likely_first(CategorialTypeChance[] items, string expected)
    {
        var popup = Popup();
        popup.Show(items);
        // The query is lazy and runs only inside the Join below, so Hide has to stay after the
        // assertion.
        var shown = popup.Pooler.RentedItems.Select(section => section.Header + ":" + string.Join(",",
            section.Pooler.RentedItems.Select(row => row.TextDescription!.GetComponent<LocalizedText>()!.Parameters!["percentage"])));
        Assert.Equal(expected, string.Join(" | ", shown));
        popup.Hide();
    }

    [Fact]
    public void Rows_of_equal_chance_keep_the_configured_order()
    {
        // The sort must be stable: "rare" with chance 1 moves to the front, while the two entries
        // of chance 10 stay in the order given.
        var entries = new[] { Entry("c", "first", 10), Entry("c", "rare", 1), Entry("c", "second", 10) };
        Assert.Equal(new[] { "rare", "first", "second" }, CardRewardChanceInfoSection.Ordered(entries).Select(e => e.Type));
    }

    [Fact]
    public void A_section_is_titled_by_the_key_and_its_category_as_configured_and_a_row_by_its_chance()
    {
        var popup = Popup();
        popup.Show(new[] { Entry("Rare Cards", "card", 7) });
        // Single also fails if a section from an earlier Show is still rented.
        var section = popup.Pooler.RentedItems.Single();
        // The category is appended to the key untouched, with its space and capitals.
        Assert.Equal("Popup.CardReward.Chance.Header.Section.Rare Cards", section.TextTitle!.GetComponent<LocalizedText>()!.DynamicText!.Reference);
        Assert.Equal(7, section.Pooler.RentedItems.Single().TextDescription!.GetComponent<LocalizedText>()!.Parameters!["percentage"]);
        popup.Hide();
    }

    private CardRewardChanceInfoPopup Popup()
    {
        if (_f.Popups.GetPopup<CardRewardChanceInfoPopup>() is { } cached) return cached;
        var popup = _f.Make(CardRewardChanceTemplates.Popup).GetComponent<CardRewardChanceInfoPopup>()!;
        // Once cached, the popup is found by GetPopup on the next call, so a second one is not
        // built.
        _f.Popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }
}
