using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>What a renderer draws through during one pass: the back end, the screen mapping and the current camera.</summary>
public sealed class RenderContext
{
    internal RenderContext(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }
    public ScreenMapping Mapping => Backend.Mapping;
    public Camera? Camera { get; internal set; }

    /// <summary>While a report is asked for (<see cref="RenderSystem.ReportMisfits"/>), what this pass draws otherwise
    /// than it was laid out; null the rest of the time, when drawing checks nothing.</summary>
    public List<Misfit>? Misfits { get; internal set; }

    internal void Misfit(Component drawn, string what) => Misfits?.Add(new Misfit(drawn.GameObject.GetPath(), drawn.GetType().Name, what));

    /// <summary>Where the frame's time goes, while a benchmark asks; every call into the back end counts as submission.</summary>
    public FrameTimings? Timings { get; internal set; }

    public void FillRect(RectF r, Color c)
    {
        if (c.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.FillRect(r, c);
        t?.Exit();
    }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (c.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.FillRoundedRect(r, radius, c);
        t?.Exit();
    }

    public void FillCircle(Vector2 center, float radius, Color c)
    {
        if (c.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.FillCircle(center, radius, c);
        t?.Exit();
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.FillTriangle(a, b, c, color);
        t?.Exit();
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.DrawLine(a, b, thickness, c);
        t?.Exit();
    }

    public void DrawTexture(Texture tex, RectF src, RectF dst, Vector2 origin, float rotation, Color tint)
    {
        if (tint.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.DrawTexture(tex, src, dst, origin, rotation, tint);
        t?.Exit();
    }

    public void DrawText(Font f, ReadOnlySpan<char> text, Vector2 pos, float size, Color c)
    {
        if (c.A == 0) return;
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.DrawText(f, text, pos, size, c);
        t?.Exit();
    }

    public void PushClip(RectF r)
    {
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.PushClip(r);
        t?.Exit();
    }

    public void PopClip()
    {
        var t = Timings;
        t?.Enter(FramePhase.Submit);
        Backend.PopClip();
        t?.Exit();
    }

    /// <summary>A panel in the house style: rounded, with a darker bottom edge for depth.</summary>
    public void Panel(RectF r, float radius, Color face, float edge = 6f)
    {
        if (edge > 0) FillRoundedRect(r, radius, face.Darken(0.25f));
        FillRoundedRect(new RectF(r.X, r.Y, r.Width, r.Height - edge), radius, face);
    }
}

/// <summary>Something drawn otherwise than it was laid out: a text that does not fit its rect once best fit has shrunk
/// it, or a shown image given a picture that it does not have.</summary>
public readonly record struct Misfit(string Path, string Kind, string What)
{
    public override string ToString() => $"{Kind} '{Path}': {What}";
}

/// <summary>Draws a frame: each camera's world renderers in sorting order, then the overlays.</summary>
public sealed class RenderSystem
{
    private readonly List<Renderer> _renderers = new(1024);
    private readonly List<Camera> _cameras = new();
    private readonly List<IOverlayRenderer> _overlays = new();
    private readonly List<IOverlayRenderer> _overlaySorted = new();
    private readonly RenderContext _ctx;
    private long _nextId;

    internal RenderSystem(IRenderBackend backend)
    {
        _ctx = new RenderContext(backend);
    }

    public Color ClearColor { get; set; } = Color.FromHex("#8FD3FF");

    internal FrameTimings? Timings { get => _ctx.Timings; set => _ctx.Timings = value; }

    /// <summary>Seconds at least between two drawn frames; 0 draws every frame. The frames between still update and
    /// read input; the window keeps the last picture. A screen that only waits can ask for fewer pictures.</summary>
    public double MinimumDrawInterval { get; set; }

    private double _lastDrawnAt = double.NegativeInfinity;

    /// <summary>Whether a frame at <paramref name="now"/> (unscaled seconds) is drawn; a frame that comes within a
    /// millisecond of the interval counts as on time, so 1/30 s at 60 frames a second draws every other one.</summary>
    internal bool DrawDue(double now)
    {
        if (MinimumDrawInterval > 0 && now - _lastDrawnAt < MinimumDrawInterval - 0.001) return false;
        _lastDrawnAt = now;
        return true;
    }

    public int RendererCount => _renderers.Count;
    public IReadOnlyList<Camera> Cameras => _cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.GameObject.CompareTag("MainCamera")) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Register(Renderer r)
    {
        r.RegistrationId = _nextId++;
        _renderers.Add(r);
    }

    internal void Unregister(Renderer r) => _renderers.Remove(r);

    private readonly List<SortingGroup> _groups = new();

    internal void Register(SortingGroup g)
    {
        g.RegistrationId = _nextId++;
        if (!_groups.Contains(g)) _groups.Add(g);
    }

    internal void Unregister(SortingGroup g) => _groups.Remove(g);

    // Walked only while some group is enabled: most frames have none, and then nothing is looked up.
    private void FindGroups()
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            r.Group = null;
            if (_groups.Count == 0) continue;
            for (var o = r.GameObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<SortingGroup>() is { IsActiveAndEnabled: true } g) { r.Group = g; break; }
            }
        }
    }

    internal void Register(Camera c)
    {
        _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    internal void Unregister(Camera c) => _cameras.Remove(c);

    public void RegisterOverlay(IOverlayRenderer overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void UnregisterOverlay(IOverlayRenderer overlay) => _overlays.Remove(overlay);

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Asks the frames drawn from now on to list their misfits into <paramref name="into"/>, or stops asking
    /// (null). A report costs a check per text and image drawn while asked; none otherwise.</summary>
    public void ReportMisfits(List<Misfit>? into) => _ctx.Misfits = into;

    private readonly List<(Camera Camera, IOverlayRenderer[] Overlays, TaskCompletionSource<CapturedPicture?> Done)> _pictures = new();

    /// <summary>Whether a picture waits for the next drawn frame.</summary>
    public bool PictureRequested => _pictures.Count > 0;

    /// <summary>Draws, with the next frame, what <paramref name="camera"/> sees of the world and the given layers
    /// over it into a picture of the window's size; the window's own frame is drawn as usual. The camera need not
    /// be enabled. Completes with the pixels, or null where the back end cannot draw pictures.</summary>
    public Task<CapturedPicture?> CapturePicture(Camera camera, IEnumerable<IOverlayRenderer> overlays)
    {
        var done = new TaskCompletionSource<CapturedPicture?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pictures.Add((camera, overlays.Distinct().ToArray(), done));
        return done.Task;
    }

    internal void Draw()
    {
        FramesDrawn++;
        var backend = _ctx.Backend;
        var timings = _ctx.Timings;
        SortRenderers();
        if (_pictures.Count > 0) DrawPictures(backend);
        timings?.Enter(FramePhase.Submit);
        backend.BeginFrame(ClearColor);
        timings?.Exit();
        foreach (var cam in _cameras) DrawWorld(cam);
        _ctx.Camera = MainCamera;
        DrawOverlays(_overlays, inWindow: true);
        timings?.Enter(FramePhase.Present);
        backend.EndFrame();
        timings?.Exit();
    }

    private void DrawWorld(Camera cam)
    {
        _ctx.Camera = cam;
        if (cam.Background is { } bg) _ctx.FillRect(_ctx.Backend.Mapping.ReferenceRect, bg);
        var mask = cam.CullingMask;
        var sites = _ctx.Timings?.Sites;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var since = sites is null ? 0 : AllocationSites.Now;
            try { r.Draw(_ctx); }
            catch (Exception e) { EngineLog.Exception(e, $"Drawing {r.GetType().Name} '{r.Name}'"); }
            sites?.Add(r.GetType(), "draw", since);
        }
    }

    private void DrawOverlays(IReadOnlyList<IOverlayRenderer> overlays, bool inWindow)
    {
        _overlaySorted.Clear();
        for (var i = 0; i < overlays.Count; i++)
            if (!inWindow || overlays[i].DrawsInWindow) _overlaySorted.Add(overlays[i]);
        InsertionSort(_overlaySorted, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var o in _overlaySorted)
        {
            try { o.DrawOverlay(_ctx); }
            catch (Exception e) { EngineLog.Exception(e, $"Drawing overlay {o.GetType().Name}"); }
        }
    }

    // Each picture is drawn before the window's frame, so the window's drawing is never interrupted.
    private void DrawPictures(IRenderBackend backend)
    {
        var pending = _pictures.ToArray();
        _pictures.Clear();
        foreach (var (camera, overlays, done) in pending)
        {
            CapturedPicture? picture = null;
            try
            {
                if (backend.BeginPicture(camera.Background ?? ClearColor))
                {
                    try
                    {
                        DrawWorld(camera);
                        // Only layers still drawn on their own: a nested canvas is drawn by its parent.
                        DrawOverlays(overlays.Where(o => _overlays.Contains(o)).ToList(), inWindow: false);
                    }
                    finally { picture = backend.EndPicture(); }
                }
            }
            catch (Exception e) { EngineLog.Exception(e, "Drawing a picture"); }
            done.TrySetResult(picture);
        }
    }

    private void SortRenderers()
    {
        FindGroups();
        InsertionSort(_renderers, static (a, b) =>
        {
            // A grouped renderer sorts first by its group's place, and the members of one group stay together.
            var c = (a.Group?.SortingLayer ?? a.SortingLayer).CompareTo(b.Group?.SortingLayer ?? b.SortingLayer);
            if (c != 0) return c;
            c = (a.Group?.SortingOrder ?? a.SortingOrder).CompareTo(b.Group?.SortingOrder ?? b.SortingOrder);
            if (c != 0) return c;
            c = (a.Group?.RegistrationId ?? -1).CompareTo(b.Group?.RegistrationId ?? -1);
            if (c != 0) return c;
            if (a.Group is not null)
            {
                c = a.SortingLayer.CompareTo(b.SortingLayer);
                if (c != 0) return c;
                c = a.SortingOrder.CompareTo(b.SortingOrder);
                if (c != 0) return c;
            }
            return a.RegistrationId.CompareTo(b.RegistrationId);
        });
    }

    // Stable and allocation-free; the lists are nearly sorted from one frame to the next.
    private static void InsertionSort<T>(List<T> list, Comparison<T> cmp)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
