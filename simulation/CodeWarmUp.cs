using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

/// <summary>
/// Compiles the simulation's code ahead of its first use, so that the first tick to reach a method (a first
/// fight, a first wave of searches) does not wait for the compiler. Changes no state a match can see: the
/// rehearsal plays on a world of its own.
/// </summary>
public static class CodeWarmUp
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static bool methodsPrepared, rehearsed;

    /// <summary>
    /// The warm-up of a program about to run matches with this catalog: <see cref="PrepareSimulation"/>, then
    /// <see cref="RehearseSearches"/>. Only the first call does the work.
    /// </summary>
    public static void Run(Catalog catalog)
    {
        PrepareSimulation();
        RehearseSearches(catalog);
    }

    /// <summary>
    /// Prepares every method with a body of this assembly's non-generic types, its generic methods once for
    /// each of the assembly's rule structs that fits them, and the methods of the closed generic collection
    /// types its fields hold. Only the first call does the work; returns the number of methods prepared by
    /// this call.
    /// </summary>
    public static int PrepareSimulation()
    {
        if (methodsPrepared) return 0;
        methodsPrepared = true;
        Type[] types = typeof(CodeWarmUp).Assembly.GetTypes();
        Type[] rules = types.Where(t => t.IsValueType && !t.ContainsGenericParameters
            && typeof(Navigation.ISearchRules).IsAssignableFrom(t)).ToArray();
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
    /// code already: a search across the map, and a search to a cell walled in by terrain, which sweeps every
    /// cell the unit can reach. The world is dropped afterwards; the catalog is only read. Only the first call
    /// does the work; returns the cells expanded by the searches of this call (the sweep's included).
    /// </summary>
    public static int RehearseSearches(Catalog catalog)
    {
        if (rehearsed) return 0;
        rehearsed = true;
        var world = new World(catalog, populate: true, missionOne: false) { AI = false };
        Entity? unit = world.Entities.FirstOrDefault(e => e.Alive && !e.definition.Building && !e.definition.airborne);
        if (unit == null) return 0;
        Navigation grid = world.Nav;
        Point start = unit.position;
        Point far = new(Navigation.Size - start.x, Navigation.Size - start.z);
        world.FindMovementPath(unit, far);
        int expanded = grid.LastExpandedNodes;
        // An open cell whose eight neighbours are closed: the goal probe proves it unreachable and the sweep runs.
        int gx = Mathx.Clamp(Navigation.Cell(far.x), 2, Navigation.Size - 3);
        int gz = Mathx.Clamp(Navigation.Cell(far.z), 2, Navigation.Size - 3);
        for (int o = 0; o < 8; o++) grid.Terrain[gx + Navigation.DX[o] + Navigation.Size * (gz + Navigation.DZ[o])] = true;
        grid.Terrain[gx + Navigation.Size * gz] = false;
        grid.TerrainChanged();
        world.FindMovementPath(unit, Navigation.Centre(gx, gz));
        return expanded + grid.LastExpandedNodes;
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
