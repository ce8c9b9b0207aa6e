using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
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
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The detail popup of one card (character, product, panorama or collector card): its picture, rarity,
    /// level, copies towards the next level, what that level needs, its boosts, and the level-up, which the upgrade
    /// confirmation pays. Everything follows the card while the popup is open.</summary>
    public class CardUpgradePopup : BaseDefaultPopup
    {
        public const string InfluenceMissingKey = "Factory.General.Popup.Card.InfluenceMissingText";
        public const string InfluenceKey = "Factory.General.Popup.Card.InfluenceText";
        public const string CardMissingKey = "Factory.General.Popup.Card.CardMissingText";
        public const string CardKey = "Factory.General.Popup.Card.CardText";
        public const int PooledBoostRows = 3;

        [SerializeField] public LocalizedText? Text_Title;
        [SerializeField] public LocalizedText[] Text_Details = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] Text_Level = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText? Text_CurrenyRequired;
        [SerializeField] public LocalizedText? Text_ButtonCardStatus;
        [SerializeField] public Text[] Text_MainCardStatus = Array.Empty<Text>();
        [SerializeField] public Image? Image_CharacterFull;
        [SerializeField] public Image? Image_Character;
        [SerializeField] public Image? Image_Resource;
        [SerializeField] public Image? Image_CurrencyIcon;
        [SerializeField] public Slider? Slider_ProgressBar;
        [SerializeField, Optional] public Slider? Slider_ProgressBarCharacter;
        [SerializeField] public GameObject[] Container_Common = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Epic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Rare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Legendary = Array.Empty<GameObject>();
        [SerializeField] public GameObject? Container_Transformation;
        [SerializeField] public Image? Image_CurrentAvatar;
        [SerializeField] public Image? Image_NextAvatar;
        [SerializeField] public Image[] Image_FighterIcon = Array.Empty<Image>();
        [SerializeField, Optional] public CardFighterItem? PresetFighterItem;
        [SerializeField, Optional] public CardBoostIcon? CardBoostIcon;
        [SerializeField] public Transform? ContainerContent;
        [SerializeField] public CardBoostItem? PresetBoostItem;
        [SerializeField] public UIButtonRenderer? Button_LevelUp;
        [SerializeField] public UIButtonRenderer? Button_Close;
        [SerializeField, Optional] public ScriptableTag? CharacterTag;
        [SerializeField, Optional] public ScriptableTag? ResourceTag;
        [SerializeField] public GameObject[] ContainerRIP = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCharacter = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotCharacter = Array.Empty<GameObject>();
        [SerializeField, Optional] public UIButtonRenderer? ButtonViewAllStats;
        [SerializeField, Optional] public Tarnwicks.Outfits.Skin.OutfitComponent? OutfitComponent;
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;

        public readonly ContentTextComponent InfluenceMissingText = new(InfluenceMissingKey);
        public readonly ContentTextComponent InfluenceText = new(InfluenceKey);
        public readonly ContentTextComponent CardMissingText = new(CardMissingKey);
        public readonly ContentTextComponent CardText = new(CardKey);

        private ObjectPooler<CardBoostItem>? mBoostItemPooler;
        private SerializationManager? mSerialization;

        public ICardSetting? CardSetting { get; private set; }
        public bool DefaultShowLevelButton { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        public ObjectPooler<CardBoostItem> BoostItemPooler =>
            mBoostItemPooler ??= ObjectPooler<CardBoostItem>.Create(mSerialization, ContainerContent, PresetBoostItem, PooledBoostRows);

        /// <summary>The popup a card's tile or button opens: a manager card's own popup, else this one; both with the
        /// level-up allowed unless told otherwise.</summary>
        public static void Open(PopupManager? popups, ICardSetting card, bool ShowLevelButton = true)
        {
            if (card is ManagerCardSetting manager) popups?.GetPopup<ManagerUpgradePopup>()?.Show(manager, ShowLevelButton);
            else popups?.GetPopup<CardUpgradePopup>()?.Show(card, ShowLevelButton);
        }

        public virtual void Show(ICardSetting Card, bool ShowLevelButton)
        {
            CardSetting = Card;
            DefaultShowLevelButton = ShowLevelButton;
            ShowInternal();
        }

        /// <summary>A legendary card cannot have its missing part bought, so its level-up waits until nothing is missing.</summary>
        public static bool LevelUpAccepts(bool legendary, int collected, double influence, CardTypeUpgradeSetting? next) =>
            !legendary || next is null || (collected >= next.CardRequired && influence >= next.InfluenceRequired);

        protected override void OnActivate()
        {
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ShownDispoable);
            if (CardSetting is not { State: { } state } card) return;

            state.Level.Subscribe(this, static (level, self) => self.OnLevelChanged(level)).AddTo(ShownDispoable);

            Text_Title?.SetLocalText(card.Title);
            Text_Details.SetLocalText(card.Detail);
            FollowNextLevel(this, state.Progress, state.NextUpgrade, state.Collected, card.Factory?.DefaultResearchInventory,
                new[] { Slider_ProgressBar, Slider_ProgressBarCharacter }, Image_CurrencyIcon, static (self, next, collected, amount) => self.OnRequirementsChanged(next, collected, amount));

            Button_LevelUp?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.CardSetting is { Factory: { } factory } c) self.PopupManager?.GetPopup<UpgradeConfirmationPopup>()?.Show(factory, c);
            }).AddTo(ShownDispoable);

            ShowPicture(card);
            RarityBasedLayout.ShowRarity(card.CardType?.ID, Container_Common, Container_Rare, Container_Epic, Container_Legendary);

            state.IsMaxUpgraded.CombineLatest(state.IsUnlocked, state.Level, static (max, unlocked, level) => (max, unlocked, level))
                .Subscribe((this, card), static (v, s) => s.Item1.OnProgressVisibility(s.card, v.max, v.unlocked, v.level))
                .AddTo(ShownDispoable);

            if (CardBoostIcon is { } badges)
            {
                if (card.IsLegendaryCard || !card.IsCharacterCard) badges.ClearItems();
                else badges.Setup(card, IconPlacement.Outer);
            }

            var tag = card.IsCharacterCard ? CharacterTag : ResourceTag;
            var allowed = tag is null || string.IsNullOrEmpty(tag.TagName) || card.Factory?.State is null
                ? (Observable<bool>)Observable.Return(true)
                : card.Factory.State.GetTagStatus(tag.TagName);
            allowed.CombineLatest(state.IsMaxUpgraded, static (on, max) => on && !max)
                .Subscribe(this, static (show, self) => self.Button_LevelUp?.Transform.Parent?.GameObject.SetActiveOptimized(show && self.DefaultShowLevelButton))
                .AddTo(ShownDispoable);

            state.HasRipTag.Subscribe(this, static (rip, self) => self.ContainerRIP.SetActiveOptimized(rip)).AddTo(ShownDispoable);
            var character = card.IsCharacterCard && !card.IsLegendaryCard;
            ContainerCharacter.SetActiveOptimized(character);
            ContainerNotCharacter.SetActiveOptimized(!character);

            var outfits = card is CharacterCardSetting && card.Factory is not EventFactorySetting;
            OutfitComponent.SetActiveOptimized(outfits);
            ButtonViewAllStats.SetActiveOptimized(outfits);
            if (outfits) OutfitComponent?.Setup(card as CharacterCardSetting);
            ButtonViewAllStats?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.CardSetting is CharacterCardSetting c) self.PopupManager?.GetPopup<Tarnwicks.Outfits.Popup.OutfitAllStatsPopup>()?.Show(c);
            }).AddTo(ShownDispoable);
            RefreshLayout();
        }

        private void OnLevelChanged(int level)
        {
            if (CardSetting is not { } card) return;
            Text_Level.SetParameter("level", level.ToString(CultureInfo.InvariantCulture));
            BoostItemPooler.Sweep();
            foreach (var boost in card.Boosts)
                if (boost is not null)
                    foreach (var status in boost.GetBoostStatus())
                        BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.BoostStatus = status);
            var fighter = card is IFighterCardSetting f && f.GetAvailableToFight();
            foreach (var icon in Image_FighterIcon) icon.SetActiveOptimized(fighter);
            PresetFighterItem?.Setup(card, fighter);
        }

        private void OnRequirementsChanged(CardTypeUpgradeSetting? next, int collected, double amount)
        {
            if (CardSetting is not { } card) return;
            ShowRequirements(next, collected, amount, Text_CurrenyRequired, Text_ButtonCardStatus, Text_MainCardStatus);
            if (Button_LevelUp is { } button) button.CanInteract = LevelUpAccepts(card.IsLegendaryCard, collected, amount, next);

            var level = card.State?.Level.CurrentValue ?? 0;
            if (card.Boosts.Length > 0 && card.Boosts[0] is { } first && level >= 1 && level - 1 < first.Upgrades.Length
                && first.Upgrades[level - 1] is TimedInventoryRewardBoostUpgrade timed)
            {
                Text_Details.SetParameter("amount", CurrencyFormatter.ToFormatted(timed.Amount, 0));
                Text_Details.SetParameter("time", TimeSpan.FromSeconds(timed.CoolDownTime).ToReadableString());
            }
            RefreshLayout();
        }

        /// <summary>While the popup is shown: the copies bars, the research icon, and what the next level needs against the
        /// copies and research held.</summary>
        public static void FollowNextLevel<TPopup>(TPopup popup, Observable<float> progress, Observable<CardTypeUpgradeSetting?> next, Observable<int> collected,
            IInventorySetting? research, Slider?[] bars, Image? currencyIcon, Action<TPopup, CardTypeUpgradeSetting?, int, double> onRequirements) where TPopup : BasePopup
        {
            progress.Subscribe(bars, static (value, all) =>
            {
                foreach (var bar in all)
                    if (bar is not null) bar.Value = value;
            }).AddTo(popup.ShownDispoable);
            var held = research?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            next.CombineLatest(collected, held, static (n, c, a) => (n, c, a))
                .Subscribe((popup, onRequirements), static (v, s) => s.onRequirements(s.popup, v.n, v.c, v.a))
                .AddTo(popup.ShownDispoable);
            if (research is not null)
                popup.ShownDispoable.Add(research.AttachIcon(currencyIcon, popup.GameObject, IconSize.Medium, AppearAnimation.Default));
        }

        private static readonly ContentTextComponent sInfluenceMissing = new(InfluenceMissingKey), sInfluence = new(InfluenceKey),
            sCardMissing = new(CardMissingKey), sCard = new(CardKey);

        /// <summary>What the next level needs against what is held: the renown line, the copies line and "held/needed".</summary>
        public static void ShowRequirements(CardTypeUpgradeSetting? next, int collected, double amount, LocalizedText? currency, LocalizedText? status,
            IEnumerable<Text?> main)
        {
            var influence = next?.InfluenceRequired ?? 0;
            var copies = next?.CardRequired ?? 0;
            if (currency is not null)
            {
                currency.SetLocalText(influence > amount ? sInfluenceMissing : sInfluence);
                currency.SetParmeter("requiredAmount", influence.ToString(CultureInfo.InvariantCulture));
                currency.SetParmeter("currentAmount", CurrencyFormatter.ToFormatted(amount, 0));
            }
            if (status is not null)
            {
                status.SetLocalText(collected < copies ? sCardMissing : sCard);
                status.SetParmeter("requiredCard", copies);
                status.SetParmeter("currentCard", collected);
            }
            main.SetLocalText(collected.ToString(CultureInfo.InvariantCulture) + "/" + copies.ToString(CultureInfo.InvariantCulture));
        }

        private void ShowPicture(ICardSetting card)
        {
            Image_Character.SetActiveOptimized(card.IsCharacterCard);
            Image_Resource.SetActiveOptimized(!card.IsCharacterCard);
            var full = card is CharacterCardSetting or CollectorCardSetting;
            Image_CharacterFull.SetActiveOptimized(full);
            UICard.Tint(Image_Resource, card);
            if (card is ResourceCardSetting)
                ShownDispoable.Add(card.AttachIcon(Image_Resource, GameObject, IconSize.Medium, AppearAnimation.Default));
            else if (full)
                ShownDispoable.Add(card.AttachEquippedLargeIcon(Image_CharacterFull, GameObject, AppearAnimation.Default));
            else
                ShownDispoable.Add(card.AttachIcon(Image_Character, GameObject, IconSize.Medium, AppearAnimation.Default));
        }

        private readonly SerialDisposable mTransformation = new();

        private void OnProgressVisibility(ICardSetting card, bool max, bool unlocked, int level)
        {
            var bar = !max && (unlocked || card.TokenSetting is not null);
            Slider_ProgressBar.SetActiveOptimized(bar);
            Slider_ProgressBarCharacter.SetActiveOptimized(bar);
            var transformation = bar && card.IsLegendaryCard && card is PanoramaCardSetting;
            Container_Transformation.SetActiveOptimized(transformation);
            mTransformation.Disposable = null;
            if (transformation && card is PanoramaCardSetting panorama)
            {
                var group = new CompositeDisposable();
                group.Add(panorama.AttachLargeIcon(Image_CurrentAvatar, GameObject, AppearAnimation.Default));
                group.Add(panorama.AttachIcon(level + 1, Image_NextAvatar, GameObject, IconSize.Large, AppearAnimation.Default));
                mTransformation.Disposable = group;
                ShownDispoable.Add(Disposable.Create(mTransformation, static t => t.Disposable = null));
            }
        }

        private void RefreshLayout()
        {
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mTransformation.Dispose();
        }
    }
}
