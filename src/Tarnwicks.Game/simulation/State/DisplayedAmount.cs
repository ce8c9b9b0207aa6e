using R3;
using Tarnwicks.Engine;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>The amount a counter shows: each change of the stored amount is counted towards over half a second
    /// (on the frame clock, ease-out). A change that comes while a count runs first finishes that count (the counter
    /// shows the amount it was counting to), then counts on from there. Without a running game loop it follows at once.</summary>
    public sealed class DisplayedAmount : IDisposable, IFrameRunnerWorkItem
    {
        public const float CountSeconds = 0.5f;

        private readonly ReactiveProperty<double> mShown;
        private readonly IDisposable mSource;
        // The count runs as this amount's own frame item, registered while it counts: a subscription to every
        // frame made for each count was garbage on every sale of a working floor.
        private bool mCounting;
        private bool mRegistered;
        private bool mDisposed;
        private double mFrom, mTo;
        private float mElapsed;

        public DisplayedAmount(ReadOnlyReactiveProperty<double> source)
        {
            mShown = new ReactiveProperty<double>(source.CurrentValue);
            Value = mShown.ToReadOnlyReactiveProperty();
            mSource = source.Skip(1).Subscribe(this, static (amount, self) => self.CountTo(amount));
        }

        public ReadOnlyReactiveProperty<double> Value { get; }

        private void CountTo(double amount)
        {
            // The running count is completed at once, so every amount the store held is shown before the next count.
            if (mCounting) mShown.Value = mTo;
            mFrom = mShown.Value;
            mTo = amount;
            mElapsed = 0;
            if (GameEngine.Current is null)
            {
                Stop();
                mShown.Value = amount;
                return;
            }
            mCounting = true;
            if (mRegistered) return;
            mRegistered = true;
            ExecutionLock.FrameProvider().Register(this);
        }

        bool IFrameRunnerWorkItem.MoveNext(long frameCount)
        {
            if (mCounting && !mDisposed) Step(Time.DeltaTime);
            if (mCounting && !mDisposed) return true;
            mRegistered = false;
            return false;
        }

        private void Step(float deltaTime)
        {
            mElapsed += deltaTime;
            var t = Math.Clamp(mElapsed / CountSeconds, 0f, 1f);
            var eased = 1 - (1 - t) * (1 - t);
            mShown.Value = t >= 1 ? mTo : mFrom + (mTo - mFrom) * eased;
            if (t >= 1) Stop();
        }

        private void Stop() => mCounting = false;

        public void Dispose()
        {
            mDisposed = true;
            Stop();
            mSource.Dispose();
            Value.Dispose();
            mShown.Dispose();
        }
    }
}
