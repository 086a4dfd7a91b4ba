using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// For an authored construction yard with a crane and fans: finds the crane's parts by name, keeps
/// their rest poses and moves them from engine time every frame: the crane slews, the trolley runs
/// along the jib, the hook rises, falls and swings, the cable spans jib to hook, the fans spin.
/// </summary>
public sealed class ConstructionYardMechanicalAnimator : Component
{
    public Transform? craneRotation;
    public Transform? craneTrolley;
    public Transform? craneHook;
    public Transform? craneCable;
    public Transform?[]? fans;
    public bool animateCrane = true;
    public float rotationAmplitude = 5f;
    public float rotationFrequency = 0.06f;
    public float trolleyTravel = 2.5f;
    public float trolleyFrequency = 0.1f;
    public float hookTravel = 1.55f;
    public float hookFrequency = 0.16f;
    public float hookSwingDegrees = 4f;
    public float hookSwingFrequency = 0.34f;
    public float cableTopY = -0.12f;
    public float minimumCableLength = 0.25f;
    public float fanSpeed = 280f;

    Vector3 trolleyBasePosition, hookBasePosition, cableBasePosition, cableBaseScale;
    Quaternion craneRotationBaseRotation = Quaternion.Identity, hookBaseRotation = Quaternion.Identity;
    float cableMeshLength = 1f;
    bool ready;

    public bool Ready => ready;

    protected override void OnCreate() => BindRig();

    /// <summary>The first node of the name below root, depth first with children in order; the root itself never matches.</summary>
    public static Transform? FindDeepChild(Transform? root, string targetName)
    {
        if (root == null) return null;
        foreach (var child in root.SceneObject.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == targetName) return child.Transform;
            if (FindDeepChild(child.Transform, targetName) is { } found) return found;
        }
        return null;
    }

    /// <summary>Finds the parts not yet set and records the rest poses.</summary>
    public void BindRig()
    {
        var root = Transform;
        craneRotation ??= FindDeepChild(root, "Crane_Slew") ?? FindDeepChild(root, "Crane_Rotation");
        craneTrolley ??= FindDeepChild(root, "Crane_Trolley");
        craneHook ??= FindDeepChild(root, "Crane_Hook");
        craneCable ??= FindDeepChild(root, "Crane_Cable");
        if (fans == null || fans.Length == 0) fans = [FindDeepChild(root, "Fan_1"), FindDeepChild(root, "Fan_2"), FindDeepChild(root, "Fan_3")];

        if (craneRotation != null) craneRotationBaseRotation = craneRotation.LocalRotation;
        if (craneTrolley != null) trolleyBasePosition = craneTrolley.LocalPosition;
        if (craneHook != null)
        {
            hookBasePosition = craneHook.LocalPosition;
            hookBaseRotation = craneHook.LocalRotation;
        }
        if (craneCable != null)
        {
            cableBasePosition = craneCable.LocalPosition;
            cableBaseScale = craneCable.LocalScale;
            if (craneCable.SceneObject.GetComponentInChildren<MeshHolder>(true) is { Mesh: { } mesh })
            {
                cableMeshLength = MathF.Max(0.001f, mesh.Bounds.Size.Y);
            }
        }
        ready = true;
    }

    protected override void OnFrame() => Pose(Time.EngineTime, Time.FrameTime);

    /// <summary>The pose at engine time t; the fans turn on by the frame time.</summary>
    public void Pose(float t, float frameTime)
    {
        if (!ready) return;
        var w = 2f * MathF.PI * t;
        if (animateCrane)
        {
            if (craneRotation != null)
            {
                craneRotation.LocalRotation = craneRotationBaseRotation * Rotation.Euler(0f, rotationAmplitude * MathF.Sin(w * rotationFrequency), 0f);
            }
            if (craneTrolley != null)
            {
                craneTrolley.LocalPosition = trolleyBasePosition + new Vector3(0.5f * trolleyTravel * MathF.Sin(w * trolleyFrequency), 0f, 0f);
            }
            if (craneHook != null)
            {
                var h = MathF.Sin(w * hookFrequency - MathF.PI / 2f);
                craneHook.LocalPosition = hookBasePosition + new Vector3(0f, (0.5f * h + 0.5f) * hookTravel, 0f);
                craneHook.LocalRotation = hookBaseRotation * Rotation.Euler(0f, 0f, hookSwingDegrees * MathF.Sin(w * hookSwingFrequency));
            }
            if (craneCable != null && craneHook != null)
            {
                var y = craneHook.LocalPosition.Y;
                craneCable.LocalPosition = new Vector3(cableBasePosition.X, (y + cableTopY) / 2f, cableBasePosition.Z);
                craneCable.LocalScale = new Vector3(cableBaseScale.X, MathF.Max(minimumCableLength, cableTopY - y) / cableMeshLength, cableBaseScale.Z);
            }
        }
        if (fans == null) return;
        foreach (var fan in fans)
        {
            if (fan != null && !fan.SceneObject.IsDestroyed) fan.Rotate(new Vector3(0f, fanSpeed * frameTime, 0f));
        }
    }
}
