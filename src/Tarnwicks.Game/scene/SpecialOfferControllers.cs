using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Config.Entity.Briefcase;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Story;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>Points the HUD's offer button at the offer of the moment and opens that offer's popup two seconds after
    /// it comes up, once per offer (the last one opened is saved) and never over a running tutorial.</summary>
    public class SpecialOfferController : BaseIdleController
    {
        public const double PopupDelaySeconds = 2;

        public TutorialController? TutorialController;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        public PopupQueue? PopupQueue;

        /// <summary>The HUD's button; it hands itself over when the HUD comes up.</summary>
        public SpecialOfferComponent? ButtonSpecialOffer { get; private set; }
        public readonly CompositeDisposable SpecialOfferSettingChangedDisposable = new();
        public ReactiveProperty<ISpecialOfferSetting?> SpecialOfferSetting { get; } = new(null);

        /// <summary>Whether the HUD's button is (or, before the HUD comes up, will be) shown.</summary>
        public bool IsButtonShown => mButtonShown;

        private readonly CompositeDisposable mWatch = new();
        private IBundleSetting? mButtonOffer;
        private bool mButtonShown;

        [Inject]
        public void Construct(TutorialController tutorialController, GameStateManager gameStateManager, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        [Inject]
        public void ConstructQueue(PopupQueue popupQueue) => PopupQueue = popupQueue;

        public override TimeSpan Time => TimeSpan.FromSeconds(0.01);

        /// <summary>Called by the button when the HUD carrying it is built; it takes what the controller decided so far.</summary>
        public void AttachButton(SpecialOfferComponent button)
        {
            ButtonSpecialOffer = button;
            ApplyButton();
        }

        public override void Trigger()
        {
            mWatch.Clear();
            if (GameStateManager?.UserFactory.Value.Factory is not { } factory) return;
            if (GameStateManager.UserFactory.Value.Event is null || !TriggerEventDeals(factory)) TriggerSpecialOffer(factory);
            SpecialOfferSetting
                .Select(static offer => offer?.State is { } state
                    ? state.IsPurchasedReadOnly.Select(offer, static (bought, o) => (Offer: (ISpecialOfferSetting?)o, Bought: bought))
                    : Observable.Return((Offer: offer, Bought: false)))
                .Switch()
                .Subscribe(this, static (pair, self) => self.OnOfferChanged(pair.Offer, pair.Bought))
                .AddTo(mWatch);
        }

        private void OnOfferChanged(ISpecialOfferSetting? offer, bool bought)
        {
            SpecialOfferSettingChangedDisposable.Clear();
            if (offer is null || bought) return;
            if (FactoryStateOf(offer) is { LastDisplayedOffer: { } last } && ReferenceEquals(last.Value, offer)) return;
            Tarnwicks.Engine.Wait.SecondsObservable((float)PopupDelaySeconds)
                .Subscribe((this, offer), static (_, pair) => PopupQueue.Offer(pair.Item1.PopupQueue, nameof(SpecialOfferInfoPopup), PopupQueue.OfferPriority,
                    () => pair.Item1.OpenWhenFree(pair.offer)))
                .AddTo(SpecialOfferSettingChangedDisposable);
        }

        /// <summary>Opens the offer still on the button and not bought; answers whether it opened.</summary>
        private bool OpenWhenFree(ISpecialOfferSetting offer)
        {
            if (TutorialController?.IsActiveLock.IsLocked == true) return false;
            if (!ReferenceEquals(SpecialOfferSetting.Value, offer) || offer.State?.IsPurchasedReadOnly.CurrentValue == true) return false;
            if (FactoryStateOf(offer) is { } state && offer is BaseEntitySetting entity)
                state.LastDisplayedOffer = EntitySettingReference.FromInstance(entity);
            OpenInfoPopup(offer);
            return true;
        }

        private FactoryState? FactoryStateOf(ISpecialOfferSetting offer) =>
            offer.SectionSetting?.Factory?.State ?? GameStateManager?.UserFactory.Value.Factory?.State;

        /// <summary>The offer's info popup; tests note the opening instead.</summary>
        protected virtual void OpenInfoPopup(ISpecialOfferSetting offer)
        {
            if (offer is IBundleSetting bundle) PopupManager?.GetPopup<SpecialOfferInfoPopup>()?.Show(bundle);
        }

        /// <summary>Follows the factory's special offer section: its offer on the button, the button shown exactly
        /// while there is one.</summary>
        public void TriggerSpecialOffer(FactorySetting factory)
        {
            if (factory.ShopSections.OfType<FactoryShopSpecialOfferSectionSetting>().FirstOrDefault() is not { State: { } state }) return;
            state.SelectedOffer.Subscribe(this, static (offer, self) =>
            {
                if (offer is not null)
                {
                    self.SetButton(offer, true);
                    self.SpecialOfferSetting.Value = offer;
                }
                else self.SetButton(null, false);
            }).AddTo(mWatch);
        }

        /// <summary>Follows the factory's event deals section, if it has one: the choice is made again whenever a
        /// workstation opens, a milestone is reached or the chosen deal is bought.</summary>
        public bool TriggerEventDeals(FactorySetting factory)
        {
            if (factory.ShopSections.OfType<EventDealsSectionSetting>().FirstOrDefault() is not { State: { } state } section) return false;
            Observable<int> workstations = factory.State?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);
            Observable<int> milestones = GameStateManager?.UserFactory.Value.Event?.State?.Completed ?? (Observable<int>)Observable.Return(0);
            workstations.CombineLatest(milestones, static (w, m) => (w, m))
                .Subscribe((this, section), static (_, pair) => pair.Item1.SelectOffer(pair.section))
                .AddTo(mWatch);
            state.SelectedOffer.Subscribe(this, static (deal, self) => self.SetButton(deal, deal is not null)).AddTo(mWatch);
            // The saved choice, not the one on show: the latter is already empty when the purchase is told.
            state.SelectedOfferInternal
                .Select(static reference => reference?.Value is { State: { } dealState } deal
                    ? dealState.IsPurchasedReadOnly.Where(static bought => bought).Select(deal, static (_, d) => d)
                    : Observable.Empty<EventDealsByIAPSetting>())
                .Switch()
                .Subscribe((this, section), static (_, pair) =>
                {
                    if (pair.section.State is { } bought) bought.SelectedOfferInternal.Value = null;
                    pair.Item1.SelectOffer(pair.section);
                })
                .AddTo(mWatch);
            return true;
        }

        /// <summary>Shows the valid deal of highest priority, or hides the button when none is valid.</summary>
        public void SelectOffer(EventDealsSectionSetting section)
        {
            if (section.State is not { } state) return;
            var chosen = SelectOffer(section.Elements, static d => d.Priority, static d => d.IsValidOffer);
            if (chosen is null)
            {
                SetButton(null, false);
                return;
            }
            if (ReferenceEquals(state.SelectedOffer.CurrentValue, chosen)) return;
            state.SelectedOfferInternal.Value = EntitySettingReference.FromInstance(chosen);
            SpecialOfferSetting.Value = chosen;
        }

        /// <summary>The deal to show among valid ones: the highest priority, the one configured last among equals.</summary>
        public static T? SelectOffer<T>(IEnumerable<T> deals, Func<T, int> priority, Func<T, bool> isValid) where T : class =>
            deals.Where(static d => d is not null).OrderBy(priority).LastOrDefault(isValid);

        private void SetButton(IBundleSetting? offer, bool shown)
        {
            mButtonOffer = offer;
            mButtonShown = shown;
            ApplyButton();
        }

        private void ApplyButton()
        {
            if (Tarnwicks.Engine.EngineObject.IsMissing(ButtonSpecialOffer)) return;
            if (mButtonOffer is not null) ButtonSpecialOffer!.Setup(mButtonOffer);
            ButtonSpecialOffer!.GameObject.SetActiveOptimized(mButtonShown);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            mWatch.Clear();
            SpecialOfferSettingChangedDisposable.Clear();
            mButtonShown = false;
            ApplyButton();
        }

        protected override void OnDestroy()
        {
            mWatch.Dispose();
            SpecialOfferSettingChangedDisposable.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>Reveals what the store sold: each special offer or smart bundle queued in the factory's bought lists is
    /// handed to the claim popup, one at a time under the state lock, which the popup gives back when the player
    /// continues. The entry being revealed moves to the factory's saved reveal with a count of what it granted, and
    /// leaves it only once everything is granted, so a reveal cut short resumes where it stopped.</summary>
    public abstract class BaseSpecialOfferRewardController : BaseIdleController
    {
        public const string LockTag = "SpecialOfferRewardController.Trigger";
        private const string LogTag = "SpecialOfferRewardController";

        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;

        private readonly CompositeDisposable mWatch = new();
        // One reveal at a time: the next entry waits in its saved list until this one closes.
        private IDisposable? mRevealing;
        // Taking an entry off its list tells the count watch again; that call must not take a second one.
        private bool mTaking;

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(1);

        public bool IsRevealing => mRevealing is not null;

        public override void Trigger()
        {
            mWatch.Clear();
            TriggerSpecialOffer();
            TriggerSmartBundle();
        }

        public void TriggerSpecialOffer() => Watch(static factory => factory.PurchasedOffers.ObserveCountChanged().Prepend(factory.PurchasedOffers.Count));

        public void TriggerSmartBundle() => Watch(static factory => factory.PurchasedBundle.ObserveCountChanged().Prepend(factory.PurchasedBundle.Count));

        private void Watch(Func<FactoryState, Observable<int>> count)
        {
            if (GameStateManager is not { } states) return;
            states.UserFactory
                .Select(pair => pair.Factory?.State is { } factory ? count(factory) : Observable.Empty<int>())
                .Switch()
                .Subscribe(this, static (_, self) => self.TakeNext())
                .AddTo(mWatch);
        }

        /// <summary>Reveals the reveal left unfinished, else the first bought entry, offers before bundles, unless a
        /// reveal is open.</summary>
        public void TakeNext()
        {
            if (mTaking || mRevealing is not null || !ControllerEnabled || GameEventManager.IsQuitting || GameStateManager is not { } states) return;
            if (states.UserFactory.Value.Factory?.State is not { } factory) return;
            mTaking = true;
            try
            {
                while (factory.PurchaseReveal is not null || MoveNextToReveal(factory))
                {
                    var reveal = factory.PurchaseReveal!;
                    if (reveal.Setting is not { } bundle)
                    {
                        Debugger.LogWarning(LogTag, "A bought entry refers to no offer; dropped", reveal.Offer?.ReferenceID);
                        factory.PurchaseReveal = null;
                        continue;
                    }
                    var hold = states.SyncLock.Lock(LockTag);
                    HidePopup();
                    var released = new ReleaseOnce(hold, this);
                    mRevealing = released;
                    bool shown;
                    try
                    {
                        shown = ShowClaim(bundle, reveal.OfferSetting, reveal.Granted, count => OnGranted(factory, reveal, count), released);
                    }
                    catch (Exception e)
                    {
                        Debugger.LogException(LogTag, "TakeNext", e);
                        shown = false;
                    }
                    if (!shown)
                    {
                        // Paid for: it stays saved and is revealed at the next chance.
                        Debugger.LogError(LogTag, "The claim popup could not show a bought entry; kept for later", (bundle as IBaseEntitySetting)?.ID);
                        released.Dispose();
                    }
                    return;
                }
            }
            finally { mTaking = false; }
        }

        // The next bought entry becomes the saved reveal; false when none waits.
        private static bool MoveNextToReveal(FactoryState factory)
        {
            if (factory.PurchasedOffers.Count > 0)
            {
                factory.PurchaseReveal = new PurchaseRevealState { Offer = factory.PurchasedOffers[0] ?? new EntitySettingReference<BaseEntitySetting>() };
                factory.PurchasedOffers.RemoveAt(0);
                return true;
            }
            var index = FirstRevealableBundle(factory);
            if (index < 0) return false;
            factory.PurchaseReveal = new PurchaseRevealState { Bundle = factory.PurchasedBundle[index] };
            factory.PurchasedBundle.RemoveAt(index);
            return true;
        }

        private static void OnGranted(FactoryState factory, PurchaseRevealState reveal, int granted)
        {
            if (!ReferenceEquals(factory.PurchaseReveal, reveal)) return;
            reveal.Granted = granted;
            if (granted >= (reveal.Setting?.GetBundle().Items.Length ?? 0)) factory.PurchaseReveal = null;
        }

        // Bought smart bundles that cannot be shown as a bundle stay saved for the view that can.
        private static int FirstRevealableBundle(FactoryState factory)
        {
            for (var i = 0; i < factory.PurchasedBundle.Count; i++)
                if (factory.PurchasedBundle[i] is IBundleSetting) return i;
            return -1;
        }

        private sealed class ReleaseOnce(IDisposable hold, BaseSpecialOfferRewardController owner) : IDisposable
        {
            private IDisposable? mHold = hold;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref mHold, null) is not { } held) return;
                if (ReferenceEquals(owner.mRevealing, this)) owner.mRevealing = null;
                held.Dispose();
                owner.TakeNext();
            }
        }

        /// <summary>The claim popup, starting after the <paramref name="granted"/> entries already granted, telling
        /// <paramref name="onGranted"/> the count after each grant and releasing <paramref name="release"/> when it
        /// closes. False when there is no popup to show it; tests note it instead.</summary>
        protected virtual bool ShowClaim(IBundleSetting bundle, ISpecialOfferSetting? offer, int granted, Action<int> onGranted, IDisposable release)
        {
            if (PopupManager?.GetPopup<ClaimRewardsPopup>() is not { } popup) return false;
            popup.Show(bundle, release, granted, onGranted);
            return true;
        }

        /// <summary>The reveal must not open behind the offer just bought.</summary>
        public virtual void HidePopup()
        {
            if (PopupManager?.GetPopup<SpecialOfferInfoPopup>() is { IsVisible.Value: true } popup) popup.Hide();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            mWatch.Clear();
        }

        protected override void OnDestroy()
        {
            mWatch.Dispose();
            base.OnDestroy();
        }
    }

    public class SpecialOfferRewardController : BaseSpecialOfferRewardController { }
}
