/*
 * Drives the boost views through their Construct, Setup and Show methods, then checks both what
 * they display and what they change in the factory state. The timed boost tests wire the speaker
 * and TV buttons to a fixture, grant rewards through AdSuccess and move time with Tick, whose tick
 * type decides whether a timer advances. The inventory tests follow a boost from the slot choice
 * through UseOne to the confirmation popup, which repeats a callback up to the chosen count. The
 * HUD tests check that the summary follows timers, held slots and the sale. Every class here
 * creates its own BoostFixture and disposes it.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Boost;
using Tarnwicks.Skin.Entity.TimeBasedBoost;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The speaker and TV buttons and their reward steps, on the HUD's built-in views.</summary>
public sealed class TimedBoostViewTests : IDisposable
{
    private readonly BoostFixture _f;
    private readonly GameObject _hud;
    private readonly GamePrefs _prefs = new();

    public TimedBoostViewTests() : this(BoostFixture.Defaults) { }

    /// <summary>
    /// xUnit creates the class through the public constructor. This one lets a test build a second
    /// instance with other settings by hand, and that test must dispose it.
    /// </summary>
    private TimedBoostViewTests(string defaults)
    {
        _f = new BoostFixture(defaults);
        _hud = _f.Hud();
        // Cleared at both ends of a test, so that the flag is on only where a test sets it itself.
        _prefs.SpeakerBoostTutorial = false;
        // The order is Construct, activation, Setup: the views receive their dependencies while
        // the HUD root is still inactive and are bound to the factory afterwards.
        Speaker.Construct(_f.P.H.GameState, _f.P.H.Analytics, null!, null!, _prefs);
        Tv.Construct(_f.P.H.GameState, null!, _f.P.H.Container);
        Tv.ConstructBoost(_f.P.H.Analytics, null!, null!);
        _hud.SetActive(true);
        Speaker.Setup(_f.Factory, null!);
        Tv.Setup(_f.Factory, null!);
    }

    public void Dispose()
    {
        _prefs.SpeakerBoostTutorial = false;
        _f.Dispose();
    }

    /// <summary>
    /// The search includes inactive children, because a factory setting can switch the button off
    /// and tests still need to reach it.
    /// </summary>
    private SpeakerBoostComponent Speaker => _hud.GetComponentInChildren<SpeakerBoostComponent>(includeInactive: true)!;
    private AdBoostComponent Tv => _hud.GetComponentInChildren<AdBoostComponent>(includeInactive: true)!;
    private TimeBasedContainerState SpeakerTimer => Speaker.ContainerState!;
    private TimeBasedContainerState TvTimer => Tv.ContainerState!;

    /// <summary>
    /// Show ties the popup to the speaker button and the factory before it is activated, so a later
    /// AdSuccess grants its reward to that button.
    /// </summary>
    private ShortBoostPopup SpeakerPopup()
    {
        var popup = _f.Instantiate(BoostViewTemplates.ShortBoost).GetComponent<ShortBoostPopup>()!;
        popup.Construct(_f.P.H.ConfigManager, null!);
        popup.ConstructTexts(_f.P.H.Localization);
        popup.Show(Speaker, _f.Factory);
        popup.GameObject.SetActive(true);
        return popup;
    }

    private AdProfitBoostPopup TvPopup()
    {
        var popup = _f.Instantiate(BoostViewTemplates.AdProfitBoost).GetComponent<AdProfitBoostPopup>()!;
        popup.Construct(_f.P.H.ConfigManager, _f.P.H.GameState, null!);
        popup.Show(_f.Factory, Tv);
        popup.GameObject.SetActive(true);
        return popup;
    }

    [Fact]
    public void The_speaker_adds_its_factor_to_the_speed_for_its_time_and_shows_running_then_resting_then_ready()
    {
        var speed = _f.State.SpeedMultiplier;
        // Kept so that the end of the boost can be checked as a return to the same speed, without
        // assuming what that speed is.
        var before = speed.Multiplier.CurrentValue;
        Assert.Equal("1.5 x", Speaker.TextMultiplier[0].Value);
        Assert.True(Speaker.ContainerActivable[0].ActiveSelf);

        SpeakerPopup().AdSuccess();
        // The factor goes into the additive part of the speed, which holds 1.5 while the timer
        // runs and 0 once it has ended.
        Assert.Equal(1.5, speed.AdditiveBoostInternal.Value, 9);
        Assert.True(speed.Multiplier.CurrentValue > before);
        Assert.True(Speaker.ContainerActive[0].ActiveSelf);
        Assert.False(Speaker.ButtonActivate!.CanInteract);
        Assert.Equal("1m", Speaker.TextTimeLeft[0].Value);
        Assert.Equal(1, _f.State.Analytics.SpeakerBoostCollected.Value);

        // A catch-up after a time sync does not shorten the running boost.
        speed.Tick(TimeSpan.FromSeconds(30), TickType.Sync);
        Assert.Equal(60, SpeakerTimer.TimeLeftValue);
        // An ordinary tick of 60 seconds uses up the whole running time, and the rest of 600
        // seconds begins.
        speed.Tick(TimeSpan.FromSeconds(60), TickType.Tick);
        Assert.Equal(0, speed.AdditiveBoostInternal.Value, 9);
        Assert.Equal(before, speed.Multiplier.CurrentValue, 9);
        Assert.True(Speaker.ContainerCoolDown[0].ActiveSelf);
        Assert.False(Speaker.ContainerActivable[0].ActiveSelf);

        // Resting also passes while the game is closed.
        speed.Tick(TimeSpan.FromSeconds(600), TickType.Sync);
        // The Sync tick covered all 600 seconds of the rest, so the button is offered again. The
        // running time, by contrast, ignored the same tick type.
        Assert.True(Speaker.ContainerActivable[0].ActiveSelf);
        Assert.True(Speaker.ButtonActivate.CanInteract);
    }

    [Fact]
    public void A_reward_while_the_speaker_runs_or_rests_does_not_restart_it_but_still_counts()
    {
        var activations = 0;
        // Activations are counted next to the analytics value, because both must rise even when
        // the timer is left alone.
        using var watch = _f.State.OnSpeakerBoostActivated.Subscribe(_ => activations++);
        var popup = SpeakerPopup();
        popup.AdSuccess();
        _f.State.SpeedMultiplier.Tick(TimeSpan.FromSeconds(20), TickType.Tick);
        popup.AdSuccess();
        // 60 - 20 = 40: the second reward neither restarts the timer nor adds to it.
        Assert.Equal(40, SpeakerTimer.TimeLeftValue, 9);
        _f.State.SpeedMultiplier.Tick(TimeSpan.FromSeconds(40), TickType.Tick);
        popup.AdSuccess(); // resting
        // The remaining 40 seconds have run out, so the third reward falls into the rest and
        // leaves the timer at 0.
        Assert.Equal(0, SpeakerTimer.TimeLeftValue, 9);
        Assert.Equal((3, 3), (_f.State.Analytics.SpeakerBoostCollected.Value, activations));
        Assert.False(popup.IsVisible.Value);
    }

    [Fact]
    public void With_the_tutorial_flag_the_popup_explains_the_tutorial_way_hides_the_ad_texts_and_grants_on_a_plain_tap()
    {
        // The flag has to be on before the popup opens, because its texts are checked right after
        // Show. The speaker button received this same prefs object in Construct.
        _prefs.SpeakerBoostTutorial = true;
        var popup = SpeakerPopup();
        Assert.Equal(ShortBoostPopup.DescriptionKeyTutorial, popup.Text_Description!.DynamicText!.Reference);
        Assert.False(popup.ContainerAdTexts[0].ActiveSelf);

        // The click grants the boost with no AdSuccess call and also clears the flag, so the next
        // opening is an ordinary one.
        popup.Button_Activate!.Click();

        Assert.True(SpeakerTimer.IsActive.CurrentValue);
        Assert.False(_prefs.SpeakerBoostTutorial);
    }

    [Fact]
    public void A_factory_with_the_speaker_switched_off_has_no_speaker_button()
    {
        // The replace needs the exact spelling and spacing used in Defaults; if that text changes,
        // nothing is replaced and the speaker stays on.
        using var off = new TimedBoostViewTests(BoostFixture.Defaults.Replace("\"SpeakerBoostEnabled\": true", "\"SpeakerBoostEnabled\": false"));
        Assert.False(off.Speaker.GameObject.ActiveSelf);
        Assert.True(off.Tv.GameObject.ActiveSelf);
    }

    [Theory]
    // minutes left before the ad (30 min per ad, at most 2 h) -> minutes left after; every ad counts
    [InlineData(0, 30)]
    [InlineData(100, 120)]
    [InlineData(120, 120)]
    public void Each_tv_ad_adds_its_time_up_to_the_cap_and_counts_also_at_the_cap(double before, double after)
    {
        // Times in the state are seconds. Starting from 100 minutes, or 6000 seconds, an ad offers
        // 1800 more, but the cap of 7200 lets in 1200, which leaves 120 minutes.
        if (before > 0) Tv.MultiplierState!.Add(Tv, before * 60);
        var popup = TvPopup();
        var watched = 0;
        using var watch = _f.State.OnAdBoostActivated.Subscribe(_ => watched++);
        popup.AdSuccess();
        Assert.Equal(after * 60, TvTimer.TimeLeftValue, 6);
        // The ad was watched either way: a tutorial waiting for it goes on.
        Assert.Equal(1, watched);
        // The counts advance even when the cap left no time to add.
        Assert.Equal(1, _f.State.Analytics.TVBoostCollected.Value);
        Assert.True(_f.State.HasAdBoostActivated);
    }

    [Fact]
    public void The_tv_boost_doubles_the_money_profit_while_it_runs_and_shows_its_timer_on_the_button()
    {
        var profit = _f.Profit;
        TvPopup().AdSuccess();
        // The TV factor goes into the multiplicative part of the profit, which rests at 1 and not
        // at 0 when nothing runs.
        Assert.Equal(2, profit.MultiplicativeInternal.Value, 9);
        Assert.True(Tv.Container_Activated[0].ActiveSelf);
        Assert.False(Tv.Notification[0].ActiveSelf);
        Assert.True(Tv.Timer!.ActiveSelf);
        Assert.Equal("30m", Tv.Text_RemainingTime!.Value);

        // It runs on during the catch-up of a time sync.
        profit.Tick(TimeSpan.FromSeconds(1800), TickType.Sync);
        // One Sync tick of 1800 seconds ends the boost, whereas the speaker's running time does
        // not move on Sync.
        Assert.Equal(1, profit.MultiplicativeInternal.Value, 9);
        Assert.False(Tv.Timer.ActiveSelf);
        Assert.True(Tv.Notification[0].ActiveSelf);
    }

    [Theory]
    // current chapter (the TV opens in chapter 2) -> tooltip key
    [InlineData(1, "TVBoost.HUD.Button.ToolTip")]
    [InlineData(2, "HUD.Button.Current.Chapter.Tooltip")]
    public void The_locked_tv_tooltip_names_its_chapter_and_says_so_in_that_chapter(int chapter, string key)
    {
        _f.State.SeasonState!.Index = chapter;
        // The property is not public, so it is read by reflection. Renaming it makes the lookup
        // return null, and the test then fails here and not at compile time.
        var tooltip = typeof(AdBoostComponent).GetProperty("ToolTipContentTextComponent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(Tv) as Localization.ContentTextParameterized;
        Assert.Equal(key, tooltip!.Text!.Reference);
        // The parameter is the chapter in which the TV opens, not the current one, so it is 2 in
        // both cases.
        Assert.Equal(2, tooltip.Parameters!["chapter"]);
    }
}

/// <summary>The slot choice, the inventory's rows and the confirmation's count.</summary>
public sealed class BoostInventoryTests : IDisposable
{
    private readonly BoostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills a slot of the test's choosing, past the automatic choice that UseOne makes.
    /// </summary>
    private void Apply(int slot, string boost)
    {
        _f.Slot(slot).Apply(_f.Boost(boost));
        _f.Boost(boost).Attach();
    }

    /// <summary>
    /// In "1:x3,0:card2" an x3 extends slot 1 although slot 2 is free, so a matching factor goes
    /// before a free slot. In the last case the factors are 3, 2 and 3, but the 2 belongs to a card
    /// boost, so x2 finds nothing. The kind is still New then, so a caller must test the slot and
    /// not the kind.
    /// </summary>
    [Theory]
    // slots held before (slot:boost) | boost to use -> slot and kind of the choice (-1: none)
    [InlineData("", "x2", 0, SelectedSlotType.New)]
    [InlineData("0:x2", "x2short", 0, SelectedSlotType.Extend)]    // same factor: extended
    [InlineData("0:x2", "x3", 1, SelectedSlotType.New)]            // another factor: the first free slot
    [InlineData("0:card2", "x2", 1, SelectedSlotType.New)]         // a card-boost reward boost is never extended
    [InlineData("1:x3,0:card2", "x3", 1, SelectedSlotType.Extend)]
    [InlineData("0:x3,1:card2,2:x3", "x2", -1, SelectedSlotType.New)]
    public void A_boost_extends_the_first_slot_running_its_factor_else_takes_the_first_free_one(string held, string boost, int slot, SelectedSlotType type)
    {
        // Removing empty entries makes the empty text mean that no slot is held.
        foreach (var pair in held.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            _f.Slot(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)).Apply(_f.Boost(parts[1]));
        }
        var (chosen, kind) = BoostInventoryPopup.GetApplicableSlotState(_f.Boost(boost));
        // A missing slot is mapped to -1, because the test data can hold only a number.
        Assert.Equal(slot, chosen?.Index ?? -1);
        Assert.Equal(type, kind);
    }

    /// <summary>
    /// Pools come first, then Show, then activation, so the rows have a source before the popup is
    /// filled.
    /// </summary>
    private BoostInventoryPopup Inventory()
    {
        var popup = _f.Instantiate(BoostViewTemplates.BoostInventory).GetComponent<BoostInventoryPopup>()!;
        popup.ConstructPools(_f.P.H.Serialization);
        popup.Show(_f.Factory);
        popup.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Filtering by the active flag makes a hidden row count as gone, even if it is still in the
    /// rented list.
    /// </summary>
    private static string[] Rows(BoostInventoryPopup popup) => popup.BoostPooler.RentedItems.Where(r => r.GameObject.ActiveSelf).Select(r => r.BoostSetting!.ID!).ToArray();

    [Fact]
    public void The_inventory_lists_owned_boosts_in_order_and_drops_a_row_whose_count_reaches_nothing()
    {
        var popup = Inventory();
        Assert.Empty(Rows(popup));
        Assert.True(popup.ContainerMessage!.ActiveSelf);

        // The counts are set in the reverse of the configured order, so x2 coming first below
        // shows that rows follow the configuration.
        _f.Own("x3", 2);
        _f.Own("x2", 1);
        popup.RefreshLayout();
        Assert.Equal(new[] { "x2", "x3" }, Rows(popup));
        Assert.False(popup.ContainerMessage.ActiveSelf);
        var row = popup.BoostPooler.RentedItems.First(r => r.BoostSetting!.ID == "x3");
        Assert.Equal("2", row.TextInventoryCount!.Parameters!["amount"]);

        // Using the single x2 brings its count to 0, and its row goes without another
        // RefreshLayout call.
        BoostInventoryPopup.UseOne(_f.Boost("x2"));
        Assert.Equal(new[] { "x3" }, Rows(popup));
        // The slot it went into is listed first, with the time left of its boost.
        var slots = popup.SlotPool.RentedItems.Where(r => r.GameObject.ActiveSelf).ToArray();
        popup.RefreshSlots();
        // Read again after RefreshSlots, so the checks below see the items as the refresh left
        // them.
        slots = popup.SlotPool.RentedItems.ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, slots.Select(s => s.SlotState!.Index));
        Assert.True(slots[0].ContainerActive!.ActiveSelf);
        Assert.Equal("30m", slots[0].TextRemainingTime!.Value);
    }

    [Fact]
    public void With_every_slot_taken_by_other_factors_the_use_buttons_are_off()
    {
        // The slots now hold factors 3, 2 and 3. The 2 belongs to a card boost that cannot be
        // extended, so x2 has nowhere to go while x3 can still extend.
        Apply(0, "x3");
        Apply(1, "card2");
        Apply(2, "x3");
        _f.Own("x2", 1);
        _f.Own("x3", 1);
        var popup = Inventory();
        var rows = popup.BoostPooler.RentedItems.ToDictionary(r => r.BoostSetting!.ID!);
        Assert.False(rows["x2"].ButtonUse!.CanInteract);
        Assert.True(rows["x3"].ButtonUse!.CanInteract);
    }

    /// <summary>
    /// Returns the popup without showing or activating it, so a test can pass its own callback or
    /// take the skip lock first.
    /// </summary>
    private BoostConfirmationPopup Confirmation()
    {
        var popup = _f.Instantiate(BoostViewTemplates.BoostConfirmation).GetComponent<BoostConfirmationPopup>()!;
        return popup;
    }

    /// <summary>
    /// The count starts at 1, so one tap with three owned gives 2 and leaves room both ways. Five
    /// taps stop at 3 and switch the add button off, and with one boost owned neither button works.
    /// </summary>
    [Theory]
    // owned | taps on add -> count shown, add usable, subtract usable
    [InlineData(1, 0, 1, false, false)]
    [InlineData(3, 1, 2, true, true)]
    [InlineData(3, 5, 3, false, true)]
    public void The_count_runs_from_one_to_the_owned_count(int owned, int adds, int count, bool canAdd, bool canSubtract)
    {
        _f.Own("x2", owned);
        var popup = Confirmation();
        popup.Show(_f.Boost("x2"), () => { });
        popup.GameObject.SetActive(true);
        for (var i = 0; i < adds; i++) popup.ButtonAdd!.Click();
        Assert.Equal(count, popup.AddCount.Value);
        Assert.Equal(canAdd, popup.ButtonAdd!.CanInteract);
        Assert.Equal(canSubtract, popup.ButtonSubtract!.CanInteract);
        Assert.Equal($"{count}/{owned}", popup.TextInventoryStatus!.Value);
        // The promised time is the boost's 1800 seconds times the count, so a count of 2 must read
        // as 3600 seconds.
        Assert.Equal((1800d * count).ToTimeFormat(), popup.TextDetails!.Parameters!["time"]);
    }

    [Fact]
    public void Using_three_at_once_fills_a_free_slot_then_extends_it()
    {
        _f.Own("x2", 3);
        var popup = Confirmation();
        popup.Show(_f.Boost("x2"), () => BoostInventoryPopup.UseOne(_f.Boost("x2")));
        popup.GameObject.SetActive(true);
        popup.ButtonAdd!.Click();
        popup.ButtonAdd.Click();

        // The callback uses a single boost and chooses its slot anew each time: the first use
        // takes free slot 0, and the next two extend it because the factor matches.
        popup.Use();

        Assert.Equal(0, _f.Boost("x2").State!.Inventory.Value);
        Assert.Same(_f.Boost("x2"), _f.Slot(0).Applied.CurrentValue!.Value);
        // Slot 1 staying free shows that the later uses took no new slot; their time was added to
        // the first, giving 5400 seconds.
        Assert.True(_f.Slot(1).IsAvailable.CurrentValue);
        Assert.Equal(3 * 1800, _f.Boost("x2").MultiplierContainerState!.TimeLeftValue, 6);
        // Extensions count as activations too, so three uses of one slot give 3.
        Assert.Equal(3, _f.State.Analytics.NumOfGeneratorBoostActivated.Value);
    }

    [Fact]
    public void The_summary_counts_only_the_uses_that_found_a_slot()
    {
        // Slot 0 runs a x3; card-boost reward boosts never extend, so of three only two find a free slot.
        _f.Own("x3", 1);
        BoostInventoryPopup.UseOne(_f.Boost("x3"));
        _f.Own("card2", 3);
        var popup = Confirmation();
        popup.Show(_f.Boost("card2"), () => BoostInventoryPopup.UseOne(_f.Boost("card2")));
        popup.GameObject.SetActive(true);
        popup.ButtonAdd!.Click();
        popup.ButtonAdd.Click();

        popup.Use();

        // The first two uses take slots 1 and 2. The third finds none and leaves its boost in
        // stock, so 3 - 2 = 1 remains.
        Assert.Equal(1, _f.Boost("card2").State!.Inventory.Value);
        Assert.Equal(2, popup.UsedCount);
    }

    [Fact]
    public void A_second_press_of_use_uses_nothing_more()
    {
        _f.Own("x2", 3);
        var popup = Confirmation();
        popup.Show(_f.Boost("x2"), () => BoostInventoryPopup.UseOne(_f.Boost("x2")));
        popup.GameObject.SetActive(true);
        popup.ButtonAdd!.Click();

        popup.Use();
        // One x2 is still owned and slot 0 could be extended again, so it is the popup that stops
        // the repeat and not a lack of stock or room.
        popup.Use();

        Assert.Equal(1, _f.Boost("x2").State!.Inventory.Value);
        Assert.Equal(2, _f.State.Analytics.NumOfGeneratorBoostActivated.Value);
        Assert.Equal(2 * 1800, _f.Boost("x2").MultiplierContainerState!.TimeLeftValue, 6);
    }

    [Theory]
    // owned | asked for -> used (a boost not owned is never run for free)
    [InlineData(0, 1, 0)]
    [InlineData(2, 3, 2)]
    public void Only_owned_boosts_are_used(int owned, int asked, int used)
    {
        // With nothing owned the count is left untouched, so that case runs on the state as it was
        // initialized.
        if (owned > 0) _f.Own("x2", owned);
        var popup = Confirmation();
        popup.Show(_f.Boost("x2"), () => BoostInventoryPopup.UseOne(_f.Boost("x2")));
        popup.GameObject.SetActive(true);
        // Set directly, past the limit of the add button, to ask for more than is owned.
        popup.AddCount.Value = asked;

        popup.Use();

        Assert.Equal(0, _f.Boost("x2").State!.Inventory.Value);
        Assert.Equal(used, popup.UsedCount);
        Assert.Equal(used, _f.State.Analytics.NumOfGeneratorBoostActivated.Value);
        Assert.Equal(used > 0, !_f.Slot(0).IsAvailable.CurrentValue);
        // The timer state may be missing when no boost was run, and that reads as 0 seconds.
        Assert.Equal(used * 1800d, _f.Boost("x2").MultiplierContainerState?.TimeLeftValue ?? 0, 6);
    }

    [Fact]
    public void A_held_skip_lock_uses_exactly_one_boost_without_showing_the_confirmation()
    {
        _f.Own("x2", 3);
        var popup = Confirmation();
        // The lock must be held before Show, because the boost is used inside Show and no call to
        // Use follows.
        using var skip = popup.SkipConfirmationLock.Lock("Tutorial");

        // One of three boosts goes, which leaves 2: the skipped confirmation stands for a count of
        // one, not for the whole stock.
        popup.Show(_f.Boost("x2"), () => BoostInventoryPopup.UseOne(_f.Boost("x2")));

        Assert.Equal(2, _f.Boost("x2").State!.Inventory.Value);
        Assert.False(popup.GameObject.ActiveSelf);
    }
}

/// <summary>The HUD's boost summary: the combined factor, the soonest timer and the slot markers.</summary>
public sealed class GeneratorBoostHudTests : IDisposable
{
    private readonly BoostFixture _f = new();
    private readonly GameObject _hud;

    public GeneratorBoostHudTests()
    {
        _hud = _f.Hud();
        View.Construct(_f.P.H.Serialization, _f.P.H.GameState, null!);
        View.ConstructTexts(_f.P.H.Localization);
        // The TV button is wired as well, because a test below starts its boost to feed the
        // summary.
        var tv = _hud.GetComponentInChildren<AdBoostComponent>(includeInactive: true)!;
        tv.Construct(_f.P.H.GameState, null!, _f.P.H.Container);
        tv.ConstructBoost(_f.P.H.Analytics, null!, null!);
        _hud.SetActive(true);
        tv.Setup(_f.Factory, null!);
        View.Setup(_f.Factory, null!);
    }

    public void Dispose() => _f.Dispose();

    private GeneratorBoostComponent View => _hud.GetComponentInChildren<GeneratorBoostComponent>(includeInactive: true)!;
    private AdBoostComponent Tv => _hud.GetComponentInChildren<AdBoostComponent>(includeInactive: true)!;

    /// <summary>
    /// Gives one flag for each marker, in the order of the view's slot list.
    /// </summary>
    private bool[] Lit() => View.Slots.Select(s => s.ContainerActive[0].ActiveSelf).ToArray();

    [Fact]
    public void With_nothing_running_the_total_is_one_and_the_bubble_is_hidden()
    {
        // With no factors the total is 1 and not 0, the neutral value for a multiplier.
        Assert.Equal("1x", View.TextPoolerComponent!.CurrentText);
        Assert.False(View.ContainerBoostInfo!.ActiveSelf);
        Assert.Equal(new[] { false, false, false }, Lit());
    }

    [Fact]
    public void Starting_boosts_multiplies_the_total_shows_the_soonest_timer_and_lights_a_marker_per_held_slot()
    {
        // Starts the TV boost directly, without its popup: factor 2 for 1800 seconds.
        Tv.Activate();
        Assert.Equal("2x", View.TextPoolerComponent!.CurrentText);
        Assert.True(View.ContainerBoostInfo!.ActiveSelf);
        Assert.Equal("30m", View.TextTimeLeft!.Value);

        // A boost in the last slot lights the first marker: markers count, they do not map slots.
        _f.Own("x3", 1);
        // Use takes the slot as an argument, so the boost can be put into slot 2 while slots 0 and
        // 1 are free.
        _f.Boost("x3").State!.Use((_f.Slot(2), SelectedSlotType.New));
        // 2 from the TV times 3 from the slot is 6. The timer switches to 15m because the 900
        // seconds of x3 end before the 1800 of the TV boost.
        Assert.Equal("6x", View.TextPoolerComponent.CurrentText);
        Assert.Equal("15m", View.TextTimeLeft.Value);
        Assert.Equal(new[] { true, false, false }, Lit());

        // This ends x3 and leaves the TV boost 1800 - 900 = 900 seconds, so the total drops to 2x
        // while the timer still reads 15m, now for the other boost.
        _f.Profit.Tick(TimeSpan.FromSeconds(900), TickType.Tick);
        Assert.Equal("2x", View.TextPoolerComponent.CurrentText);
        Assert.Equal("15m", View.TextTimeLeft.Value);
    }

    [Fact]
    public void The_owned_sale_counts_without_a_timer_and_shows_its_own_time_text()
    {
        // The sale is switched on through the player state, and its factor of 2 must reach the
        // summary without a tick or a slot.
        _f.P.H.GameState.PlayerState!.IdleIncomeSale.IsApplied.Value = true;
        Assert.Equal("2x", View.TextPoolerComponent!.CurrentText);
        Assert.True(View.ContainerBoostInfo!.ActiveSelf);
        Assert.Equal(Shop.IdleIncomeSaleTimerKey, View.TextTimeLeft!.GetComponent<Localization.LocalizedText>()!.DynamicText!.Reference);
    }

    /// <summary>
    /// Gives the sale's text key a short name for the assertion. Within the test class Shop means
    /// this nested class, so the constant has to spell out the full namespace.
    /// </summary>
    private static class Shop
    {
        public const string IdleIncomeSaleTimerKey = Tarnwicks.State.Entity.Shop.IdleIncomeSale.TimerTextKey;
    }
}
