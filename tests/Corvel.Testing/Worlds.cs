using Corvel.Simulation;

namespace Corvel.Testing;

/// <summary>Worlds built from the repository's own unit catalog.</summary>
public static class Worlds
{
    static readonly Lazy<Catalog> catalog = new(() => Catalog.Load(Path.Combine(Root, "resources", "catalog.json")));

    /// <summary>tests/out beside the solution, where rendered tests leave their pictures (git ignores it).</summary>
    public static string OutFolder => Repository.OutFolder;

    public static string Root => Repository.Root;

    public static Catalog Catalog => catalog.Value;

    /// <summary>The standard battle on the Cinder Basin map.</summary>
    public static World Standard() => new(Catalog, true, false);

    public static World MissionOne() => new(Catalog, true, true);

    /// <summary>An empty map: no obstacles, trees or entities.</summary>
    public static World Empty() => new(Catalog, false, false);
}
