using System.Globalization;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Outfits.Popup
{
    /// <summary>The detail popup of one outfit: name, rarity, level, its boosts now and next, the pieces and research
    /// the next level needs, and the level-up that the upgrade confirmation pays.</summary>
    public class OutfitUpgradePopup : BaseDefaultPopup
    {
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
        [SerializeField] public PresetOutfitBoost? PresetOutfitBoost;
        [SerializeField, Optional] public CardBoostIcon? CardBoostIcon;
        [SerializeField, Optional] public ScriptableTag? CharacterTag;
        [SerializeField, Optional] public ScriptableTag? ResourceTag;
        [SerializeField] public GameObject[] ContainerRIP = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCharacter = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerNotCharacter = Array.Empty<GameObject>();
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;

        private ObjectPooler<PresetOutfitBoost>? mBoostItemPooler;
        private SerializationManager? mSerialization;

        public CharacterOutfitSetting? OutfitSetting { get; private set; }
        public bool DefaultShowLevelButton { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        public ObjectPooler<PresetOutfitBoost> BoostItemPooler =>
            mBoostItemPooler ??= ObjectPooler<PresetOutfitBoost>.Create(mSerialization, ContainerContent, PresetOutfitBoost, PooledBoostRows);

        public virtual void Show(CharacterOutfitSetting Outfit, bool ShowLevelUpButton)
        {
            OutfitSetting = Outfit;
            DefaultShowLevelButton = ShowLevelUpButton;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ShownDispoable);
            if (OutfitSetting is not { State: { } state } outfit) return;
            var card = outfit.CharacterCardSetting;

            state.Level.Subscribe(this, static (level, self) => self.OnLevelChanged(level)).AddTo(ShownDispoable);

            Text_Title?.SetLocalText(outfit.Title);
            Text_Details.SetLocalText(outfit.Description);
            CardUpgradePopup.FollowNextLevel(this, state.Progress, state.NextUpgrade, state.Collected, outfit.FactorySetting?.DefaultResearchInventory,
                new[] { Slider_ProgressBar, Slider_ProgressBarCharacter }, Image_CurrencyIcon, static (self, next, collected, amount) => self.OnRequirementsChanged(next, collected, amount));

            Button_LevelUp?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.OutfitSetting is { FactorySetting: { } factory } o) self.PopupManager?.GetPopup<UpgradeConfirmationPopup>()?.Show(factory, o);
            }).AddTo(ShownDispoable);

            Image_Character.SetActiveOptimized(card is not null);
            Image_Resource.SetActiveOptimized(card is null);
            if (card is not null) ShownDispoable.Add(outfit.AttachLargeIcon(Image_CharacterFull, GameObject, AppearAnimation.Default));
            else ShownDispoable.Add(outfit.AttachIcon(Image_Character, GameObject, IconSize.Medium, AppearAnimation.Default));
            RarityBasedLayout.ShowRarity(outfit.GetRarityKey(), Container_Common, Container_Rare, Container_Epic, Container_Legendary);

            state.IsMaxUpgraded.CombineLatest(state.IsUnlocked, state.Level, static (max, unlocked, _) => !max && unlocked)
                .Subscribe(this, static (bar, self) =>
                {
                    self.Slider_ProgressBar.SetActiveOptimized(bar);
                    self.Slider_ProgressBarCharacter.SetActiveOptimized(bar);
                }).AddTo(ShownDispoable);

            var legendary = card?.IsLegendaryCard ?? false;
            if (CardBoostIcon is { } badges)
            {
                if (card is null || legendary) badges.ClearItems();
                else badges.Setup(card, IconPlacement.Outer);
            }

            var tag = card is not null ? CharacterTag : ResourceTag;
            var factoryState = outfit.FactorySetting?.State;
            var allowed = tag is null || string.IsNullOrEmpty(tag.TagName) || factoryState is null
                ? (Observable<bool>)Observable.Return(true)
                : factoryState.GetTagStatus(tag.TagName);
            allowed.CombineLatest(state.IsMaxUpgraded, static (on, max) => on && !max)
                .Subscribe(this, static (show, self) => self.Button_LevelUp?.Transform.Parent?.GameObject.SetActiveOptimized(show && self.DefaultShowLevelButton))
                .AddTo(ShownDispoable);

            if (card?.State is { } cardState)
                cardState.HasRipTag.Subscribe(this, static (rip, self) => self.ContainerRIP.SetActiveOptimized(rip)).AddTo(ShownDispoable);
            else ContainerRIP.SetActiveOptimized(false);
            var character = card is not null && !legendary;
            ContainerCharacter.SetActiveOptimized(character);
            ContainerNotCharacter.SetActiveOptimized(!character);
            RefreshLayout();
        }

        private void OnLevelChanged(int level)
        {
            if (OutfitSetting is not { } outfit) return;
            Text_Level.SetParameter("level", level.ToString(CultureInfo.InvariantCulture));
            BoostItemPooler.Sweep();
            foreach (var boost in outfit.Boosts)
                if (boost is not null)
                    BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.Setup(boost));
            var fighter = outfit.CharacterCardSetting is { } card && card.GetAvailableToFight();
            foreach (var icon in Image_FighterIcon) icon.SetActiveOptimized(fighter);
        }

        private void OnRequirementsChanged(CardTypeUpgradeSetting? next, int collected, double amount)
        {
            if (OutfitSetting is not { } outfit) return;
            CardUpgradePopup.ShowRequirements(next, collected, amount, Text_CurrenyRequired, Text_ButtonCardStatus, Text_MainCardStatus);
            var legendary = outfit.CharacterCardSetting?.IsLegendaryCard ?? false;
            if (Button_LevelUp is { } button) button.CanInteract = CardUpgradePopup.LevelUpAccepts(legendary, collected, amount, next);
            if (outfit.Boosts.Length > 0) RefreshLayout();
        }

        private void RefreshLayout()
        {
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    /// <summary>Every boost a character brings: its card's own, then those of its unlocked outfits.</summary>
    public class OutfitAllStatsPopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer? Button_Close;
        [SerializeField] public PresetOutfitBoost? PresetOutfitBoost;
        [SerializeField] public PresetCardOutfitHeader? PresetCardOutfitHeader;
        [SerializeField] public CardBoostItem? PresetBoostItem;
        [SerializeField] public GameObject? ContainerNoOutfitUnlocked;
        [SerializeField, Optional] public LayoutGroup? LayoutGroup;
        /// <summary>Where each group's heading and rows go; a group of its own keeps a row that sorts itself last
        /// inside its group.</summary>
        [SerializeField, Optional] public Transform? ContainerCharacterBoosts;
        [SerializeField, Optional] public Transform? ContainerOutfitBoosts;

        private ObjectPooler<PresetCardOutfitHeader>? mHeaders;
        private ObjectPooler<PresetOutfitBoost>? mOutfitRows;
        private ObjectPooler<CardBoostItem>? mCardRows;
        private SerializationManager? mSerialization;

        public CharacterCardSetting? CharacterCardSetting { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        private ObjectPooler<T> Pool<T>(ref ObjectPooler<T>? pool, T? preset) where T : Component =>
            pool ??= ObjectPooler<T>.Create(mSerialization, preset?.Transform.Parent, preset, 1);

        public ObjectPooler<PresetCardOutfitHeader> Headers => Pool(ref mHeaders, PresetCardOutfitHeader);
        public ObjectPooler<PresetOutfitBoost> OutfitRows => Pool(ref mOutfitRows, PresetOutfitBoost);
        public ObjectPooler<CardBoostItem> CardRows => Pool(ref mCardRows, PresetBoostItem);

        public void Show(CharacterCardSetting Card)
        {
            CharacterCardSetting = Card;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ShownDispoable);
            Headers.Sweep();
            OutfitRows.Sweep();
            CardRows.Sweep();
            if (CharacterCardSetting is not { } card) return;

            var statuses = card.Boosts.Where(static b => b is not null).SelectMany(static b => b.GetBoostStatus()).ToList();
            if (statuses.Count > 0)
            {
                Headers.Rent(ContainerCharacterBoosts, initialize: (h, _) => { h.Setup(true); h.GameObject.SetAsFirstSibling(); });
                foreach (var status in statuses) CardRows.Rent(ContainerCharacterBoosts, initialize: (row, _) => row.BoostStatus = status);
            }
            var boosts = card.CardOutfits.Where(static o => o?.State?.IsUnlocked.CurrentValue == true).SelectMany(static o => o.Boosts)
                .Where(static b => b is not null).ToList();
            if (boosts.Count > 0)
            {
                Headers.Rent(ContainerOutfitBoosts, initialize: (h, _) => { h.Setup(false); h.GameObject.SetAsFirstSibling(); });
                foreach (var boost in boosts) OutfitRows.Rent(ContainerOutfitBoosts, initialize: (row, _) => row.Setup(boost));
            }
            ContainerNoOutfitUnlocked.SetActiveOptimized(statuses.Count == 0 && boosts.Count == 0);
            if (LayoutGroup?.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    /// <summary>Says that outfits have opened; its button hands out the factory's introductory outfits.</summary>
    public class OutfitUnlockedPopup : BaseDefaultPopup
    {
        public const string ClaimTitleKey = "Outfit.Popup.ClaimRewards.Title";
        public const string ClaimContinueKey = "Outfit.Popup.ClaimRewards.Continue";

        [SerializeField] public UIButtonRenderer? ButtonEquip;

        public GameStateManager? GameStateManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        public void Show() => ShowInternal();

        protected override void OnActivate() =>
            ButtonEquip?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                self.ClaimOutfitRewards();
                self.Hide();
            }).AddTo(ShownDispoable);

        /// <summary>Hands the first outfits out and records the introduction as had in the same step: the claim popup
        /// holds the state lock until it closes, so the grants and the record are saved together, and a game closed
        /// later in the introduction neither offers them again nor loses them.</summary>
        public void ClaimOutfitRewards()
        {
            var rewards = GameStateManager?.DefaultFactory?.IntroductoryOutfitReward ?? Array.Empty<CharacterOutfitRewardSetting>();
            if (PopupManager?.GetPopup<ClaimDailySpinRewardsPopup>() is not { } claim) return;
            if (GameStateManager?.PlayerState is { } player) player.OutfitRewardClaimed = true;
            claim.Show(new OriginTrack(OriginTrack.INTRODUCTORY_OUTFIT_REWARD, (string?)null),
                rewards.Where(static r => r is not null).Cast<IRewardSetting>().ToArray(), null, false, null, null,
                BoostTitles.Localized(GameConfigManager, ClaimTitleKey, null), BoostTitles.Localized(GameConfigManager, ClaimContinueKey, null));
        }
    }
}
