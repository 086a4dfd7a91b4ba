namespace Corvel.Simulation;

// One travel step of a ground unit: step test, sideways dodges, waiting and repeated path searches.
public sealed partial class World
{
    /// <summary>The group speed set by a same-speed order, else the kind's own speed.</summary>
    internal static float MoveSpeed(Entity e) => e.movementSpeed > 0f ? e.movementSpeed : e.definition.speed;

    /// <summary>How much nearer its way point a dodge must bring a unit to count as progress.</summary>
    const float DodgeMinimumGain = 0.05f;

    static bool HasMovingOrder(Entity e) => e.order == OrderStates.Move || e.order == OrderStates.AttackMove;

    /// <summary>Advances a ground unit along its path by one step of dt seconds.</summary>
    internal void Travel(Entity e, float dt)
    {
        if (e.movementSettled) return;
        bool movingOrder = HasMovingOrder(e);
        if (movingOrder && AtMovementDestination(e))
        {
            SettleMovement(e);
            return;
        }

        if (e.pathIndex >= e.path.Count)
        {
            if (movingOrder && e.repathClock <= 0f)
            {
                e.path = FindMovementPath(e, e.destination);
                e.pathIndex = 0;
                e.repathClock = MovementRepathDelay(e);
                MovementRepaths++;
                e.movementNoProgressTicks++;
                e.movementRepathAttempts++;
            }
            if (e.pathIndex >= e.path.Count)
            {
                e.moving = false;
                return;
            }
        }

        Point next = e.path[e.pathIndex];
        if (!NavigationFor(e).Open(next))
        {
            SetPath(e, e.destination, e.hasMovementSlot);
            return;
        }

        Point before = e.position;
        Point d = next - before;
        var p = Point.Towards(before, next, MoveSpeed(e) * dt);
        if (CanTravel(e, p))
        {
            e.position = p;
            e.moving = true;
            e.heading = MathF.Atan2(d.x, d.z);
            if (Point.Distance(p, next) < 0.02f)
            {
                e.pathIndex++;
                if (e.pathIndex >= e.path.Count) e.moving = false;
            }
            ClearBlockedCounts(e);
            return;
        }

        if (TryLocalAvoidance(e, before, p, out Point dodge))
        {
            e.position = dodge;
            e.moving = true;
            e.heading = MathF.Atan2(dodge.x - before.x, dodge.z - before.z);
            if (Point.Distance(dodge, next) < Point.Distance(before, next) - DodgeMinimumGain)
            {
                ClearBlockedCounts(e);
                return;
            }
            // A dodge that gains no ground on the way point (one circling a way point that another unit
            // stands on) still counts as blocked: the unit goes on to wait, search and in time settle.
        }

        if (e.repathClock > 0f) return;

        e.waitTicks++;
        e.movementNoProgressTicks++;
        // The blocked unit moves no further this tick, and nothing else reads its path: the search may run
        // after the units' turns, on the traffic of this turn, and give the unit its path then.
        NotedSearch? later = SearchAfterTurns(e, e.destination);
        if (later == null)
        {
            List<Point> q = FindMovementPath(e, e.destination);
            if (q.Count > 0)
            {
                e.path = q;
                e.pathIndex = 0;
            }
        }
        MovementRepaths++;
        e.movementRepathAttempts++;
        e.repathClock = MovementRepathDelay(e);
        if (ShouldSettleBlockedMovement(e))
        {
            SettleMovement(e);
            // A settled unit's path is emptied whatever the search finds.
            if (later != null) later.keepPath = true;
        }
    }

    static void ClearBlockedCounts(Entity e)
    {
        e.waitTicks = 0;
        e.movementNoProgressTicks = 0;
        e.movementRepathAttempts = 0;
    }

    /// <summary>
    /// Whether the entity may move straight from its position to p this step: inside its margin, over open
    /// cells, and clear of the motion every other unit on its layer has made so far this tick.
    /// </summary>
    internal bool CanTravel(Entity e, Point p)
    {
        bool airborne = e.definition.airborne;
        if (airborne && e.flight == FlightStates.Flying) return SkipCanTravelTest || InsideMovementBounds(e, p);
        if (!InsideMovementBounds(e, p)) return false;

        Navigation grid = NavigationFor(e);
        Point from = e.position;
        Point delta = p - from;
        float length = Point.Distance(from, p);
        int n = airborne
            ? Math.Max(1, (int)MathF.Ceiling(length / 0.2f))
            : Math.Max(1, Math.Max(Math.Abs(Navigation.Cell(p.x) - Navigation.Cell(from.x)),
                Math.Abs(Navigation.Cell(p.z) - Navigation.Cell(from.z))));
        for (int i = 1; i <= n; i++)
            if (!grid.Open(new Point(from.x + delta.x * i / n, from.z + delta.z * i / n))) return false;

        float radius = BodyRadius(e);
        List<Entity> candidates = MovementCandidates(p, radius + length + 0.04f);
        for (int i = 0; i < candidates.Count; i++)
        {
            Entity other = candidates[i];
            MovementCandidateChecks++;
            if (IgnoredTraffic(e, other, samePlanPasses: false) || SharesLandingStand(e, other)) continue;
            if (SweptDistance(from, p, other.previousPosition, other.position) < radius + BodyRadius(other) + 0.04f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Tries four sideways variants of a blocked step (left, right, then 1.8 times as far); the first that
    /// may be travelled becomes result.
    /// </summary>
    internal bool TryLocalAvoidance(Entity e, Point before, Point desired, out Point result)
    {
        result = before;
        float length = Point.Distance(before, desired);
        if (length < 0.001f) return false;
        float m = MathF.Max(0.45f, 0.65f * BodyRadius(e));
        Point side = new Point(-(desired.z - before.z), desired.x - before.x) / length * m;
        Navigation grid = NavigationFor(e);
        for (int k = 0; k < 4; k++)
        {
            Point offset = k < 2 ? side : side * 1.8f;
            Point candidate = (k & 1) == 0 ? desired + offset : desired - offset;
            if (InsideMovementBounds(e, candidate) && grid.Open(candidate) && CanTravel(e, candidate))
            {
                result = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Where the actor fights the target from: at weapon reach on the side it comes from, spread a little
    /// by its id so that neighbours do not stack.
    /// </summary>
    internal Point CombatPosition(Entity actor, Entity target)
    {
        Point v = actor.position - target.position;
        int spread = Math.Abs(actor.id % 12);
        float baseAngle = v.x * v.x + v.z * v.z < 0.001f ? spread * (MathF.PI / 6f) : MathF.Atan2(v.x, v.z);
        float angle = baseAngle + (spread % 3 - 1) * 0.16f;
        float reach = MathF.Max(1.35f, actor.definition.range + target.definition.radius - 0.65f);
        return new Point(target.position.x + reach * MathF.Sin(angle), target.position.z + reach * MathF.Cos(angle));
    }

    /// <summary>Sends an attacking unit to its fighting position at the target.</summary>
    internal void SetCombatPath(Entity e, Entity target)
    {
        ReleaseMovementSlot(e);
        Point q = ClampMovementPoint(e, CombatPosition(e, target));
        e.destination = NavigationFor(e).Nearest(q, MovementCellTest(e));
        e.position = ClampMovementPoint(e, e.position);
        e.path = FindMovementPath(e, e.destination);
        e.pathIndex = 0;
        e.waitTicks = 0;
        e.repathClock = 0.5f;
        e.moving = e.path.Count > 0;
    }
}
