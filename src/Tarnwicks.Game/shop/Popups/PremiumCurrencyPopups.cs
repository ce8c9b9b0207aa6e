/*
 * Offers the player ways to get premium currency: buying a pack, visiting a social page, signing
 * up by e-mail or using the offerwall. The pack popup borrows item views from ShopPopup and hides
 * once an item is granted. In the free popup, OnActivate shows the open rewards and binds the
 * buttons; a page click runs through OpenPage to Pay, and a finished e-mail sign-up comes back
 * through OnEmailSignedUp to Pay. Pay is the single place that credits a reward, and the player's
 * RewardCollected dictionary, shared by the badges and Pay, keeps each reward to one payment.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The packs that sell the missing premium currency, as the shop shows them; closes once one is granted.</summary>
    public class HardCashIAPPopup : BaseDefaultPopup
    {
        [SerializeField] public Transform? Container;

        public FactorySetting? FactorySetting { get; private set; }
        public IReadOnlyList<BaseFactoryShopItemSetting>? ElementSetting { get; private set; }

        /// <summary>
        /// A null list is accepted, but OnActivate then adds no items. Both values are stored
        /// before ShowInternal because OnActivate reads them.
        /// </summary>
        public void Show(FactorySetting FactorySetting, IReadOnlyList<BaseFactoryShopItemSetting>? ElementSetting)
        {
            this.FactorySetting = FactorySetting;
            this.ElementSetting = ElementSetting;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            if (FactorySetting is not { } factory || ElementSetting is null) return;
            // The views come from the shop popup's own pool, so packs look here as they do in the
            // shop. Without a shop popup, no item gets a view.
            var shop = PopupManager?.GetPopup<ShopPopup>();
            foreach (var item in ElementSetting)
            {
                // Null entries and items whose skin has no view are skipped, and the rest still
                // show.
                if (item is null || shop?.RentItem(factory, item, Container) is not { } rented) continue;
                // Disposing this token is what returns the view to the pool, so it must not be
                // dropped.
                ActiveBindings.Add(rented.Token);
                // Subscribed for each shown item, so granting any one of them hides the popup.
                item.UserRewarded.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);
            }
        }

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // The views go back to the shop's pool.
            ShownBindings.Clear();
        }
    }

    /// <summary>Premium currency for free: once per player for each social page and for the e-mail sign-up, and the
    /// offerwall.</summary>
    public class FreeSuperCashPopup : BaseDefaultPopup
    {
        private const string LogTag = nameof(FreeSuperCashPopup);
        /// <summary>
        /// These four strings are the keys in the player's RewardCollected, so keep their spelling
        /// exactly: under a changed key an earlier collection is not found and the reward could be
        /// paid again.
        /// </summary>
        public const string KeyFacebook = "FaceBookReward";
        public const string KeyTwitter = "TwitterReward";
        public const string KeyInstagram = "InstgramReward";
        public const string KeyEmail = "EmailReward";

        [SerializeField] public UIButtonRenderer? ButtonFacebook;
        [SerializeField] public UIButtonRenderer? ButtonTwitter;
        [SerializeField] public UIButtonRenderer? ButtonInstagram;
        [SerializeField] public UIButtonRenderer? ButtonMail;
        [SerializeField] public UIButtonRenderer? ButtonOfferwall;
        [SerializeField] public Text? TextFacebookReward;
        [SerializeField] public Text? TextTwitterReward;
        [SerializeField] public Text? TextInstagramReward;
        [SerializeField] public Text? TextEmailReward;
        /// <summary>
        /// Empty by default, so the loop in OnActivate needs no null check.
        /// </summary>
        [SerializeField] public Image[] ImageRewardIcon = Array.Empty<Image>();
        [SerializeField] public GameObject? ContainerRewardFacebook;
        [SerializeField] public GameObject? ContainerRewardTwitter;
        [SerializeField] public GameObject? ContainerRewardInstagram;
        [SerializeField] public GameObject? ContainerRewardEmail;

        private LayoutGroup[]? mLayoutGroups;

        protected GameConfigManager? GameConfigManager;
        protected DooperController? DooperController;
        protected GameStateManager? GameStateManager;
        protected GameEventManager? GameEventManager;
        protected AdsManager? AdsManager;
        protected ServerManager? ServerManager;
        protected Serialization.SerializationManager? SerializationManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, DooperController dooperController, GameStateManager gameStateManager,
            GameEventManager gameEventManager, AdsManager adsManager, ServerManager serverManager, Serialization.SerializationManager serializationManager)
        {
            GameConfigManager = gameConfigManager;
            DooperController = dooperController;
            GameStateManager = gameStateManager;
            GameEventManager = gameEventManager;
            AdsManager = adsManager;
            ServerManager = serverManager;
            SerializationManager = serializationManager;
        }

        /// <summary>The premium currency this popup pays: the first game-wide inventory.</summary>
        public IInventorySetting? Inventory => GameConfigManager?.Config?.Setting?.Inventory?.FirstOrDefault();

        public GameDefaultSetting? DefaultSetting => GameConfigManager?.Config?.Setting?.Defaults;

        /// <summary>
        /// Searched once and then cached, inactive objects included, so groups under a badge that
        /// is hidden at that time are found too. Groups added after the first use are not picked
        /// up.
        /// </summary>
        public LayoutGroup[] LayoutGroups => mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true).ToArray();

        /// <summary>
        /// Null without a player state: ShowReward then treats every reward as open, while Pay pays
        /// nothing.
        /// </summary>
        private Dictionary<string, bool>? Collected => GameStateManager?.PlayerState?.RewardCollected;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            var defaults = DefaultSetting;
            // Comparing with true turns a missing config into false, so the offerwall and e-mail
            // buttons are hidden rather than left as they were.
            ButtonOfferwall?.GameObject.SetActiveOptimized(defaults?.CanShowOfferwall == true);
            ButtonMail?.GameObject.SetActiveOptimized(defaults?.CanSignupEmail == true);
            if (Inventory is { } inventory)
                foreach (var image in ImageRewardIcon) ActiveBindings.Add(inventory.AttachIcon(image, GameObject, IconSize.Large, AppearAnimation.Default));
            // The amount shown here and the one bound to the button below come from the same
            // setting, so the badge promises what Pay credits. A missing config gives 0 and shows
            // "+0".
            ShowReward(KeyFacebook, TextFacebookReward, ContainerRewardFacebook, defaults?.FacebookURLReward ?? 0);
            ShowReward(KeyTwitter, TextTwitterReward, ContainerRewardTwitter, defaults?.TwitterURLReward ?? 0);
            ShowReward(KeyInstagram, TextInstagramReward, ContainerRewardInstagram, defaults?.InstagramURLReward ?? 0);
            ShowReward(KeyEmail, TextEmailReward, ContainerRewardEmail, defaults?.SetEmailReward ?? 0);
            // Done after the buttons and badges were switched, so the new layout takes their
            // visibility into account.
            foreach (var group in LayoutGroups) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)group.Transform);

            BindPage(ButtonFacebook, defaults?.FacebookURL, KeyFacebook, ContainerRewardFacebook, defaults?.FacebookURLReward ?? 0);
            BindPage(ButtonTwitter, defaults?.TwitterURL, KeyTwitter, ContainerRewardTwitter, defaults?.TwitterURLReward ?? 0);
            BindPage(ButtonInstagram, defaults?.InstagramURL, KeyInstagram, ContainerRewardInstagram, defaults?.InstagramURLReward ?? 0);

            if (ButtonOfferwall is { } offerwall)
            {
                // Checked once per activation: the button does not follow a connection or an
                // offerwall that changes while the popup is open.
                offerwall.Interactable = (GameEventManager?.IsInternetAvailable ?? false) && (AdsManager?.IsOfferwallAvailable ?? false);
                offerwall.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.AdsManager?.ShowOfferwall(p.DefaultSetting?.OfferwalPlacementName), this);
            }
            // Bound even when there is no offerwall button, as it listens to the ads manager and
            // not to the click.
            AdsManager?.OnOfferwallCompleted.SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.PopupManager?.GetPopup<OfferwallInfoPopup>()?.Show(), this);
            // The click only opens the address popup. The reward waits until that popup calls
            // OnEmailSignedUp.
            ButtonMail?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) =>
                p.PopupManager?.GetPopup<SetEmailAddressPopup>()?.Show(p.OnEmailSignedUp), this);
        }

        /// <summary>
        /// Only the presence of the key counts, not the stored bool. The method never hides a
        /// badge: a collected one relies on starting inactive or on Pay having switched it off. An
        /// amount of 25 shows as "+25" in every culture.
        /// </summary>
        private void ShowReward(string key, Text? text, GameObject? badge, int amount)
        {
            if (Collected?.ContainsKey(key) == true) return;
            text.SetLocalText("+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            badge.SetActiveOptimized(true);
        }

        /// <summary>
        /// The address, key, badge and amount travel as the subscription's state, fixed at
        /// activation, which lets the static handler work without a closure.
        /// </summary>
        private void BindPage(UIButtonRenderer? button, string? url, string key, GameObject? badge, int amount) =>
            button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((popup: this, url, key, badge, amount),
                static (_, s) => s.popup.OpenPage(s.url, s.key, s.badge, s.amount), this);

        /// <summary>Opens a social page; its reward is paid on the first visit only.</summary>
        public void OpenPage(string? url, string key, GameObject? badge, int amount)
        {
            // A missing event manager counts as offline. The page is then not tried and the reward
            // stays open.
            if (!(GameEventManager?.IsInternetAvailable ?? false))
            {
                PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
                return;
            }
            // The reward is for the visit: a page whose address is missing or refused pays nothing, and stays to be
            // paid once it can be opened.
            if (!PlatformExtensions.OpenURL(url)) return;
            Pay(key, badge, amount);
        }

        /// <summary>
        /// Needs a player state, an uncollected key and an inventory with a state; if one is
        /// missing it returns before marking anything, so the reward can still be paid later. A
        /// second call with "TwitterReward" stops at the key check.
        /// </summary>
        private void Pay(string key, GameObject? badge, int amount)
        {
            if (Collected is not { } collected || collected.ContainsKey(key) || Inventory is not { State: { } state } inventory) return;
            // Marked before the reward is handed out, so a call that arrives during the next steps
            // cannot pay twice.
            collected[key] = true;
            // Given the badge's transform while the badge is still active; it is hidden only after
            // the amount has been added.
            DooperController?.Dooper(new RewardResponse(new[] { new RewardResponseItem { DooperElement = inventory, AmountRewarded = amount } }), badge?.Transform);
            state.Add(amount, true, OriginTrack.Create(OriginTrack.FREE_SUPER_CASH, (string?)null));
            badge.SetActiveOptimized(false);
        }

        /// <summary>The e-mail address was given: the sign-up is posted (not awaited) and the reward paid once.</summary>
        public void OnEmailSignedUp()
        {
            // Without a server or game state the post is skipped, yet the reward below is still
            // paid.
            if (ServerManager is { } server && GameStateManager is { } state)
            {
                // The application's token and not one tied to this popup, so closing the popup
                // does not cancel the post.
                var token = GameEventManager?.AppDestoryCancellationTokenSource?.Token ?? CancellationToken.None;
                PostSignUp(server, new EmailOptInRequest(SerializationManager, state), token).ForgetWithException();
            }
            // Paid without waiting for the server's answer, so a failed sign-up is only logged and
            // takes nothing back.
            Pay(KeyEmail, ContainerRewardEmail, DefaultSetting?.SetEmailReward ?? 0);
        }

        /// <summary>
        /// A failure the server manager returns as a value is logged here; one it throws leaves
        /// through the task to ForgetWithException.
        /// </summary>
        private static async Task PostSignUp(ServerManager server, EmailOptInRequest request, CancellationToken token)
        {
            var (_, error) = await server.PostDoubleOptInData(request, token);
            if (error is not null) Debugger.LogError(LogTag, "The e-mail sign-up failed", error.ToString());
        }
    }

    /// <summary>Shown when the offerwall closes: its credits come as their own reward.</summary>
    public class OfferwallInfoPopup : BaseDefaultPopup
    {
        public void Show() => ShowInternal();

        /// <summary>
        /// Nothing to fill or bind: the texts and the closing button are set up by the view
        /// template.
        /// </summary>
        protected override void OnActivate() { }
    }
}
