/*
 * Switches a manager's frame between four groups of objects according to the card type's ID. Setup
 * stores the parameter and activates the object; the subscription made in OnEnable then passes the
 * parameter to OnCardSettingChanged, which calls ShowRarity. Disabling empties the parameter and
 * ends what was bound to it, so the next showing needs another Setup. ShowRarity is static and can
 * serve other views that own four such groups.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Scenes.Game.Popups.AutomationManager
{
    /// <summary>A manager's frame: one of four looks by rarity. The parameter given by <see cref="Setup"/> lives until
    /// the view is hidden; a new one ends everything that belonged to the previous one first.</summary>
    public class RarityBasedLayout : Behaviour
    {
        public const string Common = "Common";
        public const string Rare = "Rare";
        public const string Epic = "Epic";
        public const string Legendary = "Legendary";

        [SerializeField] public GameObject[] ContainerCommon = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEpic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLegendary = Array.Empty<GameObject>();

        /// <summary>Shows the looks of the card type's rarity and hides the other three.</summary>
        public static void ShowRarity(string? rarity, GameObject[] common, GameObject[] rare, GameObject[] epic, GameObject[] legendary)
        {
            // The comparison is exact, case included: "epic" does not match "Epic". Null or an
            // unknown rarity matches nothing and leaves all four groups hidden.
            common.SetActiveOptimized(string.Equals(rarity, Common, StringComparison.Ordinal));
            rare.SetActiveOptimized(string.Equals(rarity, Rare, StringComparison.Ordinal));
            epic.SetActiveOptimized(string.Equals(rarity, Epic, StringComparison.Ordinal));
            legendary.SetActiveOptimized(string.Equals(rarity, Legendary, StringComparison.Ordinal));
        }

        public ReactiveProperty<IRarityBasedLayoutParameter?> Parameter { get; } = new(null);
        /// <summary>
        /// Holds what belongs to the present parameter; it is cleared for reuse on a change or on
        /// disable, and disposed only with the view.
        /// </summary>
        protected CompositeDisposable CardSettingChangedDisposable { get; } = new();

        public void Setup(IRarityBasedLayoutParameter? CardSetting)
        {
            // Stored before the activation, so that the subscription made in OnEnable finds it at
            // once. If the view is already active, the running subscription reacts to this
            // assignment instead.
            Parameter.Value = CardSetting;
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable()
        {
            Parameter.SubscribeWithStateUntilDisableOrDestroy(this, static (value, view) =>
            {
                // OnDisable sets null, and that must not be taken for a card to show.
                if (value is null) return;
                view.CardSettingChangedDisposable.Clear();
                view.OnCardSettingChanged(value, view.CardSettingChangedDisposable);
            }, this);
        }

        protected override void OnDisable()
        {
            Parameter.Value = null;
            CardSettingChangedDisposable.Clear();
        }

        protected override void OnDestroy()
        {
            CardSettingChangedDisposable.Dispose();
            Parameter.Dispose();
        }

        /// <summary>
        /// Derived layouts can put their own subscriptions into Disposables; these end at the next
        /// parameter or when the view is disabled.
        /// </summary>
        protected virtual void OnCardSettingChanged(IRarityBasedLayoutParameter? CardSetting, CompositeDisposable Disposables)
        {
            if (CardSetting is null)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            ShowRarity(CardSetting.CardTypeID, ContainerCommon, ContainerRare, ContainerEpic, ContainerLegendary);
        }
    }
}
