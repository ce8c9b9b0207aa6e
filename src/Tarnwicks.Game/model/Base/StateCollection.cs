using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;

namespace Tarnwicks.State
{
    /// <summary>The states of a parent's child settings, saved as a plain array. The first search drops the states
    /// whose settings are gone from the configuration, so they are not saved again.</summary>
    public class StateCollection<TState> : List<TState>, IInitializable where TState : IBaseEntityState
    {
        [JsonIgnore]
        public bool IsInitialized { get; private set; }

        public void Initialize()
        {
            if (IsInitialized) return;
            IsInitialized = true;
            for (var i = Count - 1; i >= 0; i--)
            {
                if (this[i] is { IsValidState: true }) continue;
                if (this[i] is null) Debugger.LogWarning("StateCollection.Initialize", "Dropping an empty entry of a saved list", typeof(TState).Name, i);
                RemoveAt(i);
            }
        }
    }

    public class StateCollection<TState, TSetting> : StateCollection<TState>
        where TState : IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        public TState? GetByEntity(TSetting setting)
        {
            Initialize();
            for (var i = 0; i < Count; i++)
            {
                var state = this[i];
                if (state.IsValidState && state.Setting.IsEqualsTo(setting)) return state;
            }
            return default;
        }

        /// <summary>Removes every state of the setting without disposing it.</summary>
        public void ClearByEntity(TSetting setting)
        {
            Initialize();
            for (var i = Count - 1; i >= 0; i--)
                if (this[i].Setting.IsEqualsTo(setting)) RemoveAt(i);
        }

        /// <summary>Disposes every state, then empties the list.</summary>
        public new void Clear()
        {
            foreach (var state in this) state?.Dispose();
            base.Clear();
        }
    }

    /// <summary>Data states keyed by their setting's id, saved as a JSON object.</summary>
    public class DataStateCollection : Dictionary<string, IDataConnector>
    {
        public DataStateCollection() : base(StringComparer.Ordinal) { }

        /// <summary>The entry under the reference's id, made by <paramref name="create"/> when there is none. An empty
        /// entry of a damaged save counts as none: it is replaced, with a warning, rather than handed out. An entry of
        /// another kind (a damaged save, or an id given to another kind of setting since) cannot serve the setting: it
        /// is logged as an error and replaced, so one entry costs that setting its saved data and nothing else.</summary>
        public T GetOrCreateState<T>(IDataConnector reference, Func<T> create) where T : IDataConnector
        {
            if (TryGetValue(reference.ID, out var entry) && entry is T typed) return typed;
            if (entry is not null)
                Debugger.LogError("DataStateCollection.GetOrCreateState", "A saved entry of another kind is replaced by a new one",
                    reference.ID, entry.GetType().Name, typeof(T).Name);
            else if (ContainsKey(reference.ID))
                Debugger.LogWarning("DataStateCollection.GetOrCreateState", "Replacing an empty saved entry", reference.ID);
            var made = create();
            this[reference.ID] = made;
            return made;
        }
    }
}
