namespace Corvel.Engine.Tests;

/// <summary>Tests that open a window and draw with OpenGL run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection
{
    public const string Name = "OpenGL";
}

/// <summary>A frame read back from the window: 8-bit RGBA, row 0 at the bottom.</summary>
public sealed class Frame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (x, y), origin bottom left.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            var i = (Math.Clamp(x, 0, Width - 1) + Math.Clamp(y, 0, Height - 1) * Width) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public Color32 At(Vector3 screen) => this[(int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y)];

    /// <summary>The largest difference of one channel of one pixel against a frame of the same size.</summary>
    public int MaxDifference(Frame other)
    {
        var max = 0;
        for (var i = 0; i < Rgba.Length; i++) max = Math.Max(max, Math.Abs(Rgba[i] - other.Rgba[i]));
        return max;
    }

    /// <summary>The mean pixel centre (origin bottom left) of the pixels that match, and how many matched.</summary>
    public (Vector2 Centre, int Count) Centroid(Func<Color32, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!match(this[x, y])) continue;
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        }
        return n == 0 ? (new Vector2(float.NaN), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }

    public int Count(Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (match(this[x, y])) n++;
        return n;
    }

    /// <summary>
    /// The blank-frame rule of the harness: about 4,096 samples in stored order, colour bins of
    /// 16 levels a channel and the luminance range; blank below 8 bins or a range below 40.
    /// </summary>
    public (bool Blank, int Bins, int Range) BlankCheck()
    {
        var n = Width * Height;
        var step = Math.Max(1, n / 4096);
        var bins = new HashSet<int>();
        int min = 255, max = 0;
        for (var i = 0; i < n; i += step)
        {
            int r = Rgba[i * 4], g = Rgba[i * 4 + 1], b = Rgba[i * 4 + 2];
            bins.Add(r / 16 * 256 + g / 16 * 16 + b / 16);
            var l = (r + g + b) / 3;
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        return (bins.Count < 8 || max - min < 40, bins.Count, max - min);
    }

    /// <summary>Writes the frame as tests/out/name.png for a person to look at.</summary>
    public Frame Save(string name)
    {
        ImageCodec.WritePng(Path.Combine(GlTest.OutFolder, name + ".png"), Rgba, Width, Height);
        return this;
    }
}

internal static class GlTest
{
    /// <summary>tests/out beside the test project (git ignores it).</summary>
    public static string OutFolder => Repository.OutFolder;

    /// <summary>A hidden window of the given size, no multisampling, time driven by a manual clock.</summary>
    public static WindowedHost Host(int width = 160, int height = 120, string? resources = null) =>
        new(new HostSettings { ScreenWidth = width, ScreenHeight = height, ResourcesFolder = resources, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel tests" }, new ManualClock());

    /// <summary>
    /// A hidden window made as the game makes it, its samples not fixed: the scene's anti-aliasing and scale follow
    /// the quality levels; time driven by a manual clock.
    /// </summary>
    public static WindowedHost GameHost(int width, int height, string title) =>
        new(new HostSettings { ScreenWidth = width, ScreenHeight = height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Title = title }, new ManualClock());

    /// <summary>Runs one frame of 1/60 s and reads the window back at the end of it, after the GUI.</summary>
    public static Frame Render(WindowedHost host) => WindowFrames.Render(host, (w, h, rgba) => new Frame(w, h, rgba));

    /// <summary>
    /// A frame with the shadow casters kept from frame to frame, the statistics of that frame, then the next frame
    /// with every caster drawn anew (keeping is left off).
    /// </summary>
    public static (Frame Kept, FrameStatistics KeptFrame, Frame Redrawn) KeptAndRedrawn(WindowedHost host)
    {
        host.Quality.Shadows.KeepStaticCasters = true;
        var kept = Render(host);
        var keptFrame = Graphics.LastFrame;
        host.Quality.Shadows.KeepStaticCasters = false;
        var redrawn = Render(host);
        return (kept, keptFrame, redrawn);
    }

    public static Camera Camera(WindowedHost host, Vector3 position, Vector3 eulerDegrees, Color? background = null)
    {
        var c = host.Scene.CreateObject("Camera").AddComponent<Engine.Camera>();
        c.Transform.SetPositionAndRotation(position, Rotation.Euler(eulerDegrees));
        c.BackgroundColor = background ?? Color.Black;
        c.NearClipPlane = 0.1f;
        c.FarClipPlane = 200f;
        return c;
    }

    /// <summary>A "Standard" material that shows exactly its emission colour (black albedo).</summary>
    public static Material Emissive(Color c)
    {
        var m = new Material(Shader.Find("Standard")!, "Emissive");
        m.Color = Color.Black;
        m.SetColor("_EmissionColor", c);
        m.SetFloat("_EmissionStrength", 1f);
        return m;
    }

    public static Material Lit(Color c) => new(Shader.Find("Standard")!, "Lit") { Color = c };

    /// <summary>
    /// The shadow stage: an orthographic camera looking straight down at a 3 x 3 grey ground, a sun at 50° with
    /// hard shadows, a green cube standing at (-1.5, 1, -1) and a smaller red one at (1.5, 0.8, 0.5) to move.
    /// </summary>
    public static (Camera Camera, SceneObject Ground, SceneObject Block, SceneObject Mover) ShadowStage(WindowedHost host)
    {
        var camera = Camera(host, new Vector3(0f, 12f, 0f), new Vector3(90f, 0f, 0f), Color.Black);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50f, 20f, 0f);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        host.Quality.Shadows.Mode = ShadowMode.HardAndSoft;
        var ground = Shape(host, PrimitiveType.Plane, Vector3.Zero, new Vector3(3f, 1f, 3f), Lit(new Color(0.8f, 0.8f, 0.8f)));
        var block = Shape(host, PrimitiveType.Cube, new Vector3(-1.5f, 1f, -1f), Vector3.One, Lit(new Color(0.2f, 0.8f, 0.2f)));
        var mover = Shape(host, PrimitiveType.Cube, new Vector3(1.5f, 0.8f, 0.5f), new Vector3(0.6f, 0.6f, 0.6f), Lit(new Color(0.8f, 0.2f, 0.2f)));
        return (camera, ground, block, mover);
    }

    public static SceneObject Shape(WindowedHost host, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
    {
        var o = Primitives.Create(host.Scene, type);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.Material = material;
        return o;
    }

    public static bool Bright(Color32 c) => c.R + c.G + c.B > 300;
}
