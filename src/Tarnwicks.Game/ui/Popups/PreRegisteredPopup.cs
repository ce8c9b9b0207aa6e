/*
 * Ties a button to the player's pre-registration state and shows the joining date in a popup.
 * While enabled, the button component follows the IsClaimed flag to show or hide its container,
 * and a click fetches the popup from the popup manager and shows it. On activation the popup reads
 * the registration time from the same player state and formats it through JoinedText.
 */
using System.Globalization;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;

namespace Tarnwicks.UI
{
    /// <summary>The button only pre-registered players see; it opens the popup with their joining date.</summary>
    public class PreRegistrationButtonComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonPreRegister;
        [SerializeField] public GameObject? ContainerButton;

        private GameStateManager? GameStateManager;
        private PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            // The container follows the flag for as long as the component is enabled. If the game
            // state or player state is missing at that moment, it is hidden, and only the next
            // enabling looks again.
            if (GameStateManager?.PlayerState?.PreregistrationRewardState.IsClaimed is { } claimed)
                claimed.SubscribeWithStateUntilDisableOrDestroy(this, static (on, c) => c.ContainerButton.SetActiveOptimized(on), this);
            else ContainerButton.SetActiveOptimized(false);
            // GetPopup can return null, in which case the click does nothing.
            ButtonPreRegister?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, c) =>
                c.PopupManager?.GetPopup<PreRegisteredPopup>()?.Show(), this);
        }
    }

    /// <summary>Thanks a pre-registered player and tells the day they joined.</summary>
    public class PreRegisteredPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? TextDateJoined;
        private GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Show() => ShowInternal();

        /// <summary>"Mar 05th 2021": the month's short name in the current culture, the two-digit day with its
        /// English suffix, the year.</summary>
        public static string JoinedText(DateTime registered, CultureInfo culture)
        {
            // The value is taken as it stands, without time zone conversion: 23:30 on 5 March
            // stays the 5th.
            var d = registered.Date;
            // The day is padded as a number, so 5 becomes "05", while the suffix is chosen from
            // the bare 5.
            return d.ToString("MMM", culture) + " " + d.Day.ToString("00", culture) + DateTimeExtension.GetDaySuffix(d.Day) + " " + d.Year.ToString(culture);
        }

        protected override void OnActivate()
        {
            // Without a player state the label keeps the text it had.
            if (GameStateManager?.PlayerState is { } state)
                TextDateJoined.SetLocalText(JoinedText(state.PreregistrationRewardState.UserRegisteredTime, CultureInfo.CurrentCulture));
        }
    }
}
