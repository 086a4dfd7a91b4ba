/*
 * Checks how queued input turns into the state that a frame can query. Events are put on the
 * script, and host.Step takes them all and latches them: edges, sums and the event list hold for
 * that frame, while held keys, buttons and the mouse position carry over to the next. Touches are
 * tracked beside this and, unless switched off, the first finger also moves the mouse and presses
 * button 0. The order of calls matters: nothing queued is visible until the next Step.
 */
namespace Corvel.Engine.Tests;

/// <summary>Per-frame latching of keys, buttons, wheel, motion and touches, fed through the scripted source.</summary>
public class InputTests
{
    readonly HeadlessHost host = new(new HostSettings { ScreenWidth = 800, ScreenHeight = 600 });
    Input Input => host.Input;
    ScriptedInput Script => host.Input.Script;

    [Fact]
    public void KeyEdgesLastOneFrameAndAPressAndReleaseBetweenFramesBothCount()
    {
        Script.KeyDown(KeyCode.W).Tap(KeyCode.F10);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W) && !Input.GetKeyUp(KeyCode.W));
        // A tap inside one frame sets both edges, yet the key does not read as held, since the
        // held state is the one after the last event.
        Assert.True(Input.GetKeyDown(KeyCode.F10) && Input.GetKeyUp(KeyCode.F10) && !Input.GetKey(KeyCode.F10));

        host.Step();
        Assert.True(Input.GetKey(KeyCode.W) && !Input.GetKeyDown(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.F10) || Input.GetKeyUp(KeyCode.F10));

        Script.KeyUp(KeyCode.W);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W) && !Input.GetKey(KeyCode.W));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.W) || Input.AnyKey);
        // 999 stands for a key code outside the known range: asking for it answers false, and an
        // event with it is dropped without an exception or a press.
        Assert.False(Input.GetKey((KeyCode)999));
        Script.Add(InputEvent.KeyDown((KeyCode)999));
        host.Step();
        Assert.False(Input.AnyKeyDown);
    }

    [Fact]
    public void AnAutoRepeatIsNoNewPress()
    {
        Script.KeyDown(KeyCode.LeftArrow);
        host.Step();
        // The repeat flag is what tells this from a second press: the key stays held and the down
        // edge is not set again.
        Script.Add(InputEvent.KeyDown(KeyCode.LeftArrow, repeat: true));
        host.Step();
        Assert.True(Input.GetKey(KeyCode.LeftArrow) && !Input.GetKeyDown(KeyCode.LeftArrow));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void MouseButtonsHaveTheSameEdges(int button)
    {
        Script.Press(button, new Vector2(10, 20));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(button) && Input.GetMouseButton(button));
        host.Step();
        Assert.True(Input.GetMouseButton(button) && !Input.GetMouseButtonDown(button));
        // The button is held from before, so this sequence leaves it up with both edges set. The
        // order of events within the frame cannot be read from these three queries.
        Script.Release(button).Press(button).Release(button);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(button) && Input.GetMouseButtonDown(button) && !Input.GetMouseButton(button));
        // Button numbers outside the range, below or above, answer false and do not throw.
        Assert.False(Input.GetMouseButton(3) || Input.GetMouseButtonDown(-1));
    }

    [Fact]
    public void TheFrameListsEveryPressAndReleaseInOrderWithItsPositionAndModifiers()
    {
        var a = new Vector2(100, 200);
        var b = new Vector2(300, 50);
        // Modifiers are those in force after the event: the press of Control already carries
        // Control, and its release carries none. The later Press and Release have no place of
        // their own and take b from the Move, which is itself not listed.
        Script.KeyDown(KeyCode.LeftControl).Tap(KeyCode.Alpha1).KeyUp(KeyCode.LeftControl)
            .Click(a).Move(b).Press(0).Release(0).Press(1);
        // No Shift key is held here, so the modifier must come from the event itself. The event is
        // also given the last mouse position, b.
        Script.Add(InputEvent.KeyDown(KeyCode.Alpha2, modifiers: KeyModifiers.Shift)); // a source that reports Shift itself
        host.Step();
        // The latched state has lost the chord: Control is up and 1 reads as a plain press.
        Assert.True(Input.GetKeyDown(KeyCode.Alpha1) && !Input.GetKey(KeyCode.LeftControl));
        // The times are set to 0 on both sides so that records can be compared whole; the stamps
        // are checked separately below.
        Assert.Equal([
            InputEvent.KeyDown(KeyCode.LeftControl, modifiers: KeyModifiers.Control),
            InputEvent.KeyDown(KeyCode.Alpha1, modifiers: KeyModifiers.Control),
            InputEvent.KeyUp(KeyCode.Alpha1, KeyModifiers.Control),
            InputEvent.KeyUp(KeyCode.LeftControl),
            InputEvent.MouseDown(0, a),
            InputEvent.MouseUp(0, a),
            InputEvent.MouseDown(0, b),
            InputEvent.MouseUp(0, b),
            InputEvent.MouseDown(1, b),
            InputEvent.KeyDown(KeyCode.Alpha2, modifiers: KeyModifiers.Shift) with { Position = b },
        ], Input.FrameEvents.Select(e => e with { Time = 0 }));
        // Scripted events have no time of their own: they happen at the frame that takes them.
        Assert.All(Input.FrameEvents, e => Assert.Equal(host.Time.UnscaledTimeAsDouble, e.Time));
        // Without this, the comparison above would also pass if no event had been stamped and the
        // clock stood at 0.
        Assert.True(host.Time.UnscaledTimeAsDouble > 0);

        // A held key's auto-repeat is listed as a repeat; a release of what is not held is not listed; the list lasts one frame.
        Script.KeyDown(KeyCode.LeftShift).Add(InputEvent.KeyDown(KeyCode.LeftShift, repeat: true)).Release(0).Press(2);
        host.Step();
        Assert.Equal([
            (InputEventKind.KeyDown, false, KeyModifiers.Shift),
            (InputEventKind.KeyDown, true, KeyModifiers.Shift),
            (InputEventKind.MouseDown, false, KeyModifiers.Shift),
        ], Input.FrameEvents.Select(e => (e.Kind, e.Repeat, e.Modifiers)));
        Assert.True(Input.FrameEvents[^1].IsPress(2) && !Input.FrameEvents[^1].IsPress(0));
        host.Step();
        Assert.Empty(Input.FrameEvents);
    }

    [Fact]
    public void EventsKeepTheTimeTheirSourceGaveThemAndTheOthersAreStampedOnTheEventClock()
    {
        double clock = 7.0;
        // Replaces the clock that stamps events which come without a time. The first three keep
        // 2.25, 2.5 and 3.0; the KeyUp gets 7.0, the reading at the frame that takes it.
        Input.EventClock = () => clock;
        Script.Add(InputEvent.MouseDown(0, Vector2.Zero) with { Time = 2.25 })
            .Add(InputEvent.MouseUp(0, Vector2.Zero) with { Time = 2.5 })
            .Add(InputEvent.KeyDown(KeyCode.Q) with { Time = 3.0 })
            .KeyUp(KeyCode.Q);
        host.Step();
        Assert.Equal([2.25, 2.5, 3.0, 7.0], Input.FrameEvents.Select(e => e.Time));
        Assert.Equal(7.0, Input.Now);
        clock = 8.0;
        Script.Press(1).Release(1);
        host.Step();
        Assert.Equal([8.0, 8.0], Input.FrameEvents.Select(e => e.Time));
    }

    [Fact]
    public void WheelAndMotionAxesAreSummedPerFrameWithTheDocumentedScale()
    {
        Script.Move(new Vector2(100, 100));
        host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseMotion); // the first position is no movement
        Script.Move(new Vector2(130, 90)).Move(new Vector2(150, 120)).Scroll(1).Scroll(2);
        host.Step();
        Assert.Equal(new Vector2(150, 120), Input.MousePosition);
        // Motion is the sum of the steps: (30, -10) and (20, 30) from the start at (100, 100). The
        // axes below are the same sums times MouseAxisScale.
        Assert.Equal(new Vector2(50, 20), Input.MouseMotion);
        Assert.Equal(50 * Input.MouseAxisScale, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(20 * Input.MouseAxisScale, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(new Vector2(0, 3), Input.ScrollDelta);
        // A frame without input brings motion and wheel back to zero, so neither runs on from the
        // frame before.
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
        // An axis name that is not known is an error that quotes the name, not a silent 0.
        var error = Assert.Throws<ArgumentException>(() => Input.GetAxis("Horizontal"));
        Assert.Contains("\"Horizontal\"", error.Message);
    }

    [Fact]
    public void TouchPhasesFollowTheFingerAcrossFrames()
    {
        Script.TouchDown(7001, new Vector2(100, 100));
        host.Step();
        // The source's id 7001 is replaced by the small finger id 0, and a new contact has no
        // movement yet.
        Assert.Equal([new Touch(0, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero, host.Time.UnscaledTimeAsDouble)], Input.Touches);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        Script.TouchMove(7001, new Vector2(110, 95)).TouchMove(7001, new Vector2(120, 90));
        host.Step();
        // Two moves in one frame give one touch, at the last position, with the whole way from
        // (100, 100) as its delta.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(120, 90), new Vector2(20, -10), host.Time.UnscaledTimeAsDouble), Input.GetTouch(0));

        Script.TouchUp(7001, new Vector2(121, 90));
        host.Step();
        // The release has a position of its own, so the last delta is measured from (120, 90) and
        // gives (1, 0). The touch stays listed for this one frame and is gone in the next.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vector2(121, 90), new Vector2(1, 0), host.Time.UnscaledTimeAsDouble), Input.GetTouch(0));

        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ATouchThatBeginsAndEndsBetweenTwoFramesIsSeenInBoth()
    {
        // A touch has one phase per frame, so the end is held back to the second frame. Reporting
        // both at once would hide the beginning from code that looks for Began.
        Script.TouchDown(5, new Vector2(10, 10)).TouchUp(5, new Vector2(12, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(12, 10), Input.GetTouch(0).Position);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void TouchesAreListedInOrderOfContactWithSmallIds()
    {
        Script.TouchDown(900, new Vector2(1, 1)).TouchDown(-4, new Vector2(2, 2));
        host.Step();
        // Finger 900 holds id 0 through the frame that reports it as cancelled, so the new finger
        // 33 gets 2 and not 0.
        Script.TouchCancel(900, new Vector2(1, 1)).TouchDown(33, new Vector2(3, 3));
        host.Step();
        Assert.Equal([(0, TouchPhase.Canceled), (1, TouchPhase.Stationary), (2, TouchPhase.Began)],
            Input.Touches.Select(t => (t.FingerId, t.Phase)));
        host.Step();
        // The new finger takes the lowest free id, 0, but is listed last: the order is that of
        // contact and not of id, so an index into Touches is not a finger id.
        Script.TouchDown(34, new Vector2(4, 4));
        host.Step();
        // Id 0 is free again once the cancelled finger is gone.
        Assert.Equal([(1, TouchPhase.Stationary), (2, TouchPhase.Stationary), (0, TouchPhase.Began)],
            Input.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void TheFirstTouchDrivesTheMouseAndLaterFingersDoNot()
    {
        Script.TouchDown(1, new Vector2(50, 60)).TouchDown(2, new Vector2(300, 300));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(50, 60), Input.MousePosition);

        // The second finger's move is queued first and would show in the position if it reached
        // the mouse.
        Script.TouchMove(2, new Vector2(310, 300)).TouchMove(1, new Vector2(70, 60));
        host.Step();
        Assert.Equal(new Vector2(70, 60), Input.MousePosition);
        Assert.True(Input.GetMouseButton(0));

        Script.TouchUp(1, new Vector2(70, 60));
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // The second finger, still down, does not take over the mouse.
        Script.TouchMove(2, new Vector2(400, 400));
        host.Step();
        Assert.Equal(new Vector2(70, 60), Input.MousePosition);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void WithTheSwitchOffTouchesLeaveTheMouseAlone()
    {
        // Must be set before the Step that takes the touch. The touch itself is still listed; only
        // the mouse stays at rest.
        Input.TouchDrivesMouse = false;
        Script.TouchDown(1, new Vector2(50, 60));
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(Vector2.Zero, Input.MousePosition);
    }

    [Fact]
    public void TouchSupportFollowsTheApplication()
    {
        Assert.False(Input.TouchSupported);
        using var mobile = new HeadlessHost(new HostSettings { IsMobile = true });
        Assert.True(mobile.Input.TouchSupported);
        // Setting it on the input writes through to the application, so both report the same
        // value.
        mobile.Input.TouchSupported = false;
        Assert.False(mobile.Application.TouchSupported);
    }

    [Fact]
    public void ReleasingEverythingEndsKeysButtonsAndTouches()
    {
        // The touch also presses button 0 through the mouse, which is why its release is expected
        // below beside button 1.
        Script.KeyDown(KeyCode.LeftShift).Press(1).TouchDown(3, new Vector2(5, 5));
        host.Step();
        // A second frame lets the down edges pass, so everything is plainly held when it is
        // released.
        host.Step();
        // Takes effect at once: the up edges and the cancelled phase are read without another
        // Step.
        Input.ReleaseAll();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift) && Input.GetMouseButtonUp(1) && Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
    }
}
