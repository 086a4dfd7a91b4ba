namespace Corvel.Simulation;

// The forced and parallel target scans (test switches).
public sealed partial class World
{
    /// <summary>
    /// Snapshot of one entity for the parallel target scan. Besides the numbers it carries the kind flags that
    /// the target ranking reads, so the scan scores exactly as <see cref="ClosestEnemy"/> does, and the unit-grid
    /// bucket of its position, so equal candidates are taken in the order the neighbour query yields them.
    /// </summary>
    public struct TargetInput
    {
        public int id;
        public int team;
        public int damage;
        public int hp;
        public int maxHp;
        /// <summary>An aircraft in the air (not parked).</summary>
        public bool airborne;
        public bool antiAir;
        public bool airOnly;
        public bool building;
        /// <summary>Its kind is an aircraft kind, parked or not.</summary>
        public bool aircraftKind;
        /// <summary>A Command Core ("hq").</summary>
        public bool commandCore;
        public bool artillery;
        /// <summary>A kind artillery prefers: a missile truck or artillery.</summary>
        public bool artilleryPriority;
        /// <summary>Its weapon's blast leaves aircraft unharmed.</summary>
        public bool sparesAircraft;
        public int bucket;
        public float sight;
        public float range;
        public float radius;
        public float x;
        public float z;
    }

    readonly bool[] scanPlayerVisible = new bool[Navigation.CellCount];
    readonly bool[] scanEnemyVisible = new bool[Navigation.CellCount];

    /// <summary>Every living armed unit drops its target and orders so that it must choose again this tick.</summary>
    internal void ResetForcedTargetScanFixture()
    {
        foreach (Entity e in Entities)
        {
            if (!e.Alive || e.definition.Building || e.definition.damage <= 0) continue;
            e.order = OrderStates.Stop;
            e.target = 0;
            e.forcedMove = false;
            e.path.Clear();
            e.pathIndex = 0;
            e.moving = false;
            e.destination = e.position;
            e.orderDestination = e.position;
        }
    }

    /// <summary>Chooses a target for every entity at once on worker threads and writes the choices into the entities.</summary>
    internal void ApplyParallelTargetScan()
    {
        var inputs = new TargetInput[Entities.Count];
        for (int i = 0; i < inputs.Length; i++) inputs[i] = SnapshotTarget(Entities[i]);
        Array.Copy(Visible[0], scanPlayerVisible, Navigation.CellCount);
        Array.Copy(Visible[1], scanEnemyVisible, Navigation.CellCount);
        int[] result = ComputeTargetScan(inputs, scanPlayerVisible, scanEnemyVisible, TargetScanWorkerCount);
        for (int i = 0; i < result.Length; i++)
        {
            Entity e = Entities[i];
            if (result[i] != 0 && e.Alive && e.id == inputs[i].id) e.target = result[i];
        }
    }

    public static TargetInput SnapshotTarget(Entity e)
    {
        Definition d = e.definition;
        return new TargetInput
        {
            id = e.id,
            team = e.team,
            damage = d.damage,
            hp = e.hp,
            maxHp = d.hp,
            airborne = IsAirborneTarget(e),
            antiAir = d.antiAir,
            airOnly = d.airOnly,
            building = d.Building,
            aircraftKind = d.airborne,
            commandCore = d.id == DefinitionIds.Hq,
            artillery = IsArtillery(e),
            artilleryPriority = IsArtilleryPriority(d),
            sparesAircraft = SparesAircraft(d),
            bucket = UnitGridIndex(UnitGridCell(e.position.x), UnitGridCell(e.position.z)),
            sight = d.sight,
            range = d.range,
            radius = d.radius,
            x = e.position.x,
            z = e.position.z,
        };
    }

    /// <summary>
    /// The target id of every input (0 for none), computed on at most workerCount threads (the processor count
    /// when 0 or less), the calling thread among them. The result depends only on the inputs.
    /// </summary>
    public static int[] ComputeTargetScan(TargetInput[] inputs, bool[] playerVisible, bool[] enemyVisible, int workerCount)
    {
        var result = new int[inputs.Length];
        int workers = Math.Min(workerCount > 0 ? workerCount : int.MaxValue, Environment.ProcessorCount);
        if (workers < 2 || inputs.Length < 2 ||
            !TargetScanGang.Shared.TryRun(inputs, playerVisible, enemyVisible, result, workers - 1))
        {
            ScanRange(inputs, playerVisible, enemyVisible, result, 0);
        }
        return result;
    }

    /// <summary>The targets of the inputs from index from on, one for each entry of into.</summary>
    static void ScanRange(TargetInput[] inputs, bool[] playerVisible, bool[] enemyVisible, Span<int> into, int from)
    {
        for (int k = 0; k < into.Length; k++)
        {
            int i = from + k;
            into[k] = ScanTarget(inputs, i, inputs[i].team == 0 ? playerVisible : enemyVisible);
        }
    }

    /// <summary><see cref="CanAttack"/> on snapshot values.</summary>
    internal static bool TargetCanAttack(in TargetInput source, in TargetInput target) =>
        CanEngage(source.damage, source.airOnly, source.antiAir, source.sparesAircraft, target.airborne,
            target.aircraftKind);

    static int ScanTarget(TargetInput[] inputs, int index, bool[] visible)
    {
        ref readonly TargetInput s = ref inputs[index];
        if (s.damage <= 0) return 0;
        int best = -1;
        bool bestInRange = false;
        bool bestUnit = false;
        float bestScore = 0f;
        for (int i = 0; i < inputs.Length; i++)
        {
            ref readonly TargetInput c = ref inputs[i];
            if (c.team == s.team || c.hp <= 0 || !TargetCanAttack(s, c)) continue;
            if (!visible[Navigation.Cell(c.x) + Navigation.Size * Navigation.Cell(c.z)]) continue;
            float dx = s.x - c.x;
            float dz = s.z - c.z;
            float edge = MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - c.radius);
            if (edge > s.sight) continue;
            float score = TargetScore(edge, s.artillery && c.artilleryPriority, c.damage > 0, c.building,
                c.commandCore, s.antiAir && c.aircraftKind, s.aircraftKind && c.antiAir, c.hp, c.maxHp);
            bool inRange = edge <= s.range;
            // Candidates of equal rank go to the one the neighbour query meets first: lower bucket, then list order.
            if (best < 0 || Outranks(inRange, !c.building, score, bestInRange, bestUnit, bestScore) ||
                (!Outranks(bestInRange, bestUnit, bestScore, inRange, !c.building, score) && c.bucket < inputs[best].bucket))
            {
                best = i;
                bestInRange = inRange;
                bestUnit = !c.building;
                bestScore = score;
            }
        }
        return best < 0 ? 0 : inputs[best].id;
    }
}
