using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.App.Tests.Play;

/// <summary>What the feature run needs beyond the scripted player's pointer: scrolling a popup's list with the finger,
/// reading amounts and counters.</summary>
internal static class FeaturePlayer
{
    /// <summary>Drags the scroll view that holds the object until the object stands inside its viewport, then waits for
    /// the list to come to rest; false when it could not be brought there or is not shown at all.</summary>
    public static bool ScrollInto(this GamePlayer p, Func<GameObject?> find)
    {
        for (var drag = 0; drag < 20; drag++)
        {
            if (find() is not { } o) return false;
            // Not in a list: where it stands is where it is pressed.
            if (o.GetComponentInParent<ScrollRect>() is not { } scroll) return true;
            Vector2? last = null;
            // A list glides on after a drag: measure once it stands.
            p.Until(() =>
            {
                var point = find() is { } f ? p.PointOf(f) : null;
                var still = point is not null && last is not null && Vector2.Distance(point.Value, last.Value) < 0.5f;
                last = point;
                return still;
            }, 240);
            if (last is not { } at) return false;
            var view = (scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>())!.CanvasRect;
            var size = find()!.GetComponent<RectTransform>()?.CanvasRect.Size ?? Vector2.Zero;
            var inside = scroll.Vertical
                ? at.Y - size.Y / 2 >= view.Top + 10 && at.Y + size.Y / 2 <= view.Bottom - 10
                : at.X - size.X / 2 >= view.Left + 10 && at.X + size.X / 2 <= view.Right - 10;
            if (inside) return true;
            // Along the list's edge, slowly enough that it does not glide far.
            if (scroll.Vertical)
            {
                var by = Math.Clamp(view.Center.Y - at.Y, -view.Height * 0.6f, view.Height * 0.6f);
                var start = new Vector2(view.Left + 14, by < 0 ? view.Bottom - 20 : view.Top + 20);
                p.Drag(start, start with { Y = start.Y + by }, frames: 40);
            }
            else
            {
                var by = Math.Clamp(view.Center.X - at.X, -view.Width * 0.6f, view.Width * 0.6f);
                var start = new Vector2(by < 0 ? view.Right - 20 : view.Left + 20, view.Center.Y);
                p.Drag(start, start with { X = start.X + by }, frames: 40);
            }
            // Held still at the end, so the release throws nothing.
        }
        return false;
    }

    /// <summary>A card of a shop's section by its caption (and the section's title, where two sections sell the same).</summary>
    public static GameObject? ShopCard(this GamePlayer p, string caption, string? section = null) =>
        p.All().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == "Card" && o.Parent?.GetComponentInParent<Tarnwicks.Scenes.Game.Popups.ShopPopup>() is not null
            && o.Children.Any(c => c.Name == "Caption" && c.GetComponent<Text>()?.Value == caption)
            && (section is null || o.Parent?.Parent?.Parent?.Children.Any(c => c.Name == "Title" && c.GetComponent<Text>()?.Value == section) == true));

    /// <summary>The first active object whose text reads <paramref name="text"/>, under the root when one is named.</summary>
    public static GameObject? WithText(this GamePlayer p, string text, GameObject? root = null) =>
        (root is null ? p.All() : Descendants(root)).FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Text>()?.Value == text);

    public static IEnumerable<GameObject> Descendants(GameObject o)
    {
        foreach (var child in o.Children.ToArray())
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    /// <summary>Whether the button can be pressed now.</summary>
    public static bool CanPress(this GamePlayer p, string path) => p.Find(path)?.GetComponent<UIButtonRenderer>() is { CanInteract: true };

    /// <summary>The screen's active objects, one a line: name, centre and size, text, whether a button takes presses.</summary>
    public static string Outline(this GamePlayer p)
    {
        var text = new StringBuilder();
        void Line(GameObject o, int depth)
        {
            if (!o.ActiveInHierarchy) return;
            var rect = o.GetComponent<RectTransform>() is { } r ? $" ({r.CanvasRect.Center.X:0},{r.CanvasRect.Center.Y:0} {r.CanvasRect.Width:0}x{r.CanvasRect.Height:0})" : "";
            var label = o.GetComponent<Text>() is { } t ? $" \"{t.Value}\"" : "";
            var button = o.GetComponent<UIButtonRenderer>() is { } b ? (b.CanInteract ? " button" : " button-off") : "";
            text.AppendLine($"{new string(' ', depth * 2)}{o.Name}{rect}{label}{button}");
            foreach (var child in o.Children) Line(child, depth + 1);
        }
        foreach (var scene in p.Engine.Scenes.LoadedScenes.Append(p.Engine.Scenes.Persistent).Distinct())
            foreach (var root in scene.GetRootGameObjects()) Line(root, 0);
        return text.ToString();
    }

    /// <summary>Keeps the screen and its outline as they stand under the shots folder, named after the step and the
    /// moment: what a step saw on its way, for the one who reads a failure.</summary>
    public static void File(this GamePlayer p, string name)
    {
        if (p.Shots is null) return;
        System.IO.File.WriteAllText(Path.Combine(p.Shots, $"{p.Moment}-{name}.txt"), p.PopupTree() + p.Outline());
        p.Screenshot(Path.Combine(p.Shots, $"{p.Moment}-{name}.png"));
    }
}

/// <summary>One feature step after another: each plays, waits for what it should change on screen, saves its screenshot
/// named after it and fails on the log's errors, a lock left held, a misfit text or a missing picture.</summary>
internal sealed class FeatureSteps(GamePlayer p, string shots, Action<string> log)
{
    private int mNumber;

    public void Step(string name, Action play, Func<bool> changed, string what, int maxFrames = 600)
    {
        log($"step {++mNumber}: {name}");
        p.Moment = $"{mNumber:00}-{name}";
        try
        {
            AnswerTheRatingQuestion();
            play();
            if (!p.Until(changed, maxFrames)) throw p.Failed($"{name}: {what}");
        }
        catch
        {
            System.IO.File.WriteAllText(Path.Combine(shots, p.Moment + "-outline.txt"), p.PopupTree() + p.Outline());
            if (!System.IO.File.Exists(Path.Combine(shots, p.Moment + "-failed.png"))) p.SaveMoment();
            throw;
        }
        p.Screenshot(Path.Combine(shots, $"{p.Moment}.png"));
        // The log, the locks left held once the popups are closed, texts that do not fit and images without pictures.
        var faults = p.StepFaults();
        if (faults.Count > 0) throw p.Failed($"{name}: " + string.Join("\n", faults));
    }

    /// <summary>A step that made a moment of success (a fight, a puzzle) has queued the rating question; it comes once
    /// the floor has been left alone for the controller's delay and takes its turn in the popup queue. The player waits
    /// for it here and answers it with its close, rather than have it come up in the middle of the next step.</summary>
    private void AnswerTheRatingQuestion()
    {
        var rating = p.Component<Tarnwicks.Managers.GameStateManager>()?.PlayerState?.RatingState;
        var queue = p.Component<Tarnwicks.UI.PopupQueue>();
        bool Queued() => queue?.Waiting.Contains(nameof(Tarnwicks.UI.RateUsPopup)) == true;
        if (rating is { Triggered.Count: > 0 } || Queued())
            p.Until(() => (rating is not { Triggered.Count: > 0 } && !Queued()) || p.Find("RateUsPopup/Window/Close") is not null, 1800);
        if (p.Find("RateUsPopup/Window/Close") is null) return;
        p.Tap("RateUsPopup/Window/Close");
        p.Until(() => p.Find("RateUsPopup") is null, 300);
    }
}
