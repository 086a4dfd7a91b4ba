using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// A deterministic scripted player for team 0: it builds a base in a fixed order, researches,
/// keeps its factories busy and sends its army against the enemy Command Core at fixed intervals. It acts
/// only through <see cref="World.Apply"/>, between ticks, twice per second.
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>Structures in the order they are wanted; a kind named twice is wanted twice.</summary>
    static readonly string[] BuildOrder =
    {
        DefinitionIds.ResourceHub, DefinitionIds.Foundry, DefinitionIds.ResourceHub, DefinitionIds.Relay, DefinitionIds.Turret, DefinitionIds.Turret, DefinitionIds.MissileFactory,
        DefinitionIds.ResourceHub, DefinitionIds.Turret, DefinitionIds.AegisTower, DefinitionIds.Turret, DefinitionIds.Foundry, DefinitionIds.Turret, DefinitionIds.AegisTower, DefinitionIds.Turret,
    };
    const int ActEveryTicks = 20;
    const int ActOffsetTicks = 10;
    public const int FirstAttackTick = 1810;
    public const int AttackEveryTicks = 900;
    const int MinimumArmy = 12;
    static readonly Point EnemyBase = new(129.5f, 129.5f);

    readonly World world;
    readonly List<int> army = new();

    public int Orders { get; private set; }
    public int Attacks { get; private set; }

    public ScriptedPlayer(World world) => this.world = world;

    /// <summary>Called before every tick with the world as it stands.</summary>
    public void BeforeTick()
    {
        if (world.Winner >= 0 || world.Tick % ActEveryTicks != ActOffsetTicks) return;
        Entity? hq = world.Building(0, DefinitionIds.Hq);
        if (hq == null) return;
        Build(hq);
        Repair();
        Research();
        Train();
        if (world.Tick >= FirstAttackTick && (world.Tick - FirstAttackTick) % AttackEveryTicks == 0) Attack();
    }

    void Build(Entity hq)
    {
        var wanted = new Dictionary<string, int>();
        foreach (string kind in BuildOrder)
        {
            wanted[kind] = wanted.GetValueOrDefault(kind) + 1;
            if (world.Count(0, kind) >= wanted[kind]) continue;
            if (world.Teams[0].credits >= world.Catalog.Get(kind).cost) BuildNear(hq.position, kind);
            return;
        }
    }

    /// <summary>The first site on rings around the point that the placement rules accept.</summary>
    void BuildNear(Point centre, string kind)
    {
        for (int r = 7; r <= 16; r++)
        {
            for (int k = 0; k < 24; k++)
            {
                double theta = k * Math.PI / 12.0;
                var p = new Point(
                    (float)(Math.Floor(centre.x + r * Math.Cos(theta)) + 0.5),
                    (float)(Math.Floor(centre.z + r * Math.Sin(theta)) + 0.5));
                if (!world.CanPlace(0, kind, p, out _, validateTopology: true)) continue;
                Issue(new Order { action = OrderActions.Build, kind = kind, x = p.x, z = p.z });
                return;
            }
        }
    }

    /// <summary>Starts the repair of every damaged structure whose repair has unlocked.</summary>
    void Repair()
    {
        foreach (Entity e in world.Entities.ToArray())
        {
            if (e.team == 0 && !e.repairing && world.RepairReady(e, 0)) Issue(new Order { action = OrderActions.Repair, entity = e.id });
        }
    }

    void Research()
    {
        if (world.Building(0, DefinitionIds.Relay) == null) return;
        foreach (string research in new[] { World.ResearchHeavyArmor, World.ResearchWeapons })
        {
            if (world.HasResearch(0, research)) continue;
            if (world.Teams[0].credits >= World.ResearchCost(research) + 300)
                Issue(new Order { action = OrderActions.Upgrade, kind = research });
            return;
        }
    }

    void Train()
    {
        int rangers = world.Count(0, DefinitionIds.Ranger);
        int bulwarks = world.Count(0, DefinitionIds.Bulwark);
        int trucks = world.Count(0, DefinitionIds.MissileTruck);
        int skyguards = world.Count(0, DefinitionIds.Skyguard);
        foreach (Entity e in world.Entities.ToArray())
        {
            if (e.team != 0 || !e.Ready || e.queued.Length != 0) continue;
            string? kind = e.definition.id switch
            {
                DefinitionIds.Foundry => world.Teams[0].heavyArmorTech && bulwarks * 2 < rangers ? DefinitionIds.Bulwark : DefinitionIds.Ranger,
                DefinitionIds.MissileFactory => skyguards < trucks ? DefinitionIds.Skyguard : DefinitionIds.MissileTruck,
                _ => null,
            };
            if (kind != null && world.Teams[0].credits >= 2 * world.Catalog.Get(kind).cost)
                Issue(new Order { action = OrderActions.Train, entity = e.id, kind = kind, quantity = 2 });
        }
    }

    /// <summary>Every armed unit attack-moves on the enemy Command Core, in one order with ascending ids.</summary>
    void Attack()
    {
        army.Clear();
        foreach (Entity e in world.Entities)
        {
            if (e.Alive && e.team == 0 && !e.definition.Building && e.definition.damage >= 1) army.Add(e.id);
        }
        if (army.Count < MinimumArmy) return;
        army.Sort();
        Issue(new Order { action = OrderActions.AttackMove, ids = army.ToArray(), x = EnemyBase.x, z = EnemyBase.z });
        Attacks++;
    }

    void Issue(Order order)
    {
        order.team = 0;
        world.Apply(order);
        Orders++;
    }
}
