/*
 * Drives iterators from wait to wait. Start runs a body at once up to its first wait, and
 * BeginWait turns each yielded value into a wait kind stored on the routine. RunFramePhase then
 * polls waits for frames, time, operations, tasks and conditions, RunEndOfFramePhase releases
 * end-of-frame waits, and a wait for another routine is released by Finish when that one ends.
 * Finished routines stay in the running list until the frame phase sweeps them out.
 */
using System.Collections;

namespace Corvel.Engine;

/// <summary>Resumes the routines of one scene.</summary>
internal sealed class RoutineScheduler(Time? time)
{
    readonly List<Routine> running = [];
    readonly List<Routine> endOfFrame = [];

    int Frame => time?.FrameCount ?? 0;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body);
        // A refused start returns a routine that is already done, so an iterator yielding it
        // carries on without waiting.
        if (owner.IsDestroyed || owner.owner is not { ActiveInHierarchy: true })
        {
            Log.Warning($"Routine not started: \"{owner.Name}\" is inactive or destroyed.");
            r.MarkDone();
            return r;
        }
        (owner.Routines ??= []).Add(r);
        // Both lists hold the routine before its first step, so Finish can still take it off the
        // owner when the body ends within that step.
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine to its next wait, and keeps going while that wait is already over.</summary>
    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            bool moved;
            // While this is set, Finish leaves disposal to the check below, so the iterator is not
            // disposed in the middle of its own MoveNext.
            r.Executing = true;
            try
            {
                moved = r.Body.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine of {r.Owner.GetType().Name} on \"{r.Owner.Name}\"");
                moved = false;
            }
            finally
            {
                r.Executing = false;
            }
            if (r.IsDone)
            {
                Dispose(r); // stopped from inside itself
                return;
            }
            if (!moved)
            {
                Finish(r);
                return;
            }
            if (!BeginWait(r, r.Body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; true when that wait is already over.</summary>
    bool BeginWait(Routine r, object? yielded)
    {
        // Keeps a routine from resuming twice in one frame: one that yields null in frame 10 is
        // skipped by that frame's phase and resumes in frame 11.
        r.YieldFrame = Frame;
        r.Operation = null;
        r.Task = null;
        r.Condition = null;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                return false;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Seconds;
                r.Due = (time?.EngineTimeAsDouble ?? 0) + s.Seconds;
                return false;
            case Routine other:
                if (other.IsDone) return true;
                r.Kind = Routine.WaitKind.Other;
                (other.Waiters ??= []).Add(r);
                return false;
            case IEnumerator nested:
                // The nested iterator runs its first step right here; if it ends within it, the
                // parent continues in the same Advance loop.
                var child = Start(r.Owner, nested);
                if (child.IsDone) return true;
                r.Kind = Routine.WaitKind.Other;
                (child.Waiters ??= []).Add(r);
                return false;
            // Operations and tasks that are already complete still wait for a later frame phase,
            // unlike a finished routine.
            case EngineOperation op:
                r.Kind = Routine.WaitKind.Operation;
                r.Operation = op;
                return false;
            case Task task:
                r.Kind = Routine.WaitKind.Task;
                r.Task = task;
                return false;
            case WaitUntil until:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = until.Condition;
                return false;
            default:
                if (yielded == Wait.EndOfFrame)
                {
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    endOfFrame.Add(r);
                    return false;
                }
                // An unrecognised object waits one frame, just as null does.
                r.Kind = Routine.WaitKind.NextFrame;
                return false;
        }
    }

    /// <summary>The per-frame resumption, after the frame callbacks.</summary>
    public void RunFramePhase()
    {
        var frame = Frame;
        var now = time?.EngineTimeAsDouble ?? 0;
        // Routines started during the loop land beyond this count and are left for a later phase.
        // Removal waits until after the loop, so the indices stay valid.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.YieldFrame >= frame || !IsReady(r, now)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    bool IsReady(Routine r, double now)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.Seconds: return now >= r.Due;
            case Routine.WaitKind.Operation: return r.Operation!.IsDone;
            // Also true for a failed or cancelled task; its exception is not rethrown into the
            // routine.
            case Routine.WaitKind.Task: return r.Task!.IsCompleted;
            case Routine.WaitKind.Until:
                try
                {
                    return r.Condition!();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Wait condition of {r.Owner.GetType().Name} on \"{r.Owner.Name}\"");
                    Finish(r);
                    return false;
                }
            // End-of-frame waits and waits for another routine are not polled; their own paths
            // resume them.
            default: return false;
        }
    }

    /// <summary>The end-of-frame resumption, after rendering and the GUI pass.</summary>
    public void RunEndOfFramePhase()
    {
        if (endOfFrame.Count == 0) return;
        // Copying and clearing first lets a routine that yields end of frame again queue for the
        // next pass instead of looping in this one.
        var due = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var r in due)
        {
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
    }

    public void Finish(Routine r)
    {
        // Marking first makes a repeated or re-entrant call harmless, such as a finally block that
        // stops its own routine.
        if (!r.MarkDone()) return;
        if (!r.Executing) Dispose(r);
        r.Owner.Routines?.Remove(r);
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            // Waiters resume synchronously, inside this call; one stopped in the meantime is
            // skipped.
            if (!w.IsDone && w.Kind == Routine.WaitKind.Other) Advance(w);
        }
    }

    static void Dispose(Routine r)
    {
        // Disposing runs the iterator's pending finally blocks. Exceptions from them are logged
        // here, so Finish still reaches the waiters.
        try
        {
            (r.Body as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine clean-up of {r.Owner.GetType().Name}");
        }
    }
}
