namespace Tarnwicks.Engine.UI;

/// <summary>The tap switch of a canvas that draws on its own: while its tester is disabled the canvas takes no taps
/// (they go on to what lies below). A canvas without a tester takes taps as usual.</summary>
public sealed class HitTester : UIBehaviour
{
    private Canvas? _canvas;

    private Canvas? Owner => _canvas is not null && !IsMissing(_canvas) ? _canvas : _canvas = GetComponent<Canvas>();

    protected override void OnEnable()
    {
        if (Owner is { } canvas) canvas.HitTestOff = false;
    }

    protected override void OnDisable()
    {
        if (Owner is { } canvas) canvas.HitTestOff = true;
    }

    protected override void OnDestroy()
    {
        if (Owner is { } canvas) canvas.HitTestOff = false;
    }
}
