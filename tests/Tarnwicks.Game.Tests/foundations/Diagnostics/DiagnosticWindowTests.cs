/*
 * Runs the diagnostic window against a small project context whose managers supply its sections.
 * The constructor registers a template and then touches ProjectContext.Instance, which builds the
 * context from it. Tests set fields on the managers, show the window, step a frame and read what
 * was drawn. Showing is the moment at which sections are collected, so manager changes must come
 * before Show.
 */
using System.Numerics;
using Tarnwicks.Build;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Game.Tests.Foundations.Diagnostics;

public sealed class DiagnosticWindowTests : IDisposable
{
    /// <summary>
    /// A manager with settable output, so a test can choose what the window is given.
    /// </summary>
    public sealed class SectionManager : BaseMonoManager
    {
        public int Order;
        public string Header = "";
        public string[] Buttons = Array.Empty<string>();
        public bool Fail;
        public readonly List<string> Pressed = new();

        /// <summary>
        /// Has three outcomes: it throws when Fail is set, gives no section while Header is empty,
        /// and otherwise builds one. A manager that a test leaves alone therefore adds nothing to
        /// the window.
        /// </summary>
        public override DiagnosticInstruction? CompileDiagnostic()
        {
            if (Fail) throw new InvalidOperationException("broken section");
            if (Header.Length == 0) return null;
            var section = new DiagnosticInstruction { Order = Order, Header = Header };
            // Each pass has its own b, so a button records its own caption and not the last one.
            foreach (var b in Buttons) section.AddComponent(new DiagnosticButton(b, () => Pressed.Add(b)));
            return section;
        }
    }

    /// <summary>
    /// Created as a field so that the engine exists before the constructor body makes any game
    /// object.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly GameObject _project;

    public DiagnosticWindowTests()
    {
        GameEventManager.ResetQuitFlags();
        // Must come before the first use of ProjectContext.Instance below, which finds its
        // template under this path.
        BuildResources.Register(ProjectContext.ProjectContextResourcePath, new CodeTemplate(ProjectContext.ProjectContextResourcePath, root =>
        {
            var context = root.AddComponent<ProjectContext>();
            context._monoInstallers.Add(root.AddComponent<GameInstaller>());
            new GameObject("Hub", null, true, root).AddComponent<GameEventManager>();
            new GameObject("Saves", null, true, root).AddComponent<SectionManager>();
            new GameObject("Crashes", null, true, root).AddComponent<SectionManager>();
            new GameObject("Quiet", null, true, root).AddComponent<SectionManager>();
        }));
        _project = ProjectContext.Instance.GameObject;
    }

    public void Dispose()
    {
        // The registration is static and would otherwise remain for tests that run later.
        BuildResources.Unregister(ProjectContext.ProjectContextResourcePath);
        _scope.Dispose();
    }

    private SectionManager Manager(string name) => _project.Find(name)!.GetComponent<SectionManager>()!;

    [Fact]
    public void With_no_sections_only_the_close_button_and_an_empty_scroll_area_show()
    {
        var window = DiagnosticWindow.Instance;
        Assert.False(window.IsShown);
        // Getting the instance neither shows the window nor collects anything; the list stays null
        // until Show and is then empty if no manager has a section.
        Assert.Null(window.Instructions);
        window.Show();
        _scope.Frames(1);
        Assert.Empty(window.Instructions!);
        Assert.Empty(window.ShownItems);
        Assert.True(window.CloseButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(DiagnosticWindow.ObjectName, window.GameObject.Name);
    }

    [Fact]
    public void Sections_are_drawn_by_ascending_order_each_header_over_its_buttons()
    {
        var saves = Manager("Saves");
        (saves.Order, saves.Header, saves.Buttons) = (1, "Saves", new[] { "Save now", "Wipe" });
        var crashes = Manager("Crashes");
        (crashes.Order, crashes.Header, crashes.Buttons) = (0, "Crash reports", new[] { "Send test crash" });

        var window = DiagnosticWindow.Instance;
        window.Show();
        _scope.Frames(1);

        // The crash section has order 0 and comes first, although its manager was created after
        // the one for saves.
        Assert.Equal(new[] { "label:Crash reports", "button:Send test crash", "label:Saves", "button:Save now", "button:Wipe" }, window.ShownItems);
        // Press reports that the button was found; its action is checked after a further frame.
        Assert.True(window.Press("Wipe"));
        _scope.Frames(1);
        Assert.Equal(new[] { "Wipe" }, saves.Pressed);
    }

    [Fact]
    public void Each_showing_gathers_the_sections_afresh_and_close_hides_the_window()
    {
        var saves = Manager("Saves");
        (saves.Header, saves.Buttons) = ("Saves", new[] { "Save now" });
        var window = DiagnosticWindow.Instance;
        window.Show();
        _scope.Frames(1);
        window.CloseButton!.Click();
        _scope.Frames(1);
        Assert.False(window.IsShown);

        saves.Buttons = new[] { "Save now", "Load slot 1" };
        // A manager that throws loses only its own section: the exception is logged and the other
        // sections still appear.
        Manager("Quiet").Fail = true;
        window.Show();
        _scope.Frames(1);
        Assert.Equal(new[] { "label:Saves", "button:Save now", "button:Load slot 1" }, window.ShownItems);
        Assert.Contains(_scope.Log.Lines, l => l.Line.Contains("broken section"));
    }

    [Fact]
    public void The_scroll_position_survives_hiding_and_showing()
    {
        var saves = Manager("Saves");
        (saves.Header, saves.Buttons) = ("Saves", Enumerable.Range(1, 40).Select(i => $"Slot {i}").ToArray());
        var window = DiagnosticWindow.Instance;
        window.Show();
        _scope.Frames(2);
        var content = window.GameObject.GetComponentInChildren<Engine.UI.ScrollRect>()!.Content!;
        content.AnchoredPosition = new Vector2(0, 800);
        window.Hide();
        // Moves the content while the window is hidden, so the final check can pass only if Show
        // puts back the position that Hide stored in Pos. No frame is stepped in between, so both
        // happen within the calls themselves.
        content.AnchoredPosition = Vector2.Zero;
        window.Show();
        Assert.Equal(new Vector2(0, 800), window.Pos);
        Assert.Equal(new Vector2(0, 800), content.AnchoredPosition);
    }

    [Fact]
    public void The_window_is_one_object_found_again_by_its_name()
    {
        // Placed before Instance is first used in this test, and inactive, so the lookup by name
        // has to find inactive objects too instead of creating a second window.
        var placed = new GameObject(DiagnosticWindow.ObjectName, null, active: false).AddComponent<DiagnosticWindow>();
        Assert.Same(placed, DiagnosticWindow.Instance);
        Assert.Same(DiagnosticWindow.Instance, DiagnosticWindow.GetInstance());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_function_key_toggles_the_window_only_in_developer_builds(bool developerBuild, bool opens)
    {
        var hotkey = _project.AddComponent<DiagnosticsHotkey>();
        // The developer build is recognised by its DEBUGGABLE switch alone here; the other row
        // passes no switches.
        hotkey.Preferences = new BuildPreferences("test", developerBuild ? new[] { BuildPreferences.PREPROCESSOR_DEBUGGABLE } : Array.Empty<string>());
        var backend = (HeadlessBackend)_scope.E.Backend;
        backend.Input.FunctionKeys = 1 << 11;
        _scope.Frames(1);
        Assert.Equal(opens, DiagnosticWindow.Instance.IsShown);
        backend.Input.FunctionKeys = 1 << 11;
        _scope.Frames(1);
        // The second press closes the window in a developer build. In the other build it never
        // opened, so false holds for both rows.
        Assert.False(DiagnosticWindow.Instance.IsShown);
    }
}
