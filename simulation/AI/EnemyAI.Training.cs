namespace Corvel.Simulation;

// Enemy AI: queuing production at one factory.
internal sealed partial class EnemyAI
{
    /// <summary>
    /// Queues production at an idle, finished enemy factory when the order can succeed; true when the train
    /// order was accepted.
    /// </summary>
    internal bool AITrain(Entity? producer, string kind, int quantity, bool auto)
    {
        Definition definition = world.Catalog.Get(kind);
        if (producer == null || !producer.Ready || producer.queued.Length != 0) return false;
        if (world.Teams[1].credits < definition.cost
            || !world.ResearchUnlocked(1, definition)
            || world.Count(1, null) >= World.MaxPopulation
            || (definition.airborne && world.Building(1, DefinitionIds.Airfield) == null)
            || (definition.fixedWing && !world.HasHangarCapacity(1)))
        {
            return false;
        }
        Order train = AICommand(OrderActions.Train, producer.id);
        train.kind = kind;
        train.quantity = quantity;
        train.auto = auto;
        return world.AIOrder(train);
    }
}
