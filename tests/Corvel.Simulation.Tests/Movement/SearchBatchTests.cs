using static Corvel.Simulation.Tests.MovementFixtures;
using static Corvel.Simulation.Tests.SearchWorkers;

namespace Corvel.Simulation.Tests.Movement;

/// <summary>
/// The searches of a batch of orders run side by side: every path, destination and counter equals that of the
/// same orders with each search run at its order, for any number of workers.
/// </summary>
public class SearchBatchTests
{
    /// <summary>Workers 0 means no batches: every search at its order.</summary>
    static World Basin(int workers, bool ai)
    {
        World w = WithSearchWorkers(CinderBasin(), workers);
        w.AI = ai;
        return w;
    }

    /// <summary>Ground units of the side on open cells of a block, two units apart.</summary>
    static int[] Block(World w, int team, int count, float x, float z)
    {
        var ids = new List<int>();
        for (int i = 0; ids.Count < count && i < 4 * count; i++)
        {
            var p = new Point(x + 2f * (i % 20), z + 2f * (i / 20));
            if (w.Nav.Open(p) && w.Nav.CanFit(p, 1.2f)) ids.Add(Unit(w, "ranger", p.x, p.z, team).id);
        }
        return ids.ToArray();
    }

    static string GroupMove(int workers, bool trafficAware, out long noted)
    {
        World w = Basin(workers, ai: false);
        w.UseTrafficAwareCost = trafficAware;
        int[] ids = Block(w, 0, 200, 20.5f, 70.5f);
        Assert.Equal(200, ids.Length);
        w.Update();
        Assert.True(w.Apply(new Order { team = 0, action = OrderActions.Move, ids = ids, x = 110f, z = 60f }));
        noted = w.NotedPathSearches;
        return SearchSnapshot(w);
    }

    [Theory]
    [MemberData(nameof(Counts), MemberType = typeof(SearchWorkers))]
    public void AGroupOrderOfTwoHundredUnitsFindsTheSerialPaths(int workers, bool trafficAware)
    {
        string serial = GroupMove(0, trafficAware, out long none);
        Assert.Equal(0, none);
        string batched = GroupMove(workers, trafficAware, out long noted);
        Assert.Equal(200, noted);
        Assert.Equal(serial, batched);
    }

    /// <summary>The enemy army at home with armed player units in sight: its passes give moves, attacks and a wave.</summary>
    static string AIPasses(int workers, out long noted)
    {
        World w = Basin(workers, ai: true);
        Entity hq = w.Building(1, "hq")!;
        Block(w, 1, 60, hq.position.x - 30f, hq.position.z - 24f);
        Block(w, 0, 12, hq.position.x - 30f, hq.position.z - 40f);
        for (int tick = 0; tick <= 140; tick++)
        {
            w.Update();
            if (tick == 60)
            {
                // A unit ordered twice and a unit at the map's edge inside one batch.
                w.BeginSearchBatch();
                Entity a = w.Entities.First(e => e.team == 1 && e.definition.id == "ranger");
                Entity b = w.Entities.Last(e => e.team == 1 && e.definition.id == "ranger");
                b.position = new Point(0.4f, b.position.z);
                foreach ((Entity u, float x) in new[] { (a, 60f), (a, 64f), (b, 50f) })
                    w.Apply(new Order { team = 1, action = OrderActions.Move, ids = new[] { u.id }, x = x, z = 80f });
                w.EndSearchBatch();
            }
        }
        noted = w.NotedPathSearches;
        return SearchSnapshot(w);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    public void TheEnemyAIsPassesFindTheSerialPaths(int workers)
    {
        string serial = AIPasses(0, out _);
        string batched = AIPasses(workers, out long noted);
        Assert.True(noted > 60, $"{noted} searches noted");
        Assert.Equal(serial, batched);
        Assert.Equal(batched, AIPasses(workers, out _));
    }
}
