/*
 * Checks text layout through what reaches the renderer: best fit, wrapping, truncation, links,
 * colour tags and alignment. Each test places a label at (100, 100) on the canvas, sets its
 * options, and in most cases steps one frame so that layout and drawing happen. It then reads the
 * fitted size, the plain text or the text commands of the last frame. Expected positions and
 * widths are computed with the label's own font, so the tests hold no glyph sizes of their own.
 */
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class TextTests : UIFixture
{
    /// <summary>
    /// Adds the Text to a rect made without an Image, so the label has no background of its own.
    /// Nothing is drawn until the caller steps a frame.
    /// </summary>
    private Text Label(string value, float w, float h, float size = 36)
    {
        var rt = Box("Label", Root, 100, 100, w, h, graphic: false);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// Reads the last rendered frame, so call Frame first. A line gives one command, or several
    /// when colour tags split it into runs.
    /// </summary>
    private List<DrawCommand> DrawnTexts() => Backend.LastFrame.Where(c => c.Kind == DrawKind.Text).ToList();

    [Theory]
    [InlineData("Collect the profits of every floor before the manager comes back", 60f)]
    [InlineData("Собирайте прибыль со всех этажей, пока менеджер не вернулся", 60f)]
    public void Best_fit_shrinks_the_size_until_the_text_fits_its_box(string value, float max)
    {
        var t = Label(value, 420, 160, max);
        t.BestFit = true;
        t.MinSize = 20;
        Frame();
        // The upper bound of 59 for a maximum of 60 makes sure that the text really had to shrink.
        Assert.InRange(t.FittedSize, 20, max - 1);
        Assert.True(t.LineCount * t.Font.LineHeight(t.FittedSize) <= 160.01f);
        Assert.All(DrawnTexts(), c => Assert.True(c.Rect.Right <= 100 + 420 + 0.5f && c.Rect.Bottom <= 100 + 160 + 0.5f, $"'{c.Text}' leaves the box: {c.Rect}"));
        // Spaces are removed on both sides because a line break may swallow one. What remains must
        // match in full, so no letter is lost or drawn twice.
        Assert.Equal(value.Replace(" ", ""), string.Concat(DrawnTexts().Select(c => c.Text!.Replace(" ", ""))));
    }

    [Theory]
    // where the tap lands, as a share of the first line's width (and a line below) -> the link found
    [InlineData(0.02f, 0, null)]
    [InlineData(0.5f, 0, "https://a.invalid/privacy")]
    [InlineData(0.98f, 0, "https://a.invalid/terms")]
    [InlineData(0.5f, 3, null)]
    public void A_tap_finds_the_link_under_it_and_nothing_outside_the_links(float along, int linesBelow, string? expected)
    {
        // One link has a quoted address and the other a bare one, so both spellings are covered.
        // The box is 2000 wide to keep the text on one line, which lets a tap be given as a share
        // of the whole width.
        var t = Label("Read <link=\"https://a.invalid/privacy\">our privacy policy</link> and <link=https://a.invalid/terms>terms</link>", 2000, 200, 36);
        Frame();
        Assert.Equal("Read our privacy policy and terms", t.PlainText);
        var width = t.Font.MeasureWidth(t.PlainText, t.FittedSize);
        var lineH = t.Font.LineHeight(t.FittedSize);
        // Half a line height down is the middle of the first line. With linesBelow at 3 the tap
        // lands 3.5 line heights down, under the text, where no link may be found.
        Assert.Equal(expected, t.LinkAt(new System.Numerics.Vector2(100 + along * width, 100 + lineH / 2 + linesBelow * lineH)));
    }

    [Theory]
    // a button's label whose longest word is wider than the box at full size (box width as a share of that word's
    // width, two full-size lines tall): shrinking keeps every word whole while the 70 % floor allows
    [InlineData("Nutzungsbedingungen", 0.85f, new[] { "Nutzungsbedingungen" })]
    [InlineData("Daten nicht verkaufen", 0.9f, new[] { "Daten nicht", "verkaufen" })]
    [InlineData("Условия использования", 0.8f, new[] { "Условия", "использования" })]
    public void Best_fit_shrinks_rather_than_break_a_word_across_lines(string value, float share, string[] lines)
    {
        // Serves just to reach the font, since the real label's box depends on measured widths.
        var probe = Label("", 10, 10, 46);
        var longest = value.Split(' ').Max(word => probe.Font.MeasureWidth(word, 46));
        // A height of 2.2 lines leaves room for two full-size lines but not for three.
        var t = Label(value, longest * share, 2.2f * probe.Font.LineHeight(46), 46);
        t.BestFit = true;
        Frame();
        Assert.Equal(lines, DrawnTexts().Where(c => c.Text!.Trim().Length > 0).Select(c => c.Text!.Trim()).ToArray());
        // Width grows with size, so the longest word just fills the box at 46 * share. For a share
        // of 0.85 that is 39.1, and the floor is 46 * 0.7 = 32.2.
        Assert.InRange(t.FittedSize, 46 * 0.7f, 46 * share + 0.01f);
    }

    /// <summary>
    /// The word is too wide for 200 even at the floor of 32.2, so the size stops there and the word
    /// is split over several lines.
    /// </summary>
    [Fact]
    public void Best_fit_breaks_a_word_only_when_even_the_smallest_size_cannot_hold_it()
    {
        var t = Label("Donaudampfschifffahrtsgesellschaft", 200, 200, 46);
        t.BestFit = true;
        Frame();
        Assert.Equal(46 * 0.7f, t.FittedSize, 2);
        Assert.True(DrawnTexts().Count > 1);
    }

    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space_and_keeps_its_neighbours_on_one_line()
    {
        // The width of 10 is a placeholder. The right width needs the label's font, so it is
        // measured and set before the first frame.
        var t = Label("Доведи до уровня 5: Станция\u00A01", 10, 600, 36);
        var width = t.Font.MeasureWidth("Станция\u00A01", 36);
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(width + 2, 600);
        Frame();
        Assert.Equal(t.Font.MeasureWidth(" ", 36), t.Font.MeasureWidth("\u00A0", 36), 3);
        Assert.Equal("Станция\u00A01", DrawnTexts()[^1].Text);
    }

    [Fact]
    public void Best_fit_keeps_the_full_size_when_the_text_already_fits()
    {
        var t = Label("Upgrade", 600, 200, 46);
        t.BestFit = true;
        Frame();
        Assert.Equal(46, t.FittedSize);
    }

    [Fact]
    public void Best_fit_stops_at_seventy_percent_without_a_minimum()
    {
        // No size down to the floor can fit 200 wide letters into this box, so the result is the
        // floor itself: 50 * 0.7 = 35.
        var t = Label(new string('W', 200), 100, 40, 50);
        t.BestFit = true;
        Frame();
        Assert.Equal(35, t.FittedSize, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_longer_than_the_line()
    {
        var t = Label("one two three Donaudampfschifffahrtsgesellschaft", 200, 600, 36);
        Frame();
        var lines = DrawnTexts();
        Assert.True(lines.Count >= 3);
        Assert.All(lines, c => Assert.True(c.Rect.Width <= 200.01f, $"'{c.Text}' is {c.Rect.Width} wide"));
        // "three" no longer fits within 200, and the space at the break is not part of the drawn
        // line.
        Assert.Equal("one two", lines[0].Text);
        Assert.True(lines[1].Rect.Y > lines[0].Rect.Y);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_box()
    {
        var t = Label("a\nb\nc\nd", 300, 100, 36);
        t.VerticalOverflow = VerticalOverflow.Truncate;
        Frame();
        Assert.Equal(new[] { "a", "b" }, DrawnTexts().Select(c => c.Text));
    }

    [Fact]
    public void Colour_tags_colour_their_runs_and_are_not_drawn()
    {
        var t = Label("Earn <color=#35B24A>+120</color> now", 800, 100);
        t.Color = Color.Black;
        Frame();
        Assert.Equal("Earn +120 now", t.PlainText);
        var drawn = DrawnTexts();
        // The spaces around the tag belong to the outer runs, and each run starts where the one
        // before it ends.
        Assert.Equal(new[] { "Earn ", "+120", " now" }, drawn.Select(c => c.Text));
        Assert.Equal(Color.FromHex("#35B24A"), drawn[1].Color);
        Assert.Equal(Color.Black, drawn[2].Color);
        Assert.Equal(drawn[0].Rect.Right, drawn[1].Rect.X, 2);
    }

    [Fact]
    public void A_broken_tag_is_drawn_as_text()
    {
        var t = Label("<color=nope>x</color> <3", 800, 100);
        Frame();
        // An opening tag with an unreadable colour stays in the text, while its closing tag is
        // still removed. A lone "<" is plain text too.
        Assert.Equal("<color=nope>x <3", t.PlainText);
    }

    /// <summary>
    /// A factor above 1 means the line starts at the box's own edge, at 100. Otherwise it is a
    /// share of the free space: LowerRight gives x = 100 + (400 - w) * 1, so the line ends at the
    /// right edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_line_in_the_box(TextAnchor alignment, float fx, float fy)
    {
        var t = Label("Tap", 400, 200, 40);
        t.Alignment = alignment;
        Frame();
        var c = Assert.Single(DrawnTexts());
        var w = t.Font.MeasureWidth("Tap", 40);
        var h = t.Font.LineHeight(40);
        var ex = fx > 1 ? 100 : 100 + (400 - w) * fx;
        var ey = fy > 1 ? 100 : 100 + (200 - h) * fy;
        Assert.Equal(ex, c.Rect.X, 1);
        Assert.Equal(ey, c.Rect.Y, 1);
    }

    [Fact]
    public void The_system_font_measures_every_shipped_language_with_real_advances()
    {
        var font = Engine.Fonts.Regular;
        foreach (var word in new[] { "Ärger", "Çà", "Ñandú", "Ação", "Perché", "Жёлтый" })
            Assert.True(font.MeasureWidth(word, 36) > 0);
        // Wide and narrow letters differ, so the advances come from the font and not a fixed width.
        Assert.True(font.MeasureWidth("Ш", 36) > font.MeasureWidth("і", 36) * 2);
    }
}
