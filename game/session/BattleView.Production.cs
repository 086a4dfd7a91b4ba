using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>The production doors, staged aircraft and factory exits the view names, drawn by its <see cref="ProductionVisuals"/>.</summary>
public sealed partial class BattleView : IProductionScene
{
    /// <summary>The door mechanism of one production factory's model: at most one of its drivers is set.</summary>
    public sealed class FactoryDoorVisual
    {
        public Transform[]? panels;
        public TankFactoryProceduralModel? procedural;
        public MissileFactoryPresentation? authored;
        public TankFactoryController? controller;
        public AircraftFactoryRoof? aircraftRoof;
        public TankFactorySmoke? smoke;
        public bool roofHatch;
        public Vector3[]? closedPositions;
        public Vector3[]? openPositions;

        /// <summary>The model whose mechanism this drives.</summary>
        internal SceneObject? model;
    }

    /// <summary>A newly produced unit's glide out of its factory, in engine time.</summary>
    public sealed class ProductionExitVisual
    {
        public Vector3 from;
        public Vector3 to;
        public float started;
        public float duration = 1.65f;
    }

    public const string RollUpDoorName = "Procedural production roll-up door";
    public const string StagedAircraftName = "Staged aircraft in factory";

    /// <summary>The door driver of a factory id, if its model has one.</summary>
    public FactoryDoorVisual? ProductionDoorOf(int id) => production.DoorOf(id);

    /// <summary>The engine time until which a factory's door is held open, if it is.</summary>
    public float? DoorHeldUntil(int id) => production.HeldUntil(id);

    /// <summary>The glide a produced unit is making out of its factory, if any.</summary>
    public ProductionExitVisual? ExitGlideOf(int id) => production.ExitGlideOf(id);

    /// <summary>The aircraft shown inside an aircraft factory, if any.</summary>
    public SceneObject? StagedAircraftOf(int factoryId) => production.StagedAircraftOf(factoryId);

    public static bool IsProductionFactory(Entity? e) => ProductionVisuals.IsFactory(e);

    /// <summary>The factory's door driver for this model, made on first use.</summary>
    public FactoryDoorVisual? EnsureProductionDoor(Entity e, SceneObject? model) => production.EnsureDoor(e, model);

    /// <summary>Drives the door to an opening 0 (closed) .. 1 (open), eased at both ends.</summary>
    public static void ApplyProductionDoor(FactoryDoorVisual? door, float opening) => ProductionVisuals.ApplyDoor(door, opening);

    /// <summary>The per-frame door update of one factory: smoke, staged aircraft, opening and hold.</summary>
    public void SyncProductionDoor(Entity e) => production.SyncDoor(e);

    /// <summary>Shows the queued aircraft inside an opening aircraft factory, or removes it.</summary>
    public void SyncAircraftFactoryStagedPlane(Entity factory, float opening) => production.SyncStagedAircraft(factory, opening);

    Art IProductionScene.Factory => Factory;
    World IProductionScene.World => World;
}

/// <summary>
/// What the production visuals draw with and on: the view's model factory, the object the staged aircraft
/// hang under, the world whose factories they follow (bound when the view is initialised), and the engine
/// clock the doors' holds and the exit glides run on.
/// </summary>
internal interface IProductionScene
{
    Art Factory { get; }
    SceneObject SceneObject { get; }
    World World { get; }
    Time Time { get; }
}
