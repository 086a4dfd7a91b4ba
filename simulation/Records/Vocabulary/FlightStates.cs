namespace Corvel.Simulation;

/// <summary>
/// The flight state of an aircraft (<see cref="Entity.flight"/>). The words are shared by every layer and never
/// translated.
/// </summary>
public static class FlightStates
{
    public const string Flying = "flying";
    public const string Takeoff = "takeoff";
    public const string Returning = "returning";
    public const string Landing = "landing";
    public const string Parked = "parked";
    public const string Emergency = "emergency";
    public const string Crashing = "crashing";
}
