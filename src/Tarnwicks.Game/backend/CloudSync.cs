/*
 * Lets the player choose between the save on the device and the one in the cloud.
 * AppleAccountSyncPopup opens around an account connection and hands it Conflict as the way to
 * ask; Conflict passes both saves to BootupCloudSyncPopup.Show. That fills one
 * CloudSyncDetailComponent per save, shows itself and waits on SelectedState, which the select
 * buttons set through their callbacks. Each detail must have Setup called before it is enabled,
 * because OnEnable reads what Setup stored.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Bootup.Loader;
using Tarnwicks.UI;

namespace Tarnwicks.CloudSync
{
    /// <summary>One copy of the save in the chooser: its chapter, currencies, completion, play time and event.</summary>
    public class CloudSyncDetailComponent : Behaviour
    {
        [SerializeField] public GameObject? ContainerCurrentState;
        [SerializeField] public GameObject? ContainerCloudState;
        [SerializeField] public Text? TextHeader;
        [SerializeField] public Image? ImageCurrentState;
        [SerializeField] public Image? ImageCoudState;
        [SerializeField] public Text? TextCoins;
        [SerializeField] public Text? TextCash;
        [SerializeField] public Text? TextInfluence;
        [SerializeField] public Text? TextDiamond;
        [SerializeField] public Text? TextChapterCompletion;
        [SerializeField] public Text? TextTimeSpent;
        [SerializeField] public GameObject? ContainerEvent;
        [SerializeField] public Text? TextEventCompletion;
        [SerializeField] public UIButtonRenderer? ButtonSelect;

        /// <summary>
        /// Looked up at the moment of the click, so a later Setup can replace it without a new
        /// subscription.
        /// </summary>
        public Action? CallBack { get; private set; }
        public bool IsCurrentState { get; private set; }
        private GameConfigManager? GameConfigManager;

        [Inject]
        public void Contruct(GameConfigManager gameConfigManager, GameStateManager gameStateManager) => GameConfigManager = gameConfigManager;

        /// <summary>A fraction shown as a whole percent from 0 to 100; a half goes to the even neighbour.</summary>
        public static int Percent(float completion) => (int)Math.Round(Math.Clamp(completion * 100.0, 0, 100), MidpointRounding.ToEven);

        /// <summary>
        /// Fills the texts from the short state. A save without one still displays: chapter 0, 0
        /// percent and no play time.
        /// </summary>
        public void Setup(LoadedStateData state, bool isCurrent, Action? callBack)
        {
            CallBack = callBack;
            IsCurrentState = isCurrent;
            var stats = state.ShortState?.Stats;
            var chapter = stats?.Chapter ?? 0;
            TextHeader.GetLocalizedTextComponent()?.SetParmeter("chapter", chapter);
            TextCoins.SetLocalText(stats?.Coins);
            TextInfluence.SetLocalText(stats?.Influence);
            TextCash.SetLocalText(stats?.Cash);
            TextDiamond.SetLocalText(stats?.Diamond);
            var completion = TextChapterCompletion.GetLocalizedTextComponent();
            completion?.SetParmeter("chapter", chapter);
            // For example 0.125 gives 12.5 and shows 12, 0.375 gives 37.5 and shows 38, and 1.2 is
            // held at 100.
            completion?.SetParmeter("percentage", Percent(stats?.Completion ?? 0));
            // A negative play time counts as zero.
            TextTimeSpent.GetLocalizedTextComponent()?.SetParmeter("time", TimeSpan.FromSeconds(Math.Max(0, stats?.Analytics.TimePassedInGame ?? 0)).ToReadableString());
            // Hidden first, because the component is reused and may still show the event of an
            // earlier save.
            ContainerEvent.SetActiveOptimized(false);
            // The event row appears only if the game's own configuration lists an event with
            // exactly this ID. With no configuration loaded the comparison yields null, not true,
            // and the row stays hidden.
            if (stats?.EventStats is { } progress
                && GameConfigManager?.Config?.Setting?.Event.Any(e => e is not null && string.Equals(e.ID, progress.EventID, StringComparison.Ordinal)) == true)
            {
                ContainerEvent.SetActiveOptimized(true);
                var text = TextEventCompletion.GetLocalizedTextComponent();
                text?.SetParmeter("event", progress.EventName);
                text?.SetParmeter("percentage", Percent(progress.Completion));
            }
        }

        protected override void OnEnable()
        {
            // The subscription ends on disable, so enabling the component again does not stack a
            // second click handler.
            ButtonSelect?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) => c.CallBack?.Invoke(), this);
            ContainerCurrentState.SetActiveOptimized(IsCurrentState);
            ContainerCloudState.SetActiveOptimized(!IsCurrentState);
            // One face of the select button per copy.
            ImageCurrentState?.GameObject.SetActiveOptimized(IsCurrentState);
            ImageCoudState?.GameObject.SetActiveOptimized(!IsCurrentState);
            // The button's target graphic must be the face left visible above; if that image is
            // not assigned, the previous target is kept.
            var picture = IsCurrentState ? ImageCurrentState : ImageCoudState;
            if (ButtonSelect is { } button && picture is not null) button.TargetGraphic = picture;
        }
    }
}

namespace Tarnwicks.CloudSync.Popups
{
    /// <summary>The device copy and the cloud copy side by side; answers the one the player taps. A cloud copy
    /// written by a newer save format asks for an update instead.</summary>
    public class BootupCloudSyncPopup : Behaviour
    {
        public const string HeaderKey = "Popup.CloudSync.Description";

        [SerializeField] public CloudSyncDetailComponent? CurrentStateComponent;
        [SerializeField] public CloudSyncDetailComponent? ExternalStateComponent;
        [SerializeField] public Text? TextHeader;

        private LayoutGroup[]? mLayoutGroups;
        private PopupManager? PopupManager;

        /// <summary>
        /// Null means no choice yet. Show clears it, and only a tap on one of the copies fills it.
        /// </summary>
        public ReactiveProperty<LoadedStateData?> SelectedState { get; } = new(null);

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, PopupManager popupManager) => PopupManager = popupManager;

        /// <summary>
        /// Searched once and kept. Inactive children are included because the groups may be hidden
        /// at that moment; groups added later are not picked up.
        /// </summary>
        public LayoutGroup[] LayoutGroups => mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true);

        /// <summary>
        /// The task completes when a copy is chosen. If the popup is destroyed first, the wait is
        /// cancelled and the caller gets an OperationCanceledException instead of a save.
        /// </summary>
        public async Task<LoadedStateData> Show(LoadedStateData local, LoadedStateData cloud)
        {
            // A ReactiveProperty hands its current value to a new subscriber, so a choice left
            // from an earlier Show would answer this one at once.
            SelectedState.Value = null;
            var header = cloud.ShortState?.GetHeaderText();
            // An earlier Show may have put a cloud copy's own header here, so the standard text is
            // brought back when this copy has none.
            if (string.IsNullOrEmpty(header)) (TextHeader.GetLocalizedTextComponent() as Localization.LocalizedStaticText)?.Restore();
            else TextHeader.SetLocalText(header);
            // A cloud copy this game cannot load does not get to hide the local one: it would leave nothing to choose.
            var hideLocal = (cloud.ShortState?.CanHideLocalState() ?? false) && !IsNewerFormat(cloud.ShortState?.StateVersion, local.ShortState?.StateVersion);
            CurrentStateComponent?.GameObject.SetActiveOptimized(!hideLocal);
            // The first tap wins: ??= leaves a choice alone once it is made, so a quick tap on the
            // other copy changes nothing.
            CurrentStateComponent?.Setup(local, true, () => SelectedState.Value ??= local);
            ExternalStateComponent?.Setup(cloud, false, () => ChooseCloud(local, cloud));
            // Activated after both Setup calls, so that the details of a hidden chooser run
            // OnEnable with IsCurrentState already set. The layout is refreshed after that, once
            // texts and visibility are final.
            GameObject.SetActiveOptimized(true);
            LayoutGroups.RefreshLayout();
            var chosen = await SelectedState.Where(static s => s is not null).FirstAsync(this.GetCancellationTokenOnDestroy2());
            GameObject.SetActiveOptimized(false);
            return chosen!;
        }

        private void ChooseCloud(LoadedStateData local, LoadedStateData cloud)
        {
            // With cloud 1.10 and local 1.9 the cloud copy is newer, as 10 is above 9. The update
            // popup opens and SelectedState stays null, so Show keeps waiting and the player can
            // still take the local copy.
            if (IsNewerFormat(cloud.ShortState?.StateVersion, local.ShortState?.StateVersion))
            {
                var exception = new UpdateRequiredException { RequiredVersion = cloud.ShortState?.StateVersion, CurrentVersion = local.ShortState?.StateVersion };
                PopupManager?.GetPopup<StateLoadErrorUpgradePopup>()?.Show(exception);
                return;
            }
            SelectedState.Value ??= cloud;
        }

        /// <summary>Dotted versions compared part by part; a missing or unreadable one never counts as newer.</summary>
        public static bool IsNewerFormat(string? cloud, string? local) => cloud.IsLaterVersionThan(local);

    }

    /// <summary>Runs the account connection and hosts the save chooser; the cloud-conflict controller shows it too.</summary>
    public class AppleAccountSyncPopup : BaseDefaultPopup
    {
        [SerializeField] public BootupCloudSyncPopup? CloudSyncPopup;
        private Tarnwicks.Server.AppleIDManager? AppleIDManager;

        [Inject]
        public void Construct(Tarnwicks.Server.AppleIDManager appleIDManager) => AppleIDManager = appleIDManager;

        protected override void OnActivate() { }

        /// <summary>
        /// Keeps the popup open for as long as the connection runs. Without a manager it opens and
        /// closes again at once.
        /// </summary>
        public async Task Show(CancellationToken token)
        {
            ShowInternal();
            try
            {
                if (AppleIDManager is { } manager) await manager.Connect(Conflict, token);
            }
            finally
            {
                // A connection that broke is over too: the popup does not stay over the settings for good.
                Hide();
            }
        }

        /// <summary>
        /// For callers that already hold both saves. Unlike the other overload it does not call
        /// Hide: after the answer only the chooser inside is hidden.
        /// </summary>
        public Task<LoadedStateData?> Show(LoadedStateData internalState, LoadedStateData externalState)
        {
            ShowInternal();
            return Conflict(internalState, externalState);
        }

        /// <summary>
        /// Expects the popup to be open already, which both Show overloads see to. Null means no
        /// chooser is assigned, so callers must treat it as no answer.
        /// </summary>
        public async Task<LoadedStateData?> Conflict(LoadedStateData internalState, LoadedStateData externalState) =>
            CloudSyncPopup is { } chooser ? await chooser.Show(internalState, externalState) : null;
    }
}
