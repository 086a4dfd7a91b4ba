namespace Corvel.Game.Landscape;

public sealed partial class CinderBasinTerrain
{
    /// <summary>Compiles the landscape's builders ahead of the first view (see <see cref="LandscapeWarmUp"/>).</summary>
    public static void WarmUp() => LandscapeWarmUp.Run();
}
