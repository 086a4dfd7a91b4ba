using Corvel.Engine;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>The authored heavy tank and missile truck, recoloured for their side.</summary>
public sealed partial class Art
{
    /// <summary>
    /// The heavy tank read from its binary glTF file, with its rig driving the gun's recoil; else the
    /// authored heavy tank under the root, resting 0.03 above the root's origin, with its gun; false
    /// when neither is there.
    /// </summary>
    public bool TryCreateImportedBulwark(SceneObject root, Entity e)
    {
        if (TankA01Model.TryCreate(root, e.team, out var model, tracksOnly: false) && model is not null)
        {
            model.GetOrAddComponent<RocketCrawlerTrackResources>();
            var tank = root.AddComponent<TankGun>();
            tank.Turret = FindDeep(model, "Turret_Yaw");
            tank.Barrel = FindDeep(model, "Barrel_Recoil");
            tank.Muzzle = FindDeep(model, "FX_Muzzle");
            tank.Heavy = true;
            tank.AnimationController = model.GetComponent<RTSTankA01Controller>();
            return true;
        }
        var instance = Authored.Instantiate("HeavyTank/Tank_RTS_AAA_Source", root);
        if (instance is null) return false;
        instance.Name = "Tank RTS AAA #" + e.id;
        instance.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        instance.Transform.LocalScale = new Vector3(0.4f);
        var renderers = instance.GetComponentsInChildren<Renderer>(true);
        if (renderers.Count == 0)
        {
            instance.Destroy();
            return false;
        }
        // Measured in the root's own space, so a tank built under a moved or turned root still rests on it.
        var lowest = float.PositiveInfinity;
        var toRoot = root.Transform.WorldToLocal;
        foreach (var r in renderers) lowest = MathF.Min(lowest, LowestPoint(r, toRoot));
        if (float.IsFinite(lowest)) instance.Transform.LocalPosition += new Vector3(0f, 0.03f - lowest, 0f);
        ApplyImportedTankPalette(instance, e.team);
        var muzzle = instance.CreateChild("Muzzle_MainGun");
        muzzle.Transform.LocalPosition = new Vector3(0f, 1.62f, 4.15f);
        var gun = root.AddComponent<TankGun>();
        gun.Muzzle = muzzle;
        gun.Heavy = true;
        return true;
    }

    /// <summary>The lowest y, in the space of toRoot, of a renderer's mesh bounds (its object's position without a mesh).</summary>
    static float LowestPoint(Renderer r, Matrix4x4 toRoot)
    {
        var toSpace = r.Transform.LocalToWorld * toRoot;
        if (r.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { IsDestroyed: false } mesh)
        {
            return Vector3.Transform(Vector3.Zero, toSpace).Y;
        }
        var b = mesh.Bounds;
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? b.Min.X : b.Max.X,
                (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            lowest = MathF.Min(lowest, Vector3.Transform(corner, toSpace).Y);
        }
        return lowest;
    }

    /// <summary>Recolours the authored heavy tank by material name: lights, tracks, dark trim and body.</summary>
    public void ApplyImportedTankPalette(SceneObject model, int team)
    {
        Color light, dark, body;
        if (team == 0)
        {
            light = Teal;
            dark = Color.Lerp(Dark, Teal, 0.2f);
            body = Color.Lerp(Ivory, Teal, 0.14f);
        }
        else
        {
            light = Coral;
            dark = Color.Lerp(Dark, Coral, 0.28f);
            body = Color.Lerp(Coral, Dark, 0.18f);
        }
        Recolour(model, name =>
            name.Contains("optic") || name.Contains("light") ? EmissiveMaterial(light)
            : name.Contains("track") ? Material(new Color(0.07f, 0.085f, 0.09f))
            : name.Contains("dark") ? Material(dark)
            : Material(body));
    }

    /// <summary>
    /// The authored missile truck under the root, its parts moved directly under the root and
    /// recoloured, the body and the launcher given the coarse levels the file holds beside them;
    /// true when the root then has "Missile Launcher" and "Missile Stabilizers".
    /// </summary>
    public bool TryCreateImportedMissileTruck(SceneObject root, Entity e)
    {
        var instance = Authored.Instantiate("MissileTruck/MissileTruck", root);
        if (instance is null) return false;
        Recolour(instance, name =>
            name.Contains("team_emission") ? MissileTruckMaterial(e.team, true)
            : name.Contains("team_paint") ? MissileTruckMaterial(e.team, false)
            : Material(Color.White));
        foreach (var child in instance.Children.ToArray()) child.SetParent(root, keepWorldPose: false);
        instance.Destroy();
        foreach (var name in (ReadOnlySpan<string>)["Truck body", SkyguardModel.LauncherName]) TakeAuthoredCoarse(root, name);
        return root.FindChild(SkyguardModel.LauncherName) is not null && root.FindChild(SkyguardRig.StabilizersName) is not null;
    }

    /// <summary>What the model file names a node's coarse level: the node's name and this.</summary>
    public const string AuthoredCoarseSuffix = " (coarse)";

    /// <summary>
    /// Takes the node's coarse level out of the model: the file's mesh on the node of the name with the suffix becomes
    /// the node's coarse mesh (<see cref="ModelDetail"/>), shared by every model made from the file, and that node goes.
    /// A coarse node whose mesh does not draw with the node's materials is left out of the model all the same.
    /// </summary>
    static void TakeAuthoredCoarse(SceneObject root, string name)
    {
        if (root.FindChild(name + AuthoredCoarseSuffix) is not { } coarse) return;
        var mesh = coarse.GetComponent<MeshHolder>()?.Mesh;
        var materials = coarse.GetComponent<MeshRenderer>()?.Materials;
        coarse.SetActive(false);
        coarse.Destroy();
        if (root.FindChild(name) is not { } node || node.GetComponent<MeshHolder>() is not { Mesh: { } fine } holder || mesh is null || materials is null) return;
        if (mesh.SubMeshCount != fine.SubMeshCount || node.GetComponent<MeshRenderer>() is not { } renderer || !renderer.Materials.SequenceEqual(materials)) return;
        root.GetOrAddComponent<ModelDetail>().Add(holder, mesh);
    }

    /// <summary>Replaces every material slot of every renderer (inactive ones included) by the choice for its lower-case name.</summary>
    static void Recolour(SceneObject model, Func<string, Material> choose)
    {
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            var slots = r.Materials;
            if (slots.Length == 0) slots = [null];
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i] = choose((slots[i]?.Name ?? "").ToLowerInvariant());
            }
            r.Materials = slots;
        }
    }
}
