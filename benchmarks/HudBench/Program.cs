// Runs the GUI pass of the in-match interface on its own, frame after frame: each frame is one
// pointer drag across the canvas, then the layout and the repaint, as the engine delivers them.
// Two cases, one after the other on the same match with the player's units selected: the
// construction list open with a notice, a placement hint and a drag box; then the list closed,
// so the unit command row and the clear-selection button show at the bottom.
// Prints, for each case, the mean and worst CPU time of a frame's passes and the managed bytes
// allocated per frame once the interface has reached its steady state.
// Usage: dotnet run --project benchmarks/HudBench -c Release [--frames N] [--empty]
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

var frames = 2000;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = Math.Max(100, int.Parse(args[i + 1]));
}

using var host = new HeadlessHost(new HostSettings { ScreenWidth = 1920, ScreenHeight = 1080 });
var o = host.Scene.CreateObject("Battle session");
var session = o.AddComponent<BattleSession>();
var hud = o.AddComponent<BattleHud>();
host.Step();
session.Playing = true;
session.Selected.Clear();
foreach (var e in session.World!.Entities)
    if (e.Alive && e.team == 0 && e.definition.speed > 0f) session.Selected.Add(e.id);
session.Fps = 60;
session.ProjectMemoryMb = 700;
session.AvailableMemoryMb = 6000;

if (args.Contains("--empty")) hud.Enabled = false;
var gui = host.GuiContext;
Action pass = () => host.Scene.RunGuiCallbacks();
// The input layer makes the events; they are made here before the timing, one per frame.
var drags = new GuiEvent[frames + 300][];
for (var i = 0; i < drags.Length; i++) drags[i] = [GuiEvent.MouseDrag(new Vector2(200f + (i * 7) % 1500, 500), new Vector2(7, 0))];

Console.WriteLine($"interface GUI pass, 1920 x 1080, {frames} frames a case, {session.Selected.Count} units selected");

session.ShowCommands = true;
session.Placing = "turret";
session.Dragging = true;
session.DragStart = new Vector2(400, 300);
session.DragEnd = new Vector2(900, 700);
Measure("construction list, placement and drag box", true);

session.ShowCommands = false;
session.Placing = null;
session.Dragging = false;
Measure("unit command row (construction list closed)", false);

void Measure(string name, bool toast)
{
    void Frame(int i)
    {
        if (toast) session.Toast("Orders confirmed.");
        gui.RunFrame(drags[i], pass);
    }

    for (var i = 0; i < 300; i++) Frame(frames + i);

    var times = new double[frames];
    var cpuStart = Platform.ProcessProcessorTime;
    var bytesStart = GC.GetAllocatedBytesForCurrentThread();
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        Frame(i);
        times[i] = clock.Elapsed.TotalMilliseconds;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
    var cpu = (Platform.ProcessProcessorTime - cpuStart).TotalMilliseconds;
    Array.Sort(times);
    Console.WriteLine($"{name}: {gui.PassesLastFrame} passes a frame ({gui.DrawList.Count} draw calls)");
    Console.WriteLine($"  CPU per frame: mean {cpu / frames:0.000} ms (goal < 1 ms)");
    Console.WriteLine($"  wall per frame: median {times[frames / 2]:0.000} ms, 99th {times[frames * 99 / 100]:0.000} ms, worst {times[^1]:0.000} ms");
    Console.WriteLine($"  managed allocation per frame: {bytes / (double)frames:0.0} bytes (goal 0)");
}
