namespace Corvel.Simulation;

// Flight patterns of the air test switches, for fighters in free flight: formations that swap anchors,
// fixed circles without steering, steering alone, and straight lanes across the map.
public sealed partial class World
{
    static readonly Point SteeringTestLow = new(16f, 16f);
    static readonly Point SteeringTestHigh = new(118f, 112f);

    /// <summary>Runs the first air test pattern whose switch is on; false when none is.</summary>
    bool RunTestPattern(Entity e, float dt)
    {
        if (GroupedAirTest) UpdateGroupedAirTest(e, dt);
        else if (DirectOrbitTest) UpdateDirectOrbitTest(e, dt);
        else if (SteeringOnlyTest) FlyToward(e, (Tick / 120) % 2 != 0 ? SteeringTestLow : SteeringTestHigh, dt, 1f);
        else if (DirectStraightLineTest) FlyStraightLine(e, dt);
        else if (StraightFlightTest) FlyStraightLanes(e, dt);
        else return false;
        return true;
    }

    /// <summary>
    /// A formation that circles its patrol centre, closes on its order destination and then gathers at
    /// its side's assembly point, in a 180-tick cycle; fires at its target whenever it can.
    /// </summary>
    internal void UpdateGroupedAirTest(Entity e, float dt)
    {
        Definition def = e.definition;
        BurnTestFuel(e, dt);
        e.cooldown = MathF.Max(0f, e.cooldown - dt);
        Entity? target = Get(e.target);
        if (!e.holdFire && target != null && e.cooldown <= 0f && HasAmmunition(e) &&
            Point.Distance(e.position, target.position) <= def.range + target.definition.radius)
        {
            LaunchPayload(e, target);
            e.cooldown = def.cooldown;
        }

        int phase = Tick % 180;
        Point anchor = phase < 28 ? e.patrolCenter
            : phase < 122 ? e.orderDestination
            : e.team == 1 ? new Point(99f, 50f) : new Point(45f, 50f);
        int k = IdMod(e.id, 100);
        int ring = k / 10;
        float angle = 0.06283186f * k + 0.12f * ring;
        float rho = phase < 28 ? 9f + 0.55f * ring : phase < 122 ? 5.5f + 0.38f * ring : 8f + 0.42f * ring;
        var goal = new Point(anchor.x + rho * MathF.Cos(angle), anchor.z + rho * MathF.Sin(angle));
        if (Point.Distance(e.position, goal) > 0.05f)
        {
            var next = Point.Towards(e.position, goal, def.speed * dt);
            e.heading = MathF.Atan2(next.x - e.position.x, next.z - e.position.z);
            e.position = next;
        }
        e.waitTicks = 0;
    }

    /// <summary>Places the aircraft on a fixed circle about its patrol centre, without steering or interpolation.</summary>
    internal void UpdateDirectOrbitTest(Entity e, float dt)
    {
        BurnTestFuel(e, dt);
        int k = IdMod(e.id, 100);
        float angle = Tick * dt * 0.9f + 0.0628f * k;
        float rho = 7f + OrbitLaneSpacing * IdMod(e.id, 4);
        var p = new Point(e.patrolCenter.x + rho * MathF.Cos(angle), e.patrolCenter.z + rho * MathF.Sin(angle));
        e.heading = MathF.Atan2(p.x - e.position.x, p.z - e.position.z);
        e.position = p;
        e.previousPosition = p;
        e.waitTicks = 0;
    }

    /// <summary>Test patterns burn fuel but never run dry: the tank refills when it empties.</summary>
    static void BurnTestFuel(Entity e, float dt)
    {
        e.fuel -= dt;
        if (e.fuel <= 0f) e.fuel = e.definition.fuelCapacity;
    }

    /// <summary>Shuttles along x between 8 and 136 at constant z, turning round at once at either end.</summary>
    static void FlyStraightLine(Entity e, float dt)
    {
        float step = e.definition.speed * dt;
        float x = e.position.x + (e.heading >= 0f ? step : -step);
        if (x >= 136f)
        {
            x = 136f;
            e.heading = -HalfPi;
        }
        else if (x <= 8f)
        {
            x = 8f;
            e.heading = HalfPi;
        }
        e.position = new Point(x, e.position.z);
        e.waitTicks = 0;
    }

    /// <summary>Flies lanes across the map, turning to the far side whenever it reaches its destination.</summary>
    void FlyStraightLanes(Entity e, float dt)
    {
        if (Point.Distance(e.position, e.destination) <= 1.5f)
        {
            e.destination = new Point(e.destination.x < 72f ? 136f : 8f, e.position.z);
            e.orderDestination = e.destination;
        }
        FlyToward(e, e.destination, dt, 1f);
    }
}
