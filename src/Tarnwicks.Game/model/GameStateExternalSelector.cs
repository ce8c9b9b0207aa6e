/*
 * Lets a developer pick one of the slots listed by GameStateExternalManager and returns the answer
 * as a task. ActivateAsync creates the pending task and then enables the object; enabling reads
 * the slots, fills a page with pooled rows and wires the buttons. Clicking a row only marks it in
 * SelectedElement, which the rows watch to switch their panels. Load, New, an empty slot list or
 * destruction completes the task. BuildTemplate assembles the whole view in code, including the
 * hidden row that the pool uses as its model.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.IO;
using Tarnwicks.Utils;
using Tarnwicks.Serialization;

namespace Tarnwicks.State
{
    /// <summary>The developer's paged chooser of save slots shown at boot: a slot's state file, or a new game.</summary>
    public class GameStateExternalSelector : Behaviour
    {
        /// <summary>
        /// First and last slot on the page, counted from one, then the total: the third page of 120
        /// slots at 50 a page reads "101-120 (120)".
        /// </summary>
        public const string StatusFormat = "{0}-{1} ({2})";

        public Text? TextSavePath;
        public Button? ButtonLoad;
        public Button? ButtonNew;
        public Text? TextFileStatus;
        public Button? ButtonNext;
        public Button? ButtonPrevious;
        public GameObject? ContainerLoader;
        private ObjectPooler<ExternalStateElement>? mElementPooler;
        public ExternalStateElement? Preset;
        public ReactiveProperty<ExternalStateElement?> SelectedElement { get; } = new(null);
        /// <summary>
        /// Snapshot taken on each enable; slots saved while the chooser is open do not appear until
        /// it is shown again.
        /// </summary>
        public ExternalSaveFile[] SaveMaps = [];
        /// <summary>
        /// Zero-based page number, not a slot index. It outlives a showing, so OnEnable clamps it
        /// against the new list.
        /// </summary>
        public int CurrentIndex;
        public int ItemPerPages = 50;
        public TaskCompletionSource<string?>? CompletionSource;
        public SerializationManager? SerializationManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializer) => SerializationManager = serializer;

        public ObjectPooler<ExternalStateElement> ElementPooler
        {
            // Built on first use, because the template fills in Preset only after the component
            // has been added.
            get
            {
                if (mElementPooler is not null) return mElementPooler;
                var preset = Preset ?? throw new InvalidOperationException("The chooser has no row template.");
                // Without an injected serializer a plain pool is used, so the chooser still works
                // when Construct was not called.
                var pool = SerializationManager?.Create<ObjectPooler<ExternalStateElement>>() ?? new ObjectPooler<ExternalStateElement>();
                // Rows go under the preset's own parent, the scroll view's content, so the preset
                // must already be placed there.
                pool.Setup(preset.Transform.Parent!, preset, 3);
                // The field is set only after Setup succeeds; if Setup throws, the next access
                // tries again.
                return mElementPooler = pool;
            }
        }

        /// <summary>Shows the chooser and answers the choice: a state file path, or null for a new game.</summary>
        public Task<string?> ActivateAsync()
        {
            // Must exist before the object is enabled, since OnEnable answers at once when there
            // are no slots. Asynchronous continuations keep the awaiting code, which destroys this
            // chooser, from running inside a click handler or OnDestroy.
            CompletionSource = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = CompletionSource.Task;
            // The page is built on enable, so an already shown chooser is shown again.
            if (GameObject.ActiveSelf) GameObject.SetActiveOptimized(false);
            GameObject.SetActiveOptimized(true);
            return task;
        }

        public void SelectElement(ExternalStateElement? element) => SelectedElement.Value = element;

        /// <summary>Completes the pending choice; a later one is ignored.</summary>
        public void OnFileSelected(string? path) => CompletionSource?.TrySetResult(path);

        // A chooser torn down with its scene before anyone chose answers a new game, so the boot does not wait for ever.
        protected override void OnDestroy() => OnFileSelected(null);

        protected override void OnEnable()
        {
            TextSavePath.SetLocalText(GameStateExternalManager.RootSavePath);
            ElementPooler.Sweep();
            // The selection is a row object, and rows are reused between showings; clearing it
            // stops Load from answering with a choice made in an earlier showing.
            SelectedElement.Value = null;
            SaveMaps = GameStateExternalManager.LoadSaveMapping();
            // With nothing to choose from, the answer is a new game and no click is awaited; no
            // page is built and no button is wired.
            if (SaveMaps.Length == 0)
            {
                OnFileSelected(null);
                return;
            }
            // The list may have shrunk since the last showing: page 2 of 120 slots becomes page 1
            // when 60 are left at 50 a page.
            CurrentIndex = Math.Clamp(CurrentIndex, 0, LastPage);
            BuildPage();
            // These subscriptions end on disable, so each enable makes them afresh without
            // doubling the handlers. Load does nothing until a row is selected.
            ButtonLoad?.OnClick.SubscribeUntilDisableOrDestroy(_ =>
            {
                if (SelectedElement.Value is { } selected) OnFileSelected(selected.FilePath);
            }, this);
            ButtonNew?.OnClick.SubscribeUntilDisableOrDestroy(_ => OnFileSelected(null), this);
            ButtonNext?.OnClick.SubscribeUntilDisableOrDestroy(_ => Turn(+1), this);
            ButtonPrevious?.OnClick.SubscribeUntilDisableOrDestroy(_ => Turn(-1), this);
        }

        /// <summary>
        /// Zero-based. Subtracting one keeps a full last page from adding an empty one: 100 slots
        /// at 50 a page give 99 / 50 = 1, and 101 give 2. Math.Max prevents a division by zero.
        /// </summary>
        private int LastPage => SaveMaps.Length == 0 ? 0 : (SaveMaps.Length - 1) / Math.Max(1, ItemPerPages);

        private void Turn(int by)
        {
            ContainerLoader.SetActiveOptimized(true);
            // Clamping makes a turn past either end rebuild the same page instead of leaving the
            // list.
            CurrentIndex = Math.Clamp(CurrentIndex + by, 0, LastPage);
            BuildPage();
            ContainerLoader.SetActiveOptimized(false);
        }

        /// <summary>The page's first slot and the end of its range (exclusive).</summary>
        public (int First, int End) PageRange()
        {
            var first = Math.Max(0, CurrentIndex * ItemPerPages);
            // The last page may be short: page 2 of 120 slots at 50 a page starts at 100 and ends
            // at 120, not 150.
            var end = Math.Min(SaveMaps.Length, first + ItemPerPages);
            return (first, end);
        }

        public void BuildPage()
        {
            var (first, end) = PageRange();
            var pool = ElementPooler;
            pool.Sweep();
            for (var i = first; i < end; i++)
            {
                var file = SaveMaps[i];
                // The row's OnEnable reads what Setup stores, so Setup has to run before the row
                // is enabled.
                pool.Rent(initialize: (row, _) => row.Setup(this, file, OnFileSelected));
            }
            // The exclusive end equals the one-based number of the last slot, so only the first
            // needs one added.
            TextFileStatus.SetLocalText(string.Format(GameStateExternalManager.NameCulture, StatusFormat, first + 1, end, SaveMaps.Length));
            // Hidden when the page ends exactly at the last slot: 100 slots on page 1 give 100 >
            // 100, which is false.
            ButtonNext.SetActiveOptimized(SaveMaps.Length > first + ItemPerPages);
            ButtonPrevious.SetActiveOptimized(CurrentIndex != 0);
        }

        // ---- template ----

        /// <summary>Adds the chooser's template to the catalogue once.</summary>
        public static ViewTemplate Register(AssetCatalogue catalogue)
        {
            // An entry already under this key wins, so repeated boots with one catalogue do not
            // register it twice.
            if (catalogue.TryGet(GameStateExternalManager.SelectorTemplate, out var known)) return known;
            catalogue.Register(Template);
            return Template;
        }

        /// <summary>
        /// Instances start inactive so that OnEnable waits for ActivateAsync; run earlier, it would
        /// find no CompletionSource and an answer for an empty list would be lost.
        /// </summary>
        public static readonly ViewTemplate Template = new(GameStateExternalManager.SelectorTemplate, BuildTemplate, activeOnInstantiate: false);

        private static UINode BuildTemplate(UIBuilder b)
        {
            var root = b.Root("GameStateExternalSelector").Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 1000; })
                .Image(UIColors.Panel)
                .Add<GameStateExternalSelector>(out var selector);
            root.Child("SavePath").Anchor(AnchorPreset.StretchTop, 0, -40, -80, 80)
                .Text("", 34, UIColors.Ink, out var savePath);
            root.Child("Status").Anchor(AnchorPreset.StretchTop, 0, -130, -80, 70)
                .Text("", 40, UIColors.Ink, out var status, bold: true);

            root.Nest(UIControls.ScrollView, out var scroll);
            b.Node(scroll).Anchor(AnchorPreset.Stretch).Stretch(40, 220, 40, 360);
            var content = scroll.GetComponent<ScrollRect>()!.Content!.GameObject;
            var rowNode = b.Node(content).Child("Row").LayoutElement(preferredHeight: 150)
                .Add<Button>(out var rowButton)
                .Add<ExternalStateElement>(out var row);
            rowNode.Child("NotSelected").Stretch().Panel(UIColors.Track, out _);
            var selected = rowNode.Child("Selected").Stretch().Panel(UIColors.Secondary, out _);
            rowNode.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -10, -40, 60)
                .Text("", 36, UIColors.Ink, out var rowName, TextAnchor.MiddleLeft, bold: true);
            rowNode.Child("Description").Anchor(AnchorPreset.StretchBottom, 0, 10, -40, 80)
                .Text("", 26, UIColors.Ink, out var rowDescription, TextAnchor.UpperLeft);
            row.Element = rowButton;
            row.TextElement = rowName;
            row.TextDescription = rowDescription;
            row.ContainerSelected = selected.GameObject;
            // Looked up by name because the node was not kept above; renaming the child there
            // alone would leave this field null without an error here.
            row.ContainerNotSelected = rowNode.GameObject.Transform.Find("NotSelected")?.GameObject;

            Button Control(string name, string label, float x, float y, string skin)
            {
                root.Nest(UIControls.Button, out var instance, skin);
                b.Node(instance).Anchor(AnchorPreset.Bottom, x, y, 420, 130);
                instance.Name = name;
                // The nested button control must have a "Label" child with a Text; otherwise
                // building the template throws.
                instance.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = label;
                return instance.GetComponent<Button>()!;
            }

            selector.ButtonPrevious = Control("Previous", "Previous", -250, 220, "ButtonSecondary");
            selector.ButtonNext = Control("Next", "Next", 250, 220, "ButtonSecondary");
            selector.ButtonNew = Control("New", "New", -250, 70, "ButtonBoost");
            selector.ButtonLoad = Control("Load", "Load", 250, 70, "ButtonPrimary");

            var loader = root.Child("Loader", active: false).Stretch().Image(new Color(0, 0, 0, 100));
            loader.Child("Label").Stretch().Text("Loading...", 60, Color.White);
            selector.TextSavePath = savePath;
            selector.TextFileStatus = status;
            selector.ContainerLoader = loader.GameObject;
            // ElementPooler throws without this row.
            selector.Preset = row;
            return root;
        }
    }

    /// <summary>One slot in the chooser: its name, its description and whether it is the chosen one.</summary>
    public class ExternalStateElement : Behaviour
    {
        public const string LoadingText = "Loading...";

        public Button? Element;
        public Text? TextElement;
        public Text? TextDescription;
        public GameObject? ContainerSelected;
        public GameObject? ContainerNotSelected;
        [Optional] public GameStateExternalSelector? Parent;
        public string? FilePath;
        public string? DescriptionPath;
        public Action<string?>? CallBack;

        /// <summary>
        /// Only stores the values; the texts, panels and click handler follow in OnEnable.
        /// </summary>
        public void Setup(GameStateExternalSelector parent, ExternalSaveFile file, Action<string?> callback)
        {
            Parent = parent;
            FilePath = file.FilePath;
            DescriptionPath = file.DescriptionPath;
            CallBack = callback;
        }

        /// <summary>The slot's name as shown: its path below the root folder.</summary>
        public string DisplayName => FilePath is null ? "" : Path.GetRelativePath(GameStateExternalManager.RootSavePath, FilePath);

        /// <summary>
        /// Subscribing to SelectedElement delivers its current value at once, so the row starts
        /// with the right panel. Later changes reach the other shown rows too, which is how the
        /// previously selected one switches itself off.
        /// </summary>
        protected override void OnEnable()
        {
            TextElement.SetLocalText(DisplayName);
            if (Parent is { } parent)
                parent.SelectedElement.SubscribeUntilDisableOrDestroy(selected =>
                {
                    var isSelected = ReferenceEquals(selected, this);
                    ContainerSelected.SetActiveOptimized(isSelected);
                    ContainerNotSelected.SetActiveOptimized(!isSelected);
                }, this);
            Element?.OnClick.SubscribeUntilDisableOrDestroy(_ => Parent?.SelectElement(this), this);
            // Not awaited, so a page of rows appears without waiting for the description files.
            LoadDescriptionAsync().ForgetWithException();
        }

        public async Task LoadDescriptionAsync()
        {
            TextDescription.SetLocalText(LoadingText);
            // Copied before the await, because the pool may give this row to another slot while
            // the file is read; the check afterwards compares against this copy.
            var path = DescriptionPath;
            if (path is null) return;
            var (text, _) = await IOManager.LoadStringAsync(path);
            // A row given to another slot meanwhile keeps that slot's description.
            if (this.IsMissing() || DescriptionPath != path) return;
            // A null text clears the loading message rather than leaving it on the row.
            TextDescription.SetLocalText(text ?? "");
        }
    }
}
