using Corvel.Engine;
using Corvel.Harness;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Compiles the model builders and the engine's scene, mesh and material code ahead of their first use,
/// so that without tiered compilation the first models of a match do not wait for the compiler. Changes
/// no state: nothing is built.
/// </summary>
public static class ModelWarmUp
{
    static int done;

    /// <summary>The types whose methods a model build runs: the game's model namespaces and the engine's scene, mesh and maths types.</summary>
    public static IEnumerable<Type> Types() =>
        typeof(Art).Assembly.GetTypes().Where(t => t.Namespace is { } n && n.StartsWith("Corvel.Game.Models", StringComparison.Ordinal))
            .Concat(
            [
                typeof(SceneObject), typeof(Scene), typeof(Transform), typeof(Component), typeof(EngineObject),
                typeof(Mesh), typeof(Material), typeof(Shader), typeof(Renderer), typeof(MeshRenderer), typeof(MeshHolder),
                typeof(Primitives), typeof(Light), typeof(Resources), typeof(Maths), typeof(Rotation), typeof(Color), typeof(Bounds),
            ]);

    /// <summary>Prepares the methods once per process; returns how many this call prepared.</summary>
    public static int Run() => Interlocked.Exchange(ref done, 1) == 0 ? CodeWarmUp.PrepareTypes(Types()) : 0;
}
