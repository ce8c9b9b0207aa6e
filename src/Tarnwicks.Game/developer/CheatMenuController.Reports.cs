/*
 * Builds the developer panel's text reports and drives its checks of the friends service and the
 * invite link. The two status commands make a text first and hand it to ShowStatus, which picks
 * the popup or the log. The text builders read missing state as zero or empty text, so a report
 * can be asked for before a factory is loaded. The friends tests call ServerManager directly, act
 * for the account named in each request rather than for the signed-in player, and end at once
 * without a server. The invite link is kept on FirebaseManager, so a second press reuses it.
 */
using System.Globalization;
using System.Text;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    /// <summary>Reports of the play statistics and of the hot-sale triggers, the friends tests and the referral link.</summary>
    public partial class CheatMenuController
    {
        /// <summary>The two backend accounts the friends tests speak for (A is the second, B the first).</summary>
        public static string FirstTestAccount { get; set; } = "TARNWICKS-TEST-1";
        public static string SecondTestAccount { get; set; } = "TARNWICKS-TEST-2";

        /// <summary>
        /// The text is built anew at each press, so an open popup shows the moment of the press and
        /// does not follow later changes.
        /// </summary>
        public void DisplayUserStatus() => ShowStatus(UserStatusText());

        public void ShowTriggerStatus() => ShowStatus(TriggerStatusText(FactorySetting.Value));

        /// <summary>
        /// Without a popup manager, or when it has no such popup, the same text goes to the log, so
        /// the command still answers in a scene without popups.
        /// </summary>
        private void ShowStatus(string text)
        {
            var popup = PopupManager?.GetPopup<UserStatusPopup>();
            if (popup is null) Debugger.Log(LogTag, "ShowStatus", text);
            else popup.Show(text);
        }

        /// <summary>
        /// Joins the player-wide figures with those of one factory. Each lookup is null-conditional
        /// and ends in a zero or a default date, so a missing player, factory or inventory gives a
        /// full report of zeros instead of an exception.
        /// </summary>
        public string UserStatusText()
        {
            var sb = new StringBuilder(512);
            var player = GameStateManager?.PlayerState;
            var analytics = player?.StateAnalyticsContainer;
            // Without a state manager the whole pair is null and the fallback splits it into two
            // nulls. The second part only decides which heading is printed further down.
            var (factory, inEvent) = GameStateManager?.UserFactory.Value ?? (null, null);
            // A null factory in the pair is replaced by the played one. The event part is left as
            // it was, so this fallback alone never turns the heading into the event one.
            factory ??= GameStateManager?.PlayedFactory;
            var state = factory?.State;
            sb.Append("Game Start Time: ").Append((analytics?.GameStartTime ?? default).ToString(CultureInfo.InvariantCulture));
            sb.Append("\nGame Played Time: ").Append((analytics?.TimePassedInGame ?? 0).ToTimeFormat());
            sb.Append("\nTotal Ads Viewed: ").Append((player?.AdViewCount ?? 0).ToString(CultureInfo.InvariantCulture));
            sb.Append(inEvent is not null ? "\n----In Event Factory----" : "\n----In Main Factory----");
            sb.Append("\nTime Passed: ").Append((state?.Analytics.TimePassedInGame ?? 0).ToTimeFormat());
            sb.Append("\nAds Viewed: ").Append((state?.Analytics.AdsViewed ?? 0).ToString(CultureInfo.InvariantCulture));
            sb.Append("\n----Life Time Accumulated----");
            // The selector is the only difference between the two blocks of totals: both list the
            // same inventories of the same factory, once with the lifetime figure and once with
            // the season figure.
            AppendTotals(sb, factory, static s => s.LifeTimeAccumulated);
            sb.Append("\n----Season Accumulated----");
            AppendTotals(sb, factory, static s => s.SeasonAccumulated);
            return sb.ToString();
        }

        /// <summary>
        /// Prints one line per currency, taking from each inventory state the figure that the
        /// selector names. The selector runs only on a state that exists; an inventory without one
        /// prints as zero.
        /// </summary>
        private static void AppendTotals(StringBuilder sb, FactorySetting? factory, Func<IInventoryState, double> read)
        {
            void Line(string label, IInventorySetting? inventory) =>
                sb.Append(label).Append(CurrencyFormatter.ToFormatted(inventory?.State is { } s ? read(s) : 0, 0));
            Line("\nCoins: ", factory?.DefaultInventory);
            Line("\nSuper Cash: ", factory?.DefaultPremiumInventory);
            Line("\nInfluence: ", factory?.DefaultResearchInventory);
            // Unlike the three lines above, this one is left out when the factory has no ascension
            // inventory, so its absence differs from a zero balance.
            if (factory?.DefaultAscensionInventory is { } ascension) Line("\nDiamonds: ", ascension);
        }

        /// <summary>
        /// Lists the selected bundle first, then the remaining triggers with their verdict and
        /// reason. A null factory has neither, so the result is an empty string.
        /// </summary>
        public static string TriggerStatusText(FactorySetting? factory)
        {
            var nl = Environment.NewLine;
            var sb = new StringBuilder(512);
            void Line(string text) => sb.Append(text).Append(nl);
            var selected = factory?.State?.SmartSaleState.SelectedBundle.CurrentValue;
            // A selected bundle can lack its trigger. The name line is then blank after its label,
            // and the loop below has nothing to skip.
            var selectedTrigger = selected?.Trigger?.Value;
            if (selected is not null)
            {
                Line("==== Current Bundle ====");
                Line("Trigger Name: " + selectedTrigger?.GetType().FullName);
                AppendBundle(sb, selected, nl);
                Line(string.Empty);
                Line("---------");
                Line(string.Empty);
            }
            foreach (var trigger in factory?.SmartSalesTriggerSettings ?? Array.Empty<BaseSmartSalesTriggerSetting>())
            {
                // The selected trigger was already reported above, so it is passed over by ID;
                // null entries in the settings are passed over too.
                if (trigger is null || (selectedTrigger is not null && trigger.ID == selectedTrigger.ID)) continue;
                // The verdict is taken once and used for the status line, the reason and the
                // decision to build a bundle, so the three cannot disagree within one report.
                var (valid, reason) = trigger.IsValidTrigger();
                Line("Trigger Name: " + trigger.GetType().FullName);
                Line("Trigger Status: " + (valid ? "<color=green>" : "<color=red>") + (valid ? "True" : "False") + "</color>" + ",");
                Line("Reason: " + reason + ",");
                if (trigger.State is { TriggerStatus: Tarnwicks.State.Entity.Shop.SmartSalesTriggerStatus.CoolDown } cooling)
                    Line("Time Remaining: " + cooling.TimeRemaining.ToDateFormat());
                // A bundle is generated only for a trigger that is valid now, and is printed only
                // if one comes back. For an invalid trigger the generator is not called at all.
                if (valid && trigger.GenerateBundle() is { } bundle) AppendBundle(sb, bundle, nl);
                Line(string.Empty);
                Line("---------");
                Line(string.Empty);
            }
            return sb.ToString();
        }

        /// <summary>
        /// Used both for the selected bundle and for freshly generated ones. It prints the items,
        /// then their summed dollar value, the price and the super cash adjustment.
        /// </summary>
        private static void AppendBundle(StringBuilder sb, Tarnwicks.State.Entity.Shop.SmartBundleState bundle, string nl)
        {
            sb.Append("Bundle Items").Append(nl);
            var dollars = 0d;
            foreach (var item in bundle.BundleItems)
            {
                dollars += item.DollarValue;
                var value = item.Reward;
                // The adjustment has its own line at the end, so it is taken out of the super cash
                // item here. A reward of 500 with an adjustment of 120 prints 380.
                if (item.Item is GlobalSuperCashInventorySetting) value -= bundle.AdditionalSuperCashAmount;
                // An item whose amount comes to zero or less gets no line, yet its dollar value is
                // already in the sum. A super cash reward of 120 with an adjustment of 120 is such
                // a case.
                if (value > 0)
                    sb.Append(item.Item?.Title?.Resolve() ?? string.Empty).Append(": ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(nl);
            }
            sb.Append("Items Dollar Value: ").Append(dollars.ToString(CultureInfo.InvariantCulture)).Append("$,").Append(nl);
            sb.Append("Bundle Dollar Price: ").Append((bundle.PricePoint?.DefaultPriceDouble ?? 0).ToString(CultureInfo.InvariantCulture)).Append("$,").Append(nl);
            sb.Append("Adjusted Super Cash: ").Append(bundle.AdditionalSuperCashAmount.ToString(CultureInfo.InvariantCulture)).Append('.').Append(nl);
        }

        private string OwnPlayerID => GameStateManager?.PlayerID.CurrentValue ?? string.Empty;

        /// <summary>
        /// The void methods suit button callbacks: they start the task and return without waiting.
        /// Code that needs to know when the call has ended awaits the Async versions.
        /// </summary>
        public void TestAddFriend() => TestAddFriendAsync().ForgetWithException();
        public void TestAcceptFriend() => TestAcceptFriendAsync().ForgetWithException();
        public void CheckFriendsApiData() => CheckFriendsApiDataAsync().ForgetWithException();

        /// <summary>
        /// The first test account sends the request and the running player receives it, marked as
        /// coming through a referral link. This gives the running game an incoming request to show.
        /// </summary>
        public async Task TestAddFriendAsync()
        {
            if (ServerManager is not { } server) return;
            var (_, error) = await server.AddFriendRequestAsync(new AddFriendRequestRequest
            {
                PlayFabId = FirstTestAccount, FriendPlayFabId = new[] { OwnPlayerID }, HasReferralLink = true,
            });
            LogFriendError("TestAddFriendAsync", error);
        }

        /// <summary>
        /// The first test account is the accepting side here and the running player is the friend,
        /// so it answers a request that the player has sent to that account.
        /// </summary>
        public async Task TestAcceptFriendAsync()
        {
            if (ServerManager is not { } server) return;
            var (_, error) = await server.AcceptFriendAsync(new AcceptFriendRequest { PlayFabId = FirstTestAccount, FriendPlayFabId = OwnPlayerID });
            LogFriendError("TestAcceptFriendAsync", error);
        }

        /// <summary>
        /// A null error means the call went through and nothing is logged.
        /// </summary>
        private static void LogFriendError(string method, BackendError? error)
        {
            if (error is not null) Debugger.LogError(LogTag, method, "The friends call was refused", error.ErrorMessage);
        }

        /// <summary>The whole friends sequence between the two test accounts; each finding goes to the log.</summary>
        public async Task CheckFriendsApiDataAsync()
        {
            // The calls run strictly one after another, since each listing is meant to show the
            // effect of the call before it. Errors returned by the calls are dropped; only the
            // listings are logged, and a listing that comes back null is skipped. An exception
            // ends the sequence where it stands.
            if (ServerManager is not { } server) return;
            var a = SecondTestAccount;
            var b = FirstTestAccount;
            // Findings are logged at error level although they are plain results, so look for them
            // among the errors.
            void Log(string text) => Debugger.LogError(LogTag, "CheckFriendsApiDataAsync", text);

            await server.AddFriendRequestAsync(new AddFriendRequestRequest { PlayFabId = a, FriendPlayFabId = new[] { b } });
            var (requests, _) = await server.GetRequestFriendsAsync(new GetRequestFriendsRequest { PlayFabId = a });
            if (requests is not null)
            {
                Log("GetRequestFriendsAsync : Friend Request List");
                foreach (var r in requests.Data ?? new()) Log(r.ToString());
            }
            await server.BlockFriendAsync(new BlockFriendRequest { PlayFabId = a, FriendPlayFabId = b });
            var (blocked, _) = await server.GetBlockFriendsAsync(new GetBlockFriendsRequest { PlayFabId = a });
            if (blocked is not null)
            {
                Log("GetBlockFriendsAsync : Block Friend List");
                foreach (var r in blocked.Data ?? new()) Log(r.ToString());
            }
            await server.AcceptFriendAsync(new AcceptFriendRequest { PlayFabId = a, FriendPlayFabId = b });
            var (friends, _) = await server.GetFriendsAsync(new GetFriendsRequest { PlayFabId = a });
            if (friends is not null)
            {
                Log("GetFriendsAsync : Friend List");
                foreach (var f in friends.Friends ?? new()) Log(f.FriendPlayFabId + " " + f.TitleDisplayName);
            }
            await server.DeleteFriendAsync(new DeleteFriendRequest { PlayFabId = a, FriendPlayFabId = b });
            await server.DeleteFriendRequestAsync(new DeleteFriendRequestRequest { PlayFabId = a, FriendPlayFabId = b });
            // Read after the friend and the request were deleted, so it shows what the service
            // answers for a pair that was just taken apart.
            var (info, _) = await server.GetFriendInfoAsync(new GetFriendInfoRequest { PlayFabId = a, FriendPlayFabId = b });
            if (info is not null)
            {
                Log("GetFriendInfoAsync : Friends Info");
                Log(FriendInfoText(info.Data?.stats));
            }
            // From here on the calls have no listing after them, so their outcome does not reach
            // this log.
            await server.AcceptAllFriendRequestAsync(new AcceptAllFriendRequestRequest { PlayFabId = a });
            await server.DeleteAllFriendRequestAsync(new DeleteAllFriendRequestRequest { PlayFabId = a });
            await server.UnblockFriendAsync(new UnblockFriendRequest { PlayFabId = a, FriendPlayFabId = b });
            await server.SendFriendGiftAsync(new SendFriendGiftRequest { PlayFabId = a, FriendPlayFabId = a });
            await server.AcceptFriendGiftAsync(new AcceptFriendGiftRequest { PlayFabId = a, FriendPlayFabId = b });
            await server.SendAndAcceptFriendGiftAsync(new SendAndAcceptFriendGiftRequest { PlayFabId = a });
        }

        /// <summary>
        /// The chapter figure is a fraction printed as a percentage: 0.25 becomes 25. Null stats
        /// leave the other values blank after their labels and print 0 for the chapter.
        /// </summary>
        public static string FriendInfoText(Tarnwicks.Server.CloudScripts.PlayerStats? stats) =>
            "FriendData \n Coins: " + stats?.coins + "\n Influence: " + stats?.influence + "\n SuperCahs: " + stats?.cash
            + "\n Diamonds: " + stats?.diamond + "\n Chapter Completion: " + ((stats?.chapter ?? 0) * 100).ToString(CultureInfo.InvariantCulture);

        /// <summary>Makes the invite link once and shares it.</summary>
        public async Task CreateReferralLink()
        {
            if (FirebaseManager is not { } links) return;
            if (string.IsNullOrEmpty(links.ReferralLink))
            {
                var made = await links.CreateDynamicLink();
                // An empty answer is neither stored nor shared, so the next press asks for a link
                // again.
                if (string.IsNullOrEmpty(made)) return;
                links.ReferralLink = made;
            }
            ShareText(links.ReferralLink);
        }

        /// <summary>Through the scene's sharing; without it the text goes to the clipboard.</summary>
        protected virtual void ShareText(string text)
        {
            if (SocialManager is { } social) social.ShareText(text, null, null);
            else Tarnwicks.Extension.PlatformExtensions.ClipboardText = text;
        }
    }
}
