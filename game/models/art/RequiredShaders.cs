using Corvel.Engine;
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Models.Art;

/// <summary>
/// The shader resources the models cannot do without: the lit kit material, the contact shadows and
/// the vertex paint of the aircraft and the aircraft factory. The construction yard's shader is
/// optional (the yard falls back to the kit workshop), so it is not among them.
/// </summary>
public static class RequiredShaders
{
    public static readonly string[] Paths = [Art.LitShaderPath, Art.ContactShadowShaderPath, AircraftFactoryModel.ShaderPath];

    /// <summary>Loads each required shader; throws naming every one that is missing.</summary>
    public static void Check(Resources resources)
    {
        var missing = Paths.Where(p => resources.Load<Shader>(p) == null).ToList();
        if (missing.Count > 0)
        {
            var names = string.Join(", ", missing.Select(p => "\"" + p + "\""));
            throw new InvalidDataException(missing.Count == 1
                ? "Shader resource " + names + " is missing from the resources folder."
                : "Shader resources " + names + " are missing from the resources folder.");
        }
    }
}
