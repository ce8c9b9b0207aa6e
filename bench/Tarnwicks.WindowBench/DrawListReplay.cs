/*
 * Forwards rendering calls to the real window back end and, for one requested frame, also writes
 * down the equivalent raylib calls as a flat list that can be counted, regrouped and replayed.
 * RecordNextFrame opens the list, the drawing methods between BeginFrame and EndFrame append to it
 * in window pixels, and EndFrame publishes it as a DrawList. Clip and shader changes are list
 * entries too, so the recorder tracks both states itself. The list holds texture and shader
 * handles, not their contents, so a replay needs those resources still loaded. ThreadClock
 * supplies the processor time measured around the present.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwicks.Engine;
using EngineColor = Tarnwicks.Engine.Color;
using EngineFont = Tarnwicks.Engine.Font;
using RlColor = Raylib_cs.Color;

/// <summary>The window back end with two additions for the floor benchmark: it can record one frame as the raylib
/// calls the window back end makes for it (in window pixels, with the same textures and font atlases), and it tells
/// how much of the main thread's processor time went into presenting the frame (raylib's flush and swap, where the
/// software renderer does its work).</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    private readonly RaylibBackend _inner;
    /// <summary>
    /// Window-pixel clips, each already intersected with those below it. It is maintained whether
    /// or not a frame is being recorded; the bottom entry comes from BeginFrame.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    /// <summary>
    /// Non-null only from RecordNextFrame until the next EndFrame; the drawing methods test it to
    /// decide whether to record at all.
    /// </summary>
    private List<DrawOp>? _recording;

    public RecordingBackend(RaylibBackend inner) => _inner = inner;

    public RaylibBackend Inner => _inner;

    /// <summary>Main-thread processor time spent in <see cref="EndFrame"/>, nanoseconds, summed.</summary>
    public long PresentNanoseconds { get; set; }

    /// <summary>Records the calls of the next drawn frame; <see cref="Recorded"/> has them once it is done.</summary>
    public void RecordNextFrame()
    {
        // Call this between frames: the opening scissor is recorded in BeginFrame, so a list
        // opened mid-frame would lack it and the earlier draws. A skipped frame leaves the request
        // pending, since only EndFrame closes the list.
        _recording = new List<DrawOp>(4096);
        _recordedShader = 0;
    }

    /// <summary>
    /// Null until a first recorded frame has ended; after that it keeps the previous recording
    /// until the next one completes.
    /// </summary>
    public DrawList? Recorded { get; private set; }

    public bool IsHeadless => false;
    public ScreenMapping Mapping => _inner.Mapping;
    public bool FrameRequested => _inner.FrameRequested;
    public RawInput PollInput() => _inner.PollInput();

    private EngineColor _clear;

    public void BeginFrame(EngineColor clear)
    {
        _inner.BeginFrame(clear);
        _clear = clear;
        _clips.Clear();
        // The reference area is the outermost clip, so every later push is cut to it and the last
        // entry is removed only in EndFrame.
        PushClipRecorded(Mapping.ReferenceRect);
    }

    public void EndFrame()
    {
        // Closes an open shader first and then unwinds the clips, so the list ends with neither
        // active and can be replayed repeatedly from a neutral state.
        SwitchShader(null);
        while (_clips.Count > 0) PopClipRecorded();
        // The clock brackets only the inner call, which keeps the recorder's own work out of the
        // sum. Both readings must come from the same thread, since the clock counts the calling
        // thread alone.
        var before = ThreadClock.Nanoseconds();
        _inner.EndFrame();
        PresentNanoseconds += ThreadClock.Nanoseconds() - before;
        if (_recording is null) return;
        Recorded = new DrawList(_recording, Rl(_clear), Mapping, _inner);
        _recording = null;
    }

    public void SkipFrame() => _inner.SkipFrame();
    public void WaitForNextFrame(int targetFrameRate) => _inner.WaitForNextFrame(targetFrameRate);
    public void WaitForNextFrame(int targetFrameRate, Func<bool> idle) => _inner.WaitForNextFrame(targetFrameRate, idle);

    public void PushClip(RectF rect)
    {
        _inner.PushClip(rect);
        PushClipRecorded(rect);
    }

    public void PopClip()
    {
        _inner.PopClip();
        PopClipRecorded();
    }

    // The window back end's clip stack, kept alongside: each push intersects the top and sets the scissor; each pop
    // ends it and sets the one below again.
    private void PushClipRecorded(RectF rect)
    {
        var w = Mapping.ToWindow(rect);
        var mine = new Rectangle(w.X, w.Y, w.Width, w.Height);
        var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), mine) : mine;
        _clips.Push(clip);
        Add(DrawOp.Scissor(clip));
    }

    private void PopClipRecorded()
    {
        // A pop with nothing left on the stack records nothing.
        if (_clips.Count == 0) return;
        _clips.Pop();
        Add(new DrawOp { Kind = DrawOpKind.EndScissor });
        // Ending a scissor in raylib turns clipping off altogether, so the enclosing clip has to
        // be set again.
        if (_clips.Count > 0) Add(DrawOp.Scissor(_clips.Peek()));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Clips that do not overlap give a zero-sized rectangle instead of a negative one. For
        // example, (0,0,100,100) with (80,50,100,100) gives (80,50,20,50).
        return new Rectangle(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    /// <summary>
    /// Id of the shader open at the end of the list, 0 for none. It must agree with the Shader and
    /// EndShader entries already added.
    /// </summary>
    private uint _recordedShader;

    // Every call but a textured quad of a grey or silhouette look draws without a shader, as the back end does.
    private void Add(DrawOp op)
    {
        if (_recording is null) return;
        // Scissor entries leave an open shader as it is; any other call added through here closes
        // it first.
        if (op.Kind is not (DrawOpKind.Scissor or DrawOpKind.EndScissor)) SwitchShader(null);
        _recording.Add(op);
    }

    private void SwitchShader(Shader? shader)
    {
        // Going from shader 5 to 7 adds EndShader and then Shader 7; from 7 to null adds EndShader
        // only; asking for the shader already open adds nothing, which avoids a needless flush.
        var id = shader?.Id ?? 0;
        if (_recording is null || id == _recordedShader) return;
        if (_recordedShader != 0) _recording.Add(new DrawOp { Kind = DrawOpKind.EndShader });
        if (shader is { } s) _recording.Add(new DrawOp { Kind = DrawOpKind.Shader, Shader = s });
        _recordedShader = id;
    }

    public void FillRect(RectF rect, EngineColor color)
    {
        _inner.FillRect(rect, color);
        if (_recording is null) return;
        var r = Mapping.ToWindow(rect);
        Add(new DrawOp { Kind = DrawOpKind.Rectangle, Dest = new Rectangle(r.X, r.Y, r.Width, r.Height), Color = Rl(color) });
    }

    public void FillRoundedRect(RectF rect, float radius, EngineColor color)
    {
        _inner.FillRoundedRect(rect, radius, color);
        if (_recording is null) return;
        var r = Mapping.ToWindow(rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = Rl(color);
        // The radius is scaled to window pixels and held to half the shorter side, so opposite
        // corners never overlap. A 100 by 40 rectangle with radius 30 at scale 1 gets 20.
        var rad = MathF.Min(radius * Mapping.Scale, MathF.Min(r.Width, r.Height) / 2f);
        // A corner below half a pixel is recorded as a plain rectangle, one call in place of up to
        // seven.
        if (rad < 0.5f)
        {
            Add(new DrawOp { Kind = DrawOpKind.Rectangle, Dest = new Rectangle(r.X, r.Y, r.Width, r.Height), Color = c });
            return;
        }
        var disc = _inner.Disc(2 * rad);
        // The disc picture is cut into quarters, one for each corner.
        var half = disc.Width / 2f;
        var solid = _inner.White;
        DiscQuad(new Rectangle(disc.X, disc.Y, half, half), r.X, r.Y, rad, rad, c);
        DiscQuad(new Rectangle(disc.X + half, disc.Y, half, half), r.Right - rad, r.Y, rad, rad, c);
        DiscQuad(new Rectangle(disc.X, disc.Y + half, half, half), r.X, r.Bottom - rad, rad, rad, c);
        DiscQuad(new Rectangle(disc.X + half, disc.Y + half, half, half), r.Right - rad, r.Bottom - rad, rad, rad, c);
        // A full-height middle and two side strips fill what the corners leave. The pieces meet
        // without overlapping, so a translucent colour is not blended twice. In the 100 by 40
        // example the middle is 60 wide and the side strips have height 0, which DiscQuad drops.
        DiscQuad(solid, r.X + rad, r.Y, r.Width - 2 * rad, r.Height, c);
        DiscQuad(solid, r.X, r.Y + rad, rad, r.Height - 2 * rad, c);
        DiscQuad(solid, r.Right - rad, r.Y + rad, rad, r.Height - 2 * rad, c);
    }

    private void DiscQuad(Rectangle source, float x, float y, float w, float h, RlColor color)
    {
        // Empty pieces are left out, so callers may pass zero or negative sizes.
        if (w <= 0 || h <= 0) return;
        Add(new DrawOp { Kind = DrawOpKind.Texture, Texture = _inner.Page, Source = source, Dest = new Rectangle(x, y, w, h), Color = color });
    }

    public void FillCircle(Vector2 center, float radius, EngineColor color)
    {
        _inner.FillCircle(center, radius, color);
        if (_recording is null) return;
        var c = Mapping.ToWindow(center);
        var r = radius * Mapping.Scale;
        if (r <= 0) return;
        DiscQuad(_inner.Disc(2 * r), c.X - r, c.Y - r, 2 * r, 2 * r, Rl(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        _inner.FillTriangle(a, b, c, color);
        if (_recording is null) return;
        var wa = Mapping.ToWindow(a);
        var wb = Mapping.ToWindow(b);
        var wc = Mapping.ToWindow(c);
        // With y pointing down, a positive cross product means the corners run clockwise on
        // screen, and raylib expects them counter-clockwise. For (0,0), (10,0), (0,10) it is 100,
        // so the last two are swapped; without that the triangle could be culled.
        var cross = (wb.X - wa.X) * (wc.Y - wa.Y) - (wb.Y - wa.Y) * (wc.X - wa.X);
        if (cross > 0) (wb, wc) = (wc, wb);
        Add(new DrawOp { Kind = DrawOpKind.Triangle, A = wa, B = wb, C = wc, Color = Rl(color) });
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EngineColor color)
    {
        _inner.DrawLine(from, to, thickness, color);
        if (_recording is null) return;
        // As the back end draws it: a turned quad of the shared page's white.
        var a = Mapping.ToWindow(from);
        var b = Mapping.ToWindow(to);
        // Thickness never falls below one window pixel, however small the scale.
        var thick = Math.Max(1f, thickness * Mapping.Scale);
        var length = Vector2.Distance(a, b);
        // A line without length has no direction and is not recorded.
        if (length <= 0) return;
        Add(new DrawOp
        {
            Kind = DrawOpKind.Texture, Texture = _inner.Page, Source = _inner.White, Dest = new Rectangle(a.X, a.Y, length, thick), A = new Vector2(0, thick / 2f),
            Size = MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI), Color = Rl(color),
        });
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotation, EngineColor tint)
    {
        _inner.DrawTexture(texture, source, dest, origin, rotation, tint);
        // A texture for which the back end has no native handle is still passed on above but gets
        // no entry.
        if (_recording is null || !_inner.TryGetNative(texture, out var native)) return;
        var s = Mapping.Scale;
        var topLeft = Mapping.ToWindow(dest.Position);
        var o = origin * s;
        var shader = _inner.ShaderFor(texture);
        // The shader is switched here and the quad appended directly, because Add would close the
        // shader again before the quad.
        SwitchShader(shader);
        _recording.Add(new DrawOp
        {
            Kind = DrawOpKind.Texture, Texture = native, Source = _inner.NativeSource(texture, native, source),
            Dest = new Rectangle(topLeft.X + o.X, topLeft.Y + o.Y, dest.Width * s, dest.Height * s), A = o, Size = rotation, Color = Rl(tint),
        });
    }

    public void DrawText(EngineFont font, ReadOnlySpan<char> text, Vector2 position, float size, EngineColor color)
    {
        _inner.DrawText(font, text, position, size, color);
        if (_recording is null || text.IsEmpty) return;
        // Glyphs go straight into the list, past Add, so an open shader must be closed beforehand.
        SwitchShader(null);
        var glyphs = new RecordGlyphs(_recording, Rl(color));
        // Lays the text out a second time, only in a recorded frame, with a sink that stores each
        // quad.
        _inner.LayGlyphs(font, text, position, size, ref glyphs);
    }

    // Each glyph a textured quad of its atlas, as the back end draws it.
    private readonly struct RecordGlyphs(List<DrawOp> recording, RlColor color) : RaylibBackend.IGlyphSink
    {
        public void Glyph(Texture2D texture, Rectangle source, Rectangle dest) =>
            recording.Add(new DrawOp { Kind = DrawOpKind.Texture, Texture = texture, Source = source, Dest = dest, Color = color });
    }

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(name, width, height, rgba);
    public Texture CreateLastingTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateLastingTexture(name, width, height, rgba);
    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba, string sourceFile) => _inner.CreateTexture(name, width, height, rgba, sourceFile);
    public Task FitPicturesToWindow() => _inner.FitPicturesToWindow();
    public Texture LoadTexture(string path) => _inner.LoadTexture(path);
    public void DestroyTexture(Texture texture) => _inner.DestroyTexture(texture);
    public byte[]? ReadPixels(Texture texture) => _inner.ReadPixels(texture);
    public Texture CreateTextureVariant(Texture source, TextureVariant variant) => _inner.CreateTextureVariant(source, variant);
    public EngineFont LoadFont(string name, string? path) => _inner.LoadFont(name, path);
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    public string GetClipboardText() => _inner.GetClipboardText();
    public void SetClipboardText(string text) => _inner.SetClipboardText(text);
    public void Dispose() => _inner.Dispose();

    private static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}

internal enum DrawOpKind { Scissor, EndScissor, Rectangle, Texture, Triangle, Shader, EndShader }

/// <summary>One raylib call of a recorded frame, in window pixels.</summary>
internal struct DrawOp
{
    /// <summary>
    /// Decides which of the other fields count; those a kind does not use stay at their defaults.
    /// </summary>
    public DrawOpKind Kind;
    public Rectangle Source;
    public Rectangle Dest;
    /// <summary>
    /// For a triangle these are its corners; for a textured quad A is the pivot offset inside the
    /// destination and the other two are unused.
    /// </summary>
    public Vector2 A, B, C;
    /// <summary>
    /// Rotation of a textured quad, in degrees.
    /// </summary>
    public float Size;
    public RlColor Color;
    public Texture2D Texture;
    public Shader Shader;

    public static DrawOp Scissor(Rectangle r)
    {
        // Rounds outward to whole pixels so that a partly covered pixel stays inside the clip. X
        // 10.4 with width 20.2 becomes x 10 and width 21, since the right edge 30.6 rounds up to
        // 31.
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        return new DrawOp { Kind = DrawOpKind.Scissor, Dest = new Rectangle(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y)) };
    }
}

/// <summary>A recorded frame, drawn again with nothing but raylib calls.</summary>
internal sealed class DrawList(List<DrawOp> ops, RlColor clear, ScreenMapping mapping, RaylibBackend? window = null)
{
    /// <summary>
    /// A copy, so later changes to the list passed in do not reach this one.
    /// </summary>
    private readonly DrawOp[] _ops = ops.ToArray();

    public int Count => _ops.Length;

    // What raylib batches a call under: its texture (shapes draw from raylib's shapes texture); none for a flush.
    private static uint? BatchKey(in DrawOp op) => op.Kind switch
    {
        DrawOpKind.Rectangle or DrawOpKind.Triangle => Raylib.GetShapesTexture().Id,
        DrawOpKind.Texture => op.Texture.Id,
        _ => null,
    };

    private static bool IsFlush(DrawOpKind kind) => kind is DrawOpKind.Scissor or DrawOpKind.EndScissor or DrawOpKind.Shader or DrawOpKind.EndShader;

    /// <summary>The draw calls raylib makes of these calls, less one.</summary>
    public int Breaks()
    {
        uint? key = null;
        var batches = 0;
        foreach (ref readonly var op in _ops.AsSpan())
        {
            // A flush ends the batch, so the same texture counts again after it. Textures 5, 5, 7,
            // scissor, 7 make three batches, hence a result of 2.
            if (IsFlush(op.Kind)) { key = null; continue; }
            var k = BatchKey(op);
            if (k != key) { batches++; key = k; }
        }
        // Without any drawing call the result is 0, not -1.
        return Math.Max(0, batches - 1);
    }

    /// <summary>Pairs of textures drawn one after the other, by how often.</summary>
    public IEnumerable<(string Pair, int Count)> Neighbours()
    {
        var pairs = new Dictionary<string, int>();
        uint? key = null;
        var last = "";
        foreach (ref readonly var op in _ops.AsSpan())
        {
            // Unlike in Breaks, a flush does not reset the key, so neighbours on either side of a
            // clip or shader change are still paired.
            if (IsFlush(op.Kind)) continue;
            var k = BatchKey(op);
            if (key is { } a && k is { } b && a != b)
            {
                // Sorting the two names makes both directions one pair: textures 5, 7, 5 count
                // "tex5/tex7" twice.
                var name = string.Join("/", new[] { last, Name(op) }.Order());
                pairs[name] = pairs.GetValueOrDefault(name) + 1;
            }
            key = k;
            last = Name(op);
        }
        return pairs.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value));
    }

    // A call of the page the window back end shares between shapes, discs and glyphs is named by what it draws.
    private string Name(in DrawOp op)
    {
        var key = BatchKey(op);
        if (key != Raylib.GetShapesTexture().Id) return "tex" + key + (window?.TextureName(op.Texture.Id) is { } n ? $" ({n})" : "");
        // The solid test has to come before the row test below, which would otherwise name the
        // white area by its position. Without a window, solid textured quads cannot be told apart
        // and fall through to that test.
        if (op.Kind != DrawOpKind.Texture || (window is not null && op.Source.Equals(window.White))) return "page: solid";
        return op.Source.Y < 132 ? "page: disc" : "page: glyph";
    }

    /// <summary>The same calls, those between two flushes grouped by texture in the order each texture first comes:
    /// what a frame would cost if layering never kept unlike calls apart.</summary>
    public DrawList GroupedByTexture()
    {
        var result = new List<DrawOp>(_ops.Length);
        var run = new List<DrawOp>();
        void Flush()
        {
            var order = new List<uint?>();
            // Textures are listed by first appearance, and calls of one texture keep their
            // relative order: 5, 7, 5, scissor, 7 becomes 5, 5, 7, scissor, 7. Overlapping calls
            // of different textures may change order, so the result can look different from the
            // recorded frame.
            foreach (var op in run) if (!order.Contains(BatchKey(op))) order.Add(BatchKey(op));
            foreach (var key in order) result.AddRange(run.Where(o => BatchKey(o) == key));
            run.Clear();
        }
        foreach (var op in _ops)
        {
            if (IsFlush(op.Kind)) { Flush(); result.Add(op); }
            else run.Add(op);
        }
        // Writes out the calls after the last flush entry, which the loop leaves in the run.
        Flush();
        return new DrawList(result, clear, mapping, window);
    }

    public int CountOf(DrawOpKind kind) => _ops.Count(o => o.Kind == kind);

    public void Replay()
    {
        Raylib.BeginDrawing();
        var r = mapping.ToWindow(mapping.ReferenceRect);
        // When the reference area covers the window to within half a pixel, one clear is enough.
        // Otherwise the margins get a fixed colour and the area is painted as a rectangle, an
        // extra call that Count and Breaks do not include.
        if (r.X < 0.5f && r.Y < 0.5f && r.Right > mapping.WindowWidth - 0.5f && r.Bottom > mapping.WindowHeight - 0.5f) Raylib.ClearBackground(clear);
        else
        {
            Raylib.ClearBackground(new RlColor(24, 20, 18, 255));
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), clear);
        }
        foreach (ref readonly var op in _ops.AsSpan())
        {
            switch (op.Kind)
            {
                // The casts lose nothing for entries made by DrawOp.Scissor, which already hold
                // whole numbers.
                case DrawOpKind.Scissor: Raylib.BeginScissorMode((int)op.Dest.X, (int)op.Dest.Y, (int)op.Dest.Width, (int)op.Dest.Height); break;
                case DrawOpKind.EndScissor: Raylib.EndScissorMode(); break;
                case DrawOpKind.Shader: Raylib.BeginShaderMode(op.Shader); break;
                case DrawOpKind.EndShader: Raylib.EndShaderMode(); break;
                case DrawOpKind.Rectangle: Raylib.DrawRectangleRec(op.Dest, op.Color); break;
                case DrawOpKind.Texture: Raylib.DrawTexturePro(op.Texture, op.Source, op.Dest, op.A, op.Size, op.Color); break;
                case DrawOpKind.Triangle: Raylib.DrawTriangle(op.A, op.B, op.C, op.Color); break;
            }
        }
        Raylib.EndDrawing();
    }
}

/// <summary>The calling thread's processor time (Linux; elsewhere 0, and the figures that need it say nothing).</summary>
internal static class ThreadClock
{
    /// <summary>
    /// Filled in by native code, so the order and width of the fields must match the C timespec,
    /// two 64-bit values on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Linux's clock id for the processor time of the calling thread.
    /// </summary>
    private const int ThreadCpuTime = 3;

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // Only the difference between two readings is of use. 2 seconds and 5 nanoseconds give
        // 2,000,000,005; a failed call gives 0, the same as on other systems.
        return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }
}
