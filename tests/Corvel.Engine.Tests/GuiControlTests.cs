/*
 * Checks the immediate-mode GUI by running callbacks through a GuiContext and comparing return
 * values, event types and draw list entries. RunFrame calls the whole callback once per injected
 * event, then again for Layout and Repaint, so code inside a callback runs several times a frame.
 * The context remembers presses and drags between frames, which lets a test press in one frame and
 * release in the next. Scroll offsets and slider values belong to the caller and have to be fed
 * back in on each pass. Screen y points down throughout.
 */
namespace Corvel.Engine.Tests;

/// <summary>GUI controls driven by injected events, with no window: what they return and what they draw.</summary>
public class GuiControlTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and theory row, so a press left held
    /// by one test can't leak into another.
    /// </summary>
    readonly GuiContext gui = new(800, 600);

    /// <summary>
    /// The two rectangles don't overlap: A covers y 10 to 40 and B y 60 to 90, so a point in one
    /// can't hit the other.
    /// </summary>
    static readonly Rect A = new(10, 10, 100, 30), B = new(10, 60, 100, 30);
    static Vector2 In(Rect r) => r.Center;

    /// <summary>Runs one frame of passes with these events; returns the buttons that reported a click.</summary>
    List<string> Frame(Action<List<string>> pass, params GuiEvent[] events)
    {
        var clicks = new List<string>();
        // One list serves all the passes of the frame, so a button that wrongly reported a click
        // in two passes would show up twice.
        gui.RunFrame(() => pass(clicks), events);
        return clicks;
    }

    static void TwoButtons(List<string> clicks)
    {
        if (Gui.Button(A, "A")) clicks.Add("A");
        if (Gui.Button(B, "B")) clicks.Add("B");
    }

    /// <summary>
    /// Rows are press, release, expected click. "none" stands for a point on neither button, and an
    /// empty third value means that no click is expected.
    /// </summary>
    public static TheoryData<string, string, string> PressRelease => new()
    {
        { "A", "A", "A" },
        { "A", "B", "" },
        { "B", "A", "" },
        { "none", "A", "" },
        { "A", "none", "" },
    };

    [Theory]
    [MemberData(nameof(PressRelease))]
    public void AClickNeedsAPressAndAReleaseOnTheSameButton(string press, string release, string clicked)
    {
        // Any other name falls through to (400, 400), which is clear of both buttons.
        Vector2 At(string name) => name switch { "A" => In(A), "B" => In(B), _ => new Vector2(400, 400) };
        // Press and release go into separate frames, so the context has to carry the held button
        // from one to the other. The press alone must report nothing.
        var onPress = Frame(TwoButtons, GuiEvent.MouseDown(At(press)));
        var onRelease = Frame(TwoButtons, GuiEvent.MouseUp(At(release)));
        Assert.Empty(onPress);
        Assert.Equal(clicked, string.Join(",", onRelease));
    }

    [Fact]
    public void PressAndReleaseInOneFrameClick()
    {
        // Each event gets its own pass in the order given, so the press is handled before the
        // release even within one frame.
        Assert.Equal(["B"], Frame(TwoButtons, GuiEvent.MouseDown(In(B)), GuiEvent.MouseUp(In(B))));
    }

    [Fact]
    public void AButtonKeepsItsIdentityWhenOtherControlsComeAndGo()
    {
        Frame(c => { if (Gui.Button(A, "A")) c.Add("A"); }, GuiEvent.MouseDown(In(A)));
        // Between press and release new buttons appear before it; the call order changes, the press holds.
        var clicks = Frame(c =>
        {
            if (Gui.Button(new Rect(300, 10, 50, 20), "new")) c.Add("new");
            if (Gui.Button(B, "B")) c.Add("B");
            // A was the first call in the press frame and is the third here. Matching by call
            // position would give the press to "new", and this release would be lost.
            if (Gui.Button(A, "A")) c.Add("A");
        }, GuiEvent.MouseUp(In(A)));
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void AButtonWhoseLabelChangedIsAnotherButton()
    {
        Frame(c => Gui.Button(A, "Start"), GuiEvent.MouseDown(In(A)));
        // Same rectangle, new label: the press belonged to "Start", so the release over "Stop"
        // completes nothing.
        Assert.Empty(Frame(c => { if (Gui.Button(A, "Stop")) c.Add("A"); }, GuiEvent.MouseUp(In(A))));
    }

    [Fact]
    public void ADisabledButtonDrawsButNeverReactsAndLeavesTheEventAlone()
    {
        var seen = new List<GuiEventType>();
        void Pass(List<string> c)
        {
            // Enabled applies to the controls called after it, so it is switched off just around
            // this button and back on before the event is read.
            Gui.Enabled = false;
            if (Gui.Button(A, "off")) c.Add("off");
            Gui.Enabled = true;
            // Read after the button, because a button that took the event would have left its type
            // as Used.
            seen.Add(Gui.CurrentEvent.Type);
        }
        Assert.Empty(Frame(Pass, GuiEvent.MouseDown(In(A)), GuiEvent.MouseUp(In(A))));
        // Two event passes, then Layout and Repaint. This has to be checked before Pass runs again
        // below, since that appends more types to the same list.
        Assert.Equal([GuiEventType.MouseDown, GuiEventType.MouseUp, GuiEventType.Layout, GuiEventType.Repaint], seen);

        // Pressed while enabled, released while disabled: still no click.
        Frame(c => Gui.Button(A, "off"), GuiEvent.MouseDown(In(A)));
        // The press came from an enabled button with the same label, so only the disabled state at
        // release time holds the click back.
        Assert.Empty(Frame(Pass, GuiEvent.MouseUp(In(A))));

        // The draw list holds just the last frame, which was drawn disabled: a half-transparent
        // background first, then the label on top.
        var drawn = gui.DrawList.Where(d => d.Source == "button").ToList();
        Assert.Equal(2, drawn.Count);
        Assert.Equal(0.5f, drawn[0].Color.A, 3);
        Assert.Equal("off", drawn[1].Text);
    }

    [Fact]
    public void AUsedEventReachesNoLaterControl()
    {
        // Two buttons on the same spot: the first drawn takes the press and the release.
        var types = new List<GuiEventType>();
        var clicks = Frame(c =>
        {
            if (Gui.Button(A, "first")) c.Add("first");
            // Sampled between the two buttons, so entries 0 and 1 show what the first button did
            // to the press and to the release.
            types.Add(Gui.CurrentEvent.Type);
            if (Gui.Button(A, "second")) c.Add("second");
            // Fetched again after both buttons, so the type seen is the one a later reader would
            // get, not an earlier copy.
            var e = Gui.CurrentEvent;
            if (e.Type == GuiEventType.MouseDown || e.Type == GuiEventType.MouseUp) c.Add("late reader");
        }, GuiEvent.MouseDown(In(A)), GuiEvent.MouseUp(In(A)));
        Assert.Equal(["first"], clicks);
        Assert.Equal(GuiEventType.Used, types[0]);
        Assert.Equal(GuiEventType.Used, types[1]);
    }

    [Fact]
    public void UsingLayoutOrRepaintChangesNothing()
    {
        var types = new List<GuiEventType>();
        Frame(_ =>
        {
            // Use turns a mouse event into Used, but these two passes must keep their type, or
            // controls called later would miss layout or drawing.
            Gui.CurrentEvent.Use();
            types.Add(Gui.CurrentEvent.Type);
        });
        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint], types);
        Assert.Equal(2, gui.PassesLastFrame);
    }

    [Fact]
    public void AScrollViewHidesAndDoesNotHitTestContentOutsideItsViewport()
    {
        // On screen a content y becomes 100 + y - 150. "hidden" lands at -30 to 0 and "shown" at
        // 120 to 150, and the viewport spans 100 to 200.
        var viewport = new Rect(100, 100, 200, 100);
        var content = new Rect(0, 0, 180, 400);
        var scroll = new Vector2(0, 150);
        Vector2 returned = default;
        void Pass(List<string> c)
        {
            returned = Gui.BeginScrollView(viewport, scroll, content);
            // Content y 20..50 lies above the viewport at scroll 150; y 170..200 is visible.
            if (Gui.Button(new Rect(10, 20, 100, 30), "hidden")) c.Add("hidden");
            if (Gui.Button(new Rect(10, 170, 100, 30), "shown")) c.Add("shown");
            Gui.EndScrollView();
        }
        // Where the hidden button would be on screen: (110..210, 100 + 20 - 150 ...) is above the view, so
        // aim at the spot just above the viewport where it is drawn cut away: y = 100 - 150 + 35 = -15.
        var hiddenSpot = new Vector2(160, -15);
        var shownSpot = new Vector2(160, 100 + 170 - 150 + 15);
        Assert.Empty(Frame(Pass, GuiEvent.MouseDown(hiddenSpot), GuiEvent.MouseUp(hiddenSpot)));
        Assert.Equal(["shown"], Frame(Pass, GuiEvent.MouseDown(shownSpot), GuiEvent.MouseUp(shownSpot)));
        // An offset of 150 is within the limit of 300 (400 of content less 100 of view), and
        // clicks don't scroll, so it comes back unchanged.
        Assert.Equal(scroll, returned);

        // The hidden button is still recorded in the draw list. Its clip rectangle is what keeps
        // it off the screen.
        var hidden = gui.DrawList.Single(d => d.Text == "hidden");
        var shown = gui.DrawList.Single(d => d.Text == "shown");
        var clip = hidden.Clip!.Value;
        // The vertical scrollbar takes its width out of the clip, while the height stays at the
        // full 100.
        Assert.Equal(new Rect(100, 100, 200 - gui.Skin.VerticalScrollbar.FixedWidth, 100), clip);
        Assert.False(clip.Overlaps(hidden.Rect));
        Assert.True(clip.Overlaps(shown.Rect));
        Assert.Contains(gui.DrawList, d => d.Source == "scrollbar thumb");
    }

    [Fact]
    public void AScrollViewClampsAndScrollsByTheWheelOnlyOverItsViewport()
    {
        var viewport = new Rect(100, 100, 200, 100);
        var content = new Rect(0, 0, 180, 400);
        var scroll = new Vector2(0, 1000);
        void Pass()
        {
            // The returned offset replaces the old one on each pass. Dropping it would lose both
            // the clamping and the wheel movement.
            scroll = Gui.BeginScrollView(viewport, scroll, content);
            Gui.EndScrollView();
        }
        gui.RunFrame(Pass);
        // The furthest offset is content height less viewport height, 400 - 100 = 300, so 1000 is
        // pulled back to that.
        Assert.Equal(new Vector2(0, 300), scroll);

        scroll = new Vector2(0, 10);
        gui.RunFrame(Pass, GuiEvent.ScrollWheel(new Vector2(150, 150), new Vector2(0, 2)));
        Assert.Equal(10 + 2 * Gui.ScrollWheelStep, scroll.Y);

        // x 500 is right of the viewport, which ends at 300, so the same wheel event must leave
        // the offset alone.
        gui.RunFrame(Pass, GuiEvent.ScrollWheel(new Vector2(500, 150), new Vector2(0, 2)));
        Assert.Equal(10 + 2 * Gui.ScrollWheelStep, scroll.Y);
    }

    [Fact]
    public void DraggingTheScrollBarThumbScrolls()
    {
        var viewport = new Rect(0, 0, 100, 100);
        var content = new Rect(0, 0, 80, 200);
        var scroll = Vector2.Zero;
        void Pass()
        {
            scroll = Gui.BeginScrollView(viewport, scroll, content);
            Gui.EndScrollView();
        }
        // The thumb is half the track (100 of 200 shown), at the top; drag it down 25 of its 50 of travel.
        var x = 100 - gui.Skin.VerticalScrollbar.FixedWidth / 2f;
        // The press at y 10 grabs the thumb, which spans 0 to 50. Moving it 25 of its 50 of travel
        // gives half of the 100 that can be scrolled, so 50.
        gui.RunFrame(Pass, GuiEvent.MouseDown(new Vector2(x, 10)), GuiEvent.MouseDrag(new Vector2(x, 35), new Vector2(0, 25)));
        Assert.Equal(50f, scroll.Y, 3);
        gui.RunFrame(Pass, GuiEvent.MouseUp(new Vector2(x, 35)));
        Assert.Equal(50f, scroll.Y, 3);
    }

    [Fact]
    public void NestedGroupsTranslateAndClip()
    {
        var local = Vector2.Zero;
        var clicks = Frame(c =>
        {
            // Group origins add up: 100 + 20 and 50 + 30 put the inner origin at (120, 80). The
            // first click is then local (5, 5), on "inner". The second is local (5, 70), within
            // "cut" but below the group's height of 50.
            Gui.BeginGroup(new Rect(100, 50, 200, 200));
            Gui.BeginGroup(new Rect(20, 30, 50, 50));
            local = Gui.CurrentEvent.MousePosition;
            if (Gui.Button(new Rect(0, 0, 40, 40), "inner")) c.Add("inner");
            // Reaches outside its group: the part outside is neither drawn nor clickable.
            if (Gui.Button(new Rect(0, 45, 40, 40), "cut")) c.Add("cut");
            Gui.EndGroup();
            Gui.EndGroup();
        }, GuiEvent.MouseDown(new Vector2(125, 85)), GuiEvent.MouseUp(new Vector2(125, 85)),
           GuiEvent.MouseDown(new Vector2(125, 150)), GuiEvent.MouseUp(new Vector2(125, 150)));
        Assert.Equal(["inner"], clicks);
        Assert.Equal(new Vector2(5, 70), local); // the last pointer, (125, 150), in the inner group
        var inner = gui.DrawList.First(d => d.Text == "inner");
        Assert.Equal(new Rect(120, 80, 40, 40), inner.Rect);
        // The inner group lies wholly inside the outer one, so the intersection of the two clips
        // is the inner rectangle itself.
        Assert.Equal(new Rect(120, 80, 50, 50), inner.Clip);
    }

    [Fact]
    public void AnUnbalancedEndIsAnError()
    {
        // Capture has to start before the frame, because the error is looked for in the log and
        // not as an exception from RunFrame. The text may be in the entry or in its exception, so
        // both are searched.
        using var log = Log.Capture();
        gui.RunFrame(Gui.EndGroup);
        Assert.Contains(log.Entries, e => (e.Message + e.Exception?.Message).Contains("EndGroup without a matching begin"));
    }

    [Fact]
    public void TheSliderFollowsTheThumbDragAndOnlyChangesWhenUsed()
    {
        // The thumb's centre runs from x 106 to 306, so value = (x - 106) / 200 * 100. That gives
        // 50 at x 206 and 75 at x 256.
        var r = new Rect(100, 100, 212, 20); // 200 of travel with a 12-wide thumb
        var value = 150f; // outside the range: comes back untouched until the slider is used
        void Pass() => value = Gui.HorizontalSlider(r, value, 0, 100);
        gui.RunFrame(Pass);
        Assert.Equal(150f, value);

        // Pressing the track puts the thumb's centre under the pointer: x 206 is the middle.
        gui.RunFrame(Pass, GuiEvent.MouseDown(new Vector2(206, 110)));
        Assert.Equal(50f, value, 3);
        // A drag keeps the grab; far past the end clamps.
        gui.RunFrame(Pass, GuiEvent.MouseDrag(new Vector2(256, 300), new Vector2(50, 190)));
        Assert.Equal(75f, value, 3);
        gui.RunFrame(Pass, GuiEvent.MouseDrag(new Vector2(900, 110), new Vector2(644, 0)));
        Assert.Equal(100f, value, 3);
        // The release comes first, so the drag back to x 100 finds nothing held and the value
        // stays at 100.
        gui.RunFrame(Pass, GuiEvent.MouseUp(new Vector2(900, 110)), GuiEvent.MouseDrag(new Vector2(100, 110), new Vector2(-800, 0)));
        Assert.Equal(100f, value, 3);

        var thumb = gui.DrawList.Single(d => d.Source == "slider thumb");
        Assert.Equal(r.XMax - 12, thumb.Rect.X, 3);
    }

    [Fact]
    public void ASliderMayRunFromHighToLow()
    {
        var value = 0.2f;
        // The travel is 112 - 12 = 100 and x 6 is the thumb's centre at the left end, which stands
        // for the first bound, 1. Clamping has to cope with bounds in falling order.
        gui.RunFrame(() => value = Gui.HorizontalSlider(new Rect(0, 0, 112, 20), value, 1, 0), GuiEvent.MouseDown(new Vector2(6, 10)));
        Assert.Equal(1f, value, 3);
    }

    [Fact]
    public void TintMultipliesTextAndBoxColoursAndStateResetsForEachCallback()
    {
        var style = new GuiStyle(new GuiSkin().Label) { TextColor = new Color(1, 0.5f, 1, 1) };
        var states = new List<(Matrix3x2, Color, bool)>();
        gui.RunFrame(() =>
        {
            // Recorded before anything is changed. The callback leaves colour, matrix and Enabled
            // altered on purpose, so the second pass shows whether they were reset.
            states.Add((Gui.Matrix, Gui.Color, Gui.Enabled));
            Gui.Color = new Color(0.5f, 1, 1, 0.5f);
            Gui.Label(A, "tinted", style);
            Gui.FillRect(B, new Color(1, 1, 0, 1));
            Gui.Matrix = Matrix3x2.CreateScale(2);
            Gui.Enabled = false;
        });
        var text = gui.DrawList.Single(d => d.Kind == GuiDrawKind.Text);
        // Channels multiply one by one, alpha included: (1, 0.5, 1, 1) times (0.5, 1, 1, 0.5) is
        // (0.5, 0.5, 1, 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), text.Color);
        Assert.Equal(new Color(0.5f, 1, 0, 0.5f), gui.DrawList.Single(d => d.Source == "rect").Color);
        Assert.All(states, s => Assert.Equal((Matrix3x2.Identity, Color.White, true), s));
    }

    [Fact]
    public void TheTransformCanBeSetReadAndRestored()
    {
        var drawn = new List<Rect>();
        gui.RunFrame(() =>
        {
            var saved = Gui.Matrix;
            // The left factor applies first, so points are scaled and then moved: (10, 10) becomes
            // (20, 20) and then (25, 20). Swapping the factors would double the offset too.
            Gui.Matrix = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(5, 0);
            Assert.Equal(new Vector2(25, 20), Gui.GuiToScreen(new Vector2(10, 10)));
            Assert.Equal(new Vector2(10, 10), Gui.ScreenToGui(new Vector2(25, 20)));
            Gui.FillRect(new Rect(10, 10, 10, 10), Color.White);
            Gui.Matrix = saved;
            Gui.FillRect(new Rect(10, 10, 10, 10), Color.White);
        });
        // The callback runs for Layout and for Repaint, yet each fill is listed once. ScreenBounds
        // is the rectangle after the matrix, which is why the first one has doubled in size.
        Assert.Equal([new Rect(25, 20, 20, 20), new Rect(10, 10, 10, 10)], gui.DrawList.Select(d => d.ScreenBounds));
    }

    [Fact]
    public void ThePointerIsInTheCurrentGuiSpaceOnEveryEvent()
    {
        // The key event brings its own position, while Layout and Repaint need one from the
        // context. Both are set to the same point so that all three passes must agree.
        gui.MouseScreenPosition = new Vector2(210, 120);
        var seen = new List<Vector2>();
        gui.RunFrame(() =>
        {
            Gui.Matrix = Matrix3x2.CreateScale(2);
            Gui.BeginGroup(new Rect(100, 50, 100, 100));
            seen.Add(Gui.CurrentEvent.MousePosition);
            Gui.EndGroup();
        }, GuiEvent.KeyDown(KeyCode.A, new Vector2(210, 120)));
        // The matrix is undone first and then the group offset: 210 / 2 - 100 = 5 and 120 / 2 - 50
        // = 10.
        Assert.Equal([new Vector2(5, 10), new Vector2(5, 10), new Vector2(5, 10)], seen);
    }

    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(0.5f, 90f)]
    [InlineData(2.5f, -45f)]
    [InlineData(3f, 180f)]
    public void RotationAboutAPivotKeepsThePivotFixedAtAnyScale(float scale, float degrees)
    {
        var pivot = new Vector2(120, 80);
        gui.RunFrame(() =>
        {
            Gui.Matrix = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(30, 40);
            // The group opens before the rotation, so the pivot is in group coordinates. At scale
            // 1 it sits on screen at (120 + 10 + 30, 80 + 20 + 40) = (160, 140), and the rotation
            // has to allow for that offset.
            Gui.BeginGroup(new Rect(10, 20, 500, 500));
            var before = Gui.GuiToScreen(pivot);
            var right = Gui.GuiToScreen(pivot + Vector2.UnitX);
            Gui.RotateAroundPivot(degrees, pivot);
            Assert.Equal(before.X, Gui.GuiToScreen(pivot).X, 3);
            Assert.Equal(before.Y, Gui.GuiToScreen(pivot).Y, 3);
            // One unit along +x from the pivot now points degrees further toward +y (y down: clockwise).
            var turned = Gui.GuiToScreen(pivot + Vector2.UnitX) - before;
            var a = degrees * MathF.PI / 180f;
            // A GUI unit is scale pixels long, so the turned unit vector is scale times (cos,
            // sin). For scale 0.5 and 90 degrees that is (0, 0.5).
            Assert.Equal(scale * MathF.Cos(a), turned.X, 3);
            Assert.Equal(scale * MathF.Sin(a), turned.Y, 3);
            Assert.Equal(scale, (right - before).Length(), 3);
            Gui.EndGroup();
        });
    }

    [Fact]
    public void AButtonUnderARotationIsHitWhereItIsDrawn()
    {
        var r = new Rect(100, 100, 100, 20);
        void Pass(List<string> c)
        {
            // The matrix is reset for each callback, so the rotation is applied again on every
            // pass, including those that handle the mouse.
            Gui.RotateAroundPivot(90, new Vector2(100, 100));
            if (Gui.Button(r, "turned")) c.Add("turned");
        }
        // Turned a quarter about its top-left corner it hangs down from (100, 100), reaching left to x 80.
        var inside = new Vector2(90, 150);
        // Turning (90, 150) back by 90 degrees gives (150, 110), the middle of the unrotated
        // button.
        Assert.Equal(["turned"], Frame(Pass, GuiEvent.MouseDown(inside), GuiEvent.MouseUp(inside)));
        // This is the centre of the button before rotation, so a hit test that ignored the matrix
        // would report a click here.
        var outside = new Vector2(150, 110);
        Assert.Empty(Frame(Pass, GuiEvent.MouseDown(outside), GuiEvent.MouseUp(outside)));
    }
}
