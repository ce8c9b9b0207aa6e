using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The hand lands its tip on what it points at, however it is turned.</summary>
public sealed class TutorialPointerTests : IDisposable
{
    private readonly TutorialFixture _f = new("""{ "elements": [] }""");

    public void Dispose() => _f.Dispose();

    [Theory]
    // rotation -> where the tip is on the hand's bounding box: (x, y) as fractions, y down
    [InlineData(0f, 0.5f, 1f)]     // points down
    [InlineData(90f, 1f, 0.5f)]    // points right
    [InlineData(180f, 0.5f, 0f)]   // points up
    [InlineData(-90f, 0f, 0.5f)]   // points left
    public void The_tip_stands_on_the_point_at_any_turn(float rotation, float fx, float fy)
    {
        var root = new GameObject("Screen", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var target = (RectTransform)new GameObject("Target", typeof(RectTransform), true, root).Transform;
        target.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 900), new Vector2(100, 100));
        var pointer = _f.Layer.TutorialPointer!;
        using var shown = pointer.Create(target, Vector3.Zero, rotation);
        _f.Frames();

        var box = ((RectTransform)pointer.Transform).CanvasRect;
        var tip = new Vector2(box.Left + box.Width * fx, box.Top + box.Height * fy);
        var point = target.CanvasRect.Center;
        // The bob draws the hand back along the way it points by at most its height.
        Assert.True(Vector2.Distance(tip, point) <= Story.TutorialPointer.BounceHeight + 1, $"tip {tip}, point {point}");
    }
}
