using Corvel.Simulation;

namespace Corvel.Game.Tests;

/// <summary>Worlds built from the repository's own unit catalog.</summary>
static class Worlds
{
    static readonly Lazy<Catalog> catalog = new(() => Catalog.Load(Path.Combine(Root, "resources", "catalog.json")));

    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (d.EnumerateFiles("Corvel.sln").Any()) return d.FullName;
            }
            throw new InvalidOperationException("The repository root (Corvel.sln) was not found above " + AppContext.BaseDirectory);
        }
    }

    public static Catalog Catalog => catalog.Value;

    /// <summary>The standard battle on the Cinder Basin map.</summary>
    public static World Standard() => new(Catalog, true, false);

    public static World MissionOne() => new(Catalog, true, true);

    /// <summary>An empty map: no obstacles, trees or entities.</summary>
    public static World Empty() => new(Catalog, false, false);
}
