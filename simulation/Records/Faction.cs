namespace Corvel.Simulation;

/// <summary>One side's economy and score. Credits always equal the starting credits + gathered - spent.</summary>
public sealed class Faction
{
    public int credits = 420;
    public int gathered;
    public int spent;
    public int kills;
    public int produced;
    public int constructed;
    public int tier;
    public bool weaponsTech;
    public bool heavyArmorTech;
    public bool aviationTech;
    public float incomeCarry;
}
