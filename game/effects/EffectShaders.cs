using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>The effect shaders are required resources: each effect has no look without its own.</summary>
internal static class EffectShaders
{
    /// <summary>Loads the shader resource; throws naming it when it is missing or no engine host runs.</summary>
    public static Shader Load(string path)
    {
        var resources = Host.CurrentOrNull?.Resources
            ?? throw new InvalidOperationException($"The effect shader \"{path}\" needs a running engine host.");
        return resources.Load<Shader>(path)
            ?? throw new InvalidOperationException($"Shader resource \"{path}\" is missing from the resources folder.");
    }
}
