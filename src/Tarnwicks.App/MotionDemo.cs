/*
 * Plays a looping showcase of movement, skeleton animation, particles and tweens on a strip of
 * five floors. Build creates the objects and starts the endless movements, and keeps on the
 * MotionDemo component what later frames need. Update advances a clock that sets off star bursts,
 * payments and the popup. The tweens it starts only write numbers into fields, and DrawOverlay
 * reads those fields each time it draws the labels, the cash counter and the popup. Overlay
 * drawing is tied to the component being enabled.
 */
using System.Globalization;
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.App;

/// <summary>A look at the engine's motion: a worker walking its lane, one working and a manager idling, a pigeon,
/// star bursts, a cash counter that counts up and a popup that pops in and out.</summary>
public sealed class MotionDemo : Behaviour, IOverlayRenderer
{
    private static readonly Color Panel = Color.FromHex("#FFF8EC");
    private static readonly Color Ink = Color.FromHex("#3B2F2A");
    private static readonly Color Green = Color.FromHex("#35B24A");
    private static readonly Color Orange = Color.FromHex("#FF9A1F");

    /// <summary>
    /// Above is the height over the anchor, in world units, at which the label's lower edge sits.
    /// </summary>
    private readonly List<(Transform Anchor, string Label, float Above)> _labels = new();
    private ParticleEmitter? _stars;
    private SpriteRenderer? _crate;
    private float _cash;
    /// <summary>
    /// Scale of the cash counter: 1 at rest, set to 1.25 when a count-up lands.
    /// </summary>
    private float _counterPulse = 1f;
    private float _backdrop;
    private float _popupScale = 0.8f;
    private float _popupAlpha;
    /// <summary>
    /// This and the next two fields are due times on _clock, in seconds, not remaining delays.
    /// </summary>
    private float _nextBurst = 0.1f;
    private float _nextPay = 0.2f;
    private float _nextPopup = 1.0f;
    private float _clock;
    /// <summary>
    /// One buffer reused for each step of the count, so no string is made per frame. Only the first
    /// _cashLength characters are valid.
    /// </summary>
    private readonly char[] _cashText = new char[32];
    private int _cashLength;

    public int SortingOrder => 10;

    public static GameObject Build()
    {
        var root = new GameObject("MotionDemo");
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        // Drag or wheel to scroll down to the locked floor; a fling coasts and stops at the ends.
        camera.AddComponent<CameraController>().SetClampToStrip(9.6f, FloorCenter(4) - 1.75f);
        var demo = root.AddComponent<MotionDemo>();

        // Four open floors of the strip and a locked one, darkened, below.
        string[] floorColors = { "#6B5B4E", "#7A6A5C", "#6B5B4E", "#7A6A5C", "#3F3630" };
        for (var i = 0; i < floorColors.Length; i++)
        {
            var y = FloorCenter(i);
            // Each slab is 3.5 high, the same as the floor spacing, so neighbours meet without a
            // gap. The edge strip is one order higher and covers the seam.
            Rect(root, $"Floor {i}", new Vector2(0, y), new Vector2(10.8f, 3.5f), Color.FromHex(floorColors[i]), -10);
            Rect(root, $"Floor edge {i}", new Vector2(0, y - 1.75f), new Vector2(10.8f, 0.22f), Color.FromHex("#4A3F36"), -9);
        }

        // Top floor: a worker walking its lane back and forth, turning at each end.
        var walker = Figure(root, "Walker", new Vector3(-3.4f, Feet(0), 0), StockSkeletons.Person(), "blue", "Walk");
        var skeleton = walker.GetComponent<Skeleton>()!;
        // Yoyo replays the move backwards, and a step ends at each end of the lane, which is when
        // the figure has to turn.
        walker.Transform.LocalMoveXTo(3.4f, 3.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => skeleton.FlipX = !skeleton.FlipX);
        demo._labels.Add((walker.Transform, "Walk", 2.5f));

        // Second floor: a worker at a workbench and a manager in a rarity-coloured tie and cap, glowing.
        Rect(root, "Bench", new Vector2(-1.0f, Feet(1) + 0.45f), new Vector2(1.6f, 0.9f), Color.FromHex("#9C7A5B"), -1);
        Rect(root, "Bench top", new Vector2(-1.0f, Feet(1) + 0.9f), new Vector2(1.8f, 0.18f), Color.FromHex("#C49A6C"), -1);
        var worker = Figure(root, "Worker", new Vector3(-2.7f, Feet(1), 0), StockSkeletons.Person(), "orange", "Work");
        demo._labels.Add((worker.Transform, "Work", 2.5f));
        var manager = Figure(root, "Manager", new Vector3(2.4f, Feet(1), 0),
            StockSkeletons.Person(new FigureLook(Color.FromHex("#4A4E69"), Color.FromHex("#E0AC7E"), Color.FromHex("#2E2A28"), Tie: Color.FromHex("#8B4DE8"), Cap: Color.FromHex("#8B4DE8"))),
            "default", "Idle");
        manager.GetComponent<Skeleton>()!.TintSlots("outline", Color.FromHex("#FFEB04").WithAlpha(0.55f));
        demo._labels.Add((manager.Transform, "Idle", 2.6f));

        // Fourth floor: a transporter carrying a load along its lane.
        var carrier = Figure(root, "Carrier", new Vector3(3.2f, Feet(3), 0), StockSkeletons.Person(), "green", "Carry");
        var carrierSkeleton = carrier.GetComponent<Skeleton>()!;
        // This figure starts at the right end and walks left first, so it starts out flipped; the
        // callback toggles from there.
        carrierSkeleton.FlipX = true;
        // As a child of the carrier the load moves with it and takes on its 1.3 scale. Order 6
        // draws it over the figure's 5.
        var load = new GameObject("Load", null, parent: carrier);
        load.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var loadSprite = load.AddComponent<SpriteRenderer>();
        loadSprite.DrawWhenEmpty = true;
        loadSprite.Size = new Vector2(0.5f, 0.4f);
        loadSprite.Color = Color.FromHex("#E5484D");
        loadSprite.SortingOrder = 6;
        carrier.Transform.LocalMoveXTo(-3.2f, 4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => carrierSkeleton.FlipX = !carrierSkeleton.FlipX);
        demo._labels.Add((carrier.Transform, "Carry", 2.5f));

        // A reward star still locked (grey) and an earned one, gently pulsing.
        var locked = new GameObject("Locked star", null, parent: root).AddComponent<SpriteRenderer>();
        locked.Sprite = DemoSprites.Star();
        locked.Color = Color.FromHex("#FFD23F");
        // Same sprite and yellow as the earned star; only the material turns it grey.
        locked.Material = SpriteMaterial.Grayscale;
        locked.Size = new Vector2(0.9f, 0.9f);
        locked.Transform.LocalPosition = new Vector3(-4.2f, Feet(3) + 2.6f, 0);
        var earned = new GameObject("Earned star", null, parent: root).AddComponent<SpriteRenderer>();
        earned.Sprite = DemoSprites.Star();
        earned.Color = Color.FromHex("#FFD23F");
        earned.Size = new Vector2(0.9f, 0.9f);
        earned.Transform.LocalPosition = new Vector3(-3.1f, Feet(3) + 2.6f, 0);
        earned.Transform.ScaleTo(1.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Third floor: a pigeon pecking beside a crate that bursts stars.
        var bird = Figure(root, "Pigeon", new Vector3(-3.0f, Feet(2), 0), StockSkeletons.Bird(), "default", "Idle");
        // Replaces the 1.3 scale that Figure has just set.
        bird.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        // Kept so that Update can flash the crate with each burst.
        demo._crate = Rect(root, "Crate", new Vector2(1.2f, Feet(2) + 0.6f), new Vector2(1.4f, 1.2f), Orange, -1);
        Rect(root, "Crate band", new Vector2(1.2f, Feet(2) + 0.6f), new Vector2(1.4f, 0.22f), Orange.Darken(0.3f), -1);
        var starsGo = new GameObject("Stars", null, parent: root);
        starsGo.Transform.LocalPosition = new Vector3(1.2f, Feet(2) + 1.1f, 0);
        var stars = starsGo.AddComponent<ParticleEmitter>();
        stars.MaxParticles = 64;
        // Stars come only from Emit in Update. A star lives at most 1.2 s and bursts are 1.4 s
        // apart, so the 14 of one burst are normally gone before the next, well under the limit of
        // 64.
        stars.PlayOnEnable = false;
        stars.Sprite = DemoSprites.Star();
        stars.Lifetime = new FloatRange(0.8f, 1.2f);
        stars.Speed = new FloatRange(3f, 6f);
        stars.Direction = 90f;
        stars.Spread = 140f;
        stars.Gravity = new Vector2(0, -6f);
        stars.Drag = 0.6f;
        stars.StartSize = new FloatRange(0.35f, 0.6f);
        stars.Spin = new FloatRange(-240f, 240f);
        stars.SizeAtEnd = 0.3f;
        stars.StartColor = Color.FromHex("#FFF27A");
        stars.EndColor = Color.FromHex("#FFB31F").WithAlpha(0f);
        stars.ColorEase = Ease.InQuad;
        stars.SortingOrder = 20;
        demo._stars = stars;
        demo._labels.Add((bird.Transform, "Pigeon", 1.65f));
        return root;
    }

    /// <summary>
    /// World height of a floor's middle, counting down from floor 0: floor 0 is at 3.55 and floor 4
    /// at -10.45. The latter's lower edge, -12.2, is the lower end of the camera's strip.
    /// </summary>
    private static float FloorCenter(int floor) => 3.55f - floor * 3.5f;
    /// <summary>
    /// Standing height, 1.55 below the middle, which is just above the edge strip; that strip's top
    /// is 1.64 below. Floor 0 gives 2.0.
    /// </summary>
    private static float Feet(int floor) => FloorCenter(floor) - 1.55f;

    /// <summary>
    /// Data is set before the skin and the animation because both are names within that skeleton.
    /// </summary>
    private static GameObject Figure(GameObject parent, string name, Vector3 position, SkeletonData data, string skin, string animation)
    {
        var go = new GameObject(name, null, parent: parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
        var s = go.AddComponent<Skeleton>();
        s.Data = data;
        s.SetSkin(skin);
        s.Play(animation);
        s.SortingOrder = 5;
        return go;
    }

    /// <summary>
    /// A plain coloured rectangle, placed by its centre. It has no sprite, so DrawWhenEmpty is what
    /// makes it visible.
    /// </summary>
    private static SpriteRenderer Rect(GameObject parent, string name, Vector2 center, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name, null, parent: parent);
        go.Transform.LocalPosition = new Vector3(center, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.DrawWhenEmpty = true;
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    protected override void Start() => Audio.PlayMusic("BGM", 1f);

    /// <summary>
    /// Paired with OnDisable, so a disabled demo isn't left in the list of overlays.
    /// </summary>
    protected override void OnEnable() => GameEngine.Require().Rendering.RegisterOverlay(this);
    protected override void OnDisable() => GameEngine.Require().Rendering.UnregisterOverlay(this);

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock >= _nextBurst)
        {
            // Adds to the due time instead of to the clock, so late frames don't shift the rhythm:
            // 0.1, 1.5, 2.9 and so on. The payment and the popup are timed the same way.
            _nextBurst += 1.4f;
            _stars?.Emit(14);
            _stars?.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f, 4);
            _crate?.Flash(0.3f);
        }
        if (_clock >= _nextPay)
        {
            _nextPay += 1.2f;
            // Each count starts from the value shown. It lasts 0.5 s and payments are 1.2 s apart,
            // so normally the previous one has already landed on its full 1250.
            var from = _cash;
            Tweens.Value(from, from + 1250f, 0.5f, v => { _cash = v; FormatCash(); }).SetEase(Ease.OutCubic).SetTarget(this)
                .OnComplete(() => Audio.Play("Coins[Collected]", 0.6f));
            // The delay equals the length of the count, so the counter jumps to 1.25 as the sum
            // lands. OutBack then dips slightly under 1 before settling.
            Tweens.Value(1.25f, 1f, 0.3f, v => _counterPulse = v).SetEase(Ease.OutBack).SetDelay(0.5f).SetTarget(this);
        }
        if (_clock >= _nextPopup)
        {
            _nextPopup += 4f;
            ShowPopup();
        }
        if (GameEngine.Require().Input.BackPressed) GameEngine.Require().Quit();
    }

    private void ShowPopup()
    {
        Audio.Play("ButtonTap");
        // The pop-in takes 0.25 s, the hold 1.1 s and the pop-out 0.15 s, 1.5 s in all. That is
        // less than the 4 s between popups, so two sequences don't normally write the same fields
        // at once. Alpha jumps to 1 at the start because only the scale and backdrop animate in.
        Tweens.Sequence()
            .Append(Tweens.Value(0f, 0.55f, 0.25f, v => _backdrop = v).SetEase(Ease.Linear))
            .Join(Tweens.Value(0.8f, 1f, 0.25f, v => _popupScale = v).SetEase(Ease.OutBack))
            .InsertCallback(0f, () => _popupAlpha = 1f)
            .AppendInterval(1.1f)
            .Append(Tweens.Value(1f, 0.8f, 0.15f, v => _popupScale = v).SetEase(Ease.InQuad))
            .Join(Tweens.Value(1f, 0f, 0.15f, v => _popupAlpha = v).SetEase(Ease.Linear))
            .Join(Tweens.Value(0.55f, 0f, 0.15f, v => _backdrop = v).SetEase(Ease.Linear))
            .SetTarget(this);
    }

    /// <summary>
    /// Groups thousands independently of the system's language, as in "1,250". The longest long
    /// takes 26 characters in this format, so 32 are enough.
    /// </summary>
    private void FormatCash()
    {
        var value = (long)MathF.Round(_cash);
        value.TryFormat(_cashText, out _cashLength, "N0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Draws back to front: labels, counter, backdrop, then card, so the open popup dims everything
    /// drawn here before it. Sizes and positions are in reference pixels.
    /// </summary>
    public void DrawOverlay(RenderContext ctx)
    {
        var fonts = GameEngine.Require().Fonts;
        var cam = ctx.Camera;
        // Without a camera only the labels are left out, since they alone follow world positions.
        if (cam is not null)
            foreach (var (anchor, label, above) in _labels)
            {
                var p = cam.WorldToReference(new Vector2(anchor.Position.X, anchor.Position.Y + above));
                // The 36 is 18 of padding on each side, matching the text offset below. The tag is
                // then centred on the point and stands on it.
                var w = fonts.Bold.MeasureWidth(label, 34) + 36;
                var tag = new RectF(p.X - w / 2, p.Y - 56, w, 56);
                ctx.FillRoundedRect(tag, 28, Ink.WithAlpha(0.7f));
                ctx.DrawText(fonts.Bold, label, new Vector2(tag.X + 18, tag.Y + 8), 34, Color.White);
            }

        // Cash counter across the top, pulsing when a count-up lands.
        var bar = Scale(new RectF(300, 60, 480, 110), _counterPulse);
        ctx.Panel(bar, 24, Panel);
        ctx.FillCircle(new Vector2(bar.X + 58, bar.Y + bar.Height / 2 - 3), 34 * _counterPulse, Green);
        ctx.DrawText(fonts.Bold, "$", new Vector2(bar.X + 44, bar.Y + bar.Height / 2 - 32), 46 * _counterPulse, Color.White);
        // The length is 0 until the first payment has been formatted.
        var text = _cashLength == 0 ? "0".AsSpan() : _cashText.AsSpan(0, _cashLength);
        var size = 60 * _counterPulse;
        var tw = fonts.Bold.MeasureWidth(text, size);
        // Centres the sum in the part right of the badge: 110 is kept free on the left and 30 on
        // the right, leaving 340 of the bar's 480 at rest.
        ctx.DrawText(fonts.Bold, text, new Vector2(bar.X + 110 + (bar.Width - 140 - tw) / 2, bar.Y + (bar.Height - 6 - fonts.Bold.LineHeight(size)) / 2), size, Ink);

        if (_backdrop > 0.001f) ctx.FillRect(ctx.Mapping.ReferenceRect, Color.Black.WithAlpha(_backdrop));
        // Leaves the whole method, so anything drawn after this point appears only with the popup.
        if (_popupAlpha <= 0.001f) return;
        var card = Scale(new RectF(140, 640, 800, 640), _popupScale);
        // The offsets below are measured inside the unscaled 800 by 640 card and multiplied by s,
        // so the contents shrink with it. At 0.8 the card is 640 by 512 at (220, 704).
        var s = _popupScale;
        ctx.Panel(card, 24 * s, Panel.WithAlpha(_popupAlpha), 6 * s);
        Centered(ctx, fonts.Bold, "Level up!", card, card.Y + 60 * s, 60 * s, Ink.WithAlpha(_popupAlpha));
        Centered(ctx, fonts.Regular, "The workbench works faster.", card, card.Y + 170 * s, 36 * s, Ink.WithAlpha(_popupAlpha * 0.8f));
        var button = new RectF(card.X + 180 * s, card.Y + 420 * s, 440 * s, 150 * s);
        ctx.Panel(button, 24 * s, Green.WithAlpha(_popupAlpha), 6 * s);
        Centered(ctx, fonts.Bold, "Collect", button, button.Y + (button.Height - 6 * s - fonts.Bold.LineHeight(60 * s)) / 2, 60 * s, Color.White.WithAlpha(_popupAlpha));
        Centered(ctx, fonts.Bold, "+1,250", card, card.Y + 270 * s, 72 * s, Green.Darken(0.2f).WithAlpha(_popupAlpha));
    }

    /// <summary>
    /// Scales about the centre, not the corner. The counter bar (300, 60, 480, 110) at 1.25 becomes
    /// (240, 46.25, 600, 137.5).
    /// </summary>
    private static RectF Scale(RectF r, float s)
    {
        var w = r.Width * s;
        var h = r.Height * s;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>
    /// Centres across the box only; y is taken as given. Text wider than the box sticks out equally
    /// on both sides.
    /// </summary>
    private static void Centered(RenderContext ctx, Font font, string text, RectF box, float y, float size, Color color)
    {
        var w = font.MeasureWidth(text, size);
        ctx.DrawText(font, text, new Vector2(box.X + (box.Width - w) / 2, y), size, color);
    }
}

/// <summary>Sprites the demo draws by code.</summary>
internal static class DemoSprites
{
    /// <summary>
    /// Kept together with the backend that made its texture; when the engine has another backend,
    /// Star draws a new one.
    /// </summary>
    private static Sprite? _star;
    private static IRenderBackend? _owner;

    public static Sprite Star()
    {
        var backend = GameEngine.Require().Backend;
        if (_star is not null && ReferenceEquals(_owner, backend)) return _star;
        const int n = 64;
        var px = new byte[n * n * 4];
        // Five-pointed star: a pixel is inside when it is nearer the centre than the star's edge along its ray.
        const float outer = 0.95f, inner = 0.42f;
        // One fifth of a turn, 72 degrees. By symmetry half of it, from a tip to the next notch,
        // describes the whole outline, so a single edge is enough.
        var sector = 2 * MathF.PI / 5;
        var tip = new Vector2(outer, 0);
        var notch = new Vector2(inner * MathF.Cos(sector / 2), inner * MathF.Sin(sector / 2));
        var edge = notch - tip;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1, so for 64 pixels the first column is at -0.984 and
                // the star's centre lies between the middle pixels.
                var dx = (x + 0.5f - n / 2f) / (n / 2f);
                var dy = (y + 0.5f - n / 2f) / (n / 2f);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // With the arguments this way round the angle is 0 where dx is 0 and dy negative,
                // which puts a tip there.
                var a = MathF.Atan2(dx, -dy);
                // C#'s % keeps the sign, so the sector is added and the remainder taken again. An
                // angle of -10 degrees becomes 62, which is 26 from the middle of the sector; the
                // next line turns that into 10 degrees from the nearest tip.
                var phi = MathF.Abs(((a % sector) + sector) % sector - sector / 2);
                phi = sector / 2 - phi; // 0 at a tip, half a sector at a notch
                var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
                // Distance along the ray at which it meets the line through tip and notch: 0.95
                // straight at a tip, 0.42 at a notch.
                var limit = Cross(tip, edge) / Cross(dir, edge);
                // Soft edge: alpha is 0 on the outline and reaches 1 when the pixel lies 3/64
                // inside it, which is 1.5 pixels because the radius spans 32.
                var alpha = Math.Clamp((limit - r) * n / 3f, 0f, 1f);
                var i = (y * n + x) * 4;
                // White in all pixels, with the shape only in alpha, so the renderer's or
                // emitter's colour decides how the star looks.
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(alpha * 255);
            }
        // As many pixels per unit as the texture is wide, which makes the sprite one world unit
        // across.
        _star = new Sprite("star", backend.CreateTexture("star", n, n, px), pixelsPerUnit: n);
        _owner = backend;
        return _star;
    }

    /// <summary>
    /// The 2D cross product, zero for parallel vectors. Swapping the arguments flips the sign, so
    /// both uses in Star keep edge second.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
