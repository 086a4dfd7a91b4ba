using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>How the ground-movement benchmarks line up their cars: enemy side cleared, rangers topped up and spread over free cells.</summary>
static class BenchmarkLineUp
{
    /// <summary>
    /// Clears the enemy side and spawns player rangers from (8, 8) in rows of ten, 4 apart, until the player
    /// has unitCount ground units; returns them all, in list order.
    /// </summary>
    public static List<Entity> PlayerCars(World world, int unitCount)
    {
        Fixtures.ClearEnemySide(world);
        for (int i = Fixtures.GroundUnits(world, 0).Count; i < unitCount; i++)
            world.Spawn(DefinitionIds.Ranger, 0, new Point(8f + 4f * (i % 10), 8f + 4f * (i / 10)), false);
        return Fixtures.GroundUnits(world, 0);
    }

    /// <summary>
    /// The first cell centre, scanning z and then x over 5, 8, …, 137, that is open, fits a body of the
    /// radius and lies at least radius + 1.5 from every cell already taken; raises with the message when none does.
    /// </summary>
    public static Point FreeFixtureCell(Navigation nav, List<Point> placed, float radius, string exhausted)
    {
        for (int z = 5; z <= 137; z += 3)
        {
            for (int x = 5; x <= 137; x += 3)
            {
                var p = new Point(x + 0.5f, z + 0.5f);
                if (!nav.Open(p) || !nav.CanFit(p, radius)) continue;
                bool clear = true;
                foreach (Point q in placed)
                {
                    if (Point.Distance(p, q) < radius + 1.5f)
                    {
                        clear = false;
                        break;
                    }
                }
                if (clear) return p;
            }
        }
        throw new InvalidOperationException(exhausted);
    }

    /// <summary>Puts the car on its free cell, standing: stopped, no target, no path, no wait.</summary>
    public static void Station(Entity car, Point cell, bool forcedMove)
    {
        Fixtures.Place(car, cell);
        car.order = car.resumeOrder = OrderStates.Stop;
        car.target = 0;
        car.forcedMove = forcedMove;
        Fixtures.Halt(car);
        car.waitTicks = 0;
    }
}
