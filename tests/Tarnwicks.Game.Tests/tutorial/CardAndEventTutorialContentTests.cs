/*
 * Loads the built-in game configuration through ModelHarness and checks the tutorials written in
 * it against the step classes and the settings they refer to. Tutorial picks one by id from a
 * factory's collection, the tests pin the number and order of its steps, and the card test then
 * casts steps by position to compare their cards and briefcase with the shop. Reordering steps in
 * the configuration therefore breaks the casts as well as the type lists.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The shipped card and event tutorials read as the steps they name, with what each points at there.</summary>
public sealed class CardAndEventTutorialContentTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public CardAndEventTutorialContentTests() => _config = _h.LoadConfig(ConfigHarness.BuiltIn);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Single throws both when the id is missing and when two tutorials share it; null entries in
    /// the collection are passed over.
    /// </summary>
    private static TutorialSetting Tutorial(FactorySetting factory, string id) =>
        factory.TutorialCollection.Elements.Single(t => t?.ID == id)!;

    [Fact]
    public void The_card_tutorial_buys_a_briefcase_the_shop_sells_and_fixes_its_cards_to_the_ones_it_levels()
    {
        var main = _config.Setting!.MainFactory!;
        var steps = Tutorial(main, "tutorial-first-cards").Steps;
        // Assert.Collection wants exactly one check per step, so an extra step fails here even
        // when these six are unchanged.
        Assert.Collection(steps,
            s => Assert.IsType<Tutorial_Character_Card>(s),
            s => Assert.IsType<Tutorial_Card_Popup>(s),
            s => Assert.IsType<Tutorial_Resource_Card>(s),
            s => Assert.IsType<Tutorial_Resource_Popup>(s),
            s => Assert.IsType<Tutorial_Event_Collector_Highlight>(s),
            s => Assert.IsType<Tutorial_Event_Collector_Claim>(s));
        var character = (TutorialCharacterCardPopup)steps[1]!;
        var product = (TutorialResourceCardPopup)steps[3]!;
        Assert.True(character.BriefcaseData.CanOpenBriefcase);
        // The skin name alone is not enough: the shop item that carries it must also be a
        // briefcase, or the tutorial would send the player to something else.
        Assert.Contains(main.ShopSections.SelectMany(s => s!.Elements),
            i => i.SkinName == character.BriefcaseData.BriefcaseSkinName && i.Element is FactoryBriefcaseSetting);
        // Cast throws on a reward of another kind, so this also requires that the briefcase holds
        // nothing but card rewards.
        var cards = character.BriefcaseData.BriefcaseRewardSettings!.Cast<FactoryBriefcaseCardReward>().Select(r => r.CardSetting).ToArray();
        Assert.Contains(character.CardSetting, cards);
        Assert.Contains(product.CardSetting, cards);
        Assert.True(character.CardSetting!.IsCharacterCard);
        Assert.False(product.CardSetting!.IsCharacterCard);
        Assert.NotNull(((TutorialEventCollectorClaim)steps[5]!).CardSetting);
    }

    [Fact]
    public void The_fair_teaches_its_goal_milestones_and_leaderboard_on_its_own_floor()
    {
        // Several events may share one floor setting; Distinct folds those together, and Single
        // then demands that just one floor is left.
        var fair = _config.Setting!.Event.Select(e => e.FactorySetting).Distinct().Single()!;
        Assert.Collection(Tutorial(fair, "tutorial-lantern-fair").Steps,
            s => Assert.IsType<Tutorial_Event_Goal_Highlight>(s),
            s => Assert.IsType<Tutorial_Event_Milestone_Popup>(s),
            s => Assert.IsType<Tutorial_Event_Leaderboard_Popup>(s));
        Assert.Equal("1", fair.Defaults?.TutorialVersion);
    }
}
