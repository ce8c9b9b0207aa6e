using Tarnwicks.Localization;
using Tarnwicks.Scenes;

namespace Tarnwicks.UI
{
    /// <summary>One action button an item offers in its information popup: an icon key, a caption and what it does.</summary>
    public class ButtonParameter
    {
        public string? IconKey;
        public ContentTextComponent? Caption;
        public Action<GameScene>? CallBack;
        public bool ClosePopupBeforePerformingAction = true;

        public bool HasIcon => !string.IsNullOrEmpty(IconKey);
        public bool HasCaption => !string.IsNullOrEmpty(Caption?.Key);
    }
}
