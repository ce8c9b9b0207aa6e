using System.Collections;
using Tarnwicks.Engine;

namespace Tarnwicks.Extension;

/// <summary>Resume after this many scaled game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the current frame, after drawing and the destroy pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>The handle of a running frame routine.</summary>
public sealed class FrameRoutine
{
    internal FrameRoutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    internal object? Wait;
    internal double ResumeAt;
    internal bool Realtime;

    public bool IsDone { get; internal set; }
}

/// <summary>Runs the frame routines of the behaviours on its object. Routines end when they finish, when they are
/// stopped, when their behaviour is destroyed or when the object is deactivated.</summary>
public sealed class FrameRoutineRunner : Behaviour
{
    private readonly List<FrameRoutine> _routines = new();
    private readonly List<FrameRoutine> _work = new();

    public int Running => _routines.Count;

    internal FrameRoutine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new FrameRoutine(owner, body);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(FrameRoutine routine)
    {
        routine.IsDone = true;
        _routines.Remove(routine);
    }

    protected override void Update()
    {
        if (_routines.Count == 0) return;
        _work.AddRange(_routines);
        var clock = GameEngine.Require().Time;
        foreach (var routine in _work)
        {
            if (routine.IsDone) continue;
            switch (routine.Wait)
            {
                case WaitForEndOfFrame:
                    continue;
                case WaitForSeconds or WaitForSecondsRealtime:
                    var now = routine.Realtime ? clock.UnscaledElapsed : clock.Elapsed;
                    if (now < routine.ResumeAt) continue;
                    break;
            }
            Step(routine);
        }
        _work.Clear();
    }

    protected override void OnDisable()
    {
        foreach (var routine in _routines) routine.IsDone = true;
        _routines.Clear();
    }

    private void Step(FrameRoutine routine)
    {
        if (routine.IsDone) return;
        if (EngineObject.IsMissing(routine.Owner) || routine.Owner.IsDestroyRequested) { Stop(routine); return; }
        bool more;
        try { more = routine.Body.MoveNext(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Frame routine of {routine.Owner.GetType().Name}");
            more = false;
        }
        if (!more) { Stop(routine); return; }
        var clock = GameEngine.Require().Time;
        routine.Wait = routine.Body.Current;
        switch (routine.Wait)
        {
            case WaitForSeconds w:
                routine.Realtime = false;
                routine.ResumeAt = clock.Elapsed + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                routine.Realtime = true;
                routine.ResumeAt = clock.UnscaledElapsed + w.Seconds;
                break;
            case WaitForEndOfFrame:
                StepAtEndOfFrame(routine);
                break;
        }
    }

    // Its own method: a lambda in Step would make Step allocate its closure on every call, not only here.
    private void StepAtEndOfFrame(FrameRoutine routine) =>
        GameEngine.Require().RunAtEndOfFrame(() => { if (!routine.IsDone) Step(routine); });
}

public static class FrameRoutineExtensions
{
    /// <summary>Starts a routine on the behaviour; it runs to its first wait at once. A behaviour whose object is not
    /// active cannot run routines: that is logged and the routine never starts.</summary>
    public static FrameRoutine StartRoutine(this Behaviour owner, IEnumerator body)
    {
        if (EngineObject.IsMissing(owner) || !owner.GameObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Frame routine not started: {owner?.GetType().Name} '{owner?.Name}' is not active.");
            return new FrameRoutine(owner!, body) { IsDone = true };
        }
        var runner = owner.GameObject.GetOrAddComponent<FrameRoutineRunner>();
        return runner.Start(owner, body);
    }

    public static void StopRoutine(this Behaviour owner, FrameRoutine? routine)
    {
        if (routine is null || routine.IsDone || EngineObject.IsMissing(owner)) return;
        owner.GameObject.GetComponent<FrameRoutineRunner>()?.Stop(routine);
    }
}
