using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;

namespace Tarnwicks.UI
{
    /// <summary>Makes the links inside a text tappable: a tap on one opens its web address.</summary>
    public class ClickableTMP : Behaviour, IPointerClickHandler
    {
        [SerializeField] public Text? textMessage;

        /// <summary>Where a link's address goes; the platform's browser unless replaced.</summary>
        public Func<string?, bool> OpenURL { get; set; } = PlatformExtensions.OpenURL;

        public void OnPointerClick(in PointerEvent e)
        {
            var id = textMessage?.LinkAt(e.Position);
            if (!string.IsNullOrEmpty(id)) OpenURL(id);
        }
    }
}
