/*
 * Drives a headless host with scripted input and checks what a component's GUI callback receives,
 * draws and counts. A test queues input on the host's script, calls Step to run one frame, then
 * reads the recorder's lists or the GUI context's draw list. The constructor has already run one
 * frame and emptied the event list, so a test starts from a settled scene.
 */
namespace Corvel.Engine.Tests;

/// <summary>The GUI pass in a host: input events become GUI events, then a layout and one repaint.</summary>
public class GuiPassTests
{
    /// <summary>Writes down every GUI event it sees and shows one button.</summary>
    public sealed class Recorder : Component
    {
        public readonly List<string> Events = [];
        public int Clicks;
        public Rect ButtonRect = new(100, 100, 120, 40);
        /// <summary>
        /// Null leaves Gui.Matrix alone. A value is set after the button is drawn, so it could show
        /// only in drawing done after this callback.
        /// </summary>
        public Matrix3x2? LeaveMatrix;

        protected override void OnGui()
        {
            var e = Gui.CurrentEvent;
            // Noted before the button is called, so the list holds the event as it arrived,
            // whatever the button then does with it.
            Events.Add(e.Type switch
            {
                GuiEventType.KeyDown => "KeyDown " + e.Key + (e.Shift ? " shift" : ""),
                GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag => $"{e.Type} {e.Button} {e.MousePosition.X},{e.MousePosition.Y}",
                GuiEventType.ScrollWheel => "ScrollWheel " + e.Delta.Y,
                _ => e.Type.ToString(),
            });
            if (Gui.Button(ButtonRect, "OK")) Clicks++;
            if (LeaveMatrix is { } m) Gui.Matrix = m;
        }
    }

    readonly HeadlessHost host = new(new HostSettings { ScreenWidth = 800, ScreenHeight = 600 });
    readonly Recorder recorder;

    public GuiPassTests()
    {
        recorder = host.Scene.CreateObject("ui").AddComponent<Recorder>();
        // Takes the frame in which the component starts, so its events do not mix with those of
        // the test.
        host.Step();
        recorder.Events.Clear();
    }

    Vector2 Screen(float guiX, float guiY) => ScriptedInput.FromGui(new Vector2(guiX, guiY), host.Screen.Height);

    [Fact]
    public void QueuedEventsComeInArrivalOrderThenOneLayoutAndOneRepaint()
    {
        // The move before the press gives no GUI event, and the two moves while button 1 is down
        // merge into one drag at the last place, 30,25. Scroll(2) arrives as -2, and the release
        // of Shift adds no entry.
        host.Input.Script.KeyDown(KeyCode.LeftShift).KeyDown(KeyCode.Return)
            .Move(Screen(10, 20)).Press(1).Move(Screen(15, 20)).Move(Screen(30, 25)).Release(1)
            .Scroll(2).KeyUp(KeyCode.LeftShift);
        host.Step();
        Assert.Equal([
            "KeyDown LeftShift shift", "KeyDown Return shift",
            "MouseDown 1 10,20", "MouseDrag 1 30,25", "MouseUp 1 30,25", "ScrollWheel -2",
            "Layout", "Repaint"], recorder.Events);

        recorder.Events.Clear();
        host.Step();
        Assert.Equal(["Layout", "Repaint"], recorder.Events);
        Assert.Equal(2, host.GuiContext.PassesLastFrame);
    }

    [Fact]
    public void AScriptedClickReachesTheButtonThroughTheInputPath()
    {
        host.Input.Script.Click(Screen(150, 120));
        host.Step();
        Assert.Equal(1, recorder.Clicks);
        Assert.Contains(host.GuiContext.DrawList, d => d.Text == "OK");
    }

    [Fact]
    public void ATapOfTheFirstFingerClicksLikeTheMouse()
    {
        // Finger id 11 is the first contact, so it acts as button 0. The release at 152,121 is a
        // little off the press but still inside the button, which spans 100 to 220 by 100 to 140.
        host.Input.Script.TouchDown(11, Screen(150, 120));
        host.Step();
        host.Input.Script.TouchUp(11, Screen(152, 121));
        host.Step();
        Assert.Equal(1, recorder.Clicks);
    }

    [Fact]
    public void TheRepaintSeesThePointerWhereTheMouseEndedTheFrame()
    {
        host.Input.Script.Click(Screen(150, 120)).Move(Screen(333, 222));
        host.Step();
        Assert.Equal(new Vector2(333, 222), host.GuiContext.MouseScreenPosition);
        // The release keeps the place where it happened, although the pointer ended the frame at
        // 333,222, outside the button. That is why the click still counts.
        Assert.Equal("MouseUp 0 150,120", recorder.Events[1]);
        Assert.Equal(1, recorder.Clicks);
    }

    [Fact]
    public void EachGuiCallbackStartsFromTheIdentityTransform()
    {
        var second = host.Scene.CreateObject("second").AddComponent<Recorder>();
        second.ButtonRect = new Rect(100, 100, 120, 40);
        // The first recorder leaves a scale of 3 behind; if it leaked into the next callback, the
        // second button would be recorded with it.
        recorder.LeaveMatrix = Matrix3x2.CreateScale(3);
        host.Step();
        var buttons = host.GuiContext.DrawList.Where(d => d.Text == "OK").ToList();
        Assert.Equal(2, buttons.Count);
        Assert.All(buttons, b => Assert.Equal(Matrix3x2.Identity, b.Matrix));
    }
}
