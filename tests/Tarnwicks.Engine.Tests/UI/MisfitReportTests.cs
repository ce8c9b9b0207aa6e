/*
 * Checks which drawn elements the renderer reports as misfits: text that doesn't fit its rect and
 * images drawn without their picture. Each test builds labels or images, draws one frame with
 * reporting switched on, and looks at the paths and reasons that were collected. Cases that must
 * stay silent matter as much as those that are reported.
 */
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

/// <summary>The report a drawn frame gives, when asked, of what it draws otherwise than laid out.</summary>
public class MisfitReportTests : UIFixture
{
    /// <summary>
    /// The list is filled while the frame draws, so it must be handed over before and read after.
    /// Passing null ends the collection, and later frames leave the returned list alone.
    /// </summary>
    private List<Misfit> Report()
    {
        var found = new List<Misfit>();
        Engine.Rendering.ReportMisfits(found);
        Frame();
        Engine.Rendering.ReportMisfits(null);
        return found;
    }

    /// <summary>
    /// One sentence appears twice in the same small rect with best fit on: reported as too tall
    /// when it may overflow, and as cut when it is truncated. Blank text stays silent even in an
    /// empty rect.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, string?> Texts => new()
    {
        // text, width, height, best fit, truncated, what the report says (null: nothing)
        { "Upgrade", 400, 60, false, false, null },
        { "Collect the profits of every floor before the manager comes back", 420, 160, true, false, null },
        { "Collect the profits of every floor", 200, 50, true, false, "tall" },
        { "Collect the profits of every floor", 200, 50, true, true, "cut after" },
        { "Level", 400, 40, false, false, null },
        { "Donaudampfschifffahrtsgesellschaft", 200, 600, false, false, "breaks a word" },
        { "Max", 0, 60, false, false, "wide" },
        { "   ", 0, 0, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_reported_once_its_best_fit_still_leaves_it_outside_its_rect(string value, float w, float h, bool bestFit, bool truncate, string? expected)
    {
        var t = Box("Label", Root, 100, 100, w, h, graphic: false).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = 36;
        t.BestFit = bestFit;
        if (truncate) t.VerticalOverflow = VerticalOverflow.Truncate;
        var found = Report();
        if (expected is null) Assert.Empty(found);
        else Assert.Contains(found, m => m.Path.EndsWith("/Label", StringComparison.Ordinal) && m.What.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_is_reported_when_drawn_without_the_picture_it_was_given_and_only_then()
    {
        // Needed before the star is looked up, since the star has to count as a found picture.
        GeneratedSprites.Register(UISystem.Current.Sprites);
        Image Shown(string name)
        {
            var image = Box(name, Root, 10, 10, 80, 80, graphic: false).GameObject.AddComponent<Image>();
            image.Color = Color.White;
            return image;
        }
        Shown("Missing").Sprite = UISystem.Current.Sprites.Get("icons/not-there");
        Shown("Star").Sprite = UISystem.Current.Sprites.Get(GeneratedSprites.Star);
        // Drawn as a shape and never given a sprite, so no picture is missing.
        Shown("Panel").Shape = ImageShape.RoundedPanel;
        var faded = Shown("Faded");
        faded.Sprite = null;
        // Fully transparent, so its absent sprite must not be reported.
        faded.Color = Color.White.WithAlpha(0);
        var hidden = Shown("Hidden");
        hidden.Sprite = null;
        hidden.GameObject.SetActive(false);
        Assert.Equal(new[] { "Missing" }, Report().Select(m => m.Path.Split('/')[^1]));
    }
}
