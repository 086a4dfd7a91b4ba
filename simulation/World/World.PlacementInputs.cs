namespace Corvel.Simulation;

// What a ground-access probe reads besides the site it probes. The probe cache keeps its answers only while
// all of it is as it was when they were computed, so a cached answer is always the one a new probe would give.
public sealed partial class World
{
    /// <summary>
    /// The state a probe depends on, as last seen: the ground grid (its terrain, read live by every grid test,
    /// and its footprint edits), the content of the unit grid buckets that spawn-space tests read, and the
    /// body of every entity in list order (kind, whether alive, position, the position it moved from and height).
    /// </summary>
    sealed class PlacementInputs
    {
        struct Body
        {
            public Entity entity;
            public Definition definition;
            public bool alive;
            public Point position, previousPosition;
            public float height;

            public static Body Of(Entity e) => new()
            {
                entity = e,
                definition = e.definition,
                alive = e.Alive,
                position = e.position,
                previousPosition = e.previousPosition,
                height = e.height,
            };

            public readonly bool Matches(Entity e) =>
                ReferenceEquals(entity, e) && ReferenceEquals(definition, e.definition) && alive == e.Alive
                && position.Equals(e.position) && previousPosition.Equals(e.previousPosition) && height.Equals(e.height);
        }

        bool captured;
        Navigation? grid;
        int footprintEdits;
        int unitGridVersion;
        readonly bool[] terrain = new bool[Navigation.CellCount];
        Body[] bodies = new Body[64];
        int bodyCount;

        public bool Matches(World w)
        {
            if (!captured || !ReferenceEquals(grid, w.Nav) || footprintEdits != w.Nav.FootprintEdits
                || unitGridVersion != w.unitGridVersion || bodyCount != w.Entities.Count)
                return false;
            if (!TerrainMatches(w.Nav)) return false;
            List<Entity> entities = w.Entities;
            for (int i = 0; i < bodyCount; i++)
            {
                if (!bodies[i].Matches(entities[i])) return false;
            }
            return true;
        }

        /// <summary>Whether the grid's terrain is what was seen last; false before anything was seen.</summary>
        public bool TerrainMatches(Navigation nav) =>
            captured && ReferenceEquals(grid, nav) && nav.Terrain.AsSpan().SequenceEqual(terrain);

        public void Capture(World w)
        {
            captured = true;
            grid = w.Nav;
            footprintEdits = w.Nav.FootprintEdits;
            unitGridVersion = w.unitGridVersion;
            w.Nav.Terrain.AsSpan().CopyTo(terrain);
            List<Entity> entities = w.Entities;
            if (bodies.Length < entities.Count) bodies = new Body[Math.Max(entities.Count, 2 * bodies.Length)];
            for (int i = 0; i < entities.Count; i++) bodies[i] = Body.Of(entities[i]);
            bodyCount = entities.Count;
        }

        /// <summary>
        /// Takes a probe's own footprint edits (one stamp and its removal, which leave the grid as it was) as
        /// seen, provided the grid was as seen before the probe and nothing else edited it meanwhile.
        /// </summary>
        public void ProbeRestored(Navigation nav, int editsBefore)
        {
            if (captured && ReferenceEquals(grid, nav) && footprintEdits == editsBefore && nav.FootprintEdits == editsBefore + 2)
                footprintEdits = nav.FootprintEdits;
        }
    }

    readonly PlacementInputs placementInputs = new();

    /// <summary>
    /// Empties the probe cache when the tick or the entity count changed, and invalidates it when anything else a
    /// probe reads changed since it was filled. Terrain edited in place is also handed to the ground grid, whose
    /// clearance maps would otherwise see it only at their next footprint change.
    /// </summary>
    void RefreshPlacementCache()
    {
        if (placementCacheTick != Tick || placementCacheEntityCount != Entities.Count)
        {
            placementTopologyCache.Clear();
            placementCacheTick = Tick;
            placementCacheEntityCount = Entities.Count;
        }
        if (placementInputs.Matches(this)) return;
        if (!placementInputs.TerrainMatches(Nav)) Nav.TerrainChanged();
        InvalidatePlacementTopologyCache();
        placementCacheTick = Tick;
        placementCacheEntityCount = Entities.Count;
        placementInputs.Capture(this);
    }
}
