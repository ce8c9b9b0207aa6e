/*
 * Shows one fighter card and lets the player put it into a fight slot or take it back. Setup
 * stores the card and the fight, then Refresh, run directly or through OnEnable, draws the fixed
 * parts and subscribes to unlock state, fight power, slot count and button clicks. A tap only
 * writes to a slot's AssignedCard; the selected and lock visuals follow from the slot
 * subscriptions, so changes made elsewhere show up the same way. Subscriptions last while the card
 * is enabled and are rebuilt on the next enable.
 */
using R3;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Numerics;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>A fighter card of the list under the board: tap to place it into the chosen slot, tap again to take it back.</summary>
    public class FighterCardUI : Behaviour
    {
        [SerializeField, Optional] public GameObject? ContainerCommon;
        [SerializeField, Optional] public GameObject? ContainerRare;
        [SerializeField, Optional] public GameObject? ContainerEpic;
        [SerializeField, Optional] public GameObject? ContainerLegendary;
        [SerializeField, Optional] public GameObject? ContainerLocked;
        [SerializeField, Optional] public GameObject? ContainerUnlocked;
        [SerializeField, Optional] public Text? TextCardName;
        [SerializeField, Optional] public Text? TextFightPower;
        [SerializeField, Optional] public Image? ImageMainIcon;
        [SerializeField, Optional] public GameObject? ContainerSelected;
        [SerializeField] public UIButtonRenderer? ButtonSelectFighter;

        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Kept apart from mShown because FollowSlots replaces these subscriptions on each slot
        /// count notification, while the one that calls it must survive.
        /// </summary>
        private readonly CompositeDisposable mSlots = new();

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public IFighterCardSetting? CardSetting { get; private set; }
        /// <summary>
        /// When true, the card is drawn as unlocked and taps are ignored.
        /// </summary>
        public bool IsScriptedFight { get; private set; }
        public FightGameComponent? FightGameComponent { get; private set; }

        public void Setup(IFighterCardSetting card, bool isScriptedFight, FightGameComponent fight)
        {
            CardSetting = card;
            IsScriptedFight = isScriptedFight;
            FightGameComponent = fight;
            // An already active object gets no OnEnable from the activation below, so it is
            // refreshed here; an inactive one refreshes through OnEnable. The fields above must be
            // set before either path.
            if (GameObject.ActiveSelf) Refresh();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            // Dropping the old subscriptions first keeps a reused card from reacting to its
            // previous setting.
            mShown.Clear();
            mSlots.Clear();
            if (CardSetting is not { } card)
            {
                GameObject.SetActiveOptimized(false);
                return;
            }
            card.AttachLargeIcon(ImageMainIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
            var rarity = card.CardType?.ID;
            // Common is also the fallback for a missing or unrecognised type, so one rarity
            // container is chosen in each case.
            ContainerCommon.SetActiveOptimized(rarity is not ("Rare" or "Epic" or "Legendary"));
            ContainerRare.SetActiveOptimized(rarity == "Rare");
            ContainerEpic.SetActiveOptimized(rarity == "Epic");
            ContainerLegendary.SetActiveOptimized(rarity == "Legendary");
            TextCardName?.GetLocalizedTextComponent()?.SetLocalText(card.Title);
            // Reset before subscribing, since the handlers below may set these flags at once and
            // the previous card's values must not leak in.
            mUnlocked = false;
            mPlaced = false;
            if (card.State is { } state)
                state.IsUnlocked.Subscribe(this, static (unlocked, self) =>
                {
                    self.mUnlocked = unlocked;
                    self.ShowLock();
                }).AddTo(mShown);
            else ShowLock();
            if (card.State is IFighterCardState fighter)
                fighter.FightGameUpgrade.Subscribe(this, static (rows, self) =>
                    self.TextFightPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(rows.Current?.FightPower ?? 0, 0))).AddTo(mShown);
            if (FightGameComponent?.FightGameState is { } fight)
                fight.SlotStateCount.Subscribe(this, static (_, self) => self.FollowSlots()).AddTo(mShown);
            ButtonSelectFighter?.OnClickAsObservable().Subscribe(this, static (_, self) => self.SelectFighterCard()).AddTo(mShown);
        }

        private void FollowSlots()
        {
            mSlots.Clear();
            if (FightGameComponent?.FightGameState is not { } fight || CardSetting is not { } card) return;
            // The array is a snapshot of the current slots, which is why a slot count notification
            // has to run this method again.
            var assigned = fight.SlotStateList.Select(static s => (Observable<EntitySettingReference<IFighterCardSetting>?>)s.AssignedCard).ToArray();
            // With no slots there is nothing to combine and no result would arrive, so the
            // unplaced state is set by hand.
            if (assigned.Length == 0)
            {
                Placed(false);
                return;
            }
            // Any slot change re-evaluates them all: with slots holding A, B and nothing, card B
            // gets true; once B's slot is cleared, it gets false.
            Observable.CombineLatest(assigned).Subscribe((self: this, card), static (refs, s) =>
                s.self.Placed(refs.Any(r => r.IsEqualsTo(s.card)))).AddTo(mSlots);
        }

        private bool mUnlocked, mPlaced;

        private void Placed(bool placed)
        {
            mPlaced = placed;
            ContainerSelected.SetActiveOptimized(placed);
            ShowLock();
        }

        // A card the level itself put into a slot fights even while the player has not unlocked it: it is not shown locked.
        private void ShowLock()
        {
            // One true flag is enough: a locked card with mUnlocked false and mPlaced true shows
            // as unlocked, and returns to locked when its slot is emptied.
            var open = mUnlocked || mPlaced || IsScriptedFight;
            ContainerLocked.SetActiveOptimized(!open);
            ContainerUnlocked.SetActiveOptimized(open);
        }

        /// <summary>Takes the card's fighter back when placed, else puts it into the chosen slot.</summary>
        public void SelectFighterCard()
        {
            if (IsScriptedFight || CardSetting is not { } card || FightGameComponent is not { } fight || fight.FightGameState is not { } state) return;
            if (fight.Battle.IsStarted) return;
            // Checked before the unlock test, so a placed card can be taken back even if it is
            // locked.
            if (state.GetFighterSlot(card) is { } placed)
            {
                SoundsManager?.PlaySound("FighterUnselect");
                placed.AssignedCard.Value = null;
                return;
            }
            // A locked card cannot fight yet.
            if (card.State?.IsUnlocked.CurrentValue != true) return;
            // Without a chosen slot the tap does nothing and plays no sound.
            if (fight.FightSlotsComponent?.SelectedSlot.Value is not { } slot) return;
            // Replaces whatever card the slot held; that card's own slot subscription then clears
            // its selected mark.
            slot.AssignedCard.Value = EntitySettingReference.FromInstance(card);
            SoundsManager?.PlaySound("FighterSelect");
        }

        protected override void OnDisable()
        {
            // Clear leaves both containers usable for the next OnEnable, whereas Dispose in
            // OnDestroy is final.
            mShown.Clear();
            mSlots.Clear();
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mSlots.Dispose();
        }
    }
}
