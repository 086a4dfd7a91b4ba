using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>The match asset lists the view names, kept by <see cref="MatchAssets"/>, and the warming of its effect components.</summary>
public sealed partial class BattleView
{
    /// <summary>The assets kept for every match.</summary>
    public static IReadOnlyList<Asset> SharedPreloadedAssets => MatchAssets.Shared;

    /// <summary>Loads the shaders, authored models and text assets the match uses and keeps them referenced.</summary>
    public static void PreloadMatchAssets() => MatchAssets.Preload();

    public static void KeepShared(Asset? asset) => MatchAssets.KeepShared(asset);

    public static void KeepMission(Asset? asset) => MatchAssets.KeepMission(asset);

    /// <summary>Lets the current map's assets go; the session calls it before unloading when the map changes.</summary>
    public static void ReleaseMissionAssets() => MatchAssets.ReleaseMission();

    /// <summary>Creates the pooled effect components where missing and warms them; prepares the effect materials.</summary>
    public void WarmCombatAssets() => effects.Warm(SceneObject, Camera, Factory);
}
