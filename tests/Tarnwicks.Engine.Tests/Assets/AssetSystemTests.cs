/*
 * Exercises AssetSystem through the handles it returns. A test registers entries in the Catalogue,
 * starts a load, an instantiation or a download by key or label, and passes the handle's Task to
 * Await, which steps frames until the task has ended. The results are then checked through load
 * counts, reference counts and the state of the released object. Tests that need files write them
 * to a temporary folder that belongs to the test instance and is deleted in Dispose.
 */
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.Assets;

public sealed class AssetSystemTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-assets").FullName;
    private AssetSystem Assets => AssetSystem.For(Engine);

    /// <summary>
    /// An IOException while deleting, such as a file still held open, is swallowed so that cleanup
    /// cannot turn a passed test into a failed one.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Steps frames until the load ends: the file is read on the thread pool, which a busy machine may keep
    /// waiting for many frames.</summary>
    private T Await<T>(Task<T> task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The loop gives up once 600 frames have run and Stuck.After has passed as well, so
        // neither a fast loop nor a slow machine ends it early. The 1 ms sleep leaves the thread
        // pool time to read; it drops to 0 when the frame just stepped has completed the task.
        for (var i = 0; !task.IsCompleted && (i < 600 || clock.Elapsed < Tarnwicks.Tests.Shared.Stuck.After); i++) { Frame(); Thread.Sleep(task.IsCompleted ? 0 : 1); }
        Assert.True(task.IsCompleted, "the load did not finish");
        // GetResult rethrows the loader's own exception, where Task.Result would wrap it in an
        // AggregateException. The Assert.Throws calls around Await rely on this, because they
        // match the exact type.
        return task.GetAwaiter().GetResult();
    }

    private sealed class Skin { public string Name = ""; }

    /// <summary>
    /// The entry is loaded once by string and once by AssetReference, and both must reach the same
    /// load: one load, two references, the same Skin object.
    /// </summary>
    [Fact]
    public void Loads_of_one_key_share_one_load_and_unload_with_the_last_release()
    {
        var unloaded = 0;
        Assets.Catalogue.RegisterAsset(AssetEntry.FromFactory("Remote/BoostSkin/Fast", () => new Skin { Name = "Fast" }, unload: _ => unloaded++));

        var a = Assets.LoadAssetAsync<Skin>("Remote/BoostSkin/Fast");
        var b = Assets.LoadAssetAsync<Skin>(new AssetReference("Remote/BoostSkin/Fast"));
        Assert.False(a.IsDone); // loads finish on a later frame
        Assert.Same(Await(a.Task), Await(b.Task));
        Assert.Equal(1, Assets.LoadCount("Remote/BoostSkin/Fast"));
        Assert.Equal(2, Assets.ReferenceCount("Remote/BoostSkin/Fast"));

        a.Release();
        // The count goes from 2 to 1 with the first release and must stay there. If this call
        // counted too, it would reach 0 and unload the skin while b still holds it.
        a.Release(); // a second release gives nothing back twice
        Assert.True(Assets.IsLoaded("Remote/BoostSkin/Fast"));
        Assert.Equal(0, unloaded);
        b.Release();
        Assert.False(Assets.IsLoaded("Remote/BoostSkin/Fast"));
        Assert.Equal(1, unloaded);

        var again = Assets.LoadAssetAsync<Skin>("Remote/BoostSkin/Fast");
        Await(again.Task);
        // LoadCount adds up over the key's lifetime and is not reset by the unload, so the fresh
        // load after the last release makes it 2.
        Assert.Equal(2, Assets.LoadCount("Remote/BoostSkin/Fast"));
    }

    [Fact]
    public void A_failed_load_is_retried_by_the_next_load()
    {
        var attempts = 0;
        // The loader waits a frame before it throws, so the failure arrives after the handle was
        // handed out. The first attempt throws and the second returns a Skin.
        Assets.Catalogue.RegisterAsset(new AssetEntry("Remote/Flaky", typeof(Skin), async _ =>
        {
            await AssetSystem.NextFrame();
            if (++attempts == 1) throw new IOException("download broke");
            return new Skin();
        }));

        var first = Assets.LoadAssetAsync<Skin>("Remote/Flaky");
        Assert.Throws<IOException>(() => Await(first.Task));
        Assert.Equal(AssetOperationStatus.Failed, first.Status);
        Assert.IsType<IOException>(first.OperationException);

        // The first handle is not released here, so this also shows that a failed load is not kept
        // and served again: the loader runs a second time.
        var second = Assets.LoadAssetAsync<Skin>("Remote/Flaky");
        Assert.NotNull(Await(second.Task));
        Assert.Equal(2, attempts);
    }

    /// <summary>
    /// The first key is not registered at all; the second is registered with a string but asked for
    /// as a Skin. Both end in the same exception, and LoadCount stays 0 because no loader was
    /// started.
    /// </summary>
    [Theory]
    [InlineData("Remote/Missing")]
    [InlineData("Remote/Text")]
    public void Unknown_keys_and_wrong_types_fail_without_loading(string key)
    {
        Assets.Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/Text", "just text"));
        var handle = Assets.LoadAssetAsync<Skin>(key);
        Assert.Throws<InvalidAssetKeyException>(() => Await(handle.Task));
        Assert.Equal(0, Assets.LoadCount(key));
    }

    [Fact]
    public void Instances_are_tracked_and_their_release_gives_the_template_back()
    {
        Assets.Catalogue.Register(new ViewTemplate("Remote/Popup/Demo", ui => ui.Root("Demo")));
        var parent = new GameObject("Parent", typeof(RectTransform));

        var handle = Assets.InstantiateAsync("Remote/Popup/Demo", new InstantiationPlacement(parent.Transform));
        var instance = Await(handle.Task);
        Assert.Same(parent, instance.Parent);
        Assert.True(Assets.IsTrackedInstance(instance));
        Assert.Equal(1, Assets.ReferenceCount("Remote/Popup/Demo"));

        Assert.True(Assets.ReleaseInstance(instance));
        // The first release ended the tracking, so the second finds nothing to release and answers
        // false instead of throwing or lowering the count again.
        Assert.False(Assets.ReleaseInstance(instance));
        Frame();
        Assert.True(instance.IsMissing());
        Assert.Equal(0, Assets.ReferenceCount("Remote/Popup/Demo"));
    }

    [Fact]
    public void A_label_reports_the_size_on_disk_until_it_is_downloaded()
    {
        var a = Path.Combine(_folder, "a.png");
        var b = Path.Combine(_folder, "b.png");
        // The pixel buffer takes four bytes per pixel: 2 x 2 x 4 = 16 here, and 4 x 4 x 4 = 64 for
        // the next image.
        File.WriteAllBytes(a, ImageCodec.EncodePng(2, 2, new byte[16]));
        File.WriteAllBytes(b, ImageCodec.EncodePng(4, 4, new byte[64]));
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Events/A", a, ["Events"]));
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Events/B", b));
        // A got its label on registration and B gets it afterwards; the lookup by label must find
        // both, in the order they were registered.
        Assets.Catalogue.AddLabels("Remote/Events/B", "Events");

        Assert.Equal(["Remote/Events/A", "Remote/Events/B"], Await(Assets.LoadResourceLocationsAsync("Events").Task));
        Assert.Equal(new FileInfo(a).Length + new FileInfo(b).Length, Await(Assets.GetDownloadSizeAsync("Events").Task));
        // A label nobody carries has size 0 and is not an error, unlike an unknown key given to
        // LoadAssetAsync.
        Assert.Equal(0, Await(Assets.GetDownloadSizeAsync("NoSuchLabel").Task));

        var reports = new List<float>();
        Await(Assets.DownloadDependenciesAsync("Events", new SyncProgress(reports)).Task);
        Assert.Equal(1f, reports[^1]);
        Assert.Equal(0, Await(Assets.GetDownloadSizeAsync("Events").Task));
    }

    [Fact]
    public void A_download_with_a_missing_file_fails()
    {
        // The file is never written. Registering the entry still succeeds, and the missing file
        // shows up when the download reads it.
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Gone", Path.Combine(_folder, "gone.png"), ["Events"]));
        Assert.Throws<FileNotFoundException>(() => Await(Assets.DownloadDependenciesAsync("Events").Task));
    }

    [Fact]
    public void A_download_set_to_fail_breaks_off_halfway_and_the_next_one_fetches_everything()
    {
        var a = Path.Combine(_folder, "a.png");
        File.WriteAllBytes(a, ImageCodec.EncodePng(2, 2, new byte[16]));
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Events/A", a, ["Events"]));
        // A countdown of downloads that are to break: the failing one uses it up, so it is back at
        // 0 after the retry.
        Assets.FailingDownloads = 1;

        var broken = Assets.DownloadDependenciesAsync("Events");
        Assert.Throws<IOException>(() => Await(broken.Task));
        Assert.Equal(AssetOperationStatus.Failed, broken.Status);
        Assert.Equal(0.5f, broken.PercentComplete);
        // The size is still the whole file, so the half that was reported as done does not count
        // as downloaded.
        Assert.Equal(new FileInfo(a).Length, Await(Assets.GetDownloadSizeAsync("Events").Task));

        var retried = Assets.DownloadDependenciesAsync("Events");
        Await(retried.Task);
        Assert.Equal(1f, retried.PercentComplete);
        Assert.Equal(0, Assets.FailingDownloads);
        Assert.Equal(0, Await(Assets.GetDownloadSizeAsync("Events").Task));
    }

    [Fact]
    public void Sprite_files_load_on_the_pool_and_give_their_texture_back()
    {
        var path = Path.Combine(_folder, "icon.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(3, 2, new byte[24]));
        // Nine bytes that do not begin with the PNG signature, so decoding fails with
        // InvalidDataException.
        File.WriteAllBytes(Path.Combine(_folder, "broken.png"), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Icon", path));
        Assets.Catalogue.RegisterAsset(AssetEntry.FromSpriteFile("Remote/Broken", Path.Combine(_folder, "broken.png")));

        var handle = Assets.LoadAssetAsync<Sprite>("Remote/Icon");
        var sprite = Await(handle.Task);
        Assert.Equal(new System.Numerics.Vector2(3, 2), sprite.Size);
        handle.Release();
        // This handle held the sole reference, so its release unloads the sprite and disposes the
        // texture with it.
        Assert.True(sprite.Texture.IsDisposed);

        Assert.Throws<InvalidDataException>(() => Await(Assets.LoadAssetAsync<Sprite>("Remote/Broken").Task));
    }

    [Fact]
    public void Scenes_load_by_key()
    {
        Engine.Scenes.Register("Game", scene => _ = new GameObject("Floor"));
        // The asset key and the scene name differ: the key Scenes/Game leads to the scene
        // registered as Game, whose builder adds the one root object counted below.
        Assets.Catalogue.RegisterAsset(AssetEntry.FromScene("Scenes/Game", "Game"));
        var scene = Await(Assets.LoadSceneAsync("Scenes/Game").Task);
        Assert.Equal("Game", scene.Name);
        Assert.Single(scene.GetRootGameObjects());
    }

    /// <summary>
    /// Progress&lt;T&gt; posts its callbacks, so the last report could arrive after the assert.
    /// This one adds to the list inside the call.
    /// </summary>
    private sealed class SyncProgress(List<float> reports) : IProgress<float>
    {
        public void Report(float value) => reports.Add(value);
    }
}
