namespace Corvel.Simulation;

/// <summary>
/// What an entity is doing (<see cref="Entity.order"/> and <see cref="Entity.resumeOrder"/>); a unit order leaves
/// its action here, a cancel leaves idle. The words are shared by every layer and never translated.
/// </summary>
public static class OrderStates
{
    public const string Idle = "idle";
    public const string Move = "move";
    public const string AttackMove = "attack_move";
    public const string Attack = "attack";
    public const string Stop = "stop";
    public const string Return = "return";
    public const string Relocate = "relocate";
}
