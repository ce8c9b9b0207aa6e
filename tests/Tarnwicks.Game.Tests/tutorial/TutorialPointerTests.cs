using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Interface;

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

    [Theory]
    // the mode current when placed, CanActive then, the mode and CanActive later -> the hand shown before / after
    [InlineData("gameplay", true, "gameplay", true, true, true)]
    [InlineData("popup", true, "gameplay", true, false, true)]
    [InlineData("gameplay", false, "gameplay", true, false, true)]
    [InlineData("gameplay", true, "popup", true, true, false)]
    [InlineData("gameplay", true, "gameplay", false, true, false)]
    public void The_bound_hand_shows_only_in_its_mode_while_it_may(string mode, bool can, string laterMode, bool laterCan, bool before, bool after)
    {
        var modes = _f.Scene.GameInterfaceController;
        IGameInterface Mode(string name) => name == "popup" ? GameInterfaces.Popup : GameInterfaces.Gameplay;
        modes.SwitchInterface(Mode(mode));
        var canActive = new ReactiveProperty<bool>(can);
        var target = new GameObject("Target", typeof(RectTransform)).Transform;
        var pointer = _f.Layer.TutorialPointer!;
        using var set = new CompositeDisposable();
        pointer.Create(GameInterfaces.Gameplay, _f.Scene, target, Vector3.Zero, 0, canActive, set);
        Assert.True(pointer.GameObject.ActiveSelf);
        Assert.Equal(before, pointer.ArrowImage!.ActiveSelf);

        modes.SwitchInterface(Mode(laterMode));
        canActive.Value = laterCan;
        Assert.Equal(after, pointer.ArrowImage.ActiveSelf);

        set.Dispose();
        Assert.False(pointer.GameObject.ActiveSelf);
        Assert.True(pointer.ArrowImage.ActiveSelf);
    }

    [Fact]
    public void The_bound_hand_lets_go_of_its_sources_when_it_is_destroyed()
    {
        var canActive = new ReactiveProperty<bool>(true);
        var pointer = _f.Layer.TutorialPointer!;
        // A step stopped with its scene never disposes its set.
        var abandoned = new CompositeDisposable();
        pointer.Create(GameInterfaces.Gameplay, _f.Scene, new GameObject("Target", typeof(RectTransform)).Transform, Vector3.Zero, 0, canActive, abandoned);
        Assert.True(canActive.HasObservers);

        EngineObject.DestroyImmediate(pointer.GameObject);

        Assert.False(canActive.HasObservers);
    }
}
