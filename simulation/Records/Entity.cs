/*
 * Keeps the mutable state of one battlefield object in plain public fields that nothing checks on
 * write, so whoever changes one must keep its companions in step. The numbers of its kind are read
 * through the definition, while life and readiness are computed from the fields at each read and
 * so cannot go stale.
 */
namespace Corvel.Simulation;

/// <summary>
/// One unit or structure. Created only by <see cref="World.Spawn"/>; other code holds ids, never references,
/// across ticks. Dead entities (hp 0) stay in <see cref="World.Entities"/> until the next pruning.
/// </summary>
public sealed class Entity
{
    public int id;
    public int team;
    public int hp;
    public int target;
    public int lastAttacker;
    /// <summary>
    /// At tick 0 the distance to this start value is already 100000 ticks, so a new entity does not
    /// look freshly hit; int.MinValue would overflow that subtraction.
    /// </summary>
    public int lastDamagedTick = -100000;
    public int aggroTick = -100000;
    /// <summary>
    /// Must be set before the entity reaches Navigation.Structure, which reads its radius.
    /// </summary>
    public Definition definition = null!;

    /// <summary>
    /// A structure's footprint is computed from this point, so removing it must use the same
    /// position and radius as adding it, or cells stay closed.
    /// </summary>
    public Point position;
    public Point previousPosition;
    public Point destination;
    public Point orderDestination;

    public string order = OrderStates.Idle;
    public string queued = "";
    public string resumeOrder = "";
    public int queueCount;
    public bool queueAuto;
    public bool queuePausedForFunds;
    public bool hasRally;
    public Point rallyPoint;

    public float cooldown;
    public float buildRemaining;
    public float queueRemaining;
    public float repathClock;

    public List<Point> path = new();
    public int pathIndex;
    public int waitTicks;
    public int maxWaitTicks;
    public bool moving;
    public bool forcedMove;

    public int movementPlanId;
    public Point movementSlot;
    public bool hasMovementSlot;
    public int movementNoProgressTicks;
    public int movementRepathAttempts;
    public bool movementSettled;
    public Point lastMoveDestination;
    public bool hasLastMoveDestination;

    public bool deployed;
    public bool holdPosition;
    public bool manualHoldPosition;
    public bool holdFire;
    public int stabilizerMode;
    public float deploymentClock;
    public float retractionClock;
    public float retractionStart;
    public float aimClock;
    public int aimedTarget;
    public Point aimedPosition;
    public bool hasAimedPosition;

    public int salvoRemaining;
    public int salvoTarget;
    public int salvoIndex;
    public float salvoClock;

    public bool repairing;
    public float repairClock;
    public float movementSpeed;

    public float fuel;
    public float height;
    public float previousHeight;
    public float heading;
    public float previousHeading;
    public float serviceClock;
    public float flightClearance;
    public int ammo;
    public int homeAirfield;
    public int landingAirfield;
    public int pad = -1;
    public int landingPad = -1;
    public string flight = FlightStates.Flying;
    public Point patrolCenter;

    public bool Alive => hp > 0;
    /// <summary>
    /// Stricter than Alive: hp 50 with buildRemaining 2.5 is alive but not ready, and exactly 0
    /// remaining counts as finished.
    /// </summary>
    public bool Ready => hp > 0 && buildRemaining <= 0f;
}
