using R3;
using Tarnwicks.Reactive;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Scenes.Game
{
    /// <summary>The queue of full-screen reward animations, played one at a time by the floor's view.</summary>
    public class AnimationController
    {
        /// <summary>Queued (animation name, sound name) pairs, oldest first.</summary>
        public ReactiveCollection<(string? Animation, string? Sound)> QueueAnimations { get; } = new();

        public void Enqueue(string? animation, string? sound)
        {
            if (string.IsNullOrEmpty(animation)) return;
            QueueAnimations.Add((animation, sound));
        }

        /// <summary>An inventory's animation is named after its skin.</summary>
        public void Enqueue(IInventorySetting? inventory, string? sound) => Enqueue(inventory?.SkinName, sound);
    }
}
