/*
 * Checks which special offer the game shows, when its popup opens by itself, and how bought offers
 * are revealed. SpecialOfferController waits two seconds after an offer comes and records it as
 * displayed, so it opens once. BaseSpecialOfferRewardController moves entries from PurchasedOffers
 * into PurchaseReveal one at a time and holds SyncLock while one is in view; releasing a finished
 * one brings the next. Both are built on an inactive holder, constructed, activated and then
 * started with TriggerInternal. The last class follows the choice of deals in an event factory.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Story;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The HUD offer's automatic popup and the reveal of bought offers, each popup replaced by a note of it.</summary>
public sealed class SpecialOfferControllerTests : IDisposable
{
    /// <summary>
    /// Notes the id in place of opening the popup, so the list shows both which offers opened and
    /// how often.
    /// </summary>
    private sealed class NotingOfferController : SpecialOfferController
    {
        public readonly List<string> Opened = new();
        protected override void OpenInfoPopup(ISpecialOfferSetting offer) => Opened.Add(((FactorySpecialOfferByIAPSetting)offer).ID);
    }

    private sealed class NotingRewardController : BaseSpecialOfferRewardController
    {
        public readonly List<(string? Offer, int Granted, Action<int> OnGranted, IDisposable Release)> Shown = new();
        /// <summary>
        /// Set to false, it makes ShowClaim refuse, as when there is no popup to show the entry.
        /// </summary>
        public bool HasPopup = true;

        /// <summary>
        /// Keeps the callbacks for the test to call. The cast to a factory offer holds because
        /// these tests queue no other kind of bundle.
        /// </summary>
        protected override bool ShowClaim(IBundleSetting bundle, ISpecialOfferSetting? offer, int granted, Action<int> onGranted, IDisposable release)
        {
            if (!HasPopup) return false;
            Shown.Add((((FactorySpecialOfferByIAPSetting)bundle).ID, granted, onGranted, release));
            return true;
        }

        public override void HidePopup() { }

        /// <summary>What the popup does for the reveal in view: grants all, then the player continues.</summary>
        public void ClaimAll(int items)
        {
            // Taken before the release, which can add the next reveal to the list at once. Entries
            // are numbered from 1, so with Granted 1 of 2 only OnGranted(2) is called and nothing
            // is granted twice.
            var shown = Shown[^1];
            for (var i = shown.Granted + 1; i <= items; i++) shown.OnGranted(i);
            shown.Release.Dispose();
        }
    }

    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");
    private readonly GameObject _holder = new("Controllers", null, active: false);
    private readonly TutorialController _tutorials = new GameObject("Tutorial").AddComponent<TutorialController>();

    /// <summary>
    /// Chooses the factory the controllers will follow; it must be set before one is started.
    /// </summary>
    public SpecialOfferControllerTests() => _s.H.GameState.UserFactory.Value = (_s.Factory, null);

    public void Dispose() => _s.Dispose();

    private FactorySpecialOfferSectionState Section => _s.Section<FactoryShopSpecialOfferSectionSetting>("sec-offers").State!;
    private FactorySpecialOfferByIAPSetting Offer(string id) => _s.Item<FactorySpecialOfferByIAPSetting>(id);

    /// <summary>
    /// After the holder was switched off, a second call adds a new controller to it, which serves
    /// as a restart.
    /// </summary>
    private NotingOfferController StartOffers()
    {
        var controller = _holder.AddComponent<NotingOfferController>();
        controller.Construct(_tutorials, _s.H.GameState, null!);
        _holder.SetActive(true);
        controller.TriggerInternal();
        return controller;
    }

    /// <summary>
    /// Runs 60 frames to the second, rounded to the nearest: 1.9 s is 114 frames, and 0.2 s more
    /// makes 126, past the 120 of a two-second delay.
    /// </summary>
    private void Seconds(double seconds) => _s.H.Scope.Frames((int)Math.Round(seconds * 60));

    [Fact]
    public void A_new_offer_opens_its_popup_two_seconds_later_once_and_is_remembered_as_displayed()
    {
        var controller = StartOffers();
        Section.AssignOffer(Offer("offer-a"));

        Seconds(1.9);
        Assert.Empty(controller.Opened);
        Seconds(0.2);
        Assert.Equal(new[] { "offer-a" }, controller.Opened);
        // This mark is what keeps the restarted controller from opening the same offer again.
        Assert.Equal("offer-a", _s.State.LastDisplayedOffer!.Value!.ID);

        // The last displayed offer does not open again, not even after a restart of the controller.
        _holder.SetActive(false);
        var again = StartOffers();
        Seconds(3);
        Assert.Empty(again.Opened);
    }

    /// <summary>
    /// The second offer replaces the first and restarts the delay. At 2.5 s the first would have
    /// been due, but only 1.5 s have passed since the second; at 3.1 s that one is 2.1 s old and
    /// opens.
    /// </summary>
    [Fact]
    public void Of_two_offers_within_two_seconds_only_the_second_opens_two_seconds_after_it_came()
    {
        var controller = StartOffers();
        Section.AssignOffer(Offer("offer-a"));
        Seconds(1);
        Section.AssignOffer(Offer("offer-once"));

        Seconds(1.5);
        Assert.Empty(controller.Opened);
        Seconds(0.6);
        Assert.Equal(new[] { "offer-once" }, controller.Opened);
    }

    [Fact]
    public void An_offer_bought_before_its_popup_opens_and_an_offer_shown_during_a_tutorial_stay_closed()
    {
        var controller = StartOffers();
        Section.AssignOffer(Offer("offer-a"));
        Seconds(1);
        // Bought one second into its delay, so the popup would advertise something the player
        // already owns. The two seconds after it outlast the delay.
        Offer("offer-a").RewardUser();
        Seconds(2);
        Assert.Empty(controller.Opened);

        // The lock covers the whole delay, so the offer comes due while the tutorial is active.
        using (_tutorials.IsActiveLock.Lock("Test"))
        {
            Section.AssignOffer(Offer("offer-once"));
            Seconds(2.1);
        }
        Assert.Empty(controller.Opened);
        // Neither offer was marked, since marking goes with opening.
        Assert.Null(_s.State.LastDisplayedOffer);
    }

    /// <summary>
    /// Invalid deals drop out before priorities are compared. With 1, 3, 3 all valid the last 3
    /// wins at index 2; with both 3s invalid the 1 at index 0 is left. With 3, 1, 3 and the last
    /// invalid, the first 3 wins.
    /// </summary>
    [Theory]
    // priorities, valid flags -> the index chosen (-1: none)
    [InlineData(new[] { 1, 3, 3 }, new[] { true, true, true }, 2)]
    [InlineData(new[] { 1, 3, 3 }, new[] { true, false, false }, 0)]
    [InlineData(new[] { 3, 1, 3 }, new[] { true, true, false }, 0)]
    [InlineData(new[] { 2, 2 }, new[] { false, false }, -1)]
    public void The_deal_shown_is_the_valid_one_of_highest_priority_and_the_last_configured_among_equals(int[] priorities, bool[] valid, int chosen)
    {
        var deals = priorities.Select((p, i) => new Deal(i, p, valid[i])).ToArray();
        var picked = SpecialOfferController.SelectOffer(deals, static d => d.Priority, static d => d.Valid);
        // No valid deal gives null, which becomes -1 here so that it cannot be mistaken for index
        // 0.
        Assert.Equal(chosen, picked?.Index ?? -1);
    }

    private sealed record Deal(int Index, int Priority, bool Valid);

    /// <summary>
    /// Entries already in the queue are taken up during this call, so the first reveal can be
    /// checked as soon as it returns.
    /// </summary>
    private NotingRewardController StartRewards()
    {
        var controller = _holder.AddComponent<NotingRewardController>();
        controller.Construct(_s.H.GameState, null!);
        _holder.SetActive(true);
        controller.TriggerInternal();
        return controller;
    }

    [Fact]
    public void Bought_offers_are_revealed_one_at_a_time_and_every_hold_on_the_state_lock_is_given_back()
    {
        Offer("offer-a").RewardUser();
        Offer("offer-once").RewardUser();
        var controller = StartRewards();

        var first = Assert.Single(controller.Shown);
        Assert.Equal("offer-a", first.Offer);
        // The first offer has left the queue for its reveal, while the second waits. The state
        // lock is held as long as the reveal is in view.
        Assert.Equal("offer-once", _s.State.PurchasedOffers.Single().Value!.ID);
        Assert.True(_s.H.GameState.SyncLock.IsLocked);

        controller.ClaimAll(2);
        // ClaimAll has already released this one. Disposing it again must change nothing: no third
        // reveal appears, and the second one stays open to be claimed.
        first.Release.Dispose();
        Assert.Equal(new[] { "offer-a", "offer-once" }, controller.Shown.Select(s => s.Offer));
        Assert.Empty(_s.State.PurchasedOffers);
        controller.ClaimAll(1);
        // Free only after the last release. A hold lost along the way would leave the lock closed
        // for good.
        Assert.False(_s.H.GameState.SyncLock.IsLocked);
        Assert.Null(_s.State.PurchaseReveal);
    }

    [Fact]
    public void A_bought_entry_of_no_offer_is_dropped_and_entries_bought_while_stopped_wait_for_the_next_start()
    {
        // A reference that points at no offer. It is removed without a reveal and without keeping
        // the lock, as otherwise it would block the entries behind it.
        _s.State.PurchasedOffers.Add(new Tarnwicks.State.EntitySettingReference<Tarnwicks.Config.BaseEntitySetting>());
        var controller = StartRewards();
        Assert.Empty(controller.Shown);
        Assert.Empty(_s.State.PurchasedOffers);
        Assert.False(_s.H.GameState.SyncLock.IsLocked);

        // An inactive controller does not react to the purchase, so the offer stays in the queue
        // until TriggerInternal runs again.
        _holder.SetActive(false);
        Offer("offer-a").RewardUser();
        Assert.Empty(controller.Shown);
        Assert.Single(_s.State.PurchasedOffers);

        _holder.SetActive(true);
        controller.TriggerInternal();
        Assert.Equal("offer-a", Assert.Single(controller.Shown).Offer);
    }

    [Fact]
    public void A_queue_of_three_is_revealed_one_at_a_time_each_entry_once_and_the_lock_is_free_at_the_end()
    {
        foreach (var id in new[] { "offer-a", "offer-once", "offer-chapter" }) Offer(id).RewardUser();
        var controller = StartRewards();

        // Gives for each offer its number of items and how many are still queued while it is in
        // view: 2, then 1, then 0.
        foreach (var (id, items, left) in new[] { ("offer-a", 2, 2), ("offer-once", 1, 1), ("offer-chapter", 1, 0) })
        {
            Assert.Equal(id, controller.Shown[^1].Offer);
            Assert.True(controller.IsRevealing);
            Assert.Equal(left, _s.State.PurchasedOffers.Count);
            // The entry in view is kept here, since it is no longer in the queue and would
            // otherwise be missing from a save.
            Assert.Equal(id, _s.State.PurchaseReveal!.Offer!.Value!.ID);
            var shown = controller.Shown.Count;
            controller.ClaimAll(items);
            // Claiming brings exactly one more reveal while something is queued, and none after
            // the last.
            Assert.Equal(shown + (left > 0 ? 1 : 0), controller.Shown.Count);
        }
        Assert.Equal(new[] { "offer-a", "offer-once", "offer-chapter" }, controller.Shown.Select(s => s.Offer));
        Assert.False(_s.H.GameState.SyncLock.IsLocked);
        Assert.Null(_s.State.PurchaseReveal);
    }

    [Fact]
    public void A_reveal_cut_short_stays_saved_with_what_it_granted_and_resumes_at_the_next_entry()
    {
        Offer("offer-a").RewardUser();
        Offer("offer-once").RewardUser();
        var controller = StartRewards();
        var first = controller.Shown[0];
        // The first of the offer's two items is granted. The count goes into the state at once, so
        // it is there whenever the game closes.
        first.OnGranted(1);
        // The popup goes with its scene (the game closes) before the second entry is granted.
        _holder.SetActive(false);
        // Released after the holder went inactive: the lock is given back, but the reveal is not
        // finished and the next offer is not taken up.
        first.Release.Dispose();
        Assert.False(_s.H.GameState.SyncLock.IsLocked);

        Assert.Equal(1, _s.State.PurchaseReveal!.Granted);
        Assert.Equal("offer-once", Assert.Single(_s.State.PurchasedOffers).Value!.ID);

        // What was saved then comes back at the next start: the reveal resumes after the entry it granted.
        var saved = _s.H.Serialization.JsonSerialize(_s.Player, _s.Config, _s.H.Serialization.StateSerializerSetting);
        // A separate harness built from the saved text alone, so what it shows cannot come from
        // objects still in memory.
        using var next = new ShopHarness(savedState: saved, fixture: "shop-kinds.json");
        next.H.GameState.UserFactory.Value = (next.Factory, null);
        var again = new GameObject("Controllers", null, active: false);
        var resumed = again.AddComponent<NotingRewardController>();
        resumed.Construct(next.H.GameState, null!);
        again.SetActive(true);
        resumed.TriggerInternal();
        Assert.Equal(("offer-a", 1), (resumed.Shown[^1].Offer, resumed.Shown[^1].Granted));
        // The reveal resumes with 1 granted, so this grants the second item only and then moves on
        // to the other offer, which starts at 0.
        resumed.ClaimAll(2);
        Assert.Equal(("offer-once", 0), (resumed.Shown[^1].Offer, resumed.Shown[^1].Granted));
        resumed.ClaimAll(1);
        Assert.Null(next.State.PurchaseReveal);
        Assert.False(next.H.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_bought_offer_with_no_claim_popup_to_show_it_stays_queued_is_logged_and_holds_nothing()
    {
        Offer("offer-a").RewardUser();
        var controller = _holder.AddComponent<NotingRewardController>();
        // Must be set before TriggerInternal, which tries to show the queued offer at once.
        controller.HasPopup = false;
        controller.Construct(_s.H.GameState, null!);
        _holder.SetActive(true);
        controller.TriggerInternal();

        Assert.Empty(controller.Shown);
        Assert.False(controller.IsRevealing);
        Assert.False(_s.H.GameState.SyncLock.IsLocked);
        // Accepts either place, the reveal or the queue. What matters is that the bought offer is
        // still in the state.
        Assert.Equal("offer-a", _s.State.PurchaseReveal?.Offer?.Value?.ID ?? _s.State.PurchasedOffers.Single().Value!.ID);
        Assert.Contains(_s.H.Scope.Log.Lines, l => l.Line.Contains("could not show a bought entry"));

        controller.HasPopup = true;
        // A further purchase makes the controller try again. The older offer still comes first,
        // and the new one waits behind it.
        Offer("offer-once").RewardUser();
        Assert.Equal("offer-a", Assert.Single(controller.Shown).Offer);
    }
}

/// <summary>The deal shown in an event factory: chosen by priority among those the event's milestones allow, and
/// chosen again when a milestone is reached or the deal is bought.</summary>
public sealed class EventDealControllerTests : IDisposable
{
    /// <summary>
    /// Like the notes for factory offers, but for event deals, whose ids come from another setting
    /// type.
    /// </summary>
    private sealed class NotingOfferController : SpecialOfferController
    {
        public readonly List<string> Opened = new();
        protected override void OpenInfoPopup(ISpecialOfferSetting offer) => Opened.Add(((EventDealsByIAPSetting)offer).ID);
    }

    private readonly Tarnwicks.Game.Tests.Events.EventHarness _h = new();
    private readonly GameObject _holder = new("Controllers", null, active: false);
    private readonly TutorialController _tutorials = new GameObject("Tutorial").AddComponent<TutorialController>();

    public void Dispose() => _h.Dispose();

    private EventDealsSectionSetting Section => _h.FairFactory.ShopSections.OfType<EventDealsSectionSetting>().Single();
    private EventDealsByIAPSetting Deal(string id) => Section.Elements.Single(d => d.ID == id);
    /// <summary>
    /// Null when no deal is selected, so one comparison covers both which deal is up and whether
    /// there is one.
    /// </summary>
    private string? Shown => Section.State!.SelectedOffer.CurrentValue?.ID;

    private NotingOfferController Start()
    {
        var controller = _holder.AddComponent<NotingOfferController>();
        controller.Construct(_tutorials, _h.H.GameState, null!);
        _holder.SetActive(true);
        controller.TriggerInternal();
        return controller;
    }

    [Fact]
    public void Milestones_raise_the_deal_to_the_highest_priority_allowed_and_a_bought_deal_gives_way_to_the_next()
    {
        // The event has to be joined and entered before the controller starts; until then none of
        // its deals is valid.
        _h.JoinAndEnter();
        var controller = Start();
        Assert.Equal("deal-low", Shown);
        Assert.True(controller.IsButtonShown);

        // Two deals share the highest priority: the one configured last wins once both are allowed.
        _h.Fair.State!.Completed.Value = 1;
        Assert.Equal("deal-high-a", Shown);
        _h.Fair.State.Completed.Value = 2;
        Assert.Equal("deal-high-b", Shown);
        // 130 frames are just over the two-second delay. The earlier deals were replaced before a
        // frame had run, so only the last one opens.
        _h.H.Scope.Frames(130);
        Assert.Equal(new[] { "deal-high-b" }, controller.Opened);

        // A bought deal is no longer valid and the choice is made again at once: the other of
        // highest priority, then the low one, then none, which also hides the button.
        Deal("deal-high-b").RewardUser();
        Assert.Equal("deal-high-a", Shown);
        Deal("deal-high-a").RewardUser();
        Deal("deal-low").RewardUser();
        Assert.Null(Shown);
        Assert.False(controller.IsButtonShown);
        Assert.Equal(3, _h.FairFactory.State!.PurchasedOffers.Count);
    }

    /// <summary>
    /// TriggerEventDeals returns whether the factory has deals to follow, not whether one can be
    /// shown: the event factory gives true although nothing is selected before the event is joined.
    /// </summary>
    [Fact]
    public void Outside_an_event_no_deal_is_valid_and_the_main_factory_has_no_deals_to_follow()
    {
        Assert.False(Deal("deal-low").IsValidOffer);
        var controller = Start();
        Assert.False(controller.TriggerEventDeals(_h.Main));
        Assert.True(controller.TriggerEventDeals(_h.FairFactory));
        Assert.Null(Shown);
        Assert.False(controller.IsButtonShown);
    }
}
