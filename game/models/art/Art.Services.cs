using Corvel.Engine;

namespace Corvel.Game.Models.Art;

// What the session asks of the model kit at start-up, besides models: the check of the shaders every model
// needs, and compiling the model code ahead of the first match.
public sealed partial class Art
{
    /// <summary>Loads each shader the models cannot do without; throws naming every one that is missing.</summary>
    public static void CheckRequiredShaders(Resources resources) => RequiredShaders.Check(resources);

    /// <summary>Compiles the model builders ahead of their first use (see <see cref="ModelWarmUp"/>).</summary>
    public static void WarmUp() => ModelWarmUp.Run();
}
