using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// An iterator run by the engine on the main thread, owned by a component
/// (<see cref="Component.StartRoutine"/>). Starting runs it at once up to its first yield; each
/// yield says what to wait for (<see cref="Wait"/>). Routines waiting for the next frame, seconds,
/// an operation, a task or a condition resume after the frame callbacks and before the late
/// ones; end-of-frame waits resume after rendering and the GUI. A routine that waits for another
/// resumes as soon as that one ends (also when it is stopped). An exception escaping the
/// iterator is logged and ends the routine. Routines end with their component or object
/// (destruction or deactivation) and with <see cref="Stop"/>.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, Seconds, Other, Operation, Task, Until }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double Due;
    internal EngineOperation? Operation;
    internal Task? Task;
    internal Func<bool>? Condition;
    internal List<Routine>? Waiters;
    internal bool Executing;
    readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    /// <summary>Ends the routine (its finally blocks run); routines waiting for it resume.</summary>
    public void Stop() => scheduler.Finish(this);

    internal bool MarkDone()
    {
        if (IsDone) return false;
        IsDone = true;
        return true;
    }
}
