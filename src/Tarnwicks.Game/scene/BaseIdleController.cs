using R3;
using Tarnwicks.Extension;
using Tarnwicks.Managers;

namespace Tarnwicks.Scenes.Game.Controllers
{
    /// <summary>A scene controller that runs its one action a fixed delay after its object comes up (active and
    /// started); every later activation waits the full delay again, and a deactivation cancels a pending wait.</summary>
    public abstract class BaseIdleController : BaseMonoManager
    {
        private TimeSpan? mTimeInternal;
        public readonly CompositeDisposable InternalDisposable = new();
        /// <summary>The object is active (the engine's own <c>Enabled</c> is the component switch, hence the name).</summary>
        public bool ControllerEnabled { get; protected set; }
        public bool Started { get; private set; }

        /// <summary>The delay; read once per controller.</summary>
        public abstract TimeSpan Time { get; }

        private TimeSpan Delay => mTimeInternal ??= Time;

        protected override void OnEnable()
        {
            ControllerEnabled = true;
            if (Started) OnInitialized();
        }

        protected override void Start()
        {
            Started = true;
            if (ControllerEnabled) OnInitialized();
        }

        protected override void OnDisable() => ControllerEnabled = false;

        /// <summary>Starts one countdown; overrides call this at their end.</summary>
        public virtual void OnInitialized() =>
            Tarnwicks.Engine.Wait.SecondsObservable((float)Delay.TotalSeconds)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) =>
                {
                    if (!GameEventManager.IsQuitting) self.TriggerInternal();
                }, this)
                .AddTo(InternalDisposable);

        public void Initialize_Internal()
        {
            if (ControllerEnabled && Started) OnInitialized();
        }

        /// <summary>Ends every pending countdown, then acts once.</summary>
        public void TriggerInternal()
        {
            InternalDisposable.Clear();
            Trigger();
        }

        public abstract void Trigger();
    }
}
