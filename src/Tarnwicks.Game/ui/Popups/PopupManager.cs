using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Reactive;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin;
using Tarnwicks.Utils;

namespace Tarnwicks.UI;

/// <summary>
/// The game scene's popups: one cache of instances per context (the default factory's skin, or an event factory's),
/// the stack of shown popups with its top, the show and its revert (parenting, activation, the interface mode) and
/// the back key. Popups from their own remote asset are made fresh for each show and never cached.
/// </summary>
public class PopupManager : BaseMonoManager
{
    public const string DefaultCacheContextID = "DefaultCache";
    public const string RemotePopupPrefix = "Remote/Popup/";
    private const string LogTag = nameof(PopupManager);

    private ExecutionLock<IGameInterface>? mOverrideDefaultPopupInterfaceLock;
    private ExecutionLock<PopupSorting>? mOverrideSortingLock;
    private readonly ReactiveCollection<BasePopup> mActivePopups = new();
    private ReactiveProperty<BasePopup?>? mActivePopup;

    public readonly Dictionary<string, List<BasePopup>> CachedPopups = new(StringComparer.Ordinal) { [DefaultCacheContextID] = new List<BasePopup>() };

    /// <summary>The parent of every popup instance.</summary>
    [SerializeField] public Transform? Container;

    public GameInterfaceController? GameInterfaceController { get; private set; }
    public GameObjectManager? GameObjectManager { get; private set; }
    public GameStateManager? GameStateManager { get; private set; }
    public GameSkinManager? GameSkinManager { get; private set; }
    public GameScene? GameScene { get; private set; }

    [Inject]
    public void Construct(GameInterfaceController gameInterfaceController, GameObjectManager gameObjectManager,
        GameStateManager gameStateManager, GameSkinManager gameSkinManager, GameScene gameScene)
    {
        GameInterfaceController = gameInterfaceController;
        GameObjectManager = gameObjectManager;
        GameStateManager = gameStateManager;
        GameSkinManager = gameSkinManager;
        GameScene = gameScene;
    }

    /// <summary>While held, popups switch to its newest holder's mode instead of the popup mode.</summary>
    public ExecutionLock<IGameInterface> OverrideDefaultPopupInterfaceLock => mOverrideDefaultPopupInterfaceLock ??= new ExecutionLock<IGameInterface>();

    /// <summary>While held, a popup shown with no popup beneath it sorts above its newest holder.</summary>
    public ExecutionLock<PopupSorting> OverrideSortingLock => mOverrideSortingLock ??= new ExecutionLock<PopupSorting>();

    /// <summary>The shown popups, bottom first.</summary>
    public IReadOnlyList<BasePopup> ActivePopups => mActivePopups;

    /// <summary>The top of the stack, none when empty; reports changes only.</summary>
    public ReadOnlyReactiveProperty<BasePopup?> ActivePopup => mActivePopup ??= new ReactiveProperty<BasePopup?>(Top());

    private BasePopup? Top() => mActivePopups.Count < 1 ? null : mActivePopups[^1];

    private void RefreshTop()
    {
        if (mActivePopup is { IsDisposed: false }) mActivePopup.Value = Top();
    }

    public T? GetPopup<T>() where T : BasePopup => GetPopup<T>(null);

    /// <summary>The cached instance of exactly T (the event's context first), else a new one from the event
    /// factory's skin (only while that factory is played) or the default factory's, cached in that context.</summary>
    public T? GetPopup<T>(EventSetting? Event) where T : BasePopup
    {
        var eventFactory = Event?.FactorySetting;
        if (eventFactory is not null && Find<T>(eventFactory.ID) is { } inEvent) return inEvent;
        if (Find<T>(DefaultCacheContextID) is { } cached) return cached;

        string context = DefaultCacheContextID;
        T? candidate = null;
        if (eventFactory is not null && ReferenceEquals(GameStateManager?.UserFactory.Value.Factory, eventFactory) && SkinOf(eventFactory) is { } eventSkin)
        {
            context = eventFactory.ID;
            candidate = eventSkin.GetPopup<T>();
        }
        if (candidate is null)
        {
            context = DefaultCacheContextID;
            candidate = SkinOf(GameStateManager?.DefaultFactory)?.GetPopup<T>();
        }
        if (candidate is null) return null;
        if (!candidate.IsTemplate) return candidate;

        var instance = Instantiate(candidate);
        if (instance is null) return null;
        if (!CachedPopups.TryGetValue(context, out var list)) CachedPopups[context] = list = new List<BasePopup>();
        list.Add(instance);
        return instance;
    }

    private T? Find<T>(string context) where T : BasePopup
    {
        if (!CachedPopups.TryGetValue(context, out var list)) CachedPopups[context] = list = new List<BasePopup>();
        foreach (var popup in list)
            if (popup.GetType() == typeof(T) && !popup.IsMissing()) return (T)popup;
        return null;
    }

    private Skin.Entity.FactorySkin? SkinOf(FactorySetting? factory)
    {
        if (factory is null || GameSkinManager is null) return null;
        try { return GameSkinManager.FactorySkinLoader.GetFactorySkin(factory.SkinKey); }
        catch (KeyNotFoundException) { return null; }
    }

    private T? Instantiate<T>(T template) where T : BasePopup
    {
        if (GameScene is { } scene && !scene.IsMissing()) return scene.InstantiatePrefabForComponent<T>(template.GameObject, Container);
        // Outside the game scene (tools, tests) the manager's own container stands in.
        var container = ProjectContext.HasInstance ? ProjectContext.Instance.Container : null;
        return container?.InstantiatePrefabForComponent<T>(new GameObjectTemplate(template.GameObject), Container);
    }

    /// <summary>Shows the popup now and gives the token that reverts the show; used by the popup's show step.</summary>
    public IDisposable ShowPopup<T>(T Popup) where T : BasePopup
    {
        var controller = GameInterfaceController;
        var previous = controller?.Current.CurrentValue;
        var transform = Popup.Transform;
        if (Container is not null && !ReferenceEquals(transform.Parent, Container)) transform.SetParent(Container, worldPositionStays: false);
        Popup.GameObject.SetAsLastSibling();
        Popup.GameObject.SetActive(true);
        if (!mActivePopups.Contains(Popup))
        {
            mActivePopups.Add(Popup);
            RefreshTop();
        }
        if (Popup.CanChangeInterface) controller?.SwitchInterface(Popup.Interface);

        return new DisposableAction(() =>
        {
            if (!Popup.IsMissing()) Popup.GameObject.SetActive(false);
            if (Popup.CanChangeInterface && previous is not null && !controller.IsMissing()) controller!.SwitchInterface(previous);
            if (mActivePopups.Remove(Popup)) RefreshTop();
        });
    }

    /// <summary>The device's back key: hides the top popup through its close button when that is usable. True
    /// whenever a popup is shown, so the key goes no further.</summary>
    public bool OnBackButtonClicked()
    {
        if (ActivePopup.CurrentValue is not { } top) return false;
        var close = top.ButtonCloseRef;
        if (close is { IsActiveAndEnabled: true } && close.Button is { } button && button.GameObject.ActiveInHierarchy && !button.DisableLock.IsLocked)
            close.Popup?.Hide();
        return true;
    }

    public Task ShowPopupAsync<T>(Action<T?> ShowCallBack, AsyncPopupParameters Parameters = default) where T : BasePopup =>
        ShowPopupAsync<T>(null, ShowCallBack, Parameters);

    public Task ShowPopupAsync<T>(EventSetting? Event, Action<T?> ShowCallBack, AsyncPopupParameters Parameters = default) where T : BasePopup =>
        ShowPopupAsync<T>(Event, popup => { ShowCallBack(popup); return Task.CompletedTask; }, Parameters);

    public Task ShowPopupAsync<T>(Func<T?, Task> ShowCallBack, AsyncPopupParameters Parameters = default) where T : BasePopup =>
        ShowPopupAsync<T>(null, ShowCallBack, Parameters);

    /// <summary>Makes a fresh popup from its own asset (destroyed when it hides) and hands it to the callback.</summary>
    public async Task ShowPopupAsync<T>(EventSetting? Event, Func<T?, Task> ShowCallBack, AsyncPopupParameters Parameters = default) where T : BasePopup
    {
        var key = AsyncPopupKey<T>(Event, Parameters);
        T? popup = null;
        if (!string.IsNullOrEmpty(key))
        {
            if (GameObjectManager is null) throw new InvalidOperationException("The popup manager has no asset instantiation.");
            popup = await GameObjectManager.InstantiateAsync<T>(key, new InstantiationParameter(Container, instantiateInWorldSpace: false, destroyOnDisable: true));
            if (popup is null) Debugger.LogWarning(LogTag, "ShowPopupAsync:NoPopup", key);
        }
        await ShowCallBack(popup);
    }

    public static string? AsyncPopupKey<T>(EventSetting? Event, AsyncPopupParameters Parameters)
    {
        if (!string.IsNullOrEmpty(Parameters.OverrideSkinName)) return Parameters.OverrideSkinName;
        if (Event?.FactorySetting is null) return RemotePopupPrefix + typeof(T).Name;
        return "Remote/" + Event.SkinName + "/Popup/" + typeof(T).Name;
    }

    protected override void OnDestroy()
    {
        mActivePopup?.Dispose();
        mActivePopups.Dispose();
    }
}
