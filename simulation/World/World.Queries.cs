namespace Corvel.Simulation;

// Small queries every rule uses.
public sealed partial class World
{
    /// <summary>The living entity with the id, or null (dead entities are never returned).</summary>
    public Entity? Get(int id)
    {
        // Ids ascend in list order (Spawn appends with the next id, pruning keeps the order): binary search.
        List<Entity> list = Entities;
        int lo = 0;
        int hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            Entity e = list[mid];
            if (e.id < id) lo = mid + 1;
            else if (e.id > id) hi = mid - 1;
            else return e.Alive ? e : null;
        }
        return null;
    }

    /// <summary>The side's living entities of the kind, or all of them (its population) when type is null.</summary>
    public int Count(int team, string? type)
    {
        int n = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == team && (type == null || e.definition.id == type)) n++;
        }
        return n;
    }

    /// <summary>The side's first finished, living structure of the kind, in list order.</summary>
    public Entity? Building(int team, string type)
    {
        foreach (Entity e in Entities)
        {
            if (e.team == team && e.Ready && e.definition.id == type) return e;
        }
        return null;
    }

    /// <summary>The grid the entity moves on: the open air grid for aircraft, the ground grid otherwise.</summary>
    public Navigation NavigationFor(Entity e) => e.definition.airborne ? airNav : Nav;

    /// <summary>Both on the ground, or both airborne with heights less than 2.5 apart.</summary>
    internal static bool SameLayer(Entity a, Entity b)
    {
        if (a.definition.airborne != b.definition.airborne) return false;
        return !a.definition.airborne || MathF.Abs(a.height - b.height) < 2.5f;
    }

    /// <summary>The body radius; fixed-wing aircraft shrink to 0.55 of it on the deck and grow to full size by height 3.35.</summary>
    internal static float BodyRadius(Entity e)
    {
        float radius = e.definition.radius;
        if (!e.definition.fixedWing) return radius;
        return radius * (0.55f + 0.45f * Mathx.Clamp01((e.height - AirfieldDeckHeight) / 2.5f));
    }

    public static bool IsArtillery(Entity e) => e.definition.id == DefinitionIds.SpArtillery;

    /// <summary>Kinds that must deploy before they fire: artillery and the two launchers.</summary>
    public static bool UsesDeployment(Entity e) =>
        IsArtillery(e) || e.definition.id == DefinitionIds.Skyguard || e.definition.id == DefinitionIds.MissileTruck;

    public static float DeploymentDuration(Entity e) => IsArtillery(e) ? 1.5f : 2f;

    /// <summary>Folds a deployed or deploying launcher back (a 0.8 s retraction) and forgets its aim and salvo.</summary>
    internal void ResetLauncherDeployment(Entity e)
    {
        if (UsesDeployment(e))
        {
            if (e.deployed)
            {
                e.retractionStart = 1f;
                e.retractionClock = 0.8f;
            }
            else if (e.deploymentClock > 0f)
            {
                e.retractionStart = MathF.Min(1f, e.deploymentClock / DeploymentDuration(e));
                e.retractionClock = 0.8f;
            }
        }
        e.deployed = false;
        e.deploymentClock = 0f;
        e.aimClock = 0f;
        e.aimedTarget = 0;
        e.hasAimedPosition = false;
        e.aimedPosition = default;
        e.salvoIndex = 0;
        e.salvoClock = 0f;
        e.salvoRemaining = 0;
        e.salvoTarget = 0;
    }
}
