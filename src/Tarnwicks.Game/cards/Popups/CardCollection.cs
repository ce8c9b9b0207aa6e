using System.Globalization;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Story;
using Tarnwicks.Serialization;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>One entry of a tab's list: the card, and optionally what decides its unlocked look, the workstation it
    /// belongs to and its place in the list.</summary>
    public class CardContainerItem
    {
        public ICardSetting Card = null!;
        public Observable<bool>? OverrideUnlock;
        public string? RequiredWorkstation;
        public int? Order;
    }

    /// <summary>A tab that lists cards; the tab makes the entries.</summary>
    public interface ICardListProvider
    {
        IEnumerable<ICardSetting> GetCards(FactorySetting Factory);
    }

    /// <summary>A tab that makes its entries itself, in its own order.</summary>
    public interface ICardCustomizedListProvider
    {
        IEnumerable<CardContainerItem> GetCards(FactorySetting Factory);
    }

    /// <summary>One tab's list of card tiles: the cards of the factory played now, the number owned, a notification
    /// while any can be levelled up, and a scroll to the first such card. Filled anew each time it is shown.</summary>
    public abstract class CardContainer : Behaviour
    {
        public const int PooledTiles = 10;
        public const int TilesPerFrame = 3;
        private const string LogTag = nameof(CardContainer);

        [SerializeField] public UICard? PresetCard;
        [SerializeField] public Text? Text_CardAmount;
        [SerializeField] public Transform? ContainerContent;
        [SerializeField, Optional] public ScrollRect? ScrollRect;

        private ReadOnlyReactiveProperty<bool>? mHasNotification;
        private ObjectPooler<UICard>? mPool;
        private CancellationTokenSource? mFilling;
        private IDisposable? mSnap;
        private IDisposable? mOwnedCount;

        public SerializationManager? SerializationManager;
        public TutorialController? TutorialController;
        public GameStateManager? GameStateManager;

        [Inject]
        public void Construct(SerializationManager serializationManager, TutorialController tutorialController, GameStateManager gameStateManager)
        {
            SerializationManager = serializationManager;
            TutorialController = tutorialController;
            GameStateManager = gameStateManager;
        }

        public ObjectPooler<UICard> Pool => mPool ??= ObjectPooler<UICard>.Create(SerializationManager, ContainerContent, PresetCard, PooledTiles);

        /// <summary>The tile pool under the name the tutorial steps look the shown tiles up by.</summary>
        public ObjectPooler<UICard> CardPooler => Pool;

        /// <summary>The factory whose cards are listed: the event's while one runs, else the main one.</summary>
        public FactorySetting? Factory => GameStateManager?.PlayedFactory;

        /// <summary>The tiles shown now, in list order.</summary>
        public IReadOnlyList<UICard> Tiles => Pool.RentedItems;

        /// <summary>How the last filling ended: tiles shown, owned among them, frames waited.</summary>
        public (int Shown, int Unlocked, int FramesWaited) LastFill { get; private set; }

        /// <summary>The entries in list order: a card-list tab's cards with owned ones first, then by display order, and
        /// every list by the entry's order (else its card's).</summary>
        public List<CardContainerItem> GetItems()
        {
            var items = new List<CardContainerItem>();
            if (Factory is not { } factory) return items;
            switch (this)
            {
                case ICardListProvider list:
                    items.AddRange(list.GetCards(factory)
                        .OrderBy(static c => c.State?.IsUnlocked.CurrentValue ?? false ? 0 : 1)
                        .ThenBy(static c => c.DisplayOrder)
                        .Select(static c => new CardContainerItem { Card = c }));
                    break;
                case ICardCustomizedListProvider custom:
                    items.AddRange(custom.GetCards(factory));
                    break;
            }
            return items.OrderBy(static i => i.Order ?? i.Card.Order).ToList();
        }

        public int GetCardsCount() => GetItems().Count;

        /// <summary>True while any entry's card can be levelled up (and, where the entry decides its unlocked look,
        /// that look is unlocked); built on first use.</summary>
        public ReadOnlyReactiveProperty<bool> HasNotification => mHasNotification ??= BuildNotification();

        private ReadOnlyReactiveProperty<bool> BuildNotification()
        {
            var flags = new List<Observable<bool>>();
            foreach (var item in GetItems())
            {
                if (item.Card.State?.HasNotify is not { } notify) continue;
                flags.Add(item.OverrideUnlock is { } unlock ? notify.CombineLatest(unlock, static (n, u) => n && u) : notify);
            }
            if (flags.Count == 0) return new ReactiveProperty<bool>(false);
            return Observable.CombineLatest(flags).Select(static all => Array.IndexOf(all, true) >= 0).ToReadOnlyReactiveProperty(false);
        }

        public virtual bool IsSnappableCard(CardContainerItem Item) => Item.Card.State?.HasNotify.CurrentValue ?? false;

        /// <summary>Starts the scroll to a tile one frame later; false without a tile or while a tutorial runs.</summary>
        public bool SnapToUpgradeableCard(UICard? CardItem, int Size)
        {
            if (CardItem is null || (TutorialController?.IsActiveLock.IsLocked ?? false)) return false;
            if (ScrollRect is { } scroll && ContainerContent is RectTransform content && CardItem.Transform is RectTransform target)
            {
                mSnap?.Dispose();
                mSnap = Observable.TimerFrame(1).Subscribe((scroll, content, target, Size), static (_, s) =>
                {
                    if (!s.scroll.IsMissing() && !s.target.IsMissing()) s.scroll.SnapToVertical2(s.content, s.target, s.Size);
                });
            }
            return true;
        }

        protected override void OnEnable()
        {
            mFilling?.Cancel();
            mFilling = new CancellationTokenSource();
            FillAsync(mFilling.Token).ForgetWithException();
        }

        protected override void OnDisable()
        {
            mFilling?.Cancel();
            mFilling = null;
            mSnap?.Dispose();
            mSnap = null;
            mOwnedCount?.Dispose();
            mOwnedCount = null;
        }

        private IDisposable? KeepOwnedCount(List<CardContainerItem> items, string count)
        {
            var flags = items.Select(static i => i.Card.State?.IsUnlocked).OfType<ReadOnlyReactiveProperty<bool>>().ToArray();
            if (flags.Length == 0 || Text_CardAmount is not { } text) return null;
            return Observable.CombineLatest(flags).Subscribe((text, count), static (all, s) =>
                s.text.SetLocalText(all.Count(static owned => owned).ToString(CultureInfo.InvariantCulture) + "/" + s.count));
        }

        public async Task FillAsync(CancellationToken token)
        {
            try
            {
                Pool.Sweep();
                var items = GetItems();
                var count = items.Count.ToString(CultureInfo.InvariantCulture);
                Text_CardAmount.SetLocalText("0/" + count);
                int unlocked = 0, shown = 0, waited = 0;
                var snapped = false;
                foreach (var item in items)
                {
                    if (item.Card.State?.IsUnlocked.CurrentValue ?? false) unlocked++;
                    var (tile, _) = Pool.Rent(ContainerContent, initialize: (t, _) => t.Setup(item.Card, true, item.OverrideUnlock, item.RequiredWorkstation, false, true));
                    shown++;
                    if (!snapped) snapped = SnapToUpgradeableCard(IsSnappableCard(item) ? tile : null, items.Count);
                    if (shown % TilesPerFrame == 0)
                    {
                        waited++;
                        await Wait.Frames(1, token);
                    }
                    if (token.IsCancellationRequested) return;
                }
                LastFill = (shown, unlocked, waited);
                Text_CardAmount.SetLocalText(unlocked.ToString(CultureInfo.InvariantCulture) + "/" + count);
                // A card that arrives while the list is open (a briefcase bought from it) counts at once.
                mOwnedCount?.Dispose();
                mOwnedCount = KeepOwnedCount(items, count);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "FillAsync", e);
            }
        }
    }

    // ---- the tabs' lists ----

    public class CharacterCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) =>
            CardsOf(Factory).Where(static c => c is CharacterCardSetting { Boosts.Length: > 0 } or CollectorCardSetting);

        internal static IEnumerable<ICardSetting> CardsOf(FactorySetting factory) => (factory.Cards ?? Array.Empty<ICardSetting>()).Where(static c => c is not null);
    }

    public class CollectorCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) => CharacterCardTab.CardsOf(Factory).Where(static c => c is CollectorCardSetting);
    }

    public class FighterCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) =>
            CharacterCardTab.CardsOf(Factory).Where(static c => c is IFighterCardSetting fighter && fighter.GetAvailableToFight());
    }

    public class LegendaryCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) => CharacterCardTab.CardsOf(Factory).Where(static c => c.IsLegendaryCard);
    }

    public class ManagerAllCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) => CharacterCardTab.CardsOf(Factory).Where(static c => c is ManagerCardSetting);
    }

    /// <summary>The manager cards of one kind of station.</summary>
    public abstract class ManagerTypeCardTab : CardContainer, ICardListProvider
    {
        public abstract ManagerCardType ManagerType { get; }

        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) =>
            CharacterCardTab.CardsOf(Factory).Where(c => c is ManagerCardSetting manager && manager.ManagerType == ManagerType);
    }

    public class ManagerWarehouseCardTab : ManagerTypeCardTab { public override ManagerCardType ManagerType => ManagerCardType.Warehouse; }
    public class ManagerMarketCardTab : ManagerTypeCardTab { public override ManagerCardType ManagerType => ManagerCardType.Market; }
    public class ManagerBarrierCardTab : ManagerTypeCardTab { public override ManagerCardType ManagerType => ManagerCardType.Barrier; }
    public class ManagerWorkstationCardTab : ManagerTypeCardTab { public override ManagerCardType ManagerType => ManagerCardType.Workstation; }

    public class ProductAllCardTab : CardContainer, ICardListProvider
    {
        public IEnumerable<ICardSetting> GetCards(FactorySetting Factory) => CharacterCardTab.CardsOf(Factory).Where(static c => c is ResourceCardSetting);
    }

    /// <summary>The product of each workstation of this chapter, in floor order, looking unlocked once its workstation is.</summary>
    public class ProductSeasonCardTab : CardContainer, ICardCustomizedListProvider
    {
        public IEnumerable<CardContainerItem> GetCards(FactorySetting Factory)
        {
            if (Factory.State is not { } state) yield break;
            foreach (var barrier in state.SeasonBarriers.CurrentValue)
            {
                if (barrier is null) continue;
                foreach (var workstation in barrier.Workstations)
                {
                    if (workstation?.State is not { } ws || ws.CurrentResource.CurrentValue?.ResourceCard is not { } card) continue;
                    yield return new CardContainerItem { Card = card, OverrideUnlock = ws.IsUnlocked, RequiredWorkstation = workstation.Number, Order = 0 };
                }
            }
        }

        /// <summary>Only a product of an open workstation is worth scrolling to.</summary>
        public override bool IsSnappableCard(CardContainerItem Item) =>
            base.IsSnappableCard(Item) && Item.OverrideUnlock is ReadOnlyReactiveProperty<bool> { CurrentValue: true };
    }
}
