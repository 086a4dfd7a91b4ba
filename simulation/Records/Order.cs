namespace Corvel.Simulation;

/// <summary>One command of either side. Scripted scenario commands use the same record and field names.</summary>
public sealed class Order
{
    public int tick;
    public int team;
    public int entity;
    public int target;
    public int quantity = 1;
    public int pad = -1;
    public string? action;
    public string? kind;
    public float x;
    public float z;
    public int[]? ids;
    public bool auto;
    public MoveStyle moveStyle = MoveStyle.Forced;
    public SpeedMoveStyle speedMoveStyle = SpeedMoveStyle.DifferentSpeed;
    public ReachStyle reachStyle = ReachStyle.Default;
}
