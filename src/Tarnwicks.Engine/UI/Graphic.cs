using System.Numerics;

namespace Tarnwicks.Engine.UI;

/// <summary>How a graphic is coloured: the default, or grey (locked and unaffordable things).</summary>
public sealed class UIMaterial
{
    private UIMaterial(string name, bool grayscale) { Name = name; IsGrayscale = grayscale; }

    public static readonly UIMaterial Default = new("Default", false);
    public static readonly UIMaterial Grayscale = new("Grayscale", true);

    public string Name { get; }
    public bool IsGrayscale { get; }
    public override string ToString() => $"UIMaterial({Name})";
}

/// <summary>Something a layout measures: minimum, preferred and flexible size per axis (negative: no opinion).</summary>
public interface ILayoutSource
{
    Vector3 GetLayoutInput(RectTransform.Axis axis);
}

/// <summary>A drawn element of a canvas: one per object. Its final colour is <see cref="Color"/> times the tint a
/// selectable gives it times the alpha of its canvas groups; <see cref="RaycastTarget"/> makes it take taps.</summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private UIMaterial? _material;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Null is <see cref="UIMaterial.Default"/>.</summary>
    public UIMaterial? Material { get => _material; set => _material = value; }
    public bool IsGrayscale => _material?.IsGrayscale == true;

    /// <summary>Set by a selectable's colour feedback (not serialized: a copy starts untinted).</summary>
    public Color StateTint { get; set; } = Color.White;

    protected override void OnEnable()
    {
        var rt = RectTransform;
        if (rt.Graphic is not null && !ReferenceEquals(rt.Graphic, this) && rt.Graphic.IsActiveAndEnabled)
            EngineLog.Warning($"'{GameObject.GetPath()}' has two graphics; only {rt.Graphic.GetType().Name} is drawn.");
        else rt.Graphic = this;
        SetLayoutDirty();
    }

    protected override void OnDisable()
    {
        var rt = RectTransform;
        if (ReferenceEquals(rt.Graphic, this)) rt.Graphic = null;
        SetLayoutDirty();
    }

    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>The colour to draw with after tint, canvas-group alpha and material.</summary>
    protected Color FinalColor(Color c, float alpha)
    {
        var tinted = StateTint == Color.White ? c : c.Multiply(StateTint);
        if (alpha < 1f) tinted = tinted.MultiplyAlpha(alpha);
        return IsGrayscale ? tinted.Grayscale() : tinted;
    }

    internal void DrawInternal(RenderContext ctx, float alpha) => Draw(ctx, alpha);

    /// <summary>Draws in canvas space; <paramref name="alpha"/> is the inherited canvas-group alpha.</summary>
    protected abstract void Draw(RenderContext ctx, float alpha);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }
public enum ImageShape { Rectangle, RoundedPanel, Circle }

/// <summary>A sprite or a plain shape: rectangle, rounded panel (with the house's darker bottom edge) or circle;
/// simple, nine-sliced, or filled horizontally, vertically or radially by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic, ILayoutSource
{
    [SerializeField] private Sprite? _sprite;
    // Given a sprite, even none: the image is a picture, and drawn without one it shows a plain box instead.
    [SerializeField] private bool _pictured;
    [SerializeField] private ImageType _type;
    [SerializeField] private ImageShape _shape;
    [SerializeField] private float _cornerRadius = 24f;
    [SerializeField] private float _edgeHeight;
    [SerializeField] private FillMethod _fillMethod;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _pictured = true;
            if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetLayoutDirty(); }
        }
    }
    public ImageType Type { get => _type; set => _type = value; }
    public ImageShape Shape { get => _shape; set => _shape = value; }
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = value; }
    /// <summary>Height of the darker bottom edge of a rounded panel (0: none).</summary>
    public float EdgeHeight { get => _edgeHeight; set => _edgeHeight = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public Vector3 GetLayoutInput(RectTransform.Axis axis)
    {
        if (_sprite is null) return new Vector3(0, 0, -1);
        return new Vector3(0, axis == RectTransform.Axis.Horizontal ? _sprite.Size.X : _sprite.Size.Y, -1);
    }

    /// <summary>Resizes the rect to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _sprite.Size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _sprite.Size.Y);
    }

    protected override void Draw(RenderContext ctx, float alpha)
    {
        var rt = RectTransform;
        var rect = rt.CanvasRect;
        if (rect.IsEmpty) return;
        var color = FinalColor(Color, alpha);
        if (color.A == 0) return;
        if (_type == ImageType.Filled && _fillAmount <= 0) return;

        if (_sprite is null)
        {
            if (_pictured) ctx.Misfit(this, "is drawn as a plain shape: it was given a picture that is not there");
            // A turned shape keeps its own size about its centre (its canvas rect is the turned box's bounds); a
            // radial fill turns with it.
            var turn = 0f;
            if (!rt.IsAxisAligned) (rect, turn) = Unturned(rt);
            if (_type == ImageType.Filled && _fillAmount < 1f)
            {
                if (_fillMethod == FillMethod.Radial360) { DrawRadial(ctx, rect, color, turn); return; }
                // The whole shape clipped to the filled part keeps its rounded ends.
                ctx.PushClip(FilledPart(rect));
                DrawShape(ctx, rect, color);
                ctx.PopClip();
                return;
            }
            DrawShape(ctx, rect, color);
            return;
        }

        var sprite = _sprite;
        var texture = UISystem.Current.Sprites.TextureFor(sprite, IsGrayscale);
        var tint = color; // already grey when the material is
        if (_preserveAspect && _type == ImageType.Simple) rect = Fit(rect, sprite.Size);

        switch (_type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(ctx, texture, sprite, rect, tint);
                break;
            case ImageType.Filled when _fillAmount < 1f && _fillMethod != FillMethod.Radial360:
                DrawFilledSprite(ctx, texture, sprite, rect, tint);
                break;
            case ImageType.Filled when _fillAmount < 1f:
                // Radial fills of pictures clip to the sector's bounding part; the shape is exact for plain images.
                ctx.PushClip(FilledPart(rect));
                ctx.DrawTexture(texture, sprite.Region, rect, Vector2.Zero, 0, tint);
                ctx.PopClip();
                break;
            default:
                if (rt.IsAxisAligned) ctx.DrawTexture(texture, sprite.Region, rect, Vector2.Zero, 0, tint);
                else DrawRotated(ctx, rt, texture, sprite, tint);
                break;
        }
    }

    private void DrawShape(RenderContext ctx, RectF rect, Color color)
    {
        switch (_shape)
        {
            case ImageShape.RoundedPanel:
                var radius = Math.Min(_cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
                ctx.Panel(rect, radius, color, Math.Min(_edgeHeight, rect.Height / 2));
                break;
            case ImageShape.Circle:
                var r = Math.Min(rect.Width, rect.Height) / 2;
                if (_edgeHeight > 0)
                {
                    ctx.FillCircle(rect.Center, r, color.Darken(0.25f));
                    ctx.FillCircle(rect.Center - new Vector2(0, _edgeHeight / 2), r - _edgeHeight / 2, color);
                }
                else ctx.FillCircle(rect.Center, r, color);
                break;
            default:
                ctx.FillRect(rect, color);
                break;
        }
    }

    private RectF FilledPart(RectF r)
    {
        var f = _fillAmount;
        if (_fillMethod == FillMethod.Vertical)
        {
            var h = r.Height * f;
            return _fillOrigin == 1 ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.Bottom - h, r.Width, h);
        }
        if (_fillMethod == FillMethod.Radial360) return r;
        var w = r.Width * f;
        return _fillOrigin == 1 ? new RectF(r.Right - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
    }

    private static (RectF Rect, float Turn) Unturned(RectTransform rt)
    {
        var m = rt.ToCanvas;
        var size = rt.Size;
        var center = Vector2.Transform(size / 2, m);
        var w = new Vector2(m.M11, m.M12).Length() * size.X;
        var h = new Vector2(m.M21, m.M22).Length() * size.Y;
        return (new RectF(center.X - w / 2, center.Y - h / 2, w, h), MathF.Atan2(m.M12, m.M11));
    }

    private void DrawRadial(RenderContext ctx, RectF rect, Color color, float turn = 0)
    {
        // A fan of triangles from the centre; the rim follows an ellipse for circles and the box otherwise.
        var c = rect.Center;
        var start = turn + _fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = MathF.Tau * _fillAmount * (_fillClockwise ? 1 : -1);
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * _fillAmount));
        var prev = Rim(rect, c, start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Rim(rect, c, start + sweep * i / steps);
            ctx.FillTriangle(c, prev, next, color);
            prev = next;
        }
    }

    private Vector2 Rim(RectF rect, Vector2 c, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)); // y down: positive angles turn clockwise
        if (_shape == ImageShape.Circle) return c + dir * Math.Min(rect.Width, rect.Height) / 2;
        var hx = rect.Width / 2;
        var hy = rect.Height / 2;
        var t = MathF.Min(dir.X == 0 ? float.MaxValue : hx / MathF.Abs(dir.X), dir.Y == 0 ? float.MaxValue : hy / MathF.Abs(dir.Y));
        return c + dir * t;
    }

    private static RectF Fit(RectF r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        var s = MathF.Min(r.Width / size.X, r.Height / size.Y);
        var w = size.X * s;
        var h = size.Y * s;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private void DrawFilledSprite(RenderContext ctx, Texture t, Sprite s, RectF rect, Color tint)
    {
        var src = s.Region;
        var f = _fillAmount;
        RectF dst, cut;
        if (_fillMethod == FillMethod.Vertical)
        {
            var h = rect.Height * f;
            var sh = src.Height * f;
            if (_fillOrigin == 1) { dst = new RectF(rect.X, rect.Y, rect.Width, h); cut = new RectF(src.X, src.Y, src.Width, sh); }
            else { dst = new RectF(rect.X, rect.Bottom - h, rect.Width, h); cut = new RectF(src.X, src.Bottom - sh, src.Width, sh); }
        }
        else
        {
            var w = rect.Width * f;
            var sw = src.Width * f;
            if (_fillOrigin == 1) { dst = new RectF(rect.Right - w, rect.Y, w, rect.Height); cut = new RectF(src.Right - sw, src.Y, sw, src.Height); }
            else { dst = new RectF(rect.X, rect.Y, w, rect.Height); cut = new RectF(src.X, src.Y, sw, src.Height); }
        }
        ctx.DrawTexture(t, cut, dst, Vector2.Zero, 0, tint);
    }

    private static void DrawSliced(RenderContext ctx, Texture t, Sprite s, RectF r, Color tint)
    {
        // Border is left, bottom, right, top in texture pixels; corners keep their size (shrunk if the rect is small).
        var b = s.Border;
        var src = s.Region;
        var scale = MathF.Min(1f, MathF.Min(r.Width / MathF.Max(1, b.X + b.Z), r.Height / MathF.Max(1, b.Y + b.W)));
        float l = b.X * scale, bo = b.Y * scale, ri = b.Z * scale, to = b.W * scale;
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.Right - b.Z, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Bottom - b.Y, src.Bottom };
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.Right - ri, r.Right };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + to, r.Bottom - bo, r.Bottom };
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            var dw = dx[x + 1] - dx[x];
            var dh = dy[y + 1] - dy[y];
            if (dw <= 0 || dh <= 0) continue;
            ctx.DrawTexture(t, RectF.FromMinMax(sx[x], sy[y], sx[x + 1], sy[y + 1]), new RectF(dx[x], dy[y], dw, dh), Vector2.Zero, 0, tint);
        }
    }

    private static void DrawRotated(RenderContext ctx, RectTransform rt, Texture t, Sprite s, Color tint)
    {
        // Drawn about its centre with the summed rotation; scale comes from the transformed edges.
        var m = rt.ToCanvas;
        var size = rt.Size;
        var center = Vector2.Transform(size / 2, m);
        var w = new Vector2(m.M11, m.M12).Length() * size.X;
        var h = new Vector2(m.M21, m.M22).Length() * size.Y;
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var dest = new RectF(center.X - w / 2, center.Y - h / 2, w, h);
        ctx.DrawTexture(t, s.Region, dest, new Vector2(w / 2, h / 2), angle, tint);
    }
}
