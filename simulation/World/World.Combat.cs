namespace Corvel.Simulation;

// Owner: target choice, aggro, line of fire and the combat step.
public sealed partial class World
{
    public Entity? ClosestEnemy(Entity e, float radius) => throw new NotImplementedException();
    public bool CanAttack(Entity a, Entity b) => throw new NotImplementedException();
    public bool KnowsCombatTarget(Entity unit, Entity target) => throw new NotImplementedException();
    public Entity? ReactiveTarget(Entity unit) => throw new NotImplementedException();
    public bool IsReactiveContact(Entity? victim, Entity? attacker) => throw new NotImplementedException();
    public void RegisterAggro(Entity? victim, Entity? attacker) => throw new NotImplementedException();
    public bool ClearShot(Point from, Point to) => throw new NotImplementedException();
    public static bool LauncherAimChanged(Entity launcher, Entity target) => throw new NotImplementedException();
}
