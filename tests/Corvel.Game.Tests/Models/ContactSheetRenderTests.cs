using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>Every catalog id drawn for both sides off-screen, with one contact sheet of all models.</summary>
[Collection(ModelCollection.Name)]
public class ContactSheetRenderTests(ITestOutputHelper output)
{
    const int TileWidth = 200, TileHeight = 160;

    [Fact]
    public void EveryCatalogIdIsDrawnInItsTeamColour()
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 64, ScreenHeight = 64, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel model tests" }, new ManualClock());
        var scene = host.Scene;
        var sun = scene.CreateObject("Tactical Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.48f);
        var camera = scene.CreateObject("Sheet camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.2f);
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        var target = new RenderTarget(TileWidth, TileHeight, 24);
        camera.TargetTexture = target;
        camera.Enabled = false;
        host.RunFrame();

        var ids = ModelTestKit.Catalog.units.Select(u => u.id).ToArray();
        const int Columns = 10;
        var rowsPerTeam = (ids.Length + Columns - 1) / Columns;
        var sheetWidth = TileWidth * Columns;
        var sheetHeight = TileHeight * rowsPerTeam * 2;
        var sheet = new byte[sheetWidth * sheetHeight * 4];
        for (var i = 0; i < sheet.Length; i += 4) (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)51, (byte)56, (byte)51, (byte)255);
        // The shipped authored models, as the session installs them.
        var art = new Art { Authored = AuthoredModelLibrary.For(host.Resources) };
        var parent = scene.CreateObject("Models");
        var missing = new List<string>();
        for (var team = 0; team < 2; team++)
        {
            for (var k = 0; k < ids.Length; k++)
            {
                var e = ModelTestKit.Entity(ids[k], team, k + 1);
                var model = art.Model(e, parent);
                // The aegis tower stands about six units tall on a small footprint.
                var size = e.definition.id == "hq" ? 12f : e.definition.id == "aegis_tower" ? 5.5f : MathF.Max(2.6f, e.definition.radius * 2.6f);
                camera.Transform.Position = new Vector3(size * 0.9f, size * 0.85f, -size * 1.25f) * 1.6f;
                camera.Transform.LookAt(new Vector3(0f, e.definition.id == "aegis_tower" ? 2.9f : size * 0.12f, 0f));
                camera.Render();
                var pixels = target.ReadPixels();
                model.SetActive(false);
                model.Destroy();
                var teamHue = Art.TeamColor(team).ToHsv().H;
                var teamPixels = pixels.Count(p => IsTeamColour(p, teamHue));
                var drawn = pixels.Count(p => p != pixels[0]);
                if (teamPixels < 12 || drawn < 400) missing.Add($"{ids[k]} team {team}: {teamPixels} team pixels, {drawn} drawn");
                for (var y = 0; y < TileHeight; y++)
                {
                    for (var x = 0; x < TileWidth; x++)
                    {
                        var p = pixels[x + y * TileWidth];
                        var row = team * rowsPerTeam + k / Columns;
                        var i = (k % Columns * TileWidth + x + (y + (rowsPerTeam * 2 - 1 - row) * TileHeight) * sheetWidth) * 4;
                        sheet[i] = p.R; sheet[i + 1] = p.G; sheet[i + 2] = p.B; sheet[i + 3] = 255;
                    }
                }
            }
        }
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, "model-contact-sheet.png"), sheet, sheetWidth, sheetHeight);

        // Silhouettes against the models the shipped files displace, each drawn in the same place and light.
        Color32[] Tile(Action<SceneObject> build, float size)
        {
            var root = parent.CreateChild("Compared model");
            build(root);
            camera.Transform.Position = new Vector3(size * 0.9f, size * 0.85f, -size * 1.25f) * 1.6f;
            camera.Transform.LookAt(new Vector3(0f, size * 0.12f, 0f));
            camera.Render();
            var pixels = target.ReadPixels();
            root.SetActive(false);
            root.Destroy();
            return pixels;
        }
        var vehicle = MathF.Max(2.6f, ModelTestKit.Entity("skyguard").definition.radius * 2.6f);
        var factory = MathF.Max(2.6f, ModelTestKit.Entity("missile_factory").definition.radius * 2.6f);
        var launcher = Tile(root => art.Model(ModelTestKit.Entity("skyguard"), root), vehicle);
        var launcherAgain = Tile(root => art.Model(ModelTestKit.Entity("skyguard"), root), vehicle);
        var lightTank = Tile(root => { ProceduralVehicles.Tank(art, root, 0, false); Art.TurnToMinusZ(root); }, vehicle);
        var headquarters = Tile(root => art.Model(ModelTestKit.Entity("missile_factory"), root), factory);
        var box = Tile(root => { ProceduralStructures.MissileFactory(art, root, 0); art.AddBeacon(root, ModelTestKit.Entity("missile_factory")); }, factory);
        var same = Silhouette(launcher, launcherAgain);
        var antiAir = Silhouette(launcher, lightTank);
        var factories = Tiles(headquarters, box);
        output.WriteLine($"silhouette difference: anti-air launcher drawn twice {same:F3}, against the light tank {antiAir:F3}; missile factory's tile against the fallback box's {factories:F3}");
        art.Dispose();
        target.Destroy();
        Assert.Empty(missing);
        // Redrawn, a model covers the same pixels (0). A different outline at this zoom leaves at least a
        // fifth of the pixels either shape covers uncovered by the other (the light tank's hull and gun
        // against the launcher's canisters, radar and outriggers); two buildings of one footprint may share
        // their outline, so there it is the colour: at least a third of their pixels differ plainly.
        Assert.Equal(0f, same);
        Assert.True(antiAir > 0.2f, $"the anti-air launcher's silhouette differs from the light tank's by {antiAir}");
        Assert.True(factories > 0.33f, $"the missile factory's tile differs from the fallback box's in {factories} of its pixels");
    }

    /// <summary>The share of the pixels either model covers where the two tiles differ by more than 48 in the sum of their channels.</summary>
    static float Tiles(Color32[] a, Color32[] b)
    {
        int either = 0, differ = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i].Equals(a[0]) && b[i].Equals(b[0])) continue;
            either++;
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 48) differ++;
        }
        return either == 0 ? 0f : (float)differ / either;
    }

    /// <summary>The share of the pixels either model covers that only one of them covers (each tile's corner pixel is its background).</summary>
    static float Silhouette(Color32[] a, Color32[] b)
    {
        int either = 0, one = 0;
        for (var i = 0; i < a.Length; i++)
        {
            bool inA = !a[i].Equals(a[0]), inB = !b[i].Equals(b[0]);
            if (inA || inB) either++;
            if (inA != inB) one++;
        }
        return either == 0 ? 0f : (float)one / either;
    }

    static bool IsTeamColour(Color32 p, float teamHue)
    {
        var (h, s, v) = new Color(p.R / 255f, p.G / 255f, p.B / 255f).ToHsv();
        var dh = MathF.Abs(h - teamHue);
        dh = MathF.Min(dh, 1f - dh);
        return dh < 0.04f && s > 0.45f && v > 0.35f;
    }
}
