/*
 * Checks how the battle view draws projectiles without simulating their flight: each test puts
 * projectiles with hand-picked points into a world, runs frames through the fixture and reads the
 * visual, exhaust and trails back by projectile id. Tests call Open before adding projectiles,
 * because it steps frames until the view is ready and those could already draw them. Open also
 * puts a RecordingEffects between the view and its effects, which records the calls and lets a
 * test replace the surface point a projectile is pulled to.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>How projectiles in flight are drawn: budget, sight, pose, surface pull, trails and pruning.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ProjectileVisualTests : IDisposable
{
    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>An empty map whose player side sees every cell left of x = 100.</summary>
    static World HalfSeenWorld()
    {
        World world = Worlds.Empty();
        for (int z = 0; z < Navigation.Size; z++)
        {
            // Cells are stored row by row, so x + Size * z is the cell at (x, z). The column x =
            // 100 itself is already unseen.
            for (int x = 0; x < Navigation.Size; x++) world.Visible[0][x + Navigation.Size * z] = x < 100;
        }
        return world;
    }

    (BattleView View, RecordingEffects Effects) Open(World world)
    {
        // The recorder is installed after the warm-up frames, so its lists hold only the calls
        // made during the test's own frames.
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        return (view, new RecordingEffects(view));
    }

    /// <summary>
    /// The counter runs on from test to test and is not set back, so a test must use the id of the
    /// projectile it was given and not expect a certain number.
    /// </summary>
    static int nextId = 1;

    /// <summary>
    /// Adds a projectile that is half a second into a two-second flight. The kind callback runs
    /// before the projectile enters the world, so the view meets it complete. Without a callback no
    /// kind flag is set, which gives the plain rocket with two trails.
    /// </summary>
    static Projectile Flying(World world, Point previous, Point position, float previousHeight = 2f, float height = 3f, Action<Projectile>? kind = null)
    {
        var p = new Projectile
        {
            id = nextId++, position = position, previousPosition = previous, height = height, previousHeight = previousHeight,
            aim = position, origin = previous, flightTime = 2f, age = 0.5f,
        };
        kind?.Invoke(p);
        world.Projectiles.Add(p);
        return p;
    }

    [Fact]
    public void Twelve_rockets_launched_in_one_tick_are_drawn_over_two_frames()
    {
        World world = HalfSeenWorld();
        (BattleView view, _) = Open(world);
        Projectile[] salvo = Enumerable.Range(0, 12).Select(i => Flying(world, new Point(20f + i, 20f), new Point(20f + i, 21f), kind: p => p.rapidMissile = true)).ToArray();

        fixture.Frame();
        // Eight new visuals are built in the first frame, taken in the order of the world's list.
        // The remaining four follow in the next frame, which makes twelve.
        Assert.Equal(8, view.ProjectileVisualCount);
        Assert.All(salvo.Take(8), p => Assert.NotNull(view.ProjectileVisualOf(p.id)));
        fixture.Frame();
        Assert.Equal(12, view.ProjectileVisualCount);
    }

    [Fact]
    public void A_projectile_in_an_unseen_cell_is_hidden_and_its_exhaust_told_so()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        Projectile seen = Flying(world, new Point(40f, 40f), new Point(41f, 40f), kind: p => p.fighterMissile = true);
        // x = 110 lies beyond the seen cells, which end before 100. The visual is still built and
        // its exhaust still followed, but the one is inactive and the other is told it is not
        // visible.
        Projectile unseen = Flying(world, new Point(110f, 40f), new Point(111f, 40f), kind: p => p.fighterMissile = true);

        fixture.Frame();

        Assert.True(view.ProjectileVisualOf(seen.id)!.ActiveSelf);
        Assert.False(view.ProjectileVisualOf(unseen.id)!.ActiveSelf);
        Assert.True(Assert.Single(effects.Follows[view.ExhaustOf(seen.id)!]).Visible);
        Assert.False(Assert.Single(effects.Follows[view.ExhaustOf(unseen.id)!]).Visible);
        Assert.All(effects.Exhausts, x => Assert.Equal(MissileExhaust.Profile.FighterMissile, x.Profile));
    }

    /// <summary>
    /// Halfway between (20, 2, 30) and (22, 3, 30) lies (21, 2.5, 30), and an interpolation of -1
    /// is held at 0. These values are exact as floats, so the test compares them without a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 2f)]
    [InlineData(0.5f, 21f, 2.5f)]
    [InlineData(1f, 22f, 3f)]
    [InlineData(-1f, 20f, 2f)]
    public void A_projectile_is_drawn_between_its_previous_and_current_point(float interpolation, float x, float y)
    {
        World world = HalfSeenWorld();
        (BattleView view, _) = Open(world);
        Projectile shell = Flying(world, new Point(20f, 30f), new Point(22f, 30f), kind: p => p.artilleryShell = true);

        fixture.Frame(interpolation);

        Vector3 at = view.ProjectileVisualOf(shell.id)!.Transform.Position;
        Assert.Equal((x, y, 30f), (at.X, at.Y, at.Z));
    }

    [Fact]
    public void The_surface_anchor_follows_a_moving_target_and_a_dead_target_stops_the_pull()
    {
        World world = HalfSeenWorld();
        Entity target = world.Put(DefinitionIds.Ranger, 1, 50f, 50f);
        (BattleView view, RecordingEffects effects) = Open(world);
        // Arrived: the drawn point is the aim point itself, so the pull is complete.
        Projectile rocket = Flying(world, new Point(50f, 50f), new Point(50f, 50f), 0.5f, 0.5f, p => { p.target = target.id; p.aim = new Point(50f, 50f); });

        fixture.Frame();
        Vector3 first = view.ProjectileVisualOf(rocket.id)!.Transform.Position;
        Assert.Equal(new Vector3(50f, 0.5f, 50f), first);
        Assert.Single(effects.Impacts);

        // Both points are moved, so interpolation cannot place the target between the old and the
        // new one. The count of impacts stays at one afterwards: the anchor found in the first
        // frame is carried along with the target, and the surface is not asked for again.
        target.position = target.previousPosition = new Point(51f, 50f);
        fixture.Frame();
        Assert.Equal(51f, view.ProjectileVisualOf(rocket.id)!.Transform.Position.X, 3);
        Assert.Single(effects.Impacts);

        // With its target dead the rocket is no longer pulled and is drawn at its own point, x =
        // 50, although the target still stands at 51.
        target.hp = 0;
        fixture.Frame();
        Assert.Equal(50f, view.ProjectileVisualOf(rocket.id)!.Transform.Position.X, 3);
    }

    [Fact]
    public void A_bomb_onto_a_structure_strikes_from_height_twenty_and_lands_on_its_roof()
    {
        World world = HalfSeenWorld();
        Entity depot = world.Put(DefinitionIds.Foundry, 1, 60f, 60f);
        (BattleView view, RecordingEffects effects) = Open(world);
        // The roof is set at 2.5 above the ground whatever the model looks like, so the expected
        // landing point does not depend on its mesh.
        effects.Surface = (from, centre) => centre with { Y = 2.5f };
        Projectile bomb = Flying(world, new Point(60f, 60f), new Point(60f, 60f), 0f, 0f, p => { p.bomb = true; p.target = depot.id; p.aim = new Point(60f, 60f); });

        fixture.Frame();

        // The line starts 20 units up although the bomb's own height is 0, so it meets the
        // structure from above. The bomb is then drawn at the point the surface returned, not at
        // the centre that was passed in.
        Assert.Equal((new Vector3(60f, 20f, 60f), new Vector3(60f, 0f, 60f)), Assert.Single(effects.Impacts));
        Assert.Equal(new Vector3(60f, 2.5f, 60f), view.ProjectileVisualOf(bomb.id)!.Transform.Position);
    }

    [Fact]
    public void A_projectile_gone_from_the_world_loses_its_visual_the_next_frame_and_its_trail_is_finished_once()
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        Projectile missile = Flying(world, new Point(30f, 30f), new Point(31f, 30f), kind: p => p.heavyMissile = true);
        Projectile other = Flying(world, new Point(30f, 34f), new Point(31f, 34f), kind: p => p.heavyMissile = true);
        fixture.Frame();
        // The visual and the exhaust are fetched while the missile is still in the world, since
        // both lookups give null once it has been pruned.
        SceneObject visual = view.ProjectileVisualOf(missile.id)!;
        MissileExhaust exhaust = view.ExhaustOf(missile.id)!;
        Assert.Equal(MissileExhaust.Profile.HeavyMissile, effects.Exhausts[0].Profile);

        world.Projectiles.Remove(missile);
        fixture.Frame();
        // The second frame is what shows that the exhaust is finished once: a view that finished
        // it on each frame would bring the count to 2.
        fixture.Frame();

        Assert.Null(view.ProjectileVisualOf(missile.id));
        Assert.Null(view.ExhaustOf(missile.id));
        Assert.False(visual.ActiveSelf);
        Assert.Equal(1, effects.Finishes[exhaust]);
        Assert.NotNull(view.ProjectileVisualOf(other.id));
        // The missile that is still flying must not have its exhaust finished along with the one
        // removed.
        Assert.False(effects.Finishes.ContainsKey(view.ExhaustOf(other.id)!));
    }

    [Fact]
    public void A_new_visual_starts_its_trails_at_its_own_position()
    {
        World world = HalfSeenWorld();
        (BattleView view, _) = Open(world);
        Projectile rocket = Flying(world, new Point(40f, 70f), new Point(41f, 70f));

        fixture.Frame();

        SceneObject visual = view.ProjectileVisualOf(rocket.id)!;
        TrailRenderer[] trails = visual.GetComponentsInChildren<TrailRenderer>(includeInactive: true).ToArray();
        Assert.Equal(2, trails.Length);
        Assert.All(trails, trail =>
        {
            // A single point means that no segment has been drawn yet, and it has to be the place
            // where the trail now stands.
            Assert.Equal(1, trail.PositionCount);
            Assert.Equal(trail.Transform.Position, trail.GetPosition(0));
            // This rules out a trail that began at the world's origin before the visual was
            // placed. The flight starts at x = 40, so 39 leaves a small margin.
            Assert.True(trail.GetPosition(0).X > 39f);
        });
    }

    [Fact]
    public void A_gone_projectiles_visual_is_used_again_for_the_next_of_its_look()
    {
        World world = HalfSeenWorld();
        (BattleView view, _) = Open(world);
        Projectile first = Flying(world, new Point(30f, 30f), new Point(31f, 30f), kind: p => p.artilleryShell = true);
        fixture.Frame();
        SceneObject body = view.ProjectileVisualOf(first.id)!;
        world.Projectiles.Clear();
        fixture.Frame();

        // The rocket stands before the new shell in the world's list, so it would take the idle
        // shell body if bodies were shared between looks.
        Projectile rocket = Flying(world, new Point(30f, 30f), new Point(31f, 30f), kind: p => p.rapidMissile = true);
        Projectile second = Flying(world, new Point(50f, 30f), new Point(51f, 30f), kind: p => p.artilleryShell = true);
        fixture.Frame();

        Assert.NotSame(body, view.ProjectileVisualOf(rocket.id));
        Assert.Same(body, view.ProjectileVisualOf(second.id));
        Assert.True(body.ActiveSelf);
        // The body last flew near x = 30 and is now near x = 50. With one trail point left, no
        // streak can join the two places.
        Assert.Equal(1, body.GetComponent<TrailRenderer>()!.PositionCount);
    }

    /// <summary>
    /// Each row holds the kind, the body's width and height, whether it has a flame and a nose, and
    /// its number of trails. The name "rocket" matches no flag in Kind, so the last row tests a
    /// projectile with none set.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, int> Looks => new()
    {
        { "rapid", 0.105f, 0.26f, true, false, 0 },
        { "shell", 0.18f, 0.32f, false, false, 1 },
        { "heavy", 0.2f, 0.48f, true, false, 0 },
        { "helicopter", 0.23f, 0.56f, true, true, 0 },
        { "bomb", 0.18f, 0.5f, false, false, 1 },
        { "fighter", 0.18f, 0.5f, true, false, 0 },
        { "rocket", 0.18f, 0.5f, true, false, 2 },
    };

    /// <summary>
    /// Sets each flag by comparing names, so at most one is true, and an unknown name leaves a
    /// plain rocket without any error.
    /// </summary>
    static void Kind(Projectile p, string kind)
    {
        p.rapidMissile = kind == "rapid";
        p.artilleryShell = kind == "shell";
        p.heavyMissile = kind == "heavy";
        p.helicopterMissile = kind == "helicopter";
        p.bomb = kind == "bomb";
        p.fighterMissile = kind == "fighter";
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_kind_of_projectile_has_its_body_flame_nose_and_trails(string kind, float width, float height, bool flame, bool nose, int trails)
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        Projectile p = Flying(world, new Point(30f, 30f), new Point(31f, 30f), kind: q => Kind(q, kind));

        fixture.Frame();

        SceneObject body = view.ProjectileVisualOf(p.id)!;
        // The width serves for both X and Z, while the height lies along Y, the axis that points
        // along the flight.
        Assert.Equal(new Vector3(width, height, width), body.Transform.LocalScale);
        // A flame counts only when the parent object and both of its parts are found.
        Assert.Equal(flame, body.FindChild("Rocket fire") is { } fire && fire.FindChild("Orange exhaust") is not null && fire.FindChild("Hot yellow core") is not null);
        Assert.Equal(nose, body.FindChild("Missile nose") is not null);
        Assert.Equal(trails, body.GetComponentsInChildren<TrailRenderer>(includeInactive: true).Count());
        // Trails and exhaust exclude each other: a kind with no trail renderer has an exhaust, and
        // a kind with one or two has none.
        Assert.Equal(trails == 0, view.ExhaustOf(p.id) is not null);
    }

    /// <summary>
    /// Each offset equals the body height that Looks gives for the same kind, so the tail lies one
    /// full body height behind the visual's position, 0.56 for the helicopter missile.
    /// </summary>
    [Theory]
    [InlineData("helicopter", 0.56f)]
    [InlineData("fighter", 0.5f)]
    [InlineData("heavy", 0.48f)]
    public void The_exhaust_follows_the_tail_behind_the_visual(string kind, float offset)
    {
        World world = HalfSeenWorld();
        (BattleView view, RecordingEffects effects) = Open(world);
        // The two heights are equal, which makes the flight level. The visual's up axis must
        // therefore be +X, with no vertical part.
        Projectile p = Flying(world, new Point(30f, 30f), new Point(31f, 30f), 3f, 3f, q => Kind(q, kind));

        fixture.Frame();

        Transform pose = view.ProjectileVisualOf(p.id)!.Transform;
        RecordingEffects.Trail follow = Assert.Single(effects.Follows[view.ExhaustOf(p.id)!]);
        Assert.True(Vector3.Distance(Vector3.UnitX, pose.Up) < 0.001f, "the visual points along its flight");
        Assert.True(Vector3.Distance(pose.Position - offset * pose.Up, follow.Tail) < 0.001f);
        Assert.True(Vector3.Distance(-pose.Up, follow.Backward) < 0.001f);
    }

    [Fact]
    public void A_rapid_missile_turns_its_launcher_toward_the_aim_point()
    {
        World world = HalfSeenWorld();
        Entity crawler = world.Put(DefinitionIds.RocketCrawler, 0, 40f, 40f);
        (BattleView view, _) = Open(world);
        Transform launcher = view.ModelOf(crawler.id)!.FindChild("Missile Launcher")!.Transform;
        // The missile flies along X while its aim point lies along Z, so a launcher that turned
        // toward the flight instead of the aim would fail the test.
        Projectile p = Flying(world, new Point(40f, 40f), new Point(40.5f, 40f), kind: q =>
        {
            q.rapidMissile = true;
            q.source = crawler.id;
            q.aim = new Point(40f, 52f);
        });

        fixture.Frame();

        Vector3 forward = launcher.Forward;
        // The direction is measured from the launcher's own position, which need not be the
        // crawler's centre. Height is dropped on both sides, so only the turn about the vertical
        // axis is compared.
        var wanted = Vector3.Normalize(new Vector3(40f - launcher.Position.X, 0f, 52f - launcher.Position.Z));
        Assert.True(Vector3.Distance(wanted, Vector3.Normalize(forward with { Y = 0f })) < 0.01f, $"{forward}");
        Assert.NotNull(view.ProjectileVisualOf(p.id));
    }

    /// <summary>
    /// The projectile's age of 0.15 belongs to the end of the tick, and the drawn age runs up to it
    /// over 0.1 seconds: interpolation 0 gives 0.05, 0.5 gives 0.1 and 1 gives 0.15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1f, 0.15f)]
    [InlineData(0.5f, 0.1f)]
    public void A_launcher_missile_follows_its_launch_curve_at_the_frames_age(float interpolation, float age)
    {
        World world = HalfSeenWorld();
        Entity truck = world.Put(DefinitionIds.MissileTruck, 0, 40f, 40f);
        (BattleView view, _) = Open(world);
        Transform launcher = view.ModelOf(truck.id)!.FindChild("Missile Launcher")!.Transform;
        Projectile p = Flying(world, new Point(40f, 40f), new Point(40.4f, 40.3f), 1f, 1.3f, q =>
        {
            q.heavyMissile = true;
            q.source = truck.id;
            q.launchTube = 4;
            q.origin = new Point(40f, 40f);
            q.originHeight = 1f;
            q.aim = new Point(52f, 49f);
            q.flightTime = 2f;
            q.arcHeight = 3f;
            q.age = 0.15f;
        });

        fixture.Frame(interpolation);

        float t = Maths.Clamp01(interpolation);
        // This is the plain interpolated point before the launch curve is applied, (40.2, 1.15,
        // 40.15) at one half. The velocity is the difference between the two points given to
        // Flying.
        Vector3 expected = new(40f + 0.4f * t, 1f + 0.3f * t, 40f + 0.3f * t), velocity = new(0.4f, 0.3f, 0.3f);
        // Evaluate receives the point by reference, and what it leaves there is compared with the
        // drawn position. The launcher's transform is read after the frame, so the curve starts
        // from the pose the view has given it.
        MissileLaunchPath.FromLauncher(launcher, 4).Evaluate(p, age, 0.5f, ref expected, ref velocity);
        Assert.True(Vector3.Distance(expected, view.ProjectileVisualOf(p.id)!.Transform.Position) < 0.0001f);
    }
}
