/*
 * Measures one engine step of a sixtieth of a second over a scene of sprites that each turn and
 * bob on every update. Setup builds a headless engine, a camera and one parent holding the
 * objects, then runs ten frames so that start-up work stays out of the figures. The benchmark
 * keeps stepping that same engine, so the scene moves on from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;

namespace Tarnwicks.Bench.Engine;

/// <summary>One engine frame with 1,000 active objects that update and draw (headless); allocations per frame should be zero.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private GameEngine _engine = null!;

    private sealed class Spinner : Behaviour
    {
        public float Speed;
        protected override void Update()
        {
            var t = Transform;
            t.LocalRotation += Speed * Time.DeltaTime;
            var p = t.LocalPosition;
            // X serves as the phase, so neighbouring columns bob out of step.
            t.LocalPosition = p with { Y = MathF.Sin((float)Time.Elapsed + p.X) };
        }
    }

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        new GameObject("Camera").AddComponent<Camera>();
        var root = new GameObject("Root");
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("Object", null, parent: root);
            // Ten columns, X from -5 to 4: object 123 starts at (-2, 1.23, 0). Y lasts only until
            // the first Update overwrites it.
            go.Transform.LocalPosition = new Vector3(i % 10 - 5, i / 100f, 0);
            go.AddComponent<Spinner>().Speed = 30 + i % 7;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.DrawWhenEmpty = true;
            sr.Size = new Vector2(0.5f, 0.5f);
            sr.SortingOrder = i % 5;
        }
        _engine.StepFrames(10); // start everything and let the draw lists reach their size
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
