/*
 * Runs iterator-based routines across frames for their host components. Start steps an accepted
 * routine at once, up to its first wait; after that, the Update and EndOfFrame passes check what
 * it yielded and step it again once that wait is over. A stack of iterators per routine lets a
 * nested one run to its end before its caller goes on. Stopping or failing only marks a routine
 * finished, and the end-of-frame pass drops the marked ones.
 */
using System.Collections;

namespace Kovrane.Engine;

/// <summary>A running routine; stopping an empty or finished handle is fine.</summary>
public sealed class RoutineHandle
{
    internal Routine? Routine;
    public bool IsRunning => Routine is { Finished: false };
    public void Stop() => Routine?.Finish();
}

internal sealed class Routine
{
    public readonly Component Host;
    public readonly Stack<IEnumerator> Stack = new();
    public readonly RoutineHandle Handle = new();
    public bool Finished;
    public object? Waiting;       // what the routine yielded
    public double ResumeGameTime;
    public double ResumeRealTime;
    public int LastStepFrame = -1;

    public Routine(Component host, IEnumerator body)
    {
        Host = host;
        Stack.Push(body);
        Handle.Routine = this;
    }

    /// <summary>
    /// Leaves the routine in the scheduler's list, so it can be called while a pass or StopAll
    /// walks that list; a second call changes nothing.
    /// </summary>
    public void Finish()
    {
        Finished = true;
        Stack.Clear();
        Waiting = null;
    }
}

/// <summary>
/// Steps routines once per frame after the update hooks, and those waiting for the end
/// of the frame after drawing. A routine steps at most once per frame (apart from its
/// first step, inside <see cref="Start"/>, and steps of nested routines it enters).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Finished routines count until the next end-of-frame pass removes them.
    /// </summary>
    public int Count => _routines.Count;

    internal RoutineHandle Start(Component host, IEnumerator body)
    {
        var r = new Routine(host, body);
        if (host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning("Routines", $"Routine not started: {host} is inactive or destroyed.");
            r.Finish();
            return r.Handle;
        }
        // Listed before its first step, so a StopAll made from inside that step finds it.
        _routines.Add(r);
        Step(r);
        return r.Handle;
    }

    internal void StopAll(Component host)
    {
        foreach (var r in _routines)
            if (r.Host == host) r.Finish();
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Host.GameObject == obj) r.Finish();
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame waits excluded).</summary>
    internal void Update() => Run(endOfFrame: false);

    internal void EndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started during this pass land beyond this count; Start has already given them
        // their first step.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Finished) continue;
            // An inactive host ends its routines for good; activating it again does not resume
            // them.
            if (r.Host.IsDestroyed || !r.Host.GameObject.ActiveInHierarchy) { r.Finish(); continue; }
            if (IsReady(r, endOfFrame)) Step(r);
        }
        if (endOfFrame) _routines.RemoveAll(r => r.Finished);
    }

    private bool IsReady(Routine r, bool endOfFrame)
    {
        var clock = _runtime.Clock;
        var w = r.Waiting;
        // Comes before the frame check, so a routine stepped in Update that then yields EndOfFrame
        // still resumes in the same frame.
        if (w is Wait.EndOfFrameWait) return endOfFrame;
        if (endOfFrame) return false;
        // A routine started in frame 7 ahead of the Update pass that yields null is skipped by
        // that pass and resumes in frame 8.
        if (r.LastStepFrame == clock.FrameCount) return false;
        return w switch
        {
            null or Wait.FrameWait => true,
            Wait.GameSeconds => clock.TimeAsDouble >= r.ResumeGameTime,
            Wait.RealSecondsWait => clock.RealTime >= r.ResumeRealTime,
            Wait.UntilWait u => SafeCondition(r, u.Condition),
            Wait.AsyncWait a => a.Operation.IsDone,
            AsyncOperation op => op.IsDone,
            RoutineHandle h => !h.IsRunning,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws ends its routine, and the false result keeps the caller from
    /// stepping it.
    /// </summary>
    private static bool SafeCondition(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Error("Routines", $"Wait condition of a routine on {r.Host} failed: {e.Message}");
            r.Finish();
            return false;
        }
    }

    private void Step(Routine r)
    {
        var clock = _runtime.Clock;
        r.LastStepFrame = clock.FrameCount;
        while (!r.Finished && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("Routines", $"Routine on {r.Host} failed: {e}");
                r.Finish();
                return;
            }
            // Finish has emptied the stack, so the Pop below would throw.
            if (r.Finished) return; // stopped from inside its own step
            if (!moved) { r.Stack.Pop(); continue; }

            var current = top.Current;
            // The nested iterator starts within this same step, and its caller also goes on
            // without a frame's wait when it ends.
            if (current is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = current;
            switch (current)
            {
                // At game time 2.0, Wait.Seconds(0.5f) gives 2.5, and the first Update pass at or
                // past that time resumes the routine.
                case Wait.GameSeconds g: r.ResumeGameTime = clock.TimeAsDouble + g.Duration; break;
                case Wait.RealSecondsWait s: r.ResumeRealTime = clock.RealTime + s.Duration; break;
                case Wait.UntilWait u when SafeCondition(r, u.Condition): continue; // already true: go on now
                case Wait.AsyncWait a when a.Operation.IsDone: continue;
                case RoutineHandle h when !h.IsRunning: continue;
            }
            return;
        }
        // The outermost iterator has ended; finishing here turns IsRunning false, which releases
        // routines waiting on this handle.
        if (r.Stack.Count == 0) r.Finish();
    }
}
