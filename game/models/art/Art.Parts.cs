using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>The part builders: primitives with cached materials, lights, beacons, shadows, frames and node lookup.</summary>
public sealed partial class Art
{
    /// <summary>A primitive under the parent with the shared lit material of the colour; it keeps the primitive's name.</summary>
    public SceneObject Part(SceneObject parent, PrimitiveType kind, Vector3 at, Vector3 scale, Color color, Vector3 rotation = default)
    {
        var o = Primitive(parent, kind, at, scale, rotation);
        o.GetComponent<MeshRenderer>()!.Material = Material(color);
        return o;
    }

    /// <summary>As <see cref="Part"/>, named "Mirrow strip", with the emissive material of the colour.</summary>
    public SceneObject EmissivePart(SceneObject parent, PrimitiveType kind, Vector3 at, Vector3 scale, Color color, Vector3 rotation = default)
    {
        var o = Primitive(parent, kind, at, scale, rotation);
        o.Name = "Mirrow strip";
        o.GetComponent<MeshRenderer>()!.Material = EmissiveMaterial(color);
        return o;
    }

    /// <summary>
    /// How far a round part's outline may stray from its true circle: half a pixel at the closest battle zoom
    /// (zoom 11 at 720 pixels high, about 33 pixels a unit), so a small part takes the fewest segments that
    /// still look round. A 0.24-unit light takes 8 segments and 4 rings (64 triangles) where the default sphere has 768.
    /// </summary>
    public const float RoundOutlineTolerance = 0.015f;

    static SceneObject Primitive(SceneObject parent, PrimitiveType kind, Vector3 at, Vector3 scale, Vector3 rotation)
    {
        var o = Primitives.Create(kind, parent);
        var t = o.Transform;
        t.LocalPosition = at;
        t.LocalScale = scale;
        t.LocalEulerAngles = rotation;
        if (kind is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder)
        {
            // The circle lies across x and z (and, for a sphere, any way round).
            var s = Vector3.Abs(t.LossyScale);
            var radius = 0.5f * (kind == PrimitiveType.Sphere ? MathF.Max(s.Y, MathF.Max(s.X, s.Z)) : MathF.Max(s.X, s.Z));
            o.GetComponent<MeshHolder>()!.Mesh = Primitives.Mesh(kind, Primitives.SegmentsFor(radius, RoundOutlineTolerance));
        }
        return o;
    }

    /// <summary>"Mirrow light": an emissive sphere of the given size, with a point light when the range is above 0.</summary>
    public SceneObject Glow(SceneObject parent, Vector3 at, Color color, float size, float lightRange)
    {
        var o = Primitive(parent, PrimitiveType.Sphere, at, new Vector3(size), Vector3.Zero);
        o.Name = "Mirrow light";
        o.GetComponent<MeshRenderer>()!.Material = EmissiveMaterial(color);
        if (lightRange > 0f)
        {
            var light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = color;
            light.Intensity = 0.7f;
            light.Range = lightRange;
            light.Shadows = LightShadows.None;
        }
        return o;
    }

    /// <summary>The team beacon of a model: a small glow above it, lit for buildings.</summary>
    public void AddBeacon(SceneObject parent, Entity e)
    {
        var building = e.definition.Building;
        var y = e.definition.id == DefinitionIds.Hq ? 1.7f : building ? 2.55f : 1.03f;
        Glow(parent, new Vector3(0f, y, 0.15f), TeamColor(e.team), 0.12f, building ? 4.5f : 0f);
    }

    /// <summary>"Low quality contact shadow": a flat quad on the ground, 2.2 radius across and 1.35 radius long.</summary>
    public SceneObject ContactShadow(SceneObject parent, float radius)
    {
        var o = Primitive(parent, PrimitiveType.Quad, new Vector3(0f, 0.025f, 0f), new Vector3(2.2f * radius, 1.35f * radius, 1f), new Vector3(90f, 0f, 0f));
        o.Name = "Low quality contact shadow";
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = ContactShadowMaterial();
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        return o;
    }

    /// <summary>"Building selection frame": four corner brackets and four diamonds, all emissive.</summary>
    public SceneObject SelectionFrame(SceneObject parent, float radius, Color color)
    {
        var frame = parent.CreateChild("Building selection frame");
        var r = radius + 0.45f;
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (var j in (ReadOnlySpan<int>)[-1, 1])
            {
                EmissivePart(frame, PrimitiveType.Cube, new Vector3((r - 0.36f) * i, 0.085f, r * j), new Vector3(0.72f, 0.09f, 0.09f), color);
                EmissivePart(frame, PrimitiveType.Cube, new Vector3(r * i, 0.085f, (r - 0.36f) * j), new Vector3(0.09f, 0.09f, 0.72f), color);
            }
        }
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f;
            EmissivePart(frame, PrimitiveType.Cube, new Vector3(r * MathF.Cos(a), 0.09f, r * MathF.Sin(a)), new Vector3(0.18f, 0.07f, 0.18f), color, new Vector3(0f, 45f, 0f));
        }
        return frame;
    }

    /// <summary>The first node of that name, depth first with the root first, inactive nodes included; null when none.</summary>
    public static SceneObject? FindDeep(SceneObject? root, string name)
    {
        if (root is null || root.IsDestroyed) return null;
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed) continue;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
