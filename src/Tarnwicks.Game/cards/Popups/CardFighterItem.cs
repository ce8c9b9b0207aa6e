using System.Globalization;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>The fight stats row of a fighter card: power, health and focus now and at the next level, and a button
    /// that explains them. Hidden for a card that cannot fight.</summary>
    public class CardFighterItem : Behaviour
    {
        public const string FocusKey = "Popup.Card.Detail.Fight.Focus";

        [SerializeField] public UIButtonRenderer? InfoButton;
        [SerializeField] public Text? TextFightPowerValue;
        [SerializeField] public Text? TextNextFightPowerValue;
        [SerializeField] public Text? TextHealthPowerValue;
        [SerializeField] public Text? TextNextHealthPowerValue;
        [SerializeField] public LocalizedText? TextFocusValue;
        [SerializeField] public LocalizedText? TextNextFocusValue;
        /// <summary>What only a level below the top shows: the next level's figures.</summary>
        [SerializeField] public GameObject? ContainerMaxedOut;

        public PopupManager? PopupManager;

        // The popup sets the row up again on every level change; only the latest card's top-level watch may run.
        private readonly SerialDisposable mMaxUpgraded = new();

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        protected override void OnEnable() =>
            InfoButton?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this,
                static (_, self) => self.PopupManager?.GetPopup<FightPowerInfoPopup>()?.Show(), this);

        public void Setup(ICardSetting CardSetting, bool IsActive)
        {
            mMaxUpgraded.Disposable = null;
            GameObject.SetActiveOptimized(IsActive);
            if (!IsActive) return;

            var rows = (CardSetting as IFighterCardSetting)?.FightGameUpgradePreset?.Upgrades ?? Array.Empty<FightGameUpgradeSetting>();
            var (current, next) = RowsAt(rows, CardSetting.State?.Level.CurrentValue ?? 0);
            TextFightPowerValue.SetLocalText(Amount(current?.FightPower));
            TextNextFightPowerValue.SetLocalText(Amount(next?.FightPower));
            TextHealthPowerValue.SetLocalText(Amount(current?.Health));
            TextNextHealthPowerValue.SetLocalText(Amount(next?.Health));
            TextFocusValue?.SetParmeter("value", Focus(current));
            TextNextFocusValue?.SetParmeter("value", Focus(next));

            var maxed = CardSetting.State?.IsMaxUpgraded ?? (Observable<bool>)Observable.Return(false);
            mMaxUpgraded.Disposable = maxed.SubscribeWithStateUntilDisableOrDestroy(this,
                static (max, self) => self.ContainerMaxedOut.SetActiveOptimized(!max), this);
        }

        /// <summary>The rows of a card level by position: the level's own and the one after it, each the last row when
        /// the list is shorter. A card not yet owned (level 0) reads the first row.</summary>
        public static (FightGameUpgradeSetting? Current, FightGameUpgradeSetting? Next) RowsAt(IReadOnlyList<FightGameUpgradeSetting> rows, int level)
        {
            if (rows.Count == 0) return (null, null);
            FightGameUpgradeSetting At(int index) => rows[Math.Clamp(index, 0, rows.Count - 1)];
            return (At(level - 1), At(level));
        }

        private static string Amount(double? value) => value is { } v ? CurrencyFormatter.ToFormatted(v, 0) : "-";

        private static string Focus(FightGameUpgradeSetting? row) =>
            row is null ? "-" : row.FocusAimSkill.ToString("0.##", CultureInfo.InvariantCulture);

        protected override void OnDestroy()
        {
            base.OnDestroy();
            mMaxUpgraded.Dispose();
        }
    }
}
