using System.Collections;
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The game's own start shows the front end first. The front end needs the standard battle's world, which the
/// start-up makes, but nothing draws the standing view under the opaque front end, nor does the front end sound
/// before the player acts: so the start-up leaves both out and they follow over the next frames, once the front
/// end's first frame is on screen. The frame after it builds the view (its models' files read, its landscape
/// built), unless a mission start has replaced the world meanwhile, whose loading builds its own; the frame after
/// that makes the sound. The battlefield is then drawn once under the front end as before
/// (<see cref="FrontEndWarmUp"/>). Only in the game's own process (see <see cref="BattleSession.WorksAhead"/>),
/// never in test mode nor when the start-up loads a match at once.
/// </summary>
internal static class FrontEndFirst
{
    /// <summary>
    /// Starts on workers what the front end's first frame needs that needs no window: the translation table read
    /// and its translations built, the interface's two font faces opened. The game's entry point calls it before
    /// the window opens. A failure is met again, and reported, where the front end first asks for them.
    /// </summary>
    public static void BeginAhead()
    {
        Language.ReadAhead(Resources.Locate());
        Task.Run(() =>
        {
            try
            {
                _ = FontFace.Regular;
                _ = FontFace.Bold;
            }
            catch (InvalidOperationException)
            {
                // The interface meets the same error on its first text.
            }
        });
    }

    /// <summary>Whether this start-up shows the front end before the view and the sound are made.</summary>
    public static bool Applies(BattleSession session, bool loadsAtOnce) =>
        BattleSession.WorksAhead && !session.TestMode && !loadsAtOnce;

    /// <summary>The routine the start-up starts: the view in the next frame, the sound in the one after.</summary>
    public static IEnumerator BuildBehind(BattleSession session)
    {
        World? world = session.World;
        // Resumes in the next frame: the front end's first frame has been presented.
        yield return Wait.NextFrame;
        if (world != null && session.World == world && session.View == null && !session.Loading && !session.Playing)
            session.TryBuildView();
        yield return Wait.NextFrame;
        session.MakeSound();
    }
}
