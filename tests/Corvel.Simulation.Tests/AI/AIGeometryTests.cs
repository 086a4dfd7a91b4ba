/*
 * Checks the enemy AI's calculations against numbers worked out by hand: places in a formation,
 * the size of the home guard, building sites and their scores, and the values that rank targets,
 * objectives and repairs. Most of the methods are static and take plain values or a definition.
 * Site scores and repair priorities need entities, which Place puts straight into the list of an
 * empty world, so no AI pass or simulation tick runs.
 */
namespace Corvel.Simulation.Tests.AI;

/// <summary>Pure pieces of the enemy AI: formation slots, candidate sites, home guards, scores and priorities.</summary>
public class AIGeometryTests
{
    static World EmptyWorld() => new(Repo.Catalog, populate: false, missionOne: false);

    /// <summary>
    /// A negative hp means full health, which leaves 0 free to stand for a dead entity. The id is
    /// taken from the list's length, so ids stay distinct as long as nothing is removed from the
    /// list.
    /// </summary>
    static Entity Place(World w, string kind, int team, float x, float z, int hp = -1)
    {
        Definition d = Repo.Catalog.Get(kind);
        var e = new Entity
        {
            id = w.Entities.Count + 100, team = team, definition = d, hp = hp < 0 ? d.hp : hp,
            position = new Point(x, z),
        };
        w.Entities.Add(e);
        return e;
    }

    [Theory]
    [InlineData(0, 50f, 60f)]
    [InlineData(-3, 50f, 60f)]
    public void FormationSlotZeroOrLessIsTheCentre(int slot, float x, float z)
    {
        Assert.Equal(new Point(x, z), World.AIFormationPoint(new Point(x, z), slot));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(30)]
    public void FormationSlotsLieOnTheSunflower(int slot)
    {
        var centre = new Point(70f, 70f);
        Point p = World.AIFormationPoint(centre, slot);
        // The radius grows with the square root of the slot, which keeps the density even: slot 1
        // lies 5.55 out, slot 4 at 7.9 and slot 9 at 10.25. Each slot turns by the golden angle,
        // about 137.5 degrees, so neighbouring numbers do not line up.
        double distance = 2.35 * Math.Sqrt(slot) + 3.2;
        double angle = slot * 2.399963229728653;
        Assert.Equal(distance, Point.Distance(centre, p), 4);
        // The offset divided by the distance gives cosine and sine. Comparing those avoids having
        // to unwind the angle, which passes a full turn from slot 3 on.
        Assert.Equal(Math.Cos(angle), (p.x - 70f) / distance, 4);
        Assert.Equal(Math.Sin(angle), (p.z - 70f) / distance, 4);
    }

    [Fact]
    public void FormationSlotsDoNotCoincide()
    {
        var points = Enumerable.Range(0, 40).Select(s => World.AIFormationPoint(new Point(70f, 70f), s)).ToList();
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                Assert.True(Point.Distance(points[i], points[j]) > 1.5f, $"slots {i} and {j}");
    }

    /// <summary>
    /// The division drops the remainder, then the minimum applies, and at least three units are
    /// left to go. For 5 units, 5 ÷ 3 is 1, raised to 3 and cut to 5 − 3 = 2. For 8 units with
    /// divisor 4, the 2 is raised to the minimum of 3.
    /// </summary>
    [Theory]
    // Counterattack, standard battle: min(n − 3, max(3, n ÷ 3)).
    [InlineData(5, 3, 3, 2)]
    [InlineData(7, 3, 3, 3)]
    [InlineData(12, 3, 3, 4)]
    [InlineData(30, 3, 3, 10)]
    // Counterattack, first mission: n ÷ 4.
    [InlineData(8, 3, 4, 3)]
    [InlineData(20, 3, 4, 5)]
    // Offensive wave, standard battle: with 10 units 3 stay and 7 go; 11 are the fewest that send 8.
    [InlineData(10, 3, 3, 3)]
    [InlineData(11, 3, 3, 3)]
    // Offensive wave, first mission: max(4, n ÷ 8).
    [InlineData(12, 4, 8, 4)]
    [InlineData(40, 4, 8, 5)]
    public void HomeGuardKeepsTheNearestUnits(int n, int minimum, int divisor, int stay)
    {
        Assert.Equal(stay, EnemyAI.AIHomeGuard(n, minimum, divisor));
    }

    [Fact]
    public void FirstBuildCandidatesLieOnCellCentresOfTheInnerRing()
    {
        var hq = new Point(129.5f, 129.5f);
        for (int i = 0; i < 20; i++)
        {
            double theta = i * 2.0 * Math.PI / 20 - 0.18;
            Point p = EnemyAI.AICellSite(hq, 8, theta);
            Assert.Equal(0.5f, p.x - MathF.Floor(p.x));
            Assert.Equal(0.5f, p.z - MathF.Floor(p.z));
            // Moving to a cell centre shifts each axis by at most 0.5, so about 0.71 in all. A
            // radius of 8 therefore stays between 7 and 9.
            Assert.InRange(Point.Distance(hq, p), 7f, 9f);
        }
        // The exact point is about (137.37, 128.07), which lies in the cell whose centre is
        // (137.5, 128.5).
        Assert.Equal(new Point(137.5f, 128.5f), EnemyAI.AICellSite(hq, 8, -0.18));
    }

    [Fact]
    public void SiteScoreRewardsClearanceAndClosenessToOwnStructures()
    {
        World w = EmptyWorld();
        Entity hq = Place(w, "hq", 1, 100f, 100f);
        Place(w, "turret", 0, 80f, 100f);
        var p = new Point(110f, 100f);
        // The gap to a structure is the distance less both radii, and the tightest gap counts: 5
        // to the Command Core against 26.8 to the turret. The score is then 60 − 3.5 + 0.8 = 57.3.
        float clearance = MathF.Min(10f - 3f - 2f, 30f - 1.2f - 2f);
        float expected = 12f * clearance - 0.35f * 10f + 0.08f * 10f;
        Assert.Equal(expected, w.AIBuildSiteScore(hq, "resource_hub", p), 4);
        // A workshop weighs the distance from the Command Core more.
        float yard = 12f * (10f - 3f - 2.5f) - 0.35f * 10f + 0.28f * 10f;
        Assert.Equal(yard, w.AIBuildSiteScore(hq, "construction_yard", p), 4);
    }

    [Fact]
    public void SiteScoreIgnoresDeadStructuresAndWorksWithoutCommandCore()
    {
        World w = EmptyWorld();
        Place(w, "foundry", 1, 60f, 60f);
        Place(w, "foundry", 1, 66f, 60f, hp: 0);
        float score = w.AIBuildSiteScore(null, "turret", new Point(70f, 60f));
        // If the dead foundry counted, the nearest structure would be 4 away and the gap −0.2.
        // Only the living one, 10 away, enters the result, and without a Command Core its distance
        // term drops out.
        Assert.Equal(12f * (10f - 3f - 1.2f) - 0.35f * 10f, score, 4);
    }

    /// <summary>
    /// The same target is worth different amounts to different attackers: a ranger counts 125 for a
    /// helicopter, 95 for a fighter, 85 for a missile truck and 48 for a bulwark.
    /// </summary>
    [Theory]
    [InlineData("missile_truck", "hq", 260f)]
    [InlineData("missile_truck", "aircraft_factory", 230f)]
    [InlineData("missile_truck", "missile_factory", 230f)]
    [InlineData("missile_truck", "relay", 165f)]
    [InlineData("missile_truck", "ranger", 85f)]
    [InlineData("bomber", "hq", 300f)]
    [InlineData("bomber", "turret", 230f)]
    [InlineData("bomber", "bulwark", 55f)]
    [InlineData("fighter", "helicopter", 300f)]
    [InlineData("fighter", "airfield", 170f)]
    [InlineData("fighter", "turret", 95f)]
    [InlineData("fighter", "relay", 35f)]
    [InlineData("fighter", "ranger", 95f)]
    [InlineData("helicopter", "turret", 150f)]
    [InlineData("helicopter", "foundry", 100f)]
    [InlineData("helicopter", "ranger", 125f)]
    [InlineData("ranger", "hq", 95f)]
    [InlineData("ranger", "turret", 120f)]
    [InlineData("ranger", "relay", 55f)]
    [InlineData("bulwark", "ranger", 48f)]
    public void TargetBaseValues(string attacker, string target, float expected)
    {
        Assert.Equal(expected, EnemyAI.AITargetBase(attacker, Repo.Catalog.Get(target)));
    }

    /// <summary>
    /// The definition is made by hand with no damage. For a fighter its value of 35 only ties with
    /// the relay above; for the other two it is below all of their listed targets.
    /// </summary>
    [Fact]
    public void UnarmedUnitsAreTheLeastValuableTargets()
    {
        var unarmed = new Definition { id = "truck", speed = 3f, damage = 0 };
        Assert.Equal(12f, EnemyAI.AITargetBase("ranger", unarmed));
        Assert.Equal(35f, EnemyAI.AITargetBase("fighter", unarmed));
        Assert.Equal(40f, EnemyAI.AITargetBase("helicopter", unarmed));
    }

    /// <summary>
    /// As an objective the Command Core ranks below the three factories, unlike the target values
    /// above, where missile trucks and bombers put it first.
    /// </summary>
    [Theory]
    [InlineData("hq", 75f)]
    [InlineData("aircraft_factory", 125f)]
    [InlineData("missile_factory", 115f)]
    [InlineData("foundry", 105f)]
    [InlineData("relay", 35f)]
    public void ObjectiveBaseValues(string kind, float expected)
    {
        Assert.Equal(expected, EnemyAI.AIObjectiveBase(kind));
    }

    [Fact]
    public void CommandCoreAtEightyPercentIsRepairedBeforeTurretAtSixty()
    {
        World w = EmptyWorld();
        Entity hq = Place(w, "hq", 1, 100f, 100f, hp: 2400);
        Entity turret = Place(w, "turret", 1, 110f, 100f, hp: 660);
        // The lower number is repaired first. The Command Core gets a bonus of 0.35, so 2400 hp,
        // or 0.8, counts as 0.45 and beats the turret's 0.6.
        Assert.True(EnemyAI.AIRepairPriority(hq) < EnemyAI.AIRepairPriority(turret));
        Assert.Equal(0.8f - 0.35f, EnemyAI.AIRepairPriority(hq), 5);
        Assert.Equal(0.6f, EnemyAI.AIRepairPriority(turret), 5);
    }
}
