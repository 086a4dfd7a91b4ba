/*
 * Draws the airfield into an off-screen target twice, first empty and then with its four fighters,
 * and compares the two pictures. Pixels must change at every bay and stay the same between the
 * bays. The scene, light and camera are set up by hand without the battle view, and the world
 * supplies the positions.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The first battle's main airfield drawn off-screen with the fighters the world parks on its pads.</summary>
[Collection(ModelCollection.Name)]
public class AirfieldRenderTests
{
    const int Width = 320, Height = 240;

    [Fact]
    public void TheParkedFightersStandOnTheAirfieldsBays()
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 64, ScreenHeight = 64, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel airfield test" }, new ManualClock());
        var scene = host.Scene;
        var sun = scene.CreateObject("Tactical Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Rotation.Euler(55f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.48f);
        var camera = scene.CreateObject("Airfield camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.2f);
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        // Pictures are read from this 320 by 240 target, so the window's own 64 by 64 size has no
        // bearing on them.
        var target = new RenderTarget(Width, Height, 24);
        camera.TargetTexture = target;
        // The camera draws only when Render is called, which fixes the moment of both pictures.
        camera.Enabled = false;
        host.RunFrame();

        var world = Worlds.MissionOne();
        var field = world.Entities.First(e => e.team == 0 && e.definition.id == "airfield");
        var parked = world.Entities.Where(e => e.definition.id == "fighter" && e.homeAirfield == field.id).OrderBy(e => e.pad).ToList();
        // Each bay holds exactly one fighter; the loop over the four pads below relies on it.
        Assert.Equal([0, 1, 2, 3], parked.Select(f => f.pad));
        var deck = new Vector3(field.position.x, World.AirfieldDeckHeight, field.position.z);
        camera.Transform.Position = deck + new Vector3(0f, 9.5f, -5.5f);
        camera.Transform.LookAt(deck);

        var art = new Art();
        var view = scene.CreateObject("Cinder Basin");
        // Art.Model does not place the model in the world, so the entity's ground position and its
        // height are applied here.
        SceneObject Place(Entity e)
        {
            var model = art.Model(e, view);
            model.Transform.Position = new Vector3(e.position.x, e.height, e.position.z);
            return model;
        }
        Place(field);
        host.RunFrame();
        camera.Render();
        // This picture must be read before the fighters are placed, as the second Render draws
        // into the same target.
        var empty = target.ReadPixels();
        foreach (var f in parked) Place(f);
        camera.Render();
        var full = target.ReadPixels();
        WritePng(full, "airfield-parked-fighters.png");

        // Counts the pixels in a square of side 2 * radius + 1 whose three channel differences add
        // up to more than 40, which leaves out slight shading changes. The square is not clamped,
        // so the point must project at least radius pixels inside the frame.
        int Changed(Vector3 at, int radius)
        {
            var p = camera.WorldToScreenPoint(at);
            var n = 0;
            for (var y = (int)p.Y - radius; y <= (int)p.Y + radius; y++)
            {
                for (var x = (int)p.X - radius; x <= (int)p.X + radius; x++)
                {
                    var i = x + y * Width;
                    var (a, b) = (empty[i], full[i]);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) n++;
                }
            }
            return n;
        }
        for (var pad = 0; pad < 4; pad++)
        {
            var p = World.PadPosition(field, pad);
            // Radius 3 covers 49 pixels, and 30 of them must have changed.
            Assert.True(Changed(new Vector3(p.x, World.AirfieldDeckHeight + 0.2f, p.z), 3) >= 30, $"no aircraft drawn on bay {pad + 1}");
        }
        // Between the bays, on the centre line's dashes, the deck is as it was.
        Assert.Equal(0, Changed(new Vector3(field.position.x, World.AirfieldDeckHeight, field.position.z - 2.7f), 2));
        // Counts dark, nearly grey pixels in the empty picture. More than 320 * 240 / 5 = 15360
        // are needed, so a badly aimed camera or a missing deck is caught.
        var deckPixels = empty.Count(c => Math.Abs(c.R - c.B) < 40 && c.R > 20 && c.R < 120 && c.G > 25);
        Assert.True(deckPixels > Width * Height / 5, $"the deck fills too little of the frame: {deckPixels}");
        art.Dispose();
        target.Destroy();
    }

    /// <summary>Writes the pixels as read back (bottom row first), as the image writer takes them.</summary>
    static void WritePng(Color32[] pixels, string name)
    {
        // The picture's alpha is replaced by 255, so the file is opaque whatever the target held.
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = pixels[x + y * Width];
                var i = (x + y * Width) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (p.R, p.G, p.B, (byte)255);
            }
        }
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, name), rgba, Width, Height);
    }
}
