/*
 * Measures an object pool of text rows under a canvas, either swept and rented full again or only
 * swept. Setup creates the preset inside the list, sets the pool up with the row count and runs
 * one refresh, so that first-time row creation falls outside the measured calls.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Bench.Foundations;

/// <summary>A list refresh in steady state: sweep the pool and rent every row again (no copy is made any more).</summary>
[MemoryDiagnoser]
public class ObjectPoolerBenchmarks
{
    private GameEngine? _engine;
    private ObjectPooler<Text> _pool = null!;

    [Params(20, 100)] public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        var canvas = UIControls.CreateCanvas("Canvas");
        var list = new GameObject("List", typeof(RectTransform), true, canvas.GameObject);
        var preset = new GameObject("Row", typeof(RectTransform), true, list).AddComponent<Text>();
        _pool = new ObjectPooler<Text>();
        _pool.Setup(list.Transform, preset, Rows);
        RefreshList();
    }

    [GlobalCleanup] public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public void RefreshList()
    {
        _pool.Sweep();
        for (var i = 0; i < Rows; i++) _pool.Rent();
    }

    /// <summary>
    /// Nothing is rented between calls, so after the first one this times a sweep with no new
    /// rentals to take back.
    /// </summary>
    [Benchmark]
    public void SweepOnly() => _pool.Sweep();
}
