using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Reactive;

namespace Tarnwicks.State.Entity
{
    /// <summary>The factory's story triggers waiting to play, oldest first; saved, so a story triggered just before the
    /// game closed still plays after the next start.</summary>
    public class StoryState
    {
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? FactorySetting;
        [JsonProperty("triggered2")] public ReactiveCollection<string> Triggered { get; set; } = new();

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mHave;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>True while a trigger waits.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> Have => mHave ??= Triggered.ObserveCountChanged()
            .Select(static count => count > 0)
            .ToReadOnlyReactiveProperty(Triggered.Count > 0);

        /// <summary>Queues the trigger when one of the factory's stories answers it (an event's own stories only while
        /// the event runs); the same trigger may wait more than once.</summary>
        public virtual bool Enqueue(string Trigger)
        {
            var key = GameStateManager?.UserFactory.Value.Event?.StoryKey;
            if (FactorySetting?.Value?.Story.GetByTrigger(Trigger, key) is null) return false;
            Triggered.Add(Trigger);
            return true;
        }

        /// <summary>The oldest trigger, taken off the queue; none when it is empty.</summary>
        public virtual string? Dequeue()
        {
            if (Triggered.Count == 0) return null;
            var first = Triggered[0];
            Triggered.RemoveAt(0);
            return first;
        }
    }

    public enum TriggerStatuses
    {
        /// <summary>The tutorial waits for its triggers.</summary>
        Pending = 0,
        /// <summary>The tutorial runs.</summary>
        Active = 1,
    }

    /// <summary>Which of the factory's tutorials is current, whether it runs, and its triggers' saved states.</summary>
    public class TutorialContainerState
    {
        /// <summary>The tutorial version this progress belongs to.</summary>
        [JsonProperty("version")] public string? Version;

        [JsonProperty("index")]
        public ReactiveProperty<(int Index, TriggerStatuses Status, DataStateCollection States)> Index { get; set; } =
            new((0, TriggerStatuses.Pending, new DataStateCollection()));

        /// <summary>Keeps the tutorial and its trigger states.</summary>
        public void SetTriggerStatus(TriggerStatuses status)
        {
            var (index, _, states) = Index.Value;
            Index.Value = (index, status, states);
        }

        /// <summary>The next tutorial starts waiting for its triggers, with nothing saved for them.</summary>
        public void MoveNextIndex() => Index.Value = (Index.Value.Index + 1, TriggerStatuses.Pending, new DataStateCollection());
    }
}
