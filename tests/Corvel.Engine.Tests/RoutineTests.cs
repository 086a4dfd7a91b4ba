/*
 * Pins down when routines started on a scene component run, resume and end, by comparing the order
 * of entries in a shared journal. HeadlessHost advances the engine one frame per Step, and the
 * Probe on one object writes its callbacks as "o." entries into the same list as the routines. A
 * test starts a routine, steps a known number of frames, then checks the journal or the routine's
 * IsRunning and IsDone. xUnit builds a new instance for each test, so host, journal and probe
 * start fresh.
 */
using System.Collections;

namespace Corvel.Engine.Tests;

public class RoutineTests
{
    readonly HeadlessHost host = new();
    readonly List<string> journal = [];
    readonly Probe owner;

    /// <summary>
    /// Adding the probe already writes "o.create" and "o.enable", before any Step; a test that
    /// compares the whole journal has to expect them or clear the list first.
    /// </summary>
    public RoutineTests() => owner = Probe.AddTo(host.Scene.CreateObject("owner"), journal, "o");

    /// <summary>
    /// Writes name.0 when the routine starts and name.k when its k-th wait ends, so Steps("r",
    /// null, null) leaves r.0, r.1 and r.2. A lone literal null would bind to the array itself and
    /// fail at waits.Length, so a single wait has to be a non-null value such as Wait.NextFrame.
    /// </summary>
    IEnumerator Steps(string name, params object?[] waits)
    {
        journal.Add(name + ".0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add(name + "." + (i + 1));
        }
    }

    [Fact]
    public void StartingRunsAtOnceUpToTheFirstWait()
    {
        var r = owner.StartRoutine(Steps("r", null, null));
        Assert.Equal(["o.create", "o.enable", "r.0"], journal);
        Assert.True(r.IsRunning);
    }

    [Fact]
    public void NextFrameWaitsResumeAfterFrameCallbacksAndBeforeLateOnes()
    {
        host.Step();
        journal.Clear();
        // A yielded null and Wait.NextFrame each cost one frame, so r.1 and r.2 land in successive
        // steps at the same point.
        var r = owner.StartRoutine(Steps("r", null, Wait.NextFrame));
        host.Step();
        host.Step();
        Assert.Equal(["r.0", "o.frame", "r.1", "o.late", "o.gui", "o.frame", "r.2", "o.late", "o.gui"], journal);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ARoutineStartedInAFrameCallbackResumesInTheNextFrame()
    {
        host.Step();
        owner.FrameAction = p =>
        {
            // Cleared first, or the second Step would start another routine.
            p.FrameAction = null;
            p.StartRoutine(Steps("r", Wait.NextFrame));
        };
        host.Step();
        // The starting frame's own resume point still lies ahead when the callback runs; the
        // routine has to let it pass.
        Assert.DoesNotContain("r.1", journal);
        host.Step();
        Assert.Contains("r.1", journal);
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheGuiPass()
    {
        host.Step();
        journal.Clear();
        owner.FrameAction = p =>
        {
            p.FrameAction = null;
            p.StartRoutine(Steps("r", Wait.EndOfFrame));
        };
        host.Step();
        Assert.Equal(["o.frame", "r.0", "o.late", "o.gui", "r.1"], journal);
    }

    [Fact]
    public void SecondsWaitsUseEngineTime()
    {
        host.Step(0.25f);
        owner.StartRoutine(Steps("r", Wait.Seconds(0.5f)));
        // Two steps of 0.25 add up to exactly 0.5 in binary, so the wait ends on the second and
        // rounding can't move it.
        host.Step(0.25f);
        Assert.DoesNotContain("r.1", journal);
        host.Step(0.25f);
        Assert.Contains("r.1", journal);
    }

    [Fact]
    public void ARoutineWaitingForAnotherResumesWhenThatOneEnds()
    {
        var inner = owner.StartRoutine(Steps("inner", null, null));
        var outer = owner.StartRoutine(Wrap());
        host.Step();
        Assert.True(outer.IsRunning);
        host.Step();
        // outer.1 follows inner.2 within the second step, so the waiter loses no extra frame. The
        // "o." filter drops the probe's entries but keeps "outer", which has no dot there.
        Assert.Equal(["inner.0", "outer.0", "inner.1", "inner.2", "outer.1"], journal.Where(e => !e.StartsWith("o.")));
        Assert.True(outer.IsDone);

        IEnumerator Wrap()
        {
            journal.Add("outer.0");
            yield return inner;
            journal.Add("outer.1");
        }
    }

    [Fact]
    public void AYieldedIteratorRunsAsANestedRoutine()
    {
        owner.StartRoutine(Outer());
        Assert.Equal(["inner.0"], journal.Where(e => !e.StartsWith("o.")));
        host.Step();
        Assert.Equal(["inner.0", "inner.1", "after"], journal.Where(e => !e.StartsWith("o.")));

        IEnumerator Outer()
        {
            yield return Steps("inner", Wait.NextFrame);
            journal.Add("after");
        }
    }

    [Fact]
    public void OperationWaitsResumeOnceTheOperationIsDone()
    {
        var op = new EngineOperation();
        var r = owner.StartRoutine(Steps("r", op));
        host.Steps(3);
        Assert.True(r.IsRunning);
        op.Complete();
        host.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void UnloadingUnusedAssetsCanBeAwaited()
    {
        var r = owner.StartRoutine(Steps("r", host.Resources.UnloadUnused()));
        host.Step(); // the unloading runs at the start of this frame; the routine resumes after the frame callbacks
        Assert.True(r.IsDone);
    }

    [Fact]
    public void TaskAndConditionWaits()
    {
        var source = new TaskCompletionSource();
        var flag = false;
        var a = owner.StartRoutine(Steps("a", source.Task));
        var b = owner.StartRoutine(Steps("b", Wait.Until(() => flag)));
        host.Steps(2);
        Assert.True(a.IsRunning && b.IsRunning);
        source.SetResult();
        flag = true;
        host.Step();
        Assert.True(a.IsDone && b.IsDone);
    }

    [Fact]
    public void StoppingEndsTheRoutineRunsItsFinallyAndResumesWaiters()
    {
        var cleaned = false;
        var r = owner.StartRoutine(Forever());
        var waiter = owner.StartRoutine(Steps("w", r));
        host.Step();
        // No Step follows, so the finally block, the end of r and the resumption of its waiter
        // must all happen inside this call.
        owner.StopRoutine(r);
        Assert.True(cleaned);
        Assert.True(r.IsDone);
        Assert.True(waiter.IsDone);

        IEnumerator Forever()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void RoutinesEndWithTheirObject()
    {
        var r = owner.StartRoutine(Steps("r", null, null, null));
        owner.SceneObject.Destroy();
        Assert.True(r.IsDone);
        host.Steps(3);
        Assert.DoesNotContain("r.1", journal);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesButDisablingTheComponentDoesNot()
    {
        var kept = owner.StartRoutine(Steps("kept", null, null));
        owner.Enabled = false;
        host.Step();
        Assert.Contains("kept.1", journal);
        // One wait is still open here, so IsDone can't come from the routine simply running out.
        owner.SceneObject.SetActive(false);
        Assert.True(kept.IsDone);
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsIt()
    {
        using var log = Log.Capture();
        var r = owner.StartRoutine(Failing());
        // The first step resumes the routine into the throw; the second shows that the exception
        // isn't logged again.
        host.Steps(2);
        Assert.True(r.IsDone);
        Assert.Single(log.Exceptions);
        Assert.Contains("routine failure", log.Exceptions[0].Message);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }
}
