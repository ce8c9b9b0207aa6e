/*
 * Drives the achievements popup, from tab choice to collecting a reward. Tab buttons share the
 * container's active-tab property, and a click writes it and every bound button redraws from it.
 * An enabled tab turns factory settings and state into a sorted provider list and rents one pooled
 * row per provider, handing it over through Setup. The row then follows its goal's progress and
 * status, and a tap on a completed one ends in Collect on the state, whose status change redraws
 * the row. Injection must precede the first read of a tab's providers, because those streams are
 * built once and kept.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Core;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Achievements
{
    /// <summary>The achievements: a daily, a weekly and a lifetime tab over the milestone bar. The first opening in a
    /// factory starts the period clocks of its timed achievements.</summary>
    public class AchievementsPopup : BaseDefaultPopup
    {
        [SerializeField] public AchievementQuestTabContainer? TabContainer;

        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        /// <summary>How many orders above the popup the top HUD is drawn.</summary>
        public const int TopHudOffset = 10;

        public void Show() => ShowInternal();

        protected override void OnActivate()
        {
            // The property pattern fails when the state manager, factory or state is null, or when
            // the flag is already set, so the assignment happens once per factory state and a
            // missing factory is skipped.
            if (GameStateManager?.UserFactory.Value.Factory?.State is { isAchievementInitialized: false } factory) factory.isAchievementInitialized = true;
            // The currency counters stay readable over the popup; the hold goes with the popup's disable.
            if (GetComponent<Canvas>() is { } canvas && PopupManager?.GameScene?.GameSkin?.TopHudCanvasOverrideComponent is { } hud)
                hud.CanvasOrderLock.Lock(new CanvasOverrideComponent.CanvasOverride(canvas, TopHudOffset) { OverrideSorting = true }).AddTo(ActiveBindings);
        }
    }

    /// <summary>The tab buttons: one selected at a time, the first when none was.</summary>
    public class AchievementQuestTabContainer : Behaviour
    {
        [SerializeField] public AchievementTabElement[] TabElements = Array.Empty<AchievementTabElement>();

        /// <summary>
        /// Created on first read, because a button or the container itself may ask for it first.
        /// OnDestroy reads the field rather than the property, so destroying an unused container
        /// creates nothing.
        /// </summary>
        private ReactiveProperty<AchievementTabElement?>? mActiveTabElement;

        /// <summary>Kept across showings: the popup opens on the tab the player left.</summary>
        public ReactiveProperty<AchievementTabElement?> ActiveTabElement => mActiveTabElement ??= new ReactiveProperty<AchievementTabElement?>(null);

        protected override void OnEnable()
        {
            // Gives each button its container before a default is chosen. A button that was
            // enabled earlier had no container and bound nothing, so this call is what connects
            // it.
            foreach (var element in TabElements) element?.Setup(this);
            // Applies when nothing has been selected yet. The property outlives a disable, so
            // later showings find a value here and leave it alone, and an empty array leaves the
            // selection null.
            if (ActiveTabElement.Value is null && TabElements.Length > 0) ActiveTabElement.Value = TabElements[0];
        }

        protected override void OnDestroy() => mActiveTabElement?.Dispose();
    }

    /// <summary>One tab button: its two looks, which hold the tab's view, and its notification dot.</summary>
    public class AchievementTabElement : Behaviour
    {
        [SerializeField] public BaseAchievementQuestTab? TabElement;
        [SerializeField] public UIButtonRenderer? Button;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerInactive = Array.Empty<GameObject>();
        [SerializeField] public GameObject? ContainerNotification;
        [SerializeField] public Text? TextTittle;

        /// <summary>
        /// Null until Setup runs, and Bind does nothing while it is null.
        /// </summary>
        public AchievementQuestTabContainer? Container { get; private set; }

        public void Setup(AchievementQuestTabContainer container)
        {
            Container = container;
            // A button that is still inactive is left to its own OnEnable, which finds the
            // container stored above. Whichever of Setup and OnEnable comes second does the
            // effective binding.
            if (IsActiveAndEnabled) Bind();
        }

        protected override void OnEnable() => Bind();

        /// <summary>
        /// Assigning a new value disposes the previous one, so Bind may run repeatedly, from
        /// OnEnable and from Setup, without a click or a selection being handled twice.
        /// </summary>
        private readonly SerialDisposable mBindings = new();

        private void Bind()
        {
            if (Container is not { } container) return;
            var bindings = new CompositeDisposable();
            // The null-forgiving access holds because Bind has returned already when there is no
            // container, and Setup does not put null back.
            Button?.OnClickAsObservable().Subscribe(this, static (_, tab) => tab.Container!.ActiveTabElement.Value = tab).AddTo(bindings);
            // A reactive property sends its current value on subscribing, so the button takes the
            // right look at once and not at the next click.
            container.ActiveTabElement.Subscribe(this, static (active, tab) =>
            {
                var selected = ReferenceEquals(active, tab);
                tab.ContainerActive.SetActiveOptimized(selected);
                tab.ContainerInactive.SetActiveOptimized(!selected);
            }).AddTo(bindings);
            // This subscription belongs to the button and not to the tab's view. The stream is
            // computed from settings and state, so the dot of an unselected tab stays current
            // although that tab's OnEnable has not run.
            TabElement?.HasNotification.Subscribe(this, static (on, tab) => tab.ContainerNotification.SetActiveOptimized(on)).AddTo(bindings);
            mBindings.Disposable = bindings;
        }

        /// <summary>
        /// Setting null drops the subscriptions but keeps the holder usable for the next OnEnable.
        /// Disposing it here would make later bindings end as soon as they were assigned.
        /// </summary>
        protected override void OnDisable() => mBindings.Disposable = null;

        protected override void OnDestroy() => mBindings.Dispose();
    }

    /// <summary>A tab's view, as its button sees it.</summary>
    public abstract class BaseAchievementQuestTab : Behaviour
    {
        /// <summary>
        /// Declared on a non-generic base so that a button can hold any kind of tab in one
        /// serialized field, without knowing its provider or row type.
        /// </summary>
        public abstract Observable<bool> HasNotification { get; }
    }

    /// <summary>A tab's rows: one per provider (a slot or a tier) of its current list, rebuilt from the pool whenever the
    /// list changes. Every rented row goes first among its siblings, so the rows stand in the reverse of the list order,
    /// except that a collected row moves itself to the end.</summary>
    public abstract class BaseAchievementQuestTab<TProvider, TElement, TParent> : BaseAchievementQuestTab
        where TProvider : class, IBaseEntitySetting, IAchievementGoalStateProviderSetting
        where TElement : UIBaseAchievementQuest<TProvider, TElement, TParent>
        where TParent : BaseAchievementQuestTab<TProvider, TElement, TParent>
    {
        public const int PreloadedRows = 6;

        [SerializeField] public TElement? PresetQuest;
        [SerializeField] public Transform? ContainerContent;
        /// <summary>
        /// The place collected stars fly to: a timed row passes it as the target of its flight.
        /// </summary>
        [SerializeField] public Transform? ContainerQuestDooper;

        private Observable<IReadOnlyList<TProvider>>? mProviders;
        private Observable<bool>? mHasNotification;
        private ObjectPooler<TElement>? mQuestPooler;

        public SerializationManager? SerializationManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void ConstructTab(SerializationManager serializationManager, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>The factory whose achievements the popup shows: the one the player is in.</summary>
        public FactorySetting? Factory => GameStateManager?.UserFactory.Value.Factory;

        /// <summary>
        /// Built at the first read and then kept, so the factory current at that moment decides
        /// what this instance lists. Reading it before ConstructTab would find no factory and keep
        /// an empty source.
        /// </summary>
        public Observable<IReadOnlyList<TProvider>> Providers => mProviders ??= GenerateProvidersObservable();

        /// <summary>
        /// True when a goal or a milestone waits. Repeated equal results are dropped, and later
        /// subscribers share one running source and receive its latest value; when the last one
        /// leaves, the source is released until somebody subscribes again.
        /// </summary>
        public override Observable<bool> HasNotification => mHasNotification ??=
            new[] { GenerateHasNotificationObservable(), GenerateHasNotificaionMilestoneObservable() }
                .CombineLatestValuesAreAnyTrue().DistinctUntilChanged().Replay(1).RefCount();

        /// <summary>
        /// Created on first use, after injection and with the serialized preset and parent in
        /// place. OrderAsFirst is what reverses the rows against the list, so a sort order must be
        /// read with that in mind.
        /// </summary>
        public ObjectPooler<TElement> QuestPooler => mQuestPooler ??=
            ObjectPooler<TElement>.Create(SerializationManager, ContainerContent, PresetQuest, PreloadedRows, new OrderAsFirst());

        protected abstract Observable<IReadOnlyList<TProvider>> GenerateProvidersObservable();

        /// <summary>True while any provider of the current list waits to be collected.</summary>
        protected virtual Observable<bool> GenerateHasNotificationObservable() =>
            Providers.Select(static list => list.Select(static p => p.State?.IsNotifiable ?? (Observable<bool>)Observable.Return(false)).ToArray()
                    .CombineLatestValuesAreAnyTrue())
                .Switch();

        /// <summary>
        /// The default for tabs without milestones. It still emits a value, which the combination
        /// in HasNotification needs from both of its sources.
        /// </summary>
        protected virtual Observable<bool> GenerateHasNotificaionMilestoneObservable() => Observable.Return(false);

        /// <summary>Runs each time the tab is shown, before its rows are built.</summary>
        protected virtual void OnShow() { }

        protected override void OnEnable()
        {
            OnShow();
            // The subscription ends with the disable, so a hidden tab does not rebuild rows, and
            // the next showing subscribes again and builds them from the current list.
            Providers.SubscribeWithStateUntilDisableOrDestroy(this, static (list, tab) => tab.Rebuild(list), this);
        }

        private void Rebuild(IReadOnlyList<TProvider> providers)
        {
            var pool = QuestPooler;
            // Rows of the former list go back before new ones are rented; otherwise the new rows
            // would be added to the old.
            pool.Sweep();
            foreach (var provider in providers)
                pool.Rent(initialize: (row, _) => row.Setup(new Parameters<TProvider, TParent>(provider, (TParent)this)));
            // Must follow the renting. A collected row may already have asked for a refresh while
            // the list was half built, and this last pass covers the complete set.
            RefreshQuestBackgrounds();
        }

        /// <summary>Every other row, in renting order, shows its background.</summary>
        public void RefreshQuestBackgrounds()
        {
            // Reads the field and not QuestPooler, so a refresh asked for before the first rebuild
            // creates no pool and simply returns.
            var rows = mQuestPooler?.RentedItems;
            if (rows is null) return;
            // Parity of the renting index decides: with five rows, those at 0, 2 and 4 show a
            // background and those at 1 and 3 do not.
            for (var i = 0; i < rows.Count; i++) rows[i].SetBackground(i % 2 == 0);
        }

        /// <summary>The providers sorted by the number of their status, equal ones in list order.</summary>
        public static IReadOnlyList<T> SortByStatus<T>(IEnumerable<T> providers, Func<T, SlotStatus> status) =>
            providers.Select((p, i) => (p, i)).OrderBy(x => (int)status(x.p)).ThenBy(static x => x.i).Select(static x => x.p).ToList();
    }

    /// <summary>What a row shows: its provider and the tab it belongs to.</summary>
    public readonly record struct Parameters<TProvider, TParent>(TProvider Setting, TParent Parent);

    /// <summary>A timed tab: the slots of one timed achievement, with a banner when a new period has begun.</summary>
    public abstract class BaseTimedAchievementQuestTab : BaseAchievementQuestTab<AchievementSlotSetting, UITimedAchievementQuest, BaseTimedAchievementQuestTab>
    {
        [SerializeField] public Text? TextTimed;

        private TimedAchievementSetting? mAchievementSetting;

        /// <summary>
        /// A found setting is kept for the life of the tab. A null result is not kept, so the
        /// lookup is repeated at the next read.
        /// </summary>
        public TimedAchievementSetting? AchievementSetting => mAchievementSetting ??= GetAchievementSetting();

        protected abstract TimedAchievementSetting? GetAchievementSetting();

        /// <summary>
        /// Keeps the order of the factory's list, on which the derived tabs rely when they take the
        /// first or the last entry. Without a factory or a list the result is an empty array.
        /// </summary>
        protected TimedAchievementSetting[] TimedAchievements() =>
            (Factory?.AchievementSetting ?? Array.Empty<IAchievementSetting>()).OfType<TimedAchievementSetting>().ToArray();

        protected override Observable<IReadOnlyList<AchievementSlotSetting>> GenerateProvidersObservable()
        {
            var achievement = AchievementSetting;
            // Without a period state there is nothing to follow, so a constant empty list is
            // returned and the tab shows no rows.
            if (achievement?.State is not { } period) return Observable.Return<IReadOnlyList<AchievementSlotSetting>>(Array.Empty<AchievementSlotSetting>());
            // Drops null slots and slots without state here, which is what allows the
            // null-forgiving State accesses in the next two statements.
            var slots = achievement.SlotSetting.Where(static s => s?.State is not null).ToArray();
            var statuses = slots.Select(static s => (Observable<SlotStatus>)s.State!.Status).ToArray().CombineLatestPatched();
            // The combined values serve as triggers; the sort reads the statuses afresh. A new
            // session index therefore rebuilds the list as well. For example, slots 0 to 3 with
            // status numbers 2, 0, 1, 0 sort to slots 1, 3, 2, 0.
            return statuses.CombineLatest(period.SessionIndex, (_, _) => SortByStatus(slots, static s => s.State!.Status.CurrentValue));
        }

        protected override Observable<bool> GenerateHasNotificaionMilestoneObservable() =>
            (AchievementSetting?.MilestoneSetting ?? Array.Empty<AchievementMilestoneSetting>()).Select(static m => m.IsNotifiable).ToArray()
                .CombineLatestValuesAreAnyTrue();

        private Tween? mBanner;

        protected override void OnShow()
        {
            // The banner text starts hidden at each showing, and OnSession turns it on when a new
            // period is due.
            TextTimed.SetActiveOptimized(false);
            if (AchievementSetting?.State is not { } period) return;
            // The current index arrives on subscribing, so a period that began while the popup was
            // closed is announced at opening, and one that begins while the tab is open is
            // announced at once.
            period.SessionIndex.SubscribeWithStateUntilDisableOrDestroy((self: this, period), static (index, s) => s.self.OnSession(s.period, index), this);
        }

        /// <summary>A period later than the one the player last saw plays the banner once.</summary>
        public static bool ShowsBanner(double sessionIndex, double previousSessionIndex) => sessionIndex > previousSessionIndex;

        private void OnSession(TimedAchievementState period, double index)
        {
            if (!ShowsBanner(period.SessionIndex.Value, period.PreviousSessionIndex)) return;
            // Must come before the text is prepared, because killing the old banner runs its End,
            // which hides the text. Say 5 was seen and the banner for 6 is playing when 7 arrives:
            // the kill records 6 as seen, then the banner for 7 starts.
            mBanner?.Kill();
            if (TextTimed is not { } text)
            {
                // With no text to animate the period counts as seen immediately, just as it would
                // after a finished banner.
                period.PreviousSessionIndex = index;
                return;
            }
            text.GetLocalizedTextComponent()?.SetParmeter("index", CurrencyFormatter.ToFormatted(index, 0));
            text.GameObject.SetActiveOptimized(true);
            var rect = text.Transform;
            // Scale and alpha start at zero because the tweens below run from the present values
            // towards their targets.
            rect.LocalScale = Vector3.Zero;
            text.Color = text.Color.WithAlpha(0);
            // Append starts a new step and Join runs beside the step before it. The text grows to
            // full size and fades in over 1, then grows to 1.2 and fades out over 0.5, so the
            // whole banner takes 1.5.
            var sequence = Tweens.Sequence();
            sequence.Append(rect.ScaleTo(1f, 1f).SetEase(Ease.OutSine));
            sequence.Join(Tweens.To(() => text.Color.Alpha, a => text.Color = text.Color.WithAlpha(a), 1f, 1f).SetEase(Ease.OutSine));
            sequence.Append(rect.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutSine));
            sequence.Join(Tweens.To(() => text.Color.Alpha, a => text.Color = text.Color.WithAlpha(a), 0f, 0.5f).SetEase(Ease.OutSine));
            void End()
            {
                if (!rect.IsMissing()) rect.LocalScale = Vector3.Zero;
                text.GameObject.SetActiveOptimized(false);
                // Records the index this banner announced and not the period's current one, so a
                // later period that has begun meanwhile still gets its own banner.
                period.PreviousSessionIndex = index;
            }
            // End is attached to both outcomes, so a banner cut short also counts as seen. Running
            // it twice is harmless, since it writes the same values again.
            sequence.OnComplete(End).OnKill(End);
            mBanner = sequence;
        }

        /// <summary>
        /// Killing the banner runs its End, so closing the tab halfway hides the text and marks the
        /// period as seen.
        /// </summary>
        protected override void OnDisable() => mBanner?.Kill();
    }

    /// <summary>The first timed achievement of the factory.</summary>
    public class DailyAchievementTab : BaseTimedAchievementQuestTab
    {
        protected override TimedAchievementSetting? GetAchievementSetting() => TimedAchievements().FirstOrDefault();
    }

    /// <summary>The last timed achievement of the factory (the daily one when there is only one).</summary>
    public class WeeklyAchievementTab : BaseTimedAchievementQuestTab
    {
        protected override TimedAchievementSetting? GetAchievementSetting() => TimedAchievements().LastOrDefault();
    }

    /// <summary>The lifetime tab: the tier each ladder of the factory stands at.</summary>
    public class LifetimeAchievementQuestTab : BaseAchievementQuestTab<LifetimeAchievementTierSetting, UILifeTimeAchievementQuest, LifetimeAchievementQuestTab>
    {
        /// <summary>
        /// Keeps the factory's order and gives an empty array when there is no factory or no list.
        /// </summary>
        private LifetimeAchievementSetting[] Ladders() =>
            (Factory?.AchievementSetting ?? Array.Empty<IAchievementSetting>()).OfType<LifetimeAchievementSetting>().ToArray();

        protected override Observable<IReadOnlyList<LifetimeAchievementTierSetting>> GenerateProvidersObservable()
        {
            var ladders = Ladders().Where(static l => l.State is not null).ToArray();
            // A new list is made when a ladder's active tier changes. Ladders with no active tier
            // are dropped by OfType, which skips nulls. A status change within a tier does not
            // rebuild the list; the row follows it through its own subscription.
            return ladders.Select(static l => (Observable<LifetimeAchievementTierSetting?>)l.State!.ActiveTier).ToArray().CombineLatestPatched()
                .Select(static tiers => SortByStatus(tiers.OfType<LifetimeAchievementTierSetting>().Where(static t => t.State is not null),
                    static t => t.State!.Status.CurrentValue));
        }

        /// <summary>Every tier of every ladder, not only the ones shown.</summary>
        protected override Observable<bool> GenerateHasNotificationObservable() =>
            Ladders().SelectMany(static l => l.Tiers).Where(static t => t?.State is not null)
                .Select(static t => (Observable<bool>)t.State!.IsNotifiable).ToArray()
                .CombineLatestValuesAreAnyTrue();
    }

    /// <summary>One row of a tab: its goal's title and progress, and the collect button once the goal is complete.</summary>
    public abstract class UIBaseAchievementQuest<TProvider, TElement, TParent> : Behaviour
        where TProvider : class, IBaseEntitySetting, IAchievementGoalStateProviderSetting
        where TElement : UIBaseAchievementQuest<TProvider, TElement, TParent>
        where TParent : BaseAchievementQuestTab<TProvider, TElement, TParent>
    {
        public const float CollectedAlpha = 0.6f;

        [SerializeField] public Text? TextQuestDetails;
        [SerializeField] public Text? TextProgressMessage;
        [SerializeField] public Image? SliderQuestProgressBar;
        [SerializeField] public Image? ImgBg;
        [SerializeField] public Image? ImgSliderBackground;
        [SerializeField] public Image? ImgSliderFill;
        [SerializeField, Optional] public Sprite? SpriteSliderFillSuccess;
        [SerializeField, Optional] public Sprite? SpriteSliderFillInProgress;
        [SerializeField, Optional] public Sprite? SpriteSliderBGSucess;
        [SerializeField, Optional] public Sprite? SpriteSliderBGInProgres;
        [SerializeField] public UIButtonRenderer? ContainerButtonCollectable;
        [SerializeField] public GameObject? ContainerButtonNotCollectable;
        [SerializeField] public CanvasGroup? ContainerToFade;
        /// <summary>The fill's tint while the goal runs and once it is complete.</summary>
        [SerializeField] public Color ColorSliderFillInProgress = UIColors.Secondary;
        [SerializeField] public Color ColorSliderFillSuccess = UIColors.Primary;

        /// <summary>
        /// Keeps its value while the row is disabled, so a row enabled again binds to the same
        /// provider without a new Setup.
        /// </summary>
        private readonly ReactiveProperty<Parameters<TProvider, TParent>?> mParameter = new(null);
        /// <summary>
        /// Lives as long as one parameter: the progress and status subscriptions and whatever a
        /// derived row adds.
        /// </summary>
        private readonly CompositeDisposable mParameterBindings = new();
        /// <summary>
        /// Lives as long as one status and holds the tap handler, so a status change can drop it
        /// without touching the progress subscription.
        /// </summary>
        private readonly CompositeDisposable mStatusBindings = new();

        public ReadOnlyReactiveProperty<Parameters<TProvider, TParent>?> Parameter => mParameter;

        /// <summary>
        /// Parameters compares by value and a reactive property ignores an equal value, so handing
        /// an enabled row the same setting and parent again does not rebind it.
        /// </summary>
        public void Setup(Parameters<TProvider, TParent> parameter) => mParameter.Value = parameter;

        public void SetBackground(bool shown) => ImgBg.SetActiveOptimized(shown);

        /// <summary>
        /// The current parameter is delivered on subscribing, so it makes no difference whether
        /// Setup comes before or after the enable.
        /// </summary>
        protected override void OnEnable() =>
            mParameter.SubscribeWithStateUntilDisableOrDestroy(this, static (p, row) => row.Bind(p), this);

        private void Bind(Parameters<TProvider, TParent>? value)
        {
            // Both sets are released before the null checks, so a row given no parameter, or one
            // without state, stops following its former provider.
            mParameterBindings.Clear();
            mStatusBindings.Clear();
            if (value is not { } parameter || parameter.Setting.State is not { } provider) return;
            // The status makes the provider's goal state when it has none yet.
            var status = provider.Status;
            // Without a goal state there is nothing to show: the row stays unbound and keeps the
            // look it had.
            if (provider.GetGoalState() is not { } goal) return;
            TextQuestDetails.GetLocalizedTextComponent()?.SetLocalText(goal.Title);
            goal.Progress.Subscribe(this, static (progress, row) => row.ShowProgress(progress)).AddTo(mParameterBindings);
            // Subscribed after the progress, so that when the row is bound, a completed status has
            // the last word and sets the bar full.
            status.Subscribe((row: this, parameter), static (s, x) => x.row.OnStatus(s, x.parameter)).AddTo(mParameterBindings);
            OnParameterChanged(parameter, mParameterBindings);
        }

        /// <summary>The numbers a row shows: a complete goal shows its required amount twice.</summary>
        public static (double Collected, double Required) ProgressNumbers(GoalProgress progress) =>
            (progress.IsReached ? progress.Required : progress.Collected, progress.Required);

        /// <summary>
        /// Called for each progress value. With 10 required, 4 collected shows 4 and 10, while a
        /// reached goal with 13 collected shows 10 and 10.
        /// </summary>
        private void ShowProgress(GoalProgress progress)
        {
            // The clamp keeps the fill between empty and full when more than the required amount
            // was collected.
            SliderQuestProgressBar.SetFillAmount(Math.Clamp(progress.Progress, 0f, 1f));
            var (collected, required) = ProgressNumbers(progress);
            var text = TextProgressMessage.GetLocalizedTextComponent();
            text?.SetParmeter("collected", CurrencyFormatter.ToFormatted(collected, 0));
            text?.SetParmeter("required", CurrencyFormatter.ToFormatted(required, 0));
        }

        private void OnStatus(SlotStatus status, Parameters<TProvider, TParent> parameter)
        {
            // The tap handler of the former status goes first, so that entering the completed
            // status again cannot leave two of them.
            mStatusBindings.Clear();
            // Undoes the fading of a pooled row that last showed a collected goal. The collected
            // case lowers the alpha again afterwards.
            if (ContainerToFade is { } fade) fade.Alpha = 1;
            switch (status)
            {
                case SlotStatus.Active:
                    OnGoalInProgress(parameter);
                    break;
                case SlotStatus.Completed:
                    OnGoalCompleted(parameter);
                    break;
                case SlotStatus.Collected:
                    OnGoalCollected(parameter);
                    break;
            }
        }

        protected virtual void OnGoalInProgress(Parameters<TProvider, TParent> parameter)
        {
            ContainerButtonCollectable.SetActiveOptimized(false);
            ContainerButtonNotCollectable.SetActiveOptimized(true);
            SetSprite(ImgSliderBackground, SpriteSliderBGInProgres);
            SetSprite(ImgSliderFill, SpriteSliderFillInProgress);
            if (ImgSliderFill is { } fill) fill.Color = ColorSliderFillInProgress;
        }

        protected virtual void OnGoalCompleted(Parameters<TProvider, TParent> parameter)
        {
            ContainerButtonCollectable.SetActiveOptimized(true);
            ContainerButtonNotCollectable.SetActiveOptimized(false);
            // Full whatever the progress stream last reported, because the status and not the
            // count decides this look.
            SliderQuestProgressBar.SetFillAmount(1);
            SetSprite(ImgSliderBackground, SpriteSliderBGSucess);
            SetSprite(ImgSliderFill, SpriteSliderFillSuccess);
            if (ImgSliderFill is { } fill) fill.Color = ColorSliderFillSuccess;
            if (ContainerButtonCollectable is not { } button) return;
            button.CanInteractState = true;
            // Held by the status bindings, so the tap works only while this status lasts. The
            // parameter is passed along, so the handler collects the goal it was bound for.
            button.OnClickAsObservable().Subscribe((row: this, parameter), static (_, x) => x.row.CollectGoal(x.parameter)).AddTo(mStatusBindings);
        }

        protected virtual void OnGoalCollected(Parameters<TProvider, TParent> parameter)
        {
            // Goes through the virtual method, so a derived row's success pictures are applied
            // too. What does not fit a collected goal is undone in the lines that follow.
            OnGoalCompleted(parameter);
            // Has to come after the call above, which has just subscribed the tap handler.
            mStatusBindings.Clear();
            if (ContainerToFade is { } fade) fade.Alpha = CollectedAlpha;
            ContainerButtonCollectable.SetActiveOptimized(false);
            GameObject.SetAsLastSibling();
            parameter.Parent.RefreshQuestBackgrounds();
        }

        /// <summary>A look without its own picture keeps the drawn shape.</summary>
        protected static void SetSprite(Image? image, Sprite? sprite)
        {
            if (sprite is not null) image.SetSprite(sprite);
        }

        /// <summary>
        /// Runs on a tap on the collect button. Implementations check the status again before they
        /// collect, since it may have changed since the button was bound.
        /// </summary>
        public abstract void CollectGoal(Parameters<TProvider, TParent> parameter);

        /// <summary>
        /// Called last in Bind, after the first progress and status have been shown. What is added
        /// to the container is released when the row gets another parameter or is disabled.
        /// </summary>
        protected abstract void OnParameterChanged(Parameters<TProvider, TParent> parameter, CompositeDisposable container);

        /// <summary>
        /// Clear empties both sets but leaves them usable for the next enable; OnDestroy disposes
        /// them for good.
        /// </summary>
        protected override void OnDisable()
        {
            mParameterBindings.Clear();
            mStatusBindings.Clear();
        }

        protected override void OnDestroy()
        {
            mParameterBindings.Dispose();
            mStatusBindings.Dispose();
            mParameter.Dispose();
        }
    }

    /// <summary>A slot row: the goal's icon and the slot's points, which fly as stars to the bar when collected.</summary>
    public class UITimedAchievementQuest : UIBaseAchievementQuest<AchievementSlotSetting, UITimedAchievementQuest, BaseTimedAchievementQuestTab>,
        IDooperElementProvider
    {
        public const string CollectSound = "Diamond[Collected]";

        [SerializeField] public Text? TextRewardPoints;
        [SerializeField] public Image? ImgGoalIcon;
        [SerializeField] public Image? ImgGoalBG;
        [SerializeField] public Image? ImagePointAmtBG;
        [SerializeField, Optional] public Sprite? SpriteGoalBgSuccess;
        [SerializeField, Optional] public Sprite? GoalBGInPorgress;
        [SerializeField, Optional] public Sprite? SpritePointAmtBgSuccess;
        [SerializeField, Optional] public Sprite? SpritePointAmtBGInPorgress;
        [SerializeField] public Sprite? SkinforStarDooper;

        /// <summary>
        /// Holds the icon of the current goal; storing a new one releases the one before.
        /// </summary>
        private readonly SerialDisposable mGoalIcon = new();

        public DooperController? DooperController { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController, AnalyticsManager analyticsManager, SoundsManager soundsManager)
        {
            DooperController = dooperController;
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
        }

        protected override void OnParameterChanged(Parameters<AchievementSlotSetting, BaseTimedAchievementQuestTab> parameter, CompositeDisposable container)
        {
            TextRewardPoints.SetLocalText(CurrencyFormatter.ToFormatted(parameter.Setting.RewardCount, 0));
            if (parameter.Setting.State is not { } slot) return;
            // A slot can be given another goal while the row is showing, and the icon then
            // follows. A missing reference or goal state stores null, which takes the old icon
            // away.
            slot.SelectedGoalSetting.Subscribe(this, static (reference, row) =>
            {
                var goal = reference?.Value?.State;
                row.mGoalIcon.Disposable = goal?.AttachIcon(row.ImgGoalIcon, row.GameObject, IconSize.Large, AppearAnimation.Default);
            }).AddTo(container);
            // Releases the icon together with the parameter's other bindings, so a row returned to
            // the pool does not hold on to it. The holder itself stays usable for the next
            // parameter.
            container.Add(Disposable.Create(mGoalIcon, static icon => icon.Disposable = null));
        }

        /// <summary>
        /// Sets the pictures known to this row alone, then leaves the buttons and the bar to the
        /// base.
        /// </summary>
        protected override void OnGoalInProgress(Parameters<AchievementSlotSetting, BaseTimedAchievementQuestTab> parameter)
        {
            SetSprite(ImgGoalBG, GoalBGInPorgress);
            SetSprite(ImagePointAmtBG, SpritePointAmtBGInPorgress);
            base.OnGoalInProgress(parameter);
        }

        protected override void OnGoalCompleted(Parameters<AchievementSlotSetting, BaseTimedAchievementQuestTab> parameter)
        {
            SetSprite(ImgGoalBG, SpriteGoalBgSuccess);
            SetSprite(ImagePointAmtBG, SpritePointAmtBgSuccess);
            base.OnGoalCompleted(parameter);
        }

        /// <summary>Stars fly to the bar; the slot's points are added when they have all left.</summary>
        public override void CollectGoal(Parameters<AchievementSlotSetting, BaseTimedAchievementQuestTab> parameter)
        {
            SoundsManager?.PlaySound(CollectSound);
            // Captured here because the row may be bound to another slot before the stars are
            // done; Collected then still credits the slot that was tapped.
            var slot = parameter.Setting;
            void Collected()
            {
                // A slot collected meanwhile gains nothing more, and reports nothing more.
                if (slot.State is not { Status.CurrentValue: SlotStatus.Completed } state) return;
                state.Collect();
                AnalyticsManager?.OnTimedAchievementCollected(slot);
            }
            // Without a controller there is no flight whose end could trigger the collecting, so
            // it is done directly and the points are still granted.
            if (DooperController is not { } dooper || dooper.IsMissing())
            {
                Collected();
                return;
            }
            // The slot stays completed until the flight ends, so the button is hidden by hand to
            // stop further taps in the meantime.
            ContainerButtonCollectable.SetActiveOptimized(false);
            // The row passes itself as the element, so the flight gets its picture from
            // LoadDooperAsync. Three stars go from the goal icon to the parent tab's target.
            dooper.Dooper(new DooperParameterWithProvider
            {
                Element = this, From = ImgGoalIcon?.Transform, To = parameter.Parent.ContainerQuestDooper, Count = 3, Delay = 0.01f,
                SpreadRadius = 0.5f, Speed = 1, IsOverUI = true, ShowBeforeDooperY = 0.1f,
            }).OnComplete(Collected);
        }

        /// <summary>
        /// The star is a serialized sprite and already loaded, so the task is complete at once and
        /// the handle has nothing to release.
        /// </summary>
        public Task<(IDisposable Handle, Sprite? Sprite)> LoadDooperAsync() =>
            Task.FromResult<(IDisposable, Sprite?)>((Disposable.Empty, SkinforStarDooper));

        protected override void OnDestroy()
        {
            // The base goes first: disposing the parameter bindings empties the icon holder, which
            // is itself disposed afterwards.
            base.OnDestroy();
            mGoalIcon.Dispose();
        }
    }

    /// <summary>A tier row: its rewards, which are granted at the tap and fly to their counters.</summary>
    public class UILifeTimeAchievementQuest : UIBaseAchievementQuest<LifetimeAchievementTierSetting, UILifeTimeAchievementQuest, LifetimeAchievementQuestTab>
    {
        public const int PreloadedRewards = 2;

        [SerializeField] public Transform? AchievementRewardsContainer;
        [SerializeField] public UILifetimeAchievementRewardItem? PresetRewardItem;

        private ObjectPooler<UILifetimeAchievementRewardItem>? mRewardPool;

        public SerializationManager? SerializationManager { get; private set; }
        public AnalyticsManager? AnalyticsManager { get; private set; }
        public SoundsManager? SoundsManager { get; private set; }

        [Inject]
        public void Construct(SerializationManager serializationManager, AnalyticsManager analyticsManager, SoundsManager soundsManager)
        {
            SerializationManager = serializationManager;
            AnalyticsManager = analyticsManager;
            SoundsManager = soundsManager;
        }

        /// <summary>
        /// Created at the first binding, when the injected manager and the serialized container are
        /// available.
        /// </summary>
        private ObjectPooler<UILifetimeAchievementRewardItem> RewardPool => mRewardPool ??=
            ObjectPooler<UILifetimeAchievementRewardItem>.Create(SerializationManager, AchievementRewardsContainer, PresetRewardItem, PreloadedRewards);

        protected override void OnParameterChanged(Parameters<LifetimeAchievementTierSetting, LifetimeAchievementQuestTab> parameter, CompositeDisposable container)
        {
            var pool = RewardPool;
            // A pooled row may still carry the rewards of its former tier, so they are returned
            // before the new ones are rented.
            pool.Sweep();
            foreach (var reward in parameter.Setting.Rewards)
                if (reward is not null) pool.Rent(initialize: (item, _) => item.Setup(reward));
        }

        public override void CollectGoal(Parameters<LifetimeAchievementTierSetting, LifetimeAchievementQuestTab> parameter)
        {
            var tier = parameter.Setting;
            // A tier already taken (a second tap in the same frame) flies nothing: nothing more is granted.
            if (tier.State is not { } state || state.Status.CurrentValue != SlotStatus.Completed) return;
            SoundsManager?.PlaySound(UITimedAchievementQuest.CollectSound);
            // Flies before collecting. If the collect moves the ladder to another tier, the list
            // is rebuilt and these items may be swept or set up anew, and the icons would start
            // from the wrong reward.
            foreach (var item in mRewardPool?.RentedItems ?? new List<UILifetimeAchievementRewardItem>()) item.Fly();
            state.Collect();
            // Reports the tier captured at the top, which stays the collected one even if the row
            // has been bound to the next tier by now.
            AnalyticsManager?.OnLifeTimeAchievementCollected(tier);
        }
    }

    /// <summary>One reward of a tier row: its icon and amount.</summary>
    public class UILifetimeAchievementRewardItem : Behaviour
    {
        [SerializeField] public Image? ImgRewardIcon;
        [SerializeField] public Text? TextAmount;

        private readonly SerialDisposable mIcon = new();

        public IRewardSetting? RewardSetting { get; private set; }
        public DooperController? DooperController { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(DooperController dooperController, GameScene? gameScene)
        {
            DooperController = dooperController;
            GameScene = gameScene;
        }

        public void Setup(IRewardSetting reward)
        {
            RewardSetting = reward;
            // Storing the new icon releases that of the reward this pooled item showed before.
            mIcon.Disposable = reward.AttachIcon(ImgRewardIcon, GameObject, IconSize.Medium, AppearAnimation.Default);
            TextAmount.SetLocalText("x " + CurrencyFormatter.ToFormatted(reward.GetRewardAmount(), 0));
        }

        /// <summary>Flies the reward's icons: a currency to its counter, a card or an outfit to its collection button on
        /// the HUD; other rewards fly nothing.</summary>
        public void Fly()
        {
            // Leaving early skips the animation alone, because the row grants the rewards through
            // the tier's state and not through this item.
            if (DooperController is not { } dooper || dooper.IsMissing() || RewardSetting is not { } reward) return;
            if (RewardDoopers.ToHud(reward, ImgRewardIcon?.Transform, GameScene?.GameSkin) is { } parameter) dooper.Dooper(parameter);
        }

        /// <summary>
        /// Releases the last icon; earlier ones were released by the Setup that replaced them.
        /// </summary>
        protected override void OnDestroy() => mIcon.Dispose();
    }
}
