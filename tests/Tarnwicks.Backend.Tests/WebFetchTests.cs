/*
 * Exercises the web fetcher over real HTTP for its three kinds of call: text, head and texture.
 * The constructor writes sample files into the fixture's content folder, and Url turns a file name
 * into its address on the fixture server. Failures common to the three kinds run as theories
 * through Fetch, which reduces each kind to its error text. A silent CannedServer and a closed
 * port stand in where the fixture server would answer too well.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tarnwicks.Engine;
using Tarnwicks.Server;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class WebFetchTests
{
    private readonly BackendFixture mFixture;
    /// <summary>
    /// No limit of its own, so a timeout seen in a test comes from the fetcher's timeOut argument.
    /// </summary>
    private readonly HttpClient mHttp = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly SwitchableInternet mInternet = new();
    private readonly WebFetcher mFetcher;

    public WebFetchTests(BackendFixture fixture)
    {
        mFixture = fixture;
        mFetcher = new WebFetcher(mHttp, mInternet, new EngineTextureDecoder(new HeadlessBackend(64, 64)));
        var dir = Path.Combine(fixture.ContentDirectory, "web");
        // The constructor runs again for each test case. Creating an existing folder does nothing,
        // and the files are rewritten with the same content.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "plain.json"), "{\"tip\":\"Build more\"}");
        // The name still says JSON, so only the bytes reveal that this one is packed.
        File.WriteAllBytes(Path.Combine(dir, "packed.json"), Gzip("{\"tip\":\"Build more\"}"));
        // Holds one of gzip's two magic bytes, which is too short to count as packed. The next
        // file has both, but no valid stream behind them.
        File.WriteAllBytes(Path.Combine(dir, "one.bin"), [0x1F]);
        File.WriteAllBytes(Path.Combine(dir, "broken.gz"), [0x1F, 0x8B, 0x00, 0x01]);
        File.WriteAllBytes(Path.Combine(dir, "icon.png"), Png(3, 2));
        File.WriteAllText(Path.Combine(dir, "fake.png"), "not a picture");
    }

    private string Url(string file) => $"{mFixture.BaseAddress}/content/web/{file}";

    private static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the zip stream before the buffer is read, because gzip writes its
        // last block and trailer on closing.
        using (var zip = new GZipStream(buffer, CompressionLevel.Fastest)) zip.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>A real PNG of the given size.</summary>
    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(width, height, new byte[width * height * 4]);

    [Theory]
    [InlineData("plain.json", "{\"tip\":\"Build more\"}")]
    [InlineData("packed.json", "{\"tip\":\"Build more\"}")]
    [InlineData("one.bin", "\u001f")]
    [InlineData("broken.gz", "")]
    public async Task Text_fetches_unpack_gzip_found_by_its_magic_bytes(string file, string expected)
    {
        // The lone byte comes back as text, and the broken archive gives empty text with status
        // 200 rather than an error.
        var (response, error) = await mFetcher.GetWebTextAsync(Url(file), TimeSpan.FromSeconds(5));

        Assert.Null(error);
        Assert.Equal(expected, response!.Content);
        Assert.Equal(200, response.WebRequest.ResponseCode);
    }

    [Fact]
    public async Task A_head_request_reads_the_entity_tag_without_a_body()
    {
        var (request, error) = await mFetcher.HeadWebAsync(Url("plain.json"), TimeSpan.FromSeconds(5));
        // Asking twice shows that the tag stays the same while the file does.
        var (again, _) = await mFetcher.HeadWebAsync(Url("plain.json"), TimeSpan.FromSeconds(5));

        Assert.Null(error);
        Assert.False(string.IsNullOrEmpty(request!.GetResponseHeader("ETag")));
        Assert.Equal(request.GetResponseHeader("ETag"), again!.GetResponseHeader("ETag"));
        Assert.Null(request.DownloadedData);
    }

    public static TheoryData<string> Kinds => new() { "text", "head", "texture" };

    /// <summary>
    /// The result is checked inside the continuation, and a failed check faults the returned task,
    /// so it surfaces at the await. Any kind other than text and head is fetched as a texture, so a
    /// new entry in Kinds needs its own arm.
    /// </summary>
    private Task<string?> Fetch(string kind, string url, TimeSpan timeOut) => kind switch
    {
        "text" => mFetcher.GetWebTextAsync(url, timeOut).ContinueWith(t => { Assert.Null(t.Result.Result); return t.Result.Error; }),
        "head" => mFetcher.HeadWebAsync(url, timeOut).ContinueWith(t => { Assert.Null(t.Result.Result); return t.Result.Error; }),
        _ => mFetcher.GetWebTexture2DAsync(url, timeOut).ContinueWith(t => { Assert.Null(t.Result.Result); return t.Result.Error; }),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Error_statuses_give_the_platform_message_and_no_result(string kind)
    {
        Assert.Equal("HTTP/1.1 404 Not Found", await Fetch(kind, Url("missing.json"), TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Offline_fetches_say_no_internet_at_once(string kind)
    {
        // The file exists and the server is running, so the error can only come from the switch.
        // The switch belongs to this test instance and needs no reset.
        mInternet.Online = false;
        Assert.Equal("No Internet", await Fetch(kind, Url("plain.json"), TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_server_that_never_answers_loses_the_race(string kind)
    {
        // The connection is accepted and held, so connecting succeeds and only the 300
        // milliseconds can end the wait.
        using var silent = new CannedServer(silent: true);
        Assert.Equal("Connection Timeout", await Fetch(kind, silent.Address + "/x", TimeSpan.FromMilliseconds(300)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_server_that_is_down_gives_the_connection_message(string kind)
    {
        // The system words this message, so only "refused" is looked for, in any case.
        Assert.Contains("refused", await Fetch(kind, CannedServer.DownAddress() + "/x", TimeSpan.FromSeconds(5)), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The addresses have no scheme, a scheme other than HTTP, and an IPv6 bracket left open. Each
    /// must come back as error text, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("{backend}/content/tips.json")]
    [InlineData("ftp://127.0.0.1/tips.json")]
    [InlineData("http://[::1")]
    public async Task An_address_that_is_not_one_is_an_error_text(string url)
    {
        var (response, error) = await mFetcher.GetWebTextAsync(url, TimeSpan.FromSeconds(5));

        Assert.Null(response);
        Assert.StartsWith("Invalid address", error);
    }

    [Fact]
    public async Task A_picture_is_decoded_into_a_texture_and_a_non_picture_is_an_error()
    {
        var (texture, error) = await mFetcher.GetWebTexture2DAsync(Url("icon.png"), TimeSpan.FromSeconds(5));
        var (none, fakeError) = await mFetcher.GetWebTexture2DAsync(Url("fake.png"), TimeSpan.FromSeconds(5));

        Assert.Null(error);
        // Width and height differ, so swapping them would be noticed.
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Null(none);
        Assert.StartsWith("Failed to decode", fakeError);
    }

    /// <summary>
    /// The fixture puts real files at settings/backend.json and, beside the content folder, at
    /// data/backend.db, so a 404 means refusal and not absence. The second path names the same
    /// settings file where the file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("/content/settings/backend.json")]
    [InlineData("/content/Settings/backend.json")]
    [InlineData("/content/%2e%2e/data/backend.db")]
    [InlineData("/content/web/../settings/backend.json")]
    public async Task The_content_host_never_serves_credentials_or_files_outside_it(string path)
    {
        var (_, error) = await mFetcher.GetWebTextAsync(mFixture.BaseAddress + path, TimeSpan.FromSeconds(5));

        Assert.Equal("HTTP/1.1 404 Not Found", error);
    }
}
