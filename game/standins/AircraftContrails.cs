using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in wing-tip trails until the real ones land.</summary>
public sealed class AircraftContrails : Component
{
    public void SetFlight(bool airborne, bool revealed) { }
}
