/*
 * Checks how a session enters and leaves a movement playtest, a battle that replaces the current
 * world with a benchmark one. The Queue methods only record a request, and the next step of the
 * session carries it out, so tests compare the world before and after a step.
 * StartMovementPlaytest and StopMovementPlaytest act at once but ignore calls made in the wrong
 * state. Leaving a playtest goes through a normal load, during which the session is not playing.
 */
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class PlaytestTests
{
    /// <summary>
    /// The unit count is held between 20 and 200: 5 becomes 20 and 500 becomes 200, while 64 and 30
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 20, false, "vi", SessionNotices.PlaytestStartedVi)]
    [InlineData(500, 200, true, "en", SessionNotices.ManualInspectEn)]
    [InlineData(64, 64, true, "vi", SessionNotices.ManualInspectVi)]
    [InlineData(30, 30, false, "en", SessionNotices.PlaytestStartedEn)]
    public void A_queued_playtest_runs_in_a_fresh_battle_with_its_units_the_enemy_idle_and_the_camera_on_the_centre(
        int asked, int units, bool manual, string language, string notice)
    {
        using var s = new SessionHost();
        Language.Select(language);
        s.Play();
        BattleSession session = s.Session;
        World before = session.World!;
        session.QueueMovementPlaytest(GroundMovementMode.TrafficAware, asked, obstacleCourse: false, manualInspect: manual);
        // Queuing must not swap the world, since the caller may still be using it in the middle of
        // a frame.
        Assert.Same(before, session.World);
        int tick = before.Tick;
        s.Step(0.5f);
        // The old world gets no further ticks in the frame that replaces it.
        Assert.Equal(tick, before.Tick);
        World world = session.World!;
        Assert.NotSame(before, world);
        Assert.NotNull(session.MovementBenchmark);
        Assert.Equal(units, session.MovementBenchmark!.Units.Count);
        Assert.Equal(manual, session.MovementBenchmark.ManualInspect);
        Assert.False(world.AI);
        Assert.True(world.UseSpatialMovementQueries && world.UseTrafficAwareCost);
        Assert.False(world.UseDirectGroundShortcut);
        Assert.Equal(GroundMovementMode.TrafficAware, world.CurrentGroundMovementMode);
        Assert.True(session.Playing);
        Assert.False(session.Loading);
        Assert.Equal(new System.Numerics.Vector3(72f, 0f, 72f), session.View!.Focus);
        Assert.Equal(28f, session.View.Zoom);
        Assert.Equal(notice, session.Notice);
        s.Step(0.2f);
        // Only this 0.2 s step is simulated. If the 0.5 s frame that made the swap counted as
        // well, the new world would be past tick 2.
        Assert.Equal(2, world.Tick);
    }

    [Theory]
    [InlineData("vi", SessionNotices.PlaytestStoppedVi)]
    [InlineData("en", SessionNotices.PlaytestStoppedEn)]
    public void Stopping_a_playtest_reloads_a_fresh_standard_battle(string language, string notice)
    {
        using var s = new SessionHost();
        Language.Select(language);
        s.Play();
        BattleSession session = s.Session;
        session.QueueMovementPlaytest(GroundMovementMode.Spatial, 20, true, false);
        s.Step();
        World playtest = session.World!;
        session.QueueStopMovementPlaytest();
        s.Step();
        Assert.Null(session.MovementBenchmark);
        Assert.NotSame(playtest, session.World);
        Assert.True(session.World!.AI);
        Assert.True(session.Loading);
        Assert.False(session.Playing);
        // Has to be read before loading ends, because the ready notice then replaces it.
        Assert.Equal(notice, session.Notice);
        s.StepUntil(() => session.Playing);
        Assert.Equal(SessionNotices.StandardReady, session.Notice);
    }

    [Fact]
    public void A_stop_without_a_playtest_and_a_start_while_loading_do_nothing()
    {
        using var s = new SessionHost();
        BattleSession session = s.Session;
        World world = session.World!;
        session.StopMovementPlaytest();
        Assert.Same(world, session.World);
        session.StartMatch();
        // StartMatch has put the session into loading, and a playtest start is refused until that
        // is over.
        session.StartMovementPlaytest(GroundMovementMode.FullScan, 20, false, false);
        Assert.Null(session.MovementBenchmark);
        Assert.True(session.Loading);
    }

    [Fact]
    public void A_later_request_replaces_one_that_has_not_run()
    {
        using var s = new SessionHost();
        s.Play();
        s.Session.QueueMovementPlaytest(GroundMovementMode.FullScan, 20, false, false);
        // There is one pending request, not a queue. The stop overwrites the start and then finds
        // no playtest to end, so the world stays the same; running both in turn would have
        // replaced it.
        s.Session.QueueStopMovementPlaytest();
        World world = s.Session.World!;
        s.Step();
        Assert.Same(world, s.Session.World);
        Assert.Null(s.Session.MovementBenchmark);
    }
}
