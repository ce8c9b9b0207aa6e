/*
 * Tests the popup that lists the checkpoint rewards of a truck course, and the season panel button
 * that opens it. The constructor gives g1 a truck reward, writes two courses into the factory, and
 * binds a PopupManager before the popup is created, so that injection can resolve it. Most tests
 * call Show with the factory and inspect the visible rows; the last one builds a HUD panel and
 * reaches the popup by a click. Created game objects are collected in a list and destroyed before
 * the fixture.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Goals
{
    /// <summary>The goal fixture whose first goal pays a truck run, with one course for a later season and one for the
    /// first, whose checkpoints are numbered 1, 2 and 4.</summary>
    public sealed class GoldenGoalInfoPopupTests : IDisposable
    {
        private readonly GoalFixture _f;
        private readonly PopupManager _popups;
        private readonly GoldenGoalInfoPopup _popup;
        private readonly List<GameObject> _made = new();

        public GoldenGoalInfoPopupTests()
        {
            _f = new GoalFixture(edit: root =>
            {
                var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
                factory["season"]![0]!["goals"]![0]!["reward"] = new JObject { ["$type"] = "Truck_Game_Reward" };
                // The first two arguments are fromSeason and toSeason, the rest checkpoint
                // numbers. The game is in season 1, so the course that starts at 5 does not apply
                // and the one from 1 to 2, with checkpoints 1, 2 and 4, does.
                factory["truckGameSettings"] = new JArray(Course(5, 0, 1, 2), Course(1, 2, 1, 2, 4));
            });
            _popups = new GameObject("Popups").AddComponent<PopupManager>();
            _made.Add(_popups.GameObject);
            _f.P.H.Container.Inject(_popups);
            // The binding has to come before the popup is instantiated below, because that step
            // injects it from this container.
            _f.P.H.Container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
            var go = Instantiate(SeasonPanelTemplates.GoldenGoalInfo);
            _popup = go.GetComponent<GoldenGoalInfoPopup>()!;
            // Puts this instance in the manager's default cache, so the tap test can check that
            // this very popup opened.
            _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_popup);
        }

        /// <summary>
        /// Each reward is 100 coins times the checkpoint number, so checkpoint 4 pays 400 and a row
        /// matched to the wrong reward is noticed.
        /// </summary>
        private static JObject Course(int from, int to, params int[] checkpoints) => new()
        {
            ["fromSeason"] = from,
            ["toSeason"] = to,
            ["truckGameCheckpointSetting"] = new JArray(checkpoints.Select(i => new JObject
            {
                ["index"] = i,
                ["reward"] = new JObject { ["$type"] = "Fixed_Inventory_Reward", ["i"] = new JObject { ["$ref"] = "coins" }, ["minAmount"] = 100 * i },
            })),
        };

        private GameObject Instantiate(ViewTemplate template)
        {
            var go = template.Instantiate();
            // Recorded before injection, so Dispose still destroys the object if injecting it
            // throws.
            _made.Add(go);
            foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
            _f.P.H.Container.InjectGameObject(go);
            return go;
        }

        public void Dispose()
        {
            foreach (var go in _made) EngineObject.Destroy(go);
            _f.Dispose();
        }

        /// <summary>
        /// Rows that exist but are hidden do not count, which leaves what a player would see.
        /// </summary>
        private GoldenGoalInfoRewardPreset[] Rows() =>
            _popup.GetComponentsInChildren<GoldenGoalInfoRewardPreset>().Where(r => r.GameObject.ActiveInHierarchy).ToArray();

        [Fact]
        public void The_template_sets_every_reference()
        {
            var catalogue = new AssetCatalogue();
            catalogue.Register(SeasonPanelTemplates.GoldenGoalInfo);
            // The template leaves these two managers unset, so their messages are filtered out.
            // Any other message fails the test and is printed.
            var problems = TemplateValidator.Validate(catalogue)
                .Where(p => !p.EndsWith("SoundsManager is not set") && !p.EndsWith("SceneManager is not set")).ToList();
            Assert.True(problems.Count == 0, string.Join("; ", problems));
        }

        [Fact]
        public void Every_showing_lists_the_checkpoints_of_the_season_s_course_by_their_own_numbers()
        {
            // States the precondition: the expected rows below belong to the course that covers
            // season 1.
            Assert.Equal(1, _f.P.State.SeasonState!.Index);
            // Showing and hiding the same popup six times exposes rows that pile up, go missing or
            // change order on reuse.
            for (var i = 0; i < 6; i++)
            {
                _popup.Show(_f.P.Factory);
                var rows = Rows();
                Assert.Equal(new[] { 1, 2, 4 }, rows.Select(r => r.Checkpoint));
                Assert.Equal(new double[] { 100, 200, 400 }, rows.Select(r => r.RewardSetting!.GetRewardAmount()));
                // The third row must read 4, not 3, which proves that the label uses the
                // checkpoint's own number and not its position.
                Assert.Equal("4", rows[2].TextCheckpoint!.GetLocalizedTextComponent()!.Parameters!["number"]?.ToString());
                _popup.Hide();
            }
        }

        [Fact]
        public void Without_a_course_for_the_season_the_popup_lists_nothing()
        {
            // With this start moved to 3 and the other course starting at 5, neither covers season
            // 1.
            _f.P.Factory.TruckGameSetting[1].FromSeason = 3;
            _popup.Show(_f.P.Factory);
            Assert.Null(_popup.ShownLayout);
            Assert.Empty(Rows());
        }

        [Fact]
        public void Only_the_truck_goal_s_row_offers_the_info_and_its_tap_opens_the_popup()
        {
            // The HUD is created inactive so that Setup can supply the state first; the component
            // lookup must therefore include inactive objects.
            var hud = Instantiate(new ViewTemplate("Test/SeasonPanel", b =>
            {
                var root = b.Root("HUD").Stretch();
                SeasonPanelTemplates.BuildHudPanel(b, root, 32);
                return root;
            }, activeOnInstantiate: false));
            var panel = hud.GetComponentInChildren<SeasonComponent>(includeInactive: true)!;
            panel.Setup(null, _f.P.State);
            hud.SetActive(true);
            panel.ToggleGoalList();
            _f.P.H.Scope.Frames(2);

            var rows = panel.ContainerGoals!.GetComponentsInChildren<GoalComponent>().ToDictionary(r => r.GoalState.CurrentValue!.GoalSetting!.ID);
            Assert.IsType<Tarnwicks.Config.Entity.Rewards.Truck_Game_Reward>(_f.Goal("g1").Reward);
            Assert.True(rows["g1"].ButtonGoldenGoalInfo.Single().GameObject.ActiveSelf, "self");
            // ActiveSelf covers only the button's own flag, while this also requires all its
            // parents to be active.
            Assert.True(rows["g1"].ButtonGoldenGoalInfo.Single().GameObject.ActiveInHierarchy);
            Assert.False(rows["g2"].ButtonGoldenGoalInfo.Single().GameObject.ActiveSelf);

            // Pooled rows are injected by the game scene, which this fixture has not.
            _f.P.H.Container.Inject(rows["g1"]);
            rows["g1"].ButtonGoldenGoalInfo.Single().Click();
            Assert.True(_popup.IsVisible.Value);
            Assert.Same(_f.P.Factory, _popup.FactorySetting);
            // Three rows match checkpoints 1, 2 and 4, so the tap opened the popup with the right
            // course.
            Assert.Equal(3, Rows().Length);
        }
    }
}
