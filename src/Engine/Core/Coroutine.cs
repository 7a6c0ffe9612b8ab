/*
 * Runs iterator methods in slices across frames. Start runs a routine up to its first yield at
 * once; Step turns the yielded value into a wait kind plus the data that wait needs. The frame
 * loop then calls Resume at three points (fixed step, after Update, end of frame), and IsDue picks
 * the routines to step. Stopping only sets IsFinished; finished entries stay in the shared Running
 * list until the end-of-frame pass removes them.
 */
using System.Collections;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Core;

/// <summary>A running timed routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal WaitKind Wait;
    internal long ResumeFrame;
    /// <summary>
    /// Read against scaled or unscaled time, depending on Wait; unused by the other kinds.
    /// </summary>
    internal float ResumeTime;
    internal Coroutine? WaitingOn;
    internal Func<bool>? Condition;

    public bool IsFinished { get; internal set; }

    internal void Stop() => IsFinished = true;
}

internal enum WaitKind
{
    Frame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Condition,
}

/// <summary>The scheduler of timed routines.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new();

    internal static void Reset() => Running.Clear();

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            // Returned already finished, so a routine that yields on it isn't held up for good.
            co.IsFinished = true;
            return co;
        }
        // Listed before its first step, so a StopAll made inside that step finds it.
        Running.Add(co);
        Step(co);
        return co;
    }

    internal static void StopAll(Behaviour owner)
    {
        // Flags instead of removing, because a routine may call this during Resume, whose loop
        // relies on stable indexes.
        for (int i = 0; i < Running.Count; i++)
        {
            if (Running[i].Owner == owner)
                Running[i].IsFinished = true;
        }
    }

    /// <summary>Stops the routines of every behaviour on an object that is being deactivated or destroyed.</summary>
    internal static void StopAllOn(GameObject go)
    {
        for (int i = 0; i < Running.Count; i++)
        {
            var owner = Running[i].Owner;
            if (owner.GameObject == go)
                Running[i].IsFinished = true;
        }
    }

    /// <summary>Resumes every routine whose wait is one of the given kinds and is over.</summary>
    internal static void Resume(WaitKind phase)
    {
        // Routines started during the pass land past this count and wait for a later one, having
        // already run their first step. The second bound in the loop covers a Reset that empties
        // the list midway.
        int count = Running.Count;
        if (count == 0)
            return;
        for (int i = 0; i < count && i < Running.Count; i++)
        {
            var co = Running[i];
            if (co.IsFinished || !IsDue(co, phase))
                continue;
            Step(co);
        }
        if (phase == WaitKind.EndOfFrame)
            Running.RemoveAll(static c => c.IsFinished);
    }

    private static bool IsDue(Coroutine co, WaitKind phase)
    {
        if (co.Owner.IsDestroyed || co.Owner.IsPendingDestroy)
        {
            co.IsFinished = true;
            return false;
        }
        switch (phase)
        {
            case WaitKind.EndOfFrame:
                return co.Wait == WaitKind.EndOfFrame;
            case WaitKind.FixedUpdate:
                return co.Wait == WaitKind.FixedUpdate;
            default:
                // Keeps a routine from running twice in one frame: one that yields null during
                // Update of frame 10 gets ResumeFrame 11, so the pass right after that Update
                // skips it. The two cases above don't check this, so an end-of-frame wait can end
                // in the same frame.
                if (Time.FrameCount < co.ResumeFrame)
                    return false;
                return co.Wait switch
                {
                    WaitKind.Frame => true,
                    WaitKind.ScaledTime => Time.ElapsedTime >= co.ResumeTime,
                    WaitKind.RealTime => Time.UnscaledTime >= co.ResumeTime,
                    WaitKind.Routine => co.WaitingOn is null || co.WaitingOn.IsFinished,
                    WaitKind.Condition => co.Condition is null || co.Condition(),
                    _ => false,
                };
        }
    }

    private static void Step(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            // An exception ends this routine alone; the pass goes on with the others.
            Debug.LogException(ex);
            co.IsFinished = true;
            return;
        }
        // IsFinished can already be set here when the routine stopped itself while running; what
        // it yielded is then ignored.
        if (!more || co.IsFinished)
        {
            co.IsFinished = true;
            return;
        }
        co.WaitingOn = null;
        co.Condition = null;
        co.ResumeFrame = Time.FrameCount + 1;
        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.Wait = WaitKind.ScaledTime;
                // Yielding 0.5 seconds at 2.0 gives 2.5: it resumes in the first later frame whose
                // time has reached that.
                co.ResumeTime = Time.ElapsedTime + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Wait = WaitKind.RealTime;
                co.ResumeTime = Time.UnscaledTime + r.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                co.Wait = WaitKind.FixedUpdate;
                break;
            case Coroutine nested:
                co.Wait = WaitKind.Routine;
                co.WaitingOn = nested;
                break;
            case IEnumerator nestedRoutine:
                co.Wait = WaitKind.Routine;
                // The inner routine takes its first step right here, under the same owner, so
                // StopAll ends both.
                co.WaitingOn = Start(co.Owner, nestedRoutine);
                break;
            case WaitUntil until:
                co.Wait = WaitKind.Condition;
                co.Condition = until.Condition;
                break;
            // Null and unrecognised values wait one frame.
            default:
                co.Wait = WaitKind.Frame;
                break;
        }
    }
}
