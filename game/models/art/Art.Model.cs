using Corvel.Engine;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>The model dispatcher: one entry that builds the whole model of any unit or structure.</summary>
public sealed partial class Art
{
    static readonly HashSet<string> PostlessBuildings =
        ["foundry", "missile_factory", "construction_yard", "relay", "aircraft_factory", "airfield", "resource_hub"];

    /// <summary>The model name of an entity: its definition name, " #" and its id.</summary>
    public static string ModelName(Entity e) => e.definition.name + " #" + e.id;

    /// <summary>
    /// Builds the model of the entity under the parent and returns its root: authored models where
    /// installed, the builders of the units and structures, else the procedural models of the kit.
    /// Every call reads the colour theme anew.
    /// </summary>
    public SceneObject Model(Entity e, SceneObject parent)
    {
        var d = e.definition;
        var id = d.id;
        var team = e.team;

        if (id == "hq" && Authored.Instantiate(team == 0 ? "Headquarters/PlayerHQ" : "Headquarters/EnemyHQ", parent) is { } hq)
        {
            hq.Name = ModelName(e);
            hq.Transform.LocalScale *= 2f;
            AddBeacon(hq, e);
            return hq;
        }
        if (id == "aegis_tower")
        {
            if (Authored.Instantiate(team == 0 ? "AegisTower/AegisTower_Player" : "AegisTower/AegisTower_Enemy", parent) is { } tower) return tower;
            var towerRoot = parent.CreateChild(d.name);
            if (!AegisTowerModel.Build(this, towerRoot, team)) AegisTowerModel.Fallback(this, towerRoot, e);
            return towerRoot;
        }

        var root = parent.CreateChild(ModelName(e));
        if (id == "hq") root.Transform.LocalScale = new Vector3(2f);
        if (d.Building && !PostlessBuildings.Contains(id)) SlabAndPosts(root, d.radius, team);

        if (id == "missile_truck" && TryCreateImportedMissileTruck(root, e))
        {
            SkyguardRig.Create(root, this, MissileTruckMaterial(team, false));
            root.AddComponent<SkyguardGeometry>().CollectGeneratedMeshes();
            return root;
        }
        if (id == "skyguard" && TryCreateImportedMissileTruck(root, e))
        {
            SkyguardModel.Convert(root, this, MissileTruckMaterial(team, false));
            return root;
        }
        if (id == "rocket_crawler")
        {
            RocketCrawlerModel.Build(this, root, team);
            return root;
        }
        if (World.IsArtillery(e))
        {
            ArtilleryModel.Build(this, root, team);
            return root;
        }

        var beacon = true;
        switch (id)
        {
            case "relay":
                ResearchCenterModel.Build(this, root, team);
                root.GetComponent<ResearchDishAnimator>()!.Entity = e;
                beacon = false;
                break;
            case "resource_hub":
                AlloySupplyModel.Build(this, root, e);
                beacon = false;
                break;
            case "airfield":
                AirfieldModel.Build(this, root, team);
                beacon = false;
                break;
            case "aircraft_factory":
                AircraftFactoryModel.Build(this, root, team);
                beacon = false;
                break;
            case "fighter":
                FighterModel.Build(this, root, team);
                beacon = false;
                break;
            case "bomber":
                BomberModel.Build(root, team);
                beacon = false;
                break;
            case "helicopter":
                HelicopterModel.Build(root, team);
                beacon = false;
                break;
            case "missile_truck":
                ProceduralVehicles.MissileTruck(this, root, team);
                break;
            case "hq":
                ProceduralStructures.CommandCore(this, root, team);
                break;
            case "missile_factory":
                if (!TankFactoryModel.TryCreate(root, team, Authored)) ProceduralStructures.MissileFactory(this, root, team);
                break;
            case "foundry":
                if (!TankFactoryModel.TryCreateFoundry(root, team, Authored)) TankFactoryProceduralModel.TryCreate(root, team);
                break;
            case "construction_yard":
                if (DeploymentYardModel.TryCreate(root, team))
                {
                    if (root.GetComponentInChildren<DeploymentYardAnimator>(true) is { } yard) yard.Entity = e;
                    return root;
                }
                ProceduralStructures.ConstructionWorkshop(this, root, team);
                break;
            case "ranger":
                ArmoredCarModel.Build(this, root, team);
                beacon = false;
                break;
            case "turret":
                if (!BuildExternalDefenseTurret(root, TeamColor(team))) ProceduralStructures.Turret(this, root, team);
                break;
            default:
                if (id != "bulwark" || !TryCreateImportedBulwark(root, e)) ProceduralVehicles.Tank(this, root, team, id == "bulwark");
                // The anti-air launcher's models face −z, as the view expects of it; the tank standing in for it faces +z.
                if (id == "skyguard") TurnToMinusZ(root);
                break;
        }
        if (beacon) AddBeacon(root, e);
        return root;
    }

    public const string TurnedPivotName = "Facing -z";

    /// <summary>
    /// Turns a model built facing +z round to face −z: its parts move, keeping their local poses, under a
    /// pivot turned 180 degrees about the vertical; the root's own scale and components stay where they are.
    /// </summary>
    public static void TurnToMinusZ(SceneObject root)
    {
        var pivot = root.CreateChild(TurnedPivotName);
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var child in root.Children.ToArray())
        {
            if (child != pivot) child.SetParent(pivot, keepWorldPose: false);
        }
    }

    /// <summary>The dark slab and four team-coloured corner posts under the Command Core and the turret.</summary>
    public void SlabAndPosts(SceneObject root, float r, int team)
    {
        var t = TeamColor(team);
        Part(root, PrimitiveType.Cube, new(0f, 0.12f, 0f), new(2f * r, 0.24f, 2f * r), Dark);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (var j in (ReadOnlySpan<int>)[-1, 1])
            {
                Part(root, PrimitiveType.Cube, new(i * r, 0.15f, j * r), new(0.3f, 0.35f, 0.3f), t);
            }
        }
    }
}
