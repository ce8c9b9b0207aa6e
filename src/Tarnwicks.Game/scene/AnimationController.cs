using R3;
using Tarnwicks.Extension;
using Tarnwicks.Reactive;
using Tarnwicks.Config.Entity;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Scenes.Game
{
    /// <summary>The queue of full-screen reward animations, played one at a time by the floor's view. The queue lives
    /// with the project, so purchases anywhere can add to it; the scene's player starts it on the floor.</summary>
    public class AnimationController
    {
        private readonly SerialDisposable mPlaying = new();
        private IDisposable? mWatch;

        /// <summary>Queued (animation name, sound name) pairs, oldest first.</summary>
        public ReactiveCollection<(string? Animation, string? Sound)> QueueAnimations { get; } = new();

        /// <summary>The floor whose animation view plays the queue.</summary>
        public ReactiveProperty<GameSkin?> FactoryComponent { get; } = new(null);

        public void Setup(GameSkin FactoryComponent) => this.FactoryComponent.Value = FactoryComponent;

        public void Enqueue(string? animation, string? sound)
        {
            if (string.IsNullOrEmpty(animation)) return;
            QueueAnimations.Add((animation, sound));
        }

        /// <summary>An inventory's animation is the animation skin of its skin name.</summary>
        public void Enqueue(IInventorySetting? inventory, string? sound)
        {
            if (string.IsNullOrEmpty(inventory?.SkinName)) return;
            Enqueue(Tarnwicks.Skin.GameSkinManager.GetInventoryAnimationSkin(inventory.SkinName), sound);
        }

        /// <summary>Plays the queue on each floor in turn: whenever its animation view is free and something waits,
        /// the oldest pair is taken off and played; the playing one holds the view, so they follow each other.</summary>
        public void Trigger()
        {
            mWatch?.Dispose();
            mWatch = FactoryComponent.Subscribe(this, static (skin, self) => self.Follow(skin));
        }

        private void Follow(GameSkin? skin)
        {
            mPlaying.Disposable = null;
            if (skin is null || Tarnwicks.Engine.EngineObject.IsMissing(skin) || skin.AnimationComponent is not { } view) return;
            var count = Observable.Create<int>(observer =>
            {
                observer.OnNext(QueueAnimations.Count);
                return QueueAnimations.ObserveCountChanged().Subscribe(observer.OnNext);
            });
            mPlaying.Disposable = view.PlayingLock.IsLockedReactive.CombineLatest(count, static (locked, n) => (locked, n))
                .Subscribe((self: this, view), static (v, s) =>
                {
                    if (v.locked || v.n <= 0 || Tarnwicks.Engine.EngineObject.IsMissing(s.view)) return;
                    var (animation, sound) = s.self.QueueAnimations[0];
                    s.self.QueueAnimations.RemoveAt(0);
                    s.view.PlayAnimation(animation, sound);
                });
        }
    }
}
