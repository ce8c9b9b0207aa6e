/*
 * Runs the event tutorial steps on a CardTutorialFixture, adding an EventManager without any event
 * and, for the claim test, a small panorama with one collector item. Step hands that manager to a
 * step before Run starts it. The claim test puts the reward into the wanted state, builds the
 * panorama around it and checks that the step either holds the player until the item is clicked or
 * lets go; the other tests cover steps that find no item or no event to show.
 */
using System.Collections;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Panorama;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The collector item steps over a panorama of one reward item, and the event steps' ways out.</summary>
public sealed class EventTutorialStepTests : IDisposable
{
    private readonly CardTutorialFixture _f = new();
    private readonly EventManager _events;

    public EventTutorialStepTests()
    {
        // Not set up: no event concerns the player.
        _events = _f.V.Keep(new GameObject("Events")).AddComponent<EventManager>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The card is looked up by id on each use, and the tests rely on getting the same object back:
    /// its state is changed here and then seen through the panorama item.
    /// </summary>
    private PanoramaCardSetting Vista => _f.V.C.Card<PanoramaCardSetting>("vista");
    private IPanoramaClaimableBoostSetting Reward => (IPanoramaClaimableBoostSetting)Vista.Boosts[0];

    /// <summary>The floor's panorama holding one reward item of the vista card.</summary>
    private ClaimablePanoramaItemSkin Panorama()
    {
        var panorama = _f.V.Keep(new GameObject("Panorama")).AddComponent<FactoryPanoramaComponent>();
        panorama.ContainerUpperSection = new GameObject("Section", null, true, panorama.GameObject).Transform;
        var item = new GameObject("Item", null, true, panorama.ContainerUpperSection.GameObject).AddComponent<ClaimablePanoramaItemSkin>();
        var ready = new GameObject("Ready", null, true, item.GameObject);
        // The icon sits under the Ready object, and it is this parent, not the icon, that the hand
        // is expected to point at.
        item.ImageReward = new[] { new GameObject("Icon", null, true, ready).AddComponent<SpriteRenderer>() };
        item.ButtonTap = new GameObject("Tap", null, true, item.GameObject).AddComponent<Tarnwicks.UI.ButtonRenderer>();
        item.Setup(new PanoramaClaimableSetting { CardSetting = Vista, BoostSetting = (BaseTimedRewardCardBoostSetting)Reward }, _f.V.C.Factory, null);
        // The skin keeps its panorama in a private field, so it is set by reflection; if
        // mUpperSectionComponent is renamed, GetField returns null and this line throws.
        typeof(GameSkin).GetField("mUpperSectionComponent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(_f.Skin, panorama);
        return item;
    }

    private T Step<T>(T step) where T : BaseTutorialStepSetting
    {
        step.EventManager = _events;
        return step;
    }

    public enum Claim { Ready, CoolingDown, CardLocked, OtherCard }

    [Theory]
    // the state of the reward -> whether the step holds the player until the claim
    [InlineData(Claim.Ready, true)]
    [InlineData(Claim.CoolingDown, false)]
    [InlineData(Claim.CardLocked, false)]
    [InlineData(Claim.OtherCard, false)]
    public void The_claim_step_waits_only_for_a_reward_that_waits_on_an_unlocked_card(Claim claim, bool holds)
    {
        // The order matters: the tick runs on an unlocked card, and the Ready case counts on a
        // claimable reward afterwards. The locked case skips both.
        if (claim != Claim.CardLocked)
        {
            Vista.State!.Unlock();
            Vista.State.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        }
        if (claim == Claim.CoolingDown) Reward.State!.IsClaimable.Value = false;
        var item = Panorama();
        ICardSetting card = claim == Claim.OtherCard ? _f.V.Card("hero") : Vista;
        // The player owns the hero card too, so what sets this case apart is that the panorama's
        // item belongs to another card.
        if (claim == Claim.OtherCard) _f.V.Own("hero");
        var routine = _f.Run(Step(new TutorialEventCollectorClaim { CardSetting = card }));

        var held = _f.AdvanceUntil(routine, () => _f.Pointed is not null, 5);
        Assert.Equal(holds, held);
        if (!holds)
        {
            Assert.False(_f.AdvanceUntil(routine, () => false, 5));
            Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
            return;
        }
        Assert.Same(item.ImageReward[0].Transform.Parent, _f.Pointed);
        Assert.Contains(item, Story.TutorialOverlay.Current?.Holes ?? Array.Empty<Component>());
        // The step blocks other interaction, so the item needs both a hole in the overlay and an
        // unlocked button for the player's tap to reach it.
        Assert.False(item.ButtonTap!.DisableLock.IsLocked);
        item.OnClick();
        Assert.False(Reward.State!.IsClaimable.Value);
        Assert.False(_f.AdvanceUntil(routine, () => false, 5));
        Assert.Null(_f.Pointed);
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Fact]
    public void Without_collector_items_the_highlight_still_waits_for_the_tap_that_ends_the_narration()
    {
        var routine = _f.Run(Step(new TutorialEventCollectorHighlight()));
        // The false result alone would also fit a routine that had ended; the lock still being
        // held shows that it is waiting.
        Assert.True(_f.AdvanceUntil(routine, () => false, 20) is false && _f.Controller.IsDisabledInteraction.IsLocked, "the narration waits for a tap");
        var backend = (HeadlessBackend)_f.V.C.H.Scope.E.Backend;
        // The routine has to be advanced while the pointer is down, and the release follows in a
        // later frame; together they make the tap that ends the narration.
        backend.Input.PointerDown = true;
        Assert.True(routine.MoveNext());
        _f.Frames();
        backend.Input.PointerDown = false;
        _f.Frames();
        Assert.False(_f.AdvanceUntil(routine, () => false, 5));
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }

    [Fact]
    public void Without_an_event_the_leaderboard_and_milestone_steps_end_at_once()
    {
        // False from the first MoveNext means the step ended without yielding, so no frame passes
        // with the player blocked.
        Assert.False(_f.Run(Step(new TutorialEventLeaderboardPopup())).MoveNext());
        Assert.False(_f.Run(Step(new TutorialEventMilestonePopup())).MoveNext());
        Assert.False(_f.Controller.IsDisabledInteraction.IsLocked);
    }
}
