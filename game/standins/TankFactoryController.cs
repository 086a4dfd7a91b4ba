using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>Stand-in rig of the authored tank factory until it lands: it keeps the door opening it is given.</summary>
public sealed class TankFactoryController : Component
{
    public Transform? tankSpawnPoint;

    public float ProductionOpening { get; private set; }

    public void SetProductionOpening(float opening) => ProductionOpening = Maths.Clamp01(opening);
}
