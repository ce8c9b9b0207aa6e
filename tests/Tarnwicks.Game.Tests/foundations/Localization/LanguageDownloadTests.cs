/*
 * Follows a language download from the build description to the shown text and the cache files.
 * The constructor makes the built-in version "b1" active first; a test then sets a route on the
 * loopback server, publishes a description and runs frames until the outcome can be seen. The
 * outcome is read from the active database, a Text component, the log, the server's request list
 * and the cache folder. PartialDownloadTests does the same with a built-in database of two keys.
 */
using Tarnwicks.Config.Loaders;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Foundations.Localization;

/// <summary>The download named by the build description, against a web server on 127.0.0.1.</summary>
public sealed class LanguageDownloadTests : IDisposable
{
    private readonly LocalizationFixture _f = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Given its text once in the constructor and not touched again, so a changed Value proves that
    /// a new database reaches components already on screen.
    /// </summary>
    private readonly Text _shown;

    public LanguageDownloadTests()
    {
        // Must be written before the first frame, when the manager starts to load.
        _f.WriteBuiltIn("en", LocalizationFixture.Greeting("Built in"), "b1");
        _f.WaitForActive("en", "b1");
        var canvas = UIControls.CreateCanvas("Texts");
        _shown = new GameObject("Greeting", typeof(RectTransform), true, canvas.GameObject).AddComponent<Text>();
        _shown.SetLocalText(_f.Manager.Find("Greeting"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Puts a description straight into the value the loader reacts to, with no request for the
    /// description itself. A null url means the server's own route.
    /// </summary>
    private void Describe(string hash, string? url = null) =>
        _f.Remote.LatestBuildResponse.Value = new BuildMetaResponse
        {
            Languages = new() { ["en"] = new LanguageResponse { ContentURL = url ?? _server.Url("lang/en.json"), Hash = hash } },
        };

    /// <summary>
    /// The language code sits between "L" and "Cache.dat", so "en" gives LenCache.dat. The name is
    /// written out here to pin it.
    /// </summary>
    private string CachePath => Path.Combine(_f.CacheFolder, "LenCache.dat");
    private string HashPath => Path.Combine(_f.CacheFolder, "LenHash.dat");

    [Fact]
    public void A_newer_version_is_downloaded_activated_shown_and_cached_content_first()
    {
        Assert.Equal("Built in", _shown.Value);
        // The route has to exist before the description is published, or the download could be
        // answered with 404.
        _server.Route("lang/en.json", LocalizationFixture.Greeting("Fresh"));
        Describe("r2");

        _f.WaitForActive("en", "r2");
        Assert.Equal("Fresh", _shown.Value);
        // The texts are active before saving is known to be done. The version file is written
        // last, so once it exists the content file does too.
        _f.Scope.FramesUntil(() => File.Exists(HashPath));
        Assert.Equal(LocalizationFixture.Greeting("Fresh"), File.ReadAllText(CachePath));
        Assert.Equal("r2", File.ReadAllText(HashPath));
        // Content first: a version file never stands beside older content.
        Assert.True(File.GetLastWriteTimeUtc(CachePath) <= File.GetLastWriteTimeUtc(HashPath));
        // The file times may be equal, so the order of the two saves is also read from the log.
        var saves = _f.Lines.Where(l => l.Contains("SaveInternal:Start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, saves.Length);
        Assert.EndsWith(CachePath, saves[0]);
        Assert.EndsWith(HashPath, saves[1]);
        // The activation's own re-examination found the version current: one download only.
        _f.Scope.Frames(5);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void An_equal_version_downloads_nothing()
    {
        _server.Route("lang/en.json", LocalizationFixture.Greeting("Fresh"));
        Describe("b1");
        // Nothing signals that no download will happen, so a fixed number of frames gives one the
        // chance to appear.
        _f.Scope.Frames(10);
        Assert.Empty(_server.Requests);
        Assert.False(File.Exists(CachePath));
    }

    /// <summary>
    /// The 404 carries a body that would parse, so the status alone must reject it. The others
    /// succeed as requests but hold cut-off JSON, no JSON or nothing.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"Greeting\":{\"Text\":\"Fresh\"}}")]
    [InlineData(200, "{\"Greeting\":")]
    [InlineData(200, "<html>oops</html>")]
    [InlineData(200, "")]
    public void A_failed_or_broken_download_keeps_the_active_texts_and_writes_no_cache(int status, string body)
    {
        _server.Route("lang/en.json", body, status);
        Describe("r2");
        _f.Scope.FramesUntil(() => _server.Requests.Count == 1);
        // The loader's log line shows that the answer has been dealt with; before it, unchanged
        // texts would prove nothing.
        _f.Scope.FramesUntil(() => _f.Lines.Any(l => l.Contains("[RemoteLanguageLoader]", StringComparison.Ordinal)));
        Assert.Equal("b1", _f.Manager.ActiveDatabase.Value!.Hash);
        Assert.Equal("Built in", _shown.Value);
        Assert.False(File.Exists(CachePath));
        Assert.False(File.Exists(HashPath));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("lang/en.json")]
    [InlineData(null)]
    public void Only_web_addresses_are_fetched(string? address)
    {
        // Built by hand because Describe would replace a null address with the server's.
        _f.Remote.LatestBuildResponse.Value = new BuildMetaResponse
        {
            Languages = new() { ["en"] = new LanguageResponse { ContentURL = address, Hash = "r2" } },
        };
        _f.Scope.Frames(5);
        Assert.Contains(_f.Lines, l => l.Contains("is not a web address", StringComparison.Ordinal));
        Assert.Equal("b1", _f.Manager.ActiveDatabase.Value!.Hash);
    }

    [Fact]
    public void A_description_without_the_language_is_reported_and_one_without_languages_offers_nothing()
    {
        // The silent case comes first: the log only grows, so a report from the second description
        // would spoil the DoesNotContain check.
        _f.Remote.LatestBuildResponse.Value = new BuildMetaResponse { Languages = new() };
        _f.Scope.Frames(5);
        Assert.DoesNotContain(_f.Lines, l => l.Contains("[RemoteLanguageLoader]", StringComparison.Ordinal));
        _f.Remote.LatestBuildResponse.Value = new BuildMetaResponse { Languages = new() { ["fr"] = new LanguageResponse { ContentURL = _server.Url("fr"), Hash = "x" } } };
        _f.Scope.Frames(5);
        Assert.Contains(_f.Lines, l => l.Contains("names no texts for the language", StringComparison.Ordinal));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_cached_download_is_used_at_the_next_start()
    {
        _server.Route("lang/en.json", LocalizationFixture.Greeting("Fresh"));
        Describe("r2");
        _f.Scope.FramesUntil(() => File.Exists(HashPath));
        var cache = File.ReadAllText(CachePath);

        // This fixture has its own data folder, so the downloaded content is carried over with
        // WriteCache. Creating it also redirects the static path overrides, so _f runs no more
        // frames from here on.
        using var next = new LocalizationFixture();
        next.WriteBuiltIn("en", LocalizationFixture.Greeting("Built in"), "b1");
        next.WriteCache("en", cache, "r2");
        next.WaitForActive("en", "r2");
        Assert.Equal("Fresh", next.Resolve("Greeting"));
    }
}

public sealed class PartialDownloadTests
{
    [Fact]
    public void Texts_a_download_lacks_come_from_the_built_in_database()
    {
        using var f = new LocalizationFixture();
        using var server = new LoopbackServer();
        // The download below lacks Farewell, so that key can only come from this database even
        // though "r2" is active.
        f.WriteBuiltIn("en", """{"Greeting":{"Text":"Built in"},"Farewell":{"Text":"Bye"}}""", "b1");
        f.WaitForActive("en", "b1");
        server.Route("lang/en.json", LocalizationFixture.Greeting("Fresh"));
        f.Remote.LatestBuildResponse.Value = new BuildMetaResponse
        {
            Languages = new() { ["en"] = new LanguageResponse { ContentURL = server.Url("lang/en.json"), Hash = "r2" } },
        };
        f.WaitForActive("en", "r2");
        Assert.Equal("Fresh", f.Resolve("Greeting"));
        Assert.Equal("Bye", f.Resolve("Farewell"));
    }
}
