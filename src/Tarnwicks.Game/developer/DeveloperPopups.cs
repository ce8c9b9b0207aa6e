/*
 * Holds two developer popups and the cheat menu methods that use them or fill the story sub-panel.
 * One popup shows a report as marked-up text, the other picks a forced leaderboard rank and writes
 * it to GamePrefs through a listener on its picker. Both follow the same path: Show leads to
 * ShowInternal, and OnActivate wires the controls with subscriptions that end on disable or
 * destroy. The menu part opens the rank popup after hiding itself. It also turns the configured
 * stories into chapter groups, each filling one pooled container.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Shows one long report text of the developer panel.</summary>
    public class UserStatusPopup : BaseDefaultPopup
    {
        [SerializeField] public Text? StatusText;
        [SerializeField] public UIButtonRenderer? ButtonClose;

        /// <summary>
        /// Searched once, at the first read, and then kept. Inactive children are included, but a
        /// layout group added after that read is not in the array.
        /// </summary>
        private LayoutGroup[]? mLayoutGroup;
        public LayoutGroup[] LayoutGroup => mLayoutGroup ??= GameObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true);

        public void Show(string Text)
        {
            // The colour names are matched exactly and by case, so a tag such as "<color=blue>"
            // passes through unchanged.
            StatusText.SetLocalText(ToTextMarkup(Text));
            ShowInternal();
        }

        /// <summary>Reports name their colours ("green", "red"); the text view reads colours as hex.</summary>
        public static string ToTextMarkup(string text) => text
            .Replace("<color=green>", "<color=#2E9E44>", StringComparison.Ordinal)
            .Replace("<color=red>", "<color=#D93A3F>", StringComparison.Ordinal);

        protected override void OnActivate()
        {
            ButtonClose?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => Hide(), this);
            LayoutGroup.RefreshLayout();
        }
    }

    /// <summary>Chooses a leaderboard rank to force (1st to 200th), or "Default" for none; kept on the device.</summary>
    public class SetUserRankPopup : BaseDefaultPopup
    {
        public const int RankCount = 200;
        public const string DefaultOption = "Default";

        [SerializeField] public ValuePicker? DropDownRanks;
        [SerializeField] public UIButtonRenderer? ButtonRemoveUserRank;

        private GamePrefs? GamePrefs;

        [Inject]
        public void Construct(GamePrefs gamePrefs) => GamePrefs = gamePrefs;

        public void Show() => ShowInternal();

        /// <summary>
        /// The position in this list is the rank itself: index 0 is "Default", index 1 the first
        /// rank and index 200 the last, 201 options in total. The popup stores the bare index, so
        /// an option put in front or left out would shift the meaning of stored values.
        /// </summary>
        public static IEnumerable<string> RankOptions()
        {
            yield return DefaultOption;
            for (var n = 1; n <= RankCount; n++) yield return n.ToNumberSuffixString();
        }

        protected override void OnActivate()
        {
            if (DropDownRanks is not { } list) return;
            list.SetOptions(RankOptions());
            // No prefs and no forced rank both read as 0. A stored value outside 0 to 200, say
            // 250, selects "Default" in the picker.
            var stored = GamePrefs?.OverrideRank ?? 0;
            // Read before listening, so opening does not write the value back.
            list.Value = stored is >= 0 and <= RankCount ? stored : 0;
            list.OnValueChanged.SubscribeUntilDisableOrDestroy(index => { if (GamePrefs is { } p) p.OverrideRank = index; }, this);
            // Only moves the picker to index 0; writing that to the prefs is left to the listener
            // above.
            ButtonRemoveUserRank?.OnClickAsObservable().SubscribeUntilDisableOrDestroy(_ => list.Value = 0, this);
        }
    }
}

namespace Tarnwicks.Scenes.Game.CheatMenu
{
    using Tarnwicks.Scenes.Game.Popups;

    public partial class CheatMenuController
    {
        public void SetUserRank()
        {
            Hide();
            var popup = PopupManager?.GetPopup<SetUserRankPopup>();
            if (popup is null) NotAvailable("Set Rank", "the set-rank popup");
            else popup.Show();
        }

        /// <summary>Groups of the story sub-panel, one per run of equal chapter numbers, in chapter order.</summary>
        public static List<(int Chapter, List<Tarnwicks.Config.Entity.Tutorial.StorySetting> Stories)> GroupStories(
            IEnumerable<Tarnwicks.Config.Entity.Tutorial.StorySetting?> stories)
        {
            var groups = new List<(int, List<Tarnwicks.Config.Entity.Tutorial.StorySetting>)>();
            // OrderBy is stable: equal chapters keep their configuration order.
            foreach (var story in stories.Where(static s => s is not null).OrderBy(static s => s!.SeasonNumber))
            {
                // The input is sorted, so comparing with the last group is enough to get one group
                // per chapter. Stories A, B, C of chapters 2, 1, 2 give (1: B) and (2: A, C).
                if (groups.Count == 0 || groups[^1].Item1 != story!.SeasonNumber) groups.Add((story!.SeasonNumber, new()));
                groups[^1].Item2.Add(story);
            }
            return groups;
        }

        private void BuildStoryButtons()
        {
            var pool = StoryButtonContainerPooler;
            if (pool is null) return;
            var stage = GameScene?.StageComponent;
            // A missing configuration counts as no stories, which shows the empty notice and rents
            // nothing.
            var groups = GroupStories(FactorySetting.Value?.Story ?? Array.Empty<Tarnwicks.Config.Entity.Tutorial.StorySetting>());
            ContainerNoStories.SetActiveOptimized(groups.Count == 0);
            foreach (var (chapter, stories) in groups)
                pool.Rent(initialize: (group, _) =>
                {
                    // The group is set up with its chapter before any button is added to it.
                    group.Setup(SerializationManager, this, stage, chapter);
                    foreach (var story in stories) group.AddButton(story);
                });
        }
    }
}
