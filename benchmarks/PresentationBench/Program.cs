// The battle presentation's own work per frame in the 200 v 200 static combat (benchmarks/
// combat_static_200v200.json): 400 armoured cars on a chequerboard, each locked on the nearest enemy,
// firing while the world ticks at its 0.1 s step behind 60 frames a second, with combat effects on.
// Per frame it measures the main thread's processor time of the view's event presentation (after each
// tick) and of its synchronisation, and the managed bytes both allocate, once the battle is steady;
// it also counts the shot effects started, so the bytes per shot show whether shots allocate.
// Usage: dotnet run --project benchmarks/PresentationBench -c Release [--frames N] [--scenario NAME] [--window] [--suppress]
// (--scenario: another fixture of benchmarks/, such as map_combat_missile_truck for missiles in flight)
using Corvel.Benchmarks;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Harness;
using Corvel.Simulation;

var frames = Math.Max(60, BattleBench.Option(args, "--frames", 1800));
var scenarioName = BattleBench.Option(args, "--scenario") ?? "combat_static_200v200";
var windowed = args.Contains("--window");
var suppress = args.Contains("--suppress");
using var host = BattleBench.CreateHost(windowed, "Corvel presentation benchmark");

var catalog = BattleBench.LoadCatalog(host);
var world = new World(catalog, true, false);
var scenario = ScenarioFile.Load(Path.Combine(RepositoryRoot(), "benchmarks", scenarioName + ".json"), catalog);
var driver = new ScenarioDriver(scenario, world);
driver.SetUp();

var view = BattleBench.CreateView(host);
world.StressPresentationTest = true;
view.Initialize(world);
view.SuppressCombatEffects = suppress;
var selection = new HashSet<int>();
BattleBench.Load(view, selection, host.RunFrame);
world.StressPresentationTest = false;
BattleBench.Frame(view, new Vector3(87f, 0f, 94.5f));

// Two seconds of battle untimed, so pools, caches and compiled code are settled, then the timed frames.
var accumulator = 0f;
var presentCpu = new double[frames];
var syncCpu = new double[frames];
var bytes = new long[frames];
var presentBytes = new long[frames];
long shots = 0, fired = 0, flying = 0, steadyBytes = 0, steadyShots = 0;
var fire = view.SceneObject.FindChild(BattleView.WeaponFireName)!.GetComponent<WeaponFireEffects>()!;
var livingAtStart = 0;
for (var f = -120; f < frames; f++)
{
    if (f == 0) livingAtStart = world.Entities.Count(e => e.Alive);
    double present = 0;
    long allocated = 0, presenting = 0;
    accumulator += 1f / 60f;
    while (accumulator >= World.Step)
    {
        driver.BeforeTick();
        world.Update();
        var seen = VisibleShots(world);
        var (tickCpu, tickBytes, steady) = BattleBench.PresentTick(view, fire);
        present += tickCpu;
        presenting += tickBytes;
        if (f >= 0 && steady)
        {
            steadyBytes += tickBytes;
            steadyShots += seen;
        }
        if (f >= 0)
        {
            shots += seen;
            fired += world.Events.Count(e => e.type == EventTypes.Shot);
        }
        accumulator -= World.Step;
    }
    var before = GC.GetAllocatedBytesForCurrentThread();
    var cpu = ThreadClock.Milliseconds();
    view.Sync(selection, 1f / 60f, accumulator / World.Step);
    var sync = ThreadClock.Milliseconds() - cpu;
    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    if (f >= 0)
    {
        flying += world.Projectiles.Count;
        presentCpu[f] = present;
        syncCpu[f] = sync;
        bytes[f] = allocated;
        presentBytes[f] = presenting;
    }
    host.RunFrame();
}

var total = presentCpu.Zip(syncCpu, (a, b) => a + b).ToArray();
var (mean, p99, max) = BattleBench.Figures(total);
var (presentMean, presentP99, _) = BattleBench.Figures(presentCpu);
var (syncMean, syncP99, _) = BattleBench.Figures(syncCpu);
var allocatedBytes = bytes.Sum() + presentBytes.Sum();
Console.WriteLine($"presentation benchmark: {scenarioName}, {livingAtStart} living entities at the start of the timed frames, {world.Entities.Count(e => e.Alive)} at the end, tick {world.Tick}, combat effects {(suppress ? "suppressed" : "on")}");
Console.WriteLine($"  presentation per frame over {frames} frames, main-thread processor time: mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms (goal: mean under 1.5 ms)");
Console.WriteLine($"    event presentation: mean {presentMean:F3} ms, p99 {presentP99:F3} ms; view sync: mean {syncMean:F3} ms, p99 {syncP99:F3} ms");
Console.WriteLine($"  shots fired in the world: {fired}; shot effects started: {shots} ({shots / (double)frames:F2} a frame); projectiles in flight: {flying / (double)frames:F1} a frame");
Console.WriteLine($"  managed bytes allocated by the presentation: {allocatedBytes} in all, {allocatedBytes / (double)frames:F1} a frame, {(shots > 0 ? allocatedBytes / (double)shots : 0):F1} a shot");
Console.WriteLine($"    by the event presentation: {presentBytes.Sum()} in all, {(shots > 0 ? presentBytes.Sum() / (double)shots : 0):F1} a shot (the aim cache copying {WeaponSurface.CachedMeshes} meshes on their first hit, the shot pool growing to {fire.PoolCount}); by the view sync: {bytes.Sum()}");
Console.WriteLine($"    in the steady state (ticks whose {steadyShots} shots met only cached meshes and found the pool grown): {(steadyShots > 0 ? steadyBytes / (double)steadyShots : 0):F1} bytes a shot (goal: 0)");

// The shot events of the tick the view presents: those the player sees at either end, at most eight.
static int VisibleShots(World world)
{
    var n = 0;
    foreach (var e in world.Events)
    {
        if (e.type == EventTypes.Shot && (world.CanSee(0, e.from) || world.CanSee(0, e.to))) n++;
    }
    return Math.Min(n, BattleView.MaxCannonEffectsPerFrame);
}

static string RepositoryRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (d.EnumerateFiles("Corvel.sln").Any()) return d.FullName;
    }
    throw new InvalidOperationException("The repository root (Corvel.sln) was not found above " + AppContext.BaseDirectory);
}
