using R3;

namespace Tarnwicks.Skin.DailySpinGame
{
    /// <summary>Shows asked for while one is on screen, each waiting its turn: replacing the one shown would leave its
    /// caller unanswered and its locks held for good. The next comes a frame after the popup has gone, since its hide
    /// may wait for a popup over it.</summary>
    internal sealed class PopupTurns<T> : IDisposable
    {
        private readonly Queue<T> mWaiting = new();
        private readonly ReactiveProperty<bool> mIsVisible;
        private readonly Func<bool> mWaitsForHide;
        private readonly Action<T> mShow;
        private bool mAnswering;
        private IDisposable? mWaitForHide;

        public PopupTurns(ReactiveProperty<bool> isVisible, Func<bool> waitsForHide, Action<T> show)
        {
            mIsVisible = isVisible;
            mWaitsForHide = waitsForHide;
            mShow = show;
        }

        public void Ask(T request)
        {
            mWaiting.Enqueue(request);
            Next();
        }

        /// <summary>The shown one's caller has its answer: the next may come.</summary>
        public void Answered()
        {
            mAnswering = false;
            Next();
        }

        public bool TryTakeWaiting(out T request) => mWaiting.TryDequeue(out request!);

        private void Next()
        {
            if (mAnswering || mWaitForHide is not null || mWaiting.Count == 0) return;
            if (mWaitsForHide() && mIsVisible.Value)
            {
                mWaitForHide = mIsVisible.Where(static v => !v).Take(1).SelectMany(static _ => Observable.TimerFrame(1))
                    .Subscribe(this, static (_, turns) =>
                    {
                        turns.mWaitForHide = null;
                        turns.Next();
                    });
                return;
            }
            var next = mWaiting.Dequeue();
            mAnswering = true;
            mShow(next);
        }

        public void Dispose()
        {
            mWaitForHide?.Dispose();
            mWaitForHide = null;
        }
    }
}
