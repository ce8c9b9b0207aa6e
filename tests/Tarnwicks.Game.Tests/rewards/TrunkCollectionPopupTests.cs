/*
 * Drives the briefcase popup through whole openings on a simulated engine scope, without real
 * assets or payouts. Helpers show the popup, add rewards that log their grants, activate it and
 * hand it a ready skeleton; the tests then tap, skip, hide or destroy it and run frames by hand.
 * Two records carry the checks: the log of grants in order, and what the callback received,
 * including whether the game's sync lock was still held at that moment. Rewards must be added
 * after Show and before activation for a scripted opening to include them in its cards.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The briefcase opening: what a tap does in each phase, when each reward is granted, pages, the ad offer,
/// and what the caller gets back once the lock is gone.</summary>
public sealed class TrunkCollectionPopupTests : IDisposable
{
    private readonly CardHarness _c = new();
    private readonly TrunkCollectionPopup _popup;
    private readonly List<string> _granted = new();
    /// <summary>
    /// The response of the last callback; it stays null until an opening has ended.
    /// </summary>
    private RewardResponse? _response;
    private int _callbacks;
    /// <summary>
    /// Sampled inside the callback, since checking the lock afterwards could not tell which came
    /// first, the release or the call.
    /// </summary>
    private bool _lockedAtCallback;

    /// <summary>
    /// Builds the popup from its code template and wires it by hand. Inactive texts are injected
    /// too, because parts of the popup start hidden. The object manager is passed as null, so the
    /// popup cannot load a briefcase by itself: tests either set the skeleton directly, call
    /// Construct again with a manager, or rely on the load failing.
    /// </summary>
    public TrunkCollectionPopupTests()
    {
        var go = BriefcasePopupTemplates.Trunk.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _c.H.Container.Inject(text);
        _popup = go.GetComponent<TrunkCollectionPopup>()!;
        _popup.Construct(_c.H.Serialization, _c.H.ConfigManager, null!, _c.H.GameState, null!);
    }

    public void Dispose() => _c.Dispose();

    private FactorySetting Factory => _c.Factory;
    /// <summary>
    /// Single throws if the factory has no briefcase with this ID or has two, so a changed test
    /// config fails here and not in a later assertion.
    /// </summary>
    private FactoryBriefcaseSetting Shop => (FactoryBriefcaseSetting)Factory.Briefcases!.Single(b => b.ID == "case-shop");
    private bool Locked => _c.H.GameState.SyncLock.IsLocked;

    /// <summary>An inventory reward that writes down each grant with its origin instead of paying.</summary>
    private sealed class Logged : FactoryBriefcaseInventoryRewardParameter
    {
        private readonly string mName;
        private readonly List<string> mLog;

        /// <summary>
        /// The inventory is a real one so that the card has something to show, but its balance is
        /// not touched by Collect below.
        /// </summary>
        public Logged(string name, List<string> log, IInventorySetting inventory)
        {
            (mName, mLog, InventorySetting, Amount) = (name, log, inventory, 1);
        }

        public override RewardResponseItem Collect(OriginTrack OriginateParameter)
        {
            // The entry joins name and origin reason, as in "a:BriefcaseReward", so one comparison
            // covers order, count and origin. Tests that care about the order alone split at the
            // colon.
            mLog.Add(mName + ":" + OriginateParameter.Reason);
            // The amount is the log's length after this grant: 1 for the first, 2 for the second.
            // The amounts in the final response therefore show that the items were gathered in the
            // order they were granted.
            return new RewardResponseItem { AmountRewarded = mLog.Count };
        }
    }

    private void Done(RewardResponse response)
    {
        _callbacks++;
        _response = response;
        _lockedAtCallback = Locked;
    }

    /// <summary>A scripted opening of the named rewards, shown with a briefcase ready to open.</summary>
    private void Open(params string[] rewards)
    {
        // The empty list makes this a scripted opening whose content comes from the AddReward
        // calls that follow. The origin given here is what the logged rewards receive when they
        // are collected.
        _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", OriginTrack.Create(OriginTrack.BRIEFCASE_REWARD, "case"), Done);
        foreach (var name in rewards) _popup.AddReward(new Logged(name, _granted, Factory.GetInventoryByID("coins")!));
        Activate();
    }

    /// <summary>
    /// Activates the popup and supplies the skeleton that a load would otherwise have brought. The
    /// three frames let the popup pick it up and build its cards before a test taps.
    /// </summary>
    private void Activate()
    {
        _popup.GameObject.SetActive(true);
        _popup.BriefcaseSkeleton.Value = BriefcasePopupTemplates.BriefcaseTemplate("Test/Briefcase", "Shop", Color.White)
            .Instantiate(_popup.ContainerBriefcaseSkin).GetComponent<BriefcaseAnimationSkin>();
        _c.H.Scope.Frames(3);
    }

    /// <summary>
    /// One tap starts the opening, and frames run until the popup no longer reports itself closed,
    /// for at most 5 simulated seconds. On return the first card is already on its way but has not
    /// landed.
    /// </summary>
    private void OpenTheBriefcase()
    {
        _popup.TapStep();
        _c.H.Scope.FramesUntil(() => !_popup.IsBrifecaseClosed, seconds: 5);
    }

    /// <summary>
    /// A null active sequence means no reveal is running, so the current card has landed and its
    /// reward has been granted.
    /// </summary>
    private void WaitForTheCard() => _c.H.Scope.FramesUntil(() => _popup.SequenceActive is null, seconds: 5);

    [Fact]
    public void Each_tap_reveals_one_card_whose_reward_is_granted_when_it_lands_and_collect_hands_everything_back_after_the_lock()
    {
        Open("a", "b", "c");
        Assert.True(Locked);
        Assert.Equal(4, _popup.SequenceCards.Count); // three reveals and the summary
        OpenTheBriefcase(); // the open animation starts the first card
        // The lid is open and the first card is moving, yet nothing is paid: the grant belongs to
        // the landing.
        Assert.Empty(_granted);
        WaitForTheCard();
        Assert.Equal(new[] { "a:BriefcaseReward" }, _granted);
        // A granted reward leaves the pending list, so two of the three remain. This is what keeps
        // a later skip or teardown from paying it again.
        Assert.Equal(2, _popup.Rewards.Count);

        _popup.TapStep();
        _popup.TapStep(); // a tap during a reveal hurries it; it still pays once
        WaitForTheCard();
        Assert.Equal(new[] { "a:BriefcaseReward", "b:BriefcaseReward" }, _granted);
        _popup.TapStep();
        WaitForTheCard();
        var collect = _popup.ContainerCollectButton!;
        // The button may be hidden in either of two ways, inactive or scaled down to almost
        // nothing, and both count as not yet offered.
        Assert.True(!collect.GameObject.ActiveSelf || collect.LocalScale.X < 0.01f, "Collect waits for the summary");

        _popup.TapStep(); // the summary
        _c.H.Scope.Frames(40);
        Assert.True(_popup.ButtonCollect!.GameObject.ActiveInHierarchy);
        Assert.Equal(3, _granted.Count);
        // Showing the summary does not end the opening; the caller hears nothing until the popup
        // is hidden.
        Assert.Equal(0, _callbacks);

        _popup.Hide();
        // The second call must change nothing: the callback count below stays at 1.
        _popup.Hide();
        // False here means the lock was already released when the callback ran, so a caller can
        // open something that needs the lock from inside it.
        Assert.Equal((1, false), (_callbacks, _lockedAtCallback));
        Assert.Equal(new double[] { 1, 2, 3 }, _response!.Elements.Select(e => e.AmountRewarded));
        Assert.False(Locked);
    }

    [Theory]
    [InlineData(false)] // still shut
    [InlineData(true)]  // after the first card
    public void Skip_grants_what_is_left_at_once_in_order_and_never_twice(bool afterFirstCard)
    {
        Open("a", "b", "c", "d");
        if (afterFirstCard)
        {
            OpenTheBriefcase();
            WaitForTheCard();
        }
        // With the briefcase shut all four rewards are still pending; after the first card only b,
        // c and d are. Both cases must end with the same log, a to d, each once.
        _popup.SkipAnimation();
        _c.H.Scope.Frames(40);
        Assert.Equal(new[] { "a", "b", "c", "d" }, _granted.Select(g => g.Split(':')[0]));
        Assert.True(_popup.ButtonCollect!.GameObject.ActiveInHierarchy);
        Assert.False(_popup.ButtonSkipAnimation!.GameObject.ActiveSelf);
        // A tap on the summary after a skip must not start another reveal or pay again.
        _popup.TapStep();
        _c.H.Scope.Frames(40);
        Assert.Equal(4, _granted.Count);
    }

    [Theory]
    [InlineData("shut")]
    [InlineData("first card on its way")]
    [InlineData("after the first card")]
    public void An_opening_torn_down_before_its_collect_grants_what_is_left_once_before_the_lock_goes_and_calls_back(string phase)
    {
        Open("a", "b", "c");
        // The three phases differ in what is pending: nothing opened, a card moving but unpaid, or
        // one reward paid and two left. The middle case matters because its reward has left the
        // deck but has not been granted.
        if (phase != "shut") OpenTheBriefcase();
        if (phase == "after the first card") WaitForTheCard();
        // Stores the number of grants at each release of the lock. The expected single 3 proves
        // two things together: the lock was released once, and all three rewards were paid before
        // that.
        var grantedAtRelease = new List<int>();
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(_c.H.GameState.SyncLock.OnReleased, _ => grantedAtRelease.Add(_granted.Count));

        // Destroyed without Hide, as when a scene is unloaded, so the popup's own teardown must do
        // the granting, the release and the callback.
        EngineObject.Destroy(_popup.GameObject);
        _c.H.Scope.Frames(40);

        Assert.Equal(new[] { "a", "b", "c" }, _granted.Select(g => g.Split(':')[0]));
        Assert.Equal(new[] { 3 }, grantedAtRelease);
        Assert.Equal((1, false), (_callbacks, _lockedAtCallback));
        Assert.Equal(3, _response!.Elements.Length);
        Assert.False(Locked);
    }

    [Fact]
    public void More_rewards_than_slots_fill_pages_and_the_summary_shows_the_first_with_a_way_forward()
    {
        // A page has six slots, so eight rewards need two pages: six on the first and two on the
        // second.
        Open("1", "2", "3", "4", "5", "6", "7", "8");
        Assert.Equal(2, _popup.PageCount);
        _popup.SkipAnimation();
        _c.H.Scope.Frames(40);
        var pages = _popup.PageContainerPool.RentedItems;
        Assert.Equal(new[] { true, false }, pages.Select(p => p.GameObject.ActiveSelf));
        Assert.Equal((false, true), (_popup.ButtonPrevious!.GameObject.ActiveSelf, _popup.ButtonNext!.GameObject.ActiveSelf));
        // The page index is reactive: pages and arrows switch as it is set, so no frames are run
        // before the checks.
        _popup.CurrentPageIndex.Value = 1;
        Assert.Equal(new[] { false, true }, pages.Select(p => p.GameObject.ActiveSelf));
        Assert.Equal((true, false), (_popup.ButtonPrevious.GameObject.ActiveSelf, _popup.ButtonNext.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_single_page_has_no_page_buttons_and_only_the_slots_it_needs()
    {
        Open("1", "2");
        _popup.SkipAnimation();
        _c.H.Scope.Frames(40);
        Assert.Equal(1, _popup.PageCount);
        Assert.Equal((false, false), (_popup.ButtonPrevious!.GameObject.ActiveSelf, _popup.ButtonNext!.GameObject.ActiveSelf));
        var grid = _popup.TransformGrid!;
        // Two rewards use the first two of the six grid slots, and the other four are switched
        // off.
        Assert.Equal(new[] { true, true, false, false, false, false }, Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void Taps_while_the_briefcase_loads_do_nothing()
    {
        // The gate is not completed during the test, which keeps the load pending the whole time.
        var gate = new TaskCompletionSource();
        const string key = TrunkCollectionPopup.AnimationKeyPrefix + "Shop";
        // Registered under the key the popup derives from its prefix and the skin name "Shop", so
        // the popup finds this entry and waits on it.
        AssetSystem.Current.Catalogue.RegisterAsset(new AssetEntry(key, typeof(InstantiableAsset), async _ =>
        {
            await gate.Task;
            return new InstantiableAsset(key, parent => new GameObject(key, null, true, parent?.GameObject), true);
        }));
        var objects = new GameObject("Objects").AddComponent<GameObjectManager>();
        objects.Construct(null!, _c.H.Container);
        // Construct runs a second time, before Show, to replace the null manager from the
        // constructor with one that can really load.
        _popup.Construct(_c.H.Serialization, _c.H.ConfigManager, objects, _c.H.GameState, null!);

        _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", default, Done);
        _popup.AddReward(new Logged("a", _granted, Factory.GetInventoryByID("coins")!));
        _popup.GameObject.SetActive(true);
        _c.H.Scope.Frames(3);
        _popup.TapStep();
        _c.H.Scope.Frames(60);
        // A load still under way is not a missing skeleton. Were it treated as missing, the tap
        // above would open the briefcase without its animation, as in the next test.
        Assert.False(_popup.IsSkeletonMissing);
        Assert.True(_popup.IsBrifecaseClosed);
        Assert.Empty(_granted);
    }

    [Fact]
    public void A_briefcase_with_no_animation_to_load_still_opens_pays_and_gives_the_lock_back()
    {
        // No asset service at all: neither the briefcase's animation nor the plain one can load.
        _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", default, Done);
        _popup.AddReward(new Logged("a", _granted, Factory.GetInventoryByID("coins")!));
        _popup.AddReward(new Logged("b", _granted, Factory.GetInventoryByID("coins")!));
        _popup.GameObject.SetActive(true);
        _c.H.Scope.Frames(3);
        Assert.True(_popup.IsSkeletonMissing);

        _popup.TapStep(); // opens without the animation and starts the first card
        // No frames are needed here: with no animation to wait for, the tap opens the briefcase
        // immediately.
        Assert.False(_popup.IsBrifecaseClosed);
        WaitForTheCard();
        _popup.TapStep();
        WaitForTheCard();
        _popup.TapStep(); // the summary
        _c.H.Scope.Frames(40);
        Assert.Equal(new[] { "a", "b" }, _granted.Select(g => g.Split(':')[0]));
        Assert.True(_popup.ButtonCollect!.GameObject.ActiveInHierarchy);
        _popup.Hide();
        Assert.Equal(1, _callbacks);
        Assert.False(Locked);
    }

    [Fact]
    public void A_scripted_opening_without_a_reward_list_opens_empty_and_gives_the_lock_back_when_collected()
    {
        // A null list is treated as an empty one. The lock is still taken, so Hide has to release
        // it and call back although the popup was not activated.
        _popup.Show(Factory, null!, "Shop", default, Done);
        Assert.True(Locked);
        Assert.Empty(_popup.Rewards);
        _popup.Hide();
        Assert.Equal((1, false), (_callbacks, Locked));
    }

    /// <summary>
    /// The amount is the larger of the research and the minimum of 10, before any doubling, and is
    /// returned even when no offer is made: 4 gives 10, and so does 1. The cap of 1000 is compared
    /// with the doubled amount, so 500 gives 1000 and passes while 600 gives 1200 and is refused.
    /// </summary>
    public static TheoryData<double, bool, int, bool, double> AdCases => new()
    {
        // research in the opening, scripted list, ads watched, offered, amount
        { 30, false, 0, true, 30 },
        { 4, false, 0, true, 10 },      // never below the minimum
        { 1, false, 0, false, 10 },     // one or less: no offer
        { 30, true, 0, false, 30 },     // scripted lists never offer it
        { 30, false, 3, false, 30 },    // the window's ads are used up
        { 600, false, 0, false, 600 },  // twice the amount passes the cap
        { 500, false, 0, true, 500 },   // exactly at the cap
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public void The_ad_offer_needs_research_ads_left_and_room_under_the_cap(double research, bool scripted, int watched, bool offered, double amount)
    {
        var defaults = Factory.Defaults!;
        (defaults.BriefcaseAdsCount, defaults.BriefcaseAdsMultiplier, defaults.BriefcaseAdsMinCap, defaults.BriefcaseAdsMaxCap) = (3, 2, 10, 1000);
        // Despite its name, the value behaves as a count of ads watched: 0 leaves the offer open
        // and 3, equal to the allowed count, closes it.
        Factory.State!.RemainingBriefcaseAds.Value = watched;
        var entry = new FactoryBriefcaseInventoryRewardParameter { InventorySetting = Factory.DefaultResearchInventory, Amount = research };
        // These 5000 coins are above the cap on purpose: the expected amounts hold only if the
        // offer looks at research alone.
        var coins = new FactoryBriefcaseInventoryRewardParameter { InventorySetting = Factory.GetInventoryByID("coins"), Amount = 5000 };
        if (scripted) _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", default, Done);
        else _popup.Show(Shop, Done);
        // Showing a real briefcase may already have drawn its own rewards, so they are cleared to
        // leave just the two known entries.
        _popup.Rewards.Clear();
        _popup.AddReward(entry);
        _popup.AddReward(coins);
        Assert.Equal((offered, amount), _popup.GetAdContainerData());
    }

    [Fact]
    public void The_ad_s_extra_card_is_granted_as_double_influence_after_the_briefcase_s_own_and_counts_one_ad()
    {
        Open("a", "b");
        _popup.SkipAnimation();
        _c.H.Scope.Frames(40);
        var research = Factory.DefaultResearchInventory!;
        var before = research.State!.Container.CurrentValue;
        _popup.InsertSummaryCard(new FactoryBriefcaseInventoryRewardParameter { InventorySetting = research, Amount = 25 });
        // A null reward adds no card, hence three cards below: two from the briefcase and one from
        // the ad.
        _popup.InsertSummaryCard(null);
        _c.H.Scope.Frames(3);
        Assert.Equal(before + 25, research.State.Container.CurrentValue);
        Assert.Equal(3, _popup.GeneratedCards.Count);
        _popup.Hide();
        // The first two amounts are the log lengths from the test rewards; 25 is the extra card's
        // real amount, appended last.
        Assert.Equal(new double[] { 1, 2, 25 }, _response!.Elements.Select(e => e.AmountRewarded));
        Assert.Same(research, _response.Elements[2].DooperElement);
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.4, -1)] // no copy: left out
    public void A_card_reward_shows_its_copies_rounded_to_even(double amount, int copies)
    {
        // The null entry in the list must be passed over without failing or adding a card.
        _popup.Show(Factory, new BaseRewardSetting[] { new FixedCardRewardSetting { CardSetting = _c.Hero, CardCount = amount }, null! }, "Shop", default, Done);
        var shown = _popup.Rewards.OfType<FactoryBriefcaseCardRewardParameter>().Select(r => r.CardCount).ToArray();
        // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4. 0.4 rounds to 0 and
        // yields no entry; -1 merely marks that case in the test data.
        Assert.Equal(copies < 0 ? Array.Empty<int>() : new[] { copies }, shown);
    }

    [Fact]
    public void A_new_card_drawn_twice_in_one_briefcase_is_new_only_the_first_time()
    {
        _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", default, Done);
        _popup.AddReward(new FactoryBriefcaseCardRewardParameter { CardSetting = _c.Hero, CardCount = 1 });
        _popup.AddReward(new FactoryBriefcaseCardRewardParameter { CardSetting = _c.Hero, CardCount = 2 });
        Activate();
        var faces = _popup.CardsTransform.Select(t => t.GetComponent<CharacterCard>()!).ToArray();
        // The first card shows the hero as new and the second as already owned, although the
        // hero's state stays locked. The popup therefore has to account for earlier cards of the
        // same opening.
        Assert.Equal(new[] { false, true }, faces.Select(f => f.IsUnlocked));
        Assert.False(_c.Hero.State!.IsUnlocked.CurrentValue); // nothing granted before its reveal
    }

    [Fact]
    public void A_drawn_cards_picture_and_its_disc_end_above_its_name()
    {
        var card = _popup.GetComponentsInChildren<CharacterCard>(includeInactive: true).First();
        var inventory = _popup.GetComponentsInChildren<InventoryCard>(includeInactive: true).First().GameObject;
        foreach (var face in new[] { card.CardCharacter!, card.CardProduct!, inventory })
        {
            // Takes the first rect of that name under the face, hidden ones included, in canvas
            // space so that boxes from different parents can be compared.
            RectF Box(string name) => face.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name).CanvasRect;
            var title = Box("Title");
            // Rules out a title without width, for which the comparison below would say nothing
            // about the layout.
            Assert.True(title.Width > 0, $"title {title}");
            // Canvas y grows downwards, so a box lies above the title when its bottom is not
            // greater than the title's y.
            foreach (var above in new[] { "IconBack", "Icon" })
                Assert.True(Box(above).Bottom <= title.Y, $"{face.Name}: {above} {Box(above)} runs into the name {title}");
        }
    }

    [Fact]
    public void A_second_opening_calls_the_first_one_back_at_once()
    {
        Open("a");
        // The first opening is still uncollected here. Its callback must come from this call
        // itself, since no frame is run before the check.
        _popup.Show(Factory, Array.Empty<BaseRewardSetting>(), "Shop", default, _ => { });
        Assert.Equal(1, _callbacks);
        Assert.True(Locked); // the new opening holds its own
    }
}
