using System.Diagnostics;
using System.Globalization;
using Corvel.Benchmarks;
using Corvel.Engine;
using Corvel.Game.Session;

// Frame benchmark: the game as a player meets it, in one process. A hidden 1280 x 720 window (offscreen
// where there is no display) whose scene holds the battle session the game starts, its interface included;
// the window is made as the game makes it, so the scene's anti-aliasing follows the chosen preset. For each
// graphics preset it times front-end frames, then the first battle and the standard battle from the first
// frame of play at their start cameras, the match running at its own pace; then, with the session gone,
// the floor (one full-screen lit pass over a ground plane with the sun's shadows, at the same preset) and
// the empty frame (no camera, no interface). Each row: median wall time per frame (the GPU's work waited
// for), the main thread's processor time, the whole process's processor time (the work: on a software
// rasteriser its threads draw the frame, and on a shared machine this drifts far less than the wall time), the
// main thread's share of the wall time and the rasteriser threads' work spread over every processor as a share of it
// (near 100 together: the two took turns rather than overlapping), the driver's submitting thread's run time a
// frame (mean; Mesa's threaded dispatch, which on a software rasteriser runs the vertex stage and the triangle
// setup of every draw on one thread: where it is near the frame it is the frame's critical path), draw calls and triangles of the main and the shadow pass, the
// managed bytes the renderer and the interface allocated a frame, the shadow maps' depth texels copied a frame
// (thousands, mean: the cascades' windows restored from their kept maps), and the ratio to the floor (the front
// end's to the empty frame), by wall time and by work.
// --breakdown: after each battle's row, the same battle measured with one kind of drawing left out at a time
// (the landscape's ground, its nature, its water, the fog-of-war veil, the models, the effects, the
// interface, the edge filter), each block against a block with everything drawn just before it, and what
// leaving it out saves in frame time and work. The main pass leaves a kind out through the host's draw
// filter (its shadows are still drawn), the interface through an empty GUI pass, the edge filter through
// the quality settings. The savings overlap (what one kind hid is drawn when it is left out), so they do
// not add up to the frame.
// --order: after each battle's row, the opaque pass's draw orders against each other in alternating blocks
// of frames: everything by state (the sea too, in the geometry queue), by state alone (one depth slice,
// ground in state order, the sea after the geometry queue as its shader asks), ground last, and ground last with 4,
// 16 and 64 slices of depth drawn nearest first, by depth alone (a slice an item), the landscape in queues before
// the models', and the ground first in a piece of its own. The engine's default is one slice with the ground first
// in a piece of its own on a software rasteriser, else last.
// --paired (--paired-rounds N, default 6): after each battle's row, the battle and the floor in alternating blocks
// of frames (the session switched off while the floor is measured), and the median of the rounds' ratios: on a
// machine whose processors are shared, the rows of a run, minutes apart, can see different machines.
// --paired-presets (--paired-rounds N): after the first battle's row at the last preset given, that battle at each
// other preset given and at High in alternating blocks of frames (the session's preset switched between them, its
// first frames unmeasured), and the median of the rounds' ratios to High: the rows of the presets are minutes apart.
// --point-lights: after each battle's row, in rounds of alternating blocks of frames, each draw shading the point
// lights that reach its object (the engine's way), every draw shading every point light its layer allows (the
// same picture), and no point light at all; each prints the median of its blocks' medians and the point lights
// shaded per frame (over the objects drawn).
// --soft-filters: after each battle's row, in rounds (--paired-rounds) of alternating blocks of frames, the soft shadows' filters (nine
// taps, four taps, one tap; each lit pixel a soft shadow reaches pays for its taps), each the median of its blocks'
// medians and its time and work against the preset's own filter (the preset's filter on this device is marked).
var frames = BattleBench.Option(args, "--frames", 24);
var warmup = BattleBench.Option(args, "--warm-up", 4);
var presets = (BattleBench.Option(args, "--presets") ?? "0,1,2").Split(',').Select(int.Parse).ToArray();
var inv = CultureInfo.InvariantCulture;
var breakdown = args.Contains("--breakdown");
var breakdownFrames = BattleBench.Option(args, "--breakdown-frames", 12);
var orders = args.Contains("--order");
var census = args.Contains("--census");
var pointLights = args.Contains("--point-lights");
var paired = args.Contains("--paired");
var softFilters = args.Contains("--soft-filters");
var pairedPresets = args.Contains("--paired-presets");
var presetRatios = new List<string>();
var pairedRounds = BattleBench.Option(args, "--paired-rounds", 6);
var stages = args.Contains("--stages");
// The frame's stages as the host reports their ends, then the wait for the GPU after the frame.
const int StageCount = 5;
string[] stageNames = ["update", "render", "interface", "present", "gpu wait"];

var noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
using var host = new WindowedHost(new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true },
    new WindowSettings { Hidden = true, Title = "Corvel frame benchmark", VideoDriver = noDisplay ? "offscreen" : null });
// --multisample: the levels' GPU anti-aliasing (multisampling) also on a software rasteriser, to weigh it against the edge filter.
if (args.Contains("--multisample")) host.Quality.SoftwareRasterizer = false;
// --draw-interface: every GUI pass is drawn, none presented from the kept copy of a repeated one.
if (args.Contains("--draw-interface")) host.KeepsRepeatedInterface = false;
var interfaceReused = 0;
var presentsLeft = 0;
var repaint = false;
Console.WriteLine(string.Format(inv, "{0}, {1}; video driver {2}; software rasteriser: {3}; {4} processors, load average {5}",
    host.GraphicsRenderer, host.GraphicsVersion, host.VideoDriver, host.SoftwareRasterizer ? "yes" : "no",
    Environment.ProcessorCount, LoadAverage()));
Console.WriteLine($"{frames} frames a row after {warmup} unmeasured; times are medians.");
Console.WriteLine();
Console.WriteLine(string.Format(inv, "{0,-22} {1,9} {2,9} {3,9} {4,6} {5,6} {6,9} {7,7} {8,9} {9,7} {10,9} {11,7} {12,9} {13,9} {14,9}",
    "row", "frame ms", "cpu ms", "work ms", "main%", "rast%", "submit ms", "draws", "tris", "sh.draws", "sh.tris", "AA", "render B", "gui B", "sh.copy k"));

// As in the game's own process: the battlefield is drawn once a preset under the front end, ahead of the first match.
BattleSession.WorksAhead = true;
var session = Corvel.Game.Program.CreateSession(host.Scene);
var results = new Dictionary<(string Row, int Preset), Row>();
for (var i = 0; i < 3; i++) host.RunFrame();

foreach (var preset in presets)
{
    session.SetGraphicsQuality(preset);
    session.ReturnToMenu();
    (interfaceReused, presentsLeft) = (0, 0);
    results[("front end", preset)] = Measure("front end", preset);
    Console.WriteLine(string.Format(inv, "  {0,-20} {1} of {2} frames presented from the kept interface, {3} of them left the window as it was", "",
        interfaceReused, frames, presentsLeft));
    // As when the window must be drawn every frame (a window manager that keeps no pixels of it): every frame presented.
    repaint = true;
    (interfaceReused, presentsLeft) = (0, 0);
    results[("front end repainted", preset)] = Measure("front end repainted", preset);
    repaint = false;
    Console.WriteLine(string.Format(inv, "  {0,-20} {1} of {2} frames presented from the kept interface, {3} of them left the window as it was", "",
        interfaceReused, frames, presentsLeft));

    foreach (var missionOne in new[] { true, false })
    {
        session.StartSelectedMission(missionOne);
        var loading = 0;
        while (!session.Playing && loading++ < 5000) host.RunFrame();
        // The match's first frames: what the renderer and the interface allocate while play begins.
        var first = Measure("", preset, quiet: true, count: 10, skip: 0);
        var name = missionOne ? "first battle" : "standard battle";
        var row = Measure(name, preset, skip: warmup);
        results[(name, preset)] = row;
        Console.WriteLine(string.Format(inv, "  {0,-20} first 10 frames of play: renderer {1:0} B, interface {2:0} B a frame (mean)",
            "", first.RenderBytes, first.GuiBytes));
        if (breakdown) Breakdown(preset);
        if (orders) CompareOrders(preset);
        if (pointLights) ComparePointLights(preset);
        if (census) Census();
        if (softFilters) CompareSoftFilters(preset);
        if (paired) Paired(preset);
        if (pairedPresets && missionOne && preset == presets[^1]) PairedPresets();
    }
}

// The floor and the empty frame: the session's object goes, with its view, interface and sound.
session.SceneObject.Destroy();
host.RunFrame();
// The battle's memory is collected now, not while the floor is measured.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
var floorObjects = new List<SceneObject>();
// Two rounds over the presets, the first unprinted: the floor's first frames after the battle still settle.
for (var round = 0; round < 2; round++)
{
    foreach (var preset in presets)
    {
        host.Quality.SetLevel(BattleSession.GraphicsQualityNames[preset]);
        // As the session applies a preset: no vertical sync whatever the level carries.
        host.Time.VSyncCount = 0;
        if (floorObjects.Count == 0) floorObjects.AddRange(Floor(host));
        results[("floor", preset)] = Measure("floor", preset, quiet: round == 0, skip: Math.Max(12, warmup * 3));
    }
}
foreach (var o in floorObjects) o.Destroy();
host.RunFrame();
var empty = Measure("empty", presets[^1], skip: Math.Max(12, warmup * 3));

Console.WriteLine();
foreach (var preset in presets)
{
    var floor = results[("floor", preset)];
    var highFloor = results.TryGetValue(("floor", 2), out var h) ? h : floor;
    string Ratio(string row) => string.Format(inv, "{0:0.00}x the floor ({1:0.00}x High's floor; by work {2:0.00}x)", results[(row, preset)].FrameMs / floor.FrameMs,
        results[(row, preset)].FrameMs / highFloor.FrameMs, results[(row, preset)].WorkMs / floor.WorkMs);
    Console.WriteLine(string.Format(inv,
        "preset {0} {1,-6}: first battle {2}; standard battle {3}; front end {4:0.00}x the empty frame (by work {5:0.00}x), repainted every frame {6:0.00}x (by work {7:0.00}x)",
        preset, BattleSession.GraphicsQualityNames[preset], Ratio("first battle"), Ratio("standard battle"), results[("front end", preset)].FrameMs / empty.FrameMs,
        results[("front end", preset)].WorkMs / empty.WorkMs, results[("front end repainted", preset)].FrameMs / empty.FrameMs,
        results[("front end repainted", preset)].WorkMs / empty.WorkMs));
}
if (results.ContainsKey(("first battle", 2)))
{
    foreach (var row in new[] { "first battle", "standard battle", "front end" })
    {
        var high = results[(row, 2)];
        var low = results.TryGetValue((row, 0), out var l) ? l : (Row?)null;
        var medium = results.TryGetValue((row, 1), out var m) ? m : (Row?)null;
        Console.WriteLine(string.Format(inv, "{0,-16}: Low {1:0.00}x, Medium {2:0.00}x the time of High; by work Low {3:0.00}x, Medium {4:0.00}x",
            row, low?.FrameMs / high.FrameMs ?? double.NaN, medium?.FrameMs / high.FrameMs ?? double.NaN,
            low?.WorkMs / high.WorkMs ?? double.NaN, medium?.WorkMs / high.WorkMs ?? double.NaN));
    }
}
foreach (var line in presetRatios) Console.WriteLine(line);
Console.WriteLine("The machine may be shared: compare the ratios of one run, not its times.");
return 0;

Row Measure(string name, int preset, bool quiet = false, int count = -1, int skip = -1)
{
    var n = count > 0 ? count : frames;
    for (var i = 0; i < (skip >= 0 ? skip : warmup); i++) host.RunFrame();
    host.FinishGpu();
    var wall = new double[n];
    var cpu = new double[n];
    var work = new double[n];
    double draws = 0, tris = 0, shadowDraws = 0, shadowTris = 0, renderBytes = 0, guiBytes = 0, copied = 0;
    var samples = 0;
    // Each stage's wall and main-thread processor time, frame by frame: the frame's four stages, then the wait for the GPU.
    var stageWall = new double[StageCount][];
    var stageCpu = new double[StageCount][];
    for (var k = 0; k < StageCount; k++) (stageWall[k], stageCpu[k]) = (new double[n], new double[n]);
    var frameIndex = 0;
    var (stageWatch, stageClock) = (new Stopwatch(), 0.0);
    void EndStage(int stage)
    {
        var now = ThreadClock.Milliseconds();
        stageWall[stage][frameIndex] = stageWatch.Elapsed.TotalMilliseconds;
        stageCpu[stage][frameIndex] = now - stageClock;
        stageClock = now;
        stageWatch.Restart();
    }
    host.FrameStageEnded = stage => EndStage((int)stage);
    var submit0 = ThreadClock.SubmitThreadMilliseconds();
    for (var i = 0; i < n; i++)
    {
        if (repaint) host.RepaintWindow();
        frameIndex = i;
        var watch = Stopwatch.StartNew();
        var c0 = ThreadClock.Milliseconds();
        var w0 = ThreadClock.ProcessMilliseconds();
        stageClock = c0;
        stageWatch.Restart();
        host.RunFrame();
        cpu[i] = ThreadClock.Milliseconds() - c0;
        stageClock = ThreadClock.Milliseconds();
        stageWatch.Restart();
        host.FinishGpu();
        EndStage(StageCount - 1);
        wall[i] = watch.Elapsed.TotalMilliseconds;
        work[i] = ThreadClock.ProcessMilliseconds() - w0;
        if (host.InterfaceReused) interfaceReused++;
        if (host.LastPresentLeft) presentsLeft++;
        var s = host.LastFrame;
        draws += s.DrawCalls;
        tris += s.Triangles;
        shadowDraws += s.ShadowDrawCalls;
        shadowTris += s.ShadowTriangles;
        copied += s.ShadowTexelsCopied;
        renderBytes += host.LastRenderAllocatedBytes;
        guiBytes += host.LastGuiAllocatedBytes;
        samples = host.SceneSamples;
    }
    host.FrameStageEnded = null;
    var r = new Row(Median(wall), Median(cpu), Median(work), draws / n, tris / n, shadowDraws / n, shadowTris / n, renderBytes / n, guiBytes / n,
        (host.SceneEdgeFiltered ? "filter" : samples > 1 ? samples + "x" : "off") + (host.Quality.SceneScale < 1f ? $"@{host.Quality.SceneScale * 100:0}%" : ""), copied / n,
        stageWall.Select(Median).ToArray(), stageCpu.Select(Median).ToArray(), (ThreadClock.SubmitThreadMilliseconds() - submit0) / n);
    if (!quiet)
    {
        Console.WriteLine(string.Format(inv, "{0,-22} {1,9:0.0} {2,9:0.0} {3,9:0.0} {4,6:0} {5,6:0} {6,9:0.0} {7,7:0} {8,9:0} {9,7:0} {10,9:0} {11,7} {12,9:0} {13,9:0} {14,9:0}",
            name + " " + BattleSession.GraphicsQualityNames[preset], r.FrameMs, r.CpuMs, r.WorkMs, r.MainShare, r.RasterShare, r.SubmitMs, r.Draws, r.Triangles, r.ShadowDraws, r.ShadowTriangles, r.AntiAliasing,
            r.RenderBytes, r.GuiBytes, r.ShadowTexelsCopied / 1000));
        if (stages) PrintStages(r);
    }
    return r;
}

// Under a row: each stage of the frame, its wall time and the main thread's processor time in it (medians); what the
// wall time has over the processor time is where the main thread waited (for the rasteriser, in a read-back, a copy
// or the swap). The last stage is the wait for the GPU's work left after the frame.
void PrintStages(Row r)
{
    var parts = new List<string>();
    for (var k = 0; k < StageCount; k++)
        parts.Add(string.Format(inv, "{0} {1:0.0}/{2:0.0}", stageNames[k], r.StageWallMs[k], r.StageCpuMs[k]));
    Console.WriteLine(string.Format(inv, "  {0,-20} stages (wall/main-thread ms): {1}", "", string.Join(", ", parts)));
}

// Each kind of drawing left out for a block of frames, against a block with everything just before it.
void Breakdown(int preset)
{
    var kinds = new (string Name, Predicate<Material>? Keep, Action? Leave, Action? Restore)[]
    {
        ("ground", m => m.Shader.Name != "BasinGround", null, null),
        ("nature", m => m.Shader.Name is not ("BasinNature" or "BasinMeadow"), null, null),
        ("water", m => m.Shader.Name != "BasinWater", null, null),
        ("fog veil", m => m.Name != BattleView.FogName, null, null),
        ("models", m => m.RenderQueue >= 2500 || m.Shader.Name.StartsWith("Basin", StringComparison.Ordinal), null, null),
        ("effects", m => m.RenderQueue < 2500 || m.Name == BattleView.FogName, null, null),
        ("interface", null, () => host.GuiPass = static () => { }, () => host.GuiPass = null),
        ("edge filter", null, () => host.Quality.EdgeFilter = false, () => host.Quality.EdgeFilter = true),
    };
    foreach (var (kind, keep, leave, restore) in kinds)
    {
        if (kind == "edge filter" && !host.Quality.EdgeFilter) continue;
        var with = Measure("", preset, quiet: true, count: breakdownFrames, skip: 1);
        host.DrawFilter = keep;
        leave?.Invoke();
        var without = Measure("", preset, quiet: true, count: breakdownFrames, skip: 1);
        host.DrawFilter = null;
        restore?.Invoke();
        Console.WriteLine(string.Format(inv, "  {0,-20} {1,9:0.0} {2,9:0.0} {3,9:0.0} {4,7:0} {5,9:0}   saves {6,6:0.0} ms frame, {7,6:0.0} ms work ({8:0}% of the work)",
            "  without " + kind, without.FrameMs, without.CpuMs, without.WorkMs, without.Draws, without.Triangles,
            with.FrameMs - without.FrameMs, with.WorkMs - without.WorkMs, 100 * (with.WorkMs - without.WorkMs) / with.WorkMs));
    }
}

// The battle against the floor in alternating blocks of frames: the session's object is switched off while the
// floor's objects are on, and back. On a machine whose processors are shared (a virtual machine whose host
// takes time from it), the two rows of a run are minutes apart and may see different machines; blocks a few
// seconds apart see the same one. Prints each round's ratio and their median, by wall time and by work.
void Paired(int preset)
{
    var objects = Floor(host);
    foreach (var o in objects) o.SetActive(false);
    var byWall = new double[pairedRounds];
    var byWork = new double[pairedRounds];
    var rounds = new List<string>();
    Row floor = default;
    for (var round = 0; round < pairedRounds; round++)
    {
        var battle = Measure("", preset, quiet: true, count: breakdownFrames, skip: warmup);
        session.SceneObject.SetActive(false);
        foreach (var o in objects) o.SetActive(true);
        floor = Measure("", preset, quiet: true, count: breakdownFrames, skip: warmup);
        foreach (var o in objects) o.SetActive(false);
        session.SceneObject.SetActive(true);
        byWall[round] = battle.FrameMs / floor.FrameMs;
        byWork[round] = battle.WorkMs / floor.WorkMs;
        rounds.Add(string.Format(inv, "{0:0.0}/{1:0.0}", battle.FrameMs, floor.FrameMs));
    }
    foreach (var o in objects) o.Destroy();
    Console.WriteLine(string.Format(inv, "  {0,-20} paired with the floor ({6:0} draws, {7:0} triangles) in {1} rounds of {2} frames: {3:0.00}x the floor (by work {4:0.00}x); rounds (ms, battle/floor) {5}",
        "", pairedRounds, breakdownFrames, Median(byWall), Median(byWork), string.Join(" ", rounds), floor.Draws, floor.Triangles));
}

// The first battle at each other preset against High in alternating blocks of frames: the preset is switched as the
// player switches it (its shadows and the engine's level), and each block's first frames, while the shadow maps and
// the scene's target are made again, are left unmeasured. Prints each round's times and the median of the ratios.
void PairedPresets()
{
    const int High = 2;
    var others = presets.Where(p => p != High).Distinct().ToArray();
    if (others.Length == 0 || !presets.Contains(High))
    {
        presetRatios.Add("first battle, paired: --paired-presets needs High (2) and another preset in --presets");
        return;
    }
    var skip = Math.Max(8, warmup * 2);
    var parts = new List<string>();
    foreach (var other in others)
    {
        var blocks = AlternatingBlocks(other, 2, v => session.SetGraphicsQuality(v == 0 ? other : High), pairedRounds, skip);
        var pairs = blocks[0].Zip(blocks[1], (at, high) => (At: at.Row, High: high.Row)).ToArray();
        parts.Add(string.Format(inv, "{0} {1:0.00}x (by work {2:0.00}x; rounds, ms: {3})", BattleSession.GraphicsQualityNames[other],
            Median(pairs.Select(p => p.At.FrameMs / p.High.FrameMs).ToArray()), Median(pairs.Select(p => p.At.WorkMs / p.High.WorkMs).ToArray()),
            string.Join(" ", pairs.Select(p => string.Format(inv, "{0:0.0}/{1:0.0}", p.At.FrameMs, p.High.FrameMs)))));
    }
    presetRatios.Add(string.Format(inv, "first battle, paired with High in {0} rounds of {1} frames: {2}", pairedRounds, breakdownFrames, string.Join("; ", parts)));
    // The rows that follow are measured at the preset they are printed under.
    session.SetGraphicsQuality(presets[^1]);
    for (var i = 0; i < skip; i++) host.RunFrame();
}

// The opaque orders in rounds of alternating blocks; each prints the median of its blocks' medians.
void CompareOrders(int preset)
{
    // The landscape's materials, seen through the draw filter: the first order puts the sea in the models' queue, the
    // last puts the landscape in queues before the models' (its ground after its nature, its sea after its ground).
    var landscape = new HashSet<Material>();
    host.DrawFilter = m =>
    {
        if (m.Shader.Name.StartsWith("Basin", StringComparison.Ordinal)) landscape.Add(m);
        return true;
    };
    host.RunFrame();
    host.DrawFilter = null;
    const int OwnQueues = 0, SeaWithModels = 1, LandscapeFirst = 2;
    const LateSurfaceOrder ByState = LateSurfaceOrder.StateOrder, Last = LateSurfaceOrder.Last, First = LateSurfaceOrder.FirstPiece;
    var variants = new (string Name, int Buckets, LateSurfaceOrder Late, int Landscape)[]
    {
        ("sea, ground by state", 1, ByState, SeaWithModels), ("by state", 1, ByState, OwnQueues), ("ground last", 1, Last, OwnQueues),
        ("ground last, 4 slices", 4, Last, OwnQueues), ("ground last, 16 slices", 16, Last, OwnQueues), ("ground last, 64 slices", 64, Last, OwnQueues),
        ("ground last, by depth", 1 << 20, Last, OwnQueues), ("landscape first", 1, Last, LandscapeFirst), ("ground first, own piece", 1, First, OwnQueues),
    };
    var (buckets, late) = (host.OpaqueDepthBuckets, host.LateSurfaces);
    var blocks = AlternatingBlocks(preset, variants.Length, v =>
    {
        host.OpaqueDepthBuckets = variants[v].Buckets;
        host.LateSurfaces = variants[v].Late;
        foreach (var m in landscape)
        {
            var sea = m.Shader.Name == "BasinWater";
            m.RenderQueue = variants[v].Landscape switch
            {
                SeaWithModels => sea ? 2000 : -1,
                LandscapeFirst => sea ? 1999 : 1998,
                _ => -1,
            };
        }
    }).Select(b => b.Select(x => x.Row).ToList()).ToArray();
    host.OpaqueDepthBuckets = buckets;
    host.LateSurfaces = late;
    foreach (var m in landscape) m.RenderQueue = -1;
    var baseWork = Median(blocks[0].Select(r => r.WorkMs).ToArray());
    for (var v = 0; v < variants.Length; v++)
    {
        var work = Median(blocks[v].Select(r => r.WorkMs).ToArray());
        Console.WriteLine(string.Format(inv, "  {0,-30} {1,9:0.0} {2,9:0.0} {3,9:0.0} {4,7:0}   work {5:0.00}x the first",
            "  order: " + variants[v].Name, Median(blocks[v].Select(r => r.FrameMs).ToArray()), Median(blocks[v].Select(r => r.CpuMs).ToArray()), work,
            blocks[v].Average(r => r.Draws), work / baseWork));
    }
}

// Point lights shaded per draw, on every draw, and none, in rounds of alternating blocks.
void ComparePointLights(int preset)
{
    var lamps = host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Light>()).Where(l => l.Type == LightType.Point && l.Enabled).ToList();
    var variants = new (string Name, bool PerDraw, bool Lit)[] { ("reaching each object", true, true), ("all on every draw", false, true), ("none", true, false) };
    var blocks = AlternatingBlocks(preset, variants.Length, v =>
    {
        host.PointLightsPerDraw = variants[v].PerDraw;
        foreach (var l in lamps) l.Enabled = variants[v].Lit;
    });
    host.PointLightsPerDraw = true;
    foreach (var l in lamps) l.Enabled = true;
    var baseWork = Median(blocks[0].Select(b => b.Row.WorkMs).ToArray());
    for (var v = 0; v < variants.Length; v++)
    {
        var work = Median(blocks[v].Select(b => b.Row.WorkMs).ToArray());
        Console.WriteLine(string.Format(inv, "  {0,-30} {1,9:0.0} {2,9:0.0} {3,9:0.0} {4,7:0}   work {5:0.00}x the first, {6:0} point lights shaded ({7} lamps)",
            "  point lights: " + variants[v].Name, Median(blocks[v].Select(b => b.Row.FrameMs).ToArray()), Median(blocks[v].Select(b => b.Row.CpuMs).ToArray()), work,
            blocks[v].Average(b => b.Row.Draws), work / baseWork, blocks[v].Average(b => b.Shaded), lamps.Count));
    }
}

// The soft shadows' filters in rounds of alternating blocks; each prints the median of its blocks' medians against the preset's own.
void CompareSoftFilters(int preset)
{
    var own = host.Quality.Shadows.SoftFilter;
    var filters = new[] { SoftShadowFilter.NineTaps, SoftShadowFilter.FourTaps, SoftShadowFilter.OneTap };
    var blocks = AlternatingBlocks(preset, filters.Length, v => host.Quality.Shadows.SoftFilter = filters[v], pairedRounds);
    host.Quality.Shadows.SoftFilter = own;
    var ownBlocks = blocks[Array.IndexOf(filters, own)];
    var (ownFrame, ownWork) = (Median(ownBlocks.Select(b => b.Row.FrameMs).ToArray()), Median(ownBlocks.Select(b => b.Row.WorkMs).ToArray()));
    for (var v = 0; v < filters.Length; v++)
    {
        var (frame, work) = (Median(blocks[v].Select(b => b.Row.FrameMs).ToArray()), Median(blocks[v].Select(b => b.Row.WorkMs).ToArray()));
        Console.WriteLine(string.Format(inv, "  {0,-30} {1,9:0.0} {2,9:0.0} {3,9:0.0} {4,7:0}   {5:0.00}x the time, {6:0.00}x the work of the preset's filter{7}",
            "  soft filter: " + filters[v], frame, Median(blocks[v].Select(b => b.Row.CpuMs).ToArray()), work, blocks[v].Average(b => b.Row.Draws),
            frame / ownFrame, work / ownWork, filters[v] == own ? " (the preset's)" : ""));
    }
}

// Rounds over the variants (three unless told), each setting up its variant and measuring a block of frames: each variant's blocks,
// with the point lights shaded in a block's last frame.
List<(Row Row, double Shaded)>[] AlternatingBlocks(int preset, int variants, Action<int> use, int rounds = 3, int skip = 1)
{
    var blocks = Enumerable.Range(0, variants).Select(_ => new List<(Row, double)>()).ToArray();
    for (var round = 0; round < rounds; round++)
    {
        for (var v = 0; v < variants; v++)
        {
            use(v);
            var row = Measure("", preset, quiet: true, count: breakdownFrames, skip: skip);
            blocks[v].Add((row, host.LastFrame.PointLightsShaded));
        }
    }
    return blocks;
}

// --census: the main pass's last frame, mesh renderers the camera drew, grouped by the scene's top objects and by
// mesh: instances, triangles and vertices, the largest first.
void Census()
{
    var byTop = new Dictionary<string, (int N, long Tris, long Verts)>();
    var byMesh = new Dictionary<string, (int N, long Tris, long Verts)>();
    foreach (var root in host.Scene.Roots)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsVisible || r.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { } mesh) continue;
            var o = r.SceneObject;
            var path = new List<string>();
            for (var p = o; p is not null; p = p.Parent) path.Insert(0, p.Name);
            var top = string.Join("/", path.Take(Math.Min(3, path.Count - 1)));
            Add(byTop, top, mesh);
            Add(byMesh, top + " : " + o.Name + " [" + mesh.Name + "]", mesh);
        }
    }
    static void Add(Dictionary<string, (int N, long Tris, long Verts)> d, string key, Mesh mesh)
    {
        var v = d.GetValueOrDefault(key);
        d[key] = (v.N + 1, v.Tris + mesh.TriangleCount, v.Verts + mesh.VertexCount);
    }
    foreach (var (title, d, take) in new[] { ("by top object", byTop, 40), ("by part", byMesh, 60) })
    {
        Console.WriteLine("  census " + title + $" (total {d.Values.Sum(x => x.Tris)} triangles, {d.Values.Sum(x => x.Verts)} vertices)");
        foreach (var (k, v) in d.OrderByDescending(x => x.Value.Tris).Take(take))
            Console.WriteLine(string.Format(inv, "    {0,6} x {1,8} tris {2,8} verts  {3}", v.N, v.Tris, v.Verts, k));
    }
}

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// A camera over a ground plane that fills the screen, lit by a sun with soft shadows and one small caster,
// in the battle's light and fog settings.
static List<SceneObject> Floor(WindowedHost host)
{
    var objects = new List<SceneObject>();
    var camera = host.Scene.CreateObject("Floor camera").AddComponent<Camera>();
    camera.FieldOfView = 40f;
    camera.Transform.Position = new Vector3(0f, 30f, -22f);
    camera.Transform.LookAt(Vector3.Zero);
    camera.BackgroundColor = Color.Black;
    objects.Add(camera.SceneObject);
    var sun = host.Scene.CreateObject("Floor sun").AddComponent<Light>();
    sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
    sun.Shadows = LightShadows.Soft;
    objects.Add(sun.SceneObject);
    var standard = Shader.Find("Standard")!;
    var ground = Primitives.Create(host.Scene, PrimitiveType.Plane);
    ground.Transform.LocalScale = new Vector3(20f, 1f, 20f);
    ground.GetComponent<MeshRenderer>()!.Material = new Material(standard) { Color = new Color(0.42f, 0.5f, 0.36f) };
    objects.Add(ground);
    var caster = Primitives.Create(host.Scene, PrimitiveType.Cube);
    caster.Transform.Position = new Vector3(0f, 1f, 0f);
    caster.Transform.LocalScale = new Vector3(2f);
    caster.GetComponent<MeshRenderer>()!.Material = new Material(standard) { Color = new Color(0.6f, 0.6f, 0.62f) };
    objects.Add(caster);
    return objects;
}

static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}

readonly record struct Row(double FrameMs, double CpuMs, double WorkMs, double Draws, double Triangles, double ShadowDraws, double ShadowTriangles,
    double RenderBytes, double GuiBytes, string AntiAliasing, double ShadowTexelsCopied, double[] StageWallMs, double[] StageCpuMs, double SubmitMs)
{
    /// <summary>The share of the frame's wall time the main thread was busy, in percent.</summary>
    public double MainShare => 100 * CpuMs / FrameMs;

    /// <summary>
    /// The share of the frame's wall time the other threads' work (the rasteriser's, on a software one) would
    /// fill if spread over every processor, in percent. Main and rasteriser shares summing to about 100 say the two
    /// took turns; far below 100, that they overlapped or waited for something else.
    /// </summary>
    public double RasterShare => 100 * Math.Max(0, WorkMs - CpuMs - SubmitMs) / Environment.ProcessorCount / FrameMs;
}
