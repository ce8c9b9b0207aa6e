/*
 * Measures the cost of view bindings on a headless canvas: creating and ending a text binding, and
 * sending a change through one that stays open. Setup makes the controls and the reactive values,
 * and keeps the visibility binding for the whole run.
 */
using BenchmarkDotNet.Attributes;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Bench.Foundations;

/// <summary>Views bind at every enable: the cost of making and ending a text binding, and of pushing a value through one.</summary>
[MemoryDiagnoser]
public class ViewBindingBenchmarks
{
    private GameEngine? _engine;
    private Text _text = null!;
    private Image _image = null!;
    private ReactiveProperty<string> _name = null!;
    private ReactiveProperty<bool> _visible = null!;
    private IDisposable? _bound;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        var canvas = UIControls.CreateCanvas("Canvas");
        _text = new GameObject("Label", typeof(RectTransform), true, canvas.GameObject).AddComponent<Text>();
        _image = new GameObject("Badge", typeof(RectTransform), true, canvas.GameObject).AddComponent<Image>();
        _name = new ReactiveProperty<string>("Mill");
        _visible = new ReactiveProperty<bool>(true);
        // Held open so that PushVisibility has a subscriber to reach; Cleanup ends it before the
        // engine goes.
        _bound = _visible.SubscribeToStatus(_image, canvas);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bound?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark]
    public void BindTextAndEnd() => _name.SubscribeToText(_text, _text).Dispose();

    /// <summary>
    /// Flips on every call, because ReactiveProperty does not notify for an equal value. It starts
    /// true, so tick 1 sends false and tick 2 true.
    /// </summary>
    [Benchmark]
    public void PushVisibility() => _visible.Value = (++_tick & 1) == 0;
}
