// Builds the standard battle's landscape on a headless host as the game does: without tiered
// compilation, the builders compiled ahead by the landscape's warm-up (--no-warm-up leaves them to
// their first call). Prints the first build and the best of the later ones as CPU and wall time,
// with the triangle and batch counts.
// Usage: dotnet run --project benchmarks/LandscapeBench -c Release [--rounds N] [--no-warm-up]
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;

var rounds = 6;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--rounds") rounds = Math.Max(2, int.Parse(args[i + 1]));
}
var warmUp = !args.Contains("--no-warm-up");
using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
var catalog = Catalog.Parse(host.Resources.LoadText("catalog")!.Text);
var world = new World(catalog, true, false);
host.Resources.Load<Shader>("BasinGround");
host.Resources.Load<Shader>("BasinNature");
host.Resources.Load<Shader>("BasinWater");
var prepared = warmUp ? LandscapeWarmUp.Run() : 0;

(double Cpu, double Wall, CinderBasinTerrain Terrain) Build()
{
    var landscape = host.Scene.CreateObject(CinderBasinTerrain.ObjectName(false));
    var cpu = Platform.ProcessProcessorTime;
    var clock = Stopwatch.StartNew();
    var terrain = landscape.AddComponent<CinderBasinTerrain>();
    terrain.Build(world);
    var result = ((Platform.ProcessProcessorTime - cpu).TotalMilliseconds, clock.Elapsed.TotalMilliseconds, terrain);
    landscape.Destroy();
    host.RunFrame();
    return result;
}

var cold = Build();
Console.WriteLine($"tiered compilation {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var tiered) && !tiered ? "off" : "on")}, {prepared} methods compiled ahead");
var best = (Cpu: double.MaxValue, Wall: double.MaxValue);
for (var r = 1; r < rounds; r++)
{
    GC.Collect();
    var (cpu, wall, _) = Build();
    best = (Math.Min(best.Cpu, cpu), Math.Min(best.Wall, wall));
}
Console.WriteLine($"landscape: {cold.Terrain.TriangleCount} triangles in {cold.Terrain.BatchCount} batches");
Console.WriteLine($"first build: {cold.Cpu,7:F1} ms CPU {cold.Wall,7:F1} ms wall (goal under 400 ms CPU)");
Console.WriteLine($"later builds: {best.Cpu,7:F1} ms CPU {best.Wall,7:F1} ms wall (best of {rounds - 1})");
