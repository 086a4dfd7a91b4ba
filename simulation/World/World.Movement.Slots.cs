namespace Corvel.Simulation;

// Formation slots: the points a group move reserves so that its units end up side by side.
public sealed partial class World
{
    /// <summary>
    /// Plans one slot per living ground unit of ids around centre and reserves it on the unit. Returns the
    /// unit id to slot point map, or null (changing nothing) when fewer than two ground units are named.
    /// </summary>
    internal Dictionary<int, Point>? PlanMovementSlots(int[] ids, Point centre)
    {
        var units = new List<Entity>(ids.Length);
        foreach (int id in ids)
        {
            Entity? e = Get(id);
            if (e != null && !e.definition.Building && !e.definition.airborne) units.Add(e);
        }
        if (units.Count < 2) return null;

        foreach (Entity e in units) ReleaseMovementSlot(e);
        int planId = nextMovementPlanId++;
        MovementSlotPlans++;

        Entity probe = units[0];
        foreach (Entity e in units)
            if (BodyRadius(e) > BodyRadius(probe)) probe = e;
        float slotRadius = BodyRadius(probe);
        float fitRadius = slotRadius + 0.04f;
        Navigation grid = NavigationFor(probe);
        float spacing = MathF.Max(MovementSlotSpacing, 2f * slotRadius + 0.65f);
        int wanted = units.Count;

        bool SlotCell(Point c) =>
            InsideMovementBounds(probe, c) && grid.Open(c) && grid.CanFit(c, fitRadius)
            && ReservedMovementSlotFree(c, probe, planId, slotRadius);

        var candidates = new List<Point>(wanted);
        void Offer(Point p)
        {
            foreach (Point c in candidates)
                if (Point.Distance(c, p) < 0.15f) return;
            candidates.Add(p);
        }

        // Formation rings snapped to the nearest cell centre that can take a slot.
        int attempts = Math.Max(256, 8 * wanted);
        for (int k = 0; candidates.Count < wanted && k < attempts; k++)
        {
            Point p = CircularFormationPoint(centre, spacing, k, wanted);
            if (!grid.Open(p) || !grid.CanFit(p, fitRadius)) continue;
            Point q = grid.Nearest(p, SlotCell);
            if (grid.Open(q) && grid.CanFit(q, fitRadius)) Offer(q);
        }

        // Denser rings of exact points when the formation could not be filled.
        for (int j = 1; j <= 31 && candidates.Count < wanted; j++)
        {
            int n = Math.Max(8, 8 * j);
            for (int i = 0; i < n && candidates.Count < wanted; i++)
            {
                float a = i * 2f * MathF.PI / n;
                var p = new Point(centre.x + spacing * MathF.Sin(a) * j, centre.z + spacing * MathF.Cos(a) * j);
                if (grid.Open(p) && grid.CanFit(p, fitRadius) && ReservedMovementSlotFree(p, probe, planId, slotRadius))
                    Offer(p);
            }
        }

        var used = new bool[candidates.Count];
        var result = new Dictionary<int, Point>(wanted);
        int assigned = 0;
        foreach (Entity e in units)
        {
            int best = -1;
            float bestDistance = float.MaxValue;
            for (int c = 0; c < candidates.Count; c++)
            {
                if (used[c]) continue;
                float d = Point.Distance(e.position, candidates[c]);
                if (best < 0 || d < bestDistance)
                {
                    best = c;
                    bestDistance = d;
                }
            }
            Point slot;
            if (best >= 0)
            {
                used[best] = true;
                slot = candidates[best];
            }
            else
            {
                slot = CircularFormationPoint(centre, spacing, assigned, wanted);
                MovementSlotConflicts++;
            }
            e.hasMovementSlot = true;
            e.movementPlanId = planId;
            e.movementSlot = slot;
            result[e.id] = slot;
            MovementSlotAssignments++;
            assigned++;
        }
        return result;
    }

    /// <summary>
    /// Point index of a formation of count points: the centre, then rings of growing radius (ring r holds
    /// max(6, ceil(2 pi r)) points, starting on the +z side and turning towards +x).
    /// </summary>
    internal static Point CircularFormationPoint(Point centre, float spacing, int index, int count)
    {
        if (index <= 0 || count < 2) return centre;
        int k = index - 1;
        int ring = 1;
        int capacity;
        while (k >= (capacity = RingCapacity(ring)))
        {
            k -= capacity;
            ring++;
        }
        double angle = k * 2.0 * Math.PI / capacity;
        float radius = ring * spacing;
        return new Point(centre.x + (float)(radius * Math.Sin(angle)), centre.z + (float)(radius * Math.Cos(angle)));
    }

    static int RingCapacity(int ring) => Math.Max(6, (int)Math.Ceiling(ring * 2.0 * Math.PI));

    /// <summary>
    /// Whether a slot of the given radius at point keeps clear of every slot reserved by other plans.
    /// Every refusal counts as a slot conflict.
    /// </summary>
    internal bool ReservedMovementSlotFree(Point point, Entity actor, int planId, float radius)
    {
        foreach (Entity other in Entities)
        {
            if (other == actor || !other.Alive || other.definition.Building || other.definition.airborne) continue;
            if (!other.hasMovementSlot || other.movementPlanId == planId) continue;
            if (Point.Distance(point, other.movementSlot) < BodyRadius(other) + radius + MovementSlotClearance)
            {
                MovementSlotConflicts++;
                return false;
            }
        }
        return true;
    }

    /// <summary>Gives up the unit's slot reservation and its blocked-movement bookkeeping.</summary>
    internal void ReleaseMovementSlot(Entity? e)
    {
        if (e == null) return;
        BeforePlanChange(e);
        e.movementPlanId = 0;
        e.hasMovementSlot = false;
        e.movementSlot = default;
        e.movementNoProgressTicks = 0;
        e.movementRepathAttempts = 0;
        e.movementSettled = false;
    }

    /// <summary>Stops the unit's travel and forgets its path; the slot reservation is kept.</summary>
    internal void InvalidateMovementPlan(Entity? e)
    {
        if (e == null) return;
        e.moving = false;
        e.path.Clear();
        e.pathIndex = 0;
        e.waitTicks = 0;
        e.movementNoProgressTicks = 0;
        e.movementRepathAttempts = 0;
        e.movementSettled = false;
    }
}
