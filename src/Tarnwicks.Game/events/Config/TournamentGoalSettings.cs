// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity.Events
{
    /// <summary>A scoring goal of a tournament preset: each counted unit earns its points. A goal counts every
    /// matching event of its factory; whether that becomes points is the tournament manager's call.</summary>
    public abstract class BaseTournamentGoalSetting : BaseEntitySetting
    {
        /// <summary>
        /// The goal's only way to its factory: without a preset FactorySetting is null, so no
        /// listener starts and OnGoalCompleted stays silent.
        /// </summary>
        [JsonProperty("parent")] public TournamentPresetSetting? PresetSetting;
        /// <summary>
        /// Not applied in this class: OnGoalCompleted pushes plain counts. With 2 points per unit,
        /// a pushed 3 is worth 6.
        /// </summary>
        [JsonProperty("rewardPoint")] public double RewardPoint;

        [JsonIgnore] private Subject<int>? mOnGoalCompleted;
        /// <summary>
        /// Set once, by the first read of OnGoalCompleted that finds a factory state; while it is
        /// set, later reads add no second listener, which would count every event twice.
        /// </summary>
        [JsonIgnore] private IDisposable? mListener;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameSkinManager gameSkinManager)
        {
            GameConfigManager = gameConfigManager;
            GameSkinManager = gameSkinManager;
        }

        [JsonIgnore] public FactorySetting? FactorySetting => PresetSetting?.Factory;

        /// <summary>
        /// The key AttachIcon loads the goal's picture by. Kinds may share one, as the three card
        /// goals with "CardsGoal" do, so it does not identify a kind.
        /// </summary>
        [JsonIgnore] public abstract string SkinName { get; }

        /// <summary>Built anew on each read, so a language change shows.</summary>
        [JsonIgnore] public ContentTextParameterized Title => GetTitle();

        public abstract ContentTextParameterized GetTitle();

        /// <summary>The counted amounts. The first read starts the listener on the factory; a read before the
        /// factory has a state tries again on the next read.</summary>
        [JsonIgnore]
        public Observable<int> OnGoalCompleted
        {
            get
            {
                // Created before the state is looked up, so a caller always gets a stream. The
                // same subject is kept, so those who subscribed before the factory had a state
                // receive counts once a later read starts the listener.
                mOnGoalCompleted ??= new Subject<int>();
                if (mListener is null && FactorySetting?.State is { } state) mListener = GetOnGoalCompleted(state, mOnGoalCompleted);
                return mOnGoalCompleted;
            }
        }

        /// <summary>Subscribes the kind's listener to its factory subject, pushing what it counts into the target.</summary>
        protected abstract IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target);

        /// <summary>
        /// When the configuration or its localization is missing, or the key is not found, a text
        /// that carries only the key as its reference stands in, so a title is never null.
        /// </summary>
        protected ContentTextParameterized Text(string key, Dictionary<string, object?>? parameters = null) =>
            new(GameConfigManager?.ConfigInternal?.LocalizationManager?.Find(key) ?? new ContentText { Reference = key }, parameters);

        /// <summary>
        /// Without a skin manager or a skin name it returns an empty disposable, so the caller can
        /// dispose the result without a null check.
        /// </summary>
        public IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation Animation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadGoalSkin, SkinName, Size, Animation)
                : R3.Disposable.Empty;
    }

    /// <summary>The goal kinds that count one card type.</summary>
    public abstract class CardTypeTournamentGoalSetting : BaseTournamentGoalSetting
    {
        /// <summary>
        /// When this is missing from the JSON, Matches is false for every card and the goal counts
        /// nothing.
        /// </summary>
        [JsonProperty("ct")] public CardTypeSetting? CardType;

        /// <summary>
        /// Compares the types by ID, case-sensitively, not by reference, so two objects for the
        /// same type still match. A null card, or one without a type, does not count.
        /// </summary>
        protected bool Matches(ICardSetting? card) => card?.CardType is { } type && CardType is not null && string.Equals(type.ID, CardType.ID, StringComparison.Ordinal);

        /// <summary>
        /// Fills the text's "rarity" parameter with the card type's title, or null when the goal
        /// has no type.
        /// </summary>
        protected ContentTextParameterized RarityText(string key) => Text(key, new Dictionary<string, object?> { ["rarity"] = CardType?.Title });
    }

    /// <summary>
    /// Counts 1 for each boost activation whose manager card has the goal's type. The goal and
    /// target travel as the subscription's state, which lets the lambda be static and capture
    /// nothing.
    /// </summary>
    public class ActivateManagerTournamentGoalSetting : CardTypeTournamentGoalSetting
    {
        public override string SkinName => "AchievementActivateManager";
        public override ContentTextParameterized GetTitle() => RarityText("TournamentGoal.ActivateManager");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnManagerBoostActive.Subscribe((self: this, target), static (card, s) => { if (s.self.Matches(card)) s.target.OnNext(1); });
    }

    /// <summary>
    /// Pushes the event's whole Count as one value: a matching card collected with a Count of 3
    /// arrives as a single 3, not as three ones.
    /// </summary>
    public class CollectCardTournamentGoalSetting : CardTypeTournamentGoalSetting
    {
        public override string SkinName => "CardsGoal";
        public override ContentTextParameterized GetTitle() => RarityText("TournamentGoal.CollectCard");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnCardCollected.Subscribe((self: this, target), static (e, s) => { if (s.self.Matches(e.Card)) s.target.OnNext(e.Count); });
    }

    /// <summary>
    /// Every prestige counts 1; what the event carries is ignored.
    /// </summary>
    public class PrestigeTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "AchievementPrestige";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.Prestige");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnPrestige.Subscribe(target, static (_, t) => t.OnNext(1));
    }

    public class UnlockBarrierTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "BarrierGoal";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.UnlockBarrier");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnBarrierUnlocked.Subscribe(target, static (_, t) => t.OnNext(1));
    }

    /// <summary>
    /// Counts 1 per unlocked card whatever its type, unlike CollectCardTournamentGoalSetting, which
    /// filters by type and adds up the amounts.
    /// </summary>
    public class UnlockNewCardTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "CardsGoal";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.UnlockCard");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnCardUnlocked.Subscribe(target, static (_, t) => t.OnNext(1));
    }

    public class UnlockWorkstationTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "WorkstationGoal";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.UnlockWorkstation");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnWorkstationUnlocked.Subscribe(target, static (_, t) => t.OnNext(1));
    }

    /// <summary>
    /// Counts 1 per upgrade event, and only for a ResourceCardSetting; upgrades of other cards pass
    /// through this subject too and are skipped by the type test.
    /// </summary>
    public class UpgradeProductCardTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "CardsGoal";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.UpgradeProductCard");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnCardUpgraded.Subscribe(target, static (card, t) => { if (card is ResourceCardSetting) t.OnNext(1); });
    }

    /// <summary>
    /// Counts levels, not upgrade events: one upgrade by 5 levels pushes 5. Zero or negative values
    /// are dropped, so subscribers receive only positive counts from this goal.
    /// </summary>
    public class UpgradeWorkstationTournamentGoalSetting : BaseTournamentGoalSetting
    {
        public override string SkinName => "WorkstationGoal";
        public override ContentTextParameterized GetTitle() => Text("TournamentGoal.UpgradeWorkstation");
        protected override IDisposable GetOnGoalCompleted(FactoryState state, Subject<int> target) =>
            state.OnWorkstationUpgraded.Subscribe(target, static (levels, t) => { if (levels > 0) t.OnNext(levels); });
    }
}
