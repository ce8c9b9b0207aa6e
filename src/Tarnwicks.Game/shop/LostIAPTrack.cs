using Newtonsoft.Json;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.IAP
{
    /// <summary>A store purchase granted while the state was held, parked until a save shows the grant.</summary>
    public class LostIAP
    {
        public string? TransactionID { get; set; }
        public string? StoreID { get; set; }
        public string? ElementID { get; set; }

        public bool IsEqualsTransactionID(LostIAP? Compare) => Compare is not null && string.Equals(Compare.TransactionID, TransactionID, StringComparison.Ordinal);
    }

    /// <summary>A list of parked purchases with marks for a batch removal.</summary>
    public abstract class BaseLostIAPTrack
    {
        [JsonProperty("Purchases")] protected List<LostIAP>? mPurchases;
        [JsonIgnore] protected readonly List<LostIAP> BatchRemovalList = new();

        [JsonIgnore] public List<LostIAP> Purchases => mPurchases ??= TryLoadOrCreate();

        protected virtual List<LostIAP> TryLoadOrCreate() => new();

        public abstract void EnsureSave();

        public void Add(AdaptedPurchaseEventArgs Element, string? ElementID)
        {
            Purchases.Add(new LostIAP { TransactionID = Element.TransactionID, StoreID = Element.StoreSpecificID, ElementID = ElementID });
            EnsureSave();
        }

        public bool HasTransaction(LostIAP Needle, out LostIAP? InternalReference)
        {
            InternalReference = Purchases.FirstOrDefault(p => p.IsEqualsTransactionID(Needle));
            return InternalReference is not null;
        }

        public bool HasTransaction(LostIAP Needle) => HasTransaction(Needle, out _);

        public void BatchRemove(LostIAP Element)
        {
            if (!BatchRemovalList.Any(e => ReferenceEquals(e, Element))) BatchRemovalList.Add(Element);
        }

        public void Commit()
        {
            foreach (var marked in BatchRemovalList)
            {
                var index = Purchases.FindIndex(p => ReferenceEquals(p, marked));
                if (index >= 0) Purchases.RemoveAt(index);
            }
            BatchRemovalList.Clear();
            EnsureSave();
        }
    }

    /// <summary>The device's copy, written to the preferences at once.</summary>
    public class LostIAPTrackViaPrefs : BaseLostIAPTrack
    {
        public const string PrefsKey = "iap_tracking";

        [JsonIgnore] private SerializationManager? SerializationManager;
        [JsonIgnore] private GamePrefs? GamePrefs;

        [Inject]
        public void Construct(SerializationManager serializationManager, GamePrefs gamePrefs)
        {
            SerializationManager = serializationManager;
            GamePrefs = gamePrefs;
        }

        protected override List<LostIAP> TryLoadOrCreate()
        {
            if (GamePrefs is not { } prefs) return new List<LostIAP>();
            var list = prefs.GetObject<List<LostIAP>>(PrefsKey, static () => new List<LostIAP>());
            if (list is not null) return list;
            // Parked purchases are paid ones: a text that does not read is kept for a person to recover, never written over.
            var aside = PrefsKey + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            prefs.SetString(aside, prefs.GetString(PrefsKey, "") ?? "");
            Debugger.LogError("LostIAPTrackViaPrefs", "Parked purchases do not read; kept aside", aside);
            return new List<LostIAP>();
        }

        // Written through to the disk at once: this copy is what survives a crash before the state's save.
        public override void EnsureSave()
        {
            GamePrefs?.SetObject(PrefsKey, Purchases);
            GamePrefs?.Save();
        }
    }
}

namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>The saved state's copy ("lostIAP"), saved with the grant; also the store transactions already granted,
    /// so no road (delivery, recovery, restore) grants one twice.</summary>
    public class LostIAPTrackViaState : Tarnwicks.IAP.BaseLostIAPTrack
    {
        [JsonProperty("granted")] public HashSet<string> GrantedTransactions { get; set; } = new(StringComparer.Ordinal);

        [JsonIgnore] private GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public override void EnsureSave() => GameStateManager?.SaveState("LostIAPTrackViaState.EnsureSave");
    }
}
