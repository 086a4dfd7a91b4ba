// The battle view's own work per frame on the first battle: every living entity's model in step with
// the world, the fog veil and the camera, while the world ticks at its 0.1 s step behind 60 frames a
// second and the whole battle is on screen. Prints the mean, p99 and maximum processor time of the main
// thread in the view's synchronisation per frame (the driver's draw calls come later in the frame and
// are not in it) and its wall time, and the frames per second of whole frames drawn at 1280 × 720 with
// shadows at preset 1, with the triangles and draw calls per frame of the camera pass and of the shadow pass.
// With --camera start the camera stays where the match starts it instead; --mission standard plays the
// standard battle instead of the first. With --compare-kept the frames alternate, 30 at a time, between the
// static casters' shadows kept from frame to frame and every caster redrawn each frame, and it prints both.
// Usage: dotnet run --project benchmarks/ViewBench -c Release [--frames N] [--preset P] [--headless]
//        [--camera start] [--mission first|standard] [--compare-kept]
using System.Diagnostics;
using Corvel.Benchmarks;
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

var frames = Math.Max(60, BattleBench.Option(args, "--frames", 1800));
var preset = Math.Clamp(BattleBench.Option(args, "--preset", 1), 0, 2);
var headless = args.Contains("--headless");
var compareKept = args.Contains("--compare-kept");
using var host = BattleBench.CreateHost(!headless, "Corvel view benchmark");

var catalog = BattleBench.LoadCatalog(host);
var startCamera = BattleBench.Option(args, "--camera") == "start";
var missionOne = BattleBench.Option(args, "--mission") != "standard";
var world = new World(catalog, true, missionOne);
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
if (!startCamera) BattleBench.Frame(view, new Vector3(sx / living.Count, 0f, sz / living.Count));
else
{
    if (missionOne)
    {
        view.Focus = BattleSession.MissionOneFocus;
        view.Zoom = BattleSession.MissionOneZoom;
    }
    view.SnapCamera();
}
foreach (var e in world.Entities.Where(e => e.Alive && e.team == 0)) selection.Add(e.id);

var syncTimes = new double[frames];
var syncWall = new double[frames];
var accumulator = 0f;
var cpuStart = Platform.ProcessProcessorTime;
var wall = Stopwatch.StartNew();
var clock = new Stopwatch();
long mainTriangles = 0, shadowTriangles = 0, mainCalls = 0, shadowCalls = 0, casters = 0;
// Per kind of frame with --compare-kept (0: every caster redrawn, 1: static casters kept): frames, wall ms, shadow triangles.
var byKind = new (int Frames, double Ms, long ShadowTriangles, long MainTriangles)[2];
var frameClock = new Stopwatch();
for (var f = 0; f < frames; f++)
{
    var kind = compareKept ? (f / 30) % 2 : 1;
    host.Quality.Shadows.KeepStaticCasters = kind == 1;
    frameClock.Restart();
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
    var drawn = Graphics.LastFrame;
    mainTriangles += drawn.Triangles;
    shadowTriangles += drawn.ShadowTriangles;
    mainCalls += drawn.DrawCalls;
    shadowCalls += drawn.ShadowDrawCalls;
    casters += drawn.ShadowCasters;
    // The first frames of a block redraw what the other kind left; they count like any other.
    byKind[kind] = (byKind[kind].Frames + 1, byKind[kind].Ms + frameClock.Elapsed.TotalMilliseconds,
        byKind[kind].ShadowTriangles + drawn.ShadowTriangles, byKind[kind].MainTriangles + drawn.Triangles);
}
var elapsed = wall.Elapsed.TotalSeconds;
var cpuPerFrame = (Platform.ProcessProcessorTime - cpuStart).TotalMilliseconds / frames;
var (mean, p99, max) = BattleBench.Figures(syncTimes);
var (wallMean, wallP99, wallMax) = BattleBench.Figures(syncWall);

Console.WriteLine($"view benchmark: {(missionOne ? "first" : "standard")} battle, {(startCamera ? "start camera" : "whole battle on screen")}, {living.Count} living entities at the start, {world.Entities.Count(e => e.Alive)} at the end, tick {world.Tick}");
Console.WriteLine($"  loading: {loadFrames} frames, {loaded:F0} ms until every entity had a model");
Console.WriteLine($"  view sync per frame over {frames} frames, main-thread processor time: mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms (goal: mean under 1 ms, p99 under 3 ms)");
Console.WriteLine($"  the same, wall time: mean {wallMean:F3} ms, p99 {wallP99:F3} ms, max {wallMax:F3} ms");
Console.WriteLine($"  process processor time per frame (simulation, view, engine and drawing on every thread): {cpuPerFrame:F2} ms");
Console.WriteLine(headless
    ? "  headless: nothing drawn"
    : $"  whole frames at 1280 x 720, shadow preset {preset}: {frames / elapsed:F1} FPS ({((WindowedHost)host).GraphicsRenderer})");
if (!headless)
{
    Console.WriteLine($"  per frame: camera pass {mainTriangles / frames} triangles in {mainCalls / (double)frames:F1} draw calls; shadow pass {shadowTriangles / frames} triangles in {shadowCalls / (double)frames:F1} draw calls, {casters / (double)frames:F1} casters");
}
if (!headless && compareKept && byKind[0].Frames > 0 && byKind[1].Frames > 0)
{
    var (redrawn, keptFrames) = (byKind[0], byKind[1]);
    double redrawnMs = redrawn.Ms / redrawn.Frames, keptMs = keptFrames.Ms / keptFrames.Frames;
    Console.WriteLine($"  every caster redrawn: {redrawnMs:F1} ms a frame, camera pass {redrawn.MainTriangles / redrawn.Frames} triangles, shadow pass {redrawn.ShadowTriangles / redrawn.Frames} triangles ({redrawn.Frames} frames)");
    Console.WriteLine($"  static casters kept:  {keptMs:F1} ms a frame, camera pass {keptFrames.MainTriangles / keptFrames.Frames} triangles, shadow pass {keptFrames.ShadowTriangles / keptFrames.Frames} triangles ({keptFrames.Frames} frames)");
    Console.WriteLine($"  kept / redrawn: frame time x {keptMs / redrawnMs:F2}, shadow triangles x {(double)keptFrames.ShadowTriangles / keptFrames.Frames / Math.Max(1.0, (double)redrawn.ShadowTriangles / redrawn.Frames):F2}");
}
