using System.Numerics;

namespace Tarnwicks.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to lines that do not fit the rect's height.</summary>
public enum VerticalOverflow { Overflow, Truncate }

/// <summary>A text in a TrueType face: size, colour, alignment, word wrapping, best fit between a minimum and a maximum
/// size, colour tags (&lt;color=#RRGGBB&gt;...&lt;/color&gt;) and line spacing. Lines are laid out only when the text,
/// its settings or its rect change, so drawing an unchanged text costs no allocation. &lt;b&gt; and &lt;i&gt; tags are dropped
/// (one face per text: set <see cref="Bold"/>).</summary>
public sealed class Text : Graphic, ILayoutSource
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private string? _fontFamily;
    [SerializeField] private bool _bold;
    [SerializeField] private float _fontSize = 36f;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private VerticalOverflow _verticalOverflow = VerticalOverflow.Overflow;
    [SerializeField] private bool _bestFit;
    [SerializeField] private float _minSize;
    [SerializeField] private float _maxSize;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly record struct Line(int Start, int Length, float Width);
    private readonly record struct Run(int Start, Color Color, bool UsesBase);

    private readonly List<Line> _lines = new();
    private readonly List<Line> _scratch = new();
    private readonly List<Run> _runs = new();
    private readonly record struct Link(int Start, int End, string Id);
    private readonly List<Link> _links = new();
    private string _plain = string.Empty;
    [ThreadStatic] private static System.Text.StringBuilder? s_parseBuilder;
    [ThreadStatic] private static Stack<Color>? s_colorStack;
    private Font? _font;
    private bool _parsed;
    private bool _laidOut;
    private float _laidWidth = -1, _laidHeight = -1;
    private float _fittedSize;
    private float _preferredWidth = -1;

    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            TextChanged();
        }
    }

    public string? FontFamily { get => _fontFamily; set { _fontFamily = value; _font = null; TextChanged(); } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _font = null; TextChanged(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; TextChanged(); } } }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; TextChanged(); } } }
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }
    /// <summary>Shrinks the size from <see cref="MaxSize"/> (default: <see cref="FontSize"/>) down to <see cref="MinSize"/>
    /// (default: 70 % of it) until the text fits its rect.</summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; TextChanged(); } } }
    public float MinSize { get => _minSize; set { _minSize = value; TextChanged(); } }
    public float MaxSize { get => _maxSize; set { _maxSize = value; TextChanged(); } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; TextChanged(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; TextChanged(); } } }

    /// <summary>The text without colour tags.</summary>
    public string PlainText { get { Parse(); return _plain; } }

    /// <summary>The size actually drawn (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float FittedSize { get { EnsureLayout(); return _fittedSize; } }
    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    public Font Font => _font ??= GameEngine.Require().Fonts.Get(_fontFamily ?? FontLibrary.DefaultFamily, _bold);

    /// <summary>Width of the text on one line at its size; height of the wrapped lines at the rect's width.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth >= 0) return _preferredWidth;
            Parse();
            var size = _bestFit && _maxSize > 0 ? _maxSize : _fontSize;
            _preferredWidth = BuildLines(_scratch, size, float.PositiveInfinity, wrap: false);
            return _preferredWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            Parse();
            var size = _bestFit && _maxSize > 0 ? _maxSize : _fontSize;
            BuildLines(_scratch, size, RectTransform.Size.X, _wrap);
            return _scratch.Count * LineHeightAt(size);
        }
    }

    public Vector3 GetLayoutInput(RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? new Vector3(0, PreferredWidth, -1) : new Vector3(0, PreferredHeight, -1);

    /// <summary>Drawn by input fields: a caret after the last character.</summary>
    internal bool ShowCaret { get; set; }

    private void TextChanged()
    {
        _parsed = false;
        _laidOut = false;
        _preferredWidth = -1;
        SetLayoutDirty();
    }

    private float LineHeightAt(float size) => Font.LineHeight(size) * _lineSpacing;

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        _runs.Clear();
        _links.Clear();
        if (!_richText || _text.IndexOf('<') < 0)
        {
            _plain = _text;
            return;
        }
        // One builder and one colour stack for every text: a counter with a coloured part parses each time it changes.
        var sb = s_parseBuilder ??= new System.Text.StringBuilder(64);
        sb.Clear();
        var stack = s_colorStack ??= new Stack<Color>();
        stack.Clear();
        (int Start, string Id)? open = null;
        var i = 0;
        while (i < _text.Length)
        {
            if (_text[i] == '<')
            {
                var close = _text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = _text.AsSpan(i + 1, close - i - 1);
                    // A struck-through run keeps only its colour; views that strike draw their own line.
                    if (tag.StartsWith("s ", StringComparison.OrdinalIgnoreCase)) tag = tag[2..].TrimStart();
                    else if (tag.Equals("/s", StringComparison.OrdinalIgnoreCase)) tag = "/color";
                    else if (tag.Equals("s", StringComparison.OrdinalIgnoreCase)) { i = close + 1; continue; }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag[6..].Trim('"'), out var c))
                    {
                        stack.Push(c);
                        _runs.Add(new Run(sb.Length, c, false));
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (stack.Count > 0) stack.Pop();
                        _runs.Add(stack.Count > 0 ? new Run(sb.Length, stack.Peek(), false) : new Run(sb.Length, default, true));
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i") { i = close + 1; continue; }
                    // A link: its text stays plain, its id (a web address) is found again by LinkAt.
                    if (tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
                    {
                        open = (sb.Length, tag[5..].Trim().Trim('"').ToString());
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
                    {
                        if (open is { } link) _links.Add(new Link(link.Start, sb.Length, link.Id));
                        open = null;
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(_text[i]);
            i++;
        }
        _plain = sb.ToString();
        if (sb.Capacity > 4096) s_parseBuilder = null; // a long text's builder is not kept
    }

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        if (_laidOut && size.X == _laidWidth && size.Y == _laidHeight) return;
        var timings = GameEngine.Current?.Timings;
        timings?.Enter(FramePhase.Text);
        try { Relayout(size); }
        finally { timings?.Exit(); }
    }

    private void Relayout(Vector2 size)
    {
        Parse();
        _laidWidth = size.X;
        _laidHeight = size.Y;
        _laidOut = true;
        if (!_bestFit)
        {
            _fittedSize = _fontSize;
            BuildLines(_lines, _fontSize, size.X, _wrap);
            return;
        }
        var max = _maxSize > 0 ? _maxSize : _fontSize;
        var min = _minSize > 0 ? Math.Min(_minSize, max) : max * 0.7f;
        // Largest whole size that fits without breaking a word; the minimum is used when nothing does.
        for (var s = MathF.Floor(max); s >= min; s -= 1f)
        {
            var w = BuildLines(_lines, s, size.X, _wrap);
            if (w <= size.X + 0.01f && _lines.Count * LineHeightAt(s) <= size.Y + 0.01f && !BreaksWord())
            {
                _fittedSize = s;
                return;
            }
        }
        _fittedSize = min;
        BuildLines(_lines, min, size.X, _wrap);
    }

    /// <summary>Breaks the plain text into lines at spaces (or inside a word longer than the width); returns the widest line.</summary>
    private float BuildLines(List<Line> lines, float size, float maxWidth, bool wrap)
    {
        lines.Clear();
        var metrics = Font.Metrics;
        var s = _plain;
        int lineStart = 0, lastSpace = -1;
        float lineW = 0, widthAtSpace = 0, widest = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\n')
            {
                lines.Add(new Line(lineStart, i - lineStart, lineW));
                widest = MathF.Max(widest, lineW);
                lineStart = i + 1;
                lineW = 0;
                lastSpace = -1;
                continue;
            }
            int cp = ch;
            var units = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(ch, s[i + 1]); units = 2; }
            var adv = metrics.Advance(cp) * size;
            if (wrap && ch != ' ' && lineW + adv > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new Line(lineStart, lastSpace - lineStart, widthAtSpace));
                    widest = MathF.Max(widest, widthAtSpace);
                    lineStart = lastSpace + 1;
                    lineW = metrics.MeasureWidth(s.AsSpan(lineStart, i - lineStart), size);
                }
                else
                {
                    lines.Add(new Line(lineStart, i - lineStart, lineW));
                    widest = MathF.Max(widest, lineW);
                    lineStart = i;
                    lineW = 0;
                }
                lastSpace = -1;
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = lineW; }
            lineW += adv;
            i += units - 1;
        }
        lines.Add(new Line(lineStart, s.Length - lineStart, lineW));
        return MathF.Max(widest, lineW);
    }

    /// <summary>Whether the laid-out lines split a word of a script written with spaces (a long word in a narrow box).</summary>
    private bool BreaksWord()
    {
        for (var i = 0; i + 1 < _lines.Count; i++)
        {
            var end = _lines[i].Start + _lines[i].Length;
            if (_lines[i + 1].Start != end || end == 0 || end >= _plain.Length) continue;
            char before = _plain[end - 1], after = _plain[end];
            if (char.IsLetterOrDigit(before) && char.IsLetterOrDigit(after) && before < '\u2E80' && after < '\u2E80') return true;
        }
        return false;
    }

    /// <summary>Where the laid-out lines stand on the canvas: drawing and hit-testing read the same placement.</summary>
    private readonly record struct Placement(RectF Rect, float Scale, float Size, float LineHeight, int Count, int Column, float Top)
    {
        public float LineX(float width) => Column switch { 0 => Rect.X, 1 => Rect.X + (Rect.Width - width) / 2, _ => Rect.Right - width };
    }

    private Placement Place()
    {
        var rect = RectTransform.CanvasRect;
        // A scaled rect (a popup growing in, a card flying out) draws its text at the same scale.
        var own = RectTransform.Size.X;
        var scale = own > 0 && RectTransform.IsAxisAligned ? rect.Width / own : 1f;
        if (!float.IsFinite(scale) || scale <= 0) scale = 1f;
        var lineH = LineHeightAt(_fittedSize) * scale;
        var count = _lines.Count;
        if (_verticalOverflow == VerticalOverflow.Truncate) count = Math.Min(count, Math.Max(1, (int)((rect.Height + 0.01f) / lineH)));
        var row = (int)_alignment / 3;
        var total = count * lineH;
        var top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Bottom - total };
        return new Placement(rect, scale, _fittedSize * scale, lineH, count, (int)_alignment % 3, top);
    }

    protected override void Draw(RenderContext ctx, float alpha)
    {
        EnsureLayout();
        var font = Font;
        var place = Place();
        var (rect, scale, size, lineH, count, _, top) = place;
        if (ctx.Misfits is not null) ReportMisfit(ctx, count);
        var baseColor = FinalColor(Color, alpha);
        for (var li = 0; li < count; li++)
        {
            var line = _lines[li];
            var width = line.Width * scale;
            var x = place.LineX(width);
            var y = top + li * lineH;
            DrawLine(ctx, font, line, new Vector2(x, y), size, baseColor, alpha);
            if (ShowCaret && li == count - 1)
                ctx.FillRect(new RectF(x + width + 2, y + size * 0.08f, Math.Max(3, size * 0.07f), size * 1.05f), baseColor);
        }
        if (ShowCaret && count == 0)
            ctx.FillRect(new RectF(rect.X + 2, top, Math.Max(3, size * 0.07f), size * 1.05f), baseColor);
    }

    /// <summary>Tells the report what of the laid-out text its rect does not hold: a line wider than the rect, lines
    /// below its bottom (or cut there), a word broken across lines.</summary>
    private void ReportMisfit(RenderContext ctx, int drawn)
    {
        if (string.IsNullOrWhiteSpace(_plain)) return;
        var box = RectTransform.Size;
        var widest = 0f;
        foreach (var line in _lines) widest = MathF.Max(widest, line.Width);
        if (widest > box.X + 0.5f)
            ctx.Misfit(this, $"\"{_plain}\" is {widest:0} wide at size {_fittedSize:0} in a rect {box.X:0} wide");
        // The last line needs only its letters' height, not the spacing below them.
        var tall = (_lines.Count - 1) * LineHeightAt(_fittedSize) + _fittedSize;
        if (drawn < _lines.Count)
            ctx.Misfit(this, $"\"{_plain}\" is cut after {drawn} of its {_lines.Count} lines at size {_fittedSize:0}");
        else if (tall > box.Y + 0.5f)
            ctx.Misfit(this, $"\"{_plain}\" is {tall:0} tall in {_lines.Count} lines at size {_fittedSize:0} in a rect {box.Y:0} tall");
        for (var i = 0; i + 1 < _lines.Count; i++)
        {
            var end = _lines[i].Start + _lines[i].Length;
            // A break with no space or line end taken out is inside a word; scripts written without spaces break anywhere.
            if (_lines[i + 1].Start != end || end == 0 || end >= _plain.Length) continue;
            char before = _plain[end - 1], after = _plain[end];
            if (char.IsLetterOrDigit(before) && char.IsLetterOrDigit(after) && before < '\u2E80' && after < '\u2E80')
                ctx.Misfit(this, $"\"{_plain}\" breaks a word at \"{_plain[.._lines[i + 1].Start].Split(' ')[^1]}|\" at size {_fittedSize:0} in a rect {box.X:0} wide");
        }
    }

    /// <summary>The id of the link drawn under a canvas point, or null outside every link.</summary>
    public string? LinkAt(Vector2 point)
    {
        EnsureLayout();
        if (_links.Count == 0 || _lines.Count == 0) return null;
        var place = Place();
        var (_, scale, size, lineH, count, _, top) = place;
        if (point.Y < top || point.Y >= top + count * lineH) return null;
        var line = _lines[Math.Min(count - 1, (int)((point.Y - top) / lineH))];
        var width = line.Width * scale;
        var x = place.LineX(width);
        if (point.X < x || point.X > x + width) return null;
        var font = Font;
        var at = x;
        for (var c = line.Start; c < line.Start + line.Length; c++)
        {
            var units = char.IsHighSurrogate(_plain[c]) && c + 1 < _plain.Length ? 2 : 1;
            at += font.MeasureWidth(_plain.AsSpan(c, units), size);
            if (point.X <= at)
            {
                foreach (var link in _links)
                    if (c >= link.Start && c < link.End) return link.Id;
                return null;
            }
            c += units - 1;
        }
        return null;
    }

    private void DrawLine(RenderContext ctx, Font font, Line line, Vector2 pos, float size, Color baseColor, float alpha)
    {
        var end = line.Start + line.Length;
        if (_runs.Count == 0)
        {
            ctx.DrawText(font, _plain.AsSpan(line.Start, line.Length), pos, size, baseColor);
            return;
        }
        // Colour runs: find the colour in force at the line start, then draw segment by segment.
        var color = baseColor;
        var r = 0;
        while (r < _runs.Count && _runs[r].Start <= line.Start) { color = RunColor(_runs[r], baseColor, alpha); r++; }
        var at = line.Start;
        var x = pos.X;
        while (at < end)
        {
            var next = r < _runs.Count ? Math.Min(_runs[r].Start, end) : end;
            if (next > at)
            {
                var seg = _plain.AsSpan(at, next - at);
                ctx.DrawText(font, seg, new Vector2(x, pos.Y), size, color);
                x += font.MeasureWidth(seg, size);
                at = next;
            }
            if (r < _runs.Count && _runs[r].Start <= at) { color = RunColor(_runs[r], baseColor, alpha); r++; }
        }
    }

    private Color RunColor(Run run, Color baseColor, float alpha) => run.UsesBase ? baseColor : FinalColor(run.Color, alpha);
}
