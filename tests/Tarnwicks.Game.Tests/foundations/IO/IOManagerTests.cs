using System.Text;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.IO;

namespace Tarnwicks.Game.Tests.Foundations.IO;

public sealed class IOManagerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwicks-io").FullName;

    public IOManagerTests()
    {
        PersistentData.SetOverride(_dir);
        IOManager.ResetPaths();
    }

    public void Dispose()
    {
        _scope.Dispose();
        PersistentData.SetOverride(null);
        IOManager.ResetPaths();
    }

    private T Await<T>(Task<T> task)
    {
        _scope.FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Loading_a_missing_file_answers_the_error_and_logs_only_start_and_complete()
    {
        var path = Path.Combine(IOManager.TemporaryPersistentPath, "Config", "Content.dat");
        var (text, error) = Await(IOManager.LoadStringAsync(path));
        Assert.Null(text);
        Assert.Equal("Ostrel, File Not Found At Path: " + path, error!.Message);
        Assert.Equal(new[]
        {
            $"[Warning] [IOManager] -  | LoadInternal:Start | {path}",
            $"[Warning] [IOManager] -  | LoadInternal:Complete | {path}",
        }, _scope.Log.Lines.Select(l => l.Line));
    }

    [Fact]
    public void Saving_creates_the_folders_and_writes_utf8_without_a_mark_atomically()
    {
        var path = Path.Combine(IOManager.TemporaryPersistentPath, "Langs", "Deep", "LfrCache.dat");
        Assert.Equal((true, (Exception?)null), Await(IOManager.SaveStringAsync(path, "Été")));
        Assert.Equal(Encoding.UTF8.GetBytes("Été"), File.ReadAllBytes(path));
        Assert.Equal(("Été", (Exception?)null), Await(IOManager.LoadStringAsync(path)));
        Assert.Equal(new[] { "LfrCache.dat" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        Assert.True(Await(IOManager.SaveBytesAsync(path, new byte[] { 1, 2, 3 })).Success);
        Assert.Equal(new byte[] { 1, 2, 3 }, Await(IOManager.LoadBytesAsync(path)).Result);
    }

    [Fact]
    public void Objects_go_as_plain_json()
    {
        var path = Path.Combine(_dir, "tips.json");
        Assert.True(Await(IOManager.SaveObject(path, new Dictionary<string, int> { ["a"] = 1 })).Success);
        Assert.Equal("{\"a\":1}", File.ReadAllText(path));
        Assert.Equal(1, Await(IOManager.LoadObject<Dictionary<string, int>>(path)).Result!["a"]);
        File.WriteAllText(path, "{broken");
        var (value, error) = Await(IOManager.LoadObject<Dictionary<string, int>>(path));
        Assert.Null(value);
        Assert.NotNull(error);
        Assert.Contains(_scope.Log.Lines, l => l.Line.StartsWith("[Exception] [IOManager.LoadInternal:Error]"));
        Assert.Empty(_scope.Crashes.Recorded);
    }

    [Fact]
    public void Saves_of_one_path_never_overlap()
    {
        var path = Path.Combine(_dir, "same.txt");
        var a = new string('a', 200_000);
        var b = new string('b', 200_000);
        var tasks = Enumerable.Range(0, 10).Select(i => IOManager.SaveStringAsync(path, i % 2 == 0 ? a : b)).ToArray();
        _scope.FramesUntil(() => tasks.All(t => t.IsCompleted));
        Assert.All(tasks, t => Assert.True(t.Result.Success));
        var text = File.ReadAllText(path);
        Assert.True(text == a || text == b);
    }

    [Fact]
    public void A_started_load_is_delivered_even_when_its_token_is_cancelled()
    {
        var path = Path.Combine(_dir, "x.txt");
        File.WriteAllText(path, "x");
        using var cts = new CancellationTokenSource();
        var task = IOManager.LoadStringAsync(path, cts.Token);
        cts.Cancel();
        Assert.Equal("x", Await(task).Result);
    }

    [Fact]
    public void A_gzip_file_is_unpacked_when_read_as_text()
    {
        var path = Path.Combine(_dir, "body.dat");
        File.WriteAllBytes(path, CompressionExtensions.GzipCompress("{\"packed\":true}"));
        Assert.Equal("{\"packed\":true}", Await(IOManager.LoadStringAsync(path)).Result);
    }

    [Theory]
    [InlineData(new byte[] { 31, 139 }, true)]
    [InlineData(new byte[] { 31, 139, 8, 0 }, true)]
    [InlineData(new byte[] { 31 }, false)]
    [InlineData(new byte[] { 139, 31 }, false)]
    [InlineData(null, false)]
    public void Gzip_is_recognised_by_its_magic_bytes(byte[]? bytes, bool expected) =>
        Assert.Equal(expected, CompressionExtensions.IsGzipCompressed(bytes));

    [Fact]
    public void Unpacking_bytes_that_are_not_gzip_gives_none_and_logs_one_exception()
    {
        Assert.Equal("héllo", Await(CompressionExtensions.GzipDecompress(CompressionExtensions.GzipCompress("héllo"))));
        Assert.Null(Await(CompressionExtensions.GzipDecompress(new byte[] { 1, 2, 3, 4 })));
        Assert.Single(_scope.Log.Lines, l => l.Line.StartsWith("[Exception] [CompressionExtensions.GzipDecompress]"));
    }

    [Fact]
    public void SaveText_and_LoadText_work_on_the_calling_thread_and_fall_back_to_the_default()
    {
        Assert.Equal("none", IOManager.LoadText("missing.txt", "none"));
        IOManager.SaveText("Saves/2026-12-26/slot.save", "state");
        Assert.Equal("state", IOManager.LoadText("Saves/2026-12-26/slot.save", "none"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Relative_paths_with_or_without_a_trailing_separator(bool trailing)
    {
        var folder = Path.Combine(_dir, "Saves");
        var file = Path.Combine(folder, "day one", "a.save");
        Assert.Equal(Path.Combine("day one", "a.save"), FileSystemExtension.GetRelativePath(file, trailing ? folder + Path.DirectorySeparatorChar : folder));
    }
}
