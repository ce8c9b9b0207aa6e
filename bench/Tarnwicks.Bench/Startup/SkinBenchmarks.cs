using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.IO;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Bench.Startup;

/// <summary>A list of many rows showing one skin takes and gives back a handle per row: after the first load this
/// must cost a table look-up, not asset-system work.</summary>
[MemoryDiagnoser]
public class SkinBenchmarks
{
    private GameEngine? _engine;
    private GameSkinManager? _skins;
    private IDisposable? _held;
    private const string Url = "https://cdn.example.test/avatars/players/4f1c2a9e-7d3b-4c55-9a61-2b8f0e6d1c3a.png";

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        AssetSystem.For(_engine).Catalogue.RegisterAsset(AssetEntry.FromValue("Remote/BoostSkin/Speed", new BoostSkin { SkinName = "Speed" }));
        _skins = new GameObject("Skins").AddComponent<GameSkinManager>();
        var first = _skins.LoadBoostSkin("Speed");
        while (!first.IsCompleted) _engine.StepFrames(1);
        _held = first.Result.Handle;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _held?.Dispose();
        _engine?.Dispose();
    }

    /// <summary>Takes and gives back a skin another view already holds.</summary>
    [Benchmark]
    public void TakeAndGiveBackHeldSkin()
    {
        var task = _skins!.LoadBoostSkin("Speed");
        task.Result.Handle.Dispose();
    }

    /// <summary>Names the cache file of a picture address.</summary>
    [Benchmark]
    public int PictureAddressHash() => RemoteSpriteManager.GetStableHash(Url);
}
