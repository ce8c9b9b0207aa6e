/*
 * Covers how GameConfigManager picks a configuration among three candidates and keeps it current.
 * The candidates show up in the loader id: C for the cache, R for the remote and L for the
 * packaged copy. A test arranges what each source holds through ConfigHarness, runs a load and
 * checks the accepted hash, the winning loader, the request counts and the cache on disk. Later
 * tests cover prefetching, which starts the same work ahead of the load, and then the checks for a
 * newer configuration while one is active.
 */
using Tarnwicks.Config;
using Tarnwicks.Managers;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class GameConfigManagerTests : IDisposable
{
    private readonly ConfigHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Drives the load to its end and returns its verdict: true when some candidate was accepted,
    /// false when none was. Cancellation comes out as an exception instead.
    /// </summary>
    private bool Load() => _h.Run(_h.Manager.LoadAsync(CancellationToken.None));

    /// <summary>
    /// When the announced hash equals the cached one, the cache goes first and wins. The single
    /// content request shows that the remote is fetched alongside and not skipped.
    /// </summary>
    [Fact]
    public void A_cache_holding_the_announced_hash_is_compiled_first_though_the_remote_content_is_still_fetched()
    {
        _h.ServeRemote("v2");
        _h.WriteCache("v2");

        Assert.True(Load());

        Assert.Equal("v2", _h.Manager.Config!.Hash);
        Assert.StartsWith("C", _h.Manager.TargetHash.Value.LoaderID);
        Assert.Equal(1, _h.Http.Hits(ConfigHarness.ContentPath));
        Assert.Same(_h.Manager.Config, _h.Manager.ConfigReactive.Value);
    }

    [Fact]
    public void A_newer_remote_is_compiled_first_and_replaces_the_cache_once_accepted()
    {
        _h.ServeRemote("v3");
        _h.WriteCache("v2");

        Assert.True(Load());

        Assert.Equal("v3", _h.Manager.Config!.Hash);
        Assert.Equal("R1", _h.Manager.TargetHash.Value.LoaderID);
        // The load returns before the cache has been replaced, so the test waits for the new hash
        // before it reads the content file.
        _h.Until(() => _h.CachedHash == "v3");
        Assert.Contains("\"Hash\": \"v3\"", File.ReadAllText(Path.Combine(_h.CacheFolder, "Content.dat")));
    }

    [Fact]
    public void A_failed_content_download_falls_back_to_the_stale_cache()
    {
        _h.ServeRemote("v3");
        // The description still announces v3 and only its content is gone. The manager therefore
        // knows the cache is stale and accepts it all the same, leaving the v2 hash on disk.
        _h.Http.Remove(ConfigHarness.ContentPath);
        _h.WriteCache("v2");

        Assert.True(Load());

        Assert.Equal("v2", _h.Manager.Config!.Hash);
        Assert.Equal("v2", _h.CachedHash);
    }

    /// <summary>
    /// The two ways a healthy start can go: equal hashes, where the cache wins, and a newer remote,
    /// which is compiled first.
    /// </summary>
    public static TheoryData<string, string> SoundStarts => new()
    {
        { "v2", "v2" },
        { "v3", "v2" },
    };

    // The configuration is hundreds of kilobytes: a normal start says which candidate won, not what it holds, and
    // nothing about it is a warning.
    [Theory]
    [MemberData(nameof(SoundStarts))]
    public void A_sound_load_logs_short_information_lines_and_no_warning(string remote, string cached)
    {
        _h.ServeRemote(remote);
        _h.WriteCache(cached);
        // Lines logged while the harness was being set up are left out by counting them first.
        var before = _h.H.Scope.Log.Lines.Count;

        Assert.True(Load());

        var lines = _h.H.Scope.Log.Lines.Skip(before).ToList();
        Assert.Contains(lines, l => l.Line.Contains("GameConfigManager:Loader", StringComparison.Ordinal));
        // The file layer traces each read and write on the warning channel; those lines name a path, not the configuration.
        var warnings = lines.Where(static l => l.Channel == Tarnwicks.Diagnostics.LogChannel.Warning
            && !l.Line.StartsWith("[Warning] [IOManager] -  | ", StringComparison.Ordinal)).Select(static l => l.Line).ToList();
        Assert.True(warnings.Count == 0, string.Join(Environment.NewLine, warnings));
        // Two signs of the configuration leaking into the log: its "$id" markers, and any line
        // over 300 characters.
        Assert.DoesNotContain(lines, l => l.Line.Contains("\"$id\"", StringComparison.Ordinal) || l.Line.Length > 300);
    }

    /// <summary>
    /// Each row takes good v3 content and spoils one thing. The last one adds nothing but a
    /// newline, which JSON would allow, so the remote content is held to more than being readable.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BrokenRemoteContents => new()
    {
        { "no game-wide root", _ => """{"$id":"1","Hash":"v3"}""" },
        { "the hash inside differs from the announced one", _ => ConfigHarness.WithHash("v-other") },
        { "a reference names no earlier id", c => c.Replace("\"defaultInventory\": {\n     \"$ref\": \"cobblewick-Coins\"", "\"defaultInventory\": {\n     \"$ref\": \"nowhere\"", StringComparison.Ordinal) },
        { "a type outside the game", c => c.Replace("\"$type\": \"Factory_Coin_Inventory\"", "\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\"", StringComparison.Ordinal) },
        { "a trailing newline", c => c + "\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenRemoteContents))]
    public void A_broken_remote_configuration_is_rejected_and_never_replaces_a_good_cache(string why, Func<string, string> breakIt)
    {
        // The description announces v3 and the cache holds v2, so the remote is tried first. Its
        // rejection is what sends the load on to the cache.
        _h.ServeRemote("v3", breakIt(ConfigHarness.WithHash("v3")));
        _h.WriteCache("v2");

        Assert.True(Load(), why);

        Assert.Equal("v2", _h.Manager.Config!.Hash);
        Assert.StartsWith("C", _h.Manager.TargetHash.Value.LoaderID);
        Assert.Equal("v2", _h.CachedHash);
        Assert.DoesNotContain("v3", File.ReadAllText(Path.Combine(_h.CacheFolder, "Content.dat")));
    }

    [Fact]
    public void Offline_with_a_cache_the_game_boots_from_the_cache()
    {
        _h.Internet.Online = false;
        _h.WriteCache("v2");
        // A packaged copy is present as well, so the v2 result shows that the cache comes before
        // it when there is no network.
        _h.WritePackaged("packaged");

        Assert.True(Load());

        Assert.Equal("v2", _h.Manager.Config!.Hash);
        Assert.Equal(0, _h.Http.Hits(ConfigHarness.DescriptionPath));
    }

    [Fact]
    public void Offline_without_a_cache_the_game_boots_from_the_packaged_configuration()
    {
        _h.Internet.Online = false;
        _h.WritePackaged("packaged");

        Assert.True(Load());

        Assert.Equal("packaged", _h.Manager.Config!.Hash);
        Assert.Equal("L1", _h.Manager.TargetHash.Value.LoaderID);
        // Booting from the packaged copy does not write it into the cache.
        Assert.Null(_h.CachedHash);
    }

    [Fact]
    public void With_nothing_to_load_the_load_fails_and_nothing_is_published()
    {
        _h.Internet.Online = false;
        var published = 0;
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_h.Manager.ConfigReactive, _ => published++);

        Assert.False(Load());

        Assert.Null(_h.Manager.Config);
        // Subscribing delivers the current value at once, here null, and that accounts for the one
        // call. A failed load must not add another.
        Assert.Equal(1, published); // only the current value at subscription
        Assert.Contains(_h.H.Scope.Log.Lines, l => l.Line.Contains("No valid configuration"));
    }

    [Fact]
    public void A_prefetched_load_asks_each_source_once_publishes_the_description_on_the_main_thread_and_the_next_load_asks_again()
    {
        _h.ServeRemote("v2");
        _h.WriteCache("v2");
        var mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        // Records the thread on which a description is published. Null is the value before any
        // answer and is passed over.
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_h.Manager.RemoteConfigLoader.LatestBuildResponse,
            d => { if (d is not null) seenOn.Add(Environment.CurrentManagedThreadId); });

        _h.Manager.PrefetchCandidates();
        // The downloads finish on the pool without a single frame.
        Assert.True(SpinWait.SpinUntil(() => _h.Http.Hits(ConfigHarness.ContentPath) == 1, TimeSpan.FromSeconds(10)));
        // The content has already been requested, so the description was read on the pool, yet
        // nothing is published until the load runs on the main thread.
        Assert.Empty(seenOn);
        Assert.True(Load());

        Assert.Equal(("v2", "C1"), (_h.Manager.Config!.Hash, _h.Manager.TargetHash.Value.LoaderID));
        Assert.Equal((1, 1), (_h.Http.Hits(ConfigHarness.DescriptionPath), _h.Http.Hits(ConfigHarness.ContentPath)));
        Assert.Equal(new[] { mainThread }, seenOn);

        // A prefetch serves one load only. The second load has to ask again, which is how it finds
        // v3 and why the description count reaches 2.
        _h.ServeRemote("v3");
        Assert.True(Load());
        Assert.Equal("v3", _h.Manager.Config!.Hash);
        Assert.Equal(2, _h.Http.Hits(ConfigHarness.DescriptionPath));
    }

    // A cached candidate that does not read is reported when it is tried, and only then: read ahead while a newer
    // remote goes first, it says nothing.
    [Theory]
    [InlineData("v2", true)]
    [InlineData("v3", false)]
    public void A_prefetched_cache_that_does_not_read_is_reported_only_when_tried_and_the_remote_is_taken(string announced, bool reported)
    {
        _h.ServeRemote(announced);
        // The cache's hash is v2 but its body is cut off inside an array. Announcing v2 puts this
        // cache first, so its compile failure is logged; announcing v3 puts the remote first, and
        // the broken cache is never tried.
        _h.WriteCache("v2", "{\"Hash\": \"v2\", \"Setting\": [}");

        _h.Manager.PrefetchCandidates();
        Assert.True(Load());

        Assert.Equal((announced, "R1"), (_h.Manager.Config!.Hash, _h.Manager.TargetHash.Value.LoaderID));
        Assert.Equal(reported, _h.H.Scope.Log.Lines.Any(l => l.Line.Contains("[Job]") && l.Line.Contains("C1:Compile")));
    }

    // A cached candidate that reads but does not pass the checks (which run beside its reading ahead) fails them
    // exactly when it is tried, with the same report, and the remote is taken; a newer remote goes first and the
    // cache is never checked in its turn.
    public static TheoryData<string, Func<string, string>, bool> InvalidPrefetchedCaches => new()
    {
        { "v2", _ => ConfigHarness.WithHash("v-other"), true },
        { "v2", c => c.Replace("\"defaultInventory\": {\n     \"$ref\": \"cobblewick-Coins\"", "\"defaultInventory\": {\n     \"$ref\": \"nowhere\"", StringComparison.Ordinal), true },
        { "v3", _ => ConfigHarness.WithHash("v-other"), false },
    };

    [Theory]
    [MemberData(nameof(InvalidPrefetchedCaches))]
    public void A_prefetched_cache_that_fails_its_checks_is_rejected_when_tried_and_the_remote_is_taken(string announced, Func<string, string> breakIt, bool tried)
    {
        _h.ServeRemote(announced);
        var broken = breakIt(ConfigHarness.WithHash("v2"));
        // Guards the test itself: if the text to be replaced no longer occurs in the sample, the
        // replacement changes nothing and the cache would be sound.
        Assert.NotEqual(ConfigHarness.WithHash("v2"), broken);
        _h.WriteCache("v2", broken);

        _h.Manager.PrefetchCandidates();
        Assert.True(Load());

        Assert.Equal((announced, "R1"), (_h.Manager.Config!.Hash, _h.Manager.TargetHash.Value.LoaderID));
        var failed = _h.H.Scope.Log.Lines.Where(l => l.Line.Contains("LoadAsync:Validation:Failed") && l.Line.Contains("C1")).ToList();
        // The count matters as well as the presence: the check made during the prefetch and the
        // later trial must together give one report, not two.
        Assert.Equal(tried ? 1 : 0, failed.Count);
    }

    // The remote's first answer is a start's slowest step; the cache is read while it is awaited, and that reading
    // is the one taken when the remote announces the cache's hash, the fallback when it announces another.
    [Theory]
    [InlineData("v2", "C1")]
    [InlineData("v3", "R1")]
    public void A_prefetch_reads_the_cache_while_the_remote_has_not_answered(string announced, string taken)
    {
        _h.ServeRemote(announced);
        _h.WriteCache("v2");
        // Holds back the description until the returned action is called, which keeps the remote
        // silent while the cache is being read.
        var answer = _h.Http.Hold(ConfigHarness.DescriptionPath);
        var read = 0;
        // Counts objects as they are deserialized. The reading may run on another thread, hence
        // the interlocked increment and the volatile read in the wait below.
        using var _ = _h.H.Serialization.CollectCreationType<object>(_ => Interlocked.Increment(ref read));

        _h.Manager.PrefetchCandidates();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref read) > 0, TimeSpan.FromSeconds(10)));
        // No remote content has been requested yet, so the objects counted so far can only come
        // from the cache.
        Assert.Equal(0, _h.Http.Hits(ConfigHarness.ContentPath));
        answer();

        Assert.True(Load());
        Assert.Equal((announced, taken), (_h.Manager.Config!.Hash, _h.Manager.TargetHash.Value.LoaderID));
        Assert.Equal(1, _h.Http.Hits(ConfigHarness.DescriptionPath));
    }

    /// <summary>
    /// The failed load uses up the empty prefetch. If its result were kept, the retry would go on
    /// finding nothing although the remote now serves v2.
    /// </summary>
    [Fact]
    public void A_prefetch_that_found_nothing_fails_its_load_and_the_retry_asks_again()
    {
        _h.Manager.PrefetchCandidates();

        Assert.False(Load());
        _h.ServeRemote("v2");
        Assert.True(Load());
        Assert.Equal("v2", _h.Manager.Config!.Hash);
    }

    /// <summary>
    /// The token is cancelled before the load starts. Neither the remote v2 nor the cached v1 may
    /// be published, and the cache has to keep its v1.
    /// </summary>
    [Fact]
    public void A_cancelled_load_ends_with_the_cancellation_and_publishes_nothing()
    {
        _h.ServeRemote("v2");
        _h.WriteCache("v1");
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => _h.Run(_h.Manager.LoadAsync(cancelled.Token)));
        Assert.Null(_h.Manager.Config);
        Assert.Equal("v1", _h.CachedHash);
    }

    [Fact]
    public void A_dry_load_reports_a_newer_configuration_and_keeps_that_answer_without_asking_again()
    {
        // With no active configuration there is nothing to compare against, so the answer is
        // AlreadyUpdated and not a demand for an update.
        Assert.Equal(DryLoadResult.AlreadyUpdated, _h.Run(_h.Manager.DryLoadAsync(CancellationToken.None))); // nothing active yet
        _h.ServeRemote("v2");
        Assert.True(Load());
        Assert.Equal(DryLoadResult.AlreadyUpdated, _h.Run(_h.Manager.DryLoadAsync(CancellationToken.None)));

        _h.ServeRemote("v3");
        Assert.Equal(DryLoadResult.RequireUpdate, _h.Run(_h.Manager.DryLoadAsync(CancellationToken.None)));
        var asked = _h.Http.Hits(ConfigHarness.DescriptionPath);
        // Once an update is known to be required, the answer stays. The repeated call returns it
        // without another request for the description.
        Assert.Equal(DryLoadResult.RequireUpdate, _h.Run(_h.Manager.DryLoadAsync(CancellationToken.None)));
        Assert.Equal(asked, _h.Http.Hits(ConfigHarness.DescriptionPath));
        Assert.Equal(DryLoadResult.RequireUpdate, _h.Manager.RequiredReload.Value);
        Assert.Equal(1, _h.Http.Hits(ConfigHarness.ContentPath)); // the dry load never downloads the content
    }

    [Fact]
    public void The_newest_configuration_check_answers_from_memory_for_ten_seconds()
    {
        _h.ServeRemote("v2");
        Assert.True(Load());
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The manager reads the time through this function, which captures the local variable, so
        // assigning to now later moves its clock.
        _h.Manager.Now = () => now;
        var prompts = new RecordingPrompts();

        var (first, firstHandle) = _h.Run(_h.Manager.RequireLatestConfiguration(prompts, CancellationToken.None));
        var (second, secondHandle) = _h.Run(_h.Manager.RequireLatestConfiguration(prompts, CancellationToken.None));
        Assert.True(first);
        Assert.True(second);
        // The second check is answered from memory and shows no loading popup. Its handle
        // therefore hides nothing, and after both are disposed one popup has been hidden.
        Assert.Equal(1, prompts.Loaders);
        firstHandle.Dispose();
        secondHandle.Dispose();
        Assert.Equal(1, prompts.LoadersHidden);

        _h.ServeRemote("v3");
        // Exactly ten seconds is already too old for the remembered answer. The check asks again,
        // finds v3, returns false and offers the hot reload.
        now = now.AddSeconds(10);
        var (third, _) = _h.Run(_h.Manager.RequireLatestConfiguration(prompts, CancellationToken.None));
        Assert.False(third);
        Assert.Equal(2, prompts.Loaders);
        Assert.Equal(1, prompts.HotReloads);
    }

    [Fact]
    public void A_newest_configuration_check_cut_short_hides_its_loading_popup_and_remembers_nothing()
    {
        _h.ServeRemote("v2");
        Assert.True(Load());
        var prompts = new RecordingPrompts();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => _h.Run(_h.Manager.RequireLatestConfiguration(prompts, cancelled.Token)));
        Assert.Equal((1, 1), (prompts.Loaders, prompts.LoadersHidden));
        // A check that was cut short has no answer to keep. The next one must do its own work,
        // which shows as a second popup shown and hidden.
        Assert.Null(_h.Manager.RequiredConfigurationReloadCache);

        var (upToDate, handle) = _h.Run(_h.Manager.RequireLatestConfiguration(prompts, CancellationToken.None));
        handle.Dispose();
        Assert.True(upToDate);
        Assert.Equal((2, 2), (prompts.Loaders, prompts.LoadersHidden));
    }

    [Fact]
    public void Publishing_the_active_configuration_again_changes_nothing_and_a_hot_reload_drops_it()
    {
        _h.ServeRemote("v2");
        Assert.True(Load());
        var active = _h.Manager.Config!;
        var seen = new List<GameConfig?>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_h.Manager.ConfigReactive, c => seen.Add(c));

        _h.Manager.SetConfig(active);
        _h.Run(_h.Manager.HotReloadAsync());

        // The first entry is the value delivered on subscribing and the null comes from the hot
        // reload. Setting the same configuration again adds nothing between them.
        Assert.Equal(new GameConfig?[] { active, null }, seen);
        Assert.Null(_h.Manager.Config);
        // The order is fixed: one save before the scene step and one after it, with the dispose
        // last.
        Assert.Equal(new[] { "save:PreHotReload", "scene", "save:PostHotReload", "dispose" }, _h.HotReload.Steps);
        Assert.Equal(DryLoadResult.AlreadyUpdated, _h.Manager.RequiredReload.Value);
    }

    [Fact]
    public void Offline_the_newest_configuration_check_shows_the_no_internet_popup_and_asks_nobody()
    {
        _h.ServeRemote("v2");
        Assert.True(Load());
        _h.Manager.EventManager = new GameEventManager();
        // Reachability is a static hook shared by the whole process, so the old one is kept and
        // put back in the finally block, even when an assertion fails.
        var reachable = GameEventManager.NetworkReachable;
        GameEventManager.NetworkReachable = static () => false;
        try
        {
            var prompts = new RecordingPrompts();
            var asked = _h.Http.Hits(ConfigHarness.DescriptionPath);
            var (upToDate, handle) = _h.Run(_h.Manager.RequireLatestConfiguration(prompts, CancellationToken.None));
            handle.Dispose();

            Assert.False(upToDate);
            // The no-internet popup takes the place of the loading popup, and the description is
            // not requested.
            Assert.Equal((1, 0), (prompts.NoInternet, prompts.Loaders));
            Assert.Equal(asked, _h.Http.Hits(ConfigHarness.DescriptionPath));
        }
        finally
        {
            GameEventManager.NetworkReachable = reachable;
        }
    }

    /// <summary>
    /// A check starts only when the game was paused for no special reason and is in a scene that
    /// supports state. Returning from a native popup, or being in another scene, leaves the result
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(PauseReason.NativePopup, true, DryLoadResult.AlreadyUpdated)]
    [InlineData(PauseReason.None, false, DryLoadResult.AlreadyUpdated)]
    [InlineData(PauseReason.None, true, DryLoadResult.RequireUpdate)]
    public void Coming_back_to_the_factory_checks_for_a_newer_configuration(PauseReason reason, bool inGameScene, DryLoadResult expected)
    {
        _h.ServeRemote("v2");
        Assert.True(Load());
        _h.ServeRemote("v3");
        var asked = _h.Http.Hits(ConfigHarness.DescriptionPath);
        _h.Manager.SceneSupportsStateOverride = () => inGameScene;

        _h.Manager.OnResumed(reason);
        // An expected update can be waited for. An absent one cannot, so a few frames are run to
        // give an unwanted check time to show itself.
        if (expected == DryLoadResult.RequireUpdate) _h.Until(() => _h.Manager.RequiredReload.Value == expected);
        else _h.H.Scope.Frames(5);

        Assert.Equal(expected, _h.Manager.RequiredReload.Value);
        Assert.Equal(expected == DryLoadResult.RequireUpdate ? asked + 1 : asked, _h.Http.Hits(ConfigHarness.DescriptionPath));
    }
}
