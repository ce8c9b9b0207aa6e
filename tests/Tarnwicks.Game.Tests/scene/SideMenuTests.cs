/*
 * Tests the HUD's side menu on a headless UI harness, from the buttons it builds to the slide, the
 * arrow and the badge. A test calls Menu with skin names and button templates; Menu puts the
 * templates in the common skin, instantiates a hidden HUD canvas, initializes the menu by name and
 * only then shows it and runs a few frames. After that the tests tap at screen points or change
 * player state, step frames and read the menu's public parts. The notification flag of the test's
 * own button type is static, so the constructor resets it before each test.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>A button whose news the test decides.</summary>
public sealed class NewsSideMenuController : BaseSideMenuController
{
    /// <summary>
    /// Static because templates are created by type through Template&lt;T&gt;, so a test never
    /// holds the instance it would need. Each NewsSideMenuController reads this one property.
    /// </summary>
    public static readonly ReactiveProperty<bool> News = new(false);
    public override ReadOnlyReactiveProperty<bool> GetIsNotifiable() => News;
}

/// <summary>The HUD's side menu: which buttons it builds and in what order, the slide, the arrow and the badge.</summary>
public sealed class SideMenuTests : IDisposable
{
    private readonly UIHarness _h = new();
    /// <summary>
    /// Parent of the button templates. It is inactive, so the templates under it are not live
    /// buttons beside the copies in the menu.
    /// </summary>
    private readonly GameObject _templates = new("SideMenuTemplates", typeof(RectTransform), active: false);

    /// <summary>
    /// A static value outlives the test instance, so a true left by the badge test would otherwise
    /// reach whichever test runs next.
    /// </summary>
    public SideMenuTests() => NewsSideMenuController.News.Value = false;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The buttons differ here in controller type, skin name and whether their content shows; label
    /// key, colour and sprite are the same for all, so no test may tell buttons apart by those.
    /// </summary>
    private BaseSideMenuController Template<T>(string name, bool contentShown = true) where T : BaseSideMenuController, new() =>
        SideMenuTemplates.Button<T>(_templates.Transform, name, "SideMenu.DailyReward", UIColors.Boost, GeneratedSprites.Star, contentShown);

    /// <summary>
    /// Holds one template more than SkinNames asks for, "AchievementSkin". The order test therefore
    /// also shows that a template nobody named makes no button.
    /// </summary>
    private List<BaseSideMenuController> AllTemplates(bool contentShown = true) => new()
    {
        Template<FriendsSideMenuController>("FriendsSkin", contentShown),
        Template<DailyRewardSideMenuController>("DailyRewardSkin", contentShown),
        Template<FreeCashSideMenuController>("FreeCashSkin", contentShown),
        Template<FacebookSideMenuController>("FacebookSkin", contentShown),
        Template<InventorySideMenuController>("InventorySkin", contentShown),
        Template<AcheivementSideMenuController>("AchievementSkin", contentShown),
        Template<TournamentSideMenuController>("TournamentSkin", contentShown),
        Template<PreRegistrationSideMenuController>("PreRegistrationSkin", contentShown),
    };

    /// <summary>The side menu on a HUD canvas of the scene, built from the names given, then shown.</summary>
    private SideMenuComponent Menu(IReadOnlyCollection<string> names, List<BaseSideMenuController> templates)
    {
        // Initialize is given names alone, so the templates have to be in the common skin before
        // it runs. A second call to Menu replaces the whole set.
        _h.Skins.CommonSkin = new CommonSkin { SideMenuButtonSkin = templates.ToArray() };
        var hud = new ViewTemplate("Test/SideMenuHud", b =>
        {
            var root = b.Root("SideHud").Stretch().Add<Canvas>(c => c.SortingOrder = 5);
            SideMenuTemplates.BuildOnHud(b, root, -640);
            return root;
        }, activeOnInstantiate: false);
        // The HUD is instantiated inactive so that Initialize and IsInitialized come before the
        // menu's first active frame. That is also why the component lookup has to include inactive
        // objects.
        var holder = _h.Scene.InstantiatePrefabForComponent<Canvas>(hud, _h.Scene.Transform)!;
        var menu = holder.GetComponentInChildren<SideMenuComponent>(includeInactive: true)!;
        menu.Initialize(names);
        menu.IsInitialized = true;
        holder.GameObject.SetActive(true);
        _h.Frames(5);
        return menu;
    }

    /// <summary>
    /// Deliberately not in the order the menu shows: the list starts with the daily reward, while
    /// the menu is expected to start with pre-registration. A menu that merely kept the order given
    /// would fail the order test.
    /// </summary>
    private static readonly string[] SkinNames =
        { "DailyRewardSkin", "FacebookSkin", "TournamentSkin", "PreRegistrationSkin", "InventorySkin", "FreeCashSkin", "FriendsSkin" };

    [Theory]
    // The free premium cash button's label in each language, the longest of the menu's labels
    [InlineData("Free Tarnbucks")]
    [InlineData("Tarnbucks gratuits")]
    [InlineData("Gratis Tarnbucks")]
    [InlineData("Tarnbucks grátis")]
    [InlineData("Бесплатные Tarnbucks")]
    public void A_buttons_label_fits_its_pill_in_every_language(string label)
    {
        var menu = Menu(SkinNames, AllTemplates());
        // Slid out, where the screen shows it.
        menu.SetStateAndSlide();
        _h.Frames(60);
        var button = menu.SideMenuControllers.First(c => c.SkinName == "FreeCashSkin");
        var text = button.GameObject.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.GameObject.Name == "Text");
        // Switched off before the label is set by hand, so the localized text cannot write its own
        // string over the one under test.
        text.GetComponent<Tarnwicks.Localization.LocalizedStaticText>()!.Enabled = false;
        text.Value = label;
        var found = new List<Misfit>();
        // Misfits are gathered while a list is registered, so it has to be set before the two
        // frames are drawn; passing null ends the reporting.
        _h.Scope.E.Rendering.ReportMisfits(found);
        _h.Frames(2);
        _h.Scope.E.Rendering.ReportMisfits(null);
        // Judges one label by the end of its path. Misfits reported elsewhere in the scene do not
        // fail this test.
        Assert.DoesNotContain(found, m => m.Path.EndsWith("FreeCashSkin/Content/Label/Text", StringComparison.Ordinal));
    }

    [Fact]
    public void The_buttons_follow_the_menus_own_order_and_a_missing_template_is_left_out()
    {
        var menu = Menu(SkinNames, AllTemplates());
        Assert.Equal(new[] { "PreRegistrationSkin", "TournamentSkin", "InventorySkin", "FacebookSkin", "FreeCashSkin", "DailyRewardSkin", "FriendsSkin" },
            menu.SideMenuControllers.Select(c => c.SkinName));
        // The list and the hierarchy must agree, since the hierarchy is what is laid out. Children
        // of the container without a button controller are skipped before comparing.
        Assert.Equal(menu.SideMenuControllers.Select(c => c.GameObject),
            Enumerable.Range(0, menu.ContainerButtons!.ChildCount).Select(i => menu.ContainerButtons.GetChild(i).GameObject).Where(g => g.GetComponent<BaseSideMenuController>() is not null));

        // Seven names are asked for but the tournament has no template, so six buttons remain and
        // the missing one raises no exception.
        var fewer = Menu(SkinNames, AllTemplates().Where(t => t.SkinName != "TournamentSkin").ToList());
        Assert.DoesNotContain(fewer.SideMenuControllers, c => c.SkinName == "TournamentSkin");
        Assert.Equal(6, fewer.SideMenuControllers.Count);
    }

    [Fact]
    public void The_pre_registration_button_shows_only_to_a_pre_registered_player_and_the_social_one_only_with_a_page_to_open()
    {
        _h.State.PlayerState = _h.State.CreatePlayerState();
        var menu = Menu(SkinNames, AllTemplates());
        // Single also asserts that each name gave exactly one button.
        BaseSideMenuController Button(string name) => menu.SideMenuControllers.Single(c => c.SkinName == name);
        Assert.False(Button("PreRegistrationSkin").Container!.ActiveSelf);
        // Claimed after the menu was built and read back without running a frame: the button
        // follows the state by itself, with no rebuild.
        _h.State.PlayerState.PreregistrationRewardState.IsClaimed.Value = true;
        Assert.True(Button("PreRegistrationSkin").Container!.ActiveSelf);
        // This game names no social page; the free cash button always has its popup to open.
        Assert.False(Button("FacebookSkin").Container!.ActiveSelf);
        Assert.True(Button("FreeCashSkin").Container!.ActiveSelf);
        // No tournament without a player's factory to hold it.
        Assert.False(Button("TournamentSkin").Container!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_arrow_shows_only_while_some_button_shows_content(bool contentShown, bool arrow)
    {
        var menu = Menu(new[] { "DailyRewardSkin", "InventorySkin" }, AllTemplates(contentShown));
        Assert.Equal(arrow, menu.ContainerArrow!.ActiveSelf);
        // The case with content ends here. The other one turns a button's container on by hand and
        // expects the arrow to appear within two frames, so the menu must watch its buttons after
        // it was built.
        if (contentShown) return;
        menu.SideMenuControllers[0].Container!.SetActive(true);
        _h.Frames(2);
        Assert.True(menu.ContainerArrow!.ActiveSelf);
    }

    [Fact]
    public void A_tap_during_a_slide_is_ignored_and_two_taps_apart_open_then_close()
    {
        var menu = Menu(new[] { "DailyRewardSkin" }, AllTemplates());
        var panel = menu.ContainerContent!;
        // Taken before any tap, as the resting place that both the open and the closed position
        // are measured against.
        var closedX = panel.AnchoredPosition.X;
        var arrow = UIHarness.Centre(menu.ButtonNavigation!);

        _h.Tap(arrow);
        _h.Frames(2);
        Assert.True(menu.IsSliding);
        Assert.True(menu.ArrowOpen!.GameObject.ActiveSelf);
        // Lands two frames into the slide. Were it counted, the menu would be closing again and
        // the IsOpen check below would fail.
        _h.Tap(arrow);
        _h.Frames(40);
        Assert.False(menu.IsSliding);
        Assert.True(menu.IsOpen.CurrentValue);
        // Opening moves the panel left by 95 percent of its width, so a 200 wide panel would
        // travel 190. The comparison is to one decimal place.
        Assert.Equal(closedX - 0.95f * SideMenuTemplates.PanelWidth, panel.AnchoredPosition.X, 1);

        // The button's centre is measured again now that the menu is open, instead of reusing the
        // point taken while it was closed.
        _h.Tap(UIHarness.Centre(menu.ButtonNavigation!));
        _h.Frames(40);
        Assert.False(menu.IsOpen.CurrentValue);
        Assert.Equal(closedX, panel.AnchoredPosition.X, 1);
        Assert.True(menu.ArrowClose!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_menus_badge_shows_while_a_button_has_news_and_the_menu_is_closed()
    {
        var templates = AllTemplates();
        // The news button takes over the name "InventorySkin". The plain template of that name is
        // then removed, so the name leads to one template and the menu builds the button the test
        // controls.
        templates.Add(Template<NewsSideMenuController>("InventorySkin"));
        templates.RemoveAll(t => t.SkinName == "InventorySkin" && t is not NewsSideMenuController);
        var menu = Menu(new[] { "DailyRewardSkin", "InventorySkin" }, templates);
        var news = menu.SideMenuControllers.OfType<NewsSideMenuController>().Single();
        Assert.False(menu.ContainerNotification!.ActiveSelf);

        NewsSideMenuController.News.Value = true;
        _h.Frames(1);
        Assert.True(menu.ContainerNotification.ActiveSelf);
        Assert.True(news.ContainerNotification!.ActiveSelf);

        // Opening the menu hides its own badge but not the button's: the news is still there, and
        // the button showing it is now in view.
        _h.Tap(UIHarness.Centre(menu.ButtonNavigation!));
        _h.Frames(40);
        Assert.False(menu.ContainerNotification.ActiveSelf);
        Assert.True(news.ContainerNotification.ActiveSelf);
    }

    [Fact]
    public void A_button_passes_its_taps_to_the_action_it_was_given()
    {
        var menu = Menu(new[] { "InventorySkin" }, AllTemplates());
        var taps = 0;
        // Assigned after the menu was built, so the button has to look up its callback when
        // tapped. The count of one also rules out a tap being delivered twice.
        menu.SideMenuControllers[0].ButtonCallBack = () => taps++;
        _h.Tap(UIHarness.Centre(menu.SideMenuControllers[0].ButtonElement!));
        _h.Frames(2);
        Assert.Equal(1, taps);
    }
}
