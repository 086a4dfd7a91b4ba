namespace Corvel.Simulation;

// Structure placement rules.
public sealed partial class World
{
    const float DefaultConstructionRange = 20f;
    const float ObstructionMargin = 0.7f;
    const float UnitClearance = 0.1f;
    const int BoundarySearchReach = 2;
    /// <summary>Rings of cells around a factory's exit that the spawn-site search tries.</summary>
    const int SpawnSearchRings = 7;

    /// <summary>Probe answers of this tick: empty text when the placement keeps every access open, else the reason.</summary>
    readonly Dictionary<string, string> placementTopologyCache = new();
    int placementCacheTick = -1;
    int placementCacheEntityCount = -1;
    int placementCacheGeneration;

    /// <summary>Ground-access probes computed so far (cache misses); a statistic read by the benchmarks.</summary>
    public int PlacementProbes;

    /// <summary>Test seam: runs while a probe footprint is stamped on the ground grid.</summary>
    internal Action? placementProbeStamped;

    /// <summary>
    /// Whether the side may start a structure of the kind at the point; the reason is empty on success, else
    /// the refusal. The cheap geometric rules run first, the cached ground-access probe last.
    /// </summary>
    public bool CanPlace(int team, string type, Point p, out string reason, bool validateTopology = true)
    {
        Definition definition = Catalog.Get(type);
        reason = "";
        if (!definition.Building || type == DefinitionIds.Hq) return Refuse("Choose a constructible structure.", out reason);
        // Written as an inside test so that a point that is not a number is outside too.
        if (!(p.x >= 1f && p.x < 143f && p.z >= 1f && p.z < 143f)) return Refuse("Outside the battlefield.", out reason);
        if (type == DefinitionIds.AircraftFactory && Building(team, DefinitionIds.Airfield) == null) return Refuse("Build an Airfield first.", out reason);
        if (type == DefinitionIds.ResourceHub && ResourceHubs(team, includeUnderConstruction: true) >= MaxResourceHubs)
            return Refuse("Alloy supply is saturated at seven plants; expand existing plants instead.", out reason);
        if (!HasConstructionAccess(team, p)) return Refuse("Build within range of your Command Core or Construction Workshop.", out reason);
        if (!CanSee(team, p)) return Refuse("Explore this area before building.", out reason);
        float radius = definition.radius;
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.definition.Building && Point.Distance(p, e.position) < e.definition.radius + radius + BuildingClearance)
                return Refuse("Leave more space between structures so ground units can pass.", out reason);
        }
        if (SiteObstructed(p, radius)) return Refuse("Site obstructed. Leave space around structures.", out reason);
        foreach (Entity e in Entities)
        {
            if (e.Alive && !e.definition.Building && !e.definition.airborne
                && Point.Distance(p, e.position) < radius + e.definition.radius + UnitClearance)
                return Refuse("Move units clear of this site.", out reason);
        }
        if (Teams[team].credits < definition.cost) return Refuse("Not enough alloy.", out reason);
        if (validateTopology && !CachedPlacementPreservesAccess(team, type, definition, p, out reason)) return false;
        return true;
    }

    static bool Refuse(string message, out string reason)
    {
        reason = message;
        return false;
    }

    /// <summary>A closed ground cell whose centre lies within the new disc plus the obstruction margin.</summary>
    bool SiteObstructed(Point p, float radius)
    {
        int n = (int)MathF.Ceiling(radius + 1f);
        int cx = (int)p.x, cz = (int)p.z;
        float reach = radius + ObstructionMargin;
        for (int j = cz - n; j <= cz + n; j++)
        {
            for (int i = cx - n; i <= cx + n; i++)
            {
                if (Point.Distance(new Point(i + 0.5f, j + 0.5f), p) < reach && !Nav.Open(i, j)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the point lies within range of a ready Command Core or a ready structure with a build range.</summary>
    public bool HasConstructionAccess(int team, Point p)
    {
        foreach (Entity e in Entities)
        {
            if (ConstructionRange(e, team) is float range && Point.Distance(e.position, p) <= range) return true;
        }
        return false;
    }

    /// <summary>The build range the entity gives its side, or none: a ready Command Core or ready structure with a build range.</summary>
    static float? ConstructionRange(Entity e, int team)
    {
        if (e.team != team || !e.Ready) return null;
        float range = e.definition.buildRange;
        if (e.definition.id != DefinitionIds.Hq && !(range > 0f)) return null;
        return range > 0f ? range : DefaultConstructionRange;
    }

    /// <summary>
    /// The positions and ranges that <see cref="HasConstructionAccess(int, Point)"/> tests for the side, in list order, into
    /// sources (cleared first): a caller testing many points against an unchanged world reads them once.
    /// </summary>
    internal void ConstructionAccessSources(int team, List<(Point at, float range)> sources)
    {
        sources.Clear();
        foreach (Entity e in Entities)
        {
            if (ConstructionRange(e, team) is float range) sources.Add((e.position, range));
        }
    }

    /// <summary><see cref="HasConstructionAccess(int, Point)"/> answered from sources read by <see cref="ConstructionAccessSources"/>.</summary>
    internal static bool HasConstructionAccess(List<(Point at, float range)> sources, Point p)
    {
        foreach ((Point at, float range) in sources)
        {
            if (Point.Distance(at, p) <= range) return true;
        }
        return false;
    }

    /// <summary>
    /// <see cref="PlacementPreservesAccess"/>, answered once per tick, entity count and placement position (to the
    /// hundredth of a map unit) for as long as nothing the probe reads has changed.
    /// </summary>
    internal bool CachedPlacementPreservesAccess(int team, string type, Definition definition, Point position, out string reason)
    {
        RefreshPlacementCache();
        string key = string.Concat(
            Number(placementCacheGeneration), "|", Number(team), "|", type, "|",
            Number(CacheCoordinate(position.x)), "|", Number(CacheCoordinate(position.z)));
        if (placementTopologyCache.TryGetValue(key, out string? stored))
        {
            reason = stored;
            return stored.Length == 0;
        }
        bool ok = ProbeAccess(definition, position, out reason);
        placementTopologyCache[key] = ok ? "" : reason;
        return ok;
    }

    /// <summary>The coordinate in hundredths, rounded half to even.</summary>
    static int CacheCoordinate(float value) => (int)MathF.Round(value * 100f, MidpointRounding.ToEven);

    /// <summary>
    /// The ground-access state without the probe: the critical structures and ground factories with their access
    /// and exits. It depends on what the probes depend on, so it is kept as long as the probe cache is valid.
    /// </summary>
    sealed class AccessBaseline
    {
        public int tick = -1, entityCount = -1, generation = -1;
        public readonly List<Entity> critical = new();
        public readonly List<Entity> factories = new();
        public readonly List<bool> hadAccess = new();
        public readonly List<bool> hadExit = new();
    }

    readonly AccessBaseline accessBaseline = new();
    /// <summary>Boundary reachability of the ground grid, refilled by each probe.</summary>
    readonly bool[] reachableScratch = new bool[Navigation.CellCount];

    AccessBaseline CurrentAccessBaseline()
    {
        AccessBaseline b = accessBaseline;
        if (b.tick == Tick && b.entityCount == Entities.Count && b.generation == placementCacheGeneration) return b;
        b.tick = -1;
        b.critical.Clear();
        b.factories.Clear();
        b.hadAccess.Clear();
        b.hadExit.Clear();
        foreach (Entity e in Entities)
        {
            if (!e.Alive || !e.definition.Building) continue;
            if (IsCriticalGroundStructure(e)) b.critical.Add(e);
            if (IsGroundFactory(e)) b.factories.Add(e);
        }
        Nav.ReachableFromBoundary(reachableScratch);
        foreach (Entity e in b.critical) b.hadAccess.Add(HasBoundaryAccess(e, reachableScratch));
        foreach (Entity e in b.factories) b.hadExit.Add(HasGroundProductionExit(e));
        (b.tick, b.entityCount, b.generation) = (Tick, Entities.Count, placementCacheGeneration);
        return b;
    }

    /// <summary>
    /// Stamps a probe footprint on the ground grid and tells whether every critical structure still reaches the
    /// map boundary and every ground factory still has an exit. Structures of both sides count. The grid is
    /// restored in every outcome.
    /// </summary>
    internal bool PlacementPreservesAccess(Definition definition, Point position, out string reason)
    {
        RefreshPlacementCache();
        return ProbeAccess(definition, position, out reason);
    }

    /// <summary><see cref="PlacementPreservesAccess"/> once the probe cache has been brought up to the world.</summary>
    bool ProbeAccess(Definition definition, Point position, out string reason)
    {
        reason = "";
        PlacementProbes++;
        AccessBaseline baseline = CurrentAccessBaseline();
        const string exitBlocked = "Leave a clear exit beside your factory for produced units.";
        foreach (Entity factory in baseline.factories)
        {
            if (Point.Distance(ProductionExit(factory), position) < definition.radius + FactoryExitClearance)
                return Refuse(exitBlocked, out reason);
        }

        var probe = new Entity { definition = definition, position = position, previousPosition = position, hp = definition.hp };
        int editsBefore = Nav.FootprintEdits;
        Nav.Structure(probe, +1);
        try
        {
            placementProbeStamped?.Invoke();
            bool[] after = reachableScratch;
            Nav.ReachableFromBoundary(after);
            for (int i = 0; i < baseline.critical.Count; i++)
            {
                if (baseline.hadAccess[i] && !HasBoundaryAccess(baseline.critical[i], after))
                    return Refuse("This site would seal the only ground route from your base.", out reason);
            }
            for (int i = 0; i < baseline.factories.Count; i++)
            {
                Entity factory = baseline.factories[i];
                if (baseline.hadExit[i] && FootprintNearExitSearch(factory, probe) && !HasGroundProductionExit(factory))
                    return Refuse(exitBlocked, out reason);
            }
            return true;
        }
        finally
        {
            Nav.Structure(probe, -1);
            placementInputs.ProbeRestored(Nav, editsBefore);
        }
    }

    /// <summary>
    /// Whether a footprint can change a factory's spawn-site search: the search tries cells up to 7 from the exit
    /// cell, and the clearance test at each reaches the body radius of the largest kind the factory produces.
    /// A footprint farther away leaves the answer as it was without it.
    /// </summary>
    bool FootprintNearExitSearch(Entity factory, Entity footprint)
    {
        float body = 0f;
        foreach (Definition d in Catalog.units)
        {
            if (d.producer == factory.definition.id && !d.Building && !d.airborne) body = MathF.Max(body, d.radius);
        }
        Point exit = ProductionExit(factory);
        int reach = SpawnSearchRings + (int)MathF.Ceiling(body + 0.04f) + (int)MathF.Ceiling(footprint.definition.radius + 0.4f) + 2;
        return Math.Abs(Navigation.Cell(footprint.position.x) - (int)exit.x) <= reach
            && Math.Abs(Navigation.Cell(footprint.position.z) - (int)exit.z) <= reach;
    }

    /// <summary>Whether a cell near the structure (its rounded-up radius plus two) is reachable from the map boundary.</summary>
    internal bool HasBoundaryAccess(Entity e, bool[] reachable)
    {
        if (e.definition.airborne) return false;
        int r = (int)MathF.Ceiling(e.definition.radius) + BoundarySearchReach;
        int cx = Navigation.Cell(e.position.x), cz = Navigation.Cell(e.position.z);
        int zFrom = Math.Max(1, cz - r), zTo = Math.Min(Navigation.Size - 2, cz + r);
        int xFrom = Math.Max(1, cx - r), xTo = Math.Min(Navigation.Size - 2, cx + r);
        for (int z = zFrom; z <= zTo; z++)
        {
            for (int x = xFrom; x <= xTo; x++)
            {
                if (reachable[x + Navigation.Size * z]) return true;
            }
        }
        return false;
    }

    /// <summary>Living structures whose ground access placement must never cut off.</summary>
    internal bool IsCriticalGroundStructure(Entity e) =>
        e.Alive && e.definition.Building && e.definition.id is DefinitionIds.Hq or DefinitionIds.ConstructionYard or DefinitionIds.Foundry or DefinitionIds.MissileFactory;

    static bool IsGroundFactory(Entity e) =>
        e.Alive && e.definition.Building && e.definition.id is DefinitionIds.Foundry or DefinitionIds.MissileFactory;

    /// <summary>Called whenever a structure footprint enters or leaves the ground grid.</summary>
    public void InvalidatePlacementTopologyCache()
    {
        placementCacheGeneration++;
        placementTopologyCache.Clear();
        placementCacheTick = -1;
        placementCacheEntityCount = -1;
    }
}
