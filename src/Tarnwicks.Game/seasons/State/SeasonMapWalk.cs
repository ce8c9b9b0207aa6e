using System.Numerics;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    public enum MapNodeLook
    {
        Hidden,
        Completed,
        Current,
    }

    /// <summary>How the season map shows its seasons and where the player's marker stands.</summary>
    public static class SeasonMap
    {
        /// <summary>Default offset of the marker from its node.</summary>
        public static readonly Vector3 DefaultMarkerOffset = new(-0.1f, 0.35f, 0);

        /// <summary>Seasons before the current one are completed; later ones are not shown yet.</summary>
        public static MapNodeLook LookOf(int entrySeasonIndex, int currentSeasonIndex) =>
            entrySeasonIndex == currentSeasonIndex ? MapNodeLook.Current
            : entrySeasonIndex < currentSeasonIndex ? MapNodeLook.Completed
            : MapNodeLook.Hidden;

        /// <summary>The entries that get a node: those naming a season.</summary>
        public static IEnumerable<MapSetting> Nodes(FactorySetting? factory) =>
            (factory?.MapSetting ?? Array.Empty<MapSetting>()).Where(e => e?.Season is not null);

        /// <summary>The position of the current season's node, or the origin when the map has none.</summary>
        public static Vector3 CurrentPosition(FactorySetting? factory, int currentSeasonIndex) =>
            Nodes(factory).FirstOrDefault(e => e.Season!.Index == currentSeasonIndex)?.Position.ToVector3() ?? Vector3.Zero;
    }

    /// <summary>The walk of the marker after a season end: 1.25 s from the node it stood at to the next one, a wait of
    /// 1.25 s, then the callback, once. A map without a next node skips the walk but still waits and calls back.</summary>
    public sealed class SeasonMapWalk
    {
        public const float MoveSpeed = 0.8f;
        public const float WaitSeconds = 1.25f;

        private readonly FactoryState? mFactory;
        private readonly int mEntries;
        private readonly int? mCurrentSeasonIndex;
        private Action? mCallBack;
        private float mWaited;

        /// <param name="factory">whose <see cref="FactoryState.PreviousSeasonIndex"/> says where the marker stood</param>
        /// <param name="currentSeasonIndex">the index of the season now current on the map, none without a current node</param>
        public SeasonMapWalk(FactorySetting? setting, FactoryState? factory, int? currentSeasonIndex, Vector3 markerOffset, Action? callBack)
        {
            mFactory = factory;
            mCallBack = callBack;
            mCurrentSeasonIndex = currentSeasonIndex;
            var entries = setting?.MapSetting ?? Array.Empty<MapSetting>();
            mEntries = entries.Length;
            var previous = factory?.PreviousSeasonIndex ?? 0;
            Offset = markerOffset;
            if (mEntries == 0)
            {
                Start = Offset;
                Target = Offset;
                HasTarget = true;
                return;
            }
            Start = entries[Math.Clamp(previous, 0, mEntries - 1)]?.Position.ToVector3() + Offset ?? Offset;
            var next = previous + 1;
            HasTarget = next >= 0 && next < mEntries && entries[next] is not null;
            Target = HasTarget ? entries[next].Position.ToVector3() + Offset : Start;
        }

        public Vector3 Offset { get; }
        public Vector3 Start { get; }
        public Vector3 Target { get; }

        /// <summary>False when the map has no entry after the marker's: the marker stays and only the wait runs.</summary>
        public bool HasTarget { get; }

        /// <summary>The walk's progress, 0 to 1.</summary>
        public float Duration { get; private set; }

        public bool IsWalking => HasTarget && Duration < 1;

        public bool IsDone { get; private set; }

        public Vector3 Marker => Vector3.Lerp(Start, Target, Math.Min(Duration, 1));

        /// <summary>Advances by a frame; answers where the marker stands.</summary>
        public Vector3 Update(float deltaTime)
        {
            if (IsDone) return Marker;
            if (IsWalking)
            {
                Duration = Math.Min(1, Duration + deltaTime * MoveSpeed);
                return Marker;
            }
            mWaited += deltaTime;
            if (mWaited >= WaitSeconds) Finish();
            return Marker;
        }

        private void Finish()
        {
            IsDone = true;
            if (mFactory is { } factory && mEntries > 0)
            {
                if (mCurrentSeasonIndex is { } current) factory.PreviousSeasonIndex = current - 1;
                else if (factory.PreviousSeasonIndex < mEntries - 1) factory.PreviousSeasonIndex++;
            }
            var callBack = mCallBack;
            mCallBack = null;
            callBack?.Invoke();
        }
    }
}
