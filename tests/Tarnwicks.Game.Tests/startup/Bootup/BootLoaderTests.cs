/*
 * Checks the boot steps that compare versions, ask for privacy consent and load the configuration,
 * together with the helper that fetches a text ahead of time. Web requests run from a stub gateway
 * through a WebFetcher into an in-memory content host, so a test decides what the network answers
 * by filling that host's files before the step asks. A step is either awaited directly on the
 * harness's engine or given to a boot scene, which is started and then advanced by frames until
 * the expected state shows. The consent and configuration tests build the boot scene on the engine
 * of another harness, so that one run of frames drives both.
 */
using System.Net;
using System.Text;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Bootup;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.Server;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Startup.Bootup;

/// <summary>A content host answering with fixed bodies and entity tags, counting GETs and HEADs.</summary>
public sealed class TaggedContentHost : HttpMessageHandler
{
    public const string Host = "http://cdn.test";
    /// <summary>
    /// Keyed by the absolute path with its leading slash, as in "/update.json", and compared by
    /// case. A path that is not in here is answered with 404, and a null tag sends the body without
    /// an ETag header.
    /// </summary>
    public readonly Dictionary<string, (string Body, string? Tag)> Files = new(StringComparer.Ordinal);
    public int Gets, Heads;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Counted before the lookup, so a request that ends in 404 counts too. Whatever is not a
        // HEAD goes into the GET count.
        if (request.Method == HttpMethod.Head) Heads++; else Gets++;
        var path = request.RequestUri!.AbsolutePath;
        if (!Files.TryGetValue(path, out var file)) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
        var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(file.Body)) };
        // Sent exactly as written, so the quotes of an entity tag have to be part of the string,
        // as in "\"v1\"".
        if (file.Tag is not null) response.Headers.TryAddWithoutValidation("ETag", file.Tag);
        return Task.FromResult(response);
    }
}

/// <summary>The boot's gateway over that host; logins do nothing.</summary>
public sealed class StubBootServer : IBootServer
{
    public readonly TaggedContentHost Host = new();
    private readonly WebFetcher mFetcher;

    /// <summary>
    /// The host is the client's message handler, so a request ends there and does not reach a
    /// socket, while the fetcher's own handling of the response still runs.
    /// </summary>
    public StubBootServer() => mFetcher = new WebFetcher(new HttpClient(Host), new AlwaysOnline());

    public Task LoadAsync() => Task.CompletedTask;
    public Task<bool> LoginAsync() => Task.FromResult(false);
    /// <summary>
    /// Once Ahead is set, each text request goes through it, whatever its address; HEAD requests go
    /// straight to the fetcher.
    /// </summary>
    public Task<(WebTextResponse? Result, string? Error)> GetWebTextAsync(string url, TimeSpan timeOut) =>
        Ahead is { } ahead ? ahead.GetAsync(url, timeOut) : mFetcher.GetWebTextAsync(url, timeOut);
    public Task<(BackendWebRequest? Result, string? Error)> HeadWebAsync(string url, TimeSpan timeOut) => mFetcher.HeadWebAsync(url, timeOut);
    public string ContentAddress(string file) => TaggedContentHost.Host + "/" + file;

    /// <summary>Fetches "update.json" ahead as the game's gateway does, reading it on the pool once it came.</summary>
    public WebTextsAhead? Ahead;

    /// <summary>
    /// Call it after the host's files are filled and before the loader runs, since the answer may
    /// be taken from the host as soon as the fetch starts. Name, time-out and reader come from the
    /// loader itself, so the two cannot drift apart.
    /// </summary>
    public void FetchUpdateRulesAhead()
    {
        Ahead = new WebTextsAhead(mFetcher.GetWebTextAsync);
        Ahead.Start(ContentAddress(GameForceUpgradeLoader.FileName), GameForceUpgradeLoader.TimeOut, GameForceUpgradeLoader.ReadAhead);
    }
}

public sealed class BootLoaderTests : IDisposable
{
    private readonly BootHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A part that is left out counts as zero: 1.2.0 and 1.2 are equal whichever is the minimum,
    /// while 1.2.1 is newer than 1.2. Parts compare as numbers from the left, so 2.0 stops 1.9.9.
    /// If either text cannot be read as a version, the application is let through.
    /// </summary>
    [Theory]
    [InlineData("0.0.1", "1.0", false)]
    [InlineData("2.0", "1.9.9", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("3.0", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("not a version", "1.0.0", false)]
    [InlineData("2.0", "", false)]
    public void The_lowest_allowed_version_stops_only_an_older_application(string minimum, string current, bool required) =>
        Assert.Equal(required, GameForceUpgradeLoader.IsUpdateRequired(minimum, current));

    /// <summary>
    /// The device starts with 1.1 stored, so that value coming back means the answer was refused.
    /// The readable answer yields 2.5.0, the Android entry. "two" is no version, and neither is
    /// "2", which has only one part. An empty body is not served at all, so the host answers 404,
    /// and that is not reported as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"minAndroidVersion\": \"2.5.0\", \"minIOSVersion\": \"2.4\"}", "2.5.0", false)]
    [InlineData("not json", "1.1", false)]
    [InlineData("", "1.1", false)]
    [InlineData("{\"minAndroidVersion\": \"2.5.0\", \"minIOSVersion\": \"2.4\"}", "2.5.0", true)]
    [InlineData("not json", "1.1", true)]
    [InlineData("", "1.1", true)]
    [InlineData("{\"minAndroidVersion\": \"two\", \"minIOSVersion\": \"2.4\"}", "1.1", false)]
    [InlineData("{\"minAndroidVersion\": \"2\"}", "1.1", true)]
    public void The_fetched_minimum_is_kept_on_the_device_and_a_bad_answer_keeps_the_stored_one(string body, string stored, bool fetchedAhead)
    {
        var server = new StubBootServer();
        if (body.Length > 0) server.Host.Files["/update.json"] = (body, null);
        if (fetchedAhead) server.FetchUpdateRulesAhead();
        var prefs = new GamePrefs(_h.Scope.E.Preferences) { MinVersion = "1.1" };
        var loader = new GameForceUpgradeLoader();
        loader.Contruct(server, prefs);
        // The continuation turns the plain task into one with a result, which is what is awaited
        // here. It also runs after a failed fetch, so a fault does not surface at this line; the
        // stored version and the log are what get checked.
        _h.Scope.Await(loader.FetchExternal(CancellationToken.None).ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.Equal(stored, prefs.MinVersion);
        // An unreadable answer is reported by the check, once, however early it was read.
        Assert.Equal(body == "not json" || body.Contains("\"two\"") || body.Contains("\"2\"") ? 1 : 0, _h.Scope.Log.Lines.Count(l => l.Line.Contains("FetchExternal:Unreadable")));
    }

    [Theory]
    // answer of the fetch ahead, answer of a second fetch (null: a failure), asks so far, content the boot gets
    [InlineData("ahead", "later", 1, "ahead")]
    [InlineData(null, "later", 2, "later")]
    [InlineData(null, null, 2, null)]
    public void A_text_fetched_ahead_is_taken_once_and_a_failed_one_is_asked_again(string? ahead, string? later, int asks, string? content)
    {
        // Handed out in the order of the asks. In the last row both nulls are used up by the fetch
        // ahead and its repeat, and the closing ask takes the first "again"; in the first row the
        // closing ask takes "later".
        var answers = new Queue<string?>(new[] { ahead, later, "again", "again" });
        var count = 0;
        var texts = new WebTextsAhead((url, _) =>
        {
            Interlocked.Increment(ref count);
            var body = answers.Dequeue();
            return Task.FromResult(body is null
                ? ((WebTextResponse?)null, (string?)"Not Found")
                : (new WebTextResponse(body, new BackendWebRequest(url, "GET", 5)), null));
        });
        const string Url = TaggedContentHost.Host + "/update.json";
        texts.Start(Url, GameForceUpgradeLoader.TimeOut);
        texts.Start(Url, GameForceUpgradeLoader.TimeOut); // a second start is the same fetch

        // The harness's engine owns this thread: its frames run the continuations.
        var (result, _) = _h.Scope.Await(texts.GetAsync(Url, GameForceUpgradeLoader.TimeOut));
        Assert.Equal((content, asks), (result?.Content, count));
        // Taken once: the next ask is a new request.
        _h.Scope.Await(texts.GetAsync(Url, GameForceUpgradeLoader.TimeOut));
        Assert.Equal(asks + 1, count);
    }

    [Fact]
    public void An_offline_boot_is_stopped_by_the_minimum_stored_at_an_earlier_boot()
    {
        var server = new StubBootServer(); // serves nothing
        var prefs = new GamePrefs(_h.Scope.E.Preferences) { MinVersion = "3.0" };
        // The version is supplied here so that the comparison does not depend on the build running
        // the test: 3.0 is stored, nothing newer can be fetched, and 1.0.0 is older.
        var loader = new GameForceUpgradeLoader { ApplicationVersion = static () => "1.0.0" };
        loader.Contruct(server, prefs);
        _h.Scene.OverrideLoaders(new BaseLoader[] { loader });
        _h.Start();
        _h.Scope.FramesUntil(() => _h.Scene.UpdateRequiredException.Value is not null);
        Assert.Equal(("3.0", "1.0.0"), (_h.Scene.UpdateRequiredException.Value!.RequiredVersion, _h.Scene.UpdateRequiredException.Value.CurrentVersion));
    }

    /// <summary>
    /// A player at version 5 is above the configured 3 and is not asked, yet still ends at 3. With
    /// the popup disabled the step leaves the player's version alone, so 0 stays 0.
    /// </summary>
    public static TheoryData<int, bool, bool, int> PolicyCases => new()
    {
        // player's version, popup disabled, popup expected, version afterwards (configured: 3)
        { 0, false, true, 3 },
        { 2, false, true, 3 },
        { 5, false, false, 3 },
        { 0, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(PolicyCases))]
    public void Consent_is_asked_when_the_player_has_not_accepted_the_configured_policy(int playerVersion, bool disabled, bool asked, int after)
    {
        using var model = new ModelHarness();
        // The boot harness borrows the model's engine and does not dispose it. Being declared
        // second it is disposed first, while that engine still exists.
        using var h = new BootHarness(model.Scope);
        model.ConfigManager.ConfigInternal = model.LoadFixture();
        var defaults = model.ConfigManager.Config!.Setting!.Defaults!;
        defaults.PrivacyPolicyVer = 3;
        defaults.ConsentPrivacyPopupDisabled = disabled;
        var player = model.GameState.CreatePlayerState();
        player.PrivacyPolicyVer = playerVersion;
        model.GameState.PlayerState = player;
        var consent = ConsentPanel(h);
        var loader = new PolicyUpgradeLoader();
        loader.Construct(model.ConfigManager, model.GameState);
        h.Scene.OverrideLoaders(new BaseLoader[] { loader });
        h.Start();

        var shown = false;
        // The condition is checked as frames go by, which gives the test its chance to answer the
        // panel while the boot waits. In the rows that expect no question the branch is not
        // entered and the scene finishes by itself.
        h.Scope.FramesUntil(() =>
        {
            if (consent.GameObject.ActiveSelf)
            {
                shown = true;
                consent.Year.Value = 2000;
                consent.AllowPersonalizedAds.Value = true;
                consent.Continue();
            }
            return h.Scene.IsFinished;
        });
        Assert.Equal(asked, shown);
        Assert.Equal(after, player.PrivacyPolicyVer);
        if (asked) Assert.True(player.AllowPersonalizedAdsUser.Value);
    }

    [Fact]
    public void A_configuration_that_cannot_load_shows_the_no_connection_panel_until_a_retry_succeeds()
    {
        using var config = new ConfigHarness();
        using var h = new BootHarness(config.H.Scope);
        config.WritePackaged("packaged"); // online, the packaged one is no way out
        var loader = new GameConfigLoader();
        loader.Construct(config.Manager);
        h.Scene.OverrideLoaders(new BaseLoader[] { loader });
        h.Start();

        // Three loads fail and each opens the panel once. The remote configuration is served just
        // before the third retry, so the fourth load succeeds and the count stays at 3. Retry has
        // to close the panel, or the next wait would end at once with the count one short.
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            config.H.Scope.FramesUntil(() =>
            {
                // One queued serialization job is run at each check, so that a load waiting for
                // such a job can go on.
                config.H.Serialization.ExecuteNextJob();
                return h.Connection.GameObject.ActiveSelf;
            });
            Assert.Equal(attempt, h.Connection.ShownCount);
            Assert.True(h.Connection.ContainerNoConnection!.ActiveSelf);
            if (attempt == 3) config.ServeRemote("v4");
            h.Connection.Retry();
        }
        config.H.Scope.FramesUntil(() =>
        {
            config.H.Serialization.ExecuteNextJob();
            return h.Scene.IsFinished;
        });
        Assert.Equal(3, h.Connection.ShownCount);
        Assert.Equal("v4", config.Manager.Config!.Hash);
    }

    /// <summary>
    /// Gives the boot screen a consent panel, which the harness does not build. The container is
    /// found as the parent of the connection panel. The new panel starts inactive, so finding it
    /// active later means the boot opened it; call this before the scene is started.
    /// </summary>
    private static ConsentPrivacyPopup ConsentPanel(BootHarness h)
    {
        var container = h.Connection.GameObject.Parent!.GetComponent<BootupContainer>()!;
        var probe = new GameObject("Consent", null, false, container.GameObject).AddComponent<ConsentPrivacyPopup>();
        container.ConsentPrivacyPopup = probe;
        return probe;
    }
}

