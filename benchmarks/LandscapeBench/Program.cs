// Builds the standard battle's landscape on a headless host as the game does: without tiered
// compilation, the builders compiled ahead by the landscape's warm-up (--no-warm-up leaves them to
// their first call). Prints the first build and the best of the later ones as CPU and wall time,
// with the triangle and batch counts, the triangles by feature of the whole landscape and of what lies in
// view at the first and the standard battle's start cameras (the pieces whose bounds meet the camera's view).
// Usage: dotnet run --project benchmarks/LandscapeBench -c Release [--rounds N] [--no-warm-up]
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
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
host.Resources.Load<Shader>("BasinMeadow");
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
// A landscape kept in the scene for the counts of the whole landscape.
var kept = host.Scene.CreateObject(CinderBasinTerrain.ObjectName(false)).AddComponent<CinderBasinTerrain>();
kept.Build(world);
Console.WriteLine($"tiered compilation {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out var tiered) && !tiered ? "off" : "on")}, {prepared} methods compiled ahead");
var best = (Cpu: double.MaxValue, Wall: double.MaxValue);
for (var r = 1; r < rounds; r++)
{
    GC.Collect();
    var (cpu, wall, _) = Build();
    best = (Math.Min(best.Cpu, cpu), Math.Min(best.Wall, wall));
}
Console.WriteLine($"landscape: {cold.Terrain.TriangleCount} triangles in {cold.Terrain.BatchCount} batches, {cold.Terrain.CoarseTriangleCount} with every tile coarse");
Console.WriteLine($"first build: {cold.Cpu,7:F1} ms CPU {cold.Wall,7:F1} ms wall (goal under 400 ms CPU)");
Console.WriteLine($"later builds: {best.Cpu,7:F1} ms CPU {best.Wall,7:F1} ms wall (best of {rounds - 1})");
Console.WriteLine($"load average {LoadAverage()}");

// The triangles by feature: the whole landscape, then what lies in view at each battle's start camera.
var names = Enum.GetNames<LandscapeFeature>();
Console.WriteLine();
Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,-24}" + string.Concat(names.Select((n, i) => $"{{{i + 1},8}}")) + "{" + (names.Length + 1) + ",9}",
    [(object)"triangles", .. names, "all"]));
var whole = new int[CinderBasinTerrain.FeatureCount];
kept.CountFeatures(whole);
Row("whole landscape, fine", whole);
if (kept.Detail is { } keptDetail)
{
    // A camera far above the map makes every tile coarse.
    var far = host.Scene.CreateObject("Far camera").AddComponent<Camera>();
    far.Transform.SetPositionAndRotation(new Vector3(72f, 400f, 72f), Rotation.Euler(90f, 0f, 0f));
    keptDetail.Choose(far);
    Array.Clear(whole);
    kept.CountFeatures(whole);
    Row("whole landscape, coarse", whole);
}
foreach (var missionOne in new[] { true, false })
{
    using var viewHost = new HeadlessHost(new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true });
    var view = viewHost.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
    view.Initialize(new World(catalog, true, missionOne));
    if (missionOne)
    {
        view.Focus = BattleSession.MissionOneFocus;
        view.Zoom = BattleSession.MissionOneZoom;
    }
    view.SnapCamera();
    var terrain = view.SceneObject.FindChild(CinderBasinTerrain.ObjectName(missionOne))!.GetComponent<CinderBasinTerrain>()!;
    var inView = new int[CinderBasinTerrain.FeatureCount];
    var detail = terrain.Detail!;
    foreach (var level in new[] { "fine", "as chosen" })
    {
        if (level != "fine") detail.Choose(view.Camera);
        Array.Clear(inView);
        terrain.CountFeatures(inView, b => view.Camera.Sees(b));
        Row((missionOne ? "first battle " : "standard battle ") + level, inView);
    }
    Console.WriteLine($"  {detail.CoarseTiles} of {detail.TileCount} tiles coarse at the start camera");
}

void Row(string name, int[] counts) =>
    Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,-24}" + string.Concat(counts.Select((_, i) => $"{{{i + 1},8}}")) + "{" + (counts.Length + 1) + ",9}",
        [(object)name, .. counts.Cast<object>(), counts.Sum()]));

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
