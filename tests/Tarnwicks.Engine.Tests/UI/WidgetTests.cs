/*
 * Drives the stock controls and the Image fill modes as a player would, by pointer, keyboard text
 * and rendered frames. Controls come from a catalogue through Make, which places them in canvas
 * coordinates so that tests can work out where to tap. Input goes through the headless backend,
 * and each pointer move steps a frame, so control state can be checked right after it. Image tests
 * set up a rect, step a frame and read the draw commands of that frame.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

public class WidgetTests : UIFixture
{
    /// <summary>
    /// C# runs field initialisers before the base constructor, so the catalogue exists before the
    /// engine does. The controls are registered in the constructor body, when the fixture's engine
    /// and canvas are ready.
    /// </summary>
    private readonly AssetCatalogue _catalogue = new();

    public WidgetTests() => UIControls.RegisterAll(_catalogue);

    /// <summary>
    /// Replaces the template's own placement with a rect measured from the canvas's top-left
    /// corner, y down. The component T has to sit on the template's root object, because children
    /// are not searched here.
    /// </summary>
    private T Make<T>(string key, float x, float y, float w, float h) where T : Component
    {
        var go = _catalogue.Instantiate(key, Root);
        ((RectTransform)go.Transform).Set(new(0, 1), new(0, 1), new(0, 1), new(x, -y), new(w, h));
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_each_change()
    {
        var group = new GameObject("Group", typeof(RectTransform), true, Root.GameObject).AddComponent<ToggleGroup>();
        // The toggles start at y = 0, 200 and 400 and are 96 high, so the second one has its
        // middle at 248, where the taps land.
        var toggles = Enumerable.Range(0, 3).Select(i => Make<Toggle>(UIControls.ToggleKey, 0, i * 200, 400, 96)).ToArray();
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each
            // handler would report index 3.
            var index = i;
            toggles[i].Group = group;
            toggles[i].OnValueChanged.Subscribe(v => changes.Add((index, v)));
        }
        toggles[0].IsOn = true;
        Tap(new Vector2(48, 248));   // the second box
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The order is part of the check: the old toggle reports off before the new one reports
        // on.
        Assert.Equal(new[] { (0, true), (0, false), (1, true) }, changes);
        Tap(new Vector2(48, 248));   // tapping the one that is on cannot leave none on
        Assert.True(toggles[1].IsOn);
        Assert.True(toggles[1].Graphic!.GameObject.ActiveSelf);
        Assert.False(toggles[0].Graphic!.GameObject.ActiveSelf);

        group.AllowSwitchOff = true;
        // With switching off allowed, the same tap that did nothing before now leaves the group
        // without an active toggle.
        Tap(new Vector2(48, 248));
        Assert.Null(group.FirstActive());
    }

    /// <summary>
    /// The slider runs from 0 to 1 here, so the clamped value is also the anchor position of the
    /// fill's right edge and of the handle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void A_slider_clamps_its_value_and_moves_fill_and_handle(float value, float expected)
    {
        var slider = Make<Slider>(UIControls.SliderKey, 0, 0, 600, 72);
        slider.Value = value;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(expected, slider.HandleRect!.AnchorMin.X, 4);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_in_whole_numbers()
    {
        var slider = Make<Slider>(UIControls.SliderKey, 0, 100, 648, 72);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        using var sub = slider.OnValueChanged.Subscribe(seen.Add);
        // The track runs from 24 to 624 (the slider minus the handle's margins).
        PointerDown(new Vector2(24 + 600 * 0.31f, 136));
        // The press lands at 31 % of the track, which is 3.1 on a range of 10 and rounds to 3.
        Assert.Equal(3, slider.Value);
        Move(new Vector2(24 + 600 * 0.6f, 136), true);
        Move(new Vector2(24 + 600 * 0.9f, 136), true);
        PointerUp(new Vector2(24 + 600 * 0.9f, 136));
        Assert.Equal(9, slider.Value);
        // Repeated frames on one value must not report it again. The drag just moves upward
        // through 3, 6 and 9, so a value seen twice would mean a needless event.
        Assert.Equal(seen.Distinct(), seen);
    }

    [Fact]
    public void An_input_field_takes_typing_up_to_its_limit_and_submits_on_enter()
    {
        var field = Make<InputField>(UIControls.InputFieldKey, 0, 0, 600, 110);
        field.CharacterLimit = 6;
        string? submitted = null;
        using var sub = field.OnSubmit.Subscribe(s => submitted = s);

        // Typed text goes to the focused field, so the tap has to come first.
        Tap(new Vector2(300, 55));
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder!.GameObject.ActiveSelf);
        // The bell character is dropped as unprintable, and the six letters use up the limit, so
        // the exclamation marks are cut.
        Backend.Input.TypedText = "Привет\u0007!!";
        Frame();
        Assert.Equal("Привет", field.Text);
        Backend.Input.BackspacePressed = true;
        Frame();
        Assert.Equal("Приве", field.Text);
        Assert.Equal("Приве", field.TextComponent!.Value);
        // The submitted text is still "Приве", which also shows that the backspace press counted
        // for one frame and did not repeat here.
        Backend.Input.EnterPressed = true;
        Frame();
        Assert.Equal("Приве", submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Tapping_elsewhere_takes_the_focus_away()
    {
        var field = Make<InputField>(UIControls.InputFieldKey, 0, 0, 600, 110);
        Tap(new Vector2(300, 55));
        // This point lies outside the 600 by 110 field. The text typed afterwards must go nowhere.
        Tap(new Vector2(800, 1500));
        Assert.False(field.IsFocused);
        Backend.Input.TypedText = "x";
        Frame();
        Assert.Equal(string.Empty, field.Text);
    }

    /// <summary>
    /// The bar covers x 100 to 300 and y 100 to 140. A quarter from the left is 50 wide at x = 100,
    /// and from the right it starts at 300 - 50 = 250. Half of the vertical bar is its lower part,
    /// from y = 120.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 100f, 50f, 40f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250f, 100f, 50f, 40f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100f, 120f, 200f, 20f)]
    public void A_filled_bar_clips_to_its_fill_amount(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var rt = Box("Bar", Root, 100, 100, 200, 40);
        var image = (Image)rt.Graphic!;
        image.Shape = ImageShape.RoundedPanel;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Frame();
        var clip = Backend.LastFrame.First(c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new RectF(x, y, w, h), clip.Rect);
        // The shape is still drawn at its full width of 200 and the clip cuts it, so its rounded
        // corners are not squeezed at small amounts.
        Assert.Contains(Backend.LastFrame, c => c.Kind == DrawKind.FillRoundedRect && c.Rect.Width == 200);
    }

    [Fact]
    public void A_radial_fill_draws_a_fan_that_grows_with_the_amount()
    {
        var rt = Box("Dial", Root, 100, 100, 100, 100);
        var image = (Image)rt.Graphic!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        Frame();
        var quarter = Backend.LastFrame.Where(c => c.Kind == DrawKind.FillTriangle).ToList();
        // Clockwise from the top: the quarter lies in the top-right.
        Assert.All(quarter, c => Assert.True(c.Rect.X >= 149.9f && c.Rect.Bottom <= 150.1f, c.Rect.ToString()));
        image.FillAmount = 1f;
        image.Type = ImageType.Simple;
        Frame();
        Assert.Single(Backend.LastFrame, c => c.Kind == DrawKind.FillRect);
    }

    [Theory]
    // turn (counter-clockwise), then where a quarter from the top lies: left of the centre, above it
    [InlineData(0f, false, true)]
    [InlineData(90f, true, true)]
    [InlineData(180f, true, false)]
    [InlineData(45f, false, true)]
    public void A_turned_radial_fill_turns_with_its_rect_and_keeps_its_radius(float turn, bool left, bool above)
    {
        var rt = Box("Dial", Root, 100, 100, 100, 100);
        rt.LocalRotation = turn;
        var image = (Image)rt.Graphic!;
        image.Shape = ImageShape.Circle;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        Frame();
        // The rect's middle in its own space, carried through its transform, gives the centre in
        // canvas coordinates.
        var centre = System.Numerics.Vector2.Transform(rt.Size / 2, rt.ToCanvas);
        var quarter = Backend.LastFrame.Where(c => c.Kind == DrawKind.FillTriangle).Select(c => c.Rect).ToList();
        var (x0, y0) = (quarter.Min(r => r.X), quarter.Min(r => r.Y));
        var (x1, y1) = (quarter.Max(r => r.Right), quarter.Max(r => r.Bottom));

        // A side counts if the fan reaches more than 1 past the centre there and does not cross to
        // the other side. At 45 degrees the fan straddles the vertical line, so left is false
        // while above is true.
        Assert.Equal(left, x1 <= centre.X + 0.1f && x0 < centre.X - 1);
        Assert.Equal(above, y1 <= centre.Y + 0.1f && y0 < centre.Y - 1);
        // The fan keeps the circle's own radius, not the turned box's wider bounds.
        Assert.All(quarter, r => Assert.True(System.Numerics.Vector2.Distance(r.Center, centre) <= 50.1f, r.ToString()));
    }

    [Fact]
    public void The_grayscale_material_greys_colours_and_sprites()
    {
        GeneratedSprites.Register(UISystem.Current.Sprites);
        var rt = Box("Icon", Root, 0, 0, 100, 100);
        var image = (Image)rt.Graphic!;
        // The three channels differ, so finding them equal in the draw command proves the
        // conversion.
        image.Color = Color.FromHex("#35B24A");
        image.Material = UIMaterial.Grayscale;
        Frame();
        var fill = Backend.LastFrame.Single(c => c.Kind == DrawKind.FillRect);
        Assert.Equal(fill.Color.R, fill.Color.G);
        Assert.Equal(fill.Color.G, fill.Color.B);

        image.Sprite = UISystem.Current.Sprites.Get(GeneratedSprites.Star);
        Frame();
        var tex = Backend.LastFrame.Single(c => c.Kind == DrawKind.Texture).Texture!;
        // A sprite is greyed through a separate texture, so other images that use the same sprite
        // keep their colours.
        Assert.NotSame(image.Sprite!.Texture, tex);
        var px = Backend.GetPixels(tex)!;
        // Steps through the pixels four bytes at a time and compares red, green and blue. Alpha is
        // left out.
        for (var i = 0; i < px.Length; i += 4) Assert.True(px[i] == px[i + 1] && px[i + 1] == px[i + 2]);
    }

    /// <summary>
    /// The star is square, so its side is the shorter one, 100, and the rest is split evenly: (400
    /// - 100) / 2 = 150 on the long axis.
    /// </summary>
    [Theory]
    [InlineData(400f, 100f, new[] { 150f, 0f, 100f, 100f })]
    [InlineData(100f, 400f, new[] { 0f, 150f, 100f, 100f })]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect(float w, float h, float[] expected)
    {
        GeneratedSprites.Register(UISystem.Current.Sprites);
        var rt = Box("Icon", Root, 0, 0, w, h);
        var image = (Image)rt.Graphic!;
        image.Sprite = UISystem.Current.Sprites.Get(GeneratedSprites.Star); // square
        image.PreserveAspect = true;
        Frame();
        Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), Backend.LastFrame.Single(c => c.Kind == DrawKind.Texture).Rect);
    }
}
