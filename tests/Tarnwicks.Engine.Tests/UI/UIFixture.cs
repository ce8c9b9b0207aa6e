using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

/// <summary>A headless engine with one full-screen canvas, a pointer the test moves, and the engine's log captured.</summary>
public class UIFixture : IDisposable
{
    protected readonly GameEngine Engine;
    protected readonly HeadlessBackend Backend;
    protected readonly Canvas Canvas;
    protected readonly List<string> Errors = new();

    protected UIFixture()
    {
        EngineLog.SetSink((level, message, e) => { if (level != EngineLogLevel.Info) Errors.Add(message + (e is null ? "" : ": " + e.Message)); });
        Engine = GameEngine.CreateHeadless();
        Backend = (HeadlessBackend)Engine.Backend;
        Canvas = UIControls.CreateCanvas("Canvas");
    }

    protected RectTransform Root => Canvas.RectTransform;

    /// <summary>A child rect placed by canvas coordinates (x, y from the top-left, y down) under a parent that fills the canvas.</summary>
    protected static RectTransform Box(string name, RectTransform parent, float x, float y, float w, float h, bool graphic = true)
    {
        var go = new GameObject(name, typeof(RectTransform), true, parent.GameObject);
        var rt = (RectTransform)go.Transform;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        if (graphic) go.AddComponent<Image>();
        return rt;
    }

    protected void Frame(int n = 1) => Engine.StepFrames(n);

    protected void PointerDown(Vector2 p) { Move(p, true); }
    protected void PointerUp(Vector2 p) { Move(p, false); }

    protected void Move(Vector2 reference, bool down)
    {
        Backend.Input.PointerWindow = Backend.Mapping.ToWindow(reference);
        Backend.Input.PointerDown = down;
        Frame();
    }

    protected void Tap(Vector2 p) { PointerDown(p); PointerUp(p); }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps), true);
        PointerUp(to);
    }

    protected void Wheel(Vector2 at, float notches)
    {
        Backend.Input.PointerWindow = Backend.Mapping.ToWindow(at);
        Backend.Input.Wheel = notches;
        Frame();
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        EngineLog.SetSink(null);
        UITheme.Current = new UITheme();
        GC.SuppressFinalize(this);
    }
}
