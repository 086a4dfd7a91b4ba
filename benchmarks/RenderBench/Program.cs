/*
 * Builds a fixed scene in a window, draws it for some warm-up frames and then the timed ones, and
 * prints averages per timed frame. The top-level code runs once from top to bottom: options first,
 * then host, scene, loop and report. Blob makes the shared meshes, and OptionInt reads each
 * numeric option. The scene and its motion depend only on the options and the frame number, so two
 * runs with equal options pose the objects alike. The GPU is drained at both ends of the timed
 * span, so the wall time covers the drawing of those frames and no others.
 */
using System.Diagnostics;
using Corvel.Engine;

// Renderer benchmark: 150 objects of about 500 triangles each (six mesh shapes, eight
// materials), a shadow-casting sun with two cascades, fog and a perspective camera at
// 1280 x 720. Prints frames per second, CPU milliseconds per frame and the renderer's own share.
var frames = OptionInt(args, "--frames", 300);
var warmup = OptionInt(args, "--warmup", 30);
var width = OptionInt(args, "--width", 1280);
var height = OptionInt(args, "--height", 720);
var objects = OptionInt(args, "--objects", 150);
var shadows = !args.Contains("--no-shadows");

using var host = new WindowedHost(
    new HostSettings { ScreenWidth = width, ScreenHeight = height, ApplicationName = "corvel-bench" },
    new WindowSettings { Title = "Corvel renderer benchmark", Multisample = 0 });
// With vertical sync on, the frame rate would be held to the display's refresh and the wall time
// would hide the renderer's cost.
host.Time.VSyncCount = 0;
host.Quality.Shadows.Mode = shadows ? ShadowMode.HardAndSoft : ShadowMode.Disabled;

var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
camera.FieldOfView = 40f;
camera.Transform.Position = new Vector3(0f, 22f, -30f);
camera.Transform.LookAt(new Vector3(0f, 0f, 2f));
camera.BackgroundColor = new Color(0.55f, 0.62f, 0.7f, 1f);
var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
sun.Transform.Rotation = Rotation.Euler(50f, -45f, 0f);
sun.Shadows = LightShadows.Soft;
sun.Intensity = 1.1f;
RenderSettings.Fog = true;
RenderSettings.FogColor = camera.BackgroundColor;
RenderSettings.FogDensity = 0.012f;

var standard = Shader.Find("Standard")!;
var ground = Primitives.Create(PrimitiveType.Plane);
ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
ground.GetComponent<MeshRenderer>()!.Material = new Material(standard) { Color = new Color(0.42f, 0.5f, 0.36f) };

// Segments alternate between 18 and 19, so the meshes have 18 x 14 x 2 = 504 or 19 x 14 x 2 = 532
// triangles; the line printed below gives only the first mesh's count.
var meshes = Enumerable.Range(0, 6).Select(i => Blob(18 + i % 2, 14, i)).ToArray();
var materials = Enumerable.Range(0, 8).Select(i => new Material(standard) { Color = Color.FromHsv(i / 8f, 0.6f, 0.85f) }).ToArray();
var spinning = new List<Transform>();
for (var i = 0; i < objects; i++)
{
    var o = host.Scene.CreateObject("Unit " + i);
    o.AddComponent<MeshHolder>().Mesh = meshes[i % meshes.Length];
    // 7 shares no factor with 8, so neighbours differ in material, and with six meshes the pairing
    // repeats only after 24 objects.
    o.AddComponent<MeshRenderer>().Material = materials[i * 7 % materials.Length];
    // Fifteen to a row, centred on x = 0; the integer division gives the row, and 4.5 centres the
    // ten rows of the default 150 objects on z = 0.
    o.Transform.Position = new Vector3((i % 15 - 7) * 2.6f, 0.6f, (i / 15 - 4.5f) * 2.6f);
    spinning.Add(o.Transform);
}
Console.WriteLine($"{host.GraphicsRenderer}, {host.GraphicsVersion}, video driver {host.VideoDriver}; {objects} objects of {meshes[0].TriangleCount} triangles, shadows {(shadows ? "on" : "off")}, {width} x {height}");

double renderer = 0, cull = 0, layer = 0, wall = 0, cpu = 0;
long draws = 0, tris = 0;
var watch = new Stopwatch();
for (var f = 0; f < warmup + frames; f++)
{
    if (f == warmup)
    {
        host.FinishGpu();
        watch.Start();
        // Holds the starting reading until the loop ends, when it is subtracted to leave the time
        // used.
        cpu = Platform.ProcessProcessorTime.TotalMilliseconds;
    }
    var angle = f * 0.8f;
    // Turning every object each frame keeps all their transforms changing; the x term gives each
    // column its own phase.
    foreach (var t in spinning) t.LocalRotation = Rotation.Euler(0f, angle + t.Position.X * 10f, 0f);
    host.RunFrame();
    if (f >= warmup)
    {
        var s = host.LastFrame;
        renderer += s.RendererMilliseconds;
        cull += s.CullAndSortMilliseconds;
        layer += s.LayerMilliseconds;
        draws += s.DrawCalls + s.ShadowDrawCalls;
        tris += s.Triangles;
    }
}
host.FinishGpu();
wall = watch.Elapsed.TotalMilliseconds;
cpu = Platform.ProcessProcessorTime.TotalMilliseconds - cpu;
Console.WriteLine(FormattableString.Invariant($"frames {frames}: {frames * 1000.0 / wall:0.0} frames per second, {wall / frames:0.00} ms per frame (wall)"));
Console.WriteLine(FormattableString.Invariant($"process CPU {cpu / frames:0.00} ms per frame (all threads, software rasteriser included)"));
// The three sums nest: renderer time contains the layer's, which contains culling and sorting, so
// the differences give the remaining parts.
Console.WriteLine(FormattableString.Invariant($"renderer CPU {renderer / frames:0.000} ms per frame: the layer's own {layer / frames:0.000} ms (cull and sort {cull / frames:0.000} ms, uploads and state {(layer - cull) / frames:0.000} ms), inside the driver's clear and draw calls {(renderer - layer) / frames:0.000} ms"));
Console.WriteLine(FormattableString.Invariant($"draw calls {draws / (double)frames:0.0} per frame (shadow passes included), triangles {tris / (double)frames:0} per frame, GPU {host.GpuFrameMilliseconds?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "n/a"} ms"));
var memory = Graphics.Memory;
Console.WriteLine($"graphics memory: {memory.Meshes} meshes {memory.MeshBytes / 1024} KiB, {memory.Textures} textures {memory.TextureBytes / 1024} KiB, {memory.RenderTargets} targets {memory.RenderTargetBytes / 1024} KiB");
if (args.Contains("--png")) ScreenCapture.CaptureScreenshot(Path.Combine("benchmarks", "out", "render-bench.png"));
return 0;

static int OptionInt(string[] args, string name, int fallback)
{
    // Takes the first match; a missing or non-integer value gives the fallback without an error.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

// A lumpy sphere of segments x rings quads (about 500 triangles), different for each seed.
static Mesh Blob(int segments, int rings, int seed)
{
    var positions = new List<Vector3>();
    var indices = new List<int>();
    for (var r = 0; r <= rings; r++)
    {
        var phi = MathF.PI * r / rings;
        // The last vertex of a ring repeats the first position, so a ring has segments + 1
        // vertices; the bump's whole-number multiple of theta makes both ends meet.
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
            var bump = 1f + 0.12f * MathF.Sin(3f * theta + seed) * MathF.Sin(2f * phi + seed * 0.7f);
            positions.Add(dir * 0.6f * bump);
        }
    }
    for (var r = 0; r < rings; r++)
    {
        for (var s = 0; s < segments; s++)
        {
            // a and b are the same segment on neighbouring rings: with 18 segments, r = 1 and s =
            // 2 give a = 21 and b = 40.
            int a = r * (segments + 1) + s, b = a + segments + 1;
            indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
    }
    var mesh = new Mesh("Blob " + seed);
    mesh.SetVertices(positions);
    mesh.SetTriangles(indices, 0);
    mesh.RecalculateNormals();
    return mesh;
}
