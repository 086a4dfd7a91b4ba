namespace Corvel.Simulation;

/// <summary>
/// The nineteen actions of an order (<see cref="Order.action"/>), compared exactly. The words are shared by every
/// layer and never translated.
/// </summary>
public static class OrderActions
{
    public const string Train = "train";
    public const string CancelTrain = "cancel_train";
    public const string Repair = "repair";
    public const string Rally = "rally";
    public const string Demolish = "demolish";
    public const string Build = "build";
    public const string Upgrade = "upgrade";
    public const string Move = "move";
    public const string AttackMove = "attack_move";
    public const string Attack = "attack";
    public const string Stop = "stop";
    public const string Cancel = "cancel";
    public const string Return = "return";
    public const string Land = "land";
    public const string HoldFire = "hold_fire";
    public const string ResumeFire = "resume_fire";
    public const string ResumeHold = "resume_hold";
    public const string Deploy = "deploy";
    public const string Retract = "retract";

    /// <summary>Every action <see cref="World.Apply"/> knows; any other raises there.</summary>
    public static readonly string[] All =
    {
        Train, CancelTrain, Repair, Rally, Demolish, Build, Upgrade, Move, AttackMove, Attack, Stop, Cancel, Return,
        Land, HoldFire, ResumeFire, ResumeHold, Deploy, Retract,
    };
}
