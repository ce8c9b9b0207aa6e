using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;
using Tarnwicks.Config;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.EventReward
{
    /// <summary>A view object shown for one skin key of a reward tile.</summary>
    [Serializable]
    public class EventRewardItemComponentSkin
    {
        public string Key = string.Empty;
        public GameObject? Skin;
    }

    /// <summary>One reward tile of the event screens: its picture, amount and name, the look of its kind, the state of
    /// the milestone it belongs to, and an info button that opens the card, token or outfit it gives.</summary>
    public class EventRewardItemComponent : Behaviour
    {
        [SerializeField] public Image[] ImageIcon = Array.Empty<Image>();
        /// <summary>The amount.</summary>
        [SerializeField] public Text[] TextAmount = Array.Empty<Text>();
        /// <summary>The title, or a boost's duration.</summary>
        [SerializeField] public Text[] TextTitle = Array.Empty<Text>();
        [SerializeField] public CharacterCardSkin[] CardItems = Array.Empty<CharacterCardSkin>();
        [SerializeField, Optional] public GameObject? ContainerCard;
        [SerializeField] public GameObject[] ContainerClaimable = Array.Empty<GameObject>();
        [SerializeField] public EventRewardItemComponentSkin[] Skins = Array.Empty<EventRewardItemComponentSkin>();
        /// <summary>Milestone markers; touched only for a tile set up as collectable.</summary>
        [SerializeField, Optional] public GameObject? Collectable;
        [SerializeField, Optional] public GameObject? Completed;
        [SerializeField, Optional] public GameObject? NotCompleted;
        [SerializeField, Optional] public GameObject? ContainerOutfit;
        [SerializeField, Optional] public UIButtonRenderer? ButtonInfo;
        [SerializeField, Optional] public GameObject? ContainerRIP;

        /// <summary>The amount texts under the name the tiles' hosts know them by.</summary>
        public Text[] TextRewardCount { get => TextAmount; set => TextAmount = value; }

        /// <summary>The title texts under the name the tiles' hosts know them by.</summary>
        public Text[] TextRewardType { get => TextTitle; set => TextTitle = value; }

        private readonly CompositeDisposable mShown = new();

        public IRewardSetting? RewardSetting { get; private set; }
        /// <summary>The hosting list's input blocker, when the tile stands in one.</summary>
        public CanvasGroup? GraphicRaycaster { get; private set; }
        public bool IsClaimable { get; private set; }
        public bool IsCollectable { get; private set; }
        public bool IsCompleted { get; private set; }

        public PopupManager? PopupManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager, GameScene gameScene)
        {
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        /// <summary>For tiles made without the container (tests, tools).</summary>
        public void Use(PopupManager? popups) => PopupManager = popups;

        public void Setup(IRewardSetting? RewardSetting, bool IsClaimable, bool IsCollectable, bool IsCompleted) =>
            Setup(RewardSetting, null, IsClaimable, IsCollectable, IsCompleted);

        public void Setup(IRewardSetting? Setting, CanvasGroup? GraphicRaycaster, bool IsClaimable, bool IsCollectable, bool IsCompleted)
        {
            this.GraphicRaycaster = GraphicRaycaster;
            this.IsClaimable = IsClaimable;
            this.IsCollectable = IsCollectable;
            this.IsCompleted = IsCompleted;
            SetupReward(Setting);
        }

        /// <summary>Shows another reward with the flags already set.</summary>
        public void SetupReward(IRewardSetting? RewardSetting)
        {
            this.RewardSetting = RewardSetting;
            if (GameObject.ActiveInHierarchy) Draw();
        }

        protected override void OnEnable() => Draw();

        /// <summary>The look a reward's tile takes.</summary>
        public static string SkinKey(IRewardSetting? reward) => reward switch
        {
            CardRewardSetting card => card.CardSetting?.CardType?.ID ?? string.Empty,
            BriefcaseRewardSetting => "Briefcase",
            InventoryRewardSetting => "Inventory",
            TokenRewardSetting => "Legendary",
            CardRewardByCardPoolSetting pool => pool.CardSetting?.CardType?.ID ?? string.Empty,
            CharacterOutfitRewardSetting outfit => outfit.CharacterOutfit?.GetRarityKey() ?? string.Empty,
            _ => "Common",
        };

        private static bool HasDetails(IRewardSetting? reward) => reward is CardRewardSetting or TokenRewardSetting or CharacterOutfitRewardSetting;

        private void Draw()
        {
            mShown.Clear();
            ContainerClaimable.SetActiveOptimized(IsClaimable);
            // Outside a collectable list the markers keep the look their template gives them.
            if (IsCollectable)
            {
                Collectable.SetActiveOptimized(true);
                Completed.SetActiveOptimized(IsCompleted);
                NotCompleted.SetActiveOptimized(!IsCompleted);
            }
            ContainerRIP.SetActiveOptimized(false);
            if (RewardSetting is not { } reward)
            {
                ImageIcon.SetActiveOptimized(false);
                TextAmount.SetLocalText(string.Empty);
                TextTitle.SetLocalText(string.Empty);
                ContainerOutfit.SetActiveOptimized(false);
                ButtonInfo?.GameObject.SetActiveOptimized(false);
                ShowSkin(string.Empty);
                return;
            }
            ImageIcon.SetActiveOptimized(true);
            var title = ClaimRewardIcons.Apply(reward, ImageIcon, GameObject, ContainerCard, CardItems, null, null, IconSize.Large, mShown);
            TextAmount.SetLocalText(CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
            if (reward is CardRewardSetting { CardSetting.State: { } card })
                card.HasRipTag.Subscribe(this, static (rip, tile) => tile.ContainerRIP.SetActiveOptimized(rip)).AddTo(mShown);
            ShowSkin(SkinKey(reward));
            ContainerOutfit.SetActiveOptimized(reward is CharacterOutfitRewardSetting);
            TextTitle.SetLocalText(reward is BoostRewardSetting { BoostSetting: { } boost }
                ? new ContentTextContainer(TimeSpan.FromSeconds(boost.Time).ToReadableString())
                : new ContentTextContainer(title ?? reward.Title));
            var info = !IsClaimable && HasDetails(reward);
            if (ButtonInfo is { } button)
            {
                button.GameObject.SetActiveOptimized(info);
                if (info) button.OnClickAsObservable().Subscribe(this, static (_, tile) => tile.ShowDetails()).AddTo(mShown);
            }
        }

        private void ShowSkin(string key)
        {
            foreach (var skin in Skins)
                if (skin is not null) skin.Skin.SetActiveOptimized(string.Equals(skin.Key, key, StringComparison.Ordinal));
        }

        /// <summary>The details of the card, token or outfit the tile gives; none of them offers its level-up here, but a
        /// token's unlock does on a tile that stands in no list.</summary>
        public void ShowDetails()
        {
            if (PopupManager is not { } popups) return;
            switch (RewardSetting)
            {
                case TokenRewardSetting { CardSetting: { } card } when card.State?.IsUnlocked.CurrentValue == true:
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.CardUpgradePopup>()?.Show(card, false);
                    break;
                case TokenRewardSetting { CardSetting: { } locked }:
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CardUnlockTokenPopup>()?.Show(locked, GraphicRaycaster is null);
                    break;
                case CharacterOutfitRewardSetting { CharacterOutfit: { } outfit }:
                    popups.GetPopup<Tarnwicks.Outfits.Popup.OutfitUpgradePopup>()?.Show(outfit, false);
                    break;
                case CardRewardSetting { CardSetting: ManagerCardSetting manager }:
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerUpgradePopup>()?.Show(manager, false);
                    break;
                case CardRewardSetting { CardSetting: { } card }:
                    popups.GetPopup<Tarnwicks.Scenes.Game.Popups.CardUpgradePopup>()?.Show(card, false);
                    break;
            }
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }
}
