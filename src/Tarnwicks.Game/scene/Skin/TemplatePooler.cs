using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A pool whose copies are built fresh from a code template rather than copied from a live preset: a
    /// copy keeps only serialized fields, and the floor's sprites and figures hold their looks in properties.</summary>
    public sealed class TemplatePooler<TComponent> : ObjectPooler<TComponent> where TComponent : Component
    {
        public IGameObjectTemplate? Template { get; set; }
        private DiContainer? mContainer;

        [Inject]
        public void ConstructContainer(DiContainer container) => mContainer = container;

        public override TComponent CreateInstance()
        {
            var template = Template ?? throw new InvalidOperationException("The pool has no template.");
            template.SetActive(false);
            var scene = SceneManager?.CurrentScene.CurrentValue;
            var copy = scene is not null && !scene.IsMissing()
                ? scene.InstantiatePrefabForComponent<TComponent>(template, Container)
                : mContainer?.InstantiatePrefabForComponent<TComponent>(template, Container) ?? template.Instantiate(Container?.GameObject).GetComponent<TComponent>();
            return copy ?? throw new InvalidOperationException($"The template '{template.Name}' has no {typeof(TComponent).Name}.");
        }

        /// <summary>A pool of <paramref name="template"/> copies under <paramref name="container"/>; its preset is one
        /// more copy kept inactive under <paramref name="presetParent"/>.</summary>
        public static ObjectPooler<TComponent> Make(SerializationManager? serialization, IGameObjectTemplate template, Transform container,
            Transform presetParent, int initialCount)
        {
            var pool = serialization?.Create<TemplatePooler<TComponent>>() ?? new TemplatePooler<TComponent>();
            pool.Template = template;
            pool.Container = presetParent;
            var preset = pool.CreateInstance();
            pool.Setup(container, preset, initialCount);
            return pool;
        }
    }
}
