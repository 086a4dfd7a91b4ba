namespace Corvel.Simulation.Tests;

/// <summary>Locates the repository and loads the real unit catalog once for all tests.</summary>
public static class Repo
{
    static readonly Lazy<Catalog> catalog = new(() => Catalog.Load(CatalogPath));

    public static string Root => Repository.Root;
    public static string CatalogPath => Path.Combine(Root, "resources", "catalog.json");

    /// <summary>The catalog of resources/catalog.json. Definitions are shared: tests must not change them.</summary>
    public static Catalog Catalog => catalog.Value;
}
