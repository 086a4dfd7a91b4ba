/*
 * Checks the start-up behind the front end and the work done ahead of it: the standing world, the
 * view, the sound and the translation table. BeginAhead or ReadAhead starts the work, and the
 * host's start-up then takes the result, or its failure, if it belongs to the host's folder.
 * WorksAhead, the world made ahead and the language are static, so they outlive a test; the tests
 * put back what they change in finally blocks, and the shared collection keeps these classes from
 * running in parallel.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// The game's own start shows the front end first: the world it needs is made at start-up (or ahead, while the
/// window opens), the standing view and the sound follow in the frames after the front end's first one.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class FrontEndFirstTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_frame_draws_the_front_end_and_the_view_and_the_sound_follow_in_the_next_two(bool worksAhead)
    {
        // This has to be set before the host is made, because the host's constructor already runs
        // the first frame.
        BattleSession.WorksAhead = worksAhead;
        try
        {
            // The host's first frame: the session's start-up and the interface's first passes.
            using var s = new SessionHost();
            BattleSession session = s.Session;
            Assert.NotNull(session.World);
            Assert.True(session.BattlefieldCovered && !session.Loading);
            Assert.True(session.Hud!.DrawCount > 0);
            Assert.Contains(s.Host.GuiContext.DrawList, d => d.Text == "MIRROW ZIRIDO");
            // Under the front end's first frame: no view and no sound in the game's own process, both elsewhere.
            Assert.Equal(!worksAhead, session.View != null);
            Assert.Equal(!worksAhead, session.TacticalAudio != null);
            // When working ahead, each frame adds one part: the view in this second frame, the
            // sound in the third. Otherwise both exist from the first.
            s.Step();
            Assert.NotNull(session.View);
            Assert.Equal(!worksAhead, session.TacticalAudio != null);
            s.Step();
            Assert.NotNull(session.TacticalAudio);
            Assert.NotNull(session.BackgroundMusic);
            Assert.True(session.View.Camera.SceneObject.GetComponent<AudioListener>() is { Enabled: true });
            // The whole list is compared, so a second view or a second sound object would fail
            // here, as would another order.
            Assert.Equal(
                new[] { BattleSession.ViewObjectName, BattleSession.TacticalAudioName, BattleSession.BackgroundMusicName },
                session.SceneObject.Children.Select(c => c.Name).ToArray());
        }
        finally
        {
            BattleSession.WorksAhead = false;
        }
    }

    [Fact]
    public void A_mission_started_before_the_view_behind_the_front_end_is_built_has_the_only_view()
    {
        // With this set, the first frame leaves a world without a view, which is the moment at
        // which the mission is started below.
        BattleSession.WorksAhead = true;
        try
        {
            using var s = new SessionHost();
            BattleSession session = s.Session;
            World standing = session.World!;
            session.StartMissionOne();
            s.StepUntil(() => session.Playing);
            Assert.NotSame(standing, session.World);
            Assert.True(session.World!.MissionOne);
            // Single fails on a second view, such as one built for the standing world after the
            // mission had replaced it.
            SceneObject view = Assert.Single(session.SceneObject.Children, c => c.Name == BattleSession.ViewObjectName);
            Assert.Same(session.View, view.GetComponent<BattleView>());
            Assert.Same(session.World, session.View!.World);
            Assert.NotNull(session.TacticalAudio);
            Assert.True(session.View.Camera.SceneObject.GetComponent<AudioListener>() is { Enabled: true });
        }
        finally
        {
            BattleSession.WorksAhead = false;
        }
    }

    [Fact]
    public void The_world_made_ahead_is_the_one_the_start_up_makes_and_only_for_its_folder()
    {
        using var host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        // The reference is a world built directly from the same catalog. The two worlds are
        // different objects, so their state hashes are compared.
        ulong inPlace = StateHash.Compute(new World(BattleSession.LoadCatalog(host.Resources), populate: true, missionOne: false));
        try
        {
            FrontEndFirst.BeginAhead(host.Resources.Root, showsFrontEnd: true);
            using var other = new TempFolder();
            // A world made for one resource folder must not be handed to a host that reads
            // another, whose catalog may differ.
            Assert.Null(FrontEndFirst.TakeStandardWorld(new Resources(other.Path)));
            // The work is begun afresh, so the next take does not depend on whether a refused one
            // leaves the world in place.
            FrontEndFirst.BeginAhead(host.Resources.Root, showsFrontEnd: true);
            World made = FrontEndFirst.TakeStandardWorld(host.Resources)!;
            Assert.Equal(inPlace, StateHash.Compute(made));
            Assert.False(made.MissionOne);
            // Taken once.
            Assert.Null(FrontEndFirst.TakeStandardWorld(host.Resources));
            // Nothing is made for a start that does not show the front end.
            FrontEndFirst.BeginAhead(host.Resources.Root, showsFrontEnd: false);
            Assert.Null(FrontEndFirst.TakeStandardWorld(host.Resources));
        }
        finally
        {
            Language.Reset();
        }
    }

    /// <summary>
    /// A null catalog leaves the file out altogether; the other case is readable JSON with a key
    /// the catalog does not know.
    /// </summary>
    [Theory]
    [InlineData(null, "\"catalog\" is missing")]
    [InlineData("{ \"units\": [ { \"id\": \"hq\", \"hpp\": 1 } ] }", "unknown key 'hpp'")]
    public void A_catalog_that_fails_ahead_fails_the_start_up_with_its_own_error(string? catalog, string message)
    {
        using var folder = new TempFolder();
        // The translation table is supplied so that the catalog is the only thing wrong, as
        // exactly one error is expected in the log.
        File.Copy(Path.Combine(Resources.Locate()!, "vietnamese.json"), folder.File("vietnamese.json"));
        if (catalog != null) File.WriteAllText(folder.File("catalog.json"), catalog);
        Language.Reset();
        BattleSession.WorksAhead = true;
        try
        {
            // The failure does not surface in this call; it is kept until the session's start-up
            // takes the world.
            FrontEndFirst.BeginAhead(folder.Path, showsFrontEnd: true);
            using var log = Log.Capture();
            using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path, InMemoryPreferences = true });
            BattleSession session = Program.CreateSession(host.Scene);
            // Several frames run so that an error repeated in each frame would break the Single
            // below.
            host.Steps(5);
            Assert.Null(session.World);
            Assert.Null(session.View);
            Assert.Contains(message, session.StartupError);
            Assert.Contains(message, Assert.Single(log.Errors).Message);
            Assert.Contains(host.GuiContext.DrawList, d => d.Text != null && d.Text.Contains("Unable to start the battle"));
            // The start-up took the world made ahead (and met its failure).
            Assert.Null(FrontEndFirst.TakeStandardWorld(host.Resources));
        }
        finally
        {
            BattleSession.WorksAhead = false;
            Language.Reset();
        }
    }

    /// <summary>
    /// The file goes through three states: AHEAD when it is read, LATER before the host exists, and
    /// HERE in the other folder. A host of the same folder must show AHEAD, the table already read;
    /// a host of the other folder must drop that table and read its own, HERE.
    /// </summary>
    [Fact]
    public async Task The_translations_read_ahead_are_those_of_the_hosts_folder()
    {
        using var ahead = new TempFolder();
        using var elsewhere = new TempFolder();
        File.WriteAllText(elsewhere.File("vietnamese.json"), "{ \"entries\": [ { \"en\": \"SETTINGS\", \"vi\": \"HERE\" } ] }");
        try
        {
            foreach ((string folder, string translated) in new[] { (ahead.Path, "AHEAD"), (elsewhere.Path, "HERE") })
            {
                Language.Reset();
                // Written anew in each round, since the round before left LATER in it.
                File.WriteAllText(ahead.File("vietnamese.json"), "{ \"entries\": [ { \"en\": \"SETTINGS\", \"vi\": \"AHEAD\" } ] }");
                Language.ReadAhead(ahead.Path);
                // Waits until the reading has ended, so the next write cannot race with it. The
                // empty continuation completes even if the reading failed, so the await itself
                // does not throw.
                await Language.ReadingAhead!.ContinueWith(_ => { }, TaskScheduler.Default);
                // Read while the window opened: a later change of the file is not seen.
                File.WriteAllText(ahead.File("vietnamese.json"), "{ \"entries\": [ { \"en\": \"SETTINGS\", \"vi\": \"LATER\" } ] }");
                using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder, InMemoryPreferences = true });
                Language.Initialize(null);
                Assert.Equal(translated, Language.Text("SETTINGS"));
            }
        }
        finally
        {
            Language.Reset();
        }
    }

    [Fact]
    public void A_translation_table_that_fails_ahead_is_named_once_and_the_texts_stay_in_english()
    {
        using var folder = new TempFolder();
        // The same English text twice makes the table invalid, though the JSON itself is well
        // formed.
        File.WriteAllText(folder.File("vietnamese.json"), "{ \"entries\": [ { \"en\": \"A\", \"vi\": \"B\" }, { \"en\": \"A\", \"vi\": \"C\" } ] }");
        Language.Reset();
        try
        {
            Language.ReadAhead(folder.Path);
            using var log = Log.Capture();
            using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path, InMemoryPreferences = true });
            // Where Initialize throws, TryInitialize logs a warning and falls back to English.
            // Single shows that the failure met ahead is not reported a second time here.
            Language.TryInitialize(null);
            Assert.Equal(Language.English, Language.Code);
            Assert.Contains("holds the English text \"A\" twice", Assert.Single(log.Warnings).Message);
        }
        finally
        {
            Language.Reset();
        }
    }
}
