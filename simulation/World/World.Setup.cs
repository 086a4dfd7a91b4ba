/*
 * Builds the starting state of a battle and creates the entities in it. Initialize closes terrain,
 * spawns both Command Cores and two units, then plants trees, because TreeFits must see the closed
 * cells and the existing bodies; InitializeMissionOne adds larger bases, units and parked
 * fighters. Entities enter the list through Spawn, which places units with SpawnSpace.
 * TryFindSpawnSite runs the same test on a temporary entity, so production can wait for room
 * before it calls Spawn.
 */
namespace Corvel.Simulation;

// World set-up (standard battle and first battle), spawning and spawn sites.
public sealed partial class World
{
    /// <summary>A block of closed terrain cells (bounds inclusive) with gaps cut out across one axis.</summary>
    readonly record struct TerrainBlock(int X0, int X1, int Z0, int Z1, bool GapsAlongX, (int from, int to)[] Gaps);

    /// <summary>
    /// Gap bounds are inclusive map coordinates, not offsets into the block: in the first block
    /// cell (35, 24) stays open and (35, 30) is closed.
    /// </summary>
    static readonly TerrainBlock[] CinderBasinObstacles =
    {
        new(33, 37, 6, 65, false, new[] { (20, 28), (33, 38), (44, 53) }),
        new(10, 15, 40, 45, false, Array.Empty<(int, int)>()),
        new(55, 61, 25, 30, false, Array.Empty<(int, int)>()),
        new(69, 74, 18, 127, false, new[] { (42, 58), (84, 100) }),
        new(44, 125, 77, 81, true, new[] { (60, 78), (100, 116) }),
        new(28, 35, 104, 111, false, Array.Empty<(int, int)>()),
        new(108, 116, 36, 43, false, Array.Empty<(int, int)>()),
    };

    static readonly (int x, int z)[] TreeClusters =
    {
        (6, 34), (44, 10), (17, 57), (50, 48), (86, 23), (98, 67), (44, 116), (110, 111), (135, 71),
    };

    static readonly Point PlayerCorePosition = new(14.5f, 14.5f);

    /// <summary>Trees of the first battle keep this far from the player's Command Core.</summary>
    const float MissionOneTreeFreeRadius = 34f;

    void Initialize()
    {
        // Comes before any Spawn, since the search for a free unit site reads the closed cells.
        CloseTerrain();
        Spawn(DefinitionIds.Hq, 0, PlayerCorePosition, false);
        // The Rangers get ids 4 and 5, the second core 6, and later spawns start at 10. The
        // counter may only be raised, because the binary search in Get relies on ids ascending in
        // list order.
        nextId = 4;
        Spawn(DefinitionIds.Ranger, 0, new Point(19.5f, 20.5f), false);
        Spawn(DefinitionIds.Ranger, 0, new Point(22.5f, 20.5f), false);
        Spawn(DefinitionIds.Hq, 1, new Point(129.5f, 129.5f), false);
        nextId = 10;
        PlantTrees();
        Teams[0].credits = StartingCredits;
        Teams[1].credits = EnemyStartingCredits;
        Reveal();
    }

    void CloseTerrain()
    {
        foreach (TerrainBlock b in CinderBasinObstacles)
        {
            for (int z = b.Z0; z <= b.Z1; z++)
            {
                for (int x = b.X0; x <= b.X1; x++)
                {
                    int across = b.GapsAlongX ? x : z;
                    bool gap = false;
                    foreach ((int from, int to) in b.Gaps) gap |= across >= from && across <= to;
                    // Cells are only ever closed, so a gap does not open what another block
                    // closes: (70, 79) lies in a gap of the fifth block but the fourth one closes
                    // it.
                    if (!gap) Nav.Terrain[x + Navigation.Size * z] = true;
                }
            }
        }
    }

    void PlantTrees()
    {
        foreach ((int cx, int cz) in TreeClusters)
        {
            for (int o = -2; o <= 2; o++)
            {
                for (int t = -2; t <= 2; t++)
                {
                    // Drops the four corners of the 5 by 5 pattern, where the sum is 8, leaving at
                    // most 21 trees per cluster.
                    if (o * o + t * t > 6) continue;
                    // The sums are formed in 32 bits; sine and cosine are taken in 64 bits and narrowed.
                    float sin = (float)Math.Sin((float)cx + (float)(7 * o + 13 * t));
                    float cos = (float)Math.Cos((float)cz + (float)(11 * o + 7 * t));
                    // Trees stand 2.5 apart, shifted by up to 0.45 on each axis. The shift depends
                    // only on the cluster and the offsets, so the layout is the same in every run,
                    // and neighbours in a row stay at least 1.6 apart.
                    var p = new Point(cx + 2.5f * t + 0.5f + 0.45f * sin, cz + 2.5f * o + 0.5f + 0.45f * cos);
                    if (MissionOne && Point.Distance(p, PlayerCorePosition) < MissionOneTreeFreeRadius) continue;
                    if (TreeFits(p)) PlantTree(p);
                }
            }
        }
    }

    /// <summary>
    /// A tree needs an open cell, 6 of distance to any ore and 5 to the edge of any entity, so
    /// entities must be spawned before trees are planted to be kept clear.
    /// </summary>
    bool TreeFits(Point p)
    {
        if (!Nav.Open(p)) return false;
        foreach (Ore ore in Ores)
        {
            if (Point.Distance(p, ore.position) < 6f) return false;
        }
        foreach (Entity e in Entities)
        {
            if (Point.Distance(p, e.position) < e.definition.radius + 5f) return false;
        }
        return true;
    }

    /// <summary>
    /// Closes the tree's cell at once, so the tests for later trees already see it. The write goes
    /// straight into the terrain array; RefreshPlacementCache finds such edits by comparing the
    /// array with its copy.
    /// </summary>
    void PlantTree(Point p)
    {
        Trees.Add(p);
        Nav.Terrain[Navigation.Cell(p.x) + Navigation.Size * Navigation.Cell(p.z)] = true;
    }

    /// <summary>The first battle: a developed player base, a small enemy one and a parked air wing.</summary>
    static readonly (string type, float x, float z)[] MissionOnePlayerStructures =
    {
        (DefinitionIds.Airfield, 23.5f, 14.5f),
        (DefinitionIds.AircraftFactory, 17.5f, 25.5f),
        (DefinitionIds.Foundry, 26.5f, 23.5f),
        (DefinitionIds.Relay, 8.5f, 13.5f),
        (DefinitionIds.ConstructionYard, 20.5f, 31.5f),
        (DefinitionIds.Airfield, 5.5f, 5.5f), (DefinitionIds.Airfield, 24.5f, 5.5f), (DefinitionIds.Airfield, 42.5f, 23.5f),
        (DefinitionIds.Airfield, 50.5f, 23.5f), (DefinitionIds.Airfield, 50.5f, 35.5f),
        (DefinitionIds.ResourceHub, 9.5f, 18.5f), (DefinitionIds.ResourceHub, 6.5f, 25.5f), (DefinitionIds.ResourceHub, 14.5f, 5.5f),
        (DefinitionIds.ResourceHub, 44.5f, 7.5f), (DefinitionIds.ResourceHub, 54.5f, 15.5f), (DefinitionIds.ResourceHub, 42.5f, 43.5f),
        (DefinitionIds.AircraftFactory, 42.5f, 13.5f),
    };

    static readonly (string type, float x, float z)[] MissionOneEnemyStructures =
    {
        (DefinitionIds.ConstructionYard, 118.5f, 137.5f),
        (DefinitionIds.Relay, 118.5f, 128.5f),
        (DefinitionIds.Turret, 137.5f, 129.5f),
        (DefinitionIds.Turret, 129.5f, 119.5f),
    };

    /// <summary>
    /// These are wished positions: Spawn shifts a unit to the nearest free site, while the
    /// structures above stay exactly where they are listed.
    /// </summary>
    static readonly (string type, float x, float z)[] MissionOnePlayerUnits =
    {
        (DefinitionIds.Ranger, 19.5f, 31.5f), (DefinitionIds.Ranger, 23.5f, 31.5f), (DefinitionIds.Ranger, 19.5f, 35.5f), (DefinitionIds.Ranger, 23.5f, 35.5f),
        (DefinitionIds.Bulwark, 27.5f, 35.5f), (DefinitionIds.Bulwark, 31.5f, 35.5f),
    };

    const int MissionOneMissileTrucks = 15;
    const int MissionOneFighters = 20;

    void InitializeMissionOne()
    {
        Faction player = Teams[0];
        player.tier = 1;
        player.weaponsTech = true;
        player.heavyArmorTech = true;
        player.aviationTech = true;
        player.credits = StartingCredits;
        AI = true;
        Teams[1].credits = EnemyStartingCredits;

        // Structures go first, so that their footprints are closed when units look for room and
        // ParkFighters finds the airfields.
        foreach (var (type, x, z) in MissionOnePlayerStructures) Spawn(type, 0, new Point(x, z), false);
        foreach (var (type, x, z) in MissionOneEnemyStructures) Spawn(type, 1, new Point(x, z), false);
        foreach (var (type, x, z) in MissionOnePlayerUnits) Spawn(type, 0, new Point(x, z), false);
        // Rows of five, 3.1 apart: j = 7 is column 2 of row 1, at (12.7, 41.6).
        for (int j = 0; j < MissionOneMissileTrucks; j++)
            Spawn(DefinitionIds.MissileTruck, 0, new Point(6.5f + 3.1f * (j % 5), 38.5f + 3.1f * (j / 5)), false);
        Spawn(DefinitionIds.Helicopter, 0, new Point(11.5f, 28.5f), false);
        Spawn(DefinitionIds.Helicopter, 0, new Point(10.5f, 33.5f), false);
        ParkFighters();
        Reveal();
    }

    /// <summary>Fighters fill the player's airfields pad by pad, one airfield after another.</summary>
    void ParkFighters()
    {
        var fields = new List<Entity>();
        foreach (Entity e in Entities)
        {
            if (e.team == 0 && e.Ready && e.definition.id == DefinitionIds.Airfield) fields.Add(e);
        }
        if (fields.Count == 0) return;
        for (int j = 0; j < MissionOneFighters; j++)
        {
            // Fields take turns, so pad 0 is filled on all of them before pad 1 on any. With six
            // airfields the 20 fighters use pads 0 to 3, and only the first two fields get a
            // fourth fighter.
            Entity field = fields[j % fields.Count];
            int pad = j / fields.Count;
            Entity f = Spawn(DefinitionIds.Fighter, 0, field.position, false);
            Point p = PadPosition(field, pad);
            // Replaces the site Spawn chose. The previous position has to change too, because
            // SpawnSpace measures against the whole segment from it to the present one.
            f.position = f.previousPosition = f.destination = f.orderDestination = f.patrolCenter = p;
            f.height = f.previousHeight = AirfieldDeckHeight;
            f.pad = pad;
            f.flight = FlightStates.Parked;
            f.homeAirfield = field.id;
            f.serviceClock = 5f;
        }
    }

    /// <summary>
    /// Creates an entity of the kind. A unit is moved to the nearest free site of its grid; a structure keeps
    /// the exact position and closes its footprint. Raises for an unknown kind, and for a unit with no free site.
    /// </summary>
    public Entity Spawn(string type, int team, Point position, bool building)
    {
        Definition d = Catalog.Get(type);
        // The building flag only says whether construction time remains; whether the kind is a
        // structure comes from its definition. The id is used up even if the site search below
        // throws.
        var e = new Entity
        {
            definition = d,
            id = nextId++,
            team = team,
            hp = d.hp,
            height = d.altitude,
            previousHeight = d.altitude,
            buildRemaining = building ? d.duration : 0f,
        };
        SetSpawnPosition(e, position);
        if (!d.Building)
        {
            Navigation nav = NavigationFor(e);
            Point p = nav.Nearest(position, q => SpawnSpace(e, q));
            // The search result is tested again rather than taken as free, and a failure throws
            // before the entity is added to any list.
            if (!nav.Open(p) || !SpawnSpace(e, p)) throw new InvalidOperationException("No free unit spawn site.");
            SetSpawnPosition(e, p);
        }
        e.patrolCenter = e.position;
        e.fuel = d.fuelCapacity;
        e.ammo = d.ammunition;
        // Appending with the newest id keeps the list sorted for Get.
        Entities.Add(e);
        if (unitGridReady) AddToUnitGrid(e);
        // A fixed-wing unit starts out returning when its side already has a finished airfield.
        if (d.fixedWing && !d.Building && Building(team, DefinitionIds.Airfield) != null) e.flight = FlightStates.Returning;
        if (d.Building)
        {
            // Done for unfinished structures as well, so a building site blocks ground movement
            // from the start; cached placement answers no longer hold after that.
            Nav.Structure(e, 1);
            InvalidatePlacementTopologyCache();
        }
        return e;
    }

    /// <summary>
    /// With all four points equal the entity starts at rest: no segment travelled and no
    /// destination elsewhere.
    /// </summary>
    static void SetSpawnPosition(Entity e, Point p) =>
        e.position = e.previousPosition = e.destination = e.orderDestination = p;

    /// <summary>Whether the unit's body fits at p: clear of closed cells (ground units) and of other bodies on its layer.</summary>
    internal bool SpawnSpace(Entity actor, Point p)
    {
        float radius = BodyRadius(actor);
        if (!actor.definition.airborne && !Nav.CanFit(p, radius + 0.04f)) return false;
        foreach (Entity other in NearbyEntities(p, radius + 3.25f))
        {
            // Structures are not tested as bodies; ground units are kept off them by the
            // footprints closed in the grid.
            if (ReferenceEquals(other, actor) || !other.Alive || other.definition.Building) continue;
            if (FreeFlightTraffic(actor, other) || !SameLayer(actor, other)) continue;
            // Measured to the path the other unit covered in its last move, not just its present
            // point. Two bodies of radius 0.5 need at least 1.08 between p and that path.
            if (SegmentDistance(p, other.previousPosition, other.position) < radius + BodyRadius(other) + 0.08f) return false;
        }
        return true;
    }

    /// <summary>
    /// Where a unit of the kind produced at the structure appears: the factory itself for aircraft of an
    /// aircraft factory, else the first free cell centre in growing squares around the production exit.
    /// </summary>
    internal bool TryFindSpawnSite(Entity producer, Definition queuedDefinition, out Point site)
    {
        // No room is needed here: LaunchFromFactory puts the new aircraft back at the factory's
        // position after Spawn.
        if (queuedDefinition.airborne && producer.definition.id == DefinitionIds.AircraftFactory)
        {
            site = producer.position;
            return true;
        }
        // Stand-alone body for the tests; it takes no id and never joins Entities.
        var probe = new Entity
        {
            definition = queuedDefinition,
            team = producer.team,
            height = queuedDefinition.altitude,
            previousHeight = queuedDefinition.altitude,
        };
        if (queuedDefinition.airborne) probe.flight = FlightStates.Returning;
        Navigation nav = NavigationFor(probe);
        Point exit = ProductionExit(producer);
        int ex = (int)exit.x;
        int ez = (int)exit.z;
        // Each pass scans the whole square, but cells of smaller squares have already failed, so a
        // hit lies on the new border. The scan starts at the lowest z and x, so a corner can win
        // over a nearer side cell. An exit at (20.3, 31.9) first tries (20.5, 31.5).
        for (int r = 0; r <= 7; r++)
        {
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    var p = new Point(ex + dx + 0.5f, ez + dz + 0.5f);
                    if (nav.Open(p) && SpawnSpace(probe, p))
                    {
                        site = p;
                        return true;
                    }
                }
            }
        }
        // Nothing free within 7 cells; UpdateProduction then leaves the item queued and tries
        // again on its next call.
        site = default;
        return false;
    }

    /// <summary><see cref="TryFindSpawnSite"/> for the kind the producer has queued.</summary>
    internal bool SpawnSite(Entity producer, out Point site) =>
        TryFindSpawnSite(producer, Catalog.Get(producer.queued), out site);
}
