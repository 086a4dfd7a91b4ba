using static Corvel.Simulation.Tests.MovementFixtures;
using static Corvel.Simulation.Tests.SearchWorkers;

namespace Corvel.Simulation.Tests.Movement;

/// <summary>
/// Searches of the units' turns that fail at a walled-in goal leave the rest of their work owed, and those of
/// blocked units wait whole, both running side by side after the turns: every path, counter and place equals
/// that of each search done at its turn, for any number of workers.
/// </summary>
public class OwedSearchTests
{
    static readonly Point Pocket = new(70.5f, 70.5f);

    /// <summary>A world whose cell at the pocket is open but walled in by terrain; workers 0: no owed work.</summary>
    static World Walled(int workers)
    {
        World w = WithSearchWorkers(Empty(), workers);
        Wall(w, 69, 69, 71, 71);
        w.Nav.Terrain[70 + Navigation.Size * 70] = false;
        w.Nav.TerrainChanged();
        return w;
    }

    /// <summary>Runs the world that many ticks; owed: the searches left owed by then, none still waiting.</summary>
    static string Settle(World w, int ticks, out long owed)
    {
        for (int tick = 0; tick < ticks; tick++) w.Update();
        owed = w.OwedPathSearches;
        Assert.Equal(0, w.OwedSearchesWaiting);
        return SearchSnapshot(w);
    }

    /// <summary>Twelve units sent one by one into the pocket, and a group of twenty crossing their way.</summary>
    static string PocketRun(int workers, bool trafficAware, out long owed)
    {
        World w = Walled(workers);
        w.UseTrafficAwareCost = trafficAware;
        var seekers = new List<Entity>();
        for (int i = 0; i < 12; i++) seekers.Add(Unit(w, "ranger", 40.5f + 3f * (i % 4), 60.5f + 3f * (i / 4)));
        var crossing = new List<Entity>();
        for (int i = 0; i < 20; i++) crossing.Add(Unit(w, "ranger", 50.5f + 2.5f * (i % 5), 40.5f + 2.5f * (i / 5)));
        w.Update();
        foreach (Entity u in seekers)
            w.Apply(new Order { team = 0, action = OrderActions.Move, ids = new[] { u.id }, x = Pocket.x, z = Pocket.z });
        GroupMove(w, crossing, new Point(58f, 95f));
        return Settle(w, 80, out owed);
    }

    [Theory]
    [MemberData(nameof(Counts), MemberType = typeof(SearchWorkers))]
    public void FailingSearchesOfTheTurnsCountAsAtTheirTurn(int workers, bool trafficAware)
    {
        string serial = PocketRun(0, trafficAware, out long none);
        Assert.Equal(0, none);
        string owing = PocketRun(workers, trafficAware, out long owed);
        Assert.True(owed >= 12, $"{owed} searches owed");
        Assert.Equal(serial, owing);
        Assert.Equal(owing, PocketRun(workers, trafficAware, out _));
    }

    /// <summary>Three owed searches, then a structure placed on the grid they searched, then one more search.</summary>
    static string GridChange(int workers, out int waitingBeforeChange)
    {
        World w = Walled(workers);
        var units = new List<Entity>();
        for (int i = 0; i < 3; i++) units.Add(Unit(w, "ranger", 40.5f + 3f * i, 60.5f));
        w.Update();
        w.mayOweSearches = true;
        foreach (Entity u in units) u.path = w.FindMovementPath(u, Pocket);
        waitingBeforeChange = w.OwedSearchesWaiting;
        // The footprint closes cells the owed work would have read differently.
        w.Spawn("turret", 0, new Point(55f, 66f), building: true);
        Assert.Equal(0, w.OwedSearchesWaiting);
        units[0].path = w.FindMovementPath(units[0], Pocket);
        w.mayOweSearches = false;
        w.Update();
        return SearchSnapshot(w);
    }

    [Fact]
    public void OwedWorkRunsBeforeTheGridChanges()
    {
        string serial = GridChange(0, out int none);
        Assert.Equal(0, none);
        string owing = GridChange(4, out int waiting);
        Assert.Equal(3, waiting);
        Assert.Equal(serial, owing);
    }

    /// <summary>Two groups of forty meeting head-on in the open: units block each other, search again and settle.</summary>
    static string HeadOn(int workers, bool trafficAware, out long later)
    {
        World w = Walled(workers);
        w.UseTrafficAwareCost = trafficAware;
        var west = new List<Entity>();
        var east = new List<Entity>();
        for (int i = 0; i < 40; i++)
        {
            west.Add(Unit(w, "ranger", 30.5f + 2.5f * (i % 8), 55.5f + 2.5f * (i / 8)));
            east.Add(Unit(w, "ranger", 92.5f + 2.5f * (i % 8), 55.5f + 2.5f * (i / 8), team: 1));
        }
        w.Update();
        GroupMove(w, west, new Point(100f, 60f));
        w.StartGroundMovement(Ids(east), 1, new Point(36f, 60f));
        return Settle(w, 400, out later);
    }

    [Theory]
    [MemberData(nameof(Counts), MemberType = typeof(SearchWorkers))]
    public void BlockedUnitsSearchingAfterTheTurnsFindTheSerialPaths(int workers, bool trafficAware)
    {
        string serial = HeadOn(0, trafficAware, out long none);
        Assert.Equal(0, none);
        string later = HeadOn(workers, trafficAware, out long after);
        Assert.True(after >= 40, $"{after} searches after the turns");
        Assert.Equal(serial, later);
    }
}
