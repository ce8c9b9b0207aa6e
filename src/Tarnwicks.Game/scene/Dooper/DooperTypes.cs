using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Something whose icon can fly: it loads the sprite a flying icon shows.</summary>
    public interface IDooperElementProvider
    {
        Task<(IDisposable Handle, Sprite? Sprite)> LoadDooperAsync();
    }

    /// <summary>A flying element that knows where it lands (the newest counter of its currency).</summary>
    public interface IDooperElementWithDestination : IDooperElementProvider
    {
        Observable<Transform?> GetDooperDestination();
    }

    public static class IDooperElementWithDestinationExtension
    {
        /// <summary>The element's landing stream; a failed lookup (other than a cancellation) gives an empty stream, so
        /// the icons fly to the middle of the view.</summary>
        public static Observable<Transform?> GetDooperDestinationSafe(this IDooperElementWithDestination element)
        {
            try
            {
                return element.GetDooperDestination();
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception e)
            {
                Diagnostics.Debugger.LogException(nameof(IDooperElementWithDestinationExtension), nameof(GetDooperDestinationSafe), e);
                return Observable.Empty<Transform?>();
            }
        }
    }

    /// <summary>One request of flying icons, filled by the caller.</summary>
    public abstract class DooperParameter
    {
        public Transform? From;
        public Transform? To;
        public Observable<Transform?>? ToObservable;
        /// <summary>Seconds of a time-based request (used when <see cref="Count"/> is below 1).</summary>
        public double Time;
        /// <summary>Seconds between two icons.</summary>
        public float Delay = 0.5f;
        public float SpreadRadius;
        public float Speed = 1;
        public bool AllowScaling;
        public int Count;
        public bool IsOverUI = true;
        public bool ShowBeforeDooper;
        public float ShowBeforeDooperX;
        public float ShowBeforeDooperY = 0.1f;
        public bool ShouldCancel;

        public abstract object? ElementInternal { get; }

        /// <summary>Without a landing point, an element that knows its counter flies there.</summary>
        public void Prepare()
        {
            if (To is null && ToObservable is null && ElementInternal is IDooperElementWithDestination element)
                ToObservable = element.GetDooperDestinationSafe();
        }

        /// <summary>A time-based request stops spawning at its next step.</summary>
        public void CancelDooper() => ShouldCancel = true;
    }

    public sealed class DooperParameterWithProvider : DooperParameter
    {
        public IDooperElementProvider? Element;
        public override object? ElementInternal => Element;
    }

    public sealed class DooperParameterWithCardSetting : DooperParameter
    {
        public IDooperableRaritySetting? Element;
        public override object? ElementInternal => Element;
    }

    public interface IDooperResponse
    {
        /// <summary>Registers the one completion callback (a later one replaces it).</summary>
        IDooperResponse OnComplete(Action callBack);
    }

    public sealed class DooperResponse : IDooperResponse
    {
        public Action? OnCompleteCallBack;

        /// <summary>A request with nothing to fly completes before its caller has registered the callback; the
        /// callback registered after that runs at once.</summary>
        public bool IsCompleted { get; private set; }

        public IDooperResponse OnComplete(Action callBack)
        {
            OnCompleteCallBack = callBack;
            if (IsCompleted) callBack?.Invoke();
            return this;
        }

        public void TriggerComplete()
        {
            IsCompleted = true;
            OnCompleteCallBack?.Invoke();
        }
    }
}
