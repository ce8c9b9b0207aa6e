using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Skin
{
    /// <summary>
    /// The one way the game loads skins: data assets of the asset system under "Remote/" + family + "/" + name. Each key
    /// is loaded once however many callers hold it; every caller gets its own release handle, and the asset goes back
    /// in the same call that disposes the last one. Also keeps the common skin for the whole run, preloads a factory's
    /// resources and attaches skin sprites to views. Main thread only.
    /// </summary>
    public partial class GameSkinManager : BaseMonoManager
    {
        public const string CommonSkinKey = "Remote/CommonSkin";

        public readonly Dictionary<string, SkinHandle> SpawnedHandles = new(StringComparer.Ordinal);
        private FactorySkinLoader? mFactorySkinLoader;

        protected SerializationManager? SerializationManager;
        protected GameObjectManager? GameObjectManager;
        protected GameStateManager? GameStateManager;
        protected DiContainer? DiContainer;

        public CommonSkin? CommonSkin { get; set; }

        /// <summary>The general popups' templates, one builder per family, given to the common skin when it has none
        /// of its own.</summary>
        public IReadOnlyList<Func<List<Engine.Component>>>? CommonPopups;
        /// <summary>The side-menu button templates, filed in the common skin when its asset has none.</summary>
        public Func<List<Tarnwicks.Skin.Entity.BaseSideMenuController>>? CommonSideMenuButtons;

        /// <summary>Gives the common skin the shop's built-in section and item views where it has none of its own.</summary>
        public Action<CommonSkin>? CommonShopSkins;

        [Inject]
        public void Construct(SerializationManager serializationManager, GameObjectManager gameObjectManager, GameStateManager gameStateManager, DiContainer diContainer)
        {
            SerializationManager = serializationManager;
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            DiContainer = diContainer;
        }

        public FactorySkinLoader FactorySkinLoader => mFactorySkinLoader ??= SerializationManager is { } s
            ? s.Create(() => new FactorySkinLoader())
            : InjectHere(new FactorySkinLoader());

        private T InjectHere<T>(T o) where T : class
        {
            DiContainer?.Inject(o);
            return o;
        }

        /// <summary>The key object of a text key, with every square bracket removed.</summary>
        public static AssetReference CreateAssetReference(string Key) => new((Key ?? string.Empty).Replace("[", "").Replace("]", ""));

        public Task<(IDisposable Handle, T Skin)> LoadSkinAsync<T>(string Key) => LoadSkinAsync<T>(CreateAssetReference(Key));

        /// <summary>Loads the key's asset (or joins the load in flight) and gives a fresh release handle with it. A load
        /// that fails gives its handles back at once, so the key is tried again by the next call.</summary>
        public async Task<(IDisposable Handle, T Skin)> LoadSkinAsync<T>(AssetReference Key)
        {
            var key = Key.RuntimeKey;
            SkinHandle<T> handle;
            if (SpawnedHandles.TryGetValue(key, out var existing) && !existing.HasFailed)
            {
                handle = existing as SkinHandle<T>
                    ?? throw new InvalidCastException($"The skin '{key}' is loaded as another asset type than {typeof(T).Name}.");
            }
            else
            {
                if (existing is not null) DropEntry(key, existing);
                handle = new SkinHandle<T>(AssetSystem.Current.LoadAssetAsync<T>(Key));
                SpawnedHandles[key] = handle;
            }
            var response = new SkinResponse(Key, handle, UnloadSkin);
            handle.SpawnedHandle.Add(response);
            T asset;
            try
            {
                asset = await handle.PrimaryHandle;
            }
            catch (Exception e)
            {
                if (!handle.FailureLogged)
                {
                    handle.FailureLogged = true;
                    Debugger.LogError("GameSkinManager", "LoadSkinAsync:Failed", key, typeof(T).Name, e.Message);
                }
                response.Dispose();
                throw;
            }
            return (response, asset);
        }

        private void DropEntry(string key, SkinHandle entry)
        {
            SpawnedHandles.Remove(key);
            entry.SpawnedHandle.Clear();
            entry.Release();
        }

        /// <summary>The disposal handler of a release handle.</summary>
        public void UnloadSkin(AssetReference Key, SkinHandle Handle, SkinResponse Element)
        {
            var key = Key.RuntimeKey;
            if (!SpawnedHandles.TryGetValue(key, out var entry)) return;
            // A handle of an entry that was dropped (its load failed) has nothing left to give back.
            if (!entry.SpawnedHandle.Remove(Element) || entry.SpawnedHandle.Count >= 1) return;
            entry.Release();
            SpawnedHandles.Remove(key);
        }

        /// <summary>Loads the common skin once; it stays loaded for the whole run. A load in flight is joined; a load
        /// made ahead that failed fails its first caller, and the next call loads again.</summary>
        public Task LoadCommonSkin()
        {
            if (CommonSkin is not null) return Task.CompletedTask;
            if (mCommonSkinLoad is { } load && (!load.IsCompleted || mCommonSkinAheadUnseen))
            {
                // Somebody waits for it now: what is left is built at once.
                mCommonSkinAheadUnseen = false;
                mCommonSkinAwaited = true;
                return load;
            }
            return mCommonSkinLoad = LoadCommonSkinInternal(ahead: false);
        }

        /// <summary>Starts the common skin's load while the boot waits for its configuration, which it does not need:
        /// after the boot screen's first frame, its popup templates built one family at a time in the frames' spare
        /// time, so the boot screen keeps its pace. The boot's skin step then finds it loaded (or joins it).</summary>
        public void LoadCommonSkinAhead()
        {
            if (CommonSkin is not null || mCommonSkinLoad is not null) return;
            mCommonSkinAheadUnseen = true;
            mCommonSkinLoad = LoadCommonSkinInternal(ahead: true);
        }

        private Task? mCommonSkinLoad;
        private bool mCommonSkinAheadUnseen;
        private bool mCommonSkinAwaited;

        private async Task LoadCommonSkinInternal(bool ahead)
        {
            if (ahead)
            {
                await Wait.EndOfFrame();
                await Task.Yield();
            }
            var (_, skin) = await LoadSkinAsync<CommonSkin>(CommonSkinKey);
            if (skin.Popups is null && CommonPopups is { } families)
            {
                var popups = new List<Engine.Component>();
                foreach (var family in families)
                {
                    if (ahead && !mCommonSkinAwaited) await Task.Yield();
                    popups.AddRange(family());
                }
                skin.Popups = popups;
            }
            if (skin.SideMenuButtonSkin is null && CommonSideMenuButtons is not null) skin.SideMenuButtonSkin = CommonSideMenuButtons().ToArray();
            if (ahead && !mCommonSkinAwaited) await Task.Yield();
            CommonShopSkins?.Invoke(skin);
            CommonSkin = skin;
        }

        /// <summary>Lets the engine drop what nothing holds, then collects garbage: a full collection, made in the
        /// background so the frames and the boot go on meanwhile (a blocking one stopped every thread for about a
        /// tenth of a second right before the factory floor's first frame).</summary>
        public static async Task UnloadUnusedAssets()
        {
            if (GameEngine.Current is { } engine) await AssetSystem.For(engine).UnloadUnusedAssetsAsync();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        }

        // ---- typed loaders ----

        public Task<(IDisposable Handle, PrivacyBannerSkin Skin)> LoadPrivacyPopupBannerSkinPreset(string Name) => LoadSkinAsync<PrivacyBannerSkin>("Remote/PrivacyPolicy/Banner/" + Name);
        public Task<(IDisposable Handle, PuzzleBackgroundSkin Skin)> LoadPuzzleBackgroundSkin(string SkinName) => LoadSkinAsync<PuzzleBackgroundSkin>("Remote/PuzzleBackgroundsSkin/" + SkinName);
        public Task<(IDisposable Handle, TokenSkin Skin)> LoadTokenSkin(string SkinName) => LoadSkinAsync<TokenSkin>("Remote/TokenSkin/" + SkinName);
        public Task<(IDisposable Handle, TokenBannerSkin Skin)> LoadTokenLargeIcon(string SkinName) => LoadSkinAsync<TokenBannerSkin>("Remote/TokenBannerSkin/" + SkinName);
        public Task<(IDisposable Handle, BundleSkin Skin)> LoadBundleSkin(string SkinName) => LoadSkinAsync<BundleSkin>("Remote/BundleSkin/" + SkinName);
        public Task<(IDisposable Handle, ResourceSkin Skin)> LoadResourceSkin(string SkinName) => LoadSkinAsync<ResourceSkin>("Remote/ResourceSkin/" + SkinName);
        public Task<(IDisposable Handle, ResourceBannerSkin Skin)> LoadResourceBannerSkin(string SkinName) => LoadSkinAsync<ResourceBannerSkin>("Remote/ResourceBannerSkin/" + SkinName);
        public Task<(IDisposable Handle, InventorySkin Skin)> LoadInventorySkin(string SkinName) => LoadSkinAsync<InventorySkin>("Remote/InventorySkin/" + SkinName);
        public Task<(IDisposable Handle, MedalSkin Skin)> LoadMedalSkin(string SkinName) => LoadSkinAsync<MedalSkin>("Remote/MedalSkin/" + SkinName);
        public Task<(IDisposable Handle, CardSkin Skin)> LoadCardSkin(string SkinName) => LoadSkinAsync<CardSkin>("Remote/CardSkin/" + SkinName);
        public Task<(IDisposable Handle, CardBannerSkin Skin)> LoadCardLargeIcon(string SkinName) => LoadSkinAsync<CardBannerSkin>("Remote/CardBannerSkin/" + SkinName);
        public Task<(IDisposable Handle, BoostSkin Skin)> LoadBoostSkin(string SkinName) => LoadSkinAsync<BoostSkin>("Remote/BoostSkin/" + SkinName);
        public Task<(IDisposable Handle, BoostBannerSkin Skin)> LoadBoostBannerSkin(string SkinName) => LoadSkinAsync<BoostBannerSkin>("Remote/BoostBannerSkin/" + SkinName);
        public Task<(IDisposable Handle, BriefcaseSkin Skin)> LoadBriefcaseSkin(string SkinName) => LoadSkinAsync<BriefcaseSkin>("Remote/BriefcaseSkin/" + SkinName);
        public Task<(IDisposable Handle, GoalSkin Skin)> LoadGoalSkin(string SkinName) => LoadSkinAsync<GoalSkin>("Remote/GoalSkin/" + SkinName);
        public Task<(IDisposable Handle, RewardSkin Skin)> LoadRewardSkin(string SkinName) => LoadSkinAsync<RewardSkin>("Remote/RewardSkin/" + SkinName);

        /// <summary>The season's scenery, or the factory's default scenery when the season names none.</summary>
        public Task<(IDisposable Handle, SeasonSkin Skin)> LoadSeasonSkin(FactorySetting Factory, SeasonSkinSetting? Season) =>
            LoadSkinAsync<SeasonSkin>(string.IsNullOrEmpty(Season?.SkinName)
                ? "Remote/" + Factory.SkinKey + "/Season/Default"
                : "Remote/" + Factory.SkinKey + "/Season/" + Season!.SkinName);

        // ---- key builders ----

        public string GetGameSkinKey(FactorySetting Factory) => "Remote/" + Factory.SkinKey + "/GameSkin";
        public string GetIntroStoryKey() => "Remote/3PanStoryComponent";
        public string GetIntroStoryKey(string SkinName) => "Remote/IntroStory/" + SkinName;
        public static string GetInventoryAnimationSkin(string SkinName) => "Remote/InventoryAnimationSkin/" + SkinName;
        public string GetPopupKey<T>() => "Remote/Popup/" + typeof(T).Name;
        public string GetPopupKey<T>(EventSetting EventSetting) => "Remote/" + EventSetting.SkinName + "/Popup/" + typeof(T).Name;
    }
}
