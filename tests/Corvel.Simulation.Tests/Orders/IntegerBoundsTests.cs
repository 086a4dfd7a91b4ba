/*
 * Runs orders through World.Apply with prices, credits and pad numbers at the limits of int, where
 * 32-bit sums could wrap around. Factory builds a small world from a special catalog for the price
 * tests, which then compare credits, spent and LastMessage; the landing test uses the shared
 * fixture instead.
 */
namespace Corvel.Simulation.Tests.Orders;

/// <summary>Orders that compute with numbers from outside (catalog prices, order fields) at the ends of their ranges.</summary>
public class IntegerBoundsTests
{
    /// <summary>The standard layout on an open map, with a finished tank factory and the given ranger price.</summary>
    static (World world, Entity foundry) Factory(Catalog catalog, int credits)
    {
        var w = new World(catalog, populate: false, missionOne: false);
        w.Spawn("hq", 0, OrderFixture.PlayerCore, false);
        w.Spawn("hq", 1, OrderFixture.EnemyCore, false);
        Entity foundry = w.Spawn("foundry", 0, new Point(30.5f, 20.5f), false);
        w.Teams[0].credits = credits;
        return (w, foundry);
    }

    /// <summary>
    /// An order for 25 is cut to 10, costing 10 * 100,000 = 1,000,000, so one credit less refuses
    /// it whole. Cancelling refunds the nine pending items and keeps the 100,000 for the one in
    /// production.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(999_999, false)]
    public void TenOfTheDearestKindCostExactlyTenTimesItsPrice(int credits, bool accepted)
    {
        Catalog catalog = CatalogVariant.Parse("ranger", "cost", "100000");
        var (w, foundry) = Factory(catalog, credits);

        Assert.Equal(accepted, w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 25 }));

        Assert.Equal(accepted ? (0, 1_000_000) : (credits, 0), (w.Teams[0].credits, w.Teams[0].spent));
        if (!accepted) return;
        Assert.True(w.Apply(new Order { action = "cancel_train", entity = foundry.id }));
        Assert.Equal("Pending production canceled; 900000 alloy refunded.", w.LastMessage);
        Assert.Equal((900_000, 100_000), (w.Teams[0].credits, w.Teams[0].spent));
    }

    [Fact]
    public void APriceBeyondThirtyTwoBitsIsUnaffordableNotACredit()
    {
        // A catalog built in code is not range-checked; the order must still never wrap around.
        Definition[] units = Repo.Catalog.units.Select(d => d.id == "ranger" ? Copy(d, cost: 2_000_000_000) : d).ToArray();
        var (w, foundry) = Factory(new Catalog { units = units }, int.MaxValue);

        // Two cost 4,000,000,000, which as a 32-bit int would wrap to -294,967,296 and pass as
        // affordable.
        Assert.False(w.Apply(new Order { action = "train", entity = foundry.id, kind = "ranger", quantity = 2 }));

        Assert.Equal("Not enough alloy for that queue.", w.LastMessage);
        Assert.Equal((int.MaxValue, 0), (w.Teams[0].credits, w.Teams[0].spent));
    }

    /// <summary>
    /// Fighter k gets pad (pad + k) mod 4. For int.MaxValue the remainder is 3, giving 3, 0, 1, 2,
    /// though adding k in 32 bits would overflow. A negative pad means no preference: the order is
    /// accepted and landingPad stays -1.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, new[] { 3, 0, 1, 2 })]
    [InlineData(int.MaxValue - 1, new[] { 2, 3, 0, 1 })]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(-1, new[] { -1, -1, -1, -1 })]
    [InlineData(int.MinValue, new[] { -1, -1, -1, -1 })]
    public void LandingPadsFollowThePreferredPadForAnyPad(int pad, int[] expected)
    {
        World w = OrderFixture.Base();
        w.Teams[0].aviationTech = true;
        Entity field = OrderFixture.Add(w, "airfield", 0, 20.5f, 30.5f);
        Entity[] fighters = Enumerable.Range(0, 4).Select(k => OrderFixture.Add(w, "fighter", 0, 40.5f + 4 * k, 40.5f)).ToArray();

        Assert.True(w.Apply(new Order { action = "land", ids = fighters.Select(f => f.id).ToArray(), target = field.id, pad = pad }));

        Assert.Equal(expected, fighters.Select(f => f.landingPad));
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. Changing a copy keeps the new price out
    /// of Repo.Catalog, which other tests read too; the copy is shallow, so reference fields are
    /// still shared.
    /// </summary>
    static Definition Copy(Definition d, int cost)
    {
        var copy = (Definition)typeof(Definition).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(d, null)!;
        copy.cost = cost;
        return copy;
    }
}
