/*
 * Loads the skins of the current product and its input, shows them on the view, and starts the
 * flying goods of a cycle. A finished load keeps its handle and publishes the skin through a
 * reactive property; ShowPictures joins that with the bucket amounts, so a change in either
 * redraws the sprites. Load numbers and mViewDestroyed decide after the await whether a result may
 * still be used. Dooper starts an input and an output stream per cycle and limits the overlap
 * through DooperCount.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A workstation's product pictures, loaded from the products' skins once it opens, and the goods flying in
    /// from the stock and out to the chute while a cycle runs.</summary>
    public partial class WorkstationComponent
    {
        /// <summary>At most this many input streams of one workstation overlap.</summary>
        public const int MaxDooperCount = 2;

        [SerializeField] public SpriteRenderer? SpriteRendererProcess;
        [SerializeField] public WorldText? TextWorkstationNumber;

        /// <summary>
        /// Shared by all workstation views, hence the atomic access.
        /// </summary>
        private static int sOrderCounter;

        /// <summary>The order number the next workstation view set up gets; it only counts up.</summary>
        public static int OrderCounter => Volatile.Read(ref sOrderCounter);

        /// <summary>
        /// Increment returns the new value, so one is taken off: with the counter at 0 the caller
        /// gets 0 and the counter stands at 1.
        /// </summary>
        private static int TakeOrder() => Interlocked.Increment(ref sOrderCounter) - 1;

        private ReactiveProperty<ResourceSkin?>? mInputResourceSkin;
        private ReactiveProperty<ResourceSkin?>? mOutputResourceSkin;
        /// <summary>
        /// Created on first use, so a load and a subscriber may come in either order and still
        /// share one property.
        /// </summary>
        private ReactiveProperty<ResourceSkin?> InputSkinValue => mInputResourceSkin ??= new ReactiveProperty<ResourceSkin?>(null);
        private ReactiveProperty<ResourceSkin?> OutputSkinValue => mOutputResourceSkin ??= new ReactiveProperty<ResourceSkin?>(null);
        public ReadOnlyReactiveProperty<ResourceSkin?> InputResourceSkin => InputSkinValue;
        public ReadOnlyReactiveProperty<ResourceSkin?> OutputResourceSkin => OutputSkinValue;
        /// <summary>
        /// The view owns this handle: the next input load or the view's destruction disposes it.
        /// </summary>
        public IDisposable? InputResourceSkinDisposable { get; private set; }
        public IDisposable? OutputResourceSkinDisposable { get; private set; }
        // Each load's number: a load that a newer one overtook, or that ends after the view, lets its skin go.
        private int mInputLoad, mOutputLoad;
        /// <summary>
        /// Set once and not reset, since a destroyed view takes no more skins.
        /// </summary>
        private bool mViewDestroyed;

        public DooperController? DooperController { get; private set; }
        public DooperParameter? DooperInputResourceParams { get; private set; }
        public DooperParameter? DooperOutResourceParams { get; private set; }
        /// <summary>
        /// Counts the input streams still flying, not the output ones.
        /// </summary>
        public int DooperCount { get; private set; }

        public Task LoadInputResourceSkin() => LoadResourceSkin(State?.CurrentResource.CurrentValue?.InputResource, input: true);

        public Task LoadOutputResourceSkin() => LoadResourceSkin(State?.CurrentResource.CurrentValue, input: false);

        private async Task LoadResourceSkin(IResourceSetting? resource, bool input)
        {
            // The number is taken before the await, with separate counters so an input load does
            // not overtake an output load. If load 1 is still waiting when load 2 starts, the
            // counter reads 2, and load 1 finds 1 != 2 when it ends.
            var load = input ? ++mInputLoad : ++mOutputLoad;
            if (input)
            {
                InputResourceSkinDisposable?.Dispose();
                InputResourceSkinDisposable = null;
            }
            else
            {
                OutputResourceSkinDisposable?.Dispose();
                OutputResourceSkinDisposable = null;
            }
            // The counter has already moved, so an earlier load still running cannot bring its
            // picture back after this null.
            if (resource is null)
            {
                (input ? InputSkinValue : OutputSkinValue).Value = null;
                return;
            }
            var (handle, skin) = await resource.LoadSkin();
            // The rejected handle was not stored anywhere, so it has to be disposed here or
            // nothing would release it.
            if (mViewDestroyed || load != (input ? mInputLoad : mOutputLoad))
            {
                handle.Dispose();
                return;
            }
            if (input)
            {
                InputResourceSkinDisposable = handle;
                InputSkinValue.Value = skin;
            }
            else
            {
                OutputResourceSkinDisposable = handle;
                OutputSkinValue.Value = skin;
            }
        }

        private void ReleaseResourceSkins()
        {
            // A load still waiting is not cancelled; it sees the flag or the moved number when it
            // ends and disposes its own handle.
            mViewDestroyed = true;
            mInputLoad++;
            mOutputLoad++;
            InputResourceSkinDisposable?.Dispose();
            InputResourceSkinDisposable = null;
            OutputResourceSkinDisposable?.Dispose();
            OutputResourceSkinDisposable = null;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            ReleaseResourceSkins();
        }

        /// <summary>The stock's, the machine's and the chute's pictures follow the loaded skins and the buckets.</summary>
        private void ShowPictures(WorkstationState state)
        {
            // Both sources hold a current value, so the picture is set right on subscribing. The
            // subscriptions end with a disable, so each show has to call this again.
            InputResourceSkin.CombineLatest(state.WarehouseBucket, static (skin, b) => (skin, b))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (x, v) => v.ShowInputPicture(x.skin, x.b), this);
            OutputResourceSkin.CombineLatest(state.MarketBucket, static (skin, b) => (skin, b))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (x, v) => v.ShowOutputPictures(x.skin, x.b), this);
        }

        private void ShowInputPicture(ResourceSkin? skin, double bucket)
        {
            if (SpriteRendererInput is not { } input) return;
            // An empty stock hides the good, unless the factory runs without a warehouse, where
            // the bucket does not matter. A missing skin hides it in both cases.
            var shown = skin is not null && (bucket > 0 || (State?.IsWarehouseDisableInFactory ?? false));
            if (skin is not null)
            {
                input.Sprite = skin.Icon100;
                input.Color = Color.White;
            }
            input.GameObject.SetActiveOptimized(shown);
        }

        private void ShowOutputPictures(ResourceSkin? skin, double bucket)
        {
            if (SpriteRendererProcess is { } process)
            {
                if (skin is not null)
                {
                    // A skin without a process icon falls back to its plain one. The machine's
                    // picture needs only the skin, while the chute's also needs goods: with a
                    // bucket of 0 the machine shows the product and the chute stays empty.
                    process.Sprite = skin.IconProcess ?? skin.Icon100;
                    process.Color = Color.White;
                }
                process.GameObject.SetActiveOptimized(skin is not null);
            }
            if (SpriteRendererProduct is { } product)
            {
                if (skin is not null)
                {
                    product.Sprite = skin.Icon100;
                    product.Color = Color.White;
                }
                product.GameObject.SetActiveOptimized(skin is not null && bucket > 0);
            }
        }

        /// <summary>The goods of one cycle: the input flying from the stock to the worker and the product from the worker
        /// to the chute, one picture every half second for the cycle's length.</summary>
        public void Dooper(double Time)
        {
            var controller = DooperController;
            var worker = TransformDooperWorkerReference;
            // Each check comes before the count goes up, so a cycle that starts nothing takes no
            // slot. With two input streams flying, a third cycle runs without pictures.
            if (DooperCount >= MaxDooperCount || controller.IsMissing() || !controller!.GameObject.ActiveInHierarchy || worker is null) return;
            if (State?.CurrentResource.CurrentValue is not { } product) return;
            DooperCount++;
            var input = new DooperParameterWithProvider
            {
                Element = product.InputResource as IDooperElementProvider, From = TransformDooperReference, To = worker, Time = Time, IsOverUI = false,
            };
            // The property holds the newest stream only, so the completion compares references
            // before clearing it.
            DooperInputResourceParams = input;
            controller.Dooper(input).OnComplete(() =>
            {
                // A later cycle's stream may have taken the place meanwhile; it stays.
                if (ReferenceEquals(DooperInputResourceParams, input)) DooperInputResourceParams = null;
                // Runs for an overtaken stream too; otherwise its slot would stay taken and later
                // cycles would show no goods.
                DooperCount--;
            });
            var output = new DooperParameterWithProvider
            {
                Element = product as IDooperElementProvider, From = worker, To = TransformDooperMarketReference, Time = Time, IsOverUI = false,
            };
            DooperOutResourceParams = output;
            // The output stream leaves the count alone, because the input stream of the same cycle
            // already stands for the pair.
            controller.Dooper(output).OnComplete(() =>
            {
                if (ReferenceEquals(DooperOutResourceParams, output)) DooperOutResourceParams = null;
            });
        }

        /// <summary>
        /// Reaches the streams the two properties still hold; a property is null once its stream
        /// has completed.
        /// </summary>
        private void CancelDoopers()
        {
            DooperInputResourceParams?.CancelDooper();
            DooperOutResourceParams?.CancelDooper();
        }
    }
}
