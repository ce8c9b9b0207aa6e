/*
 * Draws the managers' test labels and buttons over the game as an immediate-mode pass on top of
 * retained engine widgets. A function key toggles the single window, which is found or built on
 * first request; showing it gathers the sections from the injected managers, and each LateUpdate
 * then renders them through the nested canvas. Clicks arrive as engine events, so they are only
 * latched as flags, and the next pass reads and clears them. The pass depends on its bracket:
 * Begin rewinds the cursor, each Label or Button call takes the next slot, and End hides the slots
 * left over.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.Diagnostics;

/// <summary>The developer window over the game: the managers' diagnostic sections, each a header and a column of test
/// buttons, in a scroll area under a "Close" button. Sections are gathered afresh every time it is shown; the scroll
/// position survives hiding.</summary>
public sealed class DiagnosticWindow : Behaviour
{
    public const string ObjectName = "[DiagnosticsWindow] [System]";
    public const string CloseCaption = "Close";
    public const int SortingOrder = 30_000;

    /// <summary>
    /// Cache only: it is tested with IsMissing before use, so a destroyed window leads to a new
    /// search or build instead of being returned.
    /// </summary>
    private static DiagnosticWindow? _instance;

    private WidgetCanvas? _canvas;
    private GameObject? _canvasObject;
    private Button? _close;
    /// <summary>
    /// Set by the click handler and consumed by the next LateUpdate, so the window is hidden at the
    /// start of a pass and not from within the click event.
    /// </summary>
    private bool _closeClicked;
    private ScrollRect? _scroll;

    /// <summary>The sections in display order; none until the window was first shown.</summary>
    public List<DiagnosticInstruction>? Instructions;
    /// <summary>The scroll position of the content.</summary>
    public Vector2 Pos;
    /// <summary>
    /// Stays an empty array, not null, when no container injects it, so Gather can walk it in
    /// either case.
    /// </summary>
    public IManager[] Managers = Array.Empty<IManager>();

    [Inject]
    public void Construct(IManager[] managers) => Managers = managers ?? Array.Empty<IManager>();

    public static DiagnosticWindow Instance => GetInstance();

    public bool IsShown => !IsMissing(this) && GameObject.ActiveSelf;

    /// <summary>The window, made inactive on first request through the lifecycle hub's container so that it gets
    /// the managers.</summary>
    public static DiagnosticWindow GetInstance()
    {
        if (!IsMissing(_instance)) return _instance!;
        var engine = GameEngine.Require();
        // The cache can be empty while a window object already exists, so the roots are searched
        // by name and component before a second one is made. Persistent roots come first and win
        // over those of loaded scenes.
        foreach (var root in engine.Scenes.Persistent.GetRootGameObjects().Concat(engine.Scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects())))
            if (root.Name == ObjectName && root.GetComponent<DiagnosticWindow>() is { } found)
                return _instance = found;

        var container = ProjectContainer();
        var go = container?.CreateEmptyGameObject(ObjectName) ?? new GameObject(ObjectName);
        // Deactivated before the component is added, so the window starts hidden and the gathering
        // in OnEnable waits for the first Show, when the managers have been injected.
        go.SetActive(false);
        go.DontDestroyOnLoad();
        DiagnosticWindow window;
        if (container is not null) window = container.InstantiateComponent<DiagnosticWindow>(go);
        else
        {
            Debugger.LogWarning(nameof(DiagnosticWindow), "No project context: the window lists no manager's section");
            window = go.AddComponent<DiagnosticWindow>();
        }
        // Builds the widgets while the window is still hidden, so CloseButton is available to a
        // caller before the first Show; the call in OnEnable then returns at once.
        window.EnsureBuilt();
        return _instance = window;
    }

    private static DiContainer? ProjectContainer()
    {
        // HasInstance is asked first so that a null result can stand for no project context, which
        // the caller answers with a plain, uninjected component.
        if (!ProjectContext.HasInstance) return null;
        var project = ProjectContext.Instance;
        // The container held by the GameEventManager below the project context takes precedence;
        // the project's own container serves when there is no such manager or it holds none.
        return project.GetComponentInChildren<GameEventManager>(includeInactive: true)?.DiContainer ?? project.Container;
    }

    public void Show() => GameObject.SetActiveOptimized(true);
    public void Hide() => GameObject.SetActiveOptimized(false);

    public void Toggle()
    {
        if (IsShown) Hide();
        else Show();
    }

    protected override void OnEnable()
    {
        // The build must come before the scroll position is restored, because _scroll is null
        // until then.
        EnsureBuilt();
        Instructions = Gather(Managers);
        if (_scroll?.Content is { } content) content.AnchoredPosition = Pos;
    }

    protected override void OnDisable()
    {
        // The content can already be destroyed when the window is disabled during teardown; Pos
        // then keeps its last value.
        if (_scroll?.Content is { } content && !content.IsMissing()) Pos = content.AnchoredPosition;
    }

    /// <summary>The present managers' sections, by ascending order; equal orders keep the managers' order. A manager
    /// that fails to describe itself is logged and left out.</summary>
    public static List<DiagnosticInstruction> Gather(IEnumerable<IManager?> managers)
    {
        var sections = new List<DiagnosticInstruction?>();
        foreach (var m in managers)
        {
            // Reads as null, or an engine object that is destroyed: a destroyed manager can still
            // be a non-null reference. Managers that are not engine objects pass on the null test
            // alone.
            if (m is null || m is EngineObject o && o.IsDestroyed) continue;
            try { sections.Add(m.CompileDiagnostic()); }
            catch (Exception e) { Debugger.LogException(nameof(DiagnosticWindow), nameof(Gather), e, m.GetType().Name); }
        }
        return DiagnosticInstruction.InDisplayOrder(sections);
    }

    // The immediate-mode pass: every frame the sections are drawn again onto widgets kept from the frame before.
    protected override void LateUpdate()
    {
        if (_canvas is null || _canvasObject is null) return;
        if (Instructions is null)
        {
            // Only the child canvas is switched off, so this behaviour keeps receiving LateUpdate
            // and can switch it on again once Instructions is set.
            _canvasObject.SetActiveOptimized(false);
            return;
        }
        _canvasObject.SetActiveOptimized(true);
        if (_closeClicked)
        {
            _closeClicked = false;
            Hide();
            return;
        }
        _canvas.Begin();
        foreach (var section in Instructions)
        {
            // Caught per section, and a button's callback runs inside Render too, so a throwing
            // test action costs only the rest of its own section. Widgets drawn before the throw
            // stay, and the next section continues at the current cursor.
            try { section.Render(_canvas); }
            catch (Exception e) { Debugger.LogException(nameof(DiagnosticWindow), "Render", e, section.Header); }
        }
        _canvas.End();
    }

    /// <summary>What the scroll area shows, top to bottom ("label:..." and "button:...").</summary>
    public IReadOnlyList<string> ShownItems => (IReadOnlyList<string>?)_canvas?.Shown() ?? Array.Empty<string>();

    public Button? CloseButton => _close;

    /// <summary>Taps the shown button with this caption (tests and tools); false when none is shown.</summary>
    public bool Press(string caption) => _canvas?.Press(caption) ?? false;

    private void EnsureBuilt()
    {
        // _canvasObject marks the build as done, which makes repeated calls harmless to the
        // existing widgets.
        if (_canvasObject is not null) return;
        var canvas = new GameObject("Canvas", typeof(RectTransform), true, GameObject);
        canvas.AddComponent<Canvas>().SortingOrder = SortingOrder;
        _canvasObject = canvas;


        var backdrop = new GameObject("Backdrop", typeof(RectTransform), true, canvas);
        ((RectTransform)backdrop.Transform).Stretch();
        backdrop.AddComponent<Image>().Color = Color.Black.WithAlpha(0.55f);

        var panel = new GameObject("Panel", typeof(RectTransform), true, canvas);
        var panelRect = (RectTransform)panel.Transform;
        panelRect.Stretch(32, 32, 32, 32);
        var face = panel.AddComponent<Image>();
        face.Shape = ImageShape.RoundedPanel;
        face.EdgeHeight = 6;
        face.Color = UIColors.Panel;

        // The title spans the panel width less 520 and starts 40 in, so it ends 480 from the right
        // edge. The close button reaches 40 + 400 = 440 from that edge, which leaves a gap of 40.
        var title = new GameObject("Title", typeof(RectTransform), true, panel);
        ((RectTransform)title.Transform).Set(new(0, 1), new(1, 1), new(0, 1), new(40, -40), new(-520, 120));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Diagnostics";
        titleText.FontSize = 60;
        titleText.Bold = true;
        titleText.Color = UIColors.Ink;
        titleText.Alignment = TextAnchor.MiddleLeft;
        titleText.RaycastTarget = false;

        var close = UIControls.Button.Instantiate(panelRect, skin: "ButtonDanger");
        ((RectTransform)close.Transform).Set(new(1, 1), new(1, 1), new(1, 1), new(-40, -40), new(400, 120));
        close.Name = CloseCaption;
        close.GetComponentInChildren<Text>(includeInactive: true)!.Value = CloseCaption;
        _close = close.GetComponent<Button>()!;
        _close.OnClick.SubscribeWithStateUntilDestroy(this, static (_, w) => w._closeClicked = true, _close);

        // The title row ends 40 + 120 = 160 below the panel's top, so the top inset of 190 keeps
        // the scroll area 30 clear of it.
        var scroll = UIControls.ScrollView.Instantiate(panelRect);
        ((RectTransform)scroll.Transform).Stretch(left: 40, bottom: 40, right: 40, top: 190);
        _scroll = scroll.GetComponent<ScrollRect>()!;
        _canvas = new WidgetCanvas(_scroll.Content!);
    }

    /// <summary>Draws labels and buttons as engine widgets, reusing the ones made on earlier frames: the n-th call of a
    /// pass lands on the n-th widget, so a steady window makes no new objects.</summary>
    private sealed class WidgetCanvas(RectTransform content) : IDiagnosticCanvas
    {
        /// <summary>
        /// A slot's index is its place in the call order and also its sibling index under the
        /// content, so the two must change together.
        /// </summary>
        private readonly List<Slot> _slots = new();
        private int _cursor;

        private sealed class Slot
        {
            public GameObject Root = null!;
            public Text Text = null!;
            /// <summary>
            /// Null marks a label slot; Next and Shown tell the two kinds apart by it.
            /// </summary>
            public Button? Button;
            public bool Clicked;
        }

        public void Begin() => _cursor = 0;

        /// <summary>
        /// Leftover slots are hidden, not destroyed, so a later, longer pass can take them again.
        /// With five slots and three calls, the cursor stands at 3 and slots 3 and 4 go dark.
        /// </summary>
        public void End()
        {
            for (var i = _cursor; i < _slots.Count; i++) _slots[i].Root.SetActiveOptimized(false);
        }

        public void Label(string text) => Show(Next(button: false), text);

        public bool Button(string caption)
        {
            var slot = Next(button: true);
            Show(slot, caption);
            // Reading clears the latch, so a press is reported to one pass only, and several
            // clicks between two passes count as one.
            var clicked = slot.Clicked;
            slot.Clicked = false;
            return clicked;
        }

        private static void Show(Slot slot, string text)
        {
            if (slot.Text.Value != text) slot.Text.Value = text;
            slot.Root.SetActiveOptimized(true);
        }

        private Slot Next(bool button)
        {
            Slot slot;
            // A slot is reused only when its kind matches. If the slots are label, button, button
            // and a pass asks for two labels, slot 0 is reused, slot 1 is destroyed and replaced
            // by a label, and End hides slot 2.
            if (_cursor < _slots.Count && (_slots[_cursor].Button is not null) == button) slot = _slots[_cursor];
            else
            {
                slot = button ? MakeButton() : MakeLabel();
                if (_cursor < _slots.Count)
                {
                    EngineObject.Destroy(_slots[_cursor].Root);
                    _slots[_cursor] = slot;
                }
                else _slots.Add(slot);
                // A replacement is created after its siblings exist, so it must be moved to the
                // cursor's place to keep the visual order equal to the call order.
                slot.Root.SiblingIndex = _cursor;
            }
            _cursor++;
            return slot;
        }

        private Slot MakeLabel()
        {
            var go = new GameObject("Label", typeof(RectTransform), true, content.GameObject);
            var text = go.AddComponent<Text>();
            text.FontSize = 46;
            text.Bold = true;
            text.Color = UIColors.Ink;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
            go.AddComponent<LayoutElement>().MinHeight = 80;
            return new Slot { Root = go, Text = text };
        }

        private Slot MakeButton()
        {
            var go = UIControls.Button.Instantiate(content, skin: "ButtonSecondary");
            go.AddComponent<LayoutElement>().PreferredHeight = 120;
            var slot = new Slot { Root = go, Text = go.GetComponentInChildren<Text>(includeInactive: true)!, Button = go.GetComponent<Button>() };
            slot.Text.FontSize = 40;
            // The subscription is bound to the button's object, so it ends when Next destroys that
            // object to replace the slot.
            slot.Button!.OnClick.SubscribeWithStateUntilDestroy(slot, static (_, s) => s.Clicked = true, go);
            return slot;
        }

        public List<string> Shown()
        {
            var list = new List<string>();
            foreach (var s in _slots)
                if (s.Root.ActiveSelf) list.Add((s.Button is null ? "label:" : "button:") + s.Text.Value);
            return list;
        }

        /// <summary>
        /// Considers only section buttons, not the close button, and the first match wins among
        /// equal captions. The test is ActiveInHierarchy, so a hidden window refuses the press
        /// although Shown, which reads ActiveSelf, still lists its items. The click only latches;
        /// the section's action runs in the next LateUpdate.
        /// </summary>
        public bool Press(string caption)
        {
            foreach (var s in _slots)
            {
                if (s.Button is null || !s.Root.ActiveInHierarchy || s.Text.Value != caption) continue;
                s.Button.Click();
                return true;
            }
            return false;
        }
    }
}

/// <summary>Opens and closes the diagnostics window with a function key, in developer builds only.</summary>
public sealed class DiagnosticsHotkey : Behaviour
{
    /// <summary>F12.</summary>
    public int FunctionKey = 12;
    private bool? _allowed;

    public Build.BuildPreferences? Preferences;

    [Inject]
    public void Construct(Build.BuildPreferences preferences) => Preferences = preferences;

    /// <summary>
    /// Decided on first read and then kept, so a later change of Preferences has no effect. Without
    /// injected preferences they are loaded here.
    /// </summary>
    public bool Allowed => _allowed ??= (Preferences ?? Build.BuildPreferences.Load()).IsDefined(Build.BuildPreferences.PREPROCESSOR_DEBUGGABLE);

    protected override void Update()
    {
        // The key is tested first, so the preferences are not consulted until the key is first
        // pressed.
        if (!GameEngine.Require().Input.FunctionKeyPressed(FunctionKey) || !Allowed) return;
        DiagnosticWindow.Instance.Toggle();
    }
}
