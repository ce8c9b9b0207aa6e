using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>A side-menu button's view; its template is filed by name in the common skin. Taps go to the action the
    /// side menu gave it, its content showing or hiding re-lays the menu out, and its badge follows its news.</summary>
    public abstract class BaseSideMenuController : Behaviour, ISkin
    {
        [Engine.UI.SerializeField] private string _skinName = string.Empty;
        public string SkinName { get => _skinName; set => _skinName = value; }

        [Engine.UI.SerializeField] public Tarnwicks.UI.UIButtonRenderer? ButtonElement;
        [Engine.UI.SerializeField] public GameObject? Container;
        [Engine.UI.SerializeField] public GameObject? ContainerNotification;

        public Action? RefreshLayoutCallBack;
        public Action? ButtonCallBack;

        private ReadOnlyReactiveProperty<bool>? mIsNotifiable;
        public ReadOnlyReactiveProperty<bool> IsNotifiable => mIsNotifiable ??= GetIsNotifiable();

        public abstract ReadOnlyReactiveProperty<bool> GetIsNotifiable();

        // A button whose content hides takes no room in the menu.
        private void ContentChanged()
        {
            UpdateRoom();
            RefreshLayoutCallBack?.Invoke();
        }

        private void UpdateRoom()
        {
            if (GetComponent<LayoutElement>() is { } element) element.IgnoreLayout = Container is not { ActiveSelf: true };
        }

        protected override void OnEnable()
        {
            ButtonElement?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, self) => self.ButtonCallBack?.Invoke(), this);
            if (Container is { } content)
                (content.GetComponent<ActiveStateWatch>() ?? content.AddComponent<ActiveStateWatch>()).Changed = ContentChanged;
            IsNotifiable.SubscribeWithStateUntilDisableOrDestroy(this, static (on, self) => self.ContainerNotification.SetActiveOptimized(on), this);
            UpdateRoom();
        }
    }

    /// <summary>Tells its owner each time its object is shown or hidden.</summary>
    public sealed class ActiveStateWatch : Behaviour
    {
        public Action? Changed;
        protected override void OnEnable() => Changed?.Invoke();
        protected override void OnDisable() => Changed?.Invoke();
    }
}
