/*
 * Runs iterator routines cooperatively on the engine's thread, with no threads of its own.
 * Starting a routine advances it to its first real wait, which is recorded on the routine as a
 * kind plus a resume time or an awaited object. The engine's frame then calls the fixed-step,
 * after-update and end-of-frame resume methods in that order, and each advances the routines whose
 * recorded wait it serves. Stopping or finishing only marks a routine done; the after-update pass
 * drops marked entries once its loop is over.
 */
using System.Collections;

namespace Platform.Timing;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Scenes.Behaviour owner)
    {
        Owner = owner;
    }

    internal Scenes.Behaviour Owner { get; }
    /// <summary>
    /// The innermost nested iterator is on top; the one below goes on when it ends. It is non-empty
    /// as long as the routine is not done, which Advance relies on when it peeks.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal int YieldFrame;
    internal double ResumeAt;
    /// <summary>
    /// Its type follows Wait, and ResumeFrame casts on that basis: a Coroutine for Routine, an
    /// AsyncOperation for Async, a Func&lt;bool&gt; for Until and While, otherwise null.
    /// </summary>
    internal object? WaitOn;

    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        FixedUpdate,
        Until,
        While,
        Routine,
        Async,
    }
}

/// <summary>
/// The routine scheduler. A routine runs at once up to its first yield; after that it resumes in
/// the phase its yield asks for: after Update for frames, seconds, conditions, other routines and
/// asynchronous operations; after each fixed step; or at the end of the frame.
/// </summary>
internal sealed class RoutineScheduler
{
    // Float rounding of summed frame times must not push a wait one frame late.
    private const double TimeTolerance = 1e-5;

    private readonly List<Coroutine> _routines = new();

    /// <summary>
    /// Includes routines already done but not yet compacted away.
    /// </summary>
    public int Count => _routines.Count;

    public Coroutine Start(Scenes.Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner);
        if (!owner.IsAttached || owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Routine could not start: {owner.GameObject.Name} is inactive");
            // The caller gets a finished routine rather than null, so yielding it simply carries
            // on.
            c.IsDone = true;
            return c;
        }
        c.Stack.Push(routine);
        // Listed before its first run, so that StopAll can reach it during that run and routines
        // it starts come after it in the list.
        _routines.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        // The entry stays in the list because a resume pass may be indexing it.
        c.IsDone = true;
        c.Stack.Clear();
    }

    /// <summary>
    /// The engine calls this when an object goes inactive or a behaviour is detached; merely
    /// disabling a behaviour leaves its routines running.
    /// </summary>
    public void StopAll(Scenes.Behaviour owner)
    {
        foreach (Coroutine c in _routines)
        {
            if (ReferenceEquals(c.Owner, owner))
            {
                Stop(c);
            }
        }
    }

    public void StopAll()
    {
        foreach (Coroutine c in _routines)
        {
            Stop(c);
        }
        _routines.Clear();
    }

    /// <summary>Resumes routines waiting on frames, time, conditions, routines and loads (after Update).</summary>
    public void ResumeFrame()
    {
        // Routines started during the pass land beyond this count and are not visited until a
        // later pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = _routines[i];
            // Whatever the wait, a routine that yielded in frame 10 is looked at here in frame 11
            // at the earliest, so even a zero-second wait costs a frame.
            if (c.IsDone || c.YieldFrame >= Time.FrameCount)
            {
                continue;
            }
            bool ready = c.Wait switch
            {
                Coroutine.WaitKind.NextFrame => true,
                Coroutine.WaitKind.Seconds => Time.TimeD + TimeTolerance >= c.ResumeAt,
                Coroutine.WaitKind.Realtime => Time.UnscaledTimeD + TimeTolerance >= c.ResumeAt,
                Coroutine.WaitKind.Until => Test(c, true),
                Coroutine.WaitKind.While => !Test(c, false),
                Coroutine.WaitKind.Routine => ((Coroutine)c.WaitOn!).IsDone,
                Coroutine.WaitKind.Async => ((AsyncOperation)c.WaitOn!).IsDone,
                _ => false,
            };
            // IsDone is checked again because a predicate may have thrown or stopped its own
            // routine just now.
            if (ready && !c.IsDone)
            {
                Advance(c);
            }
        }
        Compact();
    }

    public void ResumeFixed() => ResumeKind(Coroutine.WaitKind.FixedUpdate);

    public void ResumeEndOfFrame() => ResumeKind(Coroutine.WaitKind.EndOfFrame);

    /// <summary>
    /// Has no YieldFrame check, so a routine can resume in several fixed steps of one frame, or in
    /// the very step whose FixedUpdate started it.
    /// </summary>
    private void ResumeKind(Coroutine.WaitKind kind)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = _routines[i];
            if (!c.IsDone && c.Wait == kind)
            {
                Advance(c);
            }
        }
    }

    /// <summary>
    /// A throwing predicate ends its routine; the caller's check of IsDone then overrides the
    /// returned value.
    /// </summary>
    private static bool Test(Coroutine c, bool valueOnError)
    {
        try
        {
            return ((Func<bool>)c.WaitOn!)();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            c.IsDone = true;
            return valueOnError;
        }
    }

    private void Compact() => _routines.RemoveAll(r => r.IsDone);

    private static void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            if (c.Owner.IsDestroyed)
            {
                c.IsDone = true;
                return;
            }
            IEnumerator top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure in a nested iterator ends the whole routine, as the outer iterators
                // are never given the exception.
                Debug.LogError($"Routine of {c.Owner.GetType().Name} on {c.Owner.GameObject.Name} failed: {e}");
                c.IsDone = true;
                c.Stack.Clear();
                return;
            }
            // Must come before the stack is touched: Stop has emptied it, and Pop would throw.
            if (c.IsDone)
            {
                // The routine stopped itself while running.
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0)
                {
                    c.IsDone = true;
                    return;
                }
                // The outer iterator continues in the same call, so the end of a nested one costs
                // no frame.
                continue;
            }
            c.YieldFrame = Time.FrameCount;
            c.WaitOn = null;
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        continue;
                    }
                    c.Wait = Coroutine.WaitKind.Routine;
                    c.WaitOn = other;
                    return;
                case WaitForSeconds w:
                    c.Wait = Coroutine.WaitKind.Seconds;
                    c.ResumeAt = Time.TimeD + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.Wait = Coroutine.WaitKind.Realtime;
                    c.ResumeAt = Time.UnscaledTimeD + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    c.Wait = Coroutine.WaitKind.FixedUpdate;
                    return;
                case WaitUntil u:
                    c.Wait = Coroutine.WaitKind.Until;
                    c.WaitOn = u.Predicate;
                    return;
                case WaitWhile w:
                    c.Wait = Coroutine.WaitKind.While;
                    c.WaitOn = w.Predicate;
                    return;
                case AsyncOperation op:
                    if (op.IsDone)
                    {
                        c.Wait = Coroutine.WaitKind.NextFrame;
                        return;
                    }
                    c.Wait = Coroutine.WaitKind.Async;
                    c.WaitOn = op;
                    return;
                default:
                    c.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
