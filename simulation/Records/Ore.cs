namespace Corvel.Simulation;

/// <summary>An ore deposit. The present maps create none.</summary>
public sealed class Ore
{
    public int id;
    public int remaining;
    public Point position;
}
