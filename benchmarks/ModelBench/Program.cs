// Builds the models of every entity of the first battle with one art kit, rebuilds them once for a
// new colour theme, and draws the battle's models once at graphics preset 1 (Medium). Prints the CPU
// and wall time of the build and the rebuild (the first round, cold: compiling and loading shaders
// included; then the best of the warm rounds) and the draw calls of the frame.
// With --warm-up the model code is compiled ahead first, as the game does while its front end shows.
// The authored model files under resources/ are installed as the session installs them (their reading is
// timed on its own line); the live mesh and material counters are printed before and after ten theme
// changes and ten rebuilds of the battle (as a match restart rebuilds its models), and must not grow.
// Each model's static parts are baked as the battle view bakes them (Art.MergeStaticParts), unless --no-merge.
// Usage: dotnet run --project benchmarks/ModelBench -c Release [--rounds N] [--warm-up] [--no-merge]
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;
using Corvel.Simulation;

var rounds = 6;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--rounds") rounds = Math.Max(2, int.Parse(args[i + 1]));
}
var warmUp = args.Contains("--warm-up");
var merge = StaticPartMerge.Enabled = !args.Contains("--no-merge");
var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
using var host = new WindowedHost(
    new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true },
    new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel model benchmark", VideoDriver = headless ? "offscreen" : null });
var catalog = Catalog.Parse(host.Resources.LoadText("catalog")!.Text);
var world = new World(catalog, true, true);
var entities = world.Entities.Where(e => e.Alive).ToList();
var view = host.Scene.CreateObject("Battle view");
var art = new Art();
var authoredCpu = Platform.ProcessProcessorTime;
art.Authored = AuthoredModels.Shipped(host.Resources);
var authoredMs = (Platform.ProcessProcessorTime - authoredCpu).TotalMilliseconds;

void Build()
{
    foreach (var e in entities)
    {
        var model = art.Model(e, view);
        art.MergeStaticParts(model);
        model.Transform.Position = new Vector3(e.position.x, e.height, e.position.z);
        model.Transform.Rotation = Rotation.Euler(0f, e.heading * 180f / MathF.PI, 0f);
    }
}

void Rebuild(ColorThemeMode theme)
{
    foreach (var child in view.Children.ToArray()) child.Destroy();
    art.Dispose();
    ColorTheme.Mode = theme;
    Build();
}

(double Cpu, double Wall) Measure(Action work)
{
    var cpu = Platform.ProcessProcessorTime;
    var clock = Stopwatch.StartNew();
    work();
    return ((Platform.ProcessProcessorTime - cpu).TotalMilliseconds, clock.Elapsed.TotalMilliseconds);
}

host.RunFrame();
var prepare = Measure(() =>
{
    if (warmUp) ModelWarmUp.Run();
});
var shaders = Measure(() =>
{
    host.Resources.Load<Shader>(Art.LitShaderPath);
    host.Resources.Load<Shader>(Art.ContactShadowShaderPath);
});
var coldBuild = Measure(Build);
var coldRebuild = Measure(() => Rebuild(ColorThemeMode.Cartoon));
host.RunFrame();
(double Cpu, double Wall) bestBuild = (double.MaxValue, double.MaxValue), bestRebuild = (double.MaxValue, double.MaxValue);
for (var r = 0; r < rounds; r++)
{
    ColorTheme.Mode = ColorThemeMode.Military;
    foreach (var child in view.Children.ToArray()) child.Destroy();
    art.Dispose();
    host.RunFrame();
    var b = Measure(Build);
    var rb = Measure(() => Rebuild(ColorThemeMode.Cartoon));
    host.RunFrame();
    if (b.Cpu + rb.Cpu < bestBuild.Cpu + bestRebuild.Cpu) (bestBuild, bestRebuild) = (b, rb);
}

// Ten theme changes, then ten rebuilds as a restart makes them: the live meshes and materials come back to where they were.
string Live() => $"{Graphics.Memory.Meshes} meshes, {Graphics.Memory.Materials} materials";
ColorTheme.Mode = ColorThemeMode.Military;
Rebuild(ColorThemeMode.Military);
host.RunFrame();
var before = Live();
ColorThemeMode[] themes = [ColorThemeMode.Cartoon, ColorThemeMode.AnimeFantasy, ColorThemeMode.Military];
for (var i = 0; i < 10; i++)
{
    Rebuild(themes[i % 3]);
    host.RunFrame();
}
Rebuild(ColorThemeMode.Military);
host.RunFrame();
var afterThemes = Live();
for (var i = 0; i < 10; i++)
{
    Rebuild(ColorThemeMode.Military);
    host.RunFrame();
}
var afterRestarts = Live();

// One frame of the battle's models at preset 1, seen from above the middle of the map.
ColorTheme.Mode = ColorThemeMode.Military;
Rebuild(ColorThemeMode.Military);
host.Quality.SetLevel(Corvel.Game.Session.BattleSession.QualityLevelFor(host.Quality.Names, 1));
var sun = host.Scene.CreateObject("Tactical Sun").AddComponent<Light>();
sun.Type = LightType.Directional;
sun.Shadows = LightShadows.Soft;
sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
var camera = host.Scene.CreateObject("Benchmark camera").AddComponent<Camera>();
camera.FieldOfView = 50f;
camera.FarClipPlane = 400f;
camera.BackgroundColor = new Color(0.1f, 0.12f, 0.12f);
camera.Transform.Position = new Vector3(72f, 150f, -40f);
camera.Transform.LookAt(new Vector3(72f, 0f, 72f));
host.RunFrame();
host.RunFrame();
var frame = Graphics.LastFrame;
var renderers = view.GetComponentsInChildren<MeshRenderer>(true).Count;

Console.WriteLine($"models: {entities.Count} entities of the first battle, {renderers} mesh renderers, {art.MaterialCount} materials; static parts {(merge ? $"baked ({art.MergedMeshes.Count} shared baked meshes)" : "not baked")}");
if (warmUp) Console.WriteLine($"code warm-up (ahead of the match, off the frame): CPU {prepare.Cpu:F1} ms (wall {prepare.Wall:F1} ms)");
Console.WriteLine($"authored model files read (once per process): CPU {authoredMs:F1} ms, {art.Authored.Count} templates");
Console.WriteLine($"live counters: {before} at the start; {afterThemes} after ten theme changes; {afterRestarts} after ten rebuilds");
Console.WriteLine($"shader load and compile: CPU {shaders.Cpu:F1} ms (wall {shaders.Wall:F1} ms)");
Console.WriteLine($"cold build + theme rebuild: CPU {coldBuild.Cpu:F1} + {coldRebuild.Cpu:F1} = {coldBuild.Cpu + coldRebuild.Cpu:F1} ms (wall {coldBuild.Wall + coldRebuild.Wall:F1} ms)");
Console.WriteLine($"warm build + theme rebuild (best of {rounds}): CPU {bestBuild.Cpu:F1} + {bestRebuild.Cpu:F1} = {bestBuild.Cpu + bestRebuild.Cpu:F1} ms (wall {bestBuild.Wall + bestRebuild.Wall:F1} ms), goal < 150 ms");
Console.WriteLine($"preset 1 ({host.Quality.LevelName}) frame: {frame.DrawCalls} draw calls ({frame.InstancedDrawCalls} instanced, {frame.ShadowDrawCalls} shadow), {frame.Triangles} triangles ({frame.ShadowTriangles} in the shadow pass), {frame.VisibleRenderers} visible, {frame.CulledRenderers} culled");
art.Dispose();
