/*
 * Raw event bytes go onto SDL's queue through Push, and the next Frame call renders the host,
 * which takes them in. The test then checks two outputs of that frame: the polled state in
 * host.Input and the GUI events that Recorder logged as text. Pressed, released and touch-phase
 * answers hold for one frame, so each batch of pushes must be followed by one Frame before its
 * asserts.
 */
namespace Corvel.Engine.Tests;

/// <summary>Events pushed onto SDL's queue reach the input state of the windowed host like real ones.</summary>
[Collection("OpenGL")]
public class SdlPushedInputTests
{
    const int W = 320, H = 200;

    sealed class Recorder : Component
    {
        public readonly List<string> Events = [];

        protected override void OnGui()
        {
            var e = Gui.CurrentEvent;
            // Layout and Repaint are passes of the GUI itself and not input, so logging them would
            // break the exact list compared below.
            if (e.Type is GuiEventType.Layout or GuiEventType.Repaint) return;
            Events.Add(FormattableString.Invariant($"{e.Type} {e.Button} {e.Key} {e.MousePosition.X},{e.MousePosition.Y} {e.Delta.Y}"));
        }
    }

    static void Push(byte[] bytes) => SdlEventBytes.Push(bytes);

    static void Frame(WindowedHost host) => GlTest.Render(host);

    [Fact]
    public void PushedEventsArriveFieldForField()
    {
        using var host = GlTest.Host(W, H);
        host.MakeCurrent();
        var recorder = host.Scene.CreateObject("ui").AddComponent<Recorder>();
        Frame(host);
        // Drops whatever the warm-up frame logged, so the list holds the next frame's events
        // alone.
        recorder.Events.Clear();
        var input = host.Input;

        Push(SdlEventBytes.Key(true, (1 << 30) | 225));               // left shift down
        Push(SdlEventBytes.Key(true, 'q'));
        Push(SdlEventBytes.Key(false, 'q'));
        Push(SdlEventBytes.Motion(40, 30));
        Push(SdlEventBytes.MouseButton(true, 3, 41, 31));             // right button
        Push(SdlEventBytes.Wheel(0, 1, preciseY: 1f));
        Push(SdlEventBytes.Finger(SdlInputTranslator.FingerDown, 1, 900, 0.5f, 0.25f));
        Frame(host);

        Assert.True(input.GetKey(KeyCode.LeftShift) && input.GetKeyDown(KeyCode.LeftShift));
        // Both edges of Q fell in one frame: down and up are each reported, while the held state
        // is already false.
        Assert.True(input.GetKeyDown(KeyCode.Q) && input.GetKeyUp(KeyCode.Q) && !input.GetKey(KeyCode.Q));
        Assert.True(input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(0, 1), input.ScrollDelta);
        var touch = Assert.Single(input.Touches);
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(160, 150), Vector2.Zero), touch with { Time = 0 });
        // The finger drives the mouse: button 0 went down where it touched.
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(160, 150), input.MousePosition);
        // GUI y counts down from the top, input y up from the bottom: the finger at 0.25 of 200 is
        // 50 here but 150 in MousePosition. The wheel's sign flips too, +1 becoming -1, and Q's
        // release adds no entry.
        Assert.Equal([
            "KeyDown 0 LeftShift 0,200 0",
            "KeyDown 0 Q 0,200 0",
            "MouseDown 1 None 41,31 0",
            "ScrollWheel 0 None 41,31 -1",
            "MouseDown 0 None 160,50 0",
        ], recorder.Events);

        Push(SdlEventBytes.Finger(SdlInputTranslator.FingerMotion, 1, 900, 0.5f, 0.5f));
        Push(SdlEventBytes.MouseButton(false, 3, 41, 31));
        Frame(host);
        // The finger went from 0.25 to 0.5 of the height, so y falls from 150 to 100 and the delta
        // is -50.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(160, 100), new Vector2(0, -50)), input.GetTouch(0) with { Time = 0 });
        Assert.True(input.GetMouseButtonUp(1));

        Push(SdlEventBytes.Finger(SdlInputTranslator.FingerUp, 1, 900, 0.5f, 0.5f));
        Push(SdlEventBytes.Key(false, (1 << 30) | 225));
        Frame(host);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonUp(0) && input.GetKeyUp(KeyCode.LeftShift));
    }
}
