/*
 * Tests the news, language, comic and item information popups by opening them through the popup
 * manager and stepping frames by hand. The constructor starts a local content server, builds the
 * harness against it, registers the popup templates and waits for the first news load to end. News
 * tests steer the server through _news, _newsStatus and _newsGate, which are read when a request
 * is answered, so they must be set before the popup loads. Comic tests keep the task of the
 * comic's run and compare its state with the story controller's pause lock. Dispose opens the gate
 * before it shuts anything down.
 */
using System.Text;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.IO;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Config;
using Tarnwicks.Scenes;
using Tarnwicks.Utils;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.Game.Tests.UI;

public sealed class StartOfPlayPopupTests : IDisposable
{
    /// <summary>Decodes through whichever engine runs when the picture arrives.</summary>
    private sealed class CurrentEngineDecoder : IWebTextureDecoder
    {
        /// <summary>
        /// The engine is looked up on each decode because the fetcher holding this decoder is built
        /// as an argument to the harness, before _h exists.
        /// </summary>
        public Texture Decode(string url, byte[] data) => new EngineTextureDecoder(GameEngine.Require().Backend).Decode(url, data);
    }

    private readonly PictureServer _server = new();
    private readonly UIHarness _h;
    private readonly byte[] _picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "assets", "sprites", "events", "banner.png"));
    /// <summary>
    /// The JSON array served as the news. It is empty during the constructor's load, so a test
    /// starts with a loaded collection that has no items.
    /// </summary>
    private string _news = "[]";
    private int _newsStatus = 200;
    /// <summary>
    /// Starts open. Reset holds back news answers so that a test can look at the popup while its
    /// load is pending; Set lets them through.
    /// </summary>
    private readonly ManualResetEventSlim _newsGate = new(true);

    public StartOfPlayPopupTests()
    {
        // Status and text are read inside the lambda, after the gate has opened, so a change made
        // while a request is held still reaches its answer. The banner is not gated.
        _server.Answer = path => path switch
        {
            "/content/news-android.json" => Gate(() => (_newsStatus, Encoding.UTF8.GetBytes(_news))),
            "/content/banner.png" => (200, _picture),
            _ => (404, []),
        };
        // The host ends in "content", which gives the "/content/..." paths the switch above
        // matches on.
        _h = new UIHarness(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(NewsManager), typeof(RemoteSpriteManager), typeof(TutorialController) },
            new BackendSettings { ContentHost = _server.Address + "content" },
            new WebFetcher(new HttpClient(), new AlwaysOnline(), new CurrentEngineDecoder()));
        StartOfPlayPopupTemplates.Register(AssetSystem.Current.Catalogue);
        // The analytics' default parameters read the played factory's state.
        Service<DiContainer>().Inject(_h.Factory);
        // The news manager's own load at start is done before a test's loads begin.
        _h.Scope.FramesUntil(() => Service<NewsManager>().NewsCollection.Value is not null);
    }

    private (int, byte[]) Gate(Func<(int, byte[])> answer)
    {
        // A held request waits ten seconds at most and is then answered anyway, so a test that
        // leaves the gate shut does not block the server for good.
        _newsGate.Wait(TimeSpan.FromSeconds(10));
        return answer();
    }

    public void Dispose()
    {
        // Opened first, so that no request is still held at the gate while the harness and the
        // server are taken down.
        _newsGate.Set();
        _h.Dispose();
        _server.Dispose();
    }

    // What the game scene's views are given.
    private T Service<T>() where T : class => _h.Scene.DiContainer!.Resolve<T>()!;

    /// <summary>
    /// The popup is caught from the show callback, which has to run before the wait ends for the
    /// result to be set. The continuation only turns the show task into one with a value for Await.
    /// Two more frames let the popup settle.
    /// </summary>
    private T Open<T>(Action<T> show) where T : BasePopup
    {
        T? opened = null;
        _h.Scope.Await(_h.Popups.ShowPopupAsync<T>(p => { opened = p; show(p!); }).ContinueWith(static _ => 0, TaskScheduler.Default));
        _h.Frames(2);
        return opened!;
    }

    private PlayerState Player(int readIndex)
    {
        // A returning player: a first run (a static flag an earlier test may have left set) reads every item at once.
        GameStateManager.IsFirstRun = false;
        var state = Service<SerializationManager>().Create<PlayerState>();
        // Set before the state is handed to the manager, so the manager receives a player who has
        // already read up to this index.
        state.NewsReadIndex.Value = readIndex;
        Service<GameStateManager>().PlayerState = state;
        return state;
    }

    /// <summary>
    /// In this raw string only double braces insert values; single ones are JSON. A null banner or
    /// action leaves its property out, while an empty action still writes the object with an empty
    /// androidUrl, which the link test relies on. Texts are pasted in without escaping, so they
    /// must not contain quotes or backslashes.
    /// </summary>
    private static string NewsItem(int index, string title, string? banner = null, string? action = null) =>
        $$"""{"index":{{index}},"title":{"en":"{{title}}"},"message":{"en":"About {{title}}"}{{(banner is null ? "" : $",\"banner\":{{\"url\":\"{banner}\",\"width\":800}}")}}{{(action is null ? "" : $",\"action\":{{\"androidUrl\":\"{action}\",\"text\":{{\"en\":\"Go\"}}}}")}}}""";

    /// <summary>
    /// The preset row lives among the rows it is the pattern for, so it is filtered out by
    /// reference; inactive rows are not counted either.
    /// </summary>
    private NewsItemComponent[] Rows(NewsPopup popup) =>
        popup.PresetContainer!.GameObject.GetComponentsInChildren<NewsItemComponent>(includeInactive: false).Where(r => r != popup.PresetItem).ToArray();

    [Fact]
    public void The_news_list_its_unread_dots_and_banner_and_opening_marks_everything_read()
    {
        // With read index 1, item 1 counts as read and item 2 as unread, which gives the dots
        // false and true below.
        var player = Player(1);
        _news = "[" + NewsItem(1, "Old") + "," + NewsItem(2, "New", banner: "banner.png") + "]";
        // The popup kept by the popup manager, as the settings open it.
        var templates = new GameObject("Templates", null, active: false);
        _h.SkinPopups.Add(StartOfPlayPopupTemplates.News.Instantiate(templates.Transform).GetComponent<NewsPopup>()!);
        // Shut before Show, so the loader can be seen while the list is still on its way.
        _newsGate.Reset();
        var popup = _h.Popups.GetPopup<NewsPopup>()!;
        popup.Show();
        _h.Frames(2);
        Assert.True(popup.ContainerLoader!.ActiveSelf);
        _newsGate.Set();
        // Both conditions are awaited, because the rows and the hiding of the loader need not come
        // in the same frame.
        _h.Scope.FramesUntil(() => Rows(popup).Length == 2 && !popup.ContainerLoader.ActiveSelf);
        var rows = Rows(popup);
        Assert.Equal(new[] { "Old", "New" }, rows.Select(r => r.TextTitle!.Value));
        // The dot on item 2 is still lit although the read index has already moved to 2: the rows
        // show what was unread when the popup opened.
        Assert.Equal(new[] { false, true }, rows.Select(r => r.ContainerNotification!.ActiveSelf));
        Assert.Equal(2, player.NewsReadIndex.Value);
        Assert.Contains(Service<AnalyticsManager>().Events, e => e.Name == "Open News" && Convert.ToInt32(e.Parameters["LastestNewsIndex"], System.Globalization.CultureInfo.InvariantCulture) == 2);
        // The banner is fetched by a request of its own after the list, so it needs a separate
        // wait.
        _h.Scope.FramesUntil(() => rows[1].Banner!.GameObject.ActiveSelf);
        Assert.NotNull(rows[1].Banner!.Sprite);
        Assert.False(rows[0].Banner!.GameObject.ActiveSelf);

        popup.Hide();
        _h.Frames(2);
        // Shut again for the second opening. The two items are already known by now, so no loader
        // may appear even though the new answer is held.
        _newsGate.Reset();
        var again = _h.Popups.GetPopup<NewsPopup>()!;
        Assert.Same(popup, again);
        again.Show();
        _h.Frames(2);
        Assert.False(again.ContainerLoader!.ActiveSelf);
        _newsGate.Set();
        _h.Scope.FramesUntil(() => Rows(again).Length == 2);
        // The read index is 2 since the first opening, so neither item counts as unread.
        Assert.All(Rows(again), r => Assert.False(r.ContainerNotification!.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_any_news_the_no_internet_notice_shows_and_closing_it_closes_the_news(bool withNotice)
    {
        NoInternetAvailablePopup? notice = null;
        if (withNotice)
        {
            var templates = new GameObject("Templates", null, active: false);
            notice = SystemPopupTemplates.NoInternet.Instantiate(templates.Transform).GetComponent<NoInternetAvailablePopup>()!;
            _h.SkinPopups.Add(notice);
        }
        Player(0);
        // The constructor's load left an empty collection. Only with that cleared and the server
        // answering 500 is there no news at all.
        Service<NewsManager>().NewsCollection.Value = null;
        _newsStatus = 500;
        var popup = Open<NewsPopup>(p => p.Show());
        if (withNotice)
        {
            // With the notice in the skin, the news popup must stay visible behind it until the
            // notice is hidden. Without it there is nothing to wait for, and the news popup closes
            // without further input.
            var shown = _h.Popups.GetPopup<NoInternetAvailablePopup>()!;
            _h.Scope.FramesUntil(() => shown.IsVisible.Value);
            Assert.True(popup.IsVisible.Value);
            shown.Hide();
        }
        // A closed popup may be gone altogether or just hidden, and both count.
        _h.Scope.FramesUntil(() => popup.IsMissing() || !popup.IsVisible.Value);
    }

    [Fact]
    public void A_link_button_with_no_address_shows_and_a_tap_does_nothing()
    {
        Player(0);
        _news = "[" + NewsItem(1, "Link", action: "") + "]";
        var popup = Open<NewsPopup>(p => p.Show());
        _h.Scope.FramesUntil(() => Rows(popup).Length == 1);
        var row = Rows(popup)[0];
        // The button depends on the item having an action, not on the address being filled in.
        Assert.True(row.ButtonAction!.GameObject.ActiveSelf);
        Assert.Equal("Go", row.TextButtonAction!.Value);
        _h.Frames(12);
        _h.Tap(UIHarness.Centre(row.ButtonAction));
        // A followed link is recorded as an "Open News Link" event, so its absence shows that the
        // tap led nowhere.
        Assert.DoesNotContain(Service<AnalyticsManager>().Events, e => e.Name == "Open News Link");
    }

    [Theory]
    [InlineData("fr", "Bonjour")]
    [InlineData("en-GB", "Hello")]
    [InlineData("ge", "Hello")]
    [InlineData("xx", "Hello")]
    public void News_texts_come_in_the_active_language_then_its_first_two_letters_then_the_first_given(string code, string expected)
    {
        // "en-GB" has no entry and falls back to "en". "ge" has one, but its empty text counts as
        // missing, so the first text is used, as it is for the unknown "xx". With no texts at all
        // the result is null.
        var texts = new Dictionary<string, string> { ["en"] = "Hello", ["fr"] = "Bonjour", ["ge"] = "" };
        Assert.Equal(expected, NewsItemComponent.Resolve(texts, code));
        Assert.Null(NewsItemComponent.Resolve(new Dictionary<string, string>(), code));
    }

    [Fact]
    public void A_tap_on_a_language_switches_at_once_and_the_list_stays_open_with_its_mark()
    {
        var localization = Service<LocalizationManager>();
        var popup = Open<LanguageSelectPopup>(p => p.Show());
        // Rows are found beside the preset, under its parent, and the preset itself is left out.
        var rows = popup.PresetItem!.Transform.Parent!.GameObject.GetComponentsInChildren<SelectLanguageItem>(includeInactive: false)
            .Where(r => r != popup.PresetItem).ToArray();
        // Rows follow the order of LanguageSchema, so rows[2] is the third language, whose code is
        // expected to be "sp".
        Assert.Equal(LocalizationManager.LanguageSchema.Select(l => l.Name), rows.Select(r => r.TextLanguage!.Value));
        _h.Frames(12);
        _h.Tap(UIHarness.Centre(rows[2].Button!));
        _h.Frames(2);
        Assert.Equal("sp", localization.ActiveLanguage.CurrentValue.Code);
        Assert.True(popup.IsVisible.Value);
        // One flag for each language row: the mark has moved to the tapped third row and is on no
        // other.
        Assert.Equal(new[] { false, false, true, false, false, false, false }, rows.Select(r => r.ContainerSelected!.ActiveSelf));
        localization.SetLanguage(LocalizationManager.LanguageSchema[0]);
    }

    /// <summary>Opens a comic with its own story controller; the task is the comic's run.</summary>
    private (WaterfallSingleTriggerPopup Comic, StoryController Stories, Task Shown) ShowComic(Single_Trigger_Popup_Setting setting)
    {
        var stories = new GameObject("Stories").AddComponent<StoryController>();
        WaterfallSingleTriggerPopup? comic = null;
        Task? shown = null;
        _h.Scope.Await(_h.Popups.ShowPopupAsync<WaterfallSingleTriggerPopup>(p =>
        {
            comic = p;
            // The story controller must be handed over before Show starts the run. The run's task
            // is stored rather than awaited, since it stays open until the comic closes and the
            // tests have to step frames meanwhile.
            p!.Construct(stories);
            shown = p.Show(setting);
        }).ContinueWith(static _ => 0, TaskScheduler.Default));
        return (comic!, stories, shown!);
    }

    /// <summary>Shows every strip at once, waits for the story's end and taps skip once; returns where skip is.</summary>
    private System.Numerics.Vector2 SkipToItsEnd(WaterfallSingleTriggerPopup comic)
    {
        // Read once before the tap, so that a caller can tap the same spot again without asking
        // the comic for it.
        var skip = UIHarness.Centre(comic.ButtonOverlaySkip!);
        foreach (var strip in comic.ComicStrips) strip.Container!.Alpha = 1;
        _h.Scope.FramesUntil(() => comic.IsStoryFinished, seconds: 20);
        _h.Frames(12);
        _h.Tap(skip);
        return skip;
    }

    [Fact]
    public void The_comic_fades_its_strips_in_turn_a_tap_completes_the_current_one_and_a_tap_after_the_last_closes_it()
    {
        var (comic, stories, shown) = ShowComic(new Single_Trigger_Popup_Setting());
        var strips = comic.ComicStrips.Select(s => s.Container!).ToArray();
        // The comic holds the pause lock for as long as it is up; the end of the test checks that
        // closing released it.
        Assert.True(stories.PauseLock.IsLocked);
        _h.Frames(10);
        Assert.InRange(strips[0].Alpha, 0.01f, 0.99f);
        Assert.Equal(0, strips[1].Alpha);
        // The second strip starts only when the first is fully shown, so at this moment the first
        // must be at 1 and the second barely visible.
        _h.Scope.FramesUntil(() => strips[1].Alpha > 0);
        Assert.Equal(1, strips[0].Alpha);
        Assert.InRange(strips[1].Alpha, 0.01f, 0.3f);

        var skip = UIHarness.Centre(comic.ButtonOverlaySkip!);
        // While a strip is still fading, a tap completes that strip and leaves the comic open.
        _h.Tap(skip);
        _h.Frames(2);
        Assert.Equal(1, strips[1].Alpha);
        _h.Frames(5);
        _h.Scope.FramesUntil(() => comic.IsStoryFinished, seconds: 10);
        // The end of the story does not end the run; it takes one more tap, which completes the
        // task and frees the lock.
        Assert.False(shown.IsCompleted);
        _h.Frames(12);
        _h.Tap(skip);
        _h.Frames(2);
        Assert.True(shown.IsCompleted);
        Assert.False(stories.PauseLock.IsLocked);
    }

    [Fact]
    public void A_comic_torn_down_before_its_end_tells_its_caller_it_was_not_seen()
    {
        var (comic, stories, shown) = ShowComic(new Single_Trigger_Popup_Setting());
        _h.Frames(10);

        // Destroyed after ten frames, in the middle of the story. The task must end as cancelled,
        // which lets the caller tell this from a comic that was watched, and the pause lock must
        // be freed as well.
        EngineObject.Destroy(comic.GameObject);
        _h.Frames(2);

        Assert.True(shown.IsCanceled);
        Assert.False(stories.PauseLock.IsLocked);
    }

    /// <summary>A comic whose finish claims the rewards it is given.</summary>
    private sealed class RewardComic : Single_Trigger_Popup_Setting
    {
        /// <summary>
        /// Fills the inherited reward list, which a plain setting leaves as it is.
        /// </summary>
        public RewardComic(params BaseRewardSetting[] rewards) => mRewards = rewards;
    }

    /// <summary>A reward whose claim is under way until the test lets it end.</summary>
    private sealed class SlowReward() : Tarnwicks.Game.Tests.Rewards.StubReward("slow")
    {
        /// <summary>
        /// Raised on every call, before the claim ends, so a second claim shows up even while the
        /// first is pending.
        /// </summary>
        public int Claims;
        /// <summary>
        /// Continuations run asynchronously, so SetResult does not run the waiting claim code
        /// inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource<RewardResponse> Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            Claims++;
            return Gate.Task;
        }
    }

    [Fact]
    public void A_second_tap_while_the_comics_rewards_are_claimed_pays_them_once()
    {
        var reward = new SlowReward();
        var (comic, _, shown) = ShowComic(new RewardComic(reward));
        var skip = SkipToItsEnd(comic);
        _h.Frames(12);
        // The first tap, in SkipToItsEnd, started the claim, and the gate keeps it pending. This
        // tap falls into that span and must neither claim again nor close the comic.
        _h.Tap(skip);
        _h.Frames(12);
        Assert.Equal(1, reward.Claims);
        Assert.False(shown.IsCompleted);
        reward.Gate.SetResult(new RewardResponse());
        _h.Scope.FramesUntil(() => shown.IsCompleted);
        Assert.Equal(1, reward.Claims);
    }

    /// <summary>A reward that notes each claim with its origin.</summary>
    private sealed class NotedReward() : Tarnwicks.Game.Tests.Rewards.StubReward("noted")
    {
        /// <summary>
        /// One entry for each claim, so the list gives both the number of claims and where they
        /// came from.
        /// </summary>
        public readonly List<string?> Origins = new();

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            Origins.Add(OriginateParameter.Reason);
            return Task.FromResult(new RewardResponse());
        }
    }

    /// <summary>A comic with one reward played to its end and skipped, so its rewards' claim popup is up.</summary>
    private (WaterfallSingleTriggerPopup Comic, Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup Claim, NotedReward Reward, StoryController Stories, Task Shown) ComicAtItsClaim()
    {
        // The claim popup has to be in the skin before the skip tap, because that tap is what
        // brings it up.
        var template = Tarnwicks.Scenes.Game.Popups.SpinPopupTemplates.Claim.Instantiate();
        _h.SkinPopups.Add(template.GetComponent<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>()!);
        var reward = new NotedReward();
        var (comic, stories, shown) = ShowComic(new RewardComic(reward));
        SkipToItsEnd(comic);
        _h.Frames(4);
        return (comic, _h.Popups.GetPopup<Tarnwicks.Skin.DailySpinGame.ClaimDailySpinRewardsPopup>()!, reward, stories, shown);
    }

    [Fact]
    public void A_comic_with_rewards_hands_them_over_in_the_claim_popup_and_closes_when_the_player_continues_there()
    {
        var (comic, claim, reward, stories, shown) = ComicAtItsClaim();
        Assert.True(claim.IsVisible.Value);
        // The reward is already granted when the popup appears, once and under the comic's
        // tracking ID, before the player continues.
        Assert.Equal(new[] { comic.TrackingID }, reward.Origins);
        Assert.False(shown.IsCompleted); // the comic stays under the claim
        // Granting must be finished before Continue is called, so that the call closes the popup.
        _h.Scope.FramesUntil(() => claim.Granting.IsCompleted);
        claim.Continue();
        _h.Scope.FramesUntil(() => shown.IsCompleted);

        Assert.False(claim.IsVisible.Value);
        // Still a single entry: continuing closes the claim and the comic but does not collect a
        // second time.
        Assert.Equal(new[] { comic.TrackingID }, reward.Origins);
        Assert.False(stories.PauseLock.IsLocked);
    }

    [Fact]
    public void A_comic_torn_down_with_its_claim_popup_up_lets_its_caller_go_on_with_the_rewards_granted_once()
    {
        var (comic, claim, reward, stories, shown) = ComicAtItsClaim();
        Assert.True(claim.IsVisible.Value);
        // Remembers the log's length, so that only lines written during and after the teardown are
        // searched for exceptions.
        var logged = _h.Scope.Log.Lines.Count;

        // Both go without Continue being called, so the comic's run has to end without the
        // player's answer.
        EngineObject.Destroy(comic.GameObject);
        EngineObject.Destroy(claim.GameObject);
        _h.Scope.FramesUntil(() => shown.IsCompleted);
        _h.Frames(2);

        Assert.Equal(new[] { comic.TrackingID }, reward.Origins);
        Assert.False(stories.PauseLock.IsLocked);
        Assert.DoesNotContain(_h.Scope.Log.Lines.Skip(logged), l => l.Line.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>An item with a title, a text and the buttons the test gives it.</summary>
    private sealed class TestItem : IInventoryItem, IShoppable
    {
        public ButtonParameter[] Buttons = Array.Empty<ButtonParameter>();
        public ContentText? Title { get; } = new() { StaticText = "Gems" };
        public ContentText? InformationText { get; } = new() { StaticText = "Rare stones." };
        public double DollarValue => 0;
        public bool SupportDiscount => false;
        /// <summary>
        /// The popup tests do not buy anything; a call that did would throw.
        /// </summary>
        public Task<RewardResponse> Shop(double Count, OriginTrack OriginateParameter) => throw new NotSupportedException();
        public ButtonParameter[] GetInformationPopupButtons() => Buttons;
    }

    /// <summary>
    /// Only active rows count, so an inactive pattern row is not mistaken for a button.
    /// </summary>
    private ItemInformationButton[] Buttons(ItemInformationPopup popup) =>
        popup.ContainerButtons!.GetComponentsInChildren<ItemInformationButton>(includeInactive: false).ToArray();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1250, 2)]
    public void The_information_shows_the_item_its_amount_when_owned_and_its_buttons_when_it_has_some(double owned, int buttons)
    {
        // One pixel at four bytes is all the texture needs, as only the icon's visibility is
        // checked.
        var icon = new Sprite("test-icon", _h.Scope.E.Backend.CreateTexture("test-icon", 1, 1, new byte[4]));
        // Only the first button's key is in the popup's icon collection. "none" has no match, so
        // that button must hide its icon: two buttons give true, false.
        var item = new TestItem { Buttons = Enumerable.Range(0, buttons).Select(i => new ButtonParameter { IconKey = i == 0 ? "shop" : "none" }).ToArray() };
        var popup = Open<ItemInformationPopup>(p =>
        {
            p.IconCollection = new[] { new IconCollection { Key = "shop", Icon = icon } };
            p.Show(item, owned);
        });
        Assert.Equal("Gems", popup.TextTitle!.Value);
        Assert.Equal("Rare stones.", popup.TextDescription!.Value);
        Assert.Equal(owned > 0, popup.ContainerInventoryCount!.ActiveSelf);
        // An owned amount of 0 hides the counter, so its text is checked only for 1250.
        if (owned > 0) Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(1250, 0), popup.TextInventoryCount!.Value);
        Assert.Equal(buttons > 0, popup.ContainerButtons!.ActiveSelf);
        var rows = Buttons(popup);
        Assert.Equal(buttons, rows.Length);
        Assert.Equal(Enumerable.Range(0, buttons).Select(i => i == 0), rows.Select(r => r.ImageIcon!.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_information_action_that_closes_first_takes_the_inventory_overview_with_it(bool closes)
    {
        var templates = new GameObject("Templates", null, active: false);
        _h.SkinPopups.Add(Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopupTemplates.Info.Instantiate(templates.Transform)
            .GetComponent<Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopup>()!);
        var overview = _h.Popups.GetPopup<Tarnwicks.Scenes.Game.Popups.Inventory.InventoryInfoPopup>()!;
        // Opened before the item information, as when a player picks an item from the overview.
        overview.Show();
        _h.Frames(2);
        var ran = 0;
        var action = new ButtonParameter { CallBack = _ => ran++, ClosePopupBeforePerformingAction = closes };
        var popup = Open<ItemInformationPopup>(p => p.Show(new TestItem { Buttons = [action] }, 0));

        // The action runs once in both cases. With the closing flag set, the overview below must
        // close along with the popup; without it, both stay.
        Buttons(popup)[0].ButtonTrigger(action);
        _h.Frames(2);

        Assert.Equal(1, ran);
        Assert.Equal(!closes, popup.IsVisible.Value);
        Assert.Equal(!closes, overview.IsVisible.Value);
    }

    [Fact]
    public void A_tap_on_the_hud_renown_counter_explains_the_played_factorys_renown()
    {
        var renown = new Tarnwicks.Config.Entity.FactoryDiamondInventorySetting
        {
            TitleOne = new ContentText { StaticText = "Renown" },
            TitleMany = new ContentText { StaticText = "Renown" },
        };
        // Set before the counter is injected and activated, so that it finds this renown as the
        // played factory's.
        _h.Factory.DefaultAscensionInventory = renown;
        var go = new GameObject("Diamonds", typeof(RectTransform), active: false);
        var button = go.AddComponent<UIButtonRenderer>();
        var counter = go.AddComponent<Tarnwicks.Skin.Entity.DiamondHUDComponent>();
        counter.InfoButton = button;
        Service<DiContainer>().Inject(counter);
        go.SetActive(true);

        button.Click();
        // The popup is opened asynchronously after the click, so the test waits until it is among
        // the active ones.
        _h.Scope.FramesUntil(() => _h.Popups.ActivePopups.OfType<ItemInformationPopup>().Any());

        var popup = _h.Popups.ActivePopups.OfType<ItemInformationPopup>().Single();
        Assert.Same(renown, popup.Item);
        Assert.Equal("Renown", popup.TextTitle!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_runs_its_action_with_the_game_scene_and_closes_the_popup_first_only_when_asked(bool close)
    {
        GameScene? given = null;
        var item = new TestItem { Buttons = new[] { new ButtonParameter { ClosePopupBeforePerformingAction = close, CallBack = s => given = s } } };
        var popup = Open<ItemInformationPopup>(p => p.Show(item, 1));
        _h.Frames(12);
        _h.Tap(UIHarness.Centre(Buttons(popup)[0].ButtonConfirmation!));
        _h.Frames(2);
        // The callback receives the running scene itself, whether or not the popup was closed
        // first.
        Assert.Same(_h.Scene, given);
        // IsMissing is asked first, so that visibility is not read from a popup that closing has
        // removed.
        Assert.Equal(!close, !popup.IsMissing() && popup.IsVisible.Value);
    }
}
