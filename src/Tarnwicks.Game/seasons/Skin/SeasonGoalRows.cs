using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Which goal stands in which row of the season panel. Status changes of one frame are applied together,
    /// the highest status first, so a goal that completes frees its slot before the goal that follows it asks for one
    /// and the follower takes the same place in the list. Slot numbers start at 1; freed ones are reused first in,
    /// first out.</summary>
    public sealed class SeasonGoalRows<TRow> where TRow : class
    {
        private readonly Func<IGoalState, int, TRow> mRent;
        private readonly Action<TRow> mReturn;
        private readonly Action<TRow> mRefresh;

        /// <param name="rent">makes the row of a goal in a slot</param>
        /// <param name="giveBack">returns a row whose goal left the list</param>
        /// <param name="refresh">tells a row that its goal turned collectible</param>
        public SeasonGoalRows(Func<IGoalState, int, TRow> rent, Action<TRow> giveBack, Action<TRow> refresh)
        {
            mRent = rent;
            mReturn = giveBack;
            mRefresh = refresh;
        }

        public readonly Dictionary<IGoalState, (TRow Row, int Slot)> ActiveGoals = new(ReferenceEqualityComparer.Instance);
        public readonly Queue<int> EmptySlots = new();
        public readonly List<(GoalStatus Status, IGoalState Goal)> HandleQueue = new();
        public int OrderIndex { get; private set; }

        /// <summary>Queues a change for the next apply; the queue stays sorted by status from the highest down, equal
        /// statuses in the order they came. A goal's newer change replaces its older one: a goal turned collectible and
        /// collected in one frame must not come back as a row after its removal.</summary>
        public void Enqueue(GoalStatus status, IGoalState goal)
        {
            HandleQueue.RemoveAll(q => ReferenceEquals(q.Goal, goal));
            var at = HandleQueue.Count;
            while (at > 0 && HandleQueue[at - 1].Status < status) at--;
            HandleQueue.Insert(at, (status, goal));
        }

        /// <summary>Applies the queued changes in order, calling <paramref name="after"/> after each, then empties the queue.</summary>
        public void Apply(Action? after = null)
        {
            var queued = HandleQueue.ToArray();
            HandleQueue.Clear();
            foreach (var (status, goal) in queued)
            {
                Apply(status, goal);
                after?.Invoke();
            }
        }

        private void Apply(GoalStatus status, IGoalState goal)
        {
            if (status is GoalStatus.Active or GoalStatus.Collectible)
            {
                if (ActiveGoals.TryGetValue(goal, out var shown))
                {
                    mRefresh(shown.Row);
                    return;
                }
                int slot;
                if (EmptySlots.Count > 0) slot = EmptySlots.Dequeue();
                else slot = ++OrderIndex;
                ActiveGoals[goal] = (mRent(goal, slot), slot);
                return;
            }
            if (!ActiveGoals.Remove(goal, out var gone)) return;
            EmptySlots.Enqueue(gone.Slot);
            mReturn(gone.Row);
        }

        /// <summary>The shown rows in slot order.</summary>
        public IEnumerable<(IGoalState Goal, TRow Row, int Slot)> InSlotOrder() =>
            ActiveGoals.OrderBy(static p => p.Value.Slot).Select(static p => (p.Key, p.Value.Row, p.Value.Slot));

        /// <summary>Forgets every row without returning it (the pool is swept as a whole).</summary>
        public void Clear()
        {
            ActiveGoals.Clear();
            EmptySlots.Clear();
            HandleQueue.Clear();
            OrderIndex = 0;
        }

        /// <summary>The face of each progress mark for the goals counted by status: the statuses walked from the highest
        /// down, as many marks as goals of each; marks past the goals counted get null and keep their face.</summary>
        public static GoalStatus?[] MarkFaces(IReadOnlyDictionary<GoalStatus, int> counts, int marks)
        {
            var faces = new GoalStatus?[Math.Max(0, marks)];
            var next = 0;
            for (var status = GoalStatus.Completed; status >= GoalStatus.Queued && next < faces.Length; status--)
            {
                if (!counts.TryGetValue(status, out var n)) continue;
                for (var i = 0; i < n && next < faces.Length; i++) faces[next++] = status;
            }
            return faces;
        }
    }
}
