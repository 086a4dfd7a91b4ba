/*
 * Checks what a battle view shows while factories build and release units. Doors follow two
 * inputs: the queued unit's remaining time opens them, and a Produced event holds them open for a
 * while after a unit leaves. The same event starts an exit glide for ground units, whereas
 * aircraft are staged inside the factory before release. Tests set entity fields or add events to
 * a World, call PresentEvents for the events, then advance a frame and read the visuals by entity
 * id.
 */
using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>Factory doors opening with production, held after each unit, staged aircraft, smoke and exit glides.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ProductionDoorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's scene,
    /// and Dispose tears it down afterwards.
    /// </summary>
    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>An empty map seen left of x = 100, from a catalog whose fighter takes one second to build.</summary>
    static World HalfSeenWorld()
    {
        // Loaded afresh for each world, because the next line changes the fighter's build time and
        // that must not reach other tests.
        var catalog = Catalog.Load(Path.Combine(Worlds.Root, "resources", "catalog.json"));
        catalog.Get(DefinitionIds.Fighter).duration = 1f;
        var world = new World(catalog, false, false);
        for (int z = 0; z < Navigation.Size; z++)
        {
            // Cells are stored row by row with x running fastest. Only team 0's map is filled in,
            // as that is the player's side in these tests.
            for (int x = 0; x < Navigation.Size; x++) world.Visible[0][x + Navigation.Size * z] = x < 100;
        }
        return world;
    }

    BattleView Open(World world)
    {
        BattleView view = fixture.Open(world);
        fixture.FramesUntilReady();
        return view;
    }

    /// <summary>Advances engine time by the seconds, then synchronises the view.</summary>
    void After(float seconds)
    {
        // Time must move before the sync, because door holds and glides are measured against
        // engine time.
        fixture.Host.Step(seconds);
        fixture.View.Sync(new HashSet<int>(), seconds, 1f);
    }

    /// <summary>
    /// Doors look up the source id and glides the target id. Both points are the spawn point, so a
    /// glide's start has to be worked out from the factory.
    /// </summary>
    static SimEvent Produced(Entity factory, Entity unit, Point spawn) =>
        new() { type = EventTypes.Produced, source = factory.id, target = unit.id, team = factory.team, from = spawn, to = spawn };

    /// <summary>
    /// The door opens over the last 2.4 s, or over the whole build if that is shorter, as with the
    /// 1 s fighter. The progress is eased by t * t * (3 - 2t): a helicopter with 0.6 s left has t =
    /// 1 - 0.6 / 2.4 = 0.75, which gives 0.84375 and not 0.75.
    /// </summary>
    [Theory]
    [InlineData(DefinitionIds.Fighter, 0.5f, 0.5f)]
    [InlineData(DefinitionIds.Fighter, 1f, 0f)]
    [InlineData(DefinitionIds.Fighter, 0f, 1f)]
    [InlineData(DefinitionIds.Helicopter, 1.2f, 0.5f)]
    [InlineData(DefinitionIds.Helicopter, 0.6f, 0.84375f)]
    [InlineData(DefinitionIds.Helicopter, 3f, 0f)]
    public void The_door_opens_over_the_last_seconds_of_the_queued_unit(string queued, float remaining, float opening)
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, 0, 40f, 40f);
        BattleView view = Open(world);
        factory.queued = queued;
        factory.queueRemaining = remaining;

        fixture.Frame();

        Assert.Equal(opening, view.ProductionDoorOf(factory.id)!.aircraftRoof!.Opening, 4);
    }

    [Fact]
    public void A_door_under_construction_stays_closed()
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, 0, 40f, 40f);
        BattleView view = Open(world);
        factory.queued = DefinitionIds.Fighter;
        // Zero time left would open the door fully and the event below would hold it open;
        // unfinished construction overrides both.
        factory.queueRemaining = 0f;
        factory.buildRemaining = 3f;
        view.PresentEvents();
        world.Events.Add(Produced(factory, factory, factory.position));
        view.PresentEvents();

        fixture.Frame();

        Assert.Equal(0f, view.ProductionDoorOf(factory.id)!.aircraftRoof!.Opening);
    }

    [Fact]
    public void Two_units_a_second_apart_hold_the_door_open_until_after_the_second_then_it_closes()
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, 0, 40f, 40f);
        BattleView view = Open(world);
        AircraftFactoryRoof roof = view.ProductionDoorOf(factory.id)!.aircraftRoof!;
        Entity first = world.Put(DefinitionIds.Helicopter, 0, 40f, 44f);

        world.Events.Add(Produced(factory, first, first.position));
        view.PresentEvents();
        After(1f);
        Assert.Equal(1f, roof.Opening);
        Entity second = world.Put(DefinitionIds.Helicopter, 0, 40f, 44f);
        // Leaves only the second unit's event to be presented.
        world.Events.Clear();
        world.Events.Add(Produced(factory, second, second.position));
        view.PresentEvents();

        // Now 3.1 s after the first unit and 2.1 s after the second. The hold lasts at most 3.05
        // s, as the door is shut that long after the second unit, so the first hold alone would be
        // over by now. The door is still open only because the second unit renewed it.
        After(2.1f);
        Assert.Equal(1f, roof.Opening);
        After(0.5f);
        // The closing is gradual: half open 2.6 s after the second unit and fully shut by 3.05 s.
        Assert.Equal(0.5f, roof.Opening, 3);
        After(0.45f);
        Assert.Equal(0f, roof.Opening);
        Assert.Null(view.DoorHeldUntil(factory.id));
        Assert.Null(view.ExitGlideOf(second.id));
    }

    [Fact]
    public void A_destroyed_factory_loses_its_door_hold_and_staged_aircraft_the_next_frame()
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, 0, 40f, 40f);
        BattleView view = Open(world);
        factory.queued = DefinitionIds.Fighter;
        factory.queueRemaining = 0.5f;
        // The factory stands in as its own produced unit, since only the door hold matters here.
        world.Events.Add(Produced(factory, factory, factory.position));
        view.PresentEvents();
        fixture.Frame();
        SceneObject staged = view.StagedAircraftOf(factory.id)!;
        Assert.Equal(BattleView.StagedAircraftName, staged.Name);
        Assert.Equal(new Vector3(40f, 0.55f, 40f), staged.Transform.Position);
        Assert.True(staged.ActiveSelf);

        // Zero hit points is all that marks the factory as destroyed; the next frame has to drop
        // the door, the hold and the staged model together, or they would outlive the building.
        factory.hp = 0;
        fixture.Frame();

        Assert.Null(view.ProductionDoorOf(factory.id));
        Assert.Null(view.DoorHeldUntil(factory.id));
        Assert.Null(view.StagedAircraftOf(factory.id));
        Assert.True(staged.IsDestroyed);
    }

    /// <summary>
    /// The player's own factory smokes even at x = 120, outside the seen half, but an enemy one
    /// only where the player has sight.
    /// </summary>
    [Theory]
    [InlineData(0, 120f, 4f, true)]
    [InlineData(1, 40f, 4f, true)]
    [InlineData(1, 120f, 4f, false)]
    public void Factory_smoke_shows_only_where_the_player_sees_the_factory(int team, float x, float remaining, bool smoking)
    {
        World world = HalfSeenWorld();
        Entity foundry = world.Put(DefinitionIds.Foundry, team, x, 40f);
        BattleView view = Open(world);
        var authored = fixture.Host.Scene.CreateObject("Authored tank factory");
        // The controller sits on a child, so the door has to search below the model's root to find
        // it.
        authored.CreateChild("Rig").AddComponent<TankFactoryController>();
        foundry.queued = DefinitionIds.Ranger;
        foundry.queueRemaining = remaining;

        BattleView.FactoryDoorVisual door = view.EnsureProductionDoor(foundry, authored)!;
        view.SyncProductionDoor(foundry);

        Assert.NotNull(door.controller);
        Assert.Same(door, view.ProductionDoorOf(foundry.id));
        Assert.Equal(smoking, door.smoke!.Emitting);
        // A queue paused for lack of funds is not producing, so the smoke stops although a unit is
        // still queued.
        foundry.queuePausedForFunds = true;
        view.SyncProductionDoor(foundry);
        Assert.False(door.smoke.Emitting);
    }

    [Fact]
    public void An_aircraft_factory_holds_its_door_but_makes_no_glide()
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, 0, 40f, 40f);
        BattleView view = Open(world);
        Entity helicopter = world.Put(DefinitionIds.Helicopter, 0, 40f, 44f);
        world.Events.Add(Produced(factory, helicopter, helicopter.position));

        view.PresentEvents();

        Assert.Equal(fixture.Host.Time.EngineTime + BattleView.FactoryDoorHoldSeconds, view.DoorHeldUntil(factory.id));
        Assert.Null(view.ExitGlideOf(helicopter.id));
    }

    /// <summary>
    /// The glide starts 0.75 behind the factory's centre, seen from the spawn point: for a spawn at
    /// x = 53 that is 50 - 0.75 = 49.25. A spawn 0.1 away or exactly on the centre gives no usable
    /// direction, so the unit heads towards negative z and starts at z = 50.75.
    /// </summary>
    [Theory]
    [InlineData(53f, 50f, 49.25f, 50f)]
    [InlineData(50.1f, 50f, 50f, 50.75f)]
    [InlineData(50f, 50f, 50f, 50.75f)]
    public void A_new_unit_glides_out_of_its_factory_along_its_way_to_the_spawn_point(float spawnX, float spawnZ, float fromX, float fromZ)
    {
        World world = HalfSeenWorld();
        Entity foundry = world.Put(DefinitionIds.Foundry, 0, 50f, 50f);
        BattleView view = Open(world);
        // Suppressing combat effects must not suppress the glide or the door hold.
        view.SuppressCombatEffects = true;
        Entity ranger = world.Put(DefinitionIds.Ranger, 0, spawnX, spawnZ);
        // Gives the ranger a model before its event arrives, which the glide then moves.
        fixture.Frame();
        world.Events.Add(Produced(foundry, ranger, new Point(spawnX, spawnZ)));

        view.PresentEvents();

        BattleView.ProductionExitVisual glide = view.ExitGlideOf(ranger.id)!;
        Assert.Equal(new Vector3(fromX, 0f, fromZ), glide.from);
        Assert.Equal(new Vector3(spawnX, 0f, spawnZ), glide.to);
        Assert.Equal(1.65f, glide.duration);
        Assert.NotNull(view.DoorHeldUntil(foundry.id));

        // Half of the 1.65 s duration, where the model must be midway between start and spawn
        // point; the second half ends the glide exactly on the spawn point.
        After(0.825f);
        Vector3 halfway = view.ModelOf(ranger.id)!.Transform.Position;
        Assert.Equal((fromX + spawnX) / 2f, halfway.X, 3);
        Assert.Equal((fromZ + spawnZ) / 2f, halfway.Z, 3);
        After(0.825f);
        Assert.Null(view.ExitGlideOf(ranger.id));
        Assert.Equal(new Vector3(spawnX, 0f, spawnZ), view.ModelOf(ranger.id)!.Transform.Position);
    }

    [Theory]
    [InlineData(DefinitionIds.Foundry, 7, 1.82f, -2.2f)]
    [InlineData(DefinitionIds.MissileFactory, 6, 1.72f, -2.2f)]
    [InlineData(DefinitionIds.AircraftFactory, 6, 2.72f, -0.12f)]
    public void A_factory_model_without_a_mechanism_gets_roll_up_slats(string kind, int slats, float width, float depth)
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(kind, 0, 40f, 40f);
        BattleView view = Open(world);
        // An object without children has no mechanism to drive, which forces the slats to be
        // built.
        var bare = fixture.Host.Scene.CreateObject("Bare factory");

        BattleView.FactoryDoorVisual door = view.EnsureProductionDoor(factory, bare)!;
        BattleView.ApplyProductionDoor(door, 0.5f);

        Assert.Equal(slats, door.panels!.Length);
        Assert.Equal(BattleView.RollUpDoorName, bare.Children[0].Name);
        Assert.Equal(new Vector3(width, 0.16f, 0.1f), door.panels[1].LocalScale);
        Assert.Equal("Production roll-up slat 1", door.panels[1].SceneObject.Name);
        // At half opening a slat lies midway between its two rest heights. For slat 1 these are
        // 0.36 + 0.185 = 0.545 when lowered and 2.18 + 0.055 = 2.235 when rolled up, so y is 1.39.
        Assert.Equal(new Vector3(0f, (0.36f + 0.185f + 2.18f + 0.055f) / 2f, depth), door.panels[1].LocalPosition);
    }

    [Theory]
    [InlineData(0, 120f, true)]
    [InlineData(1, 40f, true)]
    [InlineData(1, 120f, false)]
    public void A_staged_aircraft_shows_only_while_the_player_knows_its_factory(int team, float x, bool shown)
    {
        World world = HalfSeenWorld();
        Entity factory = world.Put(DefinitionIds.AircraftFactory, team, x, 40f);
        BattleView view = Open(world);
        factory.queued = DefinitionIds.Helicopter;
        factory.queueRemaining = 1f;

        fixture.Frame();

        SceneObject staged = view.StagedAircraftOf(factory.id)!;
        Assert.Equal(shown, staged.ActiveSelf);
        Assert.Equal(new Vector3(0.78f), staged.Transform.LocalScale);
        // Three seconds is outside the helicopter's 2.4 s opening window, so the staged model is
        // removed, not merely hidden as it is for an unseen enemy.
        factory.queueRemaining = 3f;
        fixture.Frame();
        Assert.Null(view.StagedAircraftOf(factory.id));
    }
}
