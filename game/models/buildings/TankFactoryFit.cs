using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>How an authored factory is scaled and placed inside the building's footprint.</summary>
public static partial class TankFactoryModel
{
    /// <summary>The box the model fits, at local scale 1, in map units (x × y × z).</summary>
    public static readonly Vector3 FitBox = new(5.8f, 3.7f, 5.5f);

    /// <summary>
    /// Scales the model uniformly to fit <see cref="FitBox"/> (at most 4 × the fallback scale when one
    /// is given, within 0.001..10), centres it over its parent's origin in x and z and sets its lowest
    /// point 0.26 above it. A flat model only takes the fallback scale (or 1) and keeps its place.
    /// </summary>
    public static void FitImportedModel(SceneObject model, IReadOnlyList<Renderer> renderers, float fallbackScale)
    {
        var size = 2f * WorldBounds(renderers).Extents;
        var t = model.Transform;
        if (size.X < 0.001f || size.Y < 0.001f || size.Z < 0.001f)
        {
            t.LocalScale = new Vector3(fallbackScale > 0f ? fallbackScale : 1f);
            return;
        }
        var s = MathF.Min(FitBox.X / size.X, MathF.Min(FitBox.Y / size.Y, FitBox.Z / size.Z));
        if (fallbackScale > 0f) s = MathF.Min(s, 4f * fallbackScale);
        s = Maths.Clamp(s, 0.001f, 10f);
        t.LocalScale = new Vector3(s);

        var b = WorldBounds(renderers);
        var c = ToParent(model, b.Center);
        var bottom = ToParent(model, b.Center - new Vector3(0f, b.Extents.Y, 0f)).Y;
        t.LocalPosition += new Vector3(-c.X, 0.26f - bottom, -c.Z);
    }

    static Vector3 ToParent(SceneObject model, Vector3 world) =>
        model.Parent is { } p ? p.Transform.InverseTransformPoint(world) : world;

    /// <summary>The world box around the world bounds of every renderer of a non-empty list, disabled ones included.</summary>
    public static Bounds WorldBounds(IReadOnlyList<Renderer> renderers)
    {
        var b = renderers[0].Bounds;
        for (var i = 1; i < renderers.Count; i++) b.Encapsulate(renderers[i].Bounds);
        return b;
    }
}
