/*
 * Builds the developer panel's command list and carries out many of its commands. BuildCommands
 * wraps each action in a CheatMenuCommand, with a fixed caption or one that reads a live setting
 * each time it is asked for. An action usually looks up its target through the selected factory,
 * the scene or the popup manager, and returns or calls NotAvailable when there is none. Changes to
 * game state are then made while a LockState token is held, and the token is disposed afterwards.
 * Toggles that need a restart go through a confirmation popup first.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    public partial class CheatMenuController
    {
        public const string RestartMessage = "You need to restart the game to observe the effect.";
        public const string RateReason = "Cheat_Menu";
        /// <summary>
        /// Shared by the card and the outfit reward, so a change here alters both.
        /// </summary>
        public const int RewardedCopies = 100;

        /// <summary>Vehicle character cards the panel can unlock directly (id, name).</summary>
        public static readonly (string CardID, string Name)[] VehicleCards =
        {
            ("General-C-Cart", "Cart"),
            ("General-C-Barge", "Barge"),
            ("General-C-Airship", "Airship"),
        };

        private static readonly Color Red = Color.FromHex("#E5533D");
        private static readonly Color Yellow = Color.FromHex("#F2C94C");
        private static readonly Color Black = Color.FromHex("#1E1E1E");

        /// <summary>
        /// The title is captured once and the caption rule returns that same text each time; a
        /// caption that follows a setting needs a CheatMenuCommand built directly, as further down.
        /// </summary>
        private static CheatMenuCommand Tap(string title, Action run, Color? color = null) => new(() => title, CheatPress.Tap, run, null, color);
        private static CheatMenuCommand Hold(string title, Action run, Color? color = null) => new(() => title, CheatPress.Hold, run, null, color);
        /// <summary>
        /// The plain action is passed as null because the command's constructor throws unless
        /// exactly one of the two actions is given.
        /// </summary>
        private static CheatMenuCommand TapAsync(string title, Func<Task> run) => new(() => title, CheatPress.Tap, null, run);
        private static CheatMenuCommand HoldAsync(string title, Func<Task> run) => new(() => title, CheatPress.Hold, null, run);

        /// <summary>Every command in grid order. "Truck" and "Season" only come with more than one season.</summary>
        public List<CheatMenuCommand> BuildCommands()
        {
            // Read once per build and used for both "Truck" and "Season", so the two entries
            // appear or stay away together.
            var many = SeasonCount > 1;
            var list = new List<CheatMenuCommand>
            {
                Tap("Close", ToggleMenu, Red),
            };
            if (many) list.Add(HoldAsync("Truck", ShowTruckMiniGame));
            list.Add(Hold("Add Friend", TestAddFriend));
            list.Add(Hold("Accept Friend", TestAcceptFriend));
            list.Add(Hold("Social", ShowSocialPopup));
            list.Add(Hold("Friends Info", ShowFriendsInfoPopup));
            list.Add(Hold("Friends Setting", ShowFriendsSettingPopup));
            list.Add(Hold("Capture", CaptureScreenshot));
            list.Add(Tap("Benchmark", ToggleBenchmark, Yellow));
            list.Add(Hold("Add Inventory", () => ContainerAddInventory.SetActiveOptimized(true)));
            list.Add(Hold("Clear State", ClearStateAndRestart));
            list.Add(Hold("Zero All", ZeroAll));
            foreach (var inventory in GameConfigManager?.ConfigInternal?.Setting?.Inventory ?? Array.Empty<GlobalInventorySetting>())
                if (inventory is not null) list.Add(AddButton(inventory, logID: false));
            // The factory is read while the list is built, so another factory's inventories show
            // up only after a new build; the card and boost actions read FactorySetting at the
            // press instead.
            foreach (var inventory in FactorySetting.Value?.Inventory ?? Array.Empty<FactoryInventorySetting>())
                if (inventory is not null) list.Add(AddButton(inventory, logID: true));
            // The comparison with true makes missing preferences read as "Social: No".
            list.Add(new CheatMenuCommand(() => GamePrefs?.DevActivateSocial == true ? "Social: Yes" : "Social: No", CheatPress.Hold,
                () => ConfirmRestartToggle(() => GamePrefs!.DevActivateSocial = !GamePrefs.DevActivateSocial)));
            list.Add(new CheatMenuCommand(() => LocalizationManager?.ActiveLanguage.CurrentValue?.Name ?? "Language", CheatPress.Hold,
                () => LocalizationManager?.ApplyNextLanguage(1)));
            list.Add(Hold("Upgrade 100 Levels", () => UpgradeLevels(100)));
            list.Add(Tap("Unlock Next", () => UnlockNextItem()));
            // SkipTime is given seconds: 30 x 60 = 1800 for half an hour, 24 x 3600 = 86400 for a
            // day, and a negative number for going back.
            list.Add(Hold("Skip 1 min", () => SkipTime(60)));
            list.Add(Hold("Skip 30M", () => SkipTime(1800)));
            list.Add(Hold("Skip 1H", () => SkipTime(3600)));
            list.Add(Hold("Skip 1D", () => SkipTime(86400)));
            list.Add(Hold("Back 1D", () => SkipTime(-86400)));
            list.Add(Hold("Zero TimeSkip", ZeroTimeSkip));
            list.Add(Hold("Reset Daily Reward", ResetDailyReward));
            list.Add(Hold("Unlock Card", UnlockRandomCard));
            list.Add(Hold("Reward Card", RewardRandomCard));
            list.Add(Hold("Reward Boost", RewardRandomBoost));
            list.Add(HoldAsync("Load", () => LoadStateDebug(DestroyToken)));
            list.Add(HoldAsync("Save", () => SaveStateDebug(string.Empty, DestroyToken)));
            list.Add(HoldAsync("Upload State", UploadStateAsync));
            // Awaiting a null task would throw, so a missing config manager is answered with a
            // completed one.
            list.Add(TapAsync("Hot Reload", () => GameConfigManager?.HotReloadAsync() ?? Task.CompletedTask));
            // The caption is the slot number itself; it is read again after each run, which is how
            // the move to the next slot becomes visible.
            list.Add(new CheatMenuCommand(() => SaveSlot.ToString(System.Globalization.CultureInfo.InvariantCulture), CheatPress.Hold, MoveNextSlot));
            list.Add(Tap("Story", ToggleStoryContainer));
            if (many) list.Add(Tap("Season", ToggleSeasonContainer));
            list.Add(Tap("Skip Tutorial", SkipTutorial));
            // This switch is static, so it applies to the whole process rather than to this panel,
            // and it flips without a confirmation or restart.
            list.Add(new CheatMenuCommand(() => Tarnwicks.IAP.IAPManager.UseFakeStore ? "DEV" : "LIVE", CheatPress.Tap,
                static () => Tarnwicks.IAP.IAPManager.UseFakeStore = !Tarnwicks.IAP.IAPManager.UseFakeStore));
            list.Add(new CheatMenuCommand(static () => AnalyticsManager.UseDevURL ? "DEV URL" : "PRO URL", CheatPress.Tap,
                static () => AnalyticsManager.UseDevURL = !AnalyticsManager.UseDevURL));
            // Compared with "!= false", so a missing manager shows "FB:Yes", while the GamePrefs
            // captions fall to their "not true" text when the preferences are missing.
            list.Add(new CheatMenuCommand(() => FacebookManager?.SendEvents != false ? "FB:Yes" : "FB:No", CheatPress.Tap,
                () => { if (FacebookManager is { } f) f.SendEvents = !f.SendEvents; }));
            list.Add(TapAsync("Reload Config", ReloadConfiguration));
            list.Add(Tap("TV Boost", ActivateTVBoost));
            list.Add(Tap("Speaker Boost", ActivateSpeakerBoost));
            list.Add(Tap("Complete Goal", () => SetGoalStatus(GoalStatus.Collectible)));
            // The loop variables are new in each pass, so every button keeps its own id.
            foreach (var (id, name) in VehicleCards) list.Add(Tap("Unlock " + name, () => UnlockCardByID(id)));
            list.Add(Hold("Add Token", AddRandomToken));
            list.Add(Hold("Pre Reg", SetPreRegisteredUser));
            list.Add(Hold("Next Trade", SetNextTrade));
            list.Add(Tap("User Status", DisplayUserStatus));
            list.Add(HoldAsync("VIP Offer", VIPOfferClaim));
            list.Add(new CheatMenuCommand(() => ShowBottleNeckDifference.Value ? "BN DIFF: Yes" : "BN DIFF: No", CheatPress.Tap, ToggleBottleNeck));
            list.Add(Tap("Rate", QueueRating));
            list.Add(Tap("Upgrade Rewards", ShowUpgradeRewards));
            list.Add(Hold("Diagnose", static () => DiagnosticWindow.Instance.Show(), Black));
            list.Add(Hold("VIP Daily Reward", VIPDailyReward));
            // The caption names what the press will do, not the present state: while the offer is
            // disabled it reads "Enable VIP".
            list.Add(new CheatMenuCommand(() => GamePrefs?.IsDisabledVIPOfffer == true ? "Enable VIP" : "Disable VIP", CheatPress.Hold,
                () => ConfirmRestartToggle(() => GamePrefs!.IsDisabledVIPOfffer = !GamePrefs.IsDisabledVIPOfffer)));
            // Also worded as the next action: DisableRewardedAds being true gives "ON Rwd. Ads",
            // and the press sets it to false.
            list.Add(new CheatMenuCommand(() => GamePrefs?.DisableRewardedAds == true ? "ON Rwd. Ads" : "OFF Rwd. Ads", CheatPress.Tap,
                () => { if (GamePrefs is { } p) p.DisableRewardedAds = !p.DisableRewardedAds; }));
            list.Add(new CheatMenuCommand(() => GamePrefs?.IsDisabledInterstitial == true ? "On Int. Ads" : "OFF Int. Ads", CheatPress.Hold,
                () => { if (GamePrefs is { } p) p.IsDisabledInterstitial = !p.IsDisabledInterstitial; }));
            list.Add(Hold("Debug Presitge", () =>
            {
                Hide();
                SkipTutorial();
                DebugPrestigeGame(FactorySetting.Value);
            }));
            list.Add(Hold("Fight Win", RegisterWinForFightGame));
            list.Add(Tap("Fight Levels", ToggleFightContainer));
            list.Add(Tap("Toggle Achievement Cheat", () => { if (GamePrefs is { } p) p.ToggleAchievementCheat = !p.ToggleAchievementCheat; }));
            list.Add(Hold("Add Medal", AddRandomMedal));
            list.Add(TapAsync("Referral Link", CreateReferralLink));
            list.Add(Tap("Check Data", CheckFriendsApiData));
            list.Add(Tap("Trigger Status", ShowTriggerStatus));
            list.Add(Tap("Set Rank", SetUserRank));
            list.Add(Tap("Unlock Outfit", UnlockOutfitCard));
            list.Add(Hold("Reward Outfit Card", RewardRandomOutfitCards));
            // Here the caption shows the present state, unlike the ad switches above.
            list.Add(new CheatMenuCommand(() => GamePrefs?.ToggleSmartSaleFeature == true ? "HotSale: On" : "HotSale: Off", CheatPress.Hold,
                () => { if (GamePrefs is { } p) p.ToggleSmartSaleFeature = !p.ToggleSmartSaleFeature; }));
            list.Add(Tap("Anniversary Reward", AnniversaryWaterfall));
            return list;
        }

        /// <summary>
        /// Passed to load, save and config reload, so that destroying the controller can cancel
        /// work still under way.
        /// </summary>
        private CancellationToken DestroyToken => this.GetCancellationTokenOnDestroy2();

        /// <summary>"Add " and the plural title: each press adds twice the amount held, or 1 to an empty inventory.</summary>
        private CheatMenuCommand AddButton(IInventorySetting inventory, bool logID)
        {
            // Resolved when the command is built, so a later language change reaches this caption
            // only with a new list. Without a plural title the id stands in.
            var title = "Add " + (inventory.TitleMany?.Resolve() ?? inventory.ID);
            return Hold(title, () =>
            {
                // Only factory inventories ask for this log line; the global ones pass false.
                if (logID) Debugger.Log(LogTag, "AddInventory", inventory.ID);
                AddInventory(inventory);
            });
        }

        public void AddInventory(IInventorySetting inventory)
        {
            if (inventory.State is not { } state) return;
            var held = state.Container.CurrentValue;
            // Adding twice the held amount triples it: repeated presses on an empty inventory lead
            // to 1, 3, 9 and 27. The start at 1 is needed because doubling zero would never get
            // anywhere.
            using (LockState("CheatMenuController.AddInventory"))
                state.Add(held == 0 ? 1 : held * 2, true, OriginTrack.Create(DebugMenuOrigin, (string?)null));
        }

        /// <summary>
        /// Runs the toggle only after a yes, and before RestartApp, so the new value is set by the
        /// time the restart begins. Without the popup the setting stays as it was.
        /// </summary>
        private void ConfirmRestartToggle(Action toggle)
        {
            var popup = PopupManager?.GetPopup<ConfirmationPopup>();
            if (popup is null)
            {
                Debugger.LogWarning(LogTag, "ConfirmRestartToggle", "There is no confirmation popup; nothing changes");
                return;
            }
            popup.Show(Question(RestartMessage, () =>
            {
                toggle();
                RestartApp();
            }));
        }

        /// <summary>A yes-or-no question; the blank caption keeps the popup's price line ("Free") away.</summary>
        private static ConfirmationParameter Question(object message, Action yes) =>
            new(message, yes) { CostCaption = new Tarnwicks.Config.ContentText { StaticText = " " } };

        /// <summary>
        /// Flips the live flag first and stores the result, so the saved value matches what the
        /// caption shows. Without GamePrefs the change lives in memory only.
        /// </summary>
        private void ToggleBottleNeck()
        {
            var flag = ShowBottleNeckDifference;
            flag.Value = !flag.Value;
            GamePrefs?.SetBool(BottleNeckStatusKey, flag.Value);
        }

        /// <summary>
        /// Searches the current scene, inactive objects included, and gives null when the scene is
        /// null or IsMissing reports it gone. Callers therefore need just one null check.
        /// </summary>
        private T? SceneComponent<T>() where T : Component =>
            GameScene is { } scene && !IsMissing(scene) ? scene.GetComponentInChildren<T>(includeInactive: true) : null;

        /// <summary>
        /// Each read searches the scene again, so a caller that needs it more than once should keep
        /// it in a local, as CaptureScreenshot does.
        /// </summary>
        private Tarnwicks.SocialSystem.SocialManager? SocialManager => SceneComponent<Tarnwicks.SocialSystem.SocialManager>();

        /// <summary>
        /// Awaits the mini-game call, so the command counts as running until that task ends.
        /// </summary>
        public async Task ShowTruckMiniGame()
        {
            var host = SceneComponent<Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer>();
            if (host is null) { NotAvailable("Truck", "a mini-game host on this scene"); return; }
            await host.ShowMiniGameAsync<Tarnwicks.MiniOps.TruckDriving.Components.TruckGameComponent>(null);
        }

        /// <summary>
        /// Leaves the panel open, whereas the two friends popups below hide it first.
        /// </summary>
        public void ShowSocialPopup()
        {
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Friends.FriendsPopup>() is { } popup) popup.Show();
            else NotAvailable("Social", "the friends list");
        }

        public void ShowFriendsInfoPopup()
        {
            Hide();
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Friends.FriendsInfoPopup>() is { } popup) popup.Show();
            else NotAvailable("Friends Info", "the friends information popup");
        }

        public void ShowFriendsSettingPopup()
        {
            Hide();
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Friends.FriendsSettingPopup>() is { } popup) popup.Show(null, false);
            else NotAvailable("Friends Setting", "the friends settings popup");
        }

        /// <summary>Hides the panel first, so the capture shows the game; like a player's own capture it may carry an overlay.</summary>
        public void CaptureScreenshot()
        {
            Hide();
            if (SocialManager is not { } social) { NotAvailable("Capture", "sharing a screen capture"); return; }
            // GameScene cannot be null here, because the social manager was found through it.
            // Inactive canvases are fetched and then filtered out, and ToList fixes the set after
            // Hide has run.
            var canvases = GameScene!.GetComponentsInChildren<Tarnwicks.Engine.UI.Canvas>(includeInactive: true)
                .Where(static c => c.GameObject.ActiveInHierarchy).ToList();
            social.CaptureScreen(GameScene.GameCamera?.AttachedCamera, canvases, true);
        }

        /// <summary>
        /// The base of the card and outfit commands. A missing factory gives an empty sequence,
        /// null entries are dropped, and the filter runs anew on each enumeration, so a press sees
        /// the current cards.
        /// </summary>
        private IEnumerable<ICardSetting> PanelCards => (FactorySetting.Value?.Cards ?? Array.Empty<ICardSetting>()).Where(static c => c is not null);

        /// <summary>Unlocks the first locked card of the panel's factory; nothing when all are open.</summary>
        public void UnlockRandomCard()
        {
            try
            {
                // The pattern also fails for a card whose State is null, so such cards are passed
                // over and the search goes on to the next one.
                var card = PanelCards.FirstOrDefault(static c => c.State is { IsUnlocked.CurrentValue: false });
                if (card?.State is not { } state) return;
                using (LockState("CheatMenuController.UnlockRandomCard")) state.Unlock();
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception) { /* a card that cannot unlock here is simply skipped */ }
        }

        public void RewardRandomCard()
        {
            // Only unlocked cards take part, so this command adds copies but is not a way to open
            // a card.
            var card = PanelCards.Where(static c => c.State is { IsUnlocked.CurrentValue: true }).ToArray().Random();
            if (card?.State is not { } state) return;
            using (LockState("CheatMenuController.RewardRandomCard")) state.AddCard(RewardedCopies, true);
        }

        /// <summary>
        /// Collects the outfits of every character card that has some, locked characters included.
        /// HasOutfits is tested before CardOutfits is read, and null entries are removed.
        /// </summary>
        private IEnumerable<Tarnwicks.Outfits.Setting.CharacterOutfitSetting> PanelOutfits =>
            PanelCards.OfType<CharacterCardSetting>().Where(static c => c.HasOutfits).SelectMany(static c => c.CardOutfits).Where(static o => o is not null);

        public void UnlockOutfitCard()
        {
            var outfit = PanelOutfits.Where(static o => o.State is { IsUnlocked.CurrentValue: false }).ToArray().Random();
            if (outfit?.State is not { } state) return;
            // An outfit is matched to its character by looking for the card that lists it.
            var card = PanelCards.OfType<CharacterCardSetting>().FirstOrDefault(c => c.CardOutfits.Contains(outfit));
            using (LockState("CheatMenuController.UnlockOutfitCard"))
            {
                // The character is opened along with the outfit because
                // CharacterOutfitState.IsUpgradeable stays false while the owning card is locked.
                card?.State?.Unlock();
                state.Unlock();
                // Equips the new outfit at once, in place of the one worn before.
                if (card?.State is { } cardState) cardState.EquippedOutfit.Value = new Tarnwicks.State.EntitySettingReference<Tarnwicks.Outfits.Setting.CharacterOutfitSetting>(outfit);
            }
        }

        public void RewardRandomOutfitCards()
        {
            // Locked outfits may be drawn too, since AddOutfit unlocks the outfit before it adds
            // the pieces. The owning character card is not unlocked by this.
            var outfit = PanelOutfits.ToArray().Random();
            if (outfit?.State is not { } state) return;
            using (LockState("CheatMenuController.RewardRandomOutfitCards")) state.AddOutfit(RewardedCopies, true);
        }

        public void RewardRandomBoost()
        {
            var boost = (FactorySetting.Value?.Boosts ?? Array.Empty<BaseFactoryBoostSetting>())
                .Where(static b => b is not null and not InventoryProfitCardBoostRewardSetting).ToArray().Random();
            if (boost is null) return;
            // No using here: Shop returns a task, and a using block would drop the token as soon
            // as that task was returned. ReleaseAfter takes the token over and disposes it when
            // the task ends.
            var token = LockState("CheatMenuController.RewardRandomBoost");
            ReleaseAfter(boost.Shop(1, OriginTrack.Create(DebugMenuOrigin, (string?)null)), token);
        }

        /// <summary>
        /// The finally block disposes the token when the task fails or is cancelled as well; the
        /// exception still travels on to whoever observes this task.
        /// </summary>
        private static async Task ReleaseAfterAsync(Task task, IDisposable token)
        {
            try { await task; }
            finally { token.Dispose(); }
        }

        /// <summary>
        /// Not awaited by the caller, so the button's command may finish while the reward is still
        /// being handed out and the token still held.
        /// </summary>
        private static void ReleaseAfter(Task task, IDisposable token) => ReleaseAfterAsync(task, token).ForgetWithException();

        /// <summary>
        /// The id must match exactly, upper and lower case included. A card that the selected
        /// factory does not have leaves everything unchanged.
        /// </summary>
        public void UnlockCardByID(string cardID)
        {
            var card = PanelCards.FirstOrDefault(c => c.ID == cardID);
            if (card?.State is not { } state) return;
            using (LockState("CheatMenuController.UnlockCard")) state.Unlock();
        }

        public void AddRandomToken()
        {
            // Candidates are panorama cards that are still locked and whose setting names a token.
            // A null factory state gives a null array, which the conditional calls below carry
            // through to the return.
            var candidates = PanelFactoryState?.PanoramaCardStateList
                .Where(static s => s is { IsUnlocked.CurrentValue: false } && s.Setting?.Value?.TokenSetting is not null).ToArray();
            var pick = candidates?.Random();
            if (pick?.Setting?.Value?.TokenSetting?.State is not { } token) return;
            using (LockState("CheatMenuController.AddToken")) token.Add(1);
        }

        /// <summary>
        /// Returns before the popup is up; it is shown from the callback once the request has
        /// delivered it.
        /// </summary>
        public void OpenUnlockOutfitPopup() =>
            PopupManager?.ShowPopupAsync<Tarnwicks.Outfits.Popup.OutfitUnlockedPopup>(static popup => popup?.Show()).ForgetWithException();

        public void AnniversaryWaterfall()
        {
            // The first entry of this type wins, so the order of the factory's list decides which
            // trigger is reset.
            var trigger = FactorySetting.Value?.WaterfallPopupTriggerSetting.OfType<WaterfallSingleTriggerPopupSetting>().FirstOrDefault();
            if (trigger?.State is not { } state) return;
            using (LockState("CheatMenuController.AnniversaryWaterfall")) state.ResetTrigger();
        }

        public void ActivateTVBoost()
        {
            var boost = GameScene?.GameSkin?.AdBoostComponent;
            if (boost is null || IsMissing(boost)) { NotAvailable("TV Boost", "a TV boost button on this floor"); return; }
            using (LockState("CheatMenuController.ActivateTVBoost"))
            {
                // Set before Activate, so the activation already finds the flag on. The pattern
                // fails for a missing state or a flag that is already true, and then nothing is
                // written.
                if (PanelFactoryState is { HasAdBoostActivated: false } s) s.HasAdBoostActivated = true;
                boost.Activate();
            }
        }

        public void ActivateSpeakerBoost()
        {
            // Takes the first speaker among the floor's short boosts and ignores any others.
            var speaker = GameScene?.GameSkin?.ShortBoostComponents.OfType<Tarnwicks.Skin.Entity.TimeBasedBoost.SpeakerBoostComponent>().FirstOrDefault();
            if (speaker is null || IsMissing(speaker)) { NotAvailable("Speaker Boost", "a speaker boost button on this floor"); return; }
            using (LockState("CheatMenuController.ActivateSpeakerBoost")) speaker.ActivateBoost();
        }

        /// <summary>One active goal of the current season, picked at random, takes the status.</summary>
        public void SetGoalStatus(GoalStatus status)
        {
            // Only Active goals qualify, so with Collectible each press moves one more goal on
            // until none is left to draw.
            var goal = PanelFactoryState?.SeasonState?.StateList.Where(static g => g is { Status.CurrentValue: GoalStatus.Active }).ToArray().Random();
            if (goal is null) return;
            using (LockState("CheatMenuController.SetGoalStatus")) goal.ChangeGoalStatus(status);
        }

        public void SetPreRegisteredUser()
        {
            if (GameStateManager?.PlayerState?.PreregistrationRewardState is not { } pre) return;
            using (LockState("CheatMenuController.SetPreRegisteredUser"))
            {
                // Presses differ by state: a claimed reward only gets its flag cleared, and it
                // takes another press to pay it again.
                if (pre.IsClaimed.Value) pre.IsClaimed.Value = false;
                else pre.RewardUser();
            }
        }

        public void SetNextTrade()
        {
            if (PanelFactoryState?.CardTradeState is not { } trade) return;
            // The using covers this statement alone, so the token is already disposed when the
            // popup is hidden and shown again.
            using (LockState("CheatMenuController.SetNextTrade")) trade.ChangeStatus(Tarnwicks.State.Entity.Cards.TradeStatus.Active);
            // An open trade popup shows the new offer.
            if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CardTradePopup>() is { IsVisible.Value: true } popup && FactorySetting.Value is { } factory)
            {
                popup.Hide();
                popup.Show(factory);
            }
        }

        public async Task VIPOfferClaim()
        {
            if (GameStateManager is not { } state) return;
            // The time is synchronised before the offer is looked at, and a failed synchronisation
            // ends the command without a purchase.
            if (!await state.SyncTimeAsyncBufferred(Tarnwicks.Managers.IdleIncomePopupStatus.Ignore)) return;
            // Checked after the await, because the offer may have changed while the
            // synchronisation ran. An active offer is not bought a second time.
            if (state.PlayerState?.VIPOffer.IsActive.Value == true) return;
            var item = UserFactory?.ShopSections.SelectMany(static s => s.Elements).OfType<Tarnwicks.Config.Entity.Shop.VIPOfferSetting>().FirstOrDefault();
            item?.Buy();
        }

        public void VIPDailyReward()
        {
            if (GameStateManager?.PlayerState?.VIPOffer is not { } vip) return;
            // Added before the popup opens, so it has a reward to show. The reward stays pending
            // even when the popup is not available.
            using (LockState("CheatMenuController.VIPDailyReward")) vip.PendingInfluenceRewards.Value += 1;
            var popup = PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyInfluenceRewardPopup>();
            if (popup is null) NotAvailable("VIP Daily Reward", "the daily renown popup");
            else popup.Show();
        }

        public void QueueRating()
        {
            if (GameStateManager?.PlayerState?.RatingState is not { } rating) return;
            using (LockState("CheatMenuController.Rate")) rating.Enqueue(RateReason);
        }

        public void ShowUpgradeRewards()
        {
            var controller = GameScene?.GetComponentInChildren<Tarnwicks.Scenes.Game.Controllers.GameUpgradeRewardController>(includeInactive: true);
            // A missing controller becomes a pair of nulls, so one check below covers that case
            // and a controller without rewards.
            var (setting, rewards) = controller?.GetUpgradeRewards() ?? (null, null);
            if (setting is null || rewards is null) return;
            PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.GameUpgradeRewardPopup>()?.Show(setting, rewards);
        }

        public void AddRandomMedal()
        {
            // Medals come from the user factory, not from the factory selected in the panel, and
            // one already held can be drawn again.
            var medal = (UserFactory?.FactoryMedalSetting ?? Array.Empty<Tarnwicks.Config.Entity.Goals.FactoryMedalSetting>()).Where(static m => m is not null).ToArray().Random();
            if (medal?.State is not { } state) return;
            using (LockState("CheatMenuController.AddRandomMedal")) state.Add(1);
        }

        /// <summary>
        /// The load is awaited, so the command runs until it ends; without a config manager it
        /// finishes at once.
        /// </summary>
        public async Task ReloadConfiguration()
        {
            if (GameConfigManager is null) return;
            await GameConfigManager.DryLoadAsync(DestroyToken);
        }
    }
}
