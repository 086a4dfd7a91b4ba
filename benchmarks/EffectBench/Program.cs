// The combat effects' own work per frame in the 200 v 200 static combat: 400 tanks locked on each other
// fire at their 0.1 s step behind 60 frames a second with the whole fight on screen and every effect on.
// Prints the main thread's processor time per frame of (a) presenting the ticks' shot, burst and scar
// events (aim and impact points on the target models, the calls into the effects) and (b) the effect
// components' per-frame work (redrawing the pooled shots, switching off finished bursts, uploading new
// scars), and the managed bytes both allocate per shot once the pools have grown.
// Usage: dotnet run --project benchmarks/EffectBench -c Release [--frames N] [--warm-up N]
using Corvel.Benchmarks;
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Harness;
using Corvel.Simulation;

var frames = Math.Max(60, BattleBench.Option(args, "--frames", 1800));
var warmUp = Math.Max(0, BattleBench.Option(args, "--warm-up", 300));
using var host = new HeadlessHost(new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true });

var catalog = BattleBench.LoadCatalog(host);
var world = new World(catalog, true, false);
var driver = new ScenarioDriver(new Scenario { name = "effect_bench", disable_ai = true, combat_static_200v200 = true, ticks = int.MaxValue }, world);
driver.SetUp();
var view = BattleBench.CreateView(host);
view.Initialize(world);
var selection = new HashSet<int>();
BattleBench.Load(view, selection, () => host.Step(1f / 60f));
var units = world.Entities.Where(e => e.Alive && !e.definition.Building).ToList();
BattleBench.Frame(view, new Vector3(units.Average(e => e.position.x), 0f, units.Average(e => e.position.z)));

// The components' per-frame work is run here, timed, instead of by the engine.
var holder = view.SceneObject.FindChild(BattleView.WeaponFireName)!;
var fire = holder.GetComponent<WeaponFireEffects>()!;
var bursts = holder.GetComponent<ArtilleryEffects>()!;
var scars = view.SceneObject.FindChild(BattleView.BattleScarsName)!.GetComponent<BattleScars>()!;
fire.Enabled = false;
bursts.Enabled = false;
scars.Enabled = false;

var present = new double[frames];
var effects = new double[frames];
long presentBytes = 0, effectBytes = 0, steadyBytes = 0;
var steadyShots = 0;
var firstWorldShot = 0;
var firstShot = 0;
var accumulator = 0f;
for (var f = -warmUp; f < frames; f++)
{
    if (f == 0)
    {
        firstShot = fire.Sequence;
        firstWorldShot = world.ShotsFired;
    }
    double presented = 0;
    long allocated = 0, drawn = 0;
    accumulator += 1f / 60f;
    while (accumulator >= World.Step)
    {
        driver.BeforeTick();
        world.Update();
        var fired = fire.Sequence;
        var (tickCpu, bytes, steady) = BattleBench.PresentTick(view, fire);
        presented += tickCpu;
        allocated += bytes;
        if (f >= 0 && steady)
        {
            steadyBytes += bytes;
            steadyShots += fire.Sequence - fired;
        }
        accumulator -= World.Step;
    }
    view.Sync(selection, 1f / 60f, accumulator / World.Step);
    host.Step(1f / 60f);
    var start = GC.GetAllocatedBytesForCurrentThread();
    var clock = ThreadClock.Milliseconds();
    fire.Redraw();
    bursts.Expire();
    scars.Flush();
    var redraw = ThreadClock.Milliseconds() - clock;
    drawn = GC.GetAllocatedBytesForCurrentThread() - start;
    if (f < 0) continue;
    present[f] = presented;
    effects[f] = redraw;
    presentBytes += allocated;
    effectBytes += drawn;
}
var shots = fire.Sequence - firstShot;
var (fixturePool, fixtureActive, fixtureBursts, fixtureScars, fixtureShotsFired, fixtureTick) = (fire.PoolCount, fire.ActiveCount, bursts.Started, scars.Count, world.ShotsFired - firstWorldShot, world.Tick);

// The worst case beyond the fixture: every tick fires 16 shots, half of them heavy, and starts 4 bursts,
// so the pools stay full (64 shots in flight, every burst slot lit).
var saturated = new double[600];
var pairs = units.Where(e => e.Alive).ToList();
accumulator = 0f;
var volley = 0;
for (var f = 0; f < saturated.Length; f++)
{
    var cpu = ThreadClock.Milliseconds();
    accumulator += 1f / 60f;
    while (accumulator >= World.Step)
    {
        for (var k = 0; k < 16; k++, volley++)
        {
            var a = pairs[volley * 7 % pairs.Count];
            var b = pairs[(volley * 13 + 5) % pairs.Count];
            fire.Fire(new Vector3(a.position.x, 1f, a.position.z), new Vector3(b.position.x, 0.7f, b.position.z), k % 2 == 0, true, true);
        }
        for (var k = 0; k < 4; k++) bursts.Burst(new Vector3(pairs[(volley + k * 31) % pairs.Count].position.x, 0.5f, pairs[(volley + k * 31) % pairs.Count].position.z), true, 1f);
        accumulator -= World.Step;
    }
    fire.Redraw();
    bursts.Expire();
    scars.Flush();
    saturated[f] = ThreadClock.Milliseconds() - cpu;
    view.Sync(selection, 1f / 60f, 1f);
    host.Step(1f / 60f);
}
var (satMean, satP99, _) = BattleBench.Figures(saturated);
var total = present.Zip(effects, (a, b) => a + b).ToArray();
var (mean, p99, max) = BattleBench.Figures(total);

Console.WriteLine($"effect benchmark: 200 v 200 static combat, {units.Count} tanks, {frames} frames at 60 per second after {warmUp} warm-up frames, tick {fixtureTick}");
Console.WriteLine($"  shots drawn {shots} ({shots / (frames / 60.0):F0} a second) of {fixtureShotsFired} the world fired (at most 8 a tick are drawn), pool {fixturePool} shots, {fixtureActive} active at the end, {fixtureBursts} bursts, {fixtureScars} scars");
Console.WriteLine($"  effect CPU per frame (main thread): mean {mean:F3} ms, p99 {p99:F3} ms, max {max:F3} ms (goal: mean under 2 ms)");
Console.WriteLine($"    presenting the events (aim, impact, calls): mean {present.Average():F3} ms; the components' frame work: mean {effects.Average():F3} ms");
Console.WriteLine($"  with the pools kept full (16 shots and 4 bursts a tick, {fire.ActiveCount} shots active): mean {satMean:F3} ms, p99 {satP99:F3} ms a frame");
Console.WriteLine($"  managed allocation per shot: presenting {PerShot(presentBytes)} bytes (the aim cache copying {WeaponSurface.CachedMeshes} meshes on their first hit), the components {PerShot(effectBytes)} bytes");
Console.WriteLine($"  in the steady state (ticks whose shots met only cached meshes and found the pool grown: {steadyShots} shots): {(steadyShots > 0 ? (double)steadyBytes / steadyShots : 0):F1} bytes per shot presenting, {PerShot(effectBytes)} in the components' frame work (goal: 0)");

string PerShot(long bytes) => (shots > 0 ? (double)bytes / shots : 0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
