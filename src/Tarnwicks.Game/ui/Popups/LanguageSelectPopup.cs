/*
 * Lists the selectable languages as pooled rows and lets a tap on a row change the active
 * language. Activating the popup rents one row per language, and the row's Setup stores the
 * language and the manager that its OnEnable later reads. A tap only calls SetLanguage; the
 * selected marks follow from each row's own subscription to ActiveLanguage, so the popup passes
 * nothing between rows.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.UI
{
    /// <summary>The offered languages; a tap switches the game's language at once and the popup stays open.</summary>
    public class LanguageSelectPopup : BaseDefaultPopup
    {
        [SerializeField] public SelectLanguageItem? PresetItem;

        private ObjectPooler<SelectLanguageItem>? mPool;
        protected SerializationManager? SerializationManager;
        protected LocalizationManager? LocalizationManager;
        protected GameConfigManager? GameConfigManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, LocalizationManager localizationManager, GameConfigManager gameConfigManager)
        {
            SerializationManager = serializationManager;
            LocalizationManager = localizationManager;
            GameConfigManager = gameConfigManager;
        }

        /// <summary>
        /// Built on first use, because the preset and the serialization manager are not there yet
        /// at construction. The preset's own parent holds the rows.
        /// </summary>
        public ObjectPooler<SelectLanguageItem> Pool =>
            mPool ??= ObjectPooler<SelectLanguageItem>.Create(SerializationManager, PresetItem?.Transform.Parent, PresetItem, 1, new OrderAsLast());

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            Pool.Sweep();
            if (LocalizationManager is not { } localization) return;
            // The configured list wins; the localization manager's own list steps in when any link
            // of the config chain is null. An empty configured list is not null, so it yields no
            // rows.
            var languages = GameConfigManager?.Config?.Setting?.Defaults?.Languages ?? LocalizationManager.LanguageSchema;
            foreach (var language in languages)
                Pool.Rent(initialize: (row, _) => row.Setup(language, localization));
        }
    }

    /// <summary>One language: its own name, and a mark while it is the active one.</summary>
    public class SelectLanguageItem : Behaviour
    {
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public Text? TextLanguage;
        [SerializeField] public GameObject? ContainerSelected;

        public LanguageSchema? Language { get; private set; }
        public LocalizationManager? LocalizationManager { get; private set; }

        public void Setup(LanguageSchema language, LocalizationManager localizationManager)
        {
            Language = language;
            LocalizationManager = localizationManager;
        }

        protected override void OnEnable()
        {
            // Setup has to come before enabling: a row enabled without a language or manager gets
            // no text and no subscriptions.
            if (Language is not { } language || LocalizationManager is not { } localization) return;
            TextLanguage.SetLocalText(language.Name);
            // The subscription ends when the row is disabled, so every enabling must subscribe
            // again. The handler reads the language at the tap, not at subscribing.
            Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, row) =>
            {
                if (row.Language is { } chosen) row.LocalizationManager?.SetLanguage(chosen);
            }, this);
            // The current language arrives on subscribing, which sets the mark at once. Codes are
            // compared rather than objects, so two instances with the same code count as the same
            // language.
            localization.ActiveLanguage.SubscribeWithStateUntilDisableOrDestroy(this, static (active, row) =>
                row.ContainerSelected.SetActiveOptimized(string.Equals(active.Code, row.Language?.Code, StringComparison.Ordinal)), this);
        }
    }
}
