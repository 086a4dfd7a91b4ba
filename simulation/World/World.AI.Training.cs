namespace Corvel.Simulation;

// Enemy AI: queuing production at one factory.
public sealed partial class World
{
    /// <summary>
    /// Queues production at an idle, finished enemy factory when the order can succeed; true when the train
    /// order was accepted.
    /// </summary>
    internal bool AITrain(Entity? producer, string kind, int quantity, bool auto)
    {
        Definition definition = Catalog.Get(kind);
        if (producer == null || !producer.Ready || producer.queued.Length != 0) return false;
        if (Teams[1].credits < definition.cost
            || !ResearchUnlocked(1, definition)
            || Count(1, null) >= MaxPopulation
            || (definition.airborne && Building(1, DefinitionIds.Airfield) == null)
            || (definition.fixedWing && !HasHangarCapacity(1)))
        {
            return false;
        }
        Order train = AICommand(OrderActions.Train, producer.id);
        train.kind = kind;
        train.quantity = quantity;
        train.auto = auto;
        return AIOrder(train);
    }
}
