using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>Stand-in production smoke of the authored tank factory until it lands: it keeps the flags, drawing nothing.</summary>
public sealed class TankFactorySmoke : Component
{
    public bool Producing { get; private set; }

    public bool Visible { get; private set; }

    public void SetProducing(bool producing, bool visible)
    {
        Producing = producing;
        Visible = visible;
    }
}
