namespace Corvel.Simulation;

public enum MoveStyle
{
    Assault = 0,
    /// <summary>Keeps moving while returning fire.</summary>
    Forced = 1,
}

public enum SpeedMoveStyle
{
    DifferentSpeed = 0,
    /// <summary>Every unit of the order moves at the slowest one's speed.</summary>
    SameSpeed = 1,
}

public enum ReachStyle
{
    Default = 0,
    ToSiegeMode = 1,
}

public enum GroundMovementMode
{
    FullScan = 0,
    Spatial = 1,
    DirectFirst = 2,
    TrafficAware = 3,
}
