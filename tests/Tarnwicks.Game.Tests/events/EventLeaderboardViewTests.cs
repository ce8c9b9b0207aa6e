/*
 * Checks the leaderboard and claim popup templates without running an event. One test registers
 * the templates in a catalogue and lets the validator look for unset references; the others call
 * the rank text directly, or instantiate the milestone claim popup and read the flags back from
 * its tiles. xUnit creates the class anew for each case, so the model harness is never shared
 * between cases.
 */
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Popup;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Rewards;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Event;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The built-in looks of the leaderboard and claim popups, and what their small views show for a state.</summary>
public sealed class EventLeaderboardViewTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Every_template_sets_every_reference()
    {
        var catalogue = new AssetCatalogue();
        foreach (var template in EventLeaderboardTemplates.All) catalogue.Register(template);
        // A missing sounds or scene manager is tolerated in these templates; whatever survives
        // both filters fails the test and is listed in its message.
        var problems = TemplateValidator.Validate(catalogue)
            .Where(p => !p.EndsWith("SoundsManager is not set") && !p.EndsWith("SceneManager is not set"))
            // The reveal keeps the spin claim's injected collaborators, which are fields.
            .Where(p => !(p.StartsWith("Popups/ClaimEventRewardsPopup", StringComparison.Ordinal)
                && (p.EndsWith("SerializationManager is not set") || p.EndsWith("GameStateManager is not set"))))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Theory]
    [InlineData(1, 1, " 1")]
    [InlineData(2, 3, " 2 - 3")]
    [InlineData(11, 100, " 11 - 100")]
    public void A_band_names_its_ranks_after_a_blank(int from, int to, string text) =>
        Assert.Equal(text, LeaderboardRankPresetComponent.RangeText(from, to));

    [Theory]
    // collected count, collectable flags, done flags of four tiles
    [InlineData(2, "1111", "1100")]
    [InlineData(0, "0000", "0000")]
    [InlineData(4, "1111", "1111")]
    public void A_reward_list_marks_every_tile_collectable_and_the_first_ones_done(int collected, string collectable, string done)
    {
        var popup = EventLeaderboardTemplates.MilestoneClaim.Instantiate().GetComponent<EventMilestoneClaimRewardsPopup>()!;
        var list = popup.ContainerRewardInClaim!;

        list.Show(Enumerable.Range(0, 4).Select(i => (Tarnwicks.Config.Entity.Rewards.IRewardSetting)new StubReward("r" + i)).ToArray(), false, collected);

        // Collectable is all or nothing, while done is counted from the front: 2 collected of 4
        // gives 1111 and 1100, and 0 collected gives 0000 for both.
        Assert.Equal(collectable, string.Concat(list.Tiles.Select(t => t.IsCollectable ? '1' : '0')));
        Assert.Equal(done, string.Concat(list.Tiles.Select(t => t.IsCompleted ? '1' : '0')));
    }
}
