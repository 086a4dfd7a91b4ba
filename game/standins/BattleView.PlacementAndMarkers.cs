using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>Stand-in construction ranges and order markers of the battle view until the real ones land: they show nothing.</summary>
public sealed partial class BattleView
{
    public void SetConstructionRangesVisible(bool visible) { }

    public void Marker(Point p, bool attack, float radius, float altitude, bool forcedMove) { }
}
