using Tarnwicks.Engine.Assets;

namespace Tarnwicks.Skin
{
    /// <summary>The shared record of one loaded key: the release handles handed out and not yet disposed (their
    /// number is the key's reference count).</summary>
    public abstract class SkinHandle
    {
        public readonly List<SkinResponse> SpawnedHandle = new();

        /// <summary>Gives the asset system's load back.</summary>
        public abstract void Release();

        internal abstract bool HasFailed { get; }

        /// <summary>Set once the failure of the load has been logged (every waiter sees it; one line is enough).</summary>
        internal bool FailureLogged;
    }

    public sealed class SkinHandle<T> : SkinHandle
    {
        public SkinHandle(AssetHandle<T> primaryHandle) => PrimaryHandle = primaryHandle;

        public AssetHandle<T> PrimaryHandle { get; }

        public override void Release() => PrimaryHandle.Release();

        internal override bool HasFailed => PrimaryHandle.Status == AssetOperationStatus.Failed;
    }

    /// <summary>One caller's release handle: disposing it gives the skin back (once).</summary>
    public sealed class SkinResponse : IDisposable
    {
        public event Action<AssetReference, SkinHandle, SkinResponse>? Destroyed;
        public AssetReference AssetReference { get; }
        public SkinHandle Handle { get; }
        public bool isDisposed { get; private set; }

        public SkinResponse(AssetReference AssetReference, SkinHandle Handle, Action<AssetReference, SkinHandle, SkinResponse> Destroyed)
        {
            this.AssetReference = AssetReference;
            this.Handle = Handle;
            this.Destroyed += Destroyed;
        }

        public void Dispose()
        {
            if (isDisposed) return;
            isDisposed = true;
            Destroyed?.Invoke(AssetReference, Handle, this);
        }
    }
}
