using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// Dresses and animates the authored missile factory headquarters from its root: repaints it, finds
/// its door and radar nodes, hides its side parts, trims its foundation, enlarges and re-seats it,
/// builds roof armour with the launcher insignia, turns the radar and poses the doors for the view,
/// which also asks it where produced units leave. Owns the meshes it made and its private Art.
/// </summary>
public sealed partial class MissileFactoryPresentation : Component
{
    public const string ImportedModelName = "MissileFactory_HQ_FIXED";
    public const float VisibleCoreScale = 1.25f;

    readonly List<Transform> doorPanels = [];
    readonly List<Vector3> doorClosed = [];
    readonly List<Vector3> doorOpen = [];
    readonly List<Mesh> roofMeshes = [];
    Art? art;
    Transform? radarAssembly, authoredDoorLeft, authoredDoorRight, authoredDoorTop;
    bool radarRotationEnabled = true;
    float radarRotationDegreesPerSecond = 32f;
    bool initialized;

    /// <summary>Where the palette's materials come from; the model chain sets it before <see cref="Initialize"/>.</summary>
    public AuthoredModels Authored { get; set; } = AuthoredModels.None;

    public IReadOnlyList<Transform> DoorPanels => doorPanels;
    public IReadOnlyList<Vector3> DoorClosed => doorClosed;
    public IReadOnlyList<Vector3> DoorOpen => doorOpen;
    public IReadOnlyList<Mesh> RoofMeshes => roofMeshes;
    public Transform? RadarAssembly => radarAssembly;
    public Transform? AuthoredDoorLeft => authoredDoorLeft;
    public Transform? AuthoredDoorRight => authoredDoorRight;
    public Transform? AuthoredDoorTop => authoredDoorTop;
    public float RadarRotationDegreesPerSecond => radarRotationDegreesPerSecond;
    public bool Initialized => initialized;

    public void SetRadarRotationEnabled(bool enabled) => radarRotationEnabled = enabled;

    /// <summary>Degrees per second of the radar; a negative speed is stored as 0.</summary>
    public void SetRadarRotationSpeed(float degreesPerSecond) => radarRotationDegreesPerSecond = MathF.Max(0f, degreesPerSecond);

    /// <summary>The authored instance under the root, or the root itself when it has none.</summary>
    public SceneObject ImportedModel()
    {
        foreach (var node in Descendants(SceneObject))
        {
            if (node.Name == ImportedModelName) return node;
        }
        return SceneObject;
    }

    /// <summary>Every node under the object, inactive ones included, the object itself excluded, depth first in child order.</summary>
    public static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            if (child.IsDestroyed) continue;
            yield return child;
            foreach (var below in Descendants(child)) yield return below;
        }
    }

    /// <summary>Dresses the model once; later calls do nothing.</summary>
    public void Initialize(int team)
    {
        if (initialized) return;
        initialized = true;
        art = new Art();
        var model = ImportedModel();
        MissileFactoryPalette.Apply(model, team, Authored);
        FindNodes();
        HideSideParts();
        TrimFoundation();
        EnlargeCore(model);
        BuildRoofArmour(team, model);
    }

    void FindNodes()
    {
        foreach (var node in Descendants(SceneObject))
        {
            var n = node.Name.ToLowerInvariant();
            switch (n)
            {
                case "rig_radar": radarAssembly = node.Transform; break;
                case "rig_doorleft": authoredDoorLeft = node.Transform; break;
                case "rig_doorright": authoredDoorRight = node.Transform; break;
                case "rig_doortop": authoredDoorTop = node.Transform; break;
            }
            if (n.Contains("door") || n.Contains("gate") || n.Contains("shutter") || n.Contains("rollup"))
            {
                var closed = node.Transform.LocalPosition;
                doorPanels.Add(node.Transform);
                doorClosed.Add(closed);
                doorOpen.Add(closed + new Vector3(0f, 1.25f, 0f));
            }
        }
    }

    void HideSideParts()
    {
        foreach (var node in Descendants(SceneObject))
        {
            var name = node.Name;
            if (!name.StartsWith("Wing", StringComparison.OrdinalIgnoreCase) && !name.StartsWith("SiloSupport", StringComparison.OrdinalIgnoreCase)
                && name is not ("CyanAccent_2" or "CyanAccent_3"))
            {
                continue;
            }
            foreach (var r in node.GetComponentsInChildren<Renderer>(true)) r.Enabled = false;
        }
    }

    void TrimFoundation()
    {
        foreach (var node in Descendants(SceneObject))
        {
            var t = node.Transform;
            if (node.Name.Equals("Foundation", StringComparison.OrdinalIgnoreCase)) t.LocalScale *= new Vector3(0.88f, 0.38f, 0.88f);
            else if (node.Name.Equals("FoundationInset", StringComparison.OrdinalIgnoreCase)) t.LocalScale *= new Vector3(0.94f, 0.38f, 0.94f);
        }
    }

    void EnlargeCore(SceneObject model)
    {
        model.Transform.LocalScale *= VisibleCoreScale;
        Bounds? box = null;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            if (!r.Enabled) continue;
            if (box is { } b)
            {
                b.Encapsulate(r.Bounds);
                box = b;
            }
            else
            {
                box = r.Bounds;
            }
        }
        if (box is not { } all) return;
        var c = Transform.InverseTransformPoint(all.Center);
        var bottom = Transform.InverseTransformPoint(all.Center - new Vector3(0f, all.Extents.Y, 0f)).Y;
        model.Transform.LocalPosition += new Vector3(-c.X, 0.26f - bottom, -c.Z);
    }

    /// <summary>Poses every door panel for an opening 0..1, eased once more by a smoothstep; the exit value plays no part.</summary>
    public void SetProductionAnimation(float doorOpening, float exitProgress)
    {
        var p = Maths.Clamp01(doorOpening);
        var s = Maths.Clamp01(3f * p * p - 2f * p * p * p);
        for (var i = 0; i < doorPanels.Count; i++)
        {
            var panel = doorPanels[i];
            if (panel.SceneObject.IsDestroyed) continue;
            panel.LocalPosition = doorClosed[i] + s * (doorOpen[i] - doorClosed[i]);
        }
    }

    /// <summary>Where produced units leave: between the side doors, else the top door, else the first panel, else 2 ahead of the root.</summary>
    public Vector3 GetProductionExitPosition()
    {
        if (Alive(authoredDoorLeft) && Alive(authoredDoorRight)) return (authoredDoorLeft!.Position + authoredDoorRight!.Position) / 2f;
        if (Alive(authoredDoorTop)) return authoredDoorTop!.Position;
        if (doorPanels.Count > 0 && Alive(doorPanels[0])) return doorPanels[0].Position;
        return Transform.Position + 2f * Transform.Forward;
    }

    static bool Alive(Transform? t) => t is not null && !t.SceneObject.IsDestroyed;

    protected override void OnFrame()
    {
        if (Alive(radarAssembly) && radarRotationEnabled)
        {
            radarAssembly!.Rotate(Vector3.UnitY, radarRotationDegreesPerSecond * Time.FrameTime, Space.Self);
        }
    }

    protected override void OnTeardown()
    {
        foreach (var m in roofMeshes)
        {
            if (m.Exists()) m.Destroy();
        }
        roofMeshes.Clear();
        art?.Dispose();
    }
}
