/*
 * Checks the upper section's panorama items and speech bubbles on top of a card harness. For the
 * reward items, a test brings the vista card into a state with Unlock and Tick, builds the item's
 * object tree by hand and calls Setup, then reads active flags, texts and the inventory balance.
 * Subclasses of FactoryPanoramaComponent replace the loading, so that requests can be listed or
 * completed in a chosen order. SpeechBubbleTests builds a panorama whose bubble has two notches
 * and checks the notch choice, the replacement and the closing.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Cards;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Panorama;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>The scenery items of the upper section: their season and goal gates, the panorama card's reward item
/// (looks, timer, reward, collecting) and the smuggler's tap.</summary>
public sealed class PanoramaViewTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private PanoramaCardSetting Vista => _c.Card<PanoramaCardSetting>("vista");
    /// <summary>
    /// The boosts are picked by their place in the card's list: 0 pays coins, 1 gives a card, and
    /// the boost item test takes the generator at 4. Reordering that list breaks these tests.
    /// </summary>
    private BaseTimedRewardCardBoostSetting CoinReward => (BaseTimedRewardCardBoostSetting)Vista.Boosts[0];
    private BaseTimedRewardCardBoostSetting CardReward => (BaseTimedRewardCardBoostSetting)Vista.Boosts[1];

    private static GameObject Child(GameObject parent, string name) => new(name, null, true, parent);

    /// <summary>
    /// Holds the objects whose active flags and texts the tests read after Setup, so they need not
    /// be searched for in the tree.
    /// </summary>
    private sealed record ItemParts(ClaimablePanoramaItemSkin View, GameObject Unlocked, GameObject Ready, GameObject Cooling,
        WorldText Timer, WorldText Count, GameObject[] Looks, GameObject Rarity, GameObject Character, GameObject Product, GameObject Common);

    /// <summary>A reward item with looks for levels 1, 2 and 3, set up on the boost.</summary>
    private ItemParts RewardItem(BaseTimedRewardCardBoostSetting boost)
    {
        var root = new GameObject("Item");
        var view = root.AddComponent<ClaimablePanoramaItemSkin>();
        view.Container = Child(root, "Body");
        var looks = new[] { Child(root, "L1"), Child(root, "L2"), Child(root, "L3") };
        // The level is the index plus one, so L1 stands for level 1 and L3 for level 3.
        view.ContainerLvlAssets = looks.Select((o, i) => new CardLevelGameObjectContainer { Level = i + 1, ContainerAssets = new[] { o } }).ToArray();
        var unlocked = Child(root, "Unlocked");
        // Ready and Cooling hang below Unlocked but keep flags of their own. That is why the
        // Locked case can expect Cooling to be on while its parent is off.
        var ready = Child(unlocked, "Ready");
        var cooling = Child(unlocked, "Cooling");
        var timer = Child(cooling, "Timer").AddComponent<WorldText>();
        var count = Child(ready, "Count").AddComponent<WorldText>();
        view.ContainerUnlocked = unlocked;
        view.ContainerClaimable = new[] { ready };
        view.ContainerCooldown = new[] { cooling };
        view.TextTimer = new[] { timer };
        view.TextRewardCount = new[] { count };
        // The rarity frame sits inside Ready, and the kind and rarity variants sit inside the
        // frame. The tests read each object's own flag, not whether its parents are on.
        view.ContainerRarity = Child(ready, "Rarity");
        view.ContainerCharacter = Child(view.ContainerRarity, "Character");
        view.ContainerProduct = Child(view.ContainerRarity, "Product");
        view.ContainerCommon = Child(view.ContainerRarity, "Common");
        view.ContainerRare = Child(view.ContainerRarity, "Rare");
        // Setup comes last because it applies the current card and reward state to the containers
        // assigned above. No panorama is passed, as the reward tests do not need one.
        view.Setup(new PanoramaClaimableSetting { CardSetting = Vista, BoostSetting = boost }, _c.Factory, null);
        return new ItemParts(view, unlocked, ready, cooling, timer, count, looks, view.ContainerRarity, view.ContainerCharacter, view.ContainerProduct, view.ContainerCommon);
    }

    private void Tick(double seconds) => Vista.State!.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    public enum Reward { Locked, CoolingDown, Ready }

    /// <summary>
    /// Leaves a locked card untouched. For a cooldown it first lets the reward become ready and
    /// then clears the flag, so both unlocked cases share the same path.
    /// </summary>
    private void Arrange(Reward reward)
    {
        if (reward == Reward.Locked) return;
        Vista.State!.Unlock();
        Tick(1); // the first tick of an unlocked card readies the reward
        if (reward == Reward.CoolingDown) CoinReward.State!.IsClaimable.Value = false;
    }

    [Theory]
    [InlineData(Reward.Locked, false, false, true)]
    [InlineData(Reward.CoolingDown, true, false, true)]
    [InlineData(Reward.Ready, true, true, false)]
    public void The_reward_item_shows_the_card_s_lock_and_whether_the_reward_waits(Reward reward, bool unlocked, bool ready, bool cooling)
    {
        // The state is arranged before the item exists, so this checks what Setup paints at first
        // and not how the item reacts to later changes.
        Arrange(reward);
        var item = RewardItem(CoinReward);

        Assert.Equal((unlocked, ready, cooling), (item.Unlocked.ActiveSelf, item.Ready.ActiveSelf, item.Cooling.ActiveSelf));
        Assert.Equal(unlocked && ready, item.View.CanNavigate.CurrentValue);
        // The count depends on the lock and not on readiness: an unlocked card shows 100 even
        // during the cooldown, a locked one 0.
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(unlocked ? 100 : 0, 0), item.Count.Text);
        // A ready reward has the full hour in its timer text too, although the container around
        // that text is off.
        Assert.Equal(reward == Reward.Locked ? "0s" : "1h", item.Timer.Text);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)] // past the last look, the last one stays
    public void The_item_wears_the_look_of_the_card_s_level(int level, int shownLook)
    {
        var item = RewardItem(CoinReward);
        // The level is handed straight to the view, so the card's own state plays no part here.
        item.View.ShowLevel(level);
        // Going through all the looks also catches a second one left on. Level 2, for example,
        // needs index 1 on and indexes 0 and 2 off.
        for (var i = 0; i < item.Looks.Length; i++) Assert.Equal(i == shownLook, item.Looks[i].ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_waiting_reward_pays_it_once_and_turns_the_item_to_cooling_down_at_once()
    {
        Arrange(Reward.Ready);
        var item = RewardItem(CoinReward);
        var coins = _c.Factory.DefaultInventory!.State!;
        var before = coins.Container.CurrentValue;

        item.View.OnClick();
        // The second tap comes with no tick or frame in between, so the first must clear the
        // reward at once. Otherwise the balance would rise by 200 instead of 100.
        item.View.OnClick();

        Assert.Equal(before + 100, coins.Container.CurrentValue);
        // No tick or frame has run since the taps, so the item has to switch its containers as
        // part of the tap itself.
        Assert.Equal((false, true), (item.Ready.ActiveSelf, item.Cooling.ActiveSelf));
        Assert.False(item.View.CanNavigate.CurrentValue);
        Assert.Equal("1h", item.Timer.Text);
    }

    [Fact]
    public void The_boost_item_shows_the_waiting_boost_then_the_running_one_then_the_time_to_the_next()
    {
        var generator = (TimedGeneratorBoostRewardSetting)Vista.Boosts[4];
        var root = new GameObject("BoostItem");
        var view = root.AddComponent<ClaimablePanoramaBoostSkin>();
        view.Container = Child(root, "Body");
        view.ContainerUnlocked = Child(root, "Unlocked");
        var ready = Child(view.ContainerUnlocked, "Ready");
        var running = Child(view.ContainerUnlocked, "Running");
        var cooling = Child(view.ContainerUnlocked, "Cooling");
        (view.ContainerClaimable, view.ContainerIsActive, view.ContainerCooldown) = (new[] { ready }, new[] { running }, new[] { cooling });
        // Unlocking and one tick put the boost into its waiting state before Setup, so the first
        // check sees Ready on.
        Vista.State!.Unlock();
        Tick(1);
        view.Setup(new PanoramaClaimableSetting { CardSetting = Vista, BoostSetting = generator }, _c.Factory, null);
        (bool, bool, bool) Shown() => (ready.ActiveSelf, running.ActiveSelf, cooling.ActiveSelf);
        Assert.Equal((true, false, false), Shown());
        Assert.True(view.CanNavigate.CurrentValue);

        // A tap starts the boost. While it runs the item shows Running and cannot be navigated to,
        // so it does not offer a second start.
        view.OnClick();
        var state = (TimedGeneratorBoostRewardState)generator.State!;
        Assert.True(state.IsActive.Value);
        Assert.Equal((false, true, false), Shown());
        Assert.False(view.CanNavigate.CurrentValue);

        // One second more than the time left carries the tick past the end of the boost whatever
        // its configured length, which leaves the wait for the next one.
        Tick(state.TimeLeft.Value + 1);
        Assert.Equal((false, false, true), Shown());
    }

    [Fact]
    public void A_tap_while_the_card_is_locked_or_the_reward_ripens_pays_nothing()
    {
        var item = RewardItem(CoinReward);
        CoinReward.State!.IsClaimable.Value = true; // waiting, but the card is locked
        var coins = _c.Factory.DefaultInventory!.State!;
        var before = coins.Container.CurrentValue;

        item.View.OnClick();
        // A tap on a locked card must not use up the reward either, so the flag has to be still
        // set.
        Assert.True(CoinReward.State.IsClaimable.Value);

        Vista.State!.Unlock();
        // The card is open now but nothing waits. No tick follows the unlock, because the first
        // one would ready the reward and the next tap would pay.
        CoinReward.State.IsClaimable.Value = false;
        item.View.OnClick();

        // One comparison covers both taps, as neither the locked nor the ripening one may change
        // the balance.
        Assert.Equal(before, coins.Container.CurrentValue);
    }

    [Fact]
    public void A_card_reward_shows_its_rarity_and_kind_frame_and_an_inventory_reward_none()
    {
        Vista.State!.Unlock();
        Tick(1);
        var coinItem = RewardItem(CoinReward);
        var cardItem = RewardItem(CardReward);

        Assert.False(coinItem.Rarity.ActiveSelf);
        // The expected frames are worked out from the card the reward holds, so the test does not
        // depend on which card that is.
        var card = (ICardSetting)CardReward.State!.ClaimableShoppable!;
        Assert.True(cardItem.Rarity.ActiveSelf);
        Assert.Equal(card.CardType?.ID == "Common", cardItem.Common.ActiveSelf);
        // Exactly one of the two kind frames may be on: Character for a character card, Product
        // for any other.
        Assert.Equal((card.IsCharacterCard, !card.IsCharacterCard), (cardItem.Character.ActiveSelf, cardItem.Product.ActiveSelf));
    }

    /// <summary>
    /// Fractions are dropped and the result is capped: 2.5 gives 2, 250 gives 3, and 0.5 gives no
    /// icon at all.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1, 1)]
    [InlineData(2.5, 2)]
    [InlineData(250, 3)]
    public void At_most_three_whole_icons_fly(double amount, int icons) =>
        Assert.Equal(icons, ClaimablePanoramaItemSkin.FlyingIconCount(amount));

    /// <summary>
    /// The range includes its start and leaves out its end, and null leaves that side open. With 2
    /// and 5 an item shows at 2 and 4 but not at 1 or 5; with null and 1 it shows at 0 alone among
    /// the counts tried.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, true)]
    [InlineData(2, 5, 1, false)]
    [InlineData(2, 5, 2, true)]
    [InlineData(2, 5, 4, true)]
    [InlineData(2, 5, 5, false)]
    [InlineData(null, 1, 0, true)]
    [InlineData(null, 1, 1, false)]
    [InlineData(3, null, 9, true)]
    public void Goal_gates_show_an_item_from_its_first_count_and_below_its_last(int? from, int? until, int completed, bool shown) =>
        Assert.Equal(shown, BasePanoramaSkin.IsShownAt(new PanoramaSpeechSetting { VisibleFrom = from, VisibleUntil = until }, completed));

    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    public void An_item_of_a_later_season_stays_hidden_until_that_season(int requiredSeason, int seasonIndex, bool shown)
    {
        var season = _c.State.SeasonState!;
        // The season is set before Setup, because the container's flag is checked straight after
        // it without a later season change.
        season.Index = seasonIndex;
        var root = new GameObject("Item");
        var view = root.AddComponent<BasePanoramaSkin>();
        view.Container = Child(root, "Body");
        view.Setup(new PanoramaSpeechSetting { RequiredSeason = requiredSeason }, _c.Factory, null);
        Assert.Equal(shown, view.Container.ActiveSelf);
    }

    /// <summary>A smuggler that notes when he would open the trade popup.</summary>
    /// <summary>Notes each item it is asked to load instead of loading it.</summary>
    private sealed class RecordingPanorama : FactoryPanoramaComponent
    {
        /// <summary>
        /// The order of the entries matters, as the test compares the whole list.
        /// </summary>
        public readonly List<string?> Loads = new();

        /// <summary>
        /// Returns a finished task, so requests made during Setup are in the list as soon as Setup
        /// returns.
        /// </summary>
        protected override Task LoadItem(BasePanoramaSetting setting, string? skin, ICardSetting? card)
        {
            Loads.Add(skin);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void An_every_season_item_of_a_card_follows_its_look_also_when_the_season_has_items_of_its_own()
    {
        // Gives the season an item of its own, to show that its presence does not stop the global
        // card item from following its level.
        _c.Factory.State!.SeasonState!.Setting!.Value!.UpperSectionSetting = new BasePanoramaSetting[] { new PanoramaSpeechSetting { ItemSkin = "Stall" } };
        _c.Factory.GlobalPanoramaSetting = new BasePanoramaSetting[] { new PanoramaClaimableSetting { CardSetting = Vista, BoostSetting = CoinReward } };
        Vista.State!.Unlock();
        var view = new GameObject("Panorama").AddComponent<RecordingPanorama>();

        view.Setup(_c.Factory);
        // The global item is asked for before the season's one, and the card's first look carries
        // no level suffix.
        Assert.Equal(new[] { "Vista", "Stall" }, view.Loads);

        Vista.State.LevelInternal.Value = 2;
        // The level change adds one request, for the card's new look. Stall is not loaded again,
        // since it does not belong to the card.
        Assert.Equal(new[] { "Vista", "Stall", "Vista-2" }, view.Loads);
    }

    /// <summary>Hands out each item only when the test says so.</summary>
    private sealed class SlowPanorama : FactoryPanoramaComponent
    {
        /// <summary>
        /// The index is the order of the requests, which Arrive uses to pick the load it completes.
        /// </summary>
        public readonly List<(string Key, TaskCompletionSource<BasePanoramaSkin?> Load)> Pending = new();

        /// <summary>
        /// The task stays open until Arrive sets its result, which lets a test change the level
        /// while a load is still under way.
        /// </summary>
        protected override Task<BasePanoramaSkin?> InstantiateItem(string key)
        {
            var load = new TaskCompletionSource<BasePanoramaSkin?>();
            Pending.Add((key, load));
            return load.Task;
        }

        /// <summary>
        /// Creates the item and completes the load at that index. An index may be used once, since
        /// SetResult throws on a task that is already complete.
        /// </summary>
        public BasePanoramaSkin Arrive(int index)
        {
            var item = new GameObject(Pending[index].Key).AddComponent<BasePanoramaSkin>();
            Pending[index].Load.SetResult(item);
            return item;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_card_s_older_look_that_loads_after_a_newer_one_was_asked_for_is_let_go(bool olderArrivesLast)
    {
        _c.Factory.GlobalPanoramaSetting = new BasePanoramaSetting[] { new PanoramaClaimableSetting { CardSetting = Vista, BoostSetting = CoinReward } };
        Vista.State!.Unlock();
        var view = new GameObject("Panorama").AddComponent<SlowPanorama>();
        view.Setup(_c.Factory);
        // The level rises while the first load is pending, so index 0 is the older look and index
        // 1 the newer.
        Vista.State.LevelInternal.Value = 2;
        Assert.Equal(2, view.Pending.Count);

        BasePanoramaSkin older, newer;
        // Both orders of arrival must end alike. When the older look comes last it must not
        // replace the newer one; when it comes first it must still be removed.
        if (olderArrivesLast)
        {
            newer = view.Arrive(1);
            older = view.Arrive(0);
        }
        else
        {
            older = view.Arrive(0);
            newer = view.Arrive(1);
        }
        _c.H.Scope.Frames(1);

        // The cache is keyed by the card's setting and has to hold the newer look, while the older
        // object is gone and not merely hidden.
        Assert.Same(newer, view.CachedCharacterSkin[Vista]);
        Assert.True(older.IsMissing());
        Assert.False(newer.IsMissing());
    }

    private sealed class RecordingSmuggler : SmugglerPanoramItemSkin
    {
        public int TradesOpened;
        /// <summary>
        /// Counts the call in place of opening the trade, so the test needs no popup.
        /// </summary>
        protected override void OpenTrade(Tarnwicks.Config.Entity.FactorySetting factory) => TradesOpened++;
    }

    [Theory]
    [InlineData(TradeStatus.CoolDown, 0, true)]
    [InlineData(TradeStatus.Active, 1, false)]
    public void The_smuggler_offers_the_trade_while_one_runs_and_otherwise_says_a_line(TradeStatus status, int tradesOpened, bool talks)
    {
        var panoramaRoot = new GameObject("Panorama");
        var panorama = panoramaRoot.AddComponent<FactoryPanoramaComponent>();
        panorama.ContainerUpperSection = panoramaRoot.Transform;
        // The smuggler speaks through this bubble, so the panorama needs one even though the
        // active trade case leaves it unused.
        panorama.SpeechBubbleSkin = new GameObject("Bubble", null, false, panoramaRoot).AddComponent<SpeechBubbleSkin>();
        // The status is set before Setup and stays the same, so both the offer's flag and the
        // outcome of the tap come from it.
        _c.State.CardTradeState.Status.Value = status;
        var root = new GameObject("Smuggler");
        var view = root.AddComponent<RecordingSmuggler>();
        var offer = Child(root, "Offer");
        view.ContainerActive = new[] { offer };
        view.Setup(new PanoramaSmugglerSetting { Message = new[] { new Tarnwicks.Config.ContentText { StaticText = "Psst" } } }, _c.Factory, panorama);

        view.OnClick();

        Assert.Equal(status == TradeStatus.Active, offer.ActiveSelf);
        Assert.Equal(tradesOpened, view.TradesOpened);
        // The two outcomes exclude each other: a running trade opens the trade without a bubble, a
        // cooldown shows a bubble without a trade.
        Assert.Equal(talks, panorama.ShownSpeechBubble is not null);
    }
}

/// <summary>The upper section's speech bubbles: one on screen at a time, grown out of the notch they are asked for.</summary>
public sealed class SpeechBubbleTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Builds a panorama with an inactive bubble whose notches lie at x -1 and x 1. The different
    /// positions let a test tell from the pivot which notch was used.
    /// </summary>
    private FactoryPanoramaComponent Panorama()
    {
        var root = new GameObject("Panorama");
        var panorama = root.AddComponent<FactoryPanoramaComponent>();
        panorama.ContainerUpperSection = root.Transform;
        var bubble = new GameObject("Bubble", null, false, root).AddComponent<SpeechBubbleSkin>();
        bubble.Container = new GameObject("Body", null, true, bubble.GameObject);
        bubble.Pivot = new GameObject("Pivot", null, true, bubble.GameObject).Transform;
        GameObject Notch(string name, float x)
        {
            var notch = new GameObject(name, null, true, bubble.Container);
            notch.Transform.LocalPosition = new System.Numerics.Vector3(x, -0.5f, 0);
            return notch;
        }
        bubble.Notches = new[] { Notch("Left", -1), Notch("Right", 1) };
        // Left is the fallback, so the cases that expect Left without naming it depend on this
        // choice.
        bubble.DefaultNotch = bubble.Notches[0];
        panorama.SpeechBubbleSkin = bubble;
        return panorama;
    }

    private static SpeechBubbleSetting At(string? notch) => new(new Tarnwicks.Config.SafeVector2 { x = 0, y = 0 }, default, new Tarnwicks.Config.SafeVector2 { x = 1, y = 1 }, notch);

    /// <summary>
    /// A null name and one that no notch carries, such as Up, both end at the default notch.
    /// </summary>
    [Theory]
    [InlineData("Right", "Right")]
    [InlineData("", "Left")]
    [InlineData(null, "Left")]
    [InlineData("Up", "Left")]
    public void A_bubble_grows_out_of_the_notch_of_its_name_or_the_default_one(string? notch, string shown)
    {
        var panorama = Panorama();
        panorama.ShowSpeechBubble(At(notch), null);
        var bubble = panorama.ShownSpeechBubble!;
        // Collects all the active notches, so the test also fails if a second one stays visible.
        var visible = bubble.Notches.Where(n => n.ActiveSelf).Select(n => n.Name).ToArray();
        Assert.Equal(new[] { shown }, visible);
        // The pivot has to line up with the chosen notch horizontally, compared to three decimals.
        // The bubble scales from there, so a wrong x would make it grow from the wrong side.
        Assert.Equal(bubble.Notches.Single(n => n.Name == shown).Transform.Position.X, bubble.Pivot!.Position.X, 3);
    }

    [Fact]
    public void A_second_bubble_replaces_the_first_and_a_bubble_goes_back_after_three_seconds()
    {
        var panorama = Panorama();
        panorama.ShowSpeechBubble(At("Right"), null);
        // The second request follows with no frame in between, so the first bubble has to give way
        // at once.
        panorama.ShowSpeechBubble(At("Left"), null);
        // Counts the bubbles that are switched on, so an inactive one under the same root does not
        // disturb the result.
        Assert.Single(panorama.ContainerUpperSection!.GameObject.GetComponentsInChildren<SpeechBubbleSkin>(), b => b.GameObject.ActiveSelf);

        // The bubble must still be up after 60 frames, which catches one that closes far too
        // early, before the test waits for it to go.
        _c.H.Scope.Frames(60);
        Assert.NotNull(panorama.ShownSpeechBubble);
        _c.H.Scope.FramesUntil(() => panorama.ShownSpeechBubble is null);
    }
}
