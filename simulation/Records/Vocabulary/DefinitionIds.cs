namespace Corvel.Simulation;

/// <summary>
/// The catalog ids the rules refer to by name (<see cref="Definition.id"/>); every other number of a kind is
/// data. The words are shared by every layer and never translated.
/// </summary>
public static class DefinitionIds
{
    public const string Hq = "hq";
    public const string ConstructionYard = "construction_yard";
    public const string ResourceHub = "resource_hub";
    public const string Relay = "relay";
    public const string Foundry = "foundry";
    public const string MissileFactory = "missile_factory";
    public const string AircraftFactory = "aircraft_factory";
    public const string Airfield = "airfield";
    public const string Turret = "turret";
    public const string AegisTower = "aegis_tower";
    public const string Ranger = "ranger";
    public const string Bulwark = "bulwark";
    public const string SpArtillery = "sp_artillery";
    public const string MissileTruck = "missile_truck";
    public const string Skyguard = "skyguard";
    public const string RocketCrawler = "rocket_crawler";
    public const string Helicopter = "helicopter";
    public const string Fighter = "fighter";
    public const string Bomber = "bomber";
}
