/*
 * Exercises loading a news list over HTTP and tracking which items the player has read. A test
 * sets a player state through NewPlayer, chooses the reply through Serve, then awaits
 * LoadNewsAsync through Run, which pumps frames until the task ends. Unread flags and
 * HasNotification follow from comparing each item's index with the player's NewsReadIndex. The
 * first-run flag is static and shared with other code, so it is set in the constructor and put
 * back in Dispose.
 */
using System.Text;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class NewsManagerTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly PictureServer _server = new();
    private readonly NewsManager _news;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the flag before it is
    /// overwritten there.
    /// </summary>
    private readonly bool _wasFirstRun = GameStateManager.IsFirstRun;

    public NewsManagerTests()
    {
        GameStateManager.IsFirstRun = false;
        // Inactive, so its own load at start does not race the loads a test makes.
        _news = new GameObject("News", null, active: false).AddComponent<NewsManager>();
        _news.Construct(_h.Serialization, _h.GameState, new WebFetcher(new HttpClient(), new AlwaysOnline()),
            new BackendSettings { ContentHost = _server.Address + "content" });
    }

    public void Dispose()
    {
        GameStateManager.IsFirstRun = _wasFirstRun;
        _server.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Three dollar signs make triple braces the interpolation, leaving single and double braces as
    /// plain JSON. Items(3, 7) gives two objects, "n3" and "n7", in the order passed.
    /// </summary>
    private static string Items(params int[] indexes) => "[" + string.Join(",", indexes.Select(i =>
        $$$"""{"$id":"n{{{i}}}","index":{{{i}}},"title":{"en":"News {{{i}}}"},"message":{"en":"Body"}}""")) + "]";

    /// <summary>
    /// Replaces the answer for later requests, so a test can call it again between two loads. Other
    /// paths get 404.
    /// </summary>
    private void Serve(string body, int status = 200) => _server.Answer = path =>
        path == "/content/news-android.json" ? (status, Encoding.UTF8.GetBytes(body)) : (404, []);

    /// <summary>
    /// The mark is set before the state is published, so observers of GameState first see it with
    /// its final value.
    /// </summary>
    private PlayerState NewPlayer(int readIndex)
    {
        var state = _h.Serialization.Create<PlayerState>();
        state.NewsReadIndex.Value = readIndex;
        _h.GameState.PlayerState = state;
        return state;
    }

    /// <summary>
    /// GetResult rethrows a load's own exception instead of wrapping it in an AggregateException.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        _h.Scope.FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// With the mark at 4, index 3 is read while 7 and 5 are not. The list keeps file order, so the
    /// mark of 7 comes from the maximum, not the last item.
    /// </summary>
    [Fact]
    public void Items_above_the_read_mark_are_unread_until_all_are_read_and_the_mark_takes_the_highest_index()
    {
        var player = NewPlayer(4);
        Serve(Items(3, 7, 5));
        var list = Run(_news.LoadNewsAsync())!;
        Assert.Equal(new[] { false, true, true }, list.Select(i => i.IsUnread.CurrentValue));
        Assert.True(_news.HasNotification.CurrentValue);
        list.ReadAll();
        Assert.Equal(7, player.NewsReadIndex.Value);
        Assert.All(list, i => Assert.False(i.IsUnread.CurrentValue));
        Assert.False(_news.HasNotification.CurrentValue);
    }

    [Fact]
    public void Reading_the_newest_item_reads_the_older_ones_and_a_lower_index_never_lowers_the_mark()
    {
        var player = NewPlayer(4);
        Serve(Items(3, 7, 5));
        var list = Run(_news.LoadNewsAsync())!;
        // This is index 7, which also covers index 5. Reading index 3 afterwards must leave the
        // mark at 7.
        list[1].Read();
        list[0].Read();
        Assert.Equal(7, player.NewsReadIndex.Value);
        Assert.False(list[2].IsUnread.CurrentValue);
    }

    [Fact]
    public void A_new_player_starts_with_every_item_read()
    {
        GameStateManager.IsFirstRun = true;
        var player = NewPlayer(0);
        Serve(Items(1, 2));
        // Activation starts the manager's own load, so the test waits for NewsCollection instead
        // of calling LoadNewsAsync. The mark then moves from 0 to 2, the highest index.
        _news.GameObject.SetActive(true);
        _h.Scope.Frames();
        _h.Scope.FramesUntil(() => _news.NewsCollection.Value is not null);
        Assert.Equal(2, player.NewsReadIndex.Value);
        Assert.False(_news.HasNotification.CurrentValue);
    }

    [Theory]
    [InlineData("[]", 200)]
    [InlineData("", 200)]
    [InlineData("{ not news", 200)]
    [InlineData("[]", 500)]
    public void A_failed_or_empty_load_keeps_the_earlier_list_and_its_read_states(string body, int status)
    {
        NewPlayer(4);
        Serve(Items(3, 7));
        var first = Run(_news.LoadNewsAsync());
        Serve(body, status);
        var again = Run(_news.LoadNewsAsync());
        // An empty array with status 200 is a valid answer and replaces the list. An empty body,
        // broken JSON or status 500 returns the earlier list instance.
        if (body == "[]" && status == 200)
        {
            Assert.Empty(again!);
            Assert.False(_news.HasNotification.CurrentValue);
            return;
        }
        Assert.Same(first, again);
        Assert.True(again![1].IsUnread.CurrentValue);
        Assert.True(_news.HasNotification.CurrentValue);
    }

    [Fact]
    public void Without_any_list_a_failed_load_answers_none()
    {
        NewPlayer(0);
        Serve("", 404);
        Assert.Null(Run(_news.LoadNewsAsync()));
        Assert.False(_news.HasNotification.CurrentValue);
    }

    [Fact]
    public void A_replaced_player_state_is_followed_and_a_replaced_list_stops_reporting()
    {
        NewPlayer(10);
        Serve(Items(3, 7));
        var first = Run(_news.LoadNewsAsync())!;
        Assert.False(_news.HasNotification.CurrentValue);
        // Lowering the mark from 10 to 5 through a new state makes index 7 unread without another
        // load.
        NewPlayer(5);
        Assert.True(first[1].IsUnread.CurrentValue);
        Assert.True(_news.HasNotification.CurrentValue);

        Serve(Items(3));
        Run(_news.LoadNewsAsync());
        Assert.False(_news.HasNotification.CurrentValue);
        // A live item would follow this state to read; the replaced one was disposed and keeps its last value.
        NewPlayer(10);
        Assert.True(first[1].IsUnread.CurrentValue);
    }

    [Fact]
    public void Texts_banners_and_links_are_read_from_the_file()
    {
        NewPlayer(0);
        // The width is an integer in the JSON but is read as a float, and URL takes the Android
        // address.
        Serve("""[{"index":1,"title":{"en":"T","fr":"Tf"},"message":{"en":"M"},"banner":{"url":"http://x/p.png","width":640},"action":{"androidUrl":"https://a","iosUrl":"https://i","text":{"en":"Go"}}}]""");
        var item = Assert.Single(Run(_news.LoadNewsAsync())!);
        Assert.Equal("Tf", item.Title!["fr"]);
        Assert.Equal(("http://x/p.png", 640f), (item.Banner!.Url, item.Banner.Width));
        Assert.Equal("https://a", item.Action!.URL);
        Assert.Equal("Go", item.Action.Text!["en"]);
    }

    [Fact]
    public void A_relative_banner_address_is_read_beside_the_news_file()
    {
        NewPlayer(0);
        Serve("""[{"index":1,"banner":{"url":"assets/b.png"}},{"index":2,"banner":{"url":"https://pictures/b.png"}}]""");
        var list = Run(_news.LoadNewsAsync())!;
        Assert.Equal(new[] { _server.Address + "content/assets/b.png", "https://pictures/b.png" }, list.Select(i => i.Banner!.Url));
    }

    [Fact]
    public void The_built_in_news_has_every_text_in_all_seven_languages()
    {
        NewPlayer(0);
        Serve(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", NewsManager.FileName)));
        var list = Run(_news.LoadNewsAsync())!;
        Assert.NotEmpty(list);
        var codes = Tarnwicks.Localization.LocalizationManager.LanguageSchema.Select(l => l.Code).ToArray();
        // Pins the language count, so adding a language means changing this number and supplying
        // its texts in the built-in file.
        Assert.Equal(7, codes.Length);
        foreach (var item in list)
        foreach (var texts in new[] { item.Title, item.Message })
            Assert.All(codes, code => Assert.False(string.IsNullOrWhiteSpace(texts!.GetValueOrDefault(code)), $"{item.Index} {code}"));
    }
}
