using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Bench.Startup;

/// <summary>What drawing the generated sprites costs start-up: the cold job is a first call in a fresh process (code
/// not yet compiled, as at start), the warm one the same work once compiled.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 5, id: "Warm")]
public class GeneratedSpritesBenchmarks
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup() => _engine = GameEngine.CreateHeadless();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int RegisterGeneratedSprites() => GeneratedSprites.Register(new SpriteLibrary(_engine.Backend)).Count;
}
