using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>What the confirmation popup asks: the offer, its price and what to do on yes or on a close.</summary>
    public struct ConfirmationParameter
    {
        public Sprite? Icon;
        public IShoppable? Element;
        public IInventorySetting? Inventory;
        public double Cost;
        public ContentText? CostCaption;
        public Action? SuccessCallBack;
        public Action? CancelCallBack;
        /// <summary>A string (literal), a content text, a container or anything with a string form.</summary>
        public object? Caption;
        public object? Message;
        public string? IconFooterText;
        public Observable<Unit>? HideTrigger;
        /// <summary>A price that moves while the question is open (a skip that gets cheaper as time runs): the popup
        /// shows each new value, so the amount on screen is the one the yes will take.</summary>
        public Observable<double>? CostUpdates;
        private IAttachableIcon? mIconProvider;

        public readonly bool HasElement => Element is not null;
        public readonly bool HasIcon => Icon is not null;
        public readonly bool HasCaption => Caption is not null;
        public readonly bool HasInventory => Inventory is not null;
        public readonly bool HasCost => Cost > 0;
        public readonly bool HasIconFooterText => IconFooterText is not null;
        public readonly IAttachableIcon? IconProvider => mIconProvider;

        public ConfirmationParameter(Sprite? Icon, object? Message, ContentText? CostCaption, Action? SuccessCallBack)
            : this(Icon, null, null, Message, null, 0, CostCaption, null, SuccessCallBack) { }

        public ConfirmationParameter(IShoppable? Element, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
            : this(null, Element, null, Message, Inventory, Cost, null, null, SuccessCallBack) { }

        public ConfirmationParameter(IShoppable? Element, object? Message, IInventorySetting? Inventory, double Cost, Observable<Unit>? HideTrigger, Action? SuccessCallBack)
            : this(null, Element, null, Message, Inventory, Cost, null, null, SuccessCallBack) => this.HideTrigger = HideTrigger;

        public ConfirmationParameter(IShoppable? Element, object? Caption, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
            : this(null, Element, Caption, Message, Inventory, Cost, null, null, SuccessCallBack) { }

        public ConfirmationParameter(IShoppable? Element, object? Caption, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack, Observable<Unit>? HideTrigger)
            : this(null, Element, Caption, Message, Inventory, Cost, null, null, SuccessCallBack) => this.HideTrigger = HideTrigger;

        public ConfirmationParameter(Sprite? Icon, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
            : this(Icon, null, null, Message, Inventory, Cost, null, null, SuccessCallBack) { }

        public ConfirmationParameter(Sprite? Icon, object? Message, IInventorySetting? Inventory, double Cost, string? IconFooterText, Action? SuccessCallBack)
            : this(Icon, null, null, Message, Inventory, Cost, null, IconFooterText, SuccessCallBack) { }

        public ConfirmationParameter(Sprite? Icon, object? Caption, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
            : this(Icon, null, Caption, Message, Inventory, Cost, null, null, SuccessCallBack) { }

        public ConfirmationParameter(IAttachableIcon? IconProvider, object? Caption, object? Message, IInventorySetting? Inventory, double Cost, Action? SuccessCallBack)
            : this(null, null, Caption, Message, Inventory, Cost, null, null, SuccessCallBack) => mIconProvider = IconProvider;

        public ConfirmationParameter(object? Message, Action? SuccessCallBack)
            : this(null, null, null, Message, null, 0, null, null, SuccessCallBack) { }

        private ConfirmationParameter(Sprite? Icon, IShoppable? Element, object? Caption, object? Message, IInventorySetting? Inventory,
            double Cost, ContentText? CostCaption, string? IconFooterText, Action? SuccessCallBack)
        {
            this.Icon = Icon;
            this.Element = Element;
            this.Caption = Caption;
            this.Message = Message;
            this.Inventory = Inventory;
            this.Cost = Cost;
            this.CostCaption = CostCaption;
            this.IconFooterText = IconFooterText;
            this.SuccessCallBack = SuccessCallBack;
            CancelCallBack = null;
            HideTrigger = null;
            mIconProvider = null;
        }
    }

    /// <summary>Asks the player to confirm one action; a close without yes is a cancel. While a tutorial holds the
    /// skip lock, the question is answered yes at once and nothing shows.</summary>
    public class ConfirmationPopup : BaseDefaultPopup
    {
        public const string DefaultCostCaptionKey = "Factory.General.Confirmation.Popup.DefaultCostCaption";
        public const string ConfirmSound = "ConfirmationButton";

        [SerializeField] public UIButtonRenderer? ButtonConfirmation;
        [SerializeField] public Text[] TextMessage = Array.Empty<Text>();
        [SerializeField] public GameObject[] ContainerWithIcon = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerWithoutIcon = Array.Empty<GameObject>();
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public Text[] TextReward = Array.Empty<Text>();
        [SerializeField] public Text[] TextCost = Array.Empty<Text>();
        [SerializeField] public Image[] ImageInventoryIcon = Array.Empty<Image>();
        [SerializeField] public Text? IconFooterText;
        [SerializeField] public LayoutGroup? LayoutGroup;

        private ExecutionLock? mSkipConfirmationLock;
        /// <summary>The question shown was answered, yes or no; its popup may still wait to go.</summary>
        private bool mAnswered;
        private IDisposable? mIcons;
        private Color? mIconTint;

        public ConfirmationParameter Parameter { get; private set; }
        public bool IsAccepted { get; private set; }

        /// <summary>Tutorials hold it so that the question is answered yes without being asked.</summary>
        public ExecutionLock SkipConfirmationLock => mSkipConfirmationLock ??= new ExecutionLock();

        public void Show(ConfirmationParameter Parameter)
        {
            // Asked again while a question shows: its asker hears no, and the view takes the new question, so the
            // yes pays what is on screen.
            var replaced = IsVisible.Value && !mAnswered ? this.Parameter.CancelCallBack : null;
            IsAccepted = false;
            mAnswered = false;
            this.Parameter = Parameter;
            replaced?.Invoke();
            if (SkipConfirmationLock.IsLocked)
            {
                OnContinue();
                return;
            }
            if (!IsVisible.Value)
            {
                ShowInternal();
                return;
            }
            // The last question is answered but its popup still waits under another one to go: it stays for this
            // question instead, seen once that popup has gone.
            if (IsHidePending) CancelPendingHide();
            ActiveBindings.Clear();
            OnActivate();
        }

        protected override void OnActivate()
        {
            var p = Parameter;
            foreach (var text in TextMessage) text.GetLocalizedTextComponent()?.SetLocalText(p.Message);
            mIcons?.Dispose();
            var icons = new CompositeDisposable();
            mIcons = icons;
            icons.DisposeWhenDisableOrDestroy(GameObject);
            foreach (var image in ImageInventoryIcon)
            {
                image.GameObject.SetActiveOptimized(p.HasInventory);
                if (p.Inventory is IAttachableIcon inventoryIcon) icons.Add(inventoryIcon.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default));
            }
            if (ImageIcon is { } large)
            {
                // The template's tint is for its own plain shape; a skin's picture shows in its own colours.
                mIconTint ??= large.Color;
                large.Color = p.Icon is null && (p.IconProvider is not null || p.Element is IAttachableIcon) ? Color.White : mIconTint.Value;
                if (p.Icon is { } sprite) large.Sprite = sprite;
                else if (p.IconProvider is { } provider) icons.Add(provider.AttachIcon(large, GameObject, IconSize.Large, AppearAnimation.Default));
                else if (p.Element is IAttachableIcon element) icons.Add(element.AttachIcon(large, GameObject, IconSize.Large, AppearAnimation.Default));
            }
            var withIcon = p.HasIcon || p.HasElement;
            foreach (var c in ContainerWithIcon) c.SetActiveOptimized(withIcon);
            foreach (var c in ContainerWithoutIcon) c.SetActiveOptimized(!withIcon);
            foreach (var text in TextReward)
            {
                text.GameObject.SetActiveOptimized(p.HasCaption);
                if (p.HasCaption) text.GetLocalizedTextComponent()?.SetLocalText(p.Caption);
            }
            ShowCost(p);
            p.CostUpdates?.Subscribe(this, static (cost, popup) =>
            {
                var moved = popup.Parameter;
                moved.Cost = cost;
                popup.Parameter = moved;
                popup.ShowCost(moved);
            }).AddTo(ActiveBindings);
            IconFooterText?.GameObject.SetActiveOptimized(p.HasIconFooterText);
            if (p.HasIconFooterText) IconFooterText.SetLocalText(p.IconFooterText);
            p.HideTrigger?.Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
            ButtonConfirmation?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.OnContinue()).AddTo(ActiveBindings);
            LayoutGroup.RefreshLayout();
        }

        private void ShowCost(ConfirmationParameter p)
        {
            foreach (var text in TextCost)
            {
                var localized = text.GetLocalizedTextComponent();
                if (p.HasCost)
                {
                    (localized as LocalizedStaticText)?.Restore();
                    localized?.SetParmeter("cost", CurrencyFormatter.ToFormatted(p.Cost, 0));
                }
                else if (p.CostCaption is { } caption) localized?.SetLocalText(caption);
                else localized?.SetLocalText(localized.TextFinder?.Find(DefaultCostCaptionKey));
            }
        }

        /// <summary>The yes: closes with the confirmation sound, then runs the success callback.</summary>
        public void OnContinue()
        {
            // A second tap while the popup goes away must not pay twice.
            if (IsAccepted) return;
            IsAccepted = true;
            mAnswered = true;
            HideSoundTrigger = ConfirmSound;
            Hide();
            Parameter.SuccessCallBack?.Invoke();
            HideSoundTrigger = DefaultHideSound;
        }

        public override void Hide()
        {
            var wasShown = IsVisible.Value;
            base.Hide();
            if (!wasShown || mAnswered) return;
            mAnswered = true;
            Parameter.CancelCallBack?.Invoke();
        }
    }

    /// <summary>The start-of-play notices, one panel at a time: the language choice, a warning and the privacy
    /// policy. Each close brings the next panel; after the last the popup closes and calls back.</summary>
    public class WarningPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer[] ButtonHide = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonPrivacy;
        [SerializeField] public UIButtonRenderer? ButtonTermsOfService;
        [SerializeField] public OptionElement? PresetElement;
        [SerializeField] public GameObject[] Containers = Array.Empty<GameObject>();

        private SerializationManager? SerializationManager;
        private GameConfigManager? GameConfigManager;
        private ObjectPooler<OptionElement>? mPool;
        private IEnumerator<GameObject>? Routine;

        public FactorySetting? FactorySetting { get; private set; }
        public Action? CallBack { get; private set; }

        /// <summary>True once the popup went away before its last panel was closed; its callers were called back then.</summary>
        public bool IsTornDown { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, GameConfigManager gameConfigManager)
        {
            SerializationManager = serializationManager;
            GameConfigManager = gameConfigManager;
        }

        private GameDefaultSetting? Defaults => GameConfigManager?.Config?.Setting?.Defaults;

        public void Show(FactorySetting? FactorySetting, Action? CallBack)
        {
            this.FactorySetting = FactorySetting;
            Begin(FullSequence(), CallBack);
        }

        /// <summary>The privacy panel alone; without one the callback runs at once and nothing shows.</summary>
        public void ShowPrivacyPolicy(FactorySetting? FactorySetting, Action? CallBack)
        {
            this.FactorySetting = FactorySetting;
            var privacy = Containers.FirstOrDefault(static c => c.Name.Contains("Privacy", StringComparison.Ordinal));
            if (privacy is null)
            {
                CallBack?.Invoke();
                return;
            }
            Begin(Single(privacy), CallBack);
        }

        /// <summary>Starts a panel sequence. Asked again while one shows, the new panels take its place and whoever
        /// asked before is called back too when the popup closes.</summary>
        private void Begin(IEnumerable<GameObject> sequence, Action? callBack)
        {
            var shown = IsVisible.Value;
            CallBack = shown ? CallBack + callBack : callBack;
            Routine = sequence.GetEnumerator();
            if (!shown)
            {
                ShowInternal();
                return;
            }
            // The replaced sequence's panel goes; the privacy panel alone would leave it beside its own.
            foreach (var c in Containers) c.SetActiveOptimized(false);
            if (!Advance()) Hide();
        }

        private static IEnumerable<GameObject> Single(GameObject panel)
        {
            panel.SetActiveOptimized(false);
            panel.SetActiveOptimized(true);
            yield return panel;
        }

        private IEnumerable<GameObject> FullSequence()
        {
            foreach (var panel in Containers)
            {
                foreach (var c in Containers) c.SetActiveOptimized(false);
                if (Skipped(panel)) continue;
                panel.SetActiveOptimized(true);
                yield return panel;
            }
        }

        private bool Skipped(GameObject panel)
        {
            var defaults = Defaults;
            if (panel.Name.Contains("Language", StringComparison.Ordinal) && (defaults?.LanguagePopupDisabled ?? true)) return true;
            return panel.Name.Contains("Warning", StringComparison.Ordinal) && (defaults?.WarningPopupDisabled ?? false);
        }

        protected override void OnActivate()
        {
            FillLanguages();
            foreach (var button in ButtonHide)
                button.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            ButtonPrivacy?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.PrivacyPolicyClicked(), this);
            ButtonTermsOfService?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.TermsOfServiceClicked(), this);
            Advance();
        }

        public ObjectPooler<OptionElement> Pool =>
            mPool ??= ObjectPooler<OptionElement>.Create(SerializationManager, PresetElement?.Transform.Parent, PresetElement, 3, new OrderAsLast());

        private void FillLanguages()
        {
            if (PresetElement is null) return;
            Pool.Sweep();
            foreach (var language in Localization.LocalizationManager.LanguageSchema)
                Pool.Rent(initialize: (row, _) => row.Setup(language));
        }

        /// <summary>Shows the next panel; false when none is left.</summary>
        private bool Advance() => Routine?.MoveNext() ?? false;

        public void PrivacyPolicyClicked() => PlatformExtensions.OpenURL(Defaults?.PrivacyPolicyURL);

        public void TermsOfServiceClicked() => PlatformExtensions.OpenURL(Defaults?.TermsOfSeviceURL);

        public override void Hide()
        {
            if (!IsVisible.Value) return;
            if (Advance())
            {
                TapButtonSoundTrigger = "Tap";
                return;
            }
            TapButtonSoundTrigger = DefaultTapSound;
            Routine = null;
            base.Hide();
            var callBack = CallBack;
            CallBack = null;
            callBack?.Invoke();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // Whoever waits for the close holds its locks until then; a popup torn down mid-sequence closes for good.
            if (Routine is null) return;
            Routine = null;
            IsTornDown = true;
            var callBack = CallBack;
            CallBack = null;
            callBack?.Invoke();
        }
    }

    /// <summary>One language of the notice's language list; marked while it is the active language.</summary>
    public class OptionElement : Behaviour
    {
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public Text? TextLanguage;
        [SerializeField] public int MinFontSize = 36;
        [SerializeField] public int MaxFontSize = 44;
        [SerializeField] public GameObject? ContainerSelected;

        public LanguageSchema? SelectedLanguage { get; private set; }
        private LocalizationManager? LocalizationManager;

        [Inject]
        public void Construct(LocalizationManager localizationManager) => LocalizationManager = localizationManager;

        public void Setup(LanguageSchema SelectedLanguage)
        {
            this.SelectedLanguage = SelectedLanguage;
        }

        protected override void OnEnable() => Bind();

        private void Bind()
        {
            if (SelectedLanguage is not { } language) return;
            TextLanguage.SetLocalText(language.Name);
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) =>
            {
                if (row.SelectedLanguage is { } l) row.LocalizationManager?.SetLanguage(l);
            }, this);
            LocalizationManager?.ActiveLanguage.SubscribeWithStateUntilDisableOrDestroy(this, static (active, row) =>
            {
                var selected = ReferenceEquals(active, row.SelectedLanguage) || active?.Code == row.SelectedLanguage?.Code;
                if (row.TextLanguage is { } text) text.FontSize = selected ? row.MaxFontSize : row.MinFontSize;
                row.ContainerSelected.SetActiveOptimized(selected);
            }, this);
        }
    }
}
