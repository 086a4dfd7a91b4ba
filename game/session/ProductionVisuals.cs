using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Simulation;
using static Corvel.Game.Session.BattleView;

namespace Corvel.Game.Session;

/// <summary>
/// The view's production visuals: a factory's door opens over the last seconds of each queued unit, is held
/// open after the unit is produced and then closes; an opening aircraft factory shows the aircraft being
/// finished, the authored tank factory smokes while it produces, and a new ground unit glides out of its tank
/// or missile factory instead of appearing at its spawn point. It owns the door drivers, the holds, the exit
/// glides and the staged aircraft; the view lends it the world, the model factory and its object.
/// </summary>
internal sealed class ProductionVisuals(IProductionScene view)
{
    readonly Dictionary<int, FactoryDoorVisual> productionFactoryDoors = new();
    readonly Dictionary<int, float> productionFactoryDoorOpenUntil = new();
    readonly Dictionary<int, ProductionExitVisual> productionExitVisuals = new();
    readonly Dictionary<int, SceneObject> aircraftFactoryStagedPlanes = new();

    /// <summary>The door driver of a factory id, if its model has one.</summary>
    public FactoryDoorVisual? DoorOf(int id) => productionFactoryDoors.GetValueOrDefault(id);

    /// <summary>The engine time until which a factory's door is held open, if it is.</summary>
    public float? HeldUntil(int id) => productionFactoryDoorOpenUntil.TryGetValue(id, out float until) ? until : null;

    /// <summary>The glide a produced unit is making out of its factory, if any.</summary>
    public ProductionExitVisual? ExitGlideOf(int id) => productionExitVisuals.GetValueOrDefault(id);

    /// <summary>The aircraft shown inside an aircraft factory, if any.</summary>
    public SceneObject? StagedAircraftOf(int factoryId) =>
        aircraftFactoryStagedPlanes.TryGetValue(factoryId, out SceneObject? plane) && plane.Exists() ? plane : null;

    public static bool IsFactory(Entity? e) =>
        e is not null && e.definition.Building
        && Models.Art.KindTable.IsFactory(e.definition.id);

    /// <summary>
    /// The factory's door driver for this model, made on first use: the mechanism the model offers, else roll-up
    /// slats built here. It replaces the driver of an earlier model of the same factory.
    /// </summary>
    public FactoryDoorVisual? EnsureDoor(Entity e, SceneObject? model)
    {
        if (!IsFactory(e) || !model.Exists()) return null;
        if (productionFactoryDoors.TryGetValue(e.id, out FactoryDoorVisual? known) && known.model == model) return known;
        FactoryDoorVisual door = FindDoor(e, model);
        door.model = model;
        productionFactoryDoors[e.id] = door;
        return door;
    }

    FactoryDoorVisual FindDoor(Entity e, SceneObject model)
    {
        string kind = e.definition.id;
        if (kind == DefinitionIds.Foundry)
        {
            if (model.GetComponentInChildren<TankFactoryController>(includeInactive: true) is { } controller)
            {
                return new FactoryDoorVisual { controller = controller, smoke = controller.SceneObject.AddComponent<TankFactorySmoke>() };
            }
            if (model.GetComponentInChildren<TankFactoryProceduralModel>(includeInactive: true) is { } procedural)
            {
                return new FactoryDoorVisual { procedural = procedural };
            }
        }
        else if (kind == DefinitionIds.MissileFactory)
        {
            if (model.GetComponentInChildren<MissileFactoryPresentation>(includeInactive: true) is { } authored)
            {
                return new FactoryDoorVisual { authored = authored };
            }
        }
        else
        {
            if (model.GetComponent<AircraftFactoryRoof>() is { } roof) return new FactoryDoorVisual { aircraftRoof = roof };
            if (model.FindChild("Factory Roof Door L") is { } left && model.FindChild("Factory Roof Door R") is { } right)
            {
                return new FactoryDoorVisual { panels = [left.Transform, right.Transform], roofHatch = true };
            }
        }
        return BuildRollUpDoor(kind, model);
    }

    FactoryDoorVisual BuildRollUpDoor(string kind, SceneObject model)
    {
        SceneObject door = model.CreateChild(RollUpDoorName);
        door.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        Models.Art.RollUpDoor shape = Models.Art.KindTable.For(kind).Door;
        int n = shape.Slats;
        float w = shape.Width;
        float z0 = shape.Z;
        var visual = new FactoryDoorVisual { panels = new Transform[n], closedPositions = new Vector3[n], openPositions = new Vector3[n] };
        for (int i = 0; i < n; i++)
        {
            Vector3 closed = new(0f, 0.36f + 0.185f * i, z0);
            SceneObject slat = view.Factory.Part(door, PrimitiveType.Cube, closed, new Vector3(w, 0.16f, 0.1f), i % 2 == 1 ? Art.Steel : Art.Dark);
            slat.Name = "Production roll-up slat " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            visual.panels[i] = slat.Transform;
            visual.closedPositions[i] = closed;
            visual.openPositions[i] = new Vector3(0f, 2.18f + 0.055f * i, z0);
        }
        return visual;
    }

    /// <summary>Drives the door to an opening 0 (closed) .. 1 (open), eased at both ends.</summary>
    public static void ApplyDoor(FactoryDoorVisual? door, float opening)
    {
        if (door is null) return;
        float s = Maths.SmoothStep(0f, 1f, opening);
        if (door.controller.Exists()) door.controller.SetProductionOpening(s);
        else if (door.procedural.Exists()) door.procedural.SetProductionAnimation(s, s);
        else if (door.authored.Exists()) door.authored.SetProductionAnimation(s, s);
        else if (door.aircraftRoof.Exists()) door.aircraftRoof.SetOpening(s);
        else if (door.panels is { } panels && door.roofHatch && panels.Length == 2)
        {
            if (panels[0].SceneObject.Exists()) panels[0].SetLocalPose(new Vector3(-0.56f - 1.16f * s, 2.4f + 0.52f * s, -0.12f), Rotation.Euler(0f, 0f, -28f * s));
            if (panels[1].SceneObject.Exists()) panels[1].SetLocalPose(new Vector3(0.56f + 1.16f * s, 2.4f + 0.52f * s, -0.12f), Rotation.Euler(0f, 0f, 28f * s));
        }
        else if (door.panels is { } slats && door.closedPositions is { } closed && door.openPositions is { } open)
        {
            for (int i = 0; i < slats.Length; i++)
            {
                if (slats[i].SceneObject.Exists()) slats[i].LocalPosition = closed[i] + s * (open[i] - closed[i]);
            }
        }
    }

    /// <summary>The per-frame door update of one factory: smoke, staged aircraft, opening and hold.</summary>
    public void SyncDoor(Entity e)
    {
        if (!productionFactoryDoors.TryGetValue(e.id, out FactoryDoorVisual? door)) return;
        bool built = e.buildRemaining <= 0f;
        if (door.smoke.Exists())
        {
            bool producing = e.Alive && built && e.queued.Length > 0 && !e.queuePausedForFunds;
            door.smoke.SetProducing(producing, e.team == 0 || view.World.CanSee(0, e.position));
        }

        float q = 0f;
        if (built && e.queued.Length > 0 && view.World.Catalog.Find(e.queued) is { } queued)
        {
            float d = Maths.Clamp(queued.duration, 0.1f, FactoryDoorPreOpenSeconds);
            if (e.queueRemaining <= d) q = 1f - Maths.Clamp01(e.queueRemaining / d);
        }
        SyncStagedAircraft(e, q);

        float opening = q;
        if (productionFactoryDoorOpenUntil.TryGetValue(e.id, out float until))
        {
            float r = until - view.Time.EngineTime;
            if (r >= 0f) opening = 1f;
            else if (r > -FactoryDoorCloseSeconds) opening = MathF.Max(q, 1f + r / FactoryDoorCloseSeconds);
            else productionFactoryDoorOpenUntil.Remove(e.id);
        }
        ApplyDoor(door, e.buildRemaining > 0f ? 0f : opening);
    }

    /// <summary>Shows the queued aircraft inside an opening aircraft factory, or removes it.</summary>
    public void SyncStagedAircraft(Entity factory, float opening)
    {
        if (factory.definition.id != DefinitionIds.AircraftFactory) return;
        Definition? queued = factory.queued.Length > 0 ? view.World.Catalog.Find(factory.queued) : null;
        if (queued is not null && factory.buildRemaining <= 0f && opening > 0f && queued.airborne)
        {
            if (!aircraftFactoryStagedPlanes.TryGetValue(factory.id, out SceneObject? plane) || !plane.Exists())
            {
                var parked = new Entity { id = -factory.id, team = factory.team, definition = queued, hp = queued.hp, flight = FlightStates.Parked };
                plane = view.Factory.Model(parked, view.SceneObject);
                plane.Name = StagedAircraftName;
                plane.Transform.LocalScale = new Vector3(0.78f);
                aircraftFactoryStagedPlanes[factory.id] = plane;
            }
            plane.SetActive(view.World.IsKnown(0, factory));
            plane.Transform.SetPositionAndRotation(new Vector3(factory.position.x, 0.55f, factory.position.z), Quaternion.Identity);
            return;
        }
        DestroyEntry(aircraftFactoryStagedPlanes, factory.id);
    }

    /// <summary>A "produced" event: the factory door is held open and the new unit glides out.</summary>
    public void Produced(SimEvent ev)
    {
        if (productionFactoryDoors.TryGetValue(ev.source, out FactoryDoorVisual? door))
        {
            productionFactoryDoorOpenUntil[ev.source] = view.Time.EngineTime + FactoryDoorHoldSeconds;
        }
        if (view.World.Get(ev.target) is not { } unit || view.World.Get(ev.source) is not { } factory) return;
        if (factory.definition.id is not (DefinitionIds.MissileFactory or DefinitionIds.Foundry) || unit.definition.Building) return;

        Vector3 start = new(factory.position.x, unit.height, factory.position.z);
        if (door?.authored.Exists() == true)
        {
            Vector3 exit = door.authored.GetProductionExitPosition();
            start = new Vector3(exit.X, unit.height, exit.Z);
        }
        else if (door?.controller.Exists() == true && door.controller.tankSpawnPoint is { } spawnPoint && spawnPoint.SceneObject.Exists())
        {
            Vector3 spawn = spawnPoint.Position;
            start = new Vector3(spawn.X, unit.height, spawn.Z);
        }
        Vector3 direction = new(ev.from.x - start.X, 0f, ev.from.z - start.Z);
        if (direction.LengthSquared() < 0.04f) direction = new Vector3(0f, 0f, -1f);
        float length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        productionExitVisuals[unit.id] = new ProductionExitVisual
        {
            from = start - 0.75f * direction,
            to = new Vector3(ev.from.x, unit.height, ev.from.z),
            started = view.Time.EngineTime,
        };
    }

    /// <summary>Moves a produced unit's model along its glide out of the factory while the glide lasts.</summary>
    public void ApplyExitGlide(Entity e, SceneObject model)
    {
        if (!productionExitVisuals.TryGetValue(e.id, out ProductionExitVisual? glide)) return;
        float u = Maths.Clamp01((view.Time.EngineTime - glide.started) / MathF.Max(glide.duration, 0.1f));
        float s = Maths.SmoothStep(0f, 1f, u);
        Transform pose = model.Transform;
        pose.Position = glide.from + s * (glide.to - glide.from);
        Vector3 run = glide.to - glide.from;
        if (run.X * run.X + run.Z * run.Z > 0.001f) pose.Rotation = GroundTravelRotation(e, new Vector3(run.X, 0f, run.Z));
        if (u >= 1f) productionExitVisuals.Remove(e.id);
    }

    /// <summary>Forgets a gone entity's door, hold, glide and staged aircraft.</summary>
    public void Forget(int id)
    {
        productionFactoryDoors.Remove(id);
        productionFactoryDoorOpenUntil.Remove(id);
        productionExitVisuals.Remove(id);
        DestroyEntry(aircraftFactoryStagedPlanes, id);
    }

    /// <summary>Forgets every door, hold, glide and staged aircraft (their objects go with the view's children).</summary>
    public void Clear()
    {
        productionFactoryDoors.Clear();
        productionFactoryDoorOpenUntil.Clear();
        productionExitVisuals.Clear();
        aircraftFactoryStagedPlanes.Clear();
    }
}
