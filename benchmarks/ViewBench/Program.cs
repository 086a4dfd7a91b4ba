// The battle view's own work per frame on the first battle: every living entity's model in step with
// the world, the fog veil and the camera, while the world ticks at its 0.1 s step behind 60 frames a
// second and the whole battle is on screen. Prints the mean, p99 and maximum processor time of the main
// thread in the view's synchronisation per frame (the driver's draw calls come later in the frame and
// are not in it) and its wall time, and the frames per second of whole frames drawn at 1280 × 720 with
// shadows at preset 1.
// Usage: dotnet run --project benchmarks/ViewBench -c Release [--frames N] [--preset P] [--headless]
using System.Diagnostics;
using Corvel.Benchmarks;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

var frames = Math.Max(60, BattleBench.Option(args, "--frames", 1800));
var preset = Math.Clamp(BattleBench.Option(args, "--preset", 1), 0, 2);
var headless = args.Contains("--headless");
using var host = BattleBench.CreateHost(!headless, "Corvel view benchmark");

var catalog = BattleBench.LoadCatalog(host);
var world = new World(catalog, true, true);
var view = BattleBench.CreateView(host);
view.Initialize(world);
view.SetGraphicsQuality(preset);
var selection = new HashSet<int>();
var loading = Stopwatch.StartNew();
var loadFrames = BattleBench.Load(view, selection, host.RunFrame);
var loaded = loading.Elapsed.TotalMilliseconds;

// The whole battle on screen: focus on the middle of every living entity, zoomed out to the play limit.
float sx = 0, sz = 0;
var living = world.Entities.Where(e => e.Alive).ToList();
foreach (var e in living)
{
    sx += e.position.x;
    sz += e.position.z;
}
BattleBench.Frame(view, new Vector3(sx / living.Count, 0f, sz / living.Count));
foreach (var e in world.Entities.Where(e => e.Alive && e.team == 0)) selection.Add(e.id);

var syncTimes = new double[frames];
var syncWall = new double[frames];
var accumulator = 0f;
var cpuStart = Platform.ProcessProcessorTime;
var wall = Stopwatch.StartNew();
var clock = new Stopwatch();
for (var f = 0; f < frames; f++)
{
    accumulator += 1f / 60f;
    while (accumulator >= World.Step)
    {
        world.Update();
        view.PresentEvents();
        accumulator -= World.Step;
    }
    var cpu = ThreadClock.Milliseconds();
    clock.Restart();
    view.Sync(selection, 1f / 60f, accumulator / World.Step);
    syncWall[f] = clock.Elapsed.TotalMilliseconds;
    syncTimes[f] = ThreadClock.Milliseconds() - cpu;
    host.RunFrame();
}
var elapsed = wall.Elapsed.TotalSeconds;
var cpuPerFrame = (Platform.ProcessProcessorTime - cpuStart).TotalMilliseconds / frames;
var (mean, p99, max) = BattleBench.Figures(syncTimes);
var (wallMean, wallP99, wallMax) = BattleBench.Figures(syncWall);

Console.WriteLine($"view benchmark: first battle, {living.Count} living entities at the start, {world.Entities.Count(e => e.Alive)} at the end, tick {world.Tick}");
Console.WriteLine($"  loading: {loadFrames} frames, {loaded:F0} ms until every entity had a model");
Console.WriteLine($"  view sync per frame over {frames} frames, main-thread processor time: mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms (goal: mean under 1 ms, p99 under 3 ms)");
Console.WriteLine($"  the same, wall time: mean {wallMean:F3} ms, p99 {wallP99:F3} ms, max {wallMax:F3} ms");
Console.WriteLine($"  process processor time per frame (simulation, view, engine and drawing on every thread): {cpuPerFrame:F2} ms");
Console.WriteLine(headless
    ? "  headless: nothing drawn"
    : $"  whole frames at 1280 x 720, shadow preset {preset}: {frames / elapsed:F1} FPS ({((WindowedHost)host).GraphicsRenderer})");
