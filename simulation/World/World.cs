namespace Corvel.Simulation;

/// <summary>
/// The state and rules of one match. A plain object: built from the catalog, a populate flag and the
/// first-mission flag, stepped by <see cref="Update"/> and commanded through <see cref="Apply"/>.
/// The rules are split over partial files by concern (set-up, queries, economy, orders, combat,
/// projectiles, movement, flight, fog of war, enemy AI).
/// </summary>
public sealed partial class World
{
    // ---- Constants -------------------------------------------------------------------------
    public const float Step = 0.1f;
    public const int MaxPopulation = 70;
    internal const int MaxResourceHubs = 7;
    internal const float BuildingClearance = 1.25f;
    internal const float FactoryExitClearance = 3.5f;
    internal const int DeadEntityCleanupIntervalTicks = 50;
    public const int TrafficStuckThresholdTicks = 50;
    internal const int MissionOneAiIncomeMultiplier = 5;
    internal const int StandardBattleEarlyAiIncomeMultiplier = 3;
    internal const int StandardBattleMidAiIncomeMultiplier = 4;
    internal const int StandardBattleLateAiIncomeMultiplier = 5;
    internal const int StandardBattleEarlyIncomeSeconds = 300;
    internal const int StandardBattleMidIncomeSeconds = 900;
    internal const float RepeatedMoveTolerance = 3f;
    internal const int RepeatedMoveWindowTicks = 15;
    internal const int UnitGridCellSize = 8;
    internal const int UnitGridMotionPad = 1;
    internal const int UnitGridDimension = 18;
    public const string ResearchWeapons = ResearchIds.Weapons;
    public const string ResearchHeavyArmor = ResearchIds.HeavyArmor;
    public const string ResearchAviation = ResearchIds.Aviation;
    internal const float MaxTrafficBodyRadius = 2.5f;
    internal const float MovementSlotSpacing = 3.1f;
    internal const float MovementSlotClearance = 0.18f;
    internal const int MovementSettleNoProgressTicks = 15;
    internal const int MovementSettleRepathAttempts = 5;
    internal const int RepairDelayTicks = 100;
    internal const int ReactiveAggroMemoryTicks = 80;
    internal const float LauncherAimResetRadians = 0.10471976f;
    internal const float ArtilleryBlastRadius = 3.2f;
    internal const int HelicopterMissilesPerSalvo = 2;
    internal const float HelicopterSalvoInterval = 0.2f;
    internal const float HelicopterFiringArcRadians = 0.87266463f;
    internal const float FighterFiringArcRadians = 1.0471976f;
    internal const float HelicopterAttackStandoffFactor = 0.85f;
    internal const float FixedWingReturnFuelFraction = 0.3f;
    internal const float AirTrafficMargin = 3f;
    internal const float AirTrafficRecoveryDepth = 6f;
    public const float AirfieldDeckHeight = 0.85f;
    public const int EnemyStartingCredits = 1600;

    public const string InitialMessage = "Establish a Tank Factory or Missile Factory. Secure the basin.";

    // ---- Public state ----------------------------------------------------------------------
    public Catalog Catalog;
    public Navigation Nav = new();
    public List<Entity> Entities = new();
    public Faction[] Teams = { new(), new() };
    public List<SimEvent> Events = new();
    public List<Projectile> Projectiles = new();
    public List<Point> Trees = new();
    public List<Ore> Ores = new();
    /// <summary>Cells each faction sees now: [0] the player, [1] the enemy.</summary>
    public bool[][] Visible = { new bool[Navigation.CellCount], new bool[Navigation.CellCount] };
    /// <summary>Cells the player has seen at least once in the match.</summary>
    public bool[] Explored = new bool[Navigation.CellCount];
    public int Tick;
    public int Winner = -1;
    public bool MissionOne;
    public bool AI = true;
    public string AIPlan = "Develop economy";
    /// <summary>The enemy AI and its memory; it runs from the tick and hears of lost structures at pruning.</summary>
    internal readonly EnemyAI enemyAI;
    public string LastMessage = InitialMessage;
    public int Accepted;
    public int Rejected;

    // Statistics.
    public int DamageDealt;
    public int ShotsFired;
    public int MissilesLaunched;
    public int BombsDropped;
    public int AircraftLandings;
    public int RefuelCycles;
    public int Waves;
    public int AIDefenses;
    public int AIRetreats;
    public int CollisionViolations;
    public int FirstCollisionTick = -1;
    public int FirstCollisionA;
    public int FirstCollisionB;
    public long MovementCandidateChecks;
    public long MovementBroadPhaseCandidates;
    public long MovementFullScanCandidates;
    public long DirectPathShortcuts;
    public long MovementRepaths;
    public long TrafficDensitySamples;
    public long MovementSlotAssignments;
    public long MovementSlotConflicts;
    public long MovementSlotPlans;

    // Ground-movement variant.
    public GroundMovementMode CurrentGroundMovementMode = GroundMovementMode.Spatial;
    public bool UseSpatialMovementQueries = true;
    public bool UseDirectGroundShortcut;
    public bool UseTrafficAwareCost;
    public bool RevealMap;

    // Test switches: off by default, set only by the harness, the benchmarks and the movement playtest.
    public bool ForceTargetScanTest;
    public bool UseParallelTargetScanTest;
    public int TargetScanWorkerCount;
    public bool UseParallelMovementTest;
    public bool UseFlatMovementGridTest;
    public int MovementWorkerCount;
    public bool UseParallelRevealTest;
    public bool UseAsyncRevealTest;
    public bool FreezeAircraftSimulationTest;
    public bool GroupedAirTest;
    public bool DirectOrbitTest;
    public bool SteeringOnlyTest;
    public bool StraightFlightTest;
    public bool DirectStraightLineTest;
    public bool SkipCanTravelTest;
    public bool WideSpacingGroundTest;
    public bool CubeAircraftVisualTest;
    public bool SkipAircraftTransformTest;
    public bool ThrottleAircraftTransformTest;
    public bool SkipAircraftModelsTest;
    public bool StressPresentationTest;
    public bool SkipFogTest;
    public bool HideAircraftStatusBarsTest;

    // ---- Private state shared by several concerns ------------------------------------------
    /// <summary>Grid of aircraft: only its outer ring is closed.</summary>
    internal readonly Navigation airNav = new();
    internal int nextId = 1;
    internal int nextProjectileId = 1;
    internal int nextMovementPlanId = 1;

    public int StartingCredits => MissionOne ? 10000 : 5000;

    public World(Catalog catalog, bool populate, bool missionOne)
    {
        enemyAI = new EnemyAI(this);
        Catalog = catalog;
        MissionOne = populate && missionOne;
        if (populate)
        {
            Initialize();
            if (MissionOne) InitializeMissionOne();
        }
    }
}
