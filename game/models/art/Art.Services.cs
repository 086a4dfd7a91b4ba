using Corvel.Engine;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Models.Art;

// What the session asks of the model kit besides models: the check of the shaders every model needs, reading
// every model file and compiling the model code ahead of the first match, at start-up; forgetting the old paint
// at a theme change.
public sealed partial class Art
{
    /// <summary>
    /// The model files of the resources folder, each read once per process behind the first loading screen:
    /// the templates and the heavy tank's file (<see cref="AuthoredModels.Shipped"/>) and the factory mesh of
    /// the building models. A file that cannot be used is named in one warning there, and its models fall back.
    /// </summary>
    public static AuthoredModels ReadModelFiles(Resources resources)
    {
        var models = AuthoredModels.Shipped(resources);
        if (Host.CurrentOrNull?.Resources == resources) Buildings.TankFactoryModel.EnsureCache();
        return models;
    }

    /// <summary>Loads each shader the models cannot do without; throws naming every one that is missing.</summary>
    public static void CheckRequiredShaders(Resources resources) => RequiredShaders.Check(resources);

    /// <summary>Compiles the model builders ahead of their first use (see <see cref="ModelWarmUp"/>).</summary>
    public static void WarmUp() => ModelWarmUp.Run();

    /// <summary>
    /// Forgets what the kit keeps for the whole process in the colours of the theme it was made in (the
    /// aircraft's shared meshes and paint), so every model built from now on takes the current theme's
    /// colours. Models already built lose those shared meshes: call it when they are rebuilt anyway.
    /// </summary>
    public static void ThemeChanged() => AircraftModels.ResetCaches();
}
