using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Units;

/// <summary>Stand-in aegis tower rig until the real one lands.</summary>
public sealed class AegisTowerRig : Component
{
    public void Sync(World world, Entity e) { }
}
