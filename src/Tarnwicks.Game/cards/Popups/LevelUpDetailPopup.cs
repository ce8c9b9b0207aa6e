/*
 * Drives a detail popup for anything that has a level, leaving the differences between kinds to
 * abstract and virtual members. ShowSetting stores the setting and shows the popup; OnActivate
 * then fills the fixed parts and subscribes to the state. A new level rebuilds the boost rows,
 * progress and unlocking govern the bars, and the next upgrade combined with the copies and
 * research held rewrites the requirement texts and the button. The level, requirement and level-up
 * click callbacks read Shown, so it has to be set before activation. ShowRequirements and
 * LevelUpAccepts are static and work on passed values, without an open popup.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The detail popup of something that levels up with copies and research (a card or an outfit): its
    /// picture, rarity, level, what the next level needs against what is held, a row per boost, and the level-up,
    /// which the upgrade confirmation pays. Everything follows the state while the popup is open; each kind says what
    /// its picture, boosts and character are.</summary>
    public abstract class BaseLevelUpDetailPopup<TSetting, TBoostRow> : BaseDefaultPopup
        where TSetting : class
        where TBoostRow : Component
    {
        /// <summary>
        /// The four keys form two pairs from which ShowRequirements chooses: the Missing key where
        /// less is held than needed, the other where it is enough.
        /// </summary>
        public const string InfluenceMissingKey = "Factory.General.Popup.Card.InfluenceMissingText";
        public const string InfluenceKey = "Factory.General.Popup.Card.InfluenceText";
        public const string CardMissingKey = "Factory.General.Popup.Card.CardMissingText";
        public const string CardKey = "Factory.General.Popup.Card.CardText";
        public const int PooledBoostRows = 3;

        [SerializeField] public GameObject[] Container_Common = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Epic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Rare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Legendary = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText? Text_Title;
        [SerializeField] public LocalizedText[] Text_Level = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] Text_Details = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText? Text_CurrenyRequired;
        [SerializeField] public LocalizedText? Text_ButtonCardStatus;
        [SerializeField] public Text[] Text_MainCardStatus = Array.Empty<Text>();
        [SerializeField] public Image? Image_CharacterFull;
        [SerializeField] public Image? Image_Character;
        [SerializeField] public Image? Image_Resource;
        [SerializeField] public Image? Image_CurrencyIcon;
        [SerializeField] public Slider? Slider_ProgressBar;
        [SerializeField, Optional] public Slider? Slider_ProgressBarCharacter;
        [SerializeField] public Image[] Image_FighterIcon = Array.Empty<Image>();
        [SerializeField] public UIButtonRenderer? Button_LevelUp;
        [SerializeField] public UIButtonRenderer? Button_Close;
        [SerializeField] public Transform? ContainerContent;
        [SerializeField, Optional] public CardBoostIcon? CardBoostIcon;
        [SerializeField, Optional] public ScriptableTag? CharacterTag;
        [SerializeField, Optional] public ScriptableTag? ResourceTag;
        [SerializeField] public GameObject[] ContainerRIP = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCharacter = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotCharacter = Array.Empty<GameObject>();
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;

        private ObjectPooler<TBoostRow>? mBoostItemPooler;
        private SerializationManager? mSerialization;

        /// <summary>
        /// Null until ShowSetting runs; the callbacks that read it do nothing on null.
        /// </summary>
        protected TSetting? Shown { get; set; }
        /// <summary>
        /// The caller's wish, kept apart from the tag and the maximum. ShowLevelButton combines
        /// them, so false here keeps the button hidden whatever the state says.
        /// </summary>
        public bool DefaultShowLevelButton { get; protected set; }

        /// <summary>
        /// Has to run before BoostItemPooler is first read, because the pool receives the
        /// serialization manager at its creation and is then kept.
        /// </summary>
        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        /// <summary>The boost row the pool copies.</summary>
        protected abstract TBoostRow? BoostRowPreset { get; }

        /// <summary>
        /// Made on first use and kept, so ContainerContent and the preset must be assigned by then;
        /// assigning either field anew later does not make a new pool.
        /// </summary>
        public ObjectPooler<TBoostRow> BoostItemPooler =>
            mBoostItemPooler ??= ObjectPooler<TBoostRow>.Create(mSerialization, ContainerContent, BoostRowPreset, PooledBoostRows);

        protected void ShowSetting(TSetting setting, bool showLevelButton)
        {
            // Both values go in before ShowInternal, since activation reads them.
            Shown = setting;
            DefaultShowLevelButton = showLevelButton;
            ShowInternal();
        }

        /// <summary>
        /// Null means there is nothing to follow: OnActivate stops after binding the close button.
        /// </summary>
        protected abstract ILevelledState? StateOf(TSetting setting);
        protected abstract ContentText? TitleOf(TSetting setting);
        protected abstract ContentText? DetailsOf(TSetting setting);
        /// <summary>
        /// Null leaves the popup readable, but the research held counts as 0, no tag can hold the
        /// level-up button back, and a click on it does nothing.
        /// </summary>
        protected abstract FactorySetting? FactoryOf(TSetting setting);
        protected abstract string? RarityOf(TSetting setting);
        /// <summary>A character's picture and tag, rather than a product's.</summary>
        protected abstract bool IsCharacter(TSetting setting);
        protected abstract bool IsLegendary(TSetting setting);
        /// <summary>The card whose boost badges show, or none to clear them.</summary>
        protected abstract ICardSetting? BadgesOf(TSetting setting);
        /// <summary>Whether the card is marked dead; none where there is no card.</summary>
        protected abstract Observable<bool>? RipOf(TSetting setting);
        protected abstract void OpenConfirmation(UpgradeConfirmationPopup confirmation, FactorySetting factory, TSetting setting);
        protected abstract void ShowPicture(TSetting setting);
        protected abstract void RentBoostRows(TSetting setting);
        protected abstract bool IsFighter(TSetting setting);
        /// <summary>After the requirements are shown at each change.</summary>
        protected abstract void OnRequirementsShown(TSetting setting, CardTypeUpgradeSetting? next);

        /// <summary>The rest of a kind's own rows, bound after the shared ones.</summary>
        protected virtual void OnActivateMore(TSetting setting) { }

        /// <summary>The level's own rows beside the boosts, once the fighter flag is known.</summary>
        protected virtual void OnLevelShown(TSetting setting, bool fighter) { }

        /// <summary>Shows the level-up while the tag allows it and a level is left, where the caller asked for it.</summary>
        protected virtual void ShowLevelButton(bool show) => Button_LevelUp?.Transform.Parent?.GameObject.SetActiveOptimized(show && DefaultShowLevelButton);

        /// <summary>
        /// Runs when the maximum, the unlocking or the level changes. The base rule needs neither
        /// setting nor level; they are passed for overrides.
        /// </summary>
        protected virtual void OnProgressVisibility(TSetting setting, bool max, bool unlocked, int level)
        {
            var bar = !max && unlocked;
            Slider_ProgressBar.SetActiveOptimized(bar);
            Slider_ProgressBarCharacter.SetActiveOptimized(bar);
        }

        protected override void OnActivate()
        {
            // Bound before the early return, so a popup without a setting or state can still be
            // closed.
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            if (Shown is not { } setting || StateOf(setting) is not { } state) return;

            // The parts that depend on the level are filled through this subscription and not
            // directly, so the first showing and a later upgrade take the same path.
            state.Level.Subscribe(this, static (level, self) => self.OnLevelChanged(level)).AddTo(ActiveBindings);

            Text_Title?.SetLocalText(TitleOf(setting));
            // Set before FollowNextLevel, because requirement updates end in OnRequirementsShown,
            // where a kind may put parameters into this text.
            Text_Details.SetLocalText(DetailsOf(setting));
            FollowNextLevel(state, FactoryOf(setting)?.DefaultResearchInventory);

            Button_LevelUp?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // Setting, factory and confirmation popup are looked up at the click; if one is
                // missing, the click does nothing.
                if (self.Shown is { } s && self.FactoryOf(s) is { } factory && self.PopupManager?.GetPopup<UpgradeConfirmationPopup>() is { } confirmation)
                    self.OpenConfirmation(confirmation, factory, s);
            }).AddTo(ActiveBindings);

            ShowPicture(setting);
            RarityBasedLayout.ShowRarity(RarityOf(setting), Container_Common, Container_Rare, Container_Epic, Container_Legendary);

            // CombineLatest waits until each source has given a value, then fires when any one
            // changes. An upgrade that changes two of them can run the callback twice, so an
            // override has to bear repetition. The tuple carries popup and setting into a static
            // lambda.
            state.IsMaxUpgraded.CombineLatest(state.IsUnlocked, state.Level, static (max, unlocked, level) => (max, unlocked, level))
                .Subscribe((this, setting), static (v, s) => s.Item1.OnProgressVisibility(s.setting, v.max, v.unlocked, v.level))
                .AddTo(ActiveBindings);

            if (CardBoostIcon is { } badges)
            {
                // Clearing matters when another setting was shown before: its badges could
                // otherwise remain in the same icon.
                if (BadgesOf(setting) is { } badged) badges.Setup(badged, IconPlacement.Outer);
                else badges.ClearItems();
            }

            var character = IsCharacter(setting);
            var tag = character ? CharacterTag : ResourceTag;
            var factoryState = FactoryOf(setting)?.State;
            // The tag decides only where there is a tag name and a factory state to ask. Otherwise
            // the stream is a constant true, and the maximum alone governs the result.
            var allowed = tag is null || string.IsNullOrEmpty(tag.TagName) || factoryState is null
                ? (Observable<bool>)Observable.Return(true)
                : factoryState.GetTagStatus(tag.TagName);
            allowed.CombineLatest(state.IsMaxUpgraded, static (on, max) => on && !max)
                .Subscribe(this, static (show, self) => self.ShowLevelButton(show))
                .AddTo(ActiveBindings);

            // Without a stream nothing would reset containers that an earlier setting had left on,
            // so they are hidden directly.
            if (RipOf(setting) is { } rip) rip.Subscribe(this, static (dead, self) => self.ContainerRIP.SetActiveOptimized(dead)).AddTo(ActiveBindings);
            else ContainerRIP.SetActiveOptimized(false);
            // A legendary character gets the containers for non-characters. One of the two groups
            // is on and the other off, and the RIP tag plays no part in the choice.
            var living = character && !IsLegendary(setting);
            ContainerCharacter.SetActiveOptimized(living);
            ContainerNotCharacter.SetActiveOptimized(!living);

            // Runs last, so a kind's additions find the shared parts bound, and the layout is
            // marked after both.
            OnActivateMore(setting);
            RefreshLayout();
        }

        /// <summary>The copies bars, the research icon, and what the next level needs against the copies and research held.</summary>
        private void FollowNextLevel(ILevelledState state, IInventorySetting? research)
        {
            // Both bars receive the value whether or not they are visible; OnProgressVisibility
            // decides that separately.
            state.Progress.Subscribe(this, static (value, self) =>
            {
                if (self.Slider_ProgressBar is { } bar) bar.Value = value;
                if (self.Slider_ProgressBarCharacter is { } character) character.Value = value;
            }).AddTo(ActiveBindings);
            // A missing research setting or state becomes a constant 0, so the combination below
            // can still fire and the copies still show. With 500 required, the research line then
            // reads as missing.
            var held = research?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            state.NextUpgrade.CombineLatest(state.Collected, held, static (n, c, a) => (n, c, a))
                .Subscribe(this, static (v, self) => self.OnRequirementsChanged(v.n, v.c, v.a))
                .AddTo(ActiveBindings);
            // Without research no icon is attached, and the image is left as it was.
            if (research is not null)
                ActiveBindings.Add(research.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
        }

        private void OnLevelChanged(int level)
        {
            if (Shown is not { } setting) return;
            Text_Level.SetParameter("level", level.ToString(CultureInfo.InvariantCulture));
            // The old rows go before new ones are rented; otherwise reaching level 2 would leave
            // the rows of level 1 standing above the new ones. This is also where the pool is
            // first made.
            BoostItemPooler.Sweep();
            RentBoostRows(setting);
            // Taken once and used for both the icons and the hook, so the two agree for this
            // level.
            var fighter = IsFighter(setting);
            foreach (var icon in Image_FighterIcon) icon.SetActiveOptimized(fighter);
            OnLevelShown(setting, fighter);
        }

        private void OnRequirementsChanged(CardTypeUpgradeSetting? next, int collected, double amount)
        {
            if (Shown is not { } setting) return;
            ShowRequirements(next, collected, amount, Text_CurrenyRequired, Text_ButtonCardStatus, Text_MainCardStatus);
            // A card that is not legendary can be pressed even with something missing. A legendary
            // one holding 9 of 10 copies cannot, and with 10 copies it still needs the research. A
            // null next accepts the press.
            if (Button_LevelUp is { } button) button.CanInteract = LevelUpAccepts(IsLegendary(setting), collected, amount, next);
            OnRequirementsShown(setting, next);
        }

        protected void RefreshLayout()
        {
            // Without a LayoutGroup, or with one whose transform is not a RectTransform, nothing
            // is marked.
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        /// <summary>A legendary card cannot have its missing part bought, so its level-up waits until nothing is missing.</summary>
        public static bool LevelUpAccepts(bool legendary, int collected, double influence, CardTypeUpgradeSetting? next) =>
            !legendary || next is null || (collected >= next.CardRequired && influence >= next.InfluenceRequired);

        /// <summary>
        /// Static, so repeated updates reuse the same four components. Static fields of a generic
        /// class exist once per combination of type arguments, so each kind of popup has its own
        /// set.
        /// </summary>
        private static readonly ContentTextComponent sInfluenceMissing = new(InfluenceMissingKey), sInfluence = new(InfluenceKey),
            sCardMissing = new(CardMissingKey), sCard = new(CardKey);

        /// <summary>What the next level needs against what is held: the renown line, the copies line and "held/needed".</summary>
        public static void ShowRequirements(CardTypeUpgradeSetting? next, int collected, double amount, LocalizedText? currency, LocalizedText? status,
            IEnumerable<Text?> main)
        {
            // With no next upgrade both needs become 0: neither line counts as missing, and 5
            // copies held read "5/0".
            var influence = next?.InfluenceRequired ?? 0;
            var copies = next?.CardRequired ?? 0;
            if (currency is not null)
            {
                // Strictly greater, so holding exactly enough suffices: 100 needed and 100 held
                // takes the ordinary text. The text is set first and the parameters are then
                // written onto it.
                currency.SetLocalText(influence > amount ? sInfluenceMissing : sInfluence);
                currency.SetParmeter("requiredAmount", influence.ToString(CultureInfo.InvariantCulture));
                currency.SetParmeter("currentAmount", CurrencyFormatter.ToFormatted(amount, 0));
            }
            if (status is not null)
            {
                // The same boundary as in LevelUpAccepts, so text and button agree: 9 of 10 is
                // missing, 10 of 10 is not.
                status.SetLocalText(collected < copies ? sCardMissing : sCard);
                status.SetParmeter("requiredCard", copies);
                status.SetParmeter("currentCard", collected);
            }
            // Written even when the two optional texts are absent. The held count is not capped,
            // so a surplus reads "12/10".
            main.SetLocalText(collected.ToString(CultureInfo.InvariantCulture) + "/" + copies.ToString(CultureInfo.InvariantCulture));
        }
    }
}
