namespace Corvel.Simulation;

/// <summary>
/// The research projects, named by the kind of an upgrade order (<see cref="Order.kind"/>). The words are shared
/// by every layer and never translated.
/// </summary>
public static class ResearchIds
{
    public const string Weapons = "weapons";
    public const string HeavyArmor = "heavy_armor";
    public const string Aviation = "aviation";

    /// <summary>Every research project.</summary>
    public static readonly string[] All = { Weapons, HeavyArmor, Aviation };
}
