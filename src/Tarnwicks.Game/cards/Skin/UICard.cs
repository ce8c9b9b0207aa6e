/*
 * Draws one card as a tile and keeps it in step with the card's state for as long as the tile is
 * enabled. Setup stores the inputs, and Draw runs from there or from OnEnable. Draw collects its
 * subscriptions in mShown, which is emptied on disable and before each new draw, so a reused tile
 * stops listening to its former card. A card with a token setting takes its look from OnTokenCard,
 * another one directly from its unlock source, and both end in SetContainerActive. A tap reaches
 * Open, which picks the popup by the card's lock state.
 */
using System.Globalization;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>One card as a tile: its picture in its rarity frame, name, level, copies towards the next level (or
    /// tokens towards unlocking it), what it still waits for, and a tap that opens its detail popup. Used by the
    /// collection tabs, the shop's card items and the prestige tip.</summary>
    public class UICard : Behaviour
    {
        public const string LockedStatus = "0/1";

        [SerializeField] public GameObject[] ContainerUpgradeIndication = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerCommon = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEpic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLegendary = Array.Empty<GameObject>();
        /// <summary>
        /// In this class OnTokenCard alone switches this array and the next; a card without a
        /// TokenSetting leaves both as they are.
        /// </summary>
        [SerializeField] public GameObject[] ContainerLegendaryLocked = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLegendaryUnlocked = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerLocked;
        [SerializeField] public GameObject? ContainerUnlocked;
        [SerializeField] public GameObject? ContainerRIP;
        [SerializeField] public GameObject? ContainerCostume;
        [SerializeField] public Image[] ImageGrayscalable = Array.Empty<Image>();
        [SerializeField] public LocalizedText? TextCardName;
        [SerializeField] public LocalizedText? TextTokenName;
        [SerializeField] public LocalizedText? TextCardNameLocked;
        [SerializeField] public Text[] TextCardStatus = Array.Empty<Text>();
        [SerializeField] public LocalizedText? TextCurrentLevel;
        [SerializeField, Optional] public LocalizedText? TextSeasonRequired;
        [SerializeField] public LocalizedText? TextWorkstationRequired;
        [SerializeField] public Image? ImageSeasonLock;
        [SerializeField] public Image? ImageRandomLock;
        [SerializeField] public Image? ImageMainIcon;
        [SerializeField] public Image? ImageFighterIcon;
        [SerializeField] public Slider? SliderProgressBar;
        [SerializeField, Optional] public UIButtonRenderer? CardUpgradeButton;
        [SerializeField, Optional] public CardBoostIcon? CardBoostIcon;

        /// <summary>
        /// The material each image had before it was first greyed, to be put back on unlocking.
        /// Null is a valid entry, so presence is tested with ContainsKey. Keys are compared by
        /// reference, which keeps two images apart whatever their equality says.
        /// </summary>
        private readonly Dictionary<Image, UIMaterial?> mOwnMaterials = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Cleared, not disposed, between draws: a disposed CompositeDisposable would dispose
        /// whatever is added later at once, so Dispose is left to OnDestroy.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        private Sprite? mPlaceholder;
        /// <summary>
        /// Needed beside mPlaceholder because the template's sprite may itself be null.
        /// </summary>
        private bool mPlaceholderKept;

        public AssetReferences? AssetReferences;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(AssetReferences assetReferences, PopupManager popupManager)
        {
            AssetReferences = assetReferences;
            PopupManager = popupManager;
        }

        public ICardSetting? CardSetting { get; private set; }
        public bool ShowCardUpgradePopUp { get; private set; }
        /// <summary>
        /// Replaces the state's IsUnlocked for the tile's look only. StatusText, the picture of a
        /// card without tokens and Open still go by the card's own state.
        /// </summary>
        public Observable<bool>? OverrideUnlock { get; private set; }
        public string? RequiredWorkstation { get; private set; }
        /// <summary>
        /// Gives a locked card the coloured, tappable look and its picture. The status text stays
        /// that of a locked card.
        /// </summary>
        public bool ForceShow { get; private set; }
        public bool ShowEquippedSkin { get; private set; }
        /// <summary>The look last given: unlocked (true) or locked.</summary>
        public bool IsShownActive { get; private set; }

        public void Setup(ICardSetting? Card, bool CanShowUpgrade, Observable<bool>? OverrideUnlock = null, string? RequiredWorkstation = null,
            bool ForceShow = false, bool ShowEquippedSkin = false)
        {
            CardSetting = Card;
            ShowCardUpgradePopUp = CanShowUpgrade;
            this.OverrideUnlock = OverrideUnlock;
            this.RequiredWorkstation = RequiredWorkstation;
            this.ForceShow = ForceShow;
            this.ShowEquippedSkin = ShowEquippedSkin;
            // Drawn anew when it was already shown.
            if (GameObject.ActiveSelf) Draw();
            // An inactive tile is drawn here through OnEnable, which is why the fields are
            // assigned first. With a null Card, Draw turns the tile off again.
            GameObject.SetActiveOptimized(true);
        }

        /// <summary>
        /// Has to draw in full, since OnDisable dropped the subscriptions and the state may have
        /// changed meanwhile.
        /// </summary>
        protected override void OnEnable() => Draw();

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();

        private void Draw()
        {
            // Goes first so that no callback of the former card can write over the new one's texts
            // and pictures.
            mShown.Clear();
            if (CardSetting is not { } card)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            var state = card.State;
            // A reused tile starts from the template's picture, not the last card's.
            if (ImageMainIcon is { } main)
            {
                // The first draw records the sprite before any card's icon is attached; later
                // draws put it back.
                if (!mPlaceholderKept) (mPlaceholder, mPlaceholderKept) = (main.Sprite, true);
                else main.Sprite = mPlaceholder;
            }
            Tint(ImageMainIcon, card);
            // The caller's override wins, then the card's state; a card without state counts as
            // locked.
            var unlockSource = OverrideUnlock ?? (Observable<bool>?)state?.IsUnlocked ?? Observable.Return(false);

            if (card.TokenSetting is { } token)
            {
                TextTokenName.SetActiveOptimized(true);
                TextTokenName?.SetLocalText(token.Title);
                mShown.Add(token.AttachLargeIcon(ImageMainIcon, GameObject, AppearAnimation.Default));
                // CombineLatest emits nothing until each source has given a value, so a missing
                // container or state is replaced by a source that gives one zero. Otherwise the
                // tile would get no look at all.
                var tokens = token.State?.Container ?? (Observable<int>)Observable.Return(0);
                var progress = state?.Progress ?? (Observable<float>)Observable.Return(0f);
                unlockSource.CombineLatest(tokens, progress, static (unlocked, held, p) => (unlocked, held, p))
                    .Subscribe((this, token), static (v, s) => s.Item1.OnTokenCard(s.token, v.unlocked, v.held, v.p))
                    .AddTo(mShown);
            }
            else
            {
                TextTokenName.SetActiveOptimized(false);
                unlockSource.Subscribe(this, static (unlocked, view) => view.SetContainerActive(unlocked || view.ForceShow)).AddTo(mShown);
                state?.Progress.Subscribe(this, static (p, view) => view.SetProgress(p)).AddTo(mShown);
                if (state is not null)
                {
                    // Holds the attached picture and also tells whether there is one. Without
                    // ForceShow a locked card stops at the first check; the first unlock attaches
                    // the picture, and later emissions stop at the second check. Being in mShown,
                    // it is released with the rest at the next draw or on disable.
                    var picture = new SerialDisposable().AddTo(mShown);
                    state.IsUnlocked.Subscribe((this, card, picture), static (unlocked, s) =>
                    {
                        if (!unlocked && !s.Item1.ForceShow) return;
                        if (s.picture.Disposable is not null) return;
                        s.picture.Disposable = s.Item1.ShowEquippedSkin
                            ? s.card.AttachEquippedLargeIcon(s.Item1.ImageMainIcon, s.Item1.GameObject, AppearAnimation.Default)
                            : s.card.AttachLargeIcon(s.Item1.ImageMainIcon, s.Item1.GameObject, AppearAnimation.Default);
                    }).AddTo(mShown);
                }
            }

            if (state is not null)
            {
                state.IsMaxUpgraded.Subscribe(this, static (max, view) => view.SliderProgressBar.SetActiveOptimized(!max)).AddTo(mShown);
                // An owned card with 7 copies whose next level asks for 10 shows "7/10"; without a
                // next row the required number is 0.
                state.NextUpgrade.CombineLatest(state.Collected, state.IsUnlocked, static (next, collected, unlocked) => (next, collected, unlocked))
                    .Subscribe((this, card), static (v, s) =>
                    {
                        var text = StatusText(v.unlocked, s.card.TokenSetting is not null, v.collected, v.next?.CardRequired ?? 0);
                        // Null means a locked token card, whose text OnTokenCard has written as
                        // tokens held; writing here would replace that count.
                        if (text is not null) s.Item1.TextCardStatus.SetLocalText(text);
                    })
                    .AddTo(mShown);
                state.Level.Subscribe(this, static (level, view) => view.TextCurrentLevel?.SetParmeter("level", level.ToString(CultureInfo.InvariantCulture))).AddTo(mShown);
                state.HasRipTag.Subscribe(this, static (rip, view) => view.ContainerRIP.SetActiveOptimized(rip)).AddTo(mShown);
                state.HasNotify.Subscribe(this, static (notify, view) => view.ContainerUpgradeIndication.SetActiveOptimized(notify)).AddTo(mShown);
            }

            ShowRequirement(card);
            RarityBasedLayout.ShowRarity(card.CardType?.ID, ContainerCommon, ContainerRare, ContainerEpic, ContainerLegendary);
            ImageFighterIcon.SetActiveOptimized(card is IFighterCardSetting fighter && fighter.GetAvailableToFight());
            TextCardName?.SetLocalText(card.Title);
            TextCardNameLocked?.SetLocalText(card.Title);

            // The handler sits in mShown, so redrawing does not stack a second one that would open
            // the popup twice per tap. Without CanShowUpgrade in Setup a tap does nothing.
            if (ShowCardUpgradePopUp && CardUpgradeButton is { } button)
                button.OnClickAsObservable().Subscribe(this, static (_, view) => view.Open()).AddTo(mShown);

            if (CardBoostIcon is { } badges)
            {
                // Badges are cleared, not just skipped, because a reused tile may still carry
                // those of its former card.
                if (card.IsLegendaryCard || !card.IsCharacterCard) badges.ClearItems();
                else badges.Setup(card, IconPlacement.Outer);
            }
            ContainerCostume.SetActiveOptimized(card.HasOutfits);
            // Tiles drawn one after another end up in drawing order; redrawing a single one moves
            // it behind its siblings.
            GameObject.SetAsLastSibling();
        }

        /// <summary>The status line of a card that is not a token card while locked: copies towards the next level once
        /// it is owned, else "0/1"; none when a locked token card keeps its token count.</summary>
        public static string? StatusText(bool unlocked, bool isTokenCard, int collected, int required)
        {
            if (unlocked) return collected.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
            return isTokenCard ? null : LockedStatus;
        }

        /// <summary>
        /// Runs whenever the unlock source, the tokens held or the progress changes. Once unlocked,
        /// the tokens no longer count: the bar shows the card's own progress and the text is left
        /// to the status subscription in Draw.
        /// </summary>
        private void OnTokenCard(FactoryTokenSetting token, bool unlocked, int held, float progress)
        {
            if (unlocked)
            {
                SetContainerActive(true);
                ContainerLegendaryLocked.SetActiveOptimized(false);
                ContainerLegendaryUnlocked.SetActiveOptimized(true);
                SetProgress(progress);
                return;
            }
            // A single token is enough for the coloured, tappable look although the card is still
            // locked.
            SetContainerActive(held > 0 || ForceShow);
            var required = token.RequiredToUnlockCard;
            // Counts tokens, not copies: 3 held of 10 required reads "3/10".
            TextCardStatus.SetLocalText(held.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture));
            SetProgress(required > 0 ? (float)(held / required) : 0f);
            ContainerLegendaryLocked.SetActiveOptimized(true);
            ContainerLegendaryUnlocked.SetActiveOptimized(false);
        }

        private void SetProgress(float value)
        {
            if (SliderProgressBar is { } slider) slider.Value = value;
        }

        /// <summary>
        /// Settles the season lock first and lets a required workstation overrule it, so the order
        /// matters. With SeasonRequired 3 and workstation "2", the season text is shown and then
        /// hidden again, and the workstation text remains beside the season lock icon.
        /// </summary>
        private void ShowRequirement(ICardSetting card)
        {
            TextWorkstationRequired.SetActiveOptimized(false);
            if (TextSeasonRequired is { } season)
            {
                season.SetParmeter("level", card.SeasonRequired);
                // A season of 0 or less means no season gate, and the random lock icon takes the
                // place of the season lock.
                var gated = card.SeasonRequired > 0;
                season.SetActiveOptimized(gated);
                ImageSeasonLock.SetActiveOptimized(gated);
                ImageRandomLock.SetActiveOptimized(!gated);
            }
            if (string.IsNullOrEmpty(RequiredWorkstation)) return;
            TextWorkstationRequired?.SetParmeter("number", RequiredWorkstation);
            TextWorkstationRequired.SetActiveOptimized(true);
            // The workstation says where the card comes from; the chapter no longer matters.
            TextSeasonRequired.SetActiveOptimized(false);
            ImageSeasonLock.SetActiveOptimized(true);
            ImageRandomLock.SetActiveOptimized(false);
        }

        /// <summary>A product without a picture of its own shows a white disc in the product's colour; every picture
        /// keeps its own colours.</summary>
        public static void Tint(Image? image, ICardSetting card)
        {
            if (image is null) return;
            // White is set explicitly so that a reused tile loses the product colour of its former
            // card.
            image.Color = card is ResourceCardSetting { ResouceSetting: { } product } && !HasPicture(card)
                ? Tarnwicks.Skin.Entity.ResourceColors.Of(product) : Color.White;
        }

        /// <summary>Whether the card's skin is in the catalogue (else its picture is the stand-in disc).</summary>
        public static bool HasPicture(ICardSetting? card) =>
            card?.OriginalSkinName is { Length: > 0 } name && Tarnwicks.Engine.Assets.AssetSystem.Current?.Catalogue is { } catalogue
            && (catalogue.ContainsAsset(CardSkinPrefix + name) || catalogue.Contains(CardSkinPrefix + name));

        /// <summary>
        /// Put before OriginalSkinName to form the catalogue key. HasPicture says no for a null or
        /// empty name and also when there is no catalogue, and Tint then colours a product's disc.
        /// </summary>
        private const string CardSkinPrefix = "Remote/CardSkin/";

        /// <summary>The unlocked look (coloured, tappable) or the locked one (grey).</summary>
        public void SetContainerActive(bool Active)
        {
            IsShownActive = Active;
            foreach (var image in ImageGrayscalable)
            {
                if (image.IsMissing()) continue;
                // Must come before the swap below: recorded afterwards, the grey material would
                // count as the image's own and unlocking would leave it grey.
                if (!mOwnMaterials.ContainsKey(image)) mOwnMaterials[image] = image.Material;
                // The grey material comes from AssetReferences, or from UIMaterial when that is
                // not injected or has none.
                image.Material = Active ? mOwnMaterials[image] : AssetReferences?.MaterialImageGrayscale ?? UIMaterial.Grayscale;
            }
            // A grey tile takes no taps, so Open meets a locked token card only when tokens are
            // held, or when ForceShow or OverrideUnlock gave it the unlocked look.
            if (CardUpgradeButton is { } button) button.CanInteract = Active;
            ContainerUnlocked.SetActiveOptimized(Active);
            ContainerLocked.SetActiveOptimized(!Active);
        }

        private void Open()
        {
            if (CardSetting is not { } card) return;
            // A card without state counts as locked here, as it does in Draw.
            var lockedTokenCard = card.TokenSetting is not null && !(card.State?.IsUnlocked.CurrentValue ?? false);
            if (lockedTokenCard) PopupManager?.GetPopup<CardUnlockTokenPopup>()?.Show(card, true);
            else CardUpgradePopup.Open(PopupManager, card);
        }
    }
}
