namespace Corvel.Simulation;

// Parallel ground movement (a test variant): proposals computed by workers from copied inputs, conflicts
// resolved on the main thread by entity index, proposals applied during the per-entity update.
public sealed partial class World
{
    /// <summary>What a worker knows of one mover; all zero (id 0) for an entity that does not move.</summary>
    internal struct MovementInput
    {
        public int id;
        public float x, z;
        public float previousX, previousZ;
        public float nextX, nextZ;
        public float speed;
        public float radius;
    }

    /// <summary>A worker's proposed step for one mover.</summary>
    internal struct MovementProposal
    {
        public int id;
        public bool active;
        public bool blocked;
        public float x, z;
        public float fromX, fromZ;
        public float radius;
    }

    const int FlatGridCells = UnitGridDimension * UnitGridDimension;

    // Buffers of one preparation, kept between ticks and grown as the entity list grows.
    MovementInput[] movementInputs = Array.Empty<MovementInput>();
    MovementProposal[] movementProposals = Array.Empty<MovementProposal>();
    int movementInputCount;
    float movementStep;
    bool movementUsesFlatGrid;
    readonly int[] flatCellCounts = new int[FlatGridCells];
    readonly int[] cellOffsets = new int[FlatGridCells + 1];
    readonly int[] flatCellCursor = new int[FlatGridCells];
    int[] cellEntries = Array.Empty<int>();
    readonly List<MovementProposal> acceptedProposals = new();
    readonly ParallelOptions movementLoopOptions = new();
    Action<int>? movementWorker;

    /// <summary>Accepted proposals of the latest preparation by entity id; null before the first one.</summary>
    Dictionary<int, MovementProposal>? parallelMovementProposals;

    /// <summary>Plans one step of dt seconds for every travelling ground unit, in parallel.</summary>
    internal void PrepareParallelMovement(float dt)
    {
        int count = Entities.Count;
        for (int i = 0; i < count; i++)
        {
            Entity e = Entities[i];
            if (!IsGroundUnit(e) || e.pathIndex < e.path.Count || !HasMovingOrder(e)) continue;
            if (Point.Distance(e.position, e.destination) <= 0.1f || e.repathClock > 0f) continue;
            e.path = FindMovementPath(e, e.destination);
            e.pathIndex = 0;
            e.repathClock = MovementRepathDelay(e);
            MovementRepaths++;
        }

        if (movementInputs.Length < count)
        {
            int size = Math.Max(count, movementInputs.Length * 2);
            movementInputs = new MovementInput[size];
            movementProposals = new MovementProposal[size];
        }
        Array.Clear(movementInputs, 0, count);
        Array.Clear(movementProposals, 0, count);
        int movers = 0;
        for (int i = 0; i < count; i++)
        {
            Entity e = Entities[i];
            if (!IsGroundUnit(e) || e.pathIndex >= e.path.Count) continue;
            Point next = e.path[e.pathIndex];
            movementInputs[i] = new MovementInput
            {
                id = e.id,
                x = e.position.x, z = e.position.z,
                previousX = e.previousPosition.x, previousZ = e.previousPosition.z,
                nextX = next.x, nextZ = next.z,
                speed = MoveSpeed(e),
                radius = BodyRadius(e),
            };
            movers++;
        }
        movementInputCount = count;
        movementStep = dt;
        movementUsesFlatGrid = UseFlatMovementGridTest;
        if (movementUsesFlatGrid) BuildFlatMovementGrid(count, movers);

        movementLoopOptions.MaxDegreeOfParallelism = MovementWorkerCount > 0 ? MovementWorkerCount : -1;
        Parallel.For(0, count, movementLoopOptions, movementWorker ??= ProposeMovement);

        acceptedProposals.Clear();
        for (int i = 0; i < count; i++)
        {
            MovementProposal p = movementProposals[i];
            if (!p.active || p.blocked || ConflictsWithAccepted(p)) continue;
            acceptedProposals.Add(p);
        }
        parallelMovementProposals ??= new Dictionary<int, MovementProposal>();
        parallelMovementProposals.Clear();
        foreach (MovementProposal p in acceptedProposals) parallelMovementProposals[p.id] = p;
    }

    static bool IsGroundUnit(Entity e) => e.Alive && !e.definition.Building && !e.definition.airborne;

    bool ConflictsWithAccepted(MovementProposal p)
    {
        var from = new Point(p.fromX, p.fromZ);
        var to = new Point(p.x, p.z);
        foreach (MovementProposal q in acceptedProposals)
            if (SweptDistance(from, to, new Point(q.fromX, q.fromZ), new Point(q.x, q.z)) < p.radius + q.radius + 0.001f)
                return true;
        return false;
    }

    /// <summary>Counting sort of the movers into the unit-grid cells, in index order within each cell.</summary>
    void BuildFlatMovementGrid(int count, int movers)
    {
        Array.Clear(flatCellCounts);
        for (int i = 0; i < count; i++)
            if (movementInputs[i].id != 0) flatCellCounts[FlatCell(movementInputs[i].x, movementInputs[i].z)]++;
        cellOffsets[0] = 0;
        for (int k = 0; k < FlatGridCells; k++) cellOffsets[k + 1] = cellOffsets[k] + flatCellCounts[k];
        if (cellEntries.Length < movers) cellEntries = new int[Math.Max(movers, cellEntries.Length * 2)];
        Array.Copy(cellOffsets, flatCellCursor, FlatGridCells);
        for (int i = 0; i < count; i++)
            if (movementInputs[i].id != 0) cellEntries[flatCellCursor[FlatCell(movementInputs[i].x, movementInputs[i].z)]++] = i;
    }

    static int FlatCell(float x, float z) => UnitGridIndex(UnitGridCell(x), UnitGridCell(z));

    /// <summary>
    /// Worker body for one entity index: reads only the copied inputs, the flat grid and the ground grid's
    /// open cells, and writes only its own proposal.
    /// </summary>
    void ProposeMovement(int i)
    {
        MovementInput input = movementInputs[i];
        if (input.id == 0) return;
        var c = new Point(input.x, input.z);
        var next = new Point(input.nextX, input.nextZ);
        float step = input.speed * movementStep;
        float length = Point.Distance(c, next);
        Point d = length < 0.0001f || length <= step
            ? next
            : new Point(c.x + (next.x - c.x) * step / length, c.z + (next.z - c.z) * step / length);

        float m = MathF.Max(1.25f, input.radius + 0.2f);
        float far = Navigation.Size - m;
        bool blocked = d.x < m || d.z < m || d.x > far || d.z > far || !Nav.Open(d)
            || (movementUsesFlatGrid ? BlockedInFlatGrid(input, c, d) : BlockedByAnyMover(input, c, d));

        movementProposals[i] = new MovementProposal
        {
            id = input.id,
            active = true,
            blocked = blocked,
            x = d.x, z = d.z,
            fromX = c.x, fromZ = c.z,
            radius = input.radius,
        };
    }

    bool BlocksMover(in MovementInput self, int other, Point c, Point d)
    {
        MovementInput o = movementInputs[other];
        if (o.id == 0 || o.id == self.id) return false;
        return SegmentDistance(new Point(o.x, o.z), c, d) < self.radius + o.radius + 0.04f;
    }

    bool BlockedByAnyMover(in MovementInput self, Point c, Point d)
    {
        for (int j = 0; j < movementInputCount; j++)
            if (BlocksMover(self, j, c, d)) return true;
        return false;
    }

    bool BlockedInFlatGrid(in MovementInput self, Point c, Point d)
    {
        float g = self.radius + MaxTrafficBodyRadius + 2f;
        int x0 = UnitGridCell(d.x - g), x1 = UnitGridCell(d.x + g);
        int z0 = UnitGridCell(d.z - g), z1 = UnitGridCell(d.z + g);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = UnitGridIndex(cx, cz);
                for (int k = cellOffsets[cell]; k < cellOffsets[cell + 1]; k++)
                    if (BlocksMover(self, cellEntries[k], c, d)) return true;
            }
        return false;
    }

    /// <summary>
    /// Applies the unit's accepted proposal, or makes it wait a tick when it has none. False when no
    /// preparation has run or the unit has neither a proposal nor a way point left (the caller then travels it).
    /// </summary>
    internal bool ApplyParallelMovement(Entity e)
    {
        if (parallelMovementProposals == null) return false;
        if (!parallelMovementProposals.TryGetValue(e.id, out MovementProposal proposal))
        {
            if (e.pathIndex >= e.path.Count) return false;
            WaitForProposal(e);
            return true;
        }

        var p = new Point(proposal.x, proposal.z);
        if (UseFlatMovementGridTest && StepMeetsStandingUnit(e, p))
        {
            WaitForProposal(e);
            return true;
        }

        float dx = p.x - e.position.x;
        float dz = p.z - e.position.z;
        e.moving = true;
        e.position = p;
        e.waitTicks = 0;
        if (MathF.Abs(dx) + MathF.Abs(dz) > 0.001f) e.heading = MathF.Atan2(dx, dz);
        if (e.pathIndex < e.path.Count && Point.Distance(p, e.path[e.pathIndex]) < 0.02f) e.pathIndex++;
        // A unit whose path ran out (including one given an empty path after its proposal was made) stops here.
        if (e.pathIndex >= e.path.Count) e.moving = false;
        return true;
    }

    static void WaitForProposal(Entity e)
    {
        e.waitTicks++;
        e.maxWaitTicks = Math.Max(e.maxWaitTicks, e.waitTicks);
    }

    /// <summary>Whether the step to p would touch any other living ground unit where it stands now.</summary>
    bool StepMeetsStandingUnit(Entity e, Point p)
    {
        float radius = BodyRadius(e);
        foreach (Entity other in Entities)
        {
            if (other == e || !IsGroundUnit(other) || !SameLayer(e, other)) continue;
            float reach = radius + BodyRadius(other) + 0.04f;
            if (Point.Distance(p, other.position) < reach || SegmentDistance(other.position, e.position, p) < reach)
                return true;
        }
        return false;
    }
}
