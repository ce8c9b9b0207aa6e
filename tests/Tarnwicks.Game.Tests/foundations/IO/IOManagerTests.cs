/*
 * Exercises IOManager's loads and saves on real files in a temporary folder, together with the
 * gzip helpers, relative paths and PNG pictures. Asynchronous calls go through Wait, which runs
 * engine frames until the task is done, and results come back as a value paired with an error. The
 * log kept by the engine scope is compared line by line in some tests. Saves are ranked by when
 * they were asked for, not by when they run, and several tests guard that rule.
 */
using System.IO.Compression;
using System.Text;
using Tarnwicks.Extension;
using Tarnwicks.Diagnostics;
using Tarnwicks.IO;

namespace Tarnwicks.Game.Tests.Foundations.IO;

public sealed class IOManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own scope and folder.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tw-io-").FullName;

    public void Dispose()
    {
        _scope.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Frames must run before Result is read: reading it on an unfinished task would block the very
    /// thread that steps the frames. A task that failed rethrows here, wrapped in an
    /// AggregateException.
    /// </summary>
    private T Wait<T>(Task<T> task)
    {
        _scope.FramesUntil(() => task.IsCompleted);
        return task.Result;
    }

    [Fact]
    public void A_missing_file_gives_the_not_found_error_between_the_start_and_complete_lines_without_an_error_line()
    {
        var path = Path.Combine(_dir, "nope.json");
        var (text, error) = Wait(IOManager.LoadStringAsync(path));
        Assert.Null(text);
        Assert.Equal("Ostrel, File Not Found At Path: " + path, error!.Message);
        // The whole log is compared, so any extra line, such as one on an error channel, fails the
        // test. The missing file is reported only through the returned error.
        Assert.Equal(new[]
        {
            (LogChannel.Warning, $"[Warning] [IOManager] -  | LoadInternal:Start | {path}"),
            (LogChannel.Warning, $"[Warning] [IOManager] -  | LoadInternal:Complete | {path}"),
        }, _scope.Log.Lines.Select(l => (l.Channel, l.Line)));
    }

    [Fact]
    public void Every_file_operation_writes_its_start_and_complete_lines()
    {
        var path = Path.Combine(_dir, "deep", "er", "a.txt");
        Assert.Equal((true, (Exception?)null), Wait(IOManager.SaveStringAsync(path, "x")));
        Assert.Equal(("x", (Exception?)null), Wait(IOManager.LoadStringAsync(path)));
        // The order is fixed because the save has been waited for before the load starts.
        Assert.Equal(new[]
        {
            $"[Warning] [IOManager] -  | SaveInternal:Start | {path}",
            $"[Warning] [IOManager] -  | SaveInternal:Complete | {path}",
            $"[Warning] [IOManager] -  | LoadInternal:Start | {path}",
            $"[Warning] [IOManager] -  | LoadInternal:Complete | {path}",
        }, _scope.Log.Lines.Select(l => l.Line));
    }

    [Fact]
    public void Saving_creates_folders_and_reads_back()
    {
        var path = Path.Combine(_dir, "a", "b", "c.txt");
        Assert.Equal((true, null), Wait(IOManager.SaveStringAsync(path, "Привет")));
        Assert.Equal("Привет", Wait(IOManager.LoadStringAsync(path)).Text);
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })); // no BOM

        var obj = new Dictionary<string, int> { ["x"] = 1 };
        Assert.True(Wait(IOManager.SaveObject(path, obj)).Success);
        Assert.Equal(1, Wait(IOManager.LoadObject<Dictionary<string, int>>(path)).Value!["x"]);
    }

    [Fact]
    public void Saves_of_one_path_do_not_interleave_and_leave_no_temporary_files()
    {
        var path = Path.Combine(_dir, "same.txt");
        // 1 << 20 is 1,048,576 characters, large enough for two overlapping writes to have a
        // chance of mixing.
        var big = new string('a', 1 << 20);
        var other = new string('b', 1 << 20);
        var t1 = IOManager.SaveStringAsync(path, big);
        var t2 = IOManager.SaveStringAsync(path, other);
        Wait(t1);
        Wait(t2);
        var content = File.ReadAllText(path);
        // The save requested second must win, whichever task finishes first.
        Assert.Equal(other, content);
        // Only the target itself may remain; a leftover temporary file would be a second entry.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_save_asked_for_earlier_never_replaces_a_later_one_that_was_written_first()
    {
        var path = Path.Combine(_dir, "order.txt");
        // A save takes its place in the order when it is constructed, so the order of these two
        // lines matters and the order of the Execute calls does not.
        var older = new IOStringSaveSystem(path, "older");
        var newer = new IOStringSaveSystem(path, "newer");
        Assert.Equal((true, null), newer.Execute());
        // The outdated save still reports success although it leaves the file alone, since newer
        // content is already there.
        Assert.Equal((true, null), older.Execute());
        Assert.Equal("newer", File.ReadAllText(path));
        // Constructed after the others, this save ranks highest and does write.
        Assert.Equal((true, null), new IOStringSaveSystem(path, "newest").Execute());
        Assert.Equal("newest", File.ReadAllText(path));
    }

    [Fact]
    public void One_file_named_two_ways_shares_one_lock_so_an_older_save_never_replaces_a_newer_one()
    {
        var path = Path.Combine(_dir, "order.txt");
        // The sub folder is never created, so the two spellings have to be matched by resolving
        // the path text. With separate locks, each spelling would keep its own order and the older
        // save could overwrite the newer.
        var otherSpelling = Path.Combine(_dir, "sub", "..", ".", "order.txt");
        Assert.Same(IOManager.GetLockObject(path), IOManager.GetLockObject(otherSpelling));
        var older = new IOStringSaveSystem(otherSpelling, "older");
        var newer = new IOStringSaveSystem(path, "newer");
        Assert.Equal((true, null), newer.Execute());
        Assert.Equal((true, null), older.Execute());
        Assert.Equal("newer", File.ReadAllText(path));
    }

    [Fact]
    public void Cancelling_after_the_start_still_delivers()
    {
        var path = Path.Combine(_dir, "c.txt");
        File.WriteAllText(path, "kept");
        using var cts = new CancellationTokenSource();
        var task = IOManager.LoadStringAsync(path, cts.Token);
        // The load has already been started, so the token no longer stops it and the text must
        // arrive without an error.
        cts.Cancel();
        Assert.Equal("kept", Wait(task).Text);
    }

    [Fact]
    public void Load_text_falls_back_to_the_default()
    {
        Assert.Equal("dflt", IOManager.LoadText("no/such/file.txt", "dflt"));
    }

    /// <summary>
    /// Both bytes are needed, in this order. Null, empty and one-byte input give false instead of
    /// raising.
    /// </summary>
    public static TheoryData<byte[]?, bool> GzipMagic => new()
    {
        { new byte[] { 31, 139 }, true }, { new byte[] { 31, 139, 8, 0 }, true }, { new byte[] { 31 }, false },
        { null, false }, { Array.Empty<byte>(), false }, { new byte[] { 139, 31 }, false },
    };

    [Theory]
    [MemberData(nameof(GzipMagic))]
    public void Gzip_is_detected_by_its_magic(byte[]? bytes, bool expected) =>
        Assert.Equal(expected, CompressionExtensions.IsGzipCompressed(bytes));

    [Fact]
    public void Gzip_bodies_unpack_and_garbage_gives_none()
    {
        using var ms = new MemoryStream();
        // The inner using has to close the gzip stream before ToArray, because the final block and
        // trailer are written on closing; leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes("{\"ok\":true}"));
        Assert.Equal("{\"ok\":true}", Wait(CompressionExtensions.GzipDecompress(ms.ToArray())));

        // Bytes that are not gzip give null, and the exception goes to the log instead of to the
        // caller.
        Assert.Null(Wait(CompressionExtensions.GzipDecompress(new byte[] { 1, 2, 3 })));
        Assert.Contains(_scope.Log.Lines, l => l.Line.StartsWith("[Exception] [CompressionExtensions", StringComparison.Ordinal));
    }

    /// <summary>
    /// A trailing slash on the folder makes no difference. Spaces and percent signs must come back
    /// unescaped, which a conversion by way of a URI would not give by itself.
    /// </summary>
    [Theory]
    [InlineData("/data/x/sub/file.txt", "/data/x", "sub/file.txt")]
    [InlineData("/data/x/sub/file.txt", "/data/x/", "sub/file.txt")]
    [InlineData("/data/x/a b/f%.txt", "/data/x", "a b/f%.txt")]
    public void Relative_paths(string file, string folder, string expected) =>
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), FileSystemExtension.GetRelativePath(file, folder));

    [Fact]
    public void Pictures_round_trip_through_png()
    {
        var engine = _scope.E;
        var pixels = new byte[4 * 4 * 4];
        // Four bytes per pixel: the first is 200 and the last 255, the rest stay 0. The exact
        // bytes are compared after the round trip.
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 3] = 255; }
        var tex = engine.Backend.CreateTexture("red", 4, 4, pixels);
        var path = Path.Combine(_dir, "shot.png");
        Assert.True(Wait(IOManager.SaveTexture2D(path, tex)).Success);
        var (loaded, error) = Wait(IOManager.LoadTexture2D(path));
        Assert.Null(error);
        Assert.Equal((4, 4), (loaded!.Width, loaded.Height));
        Assert.Equal(pixels, engine.Backend.ReadPixels(loaded));

        // Undecodable bytes yield a 2 by 2 texture and no error, so a caller cannot recognise a
        // broken picture by the error value.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var (junk, junkError) = Wait(IOManager.LoadTexture2D(path));
        Assert.Null(junkError);
        Assert.Equal((2, 2), (junk!.Width, junk.Height));
    }
}
