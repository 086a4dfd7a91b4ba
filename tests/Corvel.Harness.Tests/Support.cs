using Corvel.Simulation;

namespace Corvel.Harness.Tests;

/// <summary>The real catalog, worlds and scenarios for the harness tests.</summary>
static class Support
{
    static readonly Lazy<Catalog> catalog = new(() => Catalog.Load(Path.Combine(Repository.Root, "resources", "catalog.json")));

    public static string Root => Repository.Root;

    /// <summary>The catalog of resources/catalog.json, shared: tests must not change it.</summary>
    public static Catalog Catalog => catalog.Value;

    public static World Standard() => new(Catalog, populate: true, missionOne: false);

    public static World Empty() => new(Catalog, populate: false, missionOne: false);

    public static Scenario Parse(string json) => ScenarioFile.Parse(json, "test.json");

    /// <summary>A driver for the scenario on a fresh standard battle, already set up.</summary>
    public static ScenarioDriver SetUp(string json, World? world = null)
    {
        var driver = new ScenarioDriver(Parse(json), world ?? Standard());
        driver.SetUp();
        return driver;
    }

    public static void AssertNear(float x, float z, Point p, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(p.x - x) <= tolerance && MathF.Abs(p.z - z) <= tolerance, $"expected ({x}, {z}), got {p}");
    }
}
