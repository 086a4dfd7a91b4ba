namespace Corvel.Game.Session;

/// <summary>The modes that give the next click or tap on the battlefield its order, as a set to disarm.</summary>
[Flags]
public enum ArmedModes
{
    None = 0,
    /// <summary><see cref="BattleSession.RallyOrder"/>: the next click sets the selected factory's rally point.</summary>
    Rally = 1,
    /// <summary><see cref="BattleSession.Placing"/>: the next click builds the held structure there.</summary>
    Placement = 2,
    /// <summary><see cref="BattleSession.AttackOrder"/>: the next click gives an attack-move there.</summary>
    AttackMove = 4,
    All = Rally | Placement | AttackMove,
}
