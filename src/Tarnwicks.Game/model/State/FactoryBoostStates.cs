using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;

namespace Tarnwicks.State.Entity
{
    public enum SelectedSlotType
    {
        /// <summary>Occupy a free slot.</summary>
        New = 0,
        /// <summary>Add time to the boost in an occupied slot.</summary>
        Extend = 1,
    }

    /// <summary>Marks the state of a boost kind.</summary>
    public interface IBoostState { }

    /// <summary>One boost slot of a factory, holding the generator boost that occupies it.</summary>
    public class FactoryBoostSlotState : BaseCompositeDisposableContainer
    {
        [JsonProperty("index")] public int Index { get; set; }
        [JsonProperty("applied")] private ReactiveProperty<EntitySettingReference<BaseFactoryBoostSetting>?>? mAppliedInternal;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsAvailable;

        [JsonIgnore]
        public ReactiveProperty<EntitySettingReference<BaseFactoryBoostSetting>?> AppliedInternal => mAppliedInternal ??= new(null);

        [JsonIgnore] public ReadOnlyReactiveProperty<EntitySettingReference<BaseFactoryBoostSetting>?> Applied => AppliedInternal;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsAvailable
        {
            get
            {
                if (mIsAvailable is not null) return mIsAvailable;
                mIsAvailable = AppliedInternal.Select(static a => a is null).ToReadOnlyReactiveProperty();
                SelfDisposableContainer.Add(mIsAvailable);
                return mIsAvailable;
            }
        }

        public void Apply(BaseFactoryBoostSetting boostSetting) => AppliedInternal.Value = EntitySettingReference.FromInstance(boostSetting);

        public void Clear() => AppliedInternal.Value = null;
    }

    public class FactoryBoostSlotStateCollection
    {
        [JsonProperty("states")] public List<FactoryBoostSlotState> StateList { get; set; } = new();
        [JsonIgnore] private Observable<bool>? mIsAvailable;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>Makes sure slots 0 to count - 1 exist; existing slots are kept as they are. A slot holding a boost the
        /// configuration no longer has is freed, since no boost would ever free it.</summary>
        public void Setup(int SlotCount)
        {
            if (StateList.RemoveAll(static s => s is null) > 0)
                Debugger.LogWarning("FactoryBoostSlotStateCollection.Setup", "Dropping an empty slot entry of the save");
            foreach (var slot in StateList)
            {
                var applied = slot.AppliedInternal.Value;
                if (applied is not null && applied.Value is null)
                {
                    Debugger.LogWarning("FactoryBoostSlotStateCollection.Setup", "Freeing a slot whose boost is no longer configured", slot.Index);
                    slot.Clear();
                }
            }
            for (var i = 0; i < SlotCount; i++)
            {
                if (StateList.Count >= i + 1) continue;
                var index = i;
                var slot = SerializationManager is { } m
                    ? m.Create<FactoryBoostSlotState>(s => s.Index = index)
                    : new FactoryBoostSlotState { Index = index };
                StateList.Add(slot);
            }
        }

        /// <summary>True while any slot is free; false for no slots. Covers the slots present at first use.</summary>
        [JsonIgnore]
        public Observable<bool> IsAvailable => mIsAvailable ??= StateList.Count == 0
            ? Observable.Return(false)
            : Observable.CombineLatest(StateList.Select(s => s.IsAvailable.AsObservable()).ToArray()).Select(static all => all.Any(static v => v));

        public FactoryBoostSlotState? FirstAvailable() => StateList.FirstOrDefault(s => s.IsAvailable.CurrentValue);

        public FactoryBoostSlotState? GetByIndex(int index) => StateList.FirstOrDefault(s => s.Index == index);
    }

    /// <summary>How many boosts of one kind the player owns, and the slot the kind occupies since it was last used.</summary>
    public class FactoryBoostState : BaseEntityState<BaseFactoryBoostSetting>, ITickable, IBoostState
    {
        [JsonProperty("inventory")] public ReactiveProperty<int> Inventory { get; set; } = new(0);
        [JsonProperty("slotIndex")] public int? SlotIndex { get; set; }
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;

        [Inject]
        public void Construct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        [JsonIgnore] public bool IsActive => Setting?.Value?.MultiplierContainerState?.IsActive.CurrentValue ?? false;

        private FactoryState? FactoryState => Setting?.Value?.Factory?.State;

        public void Add(int Count) => Inventory.Value += Count;

        /// <summary>Uses one boost (owning none is allowed) on a free slot or to extend the boost in an occupied one; a
        /// slot given as free that is occupied is extended.</summary>
        public void Use((FactoryBoostSlotState? Slot, SelectedSlotType Type) Response)
        {
            var (slot, type) = Response;
            var setting = Setting?.Value;
            if (slot is null || setting is null) return;
            // A slot is never taken from the boost running in it (its kind would still count it as its own): a new
            // boost there lengthens that one instead.
            if (type == SelectedSlotType.New && slot.Applied.CurrentValue?.Value is not null) type = SelectedSlotType.Extend;
            // An extension needs a boost running in the slot; without one the boost would be used up for nothing.
            var extended = type == SelectedSlotType.Extend ? slot.Applied.CurrentValue?.Value : null;
            if (type == SelectedSlotType.Extend && extended is null)
            {
                Tarnwicks.Diagnostics.Debugger.LogWarning("FactoryBoostState.Use", "No boost in the slot to extend", setting.ID, slot.Index);
                return;
            }
            Inventory.Value = Math.Max(0, Inventory.Value - 1);
            BaseFactoryBoostSetting? target;
            double? extra = null;
            if (type == SelectedSlotType.Extend)
            {
                target = extended;
                extra = setting.Time;
            }
            else
            {
                SlotIndex = slot.Index;
                slot.Apply(setting);
                target = setting;
            }
            target?.Attach(extra);
            var factory = FactoryState;
            factory?.FireGeneratorBoostActivated(setting);
            if (factory is not null) factory.Analytics.NumOfGeneratorBoostActivated.Value++;
            AnalyticsManager?.OnGeneratorBoostActivated(setting);
        }

        /// <summary>Frees the occupied slot on the first tick after the boost has run out.</summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (IsActive) return;
            if (SlotIndex is not { } index) return;
            GetSlotStateByIndex(index)?.Clear();
            SlotIndex = null;
        }

        public FactoryBoostSlotState? GetSlotStateByIndex(int index) => FactoryState?.BoostSlotStateList.GetByIndex(index);
    }
}
