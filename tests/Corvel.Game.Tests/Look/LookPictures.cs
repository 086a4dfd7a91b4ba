using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Session;
using Corvel.Game.Tests.Models;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Look;

/// <summary>
/// The pictures whose look is kept: the contact sheet of every model in both team colours, and the first
/// battle and the standard battle at the cameras a match starts with, drawn at 1280 × 720 at the default
/// preset (High) in a hidden window without multisampling, on a manual clock so every run draws the same frame.
/// </summary>
internal static class LookPictures
{
    public const int BattleWidth = 1280, BattleHeight = 720;
    const int TileWidth = 200, TileHeight = 160, Columns = 10;

    /// <summary>A picture: 8-bit RGBA, row 0 at the bottom.</summary>
    public sealed record Picture(int W, int H, byte[] Rgba);

    /// <summary>The names of the kept pictures, for a test table.</summary>
    public static readonly string[] Names = ["model-contact-sheet", "first-battle", "standard-battle"];

    public static Picture Render(string name) => name switch
    {
        "model-contact-sheet" => ContactSheet(out _),
        "first-battle" => Battle(missionOne: true),
        "standard-battle" => Battle(missionOne: false),
        _ => throw new ArgumentException("No kept picture is named " + name),
    };

    /// <summary>
    /// Every catalog id drawn for both sides into 200 × 160 tiles, ten to a row, team 0 above team 1;
    /// missing names each model that drew too few pixels or none of its team colour.
    /// </summary>
    public static Picture ContactSheet(out List<string> missing)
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
        var rowsPerTeam = (ids.Length + Columns - 1) / Columns;
        var sheetWidth = TileWidth * Columns;
        var sheetHeight = TileHeight * rowsPerTeam * 2;
        var sheet = new byte[sheetWidth * sheetHeight * 4];
        for (var i = 0; i < sheet.Length; i += 4) (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)51, (byte)56, (byte)51, (byte)255);
        // The factory mesh is cached for the process; read it anew under this host, so the missile
        // factory's tile does not depend on which tests ran before.
        TankFactoryModel.ResetCache();
        var art = new Art();
        var parent = scene.CreateObject("Models");
        missing = [];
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
        art.Dispose();
        target.Destroy();
        return new Picture(sheetWidth, sheetHeight, sheet);
    }

    static bool IsTeamColour(Color32 p, float teamHue)
    {
        var (h, s, v) = new Color(p.R / 255f, p.G / 255f, p.B / 255f).ToHsv();
        var dh = MathF.Abs(h - teamHue);
        dh = MathF.Min(dh, 1f - dh);
        return dh < 0.04f && s > 0.45f && v > 0.35f;
    }

    /// <summary>
    /// A battle's world as a match starts it, every model built, at the camera the match starts with
    /// (the first battle's framing of the player's base, the standard battle's default focus and zoom),
    /// without the interface.
    /// </summary>
    public static Picture Battle(bool missionOne)
    {
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = BattleWidth, ScreenHeight = BattleHeight, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel look" }, new ManualClock());
        var world = new World(Worlds.Catalog, true, missionOne);
        var view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Initialize(world);
        view.SetGraphicsQuality(BattleSession.DefaultGraphicsQuality);
        var selection = new HashSet<int>();
        for (var i = 0; i < 600 && !view.PresentationReady; i++)
        {
            view.Sync(selection, 1f / 60f, 1f);
            ((ManualClock)host.Clock).Advance(1.0 / 60.0);
            host.RunFrame();
        }
        if (!view.PresentationReady) throw new InvalidOperationException("The battle view never had every model.");
        if (missionOne)
        {
            view.Focus = BattleSession.MissionOneFocus;
            view.Zoom = BattleSession.MissionOneZoom;
        }
        view.SnapCamera();
        view.Sync(selection, 1f / 60f, 1f);
        var (w, h, rgba) = WindowFrames.Render(host);
        return new Picture(w, h, rgba);
    }
}
