/*
 * Plays separate features of a chapter 2 floor, each test in its own game started by
 * PuzzleWindowTests.StartInChapterTwo. Input goes through GamePlayer's pointer, but several tests
 * first write game state directly (a sale's times, card counts, a station's stock) to bring about
 * a situation that play would take long to reach. Waits are counted in frames of 1/60 second of
 * game time, so 300 frames are 5 seconds. Besides checking objects and state, the tests leave
 * screenshots in a common folder, under names that must differ between tests.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A player in chapter 2 reaches features from the floor with the pointer: the boosts acting on a station
/// while the speaker runs.</summary>
public sealed class FeatureButtonsWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and passes the same fixture to them
    /// all, so the display outlives the single games.
    /// </summary>
    private readonly DisplayFixture _display;

    public FeatureButtonsWindowTests(DisplayFixture display) => _display = display;

    private static string Shots => Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "play-shots");

    [SkippableFact]
    public void The_running_speaker_is_listed_among_a_stations_boosts()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        // Disposal quits the game and clears the process-wide data folder override, so the player
        // has to end with its test, before the next one opens a game.
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-speaker-");

        p.Tap("HUD/SpeakerBoost");
        p.Tap("ShortBoostPopup/Window/Body/Ad");
        // Both must be gone at once: the ad screen is also absent before the ad starts, and the
        // popup's absence alone would not show that the ad has ended.
        Assert.True(p.Until(() => p.Find("ShortBoostPopup") is null && p.Find("StandInAdScreen") is null, 1200), "the speaker's ad never ended");
        // Tap waits for its target but never scrolls to it, so the button is first dragged to
        // between 420 and 1500 on the reference height.
        Assert.True(p.ScrollTo(() => p.Find("Station1/LevelUp/Button")), "workstation 1's level-up button scrolls into view");
        p.Tap("Station1/LevelUp/Button");
        p.Tap("WorkstationUpgradePopup/Window/Body/Boosts");
        Assert.True(p.Until(() => p.Find("AppliedBoostInfoPopup/Boost/Name") is not null, 300), "the speaker's row never showed");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "applied-boosts-speaker.png"));
        Assert.Null(p.Find("AppliedBoostInfoPopup/NoBoost"));
    }

    [SkippableFact]
    public void The_side_menu_slides_in_with_its_buttons_and_the_free_cash_button_opens_the_free_ways_to_earn()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-side-menu-");

        p.Tap("SideMenu/Arrow");
        // The pattern fails alike for a missing menu, a missing component and a closed menu, so
        // the wait simply goes on in all three cases.
        Assert.True(p.Until(() => p.Find("SideMenu")?.GetComponent<Tarnwicks.Skin.Entity.SideMenuComponent>() is { IsOpen.CurrentValue: true }, 120), "the side menu never opened");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "side-menu.png"));
        // Not pre-registered: that button takes no room. The week's tournament is up.
        Assert.Null(p.Find("SideMenu/PreRegistrationSkin/Content"));
        // Find passes over inactive objects, so a button whose Content is switched off fails here
        // just as a missing one does.
        foreach (var shown in new[] { "TournamentSkin", "FacebookSkin", "FreeCashSkin", "InventorySkin", "DailyRewardSkin", "FriendsSkin" })
            Assert.NotNull(p.Find("SideMenu/" + shown + "/Content"));

        p.Tap("SideMenu/FreeCashSkin/Content/Face");
        Assert.True(p.Until(() => p.Find("FreeSuperCashPopup/Window") is not null, 300), "the free premium cash popup never opened");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "side-menu-free-cash.png"));
    }

    [SkippableFact]
    public void The_share_button_saves_the_floor_with_its_hud_and_an_overlay_across_the_picture_that_the_window_never_shows()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-share-");
        // The constructor of GamePlayer points the game's persistent data at DataDir, which is why
        // the capture is looked for there.
        var file = Path.Combine(p.DataDir, "ScreenCapture.png");

        p.Tap("HUD/Share/Button");
        Assert.True(p.Until(() => File.Exists(file), 300), "the capture was not saved");
        p.Frames(5);
        // This shot is also the reference for the pixel count at the end. Too few differences
        // would mean the overlay is missing from the capture, too many that it shows another
        // picture; the window opens at 540 by 960, or 518,400 pixels, so the upper bound is about
        // 29 percent of it.
        p.Screenshot(Path.Combine(Shots, "share-floor-window.png"));
        // The shots folder is not emptied between runs, and without the overwrite File.Copy throws
        // when an earlier run left its copy.
        File.Copy(file, Path.Combine(Shots, "share-floor-capture.png"), overwrite: true);

        // The overlay shown (a banner or a ribbon) was laid out over the whole picture, not a corner of it.
        var overlay = p.All().Single(o => o.Name is "Banner" or "Ribbon" && o.ActiveSelf && o.Parent?.Name == "Container");
        // The overlay was picked from All, which walks inactive objects too: its container is
        // switched off by now, so Find would not return it.
        var container = ((RectTransform)overlay.Parent!.Transform).CanvasRect;
        // The last argument is a number of decimal places, not a tolerance: 1080.04 passes and
        // 1080.2 fails.
        Assert.Equal(1080, container.Width, 1);
        Assert.False(overlay.Parent.ActiveSelf);
        // The picture is the floor the window shows, with the overlay on it.
        Assert.InRange(ImageStats.CountDifferentPixels(file, Path.Combine(Shots, "share-floor-window.png")), 2_000, 150_000);
    }

    [SkippableFact]
    public void The_free_premium_cash_button_on_the_hud_opens_the_offerwall_and_its_information_after_it()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-free-cash-");

        p.Screenshot(Path.Combine(Shots, "hud-free-cash.png"));
        // The renown counter shows the renown's own picture.
        Assert.Equal("pictures/renown", p.Find("HUD/Diamonds/Icon")?.GetComponent<Image>()?.Sprite?.Name);
        // No sale is near in the built-in calendar: its button takes no room.
        Assert.Null(p.Find("HUD/SuperCashSale/Sale"));
        // The observable container is kept rather than its number, so the final check reads the
        // live balance from the same object and compares it with the amount noted before the
        // offerwall.
        var premium = p.Find("HUD/Premium")!.GetComponent<Tarnwicks.Skin.Entity.InventoryComponent>()!.InventorySetting!.State!.Container;
        var before = premium.CurrentValue;
        p.Tap("HUD/FreeSuperCash/Button");
        // The offerwall runs between the tap and this popup, hence 1200 frames, 20 seconds of game
        // time, where a plain popup gets 300.
        Assert.True(p.Until(() => p.Find("OfferwallInfoPopup/Window") is not null, 1200), "the offerwall's information never showed");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "offerwall-info.png"));

        // The wall watched to its end completed an offer: its credits wait in their reward popup and are paid on collect.
        p.Tap("OfferwallInfoPopup/Window/Body/Ok");
        Assert.True(p.Until(() => p.Find("OfferwalRewardPopup/Window/Body/Collect") is not null, 600), "the offerwall's credits never came");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "offerwall-credits.png"));
        // Paid in Tarnbucks, pictured as Tarnbucks.
        Assert.Equal("pictures/tarnbucks", p.Find("OfferwalRewardPopup/Window/Body/Credits/Icon")?.GetComponent<Image>()?.Sprite?.Name);
        p.Tap("OfferwalRewardPopup/Window/Body/Collect");
        Assert.True(p.Until(() => premium.CurrentValue > before, 300), "the credits were not paid");
    }

    [SkippableFact]
    public void The_smuggler_in_the_scenery_opens_the_card_trade_while_he_offers_one()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-smuggler-");

        var smuggler = p.All().Select(o => o.GetComponent<Tarnwicks.Skin.Panorama.SmugglerPanoramItemSkin>()).First(s => s is not null)!;
        // A collector's hand of product cards, so that the smuggler has something to ask for.
        foreach (var card in smuggler.FactorySetting!.Cards!.OfType<Tarnwicks.Config.Entity.Cards.ResourceCardSetting>())
        {
            card.State!.Unlock();
            // The cards are filled before the status turns Active below, so the hand is complete
            // by the time the trade opens.
            card.State.CollectedInternal.Value = 20;
        }
        smuggler.CardTradeState!.ChangeStatus(TradeStatus.Active);
        // No frame runs between the change and this check, so a status that did not take fails
        // here and not later as a tap target that never shows.
        Assert.Equal(TradeStatus.Active, smuggler.CardTradeState.Status.Value);
        // The steam works has a "Body/Tap" too, so the search is kept to the smuggler's own
        // descendants; a search of all scenes could return the other one.
        p.Tap(() => p.Find(smuggler.GameObject, "Body/Tap"), "the smuggler");
        Assert.True(p.Until(() => p.Find("CardTradePopup/Window") is not null, 300), "the card trade never opened");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "smuggler-trade.png"));
    }

    [SkippableFact]
    public void The_floor_the_stock_list_and_the_level_up_popup_picture_each_product_and_its_goods_fly_while_it_works()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-products-");

        // All yields objects in tree order, so the sort by Order is what makes the first two
        // entries workstations 1 and 2.
        var views = p.All().Select(o => o.GetComponent<Tarnwicks.Skin.Entity.WorkstationComponent>()).OfType<Tarnwicks.Skin.Entity.WorkstationComponent>()
            .OrderBy(v => v.Order).ToArray();
        var first = views[0];
        var second = views[1];
        second.State!.IsUnlocked.Value = true;
        // Six rounds of input go straight into each station's stock: a need of 5 gives 30, so the
        // worker has goods to use when tapped.
        foreach (var view in new[] { first, second }) view.State!.WarehouseBucket.Value = view.State.ResourceNeeded.CurrentValue * 6;
        Assert.True(p.ScrollTo(() => second.ClickableArea?.GameObject), "workstation 2's worker scrolls into view");
        // Loading runs on the thread pool, and the sprite comparison further down dereferences the
        // output picture, so both pictures must have arrived first.
        Assert.True(p.Until(() => second.OutputResourceSkin.CurrentValue is not null && second.InputResourceSkin.CurrentValue is not null, 120), "the pictures never loaded");
        p.Tap(() => first.ClickableArea?.GameObject, "workstation 1's worker");
        p.Tap(() => second.ClickableArea?.GameObject, "workstation 2's worker");
        Assert.True(p.Until(() => second.DooperInputResourceParams is not null, 60), "no goods flew");
        p.Frames(24);
        p.Screenshot(Path.Combine(Shots, "floor-products.png"));
        // Compares by reference: the station must draw the very sprite object of its product's
        // skin, not merely one that looks alike.
        Assert.Same(second.OutputResourceSkin.CurrentValue!.IconProcess, second.SpriteRendererProcess!.Sprite);

        var stockroom = p.All().Select(o => o.GetComponent<Tarnwicks.Skin.Entity.WarehouseComponent>()).First(w => w is not null)!;
        Assert.True(p.ScrollTo(() => stockroom.InputResourcesContainer?.GameObject), "the stock list scrolls into view");
        p.Frames(10);
        p.Screenshot(Path.Combine(Shots, "stock-list.png"));
        // One rented row that is active and has a picture is enough; rows without one do not fail
        // the check.
        Assert.Contains(stockroom.ResourcePooler!.RentedItems, i => i.IsActiveResource && i.Icon?.Sprite is not null);

        Assert.True(p.ScrollTo(() => p.Find("Station2/LevelUp/Button")), "workstation 2's level-up button scrolls into view");
        p.Tap("Station2/LevelUp/Button");
        Assert.True(p.Until(() => p.Find("WorkstationUpgradePopup/Window") is not null, 300), "the level-up popup never opened");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "level-up-products.png"));
    }

    [SkippableFact]
    public void The_steam_works_in_the_scenery_hands_out_its_boost_on_a_tap_and_shows_it_running()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-steamworks-");

        Tarnwicks.Skin.Panorama.ClaimablePanoramaBoostSkin? works = null;
        // The condition assigns the component it finds, so once the wait succeeds, works is set
        // and can be used without a null check.
        Assert.True(p.Until(() => (works = p.All().Select(o => o.GetComponent<Tarnwicks.Skin.Panorama.ClaimablePanoramaBoostSkin>()).FirstOrDefault(w => w is not null)) is not null, 300),
            "the steam works never stood in the scenery");
        var state = (Tarnwicks.State.Entity.Cards.TimedGeneratorBoostRewardState)works!.DerivedSetting!.BoostSetting!.State!;
        // The tap can only hand out a boost that is ready, so the test waits for the claimable
        // state before it scrolls and presses.
        Assert.True(p.Until(() => state.IsClaimable.Value, 120), "its first boost never waited");
        Assert.True(p.ScrollTo(() => p.Find(works.GameObject, "Body/Tap")), "the steam works scrolls into view");
        p.Frames(20);
        p.Screenshot(Path.Combine(Shots, "steamworks-ready.png"));
        p.Tap(() => p.Find(works.GameObject, "Body/Tap"), "the steam works");
        Assert.True(p.Until(() => state.IsActive.Value, 120), "the boost never ran");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "steamworks-running.png"));
        Assert.NotNull(p.Find(works.GameObject, "Body/Unlocked/Running"));
    }

    [SkippableFact]
    public void A_running_sale_shimmers_on_the_hud()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-sale-");

        var sale = p.All().Select(o => o.GetComponent<Tarnwicks.Scenes.Game.SuperCashSale.SuperCashSaleButtonComponent>()).First(v => v is not null)!;
        // The built-in calendar's first sale, moved to have begun an hour ago.
        var first = sale.GameConfigManager!.Config!.Setting!.SuperCashSales!.OrderBy(s => s.StartTime).First();
        // The fields are private and reached by name, so renaming one still compiles and fails
        // only here, when GetField returns null.
        var type = typeof(Tarnwicks.Config.Entity.Shop.SuperCashSaleSetting);
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var hourAgo = (double)DateTimeOffset.UtcNow.AddHours(-1).ToUnixTimeSeconds();
        // Times are Unix seconds; the notice is put 3600 seconds before the start, which keeps the
        // two in order.
        type.GetField("mNotifyTime", Private)!.SetValue(first, hourAgo - 3600);
        type.GetField("mStartTime", Private)!.SetValue(first, hourAgo);
        // The sort above has already read StartTime, so values cached from the old times are
        // cleared to keep them from outliving the change.
        foreach (var cache in new[] { "mNotify", "mStart" }) type.GetField(cache, Private)!.SetValue(first, null);
        Assert.True(p.Until(() => sale.Shimmer!.GameObject.ActiveInHierarchy, 120), "the sale never ran");
        // An active shimmer object does not prove that it animates, so the fill itself is polled
        // each frame until it passes 0.8, and the shot is taken then.
        Assert.True(p.Until(() => sale.Shimmer!.Material.GetFloat(Tarnwicks.Skin.Entity.HighlightAnimation.FillPhase) > 0.8f, 300), "the sale never shimmered");
        p.Screenshot(Path.Combine(Shots, "sale-shimmer.png"));
    }

    [SkippableFact]
    public void At_the_top_of_a_chapter_two_floor_no_hud_view_stands_over_a_level_sign()
    {
        _display.EnsureAvailable();
        Directory.CreateDirectory(Shots);
        using var p = PuzzleWindowTests.StartInChapterTwo(_display, "tw-level-signs-");
        // The floor opens at its top, where the special offer counts down on the left.
        Assert.True(p.Until(() => p.Find("HUD/SpecialOffer/Timer") is not null, 600), "no special offer on the HUD");
        p.Frames(30);
        p.Screenshot(Path.Combine(Shots, "floor-top-level-signs.png"));
        var camera = Camera.Main!;
        // Views 1000 or wider are left out, since a container spanning the 1080 reference width
        // would overlap the signs without drawing over them. The rectangles are read once, after
        // the 30 settling frames.
        var hud = p.All().Where(o => o.ActiveInHierarchy && o.GetComponent<Graphic>() is not null && o.GetComponent<RectTransform>() is { } r
            && r.CanvasRect.Width < 1000 && Under(o, "HUD")).Select(o => (o, o.GetComponent<RectTransform>()!.CanvasRect)).ToArray();
        // Overlaps are collected instead of failing at the first, so one run names every view and
        // sign that collide.
        var covered = new List<string>();
        foreach (var sign in new[] { "Stockroom/LevelUp/Button", "Market/LevelUp/Button", "Station1/LevelUp/Button" })
        {
            var button = p.Find(sign);
            Assert.NotNull(button);
            // The sign as drawn (its tap area reaches a little further).
            var face = button.GetComponent<SpriteRenderer>()!;
            var at = new Vector2(face.Transform.Position.X, face.Transform.Position.Y);
            var (a, z) = (camera.WorldToReference(at - face.WorldSize / 2), camera.WorldToReference(at + face.WorldSize / 2));
            // The conversion to reference space may swap which corner is lower, so each axis is
            // sorted: corners at Y 900 and 700 give a top of 700 and a bottom of 900.
            var rect = RectF.FromMinMax(Math.Min(a.X, z.X), Math.Min(a.Y, z.Y), Math.Max(a.X, z.X), Math.Max(a.Y, z.Y));
            // The comparisons are strict, so touching edges do not count: a view ending at 300
            // does not cover a sign starting at 300.
            foreach (var (view, r) in hud)
                if (r.Left < rect.Right && rect.Left < r.Right && r.Top < rect.Bottom && rect.Top < r.Bottom)
                    covered.Add($"{view.Parent?.Name}/{view.Name} {r} over {sign} {rect}");
        }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    /// <summary>
    /// The walk starts at the object itself, so one that bears the name counts as under it; it ends
    /// with false once a root has no parent.
    /// </summary>
    private static bool Under(GameObject o, string name)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at.Name == name) return true;
        return false;
    }
}
