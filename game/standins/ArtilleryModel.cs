using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Units;

/// <summary>Stand-in artillery rig until the real one lands.</summary>
public sealed class ArtilleryModel : Component
{
    public void Sync(Entity e, Entity? target) { }
}
