/*
 * Pins down the order in which a scene calls its components, from creation to teardown. Probes
 * write entries such as "a.frame" to the shared journal, and tests compare the whole list after
 * one or more Steps. Create and enable run inside the call that adds the component; start, frame,
 * late and GUI callbacks come from Step. Within a frame, starts come before frame callbacks, then
 * late callbacks, then the teardown of destroyed objects, then the GUI. Many tests clear the
 * journal after a first frame so that only the steady order is left to compare.
 */
namespace Corvel.Engine.Tests;

public class LifeCycleTests
{
    readonly HeadlessHost host = new();
    readonly List<string> journal = [];

    [Fact]
    public void CreateRunsInsideTheAddAndStartWaitsForTheNextFrame()
    {
        var o = host.Scene.CreateObject("a");
        Probe.AddTo(o, journal, "a");
        Assert.Equal(["a.create", "a.enable"], journal);

        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late", "a.gui"], journal);
    }

    [Fact]
    public void EachStageOfAFrameIsReportedOnceItsWorkIsDone()
    {
        Probe.AddTo(host.Scene.CreateObject("a"), journal, "a");
        host.Step();
        journal.Clear();
        // Set after the first frame, so the journal holds the stages of one frame. The late
        // callback falls inside Update, and the GUI callback lies between the ends of Render and
        // Interface.
        host.FrameStageEnded = stage => journal.Add("stage." + stage);
        host.Step();
        Assert.Equal(["a.frame", "a.late", "stage.Update", "stage.Render", "a.gui", "stage.Interface", "stage.Present"], journal);
    }

    [Fact]
    public void EveryFrameCallbackRunsBeforeAnyLateCallback()
    {
        Probe.AddTo(host.Scene.CreateObject("a"), journal, "a");
        Probe.AddTo(host.Scene.CreateObject("b"), journal, "b");
        host.Step();
        journal.Clear();
        host.Step();
        // Callbacks go stage by stage across all objects, in order of creation, so a late callback
        // can rely on every frame callback having run.
        Assert.Equal(["a.frame", "b.frame", "a.late", "b.late", "a.gui", "b.gui"], journal);
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsInTheNextOne()
    {
        var o = host.Scene.CreateObject("a");
        var a = Probe.AddTo(o, journal, "a");
        a.FrameAction = p =>
        {
            // Clears itself first, or each later frame would add another probe.
            p.FrameAction = null;
            Probe.AddTo(o, journal, "b");
        };
        host.Step();
        // The new probe is created and enabled at once, but gets no late or GUI callback in this
        // frame because it has not started.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "b.create", "b.enable", "a.late", "a.gui"], journal);
        journal.Clear();
        host.Step();
        // The start comes ahead of all frame callbacks, even that of the older probe.
        Assert.Equal(["b.start", "a.frame", "b.frame", "a.late", "b.late", "a.gui", "b.gui"], journal);
    }

    [Fact]
    public void AComponentAddedInStartStartsInTheSameFrame()
    {
        var o = host.Scene.CreateObject("a");
        // The probe is added while starts are still being run, so it is picked up in the same
        // round and takes part in the frame, unlike one added in a frame callback.
        Probe.AddTo(o, journal, "a").StartAction = _ => Probe.AddTo(o, journal, "b");
        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "b.create", "b.enable", "b.start", "a.frame", "b.frame"],
            journal.Where(e => !e.EndsWith(".late") && !e.EndsWith(".gui")));
    }

    [Fact]
    public void DestructionTestsAsMissingAtOnceAndTearsDownAtTheEndOfTheUpdatePhase()
    {
        var parent = host.Scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        Probe.AddTo(parent, journal, "parent");
        Probe.AddTo(child, journal, "child");
        // Created last, so its frame callback comes after those of parent and child; these
        // therefore have their frame entries but no late ones.
        var killer = Probe.AddTo(host.Scene.CreateObject("killer"), journal, "killer");
        host.Step();
        journal.Clear();

        // These checks run inside the callback, before any teardown: the whole subtree already
        // tests as destroyed and the root can no longer be found by name, though no teardown entry
        // is written yet.
        killer.FrameAction = _ =>
        {
            parent.Destroy();
            Assert.True(parent.IsDestroyed);
            Assert.True(child.IsDestroyed);
            Assert.False(child.Exists());
            Assert.Null(host.Scene.FindRoot("parent"));
            parent.Destroy(); // harmless
        };
        host.Step();

        // Destroyed during the frame callbacks: no more callbacks, teardown after the late callbacks
        // and before the GUI pass (which stands where rendering happens).
        Assert.Equal(
            ["parent.frame", "child.frame", "killer.frame", "killer.late",
             "parent.disable", "parent.teardown", "child.disable", "child.teardown", "killer.gui"],
            journal);
        Assert.DoesNotContain(parent, host.Scene.Roots);
        journal.Clear();
        host.Step();
        Assert.DoesNotContain(journal, e => e.StartsWith("parent") || e.StartsWith("child"));
    }

    [Fact]
    public void TeardownRunsOnceEvenWhenAChildAndItsParentAreBothDestroyed()
    {
        var parent = host.Scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        Probe.AddTo(child, journal, "child");
        // The child is destroyed by itself, again through its parent, and once more directly; the
        // three requests must lead to one teardown.
        child.Destroy();
        parent.Destroy();
        child.Destroy();
        host.Step();
        Assert.Single(journal, "child.teardown");
    }

    [Fact]
    public void ATeardownCallbackMayDestroyOtherObjects()
    {
        var other = host.Scene.CreateObject("other");
        Probe.AddTo(other, journal, "other");
        // The other object is destroyed while teardown is already running. It must still be torn
        // down in this same Step, so the work has to go on until no destroyed object is left.
        Probe.AddTo(host.Scene.CreateObject("owner"), journal, "owner").TeardownAction = _ => other.Destroy();
        host.Scene.FindRoot("owner")!.Destroy();
        host.Step();
        Assert.Contains("other.teardown", journal);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObject()
    {
        var o = host.Scene.CreateObject("a");
        var p = Probe.AddTo(o, journal, "a");
        host.Step();
        p.Destroy();
        // The look-up skips the component at once, while the Components list is emptied by the
        // next Step.
        Assert.Null(o.GetComponent<Probe>());
        host.Step();
        Assert.Empty(o.Components);
        Assert.False(o.IsDestroyed);
        Assert.Contains("a.teardown", journal);
    }

    [Fact]
    public void DelayedDestructionWaitsForEngineTime()
    {
        var o = host.Scene.CreateObject("a");
        Probe.AddTo(o, journal, "a");
        host.Step(0.25f);
        // Asked for at engine time 0.25, so it is due at 0.75. The next frame, at 0.5, must leave
        // the object alone.
        o.Destroy(0.5f);
        host.Step(0.25f);
        Assert.False(o.IsDestroyed);
        host.Step(0.25f); // engine time 0.75: due when this frame starts
        Assert.True(o.IsDestroyed);
        Assert.Contains("a.teardown", journal);
        // Looks at the entries from the last late callback on: no frame callback follows, so the
        // object got none in the frame in which its time ran out.
        Assert.DoesNotContain("a.frame", journal.Skip(journal.LastIndexOf("a.late")));
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void DeactivationDisablesTheSubtreeAndActivationEnablesIt()
    {
        var parent = host.Scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        Probe.AddTo(child, journal, "child");
        host.Step();
        journal.Clear();

        // The child's own flag stays true and only its state in the hierarchy changes, which is
        // what lets the parent's activation bring it back. The disable comes once, and the probe
        // does not start a second time.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Equal(["child.disable"], journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["child.disable", "child.enable", "child.frame", "child.late", "child.gui"], journal);
    }

    [Fact]
    public void TogglingAnObjectWithComponentsAndChildrenAllocatesNothingOnceWarm()
    {
        var flash = host.Scene.CreateObject("flash");
        flash.AddComponent<Quiet>();
        flash.CreateChild("glow").AddComponent<Quiet>();
        host.Step();
        // One full toggle before measuring, after a frame that has run the starts, so that
        // first-time allocations are not counted.
        flash.SetActive(false);
        flash.SetActive(true);

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                flash.SetActive(false);
                flash.SetActive(true);
            }
        }));
    }

    [Fact]
    public void AnEnableCallbackThatAddsAChildDuringActivationLeavesTheActivationWhole()
    {
        var parent = host.Scene.CreateObject("parent");
        var first = parent.CreateChild("first");
        var second = parent.CreateChild("second");
        var probe = Probe.AddTo(first, journal, "first");
        Probe.AddTo(second, journal, "second");
        host.Step();
        parent.SetActive(false);
        journal.Clear();
        probe.StartAction = null;

        // Added while the parent is inactive, so OnEnable does not run inside the add. Parent can
        // therefore be set before the callback needs it.
        first.AddComponent<ChildMaker>().Parent = parent;
        parent.SetActive(true);

        // The child made in the middle of the activation must not cause a sibling to be skipped or
        // enabled twice. It is appended third and comes out active as well.
        Assert.Equal(["first.enable", "second.enable"], journal);
        Assert.Equal(3, parent.Children.Count);
        Assert.True(parent.Children[2].ActiveInHierarchy);
    }

    /// <summary>A component that does nothing in its callbacks.</summary>
    sealed class Quiet : Component { }

    /// <summary>Adds a child to another object whenever it is enabled.</summary>
    sealed class ChildMaker : Component
    {
        public SceneObject? Parent;

        protected override void OnEnable()
        {
            // Acts only when the parent already counts as active, so the test also needs that
            // state to be set before the children's enable callbacks. The limit of 3 allows one
            // new child beside the two there, even if the component is enabled again.
            if (Parent is { ActiveInHierarchy: true } p && p.Children.Count < 3) p.CreateChild("made");
        }
    }

    [Fact]
    public void AComponentAddedToAnInactiveObjectStartsWhenItIsActivated()
    {
        var o = host.Scene.CreateObject("a");
        o.SetActive(false);
        Probe.AddTo(o, journal, "a");
        host.Step();
        // Create does not depend on the object being active; enable and start do.
        Assert.Equal(["a.create"], journal);
        o.SetActive(true);
        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late", "a.gui"], journal);
    }

    [Fact]
    public void ADisabledComponentGetsNoFrameCallbacks()
    {
        var p = Probe.AddTo(host.Scene.CreateObject("a"), journal, "a");
        p.Enabled = false;
        // Two frames pass without a start. It is put off, not lost, and comes in the first frame
        // after the component is enabled again.
        host.Steps(2);
        Assert.Equal(["a.create", "a.enable", "a.disable"], journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.disable", "a.enable", "a.start", "a.frame", "a.late", "a.gui"], journal);
    }

    [Fact]
    public void AnExceptionIsLoggedAndTheFrameGoesOn()
    {
        // Collects the logged exceptions for the checks below, and is disposed at the end of the
        // test.
        using var log = Log.Capture();
        Probe.AddTo(host.Scene.CreateObject("a"), journal, "a").FrameAction = _ => throw new InvalidOperationException("boom");
        Probe.AddTo(host.Scene.CreateObject("b"), journal, "b");
        // Two frames, so that two log entries prove the failing probe is called again. Its late
        // callback still runs, and so does the other probe's frame callback.
        host.Steps(2);
        Assert.Equal(2, log.Exceptions.Count);
        Assert.Contains("boom", log.Exceptions[0].Message);
        Assert.Contains("Probe.OnFrame", log.Exceptions[0].Message);
        Assert.Equal(2, journal.Count(e => e == "b.frame"));
        Assert.Equal(2, journal.Count(e => e == "a.late"));
    }

    [Fact]
    public void AComponentWhoseStartThrewIsNotCalledAgain()
    {
        using var log = Log.Capture();
        Probe.AddTo(host.Scene.CreateObject("a"), journal, "a").StartAction = _ => throw new InvalidOperationException("no start");
        // Three frames but one exception: after a failed start the component gets neither another
        // start nor frame, late or GUI callbacks.
        host.Steps(3);
        Assert.Single(log.Exceptions);
        Assert.Equal(["a.create", "a.enable", "a.start"], journal);
    }

    [Fact]
    public void QuitFinishesTheFrameTearsDownAndReturnsTheExitCode()
    {
        var p = Probe.AddTo(host.Scene.CreateObject("a"), journal, "a");
        // Quit is called in the first frame callback but does not cut the frame short: late and
        // GUI callbacks still run, then disable and teardown.
        p.FrameAction = c => c.Application.Quit(3);
        var code = host.RunUntilQuit(100);
        Assert.Equal(3, code);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late", "a.gui", "a.disable", "a.teardown"], journal);
        // The loop ended after one frame, well before the limit of 100, and a Step after quitting
        // answers false.
        Assert.Equal(1, host.Time.FrameCount);
        Assert.False(host.Step());
    }

    [Fact]
    public void TheHostIsCurrentOnTheFlowThatCreatedIt()
    {
        Assert.Same(host, Host.Current);
        // Creating a host makes it the current one, so the older host has to be made current again
        // by hand.
        using var other = new HeadlessHost();
        Assert.Same(other, Host.Current);
        host.MakeCurrent();
        Assert.Same(host, Host.Current);
    }
}
