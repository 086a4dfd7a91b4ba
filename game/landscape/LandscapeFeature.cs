namespace Corvel.Game.Landscape;

/// <summary>What a landscape triangle belongs to, for the counts a build and a view report.</summary>
public enum LandscapeFeature
{
    /// <summary>The painted floor.</summary>
    Ground,

    /// <summary>The beach, the shelf, the corner fans and the stone rim.</summary>
    Shore,

    /// <summary>The sea plane.</summary>
    Sea,

    /// <summary>Ridge stones, crags, meadow stones and the coast's rocks and pebbles.</summary>
    Rock,

    /// <summary>Trunks, roots and branches.</summary>
    Wood,

    /// <summary>The lumpy bodies of broadleaf and cherry crowns.</summary>
    Crown,

    /// <summary>The leaves on the crowns.</summary>
    Leaf,

    /// <summary>The tiers of the pines.</summary>
    Pine,

    /// <summary>Grass blades.</summary>
    Grass,

    /// <summary>Flowers on the tufts.</summary>
    Flower,

    /// <summary>Fallen petals under the cherries.</summary>
    Petal,
}
