/*
 * Checks that a barrier's panel follows its state: which parts show per status, how quests pay,
 * how the skip is priced and confirmed, how ads shorten the wait and how the card is laid out.
 * Most tests build the panel first with Show and then drive the barrier with Reach, so they
 * exercise live updates and not only the first draw. Anything the panel resolves by injection must
 * be bound before Show, as the ads manager is in the constructor and the popups are in
 * Confirmation. Created objects are collected in a list and destroyed before the harness goes. The
 * second test class reuses ShowPanel on a harness without the quest settings.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Seasons.State;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

/// <summary>The panel of the quest fixture's second barrier, built from its template on a headless engine.</summary>
public sealed class BarrierViewTests : IDisposable
{
    /// <summary>
    /// The skip currency is set to gems here, so the price tests can read what a skip took straight
    /// from the gems balance. The callback adds the quests that Reach and CompleteQuests later
    /// fulfil.
    /// </summary>
    private readonly ProductionHarness _p = new("\"QuestSkipInventory\": \"gems\", \"BarrierUnlockAdsPlacementName\": \"barrier-unlock\", \"BarrierUnlockAdsRewardName\": \"skip\"", BarrierQuestTests.AddQuests);
    private readonly Tarnwicks.Ads.AdsManager _ads;

    public BarrierViewTests()
    {
        // Videos that finish at once.
        var go = new GameObject("Ads");
        _ads = go.AddComponent<Tarnwicks.Ads.AdsManager>();
        // The preferences path carries a fresh Guid, so no two runs share a preferences file and
        // nothing saved by one test can reach another.
        _ads.Construct(null!, _p.H.ConfigManager, go.AddComponent<Tarnwicks.Managers.AnalyticsManager>(), _p.H.GameState, null!,
            new Tarnwicks.State.GamePrefs(new Preferences(Path.Combine(Path.GetTempPath(), "tw-barrier-ads-" + Guid.NewGuid().ToString("N"), "prefs.json"))));
        _ads.ConstructService(new Tarnwicks.Services.Ads.LocalAdsMediation(adSeconds: 0));
        _ads.InitializeSDK();
        // The binding has to exist before ShowPanel injects the panel, which is why it is made in
        // the constructor and not in the ad test alone.
        _p.H.Container.Bind<Tarnwicks.Ads.AdsManager>().FromInstance(_ads).AsSingle();
    }

    /// <summary>
    /// Every panel, popup and popup manager made by a test is added here; Dispose destroys only
    /// what it finds in this list, besides the ads object.
    /// </summary>
    private readonly List<GameObject> _shown = new();

    // The panels end their ad bindings (and the timers behind them) when they go, before the engine does.
    public void Dispose()
    {
        foreach (var go in _shown) EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(_ads.GameObject);
        _p.Dispose();
    }

    /// <summary>
    /// The index counts from zero, so 1 is the second barrier. The state is looked up afresh on
    /// each use.
    /// </summary>
    private BarrierState Second => _p.Barrier(1).State!;

    private BarrierPanel Show() => ShowPanel(_p, Second, _shown);

    /// <summary>The panel from its template, injected and set up for the barrier.</summary>
    internal static BarrierPanel ShowPanel(ProductionHarness p, BarrierState barrier, List<GameObject> shown)
    {
        // The template is registered in a catalogue of its own, so the validator reports on this
        // panel's template and what it registers, not on the whole game's assets.
        var catalogue = new AssetCatalogue();
        var template = BarrierTemplate.Register(catalogue);
        // The buttons' sound and tap gate come from the container, not from the template.
        var problems = TemplateValidator.Validate(catalogue)
            .Where(p => !p.EndsWith("UIButtonRenderer.SoundsManager is not set") && !p.EndsWith("UIButtonRenderer.SceneManager is not set")).ToList();
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        var go = template.Instantiate();
        shown.Add(go);
        // Injection comes before Setup so that the panel has its services when it binds to the
        // barrier, and the object is activated only once both are done.
        p.H.Container.InjectGameObject(go);
        var view = go.GetComponent<BarrierPanel>()!;
        view.Setup(barrier);
        go.SetActive(true);
        return view;
    }

    /// <summary>
    /// A missing part counts as hidden. The test asks ActiveInHierarchy, so a part that is itself
    /// switched on but sits under a hidden parent is not shown either.
    /// </summary>
    private static bool Shown(Component? part) => part is not null && part.GameObject.ActiveInHierarchy;
    private static bool Shown(GameObject? part) => part is not null && part.ActiveInHierarchy;

    private void Frames(int n = 2) => _p.H.Scope.Frames(n);

    /// <summary>
    /// Each row pairs a status name with the keys of the parts expected on; every key left out must
    /// be off. "Open" stands for the unlock button, so PreUnlock expects the locked container with
    /// that button. The order within a row does not matter, as both sides are sorted before they
    /// are compared.
    /// </summary>
    public static TheoryData<string, string[]> Parts => new()
    {
        { "Locked", new[] { "Locked", "QuestLocked" } },
        { "PreQuest", new[] { "Locked", "PreQuest", "QuestLocked" } },
        { "Quest", new[] { "Locked", "Quest", "QuestLocked" } },
        { "Unlockable", new[] { "Locked", "Quest", "QuestUnlocked" } },
        { "Unlocking", new[] { "Locked", "Unlocking", "QuestLocked" } },
        { "PreUnlock", new[] { "Locked", "Open", "QuestLocked" } },
        { "Unlocked", new[] { "QuestLocked" } },
    };

    /// <summary>
    /// Walks the barrier forward from its fresh state and stops at the named status, so each later
    /// status includes all earlier steps. Opening W2 gives PreQuest; opening W1 and raising W2 to
    /// level index 2 gives Quest; completing the quests gives Unlockable. It cannot go back, so
    /// call it once per test.
    /// </summary>
    private void Reach(string status)
    {
        if (status == "Locked") return;
        _p.W2.IsUnlocked.Value = true;
        if (status == "PreQuest") return;
        _p.W1.IsUnlocked.Value = true;
        _p.W2.SetLevelIndex(2);
        if (status == "Quest") return;
        Second.CompleteQuests(_p);
        if (status == "Unlockable") return;
        // The last three statuses are set directly, without paying or waiting. Any name not listed
        // ends in Unlocked, so a misspelt status is caught only by a check of UnlockStatus
        // afterwards.
        Second.ChangeStatus(status switch
        {
            "Unlocking" => BarrierUnlockingState.Unlocking,
            "PreUnlock" => BarrierUnlockingState.PreUnlock,
            _ => BarrierUnlockingState.Unlocked,
        });
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_status_shows_its_part_and_hides_the_others(string status, string[] shown)
    {
        var view = Show();
        Reach(status);
        // Confirms that Reach arrived where the row says; otherwise a wrong set of parts could
        // come from the wrong status.
        Assert.Equal(status, Second.UnlockStatus.Value.ToString());
        // The two quest item groups are read by ActiveSelf because their own switch is what
        // counts: in the Locked status QuestLocked is on although the quest container around it is
        // hidden. The other parts are read as the player sees them.
        var parts = new Dictionary<string, bool>
        {
            ["Locked"] = Shown(view.ContainerLocked),
            ["PreQuest"] = Shown(view.ContainerPreQuest),
            ["Quest"] = Shown(view.ContainerQuest),
            ["QuestLocked"] = view.QuestLockedItems!.ActiveSelf,
            ["QuestUnlocked"] = view.QuestUnlockedItems!.ActiveSelf,
            ["Unlocking"] = Shown(view.ContainerUnlocking),
            ["Open"] = Shown(view.Button_Unlock),
        };
        Assert.Equal(shown.Order(), parts.Where(p => p.Value).Select(p => p.Key).Order());
    }

    [Fact]
    public void The_quest_rows_show_progress_tick_when_done_and_pay_their_reward_once()
    {
        var view = Show();
        Reach("Quest");
        var quests = view.ContainerQuest!;
        // Only active rows count, since the search may also return rows that are not in use. The
        // resource quest comes first and the card quest second, which is why rows[1] and ticks[1]
        // below belong to the card.
        var rows = quests.GetComponentsInChildren<BaseBarrierQuestItem>().Where(r => r.GameObject.ActiveInHierarchy).ToArray();
        var ticks = quests.GetComponentsInChildren<QuestTick>().Where(t => t.GameObject.ActiveInHierarchy).ToArray();
        Assert.Equal(new[] { typeof(ResourceBarrierQuestItem), typeof(CardBarrierQuestItem) }, rows.Select(r => r.GetType()));
        Assert.Equal(2, ticks.Length);
        Assert.All(ticks, t => Assert.False(t.Tick!.ActiveSelf));

        _p.Card("mc2").State!.Unlock();
        // Level 3 fulfils the card quest alone; the resource quest stays open, so the reward
        // checked below is this one row's.
        _p.Card("mc2").State!.LevelInternal.Value = 3;
        Frames();

        var card = rows[1];
        Assert.True(card.ContainerCompleted!.ActiveSelf);
        Assert.Equal(1f, card.SliderProgress!.FillAmount);
        Assert.True(ticks[1].Tick!.ActiveSelf);
        Assert.Equal("+" + Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(3, 0), card.Text_RewardAmount!.Value);
        Assert.Equal(3, Gems);
        // Hiding and showing the panel makes it draw a completed quest again. The balance must
        // stay at 3, where a second payment would make it 6.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        Assert.Equal(3, Gems);
    }

    private double Gems => _p.Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    /// <summary>The confirmation the paid skip asks through, as the common skin would bring it (before the panel is
    /// shown, so that the panel finds the popups).</summary>
    private ConfirmationPopup Confirmation()
    {
        // The manager is injected and bound first, then each popup is put in its default cache, so
        // a request for a popup type finds the instance the test holds. The local function also
        // adds each popup to the list for Dispose.
        var manager = new GameObject("Popups").AddComponent<PopupManager>();
        _shown.Add(manager.GameObject);
        _p.H.Container.Inject(manager);
        _p.H.Container.Bind<PopupManager>().FromInstance(manager).AsSingle();
        T Popup<T>(ViewTemplate template) where T : BasePopup
        {
            var go = template.Instantiate();
            _shown.Add(go);
            _p.H.Container.InjectGameObject(go);
            var popup = go.GetComponent<T>()!;
            manager.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
            return popup;
        }
        _missing = Popup<Tarnwicks.Scenes.Game.Popups.NeedSuperCashPopup>(Tarnwicks.Scenes.Game.Popups.IdleTimePopupTemplates.NeedSuperCash);
        return Popup<ConfirmationPopup>(GeneralPopupTemplates.Confirmation);
    }

    /// <summary>
    /// Set as a side effect of Confirmation, so it is null in tests that do not call that method.
    /// </summary>
    private BasePopup? _missing;

    [Fact]
    public void The_running_unlock_shows_its_time_and_price_and_the_skip_asks_before_it_pays()
    {
        var confirmation = Confirmation();
        var view = Show();
        Reach("Unlocking");
        // 150 seconds fill a quarter of the bar, so the whole unlock takes 150 / 0.25 = 600
        // seconds. With 450 seconds left the skip costs 8 gems.
        Second.Tick(TimeSpan.FromSeconds(150), Tarnwicks.State.TickType.Tick);
        var unlocking = view.ContainerUnlocking!;
        Assert.Equal(8, unlocking.UnlockCost);
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(8, 0), unlocking.TextRequiredAmount!.Value);
        Assert.Equal(0.25f, unlocking.SliderProgressBar!.FillAmount);

        // Without the cost in the purse the player is told what is missing instead.
        var gems = _p.Factory.GetInventoryByID("gems")!.State!;
        // Takes the entire balance away, as reaching this status has already completed quests that
        // pay gems. With 0 gems against a price of 8, the click must lead to the other popup.
        gems.Substract(Gems, default);
        unlocking.ButtonPurchaseWithCash!.Click();
        Assert.False(confirmation.IsVisible.Value);
        Assert.True(_missing!.IsVisible.Value);
        _missing.Hide();

        gems.Add(20, true, default);
        var before = Gems;
        unlocking.ButtonPurchaseWithCash!.Click();
        Assert.True(confirmation.IsVisible.Value);
        // The first click only opens the question: the status and the balance stay as they were
        // until the confirmation button is pressed.
        Assert.Equal(BarrierUnlockState.Unlocking, Second.UnlockStatus.Value);
        Assert.Equal(before, Gems);

        confirmation.ButtonConfirmation!.Click();
        Frames();
        Assert.Equal(before - 8, Gems);
        Assert.Equal(BarrierUnlockState.PreUnlock, Second.UnlockStatus.Value);
        Assert.True(Shown(view.Button_Unlock));
        var unlocked = 0;
        var reportedFirst = false;
        // Subscribed before the click so that the event cannot be missed. The handler reads the
        // analytics and the status at the moment the event fires; checking them after the click
        // would show that both happened, but not that they came first.
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_p.State.OnBarrierUnlocked, _ =>
        {
            unlocked++;
            reportedFirst = _p.H.Analytics.Events.Any(e => e.Name == "Barrier Unlocked") && Second.UnlockStatus.Value == BarrierUnlockState.Unlocked;
        });
        view.Button_Unlock!.Click();
        Assert.Equal(BarrierUnlockState.Unlocked, Second.UnlockStatus.Value);
        Assert.Equal(1, unlocked);
        // The factory hears of the opening last: after the saved state, the report and the celebration.
        Assert.True(reportedFirst);
        Assert.Contains("Barrier Unlocked", _p.H.Analytics.Events.Select(e => e.Name));
    }

    /// <summary>
    /// Covers a price that changes while the question is open. The purse is not topped up here, so
    /// the gems held after Reach must cover the first price of 8.
    /// </summary>
    [Fact]
    public void A_skip_question_left_open_follows_the_falling_price_and_the_yes_takes_what_it_shows()
    {
        var confirmation = Confirmation();
        var view = Show();
        Reach("Unlocking");
        Second.Tick(TimeSpan.FromSeconds(150), Tarnwicks.State.TickType.Tick);
        var unlocking = view.ContainerUnlocking!;
        unlocking.ButtonPurchaseWithCash!.Click();
        Assert.Equal(8, confirmation.Parameter.Cost);

        // The player waits before answering: the skip gets cheaper meanwhile.
        Second.Tick(TimeSpan.FromSeconds(150), Tarnwicks.State.TickType.Tick);
        Frames();
        var price = Second.GetSkipUnlockCost();
        Assert.True(price < 8);
        Assert.Equal(price, confirmation.Parameter.Cost);
        // Compares the parameter handed to the localized text rather than the finished sentence,
        // so the check does not depend on the wording or the language.
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(price, 0), Tarnwicks.Extension.TextElementExtensions.GetLocalizedTextComponent(confirmation.TextCost[0])!.Parameters!["cost"]);

        var before = Gems;
        confirmation.ButtonConfirmation!.Click();
        Frames();
        // The amount taken is the current price, not the 8 gems the question opened with.
        Assert.Equal(before - price, Gems);
    }

    [Fact]
    public void The_skip_button_shows_the_icon_of_the_currency_it_is_paid_in()
    {
        var view = Show();
        Reach("Unlocking");
        Frames();
        var icon = view.ContainerUnlocking!.ImageInventoryIcon;
        Assert.True(Shown(icon));
        // The same picture the skip currency gives any image of its own.
        var own = new GameObject("Own", typeof(RectTransform)).AddComponent<Image>();
        // The attachment is disposable, so the comparison stays inside the block, while the second
        // image still holds its icon. Same asks for the identical sprite object, not just an equal
        // name.
        using (Second.SkipUnlockInventory!.AttachIcon(own, own.GameObject, Tarnwicks.Config.Entity.Shop.IconSize.Medium, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default))
        {
            Frames();
            Assert.Same(own.Sprite, icon!.Sprite);
        }
    }

    [Fact]
    public void Under_the_tutorial_the_skip_is_free_and_a_question_left_open_closes_when_the_time_is_up()
    {
        var confirmation = Confirmation();
        var view = Show();
        Reach("Unlocking");
        var unlocking = view.ContainerUnlocking!;
        // The view's hold is its barrier's own.
        using (unlocking.TutorialBarrierUnlock.Lock(BarrierState.TutorialBarrierUnlockTag))
        {
            Assert.True(Second.TutorialBarrierUnlock.IsLocked);
            Assert.Equal(0, unlocking.UnlockCost);
            unlocking.ButtonPurchaseWithCash!.Click();
            Assert.True(confirmation.IsVisible.Value);
        }

        // By now the lock is released and the question is unanswered. One tick of the full 600
        // seconds ends the unlock by itself, and the popup must close, or the player could confirm
        // a skip with nothing left to skip.
        Second.Tick(TimeSpan.FromSeconds(600), Tarnwicks.State.TickType.Tick);
        Frames();
        Assert.Equal(BarrierUnlockState.PreUnlock, Second.UnlockStatus.Value);
        Assert.False(confirmation.IsVisible.Value);
        Assert.True(Shown(view.Button_Unlock));
    }

    /// <summary>
    /// A workstation still to open wins over research in each row that has one. Without it, the
    /// level and the research icon show, and where telling research is allowed either "Research" or
    /// "Ready" joins them, depending on whether research is left to do.
    /// </summary>
    public static TheoryData<bool, bool, bool, string[]> ResearchCases => new()
    {
        // allowed, research to do, workstation to open: what the item shows
        { true, true, false, new[] { "Research", "Level", "ResearchIcon" } },
        { true, false, false, new[] { "Ready", "Level", "ResearchIcon" } },
        { true, true, true, new[] { "Workstation", "WorkstationIcon" } },
        { true, false, true, new[] { "Workstation", "WorkstationIcon" } },
        { false, true, false, new[] { "Level", "ResearchIcon" } },
        { false, false, false, new[] { "Level", "ResearchIcon" } },
        { false, true, true, new[] { "Workstation", "WorkstationIcon" } },
    };

    [Theory]
    [MemberData(nameof(ResearchCases))]
    public void A_pre_quest_item_tells_research_only_where_allowed_and_the_workstation_before_anything(bool allowed, bool research, bool unlock, string[] shown)
    {
        var view = Show();
        Reach("PreQuest");
        // Single throws unless exactly one item is active, so the test also fails if the card
        // shows none or several.
        var item = view.ContainerPreQuest!.GetComponentsInChildren<BarrierPreQuestItem>().Single(i => i.GameObject.ActiveInHierarchy);
        // The pre-quest card always lets its items tell research.
        Assert.True(item.AllowContainerResearch);
        // Set up again with the row's own permission, since the card has just set it to true. The
        // response is then handed over by hand, so the outcome depends on the three flags and not
        // on the fixture's research.
        item.Setup(item.BarrierQuestSetting!, null, allowed);
        item.ShowResearch(new ResearchResponse(null, null, research, unlock));
        var parts = new Dictionary<string, bool>
        {
            ["Research"] = item.ContainersRequiredResearch!.ActiveSelf,
            ["Ready"] = item.ContainersResearchCompleted!.ActiveSelf,
            ["Workstation"] = item.ContainersRequiredWorkstation!.ActiveSelf,
            ["Level"] = item.TextRequiredLabel!.GameObject.ActiveSelf,
            ["ResearchIcon"] = item.ContainersResearchIcon!.ActiveSelf,
            ["WorkstationIcon"] = item.ContainersWorkstationIcon!.ActiveSelf,
        };
        Assert.Equal(shown.Order(), parts.Where(p => p.Value).Select(p => p.Key).Order());
    }

    [Fact]
    public void A_tap_on_the_offer_s_wording_starts_the_unlock_as_its_button_does()
    {
        var view = Show();
        Reach("Unlockable");
        Frames();
        // The quest card reaches the same offer, as the floor tutorial looks it up.
        Assert.Same(view.ContainerUnlockable, view.ContainerQuest!.ContainerUnlockableComponenet);
        view.ContainerUnlockable!.ButtonPurchaseTitle!.Click();
        Assert.Equal(BarrierUnlockState.Unlocking, Second.UnlockStatus.Value);
    }

    /// <summary>
    /// Between the limits the count is the reward itself: 2 gives 2 icons and 10 is cut to 3. Half
    /// a unit gives none, as it does not fill a whole one.
    /// </summary>
    [Theory]
    [InlineData(10, 3)]
    [InlineData(2, 2)]
    [InlineData(0.5, 0)]
    public void A_quest_reward_flies_one_icon_a_unit_and_three_at_most(double reward, int icons) =>
        Assert.Equal(icons, BaseBarrierQuestItem.RewardIcons(reward));

    [Fact]
    public void Each_watched_ad_moves_the_unlock_on_until_the_barriers_ads_are_used_up()
    {
        var view = Show();
        Reach("Unlocking");
        var skip = view.ContainerUnlocking!.ButtonSkip!;
        Assert.True(skip.GameObject.ActiveInHierarchy);

        skip.Click();
        // The video itself lasts 0 seconds, but the frames are still needed for the reward to
        // arrive and the button to be usable for the second click.
        Frames(130);
        skip.Click();
        Frames(130);

        // Two ads of 30 s each, then the barrier has no ads left to offer.
        Assert.Equal(TimeSpan.FromSeconds(60), Second.UnlockTimePassed.Value);
        Assert.Equal(2, Second.AdsWatched.Value);
        // Asks the button's own switch, as the unlock is still running and the container around it
        // stays visible.
        Assert.False(skip.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_quests_the_card_holds_its_rows_above_the_unlock_offer()
    {
        var view = Show();
        Reach("Unlockable");
        Frames();
        var card = view.ContainerQuest!.GetComponent<RectTransform>()!.CanvasRect;
        var rows = view.ContainerQuest.GetComponentsInChildren<BaseBarrierQuestItem>().Where(r => r.GameObject.ActiveInHierarchy)
            .Select(r => r.GetComponent<RectTransform>()!.CanvasRect).ToArray();
        var offer = view.QuestUnlockedItems!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(2, rows.Length);
        // Top and Bottom grow downwards, so a row must start at or below the card's top edge and
        // end at or above the offer's top edge. An overlap of a row with the offer fails here.
        Assert.All(rows, row => Assert.True(card.Top <= row.Top && row.Bottom <= offer.Top, $"the row {row} stands in the card {card} above the offer {offer}"));
    }

    [Fact]
    public void A_barrier_view_hides_before_a_prestige()
    {
        var view = Show();
        // Raises the event by hand, without running a prestige, so only the panel's own reaction
        // is tested.
        _p.State.OnBeforePrestige.OnNext(R3.Unit.Default);
        Assert.False(view.GameObject.ActiveSelf);
    }
}

/// <summary>The panel of a floor whose unlock asks for no quests: the fixture's second barrier as it comes.</summary>
public sealed class BarrierViewWithoutQuestsTests : IDisposable
{
    private readonly ProductionHarness _p = new();
    private readonly List<GameObject> _shown = new();

    public void Dispose()
    {
        foreach (var go in _shown) EngineObject.DestroyImmediate(go);
        _p.Dispose();
    }

    /// <summary>
    /// With no quests to fulfil, the steps that lead the other fixture to Quest lead straight to
    /// Unlockable here.
    /// </summary>
    [Fact]
    public void The_card_closes_round_the_unlock_offer()
    {
        var barrier = _p.Barrier(1).State!;
        var view = BarrierViewTests.ShowPanel(_p, barrier, _shown);
        _p.W2.IsUnlocked.Value = true;
        _p.W1.IsUnlocked.Value = true;
        _p.W2.SetLevelIndex(2);
        _p.H.Scope.Frames(2);
        Assert.Equal(BarrierUnlockState.Unlockable, barrier.UnlockStatus.Value);

        var card = view.ContainerQuest!.GetComponent<RectTransform>()!.CanvasRect;
        var offer = view.QuestUnlockedItems!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(view.QuestUnlockedItems.ActiveInHierarchy);
        Assert.False(view.ContainerQuest.ContainerTitle!.ActiveSelf);
        Assert.True(card.Top <= offer.Top && offer.Bottom <= card.Bottom, $"the offer {offer} stands in the card {card}");
        // The card must shrink when it has no rows: less than 40 units may lie between its top and
        // the offer. The check before it would also pass with a large gap.
        Assert.True(offer.Top - card.Top < 40, $"no empty space over the offer {offer} in the card {card}");
    }
}

internal static class QuestSteps
{
    /// <summary>Completes both quests of the quest fixture's second barrier: the card reaches its level, the bolts arrive.</summary>
    public static void CompleteQuests(this BarrierState barrier, ProductionHarness p)
    {
        // The card is unlocked before its level is set. These two lines fulfil the card quest, and
        // the resources added next fulfil the other one.
        p.Card("mc2").State!.Unlock();
        p.Card("mc2").State!.LevelInternal.Value = 3;
        p.Coins.State!.Add(new[] { new TransporterBucket(p.Factory.Resources![0], 100000) }, false, OriginTrack.Create(OriginTrack.GENERATION, (string?)null));
    }
}
