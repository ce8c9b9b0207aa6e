using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.Extension;

/// <summary>A value driven from 0 to 1 over game seconds, one step per frame, for the few glides the foundations need
/// on their own. It ends with its owner object or when disposed, and runs its end callback exactly once either way.</summary>
internal static class FrameTween
{
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    public static IDisposable Run(float duration, GameObject owner, Action<float> step, Action onEnd)
    {
        var state = new State(duration, step, onEnd);
        var ticks = Observable.EveryUpdate().Subscribe(state, static (_, s) => s.Tick());
        state.Ticks = ticks;
        ReactiveExtensions.AddToDestroy(state, owner);
        return state;
    }

    private sealed class State(float duration, Action<float> step, Action onEnd) : IDisposable
    {
        private float _elapsed;
        private bool _done;
        public IDisposable? Ticks;

        public void Tick()
        {
            if (_done) return;
            _elapsed += Time.DeltaTime;
            var t = duration <= 0 ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
            step(t);
            if (t >= 1f) Dispose();
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Ticks?.Dispose();
            onEnd();
        }
    }
}
