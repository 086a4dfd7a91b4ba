/*
 * Runs the windowed host on a real GL context and checks what comes out of its frame loop: events,
 * pacing, frames in flight, shaders from a resources folder and shadows. Most tests build a host
 * with GlTest.Host, add a camera and shapes, call GlTest.Render and read pixels from the returned
 * frame. The pacing test instead calls Run, which loops until the QuitAfter component asks to
 * quit. Shader files are written to a temporary folder before the host that reads them is created.
 */
using System.Diagnostics;

namespace Corvel.Engine.Tests;

/// <summary>The windowed host's frame loop, events and shader resources on a real context.</summary>
[Collection(GlCollection.Name)]
public class WindowedHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees shader files
    /// written by another.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void EventsReachTheHookAndTheHostKeepsRunningWithoutFocus()
    {
        using var host = GlTest.Host(64, 64);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero, Color.Red);
        var seen = new List<uint>();
        var pumps = 0;
        // Both handlers are attached before anything is pushed, so the first render already
        // reports to them.
        host.EventReceived += e => seen.Add(e.Type);
        host.EventsPumped += () => pumps++;

        // The event only waits in SDL's queue here; the next render pumps it and updates HasFocus.
        var focusLost = new SdlEvent { Type = SdlEvent.WindowEvent, WindowId = host.WindowId, WindowEventId = SdlEvent.WindowFocusLost };
        Assert.True(Sdl.PushEvent(focusLost));
        GlTest.Render(host);
        Assert.False(host.Application.HasFocus);
        Assert.Contains(SdlEvent.WindowEvent, seen);

        // The host has no focus by now, so a red pixel and a frame count of 2 show that it still
        // draws and advances.
        var frame = GlTest.Render(host);
        Assert.Equal(new Color32(255, 0, 0, 255), frame[10, 10]);
        Assert.Equal(2, host.Time.FrameCount);
        Assert.True(pumps >= 1);

        Assert.True(Sdl.PushEvent(new SdlEvent { Type = SdlEvent.Quit }));
        GlTest.Render(host);
        Assert.True(host.Application.QuitRequested);
    }

    [Fact]
    public void TheFrameLimiterPacesTheLoopWhenVerticalSyncIsOff()
    {
        using var host = new WindowedHost(new HostSettings { ScreenWidth = 32, ScreenHeight = 32, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0 });
        // Vertical sync would also hold the loop back, so it is turned off to leave the target
        // frame rate as the pacing under test.
        host.Time.VSyncCount = 0;
        host.Time.TargetFrameRate = 30;
        host.Scene.CreateObject("Quitter").AddComponent<QuitAfter>().Frames = 7;
        var watch = Stopwatch.StartNew();

        Assert.Equal(0, host.Run());

        // Seven frames at 30 per second cannot take less than six periods.
        Assert.True(watch.Elapsed.TotalSeconds >= 6.0 / 30.0 - 0.01, $"{watch.Elapsed.TotalSeconds} s");
        // QuitAfter asks to quit once the count reaches 7, and the count is still 7 after Run
        // returns, so no further frame starts.
        Assert.Equal(7, host.Time.FrameCount);
    }

    [Fact]
    public void AtMostTwoPresentedFramesAreLeftToTheGpu()
    {
        using var host = GlTest.Host(256, 256);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero, Color.Blue);
        for (var i = 0; i < 12; i++)
        {
            // The expected count is 1 after the first frame and 2 after each of the other eleven.
            GlTest.Render(host);
            // Each presented frame is fenced; the oldest is waited for only once a third is pending.
            Assert.Equal(Math.Min(i + 1, 2), host.FramesInFlight);
        }
    }

    [Fact]
    public void AResourceShaderDrawsWithGlobalValuesAndItsOwnProperties()
    {
        File.WriteAllText(folder.File("Shaders/Tint.shader"), """
            @name Corvel/TestTint
            @property _Tint color 0 0 0 1
            @vertex
            void main() { gl_Position = corvelObjectToClip(a_Position); }
            @fragment
            void main() { fragColor = vec4(_Tint.rgb, 1.0); }
            """);
        using var host = GlTest.Host(32, 32, folder.Path);
        GlTest.Camera(host, new Vector3(0f, 0f, -2f), Vector3.Zero);
        var material = new Material(Shader.Find("Corvel/TestTint")!);
        GlTest.Shape(host, PrimitiveType.Cube, Vector3.Zero, Vector3.One, material);

        // The three renders go up the order of precedence: the property's default of black, then
        // the global blue, then the material's own green, which wins although the global value is
        // still set.
        Assert.Equal(new Color32(0, 0, 0, 255), GlTest.Render(host)[16, 16]);
        Shader.SetGlobalColor("_Tint", Color.Blue);
        Assert.Equal(new Color32(0, 0, 255, 255), GlTest.Render(host)[16, 16]);
        material.SetColor("_Tint", Color.Green);
        Assert.Equal(new Color32(0, 255, 0, 255), GlTest.Render(host)[16, 16]);
    }

    [Fact]
    public void BrokenGlslRaisesAnErrorNamingTheShaderWhenItLoads()
    {
        // Only the vertex stage has an undeclared name, so the message must point to that stage as
        // well as to the shader.
        File.WriteAllText(folder.File("Broken.shader"), "@vertex\nvoid main() { gl_Position = undefinedThing; }\n@fragment\nvoid main() { fragColor = vec4(1.0); }\n");
        using var host = GlTest.Host(16, 16, folder.Path);

        var error = Assert.Throws<InvalidDataException>(() => host.Resources.Load<Shader>("Broken"));

        Assert.Contains("\"Broken\"", error.Message);
        Assert.Contains("vertex", error.Message);
    }

    [Theory]
    [InlineData(1, ShadowResolution.Low, LightShadows.Hard)]
    [InlineData(2, ShadowResolution.Medium, LightShadows.Soft)]
    [InlineData(2, ShadowResolution.High, LightShadows.Hard)]
    public void ShadowsShowInEveryCascadeSettingAndResolution(int cascades, ShadowResolution resolution, LightShadows kind)
    {
        using var host = GlTest.Host(96, 96);
        var camera = GlTest.Camera(host, new Vector3(0f, 6f, -8f), new Vector3(35f, 0f, 0f), Color.Black);
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(60f, 30f, 0f);
        sun.Shadows = kind;
        host.Quality.Shadows.Cascades = cascades;
        host.Quality.Shadows.Resolution = resolution;
        // The pillars stand about 9 and 27 units from the camera, so both lie within the shadow
        // distance.
        host.Quality.Shadows.Distance = 40f;
        GlTest.Shape(host, PrimitiveType.Plane, new Vector3(0f, 0f, 10f), new Vector3(3f, 1f, 3f), GlTest.Lit(new Color(0.7f, 0.7f, 0.7f)));
        // The cube is 2 high and centred at y = 1, so it stands on the plane and its shadow starts
        // at its foot.
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), GlTest.Lit(new Color(0.7f, 0.7f, 0.7f)));
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(4f, 1f, 18f), new Vector3(1f, 2f, 1f), GlTest.Lit(new Color(0.7f, 0.7f, 0.7f)));

        var frame = GlTest.Render(host).Save($"shadow-{cascades}-{resolution}-{kind}");

        // The sun shines toward +x and +z: each pillar's shadow starts just beyond its far corner.
        foreach (var ground in new[] { new Vector3(0.9f, 0f, 1.4f), new Vector3(4.9f, 0f, 19.4f) })
        {
            // Traced back towards the sun from (0.9, 0, 1.4), the ray moves about 0.29 in x and
            // 0.5 in z per unit of height. At height 1.8 it meets the pillar's far side near
            // (0.38, 0.5), just below the top at 2.
            var shaded = frame.At(camera.WorldToScreenPoint(ground));
            // Three units towards -x, the same plane at the same z is clear of both pillars'
            // shadows, which gives the lit brightness to compare with.
            var open = frame.At(camera.WorldToScreenPoint(ground - new Vector3(3f, 0f, 0f)));
            Assert.True(shaded.G + 60 < open.G, $"shadow at {ground}: {shaded} against {open}");
        }
    }

    public sealed class QuitAfter : Component
    {
        public int Frames;

        protected override void OnFrame()
        {
            // The comparison is "at least", so a component added after that frame still quits, and
            // one whose Frames is left at 0 quits on its first frame.
            if (Time.FrameCount >= Frames) Application.Quit(0);
        }
    }
}
