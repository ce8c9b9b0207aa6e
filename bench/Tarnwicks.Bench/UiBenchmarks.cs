/*
 * Times layout, drawing, whole frames and row copying on a popup that Setup builds before any
 * timing. The popup holds a grid of 50 cells, and the benchmarks reach it through _content,
 * _lastAmount and the engine. Each benchmark leaves the tree at the size it found it, so repeated
 * calls measure the same amount of work.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Bench;

/// <summary>A popup of 200 visible elements (a grid of 50 cells, each a panel, an icon, a name and an amount): the
/// cost of one layout pass, of drawing it, and of a whole frame when nothing changes (which should allocate nothing).</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private GameEngine _engine = null!;
    private RectTransform _content = null!;
    /// <summary>
    /// Overwritten for each cell while the grid is built, so it ends as the amount of the last one,
    /// cell 49, whose first text is "6125".
    /// </summary>
    private Text _lastAmount = null!;
    /// <summary>
    /// Counts the calls of FrameWithChangedText; only its lowest bit is used.
    /// </summary>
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
        var grid = new GameObject("Grid", typeof(RectTransform), true, frame.Body!.GameObject);
        _content = (RectTransform)grid.Transform;
        _content.Stretch();
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new System.Numerics.Vector2(190, 60);
        g.Spacing = new System.Numerics.Vector2(8, 6);
        g.Constraint = GridConstraint.FixedColumnCount;
        // Four columns turn 50 cells into 13 rows, the last holding two.
        g.ConstraintCount = 4;
        var coin = UISystem.Current.Sprites.Get(GeneratedSprites.Coin);
        for (var i = 0; i < 50; i++)
        {
            var cell = new GameObject($"Cell {i}", typeof(RectTransform), true, grid);
            var bg = cell.AddComponent<Image>();
            bg.Shape = ImageShape.RoundedPanel;
            bg.EdgeHeight = 4;
            var icon = new GameObject("Icon", typeof(RectTransform), true, cell);
            ((RectTransform)icon.Transform).Stretch(4, 6, 146, 10);
            icon.AddComponent<Image>().Sprite = coin;
            var name = new GameObject("Name", typeof(RectTransform), true, cell);
            ((RectTransform)name.Transform).Stretch(50, 30, 4, 4);
            var t = name.AddComponent<Text>();
            t.Value = $"Bolts {i}";
            t.FontSize = 24;
            t.BestFit = true;
            var amount = new GameObject("Amount", typeof(RectTransform), true, cell);
            ((RectTransform)amount.Transform).Stretch(50, 4, 4, 30);
            _lastAmount = amount.AddComponent<Text>();
            _lastAmount.FontSize = 24;
            _lastAmount.Value = (i * 125).ToString();
        }
        // Takes the new tree through its first frames here, so that work done only once after
        // building stays out of the measurements.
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
        // Copies the first cell with its icon, name and amount. The copy is destroyed in the same
        // call, because otherwise each call would add a row and later calls would run on a larger
        // tree; the time therefore covers both copying and destroying.
        var copy = ObjectCopier.Copy(_content.GetChild(0).GameObject, _content);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark(Description = "Frame with one changed text")]
    public void FrameWithChangedText()
    {
        // Alternates by parity: call 0 writes "1,250", call 1 "1,375", call 2 "1,250" again. Each
        // call thus sets a text that differs from the one before, where setting the same text
        // again might leave nothing to redo.
        _lastAmount.Value = (_tick++ & 1) == 0 ? "1,250" : "1,375";
        _engine.Step(1f / 60f);
    }
}
