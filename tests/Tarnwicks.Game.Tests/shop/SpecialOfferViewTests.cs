/*
 * Drives the offer popups, shop tiles and HUD button built from their view templates, with fake
 * bundles standing in for real offers. A test instantiates a template, injects its localized
 * texts, shows or sets up the view, then moves it on by Advance, by taps or by harness frames
 * until its loading task completes. Show or Setup comes before activation wherever a test
 * activates the view itself. The fakes record each grant, so the claim tests can check that no
 * entry is granted twice, even when a skip overtakes a grant in progress. Each test has its own
 * model harness, but the HUD button's selected offer ID is static and must be reset by hand.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Utils;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.SpecialOffer;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>A bundle of recording entries whose grants finish when the test says so.</summary>
internal sealed class FakeBundle : IBundleSetting, IBundle
{
    public sealed class Entry(string name) : IShoppable, IBundleItem
    {
        /// <summary>
        /// One source per Shop call, in call order, so the list's length tells how often the entry
        /// was granted, finished or not.
        /// </summary>
        public readonly List<TaskCompletionSource<RewardResponse>> Grants = new();
        /// <summary>
        /// Set before the grant to keep it pending; the test then ends it through Grants. A grant
        /// made without it is already complete, and setting its result again would throw.
        /// </summary>
        public bool Hold;
        public string Name { get; } = name;
        public ContentText? Title => null;
        public double DollarValue => 0;
        public bool SupportDiscount => false;
        public IShoppable? Element => this;
        public double Reward { get; init; } = 1;

        public Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter)
        {
            var grant = new TaskCompletionSource<RewardResponse>();
            Grants.Add(grant);
            if (!Hold) grant.SetResult(new RewardResponse());
            return grant.Task;
        }
    }

    /// <summary>
    /// Entries keep the order of the names, and GrantCounts follows it, so { 1, 0, 0 } means that
    /// only the first name was granted.
    /// </summary>
    public FakeBundle(params string[] names) => Entries = names.Select(n => new Entry(n)).ToArray();

    public Entry[] Entries { get; }
    public FactorySetting? Factory => null;
    public ContentText? Header => null;
    public ContentText? BadgeText => null;
    public IBundleItem[] Items => Entries;
    public bool IsPermanentOffer => true;
    public string? GetPrice() => "$1.99";
    public void Buy() { }
    public IBundle GetBundle() => this;
    public Observable<double>? GetTimeLeft() => null;
    public Task<(IDisposable Handle, BundleSkin Skin)> GetBundleSkin() => Task.FromResult<(IDisposable, BundleSkin)>((Disposable.Empty, new BundleSkin()));

    /// <summary>
    /// Counts grants that were started, so a held one that has not finished counts as well.
    /// </summary>
    public int[] GrantCounts => Entries.Select(e => e.Grants.Count).ToArray();
}

/// <summary>The offer popups on their built-in looks: the claim reveal grants each entry once, the info popup lays
/// out its rows.</summary>
public sealed class SpecialOfferViewTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public SpecialOfferViewTests() => _factory = _h.LoadFixture().Setting!.Factory!.Values.First();

    public void Dispose() => _h.Dispose();

    private T Open<T>(Tarnwicks.Engine.UI.ViewTemplate template) where T : Tarnwicks.Engine.Component
    {
        var go = template.Instantiate();
        // Inactive children are included because parts of a view can start hidden and are switched
        // on later; their texts need injection as well.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        return go.GetComponent<T>()!;
    }

    private ClaimRewardsPopup Claim(FakeBundle bundle, IDisposable? hold = null)
    {
        var popup = Open<ClaimRewardsPopup>(SpecialOfferTemplates.Claim);
        // The bundle is handed over before the popup is activated, so it is never active here
        // without one.
        popup.Show(bundle, hold);
        popup.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>Lets the reveal run until it waits for a tap, then taps it away and lets the exit end.</summary>
    private static void TakeOne(ClaimRewardsPopup popup)
    {
        // One second carries the entry through its appearance to Idle, where it waits. The tap
        // starts the exit, and the second Advance ends it, which is when the entry is granted.
        popup.Advance(1);
        Assert.Equal(AnimationStates.Idle, popup.AnimationState);
        popup.Tap();
        popup.Advance(1);
    }

    [Fact]
    public void Entries_revealed_one_by_one_are_granted_in_bundle_order_one_per_exit_and_end_in_a_summary_of_all()
    {
        var bundle = new FakeBundle("a", "b", "c");
        var released = 0;
        var popup = Claim(bundle, R3.Disposable.Create(() => released++));

        // A tap while an entry appears only speeds it up.
        popup.Tap();
        // Speeding up raises the animator to 4 and leaves the state at Playing; had the tap
        // dismissed the entry, the first grant would already be counted.
        Assert.Equal((4f, AnimationStates.Playing), (popup.AnimatorSpeed, popup.AnimationState));
        Assert.Equal(new[] { 0, 0, 0 }, bundle.GrantCounts);
        TakeOne(popup);
        Assert.Equal(new[] { 1, 0, 0 }, bundle.GrantCounts);
        TakeOne(popup);
        TakeOne(popup);

        Assert.Equal(new[] { 1, 1, 1 }, bundle.GrantCounts);
        Assert.True(popup.IsCompleted);
        Assert.Equal(3, popup.SummaryContianer!.Cards.Count);
        // Reaching the summary does not release the hold; Continue does, and a second Continue
        // leaves the count at 1.
        Assert.Equal(0, released);
        popup.Continue();
        popup.Continue();
        Assert.Equal(1, released);
    }

    [Fact]
    public void A_reveal_resumed_after_two_grants_grants_only_the_rest_and_tells_each_count()
    {
        var bundle = new FakeBundle("a", "b", "c");
        var heard = new List<int>();
        var popup = Open<ClaimRewardsPopup>(SpecialOfferTemplates.Claim);
        // The 2 says how many entries are already granted, so the reveal starts at index 2, the
        // third entry, and leaves the first two alone.
        popup.Show(bundle, null, 2, heard.Add);
        popup.GameObject.SetActive(true);

        Assert.Equal(2, popup.CurrentIndex);
        TakeOne(popup);
        Assert.Equal(new[] { 0, 0, 1 }, bundle.GrantCounts);
        Assert.True(popup.IsCompleted);
        // The count told is the running total with the earlier two included: 2 + 1 = 3, not 1. It
        // arrives twice, so a listener must accept the same number again.
        Assert.Equal(new[] { 3, 3 }, heard);
    }

    [Fact]
    public void A_skip_grants_what_is_left_once_even_while_an_entry_is_being_granted()
    {
        var bundle = new FakeBundle("a", "b", "c");
        // Holding the first grant leaves the regular path waiting in the middle of an entry, which
        // is the moment the skip has to cope with.
        bundle.Entries[0].Hold = true;
        var popup = Claim(bundle);
        TakeOne(popup);
        Assert.Equal(new[] { 1, 0, 0 }, bundle.GrantCounts);

        // The skip starts while the first grant is pending, and only then is that grant finished.
        // The skip must take it as done and grant just the second and third entries; starting over
        // would give { 2, 1, 1 }.
        var skip = popup.SkipAnimation();
        bundle.Entries[0].Grants[0].SetResult(new RewardResponse());
        _h.Scope.FramesUntil(() => skip.IsCompleted);

        Assert.Equal(new[] { 1, 1, 1 }, bundle.GrantCounts);
        Assert.True(popup.IsCompleted);
        Assert.Equal(3, popup.SummaryContianer!.Cards.Count);
        // The regular path that waited on the first grant presents nothing afterwards.
        popup.Advance(1);
        Assert.Equal(new[] { 1, 1, 1 }, bundle.GrantCounts);
    }

    [Fact]
    public void The_once_only_ribbon_leaves_the_timer_and_the_title_uncovered()
    {
        var popup = Open<SpecialOfferInfoPopup>(SpecialOfferTemplates.Info);
        static Tarnwicks.Engine.RectF RectOf(Tarnwicks.Engine.GameObject go) => go.GetComponent<Tarnwicks.Engine.UI.RectTransform>()!.CanvasRect;
        // The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to
        // 10 and 10 to 20 fail on 10 < 10. Top is the smaller value, as y grows downwards here.
        static bool Overlap(Tarnwicks.Engine.RectF a, Tarnwicks.Engine.RectF b) =>
            a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;
        var once = RectOf(popup.ContainerOneTimeOffer!);
        var timer = RectOf(popup.ContainerTimers!);
        // An empty rectangle could miss the other one simply for having no area, so both must have
        // a size before the overlap check means anything.
        Assert.False(once.IsEmpty || timer.IsEmpty);
        Assert.False(Overlap(once, timer), $"ribbon {once} covers the timer {timer}");
    }

    /// <summary>
    /// One entry gets a row scale of 1.5, a top padding of 330 and a badge scale of 1.3; three
    /// entries keep scale 1 with a padding of 80.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f, 330f, 1.3f)]
    [InlineData(3, 1f, 80f, 1f)]
    public void A_single_entry_is_shown_enlarged_and_closing_puts_it_back(int entries, float rowScale, float gridTop, float badgeScale)
    {
        var popup = Open<SpecialOfferInfoPopup>(SpecialOfferTemplates.Info);
        popup.Show(new FakeBundle(Enumerable.Range(0, entries).Select(i => "e" + i).ToArray()));
        popup.GameObject.SetActive(true);
        // Rows are filled asynchronously, so counting or measuring them before this task completes
        // would be too early.
        _h.Scope.FramesUntil(() => popup.Filled.IsCompleted);

        Assert.Equal(entries, popup.Rows.Count);
        Assert.Equal(rowScale, popup.Rows[0].Transform.LocalScale.X);
        Assert.Equal(gridTop, popup.GridLayoutGroup!.Padding.Top);
        Assert.Equal(badgeScale, popup.ContainerBadge!.LocalScale.X);
        Assert.False(popup.ContainerTimers!.ActiveSelf);

        popup.Hide();
        // The scale must be back at one after closing, or a row enlarged for a single entry would
        // carry its 1.5 into a later use.
        Assert.Equal(Vector3.One, popup.Rows[0].Transform.LocalScale);
    }

    /// <summary>
    /// Exactly three entries is the edge: they fill the tile without a marker, while five show
    /// three and the marker stands for the rest.
    /// </summary>
    [Theory]
    // entries in the bundle -> entries shown, whether the "more" marker shows after them
    [InlineData(5, 3, true)]
    [InlineData(3, 3, false)]
    public void The_shop_tile_shows_three_entries_at_most_and_marks_a_bundle_that_holds_more(int entries, int shown, bool more)
    {
        var offer = new Shop_SpecialOffer_IAP_Purchase
        {
            ID = "offer",
            Items = Enumerable.Range(0, entries).Select(i => new FactorySpecialOfferItemSetting { Reward = i + 1 }).ToArray(),
        };
        SpecialOfferTemplates.Register();
        var template = Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.Items.First(t => t.Key == "Shop/Item/SpecialOffer");
        var view = Open<Tarnwicks.Skin.Entity.Shop.ShopBundleItemSkin>(template);
        view.Setup(_factory, offer);
        _h.Scope.FramesUntil(() => view.Filled.IsCompleted);

        Assert.Equal(shown, view.ShownEntries.Count);
        Assert.Equal(more, view.ContainerMore!.ActiveSelf);
        // The marker must be the last child of its parent, so that it follows the entries in
        // sibling order.
        if (more) Assert.Equal(view.ContainerMore.Transform.Parent!.ChildCount - 1, view.ContainerMore.SiblingIndex);
        Assert.False(view.ContainerTimer[0].ActiveSelf);
    }

    [Fact]
    public void A_bundle_whose_skin_has_no_background_or_banner_keeps_the_tiles_own_panels_rather_than_a_missing_picture()
    {
        var offer = new Shop_SpecialOffer_IAP_Purchase { ID = "offer", Items = [new FactorySpecialOfferItemSetting { Reward = 1 }] };
        SpecialOfferTemplates.Register();
        var canvas = new Tarnwicks.Engine.GameObject("Canvas").AddComponent<Tarnwicks.Engine.UI.Canvas>();
        var template = Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.Items.First(t => t.Key == "Shop/Item/SpecialOffer");
        // Instantiated under a canvas rather than through Open, which gives no parent, because
        // this test judges what rendering reports about the tile.
        var go = template.Instantiate(canvas.Transform);
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var view = go.GetComponent<Tarnwicks.Skin.Entity.Shop.ShopBundleItemSkin>()!;
        view.Setup(_factory, offer);
        _h.Scope.FramesUntil(() => view.Filled.IsCompleted);

        var found = new List<Tarnwicks.Engine.Misfit>();
        // Passing a list starts the collecting of misfits and passing null stops it. The tile is
        // filled beforehand, so the two frames between cover its finished look and not its
        // loading.
        _h.Scope.E.Rendering.ReportMisfits(found);
        _h.Scope.Frames(2);
        _h.Scope.E.Rendering.ReportMisfits(null);
        // The tile's background and banner; the glow and the entries' icons are the fixture's, which has no pictures.
        Assert.DoesNotContain(found, m => m.Path.EndsWith("SpecialOfferItem/Content", StringComparison.Ordinal) || m.Path.EndsWith("Content/Banner", StringComparison.Ordinal));
    }

    [Fact]
    public void The_permanent_sale_tile_shows_the_moneys_icon_and_no_picture_that_is_not_there()
    {
        var sale = new PermanentIdleIncomeSaleSetting { ID = "permanent-sale" };
        var canvas = new Tarnwicks.Engine.GameObject("Canvas").AddComponent<Tarnwicks.Engine.UI.Canvas>();
        var go = Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.PermanentSale.Instantiate(canvas.Transform);
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var view = go.GetComponent<Tarnwicks.Skin.Entity.Shop.PermanentIdleIncomeSaleItemSkin>()!;
        // This view takes injected services of its own, besides those of its texts, and needs them
        // before Setup.
        _h.Container.Inject(view);
        view.Setup(_factory, sale);
        view.GameObject.SetActive(true);
        _h.Scope.Frames(5);

        var found = new List<Tarnwicks.Engine.Misfit>();
        _h.Scope.E.Rendering.ReportMisfits(found);
        _h.Scope.Frames(2);
        _h.Scope.E.Rendering.ReportMisfits(null);
        Assert.DoesNotContain(found, m => m.Path.EndsWith("Card/Icon", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_permanent_sale_tile_shows_the_boost_that_comes_with_it_and_its_info_button_opens_the_sales_popup(bool withBoost)
    {
        var boost = new InventoryProfitBoostSetting { ID = "sale-boost", Time = 3600 };
        var sale = new PermanentIdleIncomeSaleSetting { ID = "permanent-sale", BoostSetting = withBoost ? boost : null };
        var canvas = new Tarnwicks.Engine.GameObject("Canvas").AddComponent<Tarnwicks.Engine.UI.Canvas>();
        var go = Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.PermanentSale.Instantiate(canvas.Transform);
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var template = go.GetComponent<Tarnwicks.Skin.Entity.Shop.PermanentIdleIncomeSaleItemSkin>()!;
        // The tile's own view, with its information popup recorded instead of opened.
        var view = go.AddComponent<RecordingSaleTile>();
        // The recording view borrows the parts the template's own component is wired to, so it
        // works on the same button and boost item. They must be in place before Setup uses them.
        view.BoostItem = template.BoostItem;
        view.ButtonInfo = template.ButtonInfo;
        // Switched off so that the recording view is the one in charge of the shared parts.
        template.Enabled = false;
        view.Setup(_factory, sale);
        view.GameObject.SetActive(true);

        Assert.Equal(withBoost, view.BoostItem!.GameObject.ActiveSelf);
        if (withBoost) Assert.Equal(Tarnwicks.Extension.StringExtensions.ToTimeFormat(3600), view.BoostItem.TextBoostTime!.Value);
        // Single also asserts that the tile has exactly one info button, as it throws on none or
        // several.
        view.ButtonInfo.Single().Click();
        Assert.Equal(1, view.Informed);
    }

    private sealed class RecordingSaleTile : Tarnwicks.Skin.Entity.Shop.PermanentIdleIncomeSaleItemSkin
    {
        public int Informed;
        /// <summary>
        /// Leaves out the base call, so a click raises the counter and opens no popup.
        /// </summary>
        protected override void ShowInformation() => Informed++;
    }

    [Fact]
    public void The_hud_button_marks_an_offer_until_it_is_opened_and_marks_the_next_offer_again()
    {
        // The ID is static and outlives a test, so a value left by an earlier one could make an
        // offer count as already opened.
        SpecialOfferComponent.SelectedOfferID = string.Empty;
        var tutorials = new Tarnwicks.Engine.GameObject("Tutorial").AddComponent<Tarnwicks.Story.TutorialController>();
        var controller = new Tarnwicks.Engine.GameObject("Offers", null, active: false).AddComponent<Tarnwicks.Scenes.Game.Controllers.SpecialOfferController>();
        var hud = new Tarnwicks.Engine.UI.ViewTemplate("Hud", b =>
        {
            var root = b.Root("Hud").Stretch();
            SpecialOfferTemplates.BuildOnHud(b, root, 0, 0);
            return root;
        }).Instantiate();
        var button = hud.GetComponentInChildren<SpecialOfferComponent>(includeInactive: true)!;
        // The second dependency is null, which holds only as long as Setup and Open do not reach
        // for it here.
        button.Construct(tutorials, null!, controller);
        button.GameObject.SetActive(true);
        var first = new FakeNamedBundle("first");
        var second = new FakeNamedBundle("second");

        // Sets the button up for an offer and waits for loading to end before reading the mark,
        // since the mark belongs to the offer set up last.
        bool Dot(FakeNamedBundle offer)
        {
            button.Setup(offer);
            _h.Scope.FramesUntil(() => button.Loaded.IsCompleted);
            return button.ContainerNotification!.ActiveSelf;
        }

        Assert.True(Dot(first));
        // Opens the offer set up last, which is the second call's predecessor, first. Afterwards
        // second is still marked and first is not, so the button remembers which offer was opened,
        // not merely that one was.
        button.Open();
        Assert.True(Dot(second));
        Assert.False(Dot(first));
    }

    /// <summary>
    /// Adds the ID that FakeBundle lacks, which the button needs to tell offers apart, and passes
    /// the bundle and skin on to an inner FakeBundle.
    /// </summary>
    private sealed class FakeNamedBundle(string id) : IBundleSetting, IBaseEntitySetting
    {
        private readonly FakeBundle mBundle = new("a");
        public string ID { get; set; } = id;
        public bool IsPermanentOffer => true;
        public IBundle GetBundle() => mBundle;
        public Observable<double>? GetTimeLeft() => null;
        public Task<(IDisposable Handle, BundleSkin Skin)> GetBundleSkin() => mBundle.GetBundleSkin();
    }
}
