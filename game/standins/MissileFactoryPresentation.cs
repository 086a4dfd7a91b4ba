using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>Stand-in presentation of the authored missile factory until it lands: its exit is the model's origin.</summary>
public sealed class MissileFactoryPresentation : Component
{
    public float DoorOpening { get; private set; }

    public void SetProductionAnimation(float doorOpening, float exitProgress) => DoorOpening = Maths.Clamp01(doorOpening);

    public Vector3 GetProductionExitPosition() => Transform.Position;
}
