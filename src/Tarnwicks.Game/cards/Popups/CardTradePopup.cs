/*
 * Shows a pending card trade and lets the player accept, reject or leave it. The popup reads the
 * active trade when it is activated and hands each side to a CardTradeItem, which draws a card or
 * a currency and follows its state until it is set up again or disabled. The accept button is
 * usable only while enough copies of the given card are held. Accepting executes the trade and, if
 * that succeeds, sends icons from the received side to the HUD; accepting and rejecting both end
 * by hiding the popup.
 */
using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>One side of a card trade: the card with its rarity and copies held, or the currency with the amount held.</summary>
    public class CardTradeItem : Behaviour
    {
        /// <summary>
        /// The look used when a card has no CardType, and also when an element has neither a card
        /// nor a currency set.
        /// </summary>
        public const string CommonKey = "Common";
        public const string InventoryKey = "Inventory";
        /// <summary>
        /// Put before the look key to form the text reference, so a card without a CardType reads
        /// "CardType.Common".
        /// </summary>
        public const string RarityKeyPrefix = "CardType.";

        [SerializeField] public Slider? SliderProgressBar;
        [SerializeField] public Image? ImageCard;
        [SerializeField] public Image? ImageInventory;
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public LocalizedText? TextRarity;
        [SerializeField] public LocalizedText? TextRewardCount;
        [SerializeField] public Text? TextCollection;
        [SerializeField] public LocalizedText[] TextRewardType = Array.Empty<LocalizedText>();
        /// <summary>The looks of the item by key (a rarity, or "Inventory"), as two lists of the same length, so a copied
        /// item's looks point into the copy.</summary>
        [SerializeField] public string[] SkinKeys = Array.Empty<string>();
        [SerializeField] public GameObject[] Skins = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerRIP;

        /// <summary>
        /// Icon attachments and state subscriptions of the current element. Setup clears them
        /// before binding the next element, and OnDisable clears them too, so an item that was
        /// disabled needs a new Setup to become live again; CardTradePopup does that on each
        /// activation.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        public BaseTradeElement? Element { get; private set; }
        public string SkinKey { get; private set; } = CommonKey;

        public void Setup(BaseTradeElement? Element)
        {
            this.Element = Element;
            mShown.Clear();
            if (Element is null) return;
            // Null for a currency, but also for a card element whose setting holds no card. The
            // visibility switches below depend on this value alone, so both cases hide the rarity,
            // the card image and the progress bar.
            var card = (Element as CardTradeElement)?.CardSetting?.Value;
            // Hidden first because the item is reused; ShowCopies turns it on again if the card's
            // state has the tag, and a currency has nothing that would hide it.
            ContainerRIP.SetActiveOptimized(false);
            SliderProgressBar.SetActiveOptimized(card is not null);
            TextRarity.SetActiveOptimized(card is not null);
            ImageCard.SetActiveOptimized(card is not null);
            ImageInventory.SetActiveOptimized(card is null);
            TextRewardType.SetLocalText(Element.GetTitle());
            TextRewardCount?.SetParmeter("Amount", CurrencyFormatter.ToFormatted(Element.Amount, 0));
            // Reset on each Setup, or an element that matches neither branch below would keep the
            // look of the previous one.
            SkinKey = CommonKey;

            if (card is not null)
            {
                mShown.Add(card.AttachLargeIcon(ImageIcon, GameObject, AppearAnimation.Default));
                UICard.Tint(ImageIcon, card);
                SkinKey = card.CardType?.ID ?? CommonKey;
                TextRarity?.SetLocalText(new Tarnwicks.Config.ContentText { Reference = RarityKeyPrefix + SkinKey });
                if (card.State is { } state) ShowCopies(card, state);
            }
            else if (Element is InventoryTradeElement { InventorySetting.Value: { } inventory })
            {
                SkinKey = InventoryKey;
                // The same image may have been tinted for a card before, so the colour is set back
                // to white for the currency's own picture.
                if (ImageIcon is not null) ImageIcon.Color = Color.White;
                mShown.Add(inventory.AttachIcon(ImageIcon, GameObject, IconSize.Large, AppearAnimation.Default));
                mShown.Add(inventory.AttachIcon(ImageInventory, GameObject, IconSize.Large, AppearAnimation.Default));
                if (inventory.State is { } held)
                    held.Container.Subscribe(this, static (amount, item) => item.TextCollection.SetLocalText(CurrencyFormatter.ToFormatted(amount, 0))).AddTo(mShown);
            }
            // Turns on the looks whose key equals SkinKey and all others off. With keys "Common"
            // and "Inventory", a currency shows index 1 only. A key missing from the list leaves
            // every look off, and a look without a key at its index stays off.
            for (var i = 0; i < Skins.Length; i++)
                Skins[i].SetActiveOptimized(i < SkinKeys.Length && string.Equals(SkinKeys[i], SkinKey, StringComparison.Ordinal));
        }

        private void ShowCopies(ICardSetting card, ICardState state)
        {
            if (card.TokenSetting is { } token)
            {
                // A token without state counts as 0 held. The constant source still gives
                // CombineLatest the first value it needs from each input, so the count and the bar
                // are drawn in that case too.
                var tokens = token.State?.Container ?? (Observable<int>)Observable.Return(0);
                state.IsUnlocked.CombineLatest(tokens, state.Progress, static (unlocked, held, progress) => (unlocked, held, progress))
                    .Subscribe((this, token), static (v, s) =>
                    {
                        var required = s.token.RequiredToUnlockCard;
                        // While the card is locked, text and bar show tokens: 3 held of 10 reads
                        // "3/10". Once it is unlocked, only the bar is written here, since the
                        // subscription further down then owns the text.
                        if (v.unlocked) s.Item1.SetProgress(v.progress);
                        else
                        {
                            s.Item1.TextCollection.SetLocalText(v.held.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture));
                            // The check avoids dividing when no tokens are required; the bar then
                            // stays at 0.
                            s.Item1.SetProgress(required > 0 ? (float)(v.held / required) : 0f);
                        }
                    }).AddTo(mShown);
            }
            else state.Progress.Subscribe(this, static (p, item) => item.SetProgress(p)).AddTo(mShown);
            // The filter lets this write the text only for an unlocked card, so it doesn't
            // overwrite the token count of a locked one. With 4 copies collected and 10 required
            // for the next upgrade it reads "4/10"; without a next upgrade the second number is 0.
            state.IsUnlocked.CombineLatest(state.Collected, state.NextUpgrade, static (unlocked, collected, next) => (unlocked, collected, next))
                .Where(static v => v.unlocked)
                .Subscribe(this, static (v, item) => item.TextCollection.SetLocalText(
                    v.collected.ToString(CultureInfo.InvariantCulture) + "/" + (v.next?.CardRequired ?? 0).ToString(CultureInfo.InvariantCulture)))
                .AddTo(mShown);
            state.HasRipTag.Subscribe(this, static (rip, item) => item.ContainerRIP.SetActiveOptimized(rip)).AddTo(mShown);
        }

        private void SetProgress(float value)
        {
            if (SliderProgressBar is { } bar) bar.Value = value;
        }

        protected override void OnDisable() => mShown.Clear();

        protected override void OnDestroy() => mShown.Dispose();
    }

    /// <summary>The smuggler's offer: some copies of one card for copies of another or for a currency. Accepting
    /// carries it out and flies what was received to its HUD counter; rejecting drops it; closing keeps it.</summary>
    public class CardTradePopup : BaseDefaultPopup
    {
        [SerializeField] public UIButtonRenderer[] ButtonClose = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonAccept;
        [SerializeField] public UIButtonRenderer? ButtonDiscard;
        [SerializeField] public CardTradeItem? TradeItemFrom;
        [SerializeField] public CardTradeItem? TradeItemTo;

        public DooperController? DooperController;
        public FactorySetting? FactorySetting { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController) => DooperController = dooperController;

        public void Show(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Bound before the check for a trade, so the popup can still be closed when there is
            // none.
            foreach (var close in ButtonClose)
                close?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Hide()).AddTo(ActiveBindings);
            if (FactorySetting?.State?.CardTradeState is not { } trade) return;
            // Read once for each activation, so the two sides don't follow a later change of
            // ActiveTrade while the popup is open.
            var (from, to) = trade.ActiveTrade.Value;
            TradeItemFrom?.Setup(from);
            TradeItemTo?.Setup(to);

            var given = from?.CardSetting?.Value?.State;
            // With no given side, nothing is held and the need is the largest double, so the
            // button stays disabled. With 3 needed, 2 copies disable it and 3 enable it, and it
            // follows the count while the popup is open.
            var needed = from?.Amount ?? double.MaxValue;
            var held = given?.Collected ?? (Observable<int>)Observable.Return(0);
            held.Subscribe((this, needed), static (copies, s) =>
            {
                if (s.Item1.ButtonAccept is { } accept) accept.CanInteract = copies >= s.needed;
            }).AddTo(ActiveBindings);

            ButtonAccept?.OnClickAsObservable().Subscribe((this, trade), static (_, s) =>
            {
                // Taken before ExecuteTrade, so the flight shows what this trade gave even if
                // executing it changes ActiveTrade. If the trade fails, nothing flies, but the
                // popup is hidden all the same.
                var received = s.trade.ActiveTrade.Value.To;
                if (s.trade.ExecuteTrade() && received is not null) s.Item1.Dooper(received);
                s.Item1.Hide();
            }).AddTo(ActiveBindings);
            ButtonDiscard?.OnClickAsObservable().Subscribe((this, trade), static (_, s) =>
            {
                s.trade.DiscardTrade();
                s.Item1.Hide();
            }).AddTo(ActiveBindings);
        }

        /// <summary>How many icons fly for a received element: 3 copies at most for a card, 5 for a currency.</summary>
        public static int DooperCount(BaseTradeElement element) => element switch
        {
            CardTradeElement card => card.Amount > 3 ? 3 : (int)card.Amount,
            InventoryTradeElement => 5,
            _ => 0,
        };

        /// <summary>Flies a card to the HUD's character or product button, a currency to its own counter.</summary>
        public void Dooper(BaseTradeElement Element)
        {
            // The flight is only decoration after the trade is done, so a missing controller or
            // start point just skips it.
            if (DooperController is not { } dooper || TradeItemTo is not { } from) return;
            var skin = PopupManager?.GameScene?.GameSkin;
            // An element whose card or currency is null matches neither pattern and gives null,
            // which ends the method before anything is sent.
            DooperParameter? parameter = Element switch
            {
                CardTradeElement { CardSetting.Value: { } card } => new DooperParameterWithCardSetting
                {
                    Element = card,
                    To = card.IsCharacterCard ? skin?.CharacterCardButtonComponent?.Transform : skin?.ResourceCardButtonComponent?.Transform,
                },
                InventoryTradeElement { InventorySetting.Value: { } inventory } => new DooperParameterWithProvider
                {
                    Element = inventory,
                    ToObservable = inventory.GetDooperDestinationSafe(),
                },
                _ => null,
            };
            if (parameter is null) return;
            parameter.From = from.Transform;
            // 7 copies of a card fly as 3 icons and 2 copies as 2. The amount itself isn't passed
            // on here, so the number of icons is no measure of what was received.
            parameter.Count = DooperCount(Element);
            parameter.Delay = 0;
            parameter.SpreadRadius = 1;
            parameter.IsOverUI = true;
            dooper.Dooper(parameter);
        }
    }
}
