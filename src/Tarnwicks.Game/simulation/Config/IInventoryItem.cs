using Tarnwicks.UI;

namespace Tarnwicks.Config.Entity
{
    /// <summary>An inventory the information popup explains: its text and the actions it offers there.</summary>
    public interface IInventoryItem
    {
        ContentText? InformationText { get; }
        ButtonParameter[] GetInformationPopupButtons();
    }
}
