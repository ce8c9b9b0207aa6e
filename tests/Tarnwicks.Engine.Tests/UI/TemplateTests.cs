/*
 * Exercises view templates, object copying, the asset catalogue and the reference validator on a
 * headless engine. The tests build trees under the fixture's canvas, either from the shared
 * Counter template or through a catalogue that finds templates by key. Some then copy a live tree
 * and compare references, layout and events between source and copy. Others put templates in a
 * catalogue and read back the validator's list of problems or the log messages gathered in Errors.
 * The last class covers plain world objects, which have no rect, and the choice between keeping
 * local and world position.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Engine.Tests.UI;

/// <summary>A view with references inside its own tree, one outside it, a list of them and a plain value.</summary>
public sealed class CounterView : UIBehaviour
{
    [SerializeField] public Text? Label;
    [SerializeField] public Button? Add;
    [SerializeField] public List<Image> Icons = new();
    [SerializeField] public RectTransform[] Slots = Array.Empty<RectTransform>();
    /// <summary>
    /// Counter leaves this unset, and Optional keeps the validator from reporting it. The copy test
    /// fills it with the canvas to stand for a reference that leaves the copied tree.
    /// </summary>
    [SerializeField, Optional] public Canvas? Outside;
    [SerializeField] public int Initial;
    /// <summary>
    /// Derived in Awake from Initial, so a Count of 7 shows that Initial was already in place when
    /// the view woke.
    /// </summary>
    public int Count;

    protected override void Awake()
    {
        base.Awake();
        // Fields are set before a copy or a new instance wakes.
        Count = Initial;
    }
}

public class TemplateTests : UIFixture
{
    private static readonly ViewTemplate Counter = new("Tests/Counter", b =>
    {
        var root = b.Root("Counter").Size(400, 200).Add<CounterView>(out var view);
        root.Child("Label").Stretch().Text("0", 36, Color.Black, out var label);
        root.Child("Add").Anchor(AnchorPreset.Right, 0, 0, 100, 100).Image(Color.White, out var icon).Add<Button>(out var add);
        root.Child("Slots", slots =>
        {
            slots.Child("A", out var a).Child("B", out var bSlot);
            // Assigned inside the callback because both slot variables are in scope just here. The
            // order A, B matters, as the copy test compares the array element by element.
            view.Slots = new[] { a.Rect, bSlot.Rect };
        });
        view.Label = label;
        view.Add = add;
        view.Icons.Add(icon);
        // Any value but the int default of 0 would do. With 0, Count would look right even if
        // Awake ran before the fields were set.
        view.Initial = 7;
        return root;
    });

    [Fact]
    public void Instantiating_gives_a_fresh_tree_each_time_with_its_fields_set_before_it_wakes()
    {
        var a = Counter.Instantiate(Root).GetComponent<CounterView>()!;
        var b = Counter.Instantiate(Root).GetComponent<CounterView>()!;
        Assert.NotSame(a.Label, b.Label);
        // Find searches below this instance, so a match means the field points at its own child
        // and not at one of another instance.
        Assert.Same(a.GameObject.Find("Label")!.GetComponent<Text>(), a.Label);
        Assert.Equal(7, a.Count);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.Same(Root, a.Transform.Parent);
    }

    [Fact]
    public void A_copy_points_inside_itself_keeps_outside_references_and_owns_its_lists()
    {
        var original = Counter.Instantiate(Root).GetComponent<CounterView>()!;
        // The canvas is the parent side of the tree and is not copied, so the copy has to keep
        // this very object.
        original.Outside = Canvas;
        // Changed after instantiation, so finding "42" in the copy proves that live state was
        // copied, not the template's starting "0".
        original.Label!.Value = "42";
        var copyGo = ObjectCopier.Copy(original.GameObject, Root);
        var copy = copyGo.GetComponent<CounterView>()!;

        Assert.Same(copyGo.Find("Label")!.GetComponent<Text>(), copy.Label);
        Assert.Same(copyGo.Find("Add")!.GetComponent<Button>(), copy.Add);
        Assert.Same(copyGo.Find("Add")!.GetComponent<Image>(), Assert.Single(copy.Icons));
        Assert.Equal(new[] { copyGo.Find("Slots/A")!.Transform, copyGo.Find("Slots/B")!.Transform }, copy.Slots);
        Assert.NotSame(original.Icons, copy.Icons);
        Assert.Same(Canvas, copy.Outside);
        Assert.Equal("42", copy.Label!.Value);
        Assert.Equal(7, copy.Count);
        // The button's link to its own image is a reference inside the tree too, and has to move
        // to the copy's image. Otherwise the copy would tint the original.
        Assert.Same(copy.Add!.GetComponent<Image>(), copy.Add.TargetGraphic);
        Assert.Empty(TemplateValidator.FindMissingReferences(copyGo));

        // The copy's button has its own click stream.
        int originalClicks = 0, copyClicks = 0;
        using var s1 = original.Add!.OnClick.Subscribe(_ => originalClicks++);
        using var s2 = copy.Add!.OnClick.Subscribe(_ => copyClicks++);
        copy.Add.Click();
        // The pair reads original first, then copy: one click on the copy gives 0 and 1.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }

    [Fact]
    public void A_copy_keeps_layout_pose_and_inactive_children()
    {
        var original = Counter.Instantiate(Root);
        var rt = (RectTransform)original.Transform;
        // Anchors and pivot sit at the parent's top-left with y pointing up, so (30, -40) puts the
        // corner 30 right and 40 down. Source and copy share a parent, so equal canvas rects mean
        // an equal pose.
        rt.Set(new(0, 1), new(0, 1), new(0, 1), new(30, -40), new(400, 200));
        original.Find("Slots/B")!.SetActive(false);
        var copy = ObjectCopier.Copy(original, Root);
        Assert.Equal(rt.CanvasRect, ((RectTransform)copy.Transform).CanvasRect);
        Assert.False(copy.Find("Slots/B")!.ActiveSelf);
        Assert.True(copy.Find("Slots/A")!.ActiveSelf);
    }

    [Fact]
    public void Every_registered_template_builds_with_all_references_set()
    {
        var catalogue = new AssetCatalogue();
        UIControls.RegisterAll(catalogue);
        catalogue.Register(Counter);
        Assert.NotEmpty(catalogue.Keys);
        Assert.Empty(TemplateValidator.Validate(catalogue));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The broken view leaves Add unset and holds a null in its list. An unset field is reported as
    /// "is not set", a null list element as "is missing" with its index. Each message starts with
    /// the template's key.
    /// </summary>
    [Fact]
    public void The_check_names_an_unset_reference_and_a_destroyed_one()
    {
        var broken = new ViewTemplate("Tests/Broken", b =>
        {
            var root = b.Root("Broken").Add<CounterView>(out var view);
            root.Child("Label").Text("x", 36, Color.Black, out var label);
            view.Label = label;
            view.Icons.Add(null!);
            view.Slots = new[] { root.Rect };
            return root;
        });
        var catalogue = new AssetCatalogue();
        catalogue.Register(broken);
        var problems = TemplateValidator.Validate(catalogue);
        Assert.Contains(problems, p => p.Contains("CounterView.Add is not set"));
        Assert.Contains(problems, p => p.Contains("CounterView.Icons[0] is missing"));
        Assert.DoesNotContain(problems, p => p.Contains("Outside"));
        Assert.All(problems, p => Assert.StartsWith("Tests/Broken:", p));
    }

    /// <summary>
    /// TryInstantiate answers an unknown key with null and a logged message, while Instantiate
    /// throws. Registering a key twice throws as well, even with the same template object.
    /// </summary>
    [Fact]
    public void Unknown_keys_are_reported()
    {
        var catalogue = new AssetCatalogue();
        Assert.Null(catalogue.TryInstantiate("Nope"));
        Assert.Contains(Errors, e => e.Contains("'Nope'"));
        Assert.Throws<KeyNotFoundException>(() => catalogue.Instantiate("Nope"));
        catalogue.Register(Counter);
        Assert.Throws<InvalidOperationException>(() => catalogue.Register(Counter));
    }

    [Fact]
    public void A_popup_template_starts_inactive_and_sorts_above_the_screen()
    {
        var catalogue = new AssetCatalogue();
        UIControls.RegisterAll(catalogue);
        // Covers the screen beneath the popup, so a raycast that returns the popup's parts shows
        // that they sort above it.
        Box("HudButton", Root, 0, 0, 1080, 1920);
        var popup = catalogue.Instantiate(UIControls.PopupKey, Root);
        Assert.False(popup.ActiveSelf);
        // The popup starts inactive and has to be switched on before the raycasts can hit it.
        popup.SetActive(true);
        var frame = popup.GetComponent<PopupFrame>()!;
        Assert.Equal("Backdrop", UISystem.Current.Raycast(new Vector2(20, 20))!.Name);
        Assert.Same(frame.Close!.GetComponent<Image>(), UISystem.Current.Raycast(frame.Close.RectTransform.CanvasRect.Center));
    }

    [Fact]
    public void One_template_wears_the_skin_it_is_given()
    {
        UITheme.Current = UITheme.Parse("""
            { "skins": { "ButtonPrimary": { "colors": { "face": "#35B24A" } }, "ButtonDanger": { "colors": { "face": "#E5484D" } } } }
            """);
        // No skin is passed, so the button takes its face colour from ButtonPrimary. The next one
        // names ButtonDanger and gets the other colour from the same template.
        var primary = UIControls.Button.Instantiate(Root);
        var danger = UIControls.Button.Instantiate(Root, skin: "ButtonDanger");
        Assert.Equal(Color.FromHex("#35B24A"), primary.GetComponent<Image>()!.Color);
        Assert.Equal(Color.FromHex("#E5484D"), danger.GetComponent<Image>()!.Color);
    }
}

public class WorldCopyTests : UIFixture
{
    /// <summary>
    /// The parent stands at x = 5 and the crate at x = 1. Keeping the local position leaves 1.
    /// Keeping the world position needs a local x of 1 - 5 = -4.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -4f)]
    public void A_world_object_copy_keeps_its_local_or_its_world_position(bool worldStays, float expectedLocalX)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var source = new GameObject("Crate");
        source.Transform.LocalPosition = new Vector3(1, 2, 0);
        var copy = ObjectCopier.Copy(source, parent.Transform, worldPositionStays: worldStays);
        Assert.Equal(expectedLocalX, copy.Transform.LocalPosition.X, 3);
        Assert.Same(parent, copy.Parent);
    }
}
