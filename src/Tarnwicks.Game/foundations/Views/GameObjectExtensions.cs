using System.Collections;
using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Extension;

/// <summary>The helpers every view uses on scene objects and components. "Missing" is null or destroyed; helpers do
/// nothing for a missing object. Main thread only.</summary>
public static class GameObjectExtensions
{
    /// <summary>Cell height used when a snapped list's content has no grid.</summary>
    public const float DefaultSnapCellHeight = 456f;
    public const float SnapDuration = 0.5f;
    public const int SnapColumns = 3;

    // ---- activation and simple setters ----

    /// <summary>The one way views show and hide objects: the engine is called only when the flag changes.</summary>
    public static void SetActiveOptimized(this GameObject? gameObject, bool state)
    {
        if (EngineObject.IsMissing(gameObject)) return;
        if (gameObject!.ActiveSelf != state) gameObject.SetActive(state);
    }

    public static void SetActiveOptimized(this Component? component, bool state)
    {
        if (EngineObject.IsMissing(component)) return;
        component!.GameObject.SetActiveOptimized(state);
    }

    public static void SetActiveOptimized(this GameObject?[]? gameObjects, bool state)
    {
        if (gameObjects is null) return;
        foreach (var o in gameObjects) o.SetActiveOptimized(state);
    }

    public static void SetActiveOptimized<T>(this IEnumerable<T?>? components, bool state) where T : Component
    {
        if (components is null) return;
        foreach (var c in components) c.SetActiveOptimized(state);
    }

    public static void SetEnabled(this Behaviour? component, bool state)
    {
        if (!EngineObject.IsMissing(component)) component!.Enabled = state;
    }

    public static void SetEnabled<T>(this T?[]? components, bool state) where T : Behaviour
    {
        if (components is null) return;
        foreach (var c in components) c.SetEnabled(state);
    }

    /// <summary>Deactivates every child, then activates the one at <paramref name="index"/> when there is one.</summary>
    public static void ActivateOnlyChildWithIndex(this Transform transform, int index)
    {
        var count = transform.ChildCount;
        for (var i = 0; i < count; i++) transform.GetChild(i).GameObject.SetActiveOptimized(false);
        if (index >= 0 && index < count) transform.GetChild(index).GameObject.SetActiveOptimized(true);
    }

    public static void SetSprite(this Image? image, Sprite? sprite)
    {
        if (!EngineObject.IsMissing(image)) image!.Sprite = sprite;
    }

    public static void SetSprite(this Image?[]? images, Sprite? sprite)
    {
        if (images is null) return;
        foreach (var i in images) i.SetSprite(sprite);
    }

    /// <summary>The first sprite of the list that is present; none clears the image.</summary>
    public static void SetSprite(this Image? image, Sprite?[]? sprites) => image.SetSprite(FirstPresent(sprites));

    public static void SetSprite(this Image?[]? images, Sprite?[]? sprites)
    {
        var sprite = FirstPresent(sprites);
        images.SetSprite(sprite);
    }

    public static void SetSprite(this SpriteRenderer renderer, Sprite? sprite) => renderer.Sprite = sprite;

    // No list is a list without sprites: the views pass what their skin gave, which may be nothing.
    private static Sprite? FirstPresent(Sprite?[]? sprites)
    {
        if (sprites is null) return null;
        foreach (var s in sprites)
            if (s is not null) return s;
        return null;
    }

    public static void SetFillAmount(this Image? image, float fill)
    {
        if (!EngineObject.IsMissing(image)) image!.FillAmount = fill;
    }

    /// <summary>Colours every image of the array; missing ones are skipped.</summary>
    public static void SetColor(this Image?[]? images, Color color)
    {
        if (images is null) return;
        foreach (var i in images)
            if (!EngineObject.IsMissing(i)) i!.Color = color;
    }

    /// <summary>Sets the canvas's sorting override one frame later (once its parents have settled); a disable or
    /// destruction of the canvas's object first drops it. Disposing the result cancels it.</summary>
    public static IDisposable SetOverrideSorting(this Canvas? canvas, bool overrideSorting) =>
        Observable.TimerFrame(1).SubscribeWithStateUntilDisableOrDestroy((canvas, overrideSorting),
            static (_, s) => { if (!EngineObject.IsMissing(s.canvas)) s.canvas!.OverrideSorting = s.overrideSorting; }, ObjectOf(canvas));

    private static GameObject? ObjectOf(Canvas? canvas) => EngineObject.IsMissing(canvas) ? null : canvas!.GameObject;

    // ---- layout and position ----

    /// <summary>Rebuilds the group's layout two frames from now, when the children added this frame have sized
    /// themselves; nothing when the object is destroyed in between.</summary>
    public static IDisposable? RefreshLayout(this LayoutGroup? group) =>
        EngineObject.IsMissing(group) ? null : group!.Transform.RefreshLayout();

    public static IDisposable? RefreshLayout(this Transform? transform)
    {
        if (EngineObject.IsMissing(transform) || transform is not RectTransform rect) return null;
        return Observable.TimerFrame(2).SubscribeWithStateUntilDestroy(rect, static (_, rt) =>
        {
            if (!rt.IsMissing() && !rt.GameObject.IsMissing()) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        }, rect.GameObject);
    }

    /// <summary>Each element on its own two-frame wait; missing elements are skipped.</summary>
    public static void RefreshLayout(this LayoutGroup?[]? groups)
    {
        if (groups is null) return;
        foreach (var g in groups) g.RefreshLayout();
    }

    public static void RefreshLayout(this Transform?[]? transforms)
    {
        if (transforms is null) return;
        foreach (var t in transforms) t.RefreshLayout();
    }

    /// <summary>Seconds of the state the animator plays.</summary>
    public static float CurrentAnimationDuration(this IAnimatorTarget animator) => animator.CurrentStateLength;

    /// <summary>The transform's world position; for none, the centre of the main camera's view at depth 0 (the
    /// world origin when there is no camera).</summary>
    public static Vector3 ToWorldPosition(this Transform? transform)
    {
        if (!EngineObject.IsMissing(transform)) return transform!.Position;
        var camera = Camera.Main;
        if (camera is null) return Vector3.Zero;
        var reference = GameEngine.Require().Backend.Mapping.ReferenceRect;
        var centre = camera.ReferenceToWorld(reference.Center);
        return new Vector3(centre.X, centre.Y, 0);
    }

    /// <summary>How far the content must move up for the target to reach the content's place: the content's pivot
    /// minus the target's, both in the scroll view's own space (y up).</summary>
    public static float VerticalDistance(ScrollRect scroll, RectTransform content, RectTransform target)
    {
        var space = scroll.RectTransform;
        var c = space.CanvasToLocal(content.LocalToCanvas(Vector2.Zero));
        var t = space.CanvasToLocal(target.LocalToCanvas(Vector2.Zero));
        return c.Y - t.Y;
    }

    /// <summary>At the end of this frame, once layout has run, moves the content so the target sits where the content's
    /// pivot was.</summary>
    public static FrameRoutine SnapToVertical(this ScrollRect scroll, RectTransform content, RectTransform target) =>
        scroll.StartRoutine(SnapRoutine(scroll, content, target));

    private static IEnumerator SnapRoutine(ScrollRect scroll, RectTransform content, RectTransform target)
    {
        Canvas.ForceUpdateCanvases();
        yield return WaitForEndOfFrame.Instance;
        if (content.IsMissing() || target.IsMissing()) yield break;
        var d = VerticalDistance(scroll, content, target);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, d);
    }

    /// <summary>The height a snapped list may scroll to: all rows of <paramref name="itemCount"/> items in three
    /// columns but the last two, never below 0.</summary>
    public static float SnapLimit(int itemCount, float cellHeight) =>
        MathF.Max(0, MathF.Ceiling(itemCount / (float)SnapColumns) * cellHeight - 2 * cellHeight);

    /// <summary>Glides the content over half a second until the target is in view (within the list's scroll range);
    /// the scroll view takes no drags meanwhile and is enabled again however the glide ends.</summary>
    public static IDisposable SnapToVertical2(this ScrollRect scroll, RectTransform content, RectTransform target, int itemCount)
    {
        scroll.Enabled = false;
        var d = VerticalDistance(scroll, content, target);
        var grid = content.GetComponent<GridLayoutGroup>();
        var h = grid is not null ? grid.CellSize.Y : DefaultSnapCellHeight;
        var y = MathF.Max(0, MathF.Min(SnapLimit(itemCount, h), d));
        var from = content.AnchoredPosition;
        var to = new Vector2(from.X, y);
        return FrameTween.Run(SnapDuration, content.GameObject,
            t => { if (!content.IsMissing()) content.AnchoredPosition = Vector2.Lerp(from, to, FrameTween.OutQuad(t)); },
            () => { if (!scroll.IsMissing()) scroll.Enabled = true; });
    }

    // ---- animators ----

    public static void SetTrigger(this IEnumerable<IAnimatorTarget?>? animators, string name)
    {
        foreach (var a in Present(animators))
        {
            if (a.IsActiveAndEnabled) a.SetTrigger(name);
            else Companion(a).PendingTrigger = name;
        }
    }

    public static void SetBool(this IEnumerable<IAnimatorTarget?>? animators, string name, bool value)
    {
        foreach (var a in Present(animators))
        {
            if (a.IsActiveAndEnabled) a.SetBool(name, value);
            else Companion(a).StoreBool(name, value);
        }
    }

    public static void SetInteger(this IEnumerable<IAnimatorTarget?>? animators, string name, int value)
    {
        foreach (var a in Present(animators))
        {
            if (a.IsActiveAndEnabled) a.SetInteger(name, value);
            else Companion(a).StoreInteger(name, value);
        }
    }

    public static void SetSpeed(this IEnumerable<IAnimatorTarget?>? animators, float speed)
    {
        foreach (var a in Present(animators))
        {
            if (a.IsActiveAndEnabled) a.Speed = speed;
            else Companion(a).PendingSpeed = speed;
        }
    }

    public static void SetSpeed(this IAnimatorTarget animator, float speed)
    {
        if (!animator.IsActiveAndEnabled) Companion(animator).PendingSpeed = speed;
        animator.Speed = speed;
    }

    /// <summary>Starts each animator's current state at a random point, now or as soon as it is enabled.</summary>
    public static void Randomize(this IEnumerable<IAnimatorTarget?>? animators)
    {
        foreach (var a in Present(animators))
        {
            var companion = Companion(a);
            if (a.IsActiveAndEnabled) companion.Randomize();
            else companion.RandomizeOnEnable = true;
        }
    }

    // A view without animators, or with an empty entry among them, animates what it has.
    private static IEnumerable<IAnimatorTarget> Present(IEnumerable<IAnimatorTarget?>? animators)
    {
        if (animators is null) yield break;
        foreach (var a in animators)
            if (a is not null && !(a is EngineObject o && o.IsDestroyed) && !EngineObject.IsMissing(a.GameObject)) yield return a;
    }

    private static AnimatorStatePersistent Companion(IAnimatorTarget animator)
    {
        var host = animator.GameObject.Transform;
        return host.GetOrAddComponent<AnimatorStatePersistent>(c => c.Animator = animator);
    }

    // ---- components ----

    /// <summary>The component of the wanted type on the same object; a new one, handed to
    /// <paramref name="onCreate"/> first, when there is none.</summary>
    public static T GetOrAddComponent<T>(this Component component, Action<T>? onCreate = null) where T : Component, new()
    {
        var existing = component.GameObject.GetComponent<T>();
        if (existing is not null) return existing;
        var created = component.GameObject.AddComponent<T>();
        onCreate?.Invoke(created);
        return created;
    }

    /// <summary>As above, but a new component is made by the container, so its collaborators are injected.</summary>
    public static T GetOrAddComponent<T>(this Component component, DiContainer container, Action<T>? onCreate = null) where T : Component, new()
    {
        var existing = component.GameObject.GetComponent<T>();
        if (existing is not null) return existing;
        var created = container.InstantiateComponent<T>(component.GameObject);
        onCreate?.Invoke(created);
        return created;
    }

    public static T? GetComponentInChildren<T>(this GameObject?[]? objects, bool includeInactive) where T : class
    {
        if (objects is null) return null;
        foreach (var o in objects)
        {
            if (EngineObject.IsMissing(o)) continue;
            var found = o!.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static T[] GetComponentsInChildren<T>(this GameObject?[]? objects, bool includeInactive) where T : class
    {
        if (objects is null) return Array.Empty<T>();
        var all = new List<T>();
        foreach (var o in objects)
            if (!EngineObject.IsMissing(o)) o!.GetComponentsInChildren(all, includeInactive);
        return all.ToArray();
    }

    /// <summary>Calls the action on every component of the type under the object, inactive ones included.</summary>
    public static void Perform<T>(this GameObject? gameObject, Action<T> action) where T : class
    {
        if (EngineObject.IsMissing(gameObject)) return;
        foreach (var c in gameObject!.GetComponentsInChildren<T>(includeInactive: true)) action(c);
    }

    public static void Perform<T>(this GameObject?[]? gameObjects, Action<T> action) where T : class
    {
        if (gameObjects is null) return;
        foreach (var o in gameObjects) o.Perform(action);
    }

    /// <summary>Applies a change to each component now; disposing the result reverts it on those where it applied,
    /// with the state each one saved.</summary>
    public static DisposableActionOnComponents<T1, T2> EachComponent<T1, T2>(this T1?[]? components,
        Func<T1, DisposableActionState<T2>> perform, Action<T1, T2> revert) where T1 : Component
    {
        var handle = new DisposableActionOnComponents<T1, T2>(revert);
        // A missing component gets no change and so needs no revert.
        foreach (var c in components ?? Array.Empty<T1?>())
            if (!EngineObject.IsMissing(c)) handle.Add(c!, perform);
        return handle;
    }

    public static DisposableActionOnComponents<T1> EachComponent<T1>(this T1?[]? components, Func<T1, bool> perform, Action<T1> revert) where T1 : Component
    {
        var handle = new DisposableActionOnComponents<T1>(revert);
        foreach (var c in components ?? Array.Empty<T1?>())
            if (!EngineObject.IsMissing(c)) handle.Add(c!, perform);
        return handle;
    }
}
