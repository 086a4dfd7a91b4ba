using System.Reflection;
using System.Runtime.CompilerServices;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Compiles the simulation's code ahead of its first use, so that the first tick to reach a method (a first
/// fight, a first wave of searches) does not wait for the compiler: the warm-up of a host about to run
/// matches. Changes no state a match can see: the rehearsal plays on a world of its own.
/// </summary>
public static class CodeWarmUp
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static bool methodsPrepared, rehearsed;

    /// <summary>
    /// The warm-up of a program about to run matches with this catalog: <see cref="PrepareSimulation"/>, then
    /// <see cref="RehearseSearches"/> and <see cref="RehearseEnemyAI"/>, and the workers of the searches that
    /// run side by side (<see cref="World.PrepareSearchWorkers"/>). Only the first call does the work.
    /// </summary>
    public static void Run(Catalog catalog)
    {
        PrepareSimulation();
        RehearseSearches(catalog);
        RehearseEnemyAI(catalog);
        World.PrepareSearchWorkers();
    }

    /// <summary>
    /// Prepares every method with a body of the simulation assembly's non-generic types, its generic methods
    /// once for each of the assembly's search-rule structs that fits them, and the methods of the closed generic collection
    /// types its fields hold. Only the first call does the work; returns the number of methods prepared by
    /// this call.
    /// </summary>
    public static int PrepareSimulation()
    {
        if (methodsPrepared) return 0;
        methodsPrepared = true;
        return PrepareMethods();
    }

    /// <summary>The work of <see cref="PrepareSimulation"/>, done on every call.</summary>
    public static int PrepareMethods()
    {
        Type[] types = typeof(World).Assembly.GetTypes();
        // The grid's search is generic over the rules of a search (a struct per kind of search).
        Type? searchRules = typeof(Navigation).GetNestedType("ISearchRules", BindingFlags.Public | BindingFlags.NonPublic);
        Type[] rules = types.Where(t => t.IsValueType && !t.ContainsGenericParameters
            && searchRules != null && searchRules.IsAssignableFrom(t)).ToArray();
        var closedGenerics = new HashSet<Type>();
        int prepared = 0;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (FieldInfo field in type.GetFields(Declared))
                if (field.FieldType.IsConstructedGenericType && !field.FieldType.ContainsGenericParameters)
                    closedGenerics.Add(field.FieldType);
            foreach (MethodBase method in Methods(type))
            {
                if (!method.ContainsGenericParameters) prepared += Prepare(method);
                else if (method is MethodInfo { IsGenericMethodDefinition: true } generic
                         && generic.GetGenericArguments().Length == 1)
                {
                    foreach (Type rule in rules)
                    {
                        MethodInfo closed;
                        try { closed = generic.MakeGenericMethod(rule); }
                        catch (ArgumentException) { continue; } // the struct does not meet the constraints
                        prepared += Prepare(closed);
                    }
                }
            }
        }
        foreach (Type type in closedGenerics)
            foreach (MethodBase method in Methods(type))
                if (!method.ContainsGenericParameters) prepared += Prepare(method);
        return prepared;
    }

    /// <summary>
    /// Runs two long ground path searches on a world of its own, so that the search loops, whose first long
    /// run would otherwise stop a tick while the compiler replaces their code mid-loop, meet that compiled
    /// code already: a move order across the map, and one to a cell walled in by terrain, whose search sweeps
    /// every cell the unit can reach. The world is dropped afterwards; the catalog is only read. Only the
    /// first call does the work; returns the cells expanded by the last search of each order (the sweep's
    /// included).
    /// </summary>
    public static int RehearseSearches(Catalog catalog)
    {
        if (rehearsed) return 0;
        rehearsed = true;
        return Rehearse(catalog);
    }

    /// <summary>The work of <see cref="RehearseSearches"/>, done on every call.</summary>
    public static int Rehearse(Catalog catalog)
    {
        var world = new World(catalog, populate: true, missionOne: false) { AI = false };
        Entity? unit = world.Entities.FirstOrDefault(e => e.Alive && e.team == 0 && !e.definition.Building && !e.definition.airborne);
        if (unit == null) return 0;
        Navigation grid = world.Nav;
        Point start = unit.position;
        Point far = new(Navigation.Size - start.x, Navigation.Size - start.z);
        Move(world, unit, far);
        int expanded = grid.LastExpandedNodes;
        // An open cell whose eight neighbours are closed: the goal probe proves it unreachable and the sweep runs.
        int gx = Math.Clamp(Navigation.Cell(far.x), 2, Navigation.Size - 3);
        int gz = Math.Clamp(Navigation.Cell(far.z), 2, Navigation.Size - 3);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                grid.Terrain[gx + dx + Navigation.Size * (gz + dz)] = dx != 0 || dz != 0;
        grid.TerrainChanged();
        Move(world, unit, new Point(gx + 0.5f, gz + 0.5f));
        return expanded + grid.LastExpandedNodes;
    }

    static bool aiRehearsed;

    /// <summary>
    /// Plays the first enemy AI passes of a standard battle on a world of its own, with an enemy army at home
    /// and armed player units in sight of its base: the economy's emergency and building rules, the tactics'
    /// target choice, moves and waves and the searches of their orders run once before a match needs them.
    /// Only the first call does the work; returns the orders the AI gave.
    /// </summary>
    public static int RehearseEnemyAI(Catalog catalog)
    {
        if (aiRehearsed) return 0;
        aiRehearsed = true;
        return RehearseAI(catalog);
    }

    /// <summary>The work of <see cref="RehearseEnemyAI"/>, done on every call.</summary>
    public static int RehearseAI(Catalog catalog)
    {
        var world = new World(catalog, populate: true, missionOne: false);
        Entity? hq = world.Building(1, DefinitionIds.Hq);
        if (hq == null) return 0;
        Point home = hq.position, towards = new(Navigation.Size - home.x, Navigation.Size - home.z);
        for (int i = 0; i < 16; i++)
        {
            var at = Point.Towards(home, towards, 10f + 1.5f * (i % 4));
            world.Spawn(DefinitionIds.Ranger, 1, new Point(at.x + 2f * (i / 4) - 3f, at.z), building: false);
        }
        for (int i = 0; i < 3; i++)
        {
            var at = Point.Towards(home, towards, 22f + 2f * i);
            world.Spawn(DefinitionIds.Ranger, 0, at, building: false);
        }
        int before = world.Accepted + world.Rejected;
        for (int tick = 0; tick <= 2 * 20; tick++) world.Update();
        return world.Accepted + world.Rejected - before;
    }

    static void Move(World world, Entity unit, Point to) =>
        world.Apply(new Order { action = OrderActions.Move, team = unit.team, ids = new[] { unit.id }, x = to.x, z = to.z });

    /// <summary>
    /// Prepares every method with a body of the given non-generic types (generic methods and open types are
    /// left to their first use); returns the number prepared. For the code of a presentation layer.
    /// </summary>
    public static int PrepareTypes(IEnumerable<Type> types)
    {
        int prepared = 0;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (MethodBase method in Methods(type))
                if (!method.ContainsGenericParameters) prepared += Prepare(method);
        }
        return prepared;
    }

    static IEnumerable<MethodBase> Methods(Type type) =>
        type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared))
            .Where(m => !m.IsAbstract && (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0);

    static int Prepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or InvalidOperationException)
        {
            return 0; // compiled on first use, as without the warm-up
        }
    }
}
