using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// Draws the battlefield once under the front end, a few frames after the front end showed and once the
/// standing view has every model: that frame compiles the programs the battle's draws need at the current
/// preset (each preset's shadow lookup has programs of its own), readies the landscape's and the models'
/// buffers and textures and the shadow maps, and compiles the renderer's code, so the frame that first shows a
/// match finds them ready. The front end covers that frame whole, so the player sees no difference. Once for
/// each preset in a process, and only in the game's own process (see <see cref="BattleSession.WorksAhead"/>),
/// never in test mode.
/// </summary>
internal sealed class FrontEndWarmUp
{
    /// <summary>Front-end frames drawn before the battlefield is drawn under it.</summary>
    public const int FramesBefore = 3;

    int coveredFrames;
    /// <summary>The presets the battlefield was drawn at under the front end, one bit each.</summary>
    int drawnPresets;

    /// <summary>Whether this frame draws the battlefield under the front end; counts the front end's frames.</summary>
    public bool DrawsNow(BattleSession session)
    {
        if (!BattleSession.WorksAhead || session.TestMode) return false;
        if (!session.BattlefieldCovered || session.Loading || session.View is not { IsDestroyed: false } view)
        {
            coveredFrames = 0;
            return false;
        }
        int preset = 1 << session.GraphicsQuality;
        if ((drawnPresets & preset) != 0) return false;
        if (++coveredFrames <= FramesBefore || !view.PresentationReady || !view.Camera.Exists()) return false;
        drawnPresets |= preset;
        coveredFrames = 0;
        return true;
    }
}
