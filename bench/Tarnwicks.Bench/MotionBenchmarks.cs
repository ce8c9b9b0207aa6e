/*
 * Measures one headless frame while tweens, particle emitters or both are running, as chosen by
 * Load. Setup creates the camera and the chosen motion, then steps 180 frames so that pools and
 * buffers have grown before measuring. The motion loops or keeps emitting, and each benchmark call
 * advances the same engine by a sixtieth of a second.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;

namespace Tarnwicks.Bench;

/// <summary>Cost of one headless frame with motion running: 1,000 tweens, 5 emitters of 200 particles, or both.
/// One operation is one frame, so the allocation column reads as bytes per frame.</summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    private GameEngine _engine = null!;

    [Params("Tweens", "Particles", "Both")]
    public string Load { get; set; } = "Both";

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        ((HeadlessBackend)_engine.Backend).Record = false;
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // "Both" passes this test and the one for particles, so its frame carries the two loads
        // together.
        if (Load is "Tweens" or "Both")
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject($"t{i}");
                go.Transform.LocalPosition = new Vector3(i % 10, i / 100f, 0);
                // Splits the objects evenly, 250 to each kind: a move, a scale, a rotation and a
                // sequence.
                switch (i % 4)
                {
                    // Durations run from 1.0 to 1.6 seconds so the moves do not all turn on the
                    // same frame; object 8 takes 1.1.
                    case 0: go.Transform.LocalMoveXTo(5f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                    case 1: go.Transform.ScaleTo(1.3f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                    case 2: go.Transform.LocalRotateTo(360f, 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear); break;
                    default:
                        // Join runs the punch alongside the move, so one round lasts 0.5 seconds
                        // plus the 0.2 second pause.
                        Tweens.Sequence()
                            .Append(go.Transform.LocalMoveYTo(2f, 0.5f))
                            .Join(go.Transform.PunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f))
                            .AppendInterval(0.2f)
                            .SetLoops(-1, LoopType.Restart);
                        break;
                }
            }
        }
        if (Load is "Particles" or "Both")
        {
            for (var i = 0; i < 5; i++)
            {
                var go = new GameObject($"fx{i}");
                go.Transform.Position = new Vector3(-4 + i * 2, 0, 0);
                var e = go.AddComponent<ParticleEmitter>();
                e.MaxParticles = 200;
                // At 200 a second and a lifetime of about one second, each emitter levels off near
                // its cap of 200, or about 1,000 particles over the five.
                e.EmissionRate = 200f;
                e.Lifetime = new FloatRange(0.9f, 1.1f);
                e.Speed = new FloatRange(1f, 3f);
                e.Gravity = new Vector2(0, -4f);
                e.SizeAtEnd = 0.2f;
                e.EndColor = Color.White.WithAlpha(0f);
            }
        }
        // Warm up: pools fill, particle buffers reach their steady count.
        _engine.StepFrames(180);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
