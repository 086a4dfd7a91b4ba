namespace Corvel.Simulation;

// Income, spending, research, production time and exits, repair rules.
public sealed partial class World
{
    const float BaseIncomePerSecond = 4f;
    const float FirstHubIncomePerSecond = 6f;
    const double HubIncomeFalloff = 0.25;

    /// <summary>
    /// Alloy per second: 0 without a finished Command Core, else 4 plus 6, 1.5, 0.375, ... for each finished
    /// supply plant; the enemy AI's income is multiplied while the AI runs.
    /// </summary>
    public float AlloyIncomePerSecond(int team)
    {
        if (Building(team, DefinitionIds.Hq) == null) return 0f;
        int hubs = ResourceHubs(team, false);
        float income = BaseIncomePerSecond;
        for (int k = 0; k < hubs; k++) income += FirstHubIncomePerSecond * (float)Math.Pow(HubIncomeFalloff, k);
        if (team == 1 && AI) income *= CurrentAiIncomeMultiplier();
        return income;
    }

    /// <summary>The enemy AI's income factor: fixed in the first battle, rising with match time otherwise.</summary>
    internal float CurrentAiIncomeMultiplier()
    {
        if (MissionOne) return MissionOneAiIncomeMultiplier;
        const int ticksPerSecond = 10;
        if (Tick < StandardBattleEarlyIncomeSeconds * ticksPerSecond) return StandardBattleEarlyAiIncomeMultiplier;
        if (Tick < StandardBattleMidIncomeSeconds * ticksPerSecond) return StandardBattleMidAiIncomeMultiplier;
        return StandardBattleLateAiIncomeMultiplier;
    }

    /// <summary>One tick of income for both sides; fractions carry over to later ticks.</summary>
    internal void AccrueIncome()
    {
        for (int team = 0; team < Teams.Length; team++)
        {
            Faction f = Teams[team];
            f.incomeCarry += AlloyIncomePerSecond(team) * Step;
            int whole = (int)MathF.Floor(f.incomeCarry);
            if (whole < 1) continue;
            f.credits += whole;
            f.gathered += whole;
            f.incomeCarry -= whole;
        }
    }

    /// <summary>Pays the amount when the side has it; otherwise changes nothing and returns false.</summary>
    public bool Spend(int team, int amount)
    {
        Faction f = Teams[team];
        if (f.credits < amount) return false;
        f.credits -= amount;
        f.spent += amount;
        return true;
    }

    /// <summary>Refuses an order: records the reason as the last message and counts the refusal.</summary>
    internal bool Deny(string reason)
    {
        LastMessage = reason;
        Rejected++;
        return false;
    }

    public static int ResearchCost(string? research) => research switch
    {
        ResearchWeapons => 160,
        ResearchHeavyArmor => 180,
        ResearchAviation => 220,
        _ => 0,
    };

    public bool HasResearch(int team, string? research)
    {
        Faction f = Teams[team];
        return research switch
        {
            ResearchWeapons => f.weaponsTech,
            ResearchHeavyArmor => f.heavyArmorTech,
            ResearchAviation => f.aviationTech,
            _ => false,
        };
    }

    public bool ResearchUnlocked(int team, Definition? definition) =>
        definition == null || string.IsNullOrEmpty(definition.research) || HasResearch(team, definition.research);

    internal static float ProductionDuration(int team, Definition? definition) => definition?.duration ?? 0f;

    /// <summary>The point two units beyond the structure's edge on its −z side.</summary>
    internal static Point ProductionExit(Entity producer) =>
        new(producer.position.x, producer.position.z - producer.definition.radius - 2f);

    /// <summary>Whether some ground unit the structure trains would find a spawn site now.</summary>
    internal bool HasGroundProductionExit(Entity producer)
    {
        foreach (Definition d in Catalog.units)
        {
            if (d.producer != producer.definition.id || d.Building || d.airborne) continue;
            if (TryFindSpawnSite(producer, d, out _)) return true;
        }
        return false;
    }

    /// <summary>The side's living supply plants: finished ones, or also those under construction.</summary>
    public int ResourceHubs(int team, bool includeUnderConstruction)
    {
        int n = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == team && e.definition.id == DefinitionIds.ResourceHub && (includeUnderConstruction || e.Ready)) n++;
        }
        return n;
    }

    /// <summary>A finished, damaged structure of the side whose last damage is at least 10 s old.</summary>
    public bool RepairReady(Entity? e, int team) =>
        e != null && e.Alive && e.team == team && e.definition.Building && e.buildRemaining <= 0f
        && e.hp < e.definition.hp && Tick - e.lastDamagedTick >= RepairDelayTicks;

    /// <summary>Seconds until repair unlocks, 0 when it already may start.</summary>
    public float RepairWaitSeconds(Entity? e) =>
        e == null ? 0f : MathF.Max(0f, (e.lastDamagedTick - Tick + RepairDelayTicks) * Step);
}
