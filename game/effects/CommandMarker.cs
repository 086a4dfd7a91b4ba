using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Effects;

/// <summary>
/// The short acknowledgement drawn on the ground where an accepted order points: a ring with four ticks that
/// shrinks onto the spot and fades out in 0.85 s of real time, then removes its object. Moves get a small
/// ring with short outward ticks, attacks a ring sized to the target with brackets and longer spokes; forced
/// moves are amber, attacks red, ordinary moves the friendly colour.
/// </summary>
public sealed class CommandMarker : Component
{
    public const float Lifetime = 0.85f;
    public const string ShaderPath = "CommandMarker";
    public const string LineName = "Command pulse";
    public const float LineWidth = 0.07f;
    public static readonly Color ForcedMoveTint = new(1f, 0.72f, 0.05f, 1f);
    public static readonly Color AttackTint = new(1f, 0.16f, 0.12f, 1f);

    Material? material;
    Color tint;
    float age;
    float radius;

    public bool Attack { get; private set; }
    public float TargetRadius { get; private set; }
    public bool ForcedMove { get; private set; }

    /// <summary>The ring's final radius in map units.</summary>
    public float Radius => radius;

    public Color Tint => tint;

    /// <summary>Seconds of unscaled real time since creation.</summary>
    public float Age => age;

    /// <summary>The marker's own material, whose colour carries the tint and the fading alpha.</summary>
    public Material? LineMaterial => material;

    /// <summary>Builds the marker: attack selects the attack form, forcedMove the amber colour.</summary>
    public void Initialize(bool attack, float targetRadius, bool forcedMove)
    {
        Attack = attack;
        TargetRadius = targetRadius;
        ForcedMove = forcedMove;
        radius = attack ? Maths.Clamp(0.55f * targetRadius, 0.65f, 1.6f) : 0.45f;
        tint = forcedMove ? ForcedMoveTint : attack ? AttackTint : Art.Teal;
        material = new Material(EffectShaders.Load(ShaderPath)) { Color = tint };

        var ring = new Vector3[64];
        for (var i = 0; i < ring.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(i * 2f * MathF.PI / 64f);
            ring[i] = new Vector3(cos, 0f, sin);
        }
        Line(ring, true);
        for (var k = 0; k < 4; k++)
        {
            var (s, c) = MathF.SinCos(k * MathF.PI / 2f);
            if (attack)
            {
                Line([new Vector3(1.3f * c + 0.25f * s, 0f, 1.3f * s - 0.25f * c), new Vector3(1.3f * c - 0.25f * s, 0f, 1.3f * s + 0.25f * c)], false);
                Line([new Vector3(1.05f * c, 0f, 1.05f * s), new Vector3(1.5f * c, 0f, 1.5f * s)], false);
            }
            else
            {
                Line([new Vector3(1.12f * c, 0f, 1.12f * s), new Vector3(1.38f * c, 0f, 1.38f * s)], false);
            }
        }
        Animate(0f);
    }

    /// <summary>Adds one line child "Command pulse" through the points (the marker's local space).</summary>
    public LineRenderer Line(Vector3[] points, bool loop)
    {
        var child = SceneObject.CreateChild(LineName);
        child.Transform.ResetLocal();
        var line = child.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = loop;
        line.Material = material;
        line.WidthMultiplier = LineWidth;
        line.SetPositions(points);
        line.NumCapVertices = 3;
        line.ShadowCastingMode = ShadowCastingMode.Off;
        line.ReceiveShadows = false;
        return line;
    }

    /// <summary>Poses the marker for the normalised time t: it shrinks onto its radius, then fades.</summary>
    public void Animate(float t)
    {
        var e = 1f - MathF.Pow(1f - Maths.Clamp01(t / 0.55f), 3f);
        var start = radius + 1.25f;
        Transform.LocalScale = new Vector3(start + e * (radius - start));
        var u = Maths.Clamp01((t - 0.55f) / 0.45f);
        var alpha = 1f - u * u * (3f - 2f * u);
        if (material is not null) material.Color = tint with { A = alpha };
    }

    protected override void OnFrame()
    {
        age += Time.UnscaledFrameTime;
        Animate(age / Lifetime);
        if (age >= Lifetime) SceneObject.Destroy();
    }

    protected override void OnTeardown() => material?.Destroy();
}
