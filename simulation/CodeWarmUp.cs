using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvel.Simulation;

/// <summary>
/// Compiles the simulation's code ahead of its first use, so that the first tick to reach a method (a first
/// fight, a first wave of searches) does not wait for the compiler. Touches no simulation state.
/// </summary>
public static class CodeWarmUp
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static bool done;

    /// <summary>
    /// Prepares every method with a body of this assembly's non-generic types, its generic methods once for
    /// each of the assembly's rule structs that fits them, and the methods of the closed generic collection
    /// types its fields hold. Only the first call does the work; returns the number of methods prepared by
    /// this call.
    /// </summary>
    public static int PrepareSimulation()
    {
        if (done) return 0;
        done = true;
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
