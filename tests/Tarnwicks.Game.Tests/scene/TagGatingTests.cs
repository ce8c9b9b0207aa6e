/*
 * Checks that views gated by named tags change their look as the tags switch on and off, run
 * against a production harness rather than mocks. Each test builds an inactive object tree,
 * attaches a manager through the Manager helper, then activates the root, which is when the tags
 * first take effect. After that the Tag helper flips a tag in the harness state and the test reads
 * the objects straight away. The constructor sets the played factory that the managers depend on,
 * and xUnit makes a new instance per test, so tag state does not leak between them.
 */
using System.Numerics;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Tag;

namespace Tarnwicks.Game.Tests.Scene;

public sealed class TagGatingTests : IDisposable
{
    private readonly ProductionHarness _p = new();
    private static readonly Color LabelColour = new(200, 100, 50, 128);
    /// <summary>
    /// The terms are 60, 59 and 5.5, so the sum is about 124.5 and sits right on a rounding edge.
    /// Another label colour or another order of the float arithmetic can move the expected grey by
    /// one.
    /// </summary>
    private static readonly byte LabelGrey = (byte)MathF.Round(0.3f * 200 + 0.59f * 100 + 0.11f * 50);

    public TagGatingTests()
    {
        // Bound before a test injects its first manager, since Manager injects from this same
        // container.
        _p.H.Container.Bind<AssetReferences>().FromInstance(new AssetReferences()).AsSingle();
        // Marks the harness factory as the one being played. With a null factory here the managers
        // leave their views as they are, which the last visibility test relies on.
        _p.H.GameState.UserFactory.Value = (_p.Factory, null);
    }

    public void Dispose() => _p.Dispose();

    private void Tag(string name, bool on) => _p.State.SetTagStatus(name, on);

    private static ScriptableTag[] Tags(params string[] names) => names.Select(n => new ScriptableTag { TagName = n }).ToArray();

    /// <summary>A view with a label, an icon, a world sprite, a button and a collider someone had switched off.</summary>
    private sealed class Floor
    {
        /// <summary>
        /// Starts inactive so that managers can be attached, tagged and injected before the first
        /// activation.
        /// </summary>
        public readonly GameObject Root = new("View", typeof(RectTransform), active: false);
        public readonly Text Label;
        public readonly Image Icon;
        public readonly SpriteRenderer Sprite;
        public readonly Button Tap;
        public readonly BoxCollider2D Off;

        public Floor()
        {
            Label = new GameObject("Label", typeof(RectTransform), true, Root).AddComponent<Text>();
            Label.Color = LabelColour;
            Icon = new GameObject("Icon", typeof(RectTransform), true, Root).AddComponent<Image>();
            Sprite = new GameObject("Sprite", null, true, Root).AddComponent<SpriteRenderer>();
            Tap = new GameObject("Tap", typeof(RectTransform), true, Root).AddComponent<Button>();
            Off = new GameObject("Off", null, true, Root).AddComponent<BoxCollider2D>();
            // Restoring a view must bring back this disabled state, not simply enable every
            // component it touched.
            Off.Enabled = false;
        }

        /// <summary>
        /// Snapshot as a value tuple, so Assert.Equal compares a whole view at once and one wrong
        /// element fails it. Item3 is the icon's material, which the tests reuse for the untreated
        /// value.
        /// </summary>
        public (Color, bool, UIMaterial?, bool, SpriteMaterial, bool, bool) Look =>
            (Label.Color, Icon.Enabled, Icon.Material, Sprite.Enabled, Sprite.Material, Tap.Enabled, Off.Enabled);
    }

    /// <summary>
    /// Tags are assigned before injection, and callers pass a root that is still inactive, so the
    /// manager has both its tags and its dependencies when the root is first shown.
    /// </summary>
    private T Manager<T>(GameObject root, params string[] tags) where T : BaseTagBased, new()
    {
        var manager = root.AddComponent<T>();
        manager.Tags = Tags(tags);
        _p.H.Container.Inject(manager);
        return manager;
    }

    [Fact]
    public void A_view_is_active_only_while_every_tag_is_on_and_follows_changes_while_shown()
    {
        var root = new GameObject("Button", null, active: false);
        var looks = new[] { new GameObject("Open", null, true, root), new GameObject("Locked", null, true, root) };
        var manager = Manager<TagBasedVisibilityGameObject>(root, "Shop", "Cards");
        manager.Containers = new[] { looks[0] };
        // One tag of two is on, so the container must go dark on activation although it was
        // created active.
        Tag("Shop", true);

        root.SetActive(true);
        Assert.False(looks[0].ActiveSelf);
        Tag("Cards", true);
        Assert.True(looks[0].ActiveSelf);

        root.SetActive(false);
        Tag("Cards", false); // a hidden view keeps what it had
        Assert.True(looks[0].ActiveSelf);
        // Showing the root again re-reads the tags, so the change missed while hidden arrives now.
        root.SetActive(true);
        Assert.False(looks[0].ActiveSelf);
    }

    [Fact]
    public void Visibility_wins_over_interactivity_and_both_active_restore_the_view_exactly()
    {
        var floor = new Floor();
        // Both managers sit on one root and treat the same components, so each has to respect what
        // the other has already changed.
        Manager<TagBasedVisibility>(floor.Root, "Seen");
        Manager<TagBasedInteractibility>(floor.Root, "Usable");
        // Taken before activation, while neither manager has treated anything yet.
        var before = floor.Look;

        floor.Root.SetActive(true);
        var grey = new Color(LabelGrey, LabelGrey, LabelGrey, 128);
        // With both tags off the hidden look applies: renderers are disabled and keep their normal
        // materials, while the label turns grey and keeps its alpha of 128.
        Assert.Equal((grey, false, before.Item3, false, SpriteMaterial.Normal, false, false), floor.Look);

        Tag("Seen", true);
        // Visible but not usable: the renderers return with grayscale materials and the button
        // stays disabled.
        Assert.Equal((grey, true, UIMaterial.Grayscale, true, SpriteMaterial.Grayscale, false, false), floor.Look);

        Tag("Usable", true);
        Assert.Equal(before, floor.Look);

        // Usable is still on here, yet the result equals the first hidden look, so visibility
        // decides alone once it is off.
        Tag("Seen", false);
        Assert.Equal((grey, false, before.Item3, false, SpriteMaterial.Normal, false, false), floor.Look);
        Tag("Seen", true);
        Assert.Equal(before, floor.Look);
    }

    [Fact]
    public void An_ignored_component_is_never_treated_and_a_second_inactive_status_changes_nothing()
    {
        var floor = new Floor();
        var manager = Manager<TagBasedInteractibility>(floor.Root);
        // The ignore list sits on the button's own object and names the button component, so the
        // icon elsewhere in the tree is still treated.
        var holder = floor.Tap.GameObject.AddComponent<TagInternalComponent>();
        holder.IgnoreComponents = new Component[] { floor.Tap };
        var before = floor.Look;

        manager.SwitchStatus(false);
        // The repeated call must not record the grey look as the state to restore; if it did, the
        // final comparison with the first snapshot would fail.
        manager.SwitchStatus(false);
        Assert.True(floor.Tap.Enabled);
        Assert.Equal(UIMaterial.Grayscale, floor.Icon.Material);

        manager.SwitchStatus(true);
        Assert.Equal(before, floor.Look);
    }

    [Fact]
    public void Without_a_played_factory_nothing_is_switched_and_without_tags_the_view_is_active()
    {
        var root = new GameObject("View", null, active: false);
        var shown = new GameObject("Shown", null, false, root);
        // An empty tag list leaves no condition unmet, so the child, created inactive, has to be
        // switched on.
        var manager = Manager<TagBasedVisibilityGameObject>(root);
        manager.Containers = new[] { shown };
        root.SetActive(true);
        Assert.True(shown.ActiveSelf);

        // Cleared before the second root is activated, so its manager finds no played factory when
        // it first looks.
        _p.H.GameState.UserFactory.Value = (null, null);
        var other = new GameObject("Other", null, active: false);
        var kept = new GameObject("Kept", null, false, other);
        Manager<TagBasedVisibilityGameObject>(other, "Shop").Containers = new[] { kept };
        other.SetActive(true);
        Assert.False(kept.ActiveSelf);
    }

    /// <summary>A feature button that counts the taps it acted on.</summary>
    private sealed class FeatureButton : BaseTagBasedButtonToolTip
    {
        /// <summary>
        /// Rises only when the click gets past the tag check, so it stays at 0 while the feature is
        /// locked.
        /// </summary>
        public int Clicks;
        public int Setups;
        protected override string ToolTipTextKey => "Shop.HUD.Button.ToolTip";
        protected override Tarnwicks.Localization.ContentTextParameterized ToolTipContentTextComponent => new();
        protected override void OnButtonClicked() => Clicks++;
        protected override void Setup() => Setups++;
    }

    [Fact]
    public void A_locked_feature_button_shows_its_locked_look_and_a_tooltip_for_two_seconds_and_never_acts()
    {
        // Built inactive so the tooltip is in place before the scene wakes, and bound to the
        // container before the button is injected.
        var scene = new GameObject("Game", null, active: false).AddComponent<Tarnwicks.Scenes.GameScene>();
        var tooltip = new GameObject("ToolTip", null, true, scene.GameObject).AddComponent<Tarnwicks.UI.ToolTipComponent>();
        tooltip.ContainerToolTip = new GameObject("Bubble", null, false, tooltip.GameObject).Transform;
        scene.ToolTipComponent = tooltip;
        scene.GameObject.SetActive(true);
        _p.H.Container.Bind<Tarnwicks.Scenes.GameScene>().FromInstance(scene).AsSingle();

        var root = new GameObject("ShopButton", typeof(RectTransform), active: false);
        root.AddComponent<Tarnwicks.UI.UIButtonRenderer>();
        // Both containers start in the opposite state to the one expected, so the first assertion
        // proves that activation switched them.
        var open = new GameObject("Open", null, true, root);
        var locked = new GameObject("Locked", null, false, root);
        var button = Manager<FeatureButton>(root, "Shop");
        button.ContainerActive = new[] { open };
        button.ContainerInActive = new[] { locked };
        root.SetActive(true);

        Assert.Equal((false, true, 1), (open.ActiveSelf, locked.ActiveSelf, button.Setups));
        button.ButtonComponent!.Click();
        Assert.Equal(0, button.Clicks);
        Assert.True(tooltip.ContainerToolTip.GameObject.ActiveSelf);
        // Two seconds are 120 frames; the other 10 are slack for the hiding itself.
        _p.H.Scope.Frames(130); // 2 s at 60 frames a second, and a little
        Assert.False(tooltip.ContainerToolTip.GameObject.ActiveSelf);

        Tag("Shop", true);
        Assert.Equal((true, false), (open.ActiveSelf, locked.ActiveSelf));
        _p.H.Scope.Frames(11); // the tap gate opens again
        button.ButtonComponent.Click();
        Assert.Equal(1, button.Clicks);
    }
}
