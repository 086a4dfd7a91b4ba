namespace Corvel.Engine.Tests;

/// <summary>
/// Each draw's lighting loop runs over the point lights that reach its object: the picture is the one lit
/// with every light on every object, and an object no light reaches runs no point-light iteration.
/// </summary>
[Collection(GlCollection.Name)]
public class PointLightReachTests
{
    /// <summary>
    /// A row of unit cubes of one mesh and material, the camera in front of them: A at x -3, B at -1.5, C at 0,
    /// D at 1.5 on layer 5. The green light reaches A and B, the red one B alone, the blue one nothing, the
    /// magenta one is in front of D but does not light layer 5.
    /// </summary>
    static (Camera Camera, SceneObject[] Cubes, Light[] Lamps) Row(WindowedHost host)
    {
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -6f), Vector3.Zero);
        camera.FieldOfView = 50f;
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(30f, 20f, 0f);
        sun.Intensity = 0.4f;
        var material = GlTest.Lit(new Color(0.8f, 0.8f, 0.8f));
        var cubes = new SceneObject[4];
        for (var i = 0; i < 4; i++) cubes[i] = GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-3f + 1.5f * i, 0f, 0f), Vector3.One, material);
        cubes[3].Layer = 5;
        Light Lamp(string name, Color colour, Vector3 position, float range)
        {
            var l = host.Scene.CreateObject(name).AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colour;
            l.Intensity = 3f;
            l.Range = range;
            l.Transform.Position = position;
            return l;
        }
        var green = Lamp("Green", Color.Green, new Vector3(-3f, 0f, -1.2f), 1.5f);   // A 0.7 away, B 1.22
        var red = Lamp("Red", Color.Red, new Vector3(-1.5f, 0f, -1f), 1f);           // B 0.5 away, A and C 1.12
        var blue = Lamp("Blue", Color.Blue, new Vector3(0f, 6f, 0f), 2f);            // C 5.5 away
        var magenta = Lamp("Magenta", new Color(1f, 0f, 1f), new Vector3(1.5f, 0f, -1f), 1f);
        magenta.CullingMask = ~(1 << 5);
        return (camera, cubes, [green, red, blue, magenta]);
    }

    [Fact]
    public void Lights_that_reach_an_object_light_it_as_every_light_on_every_object_does()
    {
        using var host = GlTest.Host(256, 96);
        var (camera, cubes, lamps) = Row(host);
        var renderer = host.Renderer;

        var reached = GlTest.Render(host).Save("point-lights-reached");
        var reachedStats = host.LastFrame;
        renderer.PointLightsPerDraw = false;
        var everyLight = GlTest.Render(host).Save("point-lights-every");
        var everyStats = host.LastFrame;
        renderer.PointLightsPerDraw = true;
        foreach (var l in lamps) l.Enabled = false;
        var none = GlTest.Render(host).Save("point-lights-none");

        Assert.InRange(reached.MaxDifference(everyLight), 0, 1);
        // The lights do show where they reach (the front faces of A and B), and C is as without them.
        Vector3 Front(int i) => camera.WorldToScreenPoint(cubes[i].Transform.Position - new Vector3(0f, 0f, 0.5f));
        Assert.True(reached.At(Front(0)).G > none.At(Front(0)).G + 40, $"green on A: {reached.At(Front(0))} against {none.At(Front(0))}");
        Assert.True(reached.At(Front(1)).R > none.At(Front(1)).R + 40, $"red on B: {reached.At(Front(1))} against {none.At(Front(1))}");
        Assert.Equal(none.At(Front(2)), reached.At(Front(2)));
        Assert.Equal(none.At(Front(3)), reached.At(Front(3)));
        // Iterations: A one light, B two, C and D none; against four lights on A, B and C and three on D.
        Assert.Equal(3, reachedStats.PointLightsShaded);
        Assert.Equal(15, everyStats.PointLightsShaded);
        // Cubes with different lists draw apart; with one list for all, A, B and C are one instanced draw.
        Assert.Equal((4, 0), (reachedStats.DrawCalls, reachedStats.InstancedDrawCalls));
        Assert.Equal((2, 1), (everyStats.DrawCalls, everyStats.InstancedDrawCalls));
    }

    [Fact]
    public void An_object_beyond_every_lights_range_draws_with_no_point_light_iteration()
    {
        using var host = GlTest.Host(96, 96);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -6f), Vector3.Zero);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var material = GlTest.Lit(Color.White);
        var cube = GlTest.Shape(host, PrimitiveType.Cube, Vector3.Zero, Vector3.One, material);
        var lamp = host.Scene.CreateObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = Color.Green;
        lamp.Intensity = 3f;
        lamp.Range = 2.4f;
        lamp.Transform.Position = new Vector3(0f, 0f, -1.5f);
        int CountUniform()
        {
            // The program the cube drew with: a faceted cube is held without normals and lit by its faces.
            var faces = cube.GetComponent<MeshHolder>()!.Mesh!.Gpu!.FaceNormals;
            var program = material.Shader.Program(GraphicsDevice.Current!, false, ShadowVariant.None, faces)!;
            Assert.True(program.PointLights >= 0, "the lit shader has the point-light list");
            GraphicsDevice.Current!.Gl.GetUniform(program.Handle, program.PointLights, out int packed);
            return packed & 15;
        }

        GlTest.Render(host);
        Assert.Equal(1, CountUniform());
        Assert.Equal(1, host.LastFrame.PointLightsShaded);

        // 2.45 from the lamp's centre to the cube's nearest face: just out of its reach.
        cube.Transform.Position = new Vector3(0f, 0f, 1.45f);
        var beyond = GlTest.Render(host);
        Assert.Equal(0, CountUniform());
        Assert.Equal(0, host.LastFrame.PointLightsShaded);
        lamp.Enabled = false;
        var unlit = GlTest.Render(host);
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0.95f));
        Assert.Equal(unlit.At(centre), beyond.At(centre));
        Assert.True(unlit.At(centre).R > 20, $"the cube shows: {unlit.At(centre)}");
    }

    /// <summary>A unit box at the origin against one light of range 1 at the position given.</summary>
    [Theory]
    [InlineData("inside the box", 0f, 0f, 0f, 1)]
    [InlineData("just short of a face", 1.49f, 0f, 0f, 1)]
    [InlineData("its range ending on a face", 1.5f, 0f, 0f, 0)]
    [InlineData("beyond a corner along the diagonal", 1.1f, 1.1f, 1.1f, 0)]
    [InlineData("near an edge", 1.1f, 1.1f, 0f, 1)]
    public void A_light_is_listed_when_its_sphere_meets_the_box(string place, float x, float y, float z, int listed)
    {
        var lists = new PointLightLists();
        using var host = new HeadlessHost();
        var light = host.Scene.CreateObject("Lamp").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 1f;
        light.Transform.Position = new Vector3(x, y, z);
        lists.Set([light]);
        var box = new Bounds(Vector3.Zero, Vector3.One);

        Assert.True(listed == PointLightLists.CountOf(lists.For(box, 1, false)), place);
        Assert.Equal(1, PointLightLists.CountOf(lists.For(box, 1, true)));
        Assert.Equal(0, PointLightLists.CountOf(lists.For(box, 0, true)));
    }

    [Fact]
    public void The_list_holds_the_reaching_allowed_lights_in_their_order()
    {
        var lists = new PointLightLists();
        using var host = new HeadlessHost();
        var lights = new List<Light>();
        for (var i = 0; i < 8; i++)
        {
            var l = host.Scene.CreateObject("Lamp " + i).AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 1f;
            // Even lights sit on the box, odd ones far away.
            l.Transform.Position = i % 2 == 0 ? Vector3.Zero : new Vector3(10f * i, 0f, 0f);
            lights.Add(l);
        }
        lists.Set(lights);
        var box = new Bounds(Vector3.Zero, Vector3.One);

        var packed = lists.For(box, 0xff & ~(1 << 4), false);
        Assert.Equal([0, 2, 6], Enumerable.Range(0, PointLightLists.CountOf(packed)).Select(k => PointLightLists.IndexAt(packed, k)));
        var all = lists.For(box, 0xff, true);
        Assert.Equal(Enumerable.Range(0, 8), Enumerable.Range(0, PointLightLists.CountOf(all)).Select(k => PointLightLists.IndexAt(all, k)));
    }
}
