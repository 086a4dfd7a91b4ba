namespace Corvel.Simulation;

// Owner: the tick: phase order, per-entity update, helicopter healing, collision audit, pruning.
public sealed partial class World
{
    /// <summary>Advances the match by one step of <see cref="Step"/> seconds.</summary>
    public void Update() => throw new NotImplementedException();
    public void PruneDeadEntities() => throw new NotImplementedException();
}
