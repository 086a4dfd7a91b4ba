namespace Corvel.Simulation;

// Owner: projectiles, artillery, aircraft payloads and damage.
public sealed partial class World
{
    public static bool IsAirborneTarget(Entity e) => throw new NotImplementedException();
    public void Damage(Entity target, int amount, int team, int sourceId) => throw new NotImplementedException();
    public void FireArtillery(Entity gun, Entity target, int damage) => throw new NotImplementedException();
    public void ArtilleryImpact(Projectile shell) => throw new NotImplementedException();
    public void LaunchPayload(Entity e, Entity target) => throw new NotImplementedException();
    public void UpdateProjectiles(float dt) => throw new NotImplementedException();
}
