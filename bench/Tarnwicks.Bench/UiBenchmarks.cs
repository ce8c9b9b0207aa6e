using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Bench;

/// <summary>A popup of 200 elements (50 rows of panel, icon, name and amount in a fitted column): the cost of one
/// layout pass, of drawing it, and of a whole frame when nothing changes (which should allocate nothing).</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private GameEngine _engine = null!;
    private RectTransform _content = null!;
    private Text _lastAmount = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.CreateHeadless();
        ((HeadlessBackend)_engine.Backend).Record = false;
        var catalogue = new AssetCatalogue();
        UIControls.RegisterAll(catalogue);
        var canvas = UIControls.CreateCanvas("Canvas");
        var popup = catalogue.Instantiate(UIControls.PopupKey, canvas.RectTransform, active: true);
        var frame = popup.GetComponent<PopupFrame>()!;
        var scroll = catalogue.Instantiate(UIControls.ScrollViewKey, frame.Body);
        ((RectTransform)scroll.Transform).Stretch();
        _content = scroll.GetComponent<ScrollRect>()!.Content!;
        var coin = UISystem.Current.Sprites.Get(GeneratedSprites.Coin);
        for (var i = 0; i < 50; i++)
        {
            var row = new GameObject($"Row {i}", typeof(RectTransform), true, _content.GameObject);
            var bg = row.AddComponent<Image>();
            bg.Shape = ImageShape.RoundedPanel;
            bg.EdgeHeight = 5;
            row.AddComponent<LayoutElement>().PreferredHeight = 110;
            var icon = new GameObject("Icon", typeof(RectTransform), true, row);
            icon.AddComponent<Image>().Sprite = coin;
            var name = new GameObject("Name", typeof(RectTransform), true, row);
            ((RectTransform)name.Transform).Stretch(100, 0, 260, 0);
            var t = name.AddComponent<Text>();
            t.Value = $"Shipment {i} of bolts and gears";
            t.BestFit = true;
            var amount = new GameObject("Amount", typeof(RectTransform), true, row);
            ((RectTransform)amount.Transform).Stretch(700, 0, 20, 0);
            _lastAmount = amount.AddComponent<Text>();
            _lastAmount.Value = (i * 125).ToString();
        }
        _engine.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "Layout pass, 200-element popup")]
    public void LayoutPass() => LayoutRebuilder.ForceRebuildLayoutImmediate(_content);

    [Benchmark(Description = "Draw, 200-element popup")]
    public void Draw() => _engine.Rendering.Draw();

    [Benchmark(Description = "Idle frame, nothing changes")]
    public void IdleFrame() => _engine.Step(1f / 60f);

    [Benchmark(Description = "Copy one list row (as pools do)")]
    public void CopyRow()
    {
        var copy = ObjectCopier.Copy(_content.GetChild(0).GameObject, _content);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark(Description = "Frame with one changed text")]
    public void FrameWithChangedText()
    {
        _lastAmount.Value = (_tick++ & 1) == 0 ? "1,250" : "1,375";
        _engine.Step(1f / 60f);
    }
}
