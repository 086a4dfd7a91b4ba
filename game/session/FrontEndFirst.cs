using System.Collections;
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The game's own start shows the front end first. The front end needs the standard battle's world, which the
/// start-up makes (here made on a worker while the window opens, see <see cref="BeginAhead"/>), but nothing draws
/// the standing view under the opaque front end, nor does the front end sound before the player acts: so the
/// start-up leaves both out and they follow once the front end's first frame is on screen. The frame after it
/// checks the models' shaders and builds the view (its models' files read, its landscape built), unless a mission
/// start has replaced the world meanwhile, whose loading builds its own; a shader that is missing ends the start
/// there as it would have ended it before the front end, the window saying why. The frame after that makes the
/// sound. The battlefield is then drawn once under the front end as before (<see cref="FrontEndWarmUp"/>). Only
/// in the game's own process (see <see cref="BattleSession.WorksAhead"/>), never in test mode nor when the
/// start-up loads a match at once.
/// </summary>
internal static class FrontEndFirst
{
    static readonly MadeAhead<World> standardWorld = new();

    /// <summary>
    /// Starts on workers what the front end's first frame needs that needs no window: the translation table read
    /// and its translations built, the interface's two font faces opened and, for a start that shows the front
    /// end, the standard battle's world made from the catalog, all from the resources folder at root. The game's
    /// entry point calls it before the window opens. A failure is met again, and reported, where the start-up
    /// first asks for them.
    /// </summary>
    public static void BeginAhead(string? root, bool showsFrontEnd)
    {
        Language.ReadAhead(root);
        if (showsFrontEnd && root != null && Directory.Exists(root))
            standardWorld.Start(root, resources => new World(BattleSession.LoadCheckedCatalog(resources), populate: true, missionOne: false));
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

    /// <summary>
    /// The standard battle's world made ahead from the catalog of these resources, waited for (a catalog that
    /// cannot be read or lacks what the interface names fails here as it would where it is read), or null when
    /// none was made for them. Taken once.
    /// </summary>
    public static World? TakeStandardWorld(Resources resources) => standardWorld.Take(resources);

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
