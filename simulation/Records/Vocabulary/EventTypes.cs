namespace Corvel.Simulation;

/// <summary>
/// The types of the events of a tick (<see cref="SimEvent.type"/>). The words are shared by every layer and never
/// translated.
/// </summary>
public static class EventTypes
{
    public const string Shot = "shot";
    public const string Missile = "missile";
    public const string Bomb = "bomb";
    public const string Explosion = "explosion";
    public const string ArtilleryShot = "artillery_shot";
    public const string ArtilleryImpact = "artillery_impact";
    public const string Destroyed = "destroyed";
    public const string Produced = "produced";
}
