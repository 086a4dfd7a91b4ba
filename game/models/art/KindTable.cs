using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>A sound of a kind: its key among the tactical sounds and the volume it plays at.</summary>
public readonly record struct KindSound(string Clip, float Volume);

/// <summary>The named nodes of a kind's model that the view turns each frame besides its rigs.</summary>
public enum ModelNodes
{
    None,
    /// <summary>"Rotor", spun in flight.</summary>
    Rotor,
    /// <summary>"Jet Flame L" and "Jet Flame R", scaled with the thrust.</summary>
    JetFlames,
    /// <summary>"Missile Launcher", raised to fire.</summary>
    MissileLauncher,
}

/// <summary>How a launcher's model raises its launcher at a target.</summary>
public enum LauncherAim
{
    /// <summary>Raised 20 degrees.</summary>
    Raised,
    /// <summary>Kept level; it needs no deployment to aim.</summary>
    Level,
    /// <summary>Pitched at the target, 15 to 75 degrees.</summary>
    AtTarget,
}

/// <summary>The roll-up door a factory's model is given when it offers no door of its own: its slats, their width and the z of the closed door.</summary>
public readonly record struct RollUpDoor(int Slats, float Width, float Z);

/// <summary>
/// What the presentation knows of one kind beyond its numbers in the catalog: how its model is built, what the
/// view drives on it, what it trains, how it sounds and how its pictures on the cards are framed.
/// </summary>
public sealed record KindArt
{
    /// <summary>The catalog id.</summary>
    public required string Id { get; init; }

    /// <summary>
    /// Builds a model that takes the place of the usual root (the authored Command Core, the aegis tower), or
    /// gives null to go on with <see cref="Build"/>.
    /// </summary>
    public Func<Art, SceneObject, Entity, SceneObject?>? Whole { get; init; }

    /// <summary>Builds the model under its root (already scaled and on its slab); true when the team beacon goes on top.</summary>
    public Func<Art, SceneObject, Entity, bool> Build { get; init; } = KindTable.Tank;

    /// <summary>The uniform scale of the model's root.</summary>
    public float ModelScale { get; init; } = 1f;

    /// <summary>A structure whose model stands on its own foundation, without the kit's slab and corner posts.</summary>
    public bool Postless { get; init; }

    /// <summary>The nodes of the model the view drives.</summary>
    public ModelNodes Nodes { get; init; }

    /// <summary>The model faces −z (the launchers), the rest +z.</summary>
    public bool FacesMinusZ { get; init; }

    /// <summary>How fast a ground model turns to its travel direction: the share of the turn made per second.</summary>
    public float TurnRate { get; init; } = 15f;

    /// <summary>How its missile launcher aims.</summary>
    public LauncherAim LauncherAim { get; init; }

    /// <summary>Its shots leave from the muzzle of the model's tank gun, which recoils.</summary>
    public bool GunMuzzle { get; init; }

    /// <summary>Its shots have the look of the heavy cannon.</summary>
    public bool HeavyShot { get; init; }

    /// <summary>The units a factory trains, in the order of its production cards; empty for any other kind.</summary>
    public string[] ProductionLine { get; init; } = [];

    /// <summary>The roll-up door of a factory's model when it has none of its own.</summary>
    public RollUpDoor Door { get; init; }

    /// <summary>The research center: it runs the research projects.</summary>
    public bool Researches { get; init; }

    /// <summary>A factory: it trains units.</summary>
    public bool Factory => ProductionLine.Length > 0;

    /// <summary>A factory or the research center: a building with a production panel.</summary>
    public bool Producer => Factory || Researches;

    /// <summary>The sound of its shots (a "shot" or "artillery_shot" event).</summary>
    public KindSound Shot { get; init; } = new("turret_shot", 0.72f);

    /// <summary>The sound of its missile launches.</summary>
    public KindSound Launch { get; init; } = new("fighter_launch", 0.72f);

    /// <summary>The sound of the explosions of its shots.</summary>
    public KindSound Blast { get; init; } = new("impact", 0.85f);

    /// <summary>The volume of the heavy impact of its artillery shells.</summary>
    public float ArtilleryImpactVolume { get; init; } = 0.85f;

    /// <summary>The turn of the model about the vertical in its unit picture, in degrees.</summary>
    public float PictureYaw { get; init; } = 14f;

    /// <summary>The orthographic half height of the unit picture's camera.</summary>
    public float PictureSize { get; init; } = 2.25f;

    /// <summary>Where the unit picture's camera stands, when not where it stands for every ground unit or aircraft.</summary>
    public Vector3? PictureCamera { get; init; }

    /// <summary>The orthographic half height of the structure picture's camera.</summary>
    public float CardPictureSize { get; init; } = 4.2f;

    /// <summary>The height the structure picture's camera looks at, less 0.12.</summary>
    public float CardPictureHeight { get; init; } = 1.05f;

    /// <summary>The structure picture is fitted into its card, not cropped to fill it.</summary>
    public bool CardPictureFitted { get; init; }
}

/// <summary>
/// The kinds table: one entry for every definition of the game's catalog, the one place the presentation (the
/// model dispatcher, the view, the sounds, the cards' pictures and the production panels) tells kinds apart by
/// their ids. An id the table lacks (a test's own catalog) is presented as <see cref="Unknown"/>: a procedural
/// tank with the default sounds and framing.
/// </summary>
public static class KindTable
{
    /// <summary>The entry of every id the table lacks.</summary>
    public static readonly KindArt Unknown = new() { Id = "" };

    /// <summary>Every entry, in the catalog's order.</summary>
    public static readonly KindArt[] All =
    [
        new()
        {
            Id = DefinitionIds.Hq,
            Whole = static (art, parent, e) =>
            {
                if (art.Authored.Instantiate(e.team == 0 ? "Headquarters/PlayerHQ" : "Headquarters/EnemyHQ", parent) is not { } hq) return null;
                hq.Name = Art.ModelName(e);
                hq.Transform.LocalScale *= 2f;
                art.AddBeacon(hq, e);
                return hq;
            },
            ModelScale = 2f,
            Build = static (art, root, e) =>
            {
                ProceduralStructures.CommandCore(art, root, e.team);
                return true;
            },
            Shot = new("hq_shot", 0.72f),
        },
        new()
        {
            Id = DefinitionIds.ConstructionYard,
            Postless = true,
            Build = static (art, root, e) =>
            {
                if (DeploymentYardModel.TryCreate(root, e.team))
                {
                    if (root.GetComponentInChildren<DeploymentYardAnimator>(true) is { } yard) yard.Entity = e;
                    return false;
                }
                ProceduralStructures.ConstructionWorkshop(art, root, e.team);
                return true;
            },
            CardPictureSize = 4.8f,
        },
        new()
        {
            Id = DefinitionIds.ResourceHub,
            Postless = true,
            Build = static (art, root, e) =>
            {
                AlloySupplyModel.Build(art, root, e);
                return false;
            },
        },
        new()
        {
            Id = DefinitionIds.Relay,
            Postless = true,
            Build = static (art, root, e) =>
            {
                ResearchCenterModel.Build(art, root, e.team);
                root.GetComponent<ResearchDishAnimator>()!.Entity = e;
                return false;
            },
            Researches = true,
        },
        new()
        {
            Id = DefinitionIds.Foundry,
            Postless = true,
            Build = static (art, root, e) =>
            {
                if (!TankFactoryModel.TryCreateFoundry(root, e.team, art.Authored)) TankFactoryProceduralModel.TryCreate(root, e.team);
                return true;
            },
            ProductionLine = [DefinitionIds.Ranger, DefinitionIds.Bulwark, DefinitionIds.SpArtillery],
            Door = new(7, 1.82f, -2.2f),
            CardPictureSize = 7.2f,
        },
        new()
        {
            Id = DefinitionIds.MissileFactory,
            Postless = true,
            Build = static (art, root, e) =>
            {
                if (!TankFactoryModel.TryCreate(root, e.team, art.Authored)) ProceduralStructures.MissileFactory(art, root, e.team);
                return true;
            },
            ProductionLine = [DefinitionIds.MissileTruck, DefinitionIds.Skyguard, DefinitionIds.RocketCrawler],
            Door = new(6, 1.72f, -2.2f),
            CardPictureSize = 7.2f,
        },
        new()
        {
            Id = DefinitionIds.AircraftFactory,
            Postless = true,
            Build = static (art, root, e) =>
            {
                AircraftFactoryModel.Build(art, root, e.team);
                return false;
            },
            ProductionLine = [DefinitionIds.Helicopter, DefinitionIds.Fighter, DefinitionIds.Bomber],
            Door = new(6, 2.72f, -0.12f),
            CardPictureSize = 6.2f,
        },
        new()
        {
            Id = DefinitionIds.Airfield,
            Postless = true,
            Build = static (art, root, e) =>
            {
                AirfieldModel.Build(art, root, e.team);
                return false;
            },
            CardPictureSize = 8f,
            CardPictureHeight = 0.35f,
        },
        new()
        {
            Id = DefinitionIds.Turret,
            Build = static (art, root, e) =>
            {
                if (!art.BuildExternalDefenseTurret(root, Art.TeamColor(e.team))) ProceduralStructures.Turret(art, root, e.team);
                return true;
            },
        },
        new()
        {
            Id = DefinitionIds.AegisTower,
            Whole = static (art, parent, e) =>
            {
                if (art.Authored.Instantiate(e.team == 0 ? "AegisTower/AegisTower_Player" : "AegisTower/AegisTower_Enemy", parent) is { } tower) return tower;
                var towerRoot = parent.CreateChild(e.definition.name);
                if (!AegisTowerModel.Build(art, towerRoot, e.team)) AegisTowerModel.Fallback(art, towerRoot, e);
                return towerRoot;
            },
            CardPictureSize = 5f,
            CardPictureFitted = true,
        },
        new()
        {
            Id = DefinitionIds.Ranger,
            Build = static (art, root, e) =>
            {
                ArmoredCarModel.Build(art, root, e.team);
                return false;
            },
            TurnRate = 22f,
            GunMuzzle = true,
            Shot = new("ranger_shot", 0.72f),
        },
        new()
        {
            Id = DefinitionIds.Bulwark,
            Build = static (art, root, e) =>
            {
                if (!art.TryCreateImportedBulwark(root, e)) ProceduralVehicles.Tank(art, root, e.team, true);
                return true;
            },
            GunMuzzle = true,
            HeavyShot = true,
            Shot = new("bulwark_shot", 1f),
        },
        new()
        {
            Id = DefinitionIds.SpArtillery,
            Build = static (art, root, e) =>
            {
                ArtilleryModel.Build(art, root, e.team);
                return false;
            },
            Shot = new("bulwark_shot", 0.72f),
        },
        new()
        {
            Id = DefinitionIds.MissileTruck,
            Build = static (art, root, e) =>
            {
                if (art.TryCreateImportedMissileTruck(root, e))
                {
                    SkyguardRig.Create(root, art, art.MissileTruckMaterial(e.team, false));
                    root.AddComponent<SkyguardGeometry>().CollectGeneratedMeshes();
                    return false;
                }
                ProceduralVehicles.MissileTruck(art, root, e.team);
                return true;
            },
            Nodes = ModelNodes.MissileLauncher,
            FacesMinusZ = true,
            Launch = new("missile_truck_launch", 1f),
            Blast = new("heavy_impact", 1f),
            ArtilleryImpactVolume = 1f,
        },
        new()
        {
            Id = DefinitionIds.Skyguard,
            Build = static (art, root, e) =>
            {
                if (art.TryCreateImportedMissileTruck(root, e))
                {
                    SkyguardModel.Convert(root, art, art.MissileTruckMaterial(e.team, false));
                    return false;
                }
                ProceduralVehicles.Tank(art, root, e.team, false);
                // The anti-air launcher's models face −z, as the view expects of it; the tank standing in for it faces +z.
                Art.TurnToMinusZ(root);
                return true;
            },
            Nodes = ModelNodes.MissileLauncher,
            FacesMinusZ = true,
            LauncherAim = LauncherAim.AtTarget,
        },
        new()
        {
            Id = DefinitionIds.RocketCrawler,
            Build = static (art, root, e) =>
            {
                RocketCrawlerModel.Build(art, root, e.team);
                return false;
            },
            Nodes = ModelNodes.MissileLauncher,
            LauncherAim = LauncherAim.Level,
        },
        new()
        {
            Id = DefinitionIds.Helicopter,
            Build = static (_, root, e) =>
            {
                HelicopterModel.Build(root, e.team);
                return false;
            },
            Nodes = ModelNodes.Rotor,
            Launch = new("helicopter_launch", 0.72f),
            PictureYaw = 0f,
            PictureSize = 2.3f,
            PictureCamera = new Vector3(6.2f, 3.18f, 0.8f),
        },
        new()
        {
            Id = DefinitionIds.Fighter,
            Build = static (art, root, e) =>
            {
                FighterModel.Build(art, root, e.team);
                return false;
            },
            Nodes = ModelNodes.JetFlames,
            PictureSize = 2.65f,
        },
        new()
        {
            Id = DefinitionIds.Bomber,
            Build = static (_, root, e) =>
            {
                BomberModel.Build(root, e.team);
                return false;
            },
            Nodes = ModelNodes.JetFlames,
            Blast = new("bomb_impact", 0.85f),
            PictureYaw = -18f,
            PictureSize = 4.6f,
        },
    ];

    static readonly Dictionary<string, KindArt> ById = All.ToDictionary(k => k.Id, StringComparer.Ordinal);

    /// <summary>The entry of an id; <see cref="Unknown"/> for null or an id the table lacks.</summary>
    public static KindArt For(string? id) => id is not null && ById.TryGetValue(id, out var kind) ? kind : Unknown;

    /// <summary>Whether the id is a factory's, one that trains units.</summary>
    public static bool IsFactory(string id) => For(id).Factory;

    /// <summary>Whether the id is a factory's or the research center's: a building with a production panel.</summary>
    public static bool IsProducer(string id) => For(id).Producer;

    /// <summary>The model of every kind the table lacks: the procedural tank, with its beacon.</summary>
    internal static bool Tank(Art art, SceneObject root, Entity e)
    {
        ProceduralVehicles.Tank(art, root, e.team, false);
        return true;
    }
}
