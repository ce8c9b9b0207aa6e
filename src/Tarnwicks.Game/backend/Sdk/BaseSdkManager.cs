using R3;
using Tarnwicks.Server;

namespace Tarnwicks.Managers
{
    /// <summary>The base of the platform-service wrappers: started with the SDK parameters, they say when their
    /// service is ready.</summary>
    public abstract class BaseSdkManager : BaseMonoManager
    {
        protected bool mIsInitialized;
        protected ReactiveProperty<bool>? mIsInitializedReactive;

        public bool IsInitialized
        {
            get => mIsInitialized;
            protected set
            {
                mIsInitialized = value;
                if (mIsInitializedReactive is not null) mIsInitializedReactive.Value = value;
            }
        }

        public ReadOnlyReactiveProperty<bool> IsInitializedReactive => mIsInitializedReactive ??= new ReactiveProperty<bool>(mIsInitialized);

        protected override void Start() => Initialize(SDKParameter.Default);

        public abstract void Initialize(SDKParameter parameter);
    }
}
