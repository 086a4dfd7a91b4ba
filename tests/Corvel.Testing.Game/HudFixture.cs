using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Testing;

/// <summary>
/// A headless host with a session and its interface on one object, a standard world, the real
/// translation table and in-memory preferences. Points are given in canvas units of the current
/// screen (the in-match canvas or the front end's) and go through the input layer.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly BattleSession Session;
    public readonly BattleHud Hud;

    /// <param name="stored">Writes stored preferences before the first frame reads them.</param>
    public HudFixture(int width = 1440, int height = 810, bool playing = true, bool mobile = false, Action<Preferences>? stored = null)
    {
        Language.Reset();
        Host = new HeadlessHost(new HostSettings { ScreenWidth = width, ScreenHeight = height, IsMobile = mobile, TouchSupported = mobile });
        stored?.Invoke(Host.Preferences);
        ColorTheme.Select(ColorThemeMode.Military);
        var o = Host.Scene.CreateObject("Battle session");
        Session = o.AddComponent<BattleSession>();
        Hud = o.AddComponent<BattleHud>();
        // The session starts up in its first frame: the standard world, its view and the interface's link.
        Host.Step();
        Assert.Same(Session, Hud.Session);
        Assert.NotNull(Session.World);
        Session.Playing = playing;
    }

    /// <summary>Runs frames until the mission being loaded is played.</summary>
    public void PlayLoadedMission()
    {
        for (var i = 0; i < 600 && !Session.Playing; i++) Host.Step();
        Assert.True(Session.Playing, "the mission never started");
    }

    /// <summary>A mission start was asked: the session loads it and then plays the mission wanted.</summary>
    public void AssertStarted(bool missionOne)
    {
        Assert.True(Session.Loading, "no mission is loading");
        PlayLoadedMission();
        Assert.Equal(missionOne, Session.World!.MissionOne);
    }

    /// <summary>Back to the front end after a start, so the menu answers again.</summary>
    public void BackToMenu()
    {
        Session.ReturnToMenu();
        Host.Step();
    }

    public World NewWorld(bool missionOne) =>
        new(Catalog.Parse(Host.Resources.LoadText("catalog")!.Text), true, missionOne);

    public void Dispose()
    {
        Host.Dispose();
        Language.Reset();
        ColorTheme.Select(ColorThemeMode.Military);
    }

    /// <summary>In-match canvas units to screen pixels from the top left.</summary>
    public Vector2 MatchPixels(float x, float y)
    {
        var s = Host.Screen.Width / 1440f;
        return new Vector2(x * s, y * s);
    }

    public Vector2 Input(Vector2 guiPixels) => ScriptedInput.FromGui(guiPixels, Host.Screen.Height);

    public void ClickMatch(float x, float y)
    {
        Host.Input.Script.Click(Input(MatchPixels(x, y)));
        Host.Step();
    }

    public void Click(Vector2 guiPixels)
    {
        Host.Input.Script.Click(Input(guiPixels));
        Host.Step();
    }

    public void MoveTo(Vector2 guiPixels)
    {
        Host.Input.Script.Move(Input(guiPixels));
        Host.Step();
    }

    public IReadOnlyList<GuiDrawCall> Draws => Host.GuiContext.DrawList;

    public GuiDrawCall? TextDraw(string text) => Draws.FirstOrDefault(d => d.Kind == GuiDrawKind.Text && d.Text == text);

    public IEnumerable<string> Texts => Draws.Where(d => d.Kind == GuiDrawKind.Text).Select(d => d.Text!);
}
