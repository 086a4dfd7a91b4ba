using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// Models drawn one at a time into 200 × 160 tiles in a hidden window, each under the same sun and framed by
/// the same camera for its size, and the contact sheet of every catalog id in both team colours laid out from
/// those tiles: ten to a row, team 0 above team 1.
/// </summary>
internal sealed class ModelContactSheet : IDisposable
{
    public const int TileWidth = 200, TileHeight = 160, Columns = 10;

    readonly Camera camera;
    readonly RenderTarget target;
    SceneObject? models;

    public ModelContactSheet()
    {
        Host = new WindowedHost(
            new HostSettings { ScreenWidth = 64, ScreenHeight = 64, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel model tests" }, new ManualClock());
        var scene = Host.Scene;
        var sun = scene.CreateObject("Tactical Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.48f);
        camera = scene.CreateObject("Sheet camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.2f);
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        target = new RenderTarget(TileWidth, TileHeight, 24);
        camera.TargetTexture = target;
        camera.Enabled = false;
        Host.RunFrame();
    }

    public WindowedHost Host { get; }

    /// <summary>The object the drawn models are made under, made at first use.</summary>
    public SceneObject Models => models ??= Host.Scene.CreateObject("Models");

    /// <summary>
    /// Every catalog id drawn for both sides, as 8-bit RGBA with row 0 at the bottom; missing names each
    /// model that drew too few pixels or none of its team colour.
    /// </summary>
    public (int W, int H, byte[] Rgba) Draw(Art art, out List<string> missing)
    {
        var ids = ModelTestKit.Catalog.units.Select(u => u.id).ToArray();
        var rowsPerTeam = (ids.Length + Columns - 1) / Columns;
        var sheetWidth = TileWidth * Columns;
        var sheetHeight = TileHeight * rowsPerTeam * 2;
        var sheet = new byte[sheetWidth * sheetHeight * 4];
        for (var i = 0; i < sheet.Length; i += 4) (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)51, (byte)56, (byte)51, (byte)255);
        var parent = Models;
        missing = [];
        for (var team = 0; team < 2; team++)
        {
            for (var k = 0; k < ids.Length; k++)
            {
                var e = ModelTestKit.Entity(ids[k], team, k + 1);
                var model = art.Model(e, parent);
                // The aegis tower stands about six units tall on a small footprint.
                var size = e.definition.id == DefinitionIds.Hq ? 12f : e.definition.id == DefinitionIds.AegisTower ? 5.5f : MathF.Max(2.6f, e.definition.radius * 2.6f);
                var pixels = Shoot(size, e.definition.id == DefinitionIds.AegisTower ? 2.9f : size * 0.12f);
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
        return (sheetWidth, sheetHeight, sheet);
    }

    /// <summary>One tile of what <paramref name="build"/> makes, drawn in the place and light of a sheet's tile of that size.</summary>
    public Color32[] Tile(Action<SceneObject> build, float size)
    {
        var root = Models.CreateChild("Compared model");
        build(root);
        var pixels = Shoot(size, size * 0.12f);
        root.SetActive(false);
        root.Destroy();
        return pixels;
    }

    /// <summary>The tile the camera draws from its place for a model of the given size, looking at the given height.</summary>
    Color32[] Shoot(float size, float lookAtHeight)
    {
        camera.Transform.Position = new Vector3(size * 0.9f, size * 0.85f, -size * 1.25f) * 1.6f;
        camera.Transform.LookAt(new Vector3(0f, lookAtHeight, 0f));
        camera.Render();
        return target.ReadPixels();
    }

    static bool IsTeamColour(Color32 p, float teamHue)
    {
        var (h, s, v) = new Color(p.R / 255f, p.G / 255f, p.B / 255f).ToHsv();
        var dh = MathF.Abs(h - teamHue);
        dh = MathF.Min(dh, 1f - dh);
        return dh < 0.04f && s > 0.45f && v > 0.35f;
    }

    public void Dispose()
    {
        target.Destroy();
        Host.Dispose();
    }
}
