/*
 * Draws the board of the fight minigame and carries the player's choices back to it.
 * FightSlotsComponent.Setup sorts the two rows and sets up the used PlayerSlot and EnemySlot
 * places, which make a FightUnit, add it to the parent's Battle and bind a fighter view to it. The
 * views then redraw from what the unit, team or battle publishes. Choices go the other way: the
 * card list and the remove button write a slot's AssignedCard, and the place and the row's
 * SelectedSlot react. Setup can be repeated on a living view, because old subscriptions are
 * cleared before new ones are made.
 */
using System.Numerics;
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.MiniGames.Fight
{
    /// <summary>How a fighter or an enemy is drawn: its picture on a disc of its body colour; a letter on the disc
    /// where no picture exists.</summary>
    [Serializable]
    public class FighterLook
    {
        /// <summary>
        /// Key that FightGameSkins compares, case included. It stays empty on the two default
        /// looks, which are handed out without a search.
        /// </summary>
        public string SkinName = string.Empty;
        public Color Body = Color.White;
        public string Glyph = "?";
        public Sprite? Picture;

        /// <summary>Puts the look on a disc, its picture and its letter: the picture when there is one, else the letter
        /// (and the drawn face, when the view has one).</summary>
        public void Show(Image? disc, Image? picture, Text? glyph, GameObject? face)
        {
            if (disc is not null) disc.Color = Body;
            // Both sides are needed: a look with a picture still falls back to its letter on a
            // view that has no image to put it in.
            var drawn = Picture is not null && picture is not null;
            if (picture is not null)
            {
                // Assigned even when null, so that a reused view does not keep the sprite of the
                // fighter it showed before.
                picture.Sprite = Picture;
                picture.GameObject.SetActiveOptimized(drawn);
            }
            // The letter is emptied rather than its object switched off, so the next look without
            // a picture just writes its own.
            glyph?.GetLocalizedTextComponent()?.SetLocalText(drawn ? string.Empty : Glyph);
            face.SetActiveOptimized(!drawn);
        }
    }

    /// <summary>The looks of fighters and enemies by skin name, with the defaults for names it does not know.</summary>
    public class FightGameSkins : Behaviour
    {
        [SerializeField] public FighterLook[] FighterSkins = Array.Empty<FighterLook>();
        [SerializeField] public FighterLook[] EnemySkins = Array.Empty<FighterLook>();
        [SerializeField] public FighterLook DefaultFighter = new() { Body = Color.FromHex("#5B8DEF"), Glyph = "F" };
        [SerializeField] public FighterLook DefaultEnemy = new() { Body = Color.FromHex("#8E5B3A"), Glyph = "E" };

        public FighterLook GetFighterSkin(string? skinName) => Find(FighterSkins, skinName) ?? DefaultFighter;

        public FighterLook GetEnemySkin(string? skinName) => Find(EnemySkins, skinName) ?? DefaultEnemy;

        /// <summary>
        /// Exact, case-sensitive match, so "Bear" does not find "bear". The first entry wins when
        /// two share a name, and a null name or no match gives null, which the two getters turn
        /// into their default look.
        /// </summary>
        private static FighterLook? Find(FighterLook[] looks, string? name) =>
            name is null ? null : looks.FirstOrDefault(l => string.Equals(l.SkinName, name, StringComparison.Ordinal));
    }

    /// <summary>A fighter on the board, following its <see cref="FightUnit"/>: body, power, health bars, the look before,
    /// during and after the fight, hits and the red tint of a critical hit.</summary>
    public abstract class BaseFighterSkin : Behaviour
    {
        /// <summary>
        /// Share of the full bar per second: a hit that takes a quarter of the health leaves the
        /// trailing bar running for 0.25 / 0.1 = 2.5 seconds.
        /// </summary>
        public const float TrailSpeed = 0.1f;
        public const float TintSeconds = 1f;

        [SerializeField, Optional] public Image? ImageBody;
        [SerializeField, Optional] public Image? ImagePicture;
        [SerializeField, Optional] public GameObject? ContainerFace;
        [SerializeField, Optional] public Text? TextGlyph;
        [SerializeField, Optional] public Image? SliderHealthSprite;
        [SerializeField, Optional] public Image? SecondarySliderHealthSprite;
        [SerializeField, Optional] public Text? TextHealth;
        [SerializeField, Optional] public Text? TextPower;
        [SerializeField] public GameObject[] ContainerSkin = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerPreFight = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerFight = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDead = Array.Empty<GameObject>();
        [SerializeField, Optional] public RectTransform? ImpactAnimation;

        /// <summary>
        /// Holds what the view follows for its present unit. It is cleared on every Bind, Release
        /// and disable and stays usable after that; disposing it is left to OnDestroy.
        /// </summary>
        protected readonly CompositeDisposable Bound = new();
        /// <summary>
        /// Fill of the trailing bar, from 0 to 1. OnHealth lifts it to the health fill when that is
        /// higher, and Update lets it sink towards the health bar but not below it.
        /// </summary>
        private float mTrail = 1;
        /// <summary>
        /// Seconds left of the red tint and of the impact effect; zero or less means that nothing
        /// is running.
        /// </summary>
        private float mTintLeft, mImpactLeft;
        /// <summary>
        /// The untinted colour of the look, kept so that the tint can be computed from it and later
        /// undone.
        /// </summary>
        private Color mBodyColor = Color.White;

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public FightUnit? Unit { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }
        public string? SkinName => Unit?.SkinName;
        public bool IsDead => Unit?.IsDead ?? false;

        /// <summary>
        /// Called by the Setup of the derived views. Fields are filled before the subscriptions are
        /// made, since a source that holds a value calls back while subscribing, and OnHealth
        /// already reads ParentComponent and mTrail.
        /// </summary>
        protected void Bind(FightUnit unit, FightGameComponent parent, FighterLook look)
        {
            // Drops the former unit first; otherwise its health and death would go on drawing on a
            // view that now belongs to another fighter.
            Bound.Clear();
            Unit = unit;
            ParentComponent = parent;
            mBodyColor = look.Body;
            look.Show(ImageBody, ImagePicture, TextGlyph, ContainerFace);
            ContainerSkin.SetActiveOptimized(true);
            // Read from the battle rather than assumed, because a view bound after the start has
            // missed OnFightStart and must open in its fight look.
            ContainerPreFight.SetActiveOptimized(!parent.Battle.IsStarted);
            ContainerFight.SetActiveOptimized(parent.Battle.IsStarted);
            ContainerDead.SetActiveOptimized(false);
            // Starts full, so a unit that arrives with 80% health shows the trail running from 1
            // down to 0.8.
            mTrail = 1;
            GameObject.SetActiveOptimized(true);
            unit.Health.Subscribe(this, static (health, self) => self.OnHealth(health)).AddTo(Bound);
            unit.Power.Subscribe(this, static (power, self) => self.TextPower?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(power, 0))).AddTo(Bound);
            unit.OnDead.Subscribe(this, static (_, self) => self.Dead()).AddTo(Bound);
            unit.OnHit.Subscribe(this, static (_, self) => self.OnHit()).AddTo(Bound);
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) => self.StartFight()).AddTo(Bound);
            // Comes last, so a derived view finds Unit, ParentComponent and the looks in place and
            // can add to Bound without being cleared again.
            OnBound(unit, parent);
        }

        /// <summary>
        /// Hook for the derived views' own subscriptions. What it reads from the derived class must
        /// be set before Bind is called, as both Setup methods do.
        /// </summary>
        protected virtual void OnBound(FightUnit unit, FightGameComponent parent) { }

        /// <summary>Hides the view and ends what it followed.</summary>
        public void Release()
        {
            // Cleared before Unit becomes null, so no callback of this view runs without its unit.
            // Afterwards SkinName is null and IsDead is false, since both read through Unit.
            Bound.Clear();
            Unit = null;
            GameObject.SetActiveOptimized(false);
        }

        private void OnHealth((double Taken, double Max) health)
        {
            // Once the match is decided the stored values may still move, but the view no longer does.
            if (ParentComponent is { } parent && parent.Battle.IsOver) return;
            // Damage beyond the maximum counts as zero health. With Max 200 and Taken 50 the text
            // shows 150 and the bar is filled to 0.75; with Taken 250 both are 0.
            var current = Math.Max(0, health.Max - health.Taken);
            TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(current, 0));
            // A unit without maximum health gets an empty bar instead of a division by zero.
            var fill = health.Max <= 0 ? 0 : (float)Math.Max(0, current / health.Max);
            if (SliderHealthSprite is { } bar) bar.FillAmount = fill;
            // A heal (a card upgraded on the board) fills the trailing bar at once.
            if (fill >= mTrail) mTrail = fill;
            if (SecondarySliderHealthSprite is { } trail) trail.FillAmount = mTrail;
        }

        /// <summary>
        /// Overrides must call the base, which swaps the preparation look for the fight look.
        /// </summary>
        protected virtual void StartFight()
        {
            ContainerPreFight.SetActiveOptimized(false);
            ContainerFight.SetActiveOptimized(true);
        }

        /// <summary>
        /// The view object itself stays active so that ContainerDead can be seen; hiding the whole
        /// view is left to Release.
        /// </summary>
        protected virtual void Dead()
        {
            SoundsManager?.PlaySound("FighterDead");
            ContainerDead.SetActiveOptimized(true);
            ContainerSkin.SetActiveOptimized(false);
            ContainerFight.SetActiveOptimized(false);
        }

        private void OnHit()
        {
            if (ImpactAnimation is null) return;
            // Scatters the effect over the body so that repeated hits do not land on one spot. A
            // random value of 0.5, for example, puts it at x = 0 and y = -7.5.
            ImpactAnimation.AnchoredPosition = new Vector2(GameRandom.Value * 50 - 25, GameRandom.Value * 85 - 50);
            ImpactAnimation.GameObject.SetActiveOptimized(true);
            // A hit during a running effect sets the time back to 0.2 seconds, so the effect ends
            // 0.2 seconds after the last hit.
            mImpactLeft = 0.2f;
        }

        /// <summary>
        /// Nothing in the base view calls this on a hit; the caller decides which hits earn the
        /// tint, and Update takes it off after TintSeconds.
        /// </summary>
        public void ApplyRedTint()
        {
            // Green and blue drop to 60%, so 255 becomes 153, while red and alpha stay. It starts
            // from the stored body colour and not from the shown one, so a second critical hit
            // renews the time without darkening the body further.
            if (ImageBody is { } body) body.Color = new Color(mBodyColor.R, (byte)(mBodyColor.G * 0.6f), (byte)(mBodyColor.B * 0.6f), mBodyColor.A);
            mTintLeft = TintSeconds;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            // Runs just while the trail is ahead of the health bar; a view that lacks either bar
            // leaves the trail where it is.
            if (SliderHealthSprite is { } bar && SecondarySliderHealthSprite is { } trail && mTrail > bar.FillAmount)
            {
                // The trailing bar takes a second for a tenth of the bar.
                mTrail = Math.Max(bar.FillAmount, mTrail - TrailSpeed * dt);
                trail.FillAmount = mTrail;
            }
            // Puts the plain body colour back once the tint has run out, without touching the
            // colour in other frames.
            Count(ref mTintLeft, dt, () => { if (ImageBody is { } body) body.Color = mBodyColor; });
            Count(ref mImpactLeft, dt, () => ImpactAnimation?.GameObject.SetActiveOptimized(false));
        }

        /// <summary>
        /// Counts down and calls done once, in the frame that brings the time to zero or below.
        /// Later frames leave at the first check until the time is set again.
        /// </summary>
        private static void Count(ref float left, float dt, Action done)
        {
            if (left <= 0) return;
            left -= dt;
            if (left <= 0) done();
        }

        /// <summary>
        /// A disabled view stops listening but does not subscribe again on enable; it needs a new
        /// Bind to follow a unit.
        /// </summary>
        protected override void OnDisable() => Bound.Clear();

        protected override void OnDestroy() => Bound.Dispose();
    }

    /// <summary>A player fighter made from a card; before the fight it can be taken back or upgraded.</summary>
    public class FighterSkin : BaseFighterSkin
    {
        [SerializeField, Optional] public UIButtonRenderer? ButtonRemoveSkin;
        [SerializeField, Optional] public UIButtonRenderer? ButtonUpgrade;
        [SerializeField, Optional] public GameObject? ContainerUpgradeNotification;

        public PopupManager? PopupManager;

        /// <summary>
        /// A second injection method beside the inherited Construct, which already brings the
        /// sounds.
        /// </summary>
        [Inject]
        public void ConstructPopups(PopupManager popupManager) => PopupManager = popupManager;

        /// <summary>
        /// Supplied by PlayerSlot; it empties the slot's assignment, and the slot then releases
        /// this view.
        /// </summary>
        public Action? OnRemoveCallBack { get; private set; }
        public bool IsScriptedFight { get; private set; }
        public IFighterCardSetting? CardSetting => Unit?.CardSetting;

        public void Setup(FightUnit unit, FightGameComponent parent, FighterLook look, Action? onRemove, bool isScriptedFight)
        {
            // Both values are stored before Bind, because OnBound runs inside it and decides from
            // IsScriptedFight whether the buttons show.
            OnRemoveCallBack = onRemove;
            IsScriptedFight = isScriptedFight;
            Bind(unit, parent, look);
        }

        protected override void OnBound(FightUnit unit, FightGameComponent parent)
        {
            // Removing and upgrading belong to the time before the fight and to fights the player
            // sets up, so both buttons need both conditions.
            ButtonRemoveSkin.SetActiveOptimized(!IsScriptedFight && !parent.Battle.IsStarted);
            ButtonUpgrade.SetActiveOptimized(!IsScriptedFight && !parent.Battle.IsStarted);
            ButtonRemoveSkin?.OnClickAsObservable().Subscribe(this, static (_, self) => self.Remove()).AddTo(Bound);
            ButtonUpgrade?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                if (self.CardSetting is { } card) CardUpgradePopup.Open(self.PopupManager, card);
            }).AddTo(Bound);
            // A unit without a card or card state has nothing to follow, and its upgrade mark is
            // left as it is.
            if (unit.CardSetting?.State is { } state)
                state.IsUpgradeable.Subscribe(this, static (on, self) => self.ContainerUpgradeNotification.SetActiveOptimized(on)).AddTo(Bound);
        }

        /// <summary>Takes the fighter back to the card list; never in the tutorial's fight.</summary>
        public void Remove()
        {
            // Checked again here although the button is hidden in these cases, because the method
            // is public and can be called without the button.
            if (IsScriptedFight || ParentComponent?.Battle.IsStarted == true) return;
            SoundsManager?.PlaySound("FighterUnselect");
            // Hidden before the callback, since the callback ends in Release, which clears this
            // view's subscriptions and hides it.
            ButtonRemoveSkin.SetActiveOptimized(false);
            OnRemoveCallBack?.Invoke();
        }

        protected override void StartFight()
        {
            base.StartFight();
            ButtonRemoveSkin.SetActiveOptimized(false);
            ButtonUpgrade.SetActiveOptimized(false);
        }
    }

    /// <summary>An enemy of the level; tapping it aims the player's shots at it.</summary>
    public class EnemySkin : BaseFighterSkin
    {
        [SerializeField, Optional] public GameObject? ContainerFocus;
        [SerializeField, Optional] public UIButtonRenderer? ButtonAimEnemy;

        /// <summary>
        /// Follows the battle's FocusedFighter and not the tap itself, so the mark also moves when
        /// the focus is changed from somewhere else.
        /// </summary>
        public bool IsFocused { get; private set; }
        public FighterLook? Look { get; private set; }

        public void Setup(FightUnit unit, FightGameComponent parent, FighterLook look)
        {
            Look = look;
            Bind(unit, parent, look);
        }

        protected override void OnBound(FightUnit unit, FightGameComponent parent)
        {
            ButtonAimEnemy?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // The unit is read at the time of the tap, so a released view, whose Unit is null,
                // aims at nothing.
                if (self.Unit is { } u) self.ParentComponent?.Battle.SetFocus(u);
            }).AddTo(Bound);
            parent.Battle.FocusedFighter.Subscribe(this, static (focused, self) =>
            {
                // Compared by reference, so of two enemies made from equal settings just the
                // chosen one is marked. A null focus marks none.
                self.IsFocused = focused is not null && ReferenceEquals(focused, self.Unit);
                self.ContainerFocus.SetActiveOptimized(self.IsFocused);
            }).AddTo(Bound);
        }
    }

    /// <summary>One player place of the row: shows its fighter while a card is assigned, and which place takes the next card.</summary>
    public class PlayerSlot : Behaviour
    {
        /// <summary>
        /// Sort key within the row. After sorting, the position in the row decides which slot state
        /// this place shows, so changing it changes which saved card appears here.
        /// </summary>
        [SerializeField] public int Priority;
        [SerializeField, Optional] public GameObject? ContainerItems;
        [SerializeField, Optional] public GameObject? ContainerSlotFilled;
        [SerializeField, Optional] public GameObject? ContainerSlotEmpty;
        [SerializeField, Optional] public GameObject? ContainerSlotSelected;
        [SerializeField, Optional] public UIButtonRenderer? ButtonSelect;
        [SerializeField] public FighterSkin? Fighter;

        private readonly CompositeDisposable mBound = new();
        private readonly CompositeDisposable mCard = new();
        /// <summary>
        /// The unit made for the assigned card; null while the place is empty. This place owns it
        /// and disposes it in GiveBack.
        /// </summary>
        private FightUnit? mUnit;

        public FightGamePlayerSlotState? SlotState { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }
        public FightSlotsComponent? SlotContainer { get; private set; }
        public bool IsScriptedFight { get; private set; }
        public FightUnit? Unit => mUnit;

        /// <summary>
        /// Ties this place to one slot state. The fields are set before AssignedCard is followed,
        /// because its present value arrives during the subscription and OnCard needs parent and
        /// state to build the fighter.
        /// </summary>
        public void Setup(FightGameComponent parent, FightSlotsComponent slots, FightGamePlayerSlotState state, bool isScriptedFight)
        {
            mBound.Clear();
            ParentComponent = parent;
            SlotContainer = slots;
            SlotState = state;
            IsScriptedFight = isScriptedFight;
            ContainerItems.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
            // Also covers a repeated Setup: the value that comes on subscribing runs OnCard, which
            // gives back the earlier unit before it makes a new one.
            state.AssignedCard.Subscribe(this, static (card, self) => self.OnCard(card)).AddTo(mBound);
            slots.SelectedSlot.Subscribe(this, static (selected, self) =>
                self.ContainerSlotSelected.SetActiveOptimized(selected is not null && ReferenceEquals(selected, self.SlotState))).AddTo(mBound);
            // Once the fight starts the place's own decoration goes away, while the bound fighter
            // view changes its look through its own subscription.
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) =>
            {
                self.ContainerItems.SetActiveOptimized(false);
                self.ContainerSlotSelected.SetActiveOptimized(false);
            }).AddTo(mBound);
            ButtonSelect?.OnClickAsObservable().Subscribe(this, static (_, self) =>
            {
                // Writes the choice to the shared SelectedSlot; the marks of the row follow from
                // that. A missing parent counts as no choice, as does a started battle.
                if (self.SlotState is { } s && self.ParentComponent?.Battle.IsStarted == false) self.SlotContainer!.SelectedSlot.Value = s;
            }).AddTo(mBound);
        }

        /// <summary>
        /// Turns an assignment into a fighter. Whichever side changed the card, the list, the
        /// remove button or the level, the board is brought up to date through here.
        /// </summary>
        private void OnCard(EntitySettingReference<IFighterCardSetting>? reference)
        {
            // The old unit leaves first, so replacing one card by another does not leave two units
            // of this slot in the battle.
            GiveBack();
            var card = reference?.Value;
            ContainerSlotEmpty.SetActiveOptimized(card is null);
            ContainerSlotFilled.SetActiveOptimized(card is not null);
            if (card is null || ParentComponent is not { } parent || SlotState is not { } state || Fighter is null) return;
            // A new unit per assignment, carrying the slot's index. It joins the battle before the
            // view is bound to it.
            mUnit = FightUnit.FromCard(card, state.SlotIndex);
            parent.Battle.AddPlayer(mUnit);
            Fighter.Setup(mUnit, parent, parent.FightGameSkins?.GetFighterSkin(card.FighterSkinName) ?? new FighterLook(), () =>
            {
                // Taking the fighter back tells the slots even when nothing was assigned.
                state.AssignedCard.OnNext(null);
            }, IsScriptedFight);
        }

        /// <summary>
        /// Undoes OnCard: out of the battle, view released, then unit disposed. The view lets go
        /// before the disposal, so it does not hold subscriptions on a disposed unit. A second call
        /// does nothing.
        /// </summary>
        private void GiveBack()
        {
            if (mUnit is null) return;
            ParentComponent?.Battle.Remove(mUnit);
            Fighter?.Release();
            mUnit.Dispose();
            mUnit = null;
        }

        protected override void OnDisable()
        {
            // Following ends, but the slot's AssignedCard is left untouched, so the next Setup can
            // build the same fighter from it.
            mBound.Clear();
            GiveBack();
        }

        protected override void OnDestroy()
        {
            mBound.Dispose();
            mCard.Dispose();
        }
    }

    /// <summary>One enemy place of the row.</summary>
    public class EnemySlot : Behaviour
    {
        /// <summary>
        /// Sort key within the row; after sorting, place i receives enemy i of the level.
        /// </summary>
        [SerializeField] public int Priority;
        [SerializeField, Optional] public GameObject? ContainerItems;
        [SerializeField] public EnemySkin? Enemy;

        private readonly CompositeDisposable mBound = new();
        private FightUnit? mUnit;

        public int Index { get; private set; }
        public MapEnemySetting? EnemySetting { get; private set; }
        public FightUnit? Unit => mUnit;

        /// <summary>
        /// An enemy is fixed by the level, so there is no assignment to follow as in PlayerSlot;
        /// the unit is made right here and stays until the next Setup or disable.
        /// </summary>
        public void Setup(FightGameComponent parent, MapEnemySetting enemy, int index)
        {
            mBound.Clear();
            // Needed because nothing else would remove the unit of an earlier Setup before mUnit
            // is overwritten.
            GiveBack(parent);
            Index = index;
            EnemySetting = enemy;
            ContainerItems.SetActiveOptimized(true);
            GameObject.SetActiveOptimized(true);
            mUnit = FightUnit.FromEnemy(enemy, index);
            parent.Battle.AddEnemy(mUnit);
            Enemy?.Setup(mUnit, parent, parent.FightGameSkins?.GetEnemySkin(enemy.SkinName) ?? new FighterLook());
            parent.Battle.OnFightStart.Subscribe(this, static (_, self) => self.ContainerItems.SetActiveOptimized(false)).AddTo(mBound);
        }

        /// <summary>
        /// The parent is passed in because this place does not store it. The order matters as in
        /// PlayerSlot: battle, view, then disposal.
        /// </summary>
        private void GiveBack(FightGameComponent? parent)
        {
            if (mUnit is null) return;
            parent?.Battle.Remove(mUnit);
            Enemy?.Release();
            mUnit.Dispose();
            mUnit = null;
        }

        protected override void OnDisable()
        {
            mBound.Clear();
            // The parent is taken from the bound view, which keeps it even after a release.
            GiveBack(Enemy?.ParentComponent);
        }

        protected override void OnDestroy() => mBound.Dispose();
    }

    /// <summary>The two slot rows of the level: which places are used, which is chosen for the next card, the saved
    /// assignments and the tutorial's fixed fighters.</summary>
    public class FightSlotsComponent : Behaviour
    {
        [SerializeField] public PlayerSlot[] PlayerSlots = Array.Empty<PlayerSlot>();
        [SerializeField] public EnemySlot[] EnemySlots = Array.Empty<EnemySlot>();

        /// <summary>
        /// Holds the row's own watch on the assignments, apart from the subscriptions the places
        /// hold for drawing.
        /// </summary>
        private readonly CompositeDisposable mFollow = new();
        private ReactiveProperty<FightGamePlayerSlotState?>? mSelectedSlot;

        public FightGameState? FightGameState { get; private set; }
        public int AvailableSlots { get; private set; }
        public FightGameComponent? ParentComponent { get; private set; }

        /// <summary>
        /// Created on first use with the first free place of that moment, or null before Setup.
        /// Later changes go through its Value, so those who follow it keep the same object.
        /// </summary>
        public ReactiveProperty<FightGamePlayerSlotState?> SelectedSlot => mSelectedSlot ??= new(GetAvailableFreeSlot());

        public void Setup(FightGameComponent parent, FightGameState state, bool isScriptedFight)
        {
            mFollow.Clear();
            ParentComponent = parent;
            FightGameState = state;
            // A scripted fight takes map 1 of its own section; otherwise the level of the current
            // progress counts. Without a level there are no player places and no enemies, and both
            // rows end up hidden.
            var level = isScriptedFight ? state.ScriptedSectionSetting?.GetMapSetting(1) : state.Progress.CurrentValue?.CurrentLevelSetting;
            AvailableSlots = level?.PlayerSlot ?? 0;
            // Sorted before anything is indexed, since place i is matched with slot state i below
            // and SlotAdjust measures between the first two. Equal priorities keep their order.
            PlayerSlots = PlayerSlots.OrderBy(static s => s.Priority).ToArray();
            EnemySlots = EnemySlots.OrderBy(static s => s.Priority).ToArray();
            var enemies = level?.EnemySettings ?? Array.Empty<MapEnemySetting>();
            // The smaller number counts, because a row cannot show more places than it has views.
            SlotAdjust(Math.Min(AvailableSlots, PlayerSlots.Length), PlayerSlots);
            SlotAdjust(Math.Min(enemies.Length, EnemySlots.Length), EnemySlots);
            var factory = state.Factory;
            for (var i = 0; i < PlayerSlots.Length; i++)
            {
                var view = PlayerSlots[i];
                if (i >= AvailableSlots)
                {
                    // Hiding the place also disables it, and its OnDisable then gives back a unit
                    // left from an earlier level.
                    view.GameObject.SetActiveOptimized(false);
                    continue;
                }
                var slot = state.GetSlotState(i);
                // A card named by the level replaces what is saved in the slot. It is assigned
                // before the view's Setup, so the view builds that fighter from the start. An ID
                // not found in the factory leaves the slot as it was.
                if (level is not null && i < level.PlayerCards.Length
                    && factory?.Cards?.FirstOrDefault(c => c.ID == level.PlayerCards[i]) is IFighterCardSetting fixedCard)
                    slot.AssignedCard.Value = EntitySettingReference.FromInstance(fixedCard);
                view.Setup(parent, this, slot, isScriptedFight);
                // Skips the value that comes on subscribing, which is no change; otherwise every
                // empty slot would claim the selection while the row is being set up.
                slot.AssignedCard.Skip(1).Subscribe((self: this, slot), static (_, s) => s.self.SlotAssignmentChanged(s.slot)).AddTo(mFollow);
            }
            // Chosen once the level has placed its own fighters: a place it filled is not offered for the next card.
            SelectedSlot.Value = GetAvailableFreeSlot();
            for (var i = 0; i < EnemySlots.Length; i++)
            {
                if (i < enemies.Length) EnemySlots[i].Setup(parent, enemies[i], i);
                else EnemySlots[i].GameObject.SetActiveOptimized(false);
            }
        }

        /// <summary>The first usable place without a card, or none.</summary>
        public FightGamePlayerSlotState? GetAvailableFreeSlot()
        {
            // Before Setup there is no state to look through, so no place can be offered.
            if (FightGameState is not { } state) return null;
            for (var i = 0; i < AvailableSlots; i++)
            {
                var slot = state.GetSlotState(i);
                if (slot.IsEmpty) return slot;
            }
            return null;
        }

        /// <summary>
        /// Keeps the selection useful after a change: a place just emptied becomes the chosen one,
        /// and filling the chosen place moves on to the first free one. With places 0 to 2 empty
        /// and 0 chosen, filling 0 selects 1; filling 2 instead leaves 0 chosen.
        /// </summary>
        public void SlotAssignmentChanged(FightGamePlayerSlotState slot)
        {
            if (slot.IsEmpty) SelectedSlot.Value = slot;
            else if (ReferenceEquals(SelectedSlot.Value, slot)) SelectedSlot.Value = GetAvailableFreeSlot();
        }

        /// <summary>Centres a row of that many places: an even count moves the row by half a place.</summary>
        public static void SlotAdjust<T>(int count, IReadOnlyList<T> slots) where T : Component
        {
            if (slots.Count == 0 || slots[0].Transform.Parent is not { } row) return;
            var x = 0f;
            // With the first two places at x = 0 and x = 120, an even count puts the row at -(120
            // - 0) / 2 = -60, and an odd count at 0.
            if (count % 2 == 0 && slots.Count >= 2)
                x = -(Math.Abs(slots[1].Transform.LocalPosition.X) - Math.Abs(slots[0].Transform.LocalPosition.X)) / 2;
            // The position is set and not added to, so repeated calls do not push the row further.
            // Height and depth are kept.
            row.LocalPosition = new Vector3(x, row.LocalPosition.Y, row.LocalPosition.Z);
        }

        /// <summary>
        /// Finds the view by the identity of the unit its place holds, players first. It gives null
        /// for a unit that no place holds any more.
        /// </summary>
        public BaseFighterSkin? ViewOf(FightUnit unit)
        {
            foreach (var p in PlayerSlots)
                if (ReferenceEquals(p.Unit, unit)) return p.Fighter;
            foreach (var e in EnemySlots)
                if (ReferenceEquals(e.Unit, unit)) return e.Enemy;
            return null;
        }

        /// <summary>
        /// The death of an enemy does not empty its place, so dead enemies can be in the result;
        /// their IsDead tells them apart.
        /// </summary>
        public EnemySkin[] EnemyViews() => EnemySlots.Where(static s => s.GameObject.ActiveSelf && s.Unit is not null).Select(static s => s.Enemy!).ToArray();

        protected override void OnDisable()
        {
            // The watch ends before the places are hidden. Hiding them makes each active place
            // give its unit back, and Setup shows the used ones again.
            mFollow.Clear();
            foreach (var p in PlayerSlots) p.GameObject.SetActiveOptimized(false);
            foreach (var e in EnemySlots) e.GameObject.SetActiveOptimized(false);
        }

        protected override void OnDestroy()
        {
            mFollow.Dispose();
            mSelectedSlot?.Dispose();
        }
    }

    /// <summary>One speed choice.</summary>
    public class FightSpeedButton : Behaviour
    {
        /// <summary>
        /// The speed value that marks a button as the VIP one; the button is recognised by its
        /// multiplier and not by its position.
        /// </summary>
        public const int VipSpeed = 6;

        [SerializeField] public int SpeedMultiplier = 1;
        /// <summary>
        /// Overwritten by SetLockStatus on every enable of the speed choice, so the value from the
        /// settings list counts and not the serialized one.
        /// </summary>
        [SerializeField] public int UnlocksAtChapter;
        [SerializeField, Optional] public GameObject? ActiveContainer;
        [SerializeField, Optional] public GameObject? InActiveContainer;
        [SerializeField, Optional] public GameObject? ContainerLock;
        [SerializeField, Optional] public GameObject? ContainerActiveVIP;
        [SerializeField, Optional] public GameObject? ContainerInActiveVIP;
        [SerializeField] public UIButtonRenderer? Button;

        public void Activate() => ChangeStatus(true);

        public void Deactivate() => ChangeStatus(false);

        public void ChangeStatus(bool status)
        {
            ActiveContainer.SetActiveOptimized(status);
            InActiveContainer.SetActiveOptimized(!status);
        }

        /// <summary>
        /// Stores the requirement as well as drawing it, because Trigger later compares against the
        /// stored value. Chapter 2 with a requirement of 3 shows the lock; chapter 3 or VIP does
        /// not.
        /// </summary>
        public void SetLockStatus(int currentChapter, int requiredChapter, bool isVip)
        {
            UnlocksAtChapter = requiredChapter;
            ContainerLock.SetActiveOptimized(!isVip && currentChapter < requiredChapter);
        }

        public void SetVIP(bool isVip)
        {
            ContainerActiveVIP.SetActiveOptimized(isVip);
            ContainerInActiveVIP.SetActiveOptimized(!isVip);
            // The VIP button shows its state through the VIP containers, so this must run after
            // SetLockStatus, which may have switched the lock on.
            ContainerLock.SetActiveOptimized(false);
        }
    }

    /// <summary>The speed choice: speeds open by the main factory's season (all of them with VIP), the VIP speed only
    /// with VIP, and the choice is kept on the device.</summary>
    public class FightSpeedComponent : Behaviour
    {
        public const string ToolTipKey = "FightGame.HUD.Button.ToolTip";
        public const string VipToolTipKey = "FightGame.HUD.Button.VipToolTip";

        [SerializeField] public FightSpeedButton[] Elements = Array.Empty<FightSpeedButton>();

        private ReactiveProperty<int>? mCurrentMultiplier;
        private FightSpeedButton? mActive;

        public GameStateManager? GameStateManager;
        public GamePrefs? GamePrefs;
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, GamePrefs gamePrefs)
        {
            GameStateManager = gameStateManager;
            GamePrefs = gamePrefs;
        }

        [Inject]
        public void ConstructPopups(PopupManager popupManager) => PopupManager = popupManager;

        public int CurrentChapter { get; private set; }
        public bool IsVIP { get; private set; }

        /// <summary>
        /// Makes its own GamePrefs when none was injected, so the speed can still be read and
        /// written.
        /// </summary>
        private GamePrefs Prefs => GamePrefs ??= new GamePrefs();

        /// <summary>
        /// Built on first read from the saved speed, so the injected prefs have to be there before
        /// that. A saved 0 or less becomes 1.
        /// </summary>
        public ReactiveProperty<int> CurrentMultiplier => mCurrentMultiplier ??= new ReactiveProperty<int>(Math.Max(1, Prefs.FightModeSpeed));

        /// <summary>
        /// Runs on every showing, so VIP, chapter and locks are read afresh and the subscriptions,
        /// which last until disable, are made anew.
        /// </summary>
        protected override void OnEnable()
        {
            var vip = GameStateManager?.PlayerState?.VIPOffer;
            IsVIP = vip?.IsActive.Value ?? false;
            // A saved VIP speed can outlive the VIP itself; it is put back to 1, on the device
            // too, before the buttons are drawn.
            if (!IsVIP && CurrentMultiplier.Value == FightSpeedButton.VipSpeed) SetCurrentMultiplier(1);
            // The player's chapter comes from the default factory, while the list of locks below
            // comes from the factory being played.
            CurrentChapter = GameStateManager?.DefaultFactory?.State?.SeasonIndex ?? 0;
            var played = GameStateManager?.PlayedFactory;
            var locks = played?.FightGameSetting?.Defaults.FightSpeedChapterLocks ?? new List<int>();
            for (var i = 0; i < Elements.Length; i++)
            {
                var button = Elements[i];
                // A button beyond the end of the list needs chapter 0 and is therefore open.
                button.SetLockStatus(CurrentChapter, i < locks.Count ? locks[i] : 0, IsVIP);
                button.Button?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((self: this, button), static (_, s) => s.self.Trigger(s.button), this);
            }
            CurrentMultiplier.SubscribeWithStateUntilDisableOrDestroy(this, static (value, self) =>
            {
                self.mActive?.Deactivate();
                // A speed that no button offers leaves mActive null, and then every button is
                // drawn inactive.
                self.mActive = self.Elements.FirstOrDefault(e => e.SpeedMultiplier == value);
                foreach (var e in self.Elements) e.ChangeStatus(ReferenceEquals(e, self.mActive));
            }, this);
            VipButton?.SetVIP(IsVIP);
            if (vip is null) return;
            vip.IsActive.SubscribeWithStateUntilDisableOrDestroy(this, static (active, self) =>
            {
                // Handles VIP gained while the choice is on screen. The value false is passed over
                // here, since OnEnable has already read the starting state.
                if (!active) return;
                self.IsVIP = true;
                foreach (var e in self.Elements) e.ContainerLock.SetActiveOptimized(false);
                self.VipButton?.SetVIP(true);
            }, this);
            // The VIP button stays visible for those who have VIP even when it can no longer be
            // bought.
            vip.CanBuy.SubscribeWithStateUntilDisableOrDestroy(this, static (canBuy, self) =>
                self.VipButton?.GameObject.SetActiveOptimized(canBuy || self.IsVIP), this);
        }

        public FightSpeedButton? VipButton => Elements.FirstOrDefault(static e => e.SpeedMultiplier == FightSpeedButton.VipSpeed);

        public void Trigger(FightSpeedButton element)
        {
            var fight = GetComponentInParent<FightGameComponent>();
            // Tested before the chapter, so the VIP speed depends on VIP alone, whatever chapter
            // its button holds.
            if (!IsVIP && element.SpeedMultiplier == FightSpeedButton.VipSpeed)
            {
                // The VIP speed leads to what VIP gives and how to get it; a skin without that popup says so in a bubble.
                if (PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>() is { } info) info.Show();
                else fight?.ShowToolTip(new ContentText { Reference = VipToolTipKey }, null, 2);
                return;
            }
            if (!IsVIP && CurrentChapter < element.UnlocksAtChapter)
            {
                fight?.ShowToolTip(new ContentText { Reference = ToolTipKey }, new Dictionary<string, object?> { ["chapter"] = element.UnlocksAtChapter }, 2);
                return;
            }
            SetCurrentMultiplier(element.SpeedMultiplier);
        }

        /// <summary>
        /// Changes the live value first, which redraws the buttons, and then saves it. Nothing is
        /// checked here; the rules for who may choose which speed are in Trigger.
        /// </summary>
        public void SetCurrentMultiplier(int multiplier)
        {
            CurrentMultiplier.Value = multiplier;
            Prefs.FightModeSpeed = multiplier;
        }

        protected override void OnDestroy() => mCurrentMultiplier?.Dispose();
    }

    /// <summary>The start button with its forecast: red, orange or green by how the two sides compare.</summary>
    public class FightStartButtonComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonStartFight;
        [SerializeField, Optional] public GameObject? ContainerRed;
        [SerializeField, Optional] public GameObject? ContainerOrange;
        [SerializeField, Optional] public GameObject? ContainerGreen;
        [SerializeField] public double WinFactor = 2.0;

        /// <summary>
        /// Kept apart from the click so that the forecast and the button can be ended separately;
        /// Setup clears both, so a second call does not start a fight twice per click.
        /// </summary>
        private readonly CompositeDisposable mSides = new();
        private readonly CompositeDisposable mClick = new();

        public Action? FightStartCallback { get; private set; }
        public FightForecast? Forecast { get; private set; }

        public void Setup(PlayerTeam player, EnemyTeam enemy, Action start)
        {
            mSides.Clear();
            mClick.Clear();
            FightStartCallback = start;
            ButtonStartFight?.OnClickAsObservable().Subscribe(this, static (_, self) => self.FightStartCallback?.Invoke()).AddTo(mClick);
            // Gives a result once all four values have arrived, then on every change. It takes the
            // maximum health and drops the damage, so losses do not change the forecast.
            Observable.CombineLatest(player.Health, enemy.Health, player.Power, enemy.Power,
                    (ph, eh, pp, ep) => (PlayerMax: ph.Max, EnemyMax: eh.Max, PlayerPower: pp, EnemyPower: ep))
                .Subscribe(this, static (v, self) => self.Refresh(v.PlayerMax, v.PlayerPower, v.EnemyMax, v.EnemyPower)).AddTo(mSides);
        }

        private void Refresh(double playerMax, double playerPower, double enemyMax, double enemyPower)
        {
            // Without a fighter on the player's side there is no health and no button. The last
            // forecast and its colour then stay until a fighter is placed, out of sight with the
            // button if they lie on it.
            ButtonStartFight.SetActiveOptimized(playerMax > 0);
            if (playerMax <= 0) return;
            var forecast = FightBattle.Forecast(playerMax, playerPower, enemyMax, enemyPower, WinFactor);
            Forecast = forecast;
            ContainerRed.SetActiveOptimized(forecast == FightForecast.Red);
            ContainerOrange.SetActiveOptimized(forecast == FightForecast.Orange);
            ContainerGreen.SetActiveOptimized(forecast == FightForecast.Green);
        }

        protected override void OnDestroy()
        {
            mSides.Dispose();
            mClick.Dispose();
        }
    }

    /// <summary>A side's health bar: the shown value runs to the new health in a second.</summary>
    public class TeamHealthUI : Behaviour
    {
        public const float MoveSeconds = 1;

        [SerializeField, Optional] public Image? HealthSlider;
        [SerializeField, Optional] public Text? TextHealth;
        [SerializeField, Optional] public Text? TextPower;

        private readonly CompositeDisposable mSide = new();
        /// <summary>
        /// The shown number, the start and end of the present run, and the maximum. The fill fields
        /// below run alongside on the same clock.
        /// </summary>
        private double mShown, mFrom, mTarget, mMax;
        private float mFill, mFillFrom, mFillTarget;
        /// <summary>
        /// Starts at the end of a run, so Update stays idle until the first health value arrives.
        /// </summary>
        private float mElapsed = MoveSeconds;

        public FightTeam? FightTeam { get; private set; }

        public void Setup(FightTeam team)
        {
            mSide.Clear();
            FightTeam = team;
            // Set to zero before subscribing, so the first value makes the bar fill up from empty.
            mShown = 0;
            mFill = 0;
            team.Health.Subscribe(this, static (h, self) => self.OnHealth(h.Taken, h.Max)).AddTo(mSide);
            team.Power.Subscribe(this, static (p, self) => self.TextPower?.GetLocalizedTextComponent()?.SetParmeter("power", CurrencyFormatter.ToFormatted(p, 0))).AddTo(mSide);
        }

        private void OnHealth(double taken, double max)
        {
            // A new run begins at what is on screen, not at the old target, so a hit in the middle
            // of a run does not make the number jump.
            mFrom = mShown;
            mFillFrom = mFill;
            mMax = max;
            mTarget = Math.Max(0, max - taken);
            mFillTarget = max <= 0 ? 0 : (float)Math.Max(0, mTarget / max);
            // Restarts the second. The maximum takes effect at once in the text, while the shown
            // health follows in Update.
            mElapsed = 0;
            Show();
        }

        protected override void Update()
        {
            if (mElapsed >= MoveSeconds) return;
            // Capped at the full time so the run does not pass its target. A fall from 1000 to 600
            // shows 900 after a quarter of a second.
            mElapsed = Math.Min(MoveSeconds, mElapsed + Time.DeltaTime);
            var t = mElapsed / MoveSeconds;
            mShown = mFrom + (mTarget - mFrom) * t;
            mFill = mFillFrom + (mFillTarget - mFillFrom) * t;
            Show();
        }

        private void Show()
        {
            TextHealth?.GetLocalizedTextComponent()?.SetLocalText(CurrencyFormatter.ToFormatted(mShown, 0) + "/" + CurrencyFormatter.ToFormatted(mMax, 0));
            if (HealthSlider is { } slider) slider.FillAmount = mFill;
        }

        protected override void OnDestroy() => mSide.Dispose();
    }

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
        /// Separate from mShown because FollowSlots renews it from inside a subscription that lives
        /// in mShown; clearing that one there would end the watch on the slot count.
        /// </summary>
        private readonly CompositeDisposable mSlots = new();

        public SoundsManager? SoundsManager;

        [Inject]
        public void Construct(SoundsManager soundsManager) => SoundsManager = soundsManager;

        public IFighterCardSetting? CardSetting { get; private set; }
        public bool IsScriptedFight { get; private set; }
        public FightGameComponent? FightGameComponent { get; private set; }

        public void Setup(IFighterCardSetting card, bool isScriptedFight, FightGameComponent fight)
        {
            CardSetting = card;
            IsScriptedFight = isScriptedFight;
            FightGameComponent = fight;
            // An active object gets no new OnEnable, so it is refreshed by hand; an inactive one
            // is refreshed by the activation on the next line.
            if (GameObject.ActiveSelf) Refresh();
            GameObject.SetActiveOptimized(true);
        }

        protected override void OnEnable() => Refresh();

        private void Refresh()
        {
            mShown.Clear();
            mSlots.Clear();
            if (CardSetting is not { } card)
            {
                // An element enabled without a card hides itself, and Setup brings it back.
                GameObject.SetActiveOptimized(false);
                return;
            }
            card.AttachLargeIcon(ImageMainIcon, GameObject, Tarnwicks.Config.Entity.Shop.AppearAnimation.Default).AddTo(mShown);
            var rarity = card.CardType?.ID;
            // Common is the fallback: a missing card type or an unknown ID is drawn as common.
            ContainerCommon.SetActiveOptimized(rarity is not ("Rare" or "Epic" or "Legendary"));
            ContainerRare.SetActiveOptimized(rarity == "Rare");
            ContainerEpic.SetActiveOptimized(rarity == "Epic");
            ContainerLegendary.SetActiveOptimized(rarity == "Legendary");
            TextCardName?.GetLocalizedTextComponent()?.SetLocalText(card.Title);
            // Reset before the subscriptions, so a reused element does not carry over the lock or
            // placement of its former card.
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
            // Watches the number of slot states, because slots can be added after this element was
            // drawn and would otherwise not be followed.
            if (FightGameComponent?.FightGameState is { } fight)
                fight.SlotStateCount.Subscribe(this, static (_, self) => self.FollowSlots()).AddTo(mShown);
            ButtonSelectFighter?.OnClickAsObservable().Subscribe(this, static (_, self) => self.SelectFighterCard()).AddTo(mShown);
        }

        /// <summary>
        /// Rebuilds the combined watch over the present slots; the old one has to go first, as it
        /// covers the former list.
        /// </summary>
        private void FollowSlots()
        {
            mSlots.Clear();
            if (FightGameComponent?.FightGameState is not { } fight || CardSetting is not { } card) return;
            var assigned = fight.SlotStateList.Select(static s => (Observable<EntitySettingReference<IFighterCardSetting>?>)s.AssignedCard).ToArray();
            // Without slots there is no source that could report, so the card is marked as not
            // placed by hand.
            if (assigned.Length == 0)
            {
                Placed(false);
                return;
            }
            // Looks through every slot on any change, so moving the card from one slot to another
            // still leaves it marked as placed.
            Observable.CombineLatest(assigned).Subscribe((self: this, card), static (refs, s) =>
                s.self.Placed(refs.Any(r => r.IsEqualsTo(s.card)))).AddTo(mSlots);
        }

        /// <summary>
        /// Written by two separate subscriptions and joined in ShowLock, which each of them calls,
        /// so the order in which they report does not matter.
        /// </summary>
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
            var open = mUnlocked || mPlaced || IsScriptedFight;
            ContainerLocked.SetActiveOptimized(!open);
            ContainerUnlocked.SetActiveOptimized(open);
        }

        /// <summary>Takes the card's fighter back when placed, else puts it into the chosen slot.</summary>
        public void SelectFighterCard()
        {
            if (IsScriptedFight || CardSetting is not { } card || FightGameComponent is not { } fight || fight.FightGameState is not { } state) return;
            if (fight.Battle.IsStarted) return;
            // Comes before the test for the lock, so a locked card that the level placed can still
            // be taken off the board.
            if (state.GetFighterSlot(card) is { } placed)
            {
                SoundsManager?.PlaySound("FighterUnselect");
                // Clearing the slot is enough: its place removes the fighter and the row selects
                // the emptied slot.
                placed.AssignedCard.Value = null;
                return;
            }
            // A locked card cannot fight yet.
            if (card.State?.IsUnlocked.CurrentValue != true) return;
            // With no slot chosen, which is the case when the row is full, the tap does nothing.
            if (fight.FightSlotsComponent?.SelectedSlot.Value is not { } slot) return;
            // The place builds the fighter from this assignment, and the row moves the selection
            // to the next free slot.
            slot.AssignedCard.Value = EntitySettingReference.FromInstance(card);
            SoundsManager?.PlaySound("FighterSelect");
        }

        protected override void OnDisable()
        {
            mShown.Clear();
            mSlots.Clear();
        }

        protected override void OnDestroy()
        {
            mShown.Dispose();
            mSlots.Dispose();
        }
    }

    /// <summary>Loads a section's scenery under its parent; it goes with the fight view.</summary>
    public class FightSectionSkinContainer : Behaviour
    {
        public const string AddressPrefix = "Remote/FightSectionSkins/";

        [SerializeField] public Transform? ParentContainer;

        public GameObjectManager? GameObjectManager;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager) => GameObjectManager = gameObjectManager;

        /// <summary>
        /// The skin name completes the address under AddressPrefix. The result is null without an
        /// injected manager or when the manager returns no instance, so callers have to allow for a
        /// fight without scenery.
        /// </summary>
        public async Task<GameObject?> LoadFightSectionSkin(string? skinName)
        {
            if (GameObjectManager is not { } manager) return null;
            var instance = await manager.InstantiateAsync<Transform>(AddressPrefix + skinName, new Tarnwicks.Assets.InstantiationParameter(ParentContainer, false, true));
            return instance?.GameObject;
        }
    }
}
