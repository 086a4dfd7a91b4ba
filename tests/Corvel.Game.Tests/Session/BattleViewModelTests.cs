/*
 * Checks how BattleView gives the entities of a World their models and poses them frame by frame.
 * A test arranges a world, opens the view through the fixture, which already runs the first sync,
 * and then calls fixture.Frame for each further sync, passing an interpolation, a time step or a
 * selection where it matters. Results are read from the scene object that ModelOf returns for an
 * entity id. Models are made a few per sync, so tests with several entities wait with
 * FramesUntilReady before they rely on all of them.
 */
using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class BattleViewModelTests : IDisposable
{
    /// <summary>
    /// Owns the view and its host for one test case; xUnit makes a new class instance per case and
    /// disposes it afterwards.
    /// </summary>
    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static float Radians(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>The heading of a rotation in degrees, from its forward direction (0 along +z, 90 along +x).</summary>
    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Atan2 gives -180 to 180, so a heading of 350 degrees reads as -10 and one of 180 may
        // come out with either sign.
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// One model is made per sync, or 16 in the stress mode.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 16)]
    public void Every_living_entity_has_a_model_after_exactly_as_many_syncs_as_the_budget_needs(bool stress, int budget)
    {
        World world = Worlds.MissionOne();
        world.StressPresentationTest = stress;
        int living = world.Entities.Count(e => e.Alive);
        // Integer division rounded up: 40 living entities need 40 syncs at a budget of 1, and (40
        // + 15) / 16 = 3 at a budget of 16.
        int needed = (living + budget - 1) / budget;
        // With more than 16 entities even the stress case needs a second sync, so the loop below
        // runs for both rows.
        Assert.True(living > 16);

        BattleView view = fixture.Open(world);
        Assert.Equal(Math.Min(budget, living), view.ModelCount);
        // Starts at 2 because opening the view was the first sync. Before sync n the progress is
        // (n - 1) * budget / living, which for 40 entities at a budget of 16 gives 0.4 and then
        // 0.8.
        for (int sync = 2; sync <= needed; sync++)
        {
            Assert.False(view.PresentationReady);
            Assert.Equal((sync - 1) * budget / (float)living, view.PresentationProgress, 4);
            fixture.Frame();
        }
        Assert.True(view.PresentationReady);
        Assert.Equal(1f, view.PresentationProgress);
        Assert.Equal(living, view.ModelCount);
    }

    [Fact]
    public void Entities_get_their_models_in_list_order_one_per_frame()
    {
        World world = Worlds.Empty();
        BattleView view = fixture.Open(world);
        Assert.True(view.PresentationReady);
        Entity a = world.Put("ranger", 0, 30f, 30f);
        Entity b = world.Put("ranger", 0, 34f, 30f);
        // Readiness is worked out during a sync, so entities added since the last one do not undo
        // it until the next frame.
        Assert.True(view.PresentationReady, "nothing was alive at the last prune");
        fixture.Frame();
        Assert.NotNull(view.ModelOf(a.id));
        Assert.Null(view.ModelOf(b.id));
        Assert.False(view.PresentationReady);
        fixture.Frame();
        Assert.NotNull(view.ModelOf(b.id));
        Assert.True(view.PresentationReady);
    }

    /// <summary>
    /// The pose goes linearly from the previous to the current position, and the interpolation is
    /// clamped to 0..1: -3 draws the previous pose and 4 the current one. At 0.5, x is 10 + 0.5 * 2
    /// = 11.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 20f)]
    [InlineData(1f, 12f, 21f)]
    [InlineData(0.5f, 11f, 20.5f)]
    [InlineData(-3f, 10f, 20f)]
    [InlineData(4f, 12f, 21f)]
    public void A_model_is_drawn_between_the_previous_and_current_pose(float interpolation, float x, float z)
    {
        World world = Worlds.Empty();
        Entity unit = world.Put("ranger", 0, 12f, 21f);
        unit.previousPosition = new Point(10f, 20f);
        BattleView view = fixture.Open(world);
        fixture.Frame(interpolation);
        Vector3 p = view.ModelOf(unit.id)!.Transform.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(unit.height, p.Y, 4);
        Assert.Equal(p, view.VisualPosition(unit));
    }

    /// <summary>
    /// The model is sunk by 1.4 units times the share of the build time still left, so half built
    /// gives -0.7 and finished gives 0. The first sync already applies this, so no further frame is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(1f, -1.4f)]
    [InlineData(0.5f, -0.7f)]
    [InlineData(0f, 0f)]
    public void A_structure_rises_out_of_the_ground_as_it_is_built(float remainingShare, float y)
    {
        World world = Worlds.Empty();
        Entity yard = world.Put("relay", 0, 40f, 40f);
        yard.buildRemaining = yard.definition.duration * remainingShare;
        BattleView view = fixture.Open(world);
        Assert.Equal(y, view.ModelOf(yard.id)!.Transform.Position.Y, 4);
    }

    [Fact]
    public void An_enemy_structure_out_of_sight_stays_where_it_was_seen_and_goes_the_frame_after_its_death()
    {
        World world = Worlds.Empty();
        Entity scout = world.Put("ranger", 0, 60f, 60f);
        Entity tower = world.Put("turret", 1, 64f, 60f);
        // Sight must be computed before the view opens, so that the tower counts as seen while the
        // scout stands four units away.
        world.Reveal();
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        SceneObject model = view.ModelOf(tower.id)!;
        Assert.True(model.ActiveSelf);

        // Both positions are set so that no interpolated pose lies between the old place and the
        // new one.
        scout.position = scout.previousPosition = new Point(10f, 10f);
        world.Reveal();
        Assert.False(world.CanSee(0, tower.position));
        // The unseen tower is moved to show that its model keeps the last seen pose: it must stay
        // at (64, 60) and not follow to (70, 66).
        tower.position = tower.previousPosition = new Point(70f, 66f);
        fixture.Frame();
        Assert.True(model.ActiveSelf, "a structure seen before stays drawn");
        Assert.Equal(64f, model.Transform.Position.X, 4);
        Assert.Equal(60f, model.Transform.Position.Z, 4);

        // Death removes the model even though the tower is still out of sight.
        tower.hp = 0;
        fixture.Frame();
        Assert.True(model.IsDestroyed);
        Assert.Null(view.ModelOf(tower.id));
    }

    [Fact]
    public void An_unseen_enemy_unit_is_hidden()
    {
        World world = Worlds.Empty();
        // The enemy is put first, so the first sync makes its model. The model then exists but is
        // inactive, which differs from having none.
        Entity enemy = world.Put("ranger", 1, 100f, 100f);
        world.Put("ranger", 0, 10f, 10f);
        world.Reveal();
        BattleView view = fixture.Open(world);
        fixture.Frame();
        Assert.False(view.ModelOf(enemy.id)!.ActiveSelf);
    }

    [Fact]
    public void A_selected_structure_shows_its_pulsing_frame_only_while_selected()
    {
        World world = Worlds.Empty();
        Entity relay = world.Put("relay", 0, 40f, 40f);
        BattleView view = fixture.Open(world);
        SceneObject frame = view.SelectionFrameOf(relay.id)!;
        Assert.False(frame.ActiveSelf);
        fixture.Frame(selected: new HashSet<int> { relay.id });
        Assert.True(frame.ActiveSelf);
        Assert.Equal(40f, frame.Transform.Position.X);
        // The frame breathes by 2.5 % with the unscaled time and the tick: over half a second it swells or
        // shrinks, by the same amount on every axis, and never beyond 2.5 %.
        var scales = new List<float>();
        // The selection is passed again each frame, since a frame without it hides the selection
        // frame. At a steady tick the phase moves 0.12 * 8 = 0.96 radians a second, so half a
        // second from phase zero takes the scale from 1 to about 1.0115.
        for (int i = 0; i < 30; i++)
        {
            fixture.Frame(selected: new HashSet<int> { relay.id });
            Vector3 scale = frame.Transform.LocalScale;
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            float expected = 1f + 0.025f * MathF.Sin(0.12f * (8f * fixture.Host.Time.UnscaledTime + world.Tick));
            Assert.Equal(expected, scale.X, 4);
            scales.Add(scale.X);
        }
        Assert.All(scales, s => Assert.InRange(s, 0.975f, 1.025f));
        Assert.True(scales.Max() - scales.Min() > 0.004f, $"the frame does not pulse: {scales.Min()} .. {scales.Max()}");
        fixture.Frame();
        Assert.False(frame.ActiveSelf);
    }

    /// <summary>
    /// Headings are blended along the smaller arc. Halfway from 350 to 10 is 0, where a plain
    /// average of the numbers would give 180, and the start of 350 reads as -10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(0f, -10f)]
    public void A_fixed_wing_aircraft_turning_from_350_to_10_degrees_turns_the_short_way(float interpolation, float yaw)
    {
        World world = Worlds.Empty();
        BattleView view = fixture.Open(world);
        Entity fighter = world.Put("fighter", 0, 50f, 50f);
        fighter.previousHeading = Radians(350f);
        fighter.heading = Radians(10f);
        fixture.Frame(interpolation);
        Assert.Equal(yaw, YawOf(view.ModelOf(fighter.id)!.Transform.Rotation), 1);
    }

    /// <summary>
    /// The heading grows by 20 degrees between the two poses, and the roll toward that turn stops
    /// at 16 degrees, negative for a growing heading.
    /// </summary>
    [Fact]
    public void A_turning_aircraft_banks_toward_the_capped_target()
    {
        World world = Worlds.Empty();
        Entity fighter = world.Put("fighter", 0, 50f, 50f);
        fighter.previousHeading = Radians(350f);
        fighter.heading = Radians(10f);
        fighter.height = fighter.previousHeight = 6f;
        BattleView view = fixture.Open(world);
        // The bank is eased over time, so many frames are run with the same pair of headings until
        // the roll has settled.
        for (int i = 0; i < 120; i++) fixture.Frame();
        Transform pose = view.ModelOf(fighter.id)!.Transform;
        // DeltaAngle turns an Euler angle such as 344 into its signed form, -16.
        Assert.Equal(-16f, Maths.DeltaAngle(0f, pose.EulerAngles.Z), 1);
        Assert.Equal(Vector3.One, pose.LocalScale);
    }

    [Fact]
    public void A_parked_aircraft_is_drawn_at_78_percent()
    {
        World world = Worlds.Empty();
        Entity bomber = world.Put("bomber", 0, 50f, 50f);
        bomber.height = bomber.previousHeight = 0f;
        bomber.flight = "parked";
        BattleView view = fixture.Open(world);
        fixture.Frame();
        Assert.Equal(new Vector3(0.78f), view.ModelOf(bomber.id)!.Transform.LocalScale);
    }

    [Theory]
    [InlineData("flying", true)]
    [InlineData("takeoff", true)]
    [InlineData("parked", false)]
    public void Jet_flames_burn_only_in_the_air_and_flicker_with_the_tick(string flight, bool burning)
    {
        World world = Worlds.Empty();
        Entity fighter = world.Put("fighter", 0, 50f, 50f);
        fighter.flight = flight;
        world.Tick = 4;
        BattleView view = fixture.Open(world);
        SceneObject model = view.ModelOf(fighter.id)!;
        // The flame nodes are added if the model has none, and FindModelNodes then makes the view
        // look them up again, so that the next frame drives them.
        foreach (string name in new[] { "Jet Flame L", "Jet Flame R" })
        {
            if (model.FindChild(name) is null) model.CreateChild(name);
        }
        view.FindModelNodes(fighter, model);
        fixture.Frame(0.25f);
        SceneObject flame = model.FindChild("Jet Flame L")!;
        Assert.Equal(burning, flame.ActiveSelf);
        // The length follows tick plus interpolation, 4 + 0.25, with an offset from the entity id
        // that keeps aircraft out of step. It stays within 0.68 to 1 and is written even for a
        // parked aircraft, whose flame is inactive.
        float expected = 0.84f + 0.16f * MathF.Sin(0.9f * 4.25f + 0.73f * fighter.id);
        Assert.Equal(expected, flame.Transform.LocalScale.Z, 4);
    }

    /// <summary>
    /// The angle is 105 * (tick + interpolation): 7.5 ticks give 787.5 degrees, the same as 67.5.
    /// The row with 1.5 shows that the interpolation is not clamped here, unlike that of a
    /// position.
    /// </summary>
    [Theory]
    [InlineData(7, 0.5f)]
    [InlineData(0, 0f)]
    [InlineData(3, 1.5f)]
    public void The_rotor_turns_105_degrees_per_tick_with_the_interpolation(int tick, float interpolation)
    {
        World world = Worlds.Empty();
        Entity helicopter = world.Put("helicopter", 0, 50f, 50f);
        world.Tick = tick;
        BattleView view = fixture.Open(world);
        fixture.Frame(interpolation);
        Quaternion rotor = view.ModelOf(helicopter.id)!.FindChild("Rotor")!.Transform.LocalRotation;
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 105f * (tick + interpolation), 0f), rotor) < 0.05f);
    }

    [Fact]
    public void A_ground_unit_turns_toward_its_travel_and_a_rear_facing_one_backs_along_it()
    {
        World world = Worlds.Empty();
        Entity ranger = world.Put("ranger", 0, 30f, 30f);
        Entity truck = world.Put("missile_truck", 0, 60f, 30f);
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        // Each pass moves both units by 0.2, the ranger along x and the truck along z, and carries
        // the old position over first, as the travel direction comes from the pair. Thirty steps
        // of 0.1 s give the eased turn time to finish.
        for (int i = 0; i < 30; i++)
        {
            ranger.previousPosition = ranger.position;
            ranger.position = new Point(ranger.position.x + 0.2f, ranger.position.z);
            truck.previousPosition = truck.position;
            truck.position = new Point(truck.position.x, truck.position.z + 0.2f);
            fixture.Frame(1f, delta: 0.1f);
        }
        Assert.Equal(90f, YawOf(view.ModelOf(ranger.id)!.Transform.Rotation), 1);
        // The truck travels toward +z, heading 0, yet its model faces 180 because it drives
        // backwards. The absolute value accepts both 180 and -180.
        Assert.Equal(180f, MathF.Abs(YawOf(view.ModelOf(truck.id)!.Transform.Rotation)), 1);
    }

    [Fact]
    public void A_deployed_launcher_aims_at_its_target()
    {
        World world = Worlds.Empty();
        Entity crawler = world.Put("missile_truck", 0, 40f, 40f);
        Entity target = world.Put("ranger", 1, 50f, 40f);
        crawler.target = target.id;
        crawler.deployed = true;
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        for (int i = 0; i < 40; i++) fixture.Frame(delta: 0.1f);
        Transform launcher = view.ModelOf(crawler.id)!.FindChild("Missile Launcher")!.Transform;
        // The bearing is taken from the launcher's own world position, which need not be the
        // centre of the vehicle.
        float expected = MathF.Atan2(50f - launcher.Position.X, 40f - launcher.Position.Z) * 180f / MathF.PI;
        Assert.Equal(expected, YawOf(launcher.Rotation), 1);
        // A negative x angle tilts the launcher upward, so the difference from its x angle to 0 is
        // 20 when it is raised by 20 degrees.
        Assert.Equal(20f, Maths.DeltaAngle(launcher.EulerAngles.X, 0f), 1);

        // Target 0 means no target: the launcher eases back to its rest rotation relative to the
        // vehicle, although the vehicle stays deployed.
        crawler.target = 0;
        for (int i = 0; i < 40; i++) fixture.Frame(delta: 0.1f);
        Assert.True(Rotation.Angle(Quaternion.Identity, launcher.LocalRotation) < 0.5f);
    }

    [Fact]
    public void Skipped_aircraft_get_no_model()
    {
        World world = Worlds.Empty();
        Entity fighter = world.Put("fighter", 0, 50f, 50f);
        // The switch is set before the view opens because the first sync would otherwise make the
        // model.
        world.SkipAircraftModelsTest = true;
        BattleView view = fixture.Open(world);
        fixture.Frame();
        Assert.Null(view.ModelOf(fighter.id));
    }

    [Fact]
    public void The_status_bar_point_sits_above_the_model_and_aim_falls_back_without_one()
    {
        World world = Worlds.Empty();
        Entity ranger = world.Put("ranger", 0, 70f, 60f);
        BattleView view = fixture.Open(world);
        view.Focus = new Vector3(70f, 0f, 60f);
        // The camera is snapped onto the ranger so that both projected points use the same settled
        // pose with the unit in front of it.
        view.SnapCamera();
        Vector3 bar = view.StatusBarScreenPosition(ranger);
        Vector3 foot = view.Camera.WorldToScreenPoint(view.VisualPosition(ranger));
        Assert.True(bar.Y > foot.Y);
        // The z of a screen point is its depth, so a positive value means the bar is in front of
        // the camera.
        Assert.True(bar.Z > 0f);
        Vector3 fallback = new(1f, 2f, 3f);
        // Id 999 has no model to aim at, so the fallback point comes back unchanged.
        Assert.Equal(fallback, view.CombatAim(Vector3.Zero, fallback, ranger.id, 999));
    }
}
