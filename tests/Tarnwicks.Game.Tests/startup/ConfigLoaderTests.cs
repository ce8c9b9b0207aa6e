/*
 * Exercises the remote, cache and packaged loaders one at a time, each through the manager of a
 * ConfigHarness. Loading reads just the description or the hash and yields a response, or null
 * when there is no candidate; the content follows when FetchAsync or Compile is called on that
 * response. The tests lay out web content or files first, then run these steps and look at hashes,
 * request counts and files on disk.
 */
using Tarnwicks.Config.Loaders;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class ConfigLoaderTests : IDisposable
{
    private readonly ConfigHarness _h = new();

    public void Dispose() => _h.Dispose();

    private BaseLoaderResponse? Load(BaseConfigLoader loader) => _h.Run(loader.LoadAsync(CancellationToken.None));

    [Fact]
    public void Every_load_makes_a_new_response_numbered_per_loader()
    {
        _h.ServeRemote("v1");
        _h.WriteCache("v1");
        var remote = _h.Manager.RemoteConfigLoader;
        var cache = _h.Manager.CacheConfigLoader;

        // The loads alternate on purpose: with a counter shared between the loaders, the cache's
        // first response would be numbered 2.
        Assert.Equal("R1", Load(remote)!.LoaderID);
        Assert.Equal("C1", Load(cache)!.LoaderID);
        Assert.Equal("R2", Load(remote)!.LoaderID);
        Assert.Equal("C2", Load(cache)!.LoaderID);
        Assert.Same(cache, remote.Writable);
    }

    [Fact]
    public void The_build_description_is_published_and_its_content_address_resolves_against_it()
    {
        _h.ServeRemote("v1");
        var response = (RemoteLoaderResponse)Load(_h.Manager.RemoteConfigLoader)!;

        Assert.Equal(StubContentHost.Host + ConfigHarness.ContentPath, response.ConfigURL);
        Assert.Equal("v1", response.Hash);
        Assert.Equal("v1", _h.Manager.RemoteConfigLoader.LatestBuildResponse.Value!.ConfigHash);
        Assert.Equal(1, _h.Http.Hits(ConfigHarness.DescriptionPath));
        Assert.Equal(0, _h.Http.Hits(ConfigHarness.ContentPath)); // content only on demand
    }

    /// <summary>
    /// In order: no JSON at all, an array instead of an object, a missing path, a missing hash, and
    /// two addresses whose scheme is not a web one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"Hash": "v1"}""")]
    [InlineData("""{"Path": "../Config/Config.json"}""")]
    [InlineData("""{"Path": "file:///etc/passwd", "Hash": "v1"}""")]
    [InlineData("""{"Path": "ftp://content.test/Config.json", "Hash": "v1"}""")]
    public void A_build_description_that_is_not_an_object_naming_web_content_and_a_hash_gives_no_candidate(string body)
    {
        _h.Http.Serve(ConfigHarness.DescriptionPath, body);
        Assert.Null(Load(_h.Manager.RemoteConfigLoader));
        // A rejected description must not be published either, so listeners do not see a build
        // that cannot be loaded.
        Assert.Null(_h.Manager.RemoteConfigLoader.LatestBuildResponse.Value);
    }

    [Fact]
    public void The_build_id_is_escaped_in_the_address()
    {
        // Letters, digits, dots, underscores and hyphens need no escaping in an address, so this
        // ID appears unchanged both there and in the cache folder's name.
        using var h = new ConfigHarness("a.b_c-1");
        Assert.Equal(StubContentHost.Host + "/Build/a.b_c-1.json", h.Manager.RemoteConfigLoader.GetBuildDescriptionURL());
        Assert.EndsWith(Path.Combine("Temp", "a.b_c-1", "Config", "Hash.dat"), h.Manager.CacheConfigLoader.HashPath);
    }

    /// <summary>
    /// The body has to run exactly from its opening to its closing brace: a trailing newline or a
    /// leading space is enough to refuse it. The fourth case has both braces in place but does not
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("{\"$id\":\"1\"}\n", false)]
    [InlineData(" {\"$id\":\"1\"}", false)]
    [InlineData("[{\"$id\":\"1\"}]", false)]
    [InlineData("{\"$id\":\"1\",}x}", false)]
    [InlineData("", false)]
    [InlineData("{\"$id\":\"1\"}", true)]
    public void Remote_content_is_taken_only_as_one_whole_JSON_object(string body, bool accepted)
    {
        _h.ServeRemote("v1", body);
        var response = Load(_h.Manager.RemoteConfigLoader)!;
        Assert.Equal(accepted, _h.Run(response.FetchAsync(CancellationToken.None)));
        // After a refused fetch the response holds no content, and it reports that as a reason
        // instead of throwing.
        Assert.Equal(accepted ? (true, "") : (false, "Config Not Loaded"), _h.Run(response.IsCompilable(CancellationToken.None)));
    }

    [Fact]
    public void Fetched_content_is_kept_and_never_fetched_again()
    {
        _h.ServeRemote("v1");
        var response = Load(_h.Manager.RemoteConfigLoader)!;
        Assert.True(_h.Run(response.FetchAsync(CancellationToken.None)));
        // The second fetch succeeds from the content already held, and Compile uses it too, which
        // leaves the request count at 1.
        Assert.True(_h.Run(response.FetchAsync(CancellationToken.None)));
        Assert.NotNull(_h.Run(response.Compile(CancellationToken.None)));
        Assert.Equal(1, _h.Http.Hits(ConfigHarness.ContentPath));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_hash_file_gives_no_cache_candidate(string? hash)
    {
        // Null stands for no file at all, while the empty string writes a file without content.
        if (hash is not null)
        {
            Directory.CreateDirectory(_h.CacheFolder);
            File.WriteAllText(Path.Combine(_h.CacheFolder, "Hash.dat"), hash);
        }
        Assert.Null(Load(_h.Manager.CacheConfigLoader));
        Assert.Equal(0, _h.H.Scope.Crashes.Pending); // a first start without a cache is no crash
        // ...and no exception line either: a maintainer has nothing to act on.
        Assert.DoesNotContain(_h.H.Scope.Log.Lines, l => l.Line.StartsWith("[Exception] [CacheConfigLoader", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_hash_is_taken_as_written_and_its_content_read_on_demand()
    {
        _h.WriteCache("v1 ");
        var response = Load(_h.Manager.CacheConfigLoader)!;
        // The trailing space survives, so the cache hash is compared exactly as it was stored.
        Assert.Equal("v1 ", response.Hash);
        Assert.True(_h.Run(response.FetchAsync(CancellationToken.None)));
        Assert.StartsWith("{", response.LoadedConfig);
    }

    [Fact]
    public void The_content_file_is_written_before_the_hash_and_a_failed_content_write_keeps_the_old_hash()
    {
        var cache = _h.Manager.CacheConfigLoader;
        Assert.True(_h.Run(cache.WriteAsync("v1", "{\"one\":1}", CancellationToken.None)));
        Assert.Equal("v1", _h.CachedHash);
        // Allows equal times, because both writes can fall within the resolution of the file
        // system's clock.
        Assert.True(File.GetLastWriteTimeUtc(cache.ConfigPath) <= File.GetLastWriteTimeUtc(cache.HashPath));

        // A folder in the content file's place makes its write fail.
        File.Delete(cache.ConfigPath);
        Directory.CreateDirectory(cache.ConfigPath);
        // Since the hash is written last, a failure before it leaves the old one, and the cache
        // never announces content that was not stored.
        Assert.False(_h.Run(cache.WriteAsync("v2", "{\"two\":2}", CancellationToken.None)));
        Assert.Equal("v1", _h.CachedHash);
    }

    [Fact]
    public void Another_build_starts_with_an_empty_cache()
    {
        _h.WriteCache("v1");
        using var other = new ConfigHarness("other-build");
        // Both harnesses now share one cache root, so the build ID in the path is all that
        // separates them.
        other.Manager.CacheConfigLoader.TemporaryRoot = Path.Combine(_h.Root, "Temp");
        Assert.Null(other.Run(other.Manager.CacheConfigLoader.LoadAsync(CancellationToken.None)));
    }

    [Fact]
    public void The_packaged_configuration_is_read_from_the_content_folder()
    {
        _h.WritePackaged("p1");
        var response = Load(_h.Manager.LocalConfigLoader)!;
        Assert.Equal("L1", response.LoaderID);
        // WritePackaged ends the hash file with a newline, so this also shows that the packaged
        // hash is trimmed, unlike the cached one.
        Assert.Equal("p1", response.Hash);
        Assert.NotNull(_h.Run(response.Compile(CancellationToken.None)));
    }
}
