/*
 * Shows a character's outfits as a paged row of tiles, and single outfit boosts as rows of text
 * and icons. OutfitComponent redraws the row when its CardSetting value changes and when it is
 * enabled: it goes back to the first page, sets up the default tile, rents one pooled tile per
 * outfit and hooks up the arrows. A tile does not mark itself on a click; it asks the card's state
 * to equip the look, and the mark follows the state's EquippedOutfit. Tiles clear their
 * subscriptions before each draw, so a reused tile does not answer for an earlier outfit.
 */
using System.Globalization;
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Boost;
using Tarnwicks.Outfits.Boost.Base;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Outfits.Setting;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Outfits.Skin
{
    /// <summary>The outfit row of a character's popup: the card's own look first, then one tile per outfit, three to a
    /// page, behind the chapter in which outfits open.</summary>
    public class OutfitComponent : Behaviour
    {
        public const string OutfitTag = "Character_Outfit";
        public const string LockedChapterKey = "Popup.Outfit.Component.Chapter.Locked.Description";
        public const string LockedCurrentChapterKey = "Popup.Outfit.Component.Current.Chapter.Locked.Description";
        /// <summary>
        /// A float so that the division in PageCount keeps its fraction: 4 tiles give 1.33, rounded
        /// up to 2 pages, where whole numbers would give 1.
        /// </summary>
        public const float ElementsPerPage = 3;
        public const int PooledTiles = 3;

        [SerializeField] public DefaultOutfitCard? DefaultOutfitCard;
        [SerializeField] public PresetOutfitCard? PresetOutfitCard;
        [SerializeField] public UIButtonRenderer? LeftButtonArrow;
        [SerializeField] public UIButtonRenderer? RightButtonArrow;
        [SerializeField] public RectTransform? OutfitContainer;
        [SerializeField] public RectTransform? Mask;
        [SerializeField] public GameObject? ContainerLocked;
        [SerializeField] public GameObject? ContainerUnlocked;
        [SerializeField] public LocalizedText? TextLockedDescription;

        public readonly ReactiveProperty<CharacterCardSetting?> CardSetting = new(null);
        public readonly ContentTextComponent LockedChapterDescriptionText = new(LockedChapterKey);
        public readonly ContentTextComponent LockedCurrentChapterText = new(LockedCurrentChapterKey);
        public readonly List<Transform> ListSpawnedOutfits = new();
        /// <summary>
        /// Subscriptions made for the card on show: the tag status and the arrow clicks. They are
        /// kept apart from mShown, which holds the subscription to CardSetting itself; Redraw runs
        /// inside that one, so clearing it there would stop later cards from being drawn.
        /// </summary>
        public readonly CompositeDisposable CardSettingChangedDisposable = new();
        private readonly CompositeDisposable mShown = new();
        private ObjectPooler<PresetOutfitCard>? mPooler;
        private SerializationManager? mSerialization;

        /// <summary>
        /// The width of the mask, and so the distance the row moves for one page.
        /// </summary>
        public float Grid { get; private set; }
        public int CurrentPageIndex { get; private set; }
        /// <summary>
        /// Once a card has been drawn this is the index of the last page, counted from 0, not the
        /// number of pages: 1 means there are two.
        /// </summary>
        public float TotalPages { get; private set; } = 1;

        [Inject]
        public void Construct(SerializationManager serializationManager) => mSerialization = serializationManager;

        /// <summary>
        /// Built on first use with the injected serialization manager, so Construct has to run
        /// before the first card is drawn.
        /// </summary>
        public ObjectPooler<PresetOutfitCard> Pooler =>
            mPooler ??= ObjectPooler<PresetOutfitCard>.Create(mSerialization, OutfitContainer, PresetOutfitCard, PooledTiles);

        /// <summary>
        /// While the component is enabled, a different card redraws the row at once; the same card
        /// again does nothing, since a reactive property reports only changed values. While it is
        /// disabled the card is just kept for OnEnable.
        /// </summary>
        public void Setup(CharacterCardSetting? Card) => CardSetting.Value = Card;

        protected override void OnEnable()
        {
            mShown.Clear();
            // Subscribing reports the current value straight away, so this also draws a card that
            // was set while the row was hidden.
            CardSetting.Subscribe(this, static (card, self) => self.Redraw(card)).AddTo(mShown);
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            CardSettingChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            CardSettingChangedDisposable.Dispose();
            CardSetting.Dispose();
        }

        private void Redraw(CharacterCardSetting? card)
        {
            Grid = Mask?.Size.X ?? 0;
            ListSpawnedOutfits.Clear();
            CurrentPageIndex = 0;
            // Page index and position go back together, because Move only shifts the row from
            // where it stands.
            if (OutfitContainer is { } row) row.AnchoredPosition = Vector2.Zero;
            if (card is null) return;
            // Without this, drawing a second card while shown would leave the old arrow handlers
            // in place, and one click would turn two pages.
            CardSettingChangedDisposable.Clear();
            var factory = card.Factory;
            // Both chapter numbers are read once per draw and handed to OnTag, so a chapter change
            // counts only from the next Redraw. With no outfit chapter configured, required is 0,
            // which lies before the fall-back chapter 1.
            var current = factory?.State?.SeasonState?.Index ?? 1;
            var required = factory?.Defaults?.CharacterOutfitSeasonRequired ?? 0;
            if (factory?.State is { } state)
                state.GetTagStatus(OutfitTag).Subscribe((this, current, required, state), static (open, s) => s.Item1.OnTag(open, s.current, s.required, s.state))
                    .AddTo(CardSettingChangedDisposable);

            if (DefaultOutfitCard is { } own)
            {
                own.Setup(card);
                ListSpawnedOutfits.Add(own.Transform);
            }
            // Hidden first, so each equipped look is reported again as the row is rebuilt.
            Pooler.Sweep();
            foreach (var outfit in card.CardOutfits)
            {
                // Null entries get no tile and do not count towards the pages.
                if (outfit is null) continue;
                var (tile, _) = Pooler.Rent(OutfitContainer, initialize: (t, _) => t.Setup(outfit));
                // Keeps the tiles in the order of CardOutfits, wherever a reused tile stood
                // before.
                tile.GameObject.SetAsLastSibling();
                ListSpawnedOutfits.Add(tile.Transform);
            }
            // The card's own tile counts too: 3 outfits make 4 tiles, 2 pages and a last index of
            // 1. With 2 outfits one page holds them all, the value is 0 and the right arrow is
            // hidden.
            TotalPages = PageCount(ListSpawnedOutfits.Count) - 1;
            LeftButtonArrow?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Turn(-1)).AddTo(CardSettingChangedDisposable);
            RightButtonArrow?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Turn(1)).AddTo(CardSettingChangedDisposable);
            UpdateArrows();
        }

        /// <summary>Pages of three, never fewer than one.</summary>
        public static float PageCount(int tiles) => Math.Max(1, MathF.Ceiling(tiles / ElementsPerPage));

        /// <summary>
        /// Runs for each tag status reported. With outfits due in chapter 3, a closed tag in
        /// chapter 4 is set open and the containers are left for a report of the open tag; in
        /// chapter 3 the lock shows the current-chapter text, in chapter 2 the general one.
        /// </summary>
        private void OnTag(bool open, int current, int required, Tarnwicks.State.Entity.FactoryState state)
        {
            // Past the chapter the outfits open of themselves; the tag then stays.
            if (!open && required < current)
            {
                state.SetTagStatus(OutfitTag, true);
                return;
            }
            ContainerLocked.SetActiveOptimized(!open);
            ContainerUnlocked.SetActiveOptimized(open);
            if (open || TextLockedDescription is not { } text) return;
            text.SetLocalText(current == required ? LockedCurrentChapterText : LockedChapterDescriptionText);
            text.SetParmeter("chapter", required.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>One page left (-1) or right (+1), when there is one.</summary>
        public void Turn(int direction)
        {
            // The mask may have had no width when the row was drawn, so it is read again; with a
            // step of 0 the page index would move on while the row stood still.
            if (Grid <= 0) Grid = Mask?.Size.X ?? 0;
            if (direction > 0 && TotalPages > CurrentPageIndex)
            {
                CurrentPageIndex++;
                // The row moves left to bring in the page on its right: with a Grid of 600, page
                // index 2 puts it at -1200.
                Move(-Grid);
            }
            else if (direction < 0 && CurrentPageIndex > 0)
            {
                CurrentPageIndex--;
                Move(Grid);
            }
            UpdateArrows();
        }

        private void Move(float dx)
        {
            if (OutfitContainer is { } row) row.AnchoredPosition += new Vector2(dx, 0);
        }

        private void UpdateArrows()
        {
            // The same tests as in Turn, so an arrow shows only while a click on it would move the
            // row.
            RightButtonArrow.SetActiveOptimized(TotalPages > CurrentPageIndex);
            LeftButtonArrow.SetActiveOptimized(CurrentPageIndex > 0);
        }
    }

    /// <summary>What both kinds of outfit tile share: the rarity frame of the owning card, the selected mark and the
    /// report of the look worn when the tile goes.</summary>
    public abstract class BaseOutfitTile : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonSelect;
        [SerializeField] public GameObject? ContainerCommon;
        [SerializeField] public GameObject? ContainerRare;
        [SerializeField] public GameObject? ContainerEpic;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public GameObject? ContainerSelected;
        [SerializeField] public LocalizedText? TextTitle;

        /// <summary>
        /// Subscriptions and icon handles of the current draw, cleared at the start of each Draw
        /// and on disable.
        /// </summary>
        protected readonly CompositeDisposable Shown = new();
        protected AnalyticsManager? Analytics;
        protected PopupManager? Popups;

        [Inject]
        public void ConstructTile(AnalyticsManager analyticsManager, PopupManager popupManager)
        {
            Analytics = analyticsManager;
            Popups = popupManager;
        }

        protected void ShowRarity(ICardSetting? card) => ShowRarity(card, ContainerCommon, ContainerRare, ContainerEpic);

        /// <summary>The frame of the card's rarity; outfit views have no legendary frame.</summary>
        public static void ShowRarity(ICardSetting? card, GameObject? common, GameObject? rare, GameObject? epic)
        {
            // A null card, a card without a type and any other rarity hide all three frames.
            var id = card?.CardType?.ID;
            common.SetActiveOptimized(id == RarityBasedLayout.Common);
            rare.SetActiveOptimized(id == RarityBasedLayout.Rare);
            epic.SetActiveOptimized(id == RarityBasedLayout.Epic);
        }

        /// <summary>
        /// Marks the tile from the look the state reports, so a tile loses its mark without being
        /// told when another look is put on. The subscription goes into Shown, so call this after
        /// Shown has been cleared.
        /// </summary>
        protected void FollowSelection(CharacterCardSetting? card, Func<CharacterOutfitSetting?, bool> selected)
        {
            var equipped = card?.State?.EquippedOutfit;
            if (equipped is null)
            {
                // With no state to follow, the test is asked about null once: the default tile is
                // marked, an outfit's tile is not.
                ContainerSelected.SetActiveOptimized(selected(null));
                return;
            }
            equipped.Subscribe((this, selected), static (worn, s) => s.Item1.ContainerSelected.SetActiveOptimized(s.selected(worn?.Value))).AddTo(Shown);
        }

        /// <summary>
        /// Asks for the mark's own active flag, not that of its parents, so the answer still holds
        /// when the row around the tile is being hidden.
        /// </summary>
        public bool IsSelected => ContainerSelected is { ActiveSelf: true };

        // Set when the player put this look on while the tile was shown: only a look chosen is reported.
        private bool mChosen;

        /// <summary>Puts the look on for the player; a locked outfit stays off.</summary>
        protected void Choose(CharacterCardSetting? card, CharacterOutfitSetting? outfit)
        {
            // A null outfit stands for the card's own look. The flag is only raised here, so a
            // refused choice does not undo an earlier accepted one.
            if (card?.State?.Equip(outfit) == true) mChosen = true;
        }

        protected override void OnDisable()
        {
            // Reports the look the player ended on, not each click: after choosing A and then B, A
            // has the flag but no mark and B has both, so only B is reported. This has to come
            // before the flag is reset, which keeps a reused tile from reporting a choice made for
            // an earlier outfit.
            if (IsSelected && mChosen) ReportWorn();
            mChosen = false;
            Shown.Clear();
        }

        protected override void OnDestroy() => Shown.Dispose();

        protected abstract void ReportWorn();
    }

    /// <summary>The card's own look, first in the row.</summary>
    public class DefaultOutfitCard : BaseOutfitTile
    {
        public const string DefaultKey = "Popup.Outfit.Preset.Default.Title";

        public readonly ContentTextComponent DefaultText = new(DefaultKey);
        public CharacterCardSetting? CardSetting { get; private set; }

        public void Setup(CharacterCardSetting? Card)
        {
            CardSetting = Card;
            // Activating an object that is already active does not run OnEnable again, so an
            // active tile is drawn here and an inactive one through the activation below.
            if (GameObject.ActiveSelf) Draw();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            Shown.Clear();
            if (CardSetting is not { } card) return;
            ButtonSelect?.OnClickAsObservable().Subscribe((Self: this, Card: card), static (_, s) => s.Self.Choose(s.Card, null)).AddTo(Shown);
            TextTitle?.SetLocalText(DefaultText);
            ShowRarity(card);
            Shown.Add(card.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
            // No worn outfit means the card's own look is on.
            FollowSelection(card, static worn => worn is null);
        }

        protected override void ReportWorn()
        {
            if (CardSetting is { } card) Analytics?.OnOutfitDefaultEquipped(card);
        }
    }

    /// <summary>One outfit: its icon and short name once owned, a lock before; selecting wears it, the arrow opens
    /// its popup.</summary>
    public class PresetOutfitCard : BaseOutfitTile
    {
        public const string LockedKey = "Popup.Outfit.Preset.Locked.Title";

        [SerializeField] public GameObject? ContainerLocked;
        [SerializeField] public GameObject? ContainerUnlocked;
        [SerializeField] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField] public GameObject? NotificationContainer;

        public readonly ContentTextComponent LockedText = new(LockedKey);
        public CharacterOutfitSetting? Setting { get; private set; }

        public void Setup(CharacterOutfitSetting? Outfit)
        {
            Setting = Outfit;
            // Drawn here when already active, otherwise by OnEnable, so a rented tile shows its
            // new outfit whether it is activated before or after this call.
            if (GameObject.ActiveSelf) Draw();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Draw();

        private void Draw()
        {
            Shown.Clear();
            if (Setting is not { } outfit) return;
            ButtonUpgrade?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.Setting is { } o) self.Popups?.GetPopup<OutfitUpgradePopup>()?.Show(o, true);
            }).AddTo(Shown);
            // The outfit is fixed at the time of the draw; the upgrade button above reads Setting
            // when it is clicked.
            ButtonSelect?.OnClickAsObservable().Subscribe((Self: this, Outfit: outfit), static (_, s) => s.Self.Choose(s.Outfit.CharacterCardSetting, s.Outfit)).AddTo(Shown);
            ShowRarity(outfit.CharacterCardSetting);
            Shown.Add(outfit.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
            if (outfit.State is { } state)
            {
                // Followed rather than read once, so an outfit unlocked while its tile is shown
                // swaps the lock for its short title.
                state.IsUnlocked.Subscribe(this, static (unlocked, self) => self.OnUnlocked(unlocked)).AddTo(Shown);
                state.IsUpgradeable.Subscribe(NotificationContainer, static (on, badge) => badge.SetActiveOptimized(on)).AddTo(Shown);
            }
            // Compared by ID, not by reference. A null look gives false, so no outfit tile is
            // marked while the card's own look is worn.
            FollowSelection(outfit.CharacterCardSetting, worn => worn is not null && string.Equals(worn.ID, outfit.ID, StringComparison.Ordinal));
        }

        private void OnUnlocked(bool unlocked)
        {
            if (unlocked) TextTitle?.SetLocalText(Setting?.ShortTitle);
            else TextTitle?.SetLocalText(LockedText);
            ContainerUnlocked.SetActiveOptimized(unlocked);
            ContainerLocked.SetActiveOptimized(!unlocked);
        }

        protected override void ReportWorn()
        {
            if (Setting is { } outfit) Analytics?.OnOutfitEquipped(outfit);
        }
    }

    /// <summary>The heading over a group of the stats popup: the character's own boosts, or its outfits'.</summary>
    public class PresetCardOutfitHeader : Behaviour
    {
        [SerializeField] public GameObject? ContainerCharacter;
        [SerializeField] public GameObject? ContainerOutfit;

        /// <summary>
        /// Exactly one of the two containers is asked to show, the other to hide.
        /// </summary>
        public void Setup(bool Character)
        {
            ContainerCharacter.SetActiveOptimized(Character);
            ContainerOutfit.SetActiveOptimized(!Character);
        }
    }

    /// <summary>One outfit boost as a row: what it raises, its multiplier now and after the next level.</summary>
    public class PresetOutfitBoost : Behaviour
    {
        [SerializeField] public GameObject? ContainerCommon;
        [SerializeField] public GameObject? ContainerRare;
        [SerializeField] public GameObject? ContainerEpic;
        [SerializeField, Optional] public Image? ImageIcon;
        [SerializeField] public LocalizedText? TextOutfitName;
        [SerializeField] public Image? ImageMultiplier;
        [SerializeField] public Text? TextBoostValue;
        [SerializeField] public Text? TextBoostNextValue;
        [SerializeField] public GameObject? ArrowIcon;

        /// <summary>
        /// Handles of the icons attached by the last Setup. They are kept while the row is hidden
        /// and released by the next Setup or on destroy.
        /// </summary>
        private readonly CompositeDisposable mIcons = new();

        public void Setup(BaseOutfitBoostSetting Boost)
        {
            mIcons.Clear();
            // Rows end up in the order in which Setup is called on them.
            GameObject.SetAsLastSibling();
            // The icon slot is optional, and a row without one leaves its rarity frames as they
            // are too.
            if (ImageIcon is not null && Boost.CharacterOutfitSetting?.CharacterCardSetting is { } card)
            {
                BaseOutfitTile.ShowRarity(card, ContainerCommon, ContainerRare, ContainerEpic);
                mIcons.Add(card.AttachIcon(ImageIcon, GameObject, IconSize.Medium, AppearAnimation.Default));
            }
            TextOutfitName?.SetLocalText(Boost.GetTitle());
            ImageMultiplier.SetActiveOptimized(Boost is ResourceProfitOutfitBoostSetting { Resource: not null });
            if (Boost is ResourceProfitOutfitBoostSetting { Resource: { } resource })
            {
                if (resource is IAttachableIcon icon) mIcons.Add(icon.AttachIcon(ImageMultiplier, GameObject, IconSize.Medium, AppearAnimation.Default));
                // Replaces the title set above: a profit boost tied to a product goes by the
                // product's name.
                TextOutfitName?.SetLocalText(resource.TitleOne);
            }
            SetCurrentAndNextValue(Boost);
        }

        /// <summary>
        /// Setup ends with this, and it can also be called alone to refresh the numbers while title
        /// and icons stay. At the top level the next value is still written, but its text and the
        /// arrow are hidden.
        /// </summary>
        public void SetCurrentAndNextValue(BaseOutfitBoostSetting Boost)
        {
            var values = Boost.GetMultipliers();
            TextBoostValue.SetLocalText(Multiplier(values.Current));
            TextBoostNextValue.SetLocalText(Multiplier(values.Next));
            TextBoostNextValue.SetActiveOptimized(!values.IsMaxUpgraded);
            ArrowIcon.SetActiveOptimized(!values.IsMaxUpgraded);
        }

        /// <summary>
        /// A value formatted as 1.5 reads 1.5X.
        /// </summary>
        public static string Multiplier(double value) => CurrencyFormatter.ToFormatted(value, 2) + "X";

        protected override void OnDestroy() => mIcons.Dispose();
    }
}
