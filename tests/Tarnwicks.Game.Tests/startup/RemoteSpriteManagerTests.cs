/*
 * Checks how RemoteSpriteManager fetches pictures, shares one fetch between callers and keeps a
 * copy on disk. A request is served from the cache file if that decodes, and otherwise goes to a
 * test picture server that counts the hits on each path. The tests set the server's Answer before
 * asking for a sprite, then use the hit count to tell a network fetch from a cached one.
 */
using Tarnwicks.Engine;
using Tarnwicks.IO;
using Tarnwicks.Server;

namespace Tarnwicks.Game.Tests.Startup;

public sealed class RemoteSpriteManagerTests : AssetHarness
{
    private readonly PictureServer _server = new();
    private readonly RemoteSpriteManager _sprites;
    /// <summary>
    /// A new random path for each test gives it its own hit count and its own cache file, so a
    /// picture left on disk by an earlier run does not answer for it.
    /// </summary>
    private readonly string _path = "/avatars/" + Guid.NewGuid().ToString("N") + ".png";
    /// <summary>
    /// 24 bytes are 3 by 2 pixels with four channels each.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.EncodePng(3, 2, Enumerable.Repeat((byte)200, 24).ToArray());

    public RemoteSpriteManagerTests()
    {
        IOManager.ResetPaths();
        _sprites = new GameObject("Sprites").AddComponent<RemoteSpriteManager>();
        _sprites.Construct(null!, new WebFetcher(new HttpClient(), new AlwaysOnline(), new EngineTextureDecoder(Scope.E.Backend)));
    }

    private string Url => _server.Address.TrimEnd('/') + _path;

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The hash names the files on disk, so the exact values matter: a different result would leave
    /// pictures cached earlier out of reach.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a\0bc", 372029373)] // the hash stops at a zero unit
    [InlineData("ab\0c", 1093630535)]
    public void The_cache_name_is_the_fixed_string_hash(string text, int hash) =>
        Assert.Equal(hash, RemoteSpriteManager.GetStableHash(text));

    [Fact]
    public void The_cache_file_of_abc_is_named_by_its_hash() =>
        Assert.Equal(Path.Combine(IOManager.TemporaryPersistentPath, "Images", "1099313834"), RemoteSpriteManager.CachePath("abc"));

    [Fact]
    public void Two_requests_share_one_fetch_and_the_picture_is_cached_on_disk()
    {
        _server.Answer = _ => (200, Png);
        var a = _sprites.GetSprite(Url, default);
        // Asked before the first request is awaited, so it joins the fetch already under way.
        var b = _sprites.GetSprite(Url, default);
        var sprite = Await(a);
        Assert.Same(sprite, Await(b));
        Assert.Equal(new System.Numerics.Vector2(3, 2), sprite!.Size);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(1, _server.Hits(_path));
        // The file may be written after the sprite is handed out, so the second manager has to
        // wait for it.
        Scope.FramesUntil(() => File.Exists(RemoteSpriteManager.CachePath(Url)));

        // A new run reads the disk copy instead of the network.
        var next = new GameObject("NextRun").AddComponent<RemoteSpriteManager>();
        next.Construct(null!, new WebFetcher(new HttpClient(), new AlwaysOnline(), new EngineTextureDecoder(Scope.E.Backend)));
        Assert.NotNull(Await(next.GetSprite(Url, default)));
        Assert.Equal(1, _server.Hits(_path));
    }

    [Fact]
    public void A_failed_fetch_answers_null_and_a_later_request_tries_again()
    {
        // A failure must not be remembered: the second request reaches the server again, which
        // makes two hits.
        _server.Answer = _ => (503, []);
        Assert.Null(Await(_sprites.GetSprite(Url, default)));
        _server.Answer = _ => (200, Png);
        Assert.NotNull(Await(_sprites.GetSprite(Url, default)));
        Assert.Equal(2, _server.Hits(_path));
    }

    [Fact]
    public void A_corrupt_cache_file_is_fetched_again_and_replaced()
    {
        var file = RemoteSpriteManager.CachePath(Url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Ten bytes that are no picture: the file exists but cannot be decoded, which forces the
        // fetch.
        File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        _server.Answer = _ => (200, Png);
        Assert.NotNull(Await(_sprites.GetSprite(Url, default)));
        Assert.Equal(1, _server.Hits(_path));
        Scope.FramesUntil(() => ImageCodec.Decode(File.ReadAllBytes(file)) is not null);
    }

    [Fact]
    public void A_cancelled_wait_ends_only_that_caller()
    {
        var release = new ManualResetEventSlim();
        // Holds the answer back so that the cancellation falls in the middle of the fetch. The
        // time limit frees the server if the test fails before it calls Set.
        _server.Answer = _ => { release.Wait(TimeSpan.FromSeconds(10)); return (200, Png); };
        using var cancel = new CancellationTokenSource();
        var leaving = _sprites.GetSprite(Url, cancel.Token);
        var staying = _sprites.GetSprite(Url, default);
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => Await(leaving));
        release.Set();
        Assert.NotNull(Await(staying));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData(null)]
    public void Addresses_that_are_not_web_addresses_give_null_without_a_fetch(string? url)
    {
        Assert.Null(Await(_sprites.GetSprite(url, default)));
        // Nothing may be left on disk either; a null address is checked under the file name of the
        // empty text.
        Assert.False(File.Exists(RemoteSpriteManager.CachePath(url ?? "")));
    }

    [Fact]
    public void A_job_stopped_by_cancellation_still_answers_its_callers()
    {
        _server.Answer = _ => (200, Png);
        var job = new RemoteSpriteManager.Job();
        job.Construct(new WebFetcher(new HttpClient(), new AlwaysOnline(), new EngineTextureDecoder(Scope.E.Backend)));
        // The waiter joins before the job runs. The token is cancelled from the start, yet the
        // server is still hit once; the run then ends as cancelled and the waiter gets null
        // instead of hanging.
        var waiting = job.ExecuteAsync(default);
        var run = job.StartJobAsync(Url, new CancellationToken(canceled: true));
        Assert.Null(Await(waiting));
        Assert.True(run.IsCanceled);
        Assert.Equal(1, _server.Hits(_path));
    }
}
