/*
 * Shows an optional title and description and holds the caller's callback until the popup stops
 * being visible: Show stores it, the button leads to Hide, and Hide reaches Called at once or
 * through a wait on IsVisible.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.UI;

namespace Tarnwicks.Story
{
    /// <summary>The titles around a story: before it, after a scene and after it. It calls back once it is closed.</summary>
    public class StoryIntroPopup : BaseDefaultPopup
    {
        [SerializeField] public GameObject[] ContainerTitle = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerDescription = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextTitle = Array.Empty<LocalizedText>();
        [SerializeField] public LocalizedText[] TextDescription = Array.Empty<LocalizedText>();
        [SerializeField] public UIButtonRenderer? ButtonHide;

        public Action? CallBack { get; private set; }

        public void Show(ContentText? Title, ContentText? Description, Action? CallBack)
        {
            // A null text is not written, so the labels keep their earlier text; the containers
            // are hidden instead.
            if (Title is not null) TextTitle.SetLocalText(Title);
            if (Description is not null) TextDescription.SetLocalText(Description);
            foreach (var container in ContainerTitle) container.SetActiveOptimized(Title is not null);
            foreach (var container in ContainerDescription) container.SetActiveOptimized(Description is not null);
            // Replaces a callback still waiting from an earlier Show without running it.
            this.CallBack = CallBack;
            ShowInternal();
        }

        protected override void OnActivate() =>
            ButtonHide?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy(this, static (_, p) => p.Hide(), this);

        /// <summary>Hides the popup, then calls back once (after it is really gone when another popup covers it).</summary>
        public override void Hide()
        {
            if (!IsVisible.Value) return;
            base.Hide();
            if (!IsVisible.Value) Called();
            else IsVisible.Where(static v => !v).Take(1).Subscribe(this, static (_, p) => p.Called());
        }

        private void Called()
        {
            // The field is emptied before the call, so a callback that calls Show again keeps the
            // new one it stores there. Two Hide calls on a covered popup leave two waits; the
            // second finds null and does nothing.
            var callback = CallBack;
            CallBack = null;
            callback?.Invoke();
        }
    }
}
