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
        using var sheet = new ModelContactSheet();
        // The factory mesh is cached for the process; read it anew under this host, so the missile
        // factory's tile does not depend on which tests ran before.
        TankFactoryModel.ResetCache();
        var art = new Art();
        var (w, h, rgba) = sheet.Draw(art, out missing);
        art.Dispose();
        return new Picture(w, h, rgba);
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
        var view = StartView(host, new World(Worlds.Catalog, true, missionOne), missionOne);
        view.SnapCamera();
        view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var (w, h, rgba) = WindowFrames.Render(host);
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// A battle view of the world under the host (a host on a manual clock), run until every model is built, its
    /// camera aimed where the match starts it (the first battle's framing of the player's base, the standard
    /// battle's default focus and zoom) but not yet moved there: snap and sync it to draw.
    /// </summary>
    internal static BattleView StartView(WindowedHost host, World world, bool missionOne)
    {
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
        return view;
    }
}
