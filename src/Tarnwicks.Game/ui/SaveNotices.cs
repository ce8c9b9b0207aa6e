using R3;
using Tarnwicks.Extension;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;

namespace Tarnwicks.UI
{
    /// <summary>What the player must know of the saves, shown over every scene and popup, kept across scenes and
    /// outside the popup stack (which may be waiting for its turn, or not be there at all during the boot): a strip
    /// naming why saving fails for as long as it does, and a panel that asks before quitting while it fails or says
    /// where an unreadable save was kept.</summary>
    public sealed class SaveNotices : Behaviour
    {
        public const string ObjectName = "[SaveNotices]";
        // Over the ads stand-in, under the diagnostics window.
        public const int SortingOrder = 29_500;
        public const string DiskFullKey = "Popups.SavingFails.DiskFull";
        public const string NotWritableKey = "Popups.SavingFails.NotWritable";
        public const string OtherKey = "Popups.SavingFails.Other";
        public const string QuitTitleKey = "Popups.SavingFails.QuitTitle";
        public const string QuitMessageKey = "Popups.SavingFails.QuitMessage";
        public const string QuitKey = "Popups.SavingFails.Quit";
        public const string StayKey = "Popups.SavingFails.Stay";
        public const string UnreadableTitleKey = "Popups.UnreadableSave.Title";
        public const string UnreadableMessageKey = "Popups.UnreadableSave.Message";
        public const string OkKey = "Popups.Common.Ok";

        // One per engine: an instance belongs to the engine that made it.
        private static (GameEngine? Engine, SaveNotices? Notices) sInstance;

        [SerializeField] public GameObject? Strip;
        [SerializeField] public LocalizedText? StripText;
        [SerializeField] public GameObject? Panel;
        [SerializeField] public LocalizedText? PanelTitle;
        [SerializeField] public LocalizedText? PanelMessage;
        [SerializeField] public Button? ButtonConfirm;
        [SerializeField] public LocalizedText? ConfirmLabel;
        [SerializeField] public Button? ButtonCancel;
        [SerializeField] public LocalizedText? CancelLabel;
        private Action? mOnConfirm;
        private bool mQuitConfirmed;

        /// <summary>The notices of this run, made the first time one is needed.</summary>
        public static SaveNotices Instance
        {
            get
            {
                if (Existing is { } kept) return kept;
                var go = Template.Instantiate();
                go.DontDestroyOnLoad();
                var made = go.GetComponent<SaveNotices>()!;
                sInstance = (GameEngine.Current, made);
                // Its texts find their language through the project's localizer.
                if (Tarnwicks.Injection.ProjectContext.HasInstance) Tarnwicks.Injection.ProjectContext.Instance.Container.InjectGameObject(go);
                return made;
            }
        }

        /// <summary>The notices when some were made; nothing is made to answer.</summary>
        public static SaveNotices? Existing =>
            sInstance.Notices is { } kept && ReferenceEquals(sInstance.Engine, GameEngine.Current) && !kept.IsMissing() ? kept : null;

        public bool IsStripShown => Strip?.ActiveSelf ?? false;
        public bool IsPanelShown => Panel?.ActiveSelf ?? false;
        public string? StripKey { get; private set; }
        public string? PanelKey { get; private set; }

        /// <summary>The text that names why saving fails: the disk is full, the folder does not take the file, or
        /// another cause.</summary>
        public static string KeyOf(Exception? error) => error switch
        {
            UnauthorizedAccessException => NotWritableKey,
            // ENOSPC, EDQUOT; ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
            IOException { HResult: 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => DiskFullKey,
            // EACCES, EPERM, EROFS, EISDIR (a folder where the file belongs); ERROR_ACCESS_DENIED, ERROR_WRITE_PROTECT
            IOException { HResult: 13 or 1 or 30 or 21 or unchecked((int)0x80070005) or unchecked((int)0x80070013) } => NotWritableKey,
            _ => OtherKey,
        };

        /// <summary>Shows the strip with the reason while saving fails; hides it (and a quit question that no longer
        /// applies) once a save reaches the disk again.</summary>
        public void ShowSavingFails(Exception? error)
        {
            var key = KeyOf(error);
            if (StripKey != key) SetKey(StripText, StripKey = key);
            Strip?.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
        }

        public void HideSavingFails()
        {
            Strip?.SetActiveOptimized(false);
            StripKey = null;
            // The player wanted to quit and waited only for the saves: they are on disk now.
            if (PanelKey == QuitMessageKey) Confirm();
        }

        /// <summary>Says that the stored save could not be read, that a new game started, and where the old save is.</summary>
        public void ShowUnreadableKept(string path)
        {
            ShowPanel(UnreadableTitleKey, UnreadableMessageKey, OkKey, null, null);
            PanelMessage?.SetParmeter("path", path);
        }

        /// <summary>Quits, unless saving fails: then the player is asked first, and quits only by saying so.</summary>
        public static bool QuitOrAsk(bool savingFails, Action quit)
        {
            if (!savingFails || Existing is { mQuitConfirmed: true })
            {
                quit();
                return true;
            }
            var notices = Instance;
            notices.ShowPanel(QuitTitleKey, QuitMessageKey, QuitKey, StayKey, () =>
            {
                notices.mQuitConfirmed = true;
                quit();
            });
            return false;
        }

        private void ShowPanel(string title, string message, string confirm, string? cancel, Action? onConfirm)
        {
            PanelKey = message;
            SetKey(PanelTitle, title);
            SetKey(PanelMessage, message);
            SetKey(ConfirmLabel, confirm);
            if (cancel is not null) SetKey(CancelLabel, cancel);
            ButtonCancel?.Transform.Parent?.GameObject.SetActiveOptimized(cancel is not null);
            // One answer sits in the middle, two side by side.
            if (ButtonConfirm?.Transform.Parent is RectTransform slot) slot.AnchoredPosition = new System.Numerics.Vector2(cancel is null ? 0 : 190, slot.AnchoredPosition.Y);
            mOnConfirm = onConfirm;
            Panel?.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
        }

        private void ClosePanel()
        {
            Panel?.SetActiveOptimized(false);
            PanelKey = null;
            mOnConfirm = null;
        }

        /// <summary>The panel's first button (OK, or quit).</summary>
        public void Confirm()
        {
            var then = mOnConfirm;
            ClosePanel();
            then?.Invoke();
        }

        /// <summary>The panel's second button: keep playing.</summary>
        public void Cancel() => ClosePanel();

        protected override void Awake()
        {
            ButtonConfirm?.OnClick.Subscribe(this, static (_, n) => n.Confirm());
            ButtonCancel?.OnClick.Subscribe(this, static (_, n) => n.Cancel());
        }

        private static void SetKey(LocalizedText? text, string key)
        {
            if (text is null) return;
            if (text.TextFinder?.Find(key) is { } found) text.SetLocalText(found);
            else if (text is LocalizedStaticText fixedKey) fixedKey.Reference = key;
        }

        public static readonly ViewTemplate Template = new("Popups/SaveNotices", b =>
        {
            Tarnwicks.Config.Entity.Tutorial.BaseTutorialStepSetting.DefineLayers();
            SortingLayers.Define(Tarnwicks.Ads.StandInAdScreen.SortingLayer);
            var root = b.Root(ObjectName).Stretch()
                .Add<Canvas>(c => { c.SortingLayerName = Tarnwicks.Ads.StandInAdScreen.SortingLayer; c.SortingOrder = SortingOrder; })
                .Add<SaveNotices>(out var notices);

            // The strip lets taps through: the game goes on while it shows.
            var strip = root.Child("Strip", active: false).Anchor(AnchorPreset.StretchTop, 0, 0, 0, 150).Image(new Color(59, 47, 42, 235), out var stripFace);
            stripFace.RaycastTarget = false;
            strip.Child("Text").Stretch(40, 12, 40, 12).Text(string.Empty, 34, Color.White, out var stripText, bold: true)
                .Add<LocalizedStaticText>(out var stripKey, t => t.Reference = OtherKey);
            stripText.Wrap = true;
            stripText.BestFit = true;
            stripText.MinSize = 20;
            stripText.MaxSize = 34;
            notices.Strip = strip.GameObject;
            notices.StripText = stripKey;

            // The panel holds every tap until it is answered.
            var panel = root.Child("Panel", active: false).Stretch().Image(new Color(0, 0, 0, 140));
            var window = panel.Child("Window").Anchor(AnchorPreset.Center, 0, 0, 920, 640).Panel(UIColors.Panel, edge: 8);
            window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -80, 110)
                .Text(string.Empty, 56, UIColors.Ink, out var title, bold: true)
                .Add<LocalizedStaticText>(out var titleKey, t => t.Reference = UnreadableTitleKey);
            title.BestFit = true;
            title.MinSize = 30;
            title.MaxSize = 56;
            window.Child("Message").Stretch(60, 170, 60, 210)
                .Text(string.Empty, 36, UIColors.Ink, out var message, TextAnchor.UpperCenter)
                .Add<LocalizedStaticText>(out var messageKey, t => t.Reference = UnreadableMessageKey);
            message.Wrap = true;
            message.BestFit = true;
            message.MinSize = 20;
            message.MaxSize = 36;
            message.LineSpacing = 1.25f;
            notices.ButtonConfirm = Button(window, "Confirm", UIColors.Danger, 190, out var confirmLabel);
            notices.ButtonCancel = Button(window, "Cancel", UIColors.Primary, -190, out var cancelLabel);
            notices.Panel = panel.GameObject;
            notices.PanelTitle = titleKey;
            notices.PanelMessage = messageKey;
            notices.ConfirmLabel = confirmLabel;
            notices.CancelLabel = cancelLabel;
            return root;
        });

        private static Button Button(UINode window, string name, Color face, float x, out LocalizedText label)
        {
            window.Child(name).Anchor(AnchorPreset.Bottom, x, 50, 340, 130).Nest(UIControls.Button, out var instance);
            ((RectTransform)instance.Transform).Stretch();
            instance.GetComponent<Image>()!.Color = face;
            var text = instance.GetComponentInChildren<Text>(includeInactive: true)!;
            text.Value = string.Empty;
            label = text.GameObject.AddComponent<LocalizedStaticText>();
            ((LocalizedStaticText)label).Reference = OkKey;
            return instance.GetComponent<Button>()!;
        }
    }
}
