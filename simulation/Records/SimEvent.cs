namespace Corvel.Simulation;

/// <summary>One event of the current tick; <see cref="World.Events"/> is emptied when the next tick begins.</summary>
public sealed class SimEvent
{
    public string type = "";
    public int source;
    public int target;
    public int team;
    public Point from;
    public Point to;
    public float fromHeight;
    public float toHeight;
    public float effectScale;
}
