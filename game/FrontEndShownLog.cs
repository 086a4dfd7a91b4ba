using System.Diagnostics;
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game;

/// <summary>
/// Logs once how long after the process started the front end was first on screen: in the frame after the
/// first one that drew it (the front end showing, no match playing or loading), so that frame has been presented.
/// </summary>
public sealed class FrontEndShownLog : Component
{
    public BattleSession? Session;
    int shownFrame = -1;

    protected override void OnFrame()
    {
        if (Session is not { } session) return;
        if (shownFrame >= 0)
        {
            if (Time.FrameCount <= shownFrame) return;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"Front end shown {since.TotalMilliseconds:0} ms after the process started.");
            Enabled = false;
            return;
        }
        if (session.BattlefieldCovered && !session.Loading) shownFrame = Time.FrameCount;
    }
}
