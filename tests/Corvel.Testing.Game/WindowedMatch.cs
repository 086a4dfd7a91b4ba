using Corvel.Engine;
using Corvel.Game;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Testing;

/// <summary>
/// The game in its real window on SDL's offscreen driver with a manual clock: a session started as ./play
/// starts it and a standard battle played, driven through SDL's event queue.
/// </summary>
public sealed class WindowedMatch : IDisposable
{
    public const int Width = 640, Height = 360;

    /// <summary>
    /// With <paramref name="load"/> the match starts as the front end starts it, after every model is built;
    /// without, play begins at once on the fresh match (models come one a frame while it plays).
    /// </summary>
    public WindowedMatch(bool mobile = false, bool load = false)
    {
        Language.Reset();
        ColorTheme.Reload();
        Clock = new ManualClock();
        Host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true, IsMobile = mobile, TouchSupported = mobile },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel controls" }, Clock);
        Input = new SdlScript(Host);
        Session = Program.CreateSession(Host.Scene);
        Frame();
        if (!load)
        {
            Session.Playing = true;
            View.ApplyGameplayZoomLimit();
            Frame();
            return;
        }
        Session.StartMatch();
        for (int i = 0; i < 3000 && !Session.Playing; i++) Frame();
        Assert.True(Session.Playing, "The match did not start.");
    }

    /// <summary>
    /// A fresh standard battle in the same window, played at once: every held key, button and finger is
    /// released first, and the camera stops drawing so that frames cost only the game's own step.
    /// </summary>
    public void Reset(bool mobileTouch = false)
    {
        Host.Input.ReleaseAll();
        Frame();
        Session.ReturnToMenu();
        Session.ResetMatch(false);
        Session.Playing = true;
        Session.Hud?.SetConstructionPanel(true);
        View.ApplyGameplayZoomLimit();
        View.Camera.Enabled = false;
        Frame();
    }

    public ManualClock Clock { get; }
    public WindowedHost Host { get; }
    public SdlScript Input { get; }
    public BattleSession Session { get; }
    public World World => Session.World!;
    public BattleView View => Session.View!;

    /// <summary>Runs one frame after the given seconds of the clock.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Where an entity's pick point is drawn on the screen (pixels, origin bottom left).</summary>
    public Vector2 ScreenOf(Entity e)
    {
        Vector3 p = View.Camera.WorldToScreenPoint(View.VisualPosition(e) + new Vector3(0f, e.definition.Building ? 0.75f : 0.5f, 0f));
        return Pixel(p);
    }

    /// <summary>Where a ground point is drawn on the screen.</summary>
    public Vector2 ScreenOf(Point ground)
    {
        return Pixel(View.Camera.WorldToScreenPoint(new Vector3(ground.x, 0f, ground.z)));
    }

    /// <summary>Whole pixels, as the window reports the pointer.</summary>
    static Vector2 Pixel(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>Holds the camera still: the match keeps its state, the view stops gliding.</summary>
    public void SettleCamera()
    {
        View.SnapCamera();
        Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Language.Reset();
        ColorTheme.Mode = ColorThemeMode.Military;
    }
}

/// <summary>One window for every test of a class; each test starts with <see cref="WindowedMatch.Reset"/>.</summary>
public class SharedWindow : IDisposable
{
    WindowedMatch? match;
    readonly bool mobile;

    public SharedWindow() : this(false) { }

    protected SharedWindow(bool mobile) => this.mobile = mobile;

    public WindowedMatch Fresh()
    {
        match ??= new WindowedMatch(mobile);
        match.Reset();
        return match;
    }

    public void Dispose() => match?.Dispose();
}

/// <summary>The shared window of a touch platform.</summary>
public sealed class SharedTouchWindow() : SharedWindow(true);
