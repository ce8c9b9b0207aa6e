using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.App.Tests.Play;

/// <summary>Plays the real game in this process, in a real window, only through the pointer: it finds what to press from
/// the views' rectangles and presses there as a mouse would. It keeps each frame's time and main-thread allocation.</summary>
internal sealed partial class GamePlayer : IDisposable
{
    private AppHost _host;
    private ScriptedInput _input;
    private readonly List<double> _frameMs = new();
    private readonly List<long> _frameBytes = new();

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    /// <param name="shots">Where a failed step leaves the screen and the popup tree of its moment; none when null.</param>
    /// <summary>A player a while into chapter 2: the first start's consent and download, then a restart on a save with
    /// the tutorials played and the smart sale let go, past the welcome story; today's calendar is still to claim.</summary>
    /// <param name="more">Further edits of the saved main factory, made with the others.</param>
    /// <param name="startPopups">Whether what the start opens by itself is seen to here (else the play does it).</param>
    public static GamePlayer StartInChapterTwo(DisplayFixture display, string data, string? shots = null, Action<System.Text.Json.Nodes.JsonNode>? more = null,
        bool startPopups = true)
    {
        var p = AfterAFirstStart(display, data, shots, () => SavedGame.EditFactory(data, factory =>
        {
            factory["season"] = new System.Text.Json.Nodes.JsonObject { ["Value"] = new System.Text.Json.Nodes.JsonObject { ["$s"] = new System.Text.Json.Nodes.JsonObject { ["$v"] = "season-2" }, ["index"] = 2 }, ["HasValue"] = true };
            SavedGame.FinishTutorials(factory);
            SavedGame.CoolDownSmartSale(factory);
            more?.Invoke(factory);
        }));
        Assert.True(p.Until(() => p.Find("HUD/Cash/Amount") is not null, 1200), "the floor did not open");
        if (p.Until(() => p.Find("WaterfallSingleTriggerPopup/Window/Close") is not null, 600)) p.Tap("WaterfallSingleTriggerPopup/Window/Close");
        Assert.True(p.Until(() => p.Find("WaterfallSingleTriggerPopup") is null, 120), "the welcome story stayed");
        if (startPopups) p.SeeToTheStartsPopups();
        return p;
    }

    /// <summary>Sees to what a start opens by itself once the floor is free, in whatever order the popup queue gives
    /// it: the day's calendar claimed and closed, the special offer closed; done once nothing more opens.</summary>
    public void SeeToTheStartsPopups()
    {
        for (var i = 0; i < 6; i++)
        {
            if (!Until(() => Find("DailyRewardPopup/ButtonClaim") is not null || Find("DailyRewardPopup/Window/Close") is not null
                    || Find("SpecialOfferInfoPopup/Window/Close") is not null, Tarnwicks.UI.PopupQueue.QuietFrames * 5)) return;
            if (Find("DailyRewardPopup/ButtonClaim") is not null) Tap("DailyRewardPopup/ButtonClaim");
            else if (Find("DailyRewardPopup/Window/Close") is not null)
            {
                Tap("DailyRewardPopup/Window/Close");
                Assert.True(Until(() => Find("DailyRewardPopup") is null, 300), "the calendar stayed");
            }
            else
            {
                Tap("SpecialOfferInfoPopup/Window/Close");
                Assert.True(Until(() => Find("SpecialOfferInfoPopup") is null, 300), "the special offer stayed");
            }
        }
    }

    /// <summary>A new player's first start to its story (the consent given, the content downloaded), then the game
    /// closed, <paramref name="whileClosed"/> run on the data folder it left, and started again.</summary>
    public static GamePlayer AfterAFirstStart(DisplayFixture display, string data, string? shots, Action whileClosed)
    {
        var p = new GamePlayer(display.Display, data, shots);
        p.GiveConsent();
        p.Tap("Body/Continue");
        p.Tap("AddressableDownloadComponent/Window/Body/Download");
        Assert.True(p.Until(() => p.Find("ThreePanStory") is not null, 1200), "a first start tells the story");
        p.Restart(whileClosed);
        return p;
    }

    public GamePlayer(string display, string dataDir, string? shots = null)
    {
        // The window library reads the display from the native environment, which Environment does not write.
        SetNativeEnvironment("DISPLAY", display, 1);
        PersistentData.SetOverride(dataDir);
        DataDir = dataDir;
        Shots = shots;
        (_host, _input) = Open();
    }

    public string? Shots { get; }

    /// <summary>The step being played, which names what a failure saves ("12-worker-failed.png").</summary>
    public string Moment { get; set; } = "play";

    private static (AppHost, ScriptedInput) Open()
    {
        ScriptedInput? input = null;
        var host = AppHost.Start(() => input = new ScriptedInput(new RaylibBackend(540, 960, "Tarnwicks", multisampling: false), []), null);
        // Frames as fast as they draw: the game's clock advances a fixed step per frame whatever the wall clock does.
        host.Engine.Backend.WaitForNextFrame(0);
        return (host, input!);
    }

    /// <summary>Quits the game as the window's close does, runs <paramref name="whileClosed"/> on the data folder the
    /// game left, and starts the game again in this process, in a new window.</summary>
    public void Restart(Action? whileClosed = null)
    {
        Close();
        // What the quit logged is in this run's file, which the next start keeps aside.
        _earlierErrors.AddRange(NewLogErrors());
        whileClosed?.Invoke();
        _logRead = 0;
        _starts.Add(_frameMs.Count);
        (_host, _input) = Open();
    }

    /// <summary>The frame each start of the game began at: 0, then one per restart.</summary>
    public IReadOnlyList<int> Starts => _starts;

    private readonly List<int> _starts = new() { 0 };
    private readonly List<string> _earlierErrors = new();

    private void Close()
    {
        // The way the window closes: the game hears it is quitting and saves.
        Engine.Quit();
        Engine.Run(1);
        _host.Dispose();
    }

    public string DataDir { get; }
    public GameEngine Engine => _host.Engine;
    public IReadOnlyList<double> FrameMs => _frameMs;
    public IReadOnlyList<long> FrameBytes => _frameBytes;

    /// <summary>The game's clock over every frame played, sped up where the player sped it.</summary>
    public double GameSeconds { get; private set; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    private void Frame()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Engine.Step(1f / 60f);
        GameSeconds += Engine.Time.DeltaTime;
        _frameMs.Add(clock.Elapsed.TotalMilliseconds);
        _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
            // Loading runs on the thread pool; give it the time a real frame would.
            if (i % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Press(Vector2 reference, int holdFrames = 2)
    {
        _input.Pointer = (reference, false);
        Frame();
        _input.Pointer = (reference, true);
        Frames(holdFrames);
        _input.Pointer = (reference, false);
        Frames(2);
        _input.Pointer = null;
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 20)
    {
        _input.Pointer = (from, true);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            _input.Pointer = (Vector2.Lerp(from, to, i / (float)frames), true);
            Frame();
        }
        _input.Pointer = (to, false);
        Frames(2);
        _input.Pointer = null;
    }

    /// <summary>Saves the next frame drawn.</summary>
    public void Screenshot(string path)
    {
        Engine.Backend.SaveScreenshot(path);
        Frames(2);
    }

    /// <summary>The active object named by the last name, under objects with the earlier names in that order, not
    /// necessarily as direct children ("Station1/Worker/TapArea"), so a view may wrap its parts; null when none is.</summary>
    public GameObject? Find(string path)
    {
        var names = path.Split('/');
        return All().FirstOrDefault(o => Matches(o, names, null));
    }

    /// <summary>The active object at the path among the root's descendants: one floor's barrier panel among them all.</summary>
    public GameObject? Find(GameObject root, string path)
    {
        var names = path.Split('/');
        return Walk(root).FirstOrDefault(o => o != root && Matches(o, names, root));
    }

    private static bool Matches(GameObject o, string[] names, GameObject? root)
    {
        if (!o.ActiveInHierarchy || o.Name != names[^1]) return false;
        var at = o.Parent;
        for (var i = names.Length - 2; i >= 0; i--)
        {
            while (at is not null && at != root && at.Name != names[i]) at = at.Parent;
            if (at is null || at == root) return false;
            at = at.Parent;
        }
        return true;
    }

    /// <summary>Drags the floor until the object stands between the HUD's top and bottom bars; false when it could not
    /// be brought there.</summary>
    public bool ScrollTo(Func<GameObject?> find, float top = 420, float bottom = 1500)
    {
        for (var drag = 0; drag < 12; drag++)
        {
            // The floor glides on after a drag; wait for it to stop before measuring.
            Vector2? last = null;
            Until(() =>
            {
                var point = find() is { } o ? PointOf(o) : null;
                var still = point is not null && last is not null && Vector2.Distance(point.Value, last.Value) < 0.5f;
                last = point;
                return still;
            }, 120);
            if (last is not { } at) return false;
            if (at.Y >= top && at.Y <= bottom) return true;
            var by = Math.Clamp((top + bottom) / 2 - at.Y, -700f, 700f);
            // Along the right edge, clear of the floor's buttons, and where no HUD button stands.
            var start = ClearOfButtons(new Vector2(1040, by < 0 ? 1400 : 500));
            Drag(start, start with { Y = start.Y + by }, frames: 24);
        }
        return false;
    }

    /// <summary>The point nearest <paramref name="at"/> where a press reaches no HUD button or popup, along the edges
    /// first: a button that came later (an offer's) may stand where a drag used to start.</summary>
    public static Vector2 ClearOfButtons(Vector2 at)
    {
        var points = from dy in new[] { 0f, -120, 120, -240, 240 } from x in new[] { at.X, 1040, 40, 980, 100 }
                     select new Vector2(x, at.Y + dy);
        return points.Where(static pt => UISystem.Current.Raycast(pt) is null).DefaultIfEmpty(at).First();
    }

    /// <summary>Where a press lands on the object, in reference pixels: the middle of its rectangle, or of the first
    /// collider on or under it, seen through the floor's camera.</summary>
    public Vector2? PointOf(GameObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rect) return rect.CanvasRect.Center;
        var collider = o.GetComponent<BoxCollider2D>() ?? o.GetComponentInChildren<BoxCollider2D>();
        var world = collider is not null ? (collider.Bounds.Min + collider.Bounds.Max) / 2 : new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
        return Camera.Main?.WorldToReference(world);
    }

    /// <summary>Waits for the object to be on screen and at rest (popups grow in), then presses it. Fails the step
    /// with the screen's contents when it never shows.</summary>
    public void Tap(string path, int maxFrames = 1200) => Tap(() => Find(path), path, maxFrames);

    /// <summary>The active object at the path under the first object carrying the component (the stockroom's cart
    /// among the carts).</summary>
    public GameObject? Under<T>(string path) where T : class
    {
        var owner = All().FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<T>() is not null);
        if (owner is null) return null;
        GameObject? at = owner;
        foreach (var name in path.Split('/')) at = at?.Children.FirstOrDefault(c => c.ActiveInHierarchy && c.Name == name);
        return at;
    }

    public void Tap(Func<GameObject?> find, string what, int maxFrames = 1200, Action? atRest = null)
    {
        if (!TryTap(find, maxFrames, atRest)) throw Failed($"'{what}' never came to rest on screen.");
    }

    /// <summary>A failure of the step being played, with the screen and the popup tree of this moment saved beside the
    /// other shots and the popup tree in the message.</summary>
    public StepFailure Failed(string what)
    {
        var saved = SaveMoment();
        return new StepFailure($"{what}{(saved is null ? "" : $" Saved as {saved}.png and .txt.")}\n{PopupTree()}On screen:\n{Dump()}");
    }

    /// <summary>Saves the screen as it stands and, beside it, the popup tree and every active object, named after the
    /// step; gives the path without its extension, or null without a shots folder.</summary>
    public string? SaveMoment()
    {
        if (Shots is null) return null;
        Directory.CreateDirectory(Shots);
        var path = Path.Combine(Shots, Moment + "-failed");
        File.WriteAllText(path + ".txt", PopupTree() + "On screen:\n" + Dump());
        try { Screenshot(path + ".png"); }
        catch (Exception e) { File.AppendAllText(path + ".txt", $"\nNo screenshot: {e}\n"); }
        return path;
    }

    public sealed class StepFailure(string message) : Xunit.Sdk.XunitException(message);

    /// <summary>The open popups of each popup manager from the bottom up, the tutorial's place and what its hand
    /// points at: what decides where a press lands.</summary>
    public string PopupTree()
    {
        var text = new StringBuilder();
        foreach (var popups in All().Select(static o => o.GetComponent<Tarnwicks.UI.PopupManager>()).OfType<Tarnwicks.UI.PopupManager>())
        {
            text.AppendLine($"Popups open under {popups.GameObject.Name}, bottom to top:{(popups.ActivePopups.Count == 0 ? " none" : "")}");
            foreach (var popup in popups.ActivePopups)
                text.AppendLine($"  {popup.GameObject.Name} visible={popup.IsVisible.Value} shown={popup.GameObject.ActiveInHierarchy}");
        }
        foreach (var tutorial in All().Select(static o => o.GetComponent<Tarnwicks.Story.TutorialController>()).OfType<Tarnwicks.Story.TutorialController>())
        {
            var (index, status, _) = tutorial.FactorySetting?.Tutorial.State.Index.Value ?? default;
            var elements = tutorial.FactorySetting?.TutorialCollection.Elements;
            var current = elements is not null && index >= 0 && index < elements.Count ? elements[index]?.ID : null;
            text.AppendLine($"Tutorial {index} {current ?? "(none)"}: {status}, running {tutorial.IsActiveLock.IsLocked}");
        }
        text.AppendLine($"The hand points at {Pointed()?.Name ?? "nothing"}; narration {(Narration() is null ? "hidden" : "shown")}");
        return text.ToString();
    }

    /// <summary>Presses the object once it is on screen and at rest; false when it never was within the frames.</summary>
    public bool TryTap(Func<GameObject?> find, int maxFrames, Action? atRest = null)
    {
        Vector2? last = null;
        var still = 0;
        var shown = Until(() =>
        {
            var point = find() is { } o ? PointOf(o) : null;
            still = point is not null && last is not null && Vector2.Distance(point.Value, last.Value) < 0.5f ? still + 1 : 0;
            last = point;
            return still >= 6;
        }, maxFrames);
        if (!shown) return false;
        atRest?.Invoke();
        var target = find();
        // A level-up button buys again while held, timed in real time: a slow frame inside a two-frame press is a hold
        // to it, and buys twice. A finger that taps lets go on the next frame.
        var repeats = target?.GetComponentInParent<Tarnwicks.UI.ButtonHoldRepeat>() ?? target?.GetComponentInChildren<Tarnwicks.UI.ButtonHoldRepeat>();
        var at = target is not null ? Uncovered(target, last!.Value) : last!.Value;
        if (target is not null && PopupOver(target, at) is { } cover)
            throw Failed($"A tap meant for '{target.Name}' would land on {cover.GameObject.Name}, which opened over it.");
        Press(at, holdFrames: repeats is null ? 2 : 1);
        return true;
    }

    /// <summary>The open popup that takes a press at the point although the target is not part of it.</summary>
    private static Tarnwicks.UI.BasePopup? PopupOver(GameObject target, Vector2 at)
    {
        var popup = UISystem.Current.Raycast(at)?.GameObject.GetComponentInParent<Tarnwicks.UI.BasePopup>();
        if (popup is null || !popup.IsVisible.Value) return null;
        for (var o = target; o is not null; o = o.Parent)
            if (o == popup.GameObject) return null;
        return popup;
    }

    /// <summary>Where a finger reaches the screen object: its middle, or, when something drawn above covers that (the
    /// narrator's bubble over half a button), the nearest point of it that takes the tap itself.</summary>
    private static Vector2 Uncovered(GameObject target, Vector2 middle)
    {
        if (target.GetComponent<RectTransform>() is not { } rect) return middle;
        bool Reaches(Vector2 at)
        {
            for (var o = UISystem.Current.Raycast(at)?.GameObject; o is not null; o = o.Parent)
                if (o == target) return true;
            return false;
        }
        if (Reaches(middle)) return middle;
        var box = rect.CanvasRect;
        var points = from x in Enumerable.Range(1, 7) from y in Enumerable.Range(1, 7)
                     select new Vector2(box.X + box.Width * x / 8, box.Y + box.Height * y / 8);
        return points.OrderBy(at => Vector2.Distance(at, middle)).Where(Reaches).DefaultIfEmpty(middle).First();
    }

    /// <summary>What the tutorial's hand points at while it is on screen; null when no hand is shown.</summary>
    public GameObject? Pointed()
    {
        var hand = All().Select(o => o.GetComponent<Tarnwicks.Story.TutorialPointer>()).FirstOrDefault(h => h is not null && h.GameObject.ActiveInHierarchy);
        return hand?.Target?.GameObject is { ActiveInHierarchy: true } target ? target : null;
    }

    /// <summary>The tutorial narrator's speech bubble, while one is shown.</summary>
    public GameObject? Narration() => Find("Tutorial/Highlight/Narration/Speech");

    /// <summary>Taps what the hand points at, as a player follows the tutorial.</summary>
    public void TapPointed() => Tap(Pointed, "what the tutorial's hand points at");

    public string? TextOf(string path) =>
        Find(path) is { } o ? (o.GetComponent<Text>()?.Value ?? o.GetComponentInChildren<Text>()?.Value
            ?? o.GetComponent<WorldText>()?.Text ?? o.GetComponentInChildren<WorldText>()?.Text) : null;

    // ---- finding what is on screen ----

    public IEnumerable<GameObject> All()
    {
        foreach (var scene in Engine.Scenes.LoadedScenes.Append(Engine.Scenes.Persistent).Distinct())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var o in Walk(root))
                    yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject o)
    {
        yield return o;
        foreach (var child in o.Children.ToArray())
            foreach (var d in Walk(child))
                yield return d;
    }

    public string Dump()
    {
        var text = new StringBuilder();
        foreach (var scene in Engine.Scenes.LoadedScenes.Append(Engine.Scenes.Persistent).Distinct())
        {
            text.AppendLine($"== {scene.Name}");
            foreach (var root in scene.GetRootGameObjects()) Dump(root, 0, text);
        }
        return text.ToString();
    }

    private static void Dump(GameObject o, int depth, StringBuilder text)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<RectTransform>() is { } rt ? $" rect={rt.CanvasRect}" : $" pos={o.Transform.Position}";
        var label = o.GetComponent<Text>() is { } t ? $" text=\"{t.Value}\"" : "";
        var components = string.Join(",", o.GetComponents<Component>().Select(c => c.GetType().Name));
        text.AppendLine($"{new string(' ', depth * 2)}{o.Name}{rect}{label} [{components}]");
        foreach (var child in o.Children) Dump(child, depth + 1, text);
    }

    // ---- the checks after every step ----

    /// <summary>Where what is said along the way goes (the test's output); nowhere when null.</summary>
    public Action<string>? Log { get; set; }

    private int _steps;

    /// <summary>Plays one step named <paramref name="name"/>: <paramref name="play"/>, then waits for
    /// <paramref name="changed"/> (what the step should change on screen, as <paramref name="what"/> says), saves the
    /// screenshot "NN-name.png" in the shots folder and fails on any broken check of <see cref="StepFaults"/>.</summary>
    public void Step(string name, Action play, Func<bool> changed, string what, int maxFrames = 600)
    {
        Log?.Invoke($"step {++_steps}: {name}");
        var moment = Moment = $"{_steps:00}-{name}";
        try { play(); }
        catch (Exception e) when (e is not StepFailure)
        {
            // An assertion of the step itself: keep its moment as a failed tap keeps its own.
            SaveMoment();
            throw;
        }
        // Steps played within this one (a goal collected on the way) named the moment after themselves.
        Moment = moment;
        if (!Until(changed, maxFrames)) throw Failed($"{name}: {what}");
        if (Shots is not null) Screenshot(Path.Combine(Shots, Moment + ".png"));
        var faults = StepFaults();
        if (faults.Count > 0) throw Failed($"{name}: " + string.Join("\n", faults));
    }

    /// <summary>What is wrong after a step, one line each: the log's new error and exception lines, a lock held
    /// once the popups are closed that no running tutorial or story explains, and each text that does not fit its
    /// rect once its best fit is applied or shown image without its picture. Empty when all hold.</summary>
    public IReadOnlyList<string> StepFaults()
    {
        var faults = new List<string>();
        faults.AddRange(NewLogErrors().Select(static l => "game.log: " + l));
        faults.AddRange(HeldLocks().Select(static l => "held: " + l));
        faults.AddRange(Misfits().Select(static m => "misfit: " + m));
        faults.AddRange(UnexpectedPopups().Select(static k => $"popup: '{k}' opened by itself where the player did not expect it"));
        return faults;
    }

    /// <summary>Whether the popups that open by themselves are checked against what the play expects.</summary>
    public bool WatchPopups { get; set; }

    private readonly List<string> _expected = new();
    private Tarnwicks.UI.PopupQueue? _queue;
    private int _queueSeen;

    /// <summary>Says that the popup queued under the key will open by itself in a coming step; each key once.</summary>
    public void ExpectPopup(string key) => _expected.Add(key);

    /// <summary>What the popup queue opened since the last look that no <see cref="ExpectPopup"/> announced; empty
    /// unless <see cref="WatchPopups"/>.</summary>
    public IReadOnlyList<string> UnexpectedPopups()
    {
        var queue = Component<Tarnwicks.UI.PopupQueue>();
        if (!ReferenceEquals(queue, _queue)) (_queue, _queueSeen) = (queue, 0);
        if (queue is null) return [];
        var opened = queue.Shown.Skip(_queueSeen).ToArray();
        _queueSeen = queue.Shown.Count;
        if (!WatchPopups) return [];
        return opened.Where(k => !_expected.Remove(k)).ToArray();
    }

    /// <summary>The state and tutorial locks held while no popup is open, but for those a running tutorial or the
    /// story on screen holds: what would stop saving, or the floor's taps, for good. Empty while a popup is open.</summary>
    public IReadOnlyList<string> HeldLocks()
    {
        if (OpenPopups().Any()) return [];
        var held = new List<string>();
        var tutorial = Component<Tarnwicks.Story.TutorialController>();
        var running = tutorial?.IsActiveLock.IsLocked == true;
        // A story on screen (the stage, the first-run pages) holds the state while it is told.
        var told = Find("Stage") is not null || Find("ThreePanStory") is not null;
        // The chapter's end holds the state from its fight to the next chapter's floor, all saved at once.
        var ending = All().Any(static o => o.ActiveInHierarchy && (o.GetComponent<Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameComponent>() is not null
            || o.GetComponent<Tarnwicks.Skin.Entity.PrestigeGameComponent>() is not null || o.GetComponent<Tarnwicks.Skin.Entity.SeasonComplete>() is not null
            || o.GetComponent<Tarnwicks.Skin.Entity.MapComponent>() is not null));
        bool Explained(string? tag) => (running && tag == Tarnwicks.Story.TutorialController.LockTag)
            || (told && tag == Tarnwicks.Story.StageComponent.SyncLockTag)
            || ((ending || told) && tag is Tarnwicks.Seasons.SeasonEndFlow.FightLockTag or Tarnwicks.Seasons.SeasonEndFlow.GameLockTag
                or Tarnwicks.State.Entity.FactoryState.PrestigeSyncTag);
        if (Component<Tarnwicks.Managers.GameStateManager>() is { } states)
        {
            held.AddRange(states.SyncLock.Locks.Where(l => !Explained(l.Tag)).Select(static l => $"the state lock by '{l.Tag}'"));
            held.AddRange(states.SyncPauseLock.Locks.Select(static l => $"the save's pause lock by '{l.Tag}'"));
        }
        if (tutorial is not null && !running)
            held.AddRange(tutorial.IsDisabledInteraction.Locks.Select(static l => $"the tutorial's interaction lock by '{l.Tag}' with no tutorial running"));
        if (Component<Tarnwicks.Story.StoryController>() is { } stories && !running && !told)
            held.AddRange(stories.PauseLock.Locks.Select(static l => $"the story's pause lock by '{l.Tag}'"));
        return held;
    }

    /// <summary>The open popups of every popup manager, bottom to top.</summary>
    public IEnumerable<Tarnwicks.UI.BasePopup> OpenPopups() =>
        All().Select(static o => o.GetComponent<Tarnwicks.UI.PopupManager>()).OfType<Tarnwicks.UI.PopupManager>().SelectMany(static m => m.ActivePopups);

    /// <summary>The first active component of the type in the loaded scenes.</summary>
    public T? Component<T>() where T : Component =>
        All().Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<T>()).FirstOrDefault(static c => c is not null);

    /// <summary>What the next drawn frame draws otherwise than laid out (the engine's report): each text that does
    /// not fit its rect once its best fit is applied, each shown image without its picture; once per object.</summary>
    public IReadOnlyList<string> Misfits()
    {
        var found = new List<Misfit>();
        var drawn = Engine.Rendering.FramesDrawn;
        Engine.Rendering.ReportMisfits(found);
        try
        {
            for (var i = 0; i < 120 && Engine.Rendering.FramesDrawn == drawn; i++) Frame();
        }
        finally { Engine.Rendering.ReportMisfits(null); }
        return found.DistinctBy(static m => (m.Path, m.Kind)).Select(static m => m.ToString()).ToArray();
    }

    /// <summary>A player's own folder of screenshots, named <paramref name="name"/> under $TARNWICKS_PLAY_SHOTS (else
    /// under "play-shots" beside the tests); emptied first.</summary>
    public static string ShotsFolder(string name)
    {
        var folder = Path.Combine(Environment.GetEnvironmentVariable("TARNWICKS_PLAY_SHOTS") is { Length: > 0 } set
            ? set : Path.Combine(AppContext.BaseDirectory, "play-shots"), name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A new player's consent: a birth date twenty years back and the policy accepted.</summary>
    public void GiveConsent()
    {
        Tap("Birth/Day/Next");
        Tap("Birth/Month/Next");
        for (var i = 0; i < 20; i++) Tap("Birth/Year/Previous");
        Tap("AcceptPolicy/Box");
    }

    /// <summary>The log's error and exception lines written since the last call; a missing log is one too, since
    /// it would hide every other.</summary>
    public IReadOnlyList<string> NewLogErrors()
    {
        var path = Path.Combine(DataDir, "game.log");
        var earlier = _earlierErrors.ToArray();
        _earlierErrors.Clear();
        if (!File.Exists(path)) return earlier.Append($"[Error] the game wrote no log at {path}").ToArray();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(Math.Min(_logRead, stream.Length), SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        _logRead = stream.Length;
        return earlier.Concat(text.Split('\n').Where(GameProcess.IsFault)).ToArray();
    }

    private long _logRead;

    public void Dispose()
    {
        Close();
        PersistentData.SetOverride(null);
    }
}
