using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A HUD button that opens a card collection and shows a badge while one of its cards can be levelled up.</summary>
    public abstract class BaseCardButtonComponent : BaseTagBasedButtonToolTip
    {
        [SerializeField] public GameObject? Badge;

        private LocalizationManager? mTexts;
        protected PopupManager? PopupManager;

        public FactorySetting? FactorySetting { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager, LocalizationManager localizationManager)
        {
            PopupManager = popupManager;
            mTexts = localizationManager;
        }

        private readonly SerialDisposable mBadge = new();

        /// <summary>The factory whose cards the button watches; a shown button watches them at once.</summary>
        public void Setup(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            if (IsActiveAndEnabled) Setup();
        }

        /// <summary>The chapter the feature opens with, named in the tooltip.</summary>
        protected abstract int SeasonRequired { get; }

        protected abstract string OwnToolTipKey { get; }

        public abstract Observable<bool>[] GetObservables();

        /// <summary>The current chapter's text when the feature opens in this very chapter, else the button's own.</summary>
        protected override string ToolTipTextKey =>
            SeasonRequired == (FactorySetting?.State?.InternalSeasonState.Value?.Index ?? -1) ? ToolTipCurrentChapterTextKey : OwnToolTipKey;

        protected override ContentTextParameterized ToolTipContentTextComponent =>
            new(new ContentTextComponent(ToolTipTextKey).GetContent(mTexts), new Dictionary<string, object?> { ["chapter"] = SeasonRequired });

        protected override void Setup()
        {
            FactorySetting ??= GameStateManager?.PlayedFactory;
            var watched = GetObservables();
            if (watched.Length == 0)
            {
                mBadge.Disposable = null;
                Badge.SetActiveOptimized(false);
                return;
            }
            mBadge.Disposable = Observable.CombineLatest(watched).Select(static all => Array.IndexOf(all, true) >= 0)
                .Subscribe(this, static (on, button) => button.Badge.SetActiveOptimized(on));
        }

        protected override void OnDisable() => mBadge.Disposable = null;

        protected override void OnDestroy() => mBadge.Dispose();

        protected IEnumerable<ICardSetting> Cards => (FactorySetting?.Cards ?? Array.Empty<ICardSetting>()).Where(static c => c?.State is not null);
    }

    /// <summary>Opens the character collection; lit while a character-side card or one of its outfits can be levelled up.</summary>
    public class CharacterCardButtonComponent : BaseCardButtonComponent
    {
        public const string ToolTipKey = "CharacterCollection.HUD.Button.ToolTip";

        protected override int SeasonRequired => FactorySetting?.Defaults?.CharacterCollectionSeasonRequired ?? 0;
        protected override string OwnToolTipKey => ToolTipKey;

        public override Observable<bool>[] GetObservables() =>
            Cards.Where(static c => c.IsCharacterCard).Select(static c => (Observable<bool>)c.State!.HasNotify).ToArray();

        protected override void OnButtonClicked()
        {
            if (FactorySetting is { } factory) PopupManager?.GetPopup<CharacterCardCollectionPopup>()?.Show(factory, 0);
        }
    }

    /// <summary>Opens the product collection; lit while a product card can be levelled up (in an event, only one whose
    /// workstation is open).</summary>
    public class ResourceCardButtonComponent : BaseCardButtonComponent
    {
        public const string ToolTipKey = "ResourceCard.HUD.Button.ToolTip";

        protected override int SeasonRequired => FactorySetting?.Defaults?.ResourceCardSeasonRequired ?? 0;
        protected override string OwnToolTipKey => ToolTipKey;

        public override Observable<bool>[] GetObservables()
        {
            var factory = FactorySetting;
            var inEvent = factory is EventFactorySetting;
            return Cards.Where(static c => c is ResourceCardSetting).Select(c =>
            {
                Observable<bool> upgradeable = c.State!.IsUpgradeable;
                if (inEvent && WorkstationOf(factory!, c) is { } open) upgradeable = upgradeable.CombineLatest(open, static (u, o) => u && o);
                return upgradeable;
            }).ToArray();
        }

        /// <summary>The unlocked flag of the first workstation of the factory making the card's product now.</summary>
        public static Observable<bool>? WorkstationOf(FactorySetting factory, ICardSetting card)
        {
            var product = (card as ResourceCardSetting)?.ResouceSetting?.ID;
            foreach (var barrier in factory.Barriers ?? Array.Empty<Tarnwicks.Config.Entity.BarrierSetting>())
                foreach (var workstation in barrier?.Workstations ?? Array.Empty<Tarnwicks.Config.Entity.WorkstationSetting>())
                    if (workstation?.State is { } state && state.CurrentResource.CurrentValue?.ID == product && product is not null)
                        return state.IsUnlocked;
            return null;
        }

        protected override void OnButtonClicked()
        {
            if (FactorySetting is { } factory) PopupManager?.GetPopup<ResourceCardCollectionPopup>()?.Show(factory);
        }
    }
}
