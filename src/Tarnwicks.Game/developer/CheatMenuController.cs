/*
 * Runs the developer panel: it turns a list of commands into buttons, opens and closes the
 * sub-panels, adds currency from typed numbers and keeps two live read-outs. Injection fills the
 * managers, Setup names the factory, and Initialized builds the buttons once; showing the panel
 * does nothing before that. Setup has to come before Initialized and before the component is
 * enabled, because both read the factory at that moment and do not follow later changes. A press
 * goes through ExecuteButtonTapAsync, which runs the command and renews its caption. Inventory
 * changes from the number fields are made while the state lock is held.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Server;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>The developer panel of the game scene: a grid of command buttons made once from the catalogue, three
    /// sub-panels (stories, seasons, fight levels), the add-inventory fields, the benchmark panel and two read-outs.
    /// It shows only in builds that allow developer tools (<see cref="IsAllowed"/>).</summary>
    public partial class CheatMenuController : Behaviour
    {
        public const string LogTag = nameof(CheatMenuController);
        public const string DebugMenuOrigin = "DebugMenu";
        /// <summary>
        /// The three value keys store the last accepted amount of each number field, so the fields
        /// come back filled at the next enabling.
        /// </summary>
        public const string CashValueKey = "CheatCashValue";
        public const string SuperCashValueKey = "CheatSuperCashValue";
        public const string InfluenceValueKey = "CheatInfluenceValue";
        public const string BottleNeckStatusKey = "BottleNeckStatus";
        /// <summary>
        /// Compared with the inventory IDs of the game config. If it matches none,
        /// SuperCashInventory searches by type instead.
        /// </summary>
        public const string SuperCashInventoryID = "Cash";
        /// <summary>
        /// Both the length of the collecting window and the divisor that turns its sum into a rate,
        /// so changing it keeps the read-out a per-second figure.
        /// </summary>
        public const double IncomeWindowSeconds = 60;

        /// <summary>
        /// These references are wired in the scene and can be empty. The code checks them before
        /// use or goes through null-conditional calls, so a partly wired panel works with the parts
        /// it has.
        /// </summary>
        [SerializeField] public GameObject? ContainerGO;
        [SerializeField] public Transform? Container;
        [SerializeField] public GameObject? ContainerAddInventory;
        [SerializeField] public UIButtonRenderer? ButtonAddInventoryClose;
        [SerializeField] public InputField? InputFieldCash;
        [SerializeField] public UIButtonRenderer? ButtonAddCash;
        [SerializeField] public InputField? InputFieldSuperCash;
        [SerializeField] public UIButtonRenderer? ButtonAddSuperCash;
        [SerializeField] public InputField? InputFieldInfluence;
        [SerializeField] public UIButtonRenderer? ButtonAddInfluence;
        [SerializeField] public GameObject? ContainerStories;
        [SerializeField] public UIButtonRenderer? ButtonStoryContainerClose;
        [SerializeField] public LayoutGroup? LayoutGroupStory;
        [SerializeField] public StoryButtonsContainer? PresetStoryButtonsContainter;
        [SerializeField, Optional] public GameObject? ContainerNoStories;
        [SerializeField] public GameObject? ContainerSeasons;
        [SerializeField] public UIButtonRenderer? ButtonSeasonContainerClose;
        [SerializeField] public CheatMenuButton? PresetSeasonButton;
        [SerializeField] public GameObject? ContainerFightLevels;
        [SerializeField] public UIButtonRenderer? ButtonFightLevelsContainerClose;
        [SerializeField] public CheatMenuButton? PresetFightLevelButton;
        [SerializeField] public GameObject? BenchmarkContainer;
        [SerializeField] public UIButtonRenderer? BechmarkCloseButton;
        [SerializeField] public Text? BenchmarkText;
        [SerializeField] public Text? IdleCashText;
        [SerializeField] public Text? StateLockText;

        /// <summary>
        /// Null until the injection methods below have run. Members that use them fall back to a
        /// default or do nothing, which also lets the panel run without a full scene.
        /// </summary>
        public GameStateManager? GameStateManager;
        public GameConfigManager? GameConfigManager;
        public GamePrefs? GamePrefs;
        public SerializationManager? SerializationManager;
        public LocalizationManager? LocalizationManager;
        public GameStateIOManager? GameStateIOManager;
        public ServerManager? ServerManager;
        public FirebaseManager? FirebaseManager;
        public FacebookManager? FacebookManager;
        public TutorialController? TutorialController;
        public GameEventManager? GameEventManager;
        public GameScene? GameScene;
        public PopupManager? PopupManager;

        /// <summary>
        /// Injection is split over three methods by kind: state and config, services, and scene
        /// objects. None of them uses a manager; they only store it, so their order does not
        /// matter.
        /// </summary>
        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager, GamePrefs gamePrefs,
            SerializationManager serializationManager, LocalizationManager localizationManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
            GamePrefs = gamePrefs;
            SerializationManager = serializationManager;
            LocalizationManager = localizationManager;
        }

        [Inject]
        public void ConstructServices(GameStateIOManager gameStateIOManager, ServerManager serverManager, FirebaseManager firebaseManager,
            FacebookManager facebookManager, TutorialController tutorialController, GameEventManager gameEventManager)
        {
            GameStateIOManager = gameStateIOManager;
            ServerManager = serverManager;
            FirebaseManager = firebaseManager;
            FacebookManager = facebookManager;
            TutorialController = tutorialController;
            GameEventManager = gameEventManager;
        }

        [Inject]
        public void ConstructScene(GameScene gameScene, PopupManager popupManager)
        {
            GameScene = gameScene;
            PopupManager = popupManager;
        }

        /// <summary>Developer tools are for builds that define "DEBUGGABLE"; a release build leaves that out, and then
        /// the panel never opens. The window opens it only on "--developer" besides (<see cref="IsEnabled"/>).</summary>
        public static bool IsAllowed(Tarnwicks.Build.BuildPreferences? preferences) =>
            (preferences ?? Tarnwicks.Build.BuildPreferences.Load()).IsDefined(Tarnwicks.Build.BuildPreferences.PREPROCESSOR_DEBUGGABLE);

        /// <summary>Set by the host that asks for the developer panel (the window's "--developer").</summary>
        public static bool IsEnabled { get; set; }

        /// <summary>
        /// Opens the way for Show and ToggleMenu. It is raised at the start of Initialized and not
        /// lowered again.
        /// </summary>
        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Created at first use, so Setup or a subscriber can come first and both get the same
        /// property.
        /// </summary>
        private ReactiveProperty<FactorySetting?>? mFactorySetting;
        public ReactiveProperty<FactorySetting?> FactorySetting => mFactorySetting ??= new ReactiveProperty<FactorySetting?>(null);

        /// <summary>
        /// Written once per income window by SubscribeIncome and read by the idle cash line; it is
        /// zero until the first window ends.
        /// </summary>
        private ReactiveProperty<double>? mCollectionPerSecond;
        public ReactiveProperty<double> CollectionPerSecond => mCollectionPerSecond ??= new ReactiveProperty<double>(0);

        /// <summary>
        /// Static and made by the first caller, whose preferences give the starting value. Later
        /// callers get the same property and their preferences are not read. Setting the property
        /// does not by itself write the preference.
        /// </summary>
        private static ReactiveProperty<bool>? sShowBottleNeckDifference;
        /// <summary>Shared by every panel of the process; starts from the stored switch.</summary>
        public static ReactiveProperty<bool> GetShowBottleNeckDifference(GamePrefs? prefs) =>
            sShowBottleNeckDifference ??= new ReactiveProperty<bool>(prefs?.GetBool(BottleNeckStatusKey, false) ?? false);
        public ReactiveProperty<bool> ShowBottleNeckDifference => GetShowBottleNeckDifference(GamePrefs);
        /// <summary>
        /// Drops the shared property, so the next access reads the stored switch again. Anyone
        /// still holding the old property no longer sees changes made to the new one.
        /// </summary>
        internal static void ResetProcessState() => sShowBottleNeckDifference = null;

        /// <summary>
        /// Each value goes straight to the preferences with no copy here. Without preferences it
        /// reads as zero and a write is lost.
        /// </summary>
        public double CashValue { get => GamePrefs?.GetDouble(CashValueKey, 0) ?? 0; set => GamePrefs?.SetDouble(CashValueKey, value); }
        public double SuperCashValue { get => GamePrefs?.GetDouble(SuperCashValueKey, 0) ?? 0; set => GamePrefs?.SetDouble(SuperCashValueKey, value); }
        public double InfluenceValue { get => GamePrefs?.GetDouble(InfluenceValueKey, 0) ?? 0; set => GamePrefs?.SetDouble(InfluenceValueKey, value); }

        /// <summary>
        /// The first command button under the container serves as template, inactive ones included.
        /// It is remembered once found; a failed search is repeated at the next access.
        /// </summary>
        private CheatMenuButton? mCheatButtonPreset;
        public CheatMenuButton? CheatButtonPreset =>
            mCheatButtonPreset ??= Container is null ? null : Container.GameObject.GetComponentInChildren<CheatMenuButton>(includeInactive: true);

        /// <summary>
        /// The three pools are made at first use. A pool that could not be made stays null and is
        /// tried again at the next access, and the builders then skip renting.
        /// </summary>
        private ObjectPooler<StoryButtonsContainer>? mStoryButtonContainerPooler;
        public ObjectPooler<StoryButtonsContainer>? StoryButtonContainerPooler => mStoryButtonContainerPooler ??= MakePool(PresetStoryButtonsContainter);
        private ObjectPooler<CheatMenuButton>? mSeasonButtonPooler;
        public ObjectPooler<CheatMenuButton>? SeasonButtonPooler => mSeasonButtonPooler ??= MakePool(PresetSeasonButton);
        private ObjectPooler<CheatMenuButton>? mFightLevelButtonPooler;
        public ObjectPooler<CheatMenuButton>? FightLevelButtonPooler => mFightLevelButtonPooler ??= MakePool(PresetFightLevelButton);

        private ObjectPooler<T>? MakePool<T>(T? preset) where T : Component
        {
            // A pool needs a live preset that has a parent, because the rented buttons are placed
            // under that same parent. Otherwise there is no pool and the sub-panel simply gets no
            // buttons.
            if (preset is null || IsMissing(preset) || preset.Transform.Parent is not { } parent) return null;
            return ObjectPooler<T>.Create(SerializationManager, parent, preset, 1);
        }

        /// <summary>The commands in grid order, made by <see cref="Initialized"/>; empty before.</summary>
        public IReadOnlyList<CheatMenuCommand> Commands => mCommands;
        /// <summary>
        /// Both lists are read-only to callers. Without a template the commands are still listed
        /// while no buttons are made, so an index in one need not exist in the other.
        /// </summary>
        private readonly List<CheatMenuCommand> mCommands = new();
        /// <summary>The generated buttons, one per command, in grid order.</summary>
        public IReadOnlyList<CheatMenuButton> Buttons => mButtons;
        private readonly List<CheatMenuButton> mButtons = new();

        /// <summary>Gives the panel the factory the player is in.</summary>
        public void Setup(FactorySetting? factorySetting) => FactorySetting.Value = factorySetting;

        /// <summary>Builds the command grid and the sub-panels, once.</summary>
        public void Initialized()
        {
            // The flag goes up before the building starts, so a second call, even one made during
            // the building, returns here and cannot double the buttons.
            if (IsInitialized) return;
            IsInitialized = true;
            mCommands.Clear();
            mCommands.AddRange(BuildCommands());
            foreach (var command in mCommands)
                if (GenerateButton(command) is { } button) mButtons.Add(button);
            // The season and fight buttons are made from the factory set at this moment. A factory
            // given to Setup later changes the property but not these buttons.
            BuildStoryButtons();
            BuildSeasonButtons();
            BuildFightLevelButtons();
        }

        /// <summary>
        /// Zero without a factory or without seasons, which leaves the season panel empty.
        /// </summary>
        private int SeasonCount => FactorySetting.Value?.Seasons?.Length ?? 0;

        private void BuildSeasonButtons()
        {
            var pool = SeasonButtonPooler;
            for (var i = 0; i < SeasonCount; i++)
            {
                // The press handler needs its own copy, because a for loop has one variable for
                // all its rounds. With three seasons, handlers that captured it would each load
                // index 3, past the last one.
                var index = i;
                var caption = "Season " + (i + 1).ToString(CultureInfo.InvariantCulture);
                // Captions count from one and indexes from zero: "Season 1" loads index 0. The
                // tutorial is skipped before the season is loaded.
                pool?.Rent(initialize: (button, _) => button.Setup(caption, () =>
                {
                    SkipTutorial();
                    LoadSeason(index);
                }));
            }
        }

        /// <summary>One button per level of every fight section that leads on to another; a press opens that level's
        /// fight.</summary>
        private void BuildFightLevelButtons()
        {
            // Without a factory, or with one that has no fight game, there are no level buttons.
            if (FactorySetting.Value is not { FightGameSetting: { } fight }) return;
            var pool = FightLevelButtonPooler;
            foreach (var section in fight.FightGameSectionSetting)
            {
                if (section.Next is null) continue;
                for (var level = 1; level <= section.LastLevelNumber; level++)
                {
                    // The level is copied for the same reason as the season index: the press comes
                    // after the loop has ended. A section with ID 2 and last level 3 gives the
                    // captions "Level 2-1", "Level 2-2" and "Level 2-3".
                    var (at, number) = (section, level);
                    var caption = "Level " + section.SectionID.ToString(CultureInfo.InvariantCulture) + "-" + level.ToString(CultureInfo.InvariantCulture);
                    pool?.Rent(initialize: (button, _) => button.Setup(caption, () => LoadFightLevel(at, number)));
                }
            }
        }

        /// <summary>
        /// Hiding works at any time, while opening waits for Initialized, so an empty grid is not
        /// shown.
        /// </summary>
        public void ToggleMenu()
        {
            if (ContainerGO is not null && ContainerGO.ActiveSelf) Hide();
            else if (IsInitialized) ContainerGO.SetActiveOptimized(true);
        }

        public void Show()
        {
            if (IsInitialized) ContainerGO.SetActiveOptimized(true);
        }

        /// <summary>
        /// The three toggled sub-panels are closed along with the grid, so the next opening starts
        /// with the grid alone.
        /// </summary>
        public void Hide()
        {
            ContainerFightLevels.SetActiveOptimized(false);
            ContainerStories.SetActiveOptimized(false);
            ContainerGO.SetActiveOptimized(false);
            ContainerSeasons.SetActiveOptimized(false);
        }

        /// <summary>
        /// Tells whether the container itself is switched on, not whether its parents are;
        /// ToggleMenu decides by the same flag.
        /// </summary>
        public bool IsShown => ContainerGO is { ActiveSelf: true };

        /// <summary>
        /// The layout is refreshed after the toggle, so that it is computed for the state the panel
        /// has just taken.
        /// </summary>
        public void ToggleStoryContainer()
        {
            ToggleSubPanel(ContainerStories);
            LayoutGroupStory?.RefreshLayout();
        }

        public void ToggleSeasonContainer() => ToggleSubPanel(ContainerSeasons);
        public void ToggleFightContainer() => ToggleSubPanel(ContainerFightLevels);

        private void ToggleSubPanel(GameObject? panel)
        {
            if (panel is null) return;
            // Holds the wanted state, taken before the switch. Only opening goes on to take the
            // interface lock; closing gives it back, because the lock is tied to the panel being
            // disabled or destroyed.
            var open = !panel.ActiveSelf;
            panel.SetActive(open);
            if (!open) return;
            // The interface stays in the popup mode while the sub-panel is open.
            GameScene?.GameInterfaceController?.InterfaceLocker.Add(Interface.GameInterfaces.Popup).DisposeWhenDisableOrDestroy(panel);
        }

        /// <summary>Makes one command button from the template; none without a template (headless use).</summary>
        private CheatMenuButton? GenerateButton(CheatMenuCommand command)
        {
            var preset = CheatButtonPreset;
            if (preset is null || Container is null) return null;
            // A live scene creates the button through its own prefab method. Without one, or with
            // one already destroyed, a plain copy of the template is used.
            var button = GameScene is { } scene && !IsMissing(scene)
                ? scene.InstantiatePrefabForComponent<CheatMenuButton>(preset.GameObject, Container)
                : Copy(preset);
            if (button is null) return null;
            button.TextElement.SetLocalText(command.Title());
            // A command without a colour gets a white face and keeps the template's caption
            // colour. For the caption rule the three channels are summed and compared with 288:
            // 40, 60 and 80 make 180 and turn the caption white, while 100, 100 and 100 make 300
            // and leave it.
            if (button.BackgroundImage is { } background) background.Color = command.BackgroundColor ?? Color.White;
            // A dark face (Diagnose) takes a light caption.
            if (command.BackgroundColor is { } face && button.TextElement is { } caption && face.R + face.G + face.B < 3 * 96) caption.Color = Color.White;
            if (button.ButtonElement is { } element)
            {
                // A long-press command repeats while the button is held; the others run once per
                // click. The pause signal is handed to the repeater, and without an event manager
                // a stream that never fires takes its place.
                var trigger = command.CanLongPress
                    ? element.RepeatWhileHeld(GameEventManager?.OnApplicationPaused ?? Observable.Never<Unit>())
                    : element.OnClickAsObservable();
                // The panel, button and command travel as subscription state, so the static
                // handler captures nothing. The subscription lives until the panel is destroyed,
                // because the buttons are built once and must still work after the panel was
                // disabled and enabled again.
                trigger.Subscribe((this, button, command), static (_, s) =>
                    s.Item1.ExecuteButtonTapAsync(s.button, s.command).ForgetWithException(false)).AddTo(mDestroyDisposables);
            }
            // The template may be inactive, and a copy of it would be too, so the new button is
            // switched on here.
            button.GameObject.SetActive(true);
            return button;
        }

        private CheatMenuButton? Copy(CheatMenuButton preset)
        {
            var copy = ObjectCopier.Copy(preset.GameObject, Container);
            return copy.GetComponent<CheatMenuButton>();
        }

        /// <summary>
        /// Holds the press subscriptions of the generated buttons. Those made in OnEnable are tied
        /// to disabling instead and do not belong here.
        /// </summary>
        private readonly CompositeDisposable mDestroyDisposables = new();

        /// <summary>One press: the busy look while an awaitable command runs, then the caption again from its rule. A
        /// failure keeps the caption as it was (the caller logs it), but the button comes back so it can be tried again.</summary>
        public async Task ExecuteButtonTapAsync(CheatMenuButton? button, CheatMenuCommand command)
        {
            // A command may have an awaitable part, a plain part or both; the awaitable one runs
            // to its end first. If it throws, the plain part and the caption are skipped.
            if (command.CallBackAsync is { } run)
            {
                if (button is not null) button.Processing.Value = true;
                try
                {
                    await run();
                }
                finally
                {
                    // In a finally block, so a failed or cancelled command does not leave the
                    // button looking busy.
                    if (button is not null) button.Processing.Value = false;
                }
            }
            command.CallBack?.Invoke();
            // The title is asked for again after the run, because a command can change the very
            // state its caption shows, such as a switch.
            if (button is not null) button.TextElement.SetLocalText(command.Title());
        }

        /// <summary>
        /// Wires the fixed controls at each enabling. The subscriptions end when the panel is
        /// disabled, so enabling it again does not double them. IsEnabled must be set beforehand,
        /// since raising it later wires nothing until the next enabling.
        /// </summary>
        protected override void OnEnable()
        {
            // A regular player's scene carries the panel unused: nothing is wired for it.
            if (!IsEnabled) return;
            BechmarkCloseButton?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => BenchmarkContainer.SetActiveOptimized(false), this);
            ButtonStoryContainerClose?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => ToggleStoryContainer(), this);
            ButtonSeasonContainerClose?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => ToggleSeasonContainer(), this);
            ButtonFightLevelsContainerClose?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => ToggleFightContainer(), this);
            ButtonAddInventoryClose?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => ContainerAddInventory.SetActiveOptimized(false), this);

            // The fields show the remembered amounts, and typing changes nothing stored. The
            // handlers below read the field at the moment of the click, so they take what is typed
            // then.
            if (InputFieldCash is not null) InputFieldCash.Text = NumberText(CashValue);
            if (InputFieldSuperCash is not null) InputFieldSuperCash.Text = NumberText(SuperCashValue);
            if (InputFieldInfluence is not null) InputFieldInfluence.Text = NumberText(InfluenceValue);
            ButtonAddCash?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => AddFromField(InputFieldCash?.Text, AddInventoryField.Cash), this);
            ButtonAddSuperCash?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => AddFromField(InputFieldSuperCash?.Text, AddInventoryField.SuperCash), this);
            ButtonAddInfluence?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => AddFromField(InputFieldInfluence?.Text, AddInventoryField.Influence), this);

            SubscribeIncome();
            SubscribeIdleCashText();
            SubscribeStateLockText();
        }

        protected override void OnDestroy() => mDestroyDisposables.Dispose();

        /// <summary>
        /// Written the way TryParseAmount reads it, so a remembered amount comes back as the same
        /// number whatever the device's language: 1234.5 gives "1234.5".
        /// </summary>
        public static string NumberText(double value) => value.ToString("R", CultureInfo.InvariantCulture);

        /// <summary>
        /// Names the number field a press came from. Influence has no case of its own in
        /// FieldInventory or AddFromField but falls to their default, and a new member would do the
        /// same until it gets its own case in both.
        /// </summary>
        public enum AddInventoryField
        {
            Cash = 0,
            SuperCash = 1,
            Influence = 2,
        }

        /// <summary>The inventory a number field adds to: the first of the factory the player is in, the player-wide
        /// "Cash" (the super cash when no inventory has that id), or the last of the panel's factory.</summary>
        public IInventoryState? FieldInventory(AddInventoryField field) => field switch
        {
            AddInventoryField.Cash => UserFactoryState?.InventoryStateList.FirstOrDefault(),
            AddInventoryField.SuperCash => SuperCashInventory?.State,
            _ => (FactorySetting.Value?.Inventory?.LastOrDefault())?.State,
        };

        private Tarnwicks.Config.Entity.GlobalInventorySetting? SuperCashInventory
        {
            get
            {
                var all = GameConfigManager?.ConfigInternal?.Setting?.Inventory;
                if (all is null) return null;
                // Used only when the ID search found nothing. The null-conditional ID above and
                // the type test here both pass over null entries in the list.
                return all.FirstOrDefault(static i => i?.ID == SuperCashInventoryID)
                       ?? all.FirstOrDefault(static i => i is Tarnwicks.Config.Entity.GlobalSuperCashInventorySetting);
            }
        }

        /// <summary>Adds a field's number to its inventory and remembers it; text that is not a finite number is
        /// refused with a logged message and changes nothing. Answers whether it added.</summary>
        public bool AddFromField(string? text, AddInventoryField field)
        {
            // The text is checked first and the inventory second, both before anything is stored,
            // so a refused press leaves the remembered amount and the balances as they were.
            if (!TryParseAmount(text, out var amount, out var problem))
            {
                Debugger.LogError(LogTag, "AddFromField", problem, field);
                return false;
            }
            var inventory = FieldInventory(field);
            if (inventory is null)
            {
                Debugger.LogError(LogTag, "AddFromField", "There is no inventory to add to", field);
                return false;
            }
            // The amount is remembered under the field it came from, so the next enabling fills
            // that field with it.
            switch (field)
            {
                case AddInventoryField.Cash: CashValue = amount; break;
                case AddInventoryField.SuperCash: SuperCashValue = amount; break;
                default: InfluenceValue = amount; break;
            }
            // The amount is added while the lock is held. The lock is released when the statement
            // ends, also when the adding throws, so it cannot stay held.
            using (LockState("CheatMenuController.AddInventory"))
                inventory.Add(amount, true, OriginTrack.Create(DebugMenuOrigin, (string?)null));
            return true;
        }

        /// <summary>A number in the invariant culture (a point for decimals); NaN, infinities and empty text are refused.</summary>
        public static bool TryParseAmount(string? text, out double amount, out string problem)
        {
            amount = 0;
            if (string.IsNullOrWhiteSpace(text)) { problem = "The field is empty"; return false; }
            // The accepted style allows a sign, a decimal point and an exponent but no thousands
            // separators: "1e6" gives 1000000 and "-5" gives -5, while "1,000" is refused. Blanks
            // around the number are trimmed.
            if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out amount))
            {
                problem = "Not a number: '" + text + "'";
                return false;
            }
            // "NaN" parses without error, so it has to be caught here. The amount is set back to
            // zero, so a caller that ignores the answer does not get the bad value.
            if (!double.IsFinite(amount)) { problem = "Not a finite number: '" + text + "'"; amount = 0; return false; }
            problem = string.Empty;
            return true;
        }

        private void SubscribeIncome()
        {
            // Read once at enabling. Without a factory inventory nothing is subscribed and the
            // rate keeps its last value.
            if (FactorySetting.Value?.DefaultInventory?.State is not { } inventory) return;
            var sum = 0d;
            // The sum is shared by the two handlers: deliveries add to it, and the timer reads and
            // clears it. It starts at zero with each enabling.
            inventory.OnInventoryDelievered.SubscribeUntilDisableOrDestroy(a => sum += a, this);
            Observable.Interval(TimeSpan.FromSeconds(IncomeWindowSeconds)).SubscribeUntilDisableOrDestroy(_ =>
            {
                // An average over the window just ended: 1200 delivered in 60 seconds shows 20.
                // The clearing that follows keeps windows apart, so a quiet minute shows zero.
                CollectionPerSecond.Value = sum / IncomeWindowSeconds;
                sum = 0;
            }, this);
        }

        /// <summary>
        /// Joins four sources into one line that is rewritten whenever one of them changes.
        /// Combining waits until each source has given a value, so a missing one is replaced by a
        /// stream that gives a default at once; otherwise the line would stay blank.
        /// </summary>
        private void SubscribeIdleCashText()
        {
            if (IdleCashText is null) return;
            var factoryState = FactorySetting.Value?.State;
            // Follows the clock of the current player state and moves over when that state is
            // replaced. While there is no state the default date is given.
            var clock = GameStateManager?.PlayerStateReactive
                .Select(static p => p is null ? Observable.Return(default(DateTime)) : (Observable<DateTime>)p.Time)
                .Switch() ?? Observable.Return(default(DateTime));
            // The figure without boost is worked out when the idle income changes, so the two
            // numbers of a pair belong to the same moment.
            var idle = factoryState is null
                ? Observable.Return((0d, 0d))
                : factoryState.IdleIncome.Select(factoryState, static (income, s) => (income, s.GetIdleIncomeExceptBoost()));
            var away = factoryState?.TimeAway ?? (Observable<TimeSpan>)Observable.Return(TimeSpan.Zero);
            clock.CombineLatest(idle, CollectionPerSecond, away, static (c, i, p, a) => IdleCashLine(c, i.Item1, i.Item2, p, a))
                .SubscribeUntilDisableOrDestroy(text => IdleCashText.SetLocalText(text), this);
        }

        /// <summary>
        /// Depends only on its arguments, so the layout can be checked without a panel. The date is
        /// written in the invariant culture; without a player state it reads 01/01/0001 00:00:00.
        /// </summary>
        public static string IdleCashLine(DateTime clock, double idle, double exceptBoost, double perSecond, TimeSpan away) =>
            "Idle Cash: " + CurrencyFormatter.ToFormatted(idle, 0) + " - Except Boost: " + CurrencyFormatter.ToFormatted(exceptBoost, 0)
            + " - Idle Cash Per Sec: " + CurrencyFormatter.ToFormatted(perSecond, 0) + "\n"
            + "Time: " + clock.ToString(CultureInfo.InvariantCulture) + " - Time Away: " + away.ToString();

        private void SubscribeStateLockText()
        {
            if (StateLockText is null || GameStateManager is null) return;
            var sync = GameStateManager.SyncLock;
            // Shown once by hand, because the subscription below reports only changes and a lock
            // already held would otherwise stay unseen until the next one.
            ShowText(StateLockText, StateLockLine(sync));
            // Every hold and release, at once (the reactive count waits five frames after a release).
            sync.OnLockChanged.SubscribeUntilDisableOrDestroy(_ => ShowText(StateLockText, StateLockLine(sync)), this);
        }

        /// <summary>Writes a text, an empty one included (the localized text keeps its last text when handed an empty one).</summary>
        public static void ShowText(Text? element, string text)
        {
            element.SetLocalText(text);
            if (element is not null && text.Length == 0) element.Value = string.Empty;
        }

        /// <summary>The tags of the state lock's holders in the order taken, one a line; empty while it is free.</summary>
        public static string StateLockLine(ExecutionLock sync) =>
            sync.IsLocked ? string.Join("\r\n", sync.Locks.Select(static l => l.Tag ?? string.Empty)) : string.Empty;

        public void ToggleBenchmark()
        {
            // Asks whether the panel can really be seen. One that is switched on under a hidden
            // parent counts as closed, so the press refreshes its text and opens it.
            if (BenchmarkContainer is { ActiveInHierarchy: true })
            {
                BenchmarkContainer.SetActive(false);
                return;
            }
            // The text is made at opening and is not renewed while the panel stays open; close and
            // open it again for new figures.
            BenchmarkText.SetLocalText(BenchmarkLines());
            BenchmarkContainer.SetActiveOptimized(true);
        }

        public const string NoTimersText = "No timers were started in this run.";

        public static string BenchmarkLines()
        {
            var sb = new System.Text.StringBuilder();
            // The timers are locked while they are listed, because a change to the collection
            // during the loop would break it. Code that adds timers has to take the same lock for
            // this to hold.
            lock (GameEventManager.Timers)
                foreach (var (name, watch) in GameEventManager.Timers)
                    sb.Append(name).Append("- ").Append(((long)watch.Elapsed.TotalMilliseconds).ToString(CultureInfo.InvariantCulture)).Append("ms").Append('\n');
            return sb.Length == 0 ? NoTimersText : sb.ToString();
        }

        /// <summary>The state lock for one change made from the panel; released at once, which saves.</summary>
        public IDisposable LockState(string tag) => GameStateManager?.SyncLock.Lock(tag) ?? (IDisposable)Disposable.Empty;

        /// <summary>
        /// The factory the player is in, or the played one when there is none. It can differ from
        /// the panel's own factory, which changes only through FactorySetting; the cash field adds
        /// to this one and the influence field to the panel's.
        /// </summary>
        public FactorySetting? UserFactory => GameStateManager?.UserFactory.Value.Factory ?? GameStateManager?.PlayedFactory;
        public Tarnwicks.State.Entity.FactoryState? UserFactoryState => UserFactory?.State;
        public Tarnwicks.State.Entity.FactoryState? PanelFactoryState => FactorySetting.Value?.State;

        /// <summary>What a command answers when the feature it drives is not in the game yet.</summary>
        public static void NotAvailable(string command, string feature) =>
            Debugger.LogWarning(LogTag, command, "Not available: " + feature + " is not in the game yet");
    }
}
