using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Where on the screen a unit's or building's status bar belongs: a little above the top of the model's
/// body, measured once from the model's own meshes, leaving out rotors, flames, exhausts, muzzles, beacons,
/// radars and antennas.
/// </summary>
public sealed class UnitStatusAnchor : Component
{
    static readonly string[] Excluded = ["rotor", "flame", "exhaust", "muzzle", "beacon", "radar", "antenna"];

    float bodyHeight = 1f;
    bool initialized;

    /// <summary>Map units above the root's origin; 1 until measured.</summary>
    public float BodyHeight => bodyHeight;

    public bool Initialized => initialized;

    /// <summary>Measures the body's height the first time; later calls do nothing.</summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var root = SceneObject;
        var toRoot = Transform.WorldToLocal;
        var top = 0f;
        foreach (var holder in root.GetComponentsInChildren<MeshHolder>(includeInactive: true))
        {
            if (holder.Mesh is not { IsDestroyed: false } mesh || Left(holder.SceneObject, root)) continue;
            var m = holder.Transform.LocalToWorld * toRoot;
            var b = mesh.Bounds;
            Vector3 min = b.Min, max = b.Max;
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                top = MathF.Max(top, Vector3.Transform(corner, m).Y);
            }
        }
        bodyHeight = MathF.Max(top * Transform.LossyScale.Y, 0.5f);
    }

    /// <summary>The screen point (pixels, with depth) above the model's root where its status bar goes.</summary>
    public Vector3 ScreenPosition(Camera camera, bool building)
    {
        Initialize();
        var lift = building ? Maths.Clamp(0.82f * bodyHeight, 1.1f, 4.2f) : Maths.Clamp(0.85f * bodyHeight, 0.65f, 1.65f);
        return camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, lift, 0f));
    }

    /// <summary>Whether the object, or an ancestor below the root, is named as a part left out of the body.</summary>
    static bool Left(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null && p != root; p = p.Parent)
        {
            if (LeftOut(p.Name)) return true;
        }
        return false;
    }

    /// <summary>Whether a part of this name is left out of the body (a rotor, flame, exhaust, muzzle, beacon, radar or antenna).</summary>
    public static bool LeftOut(string name)
    {
        foreach (var word in Excluded)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
