/*
 * Follows a story from its trigger to its last bubble: the controller chooses what goes to the
 * stage and when, the stage plays scenes and speeches, and the views sort characters and page
 * text. StoryFixture supplies a factory with stories of its own, and the stage classes here
 * replace loading, playing or starting as a test needs. Two rules return throughout: a caller is
 * answered once however its story ends, and the locks on stage and game state are free afterwards.
 * Frames and taps are driven by hand, so what a test sees depends on how many it has let pass.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>A stage whose scene and character views are made here instead of loaded.</summary>
public class CodeStage : StageComponent
{
    /// <summary>
    /// Holds the scenes in the order they were made, so a test can also tell which scene was never
    /// asked for.
    /// </summary>
    public readonly List<StorySceneComponent> Scenes = new();

    public override Task<StorySceneComponent?> CreateSceneAsync(string Skin, Transform Container)
    {
        // The scene is built inactive and named after its skin. Its two camera placements stand at
        // -100 and 100, the numbers behind the camera positions the playback test expects. The
        // finished task means that loading itself costs no frame.
        var scene = new ViewTemplate("Scene", b =>
        {
            var root = b.Root(Skin).Stretch().Add<StorySceneComponent>();
            root.Child("Left").Anchor(AnchorPreset.Center, -100, 0, 10, 10).Add<StorySceneCameraPlacement>(p => p.Placement = "Left");
            root.Child("Right").Anchor(AnchorPreset.Center, 100, 0, 10, 10).Add<StorySceneCameraPlacement>(p => p.Placement = "Right");
            return root;
        }, activeOnInstantiate: false).Instantiate(Container).GetComponent<StorySceneComponent>()!;
        Scenes.Add(scene);
        return Task.FromResult<StorySceneComponent?>(scene);
    }

    public override Task<StoryCharacterComponent?> CreateCharacterAsync(string? Skin, Transform Parent) =>
        Task.FromResult<StoryCharacterComponent?>(StoryViewTests.Character(Parent, Skin ?? "Someone"));
}

/// <summary>A stage that only notes what it is asked to play.</summary>
public sealed class RecordingStage : StageComponent
{
    public readonly List<string?> Played = new();

    /// <summary>
    /// Says yes without calling back or taking a lock. To the controller the stage is therefore
    /// free again at once, and the callback of an accepted story stays unanswered.
    /// </summary>
    public override bool Activate(StageActivateParameter Parameter)
    {
        Played.Add(Parameter.SelectedStory?.ID);
        return true;
    }
}

/// <summary>A stage whose start throws for the stories named, after answering the caller when asked to.</summary>
public sealed class BreakingStage : StageComponent
{
    public readonly HashSet<string> Breaks = new();
    public readonly List<string?> Played = new();
    /// <summary>
    /// When set, the callback has already run by the time the exception leaves Activate, so a
    /// controller that answers again on the catch would count twice.
    /// </summary>
    public bool AnswersFirst;

    public override bool Activate(StageActivateParameter Parameter)
    {
        if (Parameter.SelectedStory?.ID is { } id && Breaks.Contains(id))
        {
            if (AnswersFirst) Parameter.OnComplete?.Invoke();
            throw new InvalidOperationException("The stage broke");
        }
        Played.Add(Parameter.SelectedStory?.ID);
        return true;
    }
}

/// <summary>Sounds that throw whenever one is played.</summary>
public sealed class BrokenSounds : Tarnwicks.Core.SoundsManager
{
    public override void PlaySound(string? name) => throw new InvalidOperationException("No sound today");
}

/// <summary>The production factory with a few stories of its own.</summary>
public sealed class StoryFixture : IDisposable
{
    /// <summary>
    /// The order matters: "s-one" and "s-fair" share a trigger, and the first wins when no key is
    /// given. "s-one" alone saves its execution, "s-bare" has no scenes at all, and the last scene
    /// of "s-titled" has no speech. Ids, triggers and texts are repeated in the tests, so a change
    /// here has to be followed there.
    /// </summary>
    public const string Stories = """
    [
      { "$id": "s-one", "trigger": "One", "canSaveStoryExecution": true, "seasonNumber": 1,
        "scene": [ { "skin": "Room",
                     "character": [ { "$id": "c-a", "skin": "A", "p": { "x": 0, "y": 100 }, "expression": "Happy" } ],
                     "speech": [ { "d": "Hello", "cP": "Left" },
                                 { "d": "Bye", "cP": "Right", "expressions": [ { "expression": "Sad", "c": { "$ref": "c-a" } } ] } ] } ] },
      { "$id": "s-fair", "trigger": "One", "storyKey": "fair", "scene": [] },
      { "$id": "s-two", "trigger": "Two", "scene": [ { "skin": "Room", "speech": [ { "d": "Hi" } ] } ] },
      { "$id": "s-bare", "trigger": "Bare" },
      { "$id": "s-scene-end", "trigger": "SceneEnd",
        "scene": [ { "skin": "Room", "speech": [ { "d": "Hi" } ], "endTitle": "Room done" }, { "skin": "Hall", "speech": [ { "d": "More" } ] } ] },
      { "$id": "s-titled", "trigger": "Titled", "title": "Welcome",
        "scene": [ { "skin": "Room", "speech": [ { "d": "Hi" } ] }, { "skin": "Quiet", "speech": [] } ] }
    ]
    """;

    public readonly ProductionHarness P;

    public StoryFixture(string languages = "en,fr")
    {
        // The edit swaps the main factory's whole story list in the config before it is loaded, so
        // none of the built-in stories can answer a trigger.
        P = new ProductionHarness(factoryDefaults: $"\"CanShowStoryOnLanguage\": \"{languages}\"",
            edit: root => root["Setting"]!["factory"]!["main"]!["story"] = JArray.Parse(Stories));
        // The null beside the factory is the event: the fixture starts outside events, and a test
        // that wants one sets the pair again.
        P.H.GameState.UserFactory.Value = (P.Factory, null);
    }

    public StorySetting Story(string id) => P.Factory.Story.Single(s => s.ID == id);

    /// <summary>A popup manager holding the story title popup, for the stage to find.</summary>
    public PopupManager Popups()
    {
        var manager = new GameObject("Popups").AddComponent<PopupManager>();
        P.H.Container.Inject(manager);
        // The manager is bound in the container and also returned, since MakeStage passes it to
        // the stage by hand.
        P.H.Container.Bind<PopupManager>().FromInstance(manager).AsSingle();
        var popup = BuiltInStoryScenes.IntroPopup.Instantiate();
        P.H.Container.InjectGameObject(popup);
        // With the popup in the default cache, the stage finds it at once and the test can reach
        // the same object through GetPopup.
        manager.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup.GetComponent<StoryIntroPopup>()!);
        return manager;
    }

    public T Stage<T>(PopupManager? popups = null) where T : StageComponent, new() => MakeStage<T>(P, popups);

    /// <summary>A stage with its camera and container, on the harness's state.</summary>
    public static T MakeStage<T>(ProductionHarness P, PopupManager? popups = null) where T : StageComponent, new()
    {
        // The stage component is made inside the build callback, which runs during Instantiate, so
        // this local carries it out.
        T? stage = null;
        new ViewTemplate("Stage", b =>
        {
            var root = b.Root("Stage").Stretch().Add<Canvas>().Add<T>(out var s);
            root.Child("Camera", out var camera);
            camera.Stretch();
            camera.Child("Container", out var container);
            container.Stretch();
            // The container hangs under the camera rect, so moving the camera's anchored position
            // shifts the scene in it. Both are set before ConstructPlayback and before the stage
            // is ever activated.
            s.StageCamera = camera.Rect;
            s.Container = container.Rect;
            stage = s;
            return root;
        }, activeOnInstantiate: false).Instantiate(new GameObject("Holder").Transform);
        // Only the game state and the popups are given. The null services are ones that the
        // playback in these tests has to do without.
        stage!.ConstructPlayback(P.H.GameState, null!, null!, null!, null!, popups!, null!, null!, null!);
        return stage;
    }

    public StoryController Controller(StageComponent stage)
    {
        var controller = new GameObject("Stories").AddComponent<StoryController>();
        controller.ConstructStory(P.H.Localization, P.H.GameState, P.H.Analytics, stage, null!);
        return controller;
    }

    public void Frames(int n = 1) => P.H.Scope.Frames(n);

    public void Tap() => Tap(P);

    /// <summary>
    /// A tap is a press and a release with a frame each, so it costs two frames. Without the frame
    /// between them the press would not be seen, and without the one after it the next tap would
    /// not be a new press.
    /// </summary>
    public static void Tap(ProductionHarness P)
    {
        var backend = (HeadlessBackend)P.H.Scope.E.Backend;
        backend.Input.PointerDown = true;
        P.H.Scope.Frames(1);
        backend.Input.PointerDown = false;
        P.H.Scope.Frames(1);
    }

    public void Dispose() => P.Dispose();
}

public sealed class StoryModelTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Letter case counts, so "one" finds nothing. A null or empty key asks for no particular event
    /// and gives the first match, "s-one"; the key "fair" passes that over for "s-fair". "Two" with
    /// a key finds nothing, as its story has none.
    /// </summary>
    [Theory]
    [InlineData("One", null, "s-one")]
    [InlineData("One", "", "s-one")]
    [InlineData("One", "fair", "s-fair")]
    [InlineData("one", null, null)]
    [InlineData("Two", "fair", null)]
    public void A_trigger_finds_the_first_story_with_the_event_key_when_one_is_given(string trigger, string? key, string? expected) =>
        Assert.Equal(expected, _f.P.Factory.Story.GetByTrigger(trigger, key)?.ID);

    [Fact]
    public void Only_stories_that_save_their_execution_keep_the_flag_in_the_factory_state()
    {
        _f.Story("s-one").OnComplete();
        _f.Story("s-two").OnComplete();

        Assert.True(_f.P.State.StoryCompletedState["s-one"].Value);
        // The story without the saving flag gets no entry at all, not a false one, although its
        // own completed flag is set.
        Assert.False(_f.P.State.StoryCompletedState.ContainsKey("s-two"));
        Assert.True(_f.Story("s-two").IsCompleted.Value);
    }
}

public sealed class StoryViewTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A character with the expressions Happy and Sad and a face base shown with either.</summary>
    public static StoryCharacterComponent Character(Transform parent, string name) =>
        new ViewTemplate("Character", b =>
        {
            var root = b.Root(name).Anchor(AnchorPreset.BottomLeft, 0, 0, 100, 100).Add<StoryCharacterComponent>(out var view);
            root.Child("Happy", out var happy);
            root.Child("Sad", out var sad);
            root.Child("Base", out var face);
            // The containers here are the ones SetExpression switches. Tests refer to them by the
            // names Happy and Sad, so child names and keys are kept the same.
            view.Expressions = new[]
            {
                new StoryCharacterComponent.ExpressionData { Key = "Happy", Containers = new[] { happy.GameObject } },
                new StoryCharacterComponent.ExpressionData { Key = "Sad", Containers = new[] { sad.GameObject } },
            };
            // The common part belongs to no single expression: it is shown along with a known one
            // and hidden when none is found.
            view.CommonExpression = new[] { face.GameObject };
            return root;
        }).Instantiate(parent).GetComponent<StoryCharacterComponent>()!;

    private static Tarnwicks.Config.ContentText Text(string value)
    {
        var text = new Tarnwicks.Config.ContentText();
        text.ParseString(value);
        return text;
    }

    /// <summary>
    /// Hidden children are searched too, as a hidden one is often what is asked about. Single
    /// requires the name to occur once in the view, the root included.
    /// </summary>
    private static bool Shown(StoryCharacterComponent view, string name) =>
        view.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.GameObject.Name == name).GameObject.ActiveSelf;

    /// <summary>
    /// The view starts on Happy. An empty or null request leaves Happy showing, "sAD" finds Sad,
    /// and "Angry" hides both faces and the base with them.
    /// </summary>
    [Theory]
    [InlineData("sAD", "Sad", true)]
    [InlineData("", "Happy", true)]
    [InlineData(null, "Happy", true)]
    [InlineData("Angry", null, false)]
    public void An_expression_is_found_in_any_letter_case_and_an_unknown_one_shows_none(string? request, string? shown, bool withBase)
    {
        var view = Character(new GameObject("Scene").Transform, "A");
        view.Setup(new StorySceneCharacter { Expression = "Happy" });

        view.SetExpression(request);

        foreach (var name in new[] { "Happy", "Sad" }) Assert.Equal(name == shown, Shown(view, name));
        Assert.Equal(withBase, Shown(view, "Base"));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void The_cover_routines_wait_their_delay_then_close_or_open(bool cover, float delay)
    {
        var transition = new GameObject("Transition").AddComponent<StoryTransitionController>();
        var routine = cover ? transition.InE(delay) : transition.OutE(delay);

        var steps = 0;
        // The loop goes on without waiting for the time to pass. It shows that a delay is yielded
        // before the trigger fires.
        while (routine.MoveNext())
        {
            Assert.IsType<Tarnwicks.Extension.WaitForSeconds>(routine.Current);
            Assert.Null(transition.LastTrigger);
            steps++;
        }

        // A delay of zero yields nothing and fires on the first MoveNext; 0.5 yields one wait and
        // fires on the second.
        Assert.Equal(delay > 0 ? 1 : 0, steps);
        Assert.Equal(cover ? StoryTransitionController.InTrigger : StoryTransitionController.OutTrigger, transition.LastTrigger);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cover_plays_its_animator_by_the_same_trigger_at_the_story_s_speed(bool cover)
    {
        var transition = new GameObject("Transition").AddComponent<StoryTransitionController>();
        var animator = transition.GameObject.AddComponent<Animator>();
        // Both triggers are declared, so the test can check that the wanted one is set and the
        // other is not.
        animator.Controller = new AnimatorController("Cover")
            .Parameter(StoryTransitionController.InTrigger, AnimatorParameterType.Trigger)
            .Parameter(StoryTransitionController.OutTrigger, AnimatorParameterType.Trigger);
        transition.StoryTransitionAnimator = animator;

        transition.SetAnimationSpeed(2.5f);
        if (cover) transition.In(0);
        else transition.Out(0);

        Assert.Equal(2.5f, animator.Speed);
        Assert.Equal(cover, animator.IsTriggerSet(StoryTransitionController.InTrigger));
        Assert.Equal(!cover, animator.IsTriggerSet(StoryTransitionController.OutTrigger));
    }

    /// <summary>
    /// The order is the renderer's own less a hundred times the height. With an own order of 5, a
    /// height of -1.5 gives 5 + 150 = 155, and 2.004 gives 5 - 200 = -195 once rounded.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 155)]
    [InlineData(2.004f, -195)]
    public void A_world_character_s_renderers_sort_by_the_height_it_stands_at_without_piling_up(float y, int order)
    {
        var view = new GameObject("Character").AddComponent<StoryCharacterComponent>();
        var shown = new GameObject("Body").AddComponent<SpriteRenderer>();
        shown.SortingOrder = 5;
        shown.Transform.SetParent(view.Transform, false);
        // The hat is inactive, yet it must be found and sorted too, or it would be drawn at the
        // wrong depth when it is switched on.
        var hidden = new GameObject("Hat", null, active: false).AddComponent<SpriteRenderer>();
        hidden.SortingOrder = 5;
        hidden.Transform.SetParent(view.Transform, false);
        var entry = new StorySceneCharacter();
        entry.Position.y = y;

        view.Setup(entry);
        // The second Setup has to start from the recorded order of 5. Working from the shifted
        // value, the first case would end at 305.
        view.Setup(entry);

        Assert.Equal(2, view.Renderers.Length);
        // The recorded entries keep the order the renderers had before any shift, which is what
        // makes a repeated Setup come out the same.
        Assert.All(view.Renderers, r => Assert.Equal(5, r.SortingOrder));
        Assert.Equal((order, order), (shown.SortingOrder, hidden.SortingOrder));
        Assert.Same(view, entry.AssignedComponent);
    }

    [Fact]
    public void A_character_placed_lower_is_drawn_over_one_placed_higher()
    {
        // Among siblings the later one is drawn on top, so the lower character needs the greater
        // index. The lower one is set up first here, so the order in which they are set up cannot
        // decide it.
        var scene = new ViewTemplate("Scene", b => b.Root("Scene").Stretch()).Instantiate(new GameObject("Holder").Transform);
        var high = Character(scene.Transform, "High");
        var low = Character(scene.Transform, "Low");
        low.Setup(new StorySceneCharacter { Position = new Tarnwicks.Config.SafeVector2(0, 50) });
        high.Setup(new StorySceneCharacter { Position = new Tarnwicks.Config.SafeVector2(0, 400) });

        Assert.True(low.Transform.SiblingIndex > high.Transform.SiblingIndex);
        // Setting up again keeps the order rather than piling offsets up.
        low.Setup(low.Character!);
        Assert.True(low.Transform.SiblingIndex > high.Transform.SiblingIndex);
    }

    /// <summary>
    /// Holding the offer or being able to buy it is enough, as the first two rows show. A running
    /// event or the lock of the last speech hides the button even then.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, true, true, false, false)]
    [InlineData(true, false, false, true, false)]
    public void The_skip_button_shows_outside_events_while_the_vip_offer_is_held_or_buyable(bool active, bool canBuy, bool inEvent, bool lastSpeech, bool shown)
    {
        var vip = _f.P.H.GameState.PlayerState!.VIPOffer;
        vip.IsActive.Value = active;
        vip.CanBuy.Value = canBuy;
        // Any event beside the factory counts as being in one, so an empty setting will do.
        if (inEvent) _f.P.H.GameState.UserFactory.Value = (_f.P.Factory, new Tarnwicks.Config.Entity.Events.EventSetting());
        var scene = new ViewTemplate("Scene", b => b.Root("Scene").Stretch().Add<StorySceneComponent>())
            .Instantiate(new GameObject("Holder").Transform).GetComponent<StorySceneComponent>()!;
        scene.Construct(_f.P.H.GameState, null!);
        // The lock is held until the end of the test, so it is still in force when the property is
        // read.
        using var hidden = lastSpeech ? scene.ForceHideSkipButton.Lock(StorySceneComponent.LastSpeechTag) : null;

        Assert.Equal(shown, scene.CanShowSkipButton.CurrentValue);
    }

    /// <summary>
    /// In the expected column "Notch" means the default one. A name that matches no notch falls
    /// back to it just as an empty name does, and the default is hidden when a named notch is
    /// found.
    /// </summary>
    [Theory]
    [InlineData("Right", "Right")]
    [InlineData("Nowhere", "Notch")]
    [InlineData("", "Notch")]
    public void A_bubble_shows_the_notch_it_names_else_its_default(string notch, string shown)
    {
        var bubble = BuiltInNarration.CreateSpeech(new GameObject("Parent").Transform, string.Empty);
        bubble.Setup(new StorySceneSpeech { Dialogue = Text("Hi"), Notch = notch }, bubble.Transform.Parent!);

        Assert.Equal(shown == "Notch", bubble.DefaultNotch!.ActiveSelf);
        Assert.Equal(shown == "Right", bubble.Notches.Single().ActiveSelf);
    }

    /// <summary>
    /// The bubble is 700 by 300 plus the extra size. In the third row that makes 800 by 350, and a
    /// margin of 120 by 100 leaves 680 by 250. The first row keeps the view's own margin of 80 by
    /// 90, hence 620 by 210.
    /// </summary>
    [Theory]
    // the bubble's extra size, a margin set on it (none: the view's own) -> the text area
    [InlineData(0f, 0f, null, null, 620f, 210f)]
    [InlineData(100f, 50f, null, null, 720f, 260f)]
    [InlineData(100f, 50f, 120f, 100f, 680f, 250f)]
    public void The_text_area_is_the_bubble_s_size_less_its_margin(float extraX, float extraY, float? marginX, float? marginY, float width, float height)
    {
        var bubble = BuiltInNarration.CreateSpeech(new GameObject("Parent").Transform, string.Empty);
        // The margin has to be on the bubble before Setup, which works out the text area.
        if (marginX is { } mx && marginY is { } my) bubble.SizeOffset = new System.Numerics.Vector2(mx, my);
        var speech = new StorySceneSpeech { Dialogue = Text("Hi"), Scale = new Tarnwicks.Config.SafeVector2(extraX, extraY) };
        bubble.Setup(speech, bubble.Transform.Parent!);
        // Set up again, the area does not drift.
        bubble.Setup(speech, bubble.Transform.Parent!);

        // The margin leaves the bubble itself alone and narrows just the text inside it.
        Assert.Equal(new System.Numerics.Vector2(BuiltInNarration.BubbleWidth + extraX, BuiltInNarration.BubbleHeight + extraY), bubble.Bubble!.Size);
        Assert.Equal(new System.Numerics.Vector2(width, height), bubble.TextDialogue!.RectTransform.Size);
    }

    [Fact]
    public void A_text_too_long_for_the_bubble_takes_one_paging_call_per_page_and_loses_no_word()
    {
        var bubble = BuiltInNarration.CreateSpeech(new GameObject("Parent").Transform, string.Empty);
        // The words are numbered, so one that is lost, repeated or out of place shows when the
        // pages are joined again.
        var words = string.Join(" ", Enumerable.Range(1, 160).Select(i => "word" + i));
        bubble.Setup(new StorySceneSpeech { Dialogue = Text(words) }, bubble.Transform.Parent!);

        Assert.True(bubble.PageCount > 1);
        var pages = new List<string>();
        for (var i = 0; i < bubble.PageCount; i++)
        {
            // A page's text is read after the call that turns to it. The first call turns to the
            // first page, so there are as many true answers as pages.
            Assert.True(bubble.HasPageMoveNext());
            pages.Add(bubble.TextDialogue!.Value);
        }
        Assert.False(bubble.HasPageMoveNext());
        // Joining with a space gives the text back, so pages break between words and leave the
        // space out.
        Assert.Equal(words, string.Join(" ", pages));
    }

    [Fact]
    public void A_one_page_bubble_counts_its_first_page_then_has_no_more()
    {
        var bubble = BuiltInNarration.CreateSpeech(new GameObject("Parent").Transform, string.Empty);
        bubble.Setup(new StorySceneSpeech { Dialogue = Text("Short") }, bubble.Transform.Parent!);

        // Paging works like an enumerator: it stands before the first page after Setup, and even a
        // single page needs one call.
        Assert.True(bubble.HasPageMoveNext());
        Assert.False(bubble.HasPageMoveNext());
        // A new setup starts the paging over.
        bubble.Setup(new StorySceneSpeech { Dialogue = Text("Again") }, bubble.Transform.Parent!);
        Assert.True(bubble.HasPageMoveNext());
    }
}

public sealed class StoryStageTests : IDisposable
{
    private readonly StoryFixture _f = new();
    /// <summary>
    /// Counts the callbacks of all requests a test makes, so 1 means answered once and not just
    /// answered.
    /// </summary>
    private int _calls;

    public void Dispose() => _f.Dispose();

    private StageActivateParameter Request(string? id, bool skipTriggers = false) => new()
    {
        SelectedStory = id is null ? null : _f.Story(id),
        SkipTriggers = skipTriggers,
        OnComplete = () => _calls++,
    };

    /// <summary>
    /// The bubble comes some frames after the start, so the wait ends on the first frame that has
    /// one and fails after 300 instead of hanging.
    /// </summary>
    private void UntilBubble(StageComponent stage, int frames = 300)
    {
        for (var i = 0; i < frames && stage.ActivatedSpeech is null; i++) _f.Frames();
        Assert.NotNull(stage.ActivatedSpeech);
    }

    [Fact]
    public void A_story_takes_a_tap_per_bubble_and_then_calls_back_marks_itself_and_frees_the_state()
    {
        var stage = _f.Stage<CodeStage>();
        var story = _f.Story("s-one");

        Assert.True(stage.Activate(Request("s-one")));
        Assert.True(stage.IsExecuting.IsLocked);
        // The game state is locked for as long as the story plays, from within Activate and before
        // any frame.
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);
        UntilBubble(stage);
        var scene = stage.Scenes.Single();
        var character = scene.GetComponentInChildren<StoryCharacterComponent>()!;
        // The first speech names the Left placement at -100, and the camera rect moves the other
        // way, to 100. The second names Right and ends at -100.
        Assert.Equal(new Vector2(100, 0), stage.StageCamera!.AnchoredPosition);

        _f.Tap();
        Assert.Equal("Bye", stage.ActivatedSpeech?.Speech?.Dialogue?.Resolve());
        Assert.True(character.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.GameObject.Name == "Sad").GameObject.ActiveSelf);
        // The tap that pages also finishes the camera's move at once.
        _f.Tap();
        Assert.Equal(new Vector2(-100, 0), stage.StageCamera.AnchoredPosition);

        // No frames are added after the last tap: callback, completed flag, locks and the hidden
        // stage must all be settled within the two frames of the tap itself.
        Assert.Equal(1, _calls);
        Assert.True(story.IsCompleted.Value);
        Assert.False(stage.IsExecuting.IsLocked);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.False(stage.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_left_waiting_before_a_story_starts_does_not_page_its_first_bubble()
    {
        var stage = _f.Stage<CodeStage>();
        // This leaves the stage as a tap made before the story would. The start has to clear it,
        // or the first bubble would be gone before it could be read.
        stage.CanContinue = true;

        stage.Activate(Request("s-one"));
        UntilBubble(stage);
        // A few frames pass after the bubble shows, because a leftover tap would take effect only
        // when the routine runs on.
        _f.Frames(3);

        Assert.Equal("Hello", stage.ActivatedSpeech?.Speech?.Dialogue?.Resolve());
        Assert.Equal(0, _calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_calls_back_at_once_and_marks_the_story_unless_it_skips_triggers(bool skipTriggers)
    {
        var stage = _f.Stage<CodeStage>();
        stage.Activate(Request("s-two", skipTriggers));
        UntilBubble(stage);

        // No frame follows before the checks, so a skip has to call back, unlock and drop the
        // scene within the call.
        stage.Skip();

        Assert.Equal(1, _calls);
        // SkipTriggers keeps the story unmarked but does not hold back the callback.
        Assert.Equal(!skipTriggers, _f.Story("s-two").IsCompleted.Value);
        Assert.False(stage.IsExecuting.IsLocked);
        Assert.Null(stage.ActivatedScene);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("s-bare")]
    public void A_request_without_a_story_or_scenes_is_refused_and_calls_back_at_once(string? id)
    {
        var stage = _f.Stage<CodeStage>();

        // A refused request answers at once and takes no locks; a caller that waits for its
        // callback would otherwise be stuck.
        Assert.False(stage.Activate(Request(id)));

        Assert.Equal(1, _calls);
        Assert.False(stage.IsExecuting.IsLocked);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
    }

    [Theory]
    [InlineData("s-one", false)]
    [InlineData("s-titled", true)] // torn down while its start title is still up
    public void A_stage_torn_down_with_a_story_under_way_answers_its_caller_and_frees_the_state(string id, bool withTitle)
    {
        var stage = _f.Stage<CodeStage>(withTitle ? _f.Popups() : null);
        stage.Activate(Request(id));
        // With a title there is no bubble to wait for, as the popup holds the story back, so a
        // fixed few frames bring it under way.
        if (withTitle) _f.Frames(5);
        else UntilBubble(stage);
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);

        EngineObject.DestroyImmediate(stage.GameObject);
        _f.Frames(2);

        Assert.Equal(1, _calls);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.False(stage.IsExecuting.IsLocked);
        // The caller is answered so that it can go on, but a story cut short this way does not
        // count as seen.
        Assert.False(_f.Story(id).IsCompleted.Value);
    }

    [Fact]
    public void Waiting_for_the_stage_ends_once_the_story_is_over()
    {
        var stage = _f.Stage<CodeStage>();
        stage.Activate(Request("s-two"));
        // The wait is asked for while the story plays. Asked for before the start, it would have
        // had nothing to wait for.
        var waited = stage.WaitForExecution();
        UntilBubble(stage);
        Assert.False(waited.IsCompleted);

        _f.Tap();
        // The task completes only after the lock's release delay, so checking right after the tap
        // would be too early.
        _f.Frames(ExecutionLockSettle);

        Assert.True(waited.IsCompleted);
    }

    [Fact]
    public void A_story_with_a_start_title_comes_up_only_once_its_popup_is_closed()
    {
        var popups = _f.Popups();
        var stage = _f.Stage<CodeStage>(popups);
        stage.Activate(Request("s-titled"));
        _f.Frames(5);
        var popup = popups.GetPopup<StoryIntroPopup>()!;
        Assert.True(popup.IsVisible.Value);
        // The stage's object stays inactive behind the title and comes up once the popup is
        // hidden.
        Assert.False(stage.GameObject.ActiveSelf);
        // The story has a title but no description, so the popup's one description container is
        // hidden.
        Assert.False(popup.ContainerDescription.Single().ActiveSelf);

        popup.Hide();
        UntilBubble(stage);
        Assert.True(stage.GameObject.ActiveSelf);
        _f.Tap();

        // The last scene has no speech, so it is never loaded and the story ends with the first one.
        Assert.Equal(new[] { "Room" }, stage.Scenes.Select(v => v.GameObject.Name));
        Assert.Equal(1, _calls);
        Assert.False(stage.IsExecuting.IsLocked);
    }

    [Fact]
    public void A_skip_under_a_scene_s_end_title_takes_the_title_down_with_the_story()
    {
        var popups = _f.Popups();
        var stage = _f.Stage<CodeStage>(popups);
        stage.Activate(Request("s-scene-end"));
        UntilBubble(stage);
        // The first scene has one bubble, so this tap ends it and brings up the scene's end title,
        // which the story now waits on.
        _f.Tap();
        var popup = popups.GetPopup<StoryIntroPopup>()!;
        Assert.True(popup.IsVisible.Value);

        stage.Skip();
        _f.Frames(5);

        Assert.False(popup.IsVisible.Value);
        // The popup must be gone from the manager as well as from view, or it would still count as
        // the active one.
        Assert.Null(popups.ActivePopup.CurrentValue);
        Assert.Equal(1, _calls);
        Assert.False(stage.IsExecuting.IsLocked);
        // The skip ends the story for good: the routine that waited on the title must not go on to
        // load "Hall".
        Assert.Equal(new[] { "Room" }, stage.Scenes.Select(v => v.GameObject.Name));
    }

    [Fact]
    public void A_story_whose_playback_throws_ends_as_skipped_and_lets_go_of_its_locks()
    {
        var stage = _f.Stage<CodeStage>();
        var sounds = new GameObject("Sounds").AddComponent<BrokenSounds>();
        // The stage is constructed a second time to get the throwing sounds, before any story has
        // started on it.
        stage.ConstructPlayback(_f.P.H.GameState, null!, null!, sounds, null!, null!, null!, null!, null!);
        stage.Activate(Request("s-two"));
        UntilBubble(stage);

        // The tap's sound throws inside the playback routine.
        _f.Tap();

        // An exception inside the routine still leads to one callback and free locks. Without
        // that, the caller and the whole game state would stay held.
        Assert.Equal(1, _calls);
        Assert.False(stage.IsExecuting.IsLocked);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.Null(stage.ActivatedScene);
    }

    [Fact]
    public void The_first_run_story_does_not_hold_back_the_wait_for_the_stage()
    {
        var stage = _f.Stage<CodeStage>();
        // The wait passes over a lock with this tag. If it counted, a caller would wait for a
        // story that this stage is not playing.
        using var firstRun = stage.IsExecuting.Lock(ThreePanStoryComponent.PlayingTag);

        Assert.True(stage.WaitForExecution().IsCompleted);
    }

    /// <summary>
    /// One frame more than the lock's release delay, so the test keeps in step if that delay
    /// changes.
    /// </summary>
    private const int ExecutionLockSettle = Tarnwicks.Utils.ExecutionLock.ReleaseDelayFrames + 1;
}

public sealed class StoryControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the language test replaces it; Dispose then lets go of whichever
    /// fixture is in place.
    /// </summary>
    private StoryFixture _f = new();
    private int _calls;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The list is split at commas and the spaces around a name are ignored. Empty pieces match
    /// nothing, so "fr,," and an empty list both refuse the story.
    /// </summary>
    [Theory]
    [InlineData("en,fr", true)]
    [InlineData("fr, en", true)]
    [InlineData(" en ,", true)]
    [InlineData("fr, de", false)]
    [InlineData("fr,,", false)]
    [InlineData("", false)]
    public void A_story_plays_only_in_a_language_the_factory_lists(string languages, bool plays)
    {
        // The fixture made for the test instance is let go before the next one is built, so two
        // harnesses are not alive together.
        _f.Dispose();
        _f = new StoryFixture(languages);
        var stage = _f.Stage<RecordingStage>();
        var controller = _f.Controller(stage);

        Assert.Equal(plays, controller.Execute("One", () => _calls++));

        // A refused story answers its caller at once. An accepted one shows 0, because
        // RecordingStage does not call back.
        Assert.Equal(plays ? 0 : 1, _calls);
        Assert.Equal(plays ? new[] { "s-one" } : Array.Empty<string>(), stage.Played);
    }

    [Fact]
    public void While_paused_only_the_last_request_is_kept_and_it_plays_on_release_with_the_queue()
    {
        var stage = _f.Stage<RecordingStage>();
        var controller = _f.Controller(stage);
        var answered = new List<string>();
        var pause = controller.PauseLock.Lock("Test");
        // Execute answers true under the pause although nothing plays yet: it means that the
        // request was taken and its callback will come later.
        Assert.True(controller.Execute("One", () => answered.Add("first")));
        Assert.True(controller.Execute("Two", () => answered.Add("second")));
        // The replaced request will never play: its caller is answered at once and can let go of its locks.
        Assert.Equal(new[] { "first" }, answered);
        _f.P.State.StoryState.Enqueue("One");
        // Without arguments Execute turns to the queue, and the pause has to hold that back too.
        controller.Execute();
        Assert.Empty(stage.Played);

        pause.Dispose();

        // On release the kept request goes first and the queue after it. RecordingStage is free
        // again at once, so both play within the Dispose.
        Assert.Equal(new[] { "s-two", "s-one" }, stage.Played);
        Assert.Equal(new[] { "first" }, answered);
        Assert.Empty(_f.P.State.StoryState.Triggered);
    }

    [Fact]
    public void Every_request_made_while_paused_is_answered_once_by_the_real_stage()
    {
        var stage = _f.Stage<CodeStage>();
        var controller = _f.Controller(stage);
        var answers = new int[3];
        var pause = controller.PauseLock.Lock("Test");
        controller.Execute("One", () => answers[0]++);
        controller.Execute("Titled", () => answers[1]++);
        controller.Execute("Two", () => answers[2]++);
        // The counts are kept per request: the first two were replaced and answered, and the third
        // is still waiting to play.
        Assert.Equal(new[] { 1, 1, 0 }, answers);

        pause.Dispose();
        for (var i = 0; i < 300 && stage.ActivatedSpeech is null; i++) _f.Frames();
        // The last of the three requests is the one that plays, and skipping it gives its caller
        // the single answer still owed.
        Assert.Equal("s-two", stage.ActivatedStorySetting?.ID);
        stage.Skip();

        Assert.Equal(new[] { 1, 1, 1 }, answers);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_that_can_never_play_is_answered_when_the_scene_goes_or_there_is_no_stage(bool withStage)
    {
        var stage = withStage ? _f.Stage<RecordingStage>() : null;
        var controller = _f.Controller(stage!);
        var answered = 0;
        if (withStage)
        {
            // The pause is never released here, so destroying the controller is the one thing left
            // that can answer the request.
            controller.PauseLock.Lock("Test");
            controller.Execute("One", () => answered++);
            Assert.Equal(0, answered);
            EngineObject.DestroyImmediate(controller.GameObject);
        }
        else controller.Execute("One", () => answered++);

        Assert.Equal(1, answered);
        Assert.Empty(stage?.Played ?? []);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_that_throws_answers_its_caller_once_and_the_queue_goes_on(bool answersFirst)
    {
        var stage = _f.Stage<BreakingStage>();
        stage.Breaks.Add("s-one");
        stage.AnswersFirst = answersFirst;
        var controller = _f.Controller(stage);
        _f.Frames();

        // The exception does not reach the caller: it gets false and one callback, even when the
        // stage had called back before throwing.
        Assert.False(controller.Execute("One", () => _calls++));
        Assert.Equal(1, _calls);

        var pause = controller.PauseLock.Lock("Test");
        controller.Execute("One", () => _calls++);
        _f.P.State.StoryState.Enqueue("One");
        _f.P.State.StoryState.Enqueue("Two");
        pause.Dispose();
        // The kept request throws on release and is answered, which makes two. The queued "One" is
        // then taken and throws as well, but it has no callback to count.
        Assert.Equal(2, _calls);
        // The release took the broken queued trigger too; the next one follows on the next step.
        Assert.Equal(new[] { "Two" }, _f.P.State.StoryState.Triggered);
        controller.Trigger();
        _f.Frames();

        Assert.Equal(new[] { "s-two" }, stage.Played);
        Assert.Empty(_f.P.State.StoryState.Triggered);
    }

    [Fact]
    public void A_story_asked_for_while_another_plays_waits_its_turn_and_so_does_one_asked_for_from_a_callback()
    {
        var stage = _f.Stage<CodeStage>();
        var controller = _f.Controller(stage);
        var answered = new List<string>();
        // Waits for a bubble, checks which story it belongs to, and taps until the stage has no
        // story, ten taps at most. The next story is then free to start.
        void PlayThrough(string id)
        {
            for (var i = 0; i < 300 && stage.ActivatedSpeech is null; i++) _f.Frames();
            Assert.Equal(id, stage.ActivatedStorySetting?.ID);
            for (var i = 0; i < 10 && stage.ActivatedStorySetting is not null; i++) _f.Tap();
        }

        Assert.True(controller.Execute("Two", () =>
        {
            answered.Add("season");
            // This request comes from inside a callback, after "One" was asked for during play, so
            // it lines up behind it instead of cutting in.
            controller.Execute("Titled", () => answered.Add("follow-up"));
        }));
        for (var i = 0; i < 300 && stage.ActivatedSpeech is null; i++) _f.Frames();
        Assert.True(controller.Execute("One", () => answered.Add("tutorial")));
        // The same story is also put into the queue, to show that a queued trigger waits until the
        // direct requests are done.
        _f.P.State.StoryState.Enqueue("Two");
        controller.Trigger();
        Assert.Empty(answered);

        PlayThrough("s-two");
        Assert.Equal(new[] { "season" }, answered);
        PlayThrough("s-one");
        Assert.Equal(new[] { "season", "tutorial" }, answered);
        // The queue waits behind the stories asked for directly.
        Assert.Equal(new[] { "Two" }, _f.P.State.StoryState.Triggered);
        PlayThrough("s-titled");
        Assert.Equal(new[] { "season", "tutorial", "follow-up" }, answered);
        // The second showing of this story comes from the queue and has no callback, so the
        // answers stay at three.
        PlayThrough("s-two");
        Assert.Empty(_f.P.State.StoryState.Triggered);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void Queued_triggers_are_taken_one_per_frame_and_unknown_ones_are_dropped()
    {
        var stage = _f.Stage<RecordingStage>();
        var controller = _f.Controller(stage);
        _f.Frames();
        var queue = _f.P.State.StoryState.Triggered;
        queue.Add("Nothing");
        queue.Add("One");
        queue.Add("Two");
        // One call is enough for all three triggers; the rest follow frame by frame without
        // another.
        controller.Trigger();

        _f.Frames();
        // The unknown trigger uses up a frame of its own: two are left in the queue and nothing
        // has played yet.
        Assert.Equal(2, queue.Count);
        Assert.Empty(stage.Played);
        _f.Frames();
        Assert.Equal(new[] { "s-one" }, stage.Played);
        _f.Frames();
        Assert.Equal(new[] { "s-one", "s-two" }, stage.Played);
    }
}

public sealed class IntroComicTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The panels start transparent and the stories run on a stage that only notes them. The comic
    /// is built inactive and gets its controller before Setup, which takes the controller's pause
    /// lock.
    /// </summary>
    private (IntroStoryComponent Comic, StoryController Stories) Comic()
    {
        var stories = _f.Controller(_f.Stage<RecordingStage>());
        var comic = new ViewTemplate("Comic", b =>
        {
            var root = b.Root("Comic").Stretch().Add<Canvas>().Add<IntroStoryComponent>(out var view);
            var panels = new List<CanvasGroup>();
            for (var i = 0; i < 3; i++)
            {
                root.Child("Panel" + i).Add<CanvasGroup>(out var group);
                group.Alpha = 0;
                panels.Add(group);
            }
            view.ComicSteps = panels.ToArray();
            return root;
        }, activeOnInstantiate: false).Instantiate(new GameObject("Holder").Transform).GetComponent<IntroStoryComponent>()!;
        comic.Construct(stories);
        return (comic, stories);
    }

    [Fact]
    public void Three_panels_fade_in_over_six_seconds_and_then_wait_for_a_click()
    {
        var (comic, stories) = Comic();
        var closed = comic.Setup();
        Assert.True(stories.PauseLock.IsLocked);

        // At 60 frames a second this is three seconds. Six seconds over three panels give two for
        // each, so the first is done, the second about half way and the third untouched.
        _f.Frames(60 * 3);
        Assert.Equal(1f, comic.ComicSteps[0].Alpha);
        Assert.InRange(comic.ComicSteps[1].Alpha, 0.1f, 0.9f);
        Assert.Equal(0f, comic.ComicSteps[2].Alpha);
        _f.Frames(60 * 3 + 10);
        Assert.All(comic.ComicSteps, p => Assert.Equal(1f, p.Alpha));

        Assert.True(comic.IsStoryFinished);
        // Being finished only means that all panels are shown. The task stays open until the
        // player clicks once more.
        Assert.False(closed.IsCompleted);
    }

    [Fact]
    public void Under_a_travel_screen_the_first_panel_waits_and_fades_in_once_the_screen_has_gone()
    {
        var (comic, stories) = Comic();
        var scenes = new Tarnwicks.Scenes.SceneManager();
        // The scene manager is given before Setup, so that the comic can see the cover lock when
        // it starts.
        comic.ConstructScenes(scenes);
        var cover = scenes.ScreenCoverLock.Lock("Travel");
        var closed = comic.Setup();
        // The stories are paused from Setup on, even though the comic itself still waits under the
        // cover.
        Assert.True(stories.PauseLock.IsLocked);

        _f.Frames(60 * 3);
        Assert.All(comic.ComicSteps, p => Assert.Equal(0f, p.Alpha));
        // A tap that reached the comic meanwhile neither shows a panel nor closes it.
        comic.OnSkip();
        _f.Frames();
        Assert.All(comic.ComicSteps, p => Assert.Equal(0f, p.Alpha));

        cover.Dispose();
        // One second after the cover has gone the first panel is about half way through its two
        // seconds, so the time under the cover was not counted.
        _f.Frames(60);
        Assert.InRange(comic.ComicSteps[0].Alpha, 0.1f, 0.9f);
        Assert.Equal(0f, comic.ComicSteps[1].Alpha);
        Assert.False(closed.IsCompleted);
    }

    [Fact]
    public void A_comic_that_goes_with_its_scene_before_it_was_closed_answers_its_caller_and_lets_the_stories_go()
    {
        var (comic, stories) = Comic();
        var closed = comic.Setup();
        _f.Frames();

        // The holder is destroyed, not the comic itself, so the comic goes the way it does when
        // its scene is torn down.
        EngineObject.Destroy(comic.GameObject.Parent!);
        _f.Frames(2);

        // The task is cancelled instead of left open, so a caller awaiting it goes on and can tell
        // this from a comic that was closed.
        Assert.True(closed.IsCanceled);
        Assert.False(stories.PauseLock.IsLocked);
    }

    [Fact]
    public void Each_click_finishes_one_fade_and_the_click_after_the_last_closes_the_comic()
    {
        var (comic, stories) = Comic();
        var closed = comic.Setup();
        _f.Frames();

        // A click finishes the fade under way, and the frame after it lets the routine move on to
        // the next panel. Three clicks show all panels and leave the comic open.
        for (var i = 0; i < 3; i++)
        {
            comic.OnSkip();
            _f.Frames();
            Assert.Equal(1f, comic.ComicSteps[i].Alpha);
        }
        Assert.True(comic.IsStoryFinished);
        comic.OnSkip();

        Assert.True(closed.IsCompleted);
        Assert.False(comic.GameObject.ActiveSelf);
        Assert.False(stories.PauseLock.IsLocked);
    }
}

/// <summary>The built-in workshop scene seen from each of its camera spots.</summary>
public sealed class WorkshopSceneTests : IDisposable
{
    private readonly Tarnwicks.Game.Tests.Foundations.EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_skip_button_and_the_caption_stay_on_the_screen_at_every_camera_spot()
    {
        var screen = new Tarnwicks.Engine.UI.ViewTemplate("Test/StoryScreen", b => b.Root("Screen").Stretch().Add<Tarnwicks.Engine.UI.Canvas>()).Instantiate();
        var scene = new Tarnwicks.Engine.UI.ViewTemplate("Test/Workshop", BuiltInStoryScenes.BuildWorkshop).Instantiate(screen.Transform);
        scene.SetActive(true);
        // One frame lets the layout settle before the rectangles are read below.
        _scope.Frames(1);
        var view = ((Tarnwicks.Engine.UI.RectTransform)scene.Transform).CanvasRect;
        foreach (var name in new[] { "Skip", "Caption" })
        {
            // The rectangle is read once with the scene at rest. Moving the camera by a spot
            // shifts the scene by the same amount the other way, so the spot is subtracted instead
            // of moving anything.
            var rect = scene.GetComponentsInChildren<Tarnwicks.Engine.UI.RectTransform>(includeInactive: true).Single(t => t.GameObject.Name == name).CanvasRect;
            // The camera at a spot shows the scene moved the other way.
            foreach (var spot in new[] { -BuiltInStoryScenes.CameraStep, 0, BuiltInStoryScenes.CameraStep })
                Assert.True(rect.Left - spot >= view.Left && rect.Right - spot <= view.Right, $"{name} leaves the screen at the spot {spot}: {rect}");
        }
        Tarnwicks.Engine.EngineObject.Destroy(screen);
    }
}
