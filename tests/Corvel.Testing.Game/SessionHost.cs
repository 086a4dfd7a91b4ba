using Corvel.Engine;
using Corvel.Game;
using Corvel.Game.Session;

namespace Corvel.Testing;

/// <summary>A headless host whose scene holds a started battle session, as the game's entry point builds it.</summary>
public sealed class SessionHost : IDisposable
{
    public SessionHost(IReadOnlyList<string>? arguments = null, Action<Preferences>? stored = null, bool mobile = false, bool android = false,
        AudioSettings? audio = null)
    {
        Language.Reset();
        ColorTheme.Reload();
        Host = new HeadlessHost(new HostSettings { Arguments = arguments ?? [], IsMobile = mobile, IsAndroid = android, Audio = audio ?? new AudioSettings() });
        stored?.Invoke(Host.Preferences);
        Session = Program.CreateSession(Host.Scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public BattleSession Session { get; }

    public void Step(float seconds = HeadlessHost.DefaultFrameTime) => Host.Step(seconds);

    /// <summary>Runs frames until the condition holds; fails after the given number.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
        }
        Assert.True(condition(), "The condition did not come true within " + maxFrames + " frames.");
    }

    /// <summary>Starts the mission from the front end and runs frames until play begins.</summary>
    public void Play(bool missionOne = false)
    {
        if (missionOne) Session.StartMissionOne();
        else Session.StartMatch();
        StepUntil(() => Session.Playing);
    }

    public void Dispose()
    {
        Host.Dispose();
        Language.Reset();
        ColorTheme.Mode = ColorThemeMode.Military;
    }
}
