using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Extension;
using Tarnwicks.Reactive;

namespace Tarnwicks.Assets
{
    /// <summary>Where <see cref="GameObjectManager.InstantiateAsync{T}(string, InstantiationParameter)"/> puts a new object.</summary>
    public struct InstantiationParameter
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Transform? Parent;
        public bool HasParent;
        public bool SetPositionRotation;
        public bool InstantiateInWorldPosition;
        public bool DestroyOnDisable;

        public InstantiationParameter(bool destroyOnDisable) : this()
        {
            Rotation = Quaternion.Identity;
            DestroyOnDisable = destroyOnDisable;
        }

        public InstantiationParameter(Transform? parent, bool instantiateInWorldSpace) : this()
        {
            Rotation = Quaternion.Identity;
            Parent = parent;
            HasParent = true;
            InstantiateInWorldPosition = instantiateInWorldSpace;
        }

        public InstantiationParameter(Transform? parent, bool instantiateInWorldSpace, bool destroyOnDisable) : this(parent, instantiateInWorldSpace) =>
            DestroyOnDisable = destroyOnDisable;

        public InstantiationParameter(Vector3 position, Quaternion rotation, Transform? parent) : this()
        {
            Position = position;
            Rotation = rotation;
            Parent = parent;
            HasParent = true;
            SetPositionRotation = true;
        }

        /// <summary>The asset system's placement: at the scene's root with the template's own pose when there is no
        /// live parent, else under the parent at the given pose or keeping the template's local (or world) pose.
        /// New objects start inactive so that they are injected before they wake.</summary>
        public readonly InstantiationPlacement Transform()
        {
            if (IsGone(Parent)) return new InstantiationPlacement(StartInactive: true);
            if (SetPositionRotation)
                return new InstantiationPlacement(Parent, SetPose: true, Position: Position, RotationDegrees: ZDegrees(Rotation), StartInactive: true);
            return new InstantiationPlacement(Parent, InstantiateInWorldSpace: InstantiateInWorldPosition, StartInactive: true);
        }

        /// <summary>Destroyed, or asked to be destroyed at the end of this frame.</summary>
        internal static bool IsGone(Transform? t) => t.IsMissing() || t!.GameObject.IsMissing() || t.GameObject.IsDestroyRequested;

        // The floor is flat: only the turn about the view axis matters.
        private static float ZDegrees(Quaternion q) =>
            MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
    }

    /// <summary>Tells its manager when its object is destroyed, whether or not the object was ever active.</summary>
    public sealed class NotifyOnDestroy : Behaviour
    {
        private bool _raised;
        private bool _watching;

        public event Action<AssetReference, NotifyOnDestroy>? Destroyed;
        public AssetReference? AssetReference;

        /// <summary>Starts watching for the object's end (the lifetime trigger also covers objects never activated).</summary>
        public void Watch()
        {
            if (_watching) return;
            _watching = true;
            ReactiveExtensions.AddToDestroy(Disposable.Create(this, static n => n.Raise()), GameObject);
        }

        protected override void OnDestroy() => Raise();

        private void Raise()
        {
            if (_raised) return;
            _raised = true;
            if (AssetReference is not null) Destroyed?.Invoke(AssetReference, this);
        }
    }

    /// <summary>Destroys its object the first time it is disabled after having been enabled.</summary>
    public sealed class DestroyOnDisable : Behaviour
    {
        public bool DidEnabled;
        public bool IsDisabling;

        protected override void OnEnable() => DidEnabled = true;

        protected override void OnDisable()
        {
            if (!DidEnabled || IsDisabling) return;
            IsDisabling = true;
            EngineObject.Destroy(GameObject);
        }
    }

    /// <summary>Keeps a template loaded until disposed.</summary>
    public sealed class PreloadAllocationReference : IDisposable
    {
        public event Action<AssetReference, PreloadAllocationReference>? Destroyed;
        public AssetReference AssetReference { get; }

        public PreloadAllocationReference(AssetReference AssetReference, Action<AssetReference, PreloadAllocationReference> Destroyed)
        {
            this.AssetReference = AssetReference;
            this.Destroyed += Destroyed;
        }

        public void Dispose() => Destroyed?.Invoke(AssetReference, this);
    }

    /// <summary>Shared render materials and the feature tags, bound in the project container.</summary>
    public class AssetReferences
    {
        public SpriteMaterial MaterialSpriteDefault = SpriteMaterial.Normal;
        public SpriteMaterial MaterialSpriteGrayscale = SpriteMaterial.Grayscale;
        public Engine.UI.UIMaterial MaterialImageGrayscale = Engine.UI.UIMaterial.Grayscale;
        public object[] ScriptableTags = Array.Empty<object>();
    }

    /// <summary>Points at a factory floor view.</summary>
    public class GameSkinReference
    {
        public Engine.Component? Reference;
    }
}
