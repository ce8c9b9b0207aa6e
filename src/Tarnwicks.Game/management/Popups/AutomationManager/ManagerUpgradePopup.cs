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
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>One manager card in full: name, rarity, level, the kind of station it runs, its boost now and at the
    /// next level, its card boosts, and what the next level needs. The level-up goes through the card upgrade
    /// confirmation, which pays; this popup follows the card's values while it stays open.</summary>
    public class ManagerUpgradePopup : BaseDefaultPopup
    {
        // The requirements read as a card's do.
        public const string InfluenceMissingKey = CardUpgradePopup.InfluenceMissingKey;
        public const string InfluenceKey = CardUpgradePopup.InfluenceKey;
        public const string CardMissingKey = CardUpgradePopup.CardMissingKey;
        public const string CardKey = CardUpgradePopup.CardKey;
        public const int PooledBoostRows = CardUpgradePopup.PooledBoostRows;

        [SerializeField] public GameObject[] Container_Common = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Epic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Rare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] Container_Legendary = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMarketManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerWarehouseManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerBarrierManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerMaxedOut = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLevelUp = Array.Empty<GameObject>();
        [SerializeField] public LayoutGroup[] LayoutGroups = Array.Empty<LayoutGroup>();
        [SerializeField] public LocalizedText? Text_ManagerLevel;
        [SerializeField] public LocalizedText? Text_ManagerName;
        [SerializeField] public LocalizedText? Text_CurrenyRequired;
        [SerializeField] public LocalizedText? Text_ButtonCardStatus;
        [SerializeField] public Text? Text_MainCardStatus;
        [SerializeField] public LocalizedText? Text_CurrentBoostTime;
        [SerializeField] public LocalizedText? Text_NextBoostTime;
        [SerializeField] public LocalizedText? Text_CurrentCoolDownTime;
        [SerializeField] public LocalizedText? Text_NextCoolDownTime;
        [SerializeField] public LocalizedText? Text_CurrentBoostValue;
        [SerializeField] public LocalizedText? Text_NextBoostValue;
        [SerializeField] public LocalizedText? BosstType;
        [SerializeField] public Image? Image_CurrencyIcon;
        [SerializeField] public Image? Image_Manager;
        [SerializeField] public Image? ManagerBoostIcon;
        [SerializeField, Optional] public Image? Image_FighterIcon;
        [SerializeField, Optional] public CardFighterItem? PresetFighterItem;
        [SerializeField, Optional] public CardBoostIcon? CardBoostIcon;
        [SerializeField] public Slider? Slider_ProgressBar;
        [SerializeField] public UIButtonRenderer? Button_LevelUp;
        [SerializeField] public UIButtonRenderer? Button_Close;
        [SerializeField] public Transform? ContainerContent;
        [SerializeField] public CardBoostItem? PresetBoostItem;

        private ContentTextComponent? _BoostTypeContext;
        private ObjectPooler<CardBoostItem>? mBoostItemPooler;
        private SerializationManager? mSerialization;

        public ManagerCardSetting? CardSetting;
        public bool ShowUpgradeButton;

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        public ObjectPooler<CardBoostItem> BoostItemPooler =>
            mBoostItemPooler ??= ObjectPooler<CardBoostItem>.Create(mSerialization, PresetBoostItem?.Transform.Parent, PresetBoostItem, PooledBoostRows);

        public void Show(ManagerCardSetting CardSetting, bool ShowUpgradeButton)
        {
            this.CardSetting = CardSetting;
            this.ShowUpgradeButton = ShowUpgradeButton;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            Button_Close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            if (CardSetting is not { State: { } state } card) return;

            state.Progress.Subscribe(this, static (progress, self) =>
            {
                if (self.Slider_ProgressBar is { } slider) slider.Value = progress;
            }).AddTo(ActiveBindings);
            ActiveBindings.Add(card.AttachIcon(Image_Manager, GameObject, IconSize.Medium, AppearAnimation.Default));
            _BoostTypeContext = new ContentTextComponent(card.ManagerBoostDescriptionKey);
            Text_ManagerName?.SetLocalText(card.Title);

            ContainerMarketManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Market);
            ContainerWarehouseManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Warehouse);
            ContainerBarrierManager.SetActiveOptimized(card.ManagerType == ManagerCardType.Barrier);

            state.Level.Subscribe(this, static (level, self) => self.OnLevelChanged(level)).AddTo(ActiveBindings);

            var influence = card.Factory?.DefaultResearchInventory;
            var held = influence?.State?.Container ?? (Observable<double>)Observable.Return(0d);
            state.NextUpgrade.CombineLatest(state.Collected, held, static (next, collected, amount) => (next, collected, amount))
                .Subscribe(this, static (v, self) => self.OnRequirementsChanged(v.next, v.collected, v.amount))
                .AddTo(ActiveBindings);
            if (influence is not null)
                ActiveBindings.Add(influence.AttachIcon(Image_CurrencyIcon, GameObject, IconSize.Medium, AppearAnimation.Default));

            Button_LevelUp?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.CardSetting is { Factory: { } factory } c) self.PopupManager?.GetPopup<UpgradeConfirmationPopup>()?.Show(factory, c);
            }).AddTo(ActiveBindings);

            RarityBasedLayout.ShowRarity(card.CardType?.ID, Container_Common, Container_Rare, Container_Epic, Container_Legendary);

            // A legendary manager's badges stay empty.
            if (CardBoostIcon is { } badges)
            {
                if (card.IsLegendaryCard) badges.ClearItems();
                else badges.Setup(card, IconPlacement.Outer);
            }

            state.IsMaxUpgraded.Subscribe(this, static (max, self) =>
            {
                self.ContainerMaxedOut.SetActiveOptimized(!max);
                if (!max) self.ContainerLevelUp.SetActiveOptimized(self.ShowUpgradeButton);
            }).AddTo(ActiveBindings);

            foreach (var group in LayoutGroups)
                if (group is not null && group.Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        }

        private void OnLevelChanged(int level)
        {
            if (CardSetting is not { State: { } state } card) return;
            Text_ManagerLevel?.SetParmeter("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (ManagerBoostIcon is not null) ManagerBoostIcon.Sprite = card.ManagerBoostSkin?.IconSmall;
            BosstType?.SetLocalText(_BoostTypeContext);
            ShowBoost(card, state.BoostUpgrade.CurrentValue, Text_CurrentBoostTime, Text_CurrentCoolDownTime, Text_CurrentBoostValue);
            var fighter = card.GetAvailableToFight();
            Image_FighterIcon.SetActiveOptimized(fighter);
            PresetFighterItem?.Setup(card, fighter);

            BoostItemPooler.Sweep();
            foreach (var boost in card.Boosts)
                if (boost is not null)
                    foreach (var status in boost.GetBoostStatus())
                        BoostItemPooler.Rent(ContainerContent, initialize: (row, _) => row.BoostStatus = status);

            // At the top level the next-level figures keep what they showed.
            if (state.IsMaxUpgraded.CurrentValue) return;
            ShowBoost(card, state.NextBoostUpgrade.CurrentValue, Text_NextBoostTime, Text_NextCoolDownTime, Text_NextBoostValue);
        }

        private static void ShowBoost(ManagerCardSetting card, ManagerBoostUpgrade row, LocalizedText? time, LocalizedText? coolDown, LocalizedText? value)
        {
            time?.SetParmeter("time", TimeSpan.FromSeconds(row.ActiveTime).ToReadableString());
            coolDown?.SetParmeter("time", TimeSpan.FromSeconds(row.CoolDownTime).ToReadableString());
            value?.SetParmeter("multiplier", card.GetMultiplierText(row.Multiplier));
        }

        private void OnRequirementsChanged(CardTypeUpgradeSetting? next, int collected, double amount)
        {
            CardUpgradePopup.ShowRequirements(next, collected, amount, Text_CurrenyRequired, Text_ButtonCardStatus, new[] { Text_MainCardStatus });
            // The confirmation would sell the missing part, which a legendary card never has for sale.
            if (Button_LevelUp is { } button && CardSetting is { } card)
                button.CanInteract = CardUpgradePopup.LevelUpAccepts(card.IsLegendaryCard, collected, amount, next);
        }
    }
}
