using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The assets every match keeps loaded, shared across maps or for the current map only: the lists, registered
/// once per resource store as kept, so the engine's unloading of unreferenced assets spares them.
/// </summary>
internal static class MatchAssets
{
    static readonly List<Asset> sharedPreloadedAssets = new();
    static readonly List<Asset> missionPreloadedAssets = new();
    static readonly ConditionalWeakTable<Resources, object> keepListsRegistered = new();

    static readonly string[] SharedShaders =
    {
        "Varnholt", "ContactShadow", "CommandMarker", "WeaponFire", "ArtilleryBurst", "BattleScars",
        "FactorySmoke", "JetExhaust", "AircraftContrail", "TankFactory", "DeploymentYard", "AircraftFactory", "Headquarters",
    };

    static readonly string[] MissionShaders = { "BasinGround", "BasinNature", "BasinMeadow", "BasinWater" };

    static readonly string[] SharedModels =
    {
        "Headquarters/PlayerHQ", "Headquarters/EnemyHQ", "AegisTower/AegisTower_Player", "AegisTower/AegisTower_Enemy",
        "MissileTruck/MissileTruck", "HeavyTank/Tank_RTS_AAA_Source", "TankFactory/TankFactory",
        "TankFactory/MissileFactory_HQ_FIXED", "TankFactory/TankFactory_RTS_Quarn", "TankFactory/Hollen_Factory_Simple",
        "ExternalTurret/tower-round-base", "ExternalTurret/weapon-turret",
    };

    static readonly string[] SharedTexts =
    {
        "RTS_Heavy_Bastion/Models/RTS_Heavy_Bastion", "TankFactory/tank_factory_rts", "TankFactory/tank_factory",
    };

    /// <summary>The assets kept for every match.</summary>
    public static IReadOnlyList<Asset> Shared => sharedPreloadedAssets;

    /// <summary>The assets kept for the current map.</summary>
    public static IReadOnlyList<Asset> Mission => missionPreloadedAssets;

    /// <summary>
    /// Loads the shaders, authored models and text assets the match uses and keeps them referenced, so the
    /// engine's unloading of unreferenced assets spares them. A resource that does not exist is skipped.
    /// </summary>
    public static void Preload()
    {
        if (Host.CurrentOrNull is not { } host) return;
        Resources resources = host.Resources;
        if (keepListsRegistered.TryAdd(resources, keepListsRegistered))
        {
            resources.AddKeepList(sharedPreloadedAssets);
            resources.AddKeepList(missionPreloadedAssets);
        }
        foreach (string path in SharedShaders) KeepShared(resources.Load<Shader>(path));
        foreach (string path in MissionShaders) KeepMission(resources.Load<Shader>(path));
        // Authored models load as whatever asset their file is read as. A model file that cannot be read is
        // skipped: its own reader names it in a warning at start-up and its model falls back.
        foreach (string path in SharedModels) KeepShared(Optional<Asset>(resources, path));
        foreach (string path in SharedTexts) KeepShared(Optional<TextAsset>(resources, path));
    }

    static T? Optional<T>(Resources resources, string path) where T : Asset
    {
        try
        {
            return resources.Load<T>(path);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public static void KeepShared(Asset? asset) => Keep(sharedPreloadedAssets, asset);

    public static void KeepMission(Asset? asset) => Keep(missionPreloadedAssets, asset);

    /// <summary>Lets the current map's assets go; the session calls it before unloading when the map changes.</summary>
    public static void ReleaseMission()
    {
        lock (missionPreloadedAssets) missionPreloadedAssets.Clear();
    }

    static void Keep(List<Asset> list, Asset? asset)
    {
        if (asset is null || asset.IsDestroyed) return;
        lock (list)
        {
            if (!list.Contains(asset)) list.Add(asset);
        }
    }
}
